using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// A text set in vertical columns, right to left, each read from the top down: a line feed or a full column starts
/// the next one; a full stop closes up to the character before it.
/// </summary>
[ScriptBound]
public class TextVertical : Text
{
    private static readonly Regex ColorOpen = new("<color=#(.*?)>", RegexOptions.CultureInvariant);

#pragma warning disable IDE1006 // the names the templates and scripts use
    public float lineSpace = 1f;
    public float textSpace = 1f;
    public float xOffset;
    public float yOffset;

    [NotStored]
    public Color color
    {
        get => RenderUtil.LinearToGamma(Color);
        set => Color = value;
    }
#pragma warning restore IDE1006

    private string _strippedFor = string.Empty;
    private string _stripped = string.Empty;

    // Laid out unwrapped and untruncated: every character needs its glyph to be placed in its column.
    protected override TextGenerationSettings MeshGenerationSettings(Rect extents)
    {
        var s = base.MeshGenerationSettings(extents);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.ResizeTextForBestFit = false;
        return s;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (!IsActiveAndEnabled) return;
        var size = FontSize;
        var half = size / 2;
        lineSpace = LineSpacing * size;
        textSpace = size;
        var rect = GetPixelAdjustedRect();
        xOffset = rect.XMax - half;
        yOffset = rect.YMax - half;
        if (rect.Height < size) return;
        var chars = Stripped(text);
        int column = 0, row = 0, glyph = 0;
        float d = half, rowOffset = 0f;
        var previous = '\0';
        var verts = vh.Vertices;
        for (var i = 0; i < chars.Length; i++)
        {
            var ch = chars[i];
            if (d > rect.Height || ch == '\n')
            {
                column++;
                row = 0;
                rowOffset = 0f;
                d = half;
            }
            var shift = 0f;
            if (ch == '。')
            {
                shift = half - (previous == '。' ? 0 : size / 3);
                rowOffset += shift;
            }
            if (ch != '\n')
            {
                var at = glyph * 4;
                if (at + 3 < verts.Count)
                {
                    var target = new Vector2(-column * lineSpace + xOffset, -row * textSpace + yOffset + rowOffset);
                    var p0 = verts[at].Position;
                    var p2 = verts[at + 2].Position;
                    var centre = new Vector3((p0.X + p2.X) * 0.5f, (p0.Y + p2.Y) * 0.5f, 0f);
                    var move = new Vector3(target.X, target.Y, 0f) - centre;
                    for (var k = 0; k < 4; k++)
                    {
                        var v = verts[at + k];
                        v.Position += move;
                        verts[at + k] = v;
                    }
                }
                glyph++;
                row++;
                d += size - shift;
            }
            previous = ch;
        }
    }

    private string Stripped(string t)
    {
        if (ReferenceEquals(t, _strippedFor)) return _stripped;
        _strippedFor = t;
        _stripped = ColorOpen.Replace(t, string.Empty).Replace("</color>", string.Empty, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal);
        return _stripped;
    }
}

/// <summary>Corrects its text's colour once, at start, for the gamma-space interface camera (alpha becomes 1).</summary>
[ScriptBound]
public class TextColorCorrect : Behaviour
{
    public const float Exponent = 0.4545f;

#pragma warning disable IDE1006 // the name the templates use
    public Text? text;
#pragma warning restore IDE1006

    protected override void OnStart()
    {
        text ??= SceneObject.GetComponent<Text>();
        if (text is null) return;
        var c = text.Color;
        text.Color = new Color(MathF.Pow(c.R, Exponent), MathF.Pow(c.G, Exponent), MathF.Pow(c.B, Exponent), 1f);
    }
}

/// <summary>A text whose colour reads back corrected for the gamma-space interface camera.</summary>
[ScriptBound]
public class CustomText : Text
{
    private const string Sample = "<color=#FF8000>橙色</color><color=#808080>灰色</color><color=#40C0FF>天蓝</color>";

#pragma warning disable IDE1006 // the name the scripts use
    [NotStored]
    public Color color
    {
        get
        {
            var c = Color;
            return new Color(MathF.Pow(c.R, TextColorCorrect.Exponent), MathF.Pow(c.G, TextColorCorrect.Exponent), MathF.Pow(c.B, TextColorCorrect.Exponent), c.A);
        }
        set => Color = value;
    }
#pragma warning restore IDE1006

    protected override void OnCreated()
    {
        base.OnCreated();
        // A trace of the correction, once per text: each sample tag's colour before and after.
        var corrected = Regex.Replace(Sample, "<color=#([0-9A-Fa-f]{6})>", m =>
        {
            TextGenerator.TryParseColor("#" + m.Groups[1].Value, out var c32);
            var c = c32.ToColor();
            var after = new Color(MathF.Pow(c.R, TextColorCorrect.Exponent), MathF.Pow(c.G, TextColorCorrect.Exponent), MathF.Pow(c.B, TextColorCorrect.Exponent)).ToColor32();
            var hex = $"{after.R:X2}{after.G:X2}{after.B:X2}";
            Log.Info($"CustomText: #{m.Groups[1].Value} -> #{hex}");
            return "<color=#" + hex + ">";
        });
        Log.Info("CustomText: " + Sample + " -> " + corrected);
    }
}

/// <summary>
/// Drops typed characters of listed classes from the input field on its object: surrogate halves (emoji),
/// private use, unassigned code points and the listed symbol and script ranges.
/// </summary>
[ScriptBound]
public class FilterEmoji : Behaviour
{
    private static readonly string[] DefaultPatterns =
    [
        @"\p{Cs}", @"\p{Co}", @"\p{Cn}", @"[\u2d06]", @"[\u3030]", @"[\u2100-\u21ff]", @"[\u2300-\u23ff]", @"[\u2500-\u25ff]",
        @"[\u2600-\u27ff]", @"[\u00a0-\u0fff]", @"[\u2b00-\u2bff]", @"[\u2702-\u27B0]",
    ];

#pragma warning disable IDE1006 // the name the templates use
    [NotStored]
    public List<Regex> patterns = [];
#pragma warning restore IDE1006

    protected override void OnCreated()
    {
        foreach (var p in DefaultPatterns) patterns.Add(new Regex(p, RegexOptions.CultureInvariant));
        if (SceneObject.GetComponent<InputField>() is { } field) field.OnValidateInput = Validate;
    }

    public void AddPatterns(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        try { patterns.Add(new Regex(s, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50))); }
        catch (ArgumentException e) { LogUtil.LogError("FilterEmoji.AddPatterns: " + e.Message); }
    }

    public void ClearPatterns(string s) => patterns.Clear();

    /// <summary>The character typed, or the character code 0 (nothing) when a pattern matches it.</summary>
    public char Validate(string text, int charIndex, char addedChar)
    {
        Span<char> one = [addedChar];
        foreach (var p in patterns)
            if (p.IsMatch(one)) return '\0';
        return addedChar;
    }
}
