using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The post-process volumes of a model, inactive ones included, found once.</summary>
public sealed class CacheVolumeInfo : IDataPool
{
    public Volume[]? m_Volumes;

    public void OnCreate(Transform node) => m_Volumes = node.SceneObject.GetComponentsInChildren<Volume>(true);

    public Volume[]? GetVolumes() => m_Volumes;

    public void OnDestroy() => m_Volumes = null;
}
