using Engine;
using GameFramework;

namespace ModelImpact;

public sealed partial class ImpactContext
{
    /// <summary>Loads one asset by its path under the resource root; null when missing.</summary>
    public delegate EngineObject? ImpactLoader(string path);

    private static ImpactLoader? _loader;

    public static ImpactState RegisterCustomLoader(ImpactLoader? loader)
    {
        _loader = loader;
        return ImpactState.STATE_SUCCESS;
    }

    public static bool HasLoader => _loader is not null;

    /// <summary>
    /// The asset "resPath/resId/resName" through the registered loader. The parts come from callers and tables, so
    /// a path that would leave the resource root (rooted, a drive, "..") is refused with a log line.
    /// </summary>
    internal static EngineObject? LoadAsset(string? resPath, string? resId, string? resName)
    {
        if (_loader is not { } loader)
        {
            Log.Error("Impact animation: no resource loader registered");
            return null;
        }
        if (AssetPath(resPath, resId, resName) is not { } path) return null;
        try { return loader(path); }
        catch (Exception e)
        {
            Log.Error($"Impact animation: loading '{path}' failed: {e.Message}");
            return null;
        }
    }

    /// <summary>The relative path of an asset under the resource root, or null (logged) when it is not one.</summary>
    public static string? AssetPath(string? resPath, string? resId, string? resName)
    {
        if (string.IsNullOrEmpty(resId) || string.IsNullOrEmpty(resName))
        {
            Log.Error($"Impact animation: an asset needs an id and a name ('{resId}', '{resName}')");
            return null;
        }
        var joined = string.IsNullOrEmpty(resPath) ? $"{resId}/{resName}" : $"{resPath.TrimEnd('/', '\\')}/{resId}/{resName}";
        joined = joined.Replace('\\', '/');
        var rooted = joined.StartsWith('/') || Path.IsPathRooted(joined) || joined.Contains(':');
        var climbs = false;
        foreach (var part in joined.Split('/'))
            if (part is ".." or "." || part.Length == 0) climbs = true;
        if (rooted || climbs || joined.Contains('\0'))
        {
            Log.Error($"Impact animation: refused the asset path '{joined}' (outside the resource root)");
            return null;
        }
        return joined;
    }

    /// <summary>The camera object of <paramref name="resId"/> ("id_camera"), placed under <paramref name="root"/> with its world pose kept.</summary>
    public static SceneObject? GenImpactVisualCamera(SceneObject? root, string? resPath, string? resId)
    {
        var found = LoadAsset(resPath, resId, resId + "_camera");
        var go = found switch
        {
            SceneObject o => o,
            Engine.Assets.Prefab p => p.Instantiate(),
            _ => null,
        };
        if (go is null) return null;
        if (root is not null) GameObjectUtil.AddChild(root, go);
        return go;
    }
}
