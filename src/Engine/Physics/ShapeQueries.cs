using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Exact ray and swept-sphere tests against single shapes in world space. Every test takes a unit direction and
/// answers the distance along it and the surface normal at the first contact. A ray (or sphere) that starts inside
/// (or touching) a shape does not see that shape; triangles are seen from their front side only.
/// </summary>
internal static class ShapeQueries
{
    private const float Parallel = 1e-8f;

    /// <summary>A ray against a turned box (centre, rotation, half extents).</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, float maxDistance, Vector3 centre, Quaternion rotation, Vector3 half,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - centre, inverse);
        var d = Vector3.Transform(direction, inverse);
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        if (!Slab(o, d, -half, half, out var enter, out _, out var axis)) return false;
        if (enter > maxDistance) return false;
        distance = enter;
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0f ? -1f : 1f;
        normal = Vector3.Transform(n, rotation);
        return true;
    }

    /// <summary>A ray against a sphere.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, float maxDistance, Vector3 centre, float radius, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!EnterSphere(origin, direction, centre, radius, out distance) || distance > maxDistance) return false;
        normal = MathEx.SafeNormalize(origin + direction * distance - centre);
        return true;
    }

    /// <summary>A ray against a capsule (the segment between its cap centres, and its radius).</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, float maxDistance, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!EnterCapsule(origin, direction, a, b, radius, out distance) || distance > maxDistance) return false;
        var p = origin + direction * distance;
        normal = MathEx.SafeNormalize(p - ClosestOnSegment(p, a, b));
        return true;
    }

    /// <summary>A ray against one triangle, seen from the side it faces (clockwise seen from the front).</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, float maxDistance, Vector3 v0, Vector3 v1, Vector3 v2, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var n = Vector3.Cross(e1, e2);
        var facing = Vector3.Dot(n, direction);
        if (facing >= -Parallel * n.Length()) return false;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        var inv = 1f / det;
        var s = origin - v0;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(n);
        return true;
    }

    /// <summary>A sphere of <paramref name="radius"/> swept against a turned box: the box with rounded edges and corners.</summary>
    public static bool SweepBox(Vector3 origin, float radius, Vector3 direction, float maxDistance, Vector3 centre, Quaternion rotation, Vector3 half,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - centre, inverse);
        var d = Vector3.Transform(direction, inverse);
        if (Vector3.DistanceSquared(o, Vector3.Clamp(o, -half, half)) <= radius * radius) return false;
        var grown = half + new Vector3(radius);
        if (!Slab(o, d, -grown, grown, out var enter, out _, out _)) return false;
        enter = MathF.Max(enter, 0f);
        var p = o + d * enter;
        // Which sides of the real box the contact lies beyond: one side is a face, two an edge, three a corner.
        var outside = 0;
        Span<int> axes = stackalloc int[3];
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(p[i]) > half[i]) axes[outside++] = i;
        float t;
        if (outside <= 1) t = enter;
        else
        {
            t = float.PositiveInfinity;
            if (outside == 2) EdgeSweep(o, d, half, p, axes[0], axes[1], radius, ref t);
            else
            {
                EdgeSweep(o, d, half, p, 0, 1, radius, ref t);
                EdgeSweep(o, d, half, p, 1, 2, radius, ref t);
                EdgeSweep(o, d, half, p, 0, 2, radius, ref t);
            }
            if (float.IsPositiveInfinity(t)) return false;
        }
        if (t > maxDistance) return false;
        distance = t;
        var c = o + d * t;
        normal = Vector3.Transform(MathEx.SafeNormalize(c - Vector3.Clamp(c, -half, half)), rotation);
        return true;
    }

    // The edge of the box beyond axes i and j on the contact's side, as a capsule of the sweep radius.
    private static void EdgeSweep(Vector3 o, Vector3 d, Vector3 half, Vector3 p, int i, int j, float radius, ref float best)
    {
        var k = 3 - i - j;
        var a = Vector3.Zero;
        a[i] = MathF.CopySign(half[i], p[i]);
        a[j] = MathF.CopySign(half[j], p[j]);
        var b = a;
        a[k] = -half[k];
        b[k] = half[k];
        if (EnterCapsule(o, d, a, b, radius, out var t) && t < best) best = t;
    }

    /// <summary>A swept sphere against a sphere.</summary>
    public static bool SweepSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, Vector3 centre, float sphereRadius, out float distance, out Vector3 normal)
        => RaySphere(origin, direction, maxDistance, centre, sphereRadius + radius, out distance, out normal);

    /// <summary>A swept sphere against a capsule.</summary>
    public static bool SweepCapsule(Vector3 origin, float radius, Vector3 direction, float maxDistance, Vector3 a, Vector3 b, float capsuleRadius, out float distance, out Vector3 normal)
        => RayCapsule(origin, direction, maxDistance, a, b, capsuleRadius + radius, out distance, out normal);

    /// <summary>A swept sphere against the front side of a triangle: its face, then its edges and corners.</summary>
    public static bool SweepTriangle(Vector3 origin, float radius, Vector3 direction, float maxDistance, Vector3 v0, Vector3 v1, Vector3 v2,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var n = MathEx.SafeNormalize(Vector3.Cross(v1 - v0, v2 - v0));
        var facing = Vector3.Dot(n, direction);
        if (n == Vector3.Zero || facing >= -Parallel) return false;
        var height = Vector3.Dot(origin - v0, n);
        if (height < 0f) return false;
        if (height >= radius)
        {
            var t = (height - radius) / -facing;
            var touch = origin + direction * t - n * radius;
            if (InTriangle(touch, v0, v1, v2, n))
            {
                if (t > maxDistance) return false;
                distance = t;
                normal = n;
                return true;
            }
        }
        else if (InTriangle(origin - n * height, v0, v1, v2, n)) return false;
        if (Vector3.DistanceSquared(origin, ClosestOnTriangleEdges(origin, v0, v1, v2)) <= radius * radius) return false;

        var best = float.PositiveInfinity;
        if (EnterCapsule(origin, direction, v0, v1, radius, out var e) && e < best) best = e;
        if (EnterCapsule(origin, direction, v1, v2, radius, out e) && e < best) best = e;
        if (EnterCapsule(origin, direction, v2, v0, radius, out e) && e < best) best = e;
        if (best > maxDistance) return false;
        distance = best;
        var c = origin + direction * best;
        normal = MathEx.SafeNormalize(c - ClosestOnTriangleEdges(c, v0, v1, v2));
        return true;
    }

    /// <summary>The distance at which the ray enters the sphere; false when it misses or starts inside.</summary>
    public static bool EnterSphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, out float distance)
    {
        distance = 0f;
        var m = origin - centre;
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return false;
        var b = Vector3.Dot(m, direction);
        if (b > 0f) return false;
        var disc = b * b - c;
        if (disc < 0f) return false;
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>The distance at which the ray enters the capsule; false when it misses or starts inside.</summary>
    public static bool EnterCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float distance)
    {
        distance = 0f;
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, a, b)) <= radius * radius) return false;
        var best = float.PositiveInfinity;
        if (EnterSphere(origin, direction, a, radius, out var t)) best = t;
        if (EnterSphere(origin, direction, b, radius, out t) && t < best) best = t;
        var axis = b - a;
        var length2 = axis.LengthSquared();
        if (length2 > 1e-12f)
        {
            // The side: the infinite cylinder, kept where the contact lies between the two cap centres.
            var m = origin - a;
            var md = Vector3.Dot(m, axis);
            var nd = Vector3.Dot(direction, axis);
            var qa = length2 - nd * nd;
            var qb = length2 * Vector3.Dot(m, direction) - md * nd;
            var qc = length2 * (Vector3.Dot(m, m) - radius * radius) - md * md;
            if (qa > 1e-12f * length2)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc < best)
                    {
                        var s = md + tc * nd;
                        if (s >= 0f && s <= length2) best = tc;
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var length2 = ab.LengthSquared();
        if (length2 <= 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0f, 1f);
    }

    private static Vector3 ClosestOnTriangleEdges(Vector3 p, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var best = ClosestOnSegment(p, v0, v1);
        var c = ClosestOnSegment(p, v1, v2);
        if (Vector3.DistanceSquared(p, c) < Vector3.DistanceSquared(p, best)) best = c;
        c = ClosestOnSegment(p, v2, v0);
        if (Vector3.DistanceSquared(p, c) < Vector3.DistanceSquared(p, best)) best = c;
        return best;
    }

    private static bool InTriangle(Vector3 p, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 n)
        => Vector3.Dot(Vector3.Cross(v1 - v0, p - v0), n) >= 0f
           && Vector3.Dot(Vector3.Cross(v2 - v1, p - v1), n) >= 0f
           && Vector3.Dot(Vector3.Cross(v0 - v2, p - v2), n) >= 0f;

    // Where the ray's line enters and leaves a box (enter is below 0 when the origin is inside), and the axis of the entry
    // face; false when the box lies wholly behind the origin or beside the line.
    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float enter, out float exit, out int axis)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        axis = 0;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < Parallel)
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            var inv = 1f / d[i];
            var t1 = (min[i] - o[i]) * inv;
            var t2 = (max[i] - o[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
            }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return exit >= 0f;
    }
}
