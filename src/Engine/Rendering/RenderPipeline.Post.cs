namespace Engine.Rendering;

/// <summary>
/// The post pass. Each camera resolves its volume stack before it draws. When post-processing is on for the camera
/// (its <see cref="AdditionalCameraData.RenderPostProcessing"/>) and for the pipeline asset
/// (<see cref="RenderPipelineAsset.m_IsPostProcessingEnable"/>) and the stack has an effect that draws, the camera
/// draws into a temporary with a readable depth buffer (the global "_CameraDepthTexture" while the effects run), and
/// after its last pass the effects run in their chain order, each from the previous one's picture into the next of two
/// ping-pong temporaries, the last one into the camera's own target and rectangle. Otherwise the frame is unchanged.
/// A camera that clears neither colour nor (through a texture) keeps what its target holds draws over the screen
/// without post-processing: its effects would have nothing below them to work on.
/// </summary>
public sealed partial class RenderPipeline
{
    public static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");

    /// <summary>Whether cameras resolve their volume stacks each frame (off: no stack work at all).</summary>
    public bool ResolveVolumes { get; set; } = true;

    private RenderTexture? BeginPost(Camera camera, ref RenderTexture? target, ref RectInt rect)
    {
        if (!ResolveVolumes) return null;
        var stack = VolumeManager.Resolve(camera);
        if (stack.DrawnList.Count == 0 || !QualitySettings.RenderPipeline.m_IsPostProcessingEnable) return null;
        if (camera.SceneObject.GetComponent<AdditionalCameraData>() is not { RenderPostProcessing: true }) return null;
        var clearsColour = camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        if (!clearsColour && target is null) return null;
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

    private void RunPost(Camera camera, IGraphicsDevice device, RenderTexture source, RenderTexture? finalTarget, RectInt finalRect)
    {
        var effects = VolumeManager.GetStack(camera).DrawnList;
        _context.Camera = camera;
        _context.Device = device;
        _context.CameraTarget = finalTarget;
        _context.PixelRect = finalRect;
        Shader.SetGlobalTexture(CameraDepthTextureId, source.DepthTexture);
        RenderTexture? a = null, b = null;
        try
        {
            Texture current = source;
            for (var i = 0; i < effects.Count; i++)
            {
                var last = i == effects.Count - 1;
                RenderTexture? destination;
                if (last) destination = finalTarget;
                else
                {
                    // Two temporaries are enough: each effect reads the one the previous effect wrote.
                    destination = current == a ? (b ??= RenderTexture.GetTemporary(source.Width, source.Height)) : (a ??= RenderTexture.GetTemporary(source.Width, source.Height));
                }
                try { effects[i].Render(_context, current, destination); }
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
            _context.CurrentTarget = finalTarget;
            device.SetRenderTarget(finalTarget);
            device.SetViewport(finalRect);
        }
    }
}
