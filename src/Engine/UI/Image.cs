using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillMethod { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A sprite drawn over the rectangle: simple (one quad), sliced (9 quads of 4 vertices, column by column, each
/// column bottom to top) or filled (a part of the quad by <see cref="FillAmount"/>).
/// </summary>
public class Image : Graphic, ICanvasRaycastFilter
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set { _type = value; SetVerticesDirty(); }
    }

    public float FillAmount
    {
        get => _fillAmount;
        set { _fillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; SetVerticesDirty(); }
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { _fillOrigin = value; SetVerticesDirty(); }
    }

    /// <summary>Sliced: draw the centre quad (its vertices stay in the list either way).</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { _fillCenter = value; SetVerticesDirty(); }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; SetVerticesDirty(); }
    }

    /// <summary>Pixels of the sprite per canvas unit.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Hits need at least this sprite alpha (0: the whole rectangle takes hits).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture MainTexture => _sprite?.Texture ?? Texture2D.WhiteTexture;

    public bool HasBorder => _sprite is not null && _sprite.Border != Vector4.Zero;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rt) return;
        var size = _sprite.Rect.Size / PixelsPerUnitMultiplier;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = GetPixelAdjustedRect();
        var color = Color.ToColor32();
        var uv = _sprite?.TextureRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case ImageType.Sliced when HasBorder:
                Sliced(vh, rect, color, uv);
                break;
            case ImageType.Filled:
                Filled(vh, rect, color, uv);
                break;
            default:
                if (_preserveAspect && _sprite is not null) rect = Fit(rect, _sprite.Rect.Size);
                vh.AddQuad(rect.Min, rect.Max, color, uv.Min, uv.Max);
                break;
        }
    }

    private static Rect Fit(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void Sliced(VertexHelper vh, Rect rect, Color32 color, Rect uv)
    {
        var s = _sprite!;
        var border = s.Border / PixelsPerUnitMultiplier; // left, bottom, right, top
        // Borders larger than the rectangle shrink in proportion.
        var sx = border.X + border.Z > rect.Width && border.X + border.Z > 0 ? rect.Width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > rect.Height && border.Y + border.W > 0 ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + border.X * sx, rect.XMax - border.Z * sx, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y * sy, rect.YMax - border.W * sy, rect.YMax];
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        var sr = s.Rect;
        Span<float> us = [uv.XMin, (sr.XMin + s.Border.X) / tw, (sr.XMax - s.Border.Z) / tw, uv.XMax];
        // Rows from the top: the bottom border lies at the end of the sprite's rows.
        Span<float> vs = s.Texture.RowsFromTop
            ? [uv.YMin, (sr.YMax - s.Border.Y) / th, (sr.YMin + s.Border.W) / th, uv.YMax]
            : [uv.YMin, (sr.YMin + s.Border.Y) / th, (sr.YMax - s.Border.W) / th, uv.YMax];
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 3; y++)
            {
                var c = x == 1 && y == 1 && !_fillCenter ? new Color32(color.R, color.G, color.B, 0) : color;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private void Filled(VertexHelper vh, Rect rect, Color32 color, Rect uv)
    {
        if (_fillAmount <= 0f) return;
        Vector2 min = rect.Min, max = rect.Max, uvMin = uv.Min, uvMax = uv.Max;
        var axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
        var size = axis == 0 ? rect.Width : rect.Height;
        var uvSize = axis == 0 ? uv.Width : uv.Height;
        if (_fillOrigin == 0)
        {
            if (axis == 0) { max.X = min.X + size * _fillAmount; uvMax.X = uvMin.X + uvSize * _fillAmount; }
            else { max.Y = min.Y + size * _fillAmount; uvMax.Y = uvMin.Y + uvSize * _fillAmount; }
        }
        else
        {
            if (axis == 0) { min.X = max.X - size * _fillAmount; uvMin.X = uvMax.X - uvSize * _fillAmount; }
            else { min.Y = max.Y - size * _fillAmount; uvMin.Y = uvMax.Y - uvSize * _fillAmount; }
        }
        vh.AddQuad(min, max, color, uvMin, uvMax);
    }

    /// <summary>The stock hit test: with a threshold, the sprite's alpha at the point decides.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (AlphaHitTestMinimumThreshold <= 0f || _sprite is null || RectTransform is not { } rt) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local)) return false;
        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var u = (local.X - r.X) / r.Width;
        var v = (local.Y - r.Y) / r.Height;
        var sr = _sprite.Rect;
        var t = _sprite.Texture;
        var px = (int)(sr.X + u * sr.Width);
        var py = (int)(sr.Y + (t.RowsFromTop ? 1f - v : v) * sr.Height);
        if (!t.IsReadable || px < 0 || py < 0 || px >= t.Width || py >= t.Height) return true;
        return t.GetPixel32(px, py).A / 255f >= AlphaHitTestMinimumThreshold;
    }
}

/// <summary>A texture drawn over the rectangle with a chosen part of it.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetMaterialDirty();
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set { _uvRect = value; SetVerticesDirty(); }
    }

    public override Texture MainTexture => _texture ?? Texture2D.WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Vector2 uvMin = _uvRect.Min, uvMax = _uvRect.Max;
        // A texture of rows from the top stands upright with v turned over.
        if (_texture is Texture2D { RowsFromTop: true })
        {
            uvMin.Y = 1f - uvMin.Y;
            uvMax.Y = 1f - uvMax.Y;
        }
        vh.AddQuad(r.Min, r.Max, Color.ToColor32(), uvMin, uvMax);
    }
}

/// <summary>A graphic that draws nothing and still takes pointer hits.</summary>
public class EmptyGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

/// <summary>Clips the subtree to this object's rectangle; the graphic here is hidden unless shown.</summary>
public sealed class Mask : Behaviour, ICanvasRaycastFilter
{
    public bool ShowMaskGraphic { get; set; } = true;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        => Transform is not RectTransform rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
}

/// <summary>Clips the subtree to this object's rectangle, without a graphic of its own.</summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        => Transform is not RectTransform rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
}
