using System.Numerics;
using Engine;
using Engine.Animation;

namespace IKJob;

/// <summary>
/// Makes a chain of <see cref="joints"/> below this component's node (an antenna, a feeler) lag behind the node
/// with spring damping: each joint chases where its rest pose would put it and keeps its distance to the one
/// before, inside the animator's evaluation after its controller's pose.
/// </summary>
public sealed class DampingIK : Behaviour
{
    public Transform?[] joints = [];
    public Animator? animator;
    /// <summary>Objects put at the joints' damped positions each late tick (none are made by the component).</summary>
    public List<SceneObject?> m_JointEffectors = [];
    public TransformStreamHandle[] m_Handles = [];
    public Vector3[] m_LocalPositions = [];
    public Quaternion[] m_LocalRotations = [];
    public Vector3[] m_Positions = [];
    public Vector3[] m_Velocities = [];
    private DampingJob? m_Job;

    protected override void OnEnabled()
    {
        if (joints.Length < 1 || Array.Exists(joints, j => j is null || !j.IsAlive)) return;
        animator ??= GetComponent<Animator>();
        if (animator is null || !animator.IsAlive) return;
        Initialize(animator);
    }

    /// <summary>Binds the joints and this node as the root, reads their rest pose and starts the job.</summary>
    public void Initialize(Animator target)
    {
        var n = joints.Length;
        m_Handles = new TransformStreamHandle[n];
        m_LocalPositions = new Vector3[n];
        m_LocalRotations = new Quaternion[n];
        m_Positions = new Vector3[n];
        m_Velocities = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var joint = joints[i]!;
            m_Handles[i] = target.BindStreamTransform(joint);
            m_LocalPositions[i] = joint.LocalPosition;
            m_LocalRotations[i] = joint.LocalRotation;
            m_Positions[i] = joint.Position;
        }
        m_Job = new DampingJob
        {
            rootHandle = target.BindStreamTransform(Transform),
            jointHandles = m_Handles,
            localPositions = m_LocalPositions,
            localRotations = m_LocalRotations,
            positions = m_Positions,
            velocities = m_Velocities,
        };
        target.AddPostEvaluation(m_Job);
    }

    protected override void OnLateFrame()
    {
        if (m_Job is null) return;
        for (var i = 0; i < m_JointEffectors.Count && i < m_Positions.Length; i++)
            if (m_JointEffectors[i] is { IsAlive: true } effector) effector.Transform.Position = m_Positions[i];
    }

    protected override void OnDisabled()
    {
        if (m_Job is null) return;
        if (animator is not null && animator.IsAlive) animator.RemovePostEvaluation(m_Job);
        m_Job = null;
        m_Handles = [];
        m_LocalPositions = m_Positions = m_Velocities = [];
        m_LocalRotations = [];
    }
}

/// <summary>The damping step, run after each evaluation of the chain's animator.</summary>
public sealed class DampingJob : IAnimationJob
{
    private const float SmoothTime = 0.15f;

    public TransformStreamHandle rootHandle;
    public TransformStreamHandle[] jointHandles = [];
    public Vector3[] localPositions = [];
    public Quaternion[] localRotations = [];
    public Vector3[] positions = [];
    public Vector3[] velocities = [];

    public void ProcessAnimation(AnimationStream stream)
    {
        if (jointHandles.Length < 2 || !rootHandle.IsValid(stream)) return;
        ComputeDampedPositions(stream);
        ComputeJointLocalRotations(stream);
    }

    /// <summary>Each joint chases its rest place under the one before it, at its rest distance from it.</summary>
    public void ComputeDampedPositions(AnimationStream stream)
    {
        var rootRotation = rootHandle.GetRotation(stream);
        var parent = rootHandle.GetPosition(stream) + MathEx.Rotate(rootRotation, localPositions[0]);
        var parentRotation = rootRotation * localRotations[0];
        positions[0] = parent;
        for (var i = 1; i < jointHandles.Length; i++)
        {
            var goal = parent + MathEx.Rotate(parentRotation, localPositions[i]);
            var p = positions[i];
            if (stream.DeltaTime > 0f) p = MathEx.SmoothDamp(p, goal, ref velocities[i], SmoothTime, stream.DeltaTime);
            p = parent + MathEx.SafeNormalize(p - parent) * localPositions[i].Length();
            positions[i] = p;
            parent = p;
            parentRotation *= localRotations[i];
        }
    }

    /// <summary>Turns each joint but the last so that the next one lies where it was damped to.</summary>
    public void ComputeJointLocalRotations(AnimationStream stream)
    {
        var parentRotation = rootHandle.GetRotation(stream);
        for (var i = 0; i < jointHandles.Length - 1; i++)
        {
            var r = parentRotation * localRotations[i];
            var from = MathEx.SafeNormalize(MathEx.Rotate(r, localPositions[i + 1]));
            var to = MathEx.SafeNormalize(positions[i + 1] - positions[i]);
            r = MathEx.FromToRotation(from, to) * r;
            jointHandles[i].SetLocalRotation(stream, Quaternion.Inverse(parentRotation) * r);
            parentRotation = r;
        }
    }
}
