using System.Numerics;
using Engine;

namespace GameFramework;

/// <summary>
/// The particle rules of one step, shared by the chain's own main-thread step and the job manager's kernels, so
/// that both paths move a chain alike. Each rule works on one particle and its parent; the caller walks the
/// particles in order (parents first).
/// </summary>
internal static class BoneChainStep
{
    private const float MinGravitySquared = 1.1754944e-38f;

    /// <summary>
    /// The step's force: gravity less its share along the gravity that the root's turn since the build still
    /// points (so a chain hanging in its rest pose is not pulled further), plus the constant force, scaled.
    /// </summary>
    public static Vector3 Force(Vector3 gravity, Vector3 localGravity, Quaternion rootRotation, Vector3 force, float scale)
    {
        var normal = gravity.LengthSquared() > MinGravitySquared ? Vector3.Normalize(gravity) : Vector3.Zero;
        var rootGravity = MathEx.Rotate(rootRotation, localGravity);
        var f = gravity - normal * MathF.Max(Vector3.Dot(rootGravity, normal), 0f);
        return (f + force) * scale;
    }

    /// <summary>The verlet move: the root follows its bone, the others keep their velocity less damping.</summary>
    public static void Verlet(ref Particle p, Vector3 force, Vector3 objectMove)
    {
        if (p.m_ParentIndex < 0)
        {
            p.m_PrevPosition = p.m_Position;
            p.m_Position = p.m_WorldPosition;
            return;
        }
        var damping = p.m_Damping;
        if (p.m_isCollide == 1)
        {
            damping = MathF.Min(p.m_Damping + p.m_Friction, 1f);
            p.m_isCollide = 0;
        }
        var move = objectMove * p.m_Inert;
        var v = p.m_Position - p.m_PrevPosition;
        p.m_PrevPosition = p.m_Position + move;
        p.m_Position += v * (1f - damping) + force + move;
    }

    /// <summary>Where the particle rests this frame, hung from its parent's simulated position, and the rest length.</summary>
    public static Vector3 RestPosition(in Particle p, in Particle q, out float restLength)
    {
        var offset = p.m_IsEndBone != 0 ? p.m_EndOffset : p.m_LocalPosition;
        var direction = MathEx.Rotate(q.m_WorldRotation, q.m_LossyScale * offset);
        restLength = p.m_IsEndBone != 0 ? direction.Length() : Vector3.Distance(q.m_WorldPosition, p.m_WorldPosition);
        return q.m_Position + direction;
    }

    /// <summary>Elasticity pulls towards the rest position, stiffness bounds the distance from it, then the length to the parent is kept.</summary>
    public static void Constrain(ref Particle p, in Particle q, float weight, float timeVar)
    {
        var rest = RestPosition(p, q, out var restLength);
        var stiffness = 1f + (p.m_Stiffness - 1f) * weight;
        if (stiffness > 0f || p.m_Elasticity > 0f)
        {
            p.m_Position += (rest - p.m_Position) * (p.m_Elasticity * timeVar);
            if (stiffness > 0f) KeepNearRest(ref p, rest, restLength, stiffness);
        }
        KeepLength(ref p, q, restLength);
    }

    /// <summary>No step due this frame: the particles only follow the object's move, within the stiffness and length rules.</summary>
    public static void Skip(ref Particle p, in Particle q, float weight, Vector3 objectMove)
    {
        p.m_PrevPosition += objectMove;
        p.m_Position += objectMove;
        var rest = RestPosition(p, q, out var restLength);
        var stiffness = 1f + (p.m_Stiffness - 1f) * weight;
        if (stiffness > 0f) KeepNearRest(ref p, rest, restLength, stiffness);
        KeepLength(ref p, q, restLength);
    }

    private static void KeepNearRest(ref Particle p, Vector3 rest, float restLength, float stiffness)
    {
        var d = rest - p.m_Position;
        var len = d.Length();
        var maxLen = restLength * (1f - stiffness) * 2f;
        if (len > maxLen) p.m_Position += d * ((len - maxLen) / len);
    }

    private static void KeepLength(ref Particle p, in Particle q, float restLength)
    {
        var d = q.m_Position - p.m_Position;
        var len = d.Length();
        if (len > 0f) p.m_Position += d * ((len - restLength) / len);
    }

    /// <summary>Holds the particle in the plane through its parent across the parent bone's right, up or forward axis.</summary>
    public static void Freeze(ref Particle p, in Particle q, BoneChain.FreezeAxis axis)
    {
        var local = axis switch
        {
            BoneChain.FreezeAxis.X => MathEx.Right,
            BoneChain.FreezeAxis.Y => MathEx.Up,
            BoneChain.FreezeAxis.Z => MathEx.Forward,
            _ => Vector3.Zero,
        };
        if (local == Vector3.Zero) return;
        var normal = MathEx.Rotate(q.m_WorldRotation, local);
        p.m_Position -= normal * Vector3.Dot(p.m_Position - q.m_Position, normal);
    }

    /// <summary>
    /// Turns the parent bone so that its rest direction to this particle points at the particle (a parent with two
    /// or more children keeps its rotation), and takes the particle's position as its result.
    /// </summary>
    public static void TurnParent(ref Particle p, ref Particle q)
    {
        if (q.m_ChildCount < 2)
        {
            var offset = p.m_IsEndBone != 0 ? p.m_EndOffset : p.m_LocalPosition;
            var from = MathEx.Rotate(q.m_WorldRotation, q.m_LossyScale * offset);
            var to = p.m_Position - q.m_Position;
            q.m_WorldRotation = Quaternion.Normalize(MathEx.FromToRotation(from, to) * q.m_WorldRotation);
        }
        p.m_WorldPosition = p.m_Position;
    }

    /// <summary>Reads a bone's pose of this frame into its particle.</summary>
    public static void ReadPose(ref Particle p, Vector3 position, Quaternion rotation, Vector3 localPosition, Quaternion localRotation, Vector3 lossyScale)
    {
        p.m_WorldPosition = position;
        p.m_WorldRotation = rotation;
        p.m_LocalPosition = localPosition;
        p.m_LocalRotation = localRotation;
        p.m_LossyScale = lossyScale;
    }
}
