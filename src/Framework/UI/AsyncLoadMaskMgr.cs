/*
 * Start has to run first: it finds and hides the mask object, creates the table of running loads
 * and subscribes to three events; OnDestroy undoes this. The show event sets the switch and
 * empties the table. The start and done events, ignored while the switch is off, add or remove a
 * load's key and let CheckAsyncMask match the object to the table.
 */
using Engine;
using GameFramework;

/// <summary>
/// The loading mask: shows the start scene's "AsyncLoadMask" while at least one masked asynchronous load is in
/// flight and the scripts have switched the mask on. It hears about loads only through the event bus.
/// </summary>
[Engine.Scripting.ScriptBound]
public class AsyncLoadMaskMgr : Singleton<AsyncLoadMaskMgr>
{
    private bool m_IsShowMask;
    private SceneObject? m_MaskObj;
    /// <summary>
    /// Serves as a set of load keys; the values are not read. Null before Start and after
    /// OnDestroy.
    /// </summary>
    private Dictionary<int, bool>? m_AsyncLoadDic;
    private readonly Action<string, object?> _onShow;
    private readonly Action<string, object?> _onStart;
    private readonly Action<string, object?> _onDone;

    public AsyncLoadMaskMgr()
    {
        // Kept in fields so that adding and removing a listener use the same delegate.
        _onShow = OnAsyncMaskShow;
        _onStart = OnAsyncLoadStart;
        _onDone = OnAsyncLoadDone;
    }

    public bool IsShowMask => m_IsShowMask;

    public void Start()
    {
        m_AsyncLoadDic = [];
        m_MaskObj = SceneObject.Find("AsyncLoadMask");
        // Without the object the events are still followed, but CheckAsyncMask returns at once.
        if (m_MaskObj is not null)
        {
            m_MaskObj.SetActive(false);
            SceneObject.KeepAcrossLoads(m_MaskObj);
        }
        var events = EventManager.Instance;
        events.AddListener(EventName.AsyncMaskShow, _onShow);
        events.AddListener(EventName.AsyncLoadStart, _onStart);
        events.AddListener(EventName.AsyncLoadDone, _onDone);
    }

    public void OnDestroy()
    {
        var events = EventManager.Instance;
        events.RemoveListener(EventName.AsyncMaskShow, _onShow);
        events.RemoveListener(EventName.AsyncLoadStart, _onStart);
        events.RemoveListener(EventName.AsyncLoadDone, _onDone);
        if (!EngineObject.IsNull(m_MaskObj)) EngineObject.Destroy(m_MaskObj);
        m_MaskObj = null;
        m_AsyncLoadDic?.Clear();
        m_AsyncLoadDic = null;
    }

    private void OnAsyncMaskShow(string eventName, object? payload)
    {
        m_IsShowMask = payload is true;
        // Counting starts afresh at each switch; a done event for a load forgotten here removes
        // nothing.
        m_AsyncLoadDic?.Clear();
        if (!m_IsShowMask && !EngineObject.IsNull(m_MaskObj)) m_MaskObj!.SetActive(false);
    }

    private void OnAsyncLoadStart(string eventName, object? payload)
    {
        if (!m_IsShowMask || payload is not int key) return;
        // A key counts once: if 7 starts twice, the first done for 7 removes it.
        m_AsyncLoadDic?.TryAdd(key, true);
        CheckAsyncMask();
    }

    private void OnAsyncLoadDone(string eventName, object? payload)
    {
        if (!m_IsShowMask || payload is not int key) return;
        m_AsyncLoadDic?.Remove(key);
        CheckAsyncMask();
    }

    public void CheckAsyncMask()
    {
        if (EngineObject.IsNull(m_MaskObj)) return;
        var show = m_AsyncLoadDic is { Count: > 0 };
        // Touches the object only when its state has to change.
        if (m_MaskObj!.ActiveSelf != show) m_MaskObj.SetActive(show);
    }
}
