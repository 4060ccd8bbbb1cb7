namespace Engine.Navigation;

// The surfaces registered while enabled, in the order they were enabled.
public static partial class NavMesh
{
    private static readonly List<NavMeshSurface> Surfaces = [];

    /// <summary>The enabled surfaces, in the order they were enabled.</summary>
    public static IReadOnlyList<NavMeshSurface> ActiveSurfaces
    {
        get
        {
            Sync();
            return Surfaces;
        }
    }

    /// <summary>True once a surface has been enabled in this player loop (also after it went away).</summary>
    public static bool SurfaceEverRegistered
    {
        get
        {
            Sync();
            return _surfaceEverRegistered;
        }
    }

    private static bool _surfaceEverRegistered;

    internal static void Register(NavMeshSurface surface)
    {
        Sync();
        if (Surfaces.Contains(surface)) return;
        Surfaces.Add(surface);
        _surfaceEverRegistered = true;
    }

    internal static void Unregister(NavMeshSurface surface)
    {
        Sync();
        Surfaces.Remove(surface);
    }
}
