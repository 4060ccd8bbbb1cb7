using Engine;
using Engine.Packages.BoneCloth;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The model's bone-cloth component: the first one, depth first, on an active object of the model.</summary>
public sealed class CacheDynamicBoneInfo : IDataPool
{
    public BoneCloth? m_DynamicBone;

    public void OnCreate(Transform node) => m_DynamicBone = node.SceneObject.GetComponentInChildren<BoneCloth>(false);

    public BoneCloth? GetDynamicBone() => m_DynamicBone is not null && !EngineObject.IsNull(m_DynamicBone) ? m_DynamicBone : null;

    public void OnDestroy() => m_DynamicBone = null;
}
