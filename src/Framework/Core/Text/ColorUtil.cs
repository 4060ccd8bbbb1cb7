using System.Globalization;
using System.Numerics;

namespace GameFramework;

/// <summary>
/// Colour texts. A colour is RGBA in 0..1 held in a <see cref="Vector4"/> (X = r, Y = g, Z = b, W = a).
/// </summary>
public static class ColorUtil
{
    /// <summary>Eight upper-case hex digits RRGGBBAA; channels outside 0..1 are clamped.</summary>
    public static string ColorToHex(Vector4 color) => ColorToHex(color.X, color.Y, color.Z, color.W);

    public static string ColorToHex(float r, float g, float b, float a)
        => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", Channel(r), Channel(g), Channel(b), Channel(a));

    /// <summary>
    /// "RRGGBB" or "RRGGBBAA", optionally with a leading "#". A text that is too short or not hex is logged
    /// and gives white: colours come from configuration, which must not crash the game.
    /// </summary>
    public static Vector4 HexToColor(string? format)
    {
        if (TryHexToColor(format, out var color)) return color;
        LogUtil.LogError("HexToColor 颜色格式错误：" + format);
        return Vector4.One;
    }

    public static bool TryHexToColor(string? format, out Vector4 color)
    {
        color = Vector4.One;
        if (format is null) return false;
        var text = format;
        if (text.StartsWith('#')) text = text.Replace("#", string.Empty).Trim();
        if (text.Length < 6) return false;
        if (!TryByte(text, 0, out var r) || !TryByte(text, 2, out var g) || !TryByte(text, 4, out var b)) return false;
        byte a = 255;
        if (text.Length == 8 && !TryByte(text, 6, out a)) return false;
        color = new Vector4(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    /// <summary>An HDR colour from channel values in 0..255 and an exposure exponent: each channel × 2^h5 / 255.</summary>
    public static Vector4 HDRToColor(float h1, float h2, float h3, float h4, float h5)
    {
        var k = MathF.Pow(2f, h5) / 255f;
        return new Vector4(h1 * k, h2 * k, h3 * k, h4 * k);
    }

    private static int Channel(float v)
    {
        var scaled = MathF.Round(v * 255f, MidpointRounding.ToEven);
        return float.IsNaN(scaled) ? 0 : (int)Math.Clamp(scaled, 0f, 255f);
    }

    private static bool TryByte(string text, int start, out byte value)
        => byte.TryParse(text.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
