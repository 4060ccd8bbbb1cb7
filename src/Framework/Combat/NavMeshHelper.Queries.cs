using System.Numerics;
using Engine.Navigation;
using GameFramework;

namespace DaruDaduzorevIdovazi;

// The position queries. Out values start as the requested destination unless a query says otherwise; a coordinate is
// near another when they differ by less than 0.001. The path and its corner buffers are made once and reused.
public static partial class NavMeshHelper
{
    private const int MaxCorners = 256;
    private const float ConnectedOrRayCastSampleDistance = 10f;

    private static readonly Vector3[] m_CacheCorners = new Vector3[MaxCorners];
    private static NavMeshPath? m_NavPath;
    private static readonly List<float[]?> m_PointArrays = [];

    /// <summary>The nearest mesh point within maxDistance (0 or less: 5) of the destination; else false and the destination.</summary>
    public static bool GetSamplePosition(float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ, float maxDistance)
        => Sample(dstX, dstY, dstZ, maxDistance > 0f ? maxDistance : DefaultSampleDistance, out finalX, out finalY, out finalZ);

    /// <summary>
    /// <see cref="GetSamplePosition(float, float, float, out float, out float, out float, float)"/> for a caller that
    /// samples each move: <paramref name="hint"/> keeps the triangle found last, so a point still on it needs no search.
    /// </summary>
    internal static bool GetSamplePosition(float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ, float maxDistance, ref NavMeshSampleHint hint)
    {
        var found = NavMesh.SamplePosition(new Vector3(dstX, dstY, dstZ), out var hit, maxDistance > 0f ? maxDistance : DefaultSampleDistance, NavMesh.AllAreas, ref hint);
        Set(found ? hit.Position : new Vector3(dstX, dstY, dstZ), out finalX, out finalY, out finalZ);
        return found;
    }

    public static bool GetSamplePositionByDis(float dstX, float dstY, float dstZ, float maxDistance, out float finalX, out float finalY, out float finalZ)
        => Sample(dstX, dstY, dstZ, maxDistance, out finalX, out finalY, out finalZ);

    public static bool GetInitSamplePosition(float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ, float maxDistance)
        => Sample(dstX, dstY, dstZ, maxDistance, out finalX, out finalY, out finalZ);

    /// <summary>True when a path from (x, y, z) ends at the destination in x and z; final is then the path's end.</summary>
    public static bool IsConnectedPath(float x, float y, float z, float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ)
    {
        Set(dstX, dstY, dstZ, out finalX, out finalY, out finalZ);
        var count = Corners(x, y, z, dstX, dstY, dstZ);
        if (count <= 0) return false;
        var last = m_CacheCorners[count - 1];
        if (!MathUtil.Approximately(last.X, dstX) || !MathUtil.Approximately(last.Z, dstZ)) return false;
        Set(last, out finalX, out finalY, out finalZ);
        return true;
    }

    /// <summary>
    /// The clipped straight move of a navigation-bound entity: the destination sampled within maxDist (0 or less: 5),
    /// then walked to along the mesh; a walk that stops stops the move there, unless it is blocked right at the start
    /// and the path's first corner is no farther than the sampled point.
    /// </summary>
    public static bool GetPointByOffsetMove(float x, float y, float z, float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ, float maxDist)
    {
        var hint = NavMeshSampleHint.None;
        return GetPointByOffsetMove(x, y, z, dstX, dstY, dstZ, out finalX, out finalY, out finalZ, maxDist, ref hint);
    }

    /// <summary>
    /// <see cref="GetPointByOffsetMove(float, float, float, float, float, float, out float, out float, out float, float)"/>
    /// for an entity that moves each frame: <paramref name="hint"/> comes in as the triangle found for (x, y, z) and
    /// goes out as the one found for the sampled destination, so that a short step within one triangle needs no search
    /// for either end.
    /// </summary>
    internal static bool GetPointByOffsetMove(float x, float y, float z, float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ, float maxDist, ref NavMeshSampleHint hint)
    {
        var from = hint;
        if (!GetSamplePosition(dstX, dstY, dstZ, out var sx, out var sy, out var sz, maxDist, ref hint))
        {
            hint = from;
            Set(dstX, dstY, dstZ, out finalX, out finalY, out finalZ);
            return false;
        }
        var start = new Vector3(x, y, z);
        var sampled = new Vector3(sx, sy, sz);
        if (!NavMesh.Raycast(start, sampled, out var hit, NavMesh.AllAreas, in from))
        {
            Set(sampled, out finalX, out finalY, out finalZ);
            return true;
        }
        if (MathUtil.Approximately(hit.Position.X, x) && MathUtil.Approximately(hit.Position.Z, z)
            && GetFirstPointByCalculatePath(x, y, z, sx, sy, sz, out var px, out var py, out var pz)
            && Vector3.DistanceSquared(new Vector3(px, py, pz), start) <= Vector3.DistanceSquared(sampled, start))
        {
            Set(px, py, pz, out finalX, out finalY, out finalZ);
            return true;
        }
        Set(hit.Position, out finalX, out finalY, out finalZ);
        return true;
    }

    /// <summary>The first corner of a path that is not at the start (or the last corner when all are).</summary>
    public static bool GetFirstPointByCalculatePath(float x, float y, float z, float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ)
    {
        Set(dstX, dstY, dstZ, out finalX, out finalY, out finalZ);
        var count = Corners(x, y, z, dstX, dstY, dstZ);
        if (count <= 0) return false;
        for (var i = 0; i < count; i++)
        {
            var c = m_CacheCorners[i];
            if (MathUtil.Approximately(c.X, x) && MathUtil.Approximately(c.Z, z)) continue;
            Set(c, out finalX, out finalY, out finalZ);
            return true;
        }
        Set(m_CacheCorners[count - 1], out finalX, out finalY, out finalZ);
        return true;
    }

    /// <summary>
    /// x, y, z of every corner of a path after the start (of the only corner when the path has one); null and false
    /// without a path. The array is the helper's own for that many corners, written again by the next path of the
    /// same length (a script gets a table of its own; a C# caller that keeps the points copies them).
    /// </summary>
    public static bool GetPointsByCalculatePath(float x, float y, float z, float dstX, float dstY, float dstZ, out float[]? posArr)
    {
        posArr = null;
        var count = Corners(x, y, z, dstX, dstY, dstZ);
        if (count <= 0) return false;
        NavMeshPathLog.Record(m_CacheCorners.AsSpan(0, count));
        var first = count == 1 ? 0 : 1;
        var points = PointsArray((count - first) * 3);
        for (var i = first; i < count; i++)
        {
            var c = m_CacheCorners[i];
            var o = (i - first) * 3;
            points[o] = c.X;
            points[o + 1] = c.Y;
            points[o + 2] = c.Z;
        }
        posArr = points;
        return true;
    }

    // One array per length of path, so that walkers planning again make no garbage.
    private static float[] PointsArray(int length)
    {
        while (m_PointArrays.Count <= length) m_PointArrays.Add(null);
        return m_PointArrays[length] ??= new float[length];
    }

    /// <summary>The path's end when the destination (sampled within 10) is connected, else where a walk towards it stops; (0, 0, 0) and false otherwise.</summary>
    public static bool GetConnectedOrRayCastPoint(float x, float y, float z, float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ)
    {
        Set(Vector3.Zero, out finalX, out finalY, out finalZ);
        if (!Sample(dstX, dstY, dstZ, ConnectedOrRayCastSampleDistance, out var sx, out var sy, out var sz)) return false;
        if (IsConnectedPath(x, y, z, sx, sy, sz, out finalX, out finalY, out finalZ)) return true;
        if (!NavMesh.Raycast(new Vector3(x, y, z), new Vector3(sx, sy, sz), out var hit, NavMesh.AllAreas))
        {
            Set(Vector3.Zero, out finalX, out finalY, out finalZ);
            return false;
        }
        Set(hit.Position, out finalX, out finalY, out finalZ);
        return true;
    }

    /// <summary>
    /// A reachable point for the destination: its own path's end, else that of its sample within maxDist (0 or less: 5),
    /// else where a walk towards the sample stops, if that point is connected.
    /// </summary>
    public static bool GetAvailablePoint(float x, float y, float z, float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ, float maxDist)
    {
        if (IsConnectedPath(x, y, z, dstX, dstY, dstZ, out finalX, out finalY, out finalZ)) return true;
        if (!GetSamplePosition(dstX, dstY, dstZ, out var sx, out var sy, out var sz, maxDist)) return false;
        if (IsConnectedPath(x, y, z, sx, sy, sz, out finalX, out finalY, out finalZ)) return true;
        if (!NavMesh.Raycast(new Vector3(x, y, z), new Vector3(sx, sy, sz), out var hit, NavMesh.AllAreas)) return false;
        var stop = hit.Position;
        return IsConnectedPath(x, y, z, stop.X, stop.Y, stop.Z, out finalX, out finalY, out finalZ);
    }

    /// <summary>The corners of a path into the cache; 0 when there is none.</summary>
    private static int Corners(float x, float y, float z, float dstX, float dstY, float dstZ)
    {
        var path = m_NavPath ??= new NavMeshPath(MaxCorners);
        if (!NavMesh.CalculatePath(new Vector3(x, y, z), new Vector3(dstX, dstY, dstZ), NavMesh.AllAreas, path)) return 0;
        return path.GetCornersNonAlloc(m_CacheCorners);
    }

    private static bool Sample(float x, float y, float z, float maxDistance, out float finalX, out float finalY, out float finalZ)
    {
        var found = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, NavMesh.AllAreas);
        Set(found ? hit.Position : new Vector3(x, y, z), out finalX, out finalY, out finalZ);
        return found;
    }

    private static void Set(Vector3 p, out float x, out float y, out float z) => Set(p.X, p.Y, p.Z, out x, out y, out z);

    private static void Set(float px, float py, float pz, out float x, out float y, out float z)
    {
        x = px;
        y = py;
        z = pz;
    }
}
