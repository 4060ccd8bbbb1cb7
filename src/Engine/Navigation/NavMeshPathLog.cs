using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The latest paths found, kept while <see cref="Enabled"/> (a developer overlay draws them): a ring of
/// <see cref="Capacity"/> paths of up to <see cref="MaxCorners"/> corners each, filled without garbage.
/// </summary>
public static class NavMeshPathLog
{
    public const int Capacity = 16;
    public const int MaxCorners = 64;

    private static Vector3[]? _corners;
    private static readonly int[] Counts = new int[Capacity];
    private static int _next;

    public static bool Enabled
    {
        get;
        set
        {
            field = value;
            if (value) _corners ??= new Vector3[Capacity * MaxCorners];
        }
    }

    /// <summary>How many paths are kept.</summary>
    public static int Count { get; private set; }

    /// <summary>A kept path; 0 is the latest.</summary>
    public static ReadOnlySpan<Vector3> Get(int index)
    {
        if (_corners is null || (uint)index >= (uint)Count) return [];
        var slot = (_next - 1 - index + Capacity) % Capacity;
        return _corners.AsSpan(slot * MaxCorners, Counts[slot]);
    }

    public static void Clear()
    {
        Count = 0;
        _next = 0;
    }

    /// <summary>Keeps a copy of a path (its first corners) while enabled.</summary>
    public static void Record(ReadOnlySpan<Vector3> corners)
    {
        if (!Enabled || _corners is null || corners.Length == 0) return;
        var n = Math.Min(corners.Length, MaxCorners);
        corners[..n].CopyTo(_corners.AsSpan(_next * MaxCorners, n));
        Counts[_next] = n;
        _next = (_next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
    }
}
