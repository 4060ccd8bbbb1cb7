using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace GameFramework;

// The wrap pass for Chinese and Japanese typesetting, and clipping with "...".
public partial class ExText
{
    /// <summary>Closing marks, numbers and signs: what must not start a line.</summary>
    public static readonly Regex markList = new(@"(\！|\？|\—|\，|\,|\]|\}|\｝|\」|\』|\.|\。|\》|\）|\：|\】|\”|\’|\、|\；|\+|\-|\~|\d+|\d+%|\d+k|\d+m|\.|\%|-)", RegexOptions.CultureInvariant);

    /// <summary>Marks that are not part of a number.</summary>
    public static readonly Regex markNotNumList = new(@"(\！|\？|\—|\，|\,|\.|\。|\《|\》|\）|\}|\｝|\」|\』|\：|\【|\】|\“|\”|\‘|\’|\、|\；|\+|\-|\~|\.|-)", RegexOptions.CultureInvariant);

    /// <summary>Opening marks: what must not end a line.</summary>
    public static readonly Regex frontMarkList = new(@"(\(|\（|\[|\【|\{|\“|\‘|\《|\{|\｛|\「|\『)", RegexOptions.CultureInvariant);

    /// <summary>The characters of a number.</summary>
    public static readonly Regex numMarkList = new(@"(\d+|\d+%|\d+k|\d+m|\%|\.|-)", RegexOptions.CultureInvariant);

    // One character followed by a run of colour tags and marks that ends the line.
    private static readonly Regex LineEndMarks = new(@".(</color>|<color=#\w{6}>|" + markList + ")+$", RegexOptions.CultureInvariant);

    /// <summary>A pass inserts one line feed; a text is done after this many, whatever its lines still ask for.</summary>
    public const int MaxWrapPasses = 256;

    private bool _wrapRunning;
    private bool _wrapSetting;
    private int _wrapPasses;
    private int _lastWrapAt = -1;

    private void ResetWrapProgress()
    {
        _wrapPasses = 0;
        _lastWrapAt = -1;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        PopulateShown(vh);
        if (m_SmartWrap && m_DoWrap && !isForceClose && !_wrapRunning && IsActiveAndEnabled)
        {
            _wrapRunning = true;
            StartRoutine(WrapPass());
        }
    }

    /// <summary>Builds the glyphs of what the text shows (a rich text shows its text without link tags).</summary>
    protected virtual void PopulateShown(VertexHelper vh) => base.OnPopulateMesh(vh);

    private IEnumerator WrapPass()
    {
        yield return WaitEndOfFrame.Instance;
        _wrapRunning = false;
        if (!IsAlive) yield break;
        var copy = base.text;
        var rect = m_RectTransform ?? RectTransform;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        var generator = CachedTextGeneratorForLayout;
        generator.Populate(copy, GetGenerationSettings(GetPixelAdjustedRect()));
        var c = FindWrapPosition(copy, generator.Lines, isForceCloseMath);
        // A pass that would not move the text on (or one past the cap) ends the wrapping of this text.
        var inserted = false;
        if (c >= 0 && !IsLineFeed(copy, c - 1) && c > _lastWrapAt && _wrapPasses < MaxWrapPasses)
        {
            copy = copy.Insert(c, "\n");
            _lastWrapAt = c;
            _wrapPasses++;
            inserted = true;
        }
        _suspendTagConversion = true;
        _wrapSetting = true;
        try { SetText(copy); }
        finally
        {
            _suspendTagConversion = false;
            _wrapSetting = false;
        }
        m_DoWrap = inserted;
    }

    /// <summary>
    /// Where a line feed goes so that no line starts with a closing mark or a split number and none ends with an
    /// opening mark: the first such place from the second line on, or -1.
    /// </summary>
    public static int FindWrapPosition(string text, List<UILineInfo> lines, bool forceCloseMath)
    {
        var c = -1;
        for (var li = 1; li < lines.Count; li++)
        {
            var s = lines[li].StartCharIdx;
            if (Is(frontMarkList, text, s - 1))
            {
                c = s - 1;
            }
            else if (Is(markList, text, s) && !IsLineFeed(text, s - 1)
                && (!Is(numMarkList, text, s) || Is(numMarkList, text, s - 1)))
            {
                var number = Is(numMarkList, text, s);
                var k = 10;
                for (var i = 1; i <= 9; i++)
                    if (!Is(markNotNumList, text, s - i)) { k = i; break; }
                c = number && !forceCloseMath ? s - k + 1 : s - k;
                var previousStart = lines[li - 1].StartCharIdx;
                if (previousStart >= 0 && s <= text.Length && previousStart < s)
                {
                    var m = LineEndMarks.Match(text, previousStart, s - previousStart);
                    if (m.Success)
                    {
                        var length = m.Length;
                        var widen = number || Is(numMarkList, text, s - 9) || Is(numMarkList, text, s - length - 1);
                        c = s - k - length + 1 + (widen && !forceCloseMath ? 1 : 0);
                    }
                }
            }
            else
            {
                continue;
            }
            if (c >= 0 && !IsLineFeed(text, c - 1)) return c;
            c = -1;
        }
        return -1;
    }

    private static bool Is(Regex pattern, string text, int index)
        => (uint)index < (uint)text.Length && pattern.IsMatch(text.AsSpan(index, 1));

    private static bool IsLineFeed(string text, int index) => (uint)index < (uint)text.Length && text[index] == '\n';

    /// <summary>
    /// The synchronous form of the wrap: inserts line feeds into <paramref name="builder"/> until no line starts
    /// with a closing mark (at most <see cref="MaxWrapPasses"/> times, and never twice at one place).
    /// </summary>
    public void ClearFirstPunctuation(StringBuilder builder)
    {
        var generator = CachedTextGeneratorForLayout;
        var settings = GetGenerationSettings(GetPixelAdjustedRect());
        var last = -1;
        for (var pass = 0; pass < MaxWrapPasses; pass++)
        {
            var text = builder.ToString();
            generator.Populate(text, settings);
            var lines = generator.Lines;
            var position = -1;
            for (var li = 1; li < lines.Count; li++)
            {
                var s = lines[li].StartCharIdx;
                if (!Is(markList, text, s)) continue;
                var previousStart = lines[li - 1].StartCharIdx;
                var m = previousStart < s ? LineEndMarks.Match(text, previousStart, s - previousStart) : Match.Empty;
                if (m.Success)
                {
                    position = s - m.Length;
                    break;
                }
                position = s - 1;
            }
            if (position < 0 || position <= last) return;
            builder.Insert(position, '\n');
            last = position;
        }
    }

    // ---------- clipping ----------

    /// <summary>
    /// Cuts a text that does not fit to the characters shown, less one, and "...". Only drawn characters count;
    /// the cut never falls inside a tag, and tags left open are closed after the dots.
    /// </summary>
    public void SetClipTextOverRect()
    {
        var current = base.text;
        if (current.Length == 0) return;
        var generator = CachedTextGeneratorForLayout;
        var settings = GetGenerationSettings(GetPixelAdjustedRect());
        generator.Populate(current, settings);
        var visible = generator.CharacterCountVisible;
        var total = CountShown(current, settings.RichText);
        if (total <= visible) return;
        base.text = Cut(current, Math.Max(visible - 1, 0), settings.RichText) ;
    }

    private static int CountShown(string text, bool rich)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (rich && TagLength(text, i) is var tag and > 0) { i += tag - 1; continue; }
            if (text[i] == '\r' || char.IsLowSurrogate(text[i])) continue;
            count++;
        }
        return count;
    }

    private static string Cut(string text, int keep, bool rich)
    {
        var sb = new StringBuilder(text.Length + 8);
        var open = new List<string>(2);
        var kept = 0;
        for (var i = 0; i < text.Length && kept < keep; i++)
        {
            if (rich && TagLength(text, i) is var tag and > 0)
            {
                var t = text.Substring(i, tag);
                sb.Append(t);
                if (t.StartsWith("</", StringComparison.Ordinal)) { if (open.Count > 0) open.RemoveAt(open.Count - 1); }
                else open.Add(ClosingOf(t));
                i += tag - 1;
                continue;
            }
            sb.Append(text[i]);
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sb.Append(text[++i]);
            if (text[i] != '\r') kept++;
        }
        sb.Append("...");
        for (var i = open.Count - 1; i >= 0; i--) sb.Append(open[i]);
        return sb.ToString();
    }

    private static string ClosingOf(string tag)
    {
        var name = tag.AsSpan(1, tag.Length - 2);
        var eq = name.IndexOf('=');
        if (eq >= 0) name = name[..eq];
        return "</" + name.ToString() + ">";
    }

    /// <summary>The length of the rich-text tag starting at <paramref name="i"/> (colour, bold, italic, size), 0 for none.</summary>
    internal static int TagLength(string text, int i)
    {
        if (text[i] != '<') return 0;
        var end = text.IndexOf('>', i);
        if (end < 0) return 0;
        var tag = text.AsSpan(i + 1, end - i - 1);
        if (tag.StartsWith("color=#", StringComparison.OrdinalIgnoreCase) && TextGenerator.TryParseColor(tag[6..], out _)) return end - i + 1;
        if (tag.StartsWith("size=", StringComparison.Ordinal)) return end - i + 1;
        return tag is "b" or "/b" or "i" or "/i" or "/size" || tag.Equals("/color", StringComparison.OrdinalIgnoreCase) ? end - i + 1 : 0;
    }
}
