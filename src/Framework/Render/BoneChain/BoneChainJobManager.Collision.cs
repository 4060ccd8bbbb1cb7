using System.Numerics;
using Engine;

namespace GameFramework;

// The collision tests of particles against collider records: each moves the particle position (by reference) out
// of, or back into, a sphere, capsule or plane and answers 1 when it moved it.
public sealed partial class BoneChainJobManager
{
    /// <summary>Applies one collider record to a particle position; 1 when the position moved, else 0.</summary>
    public static int OnCollider(ref Vector3 particlePosition, float particleRadius, CollideData data)
    {
        if (data.m_IsPlane != 0) return OnPlane(ref particlePosition, data);
        var sr = data.m_Radius;
        var h = data.m_Height * 0.5f - sr;
        sr *= MathF.Abs(data.m_LossyScale.X);
        var inside = data.m_Bound == (int)BoneColliderBase.Bound.Inside;
        if (h <= 0f)
        {
            var c = data.ToWorld(data.m_Center);
            return inside ? InsideSphere(ref particlePosition, particleRadius, c, sr) : OutsideSphere(ref particlePosition, particleRadius, c, sr);
        }
        var axis = AxisOf(data.m_Direction);
        var p0 = data.ToWorld(data.m_Center - axis * h);
        var p1 = data.ToWorld(data.m_Center + axis * h);
        return inside ? InsideCapsule(ref particlePosition, particleRadius, p0, p1, sr) : OutsideCapsule(ref particlePosition, particleRadius, p0, p1, sr);
    }

    // A plane through the centre, facing the collider's right, up or forward (world up for another direction):
    // outside keeps the particle on the front side, inside on the back side. The particle radius is not used.
    private static int OnPlane(ref Vector3 p, CollideData data)
    {
        var normal = data.m_Direction switch
        {
            (int)BoneColliderBase.Direction.X => MathEx.Rotate(data.m_WorldRotation, MathEx.Right),
            (int)BoneColliderBase.Direction.Y => MathEx.Rotate(data.m_WorldRotation, MathEx.Up),
            (int)BoneColliderBase.Direction.Z => MathEx.Rotate(data.m_WorldRotation, MathEx.Forward),
            _ => MathEx.Up,
        };
        var d = Vector3.Dot(p - data.ToWorld(data.m_Center), normal);
        if (data.m_Bound == (int)BoneColliderBase.Bound.Outside ? d >= 0f : d <= 0f) return 0;
        p -= normal * d;
        return 1;
    }

    // Any direction other than X, Y and Z puts both capsule ends at the centre.
    private static Vector3 AxisOf(int direction) => direction switch
    {
        (int)BoneColliderBase.Direction.X => Vector3.UnitX,
        (int)BoneColliderBase.Direction.Y => Vector3.UnitY,
        (int)BoneColliderBase.Direction.Z => Vector3.UnitZ,
        _ => Vector3.Zero,
    };

    public static int OutsideSphere(ref Vector3 particlePosition, float particleRadius, Vector3 sphereCenter, float sphereRadius)
        => Sphere(ref particlePosition, sphereCenter, sphereRadius + particleRadius, inside: false);

    public static int InsideSphere(ref Vector3 particlePosition, float particleRadius, Vector3 sphereCenter, float sphereRadius)
        => Sphere(ref particlePosition, sphereCenter, sphereRadius - particleRadius, inside: true);

    public static int OutsideCapsule(ref Vector3 particlePosition, float particleRadius, Vector3 capsuleP0, Vector3 capsuleP1, float capsuleRadius)
        => Capsule(ref particlePosition, particleRadius, capsuleP0, capsuleP1, capsuleRadius, inside: false);

    public static int InsideCapsule(ref Vector3 particlePosition, float particleRadius, Vector3 capsuleP0, Vector3 capsuleP1, float capsuleRadius)
        => Capsule(ref particlePosition, particleRadius, capsuleP0, capsuleP1, capsuleRadius, inside: true);

    // Out of (or back into) a ball of radius r: outside, a point strictly inside but not at the centre is pushed to
    // the surface; inside, a point beyond it is pulled back.
    private static int Sphere(ref Vector3 p, Vector3 centre, float r, bool inside)
    {
        var d = p - centre;
        var len2 = d.LengthSquared();
        if (inside ? len2 <= r * r : len2 <= 0f || len2 >= r * r) return 0;
        p = centre + d * (r / MathF.Sqrt(len2));
        return 1;
    }

    // Past an end the ball rule at that end; along the segment the same rule across the axis.
    private static int Capsule(ref Vector3 p, float pr, Vector3 p0, Vector3 p1, float cr, bool inside)
    {
        var r = inside ? cr - pr : cr + pr;
        var dir = p1 - p0;
        var d = p - p0;
        var t = Vector3.Dot(d, dir);
        if (t <= 0f) return Sphere(ref p, p0, r, inside);
        var dl = dir.LengthSquared();
        if (t >= dl) return Sphere(ref p, p1, r, inside);
        if (dl <= 0f) return 0;
        d -= dir * (t / dl);
        var len2 = d.LengthSquared();
        if (inside ? len2 <= r * r : len2 <= 0f || len2 >= r * r) return 0;
        var len = MathF.Sqrt(len2);
        p += d * ((r - len) / len);
        return 1;
    }

    /// <summary>Does nothing (kept for callers that state their expectations).</summary>
    public static void Assert(bool condition) { }
}
