/*
 * Draws the editing caret or the selection as quads of a separate graphic beside the label.
 * EnsureCaret makes that graphic when editing starts, and EnsureCaretRect keeps its rectangle
 * equal to the label's, so positions from the label's text generator fit it unchanged. Edits and
 * caret moves change the shared indices and mark the graphic dirty; when its mesh is populated,
 * InputCaret calls back into PopulateCaret, which reads the state of that moment.
 */
using System.Numerics;

namespace Engine.UI;

// The caret and the selection: a graphic just behind the label, over the same rectangle, drawn from the label's
// laid-out characters.
public partial class InputField
{
    /// <summary>The caret graphic while the field has one (made the first time it edits).</summary>
    public Graphic? CaretGraphic => _caretGraphic;

    /// <summary>
    /// Without a living label that has a parent nothing is made, and the field edits with no drawn
    /// caret; the next activation tries again.
    /// </summary>
    private void EnsureCaret()
    {
        if (_caretGraphic is { IsAlive: true }) { EnsureCaretRect(); return; }
        if (_textComponent is not { IsAlive: true } label || label.Transform.Parent is not { } parent) return;
        var obj = SceneObject.Create<RectTransform>(label.SceneObject.Name + " Caret", parent);
        obj.Layer = label.SceneObject.Layer;
        // Taking the label's own index puts the caret before it among the siblings, so the text is
        // drawn over the selection.
        obj.Transform.SetSiblingIndex(label.Transform.GetSiblingIndex());
        // Keeps a layout group on the shared parent from giving the caret a slot of its own.
        obj.AddComponent<LayoutElement>().IgnoreLayout = true;
        _caretGraphic = obj.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
        EnsureCaretRect();
    }

    private void EnsureCaretRect()
    {
        if (_caretGraphic?.RectTransform is not { } caret || _textComponent?.RectTransform is not { } label) return;
        if (caret.AnchorMin != label.AnchorMin) caret.AnchorMin = label.AnchorMin;
        if (caret.AnchorMax != label.AnchorMax) caret.AnchorMax = label.AnchorMax;
        if (caret.Pivot != label.Pivot) caret.Pivot = label.Pivot;
        if (caret.SizeDelta != label.SizeDelta) caret.SizeDelta = label.SizeDelta;
        if (caret.LocalPosition != label.LocalPosition) caret.LocalPosition = label.LocalPosition;
        if (caret.LocalScale != label.LocalScale) caret.LocalScale = label.LocalScale;
    }

    internal void PopulateCaret(VertexHelper vh)
    {
        vh.Clear();
        if (!_focused || _textComponent is not { IsAlive: true } label || label.RectTransform is not { } rect) return;
        // The lines and characters read below must belong to the current text, so the label is
        // rebuilt first.
        label.Rebuild();
        var gen = label.CachedTextGenerator;
        if (gen.Lines.Count == 0) return;
        if (HasSelection)
        {
            var color = SelectionColor.ToColor32();
            var start = SelectionStart;
            var end = SelectionEnd;
            for (var line = 0; line < gen.Lines.Count; line++)
            {
                var info = gen.Lines[line];
                var lineStart = info.StartCharIdx;
                var lineEnd = line + 1 < gen.Lines.Count ? gen.Lines[line + 1].StartCharIdx : _text.Length;
                // Clips the selection to this line. With lines starting at 0 and 5, a selection of
                // 3 to 8 gives 3 to 5, then 5 to 8; lines it does not touch are skipped.
                var from = Math.Max(start, lineStart);
                var to = Math.Min(end, lineEnd);
                if (from >= to) continue;
                var x0 = CaretX(gen, rect.Rect, label.Alignment, line, from);
                var x1 = CaretX(gen, rect.Rect, label.Alignment, line, to);
                vh.AddQuad(new Vector2(x0, info.TopY - info.Height), new Vector2(x1, info.TopY), color, Vector2.Zero, Vector2.One);
            }
            return;
        }
        if (!_caretVisible) return;
        var l = LineOf(gen, _caret);
        var top = gen.Lines[l];
        var x = CaretX(gen, rect.Rect, label.Alignment, l, _caret);
        vh.AddQuad(new Vector2(x, top.TopY - top.Height), new Vector2(x + CaretWidth, top.TopY), CaretColor.ToColor32(), Vector2.Zero, Vector2.One);
    }

    private static int LineOf(TextGenerator gen, int index)
    {
        var line = 0;
        for (var i = 1; i < gen.Lines.Count; i++)
            if (gen.Lines[i].StartCharIdx <= index) line = i;
        return line;
    }

    // The x of the caret before character index on a line: that character's pen, or the end of the line's last one.
    private float CaretX(TextGenerator gen, Rect rect, TextAnchor alignment, int line, int index)
    {
        var chars = gen.Characters;
        var start = gen.Lines[line].StartCharIdx;
        var lineEnd = line + 1 < gen.Lines.Count ? gen.Lines[line + 1].StartCharIdx : Math.Min(_text.Length, chars.Count);
        if (index < lineEnd && index < chars.Count && index >= start) return chars[index].CursorPos.X;
        if (lineEnd > start && lineEnd - 1 < chars.Count)
        {
            var last = lineEnd - 1;
            // A line break adds no width, so the end of its line is the break's own pen position.
            if (last < _text.Length && _text[last] == '\n') return chars[last].CursorPos.X;
            return chars[last].CursorPos.X + chars[last].CharWidth;
        }
        // An empty line starts where the alignment puts it.
        return ((int)alignment % 3) switch
        {
            0 => rect.XMin,
            1 => rect.Center.X,
            _ => rect.XMax,
        };
    }
}

/// <summary>Draws an input field's caret or selection.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Field is { IsAlive: true } field) field.PopulateCaret(vh);
        else vh.Clear();
    }
}
