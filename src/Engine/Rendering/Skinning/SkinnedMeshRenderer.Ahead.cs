namespace Engine.Rendering;

public sealed partial class SkinnedMeshRenderer
{
    internal override void LoadMeshAhead()
    {
        CacheHint.Load(_sharedMesh);
        CacheHint.Load(_posed);
        CacheHint.Load(_bones, 64);
        CacheHint.Load(_boxes);
    }
}
