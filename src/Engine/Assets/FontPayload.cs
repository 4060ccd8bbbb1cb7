using System.Buffers.Binary;
using Engine.UI;

namespace Engine.Assets;

/// <summary>
/// The stored form of a font asset: "FNT1", a flags byte (bit 0: dynamic), three zero bytes, the face index
/// (int32, little-endian) and the TrueType file (a single font or a collection, of which the face is used).
/// </summary>
public static class FontPayload
{
    public const int HeaderSize = 12;
    private const byte DynamicFlag = 1;

    public static byte[] Write(byte[] font, int face, bool dynamic = true)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentOutOfRangeException.ThrowIfNegative(face);
        var payload = new byte[HeaderSize + font.Length];
        "FNT1"u8.CopyTo(payload);
        payload[4] = dynamic ? DynamicFlag : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(8), face);
        font.CopyTo(payload, HeaderSize);
        return payload;
    }

    /// <summary>The font of a payload; a payload that is not a font, or names a face the file lacks, is an <see cref="AssetFormatException"/>.</summary>
    public static Font Read(string name, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.Length < HeaderSize || !payload.AsSpan(0, 4).SequenceEqual("FNT1"u8)) throw new AssetFormatException($"'{name}' is not a font payload");
        var face = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(8));
        var bytes = payload.AsSpan(HeaderSize).ToArray();
        var faces = Font.FaceCount(bytes);
        if (faces == 0) throw new AssetFormatException($"'{name}' holds no TrueType font");
        if (face < 0 || face >= faces) throw new AssetFormatException($"'{name}' has {faces} face(s), not a face {face}");
        try
        {
            var font = Font.FromBytes(name, bytes, face);
            font.Dynamic = (payload[4] & DynamicFlag) != 0;
            return font;
        }
        catch (InvalidDataException e) { throw new AssetFormatException(e.Message); }
    }
}
