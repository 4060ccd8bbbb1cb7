using System.Text;

namespace Engine.Assets;

/// <summary>
/// The stored form of the hot update's list files, shared by the game, the content builder and the content
/// server: the UTF-8 text, each byte XOR the key byte at the same position modulo the key length (from the
/// first byte of every file), followed by one CRC-8 byte of the stored bytes (polynomial 0xD5, initial 0, not
/// reflected, no final XOR). An empty text is an empty file.
/// <para>
/// This finds accidental damage and casual edits, not an attacker: the key ships in every copy of the game and
/// a CRC-8 misses one change in 256. Integrity against a hostile network rests on TLS.
/// </para>
/// The key is a setting (<see cref="KeySettingName"/>), never a constant of the code; it is never logged.
/// </summary>
public static class ProtectedForm
{
    public const string KeySettingName = "GAME_LIST_KEY";
    public const int KeyLength = 13;
    public const byte Polynomial = 0xD5;

    private static readonly byte[] Table = BuildTable();

    /// <summary>The 256-entry lookup table of the checksum.</summary>
    public static ReadOnlySpan<byte> Crc8Table => Table;

    /// <summary>crc = table[crc ^ byte] over the bytes, from 0.</summary>
    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        byte crc = 0;
        foreach (var b in data) crc = Table[crc ^ b];
        return crc;
    }

    /// <summary>XORs the key bytes cyclically over <paramref name="data"/>, from its first byte.</summary>
    public static void Xor(Span<byte> data, ReadOnlySpan<byte> key)
    {
        if (key.IsEmpty) return;
        for (var i = 0; i < data.Length; i++) data[i] ^= key[i % key.Length];
    }

    /// <summary>Thirteen printable ASCII characters.</summary>
    public static bool IsValidKey(string? key)
    {
        if (key is null || key.Length != KeyLength) return false;
        foreach (var c in key)
            if (c < 0x20 || c > 0x7E) return false;
        return true;
    }

    /// <summary>The key from the environment setting, or null when it is absent or not a valid key.</summary>
    public static string? KeyFromSetting()
    {
        var key = Environment.GetEnvironmentVariable(KeySettingName);
        return IsValidKey(key) ? key : null;
    }

    /// <summary>The stored form of <paramref name="text"/> (empty for a null or empty text).</summary>
    public static byte[] Encode(string? text, string key)
    {
        if (string.IsNullOrEmpty(text)) return [];
        var count = Encoding.UTF8.GetByteCount(text);
        var stored = new byte[count + 1];
        Encoding.UTF8.GetBytes(text, stored);
        Xor(stored.AsSpan(0, count), Encoding.ASCII.GetBytes(key));
        stored[count] = Crc8(stored.AsSpan(0, count));
        return stored;
    }

    /// <summary>
    /// The text of a stored form: false when the checksum does not match; an empty form gives true and null.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> stored, string key, out string? text)
    {
        text = null;
        if (stored.IsEmpty) return true;
        var body = stored[..^1];
        if (Crc8(body) != stored[^1]) return false;
        var plain = body.ToArray();
        Xor(plain, Encoding.ASCII.GetBytes(key));
        text = Encoding.UTF8.GetString(plain);
        return true;
    }

    private static byte[] BuildTable()
    {
        var table = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            var crc = (byte)i;
            for (var bit = 0; bit < 8; bit++)
                crc = (crc & 0x80) != 0 ? (byte)((crc << 1) ^ Polynomial) : (byte)(crc << 1);
            table[i] = crc;
        }
        return table;
    }
}
