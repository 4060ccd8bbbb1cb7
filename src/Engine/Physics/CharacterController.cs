using System.Numerics;

namespace Engine.Physics;

/// <summary>What a <see cref="CharacterController.Move"/> touched.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by hand against the colliders of the scene: sideways it stops at what its body meets
/// and slides along it once; ground no higher than <see cref="StepOffset"/> above its feet is stepped onto, and
/// once grounded it keeps to ground that falls away by no more than that. It is no collider itself. Main thread only.
/// </summary>
public sealed class CharacterController : Component
{
    private const float Skin = 0.01f;

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public Vector3 Center { get; set; } = new(0f, 1f, 0f);
    public float StepOffset { get; set; } = 0.3f;
    public int LayerMask { get; set; } = PhysicsQuery.DefaultRaycastLayers;

    public bool IsGrounded { get; private set; }

    /// <summary>The speed of the last move (its displacement over that frame's time).</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    private float FeetOffset => Center.Y - Height / 2f;

    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var position = start;
        var flags = CollisionFlags.None;
        var side = new Vector3(motion.X, 0f, motion.Z);
        // Sideways at knee height, above what can be stepped onto; one slide along what is met.
        for (var pass = 0; pass < 2 && side.LengthSquared() > 1e-12f; pass++)
        {
            var distance = side.Length();
            var direction = side / distance;
            var knee = position + new Vector3(0f, FeetOffset + StepOffset + Radius, 0f);
            if (!PhysicsQuery.SphereCast(knee, Radius, direction, out var hit, distance + Skin, LayerMask))
            {
                position += side;
                break;
            }
            flags |= CollisionFlags.Sides;
            var travel = MathF.Max(0f, hit.Distance - Skin);
            position += direction * travel;
            var rest = side - direction * travel;
            var normal = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            normal = MathEx.SafeNormalize(normal);
            side = rest - normal * Vector3.Dot(rest, normal);
        }

        // Up and down: onto ground within a step, down to ground met on the way.
        var feet = position.Y + FeetOffset;
        var wanted = feet + motion.Y;
        var reach = StepOffset + MathF.Max(0f, -motion.Y) + (IsGrounded && motion.Y <= 0f ? StepOffset : 0f);
        var grounded = false;
        if (PhysicsQuery.Raycast(new Vector3(position.X, feet + StepOffset, position.Z), -MathEx.Up, out var ground, reach + Skin, LayerMask))
        {
            var groundY = ground.Point.Y;
            var snap = IsGrounded && motion.Y <= 0f ? StepOffset : 0f;
            if (groundY >= wanted - snap - Skin)
            {
                wanted = groundY;
                grounded = true;
                flags |= CollisionFlags.Below;
            }
        }
        position.Y = wanted - FeetOffset;
        Transform.Position = position;
        IsGrounded = grounded;
        CollisionFlags = flags;
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        return flags;
    }
}
