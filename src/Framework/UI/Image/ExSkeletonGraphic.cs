using Engine.Packages.Skeleton2D;

namespace GameFramework;

/// <summary>The interface's 2D skeleton graphic: one listener for finished animations and a play shortcut.</summary>
[Engine.Scripting.ScriptBound]
public class ExSkeletonGraphic : SkeletonGraphic
{
    public Action? onAnimaitonComplete;
    private Action<SkeletonTrack>? m_CompleteHandler;
    // The state the handler sits on (a re-initialised graphic has a new one).
    private SkeletonAnimationState? m_HandlerState;

    /// <summary>Makes <paramref name="completeEvent"/> the one listener (null clears it); the handler joins the state once.</summary>
    public void OnComplete(Action? completeEvent)
    {
        var state = AnimationState;
        if (state is not null)
        {
            m_CompleteHandler ??= OnTrackComplete;
            DetachHandler();
            state.Completed += m_CompleteHandler;
            m_HandlerState = state;
        }
        WidgetListeners.Replace(ref onAnimaitonComplete, completeEvent);
    }

    private void OnTrackComplete(SkeletonTrack entry) => WidgetListeners.Call(onAnimaitonComplete);

    public void Play(string animName, bool loop) => AnimationState?.SetAnimation(0, animName, loop);

    public void ClearEvents()
    {
        WidgetListeners.Replace(ref onAnimaitonComplete, null);
        DetachHandler();
    }

    private void DetachHandler()
    {
        if (m_HandlerState is not null && m_CompleteHandler is not null) m_HandlerState.Completed -= m_CompleteHandler;
        m_HandlerState = null;
    }

    protected override void OnDestroyed()
    {
        ClearEvents();
        base.OnDestroyed();
    }
}
