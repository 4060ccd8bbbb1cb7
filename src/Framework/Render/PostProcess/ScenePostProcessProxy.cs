using System.Globalization;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The scene volume's timed cross-fade to a trigger profile: a target volume on the child "SceneTargetPostProcess"
/// of the scene's post-process object fades in while the scene volume fades out; at the end the scene volume takes
/// the trigger profile at full weight. Trigger profiles are loaded by resource id and their load keys kept until
/// the scene is left.
/// </summary>
public sealed class ScenePostProcessProxy
{
    public const string TargetNodeName = "SceneTargetPostProcess";

    public Volume? m_Volume;
    public VolumeProfile? m_InitProfile;
    public readonly VolumeNode m_TargetVolumeNode;
    public float m_TriggerVolumeLerpTime;
    public float m_TriggerVolumeCurLerpTime;
    public int m_TargetResId;
    public List<int>? m_LoadKeyList;

    public ScenePostProcessProxy() => m_TargetVolumeNode = new VolumeNode(TargetNodeName);

    public Volume? m_TargetVolume => m_TargetVolumeNode.Volume;

    private bool BothVolumes => !EngineObject.IsNull(m_Volume) && !EngineObject.IsNull(m_TargetVolume);

    public void Active(SceneObject? go)
    {
        // A second registration keeps the keys already held (they are released when the scene is left).
        m_LoadKeyList ??= ListPool<int>.Get();
        if (EngineObject.IsNull(go)) return;
        if (EngineObject.IsNull(m_Volume)) m_Volume = go!.GetComponent<Volume>() ?? go.AddComponent<Volume>();
        if (!EngineObject.IsNull(m_Volume))
        {
            m_InitProfile = m_Volume!.Profile;
            m_Volume.Priority = 0f;
            m_Volume.Weight = 1f;
        }
        m_TargetVolumeNode.Active(go);
        if (m_TargetVolume is { } target)
        {
            target.Priority = 0f;
            target.Weight = 0f;
        }
    }

    public void Inactive(SceneObject? go)
    {
        m_TargetVolumeNode.Inactive(go);
        if (!EngineObject.IsNull(go) && go!.GetComponent<Volume>() == m_Volume) m_Volume = null;
        if (m_LoadKeyList is not null)
        {
            foreach (var key in m_LoadKeyList) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
            ListPool<int>.Release(ref m_LoadKeyList);
        }
        m_Volume = null;
        m_TriggerVolumeLerpTime = m_TriggerVolumeCurLerpTime = 0f;
    }

    public void OnUpdate(float deltaTime)
    {
        if (!BothVolumes || m_TriggerVolumeCurLerpTime <= 0f || m_TriggerVolumeLerpTime <= 0f) return;
        m_TriggerVolumeCurLerpTime = MathF.Max(0f, m_TriggerVolumeCurLerpTime - deltaTime);
        var a = m_TriggerVolumeCurLerpTime / m_TriggerVolumeLerpTime;
        m_TargetVolume!.Weight = 1f - a;
        m_Volume!.Weight = a;
        if (m_TriggerVolumeCurLerpTime <= 0f) EndFade();
    }

    public void ChangeTriggerVolume(int resId, float fadeTime)
    {
        m_TargetResId = resId;
        if (resId <= 0)
        {
            BeginFade(null, fadeTime);
            return;
        }
        object? loaded = null;
        AssetBundleManager.Instance.LoadResSync(out var key, resId, typeof(EngineObject), (asset, _) => loaded = asset);
        // Outside a registered scene there is no list to keep the key in: it goes back at once.
        if (m_LoadKeyList is not null) m_LoadKeyList.Add(key);
        if (loaded is null) Log.Error(string.Format(CultureInfo.InvariantCulture, "加载后处理失败 {0}", resId));
        else if (!EngineObject.IsNull(m_Volume)) BeginFade(loaded as VolumeProfile, fadeTime);
        if (m_LoadKeyList is null) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
    }

    public void ResetTriggerVolume()
    {
        if (!BothVolumes) return;
        m_TriggerVolumeLerpTime = m_TriggerVolumeCurLerpTime = 0f;
        m_TargetResId = 0;
        m_TargetVolume!.Weight = 0f;
        m_TargetVolume.Profile = null;
        m_Volume!.Weight = 1f;
        m_Volume.Profile = m_InitProfile;
    }

    private void BeginFade(VolumeProfile? profile, float fadeTime)
    {
        if (!BothVolumes) return;
        m_TargetVolume!.Weight = 0f;
        m_TargetVolume.Profile = profile;
        m_TriggerVolumeLerpTime = m_TriggerVolumeCurLerpTime = fadeTime;
        m_Volume!.Weight = 1f;
        if (fadeTime <= 0f) EndFade();
    }

    private void EndFade()
    {
        if (!BothVolumes) return;
        m_Volume!.Profile = m_TargetVolume!.Profile ?? new VolumeProfile("Empty");
        m_Volume.Weight = 1f;
        m_TargetVolume.Profile = null;
        m_TargetVolume.Weight = 0f;
        m_TargetResId = 0;
        m_TriggerVolumeLerpTime = m_TriggerVolumeCurLerpTime = 0f;
    }
}
