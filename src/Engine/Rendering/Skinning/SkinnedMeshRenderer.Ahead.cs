/*
 * Prefetches the meshes, bone array and boxes that DrawMesh reads when posing, changing no field.
 */
namespace Engine.Rendering;

public sealed partial class SkinnedMeshRenderer
{
    internal override void LoadMeshAhead()
    {
        MemoryHint.PrefetchBytes(_sharedMesh);
        MemoryHint.PrefetchBytes(_posed);
        MemoryHint.PrefetchBytes(_bones, 64);
        MemoryHint.PrefetchBytes(_boxes);
    }
}
