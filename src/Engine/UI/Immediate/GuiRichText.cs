using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A label's text cut into runs of one colour and size, lines apart. A text is parsed once and kept for as long
/// as the string lives, so a label drawn every frame costs no parsing or garbage.
/// </summary>
internal sealed class GuiRichText
{
    /// <summary>A run of one colour and size; it starts <see cref="BaseUnits"/> × the base size + <see cref="Pixels"/> from the line's left.</summary>
    internal readonly record struct Run(string Text, int Line, float BaseUnits, float Pixels, int Size, Color? Color)
    {
        public float X(int baseSize) => BaseUnits * baseSize + Pixels;
        public float Width(int baseSize) => Measure(Text, Size == 0 ? baseSize : Size);
    }

    private static readonly ConditionalWeakTable<string, GuiRichText> Plain = new();
    private static readonly ConditionalWeakTable<string, GuiRichText> Rich = new();
    private static readonly ConditionalWeakTable<string, GuiRichText>.CreateValueCallback MakePlain = t => new GuiRichText(t, false);
    private static readonly ConditionalWeakTable<string, GuiRichText>.CreateValueCallback MakeRich = t => new GuiRichText(t, true);

    public readonly List<Run> Runs = [];

    /// <summary>The largest size set by a tag on each line (0: none).</summary>
    private readonly List<int> _lines = [];

    private GuiRichText(string text, bool rich)
    {
        var colors = new Stack<Color?>();
        var sizes = new Stack<int>();
        var line = 0;
        var units = 0f;
        var pixels = 0f;
        var maxSize = 0;
        var start = 0;
        Color? color = null;
        var size = 0; // 0: the style's size
        var i = 0;
        void Flush(int end)
        {
            if (end > start)
            {
                var s = text[start..end];
                Runs.Add(new Run(s, line, units, pixels, size, color));
                if (size == 0) units += Measure(s, 1f);
                else pixels += Measure(s, size);
            }
            maxSize = Math.Max(maxSize, size);
        }
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                Flush(i);
                _lines.Add(maxSize);
                line++;
                units = pixels = 0f;
                maxSize = 0;
                start = ++i;
                continue;
            }
            if (rich && c == '<' && TryTag(text, i, out var length, out var tag))
            {
                Flush(i);
                switch (tag.Kind)
                {
                    case 1: colors.Push(color); color = tag.Color; break;
                    case 2: color = colors.Count > 0 ? colors.Pop() : null; break;
                    case 3: sizes.Push(size); size = tag.Size; break;
                    case 4: size = sizes.Count > 0 ? sizes.Pop() : 0; break;
                }
                i += length;
                start = i;
                continue;
            }
            i++;
        }
        Flush(text.Length);
        _lines.Add(maxSize);
    }

    public static GuiRichText Of(string text, bool rich) => (rich ? Rich : Plain).GetValue(text, rich ? MakeRich : MakePlain);

    public int LineCount => _lines.Count;

    /// <summary>The pixel height of a line: its largest size, or the base size where the line keeps it.</summary>
    public int LineHeight(int line, int baseSize) => Math.Max(_lines[line], baseSize) + 4;

    /// <summary>Width and height in pixels at <paramref name="baseSize"/>.</summary>
    public System.Numerics.Vector2 Size(int baseSize)
    {
        var width = 0f;
        var height = 0f;
        for (var l = 0; l < _lines.Count; l++) height += LineHeight(l, baseSize);
        foreach (var run in Runs) width = Math.Max(width, run.X(baseSize) + run.Width(baseSize));
        return new System.Numerics.Vector2(width, height);
    }

    /// <summary>An estimate of the drawn width: wide (CJK) characters are square, others about half as wide.</summary>
    public static float Measure(string text, float size)
    {
        var units = 0f;
        foreach (var c in text) units += c >= 0x2E80 ? 1f : 0.58f;
        return units * size;
    }

    private readonly record struct Tag(int Kind, Color Color, int Size);

    private static bool TryTag(string text, int start, out int length, out Tag tag)
    {
        length = 0;
        tag = default;
        var end = text.IndexOf('>', start);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColor(body[6..].Trim('"'), out var c)) return false;
            tag = new Tag(1, c, 0);
            return true;
        }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(2, default, 0); return true; }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(body[5..].Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size is <= 0 or > 512) return false;
            tag = new Tag(3, default, size);
            return true;
        }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(4, default, 0); return true; }
        return false;
    }

    internal static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            if (!TextGenerator.TryParseColor(s, out var c32)) return false;
            color = c32;
            return true;
        }
        Color? named = s switch
        {
            "red" => Color.Red, "white" => Color.White, "black" => Color.Black, "green" => Color.Green,
            "blue" => Color.Blue, "yellow" => Color.Yellow, "grey" or "gray" => Color.Gray, "cyan" => Color.Cyan,
            "magenta" => Color.Magenta, "orange" => new Color(1f, 0.65f, 0f, 1f),
            _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }
}
