namespace Engine.Rendering;

public enum AntialiasingMode { None = 0, FastApproximate = 1, SubpixelMorphological = 2 }

/// <summary>
/// Per-camera pipeline data that sits beside a <see cref="Camera"/> on its scene object: post-processing, the scene
/// textures the camera asks for, and details kept for the devices that obey them.
/// </summary>
public sealed class AdditionalCameraData : Component
{
    /// <summary>The camera's own post-process anti-aliasing; None leaves it to the asset's MSAA.</summary>
    public AntialiasingMode Antialiasing { get; set; } = AntialiasingMode.FastApproximate;

    public bool RenderPostProcessing { get; set; } = true;

    /// <summary>
    /// Whether the features of the pipeline asset's renderer add their passes to this camera (the scene's cameras); a
    /// camera drawn over others (the interface) turns them off, so it gets no sky, shadows or masks of its own.
    /// </summary>
    public bool UseRendererFeatures { get; set; } = true;

    /// <summary>Layers whose post-process volumes this camera takes (the default layer unless set).</summary>
    public int VolumeLayerMask { get; set; } = 1;

    /// <summary>
    /// Whether the camera takes the transparent texture ("_CameraTransparentTexture") when the pipeline asset asks for it
    /// (<see cref="RenderPipelineAsset.m_RequireTransparentTexture"/>); a camera without this data takes it too.
    /// </summary>
    public bool RequiresTransparentTexture { get; set; } = true;

    /// <summary>Kept for the passes that read the scene's depth or opaque picture.</summary>
    public bool RequiresDepthTexture { get; set; } = true;

    public bool RequiresOpaqueTexture { get; set; } = true;

    public bool StopNaN { get; set; }

    public bool Dithering { get; set; }

    public bool RenderShadows { get; set; } = true;
}
