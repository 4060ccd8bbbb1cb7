/*
 * Checks the text's generator once a frame and, when the first lines appear or the character count
 * changes, measures the lines with GetUnderlinePropertys and builds an image for each measured
 * line with CreateUnderLines. The images are children of this object, each with its own texture
 * filled with the text's colour. Pointer presses only repaint those textures and rebuild nothing.
 * _lines, _textures and _colors run in parallel: index i is the same underline in all three, so
 * they must grow and empty together.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>Where and how one underline of a <see cref="LinkText"/> is drawn.</summary>
public sealed class UnderlineProperty
{
    public Color _color;
    public Vector3 _position;
    public float _width;
    public float _height;
    public Vector2 _privot;
}

/// <summary>
/// Draws an underline under each laid-out line of the text on its object, and dims them while pressed. Underlines
/// are rebuilt when the text's laid-out character count changes; each is as wide as its own line.
/// </summary>
[ScriptBound]
public class LinkText : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedAlpha = 0.7f;
    private const string UnderlinePrefix = "underline";

#pragma warning disable IDE1006 // the names the scripts use
    private Text? _text;
    private int _curCharacterCount;
    private readonly List<Image> _lines = [];
    private readonly List<Texture2D> _textures = [];
    /// <summary>
    /// The unpressed colours. Dimming starts from these and not from the texture, so repeated
    /// presses do not fade the line further and release restores it exactly.
    /// </summary>
    private readonly List<Color> _colors = [];
    private bool _isInitUnderline;
    public int text_length;
#pragma warning restore IDE1006

    public IReadOnlyList<Image> Underlines => _lines;

    protected override void OnStart()
    {
        _text = SceneObject.GetComponent<Text>();
        if (_text is not null) text_length = CalculateLengthOfText(_text.text, _text);
    }

    /// <summary>The advance of a message at the text's size, in whole pixels.</summary>
    public static int CalculateLengthOfText(string? message, Text? text)
    {
        // No message, no text or no active font measures as 0.
        if (string.IsNullOrEmpty(message) || text?.ActiveFont is not { } font) return 0;
        var size = Math.Max(1, text.FontSize);
        var total = 0f;
        for (var i = 0; i < message.Length; i++)
        {
            int cp = message[i];
            // A surrogate pair is measured as one code point, and the extra step of i keeps its
            // second half from being counted again.
            if (char.IsHighSurrogate(message[i]) && i + 1 < message.Length && char.IsLowSurrogate(message[i + 1])) cp = char.ConvertToUtf32(message[i], message[++i]);
            total += font.Advance(cp, size);
        }
        // Truncates the sum, not each advance: three characters of 7.5 make 22, not 21.
        return (int)total;
    }

    protected override void OnFrame()
    {
        if (_text is null || !_text.IsAlive) return;
        var generator = _text.CachedTextGenerator;
        if (!_isInitUnderline)
        {
            // Nothing can be placed before the first layout, so initialisation waits for a frame
            // in which the generator has lines.
            if (generator.Lines.Count == 0) return;
            _isInitUnderline = true;
            _curCharacterCount = generator.Characters.Count;
            CreateUnderLines(GetUnderlinePropertys());
        }
        else if (generator.Characters.Count != _curCharacterCount)
        {
            _curCharacterCount = generator.Characters.Count;
            CreateUnderLines(GetUnderlinePropertys());
        }
    }

    public List<UnderlineProperty> GetUnderlinePropertys()
    {
        var list = new List<UnderlineProperty>();
        if (_text is null) return list;
        var generator = _text.CachedTextGenerator;
        var characters = generator.Characters;
        // A tenth of the font size in whole units: size 28 gives 2, and sizes below 10 give 0,
        // raised to 1 below.
        var height = _text.FontSize / 10;
        if (height == 0) height = 1;
        var pivot = GetTextAnchorPivot(_text.Alignment);
        foreach (var line in generator.Lines)
        {
            // A line that starts past the last character has nothing to take its position from and
            // gets no underline.
            if (line.StartCharIdx >= characters.Count) continue;
            var first = characters[line.StartCharIdx];
            // The position is the line's first cursor point moved down by the line height; the
            // pivot follows the alignment and decides which point of the underline lands there.
            list.Add(new UnderlineProperty
            {
                _color = _text.Color,
                _height = height,
                _width = GetWidth(line.StartCharIdx, characters),
                _position = new Vector3(first.CursorPos.X, first.CursorPos.Y - line.Height, 0f),
                _privot = pivot,
            });
        }
        return list;
    }

    public void CreateUnderLines(List<UnderlineProperty> list)
    {
        // The old underlines go first, so a rebuild never stacks on them; an empty list simply
        // removes them.
        DestroyUnderlines();
        if (_text is null) return;
        var alignment = _text.Alignment;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            // Texture sizes are whole pixels of at least 1, so a line measured as 0 wide still
            // gets a valid texture.
            int w = Math.Max(1, (int)p._width), h = Math.Max(1, (int)p._height);
            var texture = new Texture2D(w, h, TextureFormat.RGBA32, false, UnderlinePrefix + i);
            Fill(texture, p._color);
            var obj = SceneObject.Create<RectTransform>(UnderlinePrefix + i, Transform);
            obj.Layer = SceneObject.Layer;
            var rect = (RectTransform)obj.Transform;
            rect.Pivot = p._privot;
            var image = obj.AddComponent<Image>();
            // Keeps the underline from taking pointer hits meant for the text.
            image.RaycastTarget = false;
            image.Sprite = Sprite.Create(texture, new Rect(0, 0, w, h), Vector2.Zero, 100f);
            image.SetNativeSize();
            // Matches the horizontal pivot of GetTextAnchorPivot: left uses the line's start,
            // centre uses 0, right uses its end. A right-aligned line starting at 40 and 60 wide
            // is placed at 100 with pivot 1, so it spans 40 to 100.
            var x = alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => p._position.X + p._width,
                _ => p._position.X,
            };
            rect.AnchoredPosition = new Vector2(x, p._position.Y);
            _lines.Add(image);
            _textures.Add(texture);
            _colors.Add(p._color);
        }
    }

    /// <summary>
    /// The width of the line starting at character <paramref name="idx"/>: from its first character to the end
    /// of its last one (where the next character's pen goes back, or the text ends).
    /// </summary>
    public static float GetWidth(int idx, IReadOnlyList<UICharInfo> characters)
    {
        if (idx < 0 || idx + 1 >= characters.Count) return 0f;
        var start = characters[idx].CursorPos.X;
        // A cursor that moves back marks the next line. With cursors 0, 10, 20, 0 and widths of
        // 10, the step from 20 to 0 ends the line, giving 20 + 10 - 0 = 30.
        for (var i = idx; i < characters.Count - 1; i++)
            if (characters[i].CursorPos.X > characters[i + 1].CursorPos.X)
                return characters[i].CursorPos.X + characters[i].CharWidth - start;
        var last = characters[^1];
        return last.CursorPos.X + last.CharWidth - start;
    }

    /// <summary>
    /// The x values must stay in step with the placement in CreateUnderLines, or underlines shift
    /// sideways against their lines.
    /// </summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new Vector2(0f, 1f),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1f),
        TextAnchor.UpperRight => new Vector2(1f, 1f),
        TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0f, 0f),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0f),
        TextAnchor.LowerRight => new Vector2(1f, 0f),
        _ => Vector2.Zero,
    };

    public void OnPointerDown(PointerEventData eventData)
    {
        // Scales the colour's own alpha, so a text at 0.5 dims to 0.35.
        for (var i = 0; i < _textures.Count; i++) Fill(_textures[i], _colors[i].WithAlpha(_colors[i].A * PressedAlpha));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        for (var i = 0; i < _textures.Count; i++) Fill(_textures[i], _colors[i]);
    }

    private static void Fill(Texture2D texture, Color color)
    {
        var c = color.ToColor32();
        for (var y = 0; y < texture.Height; y++)
            for (var x = 0; x < texture.Width; x++)
                texture.SetPixel32(x, y, c);
        texture.Apply(false);
    }

    // Only the underlines this component made go, with their textures; the text's other children stay.
    private void DestroyUnderlines()
    {
        // The liveness tests matter at teardown, when the child objects may already be gone.
        // Textures are destroyed separately because removing the image object is not relied on to
        // release them.
        foreach (var image in _lines)
            if (image.IsAlive) Destroy(image.SceneObject);
        foreach (var texture in _textures)
            if (texture.IsAlive) Destroy(texture);
        _lines.Clear();
        _textures.Clear();
        _colors.Clear();
    }

    protected override void OnDestroyed() => DestroyUnderlines();
}
