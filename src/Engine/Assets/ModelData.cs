using System.Numerics;

namespace Engine.Assets;

/// <summary>A node of an imported model: name, parent, local pose, and the mesh and skin it carries (-1 for none).</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin);

/// <summary>Triangle indices of one material slot.</summary>
public sealed record SubMesh(uint[] Indices);

/// <summary>Vertex streams of one mesh; optional streams are empty when absent.</summary>
public sealed class MeshData
{
    public string Name { get; init; } = string.Empty;
    public Vector3[] Positions { get; init; } = [];
    public Vector3[] Normals { get; init; } = [];
    public Vector2[] Uv0 { get; init; } = [];
    public Vector4[] Tangents { get; init; } = [];
    public Vector4[] Colors { get; init; } = [];
    /// <summary>Four joint indices per vertex (into the skin's joint list).</summary>
    public ushort[] Joints { get; init; } = [];
    /// <summary>Four weights per vertex.</summary>
    public Vector4[] Weights { get; init; } = [];
    public List<SubMesh> SubMeshes { get; init; } = [];
}

/// <summary>A skeleton binding: joint nodes and their inverse bind matrices.</summary>
public sealed record SkinData(string Name, int[] Joints, Matrix4x4[] InverseBindMatrices, int Skeleton);

public enum ClipPath : byte { Translation = 0, Rotation = 1, Scale = 2 }

public enum ClipInterpolation : byte { Step = 0, Linear = 1 }

/// <summary>Keys of one node property: times and values (3 or 4 floats per key).</summary>
public sealed record ClipChannel(int Node, ClipPath Path, ClipInterpolation Interpolation, float[] Times, float[] Values);

public sealed record AnimationClipData(string Name, float Duration, List<ClipChannel> Channels);

/// <summary>
/// An imported model (meshes, skeleton, clips) in the engine's world convention (Y up, left-handed, +Z forward).
/// The default decoding of "Model" entries; the rendering and animation sides build their objects from it.
/// </summary>
public sealed class ModelData : Asset
{
    private const uint Magic = 0x314C444D; // "MDL1"

    public List<ModelNode> Nodes { get; init; } = [];
    public List<MeshData> Meshes { get; init; } = [];
    public List<SkinData> Skins { get; init; } = [];
    public List<AnimationClipData> Clips { get; init; } = [];

    public byte[] ToPayload()
    {
        var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Magic);
        w.Write(Nodes.Count);
        foreach (var n in Nodes)
        {
            Str(w, n.Name);
            w.Write(n.Parent);
            V3(w, n.Position);
            w.Write(n.Rotation.X); w.Write(n.Rotation.Y); w.Write(n.Rotation.Z); w.Write(n.Rotation.W);
            V3(w, n.Scale);
            w.Write(n.Mesh);
            w.Write(n.Skin);
        }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            Str(w, m.Name);
            w.Write(m.Positions.Length);
            foreach (var v in m.Positions) V3(w, v);
            w.Write(m.Normals.Length);
            foreach (var v in m.Normals) V3(w, v);
            w.Write(m.Uv0.Length);
            foreach (var v in m.Uv0) { w.Write(v.X); w.Write(v.Y); }
            w.Write(m.Tangents.Length);
            foreach (var v in m.Tangents) V4(w, v);
            w.Write(m.Colors.Length);
            foreach (var v in m.Colors) V4(w, v);
            w.Write(m.Joints.Length);
            foreach (var j in m.Joints) w.Write(j);
            w.Write(m.Weights.Length);
            foreach (var v in m.Weights) V4(w, v);
            w.Write(m.SubMeshes.Count);
            foreach (var s in m.SubMeshes)
            {
                w.Write(s.Indices.Length);
                foreach (var i in s.Indices) w.Write(i);
            }
        }
        w.Write(Skins.Count);
        foreach (var s in Skins)
        {
            Str(w, s.Name);
            w.Write(s.Joints.Length);
            foreach (var j in s.Joints) w.Write(j);
            foreach (var m in s.InverseBindMatrices)
            {
                w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
                w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
                w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
                w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
            }
            w.Write(s.Skeleton);
        }
        w.Write(Clips.Count);
        foreach (var c in Clips)
        {
            Str(w, c.Name);
            w.Write(c.Duration);
            w.Write(c.Channels.Count);
            foreach (var ch in c.Channels)
            {
                w.Write(ch.Node);
                w.Write((byte)ch.Path);
                w.Write((byte)ch.Interpolation);
                w.Write(ch.Times.Length);
                foreach (var t in ch.Times) w.Write(t);
                w.Write(ch.Values.Length);
                foreach (var v in ch.Values) w.Write(v);
            }
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads a payload, checking every count and index against the data.</summary>
    public static ModelData Read(byte[] payload)
    {
        var r = new SpanReader(payload);
        if (r.ReadUInt32() != Magic) throw new AssetFormatException("not a model payload");
        var model = new ModelData();
        var nodeCount = r.ReadCount(48);
        for (var i = 0; i < nodeCount; i++)
        {
            var name = r.ReadString();
            var parent = r.ReadInt32();
            var pos = RV3(ref r);
            var rot = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var scale = RV3(ref r);
            model.Nodes.Add(new ModelNode(name, parent, pos, rot, scale, r.ReadInt32(), r.ReadInt32()));
        }
        var meshCount = r.ReadCount(4);
        for (var i = 0; i < meshCount; i++)
        {
            var name = r.ReadString();
            var positions = ReadArray(ref r, 12, static (ref SpanReader x) => RV3(ref x));
            var normals = ReadArray(ref r, 12, static (ref SpanReader x) => RV3(ref x));
            var uv = ReadArray(ref r, 8, static (ref SpanReader x) => new Vector2(x.ReadSingle(), x.ReadSingle()));
            var tangents = ReadArray(ref r, 16, static (ref SpanReader x) => RV4(ref x));
            var colors = ReadArray(ref r, 16, static (ref SpanReader x) => RV4(ref x));
            var joints = ReadArray(ref r, 2, static (ref SpanReader x) => x.ReadUInt16());
            var weights = ReadArray(ref r, 16, static (ref SpanReader x) => RV4(ref x));
            var vc = positions.Length;
            if ((normals.Length != 0 && normals.Length != vc) || (uv.Length != 0 && uv.Length != vc) || (tangents.Length != 0 && tangents.Length != vc)
                || (colors.Length != 0 && colors.Length != vc) || (joints.Length != 0 && joints.Length != vc * 4) || (weights.Length != 0 && weights.Length != vc))
                throw new AssetFormatException($"mesh '{name}' has streams of different lengths");
            var mesh = new MeshData { Name = name, Positions = positions, Normals = normals, Uv0 = uv, Tangents = tangents, Colors = colors, Joints = joints, Weights = weights };
            var subCount = r.ReadCount(4);
            for (var s = 0; s < subCount; s++)
            {
                var indices = ReadArray(ref r, 4, static (ref SpanReader x) => x.ReadUInt32());
                foreach (var index in indices)
                    if (index >= vc) throw new AssetFormatException($"mesh '{name}' has an index out of range");
                mesh.SubMeshes.Add(new SubMesh(indices));
            }
            model.Meshes.Add(mesh);
        }
        var skinCount = r.ReadCount(12);
        for (var i = 0; i < skinCount; i++)
        {
            var name = r.ReadString();
            var joints = ReadArray(ref r, 4 + 64, static (ref SpanReader x) => x.ReadInt32());
            var matrices = new Matrix4x4[joints.Length];
            for (var j = 0; j < matrices.Length; j++)
            {
                matrices[j] = new Matrix4x4(
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            foreach (var j in joints)
                if (j < 0 || j >= nodeCount) throw new AssetFormatException($"skin '{name}' has a joint out of range");
            model.Skins.Add(new SkinData(name, joints, matrices, r.ReadInt32()));
        }
        var clipCount = r.ReadCount(10);
        for (var i = 0; i < clipCount; i++)
        {
            var name = r.ReadString();
            var duration = r.ReadSingle();
            var channelCount = r.ReadCount(14);
            var channels = new List<ClipChannel>(channelCount);
            for (var c = 0; c < channelCount; c++)
            {
                var node = r.ReadInt32();
                var path = (ClipPath)r.ReadByte();
                var interpolation = (ClipInterpolation)r.ReadByte();
                var times = ReadArray(ref r, 4, static (ref SpanReader x) => x.ReadSingle());
                var values = ReadArray(ref r, 4, static (ref SpanReader x) => x.ReadSingle());
                var width = path == ClipPath.Rotation ? 4 : 3;
                if (node < 0 || node >= nodeCount || path > ClipPath.Scale || values.Length != times.Length * width)
                    throw new AssetFormatException($"clip '{name}' has a malformed channel");
                channels.Add(new ClipChannel(node, path, interpolation, times, values));
            }
            model.Clips.Add(new AnimationClipData(name, duration, channels));
        }
        foreach (var n in model.Nodes)
        {
            if (n.Parent < -1 || n.Parent >= nodeCount || n.Mesh < -1 || n.Mesh >= meshCount || n.Skin < -1 || n.Skin >= skinCount)
                throw new AssetFormatException($"node '{n.Name}' has a reference out of range");
        }
        if (!r.AtEnd) throw new AssetFormatException("model payload has trailing bytes");
        return model;
    }

    private delegate T ItemReader<T>(ref SpanReader reader);

    private static T[] ReadArray<T>(ref SpanReader r, int itemSize, ItemReader<T> read)
    {
        var count = r.ReadCount(itemSize);
        var items = new T[count];
        for (var i = 0; i < count; i++) items[i] = read(ref r);
        return items;
    }

    private static void Str(BinaryWriter w, string s)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static void V3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void V4(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    private static Vector3 RV3(ref SpanReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 RV4(ref SpanReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
