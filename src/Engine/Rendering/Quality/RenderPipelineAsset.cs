using System.Numerics;

namespace Engine.Rendering;

public enum ShadowCascadesOption { NoCascades = 0, TwoCascades = 1, FourCascades = 2 }

/// <summary>
/// The settings the forward pipeline draws with: one asset per quality tier, one in use
/// (<see cref="QualitySettings.RenderPipeline"/>). Render scale acts on the cameras that draw the scene into the
/// screen; the other switches are kept for the passes and back ends that obey them.
/// </summary>
public sealed class RenderPipelineAsset
{
    public const float MinRenderScale = 0.1f;
    public const float MaxRenderScale = 1f;

    private float _renderScale = 1f;
    private int _msaaSampleCount = 1;
    private int _shadowmapResolution = 2048;
    private float _shadowDistance = 100f;

    public RenderPipelineAsset(string name = "RenderPipelineAsset") => Name = name;

    public string Name { get; set; }

    /// <summary>Fraction of the screen resolution the scene is drawn at, 0.1..1, then scaled up.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsNaN(value) ? MaxRenderScale : Math.Clamp(value, MinRenderScale, MaxRenderScale);
    }

    /// <summary>Multisample count: 1 (off), 2 or 4; other counts go to the nearest of these below them.</summary>
    public int MsaaSampleCount
    {
        get => _msaaSampleCount;
        set => _msaaSampleCount = value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    public bool SupportsHDR { get; set; } = true;

    /// <summary>Whether draws are batched by shader (kept for the devices that can).</summary>
    public bool UseShaderBatcher { get; set; } = true;

    // --- main-light shadows ---

    public bool SupportsMainLightShadows { get; set; } = true;

    /// <summary>Shadow-map size in pixels, 256..8192.</summary>
    public int MainLightShadowmapResolution
    {
        get => _shadowmapResolution;
        set => _shadowmapResolution = Math.Clamp(value, 256, 8192);
    }

    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
    }

    public ShadowCascadesOption ShadowCascadeOption { get; set; } = ShadowCascadesOption.NoCascades;
    public float Cascade2Split { get; set; } = 0.25f;
    public Vector3 Cascade4Split { get; set; } = new(0.067f, 0.2f, 0.467f);
    public float ShadowDepthBias { get; set; } = 1f;
    public float ShadowNormalBias { get; set; } = 1f;

    // --- the game's post-effect switches, obeyed by the passes that draw them ---

    public bool m_IsFastBloom;
    public bool m_IsPostProcessingEnable;
    public bool m_IsDistortionEnable;
    public bool m_RequireTransparentTexture;
    public bool m_IsRadiusBlurEnable;
    public bool m_IsBloomEnable;
    public bool m_IsFastMobileDOFEnable;
    public bool m_IsOutlineEnable;

    /// <summary>
    /// The interface draws in gamma space while its colours are authored linear: the widgets' colour getters and
    /// rich-text colour tags go through the conversion while this is on.
    /// </summary>
    public bool m_UICameraCompatible = true;

    /// <summary>Tallest render texture the pipeline's passes make; 0 or less means no limit.</summary>
    public static int MaxRenderTextureHeight { get; set; }

    public RenderPipelineAsset Clone(string? name = null)
    {
        var copy = (RenderPipelineAsset)MemberwiseClone();
        if (name is not null) copy.Name = name;
        return copy;
    }

    public override string ToString() => Name;
}
