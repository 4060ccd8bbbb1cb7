using System.Numerics;

namespace Engine.Rendering;

/// <summary>One baked lightmap of the scene: its colour map and, in directional mode, its direction map.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
}

public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>
/// The scene's lightmaps. Renderers name an entry by <see cref="Renderer.LightmapIndex"/> and place their second
/// UV set in it by <see cref="Renderer.LightmapScaleOffset"/>; lit programs read it as "_Lightmap" and
/// "_LightmapST" (scale xy, offset zw), with "_LightmapOn" 1 while a renderer has one.
/// </summary>
public static class LightmapSettings
{
    public static readonly int LightmapId = Shader.PropertyToID("_Lightmap");
    public static readonly int LightmapStId = Shader.PropertyToID("_LightmapST");
    public static readonly int LightmapOnId = Shader.PropertyToID("_LightmapOn");

    public static LightmapData[] lightmaps { get; set; } = [];

    public static LightmapsMode lightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The colour map a renderer's index names, or null.</summary>
    public static Texture2D? ColorOf(int index) => (uint)index < (uint)lightmaps.Length ? lightmaps[index]?.lightmapColor : null;

    public static readonly Vector4 IdentityScaleOffset = new(1f, 1f, 0f, 0f);
}
