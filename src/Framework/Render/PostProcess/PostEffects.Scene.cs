/*
 * Draws two depth scans and an edge effect that need the scene's depth, and a colour grade that
 * does not. Update calls override parameters by position, and the order of the numbers differs
 * from effect to effect, so callers and methods must change together. For a drawn effect,
 * SetProperties packs the current values into the material's vectors and colours. PointDepthScan
 * alone keeps state between frames: it works out its ring from the game time at which the present
 * run began, and a pause in drawing begins a new run.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>A ring widening from a world point over the scene's depth: a sharp leading edge, a softer band behind it and a bar along the ground.</summary>
public sealed class PointDepthScan : CustomVolumeComponent
{
    private static readonly int OriginId = Shader.PropertyToID("_ScanOrigin");
    private static readonly int ParamsId = Shader.PropertyToID("_ScanParams");
    private static readonly int LeadId = Shader.PropertyToID("_LeadingEdgeColor");
    private static readonly int MidId = Shader.PropertyToID("_MidEdgeColor");
    private static readonly int BarId = Shader.PropertyToID("_HorizontalBarColor");
    /// <summary>The ring starts again from the origin once it is this far out.</summary>
    public const float MaxDistance = 60f;

    public BoolParameter activeOn = new(false);
    public Vector3Parameter startPostion = new(Vector3.Zero);
    /// <summary>
    /// Units per second of game time; a negative speed widens the ring just as a positive one does,
    /// because the distance is made absolute.
    /// </summary>
    public FloatParameter scanSpeed = new(10f);
    public ClampedFloatParameter scanWidth = new(1f, 0f, 50f);
    public ClampedFloatParameter leadingEdgeSharpness = new(10f, 0f, 100f);
    public ColorParameter leadingEdgeColor = new(new Color(1f, 1f, 1f, 1f));
    public ColorParameter midEdgeColor = new(new Color(0.3f, 0.8f, 1f, 1f));
    public ColorParameter horizontalBarColor = new(new Color(0f, 0.5f, 1f, 1f));

    /// <summary>
    /// Game time at which the present run began; it means nothing until SetProperties has run once.
    /// </summary>
    private float _start;
    /// <summary>
    /// Starts far enough back that the first draw counts as a gap even at frame 0 (0 - -100 = 100),
    /// which sets _start.
    /// </summary>
    private int _lastFrame = -100;

    public override void UpdateInt(int i, int type) => activeOn.Override(i == 1);
    public override void UpdateFloat(float f1, int type) => scanSpeed.Override(f1);

    /// <summary>
    /// The origin comes first and the speed last, the reverse of UpdateVector6, which starts with
    /// the speed.
    /// </summary>
    public override void UpdateVector4(float f1, float f2, float f3, float f4, int type)
    {
        startPostion.Override(new Vector3(f1, f2, f3));
        scanSpeed.Override(f4);
    }

    public override void UpdateVector6(float f1, float f2, float f3, float f4, float f5, float f6, int type)
    {
        scanSpeed.Override(f1);
        startPostion.Override(new Vector3(f2, f3, f4));
        scanWidth.Override(f5);
        leadingEdgeSharpness.Override(f6);
    }

    /// <summary>
    /// Three RGBA colours in a row: leading edge, middle band, ground bar.
    /// </summary>
    public override void UpdateVector12(float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, float f9, float f10, float f11, float f12, int type)
    {
        leadingEdgeColor.Override(new Color(f1, f2, f3, f4));
        midEdgeColor.Override(new Color(f5, f6, f7, f8));
        horizontalBarColor.Override(new Color(f9, f10, f11, f12));
    }

    public override int RenderOrder => PostEffectOrder.PointDepthScan;
    public override bool IsDrawn => activeOn.Value;
    public override bool NeedsDepth => true;

    /// <summary>How far the ring is from its origin now (it starts when the scan begins to draw).</summary>
    public float CurrentDistance { get; private set; }

    /// <summary>
    /// Advances the scan as well as filling the material. A second call in the same frame sees a
    /// gap of 0 and keeps the run going, so drawing for more than one camera does not restart it.
    /// </summary>
    protected override void SetProperties(Material material)
    {
        var frame = Time.FrameCount;
        // A scan that did not draw last frame starts again from its origin.
        if (frame - _lastFrame > 1) _start = Time.GameTime;
        // Must follow the gap test: stored earlier, the difference would be 0 on every call and no
        // run would ever restart.
        _lastFrame = frame;
        // Taken from the whole time since the start, not added up per frame, so a new speed
        // applies to the entire run: after 2 seconds, going from 10 to 20 moves the ring from 20
        // to 40.
        var distance = (Time.GameTime - _start) * scanSpeed.Value;
        // Wraps instead of stopping: 7 seconds at speed 10 make 70, shown as 10. An infinite or
        // NaN speed from a caller gives 0, so the shader receives a finite distance.
        CurrentDistance = float.IsFinite(distance) && MaxDistance > 0f ? Math.Abs(distance) % MaxDistance : 0f;
        material.SetVector(OriginId, new Vector4(startPostion.Value, 1f));
        material.SetVector(ParamsId, new Vector4(CurrentDistance, scanWidth.Value, leadingEdgeSharpness.Value, 0f));
        material.SetColor(LeadId, leadingEdgeColor.Value);
        material.SetColor(MidId, midEdgeColor.Value);
        material.SetColor(BarId, horizontalBarColor.Value);
    }

    protected override string ShaderName => "Hidden/Post/PointDepthScan";
}

/// <summary>A line drawn where the scene is at a given distance from the camera.</summary>
public sealed class DepthScan : CustomVolumeComponent
{
    private static readonly int ColorId = Shader.PropertyToID("_LineColor");
    private static readonly int ParamsId = Shader.PropertyToID("_LineParams");

    public BoolParameter activeOn = new(false);
    public ColorParameter lineColor = new(new Color(0f, 1f, 1f, 1f));
    public ClampedFloatParameter lineWidth = new(0.5f, 0f, 50f);
    /// <summary>
    /// The distance at which the line is drawn. Nothing here moves it over time; a sweep comes from
    /// calling UpdateFloat with type 2 again and again.
    /// </summary>
    public FloatParameter currentValue = new(10f);

    public override void UpdateInt(int i, int type) => activeOn.Override(i == 1);

    /// <summary>
    /// Types start at 1, so a call with type 0 changes nothing.
    /// </summary>
    public override void UpdateFloat(float f1, int type)
    {
        switch (type)
        {
            case 1: lineWidth.Override(f1); break;
            case 2: currentValue.Override(f1); break;
        }
    }

    public override void UpdateVector4(float f1, float f2, float f3, float f4, int type) => lineColor.Override(new Color(f1, f2, f3, f4));

    public override int RenderOrder => PostEffectOrder.DepthScan;
    public override bool IsDrawn => activeOn.Value;
    public override bool NeedsDepth => true;

    protected override void SetProperties(Material material)
    {
        material.SetColor(ColorId, lineColor.Value);
        // The distance goes first and the width second, although the types of UpdateFloat number
        // them the other way round.
        material.SetVector(ParamsId, new Vector4(currentValue.Value, lineWidth.Value, 0f, 0f));
    }

    protected override string ShaderName => "Hidden/Post/DepthScan";
}

/// <summary>Sobel edges of the picture and its depth in one colour, the rest faded towards a background colour.</summary>
public sealed class EdgeDetectionSobel : CustomVolumeComponent
{
    private static readonly int EdgeColorId = Shader.PropertyToID("_EdgeColor");
    private static readonly int BackgroundColorId = Shader.PropertyToID("_BackgroundColor");
    private static readonly int ParamsId = Shader.PropertyToID("_EdgeParams");

    public BoolParameter ActiveOn = new(false);
    public ClampedFloatParameter edgeWidth = new(1f, 0f, 5f);
    public ColorParameter edgeColor = new(new Color(0f, 0f, 0f, 1f));
    public ClampedFloatParameter backgroundFade = new(0f, 0f, 1f);
    public ColorParameter backgroundColor = new(new Color(1f, 1f, 1f, 1f));

    public override void UpdateInt(int i, int type) => ActiveOn.Override(i == 1);

    /// <summary>
    /// Width first, then fade, whatever the type; the switch and the two colours have calls of
    /// their own.
    /// </summary>
    public override void UpdateVector2(float f1, float f2, int type)
    {
        edgeWidth.Override(f1);
        backgroundFade.Override(f2);
    }

    /// <summary>
    /// Two RGBA colours, the edge before the background; alpha is passed on as given.
    /// </summary>
    public override void UpdateVector8(float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, int type)
    {
        edgeColor.Override(new Color(f1, f2, f3, f4));
        backgroundColor.Override(new Color(f5, f6, f7, f8));
    }

    public override int RenderOrder => PostEffectOrder.EdgeDetectionSobel;
    public override bool IsDrawn => ActiveOn.Value;
    public override bool NeedsDepth => true;

    protected override void SetProperties(Material material)
    {
        material.SetColor(EdgeColorId, edgeColor.Value);
        material.SetColor(BackgroundColorId, backgroundColor.Value);
        material.SetVector(ParamsId, new Vector4(edgeWidth.Value, backgroundFade.Value, 0f, 0f));
    }

    protected override string ShaderName => "Hidden/Post/EdgeDetectionSobel";
}

/// <summary>Exposure, contrast, a colour filter, a hue turn and saturation (-100 grey .. 100 twice as strong).</summary>
public sealed class ColorAdjustments : CustomVolumeComponent
{
    private static readonly int ParamsId = Shader.PropertyToID("_ColorParams");
    private static readonly int FilterId = Shader.PropertyToID("_ColorFilter");

    public BoolParameter activeOn = new(false);
    /// <summary>
    /// Has no range, unlike its neighbours, so any exposure a caller gives reaches the shader as it
    /// is.
    /// </summary>
    public FloatParameter postExposure = new(0f);
    public ClampedFloatParameter contrast = new(0f, -100f, 100f);
    public ColorParameter colorFilter = new(new Color(1f, 1f, 1f, 1f));
    public ClampedFloatParameter hueShift = new(0f, -180f, 180f);
    public ClampedFloatParameter saturation = new(0f, -100f, 100f);

    public override void UpdateInt(int i, int type) => activeOn.Override(i == 1);
    public override void UpdateFloat(float f1, int type) => saturation.Override(f1);
    /// <summary>
    /// Sets the filter as given, alpha included, without the brightness factor that UpdateVector8
    /// applies.
    /// </summary>
    public override void UpdateVector4(float f1, float f2, float f3, float f4, int type) => colorFilter.Override(new Color(f1, f2, f3, f4));

    /// <summary>
    /// The order is exposure, contrast, hue, saturation, the filter's red, green and blue, then its
    /// brightness as a power of two. The switch is not touched, so UpdateInt must still turn the
    /// effect on.
    /// </summary>
    public override void UpdateVector8(float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, int type)
    {
        postExposure.Override(f1);
        contrast.Override(f2);
        // f8 counts doublings: 0 leaves the filter alone, 1 turns a red of 0.5 into 1, and -1
        // turns it into 0.25. Alpha stays out of the scaling and is fixed at 1.
        var scale = MathF.Pow(2f, f8);
        colorFilter.Override(new Color(f5 * scale, f6 * scale, f7 * scale, 1f));
        hueShift.Override(f3);
        saturation.Override(f4);
    }

    public override int RenderOrder => PostEffectOrder.ColorAdjustments;
    /// <summary>
    /// The switch alone decides, so a grade with neutral values still costs its pass.
    /// </summary>
    public override bool IsDrawn => activeOn.Value;

    protected override void SetProperties(Material material)
    {
        // Contrast and saturation go out in their -100 to 100 range and hue in -180 to 180; any
        // rescaling is left to the shader.
        material.SetVector(ParamsId, new Vector4(postExposure.Value, contrast.Value, hueShift.Value, saturation.Value));
        material.SetColor(FilterId, colorFilter.Value);
    }

    protected override string ShaderName => "Hidden/Post/ColorAdjustments";
}
