using Engine;
using Engine.Rendering;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// The shared part of the art shows: a director on the same object plays its timeline once, then loops the tail from
/// the reset marker (a <see cref="ResetSignal"/> as the timeline's first marker) until the show is skipped or goes.
/// The loop follows the director's own time, so a show slowed or sped by the scene's play rate loops when its
/// timeline really reaches the end; a show with a reset marker holds at its end rather than stop, so that it can loop.
/// </summary>
public abstract class ArtShowTimeComp : Behaviour
{
    public Camera? m_Cam;
    public Director? m_Director;
    public double m_Duration;
    public double m_ResetTime = -1;
    public double m_PlayTime;

    protected override void OnCreated()
    {
        m_Director = GetComponent<Director>();
        m_Duration = m_Director?.Duration ?? 0;
        m_ResetTime = -1;
        m_PlayTime = 0;
        if (m_Director?.Asset is not { } timeline) return;
        var markers = timeline.MarkerTrack;
        if (markers.GetMarkerCount() > 0 && markers.GetMarker(0) is ResetSignal reset)
        {
            m_ResetTime = reset.Time;
            m_Director.ExtrapolationMode = DirectorWrapMode.Hold;
        }
        OnWake(timeline);
    }

    /// <summary>After the wake found the director's timeline.</summary>
    protected virtual void OnWake(TimelineAsset timeline) { }

    protected override void OnDestroyed() => m_ResetTime = -1;

    /// <summary>Whether the timeline loops its tail (a reset marker was found).</summary>
    public bool NeedReset() => m_ResetTime >= 0;

    public Camera? GetCamera() => m_Cam;

    /// <summary>Skips the show: into the tail when there is one after the start, else to the end.</summary>
    public virtual void SkipToEnd() => TrySkipTimeline();

    public void TrySkipTimeline()
    {
        if (m_Director is not { IsAlive: true } director) return;
        if (m_ResetTime > 0)
        {
            director.Time = m_ResetTime;
            m_PlayTime = m_ResetTime;
        }
        else
        {
            director.Time = m_Duration;
        }
        OnSkipped();
    }

    protected virtual void OnSkipped() { }

    /// <summary>One frame of the looping tail; false without a director.</summary>
    protected bool StepLoop()
    {
        if (m_Director is not { IsAlive: true } director) return false;
        m_PlayTime = director.Time;
        if (m_ResetTime >= 0 && m_PlayTime >= director.Duration)
        {
            director.Time = m_ResetTime;
            director.Play();
            m_PlayTime = m_ResetTime;
        }
        return true;
    }
}
