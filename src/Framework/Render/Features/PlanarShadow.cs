using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Shadows flattened onto the ground along the sun: the casters on the feature's layers draw their own pass tagged
/// "PlanarShadowCaster" (opaque queues, the camera's opaque order). The shadow material carries the sun's direction
/// ("_PlanarLightDir"), the keyword "_SUN_ON" and, when asked, the real-time shadow colour ("_Color"); the same values
/// are also given as globals ("_PlanarLightDir", "_PlanarShadowColor", the keyword "_SUN_ON"), so casters of other
/// materials follow the sun as well. Without a shadow material the pass draws nothing and says so once.
/// </summary>
public sealed class PlanarShadow : RenderFeature
{
    [Serializable]
    public sealed class Settings
    {
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterSky;
        public Material? overrideMaterial;
        public LayerMask layerMask = LayerMask.Nothing;
        public bool useRealtimeShadowColor;
    }

    public Settings settings = new();
    public CustomRenderPass? scriptablePass;

    public override void Create()
    {
        scriptablePass = new CustomRenderPass("Planar Shadow", settings.layerMask, settings.overrideMaterial, settings.useRealtimeShadowColor)
        {
            Event = settings.renderPassEvent,
        };
    }

    public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera)
    {
        if (scriptablePass is not null) queue.Enqueue(scriptablePass);
    }

    public sealed class CustomRenderPass : RenderPass
    {
        public const string LightMode = "PlanarShadowCaster";
        public const string SunKeyword = "_SUN_ON";

        internal static readonly int m_PlanarLightDirId = Shader.PropertyToID("_PlanarLightDir");
        internal static readonly int m_ColorId = Shader.PropertyToID("_Color");
        internal static readonly int PlanarShadowColorId = Shader.PropertyToID("_PlanarShadowColor");

        public readonly string profilerTag;
        public readonly Material? m_OverrideMaterial;
        public readonly bool m_UseRealtimeShadowColor;
        public readonly string[] m_ShaderTagIdList = [LightMode];
        public readonly DrawFilter m_FilteringSettings;
        public readonly RenderStateBlock m_RenderStateBlock = RenderStateBlock.None;
        private bool _warnedNoMaterial;

        public CustomRenderPass(string tag, LayerMask layerMask, Material? material, bool useRealtimeShadowColor) : base(tag, RenderPassEvent.AfterSky)
        {
            profilerTag = tag;
            m_OverrideMaterial = material;
            m_UseRealtimeShadowColor = useRealtimeShadowColor;
            m_FilteringSettings = new DrawFilter { Queues = QueueRange.Opaque, LayerMask = layerMask, LightModes = m_ShaderTagIdList, State = m_RenderStateBlock };
        }

        public override void Execute(RenderContext context)
        {
            var material = m_OverrideMaterial;
            if (EngineObject.IsNull(material))
            {
                // The pass needs the material to carry the sun; without one it draws nothing rather than shadows pointing nowhere.
                if (!_warnedNoMaterial) LogUtil.LogError($"{profilerTag}: the feature has no shadow material; no planar shadows are drawn");
                _warnedNoMaterial = true;
                return;
            }
            var cmd = CommandBufferPool.Get(profilerTag);
            cmd.BeginSample(profilerTag);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            if (context.MainLight is { } sun)
            {
                var f = sun.Transform.Forward;
                var direction = new System.Numerics.Vector4(f, 0f);
                material!.SetVector(m_PlanarLightDirId, direction);
                material.EnableKeyword(SunKeyword);
                Shader.SetGlobalVector(m_PlanarLightDirId, direction);
                Shader.EnableKeyword(SunKeyword);
            }
            else
            {
                material!.DisableKeyword(SunKeyword);
                Shader.DisableKeyword(SunKeyword);
            }
            if (m_UseRealtimeShadowColor)
            {
                material.SetColor(m_ColorId, RenderSettings.RealtimeShadowColor);
                Shader.SetGlobalColor(PlanarShadowColorId, RenderSettings.RealtimeShadowColor);
            }
            context.DrawRenderers(m_FilteringSettings);
            cmd.EndSample(profilerTag);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            CommandBufferPool.Release(cmd);
        }
    }
}
