using System.Globalization;
using System.Runtime.InteropServices;

namespace GameApp;

/// <summary>
/// A line of overlay text that changes often (the debug lines' figures), written again in place so that a refresh
/// makes no garbage. The string belongs to this type alone: it is never interned, hashed or logged, only drawn. It
/// keeps its length, the text padded with spaces (which draw nothing); a longer text makes it longer once.
/// </summary>
internal sealed class OverlayLineText
{
    private readonly char[] _buffer = new char[256];
    private string _text = string.Empty;

    public string Text => _text;

    /// <summary>Where the next text is formatted; <see cref="Commit"/> then takes it.</summary>
    public Span<char> Buffer => _buffer;

    /// <summary>Takes the first <paramref name="length"/> characters of <see cref="Buffer"/> as the line.</summary>
    public void Commit(int length)
    {
        if (length <= 0) return;
        if (_text.Length < length) _text = new string(' ', Math.Max(length, _text.Length * 2));
        var target = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(_text.AsSpan()), _text.Length);
        _buffer.AsSpan(0, length).CopyTo(target);
        target[length..].Fill(' ');
    }

    /// <summary>
    /// <paramref name="value"/> with <paramref name="decimals"/> decimals (0 to 3), as the format "0.0…" writes it,
    /// without the few bytes a custom float format takes.
    /// </summary>
    public static bool TryWriteFixed(Span<char> into, float value, int decimals, out int written)
    {
        written = 0;
        // The numbers are formatted by their own TryFormat: an interpolated write may box them.
        if (!float.IsFinite(value)) return ((double)value).TryFormat(into, out written, default, CultureInfo.InvariantCulture);
        var scale = decimals switch { 0 => 1, 1 => 10, 2 => 100, _ => 1000 };
        var scaled = (long)Math.Round((double)value * scale, MidpointRounding.AwayFromZero);
        var negative = scaled < 0;
        if (negative) scaled = -scaled;
        var whole = scaled / scale;
        var part = scaled % scale;
        if (negative)
        {
            if (into.IsEmpty) return false;
            into[written++] = '-';
        }
        if (!whole.TryFormat(into[written..], out var n, default, CultureInfo.InvariantCulture)) return false;
        written += n;
        if (decimals == 0) return true;
        if (written >= into.Length) return false;
        into[written++] = '.';
        var digits = decimals switch { 1 => default, 2 => "D2", _ => "D3" };
        if (!part.TryFormat(into[written..], out n, digits, CultureInfo.InvariantCulture)) return false;
        written += n;
        return true;
    }

    /// <summary>A whole number as its plain format writes it.</summary>
    public static bool TryWriteWhole(Span<char> into, long value, out int written)
        => value.TryFormat(into, out written, default, CultureInfo.InvariantCulture);

    /// <summary>A whole number with "," between groups of three digits, as the format "N0" writes it.</summary>
    public static bool TryWriteGrouped(Span<char> into, long value, out int written)
    {
        written = 0;
        Span<char> digits = stackalloc char[20];
        var negative = value < 0;
        var rest = negative ? 0UL - (ulong)value : (ulong)value;
        var count = 0;
        do
        {
            digits[count++] = (char)('0' + (int)(rest % 10));
            rest /= 10;
        } while (rest > 0);
        var length = count + (count - 1) / 3 + (negative ? 1 : 0);
        if (length > into.Length) return false;
        var at = 0;
        if (negative) into[at++] = '-';
        for (var i = count - 1; i >= 0; i--)
        {
            into[at++] = digits[i];
            if (i > 0 && i % 3 == 0) into[at++] = ',';
        }
        written = at;
        return true;
    }
}
