/*
 * Blurs a camera's picture in four ways, tuned through Update calls that override parameters by
 * position and type number. The two radial effects only fill a material: both write the same two
 * vectors of one shader, so the layout of those vectors must stay in step between them. The other
 * two replace Render and take a blurred temporary from BlurChain, whose single static material
 * serves both. That temporary belongs to the caller, which must release it after its last Blit.
 * When the blur shader is missing, they copy the source through unchanged.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>The picture smeared towards (or away from) a centre point.</summary>
public sealed class RadialBlur : CustomVolumeComponent
{
    internal static readonly int CenterId = Shader.PropertyToID("_RadialCenter");
    internal static readonly int ParamsId = Shader.PropertyToID("_RadialParams");

    public ClampedFloatParameter blurInstensity = new(0f, 0f, 1f);
    public Vector2Parameter blurCenter = new(new Vector2(0.5f, 0.5f));
    public BoolParameter HightQuality = new(false);

    /// <summary>
    /// The strength comes third here, after the centre, while UpdateVector2 takes it as f1 of type
    /// 1; f4 and type are ignored.
    /// </summary>
    public override void UpdateVector4(float f1, float f2, float f3, float f4, int type)
    {
        blurCenter.Override(new Vector2(f1, f2));
        blurInstensity.Override(f3);
    }

    /// <summary>
    /// Type 1 reads f1 as the strength and drops f2, type 2 reads both as the centre, and other
    /// types change nothing.
    /// </summary>
    public override void UpdateVector2(float f1, float f2, int type)
    {
        switch (type)
        {
            case 1: blurInstensity.Override(f1); break;
            case 2: blurCenter.Override(new Vector2(f1, f2)); break;
        }
    }

    public override int RenderOrder => PostEffectOrder.RadialBlur;
    public override bool IsDrawn => blurInstensity.Value > 0f;

    protected override void SetProperties(Material material)
    {
        material.SetVector(CenterId, new Vector4(blurCenter.Value, 0f, 0f));
        // x is the strength and y the sample count; z and w are the slots where RadialBlurV2 puts
        // its direction flag and dark threshold, so the shared shader gets 0 for both here.
        material.SetVector(ParamsId, new Vector4(blurInstensity.Value, HightQuality.Value ? 16f : 8f, 0f, 0f));
    }

    protected override string ShaderName => "Hidden/Post/RadialBlur";
}

/// <summary>The interface's radial blur: quality 0..2 (samples 6, 10, 16), optionally outwards, darkening the smear's far end.</summary>
public sealed class RadialBlurV2 : CustomVolumeComponent
{
    public BoolParameter ActiveOn = new(false);
    public BoolParameter reverseDir = new(false);
    public ClampedIntParameter QualityLevel = new(1, 0, 2);
    public ClampedFloatParameter blurRadius = new(0f, 0f, 1f);
    public ClampedFloatParameter darkThreshold = new(0f, 0f, 1f);
    public Vector2Parameter blurCenter = new(new Vector2(0.5f, 0.5f));

    /// <summary>
    /// A switch goes on only for exactly 1, so 2 or -1 turns it off just as 0 does.
    /// </summary>
    public override void UpdateInt(int i, int type)
    {
        switch (type)
        {
            case 0: QualityLevel.Override(i); break;
            case 1: ActiveOn.Override(i == 1); break;
            case 2: reverseDir.Override(i == 1); break;
        }
    }

    public override void UpdateFloat(float f1, int type)
    {
        if (type == 0) darkThreshold.Override(f1);
    }

    public override void UpdateVector2(float f1, float f2, int type)
    {
        switch (type)
        {
            case 1: blurRadius.Override(f1); break;
            case 2: blurCenter.Override(new Vector2(f1, f2)); break;
        }
    }

    /// <summary>
    /// Sets the look in one call but touches neither QualityLevel nor ActiveOn, so the effect still
    /// needs its switch, for example through UpdateInt(1, 1), before IsDrawn can hold.
    /// </summary>
    public override void UpdateVector5(float f1, float f2, float f3, float f4, float f5, int type)
    {
        blurRadius.Override(f1);
        blurCenter.Override(new Vector2(f2, f3));
        darkThreshold.Override(f4);
        reverseDir.Override(f5 == 1f);
    }

    public override int RenderOrder => PostEffectOrder.RadialBlurV2;
    public override bool IsDrawn => ActiveOn.Value && blurRadius.Value > 0f;

    protected override void SetProperties(Material material)
    {
        // Level 2 takes the default arm, as would any level added above it, so a wider range needs
        // its own arm here.
        var samples = QualityLevel.Value switch { 0 => 6f, 1 => 10f, _ => 16f };
        material.SetVector(RadialBlur.CenterId, new Vector4(blurCenter.Value, 0f, 0f));
        // Radius 0.3 at quality 1, reversed, with a threshold of 0.5 is sent as (0.3, 10, 1, 0.5).
        material.SetVector(RadialBlur.ParamsId, new Vector4(blurRadius.Value, samples, reverseDir.Value ? 1f : 0f, darkThreshold.Value));
    }

    protected override string ShaderName => "Hidden/Post/RadialBlur";
}

/// <summary>The blur behind pop-up screens: a downscaled copy blurred <c>iteration</c> times with a radius in pixels.</summary>
public sealed class Blur : CustomVolumeComponent
{
    public const float MaxRadius = 10f;
    public const int MaxIteration = 8;

    /// <summary>
    /// Starts true, unlike the switch of CircleBlur, and the radius starts at 1, so the untouched
    /// defaults already satisfy IsDrawn.
    /// </summary>
    public BoolParameter activeOn = new(true);
    public ClampedIntParameter iteration = new(2, 1, MaxIteration);
    public ClampedFloatParameter blurRadius = new(1f, 0f, MaxRadius);
    public ClampedIntParameter RTDownScaling = new(2, 1, 8);

    public override int RenderOrder => PostEffectOrder.Blur;
    public override bool IsDrawn => activeOn.Value && blurRadius.Value > 0f;

    /// <summary>
    /// Needs no material of its own: the blurring is finished inside BlurChain, and a plain Blit
    /// brings the small result to the destination. The release comes last because that Blit still
    /// reads the temporary.
    /// </summary>
    public override void Render(RenderContext context, Texture source, RenderTexture? destination)
    {
        var blurred = BlurChain.Blurred(context, source, RTDownScaling.Value, iteration.Value, blurRadius.Value);
        context.Blit(blurred ?? source, destination);
        RenderTexture.ReleaseTemporary(blurred);
    }

    protected override string ShaderName => BlurChain.ShaderName;
}

/// <summary>Everything outside a soft-edged circle blurred (a focus on one place of the screen).</summary>
public sealed class CircleBlur : CustomVolumeComponent
{
    private static readonly int BlurTexId = Shader.PropertyToID("_BlurTex");
    private static readonly int AreaId = Shader.PropertyToID("_CircleArea");

    public const float MaxRadius = 10f;
    public const int MaxIteration = 8;

    public BoolParameter activeOn = new(false);
    // Kept in range: a huge count or radius from a script would stall the frame.
    public ClampedFloatParameter blurRadius = new(1f, 0f, MaxRadius);
    public ClampedIntParameter iteration = new(2, 1, MaxIteration);
    public ClampedIntParameter RTDownScaling = new(2, 1, 8);
    public FloatParameter centerX = new(0.5f);
    public FloatParameter centerY = new(0.5f);
    public ClampedFloatParameter areaSize = new(0.3f, 0f, 2f);
    public ClampedFloatParameter smoothWidth = new(0.2f, 0f, 1f);
    public BoolParameter showPreview = new(false);

    public override void UpdateVector6(float f1, float f2, float f3, float f4, float f5, float f6, int type)
    {
        blurRadius.Override(f1);
        // The count arrives as a float: a fraction is cut towards zero (3.9 gives 3), and NaN or
        // infinity becomes 1 instead of reaching the cast. The parameter's range of 1 to
        // MaxIteration applies after that.
        iteration.Override(float.IsFinite(f2) ? (int)Math.Clamp(MathF.Truncate(f2), int.MinValue, int.MaxValue) : 1);
        centerX.Override(f3);
        centerY.Override(f4);
        areaSize.Override(f5);
        smoothWidth.Override(f6);
    }

    public override void SetActive(bool value) => activeOn.Override(value);

    public override int RenderOrder => PostEffectOrder.CircleBlur;
    public override bool IsDrawn => activeOn.Value && blurRadius.Value > 0f;

    /// <summary>
    /// The material combines the sharp source with the blurred copy around the circle. Without that
    /// material the whole picture is shown blurred; without the blurred copy the source goes
    /// through as it is.
    /// </summary>
    public override void Render(RenderContext context, Texture source, RenderTexture? destination)
    {
        var material = EffectMaterial;
        var blurred = BlurChain.Blurred(context, source, RTDownScaling.Value, iteration.Value, blurRadius.Value);
        if (material is null || blurred is null) context.Blit(blurred ?? source, destination);
        else
        {
            material.SetTexture(BlurTexId, blurred);
            material.SetVector(AreaId, new Vector4(centerX.Value, centerY.Value, areaSize.Value, smoothWidth.Value));
            context.Blit(source, destination, material);
            // The material outlives this call while the temporary is given back next, so the
            // reference is dropped first; otherwise the material would keep pointing at a texture
            // that may be handed out again.
            material.SetTexture(BlurTexId, null);
        }
        RenderTexture.ReleaseTemporary(blurred);
    }

    protected override string ShaderName => "Hidden/Post/CircleBlur";
}

/// <summary>The separable blur the blur effects share: downscale, then horizontal and vertical passes per iteration.</summary>
internal static class BlurChain
{
    public const string ShaderName = "Hidden/Post/Blur";
    private static readonly int OffsetId = Shader.PropertyToID("_BlurOffset");
    /// <summary>
    /// Shared by every blur, so it holds no lasting settings: the offset is written anew before
    /// each pass.
    /// </summary>
    private static Material? _material;
    private static bool _missingLogged;

    /// <summary>A temporary holding the blurred picture (give it back), or null when the blur program is missing.</summary>
    public static RenderTexture? Blurred(RenderContext context, Texture source, int downScaling, int iterations, float radius)
    {
        // A static field can outlast the engine object behind it, so a dead material is built
        // again. A failed shader lookup is not remembered: each later call searches again, but
        // only the first failure is logged.
        if (_material is null || !_material.IsAlive)
        {
            var shader = Shader.Find(ShaderName);
            if (shader is null)
            {
                if (!_missingLogged) Log.Error($"The blur program {ShaderName} is not loaded; blurs pass the picture through");
                _missingLogged = true;
                return null;
            }
            _material = new Material(shader, "Blur");
        }
        // 1920x1080 with a factor of 2 gives 960x540. The inner Max prevents a division by zero,
        // the outer one a zero-sized texture when the source is smaller than the factor.
        var w = Math.Max(1, source.Width / Math.Max(1, downScaling));
        var h = Math.Max(1, source.Height / Math.Max(1, downScaling));
        var a = RenderTexture.GetTemporary(w, h);
        var b = RenderTexture.GetTemporary(w, h);
        context.Blit(source, a);
        for (var i = 0; i < iterations; i++)
        {
            // Each round reaches a little further, so few rounds cover a wide radius.
            var step = radius * (1f + i * 0.5f);
            // Dividing by the size turns pixels of the downscaled copy into a fraction of the
            // picture. With radius 2 the rounds step 2, 3, then 4 pixels; at a width of 960 the
            // second sends 3 / 960 = 0.003125.
            _material.SetVector(OffsetId, new Vector4(step / w, 0f, 0f, 0f));
            context.Blit(a, b, _material);
            _material.SetVector(OffsetId, new Vector4(0f, step / h, 0f, 0f));
            // The vertical pass writes back into a, so a holds the result after any number of
            // rounds, and with none it is just the downscaled copy.
            context.Blit(b, a, _material);
        }
        RenderTexture.ReleaseTemporary(b);
        return a;
    }
}
