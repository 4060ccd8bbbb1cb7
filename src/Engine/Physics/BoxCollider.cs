/*
 * Rebuilds an oriented world-space box from the transform and Size on each call, so bounds, ray
 * casts and sphere sweeps work from the same box and no world-space copy is kept that could go
 * stale.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in the object's local space: it turns and scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Stored unclamped: WorldSize takes absolute values, so (-2, 1, 1) gives the same box
            // as (2, 1, 1).
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>The size after the object's world scale.</summary>
    public Vector3 WorldSize => AbsScale(Transform) * Vector3.Abs(Size);

    /// <summary>The box in world space: its centre, turn and half extents.</summary>
    public void GetWorldBox(out Vector3 centre, out Quaternion rotation, out Vector3 halfExtents)
    {
        centre = WorldCenter;
        rotation = Transform.Rotation;
        halfExtents = WorldSize * 0.5f;
    }

    internal override Bounds ComputeBounds()
    {
        GetWorldBox(out var centre, out var rotation, out var half);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The rows of m are the box's axes in world space, so each world extent sums their
        // absolute reach along that axis. Turned 45 degrees about Z, half extents (1, 1, 1) give
        // about (1.414, 1.414, 1); without the absolute values the X terms would cancel to 0.
        var extents = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds { Center = centre, Extents = extents };
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        GetWorldBox(out var centre, out var rotation, out var half);
        return ShapeQueries.RayBox(origin, direction, maxDistance, centre, rotation, half, out distance, out normal);
    }

    internal override bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        GetWorldBox(out var centre, out var rotation, out var half);
        // The half extents go in without the sphere's radius, which is passed separately.
        return ShapeQueries.SweepBox(origin, radius, direction, maxDistance, centre, rotation, half, out distance, out normal);
    }
}
