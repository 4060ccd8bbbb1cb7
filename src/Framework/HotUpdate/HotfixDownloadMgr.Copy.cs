using System.Globalization;
using Engine;
using Engine.Storage;

namespace GameFramework;

// The install of a finished download: every temporary file is checked against its digest first, and only when
// all pass are they installed, in one commit (HotfixInstall), so the game never runs a mix of two versions.
public partial class HotfixDownloadMgr
{
    private volatile int m_CopyFileIndexValue;
    public int m_CurCopyFileCount;

    /// <summary>Files handled by the copy so far.</summary>
    public int m_CopyFileIndex { get => m_CopyFileIndexValue; set => m_CopyFileIndexValue = value; }

    // Pool thread: verify, then commit. Reaches CopyFinish or Exception whatever happens.
    private void CopyFile()
    {
        try
        {
            var mgr = HotfixMgr.Instance;
            var list = mgr.GetDownloadResList();
            var moves = new List<string>();
            var failed = false;
            for (var i = m_CopyFileIndex; i < list.Count; i++)
            {
                var path = list[i];
                if (!mgr.GetResItemInfo(path, out var info))
                {
                    Log.Error("HotfixDownloadMgr.CopyFile 找不到数据，请找程序检查！resItemInfo为" + HotfixPaths.Printable(path));
                }
                else
                {
                    var persistent = info.GetPersistentPath();
                    var temp = info.GetTempPath(m_TempFullDirPath);
                    if (persistent is not null && temp is not null && !mgr.IsMd5Equal(persistent, info.m_Md5, info.m_Size, false))
                    {
                        if (mgr.IsMd5Equal(temp, info.m_Md5, info.m_Size, true))
                        {
                            moves.Add(path);
                        }
                        else
                        {
                            lock (m_DownloadLockObj) m_DownLoadedResDict.Remove(path);
                            PathUtil.DeleteFile(temp);
                            failed = true;
                        }
                    }
                }
                m_CopyFileIndex = i + 1;
            }
            if (failed)
            {
                lock (m_DownloadLockObj) RaiseCopyFailure(DownloadExceptionType.CopyTempPathNoExistFile, "HotfixDownloadMgr.CopyFile 拷贝时候出错");
                return;
            }
            try
            {
                var previous = HotfixInstall.ReadInstalledVersion(m_PersistentDataPath) ?? mgr.m_CurResVersion.GetDotStr();
                HotfixInstall.Commit(m_PersistentDataPath, m_TempFullDirPath, moves, m_RecordVersion.GetDotStr(), previous);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var text = string.Format(CultureInfo.InvariantCulture, "路径:{0} 说明:{1}", m_PersistentDataPath, e.GetType().Name + ": " + e.Message);
                lock (m_DownloadLockObj) RaiseCopyFailure(DiskErrors.IsDiskFull(e) ? DownloadExceptionType.CopyDiskFull : DownloadExceptionType.Unknown, text);
                return;
            }
            lock (m_DownloadLockObj) SwitchState(DownloadStateType.CopyFinish);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            lock (m_DownloadLockObj) RaiseCopyFailure(DownloadExceptionType.Unknown, e.Message);
        }
    }

    private void RaiseCopyFailure(DownloadExceptionType type, string text)
    {
        m_ExceptionType = type;
        m_ExceptionStr = text;
        SwitchState(DownloadStateType.Exception);
    }

    private void TickCopying()
    {
        var index = m_CopyFileIndex;
        if (index <= m_CurCopyFileCount) return;
        m_CurCopyFileCount = index;
        var count = HotfixMgr.Instance.GetDownloadResCount();
        if (index < count) HotfixMgr.Instance.OnCopyProcess(count, index);
    }

    private void TickCopyFinish()
    {
        SwitchState(DownloadStateType.None);
        try
        {
            if (Directory.Exists(m_TempFullDirPath)) Directory.Delete(m_TempFullDirPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotfixDownloadMgr: could not delete " + m_TempFullDirPath + ": " + e.Message);
        }
        lock (m_DownloadLockObj) m_DownLoadedResDict.Clear();
        var count = HotfixMgr.Instance.GetDownloadResCount();
        HotfixMgr.Instance.OnCopyProcess(count, count);
    }
}
