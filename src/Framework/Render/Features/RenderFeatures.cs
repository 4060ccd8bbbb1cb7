/*
 * Registers seven render feature classes with RenderFeatureTypes, each under the key that nameof
 * gives for it.
 */
using Engine.Rendering;

namespace GameFramework;

/// <summary>The game's renderer features, by the names renderer assets give them.</summary>
public static class RenderFeatures
{
    public static void Register()
    {
        RenderFeatureTypes.Register(nameof(PlanarShadow), typeof(PlanarShadow));
        // The key is only the last part of the name, here "FullScreenQuad" without
        // RendererFeature. Renaming a class therefore changes its key, and a renderer asset that
        // stores the old name no longer matches.
        RenderFeatureTypes.Register(nameof(RendererFeature.FullScreenQuad), typeof(RendererFeature.FullScreenQuad));
        RenderFeatureTypes.Register(nameof(RendererFeature.GrabTexture), typeof(RendererFeature.GrabTexture));
        RenderFeatureTypes.Register(nameof(RendererFeature.PerObjectPass), typeof(RendererFeature.PerObjectPass));
        RenderFeatureTypes.Register(nameof(DecalSystem.DecalRenderPass), typeof(DecalSystem.DecalRenderPass));
        RenderFeatureTypes.Register(nameof(TerrainGrass.DrawGrassPass), typeof(TerrainGrass.DrawGrassPass));
        RenderFeatureTypes.Register(nameof(TerrainGrass.DrawTerrainPrePass), typeof(TerrainGrass.DrawTerrainPrePass));
    }
}
