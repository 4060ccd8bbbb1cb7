using System.Buffers;
namespace Engine.UI;

/// <summary>
/// The stock on/off control: a click flips it (while active and interactable), its check mark graphic shows while
/// it is on, and <see cref="OnValueChanged"/> reports the new state. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark: drawn while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsAlive)
            {
                _group.RegisterToggle(this);
                if (_isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without raising the value event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        ShowMark();
    }

    protected override void OnDestroyed()
    {
        _group?.UnregisterToggle(this);
        base.OnDestroyed();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    /// <summary>The stock click handling: flips the state when active and interactable.</summary>
    protected void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last one on in a group that may not be all off stays on.
        if (!value && _group is not null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.IsOnlyOneOn(this) && IsActiveAndEnabled)
            return;
        _isOn = value;
        if (_group is not null && IsActiveAndEnabled && value) _group.NotifyToggleOn(this, notify);
        ShowMark();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowMark()
    {
        if (Graphic is { } mark && mark.IsAlive) mark.Enabled = _isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (or exactly one, unless switching all off is allowed).</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns the other toggles off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // A callback may add or remove toggles: walk a copy, in a pooled buffer since pages of a strip turn this every few seconds.
        var count = _toggles.Count;
        var copy = ArrayPool<Toggle>.Shared.Rent(count);
        try
        {
            _toggles.CopyTo(copy);
            for (var i = 0; i < count; i++)
            {
                var t = copy[i];
                if (t == toggle || !t.IsAlive) continue;
                ForceOff(t, sendCallback);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Toggle>.Shared.Return(copy);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsAlive && t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsAlive && t.IsOn);

    /// <summary>Switches every toggle off, even when the group does not allow it otherwise.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray()) ForceOff(t, sendCallback);
        }
        finally { AllowSwitchOff = allow; }
    }

    internal bool IsOnlyOneOn(Toggle toggle)
    {
        foreach (var t in _toggles)
            if (t != toggle && t.IsAlive && t.IsOn && t.IsActiveAndEnabled) return false;
        return toggle.IsOn;
    }

    protected override void OnEnabled() => EnsureValidState();

    /// <summary>With switching off not allowed, one toggle is on: the first that is, else the first of all.</summary>
    public void EnsureValidState()
    {
        if (AllowSwitchOff || AnyTogglesOn() || _toggles.Count == 0) return;
        var first = _toggles.FirstOrDefault(t => t.IsAlive && t.IsActiveAndEnabled);
        if (first is not null) first.IsOn = true;
    }

    private void ForceOff(Toggle t, bool notify)
    {
        if (!t.IsOn) return;
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        finally { AllowSwitchOff = allow; }
    }
}
