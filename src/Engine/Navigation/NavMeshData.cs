using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>The result of a navigation-mesh query.</summary>
public struct NavMeshHit
{
    public bool Hit;
    /// <summary>The point found; the query point when nothing was found.</summary>
    public Vector3 Position;
    /// <summary>Up-facing normal of the triangle found.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the query point; infinity when nothing was found.</summary>
    public float Distance;
    /// <summary>The area bit of the triangle found (1 &lt;&lt; area); 0 when nothing was found.</summary>
    public int Mask;
    public int TriangleIndex;

    internal static NavMeshHit Miss(Vector3 source) => new() { Position = source, Distance = float.PositiveInfinity, TriangleIndex = -1 };
}

/// <summary>
/// A walkable surface: triangles with an area (0..31) each, wound so their normals point up. Queries find
/// the nearest point on triangles whose area is in a mask. Stored as bytes by <see cref="ToBytes"/>.
/// </summary>
public sealed class NavMeshData
{
    private const uint Magic = 0x4D56414E; // "NAVM"
    private const int FormatVersion = 1;
    private const int HeaderSize = 16;

    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly byte[] _areas;
    private readonly Vector3[] _normals;
    private readonly Grid _grid;

    private NavMeshData(Vector3[] vertices, int[] indices, byte[] areas)
    {
        _vertices = vertices;
        _indices = indices;
        _areas = areas;
        _normals = new Vector3[areas.Length];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
        for (var t = 0; t < areas.Length; t++)
        {
            var a = vertices[indices[t * 3]];
            var n = MathEx.SafeNormalize(Vector3.Cross(vertices[indices[t * 3 + 1]] - a, vertices[indices[t * 3 + 2]] - a));
            _normals[t] = n.Y < 0 ? -n : n;
        }
        _grid = new Grid(this);
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;
    /// <summary>Area of each triangle.</summary>
    public ReadOnlySpan<byte> Areas => _areas;
    public int TriangleCount => _areas.Length;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>
    /// Makes a mesh from triangles (three indices each) and an area per triangle (all 0 when empty).
    /// Inconsistent input gives null with a log line.
    /// </summary>
    public static NavMeshData? Create(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, ReadOnlySpan<byte> areas = default)
    {
        if (indices.Length % 3 != 0)
            return Refuse($"{indices.Length} indices do not make whole triangles");
        var triangles = indices.Length / 3;
        if (areas.Length != 0 && areas.Length != triangles)
            return Refuse($"{areas.Length} areas for {triangles} triangles");
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return Refuse("a vertex is not finite");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) return Refuse($"index {i} is outside the {vertices.Length} vertices");
        foreach (var a in areas)
            if (a >= NavMesh.MaxAreas) return Refuse($"area {a} is not below {NavMesh.MaxAreas}");
        return new NavMeshData(vertices.ToArray(), indices.ToArray(), areas.Length == 0 ? new byte[triangles] : areas.ToArray());
    }

    /// <summary>
    /// The nearest point (straight-line distance) on a triangle whose area is in <paramref name="areaMask"/>,
    /// within <paramref name="maxDistance"/> of <paramref name="source"/>, in this mesh's own space.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = NavMesh.AllAreas)
    {
        hit = NavMeshHit.Miss(source);
        if (!(maxDistance >= 0f) || areaMask == 0 || _areas.Length == 0 || !float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Z))
            return false;
        var search = new NearestSearch(this, source, areaMask, maxDistance * maxDistance);
        _grid.Visit(source, maxDistance, ref search);
        var found = search.Found;
        var best = search.Best;
        var point = search.Point;
        if (found < 0) return false;
        hit = new NavMeshHit
        {
            Hit = true,
            Position = point,
            Normal = _normals[found],
            Distance = MathF.Sqrt(best),
            Mask = 1 << _areas[found],
            TriangleIndex = found,
        };
        return true;
    }

    /// <summary>The stored form: a small header, then vertices, indices and areas, little-endian.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderSize + _vertices.Length * 12 + _indices.Length * 4 + _areas.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], _vertices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], _areas.Length);
        var o = HeaderSize;
        foreach (var v in _vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[o..], v.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(o + 4)..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(o + 8)..], v.Z);
            o += 12;
        }
        foreach (var i in _indices)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[o..], i);
            o += 4;
        }
        _areas.CopyTo(span[o..]);
        return bytes;
    }

    /// <summary>Reads the stored form; anything malformed gives null with a log line.</summary>
    public static NavMeshData? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            return Refuse("the data is not a navigation mesh");
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != FormatVersion)
            return Refuse("the format version is unknown");
        var vertexCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var triangleCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        if (vertexCount < 0 || triangleCount < 0 || (long)vertexCount * 12 + (long)triangleCount * 13 != bytes.Length - HeaderSize)
            return Refuse("the counts do not match the length");
        var vertices = new Vector3[vertexCount];
        var o = HeaderSize;
        for (var i = 0; i < vertexCount; i++, o += 12)
            vertices[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[o..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 8)..]));
        var indices = new int[triangleCount * 3];
        for (var i = 0; i < indices.Length; i++, o += 4) indices[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[o..]);
        return Create(vertices, indices, bytes.Slice(o, triangleCount));
    }

    private static NavMeshData? Refuse(string why)
    {
        Log.Error($"Navigation mesh refused: {why}");
        return null;
    }

    private Vector3 ClosestPoint(int t, Vector3 p)
    {
        var a = _vertices[_indices[t * 3]];
        var b = _vertices[_indices[t * 3 + 1]];
        var c = _vertices[_indices[t * 3 + 2]];
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Inside: project onto the plane, which keeps x and z exact over flat ground.
        var n = _normals[t];
        return n == Vector3.Zero ? a : p - n * Vector3.Dot(ap, n);
    }

    private interface ITriangleVisitor
    {
        void Visit(int triangle);
    }

    private struct NearestSearch(NavMeshData mesh, Vector3 source, int areaMask, float bestSquared) : ITriangleVisitor
    {
        public int Found = -1;
        public float Best = bestSquared;
        public Vector3 Point;

        public void Visit(int t)
        {
            if ((areaMask & (1 << mesh._areas[t])) == 0) return;
            var p = mesh.ClosestPoint(t, source);
            var d = Vector3.DistanceSquared(p, source);
            if (d > Best || (d == Best && Found >= 0)) return;
            Best = d;
            Found = t;
            Point = p;
        }
    }

    /// <summary>Triangles bucketed by the cells of a grid over x and z that their bounds overlap.</summary>
    private sealed class Grid
    {
        private readonly NavMeshData _mesh;
        private readonly float _originX, _originZ, _cell;
        private readonly int _cols, _rows;
        private readonly int[] _cellStart;
        private readonly int[] _cellItems;
        private readonly int[] _visited;
        private int _stamp;

        public Grid(NavMeshData mesh)
        {
            _mesh = mesh;
            var triangles = mesh._areas.Length;
            _visited = new int[triangles];
            var size = mesh.BoundsMax - mesh.BoundsMin;
            var extent = MathF.Max(size.X, size.Z);
            var perSide = Math.Clamp((int)MathF.Sqrt(triangles), 1, 256);
            _cell = MathF.Max(extent / perSide, 0.01f);
            _originX = mesh.BoundsMin.X;
            _originZ = mesh.BoundsMin.Z;
            _cols = Math.Max(1, (int)MathF.Ceiling(size.X / _cell) + 1);
            _rows = Math.Max(1, (int)MathF.Ceiling(size.Z / _cell) + 1);
            var counts = new int[_cols * _rows + 1];
            ForEachCell((_, cell) => counts[cell + 1]++);
            for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
            _cellStart = counts;
            _cellItems = new int[counts[^1]];
            var fill = (int[])counts.Clone();
            ForEachCell((t, cell) => _cellItems[fill[cell]++] = t);
        }

        private void ForEachCell(Action<int, int> add)
        {
            var v = _mesh._vertices;
            var idx = _mesh._indices;
            for (var t = 0; t < _mesh._areas.Length; t++)
            {
                var a = v[idx[t * 3]];
                var b = v[idx[t * 3 + 1]];
                var c = v[idx[t * 3 + 2]];
                var (c0, r0) = CellOf(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                var (c1, r1) = CellOf(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                for (var r = r0; r <= r1; r++)
                    for (var col = c0; col <= c1; col++) add(t, r * _cols + col);
            }
        }

        private (int Col, int Row) CellOf(float x, float z)
            => (Math.Clamp((int)MathF.Floor((x - _originX) / _cell), 0, _cols - 1), Math.Clamp((int)MathF.Floor((z - _originZ) / _cell), 0, _rows - 1));

        /// <summary>Visits once every triangle that may lie within <paramref name="radius"/> of <paramref name="p"/> across x and z.</summary>
        public void Visit<T>(Vector3 p, float radius, ref T visitor) where T : struct, ITriangleVisitor
        {
            var min = _mesh.BoundsMin;
            var max = _mesh.BoundsMax;
            if (p.X + radius < min.X || p.X - radius > max.X || p.Z + radius < min.Z || p.Z - radius > max.Z) return;
            var spanCells = radius / _cell;
            if (!float.IsFinite(spanCells) || spanCells * spanCells * 4 > _mesh._areas.Length)
            {
                for (var t = 0; t < _mesh._areas.Length; t++) visitor.Visit(t);
                return;
            }
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_visited);
                _stamp = 1;
            }
            var (c0, r0) = CellOf(p.X - radius, p.Z - radius);
            var (c1, r1) = CellOf(p.X + radius, p.Z + radius);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    var cell = r * _cols + c;
                    for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                    {
                        var t = _cellItems[i];
                        if (_visited[t] == _stamp) continue;
                        _visited[t] = _stamp;
                        visitor.Visit(t);
                    }
                }
            }
        }
    }
}
