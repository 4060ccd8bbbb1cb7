using System.Globalization;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Rendering helpers for the scripts, the interface and the display settings: render-texture formats and creation
/// (with an optional upscaling scale), the interface mask shapes, light and multisampling limits by quality tier,
/// camera presets and device checks. Everything here reads or sets the pipeline asset in use.
/// </summary>
[Engine.Scripting.ScriptBound]
public static partial class RenderUtil
{
    private static readonly int CircleOnId = Shader.PropertyToID("_CircleOn");
    private static readonly int EllipseOnId = Shader.PropertyToID("_EllipseOn");
    private static readonly int RectangleOnId = Shader.PropertyToID("_RectangleOn");
    private static readonly int RhombusOnId = Shader.PropertyToID("_RhombusOn");
    private static readonly int SquircleOnId = Shader.PropertyToID("_SquircleOn");
    private static readonly int AnimationOnId = Shader.PropertyToID("_AnimationOn");

    private static readonly int[] MaskIds = [CircleOnId, EllipseOnId, RectangleOnId, RhombusOnId, SquircleOnId, AnimationOnId];
    private static readonly string[] MaskKeywords = ["_CIRCLE_ON", "_ELLIPSE_ON", "_RECTANGLE_ON", "_RHOMBUS_ON", "_SQUIRCLE_ON", "_ANIM_ON"];

    /// <summary>The size factor of upscaled targets by quality mode 0..3.</summary>
    public static readonly float[] UpscaleScales = [0.77f, 0.67f, 0.59f, 0.5f];

    private static RenderPipelineAsset Asset => QualitySettings.RenderPipeline;

    private static bool HighTier => AppSettings.Instance is { qualityLevel: AppSettings.Quality.High or AppSettings.Quality.Ultra };

    // --- formats ---

    /// <summary>With HDR: packed 11/11/10 floats when blendable, else half floats when blendable, else 8-bit sRGB; without HDR 8-bit sRGB.</summary>
    public static GraphicsFormat GetRTColorFormat()
    {
        if (!Asset.SupportsHDR) return GraphicsFormat.RGBA8_SRGB;
        if (GraphicsFormats.IsBlendable(GraphicsFormat.B10G11R11_Float)) return GraphicsFormat.B10G11R11_Float;
        return GraphicsFormats.IsBlendable(GraphicsFormat.RGBA16_Float) ? GraphicsFormat.RGBA16_Float : GraphicsFormat.RGBA8_SRGB;
    }

    /// <summary>With HDR: the default HDR format when supported, else half floats when supported, else the default; without HDR the default.</summary>
    public static RenderTextureFormat GetRTColorFormat2()
    {
        if (!Asset.SupportsHDR) return RenderTextureFormat.Default;
        if (GraphicsFormats.IsSupported(RenderTextureFormat.DefaultHDR)) return RenderTextureFormat.DefaultHDR;
        return GraphicsFormats.IsSupported(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;
    }

    /// <summary>Half floats with HDR when blendable; else 8-bit sRGB.</summary>
    public static GraphicsFormat GetRTColorFormatA()
        => Asset.SupportsHDR && GraphicsFormats.IsBlendable(GraphicsFormat.RGBA16_Float) ? GraphicsFormat.RGBA16_Float : GraphicsFormat.RGBA8_SRGB;

    /// <summary>The default HDR format of the post chain.</summary>
    public static RenderTextureFormat GetDefaultHDRRenderTextureFormat() => RenderTextureFormat.DefaultHDR;

    // --- render textures ---

    /// <summary>
    /// A render texture without depth, made on the device with its contents discarded; its sample count and dynamic
    /// scaling as asked. The caller owns it. A size below one pixel is refused (null, an error line).
    /// </summary>
    public static RenderTexture? CreateRT(int width, int height, RenderTextureFormat format, int antiAliasing)
    {
        if (width <= 0 || height <= 0)
        {
            LogUtil.LogError(string.Create(CultureInfo.InvariantCulture, $"CreateRT refused {width}x{height}"));
            return null;
        }
        if (!Enum.IsDefined(format))
        {
            LogUtil.LogError(string.Create(CultureInfo.InvariantCulture, $"CreateRT: {(int)format} is no format"));
            return null;
        }
        var rt = new RenderTexture(width, height, 0, format, "CreateRT")
        {
            AntiAliasing = antiAliasing,
            UseDynamicScale = AppSettings.Instance?.m_UseDynamicScale ?? false,
        };
        LogUtil.Log(string.Create(CultureInfo.InvariantCulture, $"CreateRT---抗锯齿等级：{rt.AntiAliasing}------分辨率: 宽{width}----高:{height}"));
        rt.Create();
        rt.DiscardContents();
        return rt;
    }

    public static RenderTexture? CreateRT(int width, int height, GraphicsFormat format, int antiAliasing)
        => CreateRT(width, height, GraphicsFormats.ToRenderTextureFormat(format), antiAliasing);

    /// <summary>The same with the format's number (a <see cref="GraphicsFormat"/>); an unknown number is refused.</summary>
    public static RenderTexture? CreateRT(int width, int height, int format, int antiAliasing)
    {
        if (!Enum.IsDefined((GraphicsFormat)format) || format == (int)GraphicsFormat.None)
        {
            LogUtil.LogError(string.Create(CultureInfo.InvariantCulture, $"CreateRT: {format} is no format"));
            return null;
        }
        return CreateRT(width, height, (GraphicsFormat)format, antiAliasing);
    }

    /// <summary>A target for upscaling: with upscaling on and a quality mode 0..3, scaled down by that mode's factor (floored).</summary>
    public static RenderTexture? CreateUpscaleRT(int width, int height, GraphicsFormat format, int antiAliasing)
    {
        var s = 1f;
        var asset = Asset;
        if (asset.m_SupportUpscale && asset.m_UpscaleQualityMode is >= 0 and <= 3) s = UpscaleScales[asset.m_UpscaleQualityMode];
        return CreateRT((int)MathF.Floor(s * width), (int)MathF.Floor(s * height), format, antiAliasing);
    }

    // --- interface masks ---

    /// <summary>
    /// Shape of an interface mask: 0 none, 1 circle, 2 ellipse, 3 rectangle, 4 rhombus, 5 squircle, 6 animation. The
    /// shape's float goes to 1 and the others to 0, with the keywords to match; another mode zeroes the floats and
    /// leaves the keywords.
    /// </summary>
    public static void SetUIMaskMode(Material? material, int mode)
    {
        if (EngineObject.IsNull(material)) return;
        for (var i = 0; i < MaskIds.Length; i++) material!.SetFloat(MaskIds[i], mode == i + 1 ? 1f : 0f);
        if (mode is < 0 or > 6) return;
        for (var i = 0; i < MaskKeywords.Length; i++)
        {
            if (mode == i + 1) material!.EnableKeyword(MaskKeywords[i]);
            else material!.DisableKeyword(MaskKeywords[i]);
        }
    }

    // --- limits by tier ---

    /// <summary>On the High and Ultra tiers: the number of point lights the lit shaders take.</summary>
    public static void SetMaxAdditionalLightsCount(int count)
    {
        if (HighTier) Asset.MaxAdditionalLightsCount = count;
    }

    public static int GetMaxAdditionalLightsCount() => Asset.m_AdditionalLightsPerObjectLimit;

    /// <summary>Multisampling off, then <paramref name="msaaCount"/> on the High and Ultra tiers.</summary>
    public static void SetMSAA(int msaaCount)
    {
        Asset.MsaaSampleCount = 1;
        if (HighTier) Asset.MsaaSampleCount = msaaCount;
    }

    public static void EnableDepthPrepass(bool enable) => Asset.m_ForceDisableDepthPrepass = !enable;

    // --- camera presets ---

    /// <summary>Interface cameras take no scene textures, no post details, no shadows and no multisampling.</summary>
    public static void SetUICameraData(Camera? uiCamera)
    {
        if (EngineObject.IsNull(uiCamera)) return;
        if (uiCamera!.SceneObject.GetComponent<AdditionalCameraData>() is { } data)
        {
            NoSceneTextures(data);
            data.RenderShadows = false;
        }
        uiCamera.AllowMsaa = false;
    }

    /// <summary>Model cameras take no scene textures and draw shadows and post effects, in perspective over a solid colour.</summary>
    public static void SetModelCameraData(Camera? camera, bool allowMSAA)
    {
        if (EngineObject.IsNull(camera)) return;
        if (camera!.SceneObject.GetComponent<AdditionalCameraData>() is { } data)
        {
            NoSceneTextures(data);
            data.RenderShadows = true;
            data.RenderPostProcessing = true;
        }
        camera.AllowMsaa = allowMSAA;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Orthographic = false;
        camera.UseOcclusionCulling = false;
    }

    private static void NoSceneTextures(AdditionalCameraData data)
    {
        data.RequiresDepthTexture = false;
        data.RequiresOpaqueTexture = false;
        data.RequiresTransparentTexture = false;
        data.StopNaN = false;
        data.Dithering = false;
        data.Antialiasing = AntialiasingMode.None;
    }

    // --- materials ---

    /// <summary>The renderer's own material (made from the shared one on first access), or null.</summary>
    public static Material? GetMaterial(Renderer? renderer) => EngineObject.IsNull(renderer) ? null : renderer!.Material;

    public static Material?[] GetMaterials(Renderer? renderer) => EngineObject.IsNull(renderer) ? [] : renderer!.Materials;
}
