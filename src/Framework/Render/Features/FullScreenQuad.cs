using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RendererFeature;

/// <summary>
/// A material drawn over the whole target (the sample paints its sky with it, before the opaque objects): enqueued only
/// while the feature has a live material.
/// </summary>
public sealed class FullScreenQuad : RenderFeature
{
    [Serializable]
    public struct FullScreenQuadSettings
    {
        public FullScreenQuadSettings() { }

        public RenderPassEvent renderPassEvent = RenderPassEvent.BeforeOpaque;
        public Material? material;
    }

    public FullScreenQuadSettings m_Settings = new();
    public FullScreenQuadPass? m_RenderQuadPass;

    public override void Create() => m_RenderQuadPass = new FullScreenQuadPass("DrawFullScreenPass", m_Settings);

    public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera)
    {
        if (m_RenderQuadPass is not null && !EngineObject.IsNull(m_Settings.material)) queue.Enqueue(m_RenderQuadPass);
    }
}

/// <summary>Draws the full-screen mesh with identity view and projection, then gives the camera its matrices back.</summary>
public sealed class FullScreenQuadPass : RenderPass
{
    public readonly string m_ProfilerTag;
    public readonly FullScreenQuad.FullScreenQuadSettings m_Settings;

    public FullScreenQuadPass(string tag, FullScreenQuad.FullScreenQuadSettings settings) : base(tag, settings.renderPassEvent)
    {
        m_ProfilerTag = tag;
        m_Settings = settings;
    }

    public override void Execute(RenderContext context)
    {
        if (EngineObject.IsNull(m_Settings.material)) return;
        var camera = context.Camera;
        var cmd = CommandBufferPool.Get(m_ProfilerTag);
        cmd.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        cmd.DrawMesh(Graphics.FullScreenQuad, Matrix4x4.Identity, m_Settings.material!, 0, -1);
        cmd.SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
