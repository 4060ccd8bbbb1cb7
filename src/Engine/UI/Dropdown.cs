using Engine.Rendering;

namespace Engine.UI;

/// <summary>One choice of a dropdown: a text, an optional sprite, or both.</summary>
public sealed class OptionData
{
    public OptionData() { }

    public OptionData(string? text) => Text = text ?? string.Empty;

    public OptionData(string? text, Sprite? image)
    {
        Text = text ?? string.Empty;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;
    public Sprite? Image { get; set; }
}

/// <summary>
/// The stock dropdown: a caption shows the chosen option; a click opens a list built from <see cref="Template"/>
/// (an inactive child holding one item with a toggle, the item's text and image), drawn on a canvas of its own above
/// everything, with a blocker behind it that closes it when pressed. Choosing an item sets <see cref="Value"/>
/// (raising <see cref="OnValueChanged"/>) and closes the list. The creation of list, blocker and items is overridable.
/// </summary>
public partial class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>The order of the open list's canvas, above the screens.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private List<OptionData> _options = [];

    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public Text? ItemText { get; set; }
    public Image? ItemImage { get; set; }

    public List<OptionData> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            RefreshShownValue();
        }
    }

    public UIEvent<int> OnValueChanged { get; set; } = new();

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        if (!Created) { _value = value; return; }
        if (_options.Count == 0) value = 0;
        else value = Math.Clamp(value, 0, _options.Count - 1);
        if (value == _value && Created) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) _options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Set(_value, false);
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        ImmediateDestroyList();
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        ImmediateDestroyList();
        base.OnDestroyed();
    }

    /// <summary>Shows the chosen option in the caption (its text, and its sprite when it has one).</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (CaptionText is { IsAlive: true } text) text.text = option?.Text ?? string.Empty;
        if (CaptionImage is { IsAlive: true } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Show();
    }
}
