using System.Globalization;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The shown texts of recent numbers by sign and value (damage numbers, the combo count), so a number shown again
/// costs no new string. Main thread only; it starts over once it holds a few thousand.
/// </summary>
internal static class NumberTexts
{
    private const int Limit = 4096;
    private static readonly Dictionary<long, string> Texts = [];

    /// <summary>The digits of <paramref name="num"/>, after "+" for sign type 2 and "-" for sign type 3.</summary>
    public static string Get(int num, int symbolType = 0)
    {
        var key = ((long)symbolType << 32) | (uint)num;
        if (Texts.TryGetValue(key, out var text)) return text;
        var digits = num.ToString(CultureInfo.InvariantCulture);
        text = symbolType switch { 2 => "+" + digits, 3 => "-" + digits, _ => digits };
        if (Texts.Count >= Limit) Texts.Clear();
        Texts[key] = text;
        return text;
    }
}
