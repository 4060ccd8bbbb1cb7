using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Timeline;
using IKJob;

namespace GameFramework;

/// <summary>Turns a model's joint towards a target while its clips play (see <see cref="LookIKBehaviour"/>).</summary>
[TimelineTrack(nameof(LookIKTrack), typeof(LookIKClip))]
public sealed class LookIKTrack : BaseCustomTrack
{
    public override bool IsForStory() => true;

    public override int GetUseType() => UseTypes.Show;
}

/// <summary>A look-at window; its settings live in its behaviour. It exports nothing.</summary>
public sealed class LookIKClip : BaseCustomClip
{
    [NotStored] public LookIKBehaviour? m_Behaviour;

    private LookIKBehaviour Behaviour => m_Behaviour ??= new LookIKBehaviour();

    public ExposedReference<Transform> m_TargetRef { get => Behaviour.m_TargetRef; set => Behaviour.m_TargetRef = value; }
    public ExposedReference<Animator> m_AnimatorRef { get => Behaviour.m_AnimatorRef; set => Behaviour.m_AnimatorRef = value; }
    public ExposedReference<Transform> m_JointRef { get => Behaviour.m_JointRef; set => Behaviour.m_JointRef = value; }
    public LookAtIK.Axis m_Axis { get => Behaviour.m_Axis; set => Behaviour.m_Axis = value; }
    public float m_MinAngle { get => Behaviour.m_MinAngle; set => Behaviour.m_MinAngle = value; }
    public float m_MaxAngle { get => Behaviour.m_MaxAngle; set => Behaviour.m_MaxAngle = value; }
    public float m_SmoothTime { get => Behaviour.m_SmoothTime; set => Behaviour.m_SmoothTime = value; }
    public AnimatorController? m_Controller { get => Behaviour.m_Controller; set => Behaviour.m_Controller = value; }
    public Avatar? m_Avatar { get => Behaviour.m_Avatar; set => Behaviour.m_Avatar = value; }

    public override double Duration => 1f / 6f;

    public override int GetUseType() => UseTypes.Show;

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;
}

/// <summary>
/// When its clip starts: resolves the target, the animator and the joint through the director's references, gives
/// the animator the clip's controller and avatar, and points the look-at solver on the animator's object (added
/// when missing) at the target. When the clip stops the solver lets go of the target (the head turns back), and the
/// animator gets back the controller and avatar it had, so the model's own animation goes on afterwards.
/// </summary>
public sealed class LookIKBehaviour : BaseCustomBehavior
{
    public ExposedReference<Transform> m_TargetRef;
    public ExposedReference<Animator> m_AnimatorRef;
    public ExposedReference<Transform> m_JointRef;
    public LookAtIK.Axis m_Axis = LookAtIK.Axis.Up;
    public float m_MinAngle = -60f;
    public float m_MaxAngle = 60f;
    public float m_SmoothTime = 0.3f;
    public AnimatorController? m_Controller;
    public Avatar? m_Avatar;

    public Transform? m_Target;
    public Animator? m_Animator;
    public Transform? m_Joint;
    public LookAtIK? m_LookAtIK;

    // What the animator played before the clip gave it its own (this playing copy's).
    private Animator? m_ChangedAnimator;
    private AnimatorController? m_OwnController;
    private Avatar? m_OwnAvatar;

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        base.OnBehaviourPlay(playable, info);
        var table = m_PlayableDirector;
        m_Target = m_TargetRef.Resolve(table);
        m_Animator = m_AnimatorRef.Resolve(table);
        m_Joint = m_JointRef.Resolve(table);
        InitIKBehaviour();
    }

    /// <summary>Applies the clip's settings to the model; stops at the first missing reference or asset, leaving the model as it was.</summary>
    public void InitIKBehaviour()
    {
        if (EngineObject.IsNull(m_Animator)) { Log.Error("Animator == null ！！！"); return; }
        if (EngineObject.IsNull(m_Target)) { Log.Error("Target == null ！！！"); return; }
        if (m_Controller is null) { Log.Error("Controller == null ！！！"); return; }
        if (m_Avatar is null) { Log.Error("Avatar == null ！！！"); return; }
        if (EngineObject.IsNull(m_Joint)) { Log.Error("Joint == null ！！！"); return; }
        var animator = m_Animator!;
        m_LookAtIK = GameObjectUtil.CheckAndAddComponent<LookAtIK>(animator.SceneObject);
        if (m_ChangedAnimator is null)
        {
            m_ChangedAnimator = animator;
            m_OwnController = animator.Controller;
            m_OwnAvatar = animator.Avatar;
        }
        animator.Controller = m_Controller;
        animator.Avatar = m_Avatar;
        m_LookAtIK.target = m_Target;
        m_LookAtIK.joint = m_Joint;
        m_LookAtIK.axis = m_Axis;
        m_LookAtIK.minAngle = m_MinAngle;
        m_LookAtIK.maxAngle = m_MaxAngle;
        m_LookAtIK.targetSwitchSmoothTime = m_SmoothTime;
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        if (!EngineObject.IsNull(m_LookAtIK)) m_LookAtIK!.target = null;
        RestoreAnimator();
        base.OnBehaviourPause(playable, info);
    }

    private void RestoreAnimator()
    {
        var animator = m_ChangedAnimator;
        m_ChangedAnimator = null;
        if (EngineObject.IsNull(animator)) return;
        animator!.Controller = m_OwnController;
        animator.Avatar = m_OwnAvatar;
        m_OwnController = null;
        m_OwnAvatar = null;
    }
}
