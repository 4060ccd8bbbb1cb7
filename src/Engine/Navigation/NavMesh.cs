using System.Numerics;

namespace Engine.Navigation;

/// <summary>A navigation mesh placed in the world by <see cref="NavMesh.AddNavMeshData"/>.</summary>
public readonly record struct NavMeshDataInstance(int Id)
{
    public bool Valid => NavMesh.Contains(this);
}

/// <summary>
/// The navigation meshes of the running game and the queries on them. Main thread only. The placed meshes
/// belong to the player loop: starting a new loop starts with none.
/// </summary>
public static class NavMesh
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
        Meshes.RemoveAll(m => m.Instance == instance);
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
            var local = MathEx.Rotate(m.InverseRotation, source - m.Position);
            if (!m.Data.SamplePosition(local, out var h, limit, areaMask) || (found && h.Distance >= hit.Distance)) continue;
            h.Position = m.Position + MathEx.Rotate(m.Rotation, h.Position);
            h.Normal = MathEx.Rotate(m.Rotation, h.Normal);
            hit = h;
            limit = h.Distance;
            found = true;
        }
        return found;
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
        ResetAreaNames();
    }

    private static void ResetAreaNames()
    {
        Array.Clear(AreaNames);
        AreaNames[0] = "Walkable";
        AreaNames[1] = "Not Walkable";
        AreaNames[2] = "Jump";
    }

    private readonly record struct Placed(NavMeshDataInstance Instance, NavMeshData Data, Vector3 Position, Quaternion Rotation, Quaternion InverseRotation);
}
