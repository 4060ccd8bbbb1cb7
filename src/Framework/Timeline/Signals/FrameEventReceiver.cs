using Engine;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// Beside a director: hands each frame event (<see cref="CustomSignal"/>) that the playing timeline passes to the
/// scripts' handler, with its event id and its parameters (<see cref="CustomSignal.GetScriptParams"/>). Other
/// signals are left to the other receivers. A handler that fails is logged; the timeline plays on.
/// </summary>
public sealed class FrameEventReceiver : Behaviour, INotificationReceiver
{
    private Action<int, object?[]>? m_Handler;

    /// <summary>How many frame events arrived (with or without a handler).</summary>
    public int Received { get; private set; }

    /// <summary>Sets the handler (null: none); a script function set before is let go.</summary>
    public void SetHandler(Action<int, object?[]>? handler)
    {
        if (ReferenceEquals(handler, m_Handler)) return;
        var old = m_Handler;
        m_Handler = handler;
        ScriptFunction.Release(old);
    }

    public bool HasHandler => m_Handler is not null;

    public void OnNotify(Playable origin, INotification notification, object? context)
    {
        if (notification is not CustomSignal signal) return;
        Received++;
        if (m_Handler is not { } handler) return;
        try { handler(signal.m_EventId, signal.GetScriptParams()); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroyed() => SetHandler(null);
}
