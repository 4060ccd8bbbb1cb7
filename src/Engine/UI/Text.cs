/*
 * Draws a string as textured quads. The setters only store a value and mark parts of the graphic
 * dirty; OnPopulateMesh then has PopulateMesh run one TextGenerator and copy its vertices into the
 * mesh helper. A second generator answers the preferred-size queries, so measuring leaves the
 * lines and characters of the last build intact. PopulateMesh also keeps the atlas-rebuild handler
 * attached to the font in use, and OnDestroyed detaches it.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A text drawn with a TrueType font, laid out in the rectangle by <see cref="TextGenerator"/>.</summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    /// <summary>
    /// The font whose TextureRebuilt holds the handler now. It can differ from _font, because
    /// ActiveFont may fall back to the default font.
    /// </summary>
    private Font? _subscribed;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private FontStyle _fontStyle;
    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    /// <summary>
    /// One delegate kept for the object's lifetime, so that the removal names the same handler that
    /// was added.
    /// </summary>
    private readonly Action<Font> _onAtlasRebuilt;

    /// <summary>
    /// Built vertices hold atlas coordinates copied from the glyphs, so a rebuilt atlas calls for
    /// new vertices but no new layout.
    /// </summary>
    public Text() => _onAtlasRebuilt = _ => SetVerticesDirty();

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            // An equal string returns before anything is marked dirty, so assigning the same text
            // repeatedly costs no rebuild.
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? Font
    {
        get => _font;
        set { _font = value; Changed(); }
    }

    /// <summary>
    /// A negative size is stored as 0, and the generator then lays out at 1 at least.
    /// </summary>
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(0, value); Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; Changed(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; Changed(); } }
    /// <summary>
    /// Both best-fit limits are stored unchecked; Populate raises the minimum to 1 and the maximum
    /// to the minimum.
    /// </summary>
    public int ResizeTextMinSize { get => _minSize; set { _minSize = value; Changed(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = value; Changed(); } }
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; Changed(); } }

    /// <summary>The font drawn with: this text's while it is alive (its bundle may have gone), else the default font.</summary>
    public Font? ActiveFont => _font is { IsAlive: true } ? _font : Font.Default;

    /// <summary>The generator of the last build (lines, characters, visible count).</summary>
    public TextGenerator CachedTextGenerator => _generator;

    /// <summary>A generator for layout queries of other strings with this text's settings.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _measure;

    public override Texture MainTexture => ActiveFont?.Texture ?? Texture2D.WhiteTexture;

    /// <summary>
    /// The material is marked too, because a new font changes MainTexture. The text setter skips
    /// that, since the string does not affect the texture.
    /// </summary>
    private void Changed()
    {
        SetVerticesDirty();
        SetLayoutDirty();
        SetMaterialDirty();
    }

    public TextGenerationSettings GetGenerationSettings(Rect extents) => new()
    {
        Font = ActiveFont,
        FontSize = _fontSize,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        ResizeTextForBestFit = _bestFit,
        ResizeTextMinSize = _minSize,
        ResizeTextMaxSize = _maxSize,
        Color = Color,
        Extents = extents,
        FontStyle = _fontStyle,
    };

    protected override void OnPopulateMesh(VertexHelper vh) => PopulateMesh(vh, _text);

    /// <summary>The settings the mesh is laid out with (a text that rearranges its glyphs may lay them out unwrapped).</summary>
    protected virtual TextGenerationSettings MeshGenerationSettings(Rect extents) => GetGenerationSettings(extents);

    /// <summary>Builds the glyph quads of <paramref name="shown"/> with this text's settings (a text that shows another form of its string).</summary>
    protected void PopulateMesh(VertexHelper vh, string shown)
    {
        vh.Clear();
        var font = ActiveFont;
        // Compared on each build rather than in the Font setter, because ActiveFont also changes
        // when the assigned font dies.
        if (font != _subscribed)
        {
            if (_subscribed is not null) _subscribed.TextureRebuilt -= _onAtlasRebuilt;
            if (font is not null) font.TextureRebuilt += _onAtlasRebuilt;
            _subscribed = font;
        }
        // Leaves the mesh empty, after the old font has been unsubscribed above.
        if (font is null) return;
        _generator.Populate(shown, MeshGenerationSettings(GetPixelAdjustedRect()));
        var verts = _generator.Verts;
        vh.SetCapacity(verts.Count);
        // Four vertices make one glyph, in the order bottom left, top left, top right, bottom
        // right. The two triangles share a diagonal: a glyph starting at 4 gives 4, 5, 6 and 6, 7,
        // 4.
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            var start = vh.CurrentVertCount;
            vh.AddVert(verts[i]);
            vh.AddVert(verts[i + 1]);
            vh.AddVert(verts[i + 2]);
            vh.AddVert(verts[i + 3]);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    protected override void OnDestroyed()
    {
        // The font's event would otherwise keep a reference to this destroyed text and go on
        // calling it.
        if (_subscribed is not null) _subscribed.TextureRebuilt -= _onAtlasRebuilt;
        _subscribed = null;
        base.OnDestroyed();
    }

    /// <summary>
    /// Empty extents will do here, as the width query turns wrapping off. Best fit is ignored and
    /// FontSize is used.
    /// </summary>
    public float PreferredWidth => ActiveFont is null ? 0f : _measure.GetPreferredWidth(_text, GetGenerationSettings(default));

    public float PreferredHeight
    {
        get
        {
            if (ActiveFont is null) return 0f;
            // The height depends on the current width, so the width must be settled first. A width
            // of 0 turns wrapping off, and then only line feeds add lines.
            var width = RectTransform?.Rect.Width ?? 0f;
            return _measure.GetPreferredHeight(_text, GetGenerationSettings(new Rect(0, 0, width, 0)));
        }
    }

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
}
