/*
 * Pins down which parameters each effect writes for a given overload and value code. A table pairs
 * an effect name with a call and the text expected afterwards. The theory creates a new effect by
 * name, makes the call and compares the result with Show, which prints only parameters whose
 * override is on. A single comparison therefore checks the values, the override switches and that
 * nothing else was touched. Texture slots have a test of their own, since they are set by separate
 * methods.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>What each value code of the scripts writes into the game's post effects.</summary>
public class PostEffectValueTests
{
    /// <summary>
    /// Describes an effect as name=value pairs for the overridden parameters. An effect that
    /// ignored a call gives an empty string, which is how the table expresses 'nothing written'.
    /// </summary>
    private static string Show(CustomVolumeComponent c)
    {
        var parts = new List<string>();
        // The parts follow the order in which reflection returns the public fields, not the order
        // of the arguments. RadialBlur shows blurInstensity before blurCenter although the centre
        // comes first in the call, so reordering fields in an effect can break the expected texts.
        foreach (var f in c.GetType().GetFields())
            if (f.GetValue(c) is VolumeParameter p && p.OverrideState)
            {
                // The value is read through the parameter's runtime type, so one loop serves
                // parameters of different value types.
                var value = p.GetType().GetProperty("Value")!.GetValue(p);
                // Numbers are rounded, floats to three decimals and vector or colour parts to two,
                // so smaller differences do not show in the comparison. Booleans become on or off,
                // and types without a case of their own, such as integers, use the invariant
                // conversion.
                parts.Add(f.Name + "=" + value switch
                {
                    float x => x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
                    Vector2 v => $"({v.X:0.##},{v.Y:0.##})",
                    Vector3 v => $"({v.X:0.##},{v.Y:0.##},{v.Z:0.##})",
                    Vector4 v => $"({v.X:0.##},{v.Y:0.##},{v.Z:0.##},{v.W:0.##})",
                    Color col => $"({col.R:0.##},{col.G:0.##},{col.B:0.##},{col.A:0.##})",
                    bool b => b ? "on" : "off",
                    _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
                });
            }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The last argument of each call, apart from SetActive, is the value code that selects the
    /// target: for RadialBlur's UpdateVector2, code 1 writes the first number to the blur strength,
    /// 2 writes both to the centre, and 3 writes nothing. Some values change on the way: CircleBlur
    /// cuts 3.7 iterations to 3 and limits huge input to a radius of 10 and 8 iterations. The
    /// ColorAdjustments colour 0.5, 0.25, 1 comes out doubled as 1, 0.5, 2 with alpha 1. For
    /// PointDepthScan's switch, 1 means on and 2 means off.
    /// </summary>
    public static TheoryData<string, Action<CustomVolumeComponent>, string> Codes => new()
    {
        { nameof(RadialBlur), c => c.UpdateVector4(0.2f, 0.3f, 0.4f, 9f, 5), "blurInstensity=0.4 blurCenter=(0.2,0.3)" },
        { nameof(RadialBlur), c => c.UpdateVector2(0.7f, 0f, 1), "blurInstensity=0.7" },
        { nameof(RadialBlur), c => c.UpdateVector2(0.1f, 0.9f, 2), "blurCenter=(0.1,0.9)" },
        { nameof(RadialBlur), c => c.UpdateVector2(0.1f, 0.9f, 3), "" },
        { nameof(RGBSplit), c => c.UpdateVector5(0.5f, 0.4f, 1f, 2f, 3f, 0), "center=(0.5,0.4) rgbScale=(1,2,3)" },
        { nameof(RGBSplit), c => c.UpdateVector3(1f, 2f, 3f, 0), "rgbScale=(1,2,3)" },
        { nameof(PointDepthScan), c => c.UpdateInt(1, 0), "activeOn=on" },
        { nameof(PointDepthScan), c => c.UpdateInt(2, 0), "activeOn=off" },
        { nameof(PointDepthScan), c => c.UpdateFloat(4f, 0), "scanSpeed=4" },
        { nameof(PointDepthScan), c => c.UpdateVector4(1f, 2f, 3f, 5f, 0), "startPostion=(1,2,3) scanSpeed=5" },
        { nameof(PointDepthScan), c => c.UpdateVector6(5f, 1f, 2f, 3f, 4f, 6f, 0), "startPostion=(1,2,3) scanSpeed=5 scanWidth=4 leadingEdgeSharpness=6" },
        { nameof(PointDepthScan), c => c.UpdateVector12(1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 1, 0), "leadingEdgeColor=(1,0,0,1) midEdgeColor=(0,1,0,1) horizontalBarColor=(0,0,1,1)" },
        { nameof(ColorAdjustments), c => c.UpdateInt(1, 0), "activeOn=on" },
        { nameof(ColorAdjustments), c => c.UpdateFloat(-100f, 0), "saturation=-100" },
        { nameof(ColorAdjustments), c => c.UpdateVector4(1f, 0.5f, 0.25f, 1f, 0), "colorFilter=(1,0.5,0.25,1)" },
        { nameof(ColorAdjustments), c => c.UpdateVector8(1f, 10f, 30f, -20f, 0.5f, 0.25f, 1f, 1f, 0), "postExposure=1 contrast=10 colorFilter=(1,0.5,2,1) hueShift=30 saturation=-20" },
        { nameof(BloodOnScreen), c => c.UpdateInt(1, 0), "activeOn=on" },
        { nameof(BloodOnScreen), c => c.UpdateFloat(0.6f, 0), "maxAlpha=0.6" },
        { nameof(BloodOnScreen), c => c.UpdateFloat(3f, 1), "alphaSpeed=3" },
        { nameof(BloodOnScreen), c => c.UpdateVector6(1f, 0f, 0f, 0.5f, 1f, 2f, 0), "baseColor=(1,0,0,0.5) autoAnimOn=on alphaSpeed=2" },
        { nameof(BlinkEye), c => c.UpdateFloat(0.5f, 0), "time=0.5" },
        { nameof(BlinkEye), c => c.UpdateVector2(0.2f, 0.8f, 0), "smoothness=0.2 curvature=0.8" },
        { nameof(BlinkEye), c => c.UpdateVector3(0.5f, 0.2f, 0.8f, 0), "time=0.5 smoothness=0.2 curvature=0.8" },
        { nameof(CircleBlur), c => c.UpdateVector6(2f, 3.7f, 0.4f, 0.6f, 0.5f, 0.1f, 0), "blurRadius=2 iteration=3 centerX=0.4 centerY=0.6 areaSize=0.5 smoothWidth=0.1" },
        { nameof(CircleBlur), c => c.UpdateVector6(1e9f, 1e9f, 0.5f, 0.5f, 0.3f, 0.2f, 0), "blurRadius=10 iteration=8 centerX=0.5 centerY=0.5 areaSize=0.3 smoothWidth=0.2" },
        { nameof(CircleBlur), c => c.SetActive(true), "activeOn=on" },
        { nameof(CircleBlur), c => c.UpdateInt(1, 0), "" },
        { nameof(FxFullScreen), c => c.UpdateInt(1, 0), "activeOn=on" },
        { nameof(FxFullScreen), c => c.UpdateVector2(0.3f, 0.7f, 0), "center=(0.3,0.7)" },
        { nameof(FxFullScreen), c => c.UpdateVector8(1f, 0f, 0f, 1f, 2f, 3f, 0.1f, 0.2f, 0), "tillingOffset=(2,3,0.1,0.2) baseColor=(1,0,0,1)" },
        { nameof(Vignette), c => c.UpdateVector3(0.5f, 0f, 0f, 0), "color=(0.5,0,0,1)" },
        { nameof(Vignette), c => c.UpdateVector4(0.4f, 0.6f, 0.5f, 0.3f, 0), "center=(0.4,0.6) intensity=0.5 smoothness=0.3" },
        { nameof(DepthScan), c => c.UpdateFloat(2f, 1), "lineWidth=2" },
        { nameof(DepthScan), c => c.UpdateFloat(12f, 2), "currentValue=12" },
        { nameof(DepthScan), c => c.UpdateVector4(1f, 1f, 0f, 1f, 0), "lineColor=(1,1,0,1)" },
        { nameof(EdgeDetectionSobel), c => c.UpdateInt(1, 0), "ActiveOn=on" },
        { nameof(EdgeDetectionSobel), c => c.UpdateVector2(2f, 0.5f, 0), "edgeWidth=2 backgroundFade=0.5" },
        { nameof(EdgeDetectionSobel), c => c.UpdateVector8(0, 0, 0, 1, 1, 1, 1, 1, 0), "edgeColor=(0,0,0,1) backgroundColor=(1,1,1,1)" },
        { nameof(GlitchRgbSplit), c => c.UpdateInt(1, 0), "ActiveOn=on" },
        { nameof(GlitchRgbSplit), c => c.UpdateVector2(0.1f, 3f, 0), "Amplitude=0.1 Speed=3" },
        { nameof(RadialBlurV2), c => c.UpdateInt(2, 0), "QualityLevel=2" },
        { nameof(RadialBlurV2), c => c.UpdateInt(1, 1), "ActiveOn=on" },
        { nameof(RadialBlurV2), c => c.UpdateInt(1, 2), "reverseDir=on" },
        { nameof(RadialBlurV2), c => c.UpdateFloat(0.3f, 0), "darkThreshold=0.3" },
        { nameof(RadialBlurV2), c => c.UpdateVector2(0.4f, 0f, 1), "blurRadius=0.4" },
        { nameof(RadialBlurV2), c => c.UpdateVector5(0.4f, 0.2f, 0.3f, 0.5f, 1f, 0), "reverseDir=on blurRadius=0.4 darkThreshold=0.5 blurCenter=(0.2,0.3)" },
        // An overload an effect does not have is ignored.
        { nameof(Vignette), c => c.UpdateInt(1, 0), "" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_value_code_writes_its_parameters_and_switches_their_overrides_on(string effect, Action<CustomVolumeComponent> write, string expected)
    {
        // Each case gets a new instance, so an override seen afterwards comes from the call under
        // test. The name must be a key of EffectTypes, the same names that stored profiles use for
        // their effects.
        var c = (CustomVolumeComponent)Activator.CreateInstance(PostAssetFormats.EffectTypes[effect])!;
        write(c);
        // The whole text is compared, so a parameter that is written by mistake fails the case
        // just as a missing one does.
        Assert.Equal(expected, Show(c));
    }

    /// <summary>
    /// The same setter leads to differently named slots: SetMainTexture fills mainTex on
    /// FxFullScreen but NoiseTex on GlitchRgbSplit.
    /// </summary>
    [Fact]
    public void Textures_go_to_their_slots()
    {
        var tex = new Texture2D(2, 2);
        var fx = new FxFullScreen();
        fx.SetMainTexture(tex);
        fx.SetMaskTexture(tex);
        Assert.Same(tex, fx.mainTex.Value);
        Assert.Same(tex, fx.maskTex.Value);
        var glitch = new GlitchRgbSplit();
        glitch.SetMainTexture(tex);
        // Setting a texture must switch the override on too, as the numeric setters do.
        Assert.True(glitch.NoiseTex.OverrideState);
        // The effect does not keep a destroyed texture visible: once it is gone, the slot reads as
        // null. DestroyImmediate takes effect at once, so no frame is needed before the check.
        EngineObject.DestroyImmediate(tex);
        Assert.Null(glitch.NoiseTex.Value);
    }
}
