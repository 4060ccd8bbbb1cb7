using Engine;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// Plays the timeline of the director on its object as a short interface animation and reports its begin and its
/// end. While it plays, the component alone moves the director's time, by the frame's (scaled) time, so the end comes
/// when the animation's length has passed, whatever the director's own wrap mode. The finished callback is called
/// once per play: with true at the end (or at the early point, <see cref="SetFinishCallBackAheadTime"/>), with false
/// when the play is cut off (<see cref="Stop"/>, disabling, another play) or cannot start (no length). A play asked of
/// a hidden object does not start; its callbacks wait for the next stop.
/// </summary>
public sealed class UiPlayTimeline : Behaviour
{
    private Director? m_director;
    public bool m_IsPlaying;
    public float m_ElapsedTime;
    public float m_Length;
    public float m_AheadTime;
    private Action<bool>? m_FinishedCallback;
    private Action? m_BeginCallback;

    // The director's own update mode, given back when the component lets go of it.
    private DirectorUpdateMode m_DirectorMode;
    private bool m_HoldsDirector;
    // Counts plays and stops, so a play cut off from inside its own begin callback does not go on.
    private int m_PlaySerial;

    /// <summary>The director on the same object, found on first use (an error line while there is none).</summary>
    public Director? m_Director
    {
        get
        {
            if (m_director is { IsAlive: true }) return m_director;
            m_director = GetComponent<Director>();
            if (m_director is null) LogUtil.LogError(SceneObject.Name + ":缺少PlayableDirector组件，无法播放动画");
            return m_director;
        }
    }

    public bool IsPlaying => m_IsPlaying;

    public static void Play(Transform? transform, Action<bool>? finishedCallback, Action? beginCallback)
    {
        if (transform is null || EngineObject.IsNull(transform)) return;
        Play(transform.SceneObject, finishedCallback, beginCallback);
    }

    public static void Play(SceneObject? go, Action<bool>? finishedCallback, Action? beginCallback)
    {
        if (EngineObject.IsNull(go)) return;
        GameObjectUtil.CheckAndAddComponent<UiPlayTimeline>(go!).Play(finishedCallback, beginCallback);
    }

    public void Play(Action<bool>? finishedCallback, Action? beginCallback)
    {
        Stop(true);
        var serial = m_PlaySerial;
        SetCallbacks(finishedCallback, beginCallback);
        var director = m_Director;
        var name = SceneObject.Name;
        if (director is null)
        {
            // Nothing can play: the caller hears of it at once rather than never.
            CallFinished(false);
            return;
        }
        if (director.Asset is null) LogUtil.LogRed(name + ":播放失败，m_Director.playableAsset 为 null");
        else if (director.Asset.Duration == 0) LogUtil.LogRed(name + ":播放失败，m_Director.playableAsset 正常，拿到动画时长为0");
        if (director.Duration == 0)
        {
            CallFinished(false);
            LogUtil.LogRed(name + ":播放失败，动画时长为0");
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            LogUtil.LogRed(name + ":物体处于隐藏状态，无法播放动画");
            return;
        }
        var begin = m_BeginCallback;
        m_BeginCallback = null;
        if (begin is not null)
        {
            try { begin(); }
            finally { ScriptFunction.Release(begin); }
        }
        // The begin callback may have cut this play off already (by another play or a stop).
        if (serial != m_PlaySerial || !director.IsAlive) return;
        m_IsPlaying = true;
        m_ElapsedTime = 0f;
        m_Length = (float)director.Duration;
        HoldDirector(director);
        director.Play();
        director.Time = 0;
        director.Evaluate();
    }

    /// <summary>Cuts the play off (its finished callback gets false) and stops the director; <paramref name="evaluate"/> shows where it stopped.</summary>
    public void Stop(bool evaluate)
    {
        m_PlaySerial++;
        CallFinished(false);
        m_ElapsedTime = 0f;
        m_IsPlaying = false;
        var director = m_director is { IsAlive: true } d ? d : null;
        if (director is null) return;
        director.Stop();
        ReleaseDirector(director);
        if (evaluate) director.Evaluate();
    }

    /// <summary>Stops and shows the first frame.</summary>
    public void ResetDirector()
    {
        Stop(false);
        if (m_Director is not { } director) return;
        director.Time = 0;
        director.Evaluate();
    }

    /// <summary>Jumps to the end at once: the last frame shows and the finished callback gets true.</summary>
    public void CompleteDirector() => OnFinished();

    /// <summary>The finished callback comes this many seconds before the end (0: at the end); the animation plays on.</summary>
    public void SetFinishCallBackAheadTime(float time) => m_AheadTime = float.IsFinite(time) ? time : 0f;

    protected override void OnFrame()
    {
        if (!m_IsPlaying || m_director is not { IsAlive: true } director || director.State != PlayState.Playing) return;
        m_ElapsedTime += Time.DeltaTime;
        director.Time = m_ElapsedTime;
        director.Evaluate();
        if (m_ElapsedTime >= m_Length) OnFinished();
        if (m_AheadTime != 0f && m_ElapsedTime >= m_Length - m_AheadTime) CallFinished(true);
    }

    protected override void OnDisabled() => Stop(false);

    protected override void OnDestroyed()
    {
        var begin = m_BeginCallback;
        m_BeginCallback = null;
        ScriptFunction.Release(begin);
        var finished = m_FinishedCallback;
        m_FinishedCallback = null;
        ScriptFunction.Release(finished);
    }

    private void OnFinished()
    {
        m_IsPlaying = false;
        if (m_Director is { } director)
        {
            director.Time = m_Length;
            director.Evaluate();
        }
        m_ElapsedTime = 0f;
        CallFinished(true);
    }

    private void SetCallbacks(Action<bool>? finished, Action? begin)
    {
        var oldFinished = m_FinishedCallback;
        var oldBegin = m_BeginCallback;
        m_FinishedCallback = finished;
        m_BeginCallback = begin;
        if (!ReferenceEquals(oldFinished, finished)) ScriptFunction.Release(oldFinished);
        if (!ReferenceEquals(oldBegin, begin)) ScriptFunction.Release(oldBegin);
    }

    // The early point is cleared before the call, so a play started inside the callback keeps its own.
    private void CallFinished(bool value)
    {
        var callback = m_FinishedCallback;
        if (callback is null) return;
        m_FinishedCallback = null;
        m_AheadTime = 0f;
        try { callback(value); }
        finally { ScriptFunction.Release(callback); }
    }

    private void HoldDirector(Director director)
    {
        if (m_HoldsDirector) return;
        m_DirectorMode = director.TimeUpdateMode;
        m_HoldsDirector = true;
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
    }

    private void ReleaseDirector(Director director)
    {
        if (!m_HoldsDirector) return;
        m_HoldsDirector = false;
        director.TimeUpdateMode = m_DirectorMode;
    }
}
