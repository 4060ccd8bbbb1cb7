using Engine.Animation;

namespace Engine.Packages.CameraRig;

public enum BlendStyle { Cut, Linear, EaseInOut, Custom }

/// <summary>How a brain goes from one virtual camera to the next: a style, a time in seconds and, for Custom, a curve over [0, 1].</summary>
public readonly record struct BlendDefinition(BlendStyle Style, float Time, AnimationCurve? Curve = null)
{
    public static BlendDefinition Cut => new(BlendStyle.Cut, 0f);

    /// <summary>A blend that shows the new camera at once.</summary>
    public bool IsCut => Style == BlendStyle.Cut || !(Time > 0f);

    /// <summary>The weight of the new camera at a share of the blend's time (0 to 1).</summary>
    public float Weight(float share)
    {
        share = MathEx.Clamp01(share);
        return Style switch
        {
            BlendStyle.Linear => share,
            BlendStyle.EaseInOut => share * share * (3f - 2f * share),
            BlendStyle.Custom => Curve is null ? share : MathEx.Clamp01(Curve.Evaluate(share)),
            _ => 1f,
        };
    }
}

/// <summary>One entry of a custom blend list: from the camera named <see cref="From"/> to the one named <see cref="To"/>.</summary>
public sealed class CustomBlend
{
    public string From { get; set; } = string.Empty;
    public string To { get; set; } = string.Empty;
    public BlendDefinition Blend { get; set; } = BlendDefinition.Cut;
}

/// <summary>
/// Blends for particular pairs of virtual cameras, by name; <see cref="AnyCamera"/> stands for every camera. A pair
/// is looked up exactly first, then as any camera to the new one, then as the old one to any camera.
/// </summary>
public sealed class CustomBlendList
{
    public const string AnyCamera = "**ANY CAMERA**";

    public List<CustomBlend> Blends { get; } = [];

    public CustomBlend Add(string from, string to, BlendDefinition blend)
    {
        var entry = new CustomBlend { From = from ?? string.Empty, To = to ?? string.Empty, Blend = blend };
        Blends.Add(entry);
        return entry;
    }

    public bool TryFind(string from, string to, out BlendDefinition blend)
    {
        if (Find(from, to, out blend) || Find(AnyCamera, to, out blend) || Find(from, AnyCamera, out blend)) return true;
        blend = default;
        return false;
    }

    private bool Find(string from, string to, out BlendDefinition blend)
    {
        foreach (var entry in Blends)
        {
            if (entry.From == from && entry.To == to)
            {
                blend = entry.Blend;
                return true;
            }
        }
        blend = default;
        return false;
    }
}
