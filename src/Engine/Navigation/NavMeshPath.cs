using System.Numerics;

namespace Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination (put on the mesh).</summary>
    Complete,
    /// <summary>The destination cannot be reached: the path ends at the reachable point nearest it.</summary>
    Partial,
    /// <summary>No path: the start is not on a mesh.</summary>
    Invalid,
}

/// <summary>
/// A reusable path: <see cref="NavMesh.CalculatePath(Vector3, Vector3, int, NavMeshPath)"/> fills its corners (corner 0
/// at the start) up to its capacity, so a path query makes no garbage.
/// </summary>
public sealed class NavMeshPath(int capacity = NavMeshPath.DefaultCapacity)
{
    public const int DefaultCapacity = 256;

    private readonly Vector3[] _corners = new Vector3[Math.Max(1, capacity)];

    public NavMeshPathStatus Status { get; private set; } = NavMeshPathStatus.Invalid;

    public int CornerCount { get; private set; }

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    internal Span<Vector3> Buffer => _corners;

    /// <summary>Copies the corners into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Span<Vector3> destination)
    {
        var n = Math.Min(CornerCount, destination.Length);
        _corners.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    public void ClearCorners() => Set(NavMeshPathStatus.Invalid, 0);

    internal void Set(NavMeshPathStatus status, int count)
    {
        Status = status;
        CornerCount = count;
    }
}
