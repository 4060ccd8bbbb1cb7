using Engine.Rendering;

namespace RendererFeature;

/// <summary>
/// Draws, after the transparent objects, the passes tagged "GrabTexturePass" of the transparent queues (a haze that
/// bends what lies behind it through "_CameraTransparentTexture"), for the cameras that take the transparent texture.
/// </summary>
public sealed class GrabTexture : RenderFeature
{
    public GrabTexturePass? m_Pass;

    public override void Create() => m_Pass = new GrabTexturePass { Event = RenderPassEvent.BeforePostProcessing };

    public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera)
    {
        if (m_Pass is null) return;
        m_Pass.Setup(camera.ColorTarget, camera.DepthTarget);
        queue.Enqueue(m_Pass);
    }
}

public sealed class GrabTexturePass : RenderPass
{
    public const string Tag = "GrabTexturePass";

    public TargetId m_ColorSource;
    public TargetId m_DepthSource;
    public readonly string m_ShaderTagId = Tag;

    private static readonly DrawFilter Filter = new() { Queues = QueueRange.Transparent, LightMode = Tag, BackToFront = true };

    public GrabTexturePass() : base(Tag, RenderPassEvent.BeforePostProcessing) { }

    public void Setup(TargetId color, TargetId depth)
    {
        m_ColorSource = color;
        m_DepthSource = depth;
    }

    public override void Execute(RenderContext context)
    {
        if (!context.CameraData.RequiresTransparentTexture) return;
        var cmd = CommandBufferPool.Get(Tag);
        cmd.BeginSample(Tag);
        cmd.SetRenderTarget(m_ColorSource);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.DrawRenderers(Filter);
        cmd.EndSample(Tag);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
