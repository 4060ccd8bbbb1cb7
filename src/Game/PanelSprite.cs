/*
 * Builds one small texture pixel by pixel on first use, then gives the same sprite to the Image
 * beside each component as it is created.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameApp;

/// <summary>Gives the image on its object a rounded panel sprite with 16-pixel borders, made once in code.</summary>
public sealed class PanelSprite : Behaviour
{
    private const int Size = 48;
    /// <summary>
    /// Wider than the 14-pixel corner radius, so the curved corners lie wholly inside the borders.
    /// </summary>
    private const int Border = 16;
    private static Sprite? _shared;

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<Image>() is { } image) image.Sprite = Shared;
    }

    public static Sprite Shared
    {
        get
        {
            // The static field can outlive the sprite, so a dead one is built again.
            if (_shared is not null && _shared.IsAlive) return _shared;
            var t = new Texture2D(Size, Size, TextureFormat.RGBA32, false, "Panel") { FilterMode = FilterMode.Bilinear };
            const float radius = 14f;
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    // Distance outside the rounded rectangle gives a soft edge; a lighter rim inside it.
                    var cx = Math.Clamp(x + 0.5f, radius, Size - radius);
                    var cy = Math.Clamp(y + 0.5f, radius, Size - radius);
                    // Negative inside the shape. Pixel (24, 0) gives 13.5 - 13 = 0.5, so half
                    // alpha; corner pixel (0, 0) gives about 6.1, so alpha 0.
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - (radius - 1f);
                    var alpha = Math.Clamp(1f - d, 0f, 1f);
                    var rim = d > -3f ? 255 : 225;
                    t.SetPixel32(x, y, new Color32((byte)rim, (byte)rim, (byte)rim, (byte)(alpha * 255)));
                }
            t.Apply(false);
            _shared = Sprite.Create(t, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100f, new Vector4(Border, Border, Border, Border))!;
            return _shared;
        }
    }
}
