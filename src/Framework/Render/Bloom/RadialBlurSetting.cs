using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// A radial blur of the whole picture round (<see cref="X"/>, <see cref="Y"/>): the smear grows with the distance from
/// the centre. Drawn while present and on, and while the pipeline's radial-blur switch is on.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class RadialBlurSetting : CustomPostProcessEffectSettings
{
    public FloatParameter intensity = new(10f, true);
    public FloatParameter X = new(0.5f, true);
    public FloatParameter Y = new(0.5f, true);
    public FloatParameter range = new(0.5f, true);

    public override int RenderOrder => PostEffectOrder.RadialBlurSetting;

    public override bool IsDrawn => IsEnabledAndSupported(null) && QualitySettings.RenderPipeline.m_IsRadiusBlurEnable;

    /// <summary>Centre, intensity and range.</summary>
    public override void UpdateVector4(float f1, float f2, float f3, float f4)
    {
        X.Override(f1);
        Y.Override(f2);
        intensity.Override(f3);
        range.Override(f4);
    }

    /// <summary>f3 = 1: intensity and range; f3 = 2: the centre; anything else nothing.</summary>
    public override void UpdateVector3(float f1, float f2, float f3)
    {
        if (f3 == 1f)
        {
            intensity.Override(f1);
            range.Override(f2);
        }
        else if (f3 == 2f)
        {
            X.Override(f1);
            Y.Override(f2);
        }
    }

    protected override PostEffectRenderer CreateRenderer() => new RadialBlurRenderer(this);
}

public sealed class RadialBlurRenderer : PostEffectRenderer
{
    public const string ShaderName = "Custom/RadialBlur";
    public static readonly int CenterXId = Shader.PropertyToID("_RadialBlurCenterX");
    public static readonly int CenterYId = Shader.PropertyToID("_RadialBlurCenterY");
    public static readonly int RangeId = Shader.PropertyToID("_RadialBlurRange");
    public static readonly int IntensityId = Shader.PropertyToID("_RadialBlurIntensity");

    private readonly RadialBlurSetting _settings;

    public RadialBlurRenderer(RadialBlurSetting settings) => _settings = settings;

    public override void Render(PostStackContext context)
    {
        var sheet = PostStackContext.Sheet(ShaderName);
        if (sheet is null)
        {
            // The chain's next step needs a picture: the frame goes on unblurred.
            context.Command.Blit(context.Source, context.Destination);
            return;
        }
        sheet.SetFloat(CenterXId, _settings.X.Value);
        sheet.SetFloat(CenterYId, _settings.Y.Value);
        sheet.SetFloat(RangeId, _settings.range.Value);
        sheet.SetFloat(IntensityId, _settings.intensity.Value);
        context.Command.Blit(context.Source, context.Destination, sheet, 0);
    }
}
