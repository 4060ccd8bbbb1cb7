using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class SkinnedMeshRenderer
{
    /// <summary>
    /// For a device that skins on the GPU: when <paramref name="drawn"/> is this frame's pose of this renderer made by
    /// bones alone (no blend shape weighted), the bind-pose mesh to draw instead and the bone matrices (bind space to
    /// this renderer's local space) to skin it with. A device that draws it so never reads the pose's vertices, so no
    /// vertex is skinned on the CPU that frame.
    /// </summary>
    public bool TryGetGpuPose(Mesh drawn, [NotNullWhen(true)] out Mesh? bindMesh, out ReadOnlySpan<Matrix4x4> boneMatrices)
    {
        bindMesh = null;
        boneMatrices = default;
        if (drawn is null || !ReferenceEquals(drawn, _posed) || _posedFrame != Time.FrameCount) return false;
        if (_sharedMesh is not { IsAlive: true } source || source.Version != _posedSource || !IsSkinned || HasBlendWeights(source)) return false;
        if (_matrices.Length != source.BindPoseSpan.Length) return false;
        bindMesh = source;
        boneMatrices = _matrices;
        return true;
    }
}
