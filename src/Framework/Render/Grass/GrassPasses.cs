using Engine;
using Engine.Rendering;
using GameFramework;

namespace TerrainGrass;

/// <summary>The feature that draws every registered terrain's grass after the sky point.</summary>
public sealed class DrawGrassPass : RenderFeature
{
    public DrawGrassPassImpl? m_Pass;

    public override void Create() => m_Pass = new DrawGrassPassImpl();

    public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera)
    {
        if (m_Pass is null || !ShouldEnqueue(camera.Camera)) return;
        queue.Enqueue(m_Pass);
    }

    /// <summary>Not for a camera on the "UI" layer; only with grass registered on a device that draws instances.</summary>
    public static bool ShouldEnqueue(Camera camera)
        => camera.SceneObject.Layer != Layers.NameToLayer("UI")
           && GrassGPUInstancingManager.Instance.hasGrass
           && GrassGPUInstancingManager.isHardwareSupported;
}

public sealed class DrawGrassPassImpl : RenderPass
{
    public const string SamplerName = "Draw Grass Instancing";

    public DrawGrassPassImpl() : base(SamplerName, RenderPassEvent.AfterSky) { }

    public override void Execute(RenderContext context)
    {
        var cmd = CommandBufferPool.Get(SamplerName);
        cmd.BeginSample(SamplerName);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        GrassGPUInstancingManager.Instance.DrawGrassInstancing(context, cmd);
        cmd.EndSample(SamplerName);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }
}

/// <summary>
/// The feature that draws the terrains' "TerrainPrePass" passes into "_TerrainPressPassTexture" before the sky
/// point, for grass that takes the terrain's light map.
/// </summary>
public sealed class DrawTerrainPrePass : RenderFeature
{
    public const string ProfileTag = "Draw TerrainPrePass";
    public static readonly int TerrainPrePassTexId = Shader.PropertyToID("_TerrainPressPassTexture");

    [Serializable]
    public sealed class Settings
    {
        public string passTag = "TerrainPrePass";
        public LayerMask layerMask = LayerMask.Everything;
    }

    public Settings settings = new();
    public TerrainPrePass? m_TerrainPrePass;

    public override void Create() => m_TerrainPrePass = new TerrainPrePass(ProfileTag, settings.passTag, TerrainPrePassTexId, settings.layerMask);

    public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera)
    {
        if (m_TerrainPrePass is null || !ShouldEnqueue(camera.Camera)) return;
        queue.Enqueue(m_TerrainPrePass);
    }

    public static bool ShouldEnqueue(Camera camera)
        => camera.CameraType is not (CameraType.Preview or CameraType.Reflection)
           && !IsInterfaceCamera(camera)
           && GrassGPUInstancingManager.Instance.requireTerrainPrePass;

    /// <summary>An interface camera: on the "UI" layer, or seeing nothing but it.</summary>
    public static bool IsInterfaceCamera(Camera camera)
    {
        var ui = Layers.NameToLayer("UI");
        return ui >= 0 && (camera.SceneObject.Layer == ui || camera.CullingMask == 1 << ui);
    }

    /// <summary>The target's size: the camera target's times the manager's factor, truncated.</summary>
    public static (int Width, int Height) TargetSize(int width, int height)
    {
        var f = GrassGPUInstancingManager.Instance.terrainLightMapDownSamplingFactor;
        return ((int)(width * f), (int)(height * f));
    }

    public sealed class TerrainPrePass : RenderPass
    {
        public readonly string m_ProfilerTag;
        public readonly int m_TerrainPrePassTextureID;
        public readonly string m_PassTagId;
        public readonly DrawFilter m_FilteringSettings;

        public TerrainPrePass(string profilerTag, string passTag, int textureId, LayerMask layerMask) : base(profilerTag, RenderPassEvent.BeforeSky)
        {
            m_ProfilerTag = profilerTag;
            m_PassTagId = passTag;
            m_TerrainPrePassTextureID = textureId;
            m_FilteringSettings = new DrawFilter { Queues = new QueueRange(0, 2500), LayerMask = layerMask.Value, LightMode = passTag };
        }

        public override void Configure(RenderContext context, in RenderTextureDescriptor cameraTarget)
        {
            var (w, h) = TargetSize(cameraTarget.Width, cameraTarget.Height);
            // Two half-float channels are asked for; the four-channel half float holds them where it is made.
            var format = GraphicsFormats.IsSupported(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;
            if (context.GetTemporary(m_TerrainPrePassTextureID, new RenderTextureDescriptor(Math.Max(1, w), Math.Max(1, h), 16, format)) is null) return;
            ConfigureTarget(TargetId.Named(m_TerrainPrePassTextureID));
            ConfigureClear(true, true, Color.Black);
        }

        public override void Execute(RenderContext context)
        {
            var cmd = CommandBufferPool.Get(m_ProfilerTag);
            cmd.BeginSample(m_ProfilerTag);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(m_FilteringSettings);
            cmd.EndSample(m_ProfilerTag);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        public override void FrameCleanup(RenderContext context) => context.ReleaseTemporary(m_TerrainPrePassTextureID);
    }
}

/// <summary>Hands its object's position to the grass every frame, so the grass bends around it.</summary>
public sealed class TouchBendGrassController : Behaviour
{
    private Transform? m_Trans;

    protected override void OnStart() => m_Trans = Transform;

    protected override void OnFrame()
    {
        if (m_Trans is null) return;
        var p = m_Trans.Position;
        GrassGPUInstancingManager.Instance.SetRolePosition(p.X, p.Y, p.Z);
    }
}
