/*
 * Records a thresholded, blurred glow into a command buffer and combines it with the camera
 * picture. CustomBloom holds the values and decides whether to draw; its base class creates the
 * CustomBloomRenderer on the first render and keeps it. That renderer reads the current settings
 * on each Render, extracts bright areas into a half-size target, lets CommandBufferBlur pass them
 * between two targets, and draws the result back.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// A bloom of what the per-object mask marks: the picture's brightness above <see cref="threshold"/> where the mask is
/// set ("_PerObjectMask"), blurred at half size and added back by a tenth of <see cref="bloomAmount"/>. Drawn while
/// the threshold is above 0 and the pipeline's bloom switch is on.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class CustomBloom : CustomPostProcessEffectSettings
{
    public FloatParameter threshold = new(0f);
    public FloatParameter bloomAmount = new(0.5f);

    public override int RenderOrder => PostEffectOrder.CustomBloom;

    /// <summary>
    /// The default threshold of 0 keeps the effect off until a higher value is set. The context is
    /// not read, so IsDrawn can pass null.
    /// </summary>
    public override bool IsEnabledAndSupported(PostStackContext? context) => Active && threshold.Value > 0f;

    public override bool IsDrawn => IsEnabledAndSupported(null) && QualitySettings.RenderPipeline.m_IsBloomEnable;

    public override void UpdateFloat(float f1) => threshold.Override(f1);

    public override void UpdateVector2(float f1, float f2)
    {
        threshold.Override(f1);
        bloomAmount.Override(f2);
    }

    protected override PostEffectRenderer CreateRenderer() => new CustomBloomRenderer(this);
}

public sealed class CustomBloomRenderer : PostEffectRenderer
{
    public const string BrightnessShader = "Hidden/MaskedBrightnessBlit";
    public const string AdditiveShader = "Hidden/AdditiveBlit";
    public const string SampleName = "CustomBloomPyramid";

    public static readonly int BloomThresholdId = Shader.PropertyToID("_BloomThreshold");
    public static readonly int AdditiveAmountId = Shader.PropertyToID("_AdditiveAmount");

    private readonly CustomBloom _settings;
    public readonly CommandBufferBlur m_Blur = new();
    public readonly int m_BlurTemp1 = Shader.PropertyToID("_Temp1");
    public readonly int m_BlurTemp2 = Shader.PropertyToID("_Temp2");
    public readonly Material? m_MaskedBrightnessBlit;
    public readonly Material? m_AdditiveBlit;

    public CustomBloomRenderer(CustomBloom settings)
    {
        _settings = settings;
        // Shaders are looked up only here: one missing now leaves its material null for this
        // renderer's lifetime, and Render then just copies.
        m_MaskedBrightnessBlit = MaterialOf(BrightnessShader);
        m_AdditiveBlit = MaterialOf(AdditiveShader);
    }

    private static Material? MaterialOf(string name)
    {
        var shader = Shader.Find(name);
        if (shader is null) Log.Error($"The bloom program {name} is not loaded; the bloom passes the picture through");
        return shader is null ? null : new Material(shader, name);
    }

    public override void Render(PostStackContext context)
    {
        var cmd = context.Command;
        // The plain copy still fills the destination for the next step of the chain. Returning
        // before BeginSample keeps the sample pair balanced.
        if (m_MaskedBrightnessBlit is null || m_AdditiveBlit is null || m_Blur.m_Material is null)
        {
            cmd.Blit(context.Source, context.Destination);
            return;
        }
        cmd.BeginSample(SampleName);
        // Halving a one-pixel side gives 0, hence the minimum of 1; 1920 x 1080 becomes 960 x 540.
        var w = Math.Max(1, context.Width / 2);
        var h = Math.Max(1, context.Height / 2);
        cmd.GetTemporary(m_BlurTemp1, w, h, 0, FilterMode.Bilinear, context.SourceFormat);
        cmd.GetTemporary(m_BlurTemp2, w, h, 0, FilterMode.Bilinear, context.SourceFormat);
        m_MaskedBrightnessBlit.SetFloat(BloomThresholdId, _settings.threshold.Value);
        cmd.Blit(context.Source, TargetId.Named(m_BlurTemp1), m_MaskedBrightnessBlit);
        // The blur makes an even number of copies, so its result is back in the first target,
        // which the additive copy below reads.
        m_Blur.SetupCommandBuffer(cmd, m_BlurTemp1, m_BlurTemp2);
        m_AdditiveBlit.SetFloat(AdditiveAmountId, _settings.bloomAmount.Value / 10f);
        // Draws onto the source itself, at 0.05 for the default amount of 0.5; the next copy
        // carries the changed source to the destination.
        cmd.Blit(TargetId.Named(m_BlurTemp1), context.Source, m_AdditiveBlit);
        cmd.Blit(context.Source, context.Destination);
        cmd.ReleaseTemporary(m_BlurTemp1);
        cmd.ReleaseTemporary(m_BlurTemp2);
        cmd.EndSample(SampleName);
    }
}

/// <summary>A separable blur in four copies between two targets, reaching two then four pixels each way; the result ends in the first.</summary>
public sealed class CommandBufferBlur
{
    public const string ShaderName = "Hidden/SeparableGlassBlur";
    public static readonly int OffsetsId = Shader.PropertyToID("offsets");

    public readonly Material? m_Material;

    public CommandBufferBlur()
    {
        var shader = Shader.Find(ShaderName);
        if (shader is null) Log.Error($"The blur program {ShaderName} is not loaded");
        else m_Material = new Material(shader, ShaderName);
    }

    public void SetupCommandBuffer(CommandBuffer cmd, int blurTemp1, int blurTemp2)
    {
        // Offsets are fractions of the screen, not of the blur targets: at a width of 1920 they
        // are 2/1920, about 0.00104, then 4/1920, about 0.00208.
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        TargetId a = TargetId.Named(blurTemp1), b = TargetId.Named(blurTemp2);
        // Each offset is recorded just ahead of its copy, so every copy runs with its own
        // direction and reach.
        cmd.SetGlobalVector(OffsetsId, new Vector4(2f / w, 0f, 0f, 0f));
        cmd.Blit(a, b, m_Material);
        cmd.SetGlobalVector(OffsetsId, new Vector4(0f, 2f / h, 0f, 0f));
        cmd.Blit(b, a, m_Material);
        cmd.SetGlobalVector(OffsetsId, new Vector4(4f / w, 0f, 0f, 0f));
        cmd.Blit(a, b, m_Material);
        cmd.SetGlobalVector(OffsetsId, new Vector4(0f, 4f / h, 0f, 0f));
        cmd.Blit(b, a, m_Material);
    }
}
