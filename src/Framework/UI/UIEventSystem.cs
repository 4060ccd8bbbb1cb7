using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>Pointer event kinds, numbered as authored event triggers number them.</summary>
public static class UIEventKind
{
    public const int PointerEnter = 0;
    public const int PointerExit = 1;
    public const int PointerDown = 2;
    public const int PointerUp = 3;
    public const int PointerClick = 4;
    public const int Drag = 5;
    public const int BeginDrag = 13;
    public const int EndDrag = 14;
}

/// <summary>
/// Script listeners for the pointer events of any node: press, release, click and the three drag phases, several
/// per kind in the order added, with an optional press sound. Losing the application's focus ends a press or drag
/// in progress (with a release or end-drag that carries no pointer data).
/// </summary>
[ScriptBound]
public class UIEventSystem : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool m_IsPointDown;
    public bool m_IsPointDrag;
    public bool m_IsUseSound;
    public string m_SoundName = string.Empty;
    private Dictionary<int, List<Action<PointerEventData?>>>? m_EventsDict = [];

    /// <summary>The node's component, added when absent.</summary>
    public static UIEventSystem? Get(SceneObject? go)
    {
        if (EngineObject.IsNull(go)) return null;
        return go!.GetComponent<UIEventSystem>() ?? go.AddComponent<UIEventSystem>();
    }

    /// <summary>Drops the node's listeners and the component itself at once.</summary>
    public static void ClearEvents(SceneObject? go)
    {
        if (EngineObject.IsNull(go) || go!.GetComponent<UIEventSystem>() is not { } events) return;
        events.Destory();
        EngineObject.DestroyImmediate(events);
    }

    /// <summary>Empties and drops the listener map: nothing can be added any more and events call nothing.</summary>
    public void Destory()
    {
        if (m_EventsDict is null) return;
        foreach (var list in m_EventsDict.Values) ReleaseAll(list);
        m_EventsDict.Clear();
        m_EventsDict = null;
    }

    public void AddEventListener(int evtType, Action<PointerEventData?>? callBack)
    {
        if (callBack is null) return;
        if (m_EventsDict is null)
        {
            ScriptFunction.Release(callBack);
            return;
        }
        if (!m_EventsDict.TryGetValue(evtType, out var list)) m_EventsDict[evtType] = list = [];
        list.Add(callBack);
    }

    /// <summary>Removes every listener of the kind.</summary>
    public void RemoveEventListener(int evtType)
    {
        if (m_EventsDict is not null && m_EventsDict.TryGetValue(evtType, out var list)) ReleaseAll(list);
    }

    public int ListenerCount(int evtType) => m_EventsDict is not null && m_EventsDict.TryGetValue(evtType, out var list) ? list.Count : 0;

    public virtual void OnPointerDown(PointerEventData? eventData)
    {
        m_IsPointDown = true;
        if (m_IsUseSound && !string.IsNullOrEmpty(m_SoundName)) AudioManager.Instance.PostEvent(m_SoundName);
        Dispatch(UIEventKind.PointerDown, eventData);
    }

    public virtual void OnPointerUp(PointerEventData? eventData)
    {
        m_IsPointDown = false;
        Dispatch(UIEventKind.PointerUp, eventData);
    }

    public virtual void OnPointerClick(PointerEventData? eventData) => Dispatch(UIEventKind.PointerClick, eventData);

    public virtual void OnBeginDrag(PointerEventData? eventData)
    {
        m_IsPointDrag = true;
        Dispatch(UIEventKind.BeginDrag, eventData);
    }

    public virtual void OnDrag(PointerEventData? eventData) => Dispatch(UIEventKind.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData? eventData)
    {
        m_IsPointDrag = false;
        Dispatch(UIEventKind.EndDrag, eventData);
    }

    /// <summary>The application's focus changed: losing it ends a press and a drag in progress.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        if (m_IsPointDown) OnPointerUp(null);
        if (m_IsPointDrag) OnEndDrag(null);
    }

    protected override void OnFocusChanged(bool hasFocus) => OnApplicationFocus(hasFocus);

    protected override void OnDestroyed()
    {
        Destory();
        base.OnDestroyed();
    }

    // The listeners present at the start are called in order; one that empties the list ends the dispatch.
    private void Dispatch(int kind, PointerEventData? data)
    {
        if (m_EventsDict is null || !m_EventsDict.TryGetValue(kind, out var list) || list.Count == 0) return;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            try { list[i](data); }
            catch (Exception e) { LogUtil.LogError(e.ToString()); }
            if (list.Count == 0) break;
        }
    }

    private static void ReleaseAll(List<Action<PointerEventData?>> list)
    {
        if (list.Count == 0) return;
        var removed = list.ToArray();
        list.Clear();
        foreach (var cb in removed) ScriptFunction.Release(cb);
    }
}

/// <summary>A graphic that draws nothing and takes pointer hits: makes an inert node hittable for a tutorial step.</summary>
public class EmptyRaycast : EmptyGraphic;

/// <summary>
/// The event listeners of a tutorial guide. <see cref="Get"/> also makes an otherwise inert node hittable with an
/// <see cref="EmptyRaycast"/>, which this component keeps for itself, so clearing one guide node removes its own hit
/// target and nobody else's.
/// </summary>
[ScriptBound]
public class UIEventSystemGuide : UIEventSystem
{
    public EmptyRaycast? m_EmptyRaycast;

    public static new UIEventSystemGuide? Get(SceneObject? go)
    {
        if (EngineObject.IsNull(go)) return null;
        var guide = go!.GetComponent<UIEventSystemGuide>() ?? go.AddComponent<UIEventSystemGuide>();
        var graphic = go.GetComponent<Graphic>();
        if (guide.m_EmptyRaycast is null && (graphic is null || !graphic.Maskable || !graphic.RaycastTarget))
        {
            if (graphic is null) guide.m_EmptyRaycast = go.AddComponent<EmptyRaycast>();
            else
            {
                // A node draws one graphic: its hit target is a child over the same rectangle.
                var child = SceneObject.Create<RectTransform>("GuideRaycast", go.Transform);
                child.Layer = go.Layer;
                ((RectTransform)child.Transform).Stretch();
                guide.m_EmptyRaycast = child.AddComponent<EmptyRaycast>();
            }
        }
        return guide;
    }

    /// <summary>Drops the guide's listeners, the component and the hit target it made, at once.</summary>
    public static new void ClearEvents(SceneObject? go)
    {
        if (EngineObject.IsNull(go) || go!.GetComponent<UIEventSystemGuide>() is not { } guide) return;
        guide.Destory();
        var target = guide.m_EmptyRaycast;
        guide.m_EmptyRaycast = null;
        EngineObject.DestroyImmediate(guide);
        if (target is null || !target.IsAlive) return;
        if (target.SceneObject == go) EngineObject.DestroyImmediate(target);
        else EngineObject.DestroyImmediate(target.SceneObject);
    }
}
