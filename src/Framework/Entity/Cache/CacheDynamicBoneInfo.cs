using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The model's bone chains: the first one, depth first, on an active object of the model (what the getter answers),
/// and with it every other one found the same way, so that switching the model's chains reaches them all.
/// </summary>
public sealed class CacheDynamicBoneInfo : IDataPool
{
    public BoneChain? m_DynamicBone;
    public readonly List<BoneChain> m_DynamicBones = [];

    public void OnCreate(Transform node)
    {
        m_DynamicBones.Clear();
        node.SceneObject.GetComponentsInChildren(false, m_DynamicBones);
        m_DynamicBone = m_DynamicBones.Count > 0 ? m_DynamicBones[0] : null;
    }

    public BoneChain? GetDynamicBone() => m_DynamicBone is not null && !EngineObject.IsNull(m_DynamicBone) ? m_DynamicBone : null;

    /// <summary>Switches every chain of the model on or off; a chain switched off puts its bones back to rest.</summary>
    public void SetEnabled(bool enable)
    {
        foreach (var chain in m_DynamicBones)
            if (!EngineObject.IsNull(chain)) chain.Enabled = enable;
    }

    public void OnDestroy()
    {
        m_DynamicBone = null;
        m_DynamicBones.Clear();
    }
}
