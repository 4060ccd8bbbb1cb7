/*
 * Gathers vertices and triangles in memory and turns them into a SharpGLTF mesh. Box, Grid and
 * Ring append to the same lists through Add, numbering their triangles from the vertex count at
 * their start, so several shapes can share one builder. ToMesh comes last: it copies the lists
 * into buffer views of the given model, and shapes added later don't reach that mesh.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace ModelGenerator;

/// <summary>Boxy meshes and their glTF accessors; everything is derived from the inputs, so output is byte-identical run to run.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// The six vertex lists run in parallel: entry i of each describes vertex i, so code that
    /// appends to one must append to all of them.
    /// </summary>
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<Vector4> Colors = [];
    public readonly List<Vector4> Joints = [];
    public readonly List<Vector4> Weights = [];
    /// <summary>
    /// Three entries per triangle, each an absolute position in the vertex lists.
    /// </summary>
    public readonly List<int> Indices = [];

    /// <summary>An axis-aligned box (glTF frame: right-handed, counter-clockwise front faces) bound rigidly to one joint.</summary>
    public void Box(Vector3 centre, Vector3 size, Vector4 color, int joint = 0)
    {
        // In each row below u × v = n, for example Y × Z = X, which is what makes the winding in
        // the loop face outward. Swapping u and v would turn that face inside out.
        var h = size / 2;
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            // Faces don't share corners, since each corner needs its own face's normal; a box
            // therefore adds 24 vertices and 36 indices.
            var b = Positions.Count;
            // The product is per component, so it picks the half extent along the normal: n = -X
            // with a width of 0.8 moves the centre by -0.4 in x.
            var c = centre + n * h;
            var du = u * h;
            var dv = v * h;
            Add(c - du - dv, n, new Vector2(0, 0), color, joint);
            Add(c + du - dv, n, new Vector2(1, 0), color, joint);
            Add(c + du + dv, n, new Vector2(1, 1), color, joint);
            Add(c - du + dv, n, new Vector2(0, 1), color, joint);
            Indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    /// <summary>A flat grid on y = 0 facing up.</summary>
    /// <summary>A flat grid; cells (column along x, row along z) where <paramref name="keepCell"/> says no are left out.</summary>
    public void Grid(float size, int cells, Vector4 color, Func<int, int, bool>? keepCell = null)
    {
        var b = Positions.Count;
        // Corners outnumber cells by one each way, so 12 cells make 13 × 13 = 169 vertices. The
        // float cast avoids integer division: with size 24, corner 8 lands at (8/12 - 0.5) * 24 =
        // 4. Texture coordinates grow by one per cell.
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY, new Vector2(x, z), color, 0);
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                // Only the triangles are left out; the vertices of a skipped cell stay, so the row
                // stride of cells + 1 holds for every index.
                if (keepCell is not null && !keepCell(x, z)) continue;
                var i = b + z * (cells + 1) + x;
                // counter-clockwise seen from above in a right-handed frame
                Indices.AddRange([i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2]);
            }
    }

    /// <summary>A flat ring in the x-y plane facing +z.</summary>
    public void Ring(float inner, float outer, int segments, Vector4 color)
    {
        var b = Positions.Count;
        // The last pair repeats the first pair's place with u = 1 instead of 0, so the texture
        // coordinate doesn't run backwards across the closing segment. 32 segments give 66
        // vertices.
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.PI * 2f / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            Add(d * inner, Vector3.UnitZ, new Vector2(i / (float)segments, 0), color, 0);
            Add(d * outer, Vector3.UnitZ, new Vector2(i / (float)segments, 1), color, 0);
        }
        for (var i = 0; i < segments; i++)
        {
            // Vertices come in inner, outer pairs: k and k + 1 are this spoke, k + 2 and k + 3 the
            // next.
            var k = b + i * 2;
            Indices.AddRange([k, k + 1, k + 3, k, k + 3, k + 2]);
        }
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Vector4 color, int joint)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colors.Add(color);
        // The joint is a position in the skin's joint list, not a node index; the full weight in
        // the first slot makes the vertex follow that joint alone.
        Joints.Add(new Vector4(joint, 0, 0, 0));
        Weights.Add(new Vector4(1, 0, 0, 0));
    }

    public Mesh ToMesh(ModelRoot model, string name, bool skinned)
    {
        var mesh = model.CreateMesh(name);
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Accessor(model, Positions, DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Accessor(model, Normals, DimensionType.VEC3));
        p.SetVertexAccessor("TEXCOORD_0", Accessor(model, Uvs, DimensionType.VEC2));
        p.SetVertexAccessor("COLOR_0", Accessor(model, Colors, DimensionType.VEC4));
        if (skinned)
        {
            var joints = model.CreateAccessor();
            // Joint numbers are stored as four 16-bit integers, 8 bytes a vertex, because glTF
            // doesn't allow float joints; the Accessor helper writes only floats.
            var bytes = new byte[Joints.Count * 8];
            for (var i = 0; i < Joints.Count; i++)
            {
                var j = Joints[i];
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), (ushort)j.X);
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 2), (ushort)j.Y);
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), (ushort)j.Z);
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 6), (ushort)j.W);
            }
            joints.SetData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, Joints.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            p.SetVertexAccessor("JOINTS_0", joints);
            p.SetVertexAccessor("WEIGHTS_0", Accessor(model, Weights, DimensionType.VEC4));
        }
        var indices = model.CreateAccessor();
        // glTF indices are unsigned, so they are widened to 32-bit uint, and the ToList is there
        // because AsSpan takes a List.
        var ib = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(Indices.Select(i => (uint)i).ToList())).ToArray();
        indices.SetIndexData(model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, Indices.Count, IndexEncodingType.UNSIGNED_INT);
        p.SetIndexAccessor(indices);
        return mesh;
    }

    /// <summary>
    /// Copies the structs' raw memory, so T must consist of exactly as many floats as the dimension
    /// says: Vector3 with VEC3 is 12 bytes an item, tightly packed.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, List<T> items, DimensionType dimension) where T : struct
    {
        var a = model.CreateAccessor();
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(items)).ToArray();
        a.SetData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, items.Count, new AttributeFormat(dimension, EncodingType.FLOAT, false));
        return a;
    }
}
