using System.Numerics;

namespace Engine.Navigation;

/// <summary>A navigation mesh placed in the world by <see cref="NavMesh.AddNavMeshData"/>.</summary>
public readonly record struct NavMeshDataInstance(int Id)
{
    public bool Valid => NavMesh.Contains(this);
}

/// <summary>
/// The navigation meshes of the running game and the queries on them: nearest point, a walk along the surface, paths.
/// A walk or a path stays on the mesh its start is put on. Main thread only. The placed meshes and the registered
/// surfaces belong to the player loop: starting a new loop starts with none.
/// </summary>
public static partial class NavMesh
{
    public const int AllAreas = -1;
    public const int MaxAreas = 32;

    private static readonly List<Placed> Meshes = [];
    private static readonly string?[] AreaNames = new string?[MaxAreas];
    private static PlayerLoop? _owner;
    private static int _nextId;

    static NavMesh() => ResetAreaNames();

    /// <summary>Places a mesh at a pose; queries then see it.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data, Vector3 position = default, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Sync();
        var r = Quaternion.Normalize(rotation ?? Quaternion.Identity);
        var instance = new NavMeshDataInstance(++_nextId);
        Meshes.Add(new Placed(instance, data, position, r, Quaternion.Inverse(r)));
        return instance;
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        Sync();
        for (var i = Meshes.Count - 1; i >= 0; i--)
            if (Meshes[i].Instance == instance) Meshes.RemoveAt(i);
    }

    /// <summary>How many meshes are placed; with <see cref="GetPlaced"/>, for drawing them.</summary>
    public static int PlacedCount
    {
        get
        {
            Sync();
            return Meshes.Count;
        }
    }

    /// <summary>The placed mesh at an index (in placing order) and its mesh-to-world matrix.</summary>
    public static NavMeshData GetPlaced(int index, out Matrix4x4 toWorld)
    {
        Sync();
        var m = Meshes[index];
        toWorld = Matrix4x4.CreateFromQuaternion(m.Rotation) * Matrix4x4.CreateTranslation(m.Position);
        return m.Data;
    }

    public static void RemoveAllNavMeshData()
    {
        Sync();
        Meshes.Clear();
    }

    internal static bool Contains(NavMeshDataInstance instance)
    {
        Sync();
        foreach (var m in Meshes)
            if (m.Instance == instance) return true;
        return false;
    }

    /// <summary>
    /// The nearest point of any placed mesh, on a triangle whose area bit is in <paramref name="areaMask"/>,
    /// no farther than <paramref name="maxDistance"/> (straight line) from <paramref name="source"/>.
    /// Without one: false, and the hit holds the source point.
    /// </summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        Sync();
        hit = NavMeshHit.Miss(source);
        var limit = maxDistance;
        var found = false;
        foreach (var m in Meshes)
        {
            var local = m.ToLocal(source);
            if (!m.Data.SamplePosition(local, out var h, limit, areaMask) || (found && h.Distance >= hit.Distance)) continue;
            h.Position = m.Position + MathEx.Rotate(m.Rotation, h.Position);
            h.Normal = MathEx.Rotate(m.Rotation, h.Normal);
            hit = h;
            limit = h.Distance;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// <see cref="SamplePosition(Vector3, out NavMeshHit, float, int)"/> for a caller that samples again and again
    /// near its last point (an entity moving each frame): <paramref name="hint"/> keeps the triangle the last query
    /// found, and a point strictly inside it on its plane needs no search. With more than one placed mesh the hint
    /// is not used (another mesh may hold a point as near).
    /// </summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask, ref NavMeshSampleHint hint)
    {
        Sync();
        if (Meshes.Count != 1)
        {
            hint = NavMeshSampleHint.None;
            return SamplePosition(source, out hit, maxDistance, areaMask);
        }
        var m = Meshes[0];
        var triangle = ReferenceEquals(hint.Data, m.Data) ? hint.Triangle : -1;
        if (!m.Data.SamplePosition(m.ToLocal(source), out hit, maxDistance, areaMask, ref triangle))
        {
            hit = NavMeshHit.Miss(source);
            hint = NavMeshSampleHint.None;
            return false;
        }
        hit.Position = m.Position + MathEx.Rotate(m.Rotation, hit.Position);
        hit.Normal = MathEx.Rotate(m.Rotation, hit.Normal);
        hint = new NavMeshSampleHint(m.Data, triangle);
        return true;
    }

    /// <summary>
    /// Walks along the mesh from <paramref name="source"/> towards <paramref name="target"/> (see
    /// <see cref="NavMeshData.Raycast"/>): true when stopped before the end, with the stop point in the hit.
    /// </summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        var none = NavMeshSampleHint.None;
        return Raycast(source, target, out hit, areaMask, in none);
    }

    /// <summary>
    /// <see cref="Raycast(Vector3, Vector3, out NavMeshHit, int)"/> from a source that <paramref name="sourceHint"/>
    /// (from <see cref="SamplePosition(Vector3, out NavMeshHit, float, int, ref NavMeshSampleHint)"/>) may hold: a
    /// source strictly inside its triangle needs no search to be put on the mesh. Used only with one placed mesh.
    /// </summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask, in NavMeshSampleHint sourceHint)
    {
        if (!TryPlace(source, areaMask, out var m, sourceHint))
        {
            hit = new NavMeshHit { Hit = true, Position = source, TriangleIndex = -1 };
            return true;
        }
        var stopped = m.Data.Raycast(m.ToLocal(source), m.ToLocal(target), out hit, areaMask);
        hit.Position = m.ToWorld(hit.Position);
        hit.Normal = MathEx.Rotate(m.Rotation, hit.Normal);
        return stopped;
    }

    /// <summary>A path from source to target into the path's corners; false when there is none (the start is off every mesh).</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var status = CalculatePath(source, target, areaMask, path.Buffer, out var count);
        path.Set(status, count);
        return status != NavMeshPathStatus.Invalid;
    }

    /// <summary>A path's corners into the caller's buffer (as many as fit; corner 0 at the start), and its status.</summary>
    public static NavMeshPathStatus CalculatePath(Vector3 source, Vector3 target, int areaMask, Span<Vector3> corners, out int cornerCount)
    {
        cornerCount = 0;
        if (!TryPlace(source, areaMask, out var m)) return NavMeshPathStatus.Invalid;
        var status = m.Data.CalculatePath(m.ToLocal(source), m.ToLocal(target), areaMask, corners, out cornerCount);
        for (var i = 0; i < cornerCount; i++) corners[i] = m.ToWorld(corners[i]);
        return status;
    }

    /// <summary>The placed mesh that puts the point on itself nearest (within the placement reach).</summary>
    private static bool TryPlace(Vector3 point, int areaMask, out Placed placed, in NavMeshSampleHint hint = default)
    {
        Sync();
        placed = default;
        var best = float.PositiveInfinity;
        foreach (var m in Meshes)
        {
            var triangle = Meshes.Count == 1 && ReferenceEquals(hint.Data, m.Data) ? hint.Triangle : -1;
            if (!m.Data.Place(m.ToLocal(point), areaMask, -1, out var hit, triangle) || hit.Distance >= best) continue;
            best = hit.Distance;
            placed = m;
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>The index of a named area, or -1. The defaults are 0 "Walkable", 1 "Not Walkable", 2 "Jump".</summary>
    public static int GetAreaFromName(string name)
    {
        for (var i = 0; i < MaxAreas; i++)
            if (AreaNames[i] == name) return i;
        return -1;
    }

    public static string? GetAreaName(int area) => (uint)area < MaxAreas ? AreaNames[area] : null;

    public static void SetAreaName(int area, string? name)
    {
        if ((uint)area >= MaxAreas)
        {
            Log.Error($"Navigation area {area} is not below {MaxAreas}");
            return;
        }
        AreaNames[area] = name;
    }

    private static void Sync()
    {
        var loop = PlayerLoop.Current;
        if (ReferenceEquals(loop, _owner)) return;
        _owner = loop;
        Meshes.Clear();
        Surfaces.Clear();
        _surfaceEverRegistered = false;
        ResetAreaNames();
    }

    private static void ResetAreaNames()
    {
        Array.Clear(AreaNames);
        AreaNames[0] = "Walkable";
        AreaNames[1] = "Not Walkable";
        AreaNames[2] = "Jump";
    }

    private readonly record struct Placed(NavMeshDataInstance Instance, NavMeshData Data, Vector3 Position, Quaternion Rotation, Quaternion InverseRotation)
    {
        public Vector3 ToLocal(Vector3 world) => MathEx.Rotate(InverseRotation, world - Position);

        public Vector3 ToWorld(Vector3 local) => Position + MathEx.Rotate(Rotation, local);
    }
}
