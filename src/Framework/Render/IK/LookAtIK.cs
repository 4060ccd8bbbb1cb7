using System.Numerics;
using Engine;
using Engine.Jobs;

namespace IKJob;

/// <summary>
/// Turns one joint towards a target after animation, every late tick, by at most <see cref="maxAngle"/> degrees
/// from its axis. A new target (or its loss) blends in over <see cref="targetSwitchSmoothTime"/>: from where the
/// joint pointed, and once the target is gone back to the animated rotation, after which it rests. The turn is
/// worked out by one job, scheduled and completed in place.
/// </summary>
public sealed class LookAtIK : Behaviour
{
    public enum Axis
    {
        Forward = 0,
        Back = 1,
        Up = 2,
        Down = 3,
        Left = 4,
        Right = 5,
    }

    public Transform? joint;
    public Axis axis = Axis.Up;
    public float minAngle = -60f;
    public float maxAngle = 60f;
    public Transform? target;
    public Vector3 m_JointAxis;
    public Vector3 m_IKTargetPos;
    public Vector3 m_LastPosistion;
    public Vector3 m_ForwardPosistion;
    public Transform? m_LastTarget;
    public bool m_IsNeedRotation;
    public Quaternion m_LastJoinRotation = Quaternion.Identity;
    public float targetSwitchSmoothTime = 0.3f;
    public float switchWeight;
    public float switchWeightV;
    public JobHandle m_LastJobHandle;
    public Quaternion[]? m_Results;

    // The axis m_JointAxis was made from: an axis set after enabling (as a look-at clip does) is taken up too.
    private Axis m_JointAxisOf;

    /// <summary>The joint's local pointing axis of <paramref name="value"/> (Forward for an unknown one).</summary>
    public static Vector3 GetAxisVector(Axis value) => value switch
    {
        Axis.Forward => MathEx.Forward,
        Axis.Back => -MathEx.Forward,
        Axis.Up => MathEx.Up,
        Axis.Down => -MathEx.Up,
        Axis.Left => -MathEx.Right,
        Axis.Right => MathEx.Right,
        _ => MathEx.Forward,
    };

    /// <summary>The point one unit along the joint's axis in the world (the world's forward for an unknown axis).</summary>
    public static Vector3 GetAxisPos(Transform joint, Axis value) => joint.Position + value switch
    {
        Axis.Forward => joint.Forward,
        Axis.Back => -joint.Forward,
        Axis.Up => joint.Up,
        Axis.Down => -joint.Up,
        Axis.Left => -joint.Right,
        Axis.Right => joint.Right,
        _ => MathEx.Forward,
    };

    protected override void OnEnabled()
    {
        m_Results = new Quaternion[1];
        m_JointAxis = GetAxisVector(axis);
        m_JointAxisOf = axis;
    }

    protected override void OnDestroyed() => m_Results = null;

    protected override void OnLateFrame()
    {
        if (joint is null || EngineObject.IsNull(joint)) return;
        var current = EngineObject.IsNull(target) ? null : target;
        if (!m_IsNeedRotation)
        {
            if (current is null) return;
            m_IsNeedRotation = true;
        }
        if (!ReferenceEquals(current, m_LastTarget))
        {
            m_LastPosistion = m_LastTarget is null ? GetAxisPos(joint, axis) : m_IKTargetPos;
            switchWeight = 0f;
            m_LastTarget = current;
        }
        switchWeight = MathEx.SmoothDamp(switchWeight, 1f, ref switchWeightV, targetSwitchSmoothTime, Time.DeltaTime);
        if (switchWeight >= 0.999f) switchWeight = 1f;
        if (current is not null)
        {
            if (m_JointAxisOf != axis)
            {
                m_JointAxis = GetAxisVector(axis);
                m_JointAxisOf = axis;
            }
            m_IKTargetPos = Vector3.Lerp(m_LastPosistion, current.Position, switchWeight);
            m_Results ??= new Quaternion[1];
            var job = new LookAtIKJob
            {
                jointPosition = joint.Position,
                jointRotation = joint.Rotation,
                targetPosition = m_IKTargetPos,
                minAngle = minAngle,
                maxAngle = maxAngle,
                jointAxis = m_JointAxis,
                resultRotation = m_Results,
            };
            m_LastJobHandle = job.Schedule();
            m_LastJobHandle.Complete();
            joint.Rotation = m_Results[0];
            m_LastJoinRotation = m_Results[0];
        }
        else
        {
            joint.Rotation = Quaternion.Lerp(m_LastJoinRotation, joint.Rotation, switchWeight);
            if (switchWeight >= 1f) m_IsNeedRotation = false;
        }
    }
}

/// <summary>The joint's rotation turned from its axis towards the target by the clamped angle between them.</summary>
public struct LookAtIKJob : IJob
{
    public Vector3 jointPosition;
    public Quaternion jointRotation;
    public Vector3 targetPosition;
    public float minAngle;
    public float maxAngle;
    public Vector3 jointAxis;
    public Quaternion[] resultRotation;

    public readonly void Execute()
    {
        var from = MathEx.Rotate(jointRotation, jointAxis);
        var to = targetPosition - jointPosition;
        // The angle is never negative, so a negative minimum has no effect; parallel directions have no axis (no turn).
        var angle = MathF.Min(MathF.Max(MathEx.Angle(from, to), minAngle), maxAngle);
        resultRotation[0] = MathEx.AngleAxis(angle, Vector3.Cross(from, to)) * jointRotation;
    }
}
