using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GameFramework;

// Display texts use the invariant culture, so they read the same whatever the desktop's locale
// (group separator ",", decimal point ".").
public static partial class LuaCallUtils
{
    /// <summary>Display thresholds: a size switches unit at 1000 of the smaller one.</summary>
    public const float SHOW_SIZE_KB = 1024f, SHOW_SIZE_MB = 1024000f, SHOW_SIZE_GB = 1048576000f;

    /// <summary>Divisors of the units.</summary>
    public const float SIZE_KB = 1024f, SIZE_MB = 1048576f, SIZE_GB = 1073741824f;

    private static readonly CultureInfo DisplayCulture = CultureInfo.InvariantCulture;

    public static double ToDouble(float value) => value;

    /// <summary>The number with group separators and no decimals: 1234567 gives "1,234,567".</summary>
    public static string FormatNum(int num) => num.ToString("N0", DisplayCulture);

    /// <summary>Truncated toward zero and clamped to the int range; NaN gives 0.</summary>
    public static int FormatNumberToInt(double number)
    {
        if (double.IsNaN(number)) return 0;
        if (number > int.MaxValue) return int.MaxValue;
        if (number < int.MinValue) return int.MinValue;
        return (int)number;
    }

    /// <summary>"1.25G", "0.98M" or "2K" (kilobytes rounded up).</summary>
    public static string SizeFormat(float bytes)
    {
        if (bytes >= SHOW_SIZE_GB) return (bytes / SIZE_GB).ToString("0.00", DisplayCulture) + "G";
        if (bytes >= SHOW_SIZE_MB) return (bytes / SIZE_MB).ToString("0.00", DisplayCulture) + "M";
        return ((int)MathF.Ceiling(bytes / SIZE_KB)).ToString(DisplayCulture) + "K";
    }

    /// <summary>
    /// "hh:mm:ss" with each part at least two digits; hours are not limited. A negative duration (an estimate
    /// gone below zero) shows as "00:00:00" rather than a garbled text.
    /// </summary>
    public static string TimeFormat(int seconds)
    {
        if (seconds < 0) seconds = 0;
        var hours = seconds / 3600;
        var minutes = seconds % 3600 / 60;
        var rest = seconds % 60;
        return string.Format(DisplayCulture, "{0}:{1}:{2}", TwoDigits(hours), TwoDigits(minutes), TwoDigits(rest));
    }

    private static string TwoDigits(int value) => value <= 9 ? "0" + value.ToString(DisplayCulture) : value.ToString(DisplayCulture);

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string CalcMD5(string text) => CalcMD5(Encoding.UTF8.GetBytes(text ?? string.Empty));

    /// <summary>MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string CalcMD5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data ?? []));

    /// <summary>Standard Base64 (padded) of the text's UTF-8 bytes.</summary>
    public static string ToBase64String(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? string.Empty));
}
