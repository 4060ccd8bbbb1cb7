using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Leaves a trail of points behind its object as it moves and draws them as a camera-facing ribbon: a point is
/// kept once the object is <see cref="MinVertexDistance"/> from the last one and lives <see cref="Time"/> seconds;
/// the newest end follows the object. Width and colour go from the start values at the object to the end values
/// at the oldest point (by default the colour fades out). Points are taken after the late callbacks of every
/// frame while the trail is drawable and <see cref="Emitting"/>; <see cref="Clear"/> drops them all.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private static readonly List<TrailRenderer> Active = [];
    private static PlayerLoop? _hooked;
    private static readonly Action StepAction = StepAll;

    // Oldest first; the last one is the head that follows the object.
    private readonly TimedPoints _points = new();
    private Vector3[] _ordered = [];
    private readonly StripMesh _strip = new("Trail");

    public TrailRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    /// <summary>How far the object moves before the trail keeps another point.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added (old ones still age out when false).</summary>
    public bool Emitting { get; set; } = true;

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 0f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>Points of the trail now, the head included.</summary>
    public int PositionCount => _points.Count;

    /// <summary>A point by index, oldest first.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index] : Vector3.Zero;

    /// <summary>Drops every point: the trail starts again from where the object is.</summary>
    public void Clear() => _points.Clear();

    internal override bool DrawsInWorldSpace => true;

    internal override Mesh? DrawMesh => _strip.Mesh;

    internal override Mesh? DrawMeshFor(Camera camera)
    {
        var count = _points.Count;
        if (count < 2) return _strip.Build([], default, TextureMode, 0f, 0f, default, default);
        // The ribbon runs from the object (start values) to the oldest point (end values).
        if (_ordered.Length < count) _ordered = new Vector3[(int)BitOperations.RoundUpToPowerOf2((uint)count)];
        for (var i = 0; i < count; i++) _ordered[i] = _points[count - 1 - i];
        return _strip.Build(_ordered.AsSpan(0, count), camera.Transform.Position, TextureMode,
            StartWidth * WidthMultiplier, EndWidth * WidthMultiplier, StartColor, EndColor);
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        Active.Add(this);
        Hook();
    }

    internal override void Teardown()
    {
        Active.Remove(this);
        _strip.Destroy();
        base.Teardown();
    }

    /// <summary>One step of the trail at the current time: old points go, the head follows, a point is kept when far enough.</summary>
    internal void Step(float now)
    {
        // The head is never aged out while emitting: it is where the object is.
        _points.DropOlderThan(now, MathF.Max(0f, Time), Emitting ? 1 : 0);
        if (!Emitting || !IsDrawable) return;
        var here = Transform.Position;
        if (_points.Count == 0)
        {
            _points.Add(here, now);
            _points.Add(here, now);
            return;
        }
        // The head moves with the object; once it is far enough from the last kept point, it is kept and a new head starts.
        _points.SetLast(here, now);
        var last = _points.Count >= 2 ? _points[_points.Count - 2] : here;
        if (Vector3.Distance(last, here) >= MathF.Max(1e-4f, MinVertexDistance)) _points.Add(here, now);
    }

    private static void Hook()
    {
        var loop = PlayerLoop.Current;
        if (ReferenceEquals(loop, _hooked)) return;
        _hooked = loop;
        loop.AddSystem(LoopPhase.AfterLate, StepAction);
    }

    private static void StepAll()
    {
        var now = Engine.Time.GameTime;
        for (var i = Active.Count - 1; i >= 0; i--)
        {
            if (i >= Active.Count) continue;
            var t = Active[i];
            if (t.IsAlive) t.Step(now);
        }
    }
}
