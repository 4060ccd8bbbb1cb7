using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Points with the time each was taken, oldest first, in buffers that grow in powers of two (trails of the engine and
/// of the trail package keep their points here).
/// </summary>
internal sealed class TimedPoints
{
    private Vector3[] _points = new Vector3[16];
    private float[] _born = new float[16];

    public int Count { get; private set; }

    public Vector3 this[int index]
    {
        get => _points[index];
        set => _points[index] = value;
    }

    public Vector3 Last => _points[Count - 1];

    public ReadOnlySpan<Vector3> Span => _points.AsSpan(0, Count);

    public void Add(Vector3 p, float now)
    {
        if (Count == _points.Length)
        {
            Array.Resize(ref _points, Count * 2);
            Array.Resize(ref _born, Count * 2);
        }
        _points[Count] = p;
        _born[Count] = now;
        Count++;
    }

    /// <summary>Moves the newest point (and its time).</summary>
    public void SetLast(Vector3 p, float now)
    {
        _points[Count - 1] = p;
        _born[Count - 1] = now;
    }

    /// <summary>Drops the points older than <paramref name="life"/> seconds, keeping at least <paramref name="keep"/>.</summary>
    public void DropOlderThan(float now, float life, int keep = 0)
    {
        var drop = 0;
        while (drop < Count - keep && now - _born[drop] > life) drop++;
        if (drop == 0) return;
        Array.Copy(_points, drop, _points, 0, Count - drop);
        Array.Copy(_born, drop, _born, 0, Count - drop);
        Count -= drop;
    }

    public void Clear() => Count = 0;
}
