/*
 * Builds a whole PNG in memory: Encode flips the rows to top-down, puts a filter byte before each,
 * compresses the result with zlib and wraps it in chunks. WriteChunk frames each chunk and adds a
 * checksum from Crc, which looks bytes up in a table computed once for the type.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Rendering;

/// <summary>Writes 8-bit RGB or RGBA PNG files from bottom-up pixel rows.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>PNG bytes of <paramref name="pixels"/> (row 0 is the bottom row); alpha is dropped unless <paramref name="withAlpha"/>.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, bool withAlpha = true)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException($"{pixels.Length} pixels cannot make a {width}x{height} image");
        var channels = withAlpha ? 4 : 3;
        // One extra byte per row holds the filter type: an RGBA row 2 pixels wide takes 9 bytes.
        var stride = width * channels + 1;
        var raw = new byte[stride * height];
        for (var row = 0; row < height; row++)
        {
            var source = height - 1 - row; // image files start at the top
            var o = row * stride;
            raw[o++] = 0; // no filter
            for (var x = 0; x < width; x++)
            {
                var p = pixels[source * width + x];
                raw[o++] = p.R;
                raw[o++] = p.G;
                raw[o++] = p.B;
                if (withAlpha) raw[o++] = p.A;
            }
        }

        using var compressed = new MemoryStream();
        // Disposed before the buffer is read, since closing the stream writes the last compressed
        // data and the zlib checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(withAlpha ? 6 : 2);
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(png, "IHDR", header);
        // The buffer can be longer than what was written, so only the written length goes out.
        WriteChunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes from one
        // call to the next and is inverted only at the end.
        var crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // For n = 128, seven shifts bring c to 1 and the eighth step yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
