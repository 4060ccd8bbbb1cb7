using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The script layer's entry to the hot update. Here: the update flags that resource loading reads when it
/// starts again, relayed from the download manager.
/// </summary>
[ScriptBound]
public class HotfixMgr : Singleton<HotfixMgr>
{
    /// <summary>True when a download since the last reset listed the bundle name-mapping file.</summary>
    public bool IsEncrptMappingUpdate() => HotfixDownloadMgr.Instance.IsEncrptMappingUpdate;

    /// <summary>True when a download since the last reset listed the bundle manifest.</summary>
    public bool IsEncrptManifestUpdate() => HotfixDownloadMgr.Instance.IsEncrptManifestUpdate;

    /// <summary>True when a download since the last reset listed the resource table script.</summary>
    public bool IsResourceCfgUpdate() => HotfixDownloadMgr.Instance.IsResourceCfgUpdate;

    /// <summary>True when a download since the last reset listed the bundle-build table script.</summary>
    public bool IsResourceBuildCfgUpdate() => HotfixDownloadMgr.Instance.IsResourceBuildCfgUpdate;

    /// <summary>Clears all four flags at once.</summary>
    public void ResetUpdateFile() => HotfixDownloadMgr.Instance.ResetUpdateFile();
}
