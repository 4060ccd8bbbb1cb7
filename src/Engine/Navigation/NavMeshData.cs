using System.Numerics;

namespace Engine.Navigation;

/// <summary>The result of a navigation-mesh query.</summary>
public struct NavMeshHit
{
    public bool Hit;
    /// <summary>The point found; the query point when nothing was found.</summary>
    public Vector3 Position;
    /// <summary>Up-facing normal of the triangle found; for a stopped ray, the outward normal of the edge it stopped at.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the query point; infinity when nothing was found.</summary>
    public float Distance;
    /// <summary>The area bit of the triangle found (1 &lt;&lt; area); 0 when nothing was found.</summary>
    public int Mask;
    public int TriangleIndex;

    internal static NavMeshHit Miss(Vector3 source) => new() { Position = source, Distance = float.PositiveInfinity, TriangleIndex = -1 };
}

/// <summary>
/// A walkable surface: triangles with an area (0..31) each, wound so their normals point up, on vertices welded by
/// position, with the neighbour of each triangle edge and the island (connected part) of each triangle. Queries
/// find the nearest point, walk a ray along the surface and find paths over triangles whose area is in a mask.
/// Stored as bytes by <see cref="ToBytes"/>. Queries share scratch buffers: main thread only.
/// </summary>
public sealed partial class NavMeshData
{
    /// <summary>Vertices closer than this are one vertex.</summary>
    public const float WeldDistance = 1e-3f;

    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly byte[] _areas;
    private readonly Vector3[] _normals;
    private readonly int[] _neighbours;
    private readonly int[] _islands;
    private readonly Grid _grid;

    private NavMeshData(Vector3[] vertices, int[] indices, byte[] areas, int[] neighbours)
    {
        _vertices = vertices;
        _indices = indices;
        _areas = areas;
        _neighbours = neighbours;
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
        _edges = MakeEdges(vertices, indices);
        _islands = new int[areas.Length];
        IslandCount = FindIslands(neighbours, _islands);
        _grid = new Grid(this);
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;
    /// <summary>Area of each triangle.</summary>
    public ReadOnlySpan<byte> Areas => _areas;
    /// <summary>For edge e of triangle t (from its corner e to corner e + 1), the triangle across it at [t × 3 + e], or -1 at a boundary.</summary>
    public ReadOnlySpan<int> Neighbours => _neighbours;
    /// <summary>The island of each triangle: triangles joined through shared edges share an island.</summary>
    public ReadOnlySpan<int> Islands => _islands;
    public int IslandCount { get; }
    public int TriangleCount => _areas.Length;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>
    /// Makes a mesh from triangles (three indices each) and an area per triangle (all 0 when empty): vertices are
    /// welded, triangles that fold to a line across x and z are left out, and shared edges are linked. Inconsistent
    /// input gives null with a log line.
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
        var (welded, remapped, keptAreas) = Weld(vertices, indices, areas);
        return new NavMeshData(welded, remapped, keptAreas, Link(remapped, welded.Length));
    }

    /// <summary>
    /// The nearest point (straight-line distance) on a triangle whose area is in <paramref name="areaMask"/>,
    /// within <paramref name="maxDistance"/> of <paramref name="source"/>, in this mesh's own space.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = NavMesh.AllAreas)
        => Nearest(source, maxDistance, areaMask, -1, out hit);

    /// <summary>
    /// <see cref="SamplePosition(Vector3, out NavMeshHit, float, int)"/> that first tries <paramref name="hint"/>, the
    /// triangle an earlier query of the caller found (-1: none), and leaves the triangle found in it. A point lying on
    /// that triangle's plane strictly inside it is its own nearest point, so a caller that moves a little at a time
    /// skips the search; any other point is searched as usual.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask, ref int hint)
    {
        if (maxDistance >= 0f && OnHint(hint, source, areaMask, -1, out hit)) return true;
        var found = Nearest(source, maxDistance, areaMask, -1, out hit);
        hint = found ? hit.TriangleIndex : -1;
        return found;
    }

    /// <summary>
    /// Whether <paramref name="source"/> lies on the plane of triangle <paramref name="hint"/> strictly inside it (in
    /// the mask and the island, unless -1): then that triangle holds the point and is the answer a search would give.
    /// </summary>
    private bool OnHint(int hint, Vector3 source, int areaMask, int island, out NavMeshHit hit)
    {
        if (UseHints && (uint)hint < (uint)_areas.Length && (areaMask & (1 << _areas[hint])) != 0 && (island < 0 || _islands[hint] == island) && IsFinite(source))
        {
            var p = ClosestPoint(hint, source, out var interior);
            if (interior && Vector3.DistanceSquared(p, source) == 0f)
            {
                hit = HitOn(hint, p, 0f);
                return true;
            }
        }
        hit = default;
        return false;
    }

    /// <summary>The three corners of a triangle.</summary>
    public (Vector3 A, Vector3 B, Vector3 C) GetTriangle(int triangle)
        => (_vertices[_indices[triangle * 3]], _vertices[_indices[triangle * 3 + 1]], _vertices[_indices[triangle * 3 + 2]]);

    private bool Nearest(Vector3 source, float maxDistance, int areaMask, int island, out NavMeshHit hit)
    {
        hit = NavMeshHit.Miss(source);
        if (!(maxDistance >= 0f) || areaMask == 0 || _areas.Length == 0 || !IsFinite(source))
            return false;
        // Most queries are at the mesh: a search of one cell around the point finds the nearest triangle when one
        // lies that close, and only otherwise is the whole distance searched.
        var near = MathF.Min(maxDistance, _grid.CellSize);
        if (Search(source, near, areaMask, island, out hit)) return true;
        return near < maxDistance && Search(source, maxDistance, areaMask, island, out hit);
    }

    private readonly SearchMemo _searches = new();

    /// <summary>Off: a triangle handed in as a hint is never taken for the answer without a search (tests compare the two).</summary>
    internal bool UseHints { get; set; } = true;

    /// <summary>Off: a search visits every triangle near the point even after one holding it (tests compare the two).</summary>
    internal bool StopAtExactHit { get; set; } = true;

    /// <summary>The nearest point within the radius; a point asked again with the same radius gets the answer it got last time.</summary>
    private bool Search(Vector3 source, float radius, int areaMask, int island, out NavMeshHit hit)
    {
        if (_searches.TryGet(source, radius, areaMask, island, out var found, out hit)) return found;
        var search = new NearestSearch(this, source, areaMask, island, radius * radius);
        _grid.Visit(source, radius, ref search);
        found = search.Found >= 0;
        hit = found ? HitOn(search.Found, search.Point, MathF.Sqrt(search.Best)) : NavMeshHit.Miss(source);
        _searches.Add(source, radius, areaMask, island, found, hit);
        return found;
    }

    private NavMeshHit HitOn(int triangle, Vector3 point, float distance) => new()
    {
        Hit = true,
        Position = point,
        Normal = _normals[triangle],
        Distance = distance,
        Mask = 1 << _areas[triangle],
        TriangleIndex = triangle,
    };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static NavMeshData? Refuse(string why)
    {
        Log.Error($"Navigation mesh refused: {why}");
        return null;
    }

    private Vector3 ClosestPoint(int t, Vector3 p) => ClosestPoint(t, p, out _);

    /// <summary>The nearest point of triangle t to p; <paramref name="interior"/> when it lies strictly inside (on no edge).</summary>
    private Vector3 ClosestPoint(int t, Vector3 p, out bool interior)
    {
        interior = false;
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
        interior = va > 0f && vb > 0f && vc > 0f && n != Vector3.Zero;
        return n == Vector3.Zero ? a : p - n * Vector3.Dot(ap, n);
    }

    /// <summary>The height of a triangle's plane above (x, z).</summary>
    private float HeightOn(int t, float x, float z)
    {
        var a = _vertices[_indices[t * 3]];
        var n = _normals[t];
        return n.Y > 1e-6f ? a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y : a.Y;
    }

    private interface ITriangleVisitor
    {
        void Visit(int triangle);

        /// <summary>Nothing a further triangle gives can change the answer.</summary>
        bool Done { get; }
    }

    private struct NearestSearch(NavMeshData mesh, Vector3 source, int areaMask, int island, float bestSquared) : ITriangleVisitor
    {
        public int Found = -1;
        public float Best = bestSquared;
        public Vector3 Point;

        // A later triangle wins only by a smaller distance, and none is below 0: a point found on the mesh itself ends
        // the search, the first triangle in the visiting order that holds it being the answer.
        public readonly bool Done => Best == 0f && Found >= 0 && mesh.StopAtExactHit;

        public void Visit(int t)
        {
            if ((areaMask & (1 << mesh._areas[t])) == 0 || (island >= 0 && mesh._islands[t] != island)) return;
            var p = mesh.ClosestPoint(t, source);
            var d = Vector3.DistanceSquared(p, source);
            // A distance that is not a number (a degenerate triangle, coordinates past the float range) is no answer.
            if (!(d <= Best) || (d == Best && Found >= 0)) return;
            Best = d;
            Found = t;
            Point = p;
        }
    }
}
