/*
 * Wraps one animator, particle system or timeline behind common calls, so that PlayListData can
 * hand a scene rate to the three kinds alike. The component overload of OnCreate stores the
 * component and then its scene object through the base. From then on SetRate applies a rate, and
 * OnUpdate moves particle systems on by hand. OnDestroy drops the references, after which SetRate
 * and OnUpdate do nothing.
 */
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Timeline;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public enum ScenePlayRateType
{
    None = 0,
    Animator = 1,
    Particle = 2,
    TimeLine = 3,
}

/// <summary>One engine object a play-rate component slows down: the object and the kind's component on it.</summary>
[Serializable]
public class BaseScenePlayRate : IDataPool
{
    public ScenePlayRateType m_PlayRateType { get; set; }
    public SceneObject? m_Obj;

    public virtual void OnDestroy() => m_Obj = null;

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void SetRate(float rate) { }

    public virtual bool IsActive() => m_Obj is { IsAlive: true, ActiveInHierarchy: true };

    /// <summary>
    /// Sets the object alone. The subclasses overload this with their own component; a call that
    /// passes a SceneObject lands here and leaves that component unset, so SetRate has no effect.
    /// </summary>
    public void OnCreate(SceneObject obj) => m_Obj = obj;

    /// <summary>
    /// Gives -1 while no object is set, before OnCreate or after OnDestroy.
    /// </summary>
    public int GetInstanceID() => m_Obj is null ? -1 : m_Obj.InstanceId;
}

/// <summary>An animator: its speed is the rate.</summary>
[Serializable]
public class SceneAnimatorPlayRate : BaseScenePlayRate
{
    public Animator? m_Animator;

    public SceneAnimatorPlayRate() => m_PlayRateType = ScenePlayRateType.Animator;

    public void OnCreate(Animator animator)
    {
        m_Animator = animator;
        OnCreate(animator.SceneObject);
    }

    public override void OnDestroy()
    {
        m_Animator = null;
        base.OnDestroy();
    }

    public override void SetRate(float rate)
    {
        if (m_Animator is { IsAlive: true } animator) animator.Speed = rate;
    }
}

/// <summary>A particle system: paused and stepped by hand while a rate other than 1 applies, played again at 1.</summary>
[Serializable]
public class SceneParticlePlayRate : BaseScenePlayRate
{
    public ParticleSystem? m_ParticleSys;

    public SceneParticlePlayRate() => m_PlayRateType = ScenePlayRateType.Particle;

    public void OnCreate(ParticleSystem particleSys)
    {
        m_ParticleSys = particleSys;
        OnCreate(particleSys.SceneObject);
    }

    public override void OnDestroy()
    {
        m_ParticleSys = null;
        base.OnDestroy();
    }

    public override void SetRate(float rate)
    {
        if (m_ParticleSys is not { IsAlive: true } ps) return;
        // A Simulate of zero time advances nothing; from here the system moves by the steps given
        // to OnUpdate, until a rate of 1 calls Play.
        if (rate != 1f) ps.Simulate(0f, true, false);
        else ps.Play(true);
    }

    /// <summary>
    /// The time comes in already multiplied by the rate, so it must not be scaled again here.
    /// Systems on inactive objects do not advance.
    /// </summary>
    public override void OnUpdate(float deltaTime)
    {
        if (m_ParticleSys is { IsAlive: true } ps && ps.SceneObject.ActiveInHierarchy) ps.Simulate(deltaTime, true, false);
    }
}

/// <summary>A timeline director: the speed of its graph's root playable is the rate.</summary>
[Serializable]
public class SceneTimelinePlayRate : BaseScenePlayRate
{
    public Director? m_Director;

    public SceneTimelinePlayRate() => m_PlayRateType = ScenePlayRateType.TimeLine;

    public void OnCreate(Director director)
    {
        m_Director = director;
        OnCreate(director.SceneObject);
    }

    public override void OnDestroy()
    {
        m_Director = null;
        base.OnDestroy();
    }

    public override void SetRate(float rate)
    {
        // GetRootPlayable(0) needs a valid graph with at least one root; without them the rate is
        // skipped and not kept for later.
        if (m_Director is not { IsAlive: true } director || director.Graph is not { IsValid: true } graph || graph.RootPlayableCount < 1) return;
        graph.GetRootPlayable(0).Speed = rate;
    }
}
