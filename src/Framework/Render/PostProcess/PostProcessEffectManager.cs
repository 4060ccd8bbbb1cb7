using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The post-process volumes of the current scene: the scene's own volume, three dynamic volumes of fixed priority
/// on child nodes of the scene's post-process object (trigger 1, skill 2, highest 3), the scene's height fog and the
/// cross-fade proxy. Effects are addressed by layer (0 the scene volume and any unknown layer, 1 trigger, 2 skill,
/// 3 highest) and type (0..12, 3 being the height fog, which is no volume effect).
/// </summary>
public sealed class PostProcessEffectManager : Singleton<PostProcessEffectManager>
{
    public Volume? m_SceneVolume;
    public readonly VolumeNode m_SkillVolumeNode;
    public readonly VolumeNode m_TriggerVolumeNode;
    public readonly VolumeNode m_HighestVolumeNode;
    public HeightFogVolume? m_HeightFogVolume;
    public readonly ScenePostProcessProxy m_TriggerPostProcessProxy;

    public PostProcessEffectManager()
    {
        m_SkillVolumeNode = new VolumeNode("DynamicSkillPostProcessNode");
        m_TriggerVolumeNode = new VolumeNode("DynamicTriggerPostProcessNode");
        m_HighestVolumeNode = new VolumeNode("DynamicHighestPostProcessNode");
        m_TriggerPostProcessProxy = new ScenePostProcessProxy();
    }

    public Volume? m_SkillVolume => m_SkillVolumeNode.Volume;
    public Volume? m_TriggerVolume => m_TriggerVolumeNode.Volume;
    public Volume? m_HighestVolume => m_HighestVolumeNode.Volume;

    /// <summary>The effect kind of a type number, or null for the height fog (3) and numbers outside 0..12.</summary>
    public static Type? EffectType(int type) => type switch
    {
        0 => typeof(RadialBlur),
        1 => typeof(RGBSplit),
        2 => typeof(PointDepthScan),
        4 => typeof(ColorAdjustments),
        5 => typeof(BloodOnScreen),
        6 => typeof(BlinkEye),
        7 => typeof(CircleBlur),
        8 => typeof(FxFullScreen),
        9 => typeof(Vignette),
        10 => typeof(DepthScan),
        11 => typeof(EdgeDetectionSobel),
        12 => typeof(GlitchRgbSplit),
        _ => null,
    };

    public const int HeightFogType = 3;

    public void Active(SceneObject? go)
    {
        if (EngineObject.IsNull(go) || go!.GetComponent<Volume>() is not { } volume) return;
        if (EngineObject.IsNull(m_SceneVolume) || m_SceneVolume != volume) m_SceneVolume = volume;
        m_HeightFogVolume = go.GetComponent<HeightFogVolume>();
        m_TriggerPostProcessProxy.Active(go);
        m_TriggerVolumeNode.Active(go);
        if (m_TriggerVolume is { } trigger) trigger.Priority = 1f;
        m_SkillVolumeNode.Active(go);
        if (m_SkillVolume is { } skill) skill.Priority = 2f;
        m_HighestVolumeNode.Active(go);
        if (m_HighestVolume is { } highest) highest.Priority = 3f;
    }

    public void Inactive(SceneObject? go)
    {
        if (EngineObject.IsNull(go) || EngineObject.IsNull(m_SceneVolume)) return;
        if (go!.GetComponent<Volume>() is not { } volume) return;
        // Only the registered scene unregisters: another object's going must not tear down the current scene's fade and keys.
        if (volume != m_SceneVolume) return;
        m_SceneVolume = null;
        m_TriggerPostProcessProxy.Inactive(go);
        m_SkillVolumeNode.Inactive(go);
        m_TriggerVolumeNode.Inactive(go);
        m_HighestVolumeNode.Inactive(go);
        // The fog goes with its scene: later fog calls must not reach a destroyed component.
        m_HeightFogVolume = null;
    }

    public void OnUpdate(float deltaTime) => m_TriggerPostProcessProxy.OnUpdate(deltaTime);

    public Volume? GetVolumeByLater(int layer)
    {
        var volume = layer switch
        {
            1 => m_TriggerVolume,
            2 => m_SkillVolume,
            3 => m_HighestVolume,
            _ => m_SceneVolume,
        };
        return EngineObject.IsNull(volume) ? null : volume;
    }

    /// <summary>The effect of a type in the layer's volume, added switched on (overrides off) when the profile lacks it.</summary>
    public CustomVolumeComponent? GetVolumeComponentByType(int layer, int type)
    {
        if (GetVolumeByLater(layer) is not { } volume || EffectType(type) is not { } kind) return null;
        if (volume.Profile is not { } profile) return null;
        if (profile.TryGet(kind, out var found)) return found as CustomVolumeComponent;
        var added = profile.Add(kind, overrides: false);
        added.Active = true;
        return added as CustomVolumeComponent;
    }

    /// <summary>Adds the effect of a type to the scene volume when missing; false without a scene volume or for no effect type.</summary>
    public bool AddVolumeComponentByType(int type)
    {
        // Checked on the volume it adds to (the scene's), not on another one.
        if (GetVolumeByLater(0) is null) return false;
        return GetVolumeComponentByType(0, type) is not null;
    }

    public void RemoveVolumeComponentByType(int type)
    {
        if (GetVolumeByLater(0) is not { } volume || EffectType(type) is not { } kind) return;
        volume.Profile?.Remove(kind);
    }

    /// <summary>Switches the scene volume, the three node volumes and the cross-fade's target volume on or off.</summary>
    public void SetPostEffectEnable(bool isEnable)
    {
        SetEnabled(m_SceneVolume, isEnable);
        SetEnabled(m_SkillVolume, isEnable);
        SetEnabled(m_TriggerVolume, isEnable);
        SetEnabled(m_HighestVolume, isEnable);
        // A fade under way would otherwise go on showing its trigger profile with post effects off.
        SetEnabled(m_TriggerPostProcessProxy.m_TargetVolume, isEnable);
    }

    private static void SetEnabled(Volume? volume, bool enabled)
    {
        if (!EngineObject.IsNull(volume)) volume!.Enabled = enabled;
    }

    public void ChangeTriggerVolume(int resId, float fadeTime) => m_TriggerPostProcessProxy.ChangeTriggerVolume(resId, fadeTime);

    public void ResetTriggerVolume() => m_TriggerPostProcessProxy.ResetTriggerVolume();

    private HeightFogVolume? Fog => EngineObject.IsNull(m_HeightFogVolume) ? null : m_HeightFogVolume;

    public bool GetHeightFogStatus() => Fog?.isActive ?? false;

    public bool SetHeightFogStatus(bool isActive)
    {
        if (Fog is not { } fog) return false;
        fog.isActive = isActive;
        return true;
    }

    public void ChangeHeightFogRes(int resId)
    {
        if (Fog is { } fog) fog.ChangeSetting(resId);
        else Log.Error("请策划检查 改变高度雾资源失败，场景未挂载高度雾脚本！");
    }

    public void HeightFogLoadTargetResById(int resId) => Fog?.LoadTargetResById(resId);

    public void HeightFogSetLerpValue(float scale) => Fog?.SetLerpValue(scale);

    public void HeightFogReset() => Fog?.Reset();
}

/// <summary>On a scene's post-process object: registers it with the post-process manager while enabled.</summary>
public sealed class ActiveVolume : Behaviour
{
    protected override void OnEnabled() => PostProcessEffectManager.Instance.Active(SceneObject);

    protected override void OnDisabled() => PostProcessEffectManager.Instance.Inactive(SceneObject);
}

/// <summary>On the interface's post-process object: holds its volume in the interface post manager while enabled.</summary>
public sealed class ActiveUIVolume : Behaviour
{
    protected override void OnEnabled() => PostUIManager.Instance.Active(SceneObject);

    protected override void OnDisabled() => PostUIManager.Instance.Inactive(SceneObject);
}
