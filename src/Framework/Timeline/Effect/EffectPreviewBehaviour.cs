using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// The preview half that effect and warning clips share: the effect instance's playback driver (its own timeline,
/// else its animator, else its particles) chosen once, and scrubbed in step with the skill timeline each frame.
/// </summary>
public abstract class EffectPreviewBehaviour : BaseCustomBehavior
{
    /// <summary>The unset value of <see cref="m_LastTime"/>.</summary>
    public const float kUnsetTime = -1f;

    public SceneObject? m_EffectParent;
    public SceneObject? m_EffectObject;
    public Director? m_EffectDirector;
    public Animator? m_Animator;
    public ParticleSystem? m_ParticleSys;
    public bool m_IsTimelineScale;
    public float m_LastTime = kUnsetTime;
    public float m_SystemTime;

    // A non-looping system past its end is cleared once; the scrub never clears a looping one (it would vanish after
    // its first loop).
    private bool m_ClearedAtEnd;

    /// <summary>Whether the particle scrub may clear a finished non-looping system (the warning preview never does).</summary>
    protected virtual bool ScrubClears => true;

    /// <summary>Whether the effect's playback stretches over the clip.</summary>
    protected abstract bool IsTimeLineScaleNow();

    /// <summary>Picks the driver on the instance: a director with an asset, else an animator with a controller, else particles.</summary>
    protected void ChooseDriver()
    {
        m_EffectDirector = null;
        m_Animator = null;
        m_ParticleSys = null;
        if (m_EffectObject is null) return;
        if (m_EffectObject.GetComponentInChildren<Director>(true) is { Asset: not null } d)
        {
            m_EffectDirector = d;
            d.TimeUpdateMode = DirectorUpdateMode.Manual;
            m_IsTimelineScale = IsTimeLineScaleNow();
        }
        else if (m_EffectObject.GetComponentInChildren<Animator>(true) is { HasController: true } a) m_Animator = a;
        else m_ParticleSys = m_EffectObject.GetComponentInChildren<ParticleSystem>(true);
    }

    /// <summary>Clears the particles of the driver and its children.</summary>
    public void Clear()
    {
        if (m_ParticleSys is { IsAlive: true } ps) ps.Clear(true);
    }

    public override void OnPlayableCreate(Playable playable)
    {
        base.OnPlayableCreate(playable);
        m_SystemTime = 0f;
    }

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        if (!IsAuthoringPreview || m_EffectParent is null) return;
        var t = (float)(m_PlayableDirector?.Time ?? 0.0) - m_StartTime;
        if (m_EffectDirector is { IsAlive: true } director)
        {
            if (m_IsTimelineScale && m_EndTime - m_StartTime > 0f) t *= (float)director.Duration / (m_EndTime - m_StartTime);
            director.Time = t;
            director.Evaluate();
        }
        else if (m_Animator is { IsAlive: true } animator)
        {
            var clips = ListPool<AnimatorClipInfo>.Get();
            animator.GetCurrentClipInfo(0, clips);
            if (clips.Count > 0 && clips[0].Clip is { } clip)
                animator.Play(clip.Name, 0, clip.Length > 0f ? t / clip.Length : 0f);
            ListPool<AnimatorClipInfo>.Release(clips);
        }
        else if (m_ParticleSys is { IsAlive: true }) ScrubParticles((float)playable.Time);
    }

    /// <summary>Brings the particle simulation to the clip's local time, re-simulating from zero when it jumped.</summary>
    public void ScrubParticles(float local)
    {
        if (m_ParticleSys is not { IsAlive: true } ps) return;
        if (m_LastTime != kUnsetTime && MathEx.Approximately(m_LastTime, local)) return;
        var eps = Time.FixedDeltaTime * 0.5f;
        var delay = ps.StartDelayForSeed();
        var duration = ps.Main.Duration;
        var loop0 = duration + delay;
        float expected;
        if (loop0 < local)
        {
            if (ScrubClears && !ps.Main.Loop)
            {
                // Finished: cleared once, then left alone (simulating a finished system would start it again).
                if (!m_ClearedAtEnd) Clear();
                m_ClearedAtEnd = true;
                m_SystemTime = local;
                m_LastTime = local;
                return;
            }
            expected = m_SystemTime;
        }
        else
        {
            expected = m_SystemTime - delay;
            m_ClearedAtEnd = false;
        }
        if (!ps.Main.Loop) expected = MathF.Min(expected, duration);
        if (local < eps || local < m_LastTime || m_LastTime == kUnsetTime || local - m_LastTime > duration
            || !(MathF.Abs(expected - ps.Time) < ParticleSystem.MaxSimulateStep))
        {
            ps.Simulate(0f, true, true);
            ps.Simulate(local, true, false);
            m_SystemTime = local;
            m_ClearedAtEnd = false;
        }
        else
        {
            var period = local > loop0 ? duration : loop0;
            var frac = local % period;
            var d = frac - m_SystemTime;
            if (d < -eps) d = loop0 + frac - m_SystemTime;
            ps.Simulate(d, true, false);
            m_SystemTime += d;
        }
        m_LastTime = local;
    }
}
