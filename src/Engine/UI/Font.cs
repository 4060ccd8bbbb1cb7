using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using StbTrueTypeSharp;

namespace Engine.UI;

/// <summary>Where a rasterised glyph sits in the atlas, and its box relative to the pen on the baseline (y up).</summary>
public readonly record struct GlyphInfo(Vector2 UvMin, Vector2 UvMax, float X0, float Y0, float X1, float Y1, bool Empty);

/// <summary>
/// A TrueType font: metrics come from the font file on the CPU; glyphs are rasterised on demand into one shared
/// atlas texture (white, coverage in alpha). When the atlas is full it is cleared and texts using it rebuild.
/// </summary>
public sealed unsafe class Font : EngineObject, IDisposable
{
    public const int AtlasSize = 2048;
    private const int Padding = 1;

    private readonly byte[] _data;
    private GCHandle _pin;
    private readonly StbTrueType.stbtt_fontinfo _info;
    // A font without a file: every character the same advance, drawn as a filled box.
    private readonly bool _fixed;
    private const float FixedUnits = 1000f;
    private readonly float _unitsAscent, _unitsDescent, _unitsLineGap;
    private readonly Dictionary<int, (int Advance, int Glyph)> _metrics = [];
    private readonly Dictionary<long, GlyphInfo> _glyphs = [];
    private Texture2D? _atlas;
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _atlasDirty;
    private static readonly List<Font> Live = [];

    private Font(string name, byte[] data, int faceIndex)
    {
        Name = name;
        _data = data;
        _pin = GCHandle.Alloc(_data, GCHandleType.Pinned);
        var ptr = (byte*)_pin.AddrOfPinnedObject();
        var offset = StbTrueType.stbtt_GetFontOffsetForIndex(ptr, faceIndex);
        if (offset < 0)
        {
            _pin.Free();
            throw new InvalidDataException($"'{name}' has no face {faceIndex}");
        }
        _info = new StbTrueType.stbtt_fontinfo();
        if (StbTrueType.stbtt_InitFont(_info, ptr, offset) == 0)
        {
            _pin.Free();
            throw new InvalidDataException($"'{name}' is not a TrueType font");
        }
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        _unitsAscent = ascent;
        _unitsDescent = descent;
        _unitsLineGap = lineGap;
        lock (Live) Live.Add(this);
    }

    private Font(string name, float advanceEm)
    {
        Name = name;
        _data = [];
        _info = null!;
        _fixed = true;
        _unitsAscent = FixedUnits * 0.8f;
        _unitsDescent = -FixedUnits * 0.2f;
        _unitsLineGap = 0f;
        _fixedAdvance = (int)MathF.Round(FixedUnits * advanceEm);
        lock (Live) Live.Add(this);
    }

    private readonly int _fixedAdvance;

    /// <summary>
    /// A font that needs no file: every character advances <paramref name="advanceEm"/> times the font size and
    /// draws as a filled box; the line height is the font size. Layouts with it are exact to the pixel.
    /// </summary>
    public static Font CreateFixedAdvance(string name, float advanceEm = 1f)
    {
        if (!(advanceEm > 0f)) throw new ArgumentOutOfRangeException(nameof(advanceEm));
        return new Font(name, advanceEm);
    }

    public override string Name { get; set; }

    /// <summary>
    /// Whether glyphs are made on demand at any size and style (true for every TrueType font here); a font with
    /// a fixed glyph set has no styles of its own.
    /// </summary>
    public bool Dynamic { get; set; } = true;

    /// <summary>How many faces a font file holds (1 for a single font, the count of a collection, 0 when it is not a font).</summary>
    public static int FaceCount(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) return 0;
        fixed (byte* p = data)
        {
            var n = StbTrueType.stbtt_GetNumberOfFonts(p);
            return n < 0 ? 0 : n;
        }
    }

    /// <summary>Raised after the atlas was cleared; texts drawn with this font rebuild.</summary>
    public event Action<Font>? TextureRebuilt;

    /// <summary>The font texts use when none is set.</summary>
    public static Font? Default { get; set; }

    /// <summary>Loads a font file (.ttf, .otf with TrueType outlines, or a face of a .ttc); null with a log line on failure.</summary>
    public static Font? Load(string path, int faceIndex = 0)
    {
        try { return FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), faceIndex); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Font '{path}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    public static Font FromBytes(string name, byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new InvalidDataException($"'{name}' is too short for a font");
        return new Font(name, data, faceIndex);
    }

    /// <summary>The atlas texture glyphs are drawn from.</summary>
    public Texture2D Texture => _atlas ??= CreateAtlas();

    /// <summary>Scale from font units to pixels for a font size (the size is ascent minus descent).</summary>
    public float Scale(int size) => size / MathF.Max(1f, _unitsAscent - _unitsDescent);

    public float Ascent(int size) => _unitsAscent * Scale(size);

    public float Descent(int size) => _unitsDescent * Scale(size);

    /// <summary>Distance between baselines at line spacing 1.</summary>
    public float LineHeight(int size) => (_unitsAscent - _unitsDescent + _unitsLineGap) * Scale(size);

    public bool HasCharacter(int codepoint) => Metrics(codepoint).Glyph != 0;

    /// <summary>Horizontal advance of a character at a size, in pixels.</summary>
    public float Advance(int codepoint, int size) => Metrics(codepoint).Advance * Scale(size);

    private (int Advance, int Glyph) Metrics(int codepoint)
    {
        if (_metrics.TryGetValue(codepoint, out var m)) return m;
        if (_fixed) return _metrics[codepoint] = (_fixedAdvance, codepoint is < 0x20 or 0x7F ? 0 : 1);
        var glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        int advance, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &lsb);
        m = (advance, glyph);
        _metrics[codepoint] = m;
        return m;
    }

    /// <summary>The atlas entry of a character at a size, rasterising it when new.</summary>
    public GlyphInfo GetGlyph(int codepoint, int size)
    {
        var key = ((long)codepoint << 16) | (uint)Math.Clamp(size, 1, 0xFFFF);
        if (_glyphs.TryGetValue(key, out var info)) return info;
        info = Rasterise(codepoint, size);
        _glyphs[key] = info;
        return info;
    }

    // The coverage of the glyph being rasterised, kept between glyphs.
    private byte[] _glyphBitmap = [];

    private GlyphInfo Rasterise(int codepoint, int size)
    {
        if (_fixed) return RasteriseBox(codepoint, size);
        var glyph = Metrics(codepoint).Glyph;
        var scale = Scale(size);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) != 0) return new GlyphInfo(default, default, 0, 0, 0, 0, true);
        if (w + Padding * 2 > AtlasSize || h + Padding * 2 > AtlasSize) return new GlyphInfo(default, default, 0, 0, 0, 0, true);
        var atlas = Texture;
        if (!Reserve(w, h, out var ax, out var ay))
        {
            ClearAtlas();
            Reserve(w, h, out ax, out ay);
        }
        if (_glyphBitmap.Length < w * h) _glyphBitmap = new byte[Math.Max(w * h, _glyphBitmap.Length * 2)];
        var bitmap = _glyphBitmap;
        fixed (byte* b = bitmap) StbTrueType.stbtt_MakeGlyphBitmap(_info, b, w, h, w, scale, scale, glyph);
        // stb rows go top-down; the atlas is bottom row first.
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                atlas.SetPixel32(ax + col, ay + (h - 1 - row), new Color32(255, 255, 255, bitmap[row * w + col]));
        _atlasDirty = true;
        var inv = 1f / AtlasSize;
        return new GlyphInfo(new Vector2(ax * inv, ay * inv), new Vector2((ax + w) * inv, (ay + h) * inv), x0, -y1, x1, -y0, false);
    }

    // The fixed font's glyph: a box from a tenth of the advance to nine tenths, from the baseline to 0.7 of the size.
    private GlyphInfo RasteriseBox(int codepoint, int size)
    {
        var advance = Advance(codepoint, size);
        int x0 = (int)MathF.Round(advance * 0.1f), x1 = (int)MathF.Round(advance * 0.9f), y1 = (int)MathF.Round(size * 0.7f);
        int w = x1 - x0, h = y1;
        if (Metrics(codepoint).Glyph == 0 || w <= 0 || h <= 0 || w + Padding * 2 > AtlasSize || h + Padding * 2 > AtlasSize)
            return new GlyphInfo(default, default, 0, 0, 0, 0, true);
        var atlas = Texture;
        if (!Reserve(w, h, out var ax, out var ay))
        {
            ClearAtlas();
            Reserve(w, h, out ax, out ay);
        }
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                atlas.SetPixel32(ax + col, ay + row, new Color32(255, 255, 255, 255));
        _atlasDirty = true;
        var inv = 1f / AtlasSize;
        return new GlyphInfo(new Vector2(ax * inv, ay * inv), new Vector2((ax + w) * inv, (ay + h) * inv), x0, 0, x1, y1, false);
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        if (_shelfX + w + Padding > AtlasSize)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > AtlasSize)
        {
            x = y = 0;
            return false;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private Texture2D CreateAtlas()
    {
        // A new texture's pixels are all zero already.
        var t = new Texture2D(AtlasSize, AtlasSize, TextureFormat.RGBA32, false, Name + " Atlas") { FilterMode = FilterMode.Bilinear };
        _shelfX = _shelfY = Padding;
        _shelfHeight = 0;
        _atlasDirty = true;
        return t;
    }

    private void ClearAtlas()
    {
        _glyphs.Clear();
        // In place: a full atlas is cleared again whenever new characters and sizes fill it.
        Texture.ClearPixels();
        _shelfX = _shelfY = Padding;
        _shelfHeight = 0;
        _atlasDirty = true;
        TextureRebuilt?.Invoke(this);
    }

    /// <summary>Sends new glyphs to the texture (once per frame, before drawing).</summary>
    public static void ApplyPending()
    {
        lock (Live)
            foreach (var f in Live)
                if (f._atlasDirty && f._atlas is not null)
                {
                    f._atlasDirty = false;
                    f._atlas.Apply(false);
                }
    }

    internal override void DestroyNow()
    {
        Dispose();
    }

    public void Dispose()
    {
        if (!IsAlive) return;
        IsAlive = false;
        lock (Live) Live.Remove(this);
        if (_atlas is not null) DestroyImmediate(_atlas);
        if (_pin.IsAllocated) _pin.Free();
    }
}
