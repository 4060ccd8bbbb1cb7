/*
 * Turns a model into one flat byte array and back. ToPayload and Read walk the same sequence of
 * sections, and nothing in the bytes marks where a field begins, so a change to the order or width
 * on one side has to be made on the other too. Read takes the version from the first four bytes,
 * passes it to ReadMesh for each mesh, and checks references once the lists they point into have
 * been counted. Data that fails these checks ends in an AssetFormatException, so no partly filled
 * model is returned. The small helpers at the end hold the layout of strings, vectors and counted
 * arrays.
 */
using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// The stored form: "MDL2", nodes, meshes (streams, submeshes with their material, blend shapes), skins, clips,
/// material names. "MDL1" payloads (no second uv set, blend shapes, submesh materials or material names) still read.
/// </summary>
public sealed partial class ModelData
{
    /// <summary>
    /// BinaryWriter stores the low byte first, so this lands in a payload as 4D 44 4C 31, the
    /// letters in reading order. Read accepts it; ToPayload writes the newer mark.
    /// </summary>
    private const uint MagicV1 = 0x314C444D; // "MDL1"
    private const uint Magic = 0x324C444D; // "MDL2"

    /// <summary>
    /// Writes the newer layout whatever version the model was read from. Apart from the bind
    /// matrices, lists and arrays are preceded by a four-byte count, which tells Read where they
    /// end; an absent optional stream is a count of 0.
    /// </summary>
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
            V3s(w, m.Positions);
            V3s(w, m.Normals);
            V2s(w, m.Uv0);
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
                w.Write(s.Material);
            }
            // These fields follow the submeshes because the older layout ends there: ReadMesh can
            // parse both versions with the same code up to this point and then stop or go on.
            V2s(w, m.Uv1);
            w.Write(m.BlendShapes.Count);
            foreach (var b in m.BlendShapes)
            {
                Str(w, b.Name);
                V3s(w, b.Positions);
                V3s(w, b.Normals);
            }
            w.Write(m.BlendWeights.Length);
            foreach (var f in m.BlendWeights) w.Write(f);
        }
        w.Write(Skins.Count);
        foreach (var s in Skins)
        {
            Str(w, s.Name);
            w.Write(s.Joints.Length);
            foreach (var j in s.Joints) w.Write(j);
            // No count is written for the matrices. Read expects as many as there are joints, so
            // the two arrays must have the same length, or what follows would be read from the
            // wrong offset.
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
                // The numeric values of both enums are part of the stored format, one byte each.
                // Renumbering a member would change the meaning of payloads already written.
                w.Write((byte)ch.Path);
                w.Write((byte)ch.Interpolation);
                w.Write(ch.Times.Length);
                foreach (var t in ch.Times) w.Write(t);
                w.Write(ch.Values.Length);
                foreach (var v in ch.Values) w.Write(v);
            }
        }
        w.Write(Materials.Count);
        foreach (var m in Materials)
        {
            Str(w, m.Name);
            Str(w, m.Asset);
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads a payload, checking every count and index against the data.</summary>
    public static ModelData Read(byte[] payload)
    {
        // Helpers take the reader by ref, so what they consume moves the position seen here.
        var r = new SpanReader(payload);
        var magic = r.ReadUInt32();
        if (magic != Magic && magic != MagicV1) throw new AssetFormatException("not a model payload");
        var v2 = magic == Magic;
        var model = new ModelData();
        var nodeCount = r.ReadCount(48);
        for (var i = 0; i < nodeCount; i++)
        {
            var name = r.ReadString();
            var parent = r.ReadInt32();
            var pos = RV3(ref r);
            var rot = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var scale = RV3(ref r);
            // C# evaluates arguments left to right, so the two inline reads yield Mesh and then
            // Skin, as ToPayload wrote them. They cannot be checked yet, because the meshes and
            // skins come later in the data.
            model.Nodes.Add(new ModelNode(name, parent, pos, rot, scale, r.ReadInt32(), r.ReadInt32()));
        }
        var meshCount = r.ReadCount(4);
        for (var i = 0; i < meshCount; i++) model.Meshes.Add(ReadMesh(ref r, v2));
        var skinCount = r.ReadCount(12);
        for (var i = 0; i < skinCount; i++)
        {
            var name = r.ReadString();
            // A joint costs 4 bytes for its index and 64 for its matrix (16 floats), which follows
            // the index list. The count is sized by both: 10 joints need 680 bytes.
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
        // Placed after the skins, when both counts are known, and before the clips, whose weight
        // channels follow a node to its mesh. A parent listed after its child passes here;
        // PrefabReader is what insists on that order.
        foreach (var n in model.Nodes)
        {
            if (n.Parent < -1 || n.Parent >= nodeCount || n.Mesh < -1 || n.Mesh >= meshCount || n.Skin < -1 || n.Skin >= skinCount)
                throw new AssetFormatException($"node '{n.Name}' has a reference out of range");
        }
        var clipCount = r.ReadCount(10);
        for (var i = 0; i < clipCount; i++)
        {
            var name = r.ReadString();
            var duration = r.ReadSingle();
            // 14 bytes is a channel without keys: node 4, path 1, interpolation 1 and two counts
            // of 4.
            var channelCount = r.ReadCount(14);
            var channels = new List<ClipChannel>(channelCount);
            for (var c = 0; c < channelCount; c++)
            {
                var node = r.ReadInt32();
                var path = (ClipPath)r.ReadByte();
                var interpolation = (ClipInterpolation)r.ReadByte();
                var times = ReadArray(ref r, 4, static (ref SpanReader x) => x.ReadSingle());
                var values = ReadArray(ref r, 4, static (ref SpanReader x) => x.ReadSingle());
                // Must run before KeyWidth, which indexes Nodes with the channel's node. The enum
                // values run from 0 without gaps and a byte cannot be negative, so one upper bound
                // is enough to reject unknown ones.
                if (node < 0 || node >= nodeCount || path > ClipPath.Weights || interpolation > ClipInterpolation.CubicSpline)
                    throw new AssetFormatException($"clip '{name}' has a malformed channel");
                var channel = new ClipChannel(node, path, interpolation, times, values);
                // A rotation on a cubic spline needs 4 * 3 = 12 floats per key, so 10 keys must
                // bring 120 values. Width is 0 for a weights channel whose node has no mesh, or a
                // mesh without blend shapes, and such a channel is refused even when it has no
                // keys. The product is taken as long so that large counts cannot wrap around to a
                // matching length.
                var width = model.KeyWidth(channel) * (interpolation == ClipInterpolation.CubicSpline ? 3 : 1);
                if (width == 0 || values.Length != (long)times.Length * width)
                    throw new AssetFormatException($"clip '{name}' has a malformed channel");
                channels.Add(channel);
            }
            model.Clips.Add(new AnimationClipData(name, duration, channels));
        }
        if (v2)
        {
            // The material table is stored last, so submesh indices read much earlier are checked
            // here. An older payload skips this: its submeshes got -1 from ReadMesh and Materials
            // stays empty.
            var materialCount = r.ReadCount(4);
            for (var i = 0; i < materialCount; i++) model.Materials.Add(new ModelMaterial(r.ReadString(), r.ReadString()));
            foreach (var m in model.Meshes)
                foreach (var s in m.SubMeshes)
                    if (s.Material < -1 || s.Material >= materialCount) throw new AssetFormatException($"mesh '{m.Name}' has a material out of range");
        }
        // Leftover bytes mean that writer and reader disagree about the layout, even if the counts
        // and indices happened to pass.
        if (!r.AtEnd) throw new AssetFormatException("model payload has trailing bytes");
        return model;
    }

    /// <summary>
    /// The number of positions is the vertex count that the other streams, the indices and the
    /// blend shapes are measured against.
    /// </summary>
    private static MeshData ReadMesh(ref SpanReader r, bool v2)
    {
        var name = r.ReadString();
        var positions = ReadArray(ref r, 12, static (ref SpanReader x) => RV3(ref x));
        var normals = ReadArray(ref r, 12, static (ref SpanReader x) => RV3(ref x));
        var uv = ReadArray(ref r, 8, static (ref SpanReader x) => RV2(ref x));
        var tangents = ReadArray(ref r, 16, static (ref SpanReader x) => RV4(ref x));
        var colors = ReadArray(ref r, 16, static (ref SpanReader x) => RV4(ref x));
        var joints = ReadArray(ref r, 2, static (ref SpanReader x) => x.ReadUInt16());
        var weights = ReadArray(ref r, 16, static (ref SpanReader x) => RV4(ref x));
        var vc = positions.Length;
        // Joints are stored flat, four per vertex, while weights are one Vector4 per vertex: 100
        // vertices go with 400 joints and 100 weights.
        if (!Fits(normals.Length, vc) || !Fits(uv.Length, vc) || !Fits(tangents.Length, vc) || !Fits(colors.Length, vc)
            || (joints.Length != 0 && joints.Length != vc * 4) || !Fits(weights.Length, vc))
            throw new AssetFormatException($"mesh '{name}' has streams of different lengths");
        var subMeshes = new List<SubMesh>();
        var subCount = r.ReadCount(4);
        for (var s = 0; s < subCount; s++)
        {
            var indices = ReadArray(ref r, 4, static (ref SpanReader x) => x.ReadUInt32());
            // index is uint and vc is int, so C# compares them as long: an index above
            // int.MaxValue is rejected rather than taken as negative.
            foreach (var index in indices)
                if (index >= vc) throw new AssetFormatException($"mesh '{name}' has an index out of range");
            subMeshes.Add(new SubMesh(indices, v2 ? r.ReadInt32() : -1));
        }
        // An older mesh ends here, and reading on would consume the next section. Properties not
        // set keep the empty defaults of MeshData.
        if (!v2)
            return new MeshData { Name = name, Positions = positions, Normals = normals, Uv0 = uv, Tangents = tangents, Colors = colors, Joints = joints, Weights = weights, SubMeshes = subMeshes };
        var uv1 = ReadArray(ref r, 8, static (ref SpanReader x) => RV2(ref x));
        if (!Fits(uv1.Length, vc)) throw new AssetFormatException($"mesh '{name}' has streams of different lengths");
        var shapes = new List<BlendShapeData>();
        var shapeCount = r.ReadCount(10);
        for (var s = 0; s < shapeCount; s++)
        {
            var shapeName = r.ReadString();
            var dp = ReadArray(ref r, 12, static (ref SpanReader x) => RV3(ref x));
            var dn = ReadArray(ref r, 12, static (ref SpanReader x) => RV3(ref x));
            // A shape must have one position offset per vertex; only its normals may be left out.
            if (dp.Length != vc || !Fits(dn.Length, vc)) throw new AssetFormatException($"blend shape '{shapeName}' of mesh '{name}' does not match its vertices");
            shapes.Add(new BlendShapeData(shapeName, dp, dn));
        }
        var blendWeights = ReadArray(ref r, 4, static (ref SpanReader x) => x.ReadSingle());
        if (blendWeights.Length != 0 && blendWeights.Length != shapes.Count) throw new AssetFormatException($"mesh '{name}' has {blendWeights.Length} weights for {shapes.Count} blend shapes");
        return new MeshData
        {
            Name = name, Positions = positions, Normals = normals, Uv0 = uv, Uv1 = uv1, Tangents = tangents, Colors = colors, Joints = joints,
            Weights = weights, SubMeshes = subMeshes, BlendShapes = shapes, BlendWeights = blendWeights,
        };
    }

    private static bool Fits(int length, int vertexCount) => length == 0 || length == vertexCount;

    /// <summary>
    /// Func cannot take a ref parameter, hence a delegate type of its own.
    /// </summary>
    private delegate T ItemReader<T>(ref SpanReader reader);

    /// <summary>
    /// itemSize is the number of stored bytes per item. It reaches ReadCount before the array is
    /// allocated, so it has to agree with what the item reader consumes.
    /// </summary>
    private static T[] ReadArray<T>(ref SpanReader r, int itemSize, ItemReader<T> read)
    {
        var count = r.ReadCount(itemSize);
        var items = new T[count];
        for (var i = 0; i < count; i++) items[i] = read(ref r);
        return items;
    }

    /// <summary>
    /// The two-byte prefix counts UTF-8 bytes, not characters: "é" is stored as the length 2 and
    /// two bytes.
    /// </summary>
    private static void Str(BinaryWriter w, string s)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static void V3s(BinaryWriter w, Vector3[] items)
    {
        w.Write(items.Length);
        foreach (var v in items) V3(w, v);
    }

    private static void V2s(BinaryWriter w, Vector2[] items)
    {
        w.Write(items.Length);
        foreach (var v in items) { w.Write(v.X); w.Write(v.Y); }
    }

    private static void V3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void V4(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    /// <summary>
    /// Components come out in stored order because constructor arguments are evaluated left to
    /// right; RV3 and RV4 rely on the same rule.
    /// </summary>
    private static Vector2 RV2(ref SpanReader r) => new(r.ReadSingle(), r.ReadSingle());
    private static Vector3 RV3(ref SpanReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 RV4(ref SpanReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
