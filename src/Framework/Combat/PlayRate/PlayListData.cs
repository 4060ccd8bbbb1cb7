/*
 * Passes a scene rate on to the timelines, animators and particle systems of one
 * ScenePlayRateComp. UpdatePlayRateList runs when the rate changes, UpdateParticlePlayRateList on
 * each frame while the rate is not 1, and OnDestroy ends the use of the entries.
 */
using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The animators, particle systems and timelines one play-rate component controls (asset content).</summary>
[Serializable]
public class PlayListData
{
    public float m_Rate = 1f;
    public float m_DefaultRate;
    public List<SceneTimelinePlayRate>? m_AllTimelinePlayRateList = [];
    public List<SceneAnimatorPlayRate>? m_AllAnimatorPlayRateList = [];
    public List<SceneParticlePlayRate>? m_AllParticlePlayRateList = [];

    public void UpdatePlayRateList(float rate)
    {
        // An unchanged rate returns before any entry is touched. A change from 1 to 0.25 sets the
        // shader global to 1 - 0.25 = 0.75 and hands 0.25 to the entries.
        if (rate == m_Rate) return;
        m_Rate = rate;
        Shader.SetGlobalFloat(ShaderIds._SpeedRate, ScenePlayRateMgr.SpeedRateOf(rate));
        if (m_AllTimelinePlayRateList is { } timelines)
            foreach (var entry in timelines) entry?.SetRate(rate);
        if (m_AllAnimatorPlayRateList is { } animators)
            foreach (var entry in animators) entry?.SetRate(rate);
        if (m_AllParticlePlayRateList is { } particles)
            foreach (var entry in particles) entry?.SetRate(rate);
    }

    /// <summary>Particle systems run at the scene rate by being stepped by hand while paused.</summary>
    public void UpdateParticlePlayRateList()
    {
        if (m_Rate == 1f || m_AllParticlePlayRateList is not { Count: > 0 } particles) return;
        // At rate 0.25 a frame of 0.02 s gives a step of 0.005 s; at rate 0 the step is 0.
        var step = m_Rate * Time.DeltaTime;
        foreach (var entry in particles) entry?.OnUpdate(step);
    }

    public void OnDestroy()
    {
        if (m_AllTimelinePlayRateList is { } timelines)
            foreach (var entry in timelines) entry?.OnDestroy();
        if (m_AllAnimatorPlayRateList is { } animators)
            foreach (var entry in animators) entry?.OnDestroy();
        if (m_AllParticlePlayRateList is { } particles)
            foreach (var entry in particles) entry?.OnDestroy();
        // With the lists null, a later rate change reaches no entry.
        m_AllTimelinePlayRateList = null;
        m_AllAnimatorPlayRateList = null;
        m_AllParticlePlayRateList = null;
    }
}
