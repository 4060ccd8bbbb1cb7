using System.Globalization;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The ghost (afterimage) skins bound to the model: hidden copies for the afterimages to bake.</summary>
public sealed partial class CacheSkinBoneInfo
{
    public Dictionary<int, BaseShape>? m_GhostDict;

    public Dictionary<int, BaseShape>? GetGhostDict() => m_GhostDict;

    // Bound ghost skins live and die with the model's object: their roots go at once, with the skin models under them.
    private void ReleaseGhosts()
    {
        if (m_GhostDict is null) return;
        foreach (var shape in m_GhostDict.Values)
        {
            var root = shape.m_Transform;
            if (root is not null && !EngineObject.IsNull(root)) EngineObject.DestroyImmediate(root.SceneObject);
            else Log.Error("CacheSkinBoneInfo OnDestroy m_GhostDict 时物体为空！请程序检查~   资源id:" + shape.m_ResId.ToString(CultureInfo.InvariantCulture));
        }
        DictionaryPool<int, BaseShape>.Release(ref m_GhostDict);
    }
}
