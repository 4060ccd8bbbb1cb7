/*
 * Buffers play requests for a model until a play mode is attached, then forwards them to it. One
 * of the three attach methods takes a mode from its pool, hands it the recorded speed and, if the
 * object is active, calls TryPlayCommon to bring the model to the recorded point. Skips do not run
 * at once: they wait in m_SkipAnimTime for OnUpdate, which has to be called each frame and also
 * lifts the hold a skip leaves behind. OnDestroy returns the mode and resets the record, after
 * which a mode can be attached again.
 */
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Scripting;
using Engine.Timeline;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The one front through which a shape's model is played, whatever drives it. Until the model's play mode is
/// known it records what was asked and replays it when the mode arrives.
/// </summary>
[ScriptBound]
public class AnimPlay : IDataPool
{
    public BasePlayMode? m_PlayMode;
    public bool m_IsRecordStopParticle;
    public string m_RecordAnimName = string.Empty;
    /// <summary>
    /// Kept current with a mode attached too, since the end of a hold and a particle replay read
    /// the speed back from here.
    /// </summary>
    public float m_RecordSpeedRate = 1f;
    public float m_RecordTime;
    public float m_SkipAnimTime;
    public bool m_IsResetSpeedRate;

    public void OnCreate() { }

    public void SetAnimatorPlayMode(Animator animator)
    {
        if (m_PlayMode is not null)
        {
            Log.Error("AnimPlay.SetAnimatorPlayMode出错，playMode已经存在");
            return;
        }
        var mode = DataPool<AnimatorPlayMode>.Get();
        mode.OnCreate(animator, m_RecordSpeedRate);
        m_PlayMode = mode;
        // On an inactive object nothing is played yet; the record stays until TryPlayCommon is
        // called.
        if (animator.SceneObject.ActiveInHierarchy) TryPlayCommon();
    }

    public void SetTimeLinePlayMode(Director director)
    {
        if (m_PlayMode is not null)
        {
            Log.Error("AnimPlay.SetTimeLinePlayMode出错，playMode已经存在");
            return;
        }
        var mode = DataPool<TimeLinePlayMode>.Get();
        mode.OnCreate(director, m_RecordSpeedRate);
        m_PlayMode = mode;
        if (director.SceneObject.ActiveInHierarchy) TryPlayCommon();
    }

    public void SetParticlePlayMode(ParticleSystem particleSys)
    {
        if (m_PlayMode is not null)
        {
            Log.Error("AnimPlay.SetParticlePlayMode出错，playMode已经存在");
            return;
        }
        var mode = DataPool<ParticlePlayMode>.Get();
        mode.OnCreate(particleSys, m_RecordSpeedRate);
        m_PlayMode = mode;
        if (particleSys.SceneObject.ActiveInHierarchy) TryPlayCommon();
    }

    public void PlayAnimation(string name, float fadeTime, float skipAnimTime)
    {
        if (m_PlayMode is not null)
        {
            m_PlayMode.PlayAnimation(name, fadeTime);
            // A live request is newer than anything recorded: a later replay must not play the old name over it.
            m_RecordAnimName = string.Empty;
        }
        else
        {
            m_RecordAnimName = name ?? string.Empty;
            m_RecordTime = 0f;
        }
        m_SkipAnimTime = skipAnimTime;
    }

    public void UpdateSkipAnimTime(float skipAnimTime) => m_SkipAnimTime = skipAnimTime;

    public void UpdateAnimation(float deltaTime)
    {
        if (m_PlayMode is not null) m_PlayMode.UpdateAnimation(deltaTime);
        else m_RecordTime += deltaTime;
    }

    public void ReplayAnim()
    {
        if (m_PlayMode is null)
        {
            // With the clock and the waiting skip cleared, a recorded name starts from its
            // beginning when a mode arrives.
            m_RecordTime = 0f;
            m_SkipAnimTime = 0f;
            return;
        }
        m_PlayMode.ReplayAnim();
        // A particle mode ignores speed changes while stopped; the replay brings back the rate last asked for.
        if (m_PlayMode is ParticlePlayMode) m_PlayMode.SetSpeedRate(m_RecordSpeedRate);
    }

    public void SetSpeedRate(float speedRate)
    {
        m_PlayMode?.SetSpeedRate(speedRate);
        m_RecordSpeedRate = speedRate;
    }

    public void StopParticle()
    {
        if (m_PlayMode is not null) m_PlayMode.StopParticle();
        else m_IsRecordStopParticle = true;
    }

    public void SetFloat(string name, float value) => m_PlayMode?.SetFloat(name, value);

    public BasePlayMode? GetPlayMode() => m_PlayMode;

    public Animator? GetAnimator() => m_PlayMode?.GetAnimator();

    public void OnUpdate(float deltaTime)
    {
        if (m_PlayMode is not null)
        {
            if (m_SkipAnimTime > 0f)
            {
                SkipHeld(m_SkipAnimTime);
                m_SkipAnimTime = 0f;
            }
            else if (m_IsResetSpeedRate)
            {
                m_IsResetSpeedRate = false;
                m_PlayMode.SetSpeedRate(m_RecordSpeedRate);
            }
            return;
        }
        if (m_SkipAnimTime > 0f)
        {
            // A skip sets the recorded clock instead of adding to it: a skip of 0.5 gives 0.5, and
            // a next frame of 0.02 at speed 2 makes it 0.54.
            m_RecordTime = m_SkipAnimTime;
            m_SkipAnimTime = 0f;
        }
        else
        {
            m_RecordTime += m_RecordSpeedRate * deltaTime;
        }
    }

    public void TryPlayCommon()
    {
        if (m_PlayMode is null) return;
        // The fade time was not recorded, so the replay uses none. The name stays recorded, and a
        // second call plays it again unless a live request has cleared it.
        if (!string.IsNullOrEmpty(m_RecordAnimName)) m_PlayMode.PlayAnimation(m_RecordAnimName, 0f);
        if (m_RecordTime > 0f)
        {
            SkipHeld(m_RecordTime);
            m_RecordTime = 0f;
        }
        // Comes last because a stopped particle mode ignores speed changes, which the skip above
        // depends on.
        if (m_IsRecordStopParticle) m_PlayMode.StopParticle();
    }

    // A skip runs at speed 1 and the model is then held for the rest of the frame; the next frame restores
    // the recorded speed.
    private void SkipHeld(float time)
    {
        m_PlayMode!.SetSpeedRate(1f);
        m_PlayMode.SkipAnim(time);
        m_PlayMode.SetSpeedRate(0f);
        // With a recorded speed of 2 the rates run 1, 0 and then, at the next OnUpdate without a
        // waiting skip, 2.
        m_IsResetSpeedRate = true;
    }

    public virtual void OnDestroy()
    {
        // The pools are kept by concrete type, so a mode must go back to the one it came from; a
        // new kind of mode needs its own case here.
        switch (m_PlayMode)
        {
            case AnimatorPlayMode a: DataPool<AnimatorPlayMode>.Release(a); break;
            case ParticlePlayMode p: DataPool<ParticlePlayMode>.Release(p); break;
            case TimeLinePlayMode t: DataPool<TimeLinePlayMode>.Release(t); break;
        }
        m_PlayMode = null;
        m_IsRecordStopParticle = false;
        m_RecordAnimName = string.Empty;
        m_RecordSpeedRate = 1f;
        m_RecordTime = 0f;
        m_SkipAnimTime = 0f;
        m_IsResetSpeedRate = false;
    }
}
