using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, drawn at <see cref="PixelsPerUnit"/> texture pixels per world unit.</summary>
public sealed class Sprite : EngineObject
{
    private string _name;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        _name = name;
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> (texture pixels, origin bottom-left) with a normalised pivot;
    /// a rectangle outside the texture is refused (null, with a log line).
    /// </summary>
    public static Sprite? Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.XMin < 0 || rect.YMin < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            Log.Error($"Sprite rectangle {rect} is outside texture '{texture.Name}' ({texture.Width}x{texture.Height})");
            return null;
        }
        if (pixelsPerUnit <= 0) pixelsPerUnit = 100f;
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, texture.Name);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Texture2D Texture { get; }

    /// <summary>The rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot, 0..1 across the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => Pivot * Rect.Size;

    public float PixelsPerUnit { get; }

    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>
    /// The rectangle in uv space: its minimum corner is where the sprite's bottom-left samples (for a texture of rows
    /// from the top the height is negative, so that the picture stands upright).
    /// </summary>
    public Rect TextureRect => Texture.RowsFromTop
        ? new(Rect.X / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height, Rect.Width / Texture.Width, -Rect.Height / Texture.Height)
        : new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Local bounds in world units, around the pivot.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = Rect.Size / PixelsPerUnit;
            var min = -Pivot * size;
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(min + size, 0));
        }
    }

    internal override void DestroyNow() => IsAlive = false;
}
