using System.Numerics;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Pixel layouts of CPU textures. Rows run bottom to top, pixels left to right.</summary>
public enum TextureFormat { RGBA32, RGB24, R8 }

/// <summary>Anything a shader can sample.</summary>
public abstract class Texture : GraphicsResource
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapU;
    private TextureWrapMode _wrapV;
    private int _anisoLevel = 1;

    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Mip levels including the full-size one (1 = no mips).</summary>
    public abstract int MipCount { get; }

    /// <summary>1/width, 1/height, width, height: the shader's texel-size vector.</summary>
    public Vector4 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height), Width, Height);

    public FilterMode FilterMode
    {
        get => _filterMode;
        set { if (_filterMode != value) { _filterMode = value; SamplerVersion++; } }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapU;
        set { _wrapU = value; _wrapV = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapModeU
    {
        get => _wrapU;
        set { _wrapU = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapModeV
    {
        get => _wrapV;
        set { _wrapV = value; SamplerVersion++; }
    }

    public int AnisoLevel
    {
        get => _anisoLevel;
        set { _anisoLevel = Math.Clamp(value, 0, 16); SamplerVersion++; }
    }

    /// <summary>Moves when filtering or wrapping changes (the device resets its sampler state).</summary>
    public int SamplerVersion { get; private set; } = 1;

    internal static int FullMipCount(int width, int height)
        => 1 + (int)MathF.Floor(MathF.Log2(Math.Max(1, Math.Max(width, height))));
}

/// <summary>A 2D texture with CPU pixels; <see cref="Apply"/> sends changes to the device.</summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? _white, _black, _gray, _normal;

    private int _width;
    private int _height;
    private int _mipCount;
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "Texture2D")
        : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        _width = width;
        _height = height;
        Format = format;
        _mipCount = mipChain ? FullMipCount(width, height) : 1;
        _data = new byte[width * height * BytesPerPixel(format)];
    }

    public override int Width => _width;
    public override int Height => _height;
    public override int MipCount => _mipCount;
    public TextureFormat Format { get; private set; }

    /// <summary>False once <see cref="Apply"/> gave up the CPU copy.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>
    /// The rows run from the picture's top (as image files store them, and as the content's textures and models are
    /// made), so v = 0 samples the top of the picture; sprites and raw images turn their texture coordinates over.
    /// Textures made in code keep rows from the bottom.
    /// </summary>
    public bool RowsFromTop { get; set; }

    /// <summary>The raw CPU pixels (for the device); empty when not readable.</summary>
    public ReadOnlySpan<byte> RawData => _data;

    /// <summary>A white 4x4 texture, the default of colour textures.</summary>
    public static Texture2D WhiteTexture => _white ??= Solid("white", new Color32(255, 255, 255, 255));
    public static Texture2D BlackTexture => _black ??= Solid("black", new Color32(0, 0, 0, 255));
    public static Texture2D GrayTexture => _gray ??= Solid("gray", new Color32(128, 128, 128, 255));

    /// <summary>A flat tangent-space normal map.</summary>
    public static Texture2D NormalTexture => _normal ??= Solid("bump", new Color32(128, 128, 255, 255));

    /// <summary>The built-in texture of a shader default name ("white", "black", "gray", "grey", "bump"); white for others.</summary>
    public static Texture2D Builtin(string? name) => name switch
    {
        "black" => BlackTexture,
        "gray" or "grey" => GrayTexture,
        "bump" or "normal" => NormalTexture,
        _ => WhiteTexture,
    };

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.R8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    public Color32 GetPixel32(int x, int y)
    {
        if (!CheckReadable()) return default;
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        var bpp = BytesPerPixel(Format);
        var i = (y * _width + x) * bpp;
        return Format switch
        {
            TextureFormat.RGBA32 => new Color32(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]),
            TextureFormat.RGB24 => new Color32(_data[i], _data[i + 1], _data[i + 2], 255),
            _ => new Color32(_data[i], _data[i], _data[i], 255),
        };
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Bilinear sample at normalised coordinates (clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var x = u * _width - 0.5f;
        var y = v * _height - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(a, b, fy);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color.ToColor32());

    public void SetPixel32(int x, int y, Color32 c)
    {
        if (!CheckReadable()) return;
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Write((y * _width + x) * BytesPerPixel(Format), c);
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        if (!CheckReadable()) return result;
        for (var i = 0; i < result.Length; i++) result[i] = Read(i);
        return result;
    }

    public Color[] GetPixels()
    {
        var result = new Color[_width * _height];
        if (!CheckReadable()) return result;
        for (var i = 0; i < result.Length; i++) result[i] = Read(i);
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (!CheckReadable()) return;
        if (pixels.Length != _width * _height)
        {
            Log.Error($"Texture '{Name}': {pixels.Length} pixels for a {_width}x{_height} texture");
            return;
        }
        var bpp = BytesPerPixel(Format);
        for (var i = 0; i < pixels.Length; i++) Write(i * bpp, pixels[i]);
    }

    /// <summary>Every pixel to zero (transparent black) in place, without an array of pixels to copy from.</summary>
    internal void ClearPixels()
    {
        if (!CheckReadable()) return;
        Array.Clear(_data);
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (!CheckReadable()) return;
        if (pixels.Length != _width * _height)
        {
            Log.Error($"Texture '{Name}': {pixels.Length} pixels for a {_width}x{_height} texture");
            return;
        }
        var bpp = BytesPerPixel(Format);
        for (var i = 0; i < pixels.Length; i++) Write(i * bpp, pixels[i].ToColor32());
    }

    /// <summary>Fills the pixels from raw bytes in this texture's format.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (!CheckReadable()) return;
        if (data.Length != _data.Length)
        {
            Log.Error($"Texture '{Name}': {data.Length} bytes for {_data.Length} expected");
            return;
        }
        data.CopyTo(_data);
    }

    public byte[] GetRawTextureData() => IsReadable ? (byte[])_data.Clone() : [];

    /// <summary>Changes size and format; the pixels become black.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        if (width <= 0 || height <= 0 || !CheckReadable()) return false;
        _width = width;
        _height = height;
        Format = format ?? Format;
        _mipCount = (mipChain ?? _mipCount > 1) ? FullMipCount(width, height) : 1;
        _data = new byte[width * height * BytesPerPixel(Format)];
        MarkChanged();
        return true;
    }

    /// <summary>Sends the CPU pixels to the device; with <paramref name="makeNoLongerReadable"/> the CPU copy is dropped.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (!IsReadable) return;
        MarkChanged();
        if (!makeNoLongerReadable) return;
        Graphics.Device.UploadTexture(this);
        IsReadable = false;
        _data = [];
    }

    /// <summary>
    /// Copies pixels of the active render target (<see cref="RenderTexture.Active"/>, or the screen) into this texture
    /// at (<paramref name="destX"/>, <paramref name="destY"/>). Call <see cref="Apply"/> afterwards to upload.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        if (!CheckReadable()) return;
        if (destX < 0 || destY < 0) return;
        var rect = new RectInt(source.X, source.Y, Math.Min(source.Width, _width - destX), Math.Min(source.Height, _height - destY));
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var pixels = new Color32[rect.Width * rect.Height];
        Graphics.Device.ReadPixels(RenderTexture.Active, rect, pixels);
        for (var y = 0; y < rect.Height; y++)
            for (var x = 0; x < rect.Width; x++)
                SetPixel32(destX + x, destY + y, pixels[y * rect.Width + x]);
    }

    /// <summary>PNG bytes of the pixels (top row first, as image files store them).</summary>
    public byte[] EncodeToPng()
    {
        if (!CheckReadable()) return [];
        return PngEncoder.Encode(GetPixels32(), _width, _height, Format == TextureFormat.RGBA32);
    }

    private Color32 Read(int pixel)
    {
        var i = pixel * BytesPerPixel(Format);
        return Format switch
        {
            TextureFormat.RGBA32 => new Color32(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]),
            TextureFormat.RGB24 => new Color32(_data[i], _data[i + 1], _data[i + 2], 255),
            _ => new Color32(_data[i], _data[i], _data[i], 255),
        };
    }

    private void Write(int i, Color32 c)
    {
        switch (Format)
        {
            case TextureFormat.RGBA32:
                _data[i] = c.R; _data[i + 1] = c.G; _data[i + 2] = c.B; _data[i + 3] = c.A;
                break;
            case TextureFormat.RGB24:
                _data[i] = c.R; _data[i + 1] = c.G; _data[i + 2] = c.B;
                break;
            default:
                _data[i] = c.R;
                break;
        }
    }

    private bool CheckReadable()
    {
        if (IsReadable) return true;
        Log.Error($"Texture '{Name}' is not readable");
        return false;
    }

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false, name);
        Span<Color32> px = stackalloc Color32[16];
        px.Fill(c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
