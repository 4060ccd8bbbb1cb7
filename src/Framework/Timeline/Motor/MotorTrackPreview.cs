using Engine;
using Engine.Assets;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Places the motorbike tracks' preview models and curve assets, by resource path, for the authoring preview: through
/// the game's resource rows and bundles unless something else is put in (an authoring tool's own loader, a test).
/// </summary>
public static class MotorTrackPreview
{
    /// <summary>Where the two curve assets of the coin layout are: a straight line and a parabola over 0..1.</summary>
    public const string LineCurvePath = "Art/TimeLine/Motor/AniCurve_Line.prefab";
    public const string ParabolaCurvePath = "Art/TimeLine/Motor/AniCurve_Parabola.prefab";

    /// <summary>An instance of the asset at a resource path under a node (none: at the scene root), or null.</summary>
    public static Func<string, Transform?, SceneObject?> Instantiate { get; set; } = FromBundles;

    /// <summary>Puts the bundle loader back.</summary>
    public static void Reset() => Instantiate = FromBundles;

    /// <summary>
    /// The instance of the prefab of the game's resource row with that path, loaded at once; its load key goes back
    /// with the instance.
    /// </summary>
    public static SceneObject? FromBundles(string localPath, Transform? parent)
    {
        if (string.IsNullOrEmpty(localPath) || !AssetBundleManager.HasInstance()) return null;
        if (ResBundleInfo.GetResBundleInfoByFilePath(localPath) is not { m_Id: > 0 } row) return null;
        var resId = row.m_Id;
        SceneObject? instance = null;
        AssetBundleManager.Instance.LoadResSync(out var loadKey, resId, typeof(EngineObject), (asset, _) =>
        {
            if (asset is Prefab prefab) instance = prefab.Instantiate(parent);
        });
        if (instance is null)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
            return null;
        }
        instance.AddComponent<PreviewLoadKey>().m_LoadKey = loadKey;
        return instance;
    }
}

/// <summary>Gives a preview instance's load key back when the instance goes.</summary>
public sealed class PreviewLoadKey : Behaviour
{
    [NotStored] public int m_LoadKey;

    protected override void OnDestroyed()
    {
        if (m_LoadKey != 0 && AssetBundleManager.HasInstance()) AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_LoadKey);
        m_LoadKey = 0;
    }
}
