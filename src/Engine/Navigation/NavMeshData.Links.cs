using System.Numerics;

namespace Engine.Navigation;

// Connectivity: welded vertices, the neighbour across each triangle edge, and islands.
public sealed partial class NavMeshData
{
    /// <summary>
    /// Vertices within <see cref="WeldDistance"/> become one (the first keeps its position); triangles with a repeated
    /// corner or no extent across x and z are dropped, with their areas.
    /// </summary>
    private static (Vector3[] Vertices, int[] Indices, byte[] Areas) Weld(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, ReadOnlySpan<byte> areas)
    {
        // Cells of the weld distance, each a chain of the welded vertices in it (through next).
        var cells = new Dictionary<(long, long, long), int>(vertices.Length);
        var welded = new List<Vector3>(vertices.Length);
        var next = new List<int>(vertices.Length);
        var map = new int[vertices.Length];
        const float inverse = 1f / WeldDistance;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var key = ((long)MathF.Floor(v.X * inverse), (long)MathF.Floor(v.Y * inverse), (long)MathF.Floor(v.Z * inverse));
            map[i] = FindWelded(cells, welded, next, key, v);
            if (map[i] >= 0) continue;
            map[i] = welded.Count;
            welded.Add(v);
            next.Add(cells.TryGetValue(key, out var head) ? head : -1);
            cells[key] = map[i];
        }
        var kept = new List<int>(indices.Length);
        var keptAreas = new List<byte>(indices.Length / 3);
        for (var t = 0; t < indices.Length; t += 3)
        {
            int a = map[indices[t]], b = map[indices[t + 1]], c = map[indices[t + 2]];
            if (a == b || b == c || c == a) continue;
            var pa = welded[a];
            var cross = (welded[b].X - pa.X) * (welded[c].Z - pa.Z) - (welded[b].Z - pa.Z) * (welded[c].X - pa.X);
            if (!(MathF.Abs(cross) > 1e-9f)) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
            keptAreas.Add(areas.Length == 0 ? (byte)0 : areas[t / 3]);
        }
        return (welded.ToArray(), kept.ToArray(), keptAreas.ToArray());
    }

    private static int FindWelded(Dictionary<(long, long, long), int> cells, List<Vector3> welded, List<int> next, (long X, long Y, long Z) key, Vector3 v)
    {
        const float limit = WeldDistance * WeldDistance;
        // Most repeats lie in the same cell; the neighbouring cells only matter near a cell's sides.
        if (cells.TryGetValue(key, out var own))
            for (var i = own; i >= 0; i = next[i])
                if (Vector3.DistanceSquared(welded[i], v) <= limit) return i;
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dz = -1; dz <= 1; dz++)
                {
                    if ((dx | dy | dz) == 0 || !cells.TryGetValue((key.X + dx, key.Y + dy, key.Z + dz), out var i)) continue;
                    for (; i >= 0; i = next[i])
                        if (Vector3.DistanceSquared(welded[i], v) <= limit) return i;
                }
        return -1;
    }

    /// <summary>Links the two triangles of each edge; an edge used by more than two keeps its first pair.</summary>
    private static int[] Link(int[] indices, int vertexCount)
    {
        var neighbours = new int[indices.Length];
        Array.Fill(neighbours, -1);
        var open = new Dictionary<long, int>(indices.Length);
        for (var slot = 0; slot < indices.Length; slot++)
        {
            var t = slot / 3;
            int a = indices[slot], b = indices[t * 3 + (slot % 3 + 1) % 3];
            var key = Math.Min(a, b) * (long)vertexCount + Math.Max(a, b);
            if (!open.TryGetValue(key, out var other))
            {
                open[key] = slot;
                continue;
            }
            if (other < 0) continue;
            neighbours[slot] = other / 3;
            neighbours[other] = t;
            open[key] = -1;
        }
        return neighbours;
    }

    /// <summary>Fills the island of each triangle; returns how many islands there are.</summary>
    private static int FindIslands(int[] neighbours, int[] islands)
    {
        Array.Fill(islands, -1);
        var stack = new Stack<int>();
        var count = 0;
        for (var seed = 0; seed < islands.Length; seed++)
        {
            if (islands[seed] >= 0) continue;
            islands[seed] = count;
            stack.Push(seed);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                for (var e = 0; e < 3; e++)
                {
                    var n = neighbours[t * 3 + e];
                    if (n < 0 || islands[n] >= 0) continue;
                    islands[n] = count;
                    stack.Push(n);
                }
            }
            count++;
        }
        return count;
    }

    /// <summary>Checks stored links: every one in range, returned by the triangle across, over the same two vertices.</summary>
    private static string? CheckLinks(int[] indices, int[] neighbours)
    {
        var triangles = indices.Length / 3;
        for (var slot = 0; slot < neighbours.Length; slot++)
        {
            var n = neighbours[slot];
            if (n == -1) continue;
            if ((uint)n >= (uint)triangles || n == slot / 3) return $"link {n} of triangle {slot / 3} is outside the triangles";
            int a = indices[slot], b = indices[slot / 3 * 3 + (slot % 3 + 1) % 3];
            var back = -1;
            for (var e = 0; e < 3; e++)
            {
                int c = indices[n * 3 + e], d = indices[n * 3 + (e + 1) % 3];
                if ((c == a && d == b) || (c == b && d == a)) back = n * 3 + e;
            }
            if (back < 0 || neighbours[back] != slot / 3) return $"link {n} of triangle {slot / 3} does not share that edge back";
        }
        return null;
    }
}
