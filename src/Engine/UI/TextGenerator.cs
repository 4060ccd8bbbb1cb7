/*
 * Turns a string and its settings into lines, character entries and glyph quads. Populate settles
 * the font size, by binary search through Fits when best fit is on, and calls Layout. Layout has
 * Scan classify each UTF-16 unit into _items, breaks these into lines, and then, if asked to emit,
 * places them. The preferred-size methods run the same Layout without emitting and read BlockSize.
 * Buffers and results belong to the instance and are overwritten by later calls, so one instance
 * cannot serve two layouts at once.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The order matters: Layout takes the value modulo 3 as the column and divided by 3 as the row.
/// MiddleRight is 5, so column 2 and row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Wrap takes effect only when the extents have a width above 0.
/// </summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// Truncate drops whole lines that do not fit the height, and does nothing when the height is 0 or
/// less.
/// </summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// The values double as bits: BoldAndItalic is 3, so testing the Italic bit (2) matches both italic
/// styles.
/// </summary>
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>What a text is laid out with.</summary>
public struct TextGenerationSettings
{
    /// <summary>
    /// Populate accepts null and returns false; the preferred-size methods need a font.
    /// </summary>
    public Font? Font;
    public int FontSize;
    /// <summary>
    /// A multiplier of the font's line height; 0 or less counts as 1.
    /// </summary>
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public Color Color;
    /// <summary>The rectangle laid out in (local units, pivot at the origin).</summary>
    public Rect Extents;
    public FontStyle FontStyle;
}

/// <summary>A laid-out line: the index of its first character, its height and the y of its top.</summary>
public struct UILineInfo
{
    /// <summary>
    /// An index into the source string, tags included.
    /// </summary>
    public int StartCharIdx;
    public float Height;
    public float TopY;
}

/// <summary>
/// A laid-out character: the pen position (x, and the top of its line), its advance, and the index of its first
/// vertex in <see cref="TextGenerator.Verts"/> (-1 for characters that draw nothing: tags, spaces, line feeds).
/// </summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
    public int VertexStart;
}

/// <summary>
/// Lays out a text: rich-text tags (colour, bold, italic, size) are read and not shown, lines break at spaces,
/// after CJK characters and at line feeds, and the block is aligned in the extents. Each drawn glyph makes 4
/// vertices; spaces, line feeds and tags make none.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Tag also stands for carriage returns, and Trail for the second half of a surrogate pair.
    /// Both take no width.
    /// </summary>
    private enum Kind : byte { Glyph, Space, LineFeed, Tag, Trail }

    private struct Item
    {
        public Kind Kind;
        public int Codepoint;
        public float Advance;
        public Color32 Color;
    }

    /// <summary>
    /// One item per UTF-16 unit, at the same index as in the text. The array only grows, so entries
    /// past the current text's length are stale.
    /// </summary>
    private Item[] _items = new Item[64];
    /// <summary>
    /// Runs parallel to _lineWidths: a start is added when a line opens and its width when it
    /// closes, so the counts agree once Layout has closed the last line.
    /// </summary>
    private readonly List<int> _lineStarts = new(8);
    private readonly List<float> _lineWidths = new(8);
    /// <summary>
    /// The colours to return to, one for each colour tag still open.
    /// </summary>
    private readonly List<Color32> _colorStack = new(4);

    public List<UIVertex> Verts { get; } = new(256);
    public List<UILineInfo> Lines { get; } = new(8);
    public List<UICharInfo> Characters { get; } = new(64);

    /// <summary>Characters laid out and kept, tags excluded.</summary>
    public int CharacterCountVisible { get; private set; }

    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Width and height of the laid-out block at the size used.</summary>
    public Vector2 BlockSize { get; private set; }

    /// <summary>
    /// Returns false, with the result lists already emptied, when there is no live font.
    /// </summary>
    public bool Populate(string? text, in TextGenerationSettings settings)
    {
        Verts.Clear();
        Lines.Clear();
        Characters.Clear();
        CharacterCountVisible = 0;
        BlockSize = Vector2.Zero;
        var font = settings.Font;
        text ??= string.Empty;
        if (font is null || !font.IsAlive) return false;
        var size = settings.FontSize;
        if (settings.ResizeTextForBestFit)
        {
            // Finds the largest size that fits, taking it that sizes below a fitting one fit too.
            // With limits 10 and 40 it tries 25; if that fits, 33; if that does not, 29. When none
            // fits, the minimum is used.
            int lo = Math.Max(1, settings.ResizeTextMinSize), hi = Math.Max(lo, settings.ResizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(text, settings, mid)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        size = Math.Max(1, size);
        FontSizeUsedForBestFit = size;
        Layout(text, settings, size, emit: true);
        return true;
    }

    /// <summary>Width of the text on one line (no wrapping).</summary>
    public float GetPreferredWidth(string? text, in TextGenerationSettings settings)
    {
        var s = settings;
        // Line feeds still break the text, so the result is the width of its widest line.
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.ResizeTextForBestFit = false;
        Layout(text ?? string.Empty, s, Math.Max(1, s.FontSize), emit: false);
        return BlockSize.X;
    }

    /// <summary>Height of the text wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string? text, in TextGenerationSettings settings)
    {
        var s = settings;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.ResizeTextForBestFit = false;
        // An empty text still has one line, so its height is one line height and not 0.
        Layout(text ?? string.Empty, s, Math.Max(1, s.FontSize), emit: false);
        return BlockSize.Y;
    }

    private bool Fits(string text, in TextGenerationSettings settings, int size)
    {
        var s = settings;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Layout(text, s, size, emit: false);
        var fitsHeight = BlockSize.Y <= settings.Extents.Height + 0.01f;
        // The width matters even when wrapping, because a single glyph wider than the rectangle is
        // placed all the same. The small tolerance absorbs rounding.
        var fitsWidth = BlockSize.X <= settings.Extents.Width + 0.01f;
        return fitsHeight && fitsWidth;
    }

    private void Layout(string text, in TextGenerationSettings settings, int size, bool emit)
    {
        var font = settings.Font!;
        if (_items.Length < text.Length) _items = new Item[Math.Max(text.Length, _items.Length * 2)];
        Scan(text, settings, size, font);

        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && settings.Extents.Width > 0;
        var maxWidth = settings.Extents.Width;
        _lineStarts.Clear();
        _lineWidths.Clear();
        _lineStarts.Add(0);
        float x = 0f, widest = 0f;
        var lastBreak = -1; // index of the first item of the next line at the last break chance
        var widthAtBreak = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            ref var it = ref _items[i];
            // The line feed belongs to the line it ends, and the next line starts after it. The
            // break chance is dropped because it lies in the closed line.
            if (it.Kind == Kind.LineFeed)
            {
                _lineWidths.Add(x);
                widest = MathF.Max(widest, x);
                _lineStarts.Add(i + 1);
                x = 0f;
                lastBreak = -1;
                continue;
            }
            if (it.Kind is Kind.Tag or Kind.Trail) continue;
            var cjk = it.Kind == Kind.Glyph && IsBreakAnywhere(it.Codepoint);
            // A line may also break before a CJK glyph, but not at the line's start, which would
            // leave an empty line.
            if (cjk && x > 0f) { lastBreak = i; widthAtBreak = x; }
            // Only glyphs cause a wrap, so spaces may run past the edge. Requiring x above 0 gives
            // each line at least one glyph, however narrow the rectangle.
            if (wrap && it.Kind == Kind.Glyph && x > 0f && x + it.Advance > maxWidth + 0.01f)
            {
                int next;
                float width;
                // With width 50 and 10 per character, "abc defg" overflows at "e": the line closes
                // at the break before "d" with width 30, and "d" is carried over, so x restarts at
                // 10. Without a break chance on this line, the word is split at the current glyph.
                if (lastBreak > _lineStarts[^1]) { next = lastBreak; width = widthAtBreak; }
                else { next = i; width = x; }
                _lineWidths.Add(width);
                widest = MathF.Max(widest, width);
                _lineStarts.Add(next);
                // Re-measure the carried-over part.
                x = 0f;
                for (var j = next; j < i; j++)
                    if (_items[j].Kind is Kind.Glyph or Kind.Space) x += _items[j].Advance;
                lastBreak = -1;
            }
            x += it.Advance;
            // The break comes after the space, but the width recorded leaves that space out, so it
            // does not shift centred or right-aligned lines.
            if (it.Kind == Kind.Space) { lastBreak = i + 1; widthAtBreak = x - it.Advance; }
            else if (cjk) { lastBreak = i + 1; widthAtBreak = x; }
        }
        // Closes the last line. After a final line feed this is an empty line of width 0.
        _lineWidths.Add(x);
        widest = MathF.Max(widest, x);

        var lineHeight = font.LineHeight(size) * (settings.LineSpacing <= 0 ? 1f : settings.LineSpacing);
        var ascent = font.Ascent(size);
        var lineCount = _lineStarts.Count;
        var kept = lineCount;
        var extents = settings.Extents;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && extents.Height > 0)
            kept = Math.Min(lineCount, (int)MathF.Floor((extents.Height + 0.01f) / lineHeight));
        // Counts the truncated lines too, so measuring reports the full height, while the
        // alignment below uses only the kept lines.
        var blockHeight = lineCount * lineHeight;
        BlockSize = new Vector2(widest, blockHeight);
        if (!emit) return;

        var shownHeight = kept * lineHeight;
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        // Y points up, so lines go down from top. In a height of 100 with 40 shown, the middle row
        // starts 30 below YMax; the lower row puts the bottom of the last kept line at YMin.
        var top = row switch
        {
            0 => extents.YMax,
            1 => extents.YMax - (extents.Height - shownHeight) * 0.5f,
            _ => extents.YMin + shownHeight,
        };

        var lineIndex = 0;
        var lineEnd = lineCount > 1 ? _lineStarts[1] : text.Length;
        var penX = LineX(extents, column, _lineWidths[0]);
        var lineTop = top;
        if (lineCount > 0) Lines.Add(new UILineInfo { StartCharIdx = 0, Height = lineHeight, TopY = lineTop });
        for (var i = 0; i < text.Length; i++)
        {
            // Moves to the line that holds this character and restarts the pen at that line's own
            // aligned x.
            while (i >= lineEnd && lineIndex + 1 < lineCount)
            {
                lineIndex++;
                lineEnd = lineIndex + 1 < lineCount ? _lineStarts[lineIndex + 1] : text.Length;
                lineTop = top - lineIndex * lineHeight;
                penX = LineX(extents, column, _lineWidths[lineIndex]);
                if (lineIndex < kept) Lines.Add(new UILineInfo { StartCharIdx = _lineStarts[lineIndex], Height = lineHeight, TopY = lineTop });
            }
            if (lineIndex >= kept) break;
            ref var it = ref _items[i];
            // A space that ends a wrapped line takes no room at its start.
            var advance = it.Kind is Kind.Glyph or Kind.Space ? it.Advance : 0f;
            // One entry is added per step, so this equals i and Characters can be indexed like the
            // text.
            var charIndex = Characters.Count;
            Characters.Add(new UICharInfo { CursorPos = new Vector2(penX, lineTop), CharWidth = advance, VertexStart = -1 });
            // Spaces, line feeds and both halves of a surrogate pair count; carriage returns do
            // not, being marked as tags.
            if (it.Kind != Kind.Tag) CharacterCountVisible++;
            if (it.Kind == Kind.Glyph)
            {
                var g = font.GetGlyph(it.Codepoint, size);
                if (!g.Empty)
                {
                    // The list's indexer would return a copy of the struct, so the entry is
                    // changed in place through a span.
                    CollectionsMarshal.AsSpan(Characters)[charIndex].VertexStart = Verts.Count;
                    // Extra line spacing is split evenly above and below. With a font line height
                    // of 20, spacing 1.5 and ascent 16, the extra is 10 and the baseline lies 21
                    // below the line's top.
                    var baseline = lineTop - ascent - (lineHeight - font.LineHeight(size)) * 0.5f;
                    var min = new Vector3(penX + g.X0, baseline + g.Y0, 0f);
                    var max = new Vector3(penX + g.X1, baseline + g.Y1, 0f);
                    // Italic moves the top edge right by a fifth of the glyph's height, 4 for a
                    // height of 20; the bottom edge and the advance stay as they are.
                    var skew = (settings.FontStyle & FontStyle.Italic) != 0 ? (max.Y - min.Y) * 0.2f : 0f;
                    // Text.PopulateMesh relies on this corner order and on four vertices per
                    // glyph.
                    Verts.Add(new UIVertex(new Vector3(min.X, min.Y, 0), it.Color, new Vector2(g.UvMin.X, g.UvMin.Y)));
                    Verts.Add(new UIVertex(new Vector3(min.X + skew, max.Y, 0), it.Color, new Vector2(g.UvMin.X, g.UvMax.Y)));
                    Verts.Add(new UIVertex(new Vector3(max.X + skew, max.Y, 0), it.Color, new Vector2(g.UvMax.X, g.UvMax.Y)));
                    Verts.Add(new UIVertex(new Vector3(max.X, min.Y, 0), it.Color, new Vector2(g.UvMax.X, g.UvMin.Y)));
                }
            }
            penX += advance;
        }
        // Empty lines at the end (after a final line feed) still count.
        while (lineIndex + 1 < lineCount)
        {
            lineIndex++;
            if (lineIndex < kept) Lines.Add(new UILineInfo { StartCharIdx = _lineStarts[lineIndex], Height = lineHeight, TopY = top - lineIndex * lineHeight });
        }
        // Characters not laid out (truncated lines) still get entries so indices line up with the text.
        while (Characters.Count < text.Length) Characters.Add(new UICharInfo { CursorPos = new Vector2(penX, lineTop), CharWidth = 0f, VertexStart = -1 });
    }

    /// <summary>
    /// A line wider than the extents spills over both sides when centred, and over the left when
    /// right-aligned.
    /// </summary>
    private static float LineX(Rect extents, int column, float width) => column switch
    {
        0 => extents.XMin,
        1 => extents.XMin + (extents.Width - width) * 0.5f,
        _ => extents.XMax - width,
    };

    /// <summary>
    /// Fills one item for each UTF-16 unit of the text and tracks the current colour. Text that
    /// looks like a tag but is refused by TryTag falls through and is shown as written.
    /// </summary>
    private void Scan(string text, in TextGenerationSettings settings, int baseSize, Font font)
    {
        _colorStack.Clear();
        var color = settings.Color.ToColor32();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (settings.RichText && c == '<' && TryTag(text, i, ref color, out var tagLength))
            {
                for (var j = 0; j < tagLength; j++) _items[i + j] = new Item { Kind = Kind.Tag };
                // The loop's own increment adds the last step past the tag.
                i += tagLength - 1;
                continue;
            }
            if (c == '\n')
            {
                _items[i] = new Item { Kind = Kind.LineFeed };
                continue;
            }
            // Hidden like a tag, so a carriage return and line feed together break the line once.
            if (c == '\r')
            {
                _items[i] = new Item { Kind = Kind.Tag };
                continue;
            }
            int cp = c;
            // A valid pair becomes one code point, held by the first item. A lone surrogate is
            // looked up by its own value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                _items[i + 1] = new Item { Kind = Kind.Trail };
            }
            var advance = font.Advance(cp, baseSize);
            var kind = c is ' ' or '\t' or '\u3000' ? Kind.Space : Kind.Glyph;
            // A tab is a fixed four spaces wide and does not align to columns.
            if (c == '\t') advance = font.Advance(' ', baseSize) * 4f;
            _items[i] = new Item { Kind = kind, Codepoint = cp, Advance = advance, Color = color };
            if (cp > 0xFFFF) i++;
        }
    }

    /// <summary>
    /// The length is set before the tag is known to be valid, so it means something only when the
    /// result is true.
    /// </summary>
    private bool TryTag(string text, int start, ref Color32 color, out int length)
    {
        length = 0;
        var end = text.IndexOf('>', start);
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // A colour that cannot be read makes the whole tag ordinary text, and the stack stays
            // untouched.
            if (!TryParseColor(tag[6..].Trim('"'), out var parsed)) return false;
            _colorStack.Add(color);
            color = parsed;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing open is shown as text. Otherwise the colour before the
            // matching opening tag returns: red inside blue goes back to blue.
            if (_colorStack.Count == 0) return false;
            color = _colorStack[^1];
            _colorStack.RemoveAt(_colorStack.Count - 1);
            return true;
        }
        // These tags are hidden without touching the colour. They match in exact case, while
        // colour tags match in any case.
        return tag is "b" or "/b" or "i" or "/i" || tag.StartsWith("size=", StringComparison.Ordinal) || tag.Equals("/size", StringComparison.Ordinal);
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color32 color)
    {
        color = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get full alpha: "#FF8000" becomes FF8000FF, read as 255, 128, 0, 255.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Layout allows a break both before and after a code point in these ranges, so such text wraps
    /// without spaces.
    /// </summary>
    private static bool IsBreakAnywhere(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;
}
