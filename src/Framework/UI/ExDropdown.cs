using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The dropdown of every screen: the stock dropdown with a click and a close listener, a fixed sorting order for its
/// open list (set on the list template the first time it opens), an arrow that turns half a turn on open and back on
/// close, and option setters for the scripts.
/// </summary>
[ScriptBound]
public class ExDropdown : Dropdown, IClear
{
    public bool isSetCanvasSortOrder;
    public int canvasSortOrder = ListSortingOrder;
    public RectTransform? arrowsRect;
    private Action? m_ClickEvent;
    private Action? m_CloseEvent;

    public override void OnPointerClick(PointerEventData eventData)
    {
        var wasOpen = IsExpanded;
        base.OnPointerClick(eventData);
        WidgetListeners.Call(m_ClickEvent);
        // Half a turn each time the list opens (a click that opens nothing leaves the arrow as it is).
        if (!wasOpen && IsExpanded) TurnArrow(180f);
    }

    protected override SceneObject? CreateDropdownList(SceneObject template)
    {
        if (!isSetCanvasSortOrder)
        {
            isSetCanvasSortOrder = true;
            if (template.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = canvasSortOrder;
        }
        return base.CreateDropdownList(template);
    }

    protected override void DestroyDropdownList(SceneObject list)
    {
        base.DestroyDropdownList(list);
        WidgetListeners.Call(m_CloseEvent);
        TurnArrow(-180f);
    }

    public void AddClickEvent(Action? clickEvent)
    {
        if (clickEvent is null) { LogUtil.Log("ExDropdown.AddClickEvent clickEvent为空"); return; }
        WidgetListeners.Replace(ref m_ClickEvent, clickEvent);
    }

    public void AddCloseEvent(Action? closeEvent)
    {
        if (closeEvent is null) { LogUtil.Log("ExDropdown.AddCloseEvent closeEvent为空"); return; }
        WidgetListeners.Replace(ref m_CloseEvent, closeEvent);
    }

    /// <summary>One text option per string, in order; nothing for a missing array.</summary>
    public void SetOptions(string[]? options)
    {
        if (options is null) return;
        var list = new List<OptionData>(options.Length);
        foreach (var o in options) list.Add(new OptionData(o));
        Options = list;
        SetValueWithoutNotify(Value);
    }

    /// <summary>(text, sprite) options in order, when both arrays are given and of one length.</summary>
    public void SetOptionsAndSprites(string[]? options, Sprite?[]? sprites)
    {
        if (options is null || sprites is null || options.Length != sprites.Length)
        {
            LogUtil.LogError("SetOptionsAndSprites 参数错误！");
            return;
        }
        var list = new List<OptionData>(options.Length);
        for (var i = 0; i < options.Length; i++) list.Add(new OptionData(options[i], sprites[i]));
        Options = list;
        SetValueWithoutNotify(Value);
    }

    public void AddListener(Action<int>? listener)
    {
        if (listener is not null) OnValueChanged.AddListener(listener);
    }

    public void RemoveListener(Action<int>? listener)
    {
        if (listener is not null) OnValueChanged.RemoveListener(listener);
    }

    /// <summary>Removes the run-time value listeners, then tells the authored ones the chosen index once.</summary>
    public void RemoveAllListeners()
    {
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke(Value);
    }

    public bool GetNeedToClear() => true;

    /// <summary>Drops the click and close listeners and the run-time value listeners.</summary>
    public void Clear() => RemoveAllEvent();

    public void RemoveAllEvent()
    {
        WidgetListeners.Replace(ref m_ClickEvent, null);
        WidgetListeners.Replace(ref m_CloseEvent, null);
        RemoveAllListeners();
    }

    protected override void OnDestroyed()
    {
        RemoveAllEvent();
        base.OnDestroyed();
    }

    private void TurnArrow(float degrees)
    {
        if (arrowsRect is not { IsAlive: true } arrow) return;
        var e = arrow.LocalEulerAngles;
        arrow.LocalEulerAngles = e with { Z = e.Z + degrees };
    }
}
