using Engine;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The game's image widget, so far only its colour convention: the colour is stored as given and read back
/// converted from linear to gamma space; <see cref="linearColor"/> reads it unconverted.
/// </summary>
[Engine.Scripting.ScriptBound]
public class ExImage : Image
{
#pragma warning disable IDE1006 // the script-facing names of the widget
    public Color color
    {
        get => LinearToGamma(Color);
        set => Color = value;
    }

    public Color linearColor => Color;
#pragma warning restore IDE1006

    /// <summary>The standard sRGB transfer of each colour channel; alpha is kept.</summary>
    public static Color LinearToGamma(Color c) => new(ToGamma(c.R), ToGamma(c.G), ToGamma(c.B), c.A);

    private static float ToGamma(float v)
    {
        if (v <= 0f) return 0f;
        if (v <= 0.0031308f) return 12.92f * v;
        if (v < 1f) return 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return MathF.Pow(v, 0.45454545f);
    }
}
