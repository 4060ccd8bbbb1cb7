using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.Rendering;

/// <summary>
/// Linear blend skinning in a vertex program, the same rule as <see cref="CpuSkinning"/>: a program's vertex stage
/// is given a skinned form (its position and normal inputs become values that a new entry point skins from the bind
/// pose before running the program's own), and the bone matrices are packed as three vectors a bone.
/// </summary>
public static partial class GpuSkinning
{
    /// <summary>The most bones a skinned program takes (three vectors each); a mesh with more is skinned on the CPU.</summary>
    public const int MaxBones = 128;

    /// <summary>Vertex attribute locations of the bone indices and weights (after the six of the interleaved streams).</summary>
    public const int BoneIndexLocation = 6, BoneWeightLocation = 7;

    /// <summary>Names of the uniforms the skinned form adds: the packed matrices and their count.</summary>
    public const string MatricesUniform = "skin_Matrices", CountUniform = "skin_Count";

    [GeneratedRegex(@"layout\s*\(\s*location\s*=\s*0\s*\)\s*in\s+vec3\s+a_Position\s*;")]
    private static partial Regex PositionInput();

    [GeneratedRegex(@"layout\s*\(\s*location\s*=\s*1\s*\)\s*in\s+vec3\s+a_Normal\s*;")]
    private static partial Regex NormalInput();

    [GeneratedRegex(@"\bskin_\w+")]
    private static partial Regex TakenName();

    /// <summary>
    /// The skinned form of a vertex stage source (the part after its version line), or null when the program does not
    /// read its position as <c>layout(location = 0) in vec3 a_Position</c> or already uses the names the form adds.
    /// </summary>
    public static string? SkinnedVertexSource(string vertexSource)
    {
        ArgumentNullException.ThrowIfNull(vertexSource);
        if (TakenName().IsMatch(vertexSource)) return null;
        var positions = PositionInput().Matches(vertexSource);
        if (positions.Count != 1) return null;
        var normals = NormalInput().Matches(vertexSource);
        if (normals.Count > 1) return null;
        var withNormal = normals.Count == 1;
        var source = PositionInput().Replace(vertexSource, "vec3 a_Position;");
        if (withNormal) source = NormalInput().Replace(source, "vec3 a_Normal;");
        // The program's own entry point is renamed; the line numbers of its messages stay those of its source.
        return "#define main skin_ProgramMain\n" + source + "\n#undef main\n" + EntryPoint(withNormal);
    }

    private static string EntryPoint(bool withNormal) => $$"""
        layout(location = 0) in vec3 skin_Position;
        {{(withNormal ? "layout(location = 1) in vec3 skin_Normal;" : "")}}
        layout(location = {{BoneIndexLocation}}) in vec4 skin_Bones;
        layout(location = {{BoneWeightLocation}}) in vec4 skin_Weights;
        uniform vec4 {{MatricesUniform}}[{{MaxBones * 3}}];
        uniform int {{CountUniform}};

        void main()
        {
            vec4 m0 = vec4(0.0), m1 = vec4(0.0), m2 = vec4(0.0);
            float total = 0.0;
            for (int k = 0; k < 4; k++)
            {
                float w = skin_Weights[k];
                int b = int(skin_Bones[k] + 0.5);
                if (w <= 0.0 || b < 0 || b >= skin_Count) continue;
                vec4 r0 = skin_Matrices[3 * b], r1 = skin_Matrices[3 * b + 1], r2 = skin_Matrices[3 * b + 2];
                // A missing bone is packed as zeros: its weight drops out.
                if (r0 == vec4(0.0) && r1 == vec4(0.0) && r2 == vec4(0.0)) continue;
                m0 += r0 * w; m1 += r1 * w; m2 += r2 * w;
                total += w;
            }
            a_Position = skin_Position;
            {{(withNormal ? "a_Normal = skin_Normal;" : "")}}
            if (total > 1e-6)
            {
                if (abs(total - 1.0) > 1e-4) { m0 /= total; m1 /= total; m2 /= total; }
                vec4 p = vec4(skin_Position, 1.0);
                a_Position = vec3(dot(m0, p), dot(m1, p), dot(m2, p));
                {{(withNormal ? """
                vec4 n = vec4(skin_Normal, 0.0);
                vec3 s = vec3(dot(m0, n), dot(m1, n), dot(m2, n));
                float len = length(s);
                a_Normal = len > 1e-5 ? s / len : vec3(0.0);
                """ : "")}}
            }
            skin_ProgramMain();
        }

        """;

    /// <summary>
    /// Packs bone matrices for the skinned form: per bone the three columns that make a row vector's x, y and z
    /// (a missing bone, a zero matrix, packs as zeros). Returns the count of vectors written.
    /// </summary>
    public static int Pack(ReadOnlySpan<Matrix4x4> boneMatrices, Span<Vector4> destination)
    {
        var n = Math.Min(boneMatrices.Length, destination.Length / 3);
        for (var i = 0; i < n; i++)
        {
            ref readonly var m = ref boneMatrices[i];
            var o = i * 3;
            if (m.M44 == 0f)
            {
                destination[o] = destination[o + 1] = destination[o + 2] = Vector4.Zero;
                continue;
            }
            destination[o] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            destination[o + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            destination[o + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        return n * 3;
    }

    /// <summary>The bone indices and weights of a mesh as two vectors a vertex (indices as floats), for a vertex buffer.</summary>
    public static void InterleaveBoneStreams(ReadOnlySpan<BoneWeight> weights, Span<float> destination)
    {
        var n = Math.Min(weights.Length, destination.Length / 8);
        for (var i = 0; i < n; i++)
        {
            var w = weights[i];
            var o = i * 8;
            destination[o] = w.BoneIndex0; destination[o + 1] = w.BoneIndex1; destination[o + 2] = w.BoneIndex2; destination[o + 3] = w.BoneIndex3;
            destination[o + 4] = w.Weight0; destination[o + 5] = w.Weight1; destination[o + 6] = w.Weight2; destination[o + 7] = w.Weight3;
        }
    }
}
