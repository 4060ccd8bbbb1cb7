namespace DaruDaduzorevIdovazi;

/// <summary>The ghost (afterimage) skins bound to the model: hidden copies for the afterimages to bake.</summary>
public sealed partial class CacheSkinBoneInfo
{
    public Dictionary<int, BaseShape>? m_GhostDict;

    public Dictionary<int, BaseShape>? GetGhostDict() => m_GhostDict;

    private void ReleaseGhosts() => ReleaseBound(ref m_GhostDict, "CacheSkinBoneInfo OnDestroy m_GhostDict 时物体为空！请程序检查~   资源id:");
}
