using System.Globalization;
using Engine;
using Engine.Scripting;

namespace GameFramework;

// Choosing the files to download: newer than the installed version, on the base list, of a sub-package, or
// named by the repair check. Files whose device copy may already be right are checked against their digest on a
// pool thread first; its end reaches the scripts through OnUpdate.
public partial class HotfixMgr
{
    public readonly List<string> m_DownloadResList = [];
    public readonly List<string> m_TempDownloadResList = [];
    public readonly List<string> m_DownloadResListTemp = [];
    public double m_CheckTempResTimeInterval = 1;
    public double m_CurCheckTempResTime;

    private bool m_IsCoverInstall;

    /// <summary>
    /// The version selection. finishFunc is called once when it is complete: at once, or from
    /// <see cref="OnUpdate"/> after the on-disk check.
    /// </summary>
    public void UpdateDownloadResByVersion(bool isFirstOpen, bool isUpdateResVersion, ScriptFunction? finishFunc)
    {
        if (m_CheckTempRes)
        {
            // One check at a time: a second selection while the first still hashes would share its lists.
            Log.Error("HotfixMgr.UpdateDownloadResByVersion: the on-disk check of the last selection is still running");
            finishFunc?.Dispose();
            return;
        }
        m_IsUpdateDownloadResFinish = false;
        m_DownloadResList.Clear();
        m_TempDownloadResList.Clear();
        ReplaceHandle(ref m_UpdateDownloadResFinishLuaFunc, finishFunc);

        m_IsCoverInstall = false;
        if (isFirstOpen)
        {
            DeleteOldLuaFile();
            m_IsCoverInstall = IsExistRecordBaseResList();
        }
        if (!isUpdateResVersion && m_IsCoverInstall && m_BaseResHashSet.Count == 0)
        {
            LogUtil.Log("资源版本没有更新，基础资源也没有数据，并且是覆盖安装, 删除之前包可能热更的资源");
            DeleteOldOtherFileByCoverInstall();
            CallSelectionFinished();
            return;
        }
        foreach (var (path, info) in m_ResItemInfoDict)
        {
            var chosen = m_IsCoverInstall ? m_TempDownloadResList : m_DownloadResList;
            var hasSub = info.m_SubHashSet is not null;
            if (m_BaseResHashSet.Contains(path))
            {
                chosen.Add(path);
            }
            else if (isUpdateResVersion && info.m_Ver.CompareGreaterThan(m_CurResVersion))
            {
                if (!hasSub || IsResItemInfoSubDownloadFinish(info)) chosen.Add(path);
            }
            else if (isUpdateResVersion)
            {
                if (hasSub && IsResItemInfoSubDownloadFinish(info) && (m_IsCoverInstall || info.m_SubVer.CompareGreaterThan(m_CurResVersion)))
                    m_TempDownloadResList.Add(path);
            }
            else if (m_IsCoverInstall && hasSub && IsResItemInfoSubDownloadFinish(info))
            {
                m_TempDownloadResList.Add(path);
            }
        }
        if (m_IsCoverInstall) DeleteOldOtherFileByCoverInstall();
        if (m_TempDownloadResList.Count == 0)
        {
            CallSelectionFinished();
            return;
        }
        m_CurTempTesCount = 0;
        m_AllTempTesCount = m_TempDownloadResList.Count;
        m_CheckTempRes = true;
        ThreadPool.QueueUserWorkItem(_ => CheckTempResOnDisk());
    }

    // Pool thread. Each file is guarded: a file that vanishes or cannot be read is a logged mismatch, and the
    // finish flag always goes up, so the scripts never wait for a check that died.
    private void CheckTempResOnDisk()
    {
        try
        {
            foreach (var path in m_TempDownloadResList)
            {
                if (m_ResItemInfoDict.TryGetValue(path, out var info))
                {
                    var persistent = info.GetPersistentPath();
                    if (persistent is null || !IsMd5Equal(persistent, info.m_Md5, info.m_Size, true))
                        lock (m_DownloadResList) m_DownloadResList.Add(path);
                }
                var now = HotfixDownloadMgr.Instance.GetTimeStamp();
                if (now - m_CurCheckTempResTime > m_CheckTempResTimeInterval)
                {
                    Thread.Sleep(10);
                    m_CurCheckTempResTime = now;
                }
                m_CurTempTesCount++;
            }
        }
        catch (Exception e)
        {
            Log.Error("HotfixMgr 资源检测异常:" + e.Message);
        }
        finally
        {
            m_CheckTempRes = false;
            m_IsUpdateDownloadResFinish = true;
        }
    }

    private void CallSelectionFinished()
    {
        var finish = m_UpdateDownloadResFinishLuaFunc;
        m_UpdateDownloadResFinishLuaFunc = null;
        if (finish is null) return;
        try { finish.Call(); }
        finally { finish.Dispose(); }
    }

    /// <summary>Appends the files set aside by the pre-download pass and empties that list.</summary>
    public void UpdateNormalDownloadResByVersion()
    {
        m_DownloadResList.AddRange(m_DownloadResListTemp);
        m_DownloadResListTemp.Clear();
    }

    /// <summary>
    /// The pre-download pass: keeps the scripts, the manifest and the mapping file of the download list, sets the
    /// rest aside, and adds the files of the pre-download sub-package.
    /// </summary>
    public void UpdateDownloadResByPreSub(int subId)
    {
        m_TempDownloadResList.Clear();
        m_DownloadResListTemp.Clear();
        for (var i = m_DownloadResList.Count - 1; i >= 0; i--)
        {
            var path = m_DownloadResList[i];
            if (path.Contains(HOTFIX_LUA_FILE, StringComparison.Ordinal)
                || path.Contains(HotfixDownloadMgr.EncrptManifestName, StringComparison.Ordinal)
                || path.Contains(HotfixDownloadMgr.EncrptMappingName, StringComparison.Ordinal)) continue;
            m_DownloadResList.RemoveAt(i);
            m_DownloadResListTemp.Add(path);
        }
        AddSubFiles(subId);
    }

    /// <summary>The files of one sub-package.</summary>
    public void UpdateDownloadResBySub(int subId)
    {
        m_DownloadResList.Clear();
        m_TempDownloadResList.Clear();
        AddSubFiles(subId);
    }

    private void AddSubFiles(int subId)
    {
        if (!m_SubListDict.TryGetValue(subId, out var files)) return;
        foreach (var path in files)
        {
            if (!m_ResItemInfoDict.TryGetValue(path, out var info)) continue;
            if (info.m_SubHashSet is not null && IsResItemInfoSubDownloadFinish(info)) continue;
            m_DownloadResList.Add(path);
        }
    }

    /// <summary>The files the repair check named; its list is emptied.</summary>
    public void UpdateDownloadResByError()
    {
        m_DownloadResList.Clear();
        m_TempDownloadResList.Clear();
        try
        {
            lock (HotfixCheckRes.m_LockErrorObj)
            {
                var errors = HotfixCheckRes.m_ErrorList;
                if (errors.Count == 0) return;
                m_DownloadResList.AddRange(errors);
                errors.Clear();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "HotfixMgr.UpdateDownloadResByError 异常:{0}", e.Message));
        }
    }

    /// <summary>Reduces the table, then empties the download lists and the base set.</summary>
    public void ClearDataByHotfixFinish()
    {
        ClearNoNeedResItemData();
        m_DownloadResList.Clear();
        m_TempDownloadResList.Clear();
        m_BaseResHashSet.Clear();
    }

    public bool IsExistRecordBaseResList() => File.Exists(GetInstallFilePath());

    /// <summary>Deletes the persistent script folder with everything in it.</summary>
    public void DeleteOldLuaFile()
    {
        var dir = PathUtil.CombinePath(m_PersistentDataPath, HOTFIX_LUA_DIR);
        try
        {
            if (!string.IsNullOrEmpty(m_PersistentDataPath) && Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotfixMgr.DeleteOldLuaFile " + dir + ": " + e.Message);
        }
    }

    /// <summary>
    /// After an install over an older one: every file under the persistent "PV", "Audio" and "1ser" folders goes,
    /// except the persistent copies of the files waiting for the on-disk check.
    /// </summary>
    public void DeleteOldOtherFileByCoverInstall()
    {
        if (string.IsNullOrEmpty(m_PersistentDataPath)) return;
        var keep = new HashSet<string>(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
        foreach (var path in m_TempDownloadResList)
        {
            if (!m_ResItemInfoDict.TryGetValue(path, out var info))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "HotfixMgr.DeleteOldOtherFileByCoverInstall 找不到数据，请找程序检查！resItemInfo为{0}", path));
                continue;
            }
            var persistent = info.GetPersistentPath();
            if (persistent is not null && File.Exists(persistent)) keep.Add(persistent);
        }
        var files = new List<string>();
        foreach (var dir in HOTFIX_OTHER_DIRS)
            PathUtil.GetAllFilePaths(Path.Combine(m_PersistentDataPath, dir), files);
        foreach (var file in files)
            if (!keep.Contains(file)) PathUtil.DeleteFile(file);
    }

    public List<string> GetDownloadResList() => m_DownloadResList;

    public int GetDownloadResCount() => m_DownloadResList.Count;

    /// <summary>The bytes of the download list; a path without record counts nothing, with an error line.</summary>
    public long GetDownloadResTotalSize()
    {
        long total = 0;
        foreach (var path in m_DownloadResList)
        {
            if (m_ResItemInfoDict.TryGetValue(path, out var info)) total += info.m_Size;
            else Log.Error(string.Format(CultureInfo.InvariantCulture, "HotfixMgr.GetDownloadResTotalSize 读取资源大小出错，请程序检查！资源路径为{0}", path));
        }
        return total;
    }
}
