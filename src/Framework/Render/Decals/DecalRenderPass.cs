using System.Numerics;
using Engine;
using Engine.Rendering;

namespace DecalSystem;

[Serializable]
public sealed class DecalSettings
{
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterOpaque;
}

/// <summary>The feature that draws the registered decals after the opaque objects, for every camera.</summary>
public sealed class DecalRenderPass : RenderFeature
{
    public DecalSettings decalSettings = new();
    public DecalRenderPassImpl? m_RenderPass;

    public override void Create() => m_RenderPass = new DecalRenderPassImpl(decalSettings);

    public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera)
    {
        if (m_RenderPass is not null) queue.Enqueue(m_RenderPass);
    }
}

/// <summary>
/// For each registered decal in order: a decal without data or material is skipped; a cheap test (in front of the
/// camera, its box near the frustum) comes before a culling of the scene by the decal's own planes; the objects found
/// on its layers are drawn again with its material, after the decal's values are set as globals.
/// </summary>
public sealed class DecalRenderPassImpl : RenderPass
{
    public const string BufferName = "Decal";
    public const string SampleName = "DecalRenderPass";

    public static readonly int DecalProjectionId = Shader.PropertyToID("_Decal_Projection");
    public static readonly int DecalDirectionId = Shader.PropertyToID("_Decal_Direction");
    public static readonly int DecalDepthFalloffId = Shader.PropertyToID("_Decal_DepthFalloff");
    public static readonly int DecalAngleId = Shader.PropertyToID("_Decal_Angle");
    public static readonly int DecalAngleFalloffId = Shader.PropertyToID("_Decal_AngleFalloff");

    /// <summary>The objects' passes that decals cover: the forward ones and the untagged ones.</summary>
    public static readonly string[] m_ShaderTags = [RenderPipeline.ForwardLightMode, string.Empty];

    public readonly DecalSettings m_settings;

    public DecalRenderPassImpl(DecalSettings settings) : base(SampleName, settings.renderPassEvent) => m_settings = settings;

    public override void Execute(RenderContext context)
    {
        var list = DecalManager.decals;
        if (list.Count == 0) return;
        var cmd = CommandBufferPool.Get(BufferName);
        cmd.BeginSample(SampleName);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        var camera = context.Camera;
        var haveCamera = context.TryGetCullingParameters(out var cameraCulling);
        for (var i = 0; i < list.Count; i++)
        {
            var decal = list[i];
            var data = decal.Data;
            if (data is null || EngineObject.IsNull(data.material) || !decal.IsAlive) continue;
            if (!haveCamera || !Visible(decal, camera, cameraCulling, out var culling)) continue;
            // Only the decal's layers are drawn again: the others need not be culled for it.
            culling.CullingMask &= data.layerMask;
            var results = context.Cull(culling);
            cmd.SetGlobalMatrix(DecalProjectionId, decal.matrix);
            cmd.SetGlobalVector(DecalDirectionId, new Vector4(decal.Transform.Forward, 0f));
            cmd.SetGlobalFloat(DecalDepthFalloffId, data.depthFalloff);
            cmd.SetGlobalFloat(DecalAngleId, AngleOf(data.angle));
            cmd.SetGlobalFloat(DecalAngleFalloffId, data.angleFalloff);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(results, new DrawFilter
            {
                Queues = QueueRange.Opaque,
                LayerMask = data.layerMask,
                LightModes = m_ShaderTags,
                OverrideMaterial = data.material,
                OverridePass = 0,
            });
        }
        cmd.EndSample(SampleName);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }

    /// <summary>The shader's angle for a data angle in degrees: 0 for 180, pi/2 for 90.</summary>
    public static float AngleOf(float degrees) => (180f - degrees) * MathF.PI / 180f;

    /// <summary>
    /// The cheap test and the decal's own culling: nothing for a preview camera, a decal farther behind the camera than
    /// its reach, or one whose box of that reach lies outside the camera's frustum.
    /// </summary>
    public static bool Visible(Decal decal, Camera camera, in CullingParameters cameraCulling, out CullingParameters culling)
    {
        culling = default;
        if (camera.CameraType == CameraType.Preview) return false;
        var t = decal.Transform;
        var lossy = t.LossyScale;
        var r = MathF.Max(MathF.Max(lossy.X * 0.5f, lossy.Y * 0.5f), lossy.Z) + 0.1f;
        var position = t.Position;
        if (camera.WorldToViewportPoint(position).Z < -r) return false;
        if (!cameraCulling.Intersects(new Bounds(position, new Vector3(r)))) return false;
        culling = cameraCulling;
        culling.SetPlanes(decal.clipPlanes);
        return true;
    }
}
