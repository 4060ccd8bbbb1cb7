using System.Globalization;

namespace GameFramework;

/// <summary>The event names in use; each constant equals its own name.</summary>
public class EventName
{
    /// <summary>Payload: the load key (int) of an asynchronous load that asked for the loading mask.</summary>
    public const string AsyncLoadStart = "AsyncLoadStart";
    /// <summary>Payload: the load key (int) of such a load, when it ends.</summary>
    public const string AsyncLoadDone = "AsyncLoadDone";
    /// <summary>Payload: bool, show (true) or hide the loading mask.</summary>
    public const string AsyncMaskShow = "AsyncMaskShow";
    /// <summary>Payload: the new scene play rate (float).</summary>
    public const string ScenePlayRateChange = "ScenePlayRateChange";
    /// <summary>No payload: a play-rate component has just registered and wants the current rate.</summary>
    public const string ScenePlayRateCompStart = "ScenePlayRateCompStart";
}

/// <summary>
/// Named event bus: listeners take (event name, payload) and are called synchronously, in registration
/// order. A dispatch calls the listener list as it was when the dispatch began; listeners added or removed
/// meanwhile (also by nested dispatches) count from the next dispatch. Main thread only.
/// </summary>
public class EventManager : Singleton<EventManager>
{
    internal const string PrintBegin = "EventManager数据开始--------------";
    internal const string PrintEnd = "EventManager数据结束--------------";

    // Multicast delegates are immutable values, which gives dispatch its snapshot for free.
    private readonly Dictionary<string, Action<string, object?>> m_Events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_EventCount = new(StringComparer.Ordinal);

    public void AddListener(string eventName, Action<string, object?> listener)
    {
        if (eventName is null || listener is null)
        {
            LogUtil.LogError("EventManager.AddListener 参数为空: " + eventName);
            return;
        }
        if (m_Events.TryGetValue(eventName, out var existing))
        {
            m_Events[eventName] = existing + listener;
            m_EventCount[eventName] = m_EventCount.GetValueOrDefault(eventName) + 1;
        }
        else
        {
            m_Events[eventName] = listener;
            m_EventCount[eventName] = 1;
        }
    }

    /// <summary>
    /// Removes the last registration equal to <paramref name="listener"/> (same target and method). The
    /// name's count drops by one even when nothing was equal, as a trace of unbalanced removals.
    /// </summary>
    public void RemoveListener(string eventName, Action<string, object?> listener)
    {
        if (eventName is null || !m_Events.TryGetValue(eventName, out var existing)) return;
        var remaining = existing - listener;
        if (remaining is null) m_Events.Remove(eventName);
        else m_Events[eventName] = remaining;
        m_EventCount[eventName] = m_EventCount.GetValueOrDefault(eventName) - 1;
    }

    /// <summary>Calls every listener of the name; an exception from one ends the dispatch and reaches the caller.</summary>
    public void DispatchEvent(string eventName, object? obj)
    {
        if (eventName is null || !m_Events.TryGetValue(eventName, out var listeners)) return;
        listeners(eventName, obj);
    }

    /// <summary>Writes the names with a positive count straight to the engine log (always printed).</summary>
    public void Print()
    {
        Engine.Log.Warning(PrintBegin);
        foreach (var (name, count) in m_EventCount)
        {
            if (count > 0) Engine.Log.Warning(string.Format(CultureInfo.InvariantCulture, "name={0} count={1}", name, count));
        }
        Engine.Log.Warning(PrintEnd);
    }

    public void DoDestroy()
    {
        m_Events.Clear();
        m_EventCount.Clear();
    }
}
