/*
 * Reports each pair of 2D colliders once, when their outlines in the world's XY plane begin to
 * overlap. Colliders enter a static list when enabled and leave it when disabled; the first such
 * call under a new player loop resets that list and hooks the step into the loop's fixed phase. A
 * step turns shapes into world outlines, tests the pairs, compares their keys with those of the
 * step before, and only then calls handlers. The working lists are static and reused, so a handler
 * must not run the step itself.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Told when a 2D trigger starts to overlap this object's collider (or this object's trigger another collider).</summary>
public interface ITriggerEnter2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Told when two solid 2D colliders start to touch.</summary>
public interface ICollisionEnter2DHandler
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>A 2D contact as seen from one side: the other collider and its object.</summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider)
{
    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; } = collider;

    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; } = otherCollider;

    public SceneObject GameObject => Collider.SceneObject;
}

/// <summary>
/// A shape in the world's XY plane for 2D contacts. There are no dynamics: each fixed step, pairs of colliders on
/// different objects that began to overlap are reported, as a trigger enter when either is a trigger, else as a
/// collision begin, to the behaviours of both objects.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>
    /// Zero until first registered. The number then stays through disabling and enabling, because
    /// the keys of touching pairs are built from it.
    /// </summary>
    internal int ContactId;

    protected override void OnEnabled() => Contacts2D.Add(this);

    protected override void OnDisabled() => Contacts2D.Remove(this);

    /// <summary>The shape's outline in the world's XY plane (a box: 4 corners; a circle: its centre and radius).</summary>
    internal abstract void WorldShape(out Vector2 center, out float radius, Span<Vector2> corners, out int cornerCount);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void WorldShape(out Vector2 center, out float radius, Span<Vector2> corners, out int cornerCount)
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Size * 0.5f;
        // Corners run around the outline, so neighbours in the array (and last to first) form the
        // edges that the overlap tests walk.
        Span<Vector2> local = [Offset + new Vector2(-h.X, -h.Y), Offset + new Vector2(-h.X, h.Y), Offset + new Vector2(h.X, h.Y), Offset + new Vector2(h.X, -h.Y)];
        var sum = Vector2.Zero;
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(new Vector3(local[i], 0f), m);
            corners[i] = new Vector2(p.X, p.Y);
            sum += corners[i];
        }
        // Overlap reads only the corners of a shape that has them; this centre and the zero radius
        // play no part there.
        center = sum / 4f;
        radius = 0f;
        cornerCount = 4;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override void WorldShape(out Vector2 center, out float radius, Span<Vector2> corners, out int cornerCount)
    {
        var m = Transform.LocalToWorldMatrix;
        var c = Vector3.Transform(new Vector3(Offset, 0f), m);
        center = new Vector2(c.X, c.Y);
        // The first two matrix rows are the images of the local X and Y axes. The longer one
        // scales the radius, so the shape stays a circle: radius 0.5 under scale (2, 3) becomes
        // 1.5.
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        radius = Radius * MathF.Max(sx, sy);
        // No corners is what marks a circle for Overlap.
        cornerCount = 0;
    }
}

/// <summary>The 2D contact pass: runs in the fixed steps of the loop that has 2D colliders.</summary>
public static class Contacts2D
{
    private static readonly List<Collider2D> Colliders = [];
    /// <summary>
    /// Keys of the pairs that overlapped in the last step; a pair found in here is not reported
    /// again.
    /// </summary>
    private static readonly HashSet<long> Touching = [];
    private static readonly HashSet<long> Now = [];
    private static readonly List<(Collider2D A, Collider2D B)> Began = [];
    private static readonly List<ITriggerEnter2DHandler> TriggerHandlers = [];
    private static readonly List<ICollisionEnter2DHandler> CollisionHandlers = [];
    private static PlayerLoop? _loop;
    private static int _nextId;

    private static void Check()
    {
        // The step is hooked once per change of loop; colliders and pairs of the previous loop are
        // dropped, while ids go on counting.
        if (_loop == PlayerLoop.Current) return;
        _loop = PlayerLoop.Current;
        Colliders.Clear();
        Touching.Clear();
        _loop.AddSystem(LoopPhase.FixedStep, Step);
    }

    internal static void Add(Collider2D c)
    {
        Check();
        if (c.ContactId == 0) c.ContactId = ++_nextId;
        // A collider listed twice would have its pairs tested, and reported, twice.
        if (!Colliders.Contains(c)) Colliders.Add(c);
    }

    internal static void Remove(Collider2D c)
    {
        Check();
        Colliders.Remove(c);
    }

    /// <summary>Finds the pairs that began to overlap since the last step and reports them.</summary>
    public static void Step()
    {
        Now.Clear();
        Began.Clear();
        // Allocated once outside the loops, since stack memory is released only on return; four is
        // the most corners a shape writes.
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        for (var i = 0; i < Colliders.Count; i++)
        {
            var ci = Colliders[i];
            if (!ci.IsActiveAndEnabled) continue;
            ci.WorldShape(out var centerA, out var radiusA, a, out var countA);
            // Starting past i tests each pair once: three colliders give 0-1, 0-2 and 1-2.
            for (var j = i + 1; j < Colliders.Count; j++)
            {
                var cj = Colliders[j];
                if (!cj.IsActiveAndEnabled || cj.SceneObject == ci.SceneObject) continue;
                cj.WorldShape(out var centerB, out var radiusB, b, out var countB);
                if (!Overlap(centerA, radiusA, a[..countA], centerB, radiusB, b[..countB])) continue;
                var key = Key(ci.ContactId, cj.ContactId);
                Now.Add(key);
                if (!Touching.Contains(key)) Began.Add((ci, cj));
            }
        }
        // A pair that has parted drops out here, so meeting again counts as a new begin. Handlers
        // run after this, outside the pair loops, and may therefore enable or disable colliders
        // without disturbing the indices.
        Touching.Clear();
        foreach (var k in Now) Touching.Add(k);
        foreach (var (x, y) in Began)
        {
            if (x.IsTrigger || y.IsTrigger)
            {
                Trigger(x, y);
                Trigger(y, x);
            }
            else
            {
                Collide(x, y);
                Collide(y, x);
            }
        }
        Began.Clear();
    }

    /// <summary>
    /// The smaller id goes in the high half, so ids 3 and 7 give the same key in either order.
    /// </summary>
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void Trigger(Collider2D self, Collider2D other)
    {
        // A handler called earlier in this step may have destroyed this side.
        if (!self.IsAlive) return;
        TriggerHandlers.Clear();
        self.SceneObject.GetComponents(TriggerHandlers);
        foreach (var h in TriggerHandlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            // An exception is logged here so that the remaining handlers and pairs are still
            // served.
            try { h.OnTriggerEnter2D(other); }
            catch (Exception e) { Log.Exception(e); }
        }
        TriggerHandlers.Clear();
    }

    private static void Collide(Collider2D self, Collider2D other)
    {
        if (!self.IsAlive) return;
        CollisionHandlers.Clear();
        self.SceneObject.GetComponents(CollisionHandlers);
        if (CollisionHandlers.Count == 0) return;
        // One object serves all handlers of this side; the other side gets its own with the
        // colliders swapped.
        var collision = new Collision2D(other, self);
        foreach (var h in CollisionHandlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { h.OnCollisionEnter2D(collision); }
            catch (Exception e) { Log.Exception(e); }
        }
        CollisionHandlers.Clear();
    }

    // Circles by distance; polygons by separating axes; a circle against a polygon by its nearest point.
    internal static bool Overlap(Vector2 ca, float ra, ReadOnlySpan<Vector2> pa, Vector2 cb, float rb, ReadOnlySpan<Vector2> pb)
    {
        if (pa.Length == 0 && pb.Length == 0) return Vector2.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
        if (pa.Length == 0) return CirclePolygon(ca, ra, pb);
        if (pb.Length == 0) return CirclePolygon(cb, rb, pa);
        // The separating axis may be perpendicular to an edge of either polygon, so both sets of
        // edges are tried.
        return !Separated(pa, pb) && !Separated(pb, pa);
    }

    private static bool Separated(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        for (var i = 0; i < p.Length; i++)
        {
            var edge = p[(i + 1) % p.Length] - p[i];
            // Needs no unit length, as both polygons are projected on the same axis and only
            // compared.
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis == Vector2.Zero) continue;
            Project(p, axis, out var minP, out var maxP);
            Project(q, axis, out var minQ, out var maxQ);
            // Strict comparison: outlines that just touch count as overlapping.
            if (maxP < minQ || maxQ < minP) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> points, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var p in points)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    private static bool CirclePolygon(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        // A small circle deep inside the polygon reaches no edge, so the edge distances alone
        // would miss it.
        if (Inside(c, poly)) return true;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            // Clamping keeps the nearest point on the edge: for an edge (0,0) to (4,0) and centre
            // (5,1), 20/16 becomes 1, the end corner, at squared distance 2. A zero-length edge
            // uses its start and avoids dividing by zero.
            var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(c - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(c, a + ab * t) <= r * r) return true;
        }
        return false;
    }

    /// <summary>
    /// For a convex outline, an inner point lies on the same side of every edge. Only agreement of
    /// signs matters, so either winding works, including one turned over by a mirroring scale.
    /// </summary>
    private static bool Inside(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
