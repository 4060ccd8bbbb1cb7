using Engine;
using Engine.Rendering;

namespace RendererFeature;

/// <summary>The per-object mask's settings (see <see cref="PerObjectPass"/>).</summary>
[Serializable]
public sealed class PerObjectSettings
{
    public bool isActive = true;
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterOpaque;
    public LayerMask layerMask = LayerMask.Nothing;
    public QueueRange renderQueueRange = QueueRange.Opaque;
    public Material? overrideMaterial;
    public int overrideMaterialPassIndex;
    public bool overrideDepthState;
    public CompareFunction depthCompareFunction = CompareFunction.LessEqual;
    public bool enableWrite = true;
    /// <summary>Divisor of the camera's size for the mask target (at least 1).</summary>
    public int resolution = 2;
}

/// <summary>
/// Chosen objects drawn into an offscreen mask ("_PerObjectBloomMask", the camera's size divided by the resolution),
/// which the masked bloom reads as "_PerObjectMask". The mask is made and cleared to black for every camera; only the
/// main camera (its tag) draws into it and publishes it. Once the camera is done the mask goes back and "_PerObjectMask"
/// points at black again, so no later pass reads a temporary that another target may have taken.
/// </summary>
public sealed class PerObjectPass : RenderFeature
{
    public PerObjectSettings settings = new();
    public PerObjectPassImpl? m_perObjectPass;

    public override void Create()
    {
        m_perObjectPass = new PerObjectPassImpl(settings);
        Shader.SetGlobalTexture(PerObjectPassImpl.PerObjectMaskId, Texture2D.BlackTexture);
    }

    public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera)
    {
        if (m_perObjectPass is not null) queue.Enqueue(m_perObjectPass);
    }
}

public sealed class PerObjectPassImpl : RenderPass
{
    public const string Tag = "PerObjectPass";
    public const string DestinationName = "_PerObjectBloomMask";
    public static readonly int PerObjectMaskId = Shader.PropertyToID("_PerObjectMask");

    /// <summary>The light mode drawn into the mask: the objects' forward passes.</summary>
    public readonly string shaderTagId = RenderPipeline.ForwardLightMode;
    public readonly int m_Destination = Shader.PropertyToID(DestinationName);
    public readonly DrawFilter m_FilterSettings;
    public readonly PerObjectSettings m_Settings;
    public readonly RenderStateBlock m_RenderStateBlock;

    private static readonly string[] ForwardOnly = [RenderPipeline.ForwardLightMode];

    public PerObjectPassImpl(PerObjectSettings settings) : base(Tag, settings.renderPassEvent)
    {
        m_Settings = settings;
        var mask = RenderStateMask.Nothing;
        DepthState depth = default;
        if (settings.overrideDepthState)
        {
            depth = new DepthState(settings.enableWrite, settings.depthCompareFunction);
            mask |= RenderStateMask.Depth;
        }
        m_RenderStateBlock = new RenderStateBlock(mask, depth);
        m_FilterSettings = new DrawFilter { Queues = settings.renderQueueRange, LayerMask = settings.layerMask };
    }

    public override void Configure(RenderContext context, in RenderTextureDescriptor cameraTarget)
    {
        var divisor = Math.Max(1, m_Settings.resolution);
        var descriptor = cameraTarget with
        {
            Width = Math.Max(1, cameraTarget.Width / divisor),
            Height = Math.Max(1, cameraTarget.Height / divisor),
            ReadableDepth = false,
        };
        context.GetTemporary(m_Destination, descriptor);
        ConfigureTarget(TargetId.Named(m_Destination));
        ConfigureClear(true, true, Color.Black);
    }

    public override void Execute(RenderContext context)
    {
        if (!m_Settings.isActive || !context.CameraData.IsMainCamera) return;
        var cmd = CommandBufferPool.Get(Tag);
        cmd.BeginSample(Tag);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        var filter = m_FilterSettings with { LightMode = shaderTagId, State = m_RenderStateBlock };
        if (!EngineObject.IsNull(m_Settings.overrideMaterial))
            filter = filter with { OverrideMaterial = m_Settings.overrideMaterial, OverridePass = m_Settings.overrideMaterialPassIndex, LightModes = ForwardOnly };
        context.DrawRenderers(filter);
        cmd.SetGlobalTexture(PerObjectMaskId, TargetId.Named(m_Destination));
        cmd.EndSample(Tag);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void FrameCleanup(RenderContext context)
    {
        context.ReleaseTemporary(m_Destination);
        Shader.SetGlobalTexture(PerObjectMaskId, Texture2D.BlackTexture);
    }
}
