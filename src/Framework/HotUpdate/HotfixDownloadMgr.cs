namespace GameFramework;

/// <summary>
/// The download manager of the hot update. Here: the four update flags that tell resource loading which of its
/// index files the last download replaced. The flags are raised when a download starts and lowered by
/// <see cref="ResetUpdateFile"/>; they may be read from a pool thread, so each is a volatile field.
/// </summary>
public class HotfixDownloadMgr : Singleton<HotfixDownloadMgr>
{
    public const string EncrptManifestPath = "1ser/9b207167e5381c47682c6b4f58a623fb";
    public const string EncrptMappingPath = "1ser/0d006000882db12ea84e37f20117cc6d";
    public const string ResourceCfgPath = "0aul/84d8806110004aa9b96ad53e1fc3efb9";
    public const string ResourceBuildCfgPath = "0aul/04768c7c548cd8a99fe961cca64b8f58";

    private volatile bool m_IsEncrptMappingUpdate;
    private volatile bool m_IsEncrptManifestUpdate;
    private volatile bool m_IsResourceCfgUpdate;
    private volatile bool m_IsResourceBuildCfgUpdate;

    public bool IsEncrptMappingUpdate { get => m_IsEncrptMappingUpdate; set => m_IsEncrptMappingUpdate = value; }
    public bool IsEncrptManifestUpdate { get => m_IsEncrptManifestUpdate; set => m_IsEncrptManifestUpdate = value; }
    public bool IsResourceCfgUpdate { get => m_IsResourceCfgUpdate; set => m_IsResourceCfgUpdate = value; }
    public bool IsResourceBuildCfgUpdate { get => m_IsResourceBuildCfgUpdate; set => m_IsResourceBuildCfgUpdate = value; }

    /// <summary>Raises the first flag whose file path is part of <paramref name="fileName"/>: manifest, mapping, resource table, build table.</summary>
    public void CheckUpdateFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        string path;
        if (fileName.Contains(EncrptManifestPath, StringComparison.Ordinal)) { m_IsEncrptManifestUpdate = true; path = EncrptManifestPath; }
        else if (fileName.Contains(EncrptMappingPath, StringComparison.Ordinal)) { m_IsEncrptMappingUpdate = true; path = EncrptMappingPath; }
        else if (fileName.Contains(ResourceCfgPath, StringComparison.Ordinal)) { m_IsResourceCfgUpdate = true; path = ResourceCfgPath; }
        else if (fileName.Contains(ResourceBuildCfgPath, StringComparison.Ordinal)) { m_IsResourceBuildCfgUpdate = true; path = ResourceBuildCfgPath; }
        else return;
        LogUtil.LogFormat("检测到 {0} 文件热更", path);
    }

    /// <summary>Lowers all four flags.</summary>
    public void ResetUpdateFile()
    {
        m_IsEncrptMappingUpdate = false;
        m_IsEncrptManifestUpdate = false;
        m_IsResourceCfgUpdate = false;
        m_IsResourceBuildCfgUpdate = false;
    }
}
