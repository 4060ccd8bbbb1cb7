/*
 * Drives a model's animation through one shared set of calls, with a variant each for animators,
 * particle effects and timelines; a call that a variant does not override does nothing. A mode's
 * own OnCreate comes first and binds the target and the speed, the play calls follow, and
 * OnDestroy drops the target so that the object can be used again. The speed in m_SpeedRate
 * reaches the target as the animator's Speed, as a choice between engine playback and manual steps
 * for particles, or as the speed of a timeline graph's root.
 */
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Timeline;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>One way of driving a model's animation; the base does nothing.</summary>
public abstract class BasePlayMode : IDataPool
{
    public AnimPlayModeType m_PlayModeType { get; protected set; }
    public float m_SpeedRate = 1f;

    /// <summary>
    /// A speed close to 1 is stored as exactly 1, because ParticlePlayMode chooses engine playback
    /// by an exact comparison.
    /// </summary>
    public void OnCreate(float speedRate) => m_SpeedRate = MathUtil.Approximately(speedRate, 1f) ? 1f : speedRate;

    public virtual void OnDestroy() => m_SpeedRate = 1f;
    public virtual void PlayAnimation(string name, float fadeTime) { }
    public virtual void UpdateAnimation(float deltaTime) { }
    public virtual void ReplayAnim() { }
    public virtual void SkipAnim(float skipAnimTime) { }
    public virtual void SetSpeedRate(float speedRate) { }
    public virtual void StopParticle() { }
    public virtual void SetFloat(string name, float value) { }
    public virtual Animator? GetAnimator() => null;
}

/// <summary>Plays states of an animation controller.</summary>
public sealed class AnimatorPlayMode : BasePlayMode
{
    /// <summary>
    /// Scratch list shared between animator modes; ReplayAnim empties it before and after use so
    /// that no clip is held between calls.
    /// </summary>
    private static readonly List<AnimatorClipInfo> s_ClipInfos = [];

    public Animator? m_Animator;
    public HashSet<string>? m_ExistParamSet;

    public AnimatorPlayMode() => m_PlayModeType = AnimPlayModeType.Animator;

    public void OnCreate(Animator animator, float speedRate)
    {
        OnCreate(speedRate);
        m_Animator = animator;
        animator.Speed = m_SpeedRate;
    }

    public override void PlayAnimation(string name, float fadeTime)
    {
        if (EngineObject.IsNull(m_Animator)) return;
        m_Animator!.CrossFadeInFixedTime(name, fadeTime, 0, 0f);
        // A zero-length update makes the animator take up the crossfade in this call without
        // moving time on.
        m_Animator.Update(0f);
    }

    public override void UpdateAnimation(float deltaTime)
    {
        if (!EngineObject.IsNull(m_Animator)) m_Animator!.Update(deltaTime);
    }

    /// <summary>
    /// Moves on from the current position, with no restart.
    /// </summary>
    public override void SkipAnim(float skipAnimTime) => UpdateAnimation(skipAnimTime);

    public override void ReplayAnim()
    {
        if (EngineObject.IsNull(m_Animator) || m_Animator!.GetCurrentClipInfoCount(0) == 0) return;
        s_ClipInfos.Clear();
        m_Animator.GetCurrentClipInfo(0, s_ClipInfos);
        // The clip's name is then played as a state name, so the replay relies on the two being
        // equal.
        var name = s_ClipInfos.Count > 0 ? s_ClipInfos[0].Clip.Name : null;
        s_ClipInfos.Clear();
        if (name is not null) PlayAnimation(name, 0f);
    }

    public override void SetSpeedRate(float speedRate)
    {
        m_SpeedRate = speedRate;
        if (!EngineObject.IsNull(m_Animator)) m_Animator!.Speed = speedRate;
    }

    public override void SetFloat(string name, float value)
    {
        if (m_Animator is null || !m_Animator.IsActiveAndEnabled) return;
        if (m_ExistParamSet is null)
        {
            m_ExistParamSet = HashSetPool<string>.Get();
            foreach (var p in m_Animator.Parameters) m_ExistParamSet.Add(p.Name);
        }
        if (m_ExistParamSet.Contains(name)) m_Animator.SetFloat(name, value);
        else LogUtil.LogWarningFormat("AnimatorPlayMode SetFloat 当前Animator不存在对应参数 name={0}", name);
    }

    public override Animator? GetAnimator() => m_Animator;

    public override void OnDestroy()
    {
        HashSetPool<string>.Release(ref m_ExistParamSet);
        m_Animator = null;
        base.OnDestroy();
    }
}

/// <summary>
/// Plays a particle effect: at speed 1 the engine plays it, at another positive speed the combat manager
/// steps it by hand, at 0 it is paused; once stopped it ignores speed changes until replayed.
/// </summary>
public sealed class ParticlePlayMode : BasePlayMode
{
    public ParticleSystem? m_ParticleSys;
    public SceneObject? m_Obj;
    /// <summary>
    /// True while this mode is registered with the combat manager; it keeps repeated adds and
    /// removes from reaching the manager.
    /// </summary>
    public bool m_IsAddToList;
    public bool m_IsStopParticle;

    public ParticlePlayMode() => m_PlayModeType = AnimPlayModeType.Particle;

    public void OnCreate(ParticleSystem rootPs, float speedRate)
    {
        OnCreate(speedRate);
        m_ParticleSys = rootPs;
        m_Obj = rootPs.SceneObject;
        // Rewinds to time 0 and leaves the effect halted, so a speed of 0 needs no further step.
        rootPs.Simulate(0f, true, true);
        if (m_SpeedRate == 1f) rootPs.Play(true);
        else if (m_SpeedRate > 0f) AddToList();
    }

    private bool IsActive => !EngineObject.IsNull(m_ParticleSys) && m_Obj is { ActiveInHierarchy: true };

    /// <summary>
    /// Step for a mode on the manager's list: at speed 0.5 a frame of 0.02 moves the effect by
    /// 0.01. UpdateAnimation takes its time unscaled.
    /// </summary>
    public void UpdateByAuto(float deltaTime)
    {
        if (IsActive) m_ParticleSys!.Simulate(m_SpeedRate * deltaTime, true, false);
    }

    public override void UpdateAnimation(float deltaTime)
    {
        if (IsActive) m_ParticleSys!.Simulate(deltaTime, true, false);
    }

    public override void SkipAnim(float skipAnimTime)
    {
        // The restart flag counts the skip from the effect's beginning: 0.5 lands at 0.5 even if 2
        // seconds had played.
        if (IsActive) m_ParticleSys!.Simulate(skipAnimTime, true, true);
    }

    public override void ReplayAnim()
    {
        // Cleared first, so that a speed set after the replay is accepted again.
        m_IsStopParticle = false;
        if (EngineObject.IsNull(m_ParticleSys)) return;
        m_ParticleSys!.Simulate(0f, true, true);
        if (m_SpeedRate == 1f) m_ParticleSys.Play(true);
    }

    public override void SetSpeedRate(float speedRate)
    {
        if (m_IsStopParticle) return;
        // Rounding near 1 and 0 and raising negatives to 0 come first because the comparisons
        // below are exact: -0.5 becomes 0 and counts as a pause.
        if (MathUtil.Approximately(speedRate, 1f)) speedRate = 1f;
        if (MathUtil.Approximately(speedRate, 0f)) speedRate = 0f;
        if (speedRate < 0f) speedRate = 0f;
        if (speedRate == m_SpeedRate) return;
        var old = m_SpeedRate;
        m_SpeedRate = speedRate;
        var alive = !EngineObject.IsNull(m_ParticleSys);
        if (speedRate == 1f)
        {
            if (old > 0f) RemoveFromList();
            if (alive) m_ParticleSys!.Play(true);
            return;
        }
        // Simulating zero seconds takes the effect out of engine playback where it stands. Going
        // from 1 to 0.5 halts it here and then lists it for manual steps; going from 1 to 0 only
        // halts it.
        if (old == 1f && alive) m_ParticleSys!.Simulate(0f, true, false);
        if (speedRate > 0f) AddToList();
    }

    public override void StopParticle()
    {
        if (m_IsStopParticle) return;
        // Must precede the flag, which would make this call return early. At speed 1 the engine
        // itself plays out the particles still alive after emission ends.
        SetSpeedRate(1f);
        m_IsStopParticle = true;
        if (!EngineObject.IsNull(m_ParticleSys)) m_ParticleSys!.Stop(true, ParticleStopBehavior.StopEmitting);
    }

    private void AddToList()
    {
        if (m_IsAddToList) return;
        m_IsAddToList = true;
        CombatManager.Instance.AddParticlePlayMode(this);
    }

    private void RemoveFromList()
    {
        if (!m_IsAddToList) return;
        m_IsAddToList = false;
        if (CombatManager.HasInstance()) CombatManager.Instance.RemoveParticlePlayMode(this);
    }

    public override void OnDestroy()
    {
        // Without this the manager would go on stepping a mode that has already been given back.
        RemoveFromList();
        m_IsStopParticle = false;
        m_ParticleSys = null;
        m_Obj = null;
        base.OnDestroy();
    }
}

/// <summary>Plays a timeline; its speed lives on the graph's root playable.</summary>
public sealed class TimeLinePlayMode : BasePlayMode
{
    public Director? m_Director;
    // The graph the current speed was last put on: a graph built later (by a start, a replay or the director
    // itself) gets the speed too.
    private PlayableGraph? m_SpeedGraph;
    /// <summary>
    /// Held in a field so that OnDestroy removes the very delegate OnCreate added.
    /// </summary>
    private readonly Action<Director> m_OnPlayed;

    public TimeLinePlayMode()
    {
        m_PlayModeType = AnimPlayModeType.TimeLine;
        m_OnPlayed = _ => EnsureSpeedApplied();
    }

    public void OnCreate(Director director, float speedRate)
    {
        OnCreate(speedRate);
        m_Director = director;
        director.Time = 0;
        if (director.ExtrapolationMode == DirectorWrapMode.None) director.ExtrapolationMode = DirectorWrapMode.Hold;
        director.PlayOnAwake = true;
        director.TimeUpdateMode = DirectorUpdateMode.GameTime;
        director.Played += m_OnPlayed;
        ApplySpeed();
    }

    /// <summary>
    /// Does nothing without a graph; m_SpeedRate keeps the value, and EnsureSpeedApplied puts it on
    /// once a graph exists.
    /// </summary>
    private void ApplySpeed()
    {
        if (EngineObject.IsNull(m_Director) || !m_Director!.HasGraph) return;
        m_SpeedGraph = m_Director.Graph;
        m_SpeedGraph!.GetRootPlayable(0).Speed = m_SpeedRate;
    }

    private void EnsureSpeedApplied()
    {
        if (!EngineObject.IsNull(m_Director) && m_Director!.HasGraph && !ReferenceEquals(m_Director.Graph, m_SpeedGraph)) ApplySpeed();
    }

    public override void SetSpeedRate(float speedRate)
    {
        if (MathUtil.Approximately(speedRate, 1f)) speedRate = 1f;
        if (speedRate == m_SpeedRate)
        {
            // Even an unchanged speed may be missing from a graph built since it was last applied.
            EnsureSpeedApplied();
            return;
        }
        m_SpeedRate = speedRate;
        ApplySpeed();
    }

    /// <summary>
    /// Starts the director if it has no graph yet and returns false if there is still none, so that
    /// callers evaluate only an existing graph.
    /// </summary>
    private bool TryStart()
    {
        if (EngineObject.IsNull(m_Director)) return false;
        if (!m_Director!.HasGraph) m_Director.Play();
        if (!m_Director.HasGraph) return false;
        EnsureSpeedApplied();
        return true;
    }

    public override void UpdateAnimation(float deltaTime)
    {
        if (TryStart()) m_Director!.Graph!.Evaluate(deltaTime);
    }

    public override void SkipAnim(float skipAnimTime)
    {
        if (EngineObject.IsNull(m_Director)) return;
        TryStart();
        m_Director!.Time = skipAnimTime;
    }

    public override void ReplayAnim()
    {
        if (!EngineObject.IsNull(m_Director)) m_Director!.Time = 0;
    }

    public override void OnDestroy()
    {
        // A director that outlives this use would otherwise keep calling a mode that has been
        // given back.
        if (m_Director is not null) m_Director.Played -= m_OnPlayed;
        m_Director = null;
        m_SpeedGraph = null;
        base.OnDestroy();
    }
}
