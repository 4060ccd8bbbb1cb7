using System.Numerics;
using Engine;
using Engine.Animation;

namespace IKJob;

/// <summary>
/// Bends a three-joint limb (the parent of <see cref="endJoint"/>'s parent, its parent, and the end joint) so that
/// the end reaches <see cref="target"/>, inside the animator's evaluation after its controller's pose; out of reach
/// the limb straightens towards it. The end joint takes the target's rotation.
/// </summary>
public sealed class TwoBoneIK : Behaviour
{
    public Transform? endJoint;
    public Transform? m_TopJoint;
    public Transform? m_MidJoint;
    /// <summary>Given by the template; never destroyed by this component.</summary>
    public SceneObject? target;
    public Animator? animator;
    /// <summary>Kept with the setup; the limb bends over the controller's own pose, whatever clip it plays.</summary>
    public AnimationClip? curPlayClip;
    private TwoBoneIKJob? m_Job;

    protected override void OnEnabled()
    {
        m_MidJoint = endJoint?.Parent;
        m_TopJoint = m_MidJoint?.Parent;
        if (endJoint is null || m_MidJoint is null || m_TopJoint is null || target is null || !target.IsAlive) return;
        animator ??= GetComponent<Animator>();
        if (animator is null || !animator.IsAlive) return;
        m_Job = new TwoBoneIKJob();
        m_Job.Setup(animator, m_TopJoint, m_MidJoint, endJoint, target.Transform);
        animator.AddPostEvaluation(m_Job);
    }

    protected override void OnDisabled()
    {
        if (m_Job is null) return;
        if (animator is not null && animator.IsAlive) animator.RemovePostEvaluation(m_Job);
        m_Job = null;
    }
}

/// <summary>The two-bone step, run after each evaluation of the limb's animator.</summary>
public sealed class TwoBoneIKJob : IAnimationJob
{
    public TransformSceneHandle effector;
    public TransformStreamHandle top;
    public TransformStreamHandle mid;
    public TransformStreamHandle low;

    public void Setup(Animator animator, Transform topX, Transform midX, Transform lowX, Transform effectorX)
    {
        top = animator.BindStreamTransform(topX);
        mid = animator.BindStreamTransform(midX);
        low = animator.BindStreamTransform(lowX);
        effector = animator.BindSceneTransform(effectorX);
    }

    public void ProcessAnimation(AnimationStream stream) => Solve(stream);

    public void Solve(AnimationStream stream)
    {
        if (!effector.IsValid(stream) || !top.IsValid(stream) || !mid.IsValid(stream) || !low.IsValid(stream)) return;
        var aRotation = top.GetRotation(stream);
        var bRotation = mid.GetRotation(stream);
        var eRotation = effector.GetRotation(stream);
        var a = top.GetPosition(stream);
        var b = mid.GetPosition(stream);
        var c = low.GetPosition(stream);
        var e = effector.GetPosition(stream);
        var ab = b - a;
        var bc = c - b;
        var ac = c - a;
        var ae = e - a;
        // The elbow opens or closes by the difference between its angle now and the one that puts the end at the target.
        var angle = (TriangleAngle(ac.Length(), ab, bc) - TriangleAngle(ae.Length(), ab, bc)) * MathEx.Rad2Deg;
        var axis = MathEx.SafeNormalize(Vector3.Cross(ab, bc));
        mid.SetRotation(stream, MathEx.AngleAxis(angle, axis) * bRotation);
        c = low.GetPosition(stream);
        ac = c - a;
        top.SetRotation(stream, MathEx.FromToRotation(ac, ae) * aRotation);
        low.SetRotation(stream, eRotation);
    }

    /// <summary>The angle in radians opposite the side of length <paramref name="aLen"/> in the triangle of sides |b|, |c| and it.</summary>
    public static float TriangleAngle(float aLen, Vector3 v1, Vector3 v2)
    {
        var l1 = v1.Length();
        var l2 = v2.Length();
        if (l1 * l2 <= 0f) return 0f;
        return MathF.Acos(Math.Clamp((l1 * l1 + l2 * l2 - aLen * aLen) / (l1 * l2) * 0.5f, -1f, 1f));
    }
}
