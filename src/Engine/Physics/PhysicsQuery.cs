using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Ray and sphere casts against the enabled colliders of the running loop. Every query takes a layer mask (the
/// layers of the objects it may hit) and whether trigger colliders count; the direction need not be of unit length
/// (a zero direction hits nothing). Colliders on inactive objects or disabled are never hit, and a query that
/// starts inside a shape (or, for a sphere, touching it) does not see that shape. The broad phase visits only the
/// colliders whose boxes lie along the query. Main thread only.
/// </summary>
public static class PhysicsQuery
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = ~0;

    /// <summary>The nearest hit of a ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => Nearest(origin, 0f, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest contact of a sphere of <paramref name="radius"/> moved from <paramref name="origin"/> along the direction.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            hit = default;
            return false;
        }
        return Nearest(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>
    /// Every collider the ray hits within the distance (its first contact each), nearest first, into
    /// <paramref name="results"/>; returns how many were written. When more are hit than fit, the nearest ones are kept.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (results.Length == 0 || !Prepare(ref direction, ref maxDistance)) return 0;
        var visitor = new AllVisitor(origin, direction, layerMask, hitTriggers, results);
        PlayerLoop.Current.Physics.Tree.Cast(origin, direction, maxDistance, 0f, ref visitor);
        return visitor.Count;
    }

    /// <summary>The same as <see cref="RaycastAll(Vector3, Vector3, Span{RaycastHit}, float, int, bool)"/> into an array.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => RaycastAll(origin, direction, results.AsSpan(), maxDistance, layerMask, hitTriggers);

    private static bool Prepare(ref Vector3 direction, ref float maxDistance)
    {
        direction = MathEx.SafeNormalize(direction);
        if (direction == Vector3.Zero || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        return true;
    }

    private static bool Nearest(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (!Prepare(ref direction, ref maxDistance) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var visitor = new NearestVisitor(origin, radius, direction, layerMask, hitTriggers);
        PlayerLoop.Current.Physics.Tree.Cast(origin, direction, maxDistance, radius, ref visitor);
        if (visitor.Collider is null) return false;
        hit = new RaycastHit
        {
            Collider = visitor.Collider,
            Distance = visitor.Distance,
            Normal = visitor.Normal,
            // For a sphere, the contact lies one radius from its centre against the normal.
            Point = origin + direction * visitor.Distance - visitor.Normal * radius,
        };
        return true;
    }

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers)
        => (layerMask & (1 << c.Layer)) != 0 && (hitTriggers || !c.IsTrigger) && c.IsActiveAndEnabled;

    private struct NearestVisitor(Vector3 origin, float radius, Vector3 direction, int layerMask, bool hitTriggers) : ICastVisitor<Collider>
    {
        public Collider? Collider;
        public float Distance;
        public Vector3 Normal;

        public float Visit(Collider c, float limit)
        {
            if (!Accepts(c, layerMask, hitTriggers)) return limit;
            var found = radius > 0f
                ? c.CastSphere(origin, radius, direction, limit, out var t, out var n)
                : c.CastRay(origin, direction, limit, out t, out n);
            if (!found || (Collider is not null && t >= Distance)) return limit;
            Collider = c;
            Distance = t;
            Normal = n;
            return t;
        }
    }

    private ref struct AllVisitor(Vector3 origin, Vector3 direction, int layerMask, bool hitTriggers, Span<RaycastHit> results)
        : ICastVisitor<Collider>
    {
        private readonly Span<RaycastHit> _results = results;
        public int Count;

        public float Visit(Collider c, float limit)
        {
            if (!Accepts(c, layerMask, hitTriggers) || !c.CastRay(origin, direction, limit, out var t, out var n)) return limit;
            // Kept sorted by distance; once the buffer is full a farther hit than its last is dropped.
            if (Count == _results.Length && t >= _results[Count - 1].Distance) return limit;
            var at = Count < _results.Length ? Count++ : Count - 1;
            while (at > 0 && _results[at - 1].Distance > t)
            {
                _results[at] = _results[at - 1];
                at--;
            }
            _results[at] = new RaycastHit { Collider = c, Distance = t, Normal = n, Point = origin + direction * t };
            // A full buffer needs nothing beyond its farthest hit.
            return Count == _results.Length ? _results[Count - 1].Distance : limit;
        }
    }
}
