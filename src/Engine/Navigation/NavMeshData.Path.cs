using System.Numerics;

namespace Engine.Navigation;

// Paths: A* over triangles, each edge crossed where the straight line from the point the triangle was entered at
// towards the goal meets it (clamped to the edge), so that open ground favours the corridor along the straight line;
// then the corners of the shortest way through the crossed edges (string pulling), and last every corner that a
// straight walk along the mesh can skip is dropped (a corridor of triangles is not always the shortest one). The scratch buffers are made on the first path and reused.
public sealed partial class NavMeshData
{
    private PathScratch? _scratch;
    // The estimate to the goal is weighted: the search then explores a fraction of the triangles it would otherwise,
    // and the string pulling and the shortcuts straighten the corridor it finds.
    private const float HeuristicLean = 1.2f;

    /// <summary>
    /// The corners of a path from <paramref name="source"/> to <paramref name="target"/> in this mesh's own space,
    /// corner 0 at the start, written into <paramref name="corners"/> (as many as fit). Both points are put on the
    /// mesh within the placement reach. Complete: the end is on the mesh and reachable. Partial: the path leads to the
    /// reachable point nearest the end (the end is on another island, in a hole, off the mesh, or behind areas outside
    /// the mask). Invalid (no corners): the start is not on the mesh.
    /// </summary>
    public NavMeshPathStatus CalculatePath(Vector3 source, Vector3 target, int areaMask, Span<Vector3> corners, out int cornerCount)
    {
        cornerCount = 0;
        if (!IsFinite(target) || !Place(source, areaMask, -1, out var start)) return NavMeshPathStatus.Invalid;
        var island = _islands[start.TriangleIndex];
        var status = NavMeshPathStatus.Complete;
        // A short path (a corrected step) often ends in the triangle it starts in, which then needs no search.
        if (!Place(target, areaMask, island, out var end, start.TriangleIndex))
        {
            status = NavMeshPathStatus.Partial;
            if (!NearestOnIsland(target, areaMask, island, out end)) return NavMeshPathStatus.Invalid;
        }
        var scratch = _scratch ??= new PathScratch(_areas.Length);
        var length = Search(scratch, start, ref end, areaMask, target, ref status);
        cornerCount = Shortcut(corners, Funnel(scratch, length, start.Position, end.Position, corners), areaMask);
        return status;
    }

    /// <summary>The nearest point of an island to a point, however far: the search grows until it finds one.</summary>
    private bool NearestOnIsland(Vector3 point, int areaMask, int island, out NavMeshHit hit)
    {
        var size = BoundsMax - BoundsMin;
        var limit = size.Length() + Vector3.Distance(point, Vector3.Clamp(point, BoundsMin, BoundsMax)) + 1f;
        for (var r = MathF.Max(_grid.CellSize, 1f); r < limit; r *= 2f)
            if (Nearest(point, r, areaMask, island, out hit)) return true;
        return Nearest(point, float.PositiveInfinity, areaMask, island, out hit);
    }

    /// <summary>A* from the start's triangle to the end's; fills the corridor and returns its length.</summary>
    private int Search(PathScratch s, in NavMeshHit start, ref NavMeshHit end, int areaMask, Vector3 target, ref NavMeshPathStatus status)
    {
        var stamp = s.NextStamp();
        var goal = end.TriangleIndex;
        var first = start.TriangleIndex;
        var goalPoint = end.Position;
        s.Heap.Clear();
        s.Cost[first] = 0f;
        s.Entry[first] = start.Position;
        s.Parent[first] = -1;
        s.Open[first] = stamp;
        s.Heap.Push(first, Vector3.Distance(start.Position, goalPoint));
        var reached = false;
        var cost = s.Cost;
        var entry = s.Entry;
        var open = s.Open;
        var closed = s.Closed;
        var parent = s.Parent;
        var heap = s.Heap;
        var neighbours = _neighbours;
        var vertices = _vertices;
        var indices = _indices;
        var areas = _areas;
        while (heap.TryPop(out var t))
        {
            if (closed[t] == stamp) continue;
            closed[t] = stamp;
            if (t == goal)
            {
                reached = true;
                break;
            }
            var at = entry[t];
            var g = cost[t];
            for (var e = 0; e < 3; e++)
            {
                var n = neighbours[t * 3 + e];
                if (n < 0 || closed[n] == stamp || (areaMask & (1 << areas[n])) == 0) continue;
                var cross = CrossingPoint(at, goalPoint, vertices[indices[t * 3 + e]], vertices[indices[t * 3 + (e + 1) % 3]]);
                var c = g + Vector3.Distance(at, cross);
                if (open[n] == stamp && c >= cost[n]) continue;
                open[n] = stamp;
                cost[n] = c;
                entry[n] = cross;
                parent[n] = t;
                heap.Push(n, c + Vector3.Distance(cross, goalPoint) * HeuristicLean);
            }
        }
        if (!reached)
        {
            // Areas outside the mask cut the way: lead to the explored point nearest the target.
            status = NavMeshPathStatus.Partial;
            var best = float.PositiveInfinity;
            for (var t = 0; t < _areas.Length; t++)
            {
                if (s.Closed[t] != stamp) continue;
                var p = ClosestPoint(t, target);
                var d = Vector3.DistanceSquared(p, target);
                if (d >= best) continue;
                best = d;
                goal = t;
                end = HitOn(t, p, MathF.Sqrt(d));
            }
        }
        var length = 0;
        for (var t = goal; t >= 0; t = s.Parent[t]) s.Corridor[length++] = t;
        Array.Reverse(s.Corridor, 0, length);
        return length;
    }

    /// <summary>
    /// Drops the corners that a walk along the mesh from an earlier corner to a later one passes by (each corner is
    /// skipped while the walk to the one after it is clear, so the walks stay short); returns the count.
    /// </summary>
    private int Shortcut(Span<Vector3> corners, int count, int areaMask)
    {
        if (count < 3) return count;
        var kept = 1;
        var from = 0;
        while (from < count - 1)
        {
            var to = from + 1;
            while (to + 1 < count && Clear(corners[from], corners[to + 1], areaMask)) to++;
            // A corner on the straight line between its neighbours (along a boundary, which a walk cannot follow) goes too.
            if (kept >= 2 && OnSegment(corners[kept - 2], corners[kept - 1], corners[to])) kept--;
            corners[kept++] = corners[to];
            from = to;
        }
        return kept;
    }

    private bool Clear(Vector3 from, Vector3 to, int areaMask)
        => !Raycast(from, to, out var hit, areaMask)
           && Vector2.DistanceSquared(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(to.X, to.Z)) <= 1e-6f;

    private static bool OnSegment(Vector3 a, Vector3 p, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f) return true;
        var at = Vector3.Dot(p - a, ab) / lengthSquared;
        return at > 0f && at < 1f && Vector3.DistanceSquared(a + ab * at, p) < 1e-8f;
    }

    /// <summary>Where the line from <paramref name="from"/> towards <paramref name="goal"/> meets edge a → b across x and z, clamped to the edge.</summary>
    private static Vector3 CrossingPoint(Vector3 from, Vector3 goal, Vector3 a, Vector3 b)
    {
        float dx = goal.X - from.X, dz = goal.Z - from.Z;
        float ex = b.X - a.X, ez = b.Z - a.Z;
        var denominator = ex * dz - ez * dx;
        if (MathF.Abs(denominator) < 1e-12f) return (a + b) * 0.5f;
        var u = ((from.X - a.X) * dz - (from.Z - a.Z) * dx) / denominator;
        return a + (b - a) * Math.Clamp(u, 0f, 1f);
    }

    /// <summary>The corners through the corridor's crossed edges (the funnel); returns how many were written.</summary>
    private int Funnel(PathScratch s, int length, Vector3 startPoint, Vector3 endPoint, Span<Vector3> corners)
    {
        var count = 0;
        if (corners.Length == 0) return 0;
        corners[count++] = startPoint;
        if (Vector3.DistanceSquared(startPoint, endPoint) < 1e-8f) return count;
        var apex = startPoint;
        var left = startPoint;
        var right = startPoint;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        // Each restart moves the apex forward; the guard only stops a damaged mesh from looping.
        var guard = length * 4 + 8;
        for (var i = 1; i <= length && count < corners.Length && --guard > 0; i++)
        {
            Portal(s, length, i, endPoint, out var l, out var r);
            if (TriArea2(apex, right, r) <= 0f)
            {
                if (Same(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed over the left: the left point is a corner and the scan restarts from it.
                    Add(corners, ref count, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    Add(corners, ref count, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right;
                    leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        if (count < corners.Length) Add(corners, ref count, endPoint);
        return count;
    }

    /// <summary>Crossing i (1 … length − 1) is the edge between corridor triangles i − 1 and i; crossing length is the end.</summary>
    private void Portal(PathScratch s, int length, int i, Vector3 endPoint, out Vector3 left, out Vector3 right)
    {
        if (i >= length)
        {
            left = right = endPoint;
            return;
        }
        var from = s.Corridor[i - 1];
        var slot = SlotTowards(from, s.Corridor[i]);
        var e = slot - from * 3;
        var a = _vertices[_indices[from * 3 + e]];
        var b = _vertices[_indices[from * 3 + (e + 1) % 3]];
        var o = _vertices[_indices[from * 3 + (e + 2) % 3]];
        // Seen from the corner behind the edge, the point on the left (counter-clockwise with x right and z up) is left.
        if (TriArea2(o, (a + b) * 0.5f, a) < 0f)
        {
            left = a;
            right = b;
        }
        else
        {
            left = b;
            right = a;
        }
    }

    private static void Add(Span<Vector3> corners, ref int count, Vector3 p)
    {
        if (count < corners.Length && !Same(corners[count - 1], p)) corners[count++] = p;
    }

    /// <summary>Negative when c lies to the left of a → b across x and z (x right, z up), positive to the right.</summary>
    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c) => (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    /// <summary>Per-triangle search state, stamped so nothing is cleared between searches.</summary>
    private sealed class PathScratch(int triangles)
    {
        public readonly float[] Cost = new float[triangles];
        public readonly Vector3[] Entry = new Vector3[triangles];
        public readonly int[] Parent = new int[triangles];
        public readonly int[] Open = new int[triangles];
        public readonly int[] Closed = new int[triangles];
        public readonly int[] Corridor = new int[triangles];
        public readonly MinHeap Heap = new(triangles * 3 + 4);
        private int _stamp;

        public int NextStamp()
        {
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(Open);
                Array.Clear(Closed);
                _stamp = 1;
            }
            return _stamp;
        }
    }

    /// <summary>A binary heap of triangles by key; a triangle may be in it more than once (stale entries are skipped).</summary>
    private sealed class MinHeap(int capacity)
    {
        private readonly float[] _keys = new float[capacity];
        private readonly int[] _items = new int[capacity];
        private int _count;

        public void Clear() => _count = 0;

        public void Push(int item, float key)
        {
            if (_count == _items.Length) return; // cannot happen: each triangle relaxes each edge once
            var i = _count++;
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                if (_keys[parent] <= key) break;
                _keys[i] = _keys[parent];
                _items[i] = _items[parent];
                i = parent;
            }
            _keys[i] = key;
            _items[i] = item;
        }

        public bool TryPop(out int item)
        {
            if (_count == 0)
            {
                item = -1;
                return false;
            }
            item = _items[0];
            var lastKey = _keys[--_count];
            var lastItem = _items[_count];
            var i = 0;
            while (true)
            {
                var child = i * 2 + 1;
                if (child >= _count) break;
                if (child + 1 < _count && _keys[child + 1] < _keys[child]) child++;
                if (_keys[child] >= lastKey) break;
                _keys[i] = _keys[child];
                _items[i] = _items[child];
                i = child;
            }
            _keys[i] = lastKey;
            _items[i] = lastItem;
            return true;
        }
    }
}
