using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Instanced draws: the instances' matrices go into one shared dynamic buffer and are bound to the mesh's vertex
/// array as the per-instance attribute at locations 6 to 9 (<c>a_InstanceMatrix</c>, one column each). The
/// engine's row-vector matrices laid out as they are read as the transposed (column-vector) matrix GLSL expects.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice
{
    private const uint InstanceLocation = 6;
    private const int InstanceStride = 16 * sizeof(float);
    private uint _instanceVbo;

    public bool SupportsInstancing => true;

    private void DrawInstances(MeshHandle mesh, SubMeshDescriptor range, Matrix4x4[] instances, int count)
    {
        count = Math.Min(Math.Min(count, instances.Length), RenderPipeline.MaxInstances);
        if (count <= 0) return;
        if (_instanceVbo == 0)
            _instanceVbo = Rlgl.LoadVertexBuffer(null, RenderPipeline.MaxInstances * InstanceStride, true);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        fixed (Matrix4x4* m = instances) Rlgl.UpdateVertexBuffer(_instanceVbo, m, count * InstanceStride, 0);
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.SetVertexAttribute(InstanceLocation + c, 4, GlFloat, false, InstanceStride, (int)(c * 4 * sizeof(float)));
            Rlgl.EnableVertexAttribute(InstanceLocation + c);
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + c, 1);
        }
        if (mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(range.IndexStart, range.IndexCount, null, count);
        else Rlgl.DrawVertexArrayInstanced(range.IndexStart, range.IndexCount, count);
        // Plain draws of the same mesh read no instance attribute.
        for (uint c = 0; c < 4; c++) Rlgl.DisableVertexAttribute(InstanceLocation + c);
        Rlgl.DisableVertexBuffer();
    }

    private void FreeInstanceBuffer()
    {
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
    }
}
