using System.Numerics;

namespace Engine.Assets;

/// <summary>A node of an imported model: name, parent, local pose, and the mesh and skin it carries (-1 for none).</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin);

/// <summary>Triangle indices of one material slot, and the model's own material for it (an index into <see cref="ModelData.Materials"/>; -1 none).</summary>
public sealed record SubMesh(uint[] Indices, int Material = -1);

/// <summary>Offsets of one morph target at full weight: positions, and normals or none.</summary>
public sealed record BlendShapeData(string Name, Vector3[] Positions, Vector3[] Normals);

/// <summary>Vertex streams of one mesh; optional streams are empty when absent.</summary>
public sealed class MeshData
{
    public string Name { get; init; } = string.Empty;
    public Vector3[] Positions { get; init; } = [];
    public Vector3[] Normals { get; init; } = [];
    public Vector2[] Uv0 { get; init; } = [];
    /// <summary>The second texture coordinate set.</summary>
    public Vector2[] Uv1 { get; init; } = [];
    public Vector4[] Tangents { get; init; } = [];
    public Vector4[] Colors { get; init; } = [];
    /// <summary>Four joint indices per vertex (into the skin's joint list).</summary>
    public ushort[] Joints { get; init; } = [];
    /// <summary>Four weights per vertex.</summary>
    public Vector4[] Weights { get; init; } = [];
    public List<SubMesh> SubMeshes { get; init; } = [];
    public List<BlendShapeData> BlendShapes { get; init; } = [];
    /// <summary>The weight of each blend shape when nothing animates it (one per shape, or empty for all zero).</summary>
    public float[] BlendWeights { get; init; } = [];
}

/// <summary>A material of the model: its name in the source file, and the "Material" entry of the model's bundle that holds it.</summary>
public sealed record ModelMaterial(string Name, string Asset);

/// <summary>A skeleton binding: joint nodes and their inverse bind matrices.</summary>
public sealed record SkinData(string Name, int[] Joints, Matrix4x4[] InverseBindMatrices, int Skeleton);

/// <summary>What a clip channel drives: a node's transform, or the blend-shape weights of the mesh on the node.</summary>
public enum ClipPath : byte { Translation = 0, Rotation = 1, Scale = 2, Weights = 3 }

/// <summary>Step, linear, or cubic spline (each key then stores in-tangent, value, out-tangent).</summary>
public enum ClipInterpolation : byte { Step = 0, Linear = 1, CubicSpline = 2 }

/// <summary>
/// Keys of one node property: times and values. A key has 3 floats (translation, scale), 4 (rotation) or one per
/// blend shape of the node's mesh (weights); cubic splines store three such groups per key.
/// </summary>
public sealed record ClipChannel(int Node, ClipPath Path, ClipInterpolation Interpolation, float[] Times, float[] Values);

public sealed record AnimationClipData(string Name, float Duration, List<ClipChannel> Channels);

/// <summary>
/// An imported model (meshes, skeleton, clips, the names of its own materials) in the engine's world convention
/// (Y up, left-handed, +Z forward). The default decoding of "Model" entries; the rendering and animation sides
/// build their objects from it.
/// </summary>
public sealed partial class ModelData : Asset
{
    public List<ModelNode> Nodes { get; init; } = [];
    public List<MeshData> Meshes { get; init; } = [];
    public List<SkinData> Skins { get; init; } = [];
    public List<AnimationClipData> Clips { get; init; } = [];
    /// <summary>The model's own materials, which submeshes point at.</summary>
    public List<ModelMaterial> Materials { get; init; } = [];

    /// <summary>Floats per key of a channel (one group; cubic splines store three).</summary>
    public int KeyWidth(ClipChannel channel) => channel.Path switch
    {
        ClipPath.Rotation => 4,
        ClipPath.Weights => Nodes[channel.Node].Mesh is var m and >= 0 && m < Meshes.Count ? Meshes[m].BlendShapes.Count : 0,
        _ => 3,
    };
}
