using Engine.Rendering;

namespace Engine.UI;

public enum InputLineType { SingleLine = 0, MultiLineNewline = 1 }

/// <summary>
/// The stock text entry: pressed, it takes the selection and edits; typed characters (any script, Chinese
/// included) go in at the caret or replace the selection, up to <see cref="CharacterLimit"/>, each through
/// <see cref="OnValidateInput"/> first (which may drop it by answering '\0'). The label shows the text, the
/// placeholder shows while it is empty, a blinking caret and the selection are drawn behind the label.
/// <see cref="OnValueChanged"/> reports every change, <see cref="OnEndEdit"/> the text when editing ends
/// (Enter on a single line, Escape, or a press elsewhere).
/// </summary>
public partial class InputField : Selectable, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string _text = string.Empty;
    private Text? _textComponent;
    private int _characterLimit;
    private int _caret;
    private int _anchor;
    private bool _focused;
    private float _blinkStart;
    private bool _caretVisible;
    private InputCaret? _caretGraphic;

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Characters at most (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text[.._characterLimit];
        }
    }

    public InputLineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public UIEvent<string> OnValueChanged { get; set; } = new();
    public UIEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>Checks each typed character: (text, index, char) → the character to insert, or '\0' to drop it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret's index in the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            CaretMoved();
        }
    }

    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public bool HasSelection => _anchor != _caret;

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_textComponent is { IsAlive: true } label) label.SupportRichText = false;
        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        if (_caretGraphic is not null) EngineObject.Destroy(_caretGraphic.SceneObject);
        _caretGraphic = null;
        base.OnDestroyed();
    }

    /// <summary>Starts editing: the caret goes to the end of the text.</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsActive() || !IsInteractable()) return;
        _focused = true;
        _caret = _anchor = _text.Length;
        EnsureCaret();
        CaretMoved();
    }

    /// <summary>Ends editing and reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        _caretGraphic?.SetVerticesDirty();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnSelect(PointerEventData? eventData) => ActivateInputField();

    public virtual void OnDeselect(PointerEventData? eventData) => DeactivateInputField();

    // ---------- editing ----------

    /// <summary>Types one character as the keyboard would (validation, limit, selection replaced).</summary>
    public void Append(char c)
    {
        if (ReadOnly || !IsInteractable()) return;
        if (c == '\n' || c == '\r')
        {
            if (LineType == InputLineType.SingleLine) return;
            c = '\n';
        }
        else if (char.IsControl(c)) return;
        var removing = SelectionEnd - SelectionStart;
        if (_characterLimit > 0 && _text.Length - removing >= _characterLimit) return;
        if (OnValidateInput is { } validate)
        {
            try { c = validate(_text, SelectionStart, c); }
            catch (Exception e) { Log.Exception(e); return; }
            if (c == '\0') return;
        }
        Insert(c.ToString());
    }

    /// <summary>Types a text character by character.</summary>
    public void Append(string? text)
    {
        if (text is null) return;
        foreach (var c in text) Append(c);
    }

    private void Insert(string s)
    {
        var start = SelectionStart;
        var next = _text.Remove(start, SelectionEnd - start).Insert(start, s);
        _caret = _anchor = start + s.Length;
        ChangeText(next);
    }

    private void ChangeText(string next)
    {
        if (next != _text)
        {
            _text = next;
            UpdateLabel();
            OnValueChanged.Invoke(_text);
        }
        CaretMoved();
    }

    private void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret == 0) return;
        var from = _caret - 1;
        if (from > 0 && char.IsLowSurrogate(_text[from]) && char.IsHighSurrogate(_text[from - 1])) from--;
        var next = _text.Remove(from, _caret - from);
        _caret = _anchor = from;
        ChangeText(next);
    }

    private void ForwardDelete()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret >= _text.Length) return;
        var count = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
        ChangeText(_text.Remove(_caret, count));
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        var next = _text.Remove(start, SelectionEnd - start);
        _caret = _anchor = start;
        ChangeText(next);
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        CaretMoved();
    }

    private int Previous(int i) => i <= 0 ? 0 : i > 1 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        CaretMoved();
    }

    private void CaretMoved()
    {
        _blinkStart = Time.UnscaledTime;
        _caretVisible = true;
        _caretGraphic?.SetVerticesDirty();
    }

    private void UpdateLabel()
    {
        if (_textComponent is { IsAlive: true } label) label.text = _text;
        if (Placeholder is { IsAlive: true } placeholder) placeholder.Enabled = _text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
    }
}
