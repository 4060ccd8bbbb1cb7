namespace Engine.Rendering;

public enum AntialiasingMode { None = 0, FastApproximate = 1, SubpixelMorphological = 2 }

/// <summary>Per-camera pipeline data that sits beside a <see cref="Camera"/> on its scene object.</summary>
public sealed class AdditionalCameraData : Component
{
    /// <summary>The camera's own post-process anti-aliasing; None leaves it to the asset's MSAA.</summary>
    public AntialiasingMode Antialiasing { get; set; } = AntialiasingMode.FastApproximate;

    public bool RenderPostProcessing { get; set; } = true;

    /// <summary>Layers whose post-process volumes this camera takes (the default layer unless set).</summary>
    public int VolumeLayerMask { get; set; } = 1;
}
