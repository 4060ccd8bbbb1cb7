using System.Numerics;

namespace Engine.Navigation;

// Walking along the surface: the start is put on the mesh, then the walk crosses shared edges towards the end.
public sealed partial class NavMeshData
{
    /// <summary>A point is put on the mesh when the nearest mesh point is at most this far from it across x and z…</summary>
    public const float PlacementReachAcross = 0.5f;

    /// <summary>…and at most this far above or below it.</summary>
    public const float PlacementReachUpDown = 2f;

    /// <summary>
    /// Walks from <paramref name="source"/> (put on the mesh within the placement reach) straight towards
    /// <paramref name="target"/> across x and z, over triangles whose area is in the mask. True when the walk is
    /// stopped before the end, at an edge with nothing (or an area outside the mask) beyond it: the hit holds the stop
    /// point at the mesh's height, the edge's outward normal and the distance walked across x and z. False when the
    /// walk reaches the end: the hit holds the end at the mesh's height. A source off the mesh stops at once, at the source.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask = NavMesh.AllAreas)
    {
        if (!IsFinite(target) || !Place(source, areaMask, -1, out var start))
        {
            hit = new NavMeshHit { Hit = true, Position = source, Distance = 0f, TriangleIndex = -1 };
            return true;
        }
        var t = start.TriangleIndex;
        var origin = new Vector2(start.Position.X, start.Position.Z);
        var d = new Vector2(target.X, target.Z) - origin;
        var length = d.Length();
        var s = 0f;
        var entry = -1;
        for (var steps = 0; steps <= _areas.Length; steps++)
        {
            var exit = -1;
            var best = float.PositiveInfinity;
            var normal = Vector2.Zero;
            // A walk that runs along a boundary edge (within a ten-thousandth of its direction) slides along it
            // instead of stopping on it; such an edge only ends the walk when no other edge is left.
            var grazing = -1;
            var grazingBest = float.PositiveInfinity;
            for (var e = 0; e < 3; e++)
            {
                if (t * 3 + e == entry) continue;
                ref readonly var edge = ref _edges[t * 3 + e];
                var n = edge.Normal;
                var along = Vector2.Dot(n, d);
                if (!(along > 1e-12f)) continue;
                var crossing = Vector2.Dot(n, edge.Start - origin) / along;
                if (along < 1e-4f * edge.NormalLength * length && IsWall(t, e, areaMask))
                {
                    if (crossing < grazingBest)
                    {
                        grazingBest = crossing;
                        grazing = e;
                    }
                    continue;
                }
                if (crossing >= best) continue;
                best = crossing;
                exit = e;
                normal = n;
            }
            if (exit < 0 && grazing >= 0)
            {
                exit = grazing;
                best = grazingBest;
                normal = _edges[t * 3 + grazing].Normal;
            }
            if (exit < 0 || best >= 1f)
            {
                var end = new Vector3(target.X, HeightOn(t, target.X, target.Z), target.Z);
                hit = HitOn(t, end, length);
                hit.Hit = false;
                return false;
            }
            s = MathF.Max(s, best);
            var across = _neighbours[t * 3 + exit];
            if (IsWall(t, exit, areaMask))
            {
                var p = origin + d * s;
                hit = HitOn(t, new Vector3(p.X, HeightOn(t, p.X, p.Y), p.Y), length * s);
                hit.Normal = MathEx.SafeNormalize(new Vector3(normal.X, 0f, normal.Y));
                return true;
            }
            entry = SlotTowards(across, t);
            t = across;
        }
        // Only a damaged mesh gets here (a walk that never leaves its triangles): stop where the walk is.
        var at = origin + d * s;
        hit = HitOn(t, new Vector3(at.X, HeightOn(t, at.X, at.Y), at.Y), length * s);
        return true;
    }

    /// <summary>The nearest mesh point within the placement reach, on a triangle in the mask (and the island, unless -1).</summary>
    internal bool Place(Vector3 point, int areaMask, int island, out NavMeshHit hit, int hint = -1)
    {
        // A point asked again right away (a ray's start placed by the caller and again by the ray, a move's start
        // placed by its ray and then by its path) gets the answer it got last time without a search. A point strictly
        // inside the hinted triangle is its own nearest point, well within the reach.
        if (_placed.TryGet(point, areaMask, island, out hit, out var found)) return found;
        found = OnHint(hint, point, areaMask, island, out hit) || PlaceNow(point, areaMask, island, out hit);
        _placed.Add(point, areaMask, island, hit, found);
        return found;
    }

    private readonly PlaceMemo _placed = new();

    private bool PlaceNow(Vector3 point, int areaMask, int island, out NavMeshHit hit)
    {
        const float reach = 2.0616f; // the diagonal of the two reaches
        if (!Nearest(point, reach, areaMask, island, out hit)) return false;
        var dx = hit.Position.X - point.X;
        var dz = hit.Position.Z - point.Z;
        if (dx * dx + dz * dz <= PlacementReachAcross * PlacementReachAcross && MathF.Abs(hit.Position.Y - point.Y) <= PlacementReachUpDown)
            return true;
        hit = NavMeshHit.Miss(point);
        return false;
    }

    /// <summary>True when nothing walkable (in the mask) lies across edge e of triangle t.</summary>
    private bool IsWall(int t, int e, int areaMask)
    {
        var across = _neighbours[t * 3 + e];
        return across < 0 || (areaMask & (1 << _areas[across])) == 0;
    }

    /// <summary>An edge across x and z as a walk sees it: its first corner, its normal pointing away from its triangle (not of unit length) and that normal's length.</summary>
    private readonly record struct Edge(Vector2 Start, Vector2 Normal, float NormalLength);

    // Made once: a walk crosses the edges of every triangle on its way.
    private readonly Edge[] _edges;

    private static Edge[] MakeEdges(Vector3[] vertices, int[] indices)
    {
        var edges = new Edge[indices.Length];
        for (var t = 0; t < indices.Length / 3; t++)
        {
            for (var e = 0; e < 3; e++)
            {
                var pa = vertices[indices[t * 3 + e]];
                var pb = vertices[indices[t * 3 + (e + 1) % 3]];
                var pc = vertices[indices[t * 3 + (e + 2) % 3]];
                var n = new Vector2(pb.Z - pa.Z, pa.X - pb.X);
                n = Vector2.Dot(n, new Vector2(pc.X - pa.X, pc.Z - pa.Z)) > 0f ? -n : n;
                edges[t * 3 + e] = new Edge(new Vector2(pa.X, pa.Z), n, n.Length());
            }
        }
        return edges;
    }

    /// <summary>The edge slot of triangle t whose neighbour is <paramref name="towards"/>, or -1.</summary>
    private int SlotTowards(int t, int towards)
    {
        for (var e = 0; e < 3; e++)
            if (_neighbours[t * 3 + e] == towards) return t * 3 + e;
        return -1;
    }
}
