namespace Engine.Rendering;

/// <summary>
/// Dynamic resolution: cameras that allow it (<see cref="Camera.AllowDynamicResolution"/>) draw at these
/// factors of their size instead of the render scale, so a slow frame can be followed by a cheaper one.
/// </summary>
public static class ScalableBuffers
{
    public const float MinFactor = 0.1f;

    public static float WidthScaleFactor { get; private set; } = 1f;
    public static float HeightScaleFactor { get; private set; } = 1f;

    /// <summary>Sets both factors, each clamped into 0.1..1.</summary>
    public static void ResizeBuffers(float widthScale, float heightScale)
    {
        WidthScaleFactor = Clamp(widthScale);
        HeightScaleFactor = Clamp(heightScale);
    }

    public static void Reset()
    {
        WidthScaleFactor = HeightScaleFactor = 1f;
        RenderScaling.SetResolutionScale(1f, 1f);
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, MinFactor, 1f);
}

/// <summary>How much smaller than the screen a camera draws the scene.</summary>
public static class RenderScaling
{
    /// <summary>
    /// Width and height factors for <paramref name="camera"/>: the render scale of the pipeline asset in use, or the
    /// dynamic factors when the camera allows them (the game derives those from the render scale; multiplying
    /// both would apply it twice). Only game cameras that draw into the screen and clear its colour (the scene)
    /// are scaled; cameras drawn over them (the interface) and texture targets stay sharp.
    /// </summary>
    public static (float Width, float Height) For(Camera camera)
    {
        if (camera.TargetTexture is not null || camera.CameraType != CameraType.Game) return (1f, 1f);
        if (camera.ClearFlags is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor)) return (1f, 1f);
        var s = QualitySettings.RenderPipeline.RenderScale;
        if (!camera.AllowDynamicResolution) return (s * ResolutionWidth, s * ResolutionHeight);
        return (ScalableBuffers.WidthScaleFactor * ResolutionWidth, ScalableBuffers.HeightScaleFactor * ResolutionHeight);
    }

    /// <summary>
    /// The game's resolution below the window's, as width and height factors (1: the window's own): the scene is drawn at
    /// that size and stretched over the window, which keeps its size. Set by a resolution change of the game on the desktop.
    /// </summary>
    public static float ResolutionWidth { get; private set; } = 1f;

    public static float ResolutionHeight { get; private set; } = 1f;

    /// <summary>Sets the resolution factors, each clamped into 0.1..1.</summary>
    public static void SetResolutionScale(float width, float height)
    {
        ResolutionWidth = float.IsNaN(width) ? 1f : Math.Clamp(width, ScalableBuffers.MinFactor, 1f);
        ResolutionHeight = float.IsNaN(height) ? 1f : Math.Clamp(height, ScalableBuffers.MinFactor, 1f);
    }

    /// <summary>Pixel size of the scaled target for a camera rectangle; at least one pixel each way.</summary>
    public static (int Width, int Height) ScaledSize(RectInt rect, (float Width, float Height) factors)
        => (Math.Max(1, (int)MathF.Round(rect.Width * factors.Width)), Math.Max(1, (int)MathF.Round(rect.Height * factors.Height)));
}
