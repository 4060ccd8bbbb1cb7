/*
 * Checks the static RenderUtil helpers by seeding the state they read, calling them, and reading
 * back the returned texture, the material, the camera or the pipeline settings. That state comes
 * from three places: the recording device's lists of supported formats, the static
 * QualitySettings.RenderPipeline, and an AppSettings component in the scene that carries the
 * quality tier. The constructor installs the device first, since creating a texture needs one. The
 * last test repeats a few of the calls from Lua.
 */
using Engine;
using Engine.Rendering;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>The render utilities: formats by what the device blends, render textures, mask modes, tier limits, camera presets.</summary>
public class RenderUtilTests : HostTestBase
{
    private readonly RecordingDevice _device = new();

    public RenderUtilTests() => Graphics.Install(Loop, _device);

    /// <summary>
    /// Puts a quality tier into the scene for RenderUtil to find. It has to run before the call
    /// under test: with no AppSettings present, SetMSAA(4) yields 1.
    /// </summary>
    private static AppSettings Settings(AppSettings.Quality quality)
    {
        var s = new SceneObject("GameManager").AddComponent<AppSettings>();
        s.qualityLevel = quality;
        return s;
    }

    /// <summary>
    /// The two getters differ in one case only: where both float formats blend, the first takes
    /// B10G11R11_Float and the second RGBA16_Float. With HDR off, or nothing blendable, both fall
    /// back to RGBA8_SRGB.
    /// </summary>
    [Theory]
    [InlineData(true, "B10G11R11_Float RGBA16_Float", GraphicsFormat.B10G11R11_Float, GraphicsFormat.RGBA16_Float)]
    [InlineData(true, "RGBA16_Float", GraphicsFormat.RGBA16_Float, GraphicsFormat.RGBA16_Float)]
    [InlineData(true, "", GraphicsFormat.RGBA8_SRGB, GraphicsFormat.RGBA8_SRGB)]
    [InlineData(false, "B10G11R11_Float RGBA16_Float", GraphicsFormat.RGBA8_SRGB, GraphicsFormat.RGBA8_SRGB)]
    public void ColourFormatsFollowHdrAndWhatTheDeviceBlends(bool hdr, string blendable, GraphicsFormat expected, GraphicsFormat expectedA)
    {
        QualitySettings.RenderPipeline.SupportsHDR = hdr;
        // The device starts with formats of its own, so the set is emptied to leave just those the
        // case names.
        _device.BlendableFormats.Clear();
        // RemoveEmptyEntries turns an empty list into no names at all; without it Enum.Parse would
        // be handed an empty string and throw.
        foreach (var name in blendable.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            _device.BlendableFormats.Add(GraphicsFormats.ToRenderTextureFormat(Enum.Parse<GraphicsFormat>(name)));
        Assert.Equal(expected, RenderUtil.GetRTColorFormat());
        Assert.Equal(expectedA, RenderUtil.GetRTColorFormatA());
    }

    [Theory]
    [InlineData(true, "DefaultHDR ARGBHalf", RenderTextureFormat.DefaultHDR)]
    [InlineData(true, "ARGBHalf", RenderTextureFormat.ARGBHalf)]
    [InlineData(true, "", RenderTextureFormat.Default)]
    [InlineData(false, "DefaultHDR", RenderTextureFormat.Default)]
    public void TheRenderTextureFormatFollowsHdrAndWhatTheDeviceMakes(bool hdr, string supported, RenderTextureFormat expected)
    {
        QualitySettings.RenderPipeline.SupportsHDR = hdr;
        _device.RenderTextureFormats.Clear();
        // Default stays supported in every case because it is the last fallback expected below.
        _device.RenderTextureFormats.Add(RenderTextureFormat.Default);
        foreach (var name in supported.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _device.RenderTextureFormats.Add(Enum.Parse<RenderTextureFormat>(name));
        Assert.Equal(expected, RenderUtil.GetRTColorFormat2());
        // This getter takes no notice of the HDR switch or the device's list: it answers
        // DefaultHDR even in the cases where neither allows it.
        Assert.Equal(RenderTextureFormat.DefaultHDR, RenderUtil.GetDefaultHDRRenderTextureFormat());
    }

    /// <summary>
    /// The expected sizes fit a factor per mode with the fraction dropped: mode 2 at 0.59 gives
    /// 1132.8 by 637.2, so 1132x637, and mode 0 at 0.77 gives 1478.4 by 831.6, so 1478x831. Mode 7
    /// keeps the full size, as does any mode while upscaling is off.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 1132, 637)]
    [InlineData(true, 0, 1478, 831)]
    [InlineData(true, 7, 1920, 1080)]
    [InlineData(false, 2, 1920, 1080)]
    public void UpscaledTargetsShrinkByTheirQualityMode(bool upscale, int mode, int width, int height)
    {
        QualitySettings.RenderPipeline.m_SupportUpscale = upscale;
        QualitySettings.RenderPipeline.m_UpscaleQualityMode = mode;
        var rt = RenderUtil.CreateUpscaleRT(1920, 1080, GraphicsFormat.RGBA8_SRGB, 1)!;
        Assert.Equal((width, height), (rt.Width, rt.Height));
    }

    [Fact]
    public void CreatedTexturesAreMadeWithTheirSamplesAndScalingAndAZeroSizeIsRefused()
    {
        LogUtil.m_ShowLog = true;
        // Dynamic scaling is read from the settings component when the texture is made, so the
        // flag is set before CreateRT.
        Settings(AppSettings.Quality.High).m_UseDynamicScale = true;
        var rt = RenderUtil.CreateRT(64, 32, RenderTextureFormat.ARGBHalf, 4)!;
        Assert.True(rt.IsCreated);
        Assert.Equal((4, true, 0, RenderTextureFormat.ARGBHalf), (rt.AntiAliasing, rt.UseDynamicScale, rt.DepthBits, rt.Format));
        Assert.Contains(Logged, l => l.Text == "CreateRT---抗锯齿等级：4------分辨率: 宽64----高:32");
        // The format may also come as a plain number, the form scripts pass; it is read as a
        // GraphicsFormat and mapped to its RenderTextureFormat.
        Assert.Equal(RenderTextureFormat.RGB111110Float, RenderUtil.CreateRT(8, 8, (int)GraphicsFormat.B10G11R11_Float, 1)!.Format);

        // One refusal per overload: a zero width, a negative height, and a number that names no
        // format. A refusal returns null and logs an error instead of throwing.
        Assert.Null(RenderUtil.CreateRT(0, 32, RenderTextureFormat.Default, 1));
        Assert.Null(RenderUtil.CreateRT(16, -1, GraphicsFormat.RGBA8_SRGB, 1));
        Assert.Null(RenderUtil.CreateRT(16, 16, 99, 1));
        // The level filter matters, because the line logged for a successful creation starts with
        // CreateRT too.
        Assert.Equal(3, Logged.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("CreateRT", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The digits follow the order circle, ellipse, rectangle, rhombus, squircle, animation, so
    /// mode 3 lights the third. Mode 9 names no shape and leaves the keyword that was already on.
    /// </summary>
    [Theory]
    [InlineData(0, "000000", "")]
    [InlineData(1, "100000", "_CIRCLE_ON")]
    [InlineData(3, "001000", "_RECTANGLE_ON")]
    [InlineData(6, "000001", "_ANIM_ON")]
    [InlineData(9, "000000", "_ELLIPSE_ON")]
    public void MaskModesSetTheShapesFloatAndKeyword(int mode, string floats, string keywords)
    {
        var shader = Shader.Register(new ShaderDescriptor("Test/Mask") { Keywords = ["_CIRCLE_ON", "_ELLIPSE_ON", "_RECTANGLE_ON", "_RHOMBUS_ON", "_SQUIRCLE_ON", "_ANIM_ON"] });
        var m = new Material(shader);
        // A keyword left over from an earlier mode: modes 0, 1, 3 and 6 must switch it off.
        m.EnableKeyword("_ELLIPSE_ON");
        foreach (var name in (string[])["_CircleOn", "_EllipseOn", "_RectangleOn", "_RhombusOn", "_SquircleOn", "_AnimationOn"]) m.SetFloat(name, 0.5f);
        RenderUtil.SetUIMaskMode(m, mode);
        // A digit is 1 only where the float is exactly 1, so a float set to 0 and one left at the
        // seeded 0.5 both show as 0.
        var shown = string.Concat(((string[])["_CircleOn", "_EllipseOn", "_RectangleOn", "_RhombusOn", "_SquircleOn", "_AnimationOn"]).Select(n => m.GetFloat(n) == 1f ? "1" : "0"));
        Assert.Equal(floats, shown);
        Assert.Equal(keywords, string.Join(" ", m.ShaderKeywords.Order()));
        // A null material must be ignored, not throw.
        RenderUtil.SetUIMaskMode(null, 1);
    }

    [Theory]
    [InlineData(AppSettings.Quality.Medium, 1, 4)]
    [InlineData(AppSettings.Quality.High, 4, 2)]
    [InlineData(AppSettings.Quality.Ultra, 4, 2)]
    public void MultisamplingAndLightsAreRaisedOnlyOnTheHighTiers(AppSettings.Quality quality, int msaa, int lights)
    {
        Settings(quality);
        // Seeded with 2 so that both outcomes show as a change: Medium forces it down to 1, the
        // higher tiers raise it to 4. The light count is not seeded, so the 4 expected on Medium
        // is what the pipeline held already.
        QualitySettings.RenderPipeline.MsaaSampleCount = 2;
        RenderUtil.SetMSAA(4);
        RenderUtil.SetMaxAdditionalLightsCount(2);
        Assert.Equal(msaa, QualitySettings.RenderPipeline.MsaaSampleCount);
        Assert.Equal(lights, QualitySettings.RenderPipeline.MaxAdditionalLightsCount);
        // The getter answers from the per-object limit: it gives 3 here although the count set
        // above was 2 or 4.
        QualitySettings.RenderPipeline.m_AdditionalLightsPerObjectLimit = 3;
        Assert.Equal(3, RenderUtil.GetMaxAdditionalLightsCount());
        // The argument is inverted on its way in: enabling with false sets the flag that forces
        // the prepass off.
        RenderUtil.EnableDepthPrepass(false);
        Assert.True(QualitySettings.RenderPipeline.m_ForceDisableDepthPrepass);
    }

    [Fact]
    public void WithoutDisplaySettingsMultisamplingStaysOff()
    {
        QualitySettings.RenderPipeline.MsaaSampleCount = 4;
        RenderUtil.SetMSAA(4);
        Assert.Equal(1, QualitySettings.RenderPipeline.MsaaSampleCount);
    }

    [Fact]
    public void CameraPresetsTurnTheSceneTexturesOffAndSetWhatEachCameraNeeds()
    {
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        var data = ui.SceneObject.AddComponent<AdditionalCameraData>();
        RenderUtil.SetUICameraData(ui);
        // The flags are joined with "or", so the assertion holds only when all five are off.
        Assert.False(data.RequiresDepthTexture || data.RequiresOpaqueTexture || data.RequiresTransparentTexture || data.RenderShadows || ui.AllowMsaa);
        Assert.Equal(AntialiasingMode.None, data.Antialiasing);

        var model = new SceneObject("ModelCamera").AddComponent<Camera>();
        // The model camera starts out orthographic, clearing depth only and without
        // post-processing, the opposite of what the preset must leave behind.
        model.Orthographic = true;
        model.ClearFlags = CameraClearFlags.Depth;
        var modelData = model.SceneObject.AddComponent<AdditionalCameraData>();
        modelData.RenderPostProcessing = false;
        RenderUtil.SetModelCameraData(model, allowMSAA: false);
        Assert.False(modelData.RequiresTransparentTexture);
        Assert.True(modelData.RenderShadows && modelData.RenderPostProcessing);
        Assert.Equal((false, CameraClearFlags.SolidColor, false, false), (model.AllowMsaa, model.ClearFlags, model.Orthographic, model.UseOcclusionCulling));

        // Without the pipeline data only the camera's own settings change.
        var bare = new SceneObject("bare").AddComponent<Camera>();
        RenderUtil.SetUICameraData(bare);
        Assert.False(bare.AllowMsaa);
        RenderUtil.SetUICameraData(null);
        RenderUtil.SetModelCameraData(null, true);
    }

    [Fact]
    public void ScriptsReachTheUtilitiesThroughTheBinding()
    {
        // The tier must exist before the script calls SetMSAA, or the last assertion would see 1.
        // Upscale mode 3 halves the size, so 200x100 comes back as 100x50, and a refused texture
        // reaches Lua as nil.
        Settings(AppSettings.Quality.High);
        QualitySettings.RenderPipeline.m_SupportUpscale = true;
        QualitySettings.RenderPipeline.m_UpscaleQualityMode = 3;
        var answer = Eval("""
            local R = CS.GameFramework.RenderUtil
            R.SetMSAA(4)
            local rt = R.CreateUpscaleRT(200, 100, R.GetRTColorFormatA(), 1)
            local none = R.CreateRT(0, 0, 1, 1)
            return tostring(rt.Width) .. "x" .. tostring(rt.Height) .. " " .. tostring(none) .. " " .. tostring(R.IsMaliGpu())
            """);
        Assert.Equal("100x50 nil false", answer);
        Assert.Equal(4, QualitySettings.RenderPipeline.MsaaSampleCount);
    }
}
