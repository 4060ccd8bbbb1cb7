using System.Numerics;

namespace Engine.Rendering;

/// <summary>A sphere a <see cref="VisibilityGroup"/> tests: world centre and radius.</summary>
public struct BoundingSphere(Vector3 position, float radius)
{
    public Vector3 Position = position;
    public float Radius = radius;
}

/// <summary>A sphere of a group became visible or invisible, or moved to another distance band.</summary>
public readonly record struct VisibilityChange(int Index, bool IsVisible, bool WasVisible, int CurrentDistance = 0, int PreviousDistance = 0)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;
    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>
/// Spheres tested against a camera's view every frame (after the frame is drawn, so a change shows in the next
/// one); each sphere whose visibility changed is reported through <see cref="StateChanged"/>. The spheres are the
/// caller's array, read at every test, so moving a sphere is writing its entry. Spheres start invisible. A disabled
/// group tests nothing and keeps its states; a disposed one is gone for good.
/// </summary>
public sealed class VisibilityGroup : IDisposable
{
    private static readonly List<VisibilityGroup> Groups = [];
    private static readonly FrustumPlanes Planes = new();
    private static PlayerLoop? _hooked;
    private static readonly Action TestAction = TestAll;

    private BoundingSphere[] _spheres = [];
    private int _count;
    private bool[] _visible = [];
    private int[] _bands = [];
    private float[] _distances = [];

    public VisibilityGroup()
    {
        Hook();
        Groups.Add(this);
    }

    /// <summary>The camera whose view decides (none: nothing is tested).</summary>
    public Camera? TargetCamera { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Where distances are measured from (none: the target camera).</summary>
    public Transform? DistanceReferencePoint { get; set; }

    /// <summary>
    /// Ascending distance limits: a sphere whose surface is nearer than limit i is in band i, beyond the last in
    /// band <c>distances.Length</c>. Without limits every sphere is in band 0.
    /// </summary>
    public void SetBoundingDistances(float[] distances) => _distances = distances is null ? [] : (float[])distances.Clone();

    /// <summary>The distance band a sphere was last found in.</summary>
    public int GetDistance(int index) => (uint)index < (uint)_count ? _bands[index] : 0;

    public bool IsDisposed { get; private set; }

    /// <summary>Called once per sphere whose visibility changed, in index order, during the test.</summary>
    public Action<VisibilityChange>? StateChanged { get; set; }

    public int SphereCount => _count;

    /// <summary>Uses <paramref name="spheres"/> (not copied) and tests all of them.</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        _spheres = spheres ?? [];
        _count = _spheres.Length;
        if (_visible.Length < _count) Array.Resize(ref _visible, _count);
        if (_bands.Length < _count) Array.Resize(ref _bands, _count);
    }

    /// <summary>Tests only the first <paramref name="count"/> spheres of the array.</summary>
    public void SetBoundingSphereCount(int count) => _count = Math.Clamp(count, 0, _spheres.Length);

    public bool IsVisible(int index) => (uint)index < (uint)_count && _visible[index];

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        StateChanged = null;
        Groups.Remove(this);
    }

    /// <summary>Tests the spheres against the camera's view now (the loop does this every frame).</summary>
    public void Test()
    {
        if (IsDisposed || !Enabled || TargetCamera is not { } camera || !camera.IsAlive || !camera.IsActiveAndEnabled) return;
        Planes.Set(camera.ViewProjectionMatrix);
        var reference = DistanceReferencePoint is { IsAlive: true } r ? r.Position : camera.Transform.Position;
        for (var i = 0; i < _count && i < _spheres.Length; i++)
        {
            ref readonly var s = ref _spheres[i];
            var radius = MathF.Max(0f, s.Radius);
            var now = Planes.Intersects(s.Position, radius);
            var band = BandOf(Vector3.Distance(reference, s.Position) - radius);
            var was = _visible[i];
            var wasBand = _bands[i];
            if (now == was && band == wasBand) continue;
            _visible[i] = now;
            _bands[i] = band;
            var handler = StateChanged;
            if (handler is null) continue;
            try { handler(new VisibilityChange(i, now, was, band, wasBand)); }
            catch (Exception e) { Log.Exception(e); }
            if (IsDisposed || !Enabled) return;
        }
    }

    private int BandOf(float distance)
    {
        var d = _distances;
        for (var i = 0; i < d.Length; i++)
            if (distance < d[i]) return i;
        return d.Length;
    }

    /// <summary>Live groups (for the frame statistics and tests).</summary>
    public static int GroupCount => Groups.Count;

    private static void Hook()
    {
        var loop = PlayerLoop.Current;
        if (ReferenceEquals(loop, _hooked)) return;
        // Groups of a loop that was replaced belong to a world that is gone.
        foreach (var g in Groups) g.IsDisposed = true;
        Groups.Clear();
        _hooked = loop;
        loop.AddSystem(LoopPhase.Rendering, TestAction);
    }

    private static void TestAll()
    {
        // A handler may dispose groups: walk back so removals do not skip one.
        for (var i = Groups.Count - 1; i >= 0; i--)
        {
            if (i >= Groups.Count) continue;
            Groups[i].Test();
        }
    }
}
