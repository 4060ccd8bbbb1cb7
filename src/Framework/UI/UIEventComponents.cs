using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>One object of a focus menu and its index.</summary>
public sealed class UIFocusObjInfo
{
#pragma warning disable IDE1006 // the stored names of the record
    public SceneObject? go;
    public int index;
#pragma warning restore IDE1006
}

/// <summary>
/// Drag-to-select: while pressed, which of its listed objects the finger is over (their index, −1 for none),
/// reported to one listener each time it changes. Release, being disabled and losing focus end it at −1.
/// </summary>
[ScriptBound]
public class UIFocusEvent : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public UIFocusObjInfo[] m_ObjList = [];
    public bool m_IsDown;
    public int m_FocusIndex = -1;
    private Action<int>? m_CallBack;
    private readonly Dictionary<SceneObject, int> m_FocusIndexDict = [];

    protected override void OnCreated()
    {
        m_FocusIndexDict.Clear();
        foreach (var info in m_ObjList)
        {
            if (info is null) continue;
            if (info.go is null)
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UIFocusEvent.Awake 存在GameObject为空的数据 index:{0}", info.index));
                continue;
            }
            m_FocusIndexDict[info.go] = info.index;
        }
    }

    public void AddFocusListener(Action<int>? callBack)
    {
        if (ReferenceEquals(callBack, m_CallBack)) { ScriptFunction.Release(callBack); return; }
        ScriptFunction.Release(m_CallBack);
        m_CallBack = callBack;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        UpdateFocus(eventData.PointerCurrentRaycast.GameObject);
        m_IsDown = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_IsDown) UpdateFocus(eventData.PointerCurrentRaycast.GameObject);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_IsDown = false;
        SetFocusIndex(-1);
    }

    public void SetFocusIndex(int index)
    {
        if (index == m_FocusIndex) return;
        m_FocusIndex = index;
        if (m_CallBack is null) return;
        try { m_CallBack(index); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    public void Clear() => SetFocusIndex(-1);

    protected override void OnDisabled() => SetFocusIndex(-1);

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) SetFocusIndex(-1);
    }

    protected override void OnDestroyed()
    {
        ScriptFunction.Release(m_CallBack);
        m_CallBack = null;
    }

    private void UpdateFocus(SceneObject? over)
    {
        if (over is not null && m_FocusIndexDict.TryGetValue(over, out var index))
        {
            if (index != m_FocusIndex) SetFocusIndex(index);
            return;
        }
        SetFocusIndex(-1);
    }
}

/// <summary>
/// A transparent overlay that does not swallow presses: press, release and click also go to the first
/// <see cref="m_PassEventCount"/> objects under it (to the handler of each, itself or an ancestor). Enter, exit and
/// the drag kinds count toward the number but are not passed.
/// </summary>
public class UIPassEvent : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int m_PassEventCount = 1;
    private static readonly List<RaycastResult> Hits = new(16);

    public void OnPointerEnter(PointerEventData eventData) => Pass(UIEventKind.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Pass(UIEventKind.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Pass(UIEventKind.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Pass(UIEventKind.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Pass(UIEventKind.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Pass(UIEventKind.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Pass(UIEventKind.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Pass(UIEventKind.EndDrag, eventData);

    /// <summary>Hands one event to the objects under the overlay; how many hits were counted.</summary>
    public int Pass(int kind, PointerEventData eventData)
    {
        if (m_PassEventCount == 0) return 0;
        var system = eventData.EventSystem ?? EventSystem.Current;
        if (system is null) return 0;
        Hits.Clear();
        system.RaycastAll(eventData, Hits);
        var top = eventData.PointerCurrentRaycast.GameObject;
        var counted = 0;
        // A copy: a handler below may raycast again.
        var hits = Hits.ToArray();
        Hits.Clear();
        foreach (var hit in hits)
        {
            if (hit.GameObject is null || hit.GameObject == top) continue;
            switch (kind)
            {
                case UIEventKind.PointerDown:
                    ExecuteEvents.ExecuteHierarchy(hit.GameObject, eventData, ExecuteEvents.PointerDown);
                    break;
                case UIEventKind.PointerUp:
                    ExecuteEvents.ExecuteHierarchy(hit.GameObject, eventData, ExecuteEvents.PointerUp);
                    break;
                case UIEventKind.PointerClick:
                    ExecuteEvents.ExecuteHierarchy(hit.GameObject, eventData, ExecuteEvents.PointerClick);
                    break;
            }
            if (++counted >= m_PassEventCount) break;
        }
        return counted;
    }
}

/// <summary>Plays one sound event on request.</summary>
[ScriptBound]
public class UIPlaySound : Behaviour
{
    public string m_SoundName = string.Empty;

    public void PlaySound()
    {
        if (!string.IsNullOrEmpty(m_SoundName)) AudioManager.Instance.PostEvent(m_SoundName);
    }
}
