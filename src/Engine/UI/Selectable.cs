namespace Engine.UI;

/// <summary>A listener authored in a template: a message sent to an object of the same tree.</summary>
public sealed class PersistentCall
{
    public SceneObject? Target;
    public string Method = string.Empty;
    public string? Argument;
}

/// <summary>
/// An event with two kinds of listeners: persistent ones (authored in the template, kept by
/// <see cref="RemoveAllListeners"/>) and run-time ones added by code or scripts.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _runtime = [];

    /// <summary>The authored listeners; each sends its message to its target's behaviours.</summary>
    public List<PersistentCall> PersistentCalls { get; set; } = [];

    private readonly List<Action> _persistentActions = [];

    public int RuntimeListenerCount => _runtime.Count;

    public int PersistentListenerCount => PersistentCalls.Count + _persistentActions.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    /// <summary>Removes one run-time listener; a script function passed here is given back as well.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener is null) return;
        if (_runtime.Remove(listener)) Scripting.ScriptFunction.Release(listener);
        Scripting.ScriptFunction.Release(listener);
    }

    /// <summary>Removes the run-time listeners (script functions among them go back to the script layer); authored ones stay.</summary>
    public void RemoveAllListeners()
    {
        if (_runtime.Count == 0) return;
        var removed = _runtime.ToArray();
        _runtime.Clear();
        foreach (var a in removed) Scripting.ScriptFunction.Release(a);
    }

    /// <summary>A persistent listener set up in code (as a template would).</summary>
    public void AddPersistentListener(Action listener) => _persistentActions.Add(listener);

    public void Invoke()
    {
        foreach (var call in PersistentCalls)
        {
            if (call.Target is null || !call.Target.IsAlive || string.IsNullOrEmpty(call.Method)) continue;
            call.Target.SendMessage(call.Method, call.Argument);
        }
        foreach (var a in _persistentActions.ToArray()) Safe(a);
        foreach (var a in _runtime.ToArray()) Safe(a);
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>
/// The stock interactive control: interactable flag (combined with canvas groups above), a target graphic tinted
/// by state, and the press/release/enter/exit handling that derived controls extend.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            ApplyState();
        }
    }

    public Graphic? TargetGraphic { get; set; }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>The own flag and every canvas group above.</summary>
    public bool IsInteractable() => _interactable && (!IsAlive || CanvasGroup.AllowsInteraction(SceneObject));

    protected override void OnCreated()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnEnabled() => ApplyState();

    protected override void OnDisabled()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (Transition != Transition.ColorTint || TargetGraphic is null || !TargetGraphic.IsAlive) return;
        var tint = CurrentSelectionState switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
        _tintedBase ??= TargetGraphic.Color;
        TargetGraphic.Color = _tintedBase.Value * tint;
    }

    private Color? _tintedBase;
}

/// <summary>The stock button: raises <see cref="OnClick"/> when clicked while active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>The stock click handling.</summary>
    protected void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
