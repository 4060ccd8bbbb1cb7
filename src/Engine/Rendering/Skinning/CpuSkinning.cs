using System.Numerics;

namespace Engine.Rendering;

/// <summary>Linear blend skinning on the CPU: positions and normals through up to four weighted bone matrices.</summary>
public static class CpuSkinning
{
    /// <summary>
    /// Skins <paramref name="positions"/> (and <paramref name="normals"/> when both normal spans are given) with
    /// one matrix per bone. Weights are renormalised over the bones that exist; a vertex without any weight on an
    /// existing bone keeps its bind position.
    /// </summary>
    public static void Skin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<Matrix4x4> boneMatrices, Span<Vector3> skinnedPositions, Span<Vector3> skinnedNormals)
    {
        var n = Math.Min(positions.Length, skinnedPositions.Length);
        var withNormals = normals.Length >= n && skinnedNormals.Length >= n;
        var count = (uint)boneMatrices.Length;
        for (var i = 0; i < n; i++)
        {
            if (i >= weights.Length)
            {
                skinnedPositions[i] = positions[i];
                if (withNormals) skinnedNormals[i] = normals[i];
                continue;
            }
            var w = weights[i];
            var m = default(Matrix4x4);
            var total = 0f;
            Accumulate(ref m, ref total, w.BoneIndex0, w.Weight0, boneMatrices, count);
            Accumulate(ref m, ref total, w.BoneIndex1, w.Weight1, boneMatrices, count);
            Accumulate(ref m, ref total, w.BoneIndex2, w.Weight2, boneMatrices, count);
            Accumulate(ref m, ref total, w.BoneIndex3, w.Weight3, boneMatrices, count);
            if (total <= 1e-6f)
            {
                skinnedPositions[i] = positions[i];
                if (withNormals) skinnedNormals[i] = normals[i];
                continue;
            }
            if (MathF.Abs(total - 1f) > 1e-4f) m *= 1f / total;
            skinnedPositions[i] = Vector3.Transform(positions[i], m);
            if (withNormals) skinnedNormals[i] = MathEx.SafeNormalize(Vector3.TransformNormal(normals[i], m));
        }
    }

    private static void Accumulate(ref Matrix4x4 m, ref float total, int bone, float weight, ReadOnlySpan<Matrix4x4> bones, uint count)
    {
        if (weight <= 0f || (uint)bone >= count) return;
        ref readonly var b = ref bones[bone];
        // A missing bone is marked by a zero matrix (M44 == 0): its weight drops out.
        if (b.M44 == 0f) return;
        m += b * weight;
        total += weight;
    }

    /// <summary>
    /// The matrices taking bind-space vertices to <paramref name="worldToSpace"/> for the current pose:
    /// bind pose, then the bone's world matrix, then the target space. Null or dead bones give a zero matrix,
    /// which <see cref="Skin"/> leaves out.
    /// </summary>
    public static void BoneMatrices(ReadOnlySpan<Matrix4x4> bindPoses, ReadOnlySpan<Transform?> bones, in Matrix4x4 worldToSpace, Span<Matrix4x4> destination)
    {
        var n = Math.Min(bindPoses.Length, destination.Length);
        for (var i = 0; i < n; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            destination[i] = bone is not null && bone.IsAlive ? bindPoses[i] * bone.LocalToWorldMatrix * worldToSpace : default;
        }
    }
}
