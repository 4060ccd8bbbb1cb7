using Engine;
using Engine.Rendering;

namespace GameFramework;

public partial class AppSettings
{
    /// <summary>
    /// The renderer asset of each tier, by resource id (0 or missing: none): the tier's pipeline asset takes it once the
    /// bundle manager is ready, and again after a restart of the script layer has unloaded it. Tiers of the same id share
    /// one asset. The loads are held for the whole run.
    /// </summary>
    public List<int> rendererResIds = [];

    private readonly Dictionary<int, RendererAsset> _renderers = [];
    private readonly Dictionary<int, int> _rendererKeys = [];
    private readonly HashSet<int> _rendererFailed = [];

    /// <summary>Gives the pipeline asset in use its tier's renderer asset when it has none yet (a frame step).</summary>
    [Engine.Scripting.ScriptHidden]
    public void EnsureRenderer()
    {
        var asset = QualitySettings.RenderPipeline;
        if (asset.Renderer is not null) return;
        var tier = pipelineAssets.IndexOf(asset);
        if (tier < 0 || tier >= rendererResIds.Count) return;
        var id = rendererResIds[tier];
        if (id <= 0 || _rendererFailed.Contains(id)) return;
        if (_renderers.TryGetValue(id, out var known) && known.IsAlive)
        {
            asset.Renderer = known;
            return;
        }
        if (!AssetBundleManager.HasInstance()) return;
        var bundles = AssetBundleManager.Instance;
        if (bundles.IsStarting || bundles.GetManifest() is null || bundles.GetResInfo(id) is null) return;
        if (_rendererKeys.Remove(id, out var stale) && bundles.IsLoadKeyLive(stale)) bundles.UnLoadBundleByLoadKey(stale);
        var loaded = LoadRenderer(bundles, id, out var key);
        if (loaded is null)
        {
            if (bundles.IsLoadKeyLive(key)) bundles.UnLoadBundleByLoadKey(key);
            _rendererFailed.Add(id);
            LogUtil.LogError($"AppSettings: the renderer asset {id} of tier {tier} did not load; the tier draws without features");
            return;
        }
        bundles.KeepLoadKeyForRun(key);
        _rendererKeys[id] = key;
        _renderers[id] = loaded;
        asset.Renderer = loaded;
    }

    // Apart from the frame step, so that the step makes no closure when it has nothing to load.
    private static RendererAsset? LoadRenderer(AssetBundleManager bundles, int id, out int key)
    {
        RendererAsset? loaded = null;
        bundles.LoadResSync(out key, id, typeof(RendererAsset), (o, _) => loaded = o as RendererAsset);
        return loaded;
    }

    private void ReleaseRenderers()
    {
        if (AssetBundleManager.HasInstance())
            foreach (var key in _rendererKeys.Values)
                if (AssetBundleManager.Instance.IsLoadKeyLive(key)) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        _rendererKeys.Clear();
        _renderers.Clear();
        foreach (var asset in pipelineAssets)
            if (asset is not null) asset.Renderer = null;
    }
}
