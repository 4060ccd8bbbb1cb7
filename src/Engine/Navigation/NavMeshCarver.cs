using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A box whose footprint is cut out of the walkable triangles it overlaps: a convex quadrilateral across x and z
/// (the box's turned rectangle) and the box's vertical extent.
/// </summary>
public readonly struct NavMeshCutBox
{
    internal readonly Vector2 P0, P1, P2, P3;
    public readonly float MinY, MaxY;

    /// <summary>The unit cube around the origin, placed by <paramref name="boxToWorld"/> (the bottom face's corners give the footprint).</summary>
    public NavMeshCutBox(Matrix4x4 boxToWorld)
    {
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        for (var i = 0; i < 8; i++)
        {
            var y = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), boxToWorld).Y;
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        MinY = minY;
        MaxY = maxY;
        P0 = Footprint(boxToWorld, -0.5f, -0.5f);
        P1 = Footprint(boxToWorld, 0.5f, -0.5f);
        P2 = Footprint(boxToWorld, 0.5f, 0.5f);
        P3 = Footprint(boxToWorld, -0.5f, 0.5f);
        // Counter-clockwise (x right, z up), so the inside is left of every side.
        if (NavMeshCarver.SignedArea(P0, P1, P2) < 0f) (P1, P3) = (P3, P1);
    }

    private static Vector2 Footprint(Matrix4x4 m, float x, float z)
    {
        var p = Vector3.Transform(new Vector3(x, 0f, z), m);
        return new Vector2(p.X, p.Z);
    }

    /// <summary>A box of a size, turned by a yaw in degrees (the engine's rotation), with its centre at <paramref name="centre"/>.</summary>
    public NavMeshCutBox(Vector3 centre, Vector3 size, float yawDegrees)
        : this(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathEx.Euler(0f, yawDegrees, 0f)) * Matrix4x4.CreateTranslation(centre))
    {
    }

    internal Vector2 this[int i] => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };

    public float MinX => MathF.Min(MathF.Min(P0.X, P1.X), MathF.Min(P2.X, P3.X));
    public float MaxX => MathF.Max(MathF.Max(P0.X, P1.X), MathF.Max(P2.X, P3.X));
    public float MinZ => MathF.Min(MathF.Min(P0.Y, P1.Y), MathF.Min(P2.Y, P3.Y));
    public float MaxZ => MathF.Max(MathF.Max(P0.Y, P1.Y), MathF.Max(P2.Y, P3.Y));
}

/// <summary>
/// Cuts boxes out of a triangle soup: each triangle a box overlaps is split into the convex pieces outside the box
/// (one per side of the box it reaches past), each piece a fan of triangles on the original plane; then every edge that
/// another triangle's corner lies on is split there, so that the pieces share whole edges and link up again.
/// </summary>
internal static class NavMeshCarver
{
    private const float Epsilon = 1e-6f;

    public static float SignedArea(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Cuts the boxes out of the triangles (three vertices each, in the lists) and mends the edges.</summary>
    public static void Carve(List<Vector3> vertices, List<int> indices, List<byte> areas, IReadOnlyList<NavMeshCutBox> boxes)
    {
        var outVertices = new List<Vector3>(vertices.Count);
        var outAreas = new List<byte>(areas.Count);
        var pieces = new List<List<Vector2>>();
        var next = new List<List<Vector2>>();
        var carved = false;
        for (var t = 0; t < areas.Count; t++)
        {
            var a = vertices[indices[t * 3]];
            var b = vertices[indices[t * 3 + 1]];
            var c = vertices[indices[t * 3 + 2]];
            pieces.Clear();
            pieces.Add([new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z)]);
            var cut = false;
            foreach (var box in boxes)
            {
                if (!Overlaps(a, b, c, box)) continue;
                next.Clear();
                foreach (var piece in pieces) Subtract(piece, box, next);
                (pieces, next) = (next, pieces);
                cut = true;
                if (pieces.Count == 0) break;
            }
            if (!cut)
            {
                outVertices.Add(a);
                outVertices.Add(b);
                outVertices.Add(c);
                outAreas.Add(areas[t]);
                continue;
            }
            carved = true;
            var plane = new Plane3(a, b, c);
            foreach (var piece in pieces) Fan(piece, plane, areas[t], outVertices, outAreas);
        }
        if (!carved) return;
        MendEdges(outVertices, outAreas);
        vertices.Clear();
        vertices.AddRange(outVertices);
        areas.Clear();
        areas.AddRange(outAreas);
        indices.Clear();
        for (var i = 0; i < outVertices.Count; i++) indices.Add(i);
    }

    private static bool Overlaps(Vector3 a, Vector3 b, Vector3 c, in NavMeshCutBox box)
    {
        if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < box.MinY || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > box.MaxY) return false;
        if (MathF.Max(a.X, MathF.Max(b.X, c.X)) <= box.MinX || MathF.Min(a.X, MathF.Min(b.X, c.X)) >= box.MaxX) return false;
        if (MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) <= box.MinZ || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) >= box.MaxZ) return false;
        // Separating sides: a side of the box with the whole triangle outside it, or a side of the triangle with the whole box beyond it.
        Span<Vector2> tri = [new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z)];
        for (var i = 0; i < 4; i++)
        {
            Vector2 p = box[i], q = box[(i + 1) % 4];
            if (SignedArea(p, q, tri[0]) <= Epsilon && SignedArea(p, q, tri[1]) <= Epsilon && SignedArea(p, q, tri[2]) <= Epsilon) return false;
        }
        var sign = MathF.Sign(SignedArea(tri[0], tri[1], tri[2]));
        for (var i = 0; i < 3; i++)
        {
            Vector2 p = tri[i], q = tri[(i + 1) % 3];
            var outside = true;
            for (var k = 0; k < 4 && outside; k++) outside = sign * SignedArea(p, q, box[k]) <= Epsilon;
            if (outside) return false;
        }
        return true;
    }

    /// <summary>The convex pieces of a convex polygon outside a convex box, added to <paramref name="result"/>.</summary>
    private static void Subtract(List<Vector2> polygon, in NavMeshCutBox box, List<List<Vector2>> result)
    {
        var remaining = polygon;
        for (var i = 0; i < 4 && remaining.Count >= 3; i++)
        {
            Vector2 p = box[i], q = box[(i + 1) % 4];
            var outside = Clip(remaining, p, q, keepLeft: false);
            if (outside.Count >= 3 && Area(outside) > 1e-7f) result.Add(outside);
            remaining = Clip(remaining, p, q, keepLeft: true);
        }
    }

    /// <summary>The part of a convex polygon on one side of the line p → q (points on the line belong to both).</summary>
    private static List<Vector2> Clip(List<Vector2> polygon, Vector2 p, Vector2 q, bool keepLeft)
    {
        var result = new List<Vector2>(polygon.Count + 2);
        var n = polygon.Count;
        for (var i = 0; i < n; i++)
        {
            var cur = polygon[i];
            var nxt = polygon[(i + 1) % n];
            var sc = Side(p, q, cur, keepLeft);
            var sn = Side(p, q, nxt, keepLeft);
            if (sc >= -Epsilon) result.Add(cur);
            if ((sc > Epsilon && sn < -Epsilon) || (sc < -Epsilon && sn > Epsilon))
                result.Add(cur + (nxt - cur) * (sc / (sc - sn)));
        }
        return result;
    }

    private static float Side(Vector2 p, Vector2 q, Vector2 x, bool keepLeft)
    {
        var s = SignedArea(p, q, x) / MathF.Max(Vector2.Distance(p, q), 1e-12f);
        return keepLeft ? s : -s;
    }

    private static float Area(List<Vector2> polygon)
    {
        var sum = 0f;
        for (var i = 1; i + 1 < polygon.Count; i++) sum += SignedArea(polygon[0], polygon[i], polygon[i + 1]);
        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>A convex piece as a fan from its sharpest corner, so no fan triangle is flat.</summary>
    private static void Fan(List<Vector2> piece, in Plane3 plane, byte area, List<Vector3> vertices, List<byte> areas)
    {
        // Drop repeated points first.
        for (var i = piece.Count - 1; i >= 0 && piece.Count > 2; i--)
            if (Vector2.DistanceSquared(piece[i], piece[(i + 1) % piece.Count]) < 1e-10f) piece.RemoveAt(i);
        var n = piece.Count;
        if (n < 3) return;
        var apex = 0;
        var sharpest = -1f;
        for (var i = 0; i < n; i++)
        {
            var turn = MathF.Abs(SignedArea(piece[(i + n - 1) % n], piece[i], piece[(i + 1) % n]));
            if (turn <= sharpest) continue;
            sharpest = turn;
            apex = i;
        }
        var p0 = piece[apex];
        for (var k = 1; k + 1 < n; k++)
        {
            var p1 = piece[(apex + k) % n];
            var p2 = piece[(apex + k + 1) % n];
            if (MathF.Abs(SignedArea(p0, p1, p2)) < 1e-9f) continue;
            vertices.Add(plane.At(p0));
            vertices.Add(plane.At(p1));
            vertices.Add(plane.At(p2));
            areas.Add(area);
        }
    }

    /// <summary>
    /// Splits every triangle that has another triangle's corner inside one of its edges: a fan from the opposite
    /// corner when one edge is split, otherwise a fan from the centroid.
    /// </summary>
    private static void MendEdges(List<Vector3> vertices, List<byte> areas)
    {
        var triangles = areas.Count;
        var grid = new PointGrid(vertices);
        var edgePoints = new List<(int Edge, float At, Vector3 P)>();
        var outVertices = new List<Vector3>(vertices.Count);
        var outAreas = new List<byte>(triangles);
        var loop = new List<Vector3>();
        for (var t = 0; t < triangles; t++)
        {
            edgePoints.Clear();
            for (var e = 0; e < 3; e++)
            {
                var a = vertices[t * 3 + e];
                var b = vertices[t * 3 + (e + 1) % 3];
                grid.OnSegment(a, b, e, edgePoints);
            }
            if (edgePoints.Count == 0)
            {
                for (var k = 0; k < 3; k++) outVertices.Add(vertices[t * 3 + k]);
                outAreas.Add(areas[t]);
                continue;
            }
            edgePoints.Sort(static (x, y) => x.Edge != y.Edge ? x.Edge.CompareTo(y.Edge) : x.At.CompareTo(y.At));
            loop.Clear();
            var splitEdges = 0;
            var lastEdge = -1;
            for (var e = 0; e < 3; e++)
            {
                loop.Add(vertices[t * 3 + e]);
                foreach (var (edge, _, p) in edgePoints)
                {
                    if (edge != e) continue;
                    if (Vector3.DistanceSquared(p, loop[^1]) > NavMeshData.WeldDistance * NavMeshData.WeldDistance) loop.Add(p);
                    if (lastEdge != e) splitEdges++;
                    lastEdge = e;
                }
            }
            if (splitEdges == 1)
            {
                // The corner opposite the split edge sees every point on it.
                var edge = edgePoints[0].Edge;
                var opposite = vertices[t * 3 + (edge + 2) % 3];
                var start = loop.IndexOf(vertices[t * 3 + edge]);
                var count = loop.Count;
                for (var k = 0; k < count; k++)
                {
                    var p1 = loop[(start + k) % count];
                    var p2 = loop[(start + k + 1) % count];
                    if (p1 == opposite || p2 == opposite) continue;
                    outVertices.Add(opposite);
                    outVertices.Add(p1);
                    outVertices.Add(p2);
                    outAreas.Add(areas[t]);
                }
                continue;
            }
            var centre = (vertices[t * 3] + vertices[t * 3 + 1] + vertices[t * 3 + 2]) / 3f;
            for (var k = 0; k < loop.Count; k++)
            {
                outVertices.Add(centre);
                outVertices.Add(loop[k]);
                outVertices.Add(loop[(k + 1) % loop.Count]);
                outAreas.Add(areas[t]);
            }
        }
        vertices.Clear();
        vertices.AddRange(outVertices);
        areas.Clear();
        areas.AddRange(outAreas);
    }

    /// <summary>The plane of a triangle, giving heights over x and z.</summary>
    private readonly struct Plane3
    {
        private readonly Vector3 _origin;
        private readonly Vector3 _normal;

        public Plane3(Vector3 a, Vector3 b, Vector3 c)
        {
            _origin = a;
            _normal = Vector3.Cross(b - a, c - a);
        }

        public Vector3 At(Vector2 p)
        {
            var y = MathF.Abs(_normal.Y) > 1e-12f ? _origin.Y - (_normal.X * (p.X - _origin.X) + _normal.Z * (p.Y - _origin.Z)) / _normal.Y : _origin.Y;
            return new Vector3(p.X, y, p.Y);
        }
    }

    /// <summary>The distinct corners of a soup in cells across x and z, to find those lying inside an edge.</summary>
    private sealed class PointGrid
    {
        private readonly Dictionary<(int, int), List<Vector3>> _cells = [];
        private readonly float _cell;

        public PointGrid(List<Vector3> points)
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (var p in points)
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
            var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
            _cell = MathF.Max(extent / MathF.Max(1f, MathF.Sqrt(points.Count / 3f)), 0.05f);
            var seen = new HashSet<Vector3>();
            foreach (var p in points)
            {
                if (!seen.Add(p)) continue;
                var key = Cell(p.X, p.Z);
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = [];
                list.Add(p);
            }
        }

        private (int, int) Cell(float x, float z) => ((int)MathF.Floor(x / _cell), (int)MathF.Floor(z / _cell));

        /// <summary>Adds the corners strictly inside segment a → b (within the weld distance of it), with their place along it.</summary>
        public void OnSegment(Vector3 a, Vector3 b, int edge, List<(int, float, Vector3)> found)
        {
            const float tolerance = NavMeshData.WeldDistance;
            var (c0, r0) = Cell(MathF.Min(a.X, b.X) - tolerance, MathF.Min(a.Z, b.Z) - tolerance);
            var (c1, r1) = Cell(MathF.Max(a.X, b.X) + tolerance, MathF.Max(a.Z, b.Z) + tolerance);
            var ab = b - a;
            var lengthSquared = ab.LengthSquared();
            if (lengthSquared < tolerance * tolerance * 4f) return;
            for (var c = c0; c <= c1; c++)
            {
                for (var r = r0; r <= r1; r++)
                {
                    if (!_cells.TryGetValue((c, r), out var list)) continue;
                    foreach (var p in list)
                    {
                        var at = Vector3.Dot(p - a, ab) / lengthSquared;
                        if (at <= 0f || at >= 1f) continue;
                        if (Vector3.DistanceSquared(p, a + ab * at) > tolerance * tolerance) continue;
                        if (Vector3.DistanceSquared(p, a) <= tolerance * tolerance || Vector3.DistanceSquared(p, b) <= tolerance * tolerance) continue;
                        found.Add((edge, at, p));
                    }
                }
            }
        }
    }
}
