using Engine.Rendering;
using TerrainGrass;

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

/// <summary>
/// The registry of the enabled grass components, which the grass passes draw through. It remembers its draw switch,
/// so a terrain enabled while grass is hidden starts hidden too; the display settings hand it the shadow record.
/// </summary>
public sealed class GrassGPUInstancingManager : Singleton<GrassGPUInstancingManager>
{
    public GPUGrassShadowQualitySetting m_GrassShadowQualitySettins = new();
    public readonly List<GrassGPUInstancing> m_GrassRenderers = [];
    private bool m_Drawing = true;

    /// <summary>Whether the device draws instances.</summary>
    public static bool isHardwareSupported => Graphics.Device.SupportsInstancing;

    public bool hasGrass => m_GrassRenderers.Count > 0;

    public bool grassReviceTerrainShadow => m_GrassShadowQualitySettins.supportTerrainShadow;

    /// <summary>Terrain shadowing is on and a registered terrain takes its light map.</summary>
    public bool requireTerrainPrePass
    {
        get
        {
            if (!m_GrassShadowQualitySettins.supportTerrainShadow) return false;
            foreach (var g in m_GrassRenderers)
                if (g.enableTerrainLightMap) return true;
            return false;
        }
    }

    /// <summary>The pre-pass target's share of the camera's size; 0.5 for a setting out of range.</summary>
    public float terrainLightMapDownSamplingFactor => (int)m_GrassShadowQualitySettins.TerrainLightDownSampling switch
    {
        0 => 1f,
        1 => 0.5f,
        2 => 0.25f,
        3 => 0.125f,
        4 => 0.0625f,
        5 => 0.03125f,
        _ => 0.5f,
    };

    /// <summary>The draw switch every terrain gets (also those registered later).</summary>
    public bool IsDrawing => m_Drawing;

    public void Register(GrassGPUInstancing grassRenderer)
    {
        if (grassRenderer is null || m_GrassRenderers.Contains(grassRenderer)) return;
        m_GrassRenderers.Add(grassRenderer);
        grassRenderer.SetDrawEnable(m_Drawing);
    }

    public void Unregister(GrassGPUInstancing grassRenderer) => m_GrassRenderers.Remove(grassRenderer);

    /// <summary>Records each terrain's draws into <paramref name="cmd"/> and runs them at once.</summary>
    public void DrawGrassInstancing(RenderContext context, CommandBuffer cmd)
    {
        for (var i = 0; i < m_GrassRenderers.Count; i++)
        {
            m_GrassRenderers[i].DrawMeshInstanced(cmd);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
        }
    }

    public void SetDrawEnable(bool drawing)
    {
        m_Drawing = drawing;
        foreach (var g in m_GrassRenderers) g.SetDrawEnable(drawing);
    }

    public void SetGrassShadowQuality(GPUGrassShadowQualitySetting setting)
    {
        if (setting is not null) m_GrassShadowQualitySettins = setting;
    }

    public void SetRolePosition(float x, float y, float z)
    {
        foreach (var g in m_GrassRenderers) g.SetRolePosition(x, y, z);
    }
}
