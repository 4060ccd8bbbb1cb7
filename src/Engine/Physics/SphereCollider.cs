/*
 * Scales the local radius to world size on each call, for the bounds and for the casts it hands to
 * ShapeQueries.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere; its radius grows with the largest of the object's scale axes.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // NaN or infinity keeps the old radius and skips ShapeChanged; a negative value goes
            // on and is stored as 0.
            if (!float.IsFinite(value)) return;
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = AbsScale(Transform);
            // Radius 0.5 at scale (1, 3, 2) gives 1.5.
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override Bounds ComputeBounds() => new() { Center = WorldCenter, Extents = new Vector3(WorldRadius) };

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => ShapeQueries.RaySphere(origin, direction, maxDistance, WorldCenter, WorldRadius, out distance, out normal);

    /// <summary>
    /// Tested as a ray against a sphere of the summed radii, so a start already touching gets no
    /// hit.
    /// </summary>
    internal override bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => ShapeQueries.SweepSphere(origin, radius, direction, maxDistance, WorldCenter, WorldRadius, out distance, out normal);
}
