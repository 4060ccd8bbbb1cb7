namespace Engine.Rendering;

public enum LightType { Spot, Directional, Point }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. The forward pipeline feeds the brightest directional light and up to four point lights nearest
/// the camera to the shaders; a directional light shines along its node's +Z.
/// </summary>
public sealed class Light : Behaviour
{
    private float _range = 10f;
    private float _intensity = 1f;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = MathF.Max(0f, value);
    }

    /// <summary>Reach of a point or spot light in world units.</summary>
    public float Range
    {
        get => _range;
        set => _range = MathF.Max(0f, value);
    }

    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; }

    /// <summary>Layers this light shines on (kept for later per-layer lighting).</summary>
    public int CullingMask { get; set; } = -1;

    internal Color FinalColor => Color * _intensity;

    internal override void OnAttached() => RenderWorld.Add(this);

    internal override void Teardown()
    {
        RenderWorld.Remove(this);
        base.Teardown();
    }
}

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide lighting and fog values the shaders read.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;
    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>The directional light used as the main light; null picks the brightest one.</summary>
    public static Light? Sun { get; set; }

    /// <summary>The colour of real-time shadows, for the passes that paint shadows of their own (planar shadows).</summary>
    public static Color RealtimeShadowColor { get; set; } = DefaultShadowColor;

    private static readonly Color DefaultShadowColor = new(0.42f, 0.48f, 0.63f, 1f);

    internal static void Reset()
    {
        AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        Fog = false;
        FogMode = FogMode.Linear;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        FogDensity = 0.01f;
        Sun = null;
        RealtimeShadowColor = DefaultShadowColor;
    }
}
