using Engine.Assets;

namespace GameFramework;

/// <summary>
/// The checksum byte of the protected list files: CRC-8 with polynomial 0xD5, initial value 0, not reflected,
/// no final XOR (check value of "123456789": 0xBC), through a 256-entry table: crc = table[crc ^ byte].
/// </summary>
public static class Crc8Util
{
    public const byte InitialValue = 0;

    /// <summary>The table generated from the polynomial.</summary>
    public static ReadOnlySpan<byte> table => ProtectedForm.Crc8Table;

    public static byte ComputeChecksum(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ComputeChecksum(bytes, 0, bytes.Length);
    }

    /// <summary>The checksum of bytes start .. start + length - 1.</summary>
    public static byte ComputeChecksum(byte[] bytes, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new ArgumentOutOfRangeException("Length", "the array is empty");
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (start > bytes.Length - length)
            throw new ArgumentOutOfRangeException(nameof(length), "the range does not fit the array");
        return ProtectedForm.Crc8(bytes.AsSpan(start, length));
    }
}
