namespace Engine.Assets;

public enum TextureFilter : byte { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrap : byte { Repeat = 0, Clamp = 1, Mirror = 2 }

/// <summary>
/// A decoded image: 8-bit RGBA pixels, rows from the top. The default decoding of "Texture2D" entries; the
/// rendering side can register its own decoder that uploads these pixels.
/// Payload: "IMG1", u32 width, u32 height, u8 sRGB, u8 filter, u8 wrap, u8 mipmaps, then width × height × 4 bytes.
/// </summary>
public sealed class ImageData : Asset
{
    public const int MaxDimension = 16384;

    public ImageData(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public bool Srgb { get; init; } = true;
    public TextureFilter Filter { get; init; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; init; } = TextureWrap.Repeat;
    public bool Mipmaps { get; init; } = true;

    public byte[] ToPayload()
    {
        var bytes = new byte[16 + Pixels.Length];
        "IMG1"u8.CopyTo(bytes);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), (uint)Width);
        BitConverter.TryWriteBytes(bytes.AsSpan(8), (uint)Height);
        bytes[12] = (byte)(Srgb ? 1 : 0);
        bytes[13] = (byte)Filter;
        bytes[14] = (byte)Wrap;
        bytes[15] = (byte)(Mipmaps ? 1 : 0);
        Pixels.CopyTo(bytes, 16);
        return bytes;
    }

    public static ImageData Read(byte[] payload)
    {
        var r = new SpanReader(payload);
        if (!r.Take(4).SequenceEqual("IMG1"u8)) throw new AssetFormatException("not an image payload");
        var w = r.ReadUInt32();
        var h = r.ReadUInt32();
        if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension) throw new AssetFormatException($"bad image size {w}x{h}");
        var srgb = r.ReadByte() != 0;
        var filter = (TextureFilter)Math.Min(r.ReadByte(), (byte)2);
        var wrap = (TextureWrap)Math.Min(r.ReadByte(), (byte)2);
        var mips = r.ReadByte() != 0;
        var size = (int)(w * h * 4);
        if (r.Remaining != size) throw new AssetFormatException("image pixel data has the wrong length");
        return new ImageData((int)w, (int)h, r.Take(size).ToArray()) { Srgb = srgb, Filter = filter, Wrap = wrap, Mipmaps = mips };
    }
}

/// <summary>
/// A sprite: a rectangle of a texture of the same bundle, with a pivot. The default decoding of "Sprite" entries.
/// Payload: JSON {"texture", "rect": [x, y, w, h], "pivot": [x, y], "pixelsPerUnit"}.
/// </summary>
public sealed class SpriteData : Asset
{
    public string TextureName { get; init; } = string.Empty;
    /// <summary>The texture as its decoder made it (an <see cref="ImageData"/> by default).</summary>
    public object? Texture { get; init; }
    public System.Numerics.Vector4 Rect { get; init; }
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;

    internal static SpriteData Decode(AssetDecodeContext context)
    {
        using var doc = Json.Parse(context.Bytes);
        var root = doc.RootElement;
        var texture = Json.String(root, "texture") ?? throw new AssetFormatException("sprite without texture");
        var rect = Json.TryGet(root, "rect", out var r) ? Json.Vector4(r, "rect") : default;
        var pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        if (Json.TryGet(root, "pivot", out var p))
        {
            var f = Json.Floats(p, 2, "pivot");
            pivot = new System.Numerics.Vector2(f[0], f[1]);
        }
        return new SpriteData
        {
            TextureName = texture,
            Texture = context.Resolve(new AssetReference(texture, AssetTypeNames.Texture, null)),
            Rect = rect,
            Pivot = pivot,
            PixelsPerUnit = Json.Float(root, "pixelsPerUnit", 100f),
        };
    }
}
