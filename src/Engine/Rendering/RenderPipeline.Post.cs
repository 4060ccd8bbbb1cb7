namespace Engine.Rendering;

/// <summary>An image effect on a camera's object: it runs after the camera's post chain, from the picture so far into the next target.</summary>
public interface ICameraImageEffect
{
    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/> (null: the camera's final target) through
    /// <paramref name="context"/>'s blits; an effect that draws nothing must copy the source itself.
    /// </summary>
    void OnRenderImage(RenderContext context, Texture source, RenderTexture? destination);
}

/// <summary>
/// The post pass. Each camera resolves its volume stack before it draws. When post-processing is on for the camera
/// (its <see cref="AdditionalCameraData.RenderPostProcessing"/>) and for the pipeline asset
/// (<see cref="RenderPipelineAsset.m_IsPostProcessingEnable"/>) and the stack has an effect that draws, or the
/// camera's object has enabled image effects (<see cref="ICameraImageEffect"/>), or the camera takes the transparent
/// texture while it draws into the screen, the camera draws into a temporary with a readable depth buffer (the global
/// "_CameraDepthTexture" while the effects run), and after its last pass the effects run in their chain order, then the
/// image effects in component order, each from the previous one's picture into the next of two ping-pong
/// temporaries, the last one into the camera's own target and rectangle (with nothing to run, a plain copy).
/// Otherwise the frame is unchanged. A camera that clears neither colour nor (through a texture) keeps what its target
/// holds draws over the screen without post-processing: its effects would have nothing below them to work on.
/// </summary>
public sealed partial class RenderPipeline
{
    public static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");

    private readonly List<ICameraImageEffect> _imageEffects = [];
    private readonly List<ICameraImageEffect> _imageScratch = [];
    private bool _postEffects;

    /// <summary>Whether cameras resolve their volume stacks each frame (off: no stack work at all).</summary>
    public bool ResolveVolumes { get; set; } = true;

    private RenderTexture? BeginPost(Camera camera, ref RenderTexture? target, ref RectInt rect)
    {
        _postEffects = false;
        _imageEffects.Clear();
        if (ResolveVolumes)
        {
            var stack = VolumeManager.Resolve(camera);
            _postEffects = stack.DrawnList.Count > 0 && QualitySettings.RenderPipeline.m_IsPostProcessingEnable
                && camera.SceneObject.GetComponent<AdditionalCameraData>() is { RenderPostProcessing: true };
        }
        _imageScratch.Clear();
        camera.SceneObject.GetComponents(_imageScratch);
        foreach (var effect in _imageScratch)
            if (effect is not Behaviour b || b.IsActiveAndEnabled) _imageEffects.Add(effect);
        _imageScratch.Clear();
        var transparent = target is null && TakesTransparentTexture(camera);
        if (!_postEffects && _imageEffects.Count == 0 && !transparent) return null;
        var clearsColour = camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        if (!clearsColour && target is null)
        {
            _imageEffects.Clear();
            _postEffects = false;
            return null;
        }
        var source = RenderTexture.GetTemporary(new RenderTextureDescriptor(rect.Width, rect.Height, 24, RenderTextureFormat.Default, ReadableDepth: true));
        if (!clearsColour)
        {
            // Keep what the camera draws over.
            Graphics.Device.SetRenderTarget(source);
            Graphics.Device.SetViewport(new RectInt(0, 0, rect.Width, rect.Height));
            _context.Camera = camera;
            BlitNow(target!, null, 0, camera);
        }
        target = source;
        rect = new RectInt(0, 0, rect.Width, rect.Height);
        return source;
    }

    private static bool TakesTransparentTexture(Camera camera)
        => QualitySettings.RenderPipeline.m_RequireTransparentTexture
            && (camera.SceneObject.GetComponent<AdditionalCameraData>()?.RequiresTransparentTexture ?? true);

    private void RunPost(Camera camera, IGraphicsDevice device, RenderTexture source, RenderTexture? finalTarget, RectInt finalRect)
    {
        var effects = VolumeManager.GetStack(camera).DrawnList;
        var volumeSteps = _postEffects ? effects.Count : 0;
        var steps = volumeSteps + _imageEffects.Count;
        _context.Camera = camera;
        _context.Device = device;
        _context.CameraTarget = finalTarget;
        _context.PixelRect = finalRect;
        Shader.SetGlobalTexture(CameraDepthTextureId, source.DepthTexture);
        RenderTexture? a = null, b = null;
        try
        {
            if (steps == 0)
            {
                _context.Blit(source, finalTarget);
                return;
            }
            Texture current = source;
            for (var i = 0; i < steps; i++)
            {
                var last = i == steps - 1;
                RenderTexture? destination;
                if (last) destination = finalTarget;
                else
                {
                    // Two temporaries are enough: each effect reads the one the previous effect wrote.
                    destination = current == a ? (b ??= RenderTexture.GetTemporary(source.Width, source.Height)) : (a ??= RenderTexture.GetTemporary(source.Width, source.Height));
                }
                try
                {
                    if (i < volumeSteps) effects[i].Render(_context, current, destination);
                    else _imageEffects[i - volumeSteps].OnRenderImage(_context, current, destination);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    _context.Blit(current, destination);
                }
                current = destination!;
            }
        }
        finally
        {
            Shader.SetGlobalTexture(CameraDepthTextureId, null);
            if (a is not null) RenderTexture.ReleaseTemporary(a);
            if (b is not null) RenderTexture.ReleaseTemporary(b);
            _imageEffects.Clear();
            _context.CurrentTarget = finalTarget;
            device.SetRenderTarget(finalTarget);
            device.SetViewport(finalRect);
        }
    }
}
