using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

public static partial class RenderUtil
{
    private const float GammaExponent = 0.44f;

    // "<color=#" then digits, then word characters: the tags whose colour is rewritten.
    private static readonly Regex ColorTagRegex = new(@"<color=#\d*\w*", RegexOptions.CultureInvariant);

    private static bool UICameraCompatible => QualitySettings.RenderPipeline.m_UICameraCompatible;

    /// <summary>An interface colour as the gamma-space interface shows it (each channel to the power 0.44); alpha kept.</summary>
    public static Color LinearToGamma(Color color)
    {
        if (!UICameraCompatible) return color;
        return new Color(Pow(color.R), Pow(color.G), Pow(color.B), color.A);
    }

    private static float Pow(float v) => v <= 0f ? 0f : MathF.Pow(v, GammaExponent);

    /// <summary>
    /// Rewrites the colour tags of a rich text with their colours converted by <see cref="LinearToGamma"/> (six-digit
    /// upper-case hex, alpha dropped). Each tag is converted once, also when a converted one spells another tag.
    /// </summary>
    public static string NewRichText(string input)
    {
        if (!UICameraCompatible || string.IsNullOrEmpty(input)) return input;
        return ColorTagRegex.Replace(input, ConvertTag);
    }

    private static readonly MatchEvaluator ConvertTag = m =>
    {
        var value = m.Value;
        var eq = value.IndexOf('=', StringComparison.Ordinal);
        if (!TextGenerator.TryParseColor(value.AsSpan(eq + 1), out var parsed)) return value;
        var c = LinearToGamma(parsed.ToColor()).ToColor32();
        return string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}", c.R, c.G, c.B);
    };
}
