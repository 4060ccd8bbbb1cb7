namespace GameFramework;

/// <summary>
/// The download manager of the hot update. This part: the four update flags that tell resource loading which of
/// its index files the last download replaced, the stop flags, the download lock and the whole-second clock.
/// The transfer of one file is in <c>HotfixDownloadMgr.Transfer.cs</c>. Flags are raised and read on several
/// threads, so each is a volatile field.
/// </summary>
public partial class HotfixDownloadMgr : Singleton<HotfixDownloadMgr>
{
    public const string EncrptManifestName = "9b207167e5381c47682c6b4f58a623fb";
    public const string EncrptMappingName = "0d006000882db12ea84e37f20117cc6d";
    public const string EncrptManifestPath = "1ser/" + EncrptManifestName;
    public const string EncrptMappingPath = "1ser/" + EncrptMappingName;
    public const string ResourceCfgPath = "0aul/84d8806110004aa9b96ad53e1fc3efb9";
    public const string ResourceBuildCfgPath = "0aul/04768c7c548cd8a99fe961cca64b8f58";

    private volatile bool m_IsEncrptMappingUpdate;
    private volatile bool m_IsEncrptManifestUpdate;
    private volatile bool m_IsResourceCfgUpdate;
    private volatile bool m_IsResourceBuildCfgUpdate;
    private volatile bool m_IsStopFlag;
    private volatile bool m_IsStopByLuaFlag;
    private volatile bool m_IsStopByCheckSpeedFlag;

    /// <summary>The download lock (re-entrant): requests in flight, buffers, the progress table.</summary>
    public readonly object m_DownloadLockObj = new();

    /// <summary>Test seam: the current time behind <see cref="GetTimeStamp"/>.</summary>
    internal static Func<DateTimeOffset> s_UtcNow = static () => DateTimeOffset.UtcNow;

    public bool IsEncrptMappingUpdate { get => m_IsEncrptMappingUpdate; set => m_IsEncrptMappingUpdate = value; }
    public bool IsEncrptManifestUpdate { get => m_IsEncrptManifestUpdate; set => m_IsEncrptManifestUpdate = value; }
    public bool IsResourceCfgUpdate { get => m_IsResourceCfgUpdate; set => m_IsResourceCfgUpdate = value; }
    public bool IsResourceBuildCfgUpdate { get => m_IsResourceBuildCfgUpdate; set => m_IsResourceBuildCfgUpdate = value; }

    /// <summary>No new transfers; running ones end as stopped.</summary>
    public bool m_IsStop { get => m_IsStopFlag; set => m_IsStopFlag = value; }

    /// <summary>The stop came from the scripts.</summary>
    public bool m_IsStopByLua { get => m_IsStopByLuaFlag; set => m_IsStopByLuaFlag = value; }

    /// <summary>The stop came from the speed check.</summary>
    public bool m_IsStopByCheckSpeed { get => m_IsStopByCheckSpeedFlag; set => m_IsStopByCheckSpeedFlag = value; }

    /// <summary>Milliseconds a transfer waits for its response.</summary>
    public int m_RequestTimeout = 10000;

    public void SetRequestTimeout(int ms) => m_RequestTimeout = ms;

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public double GetTimeStamp() => Math.Floor(s_UtcNow().ToUnixTimeMilliseconds() / 1000.0);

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
