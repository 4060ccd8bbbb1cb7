using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Assets;

/// <summary>How the payloads of a bundle are stored.</summary>
public enum BundleCompression : byte
{
    /// <summary>Stored as is: the fastest to load.</summary>
    None = 0,
    /// <summary>Deflate at the smallest size (the build's choice).</summary>
    Deflate = 1,
    /// <summary>Deflate at the fastest level (the on-device recompression preset).</summary>
    Fast = 2,
}

/// <summary>A bundle file that cannot be read: truncated, corrupt or not a bundle.</summary>
public sealed class BundleFormatException(string message) : Exception(message);

/// <summary>One named, typed asset in a bundle's table.</summary>
public sealed record BundleEntry(string Name, string TypeName, long Offset, int StoredLength, int RawLength, uint Crc);

/// <summary>
/// The bundle container: a header, a table of named typed entries and their payloads.
/// Layout (little endian): "ASB1", u16 version, u8 compression, u8 reserved, u32 entry count, u32 table length,
/// u32 table CRC, u64 data length; table: bundle name, then per entry name, type name, u64 offset, u32 stored
/// length, u32 raw length, u32 payload CRC; then the data. Strings are u16 length + UTF-8.
/// </summary>
public static class BundleFormat
{
    public const ushort Version = 1;
    public const int HeaderSize = 28;
    public const int MaxStringBytes = 4096;
    public const int MaxEntries = 1 << 20;
    public const int MaxPayloadBytes = 1 << 30;

    /// <summary>Stored form: a bundle file starts with a copy of its own first two bytes; loaders read from this offset.</summary>
    public const int StoredFormOffset = 2;

    internal static ReadOnlySpan<byte> Magic => "ASB1"u8;

    /// <summary>True when the bytes start like a bundle (no other check).</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual(Magic);

    /// <summary>The stored form: the first two bytes copied in front. Two bytes or fewer come back unchanged.</summary>
    public static byte[] ToStoredForm(byte[] bundle)
    {
        if (bundle.Length <= 2) return bundle;
        var stored = new byte[bundle.Length + 2];
        stored[0] = bundle[0];
        stored[1] = bundle[1];
        bundle.CopyTo(stored, 2);
        return stored;
    }

    /// <summary>The bundle inside a stored form (the first two bytes dropped). Two bytes or fewer come back unchanged.</summary>
    public static byte[] FromStoredForm(byte[] stored)
    {
        if (stored.Length <= 2) return stored;
        return stored[2..];
    }

    /// <summary>Parses a bundle held in memory; throws <see cref="BundleFormatException"/> for anything malformed.</summary>
    public static BundleData Parse(ReadOnlyMemory<byte> bytes, uint expectedCrc = 0)
    {
        var span = bytes.Span;
        if (span.Length < HeaderSize) throw new BundleFormatException($"file too short for a bundle header ({span.Length} bytes)");
        if (!span[..4].SequenceEqual(Magic)) throw new BundleFormatException("not a bundle (bad magic)");
        if (expectedCrc != 0)
        {
            var actual = Crc32.Compute(span);
            if (actual != expectedCrc) throw new BundleFormatException($"checksum mismatch: expected {expectedCrc:x8}, got {actual:x8}");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version) throw new BundleFormatException($"unsupported bundle version {version}");
        var compression = (BundleCompression)span[6];
        if (compression is not (BundleCompression.None or BundleCompression.Deflate or BundleCompression.Fast))
            throw new BundleFormatException($"unknown compression {(byte)compression}");
        if (span[7] != 0) throw new BundleFormatException("reserved header byte is set");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        var tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        var dataLength = BinaryPrimitives.ReadUInt64LittleEndian(span[20..]);
        if (count > MaxEntries) throw new BundleFormatException($"entry count {count} is out of range");
        if (tableLength > (uint)(span.Length - HeaderSize)) throw new BundleFormatException("table runs past the end of the file");
        var table = span.Slice(HeaderSize, (int)tableLength);
        if (Crc32.Compute(table) != tableCrc) throw new BundleFormatException("table checksum mismatch");
        var dataStart = HeaderSize + (int)tableLength;
        if (dataLength > (ulong)(span.Length - dataStart)) throw new BundleFormatException("data runs past the end of the file (truncated)");
        if (dataLength < (ulong)(span.Length - dataStart)) throw new BundleFormatException("trailing bytes after the data");

        var reader = new SpanReader(table);
        var name = reader.ReadString();
        var entries = new BundleEntry[count];
        for (var i = 0; i < count; i++)
        {
            var entryName = reader.ReadString();
            var typeName = reader.ReadString();
            var offset = reader.ReadUInt64();
            var stored = reader.ReadUInt32();
            var raw = reader.ReadUInt32();
            var crc = reader.ReadUInt32();
            if (stored > MaxPayloadBytes || raw > MaxPayloadBytes) throw new BundleFormatException($"entry '{entryName}' is too large");
            if (offset > dataLength || stored > dataLength - offset) throw new BundleFormatException($"entry '{entryName}' runs past the data");
            if (compression == BundleCompression.None && stored != raw) throw new BundleFormatException($"entry '{entryName}' has inconsistent lengths");
            entries[i] = new BundleEntry(entryName, typeName, (long)offset, (int)stored, (int)raw, crc);
        }
        if (!reader.AtEnd) throw new BundleFormatException("table has trailing bytes");
        return new BundleData(name, compression, entries, bytes.Slice(dataStart, (int)dataLength));
    }

    internal static void WriteString(Stream s, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > MaxStringBytes) throw new ArgumentException($"name too long: {value}");
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }
}

/// <summary>A parsed bundle: its table and the payload bytes. Immutable, so it can be built on a worker thread.</summary>
public sealed class BundleData
{
    private readonly ReadOnlyMemory<byte> _data;

    internal BundleData(string name, BundleCompression compression, BundleEntry[] entries, ReadOnlyMemory<byte> data)
    {
        Name = name;
        Compression = compression;
        Entries = entries;
        _data = data;
    }

    public string Name { get; }
    public BundleCompression Compression { get; }
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>The payload of an entry, inflated and checked; throws <see cref="BundleFormatException"/> when corrupt.</summary>
    public byte[] ReadPayload(BundleEntry entry)
    {
        var stored = _data.Slice((int)entry.Offset, entry.StoredLength);
        byte[] raw;
        if (Compression == BundleCompression.None)
        {
            raw = stored.ToArray();
        }
        else
        {
            raw = new byte[entry.RawLength];
            try
            {
                using var input = new MemoryStream(stored.ToArray(), false);
                using var inflate = new DeflateStream(input, CompressionMode.Decompress);
                var read = 0;
                while (read < raw.Length)
                {
                    var n = inflate.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
                if (read != raw.Length || inflate.ReadByte() >= 0)
                    throw new BundleFormatException($"entry '{entry.Name}' inflates to the wrong length");
            }
            catch (InvalidDataException e)
            {
                throw new BundleFormatException($"entry '{entry.Name}' is not valid compressed data: {e.Message}");
            }
        }
        if (Crc32.Compute(raw) != entry.Crc) throw new BundleFormatException($"entry '{entry.Name}' checksum mismatch");
        return raw;
    }
}

/// <summary>Writes a bundle: entries in the order they were added.</summary>
public sealed class BundleWriter(string bundleName)
{
    private readonly List<(string Name, string Type, byte[] Bytes)> _entries = [];

    public string BundleName { get; } = bundleName;
    public int Count => _entries.Count;

    public BundleWriter Add(string name, string typeName, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        foreach (var e in _entries)
            if (e.Name == name && e.Type == typeName) throw new ArgumentException($"bundle '{BundleName}' already has {typeName} '{name}'");
        _entries.Add((name, typeName, payload));
        return this;
    }

    public byte[] ToArray(BundleCompression compression = BundleCompression.Deflate)
    {
        var data = new MemoryStream();
        var table = new MemoryStream();
        BundleFormat.WriteString(table, BundleName);
        Span<byte> buf = stackalloc byte[8];
        foreach (var (name, type, bytes) in _entries)
        {
            var offset = data.Position;
            if (compression == BundleCompression.None)
            {
                data.Write(bytes);
            }
            else
            {
                var level = compression == BundleCompression.Fast ? CompressionLevel.Fastest : CompressionLevel.SmallestSize;
                using var deflate = new DeflateStream(data, level, leaveOpen: true);
                deflate.Write(bytes);
            }
            var storedLength = data.Position - offset;
            BundleFormat.WriteString(table, name);
            BundleFormat.WriteString(table, type);
            BinaryPrimitives.WriteUInt64LittleEndian(buf, (ulong)offset); table.Write(buf);
            BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)storedLength); table.Write(buf[..4]);
            BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)bytes.Length); table.Write(buf[..4]);
            BinaryPrimitives.WriteUInt32LittleEndian(buf, Crc32.Compute(bytes)); table.Write(buf[..4]);
        }
        var tableBytes = table.ToArray();
        var output = new MemoryStream(BundleFormat.HeaderSize + tableBytes.Length + (int)data.Length);
        output.Write(BundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(buf, BundleFormat.Version); output.Write(buf[..2]);
        output.WriteByte((byte)compression);
        output.WriteByte(0);
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)_entries.Count); output.Write(buf[..4]);
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)tableBytes.Length); output.Write(buf[..4]);
        BinaryPrimitives.WriteUInt32LittleEndian(buf, Crc32.Compute(tableBytes)); output.Write(buf[..4]);
        BinaryPrimitives.WriteUInt64LittleEndian(buf, (ulong)data.Length); output.Write(buf);
        output.Write(tableBytes);
        data.Position = 0;
        data.CopyTo(output);
        return output.ToArray();
    }
}

/// <summary>Bounds-checked little-endian reader: every read past the end is a <see cref="BundleFormatException"/>.</summary>
public ref struct SpanReader(ReadOnlySpan<byte> span)
{
    private readonly ReadOnlySpan<byte> _span = span;
    private int _pos;

    public readonly bool AtEnd => _pos == _span.Length;
    public readonly int Remaining => _span.Length - _pos;

    public ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _span.Length - _pos) throw new BundleFormatException("unexpected end of data");
        var slice = _span.Slice(_pos, count);
        _pos += count;
        return slice;
    }

    public byte ReadByte() => Take(1)[0];
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public string ReadString()
    {
        var length = ReadUInt16();
        if (length > BundleFormat.MaxStringBytes) throw new BundleFormatException("string too long");
        try { return new UTF8Encoding(false, true).GetString(Take(length)); }
        catch (DecoderFallbackException) { throw new BundleFormatException("string is not valid UTF-8"); }
    }

    /// <summary>A count of items of <paramref name="itemSize"/> bytes each that must still fit in the data.</summary>
    public int ReadCount(int itemSize)
    {
        var count = ReadUInt32();
        if (itemSize > 0 && count > (uint)(Remaining / itemSize)) throw new BundleFormatException($"count {count} exceeds the data");
        if (count > BundleFormat.MaxPayloadBytes) throw new BundleFormatException($"count {count} is out of range");
        return (int)count;
    }
}

/// <summary>CRC-32 (IEEE), for bundle tables and payloads.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
