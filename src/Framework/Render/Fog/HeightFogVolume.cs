using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The scene's height fog, on the scene's post-process object: while active it pushes the fog to the shader
/// globals every frame ("_HEIGHT_FOG_ON" and the "_HG_*" values), or the engine fog instead at quality level 0.
/// The scripts replace the setting by one loaded by resource id, or blend between two; the scene's own setting is
/// kept and comes back with <see cref="Reset"/>.
/// </summary>
public sealed class HeightFogVolume : Behaviour
{
    public const string Keyword = "_HEIGHT_FOG_ON";
    internal static readonly int FogColorId = Shader.PropertyToID("_HG_FogColor");
    internal static readonly int HeightParamsId = Shader.PropertyToID("_HeightFogParams");
    internal static readonly int ExpParamsId = Shader.PropertyToID("_HG_ExpFogParams");
    internal static readonly int DistanceMaskId = Shader.PropertyToID("_HG_FogDistanceMaskParams");
    internal static readonly int SunColorId = Shader.PropertyToID("_HG_SunColor");
    internal static readonly int LightDirId = Shader.PropertyToID("_HG_CustomLightDir");

    public bool isActive = true;
    public HeightFogSetting? m_HeightFogSetting;
    public bool isHeightFog = true;
    public HeightFogSetting? m_StartHeightFogSetting;
    public HeightFogSetting? m_EndHeightFogSetting;
    public HeightFogSetting? m_DefaultHeightFogSetting;
    public readonly HashSet<int> m_LoadedKeys = [];
    public bool isSetValueFromInspector;

    // The component's own copies of the fog values, used while isSetValueFromInspector is set.
    public readonly HeightFogSetting m_InspectorValues = new();

    protected override void OnCreated() => m_HeightFogSetting ??= new HeightFogSetting();

    protected override void OnEnabled() => Push();

    protected override void OnFrame() => Push();

    // The fog goes with its scene: no later frame draws with this scene's values, and the settings it loaded go back
    // (the scene's own setting returns; a blend's loaded end is dropped with its key).
    protected override void OnDisabled()
    {
        Shader.DisableKeyword(Keyword);
        Reset();
        m_EndHeightFogSetting = null;
        ReleaseLoaded();
    }

    protected override void OnDestroyed() => ReleaseLoaded();

    private void ReleaseLoaded()
    {
        if (m_LoadedKeys.Count == 0) return;
        foreach (var key in m_LoadedKeys) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        m_LoadedKeys.Clear();
    }

    /// <summary>Writes the fog state now (the frame callback does this every frame).</summary>
    public void Push()
    {
        if (!isActive)
        {
            RenderSettings.Fog = false;
            Shader.DisableKeyword(Keyword);
            return;
        }
        isHeightFog = QualitySettings.GetQualityLevel() != 0;
        var setting = m_HeightFogSetting ??= new HeightFogSetting();
        if (isHeightFog)
        {
            Shader.EnableKeyword(Keyword);
            RenderSettings.Fog = false;
            var v = isSetValueFromInspector ? m_InspectorValues : setting;
            Shader.SetGlobalColor(FogColorId, v.fogColor);
            Shader.SetGlobalVector(HeightParamsId, new Vector4(v.fogHeightStart, v.fogHeightEnd, v.fogHeightFalloff, v.directionalInstensity));
            Shader.SetGlobalVector(ExpParamsId, new Vector4(v.fogDensity * 0.1f, v.expFogDistanceFallof, 0f, v.directionalFalloff));
            Shader.SetGlobalVector(DistanceMaskId, new Vector4(v.fogStartDistance, v.fogEndDistance, v.fogDistanceFallof, v.skyboxFogFill));
            Shader.SetGlobalColor(SunColorId, v.sunColor);
            Shader.SetGlobalVector(LightDirId, new Vector4(MathEx.SafeNormalize(v.customDirectionalLightDirection), 0f));
        }
        else
        {
            Shader.DisableKeyword(Keyword);
            RenderSettings.Fog = true;
            RenderSettings.FogColor = setting.buildInFogColor;
            RenderSettings.FogMode = setting.buildInFogMode;
            RenderSettings.FogStartDistance = setting.buildInFogStart;
            RenderSettings.FogEndDistance = setting.buildInFogEnd;
            RenderSettings.FogDensity = setting.buildInFogDensity;
        }
    }

    public void ChangeSetting(int resId)
    {
        var loaded = Load(resId);
        if (loaded is null) return;
        RecordDefault();
        m_HeightFogSetting!.Copy(loaded);
    }

    public void LoadTargetResById(int resId)
    {
        RecordDefault();
        m_EndHeightFogSetting = Load(resId);
        if (m_EndHeightFogSetting is null) return;
        m_StartHeightFogSetting ??= new HeightFogSetting();
        m_StartHeightFogSetting.Copy(m_HeightFogSetting!);
    }

    public void SetLerpValue(float scale)
    {
        if (m_HeightFogSetting is null || m_StartHeightFogSetting is null || m_EndHeightFogSetting is null || m_DefaultHeightFogSetting is null) return;
        m_HeightFogSetting.LerpSetting(m_StartHeightFogSetting, m_EndHeightFogSetting, scale);
    }

    public void Reset()
    {
        if (m_DefaultHeightFogSetting is null) return;
        m_HeightFogSetting = m_DefaultHeightFogSetting;
        m_DefaultHeightFogSetting = null;
    }

    // Once: the scene's own setting is kept aside and a copy takes its place, so changes never touch the scene's asset.
    private void RecordDefault()
    {
        if (m_DefaultHeightFogSetting is not null) return;
        var own = m_HeightFogSetting ??= new HeightFogSetting();
        m_DefaultHeightFogSetting = own;
        var copy = new HeightFogSetting();
        copy.Copy(own);
        m_HeightFogSetting = copy;
    }

    private HeightFogSetting? Load(int resId)
    {
        object? result = null;
        AssetBundleManager.Instance.LoadResSync(out var key, resId, typeof(EngineObject), (asset, _) => result = asset);
        m_LoadedKeys.Add(key);
        if (result is null) return null;
        if (result is HeightFogSetting setting) return setting;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "加载高度雾资源失败 resId:{0}", resId));
        return null;
    }
}
