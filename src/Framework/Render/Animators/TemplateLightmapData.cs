using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>A baked lightmap assignment an object template carries: which of its own lightmaps, and where.</summary>
[Serializable]
public sealed class TemplateLightmapInfo
{
    public Renderer? renderer { get; set; }
    public int lightmapIndex { get; set; }
    public Vector4 lightmapOffsetScale { get; set; } = LightmapSettings.IdentityScaleOffset;
}

/// <summary>
/// Merges a template's baked lightmaps into the scene's when an instance is enabled (again at the next late tick
/// and when a scene loads): maps the scene already has are reused, the others appended, and each renderer
/// pointed at its map's place.
/// </summary>
public sealed class TemplateLightmapData : Behaviour
{
    public List<TemplateLightmapInfo> m_RendererInfo = [];
    public List<Texture2D?> m_Lightmaps = [];
    public Texture2D?[] m_LightmapsDir = [];
    public bool isApply;
    private Action<Scene, SceneLoadMode>? m_OnLoaded;

    protected override void OnEnabled()
    {
        Apply();
        isApply = false;
        m_OnLoaded ??= (_, _) => Apply();
        SceneManager.SceneLoaded += m_OnLoaded;
    }

    protected override void OnDisabled()
    {
        if (m_OnLoaded is not null) SceneManager.SceneLoaded -= m_OnLoaded;
    }

    protected override void OnLateFrame()
    {
        if (isApply) return;
        isApply = true;
        Apply();
    }

    public void Apply()
    {
        if (m_RendererInfo.Count == 0) return;
        var scene = LightmapSettings.lightmaps;
        var directional = LightmapSettings.lightmapsMode == LightmapsMode.CombinedDirectional;
        var positions = new int[m_Lightmaps.Count];
        var appended = new List<LightmapData>();
        for (var i = 0; i < m_Lightmaps.Count; i++)
        {
            var map = m_Lightmaps[i];
            var found = -1;
            for (var s = 0; s < scene.Length; s++)
                if (map is not null && ReferenceEquals(scene[s]?.lightmapColor, map)) found = s;
            if (found >= 0)
            {
                positions[i] = found;
                continue;
            }
            positions[i] = scene.Length + appended.Count;
            appended.Add(new LightmapData
            {
                lightmapColor = map,
                lightmapDir = directional && m_LightmapsDir.Length == m_Lightmaps.Count ? m_LightmapsDir[i] : null,
            });
        }
        if (appended.Count > 0) LightmapSettings.lightmaps = [.. scene, .. appended];
        foreach (var info in m_RendererInfo)
        {
            if (info.renderer is not { IsAlive: true } r) continue;
            if ((uint)info.lightmapIndex < (uint)positions.Length) r.LightmapIndex = positions[info.lightmapIndex];
            r.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
