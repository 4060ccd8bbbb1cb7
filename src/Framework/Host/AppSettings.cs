/*
 * Turns the scripts' level and switch calls into writes on the engine's global quality settings,
 * the screen and whichever pipeline asset is current. Creation records the screen size and applies
 * the default shadow record; start-up finds the main camera and settles the batcher. After that,
 * the frame step polls for size changes and adjusts the buffer scale, while resolution requests
 * wait in fields until the late-frame step. Because the switches live on the pipeline asset, a
 * tier change also changes which asset later setters write to. The static shadow level indexes
 * three parallel record lists, and the helper class at the end builds those lists and the tier
 * assets.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The device-dependent rendering and display choices: quality tier and pipeline asset, shadows, frame rate and
/// vertical sync, anti-aliasing, render scale and dynamic resolution, the post-effect switches, the resolution after
/// a window resize, particle quality and the afterimage limit. The scripts decide; every setter applies at once and
/// nothing is persisted here.
/// </summary>
[ScriptBound]
public partial class AppSettings : Behaviour
{
    /// <summary>
    /// The values from 0 up double as indexes into pipelineAssets; None is negative, so
    /// SetPipelineAsset ignores it.
    /// </summary>
    public enum Quality { None = -1, Low = 0, Medium = 1, High = 2, Ultra = 3 }

    public enum QUALITY_LEVEL { Low = 0, Medium = 1, High = 2, Ultra = 3 }

    public enum TargetFrameRate { _30 = 30, _45 = 45, _60 = 60 }

    public enum VSync { DontSync = 0, EveryVBlank = 1, EverySecondBlank = 2 }

    /// <summary>
    /// Used unanchored, so it is found anywhere inside a longer version string; a version string
    /// naming 3.1 or 3.2 does not match.
    /// </summary>
    private const string OpenGlEs30Pattern = "OpenGL ES 3.0";

    // --- shared with the other readers ---

    public static AppSettings? Instance { get; private set; }
    /// <summary>
    /// Static, so it outlives a scene's camera; users check that it is still alive, and
    /// OnSceneLoaded looks for a replacement.
    /// </summary>
    public static Camera? MainCamera;
    /// <summary>
    /// Index into the high, default and grass shadow lists. SetShadowQuality stores a level only if
    /// the high list has it, and the other users check the range of their own list again.
    /// </summary>
    public static int m_ShadowQuality;
    public static int m_ParticleQuality;

    // --- authored (the host object's values) ---

    public List<RenderPipelineAsset?> pipelineAssets = QualityTierDefaults.PipelineAssets();
    public TargetFrameRate targetFrameRate = TargetFrameRate._60;
    public Quality qualityLevel = Quality.Ultra;
    public bool variableResolution = true;
    /// <summary>
    /// Splits the scaling between the axes: 0 scales the width alone, 0.5 scales both fully, 1
    /// scales the height alone.
    /// </summary>
    public float axisBias = 0.5f;
    /// <summary>
    /// Floor for the dynamic scale. SetVariableResolution caps it at 1, because Math.Clamp throws
    /// when its minimum exceeds its maximum.
    /// </summary>
    public float minScale = 0.5f;
    /// <summary>
    /// Indexed by shadow level, like the two lists below; a null entry leaves the settings already
    /// in force.
    /// </summary>
    public List<ShadowQualitySetting?> highQulityShadowSettings = QualityTierDefaults.HighShadows();
    public List<ShadowQualitySetting?> defaultQulityShadowSettings = QualityTierDefaults.DefaultShadows();
    public List<GPUGrassShadowQualitySetting?> gpuGrassShadowQulitySettings = QualityTierDefaults.GrassShadows();
    public int PlatformWidth;
    public int PlatformHeight;

    // --- run time ---

    public int OriginalWidth;
    public int OriginalHeight;
    public AdditionalCameraData? cameraData;
    /// <summary>
    /// Starts false, so size changes go unreported until SetResolutionWidthHeight has been called.
    /// </summary>
    public bool m_IsCanCheckScreenSize;
    public int m_OldScreenWidth;
    public int m_OldScreenHeight;
    public int m_TargetScreenWidth;
    public int m_TargetScreenHeight;
    /// <summary>
    /// Marks the target size as pending. Several requests before the late-frame step collapse into
    /// one change, to the last size given.
    /// </summary>
    public bool m_IsUpdateResolution;
    public int reflectionLevel = 1;
    public int m_MaxGhostCount = 3;
    /// <summary>
    /// When false, SetVariableResolution leaves the camera and buffers as they are;
    /// variableResolution is tested first and switches the camera's flag off instead.
    /// </summary>
    public bool m_UseDynamicScale = true;

    public Quality QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = value;
    }

    public bool IsCanCheckScreenSize => m_IsCanCheckScreenSize;

    /// <summary>
    /// Looked up again on each use, so a setter reaches the asset current at that moment. Values
    /// written to the previous tier's asset do not carry over.
    /// </summary>
    private static RenderPipelineAsset Asset => QualitySettings.RenderPipeline;

    // --- lifecycle ---

    protected override void OnCreated()
    {
        Instance = this;
        reflectionLevel = 1;
        // Seeding the old size together with the original one keeps the first size comparison from
        // seeing a change that never happened.
        m_OldScreenWidth = OriginalWidth = Screen.Width;
        m_OldScreenHeight = OriginalHeight = Screen.Height;
        (PlatformWidth, PlatformHeight) = PlatformSize(Screen.Width, Screen.Height);
        Application.TargetFrameRate = 60;
        // The level is static, so this applies the default record for a level kept from an earlier
        // instance, or for 0 at first.
        RevertShadowData();
    }

    protected override void OnStart()
    {
        // The host outlives scene loads while scene cameras may not, hence the camera lookup in
        // OnSceneLoaded.
        SceneObject.KeepAcrossLoads(SceneObject);
        MainCamera = FindMainCamera();
        if (MainCamera is not null) cameraData = MainCamera.SceneObject.GetComponent<AdditionalCameraData>();
        SetSRPBatcherEnable(true);
        // Runs after the general enable, so the exception wins. A missing version string becomes
        // empty, does not match and leaves the batcher on.
        if (Regex.IsMatch(SystemInfo.GraphicsDeviceVersion ?? string.Empty, OpenGlEs30Pattern)) SetSRPBatcherEnable(false);
    }

    protected override void OnEnabled() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisabled()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        RevertShadowData();
    }

    protected override void OnDestroyed()
    {
        // Removing a handler that OnDisabled has already removed does nothing, so the repeat is
        // harmless.
        SceneManager.SceneLoaded -= OnSceneLoaded;
        ReleaseRenderers();
        // Clears the reference only if it is still this object; a later instance that has taken
        // over stays registered.
        if (Instance == this) Instance = null;
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        // A camera that is still valid is kept. If none is found the method stops here, and the
        // next scene load tries again.
        if (EngineObject.IsNull(MainCamera)) MainCamera = FindMainCamera();
        if (MainCamera is null) return;
        if (EngineObject.IsNull(cameraData)) cameraData = MainCamera.SceneObject.GetComponent<AdditionalCameraData>();
        // Resets the camera's own anti-aliasing mode at each load; the MSAA sample count sits on
        // the pipeline asset and is not touched.
        if (cameraData is not null) cameraData.Antialiasing = AntialiasingMode.None;
    }

    private static Camera? FindMainCamera() => Camera.Main;

    protected override void OnFrame()
    {
        if (m_IsCanCheckScreenSize && (Screen.Width != m_OldScreenWidth || Screen.Height != m_OldScreenHeight))
        {
            // The new size is stored before the callback runs, so one change is reported once,
            // even if the callback throws.
            m_OldScreenWidth = Screen.Width;
            m_OldScreenHeight = Screen.Height;
            LuaUtils.ChangeScreenWidthHeightCallback(m_OldScreenWidth, m_OldScreenHeight);
        }
        SetVariableResolution();
        EnsureRenderer();
    }

    protected override void OnLateFrame()
    {
        if (!m_IsUpdateResolution) return;
        // Cleared before the size is applied, so a request raised during that call stays pending
        // for the next late frame.
        m_IsUpdateResolution = false;
        Screen.SetResolution(m_TargetScreenWidth, m_TargetScreenHeight, true, 60);
        LogUtil.Log(string.Create(CultureInfo.InvariantCulture, $"SetResolution width:{m_TargetScreenWidth} height:{m_TargetScreenHeight}"));
    }

    // --- tiers ---

    public void SetQualityLevel(int level)
    {
        // An unlisted level matches no case and keeps the current tier, which is then applied
        // again: 7 while on High reapplies High.
        switch (level)
        {
            case 0: qualityLevel = Quality.Low; QualitySettings.GlobalMaximumShaderLod = 200; break;
            case 1: qualityLevel = Quality.Medium; QualitySettings.GlobalMaximumShaderLod = 200; break;
            case 2: qualityLevel = Quality.High; QualitySettings.GlobalMaximumShaderLod = 300; break;
            case 3: qualityLevel = Quality.Ultra; QualitySettings.GlobalMaximumShaderLod = 300; break;
        }
        // The asset switch comes before the two flag writes below; written earlier, the flags
        // would land on the outgoing asset. Shadow records are not reapplied here, so the asset
        // switched to keeps the shadow values it already holds.
        SetPipelineAsset((int)qualityLevel);
        QualitySettings.SetQualityLevel((int)qualityLevel, true);
        Asset.m_IsFastBloom = true;
        Asset.m_IsPostProcessingEnable = true;
    }

    public void SetPipelineAsset(int level)
    {
        // An index outside the list, or a null entry, leaves the current pipeline in place.
        if (level < 0 || level >= pipelineAssets.Count) return;
        if (pipelineAssets[level] is { } asset) QualitySettings.RenderPipeline = asset;
    }

    // --- frame rate and sync ---

    public void SetTargetFrameRate(int fps) => Application.TargetFrameRate = fps;

    /// <summary>
    /// Reads the frame rate at the time of the call: a target of 30 waits for every second blank,
    /// other targets for each one. A later SetTargetFrameRate does not recompute this, so set the
    /// frame rate first.
    /// </summary>
    public void SetVSyncEnable(bool enable)
        => QualitySettings.VSyncCount = !enable ? 0 : Application.TargetFrameRate == 30 ? 2 : 1;

    public int GetVSyncEnable() => QualitySettings.VSyncCount;

    // --- pipeline switches ---

    public void SetSRPBatcherEnable(bool enable) => Asset.UseShaderBatcher = enable;

    public void SetIsFastBloom(bool enable) => Asset.m_IsFastBloom = enable;

    public void SetDistortion(bool enable)
    {
        // The distortion switch and the transparent texture request are kept in step;
        // GetDistortionEnable reads back only the switch.
        Asset.m_RequireTransparentTexture = enable;
        Asset.m_IsDistortionEnable = enable;
    }

    public void SetDistortionLevel(int level) => SetDistortion(level is 1 or 2 or 3);

    public bool GetDistortionEnable() => Asset.m_IsDistortionEnable;

    public void SetCameraBlurEnable(bool enable) => Asset.m_IsRadiusBlurEnable = enable;

    /// <summary>
    /// Level 1 leaves the blur off, unlike distortion, which starts at 1.
    /// </summary>
    public void SetCameraBlurLevel(int level) => SetCameraBlurEnable(level is 2 or 3);

    public bool GetCameraBlurEnable() => Asset.m_IsRadiusBlurEnable;

    public void SetBloomEnable(bool enable) => Asset.m_IsBloomEnable = enable;

    /// <summary>
    /// Level 0 also turns bloom on; only values outside 0 to 3 turn it off.
    /// </summary>
    public void SetBloomLevel(int level) => SetBloomEnable(level is >= 0 and <= 3);

    public bool GetBloomEnable() => Asset.m_IsBloomEnable;

    public void SetFastMobileDOFEnable(bool enable) => Asset.m_IsFastMobileDOFEnable = enable;

    public bool GetFastMobileDOFEnable() => Asset.m_IsFastMobileDOFEnable;

    public void SetPostProcessingEnable(bool enable) => Asset.m_IsPostProcessingEnable = enable;

    /// <summary>Every level turns post-processing on; the level itself picks nothing here.</summary>
    public void SetPostProcessingLevel(int level) => SetPostProcessingEnable(true);

    public bool GetPostProcessingEnable() => Asset.m_IsPostProcessingEnable;

    public bool GetOutlineEnable() => Asset.m_IsOutlineEnable;

    // --- anti-aliasing ---

    /// <summary>MSAA on or off; <paramref name="quality"/> is accepted for the scripts and not consulted.</summary>
    public void SetAntialiasingEnable(bool enable, int quality = 0)
        => Asset.MsaaSampleCount = !enable ? 1 : RenderUtil.IsHuaWei() ? 4 : 2;

    /// <summary>
    /// Levels 1, 2 and 3 give 4, 4 and 4 samples where IsHuaWei holds, and 2, 2 and 4 elsewhere.
    /// Other levels give 1, which GetAntialiasingEnable reports as off.
    /// </summary>
    public void SetAntialiasingLevel(int level)
    {
        if (RenderUtil.IsHuaWei()) Asset.MsaaSampleCount = level is 1 or 2 or 3 ? 4 : 1;
        else Asset.MsaaSampleCount = level switch { 3 => 4, 1 or 2 => 2, _ => 1 };
    }

    public bool GetAntialiasingEnable() => Asset.MsaaSampleCount != 1;

    // --- shadows ---

    public void SetShadowQuality(int level)
    {
        // An out-of-range level changes neither the stored level nor the main shadows; the grass
        // record of the stored level is still applied again.
        if (level >= 0 && level < highQulityShadowSettings.Count)
        {
            m_ShadowQuality = level;
            ApplyShadowSetting(highQulityShadowSettings[level]);
        }
        ApplyGrassShadowSetting();
    }

    public int GetShadowQuality() => m_ShadowQuality;

    /// <summary>
    /// Applies the high record of the stored level without changing the level, and RevertShadowData
    /// undoes it with the default record. At level 2 that moves between 4096 at distance 100 and
    /// 2048 at distance 80.
    /// </summary>
    public void SetBestShadow()
    {
        if (m_ShadowQuality >= 0 && m_ShadowQuality < highQulityShadowSettings.Count) ApplyShadowSetting(highQulityShadowSettings[m_ShadowQuality]);
        ApplyGrassShadowSetting();
    }

    public void RevertShadowData()
    {
        if (m_ShadowQuality >= 0 && m_ShadowQuality < defaultQulityShadowSettings.Count) ApplyShadowSetting(defaultQulityShadowSettings[m_ShadowQuality]);
        ApplyGrassShadowSetting();
    }

    /// <summary>
    /// Copies the whole record onto the current asset, held in a local so that all the values land
    /// on the same one. A null record changes nothing.
    /// </summary>
    private static void ApplyShadowSetting(ShadowQualitySetting? s)
    {
        if (s is null) return;
        var asset = Asset;
        asset.SupportsMainLightShadows = s.supportShadow;
        asset.MainLightShadowmapResolution = s.shadowResolution;
        asset.ShadowDistance = s.maxShadowDistance;
        asset.ShadowCascadeOption = s.cascadesOption;
        asset.Cascade2Split = s.cascade2Split;
        asset.Cascade4Split = s.cascade4Split;
        asset.ShadowNormalBias = s.normalBias;
        asset.ShadowDepthBias = s.depthBias;
    }

    private void ApplyGrassShadowSetting()
    {
        if (m_ShadowQuality >= 0 && m_ShadowQuality < gpuGrassShadowQulitySettings.Count && gpuGrassShadowQulitySettings[m_ShadowQuality] is { } grass)
            GrassGPUInstancingManager.Instance.m_GrassShadowQualitySettins = grass;
    }

    // --- particles, afterimages, reflections ---

    public void SetParticleQuality(int quality) => m_ParticleQuality = quality;

    public int GetParticleQuality() => m_ParticleQuality;

    [ScriptHidden]
    public Quality GetParticleQuality2() => (Quality)m_ParticleQuality;

    public void SetMaxGhostCount(int count) => m_MaxGhostCount = count;

    public int GetMaxGhostCout() => m_MaxGhostCount;

    /// <summary>
    /// Out-of-range levels are pulled to the nearest end: 5 is stored as 2, and -1 as 0.
    /// </summary>
    public void SetReflectionLevel(int level) => reflectionLevel = Math.Clamp(level, 0, 2);

    public int GetRelectionLevel() => reflectionLevel;

    // --- render scale and dynamic resolution ---

    public void SetRenderScale(float scale) => Asset.RenderScale = scale;

    public float GetRenderScale() => Asset.RenderScale;

    [ScriptHidden]
    public bool UseDynamicScale() => m_UseDynamicScale;

    /// <summary>One step of dynamic resolution: a frame slower than the target frame rate costs 0.1 of the scale.</summary>
    public void SetVariableResolution()
    {
        var camera = MainCamera;
        if (camera is null || !camera.IsAlive) return;
        if (!variableResolution)
        {
            camera.AllowDynamicResolution = false;
            return;
        }
        if (!m_UseDynamicScale) return;
        camera.AllowDynamicResolution = true;
        var target = Application.TargetFrameRate;
        // Without a frame-rate target no frame is late.
        var slow = target > 0 && Time.UnscaledDeltaTime > 1f / target;
        // The reduced scale is never written back to the asset, so slow frames do not add up. With
        // a render scale of 1 and a target of 60, a 20 ms frame exceeds 16.7 ms and gives 0.9; the
        // next fast frame returns to 1.
        var renderScale = Asset.RenderScale;
        // Keeps the result between the floor and 1: 0.55 on a slow frame drops to 0.45 and is
        // raised to a minScale of 0.5.
        var scale = Math.Clamp(slow ? renderScale - 0.1f : renderScale, Math.Min(minScale, 1f), 1f);
        // With a scale of 0.9 and an axisBias of 0.75, the width is blended halfway to 0.95 and
        // the height fully to 0.9.
        var widthFactor = Lerp(1f, scale, Clamp01((1f - axisBias) * 2f));
        var heightFactor = Lerp(1f, scale, Clamp01(axisBias * 2f));
        ScalableBuffers.ResizeBuffers(widthFactor, heightFactor);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// NaN needs its own case because Math.Clamp would pass it through into the buffer size.
    /// </summary>
    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    // --- resolution ---

    /// <summary>Records a pending resolution change and allows screen-size watching.</summary>
    public void SetResolutionWidthHeight(int w, int h)
    {
        m_TargetScreenWidth = w;
        m_TargetScreenHeight = h;
        m_IsUpdateResolution = true;
        m_IsCanCheckScreenSize = true;
    }

    /// <summary>After a window resize: records the change only once watching was allowed.</summary>
    [ScriptHidden]
    public void SetResolutionWidthHeightByChangeWindow(int w, int h)
    {
        if (!m_IsCanCheckScreenSize) return;
        m_TargetScreenWidth = w;
        m_TargetScreenHeight = h;
        m_IsUpdateResolution = true;
    }

    public int GetOriginalWidth() => OriginalWidth;

    public int GetOriginalHeigh() => OriginalHeight;

    /// <summary>
    /// The display's landscape size: the screen, or on the listed Mali devices the display metrics (scaled by 1.5
    /// at density 2), with the longer side as the width.
    /// </summary>
    internal static (int Width, int Height) PlatformSize(int screenWidth, int screenHeight)
    {
        int w = screenWidth, h = screenHeight;
        if (RenderUtil.IsHuaWei())
        {
            // Here the measured pixels replace both arguments. For example, 1080 by 2340 at
            // density 2 becomes 1620 by 3510, and the swap below returns 3510 by 1620.
            var m = GameJavaHelper.GetRealMetricesDesity();
            var factor = m.density == 2.0f ? 1.5f : 1f;
            w = (int)(m.widthPixels * factor);
            h = (int)(m.heightPixels * factor);
        }
        return w < h ? (h, w) : (w, h);
    }

    // --- camera hooks (shaped for the before-camera-render event; the framework does not subscribe them) ---

    /// <summary>Full detail for the main, scene-view and reflection cameras, half for the others.</summary>
    public static void SetMaxLod(RenderContext? context, Camera camera)
    {
        // The LOD bias is a global setting, so it has to be set anew for each camera; otherwise
        // one camera's value would carry over to the next.
        var full = camera == MainCamera || camera.CameraType is CameraType.SceneView or CameraType.Reflection;
        QualitySettings.LodBias = full ? 1f : 0.5f;
    }

    [ScriptHidden]
    public void UpdateRenderScale(RenderContext? context, Camera camera)
    {
        if (camera.CameraType == CameraType.Game && Application.IsMobilePlatform) Asset.RenderScale = 1f;
    }
}

/// <summary>The tier and shadow records authored on the host object: one pipeline asset per tier, one shadow record per shadow level.</summary>
internal static class QualityTierDefaults
{
    /// <summary>
    /// List order must follow the Quality values 0 to 3, since SetPipelineAsset indexes by them.
    /// Each call builds new assets.
    /// </summary>
    public static List<RenderPipelineAsset?> PipelineAssets() =>
    [
        Tier("Low", 0.75f, 1, hdr: false, 1024, 40f, ShadowCascadesOption.NoCascades, effects: false),
        Tier("Medium", 0.85f, 1, hdr: true, 2048, 60f, ShadowCascadesOption.NoCascades, effects: false),
        Tier("High", 1f, 2, hdr: true, 2048, 80f, ShadowCascadesOption.TwoCascades, effects: true),
        Tier("Ultra", 1f, 4, hdr: true, 4096, 100f, ShadowCascadesOption.FourCascades, effects: true),
    ];

    public static List<ShadowQualitySetting?> HighShadows() =>
    [
        Shadow(2048, 50f, ShadowCascadesOption.NoCascades),
        Shadow(2048, 80f, ShadowCascadesOption.TwoCascades),
        Shadow(4096, 100f, ShadowCascadesOption.TwoCascades),
        Shadow(4096, 150f, ShadowCascadesOption.FourCascades),
    ];

    /// <summary>
    /// Same levels as HighShadows with smaller or equal maps and shorter distances; keep both lists
    /// the same length so each level has a record to revert to.
    /// </summary>
    public static List<ShadowQualitySetting?> DefaultShadows() =>
    [
        Shadow(1024, 40f, ShadowCascadesOption.NoCascades),
        Shadow(2048, 60f, ShadowCascadesOption.NoCascades),
        Shadow(2048, 80f, ShadowCascadesOption.TwoCascades),
        Shadow(2048, 100f, ShadowCascadesOption.TwoCascades),
    ];

    /// <summary>
    /// Level 0 turns terrain shadows off; the higher levels differ only in the light sampling step.
    /// </summary>
    public static List<GPUGrassShadowQualitySetting?> GrassShadows() =>
    [
        Grass(false, GPUGrassShadowQualitySetting.LightDownSampling.ResolutionX1_4),
        Grass(true, GPUGrassShadowQualitySetting.LightDownSampling.ResolutionX1_4),
        Grass(true, GPUGrassShadowQualitySetting.LightDownSampling.ResolutionX1_2),
        Grass(true, GPUGrassShadowQualitySetting.LightDownSampling.ResolutionX1_1),
    ];

    /// <summary>
    /// One effects flag drives distortion, its transparent texture, radius blur and the mobile
    /// depth of field together. Post-processing and fast bloom are not set here; SetQualityLevel
    /// turns them on after switching.
    /// </summary>
    private static RenderPipelineAsset Tier(string name, float scale, int msaa, bool hdr, int shadowMap, float distance, ShadowCascadesOption cascades, bool effects) => new(name)
    {
        RenderScale = scale,
        MsaaSampleCount = msaa,
        SupportsHDR = hdr,
        MainLightShadowmapResolution = shadowMap,
        ShadowDistance = distance,
        ShadowCascadeOption = cascades,
        m_IsBloomEnable = true,
        m_IsOutlineEnable = true,
        m_IsDistortionEnable = effects,
        m_RequireTransparentTexture = effects,
        m_IsRadiusBlurEnable = effects,
        m_IsFastMobileDOFEnable = effects,
    };

    /// <summary>
    /// Shadow support, cascade splits and biases keep the record type's own defaults, and
    /// ApplyShadowSetting copies those to the asset as well.
    /// </summary>
    private static ShadowQualitySetting Shadow(int resolution, float distance, ShadowCascadesOption cascades)
        => new() { shadowResolution = resolution, maxShadowDistance = distance, cascadesOption = cascades };

    private static GPUGrassShadowQualitySetting Grass(bool on, GPUGrassShadowQualitySetting.LightDownSampling sampling)
        => new() { supportTerrainShadow = on, TerrainLightDownSampling = sampling };
}
