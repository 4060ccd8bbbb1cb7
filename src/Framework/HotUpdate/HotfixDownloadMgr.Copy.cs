using System.Globalization;
using Engine;
using Engine.Storage;

namespace GameFramework;

// The install of a finished download: every temporary file is checked against its digest first, and only when
// all pass are they installed, in one commit (HotfixInstall), so the game never runs a mix of two versions.
public partial class HotfixDownloadMgr
{
    private int m_CopyFileIndexValue;
    public int m_CurCopyFileCount;

    /// <summary>Files handled by the copy so far.</summary>
    public int m_CopyFileIndex { get => Volatile.Read(ref m_CopyFileIndexValue); set => Volatile.Write(ref m_CopyFileIndexValue, value); }

    // What the check of one file decided.
    private enum CopyVerdict : byte { Keep, Move, Bad }

    // Pool thread: verify, then commit. Reaches CopyFinish or Exception whatever happens. The digests are checked
    // on a few threads at once (each file on its own, the outcome kept in list order); the install stays one commit.
    private void CopyFile()
    {
        try
        {
            var mgr = HotfixMgr.Instance;
            var list = mgr.GetDownloadResList();
            var first = m_CopyFileIndex;
            var verdicts = new CopyVerdict[Math.Max(0, list.Count - first)];
            var temps = new string?[verdicts.Length];
            var checkedCount = 0;
            Parallel.For(0, verdicts.Length, new ParallelOptions { MaxDegreeOfParallelism = CopyCheckThreads() }, j =>
            {
                var path = list[first + j];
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
                        temps[j] = temp;
                        verdicts[j] = IsTempFileValid(mgr, temp, info) ? CopyVerdict.Move : CopyVerdict.Bad;
                    }
                }
                RaiseCopyIndex(first + Interlocked.Increment(ref checkedCount));
            });
            var moves = new List<string>();
            var flushes = new List<string>();
            var failed = false;
            for (var j = 0; j < verdicts.Length; j++)
            {
                var path = list[first + j];
                switch (verdicts[j])
                {
                    case CopyVerdict.Move:
                        moves.Add(path);
                        flushes.Add(temps[j]!);
                        break;
                    case CopyVerdict.Bad:
                        lock (m_DownloadLockObj) m_DownLoadedResDict.Remove(path);
                        ForgetStreamedDigest(temps[j]!);
                        PathUtil.DeleteFile(temps[j]!);
                        failed = true;
                        break;
                }
            }
            if (failed)
            {
                lock (m_DownloadLockObj) RaiseCopyFailure(DownloadExceptionType.CopyTempPathNoExistFile, "HotfixDownloadMgr.CopyFile 拷贝时候出错");
                return;
            }
            try
            {
                // The transfers left their bytes to this one flush (started when the last file came in): on the
                // disk before the commit renames them.
                DurableFlush.Files(flushes);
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

    // The files the check may read at once: as many as the transfers, within the processor count.
    private int CopyCheckThreads() => Math.Clamp(Math.Min((int)m_DownloadThreadMaxCount, Environment.ProcessorCount), 1, 8);

    // The copy's progress only grows, whichever check thread reports.
    private void RaiseCopyIndex(int index)
    {
        var seen = Volatile.Read(ref m_CopyFileIndexValue);
        while (index > seen)
        {
            var was = Interlocked.CompareExchange(ref m_CopyFileIndexValue, index, seen);
            if (was == seen) return;
            seen = was;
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
        ForgetStreamedDigests();
        var count = HotfixMgr.Instance.GetDownloadResCount();
        HotfixMgr.Instance.OnCopyProcess(count, count);
    }
}
