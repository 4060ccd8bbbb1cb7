using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collision shape on an object, as data: nothing is simulated. Queries (ray casts, overlaps) will read
/// these shapes; until then the framework reads them for its own wall and camera checks.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>The centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The size after the object's world scale.</summary>
    public Vector3 WorldSize
    {
        get
        {
            var s = Transform.LossyScale * Size;
            return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        }
    }
}

/// <summary>A capsule along one local axis: <see cref="Direction"/> 0 is X, 1 is Y, 2 is Z.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Max(0f, value) : _radius;
    }

    /// <summary>Full height, end to end, including both caps.</summary>
    public float Height
    {
        get => _height;
        set => _height = float.IsFinite(value) ? MathF.Max(0f, value) : _height;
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
        var scale = Transform.LossyScale;
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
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
}
