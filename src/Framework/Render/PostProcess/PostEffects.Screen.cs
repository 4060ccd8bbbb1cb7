/*
 * Lays screen-space effects over the picture: two colour splits, blood, eyelids, a textured
 * overlay and a vignette. Update and Set calls override parameters, IsDrawn tells whether the
 * present values would show anything, and SetProperties packs them into the material. RGBSplit and
 * Vignette have no switch and count as drawn as soon as their strength leaves zero; the others
 * need their switch on too. Textures are optional and are sent even when null, so a cleared one
 * does not linger in the material. Only the blood's pulse is computed here from game time.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>The red, green and blue of the picture pulled apart from a centre, each by its own scale.</summary>
public sealed class RGBSplit : CustomVolumeComponent
{
    private static readonly int CenterId = Shader.PropertyToID("_SplitCenter");
    private static readonly int ScaleId = Shader.PropertyToID("_SplitScale");

    public Vector2Parameter center = new(new Vector2(0.5f, 0.5f));
    public Vector3Parameter rgbScale = new(Vector3.Zero);

    /// <summary>
    /// The centre first, then one scale each for red, green and blue; UpdateVector3 changes the
    /// scales and keeps the centre.
    /// </summary>
    public override void UpdateVector5(float f1, float f2, float f3, float f4, float f5, int type)
    {
        center.Override(new Vector2(f1, f2));
        rgbScale.Override(new Vector3(f3, f4, f5));
    }

    // The override goes on with the value: a value left without it would never show.
    public override void UpdateVector3(float f1, float f2, float f3, int type) => rgbScale.Override(new Vector3(f1, f2, f3));

    public override int RenderOrder => PostEffectOrder.RGBSplit;
    /// <summary>
    /// One non-zero scale is enough, so (0.02, 0, 0) draws; setting all three back to 0 is the way
    /// to turn the split off.
    /// </summary>
    public override bool IsDrawn => rgbScale.Value != Vector3.Zero;

    protected override void SetProperties(Material material)
    {
        material.SetVector(CenterId, new Vector4(center.Value, 0f, 0f));
        material.SetVector(ScaleId, new Vector4(rgbScale.Value, 0f));
    }

    protected override string ShaderName => "Hidden/Post/RGBSplit";
}

/// <summary>Bands of the picture jerked sideways with their colours split, changing with time.</summary>
public sealed class GlitchRgbSplit : CustomVolumeComponent
{
    private static readonly int ParamsId = Shader.PropertyToID("_GlitchParams");
    private static readonly int NoiseId = Shader.PropertyToID("_NoiseTex");

    public BoolParameter ActiveOn = new(false);
    public ClampedFloatParameter Amplitude = new(0.05f, 0f, 1f);
    /// <summary>
    /// Handed to the shader as it is; no phase is kept on this side, so there is nothing to reset
    /// when the effect goes off and on.
    /// </summary>
    public FloatParameter Speed = new(1f);
    public TextureParameter NoiseTex = new(null);

    public override void UpdateInt(int i, int type) => ActiveOn.Override(i == 1);

    /// <summary>
    /// Leaves the switch alone, and an amplitude of 0 stops the drawing even while ActiveOn is
    /// true.
    /// </summary>
    public override void UpdateVector2(float f1, float f2, int type)
    {
        Amplitude.Override(f1);
        Speed.Override(f2);
    }

    public override void SetMainTexture(Texture? texture) => NoiseTex.Override(texture);

    public override int RenderOrder => PostEffectOrder.GlitchRgbSplit;
    public override bool IsDrawn => ActiveOn.Value && Amplitude.Value > 0f;

    protected override void SetProperties(Material material)
    {
        // z tells the shader whether a noise texture is present, since it cannot test the texture
        // for null; it must agree with the SetTexture call below.
        material.SetVector(ParamsId, new Vector4(Amplitude.Value, Speed.Value, NoiseTex.Value is null ? 0f : 1f, 0f));
        material.SetTexture(NoiseId, NoiseTex.Value);
    }

    protected override string ShaderName => "Hidden/Post/GlitchRgbSplit";
}

/// <summary>Blood at the screen's edges in a colour, optionally pulsing; the blood texture shapes it when given.</summary>
public sealed class BloodOnScreen : CustomVolumeComponent
{
    private static readonly int ColorId = Shader.PropertyToID("_BloodColor");
    private static readonly int ParamsId = Shader.PropertyToID("_BloodParams");
    private static readonly int TexId = Shader.PropertyToID("_BloodTex");

    public BoolParameter activeOn = new(false);
    public TextureParameter bloodTex = new(null);
    public ColorParameter baseColor = new(new Color(0.7f, 0f, 0f, 1f));
    public BoolParameter autoAnimOn = new(false);
    /// <summary>
    /// Full pulses per second of game time, used only while autoAnimOn is true. At 1 with a maximum
    /// of 0.8, the opacity is 0.5 at 0 seconds, peaks at 0.8 at 0.25 and falls to 0.2 at 0.75.
    /// </summary>
    public FloatParameter alphaSpeed = new(1f);
    public ClampedFloatParameter maxAlpha = new(1f, 0f, 1f);

    public override void UpdateInt(int i, int type) => activeOn.Override(i == 1);

    /// <summary>
    /// Type 0 sets the ceiling and type 1 the pulse rate; other types are ignored.
    /// </summary>
    public override void UpdateFloat(float f1, int type)
    {
        switch (type)
        {
            case 0: maxAlpha.Override(f1); break;
            case 1: alphaSpeed.Override(f1); break;
        }
    }

    /// <summary>
    /// An RGBA colour, the pulse switch (on only for exactly 1) and the pulse rate. The ceiling
    /// maxAlpha is not among them and keeps its value.
    /// </summary>
    public override void UpdateVector6(float f1, float f2, float f3, float f4, float f5, float f6, int type)
    {
        baseColor.Override(new Color(f1, f2, f3, f4));
        autoAnimOn.Override(f5 == 1f);
        alphaSpeed.Override(f6);
    }

    public override void SetMainTexture(Texture? texture) => bloodTex.Override(texture);

    public override int RenderOrder => PostEffectOrder.BloodOnScreen;
    /// <summary>
    /// Tests the ceiling, not the pulsing value; the pulse never goes below a quarter of the
    /// ceiling, so a positive ceiling always leaves something to draw.
    /// </summary>
    public override bool IsDrawn => activeOn.Value && maxAlpha.Value > 0f;

    /// <summary>The blood's opacity now: the maximum, or with the pulse on a swing between a quarter and all of it.</summary>
    public float CurrentAlpha => autoAnimOn.Value
        ? maxAlpha.Value * (0.625f + 0.375f * MathF.Sin(Time.GameTime * alphaSpeed.Value * MathF.PI * 2f))
        : maxAlpha.Value;

    protected override void SetProperties(Material material)
    {
        material.SetColor(ColorId, baseColor.Value);
        // The opacity is read afresh at each draw, which is what makes the pulse move; y says
        // whether a blood texture shapes the result.
        material.SetVector(ParamsId, new Vector4(CurrentAlpha, bloodTex.Value is null ? 0f : 1f, 0f, 0f));
        material.SetTexture(TexId, bloodTex.Value);
    }

    protected override string ShaderName => "Hidden/Post/BloodOnScreen";
}

/// <summary>Eyelids closing over the picture: <c>time</c> 0 open .. 1 shut, a soft lid edge, curved lids.</summary>
public sealed class BlinkEye : CustomVolumeComponent
{
    private static readonly int ParamsId = Shader.PropertyToID("_BlinkParams");

    public BoolParameter activeOn = new(false);
    /// <summary>
    /// How far the lids have closed, not a clock: nothing here advances it, so a blink is made by
    /// sending rising and then falling values.
    /// </summary>
    public ClampedFloatParameter time = new(0f, 0f, 1f);
    public ClampedFloatParameter smoothness = new(0.1f, 0f, 1f);
    public ClampedFloatParameter curvature = new(0.5f, 0f, 2f);

    public override void UpdateInt(int i, int type) => activeOn.Override(i == 1);
    public override void UpdateFloat(float f1, int type) => time.Override(f1);

    /// <summary>
    /// Shapes the lids without moving them, so it can be called in the middle of a blink;
    /// UpdateVector3 sets the closing as well, as its first number.
    /// </summary>
    public override void UpdateVector2(float f1, float f2, int type)
    {
        smoothness.Override(f1);
        curvature.Override(f2);
    }

    public override void UpdateVector3(float f1, float f2, float f3, int type)
    {
        time.Override(f1);
        smoothness.Override(f2);
        curvature.Override(f3);
    }

    public override int RenderOrder => PostEffectOrder.BlinkEye;
    /// <summary>
    /// At 0 the eyes are fully open and the pass is skipped, so the switch may stay on between
    /// blinks.
    /// </summary>
    public override bool IsDrawn => activeOn.Value && time.Value > 0f;

    protected override void SetProperties(Material material)
        => material.SetVector(ParamsId, new Vector4(time.Value, smoothness.Value, curvature.Value, 0f));

    protected override string ShaderName => "Hidden/Post/BlinkEye";
}

/// <summary>A full-screen overlay: a tiled texture in a colour, cut by a mask, laid over the picture by its alpha.</summary>
public sealed class FxFullScreen : CustomVolumeComponent
{
    private static readonly int ColorId = Shader.PropertyToID("_OverlayColor");
    private static readonly int TilingId = Shader.PropertyToID("_OverlayTilingOffset");
    private static readonly int CenterId = Shader.PropertyToID("_OverlayCenter");
    private static readonly int OverlayId = Shader.PropertyToID("_OverlayTex");
    private static readonly int MaskId = Shader.PropertyToID("_OverlayMask");
    private static readonly int DetailId = Shader.PropertyToID("_OverlayDetail");

    public BoolParameter activeOn = new(false);
    public TextureParameter mainTex = new(null);
    /// <summary>
    /// Tiling in x and y, offset in z and w; the default shows the texture once, unshifted.
    /// </summary>
    public Vector4Parameter tillingOffset = new(new Vector4(1f, 1f, 0f, 0f));
    public Vector2Parameter center = new(new Vector2(0.5f, 0.5f));
    public ColorParameter baseColor = new(new Color(1f, 1f, 1f, 1f));
    public TextureParameter maskTex = new(null);
    /// <summary>
    /// Neither SetMainTexture nor SetMaskTexture reaches this one, so it is set through the field
    /// itself.
    /// </summary>
    public TextureParameter detailTex = new(null);

    public override void UpdateInt(int i, int type) => activeOn.Override(i == 1);
    public override void UpdateVector2(float f1, float f2, int type) => center.Override(new Vector2(f1, f2));

    /// <summary>
    /// An RGBA colour, then tiling and offset. The colour's alpha also decides whether the overlay
    /// is drawn, so an f4 of 0 hides it without touching the switch.
    /// </summary>
    public override void UpdateVector8(float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, int type)
    {
        baseColor.Override(new Color(f1, f2, f3, f4));
        tillingOffset.Override(new Vector4(f5, f6, f7, f8));
    }

    public override void SetMainTexture(Texture? texture) => mainTex.Override(texture);
    public override void SetMaskTexture(Texture? texture) => maskTex.Override(texture);

    public override int RenderOrder => PostEffectOrder.FxFullScreen;
    /// <summary>
    /// Textures are not looked at: with the switch on and some alpha, the overlay is drawn even
    /// when none has been set.
    /// </summary>
    public override bool IsDrawn => activeOn.Value && baseColor.Value.A > 0f;

    protected override void SetProperties(Material material)
    {
        material.SetColor(ColorId, baseColor.Value);
        material.SetVector(TilingId, tillingOffset.Value);
        material.SetVector(CenterId, new Vector4(center.Value, 0f, 0f));
        // Unlike the glitch and the blood, no flag tells the shader which of these three are null.
        material.SetTexture(OverlayId, mainTex.Value);
        material.SetTexture(MaskId, maskTex.Value);
        material.SetTexture(DetailId, detailTex.Value);
    }

    protected override string ShaderName => "Hidden/Post/FxFullScreen";
}

/// <summary>The corners darkened (or tinted) around a centre; <c>rounded</c> keeps the shape a circle on wide screens.</summary>
public sealed class Vignette : CustomVolumeComponent
{
    private static readonly int ColorId = Shader.PropertyToID("_VignetteColor");
    private static readonly int ParamsId = Shader.PropertyToID("_VignetteParams");

    public ColorParameter color = new(new Color(0f, 0f, 0f, 1f));
    public Vector2Parameter center = new(new Vector2(0.5f, 0.5f));
    public ClampedFloatParameter intensity = new(0f, 0f, 1f);
    /// <summary>
    /// The range starts at 0.01, so a 0 sent through UpdateVector4 is held just above zero.
    /// </summary>
    public ClampedFloatParameter smoothness = new(0.2f, 0.01f, 1f);
    public BoolParameter rounded = new(false);

    /// <summary>
    /// Changes only the tint, with alpha fixed at 1; with the intensity at its default of 0 the new
    /// colour does not show yet.
    /// </summary>
    public override void UpdateVector3(float f1, float f2, float f3, int type) => color.Override(new Color(f1, f2, f3, 1f));

    /// <summary>
    /// Centre, intensity, smoothness. The intensity doubles as the switch, so an f3 of 0 turns the
    /// vignette off.
    /// </summary>
    public override void UpdateVector4(float f1, float f2, float f3, float f4, int type)
    {
        center.Override(new Vector2(f1, f2));
        intensity.Override(f3);
        smoothness.Override(f4);
    }

    public override int RenderOrder => PostEffectOrder.Vignette;
    public override bool IsDrawn => intensity.Value > 0f;

    protected override void SetProperties(Material material)
    {
        material.SetColor(ColorId, color.Value);
        material.SetVector(ParamsId, new Vector4(center.Value.X, center.Value.Y, intensity.Value, smoothness.Value));
        // Goes as a float of its own because the four slots of the vector above are taken.
        material.SetFloat(RoundedId, rounded.Value ? 1f : 0f);
    }

    /// <summary>
    /// Its place below the method that uses it does no harm: static fields are initialised before
    /// an instance's SetProperties can run.
    /// </summary>
    private static readonly int RoundedId = Shader.PropertyToID("_VignetteRounded");

    protected override string ShaderName => "Hidden/Post/Vignette";
}
