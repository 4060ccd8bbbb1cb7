using System.Text;

namespace Engine.Scripting;

/// <summary>
/// Short texts scripts pass again and again (clip names, socket names, keys) come back as the same string instead
/// of a new one per call. The table is per thread (the Lua state's thread in practice), keeps texts up to
/// <see cref="MaxLength"/> UTF-8 bytes and at most <see cref="MaxCount"/> of them; longer or further texts are
/// decoded as they come.
/// </summary>
internal static unsafe class ShortStrings
{
    public const int MaxLength = 40;
    public const int MaxCount = 4096;

    [ThreadStatic] private static Dictionary<string, string>? _table;

    public static string Get(byte* bytes, int length)
    {
        if (length == 0) return string.Empty;
        if (length > MaxLength) return Encoding.UTF8.GetString(bytes, length);
        Span<char> chars = stackalloc char[MaxLength];
        var n = Encoding.UTF8.GetChars(new ReadOnlySpan<byte>(bytes, length), chars);
        var table = _table ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..n], out var known)) return known;
        var text = new string(chars[..n]);
        if (table.Count < MaxCount) table[text] = text;
        return text;
    }
}
