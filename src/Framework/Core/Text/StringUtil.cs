using System.Text.RegularExpressions;

namespace GameFramework;

/// <summary>Splitting texts and syntax tests for numbers.</summary>
public static partial class StringUtil
{
    /// <summary>
    /// Pieces of <paramref name="sliceChars"/> characters from the start, the shorter rest last; the whole
    /// text as one piece when the slice is not between 0 and the length. Null for null.
    /// </summary>
    public static string[]? Split(string? s, int sliceChars)
    {
        if (s is null) return null;
        if (sliceChars <= 0 || sliceChars >= s.Length) return [s];
        var whole = s.Length / sliceChars;
        var rest = s.Length % sliceChars;
        var pieces = new string[whole + (rest != 0 ? 1 : 0)];
        for (var i = 0; i < whole; i++) pieces[i] = s.Substring(i * sliceChars, sliceChars);
        if (rest != 0) pieces[whole] = s.Substring(whole * sliceChars, rest);
        return pieces;
    }

    /// <summary>Splits at every occurrence of any separator, keeping empty pieces. Null for null.</summary>
    public static string[]? Split(string? s, params string[]? seps)
    {
        if (s is null) return null;
        // With no separators the runtime would split at white space; keep the text whole instead.
        if (seps is null || seps.Length == 0) return [s];
        return s.Split(seps, StringSplitOptions.None);
    }

    public static bool IsContainsBySplit(string? s, string? target, params string[]? seps)
    {
        var pieces = Split(s, seps);
        if (pieces is null) return false;
        foreach (var piece in pieces)
            if (string.Equals(piece, target, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Optional sign, digits, optional point, digits; the empty text and a lone sign pass too.</summary>
    public static bool IsNumeric(string? value) => value is not null && NumericPattern().IsMatch(value);

    /// <summary>Optional sign and digits; the empty text and a lone sign pass too.</summary>
    public static bool IsInt(string? value) => value is not null && IntPattern().IsMatch(value);

    [GeneratedRegex(@"^[+-]?\d*[.]?\d*$")]
    private static partial Regex NumericPattern();

    [GeneratedRegex(@"^[+-]?\d*$")]
    private static partial Regex IntPattern();
}
