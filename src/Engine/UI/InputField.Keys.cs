/*
 * Turns keys, typed characters, presses and drags into edits and caret moves while the field has
 * focus. OnUpdateSelected polls the keyboard in a fixed order: editing keys and their repeat,
 * select all, Enter, Escape, typed characters, then the blink. The pointer handlers map a screen
 * point to a text index through IndexAt and pass it to Move, which either carries the anchor along
 * or leaves it to stretch the selection.
 */
using System.Numerics;
using Engine.Input;
using InputState = Engine.Input.Input;

namespace Engine.UI;

// The keyboard and the pointer while an input field edits.
public partial class InputField
{
    /// <summary>
    /// Seconds of unscaled time: a key pressed at 10.00 repeats at 10.45 at the earliest, then
    /// every 0.05 while held.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;
    private static readonly KeyCode[] EditKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End];

    private KeyCode _repeatKey;
    private float _nextRepeat;
    private bool _dragging;

    /// <summary>The selected field's step: editing keys (held ones repeat), then the characters typed this frame.</summary>
    public virtual void OnUpdateSelected()
    {
        if (!_focused) return;
        var now = Time.UnscaledTime;
        var shift = InputState.GetKey(KeyCode.LeftShift) || InputState.GetKey(KeyCode.RightShift);
        var control = InputState.GetKey(KeyCode.LeftControl) || InputState.GetKey(KeyCode.RightControl)
                      || InputState.GetKey(KeyCode.LeftCommand) || InputState.GetKey(KeyCode.RightCommand);
        foreach (var key in EditKeys)
        {
            if (!InputState.GetKeyDown(key)) continue;
            // The newest key takes over the repeat; of several pressed in one frame, each acts
            // once and the last in EditKeys order repeats.
            _repeatKey = key;
            _nextRepeat = now + RepeatDelay;
            EditKey(key, shift);
        }
        if (_repeatKey != KeyCode.None)
        {
            if (!InputState.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
            else if (now >= _nextRepeat)
            {
                // Counted from now, not from the missed time, so a long frame yields one repeat
                // and no burst.
                _nextRepeat = now + RepeatInterval;
                EditKey(_repeatKey, shift);
            }
        }
        if (control && InputState.GetKeyDown(KeyCode.A)) SelectAll();
        if (InputState.GetKeyDown(KeyCode.Return) || InputState.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (LineType == InputLineType.SingleLine) { EndEditing(); return; }
            Append('\n');
        }
        if (InputState.GetKeyDown(KeyCode.Escape)) { EndEditing(); return; }
        var typed = InputState.InputString;
        // Characters typed with control or command held are dropped, so a shortcut such as select
        // all does not also replace the selection with its letter.
        if (!control)
            foreach (var c in typed) Append(c);
        UpdateBlink(now);
    }

    /// <summary>
    /// A plain arrow collapses a selection to its edge: with 2 to 6 selected, Left goes to 2 and
    /// Right to 6. Home and End span the whole text, not the line.
    /// </summary>
    private void EditKey(KeyCode key, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace: Backspace(); break;
            case KeyCode.Delete: ForwardDelete(); break;
            case KeyCode.LeftArrow: Move(HasSelection && !shift ? SelectionStart : Previous(_caret), shift); break;
            case KeyCode.RightArrow: Move(HasSelection && !shift ? SelectionEnd : Next(_caret), shift); break;
            case KeyCode.Home: Move(0, shift); break;
            case KeyCode.End: Move(_text.Length, shift); break;
        }
    }

    /// <summary>
    /// If this field is the selected object, clearing the selection ends the edit through
    /// OnDeselect; otherwise it is ended directly.
    /// </summary>
    private void EndEditing()
    {
        var system = EventSystem.Current;
        if (system is not null && system.CurrentSelectedGameObject == SceneObject) system.SetSelectedGameObject(null);
        else DeactivateInputField();
    }

    private void UpdateBlink(float now)
    {
        if (_caretGraphic is null) return;
        EnsureCaretRect();
        // A rate of 0.85 gives a period of about 1.18 s, the caret showing for the first half. A
        // rate of zero or less keeps it shown.
        var period = CaretBlinkRate > 0f ? 1f / CaretBlinkRate : 0f;
        var visible = period <= 0f || (now - _blinkStart) % period < period * 0.5f;
        if (visible == _caretVisible) return;
        _caretVisible = visible;
        _caretGraphic.SetVerticesDirty();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Goes first because the press can focus the field, which puts the caret at the end; the
        // Move below then sets the pressed place.
        base.OnPointerDown(eventData);
        if (!_focused || eventData.Button != PointerButton.Left) return;
        var index = IndexAt(eventData.Position, eventData.PressEventCamera);
        var shift = InputState.GetKey(KeyCode.LeftShift) || InputState.GetKey(KeyCode.RightShift);
        Move(index, shift);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => _dragging = _focused && eventData.Button == PointerButton.Left;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        // Extending leaves the anchor where the press put it.
        Move(IndexAt(eventData.Position, eventData.PressEventCamera), true);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>The text index nearest a screen point (the caret place a press there would take).</summary>
    public int IndexAt(Vector2 screenPoint, Rendering.Camera? camera)
    {
        if (_textComponent is not { IsAlive: true } label || label.RectTransform is not { } rect) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return _caret;
        return IndexAtLocal(label, local);
    }

    private int IndexAtLocal(Text label, Vector2 local)
    {
        label.Rebuild();
        var gen = label.CachedTextGenerator;
        var lines = gen.Lines;
        var chars = gen.Characters;
        if (lines.Count == 0 || chars.Count == 0) return 0;
        var line = lines.Count - 1;
        for (var i = 0; i < lines.Count; i++)
            if (local.Y > lines[i].TopY - lines[i].Height) { line = i; break; }
        var start = lines[line].StartCharIdx;
        var end = line + 1 < lines.Count ? lines[line + 1].StartCharIdx : Math.Min(chars.Count, _text.Length);
        for (var i = start; i < end && i < chars.Count; i++)
        {
            if (i < _text.Length && _text[i] == '\n') return i;
            // The middle of a character decides: with its pen at 10 and a width of 8, x 13 lands
            // before it and x 15 after.
            if (local.X < chars[i].CursorPos.X + chars[i].CharWidth * 0.5f) return i;
        }
        return Math.Min(end, _text.Length);
    }
}
