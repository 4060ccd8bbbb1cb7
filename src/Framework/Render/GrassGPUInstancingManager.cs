namespace GameFramework;

/// <summary>An authored grass shadow record, one per shadow level.</summary>
[Serializable]
public sealed class GPUGrassShadowQualitySetting
{
    public enum LightDownSampling
    {
        ResolutionX1_1 = 0,
        ResolutionX1_2 = 1,
        ResolutionX1_4 = 2,
        ResolutionX1_8 = 3,
        ResolutionX1_16 = 4,
        ResolutionX1_32 = 5,
    }

    public bool supportTerrainShadow = true;
    public LightDownSampling TerrainLightDownSampling = LightDownSampling.ResolutionX1_2;
}

/// <summary>The grass renderer's shared state; the display settings hand it the shadow record in use.</summary>
public sealed class GrassGPUInstancingManager : Singleton<GrassGPUInstancingManager>
{
    public GPUGrassShadowQualitySetting m_GrassShadowQualitySettins = new();
}
