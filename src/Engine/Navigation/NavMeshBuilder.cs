using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Builds a navigation mesh from ground geometry: every triangle that faces up no steeper than
/// <see cref="MaxSlope"/> becomes walkable with the area of its mesh; steeper and degenerate triangles are
/// left out. Triangles are re-wound to face up. Meshes are added in world space through their transforms. Boxes
/// added with <see cref="AddCutBox"/> are cut out of the triangles they overlap; the mesh is then welded and linked.
/// </summary>
public sealed class NavMeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly List<byte> _areas = [];
    private readonly List<NavMeshCutBox> _cuts = [];

    /// <summary>Steepest walkable slope, degrees from horizontal.</summary>
    public float MaxSlope { get; set; } = 45f;

    public int TriangleCount => _areas.Count;

    /// <summary>Adds the walkable triangles of one mesh; returns how many were kept.</summary>
    public int AddMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Matrix4x4 toWorld, byte area = 0)
    {
        if (area >= NavMesh.MaxAreas)
        {
            Log.Error($"Navigation mesh build: area {area} is not below {NavMesh.MaxAreas}; mesh skipped");
            return 0;
        }
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Navigation mesh build: {indices.Length} indices do not make whole triangles; mesh skipped");
            return 0;
        }
        var minUp = MathF.Cos(Math.Clamp(MaxSlope, 0f, 90f) * MathEx.Deg2Rad) - 1e-6f;
        var kept = 0;
        for (var t = 0; t < indices.Length; t += 3)
        {
            int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
            if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length)
            {
                Log.Error("Navigation mesh build: an index is outside the vertices; triangle skipped");
                continue;
            }
            var a = Vector3.Transform(vertices[i0], toWorld);
            var b = Vector3.Transform(vertices[i1], toWorld);
            var c = Vector3.Transform(vertices[i2], toWorld);
            var n = Vector3.Cross(b - a, c - a);
            var length = n.Length();
            if (!(length > 1e-8f)) continue;
            var up = n.Y / length;
            if (MathF.Abs(up) < minUp) continue;
            if (up < 0f) (b, c) = (c, b);
            var start = _vertices.Count;
            _vertices.Add(a);
            _vertices.Add(b);
            _vertices.Add(c);
            _indices.Add(start);
            _indices.Add(start + 1);
            _indices.Add(start + 2);
            _areas.Add(area);
            kept++;
        }
        return kept;
    }

    public int AddMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, byte area = 0)
        => AddMesh(vertices, indices, Matrix4x4.Identity, area);

    /// <summary>A box whose footprint (within its vertical extent) is cut out of the walkable triangles.</summary>
    public void AddCutBox(in NavMeshCutBox box) => _cuts.Add(box);

    public int CutBoxCount => _cuts.Count;

    /// <summary>The mesh of everything added; null (with a log line) when nothing walkable was added or left.</summary>
    public NavMeshData? Build()
    {
        if (_cuts.Count > 0) NavMeshCarver.Carve(_vertices, _indices, _areas, _cuts);
        if (_areas.Count == 0)
        {
            Log.Warning("Navigation mesh build: no walkable triangles");
            return null;
        }
        return NavMeshData.Create(_vertices.ToArray(), _indices.ToArray(), _areas.ToArray());
    }

    /// <summary>One flat walkable rectangle at height <paramref name="y"/>, split into quads of <paramref name="cell"/> units.</summary>
    public static NavMeshData? FlatGround(Vector2 min, Vector2 max, float y = 0f, float cell = 1f, byte area = 0)
    {
        var cols = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / MathF.Max(cell, 1e-3f)));
        var rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / MathF.Max(cell, 1e-3f)));
        var vertices = new Vector3[(cols + 1) * (rows + 1)];
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= cols; c++)
                vertices[r * (cols + 1) + c] = new Vector3(MathEx.LerpUnclamped(min.X, max.X, c / (float)cols), y, MathEx.LerpUnclamped(min.Y, max.Y, r / (float)rows));
        var indices = new int[cols * rows * 6];
        var k = 0;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var i = r * (cols + 1) + c;
                indices[k++] = i;
                indices[k++] = i + cols + 1;
                indices[k++] = i + 1;
                indices[k++] = i + 1;
                indices[k++] = i + cols + 1;
                indices[k++] = i + cols + 2;
            }
        }
        var builder = new NavMeshBuilder();
        builder.AddMesh(vertices, indices, area);
        return builder.Build();
    }
}
