using System.Numerics;

namespace Engine.Physics;

/// <summary>A capsule along one local axis: <see cref="Direction"/> 0 is X, 1 is Y, 2 is Z.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) return;
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Full height, end to end, including both caps.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value)) return;
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>The axis: 0 X, 1 Y, 2 Z; other values are refused with a log line.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Error($"Capsule collider on '{Name}': direction {value} is not 0, 1 or 2");
                return;
            }
            _direction = value;
            ShapeChanged();
        }
    }

    /// <summary>The local unit axis of <see cref="Direction"/>.</summary>
    public Vector3 LocalAxis => _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>
    /// The capsule in world space: the two centres of its caps and its radius, after the object's scale
    /// (the radius takes the larger scale across the axis; the height never gets shorter than the diameter).
    /// </summary>
    public void GetWorldSegment(out Vector3 start, out Vector3 end, out float radius)
    {
        var s = AbsScale(Transform);
        var (along, across) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        radius = _radius * across;
        var half = MathF.Max(0f, _height * along * 0.5f - radius);
        var axis = MathEx.SafeNormalize(Transform.TransformDirection(LocalAxis));
        var centre = WorldCenter;
        start = centre - axis * half;
        end = centre + axis * half;
    }

    internal override Bounds ComputeBounds()
    {
        GetWorldSegment(out var a, out var b, out var r);
        return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        GetWorldSegment(out var a, out var b, out var r);
        return ShapeQueries.RayCapsule(origin, direction, maxDistance, a, b, r, out distance, out normal);
    }

    internal override bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        GetWorldSegment(out var a, out var b, out var r);
        return ShapeQueries.SweepCapsule(origin, radius, direction, maxDistance, a, b, r, out distance, out normal);
    }
}
