using System.Numerics;
using Engine.Rendering;

namespace Engine.Packages.Trails;

/// <summary>
/// The trail-rendering package's trail (a stand-in): it keeps its object's positions of the last
/// <see cref="Lifetime"/> seconds, one every <see cref="MinDistance"/>, and draws a smooth curve through them
/// (Catmull-Rom, <see cref="Subdivisions"/> points between two kept ones) on a line renderer of its object, the
/// width narrowing towards the oldest end. <see cref="Clear"/> forgets every point.
/// </summary>
public sealed class SmoothTrail : Behaviour
{
    private readonly TimedPoints _pivots = new();
    private Vector3[] _smooth = new Vector3[64];
    private LineRenderer? _line;
    private bool _withHead;

    public float Lifetime = 0.5f;
    public float MinDistance = 0.1f;
    public int Subdivisions = 4;
    public float Width = 0.2f;

    /// <summary>The material the trail draws with (given to its line).</summary>
    public Material? Material;

    /// <summary>Kept points now.</summary>
    public int PointCount => _pivots.Count;

    /// <summary>The line the trail draws on (made with the component).</summary>
    public LineRenderer? Line => _line;

    public void Clear()
    {
        _pivots.Clear();
        if (_line is not null && _line.IsAlive) _line.PositionCount = 0;
    }

    protected override void OnCreated()
    {
        _line = SceneObject.GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
        _line.UseWorldSpace = true;
        _line.PositionCount = 0;
    }

    protected override void OnDisabled()
    {
        if (_line is not null && _line.IsAlive) _line.Enabled = false;
    }

    protected override void OnEnabled()
    {
        if (_line is not null && _line.IsAlive) _line.Enabled = true;
    }

    protected override void OnLateFrame()
    {
        if (_line is null || !_line.IsAlive) return;
        var now = Time.GameTime;
        _pivots.DropOlderThan(now, Lifetime);
        var here = Transform.Position;
        if (_pivots.Count == 0 || Vector3.Distance(_pivots.Last, here) >= MathF.Max(1e-4f, MinDistance)) _pivots.Add(here, now);
        Draw(here);
    }

    private void Draw(Vector3 head)
    {
        var line = _line!;
        if (Material is not null && line.SharedMaterial != Material) line.SharedMaterial = Material;
        var steps = Math.Max(1, Subdivisions);
        // The kept points, then the object itself where it has moved on from the last one, drawn newest first.
        var count = _pivots.Count;
        _withHead = count > 0 && Vector3.DistanceSquared(_pivots.Last, head) > 1e-8f;
        var n = count + (_withHead ? 1 : 0);
        if (n < 2)
        {
            line.PositionCount = 0;
            return;
        }
        var needed = (n - 1) * steps + 1;
        if (_smooth.Length < needed) _smooth = new Vector3[(int)BitOperations.RoundUpToPowerOf2((uint)needed)];
        var k = 0;
        for (var i = n - 1; i > 0; i--)
        {
            var p0 = Point(Math.Min(i + 1, n - 1), head);
            var p1 = Point(i, head);
            var p2 = Point(i - 1, head);
            var p3 = Point(Math.Max(i - 2, 0), head);
            for (var s = 0; s < steps; s++) _smooth[k++] = CatmullRom(p0, p1, p2, p3, (float)s / steps);
        }
        _smooth[k++] = Point(0, head);
        line.StartWidth = Width;
        line.EndWidth = 0f;
        line.SetPositions(_smooth.AsSpan(0, k));
    }

    private Vector3 Point(int index, Vector3 head) => _withHead && index == _pivots.Count ? head : _pivots[index];

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
