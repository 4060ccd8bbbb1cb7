using System.Globalization;
using Engine;
using Engine.Net;
using Engine.Storage;

namespace GameFramework;

// The download of the chosen files: the start, the per-tick state machine, the start of one file on a pool
// thread, and the rules for a finished and a failed transfer. Reports reach the scripts only through the
// hot-update manager's relays, on the thread that ticks (the main thread).
public partial class HotfixDownloadMgr
{
    public const ushort DEFAULT_DOWNLOAD_MAX_COUNT = 5;
    public const string TEMP_DIR_NAME = "temp";
    public const int ConnectionLimit = 512;

    public readonly List<string> m_DownloadResList = [];
    public readonly List<string> m_DownloadResUnfinishList = [];
    public readonly Dictionary<string, ushort> m_ExceptionDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, long> m_DownLoadedResDict = new(StringComparer.Ordinal);

    public long m_DownloadMinSpeed = 102400;
    public int m_MinTimeout = 10000;
    public int m_MaxTimeout = 420000;
    public int m_ReadWriteTimeout = 10000;
    public int m_DownloadThreadCount;
    public int m_DownloadThreadMaxCount = DEFAULT_DOWNLOAD_MAX_COUNT;
    public int m_SubId;
    public ResVersion m_RecordVersion;
    public string m_TempFullDirPath = string.Empty;
    public string m_PersistentDataPath = string.Empty;
    public DownloadExceptionType m_ExceptionType;
    public string m_ExceptionStr = string.Empty;
    public ushort m_ExceptionMaxCount = 3;
    public long m_CurDownloadSize;
    public long m_DownloadFinishSize;
    public long m_DownloadResTotalSize;
    public double m_CheckDownloadTime;
    public float m_CheckDownloadSize;
    public float m_CheckDownloadTotalSize = 102400;
    public float m_CheckDownloadInterval = 120;
    public float m_DelayExceptionInterval = 5;
    public double m_CurWaitExceptionTime;
    public double m_PreWaitExceptionTime;

    private volatile DownloadStateType m_State = DownloadStateType.None;
    private bool m_CheckWindowOpen;
    private Random m_Random = new();

    /// <summary>Test seam: runs one file's start; the pool by default.</summary>
    internal static Action<Action> s_QueueWork = static work => ThreadPool.QueueUserWorkItem(_ => work());

    public DownloadStateType m_StateType => m_State;

    /// <summary>The state as an integer, for the scripts.</summary>
    public int GetStateType() => (int)m_State;

    /// <summary>Makes the order of fresh files repeatable (tests, reproducing a report).</summary>
    public void SetShuffleSeed(int seed) => m_Random = new Random(seed);

    // ---------- lifecycle and settings ----------

    public void OnCreate() => m_PersistentDataPath = Application.PersistentDataPath;

    public void OnDestroy()
    {
        lock (m_DownloadLockObj) m_ReadBytePool.Clear();
        ForgetStreamedDigests();
    }

    public void SetDownloadMinSpeed(long bytesPerSecond) => m_DownloadMinSpeed = bytesPerSecond;
    public void SetMinTimeout(int ms) => m_MinTimeout = ms;
    public void SetMaxTimeout(int ms) => m_MaxTimeout = ms;
    public void SetCheckDownloadInterval(float seconds) => m_CheckDownloadInterval = seconds;
    public void SetCheckDownloadTotalSize(float bytes) => m_CheckDownloadTotalSize = bytes;
    public void SetReadWriteTimeout(int ms) => m_ReadWriteTimeout = ms;
    public void SetDelayExceptionInterval(float seconds) => m_DelayExceptionInterval = seconds;
    public void SetExceptionMaxCount(ushort count) => m_ExceptionMaxCount = count;

    public bool IsDownloadSizeValid(int size) => true;

    public void ClearDownLoadedResDict()
    {
        lock (m_DownloadLockObj) m_DownLoadedResDict.Clear();
    }

    private void SwitchState(DownloadStateType next)
    {
        var old = m_State;
        m_State = next;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "切换下载状态，当前状态:{0}  下一个状态:{1}", old, next));
    }

    /// <summary>Switches to <see cref="DownloadStateType.DownloadFinish"/>.</summary>
    public void DownloadAllFinish() => SwitchState(DownloadStateType.DownloadFinish);

    // ---------- start and stop ----------

    /// <summary>
    /// Starts downloading the manager's download list into "temp/subId": partial files first, then the fresh
    /// ones in a shuffled order. Files finished earlier in this update are not fetched again; a start with
    /// nothing left to fetch goes straight on to the install.
    /// </summary>
    public void StartDownload(int subId, string? recordVersion, ushort downloadThreadMaxCount = DEFAULT_DOWNLOAD_MAX_COUNT)
    {
        if (m_State is not (DownloadStateType.None or DownloadStateType.Downloading))
        {
            Log.Error("HotfixDownloadMgr.StartDownload: a download is still in state " + m_State);
            return;
        }
        m_IsStop = false;
        m_IsStopByLua = false;
        m_IsStopByCheckSpeed = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "StartDownload m_DownloadingList isStop:{0} isStopByLua:{1} m_IsStopByCheckSpeed:{2}",
            m_IsStop, m_IsStopByLua, m_IsStopByCheckSpeed));
        var mgr = HotfixMgr.Instance;
        if (string.IsNullOrEmpty(m_PersistentDataPath)) m_PersistentDataPath = HotfixMgr.m_PersistentDataPath;
        lock (m_DownloadLockObj)
        {
            m_CopyFileIndex = 0;
            m_CurCopyFileCount = 0;
            m_SubId = subId;
            m_RecordVersion = ParseVersion(recordVersion);
            m_TempFullDirPath = Path.Combine(m_PersistentDataPath, TEMP_DIR_NAME, subId.ToString(CultureInfo.InvariantCulture));
            m_CurDownloadSize = 0;
            m_DownloadFinishSize = 0;
            m_DownloadingList.Clear();
            m_DownloadingSizeDict.Clear();
            m_DownloadResTotalSize = mgr.GetDownloadResTotalSize();
            m_DownloadThreadCount = 0;
            m_CheckWindowOpen = false;
            m_CheckDownloadTime = 0;
            m_CheckDownloadSize = 0;
            if (downloadThreadMaxCount != 0) m_DownloadThreadMaxCount = downloadThreadMaxCount;
            m_ExceptionDict.Clear();
            m_DownloadResList.Clear();
            m_DownloadResUnfinishList.Clear();

            var fresh = new List<string>();
            var partial = new List<string>();
            var list = mgr.GetDownloadResList();
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var path = list[i];
                CheckUpdateFile(path);
                if (m_DownLoadedResDict.Count > 0)
                {
                    if (m_DownLoadedResDict.TryGetValue(path, out var done)) m_DownloadFinishSize += done;
                    else fresh.Add(path);
                    continue;
                }
                if (!mgr.GetResItemInfo(path, out var info))
                {
                    Log.Error("HotfixDownloadMgr.StartDownload 资源数据不存在，已跳过：" + HotfixPaths.Printable(path));
                    continue;
                }
                var temp = info.GetTempPath(m_TempFullDirPath);
                var persistent = info.GetPersistentPath();
                if ((temp is not null && File.Exists(temp)) || (persistent is not null && File.Exists(persistent))) partial.Add(path);
                else fresh.Add(path);
            }
            var shuffled = new List<string>(fresh.Count);
            foreach (var path in fresh) shuffled.Insert(shuffled.Count == 0 ? 0 : m_Random.Next(shuffled.Count), path);
            m_DownloadResList.AddRange(shuffled);
            m_DownloadResList.AddRange(partial);
            m_DownloadResUnfinishList.AddRange(m_DownloadResList);
        }
        mgr.OnDownloadPrcess(m_DownloadResTotalSize, 0);
        if (HttpClients.ConnectionLimit != ConnectionLimit) HttpClients.ConnectionLimit = ConnectionLimit;
        SwitchState(DownloadStateType.Downloading);
        // Nothing to fetch (all finished before, or an empty list): on to the install at once.
        lock (m_DownloadLockObj)
        {
            if (m_DownloadResUnfinishList.Count == 0) SwitchState(DownloadStateType.DownloadFinish);
        }
    }

    private static ResVersion ParseVersion(string? text)
    {
        try { return new ResVersion(text, HotfixMgr.VERSION_SEPARATOR2); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("HotfixDownloadMgr.StartDownload: " + e.Message);
            return default;
        }
    }

    /// <summary>
    /// The stop asked for by the scripts: every request in flight is aborted; the stop callback gets the state
    /// at once when nothing is running, else once the last running transfer has ended.
    /// </summary>
    public void StopDownload()
    {
        bool confirmNow;
        DownloadStateType state;
        lock (m_DownloadLockObj)
        {
            m_IsStop = true;
            m_IsStopByLua = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "StopDownload isStop:{0} isStopByLua:{1}", m_IsStop, m_IsStopByLua));
            for (var i = m_HttpWebRequestList.Count - 1; i >= 0; i--)
            {
                Log.Info("StopDownload调用abort : " + m_HttpWebRequestList[i].Url);
                m_HttpWebRequestList[i].Abort();
            }
            state = m_State;
            confirmNow = state != DownloadStateType.Downloading;
            if (!confirmNow && m_DownloadThreadCount == 0)
            {
                // Files waiting but none running: nothing will end to confirm the stop, so it is confirmed now.
                SwitchState(DownloadStateType.None);
                confirmNow = true;
            }
        }
        if (confirmNow) HotfixMgr.Instance.OnStopDownloadCallback((int)state);
    }

    /// <summary>Stops a running download without telling the scripts (their environment is going away).</summary>
    public void StopQuietly()
    {
        lock (m_DownloadLockObj)
        {
            if (m_State != DownloadStateType.Downloading) return;
            m_IsStop = true;
            AbortAllRequests();
            SwitchState(DownloadStateType.None);
        }
    }

    // ---------- the tick ----------

    /// <summary>One tick of the state machine.</summary>
    public void OnUpdate()
    {
        switch (m_State)
        {
            case DownloadStateType.Exception: TickException(); break;
            case DownloadStateType.WaitException: TickWaitException(); break;
            case DownloadStateType.Downloading:
                if (!m_IsStop) lock (m_DownloadLockObj) FillSlots();
                CheckDownloadSize();
                CheckDownloadSpeed();
                break;
            case DownloadStateType.DownloadFinish:
                if (m_CurDownloadSize != m_DownloadResTotalSize)
                {
                    m_CurDownloadSize = m_DownloadResTotalSize;
                    HotfixMgr.Instance.OnDownloadPrcess(m_DownloadResTotalSize, m_DownloadResTotalSize);
                }
                SwitchState(DownloadStateType.StartCopy);
                // The copy starts in the same tick: nothing is left to wait for.
                goto case DownloadStateType.StartCopy;
            case DownloadStateType.StartCopy:
                SwitchState(DownloadStateType.Copying);
                s_QueueWork(CopyFile);
                break;
            case DownloadStateType.Copying: TickCopying(); break;
            case DownloadStateType.CopyFinish: TickCopyFinish(); break;
        }
    }

    private void TickException()
    {
        if (HotfixMgr.Instance.m_RunInBackground) return;
        ChangeCdnUrl();
        m_CheckWindowOpen = false;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "异常状态弹窗  m_ExceptionType:{0}   m_ExceptionStr:{1}", m_ExceptionType, m_ExceptionStr));
        DownloadExceptionType type;
        string text;
        lock (m_DownloadLockObj)
        {
            SwitchState(DownloadStateType.None);
            type = m_ExceptionType;
            text = m_ExceptionStr;
            m_ExceptionType = DownloadExceptionType.None;
            m_ExceptionStr = string.Empty;
        }
        HotfixMgr.Instance.OnDownloadException((int)type, text);
    }

    private void TickWaitException()
    {
        var now = GetTimeStamp();
        if (m_PreWaitExceptionTime == 0)
        {
            m_PreWaitExceptionTime = now;
            return;
        }
        m_CurWaitExceptionTime += now - m_PreWaitExceptionTime;
        m_PreWaitExceptionTime = now;
        if (m_CurWaitExceptionTime < m_DelayExceptionInterval) return;
        m_CurWaitExceptionTime = 0;
        m_PreWaitExceptionTime = 0;
        lock (m_DownloadLockObj) SwitchState(DownloadStateType.Exception);
    }

    // Under the lock. Called by the tick and by a transfer that has just finished, so a small file does not wait
    // for the next frame to hand its slot on.
    private void FillSlots()
    {
        while (!m_IsStop && m_State == DownloadStateType.Downloading && m_DownloadThreadCount < m_DownloadThreadMaxCount && m_DownloadResList.Count > 0)
        {
            var path = m_DownloadResList[^1];
            m_DownloadResList.RemoveAt(m_DownloadResList.Count - 1);
            m_DownloadThreadCount++;
            s_QueueWork(() => StartDownloadOne(path));
        }
    }

    private void CheckDownloadSize()
    {
        long candidate;
        lock (m_DownloadLockObj)
        {
            long running = 0;
            foreach (var path in m_DownloadingList)
                if (m_DownloadingSizeDict.TryGetValue(path, out var length)) running += length;
            candidate = Math.Min(running + m_DownloadFinishSize, m_DownloadResTotalSize);
        }
        if (candidate <= m_CurDownloadSize) return;
        m_CurDownloadSize = candidate;
        HotfixMgr.Instance.OnDownloadPrcess(m_DownloadResTotalSize, candidate);
    }

    private void CheckDownloadSpeed()
    {
        if (m_CheckDownloadTotalSize <= 0 || m_CheckDownloadInterval <= 0) return;
        var now = GetTimeStamp();
        if (!m_CheckWindowOpen)
        {
            m_CheckWindowOpen = true;
            m_CheckDownloadTime = now;
            m_CheckDownloadSize = m_CurDownloadSize;
            return;
        }
        if (now - m_CheckDownloadTime <= m_CheckDownloadInterval) return;
        if (m_CurDownloadSize - m_CheckDownloadSize < m_CheckDownloadTotalSize)
        {
            lock (m_DownloadLockObj)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "下载速度过慢：{0} 秒内只收到 {1} 字节", m_CheckDownloadInterval, m_CurDownloadSize - m_CheckDownloadSize));
                m_IsStop = true;
                m_IsStopByCheckSpeed = true;
                AbortAllRequests();
                // Nothing running to drain: report at once.
                if (m_DownloadThreadCount == 0) RaiseException(DownloadExceptionType.SlowSpeed, string.Empty, DownloadStateType.Exception);
            }
        }
        m_CheckWindowOpen = false;
    }

    // ---------- one file ----------

    /// <summary>Pool thread: starts (or finishes at once) the transfer of one listed file.</summary>
    private void StartDownloadOne(string path)
    {
        try
        {
            var mgr = HotfixMgr.Instance;
            if (!mgr.GetResItemInfo(path, out var info))
            {
                // Counting it finished frees its slot; otherwise the download could never end.
                Log.Error("HotfixDownloadMgr.StartDownloadOne 资源数据不存在，请程序检查！路径为" + HotfixPaths.Printable(path));
                FinishFile(path, 0);
                return;
            }
            var persistent = info.GetPersistentPath();
            var temp = info.GetTempPath(m_TempFullDirPath);
            if (persistent is null || temp is null)
            {
                FinishFile(path, 0);
                return;
            }
            if (mgr.IsMd5Equal(persistent, info.m_Md5, info.m_Size, false))
            {
                FinishFile(path, info.m_Size);
                return;
            }
            var isClear = true;
            if (File.Exists(temp))
            {
                if (mgr.IsLengthEqual(temp, info.m_Size, false))
                {
                    FinishFile(path, info.m_Size);
                    return;
                }
                if (m_RecordVersion.CompareGreaterThanOrEqual(info.m_Ver) && new FileInfo(temp).Length < info.m_Size) isClear = false;
            }
            var url = GetResCdnUrl(info.m_Ver.GetDotStr(), path);
            if (url is null)
            {
                FailFile(path, DownloadExceptionType._404, "没有可用的下载地址");
                return;
            }
            DownloadAction(url, temp, path, (_, _) => OnTransferFinished(path), (_, _, type, text) => OnTransferFailed(path, type, text),
                FileTimeout(info.m_Size), info.m_Size, isClear, forInstall: true);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the file ends as failed, so its slot is freed and the scripts hear of it.
            Log.Exception(e);
            FailFile(path, DownloadExceptionType.Unknown, e.Message);
        }
    }

    /// <summary>The time-out of one file, ms: its size at the minimum speed shared by the transfers, clamped.</summary>
    public int FileTimeout(long size)
    {
        var ms = m_DownloadMinSpeed == 0 ? 0 : unchecked((int)(size * m_DownloadThreadMaxCount * 1000 / m_DownloadMinSpeed));
        return Math.Min(Math.Max(ms, m_MinTimeout), m_MaxTimeout);
    }

    private void OnTransferFinished(string path)
    {
        var mgr = HotfixMgr.Instance;
        if (!mgr.GetResItemInfo(path, out var info))
        {
            FinishFile(path, 0);
            return;
        }
        var temp = info.GetTempPath(m_TempFullDirPath);
        if (temp is not null && mgr.IsLengthEqual(temp, info.m_Size, true))
        {
            FinishFile(path, info.m_Size);
            return;
        }
        if (temp is not null) PathUtil.DeleteFile(temp);
        FailFile(path, DownloadExceptionType.Md5Error, string.Format(CultureInfo.InvariantCulture, "文件md5匹配出错，文件名为:{0}", path));
    }

    private void OnTransferFailed(string path, DownloadExceptionType type, string text)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "资源下载异常 url:{0} exceptionType:{1} exceptionStr:{2}", path, type, text));
        FailFile(path, type, text);
    }

    /// <summary>A file is finished: counted, recorded, and its slot handed to the next waiting file.</summary>
    private void FinishFile(string path, long size)
    {
        var allIn = false;
        lock (m_DownloadLockObj)
        {
            if (m_IsStop)
            {
                FailFile(path, DownloadExceptionType.StopDownload, string.Empty);
                return;
            }
            m_DownloadingList.Remove(path);
            m_DownloadingSizeDict.Remove(path);
            m_DownloadFinishSize += size;
            m_DownloadResUnfinishList.Remove(path);
            m_DownLoadedResDict.TryAdd(path, size);
            m_DownloadThreadCount--;
            if (m_DownloadResUnfinishList.Count == 0 && m_State == DownloadStateType.Downloading)
            {
                SwitchState(DownloadStateType.DownloadFinish);
                allIn = true;
            }
            else FillSlots();
        }
        if (allIn) FlushBeforeInstall(path);
    }

    // The install flushes every download to the disk before its renames. Once the last file is in, that flush is
    // started at once, while the next tick starts the install, so the install's own flush (which is what makes the
    // files durable) finds most of it done. Not while transfers run: on a busy disk it stalls their writes.
    private void FlushBeforeInstall(string lastPath)
    {
        if (!DurableFlush.CanFlushVolume || !HotfixMgr.Instance.GetResItemInfo(lastPath, out var info)) return;
        var temp = info.GetTempPath(m_TempFullDirPath);
        if (temp is null) return;
        ThreadPool.UnsafeQueueUserWorkItem(static file =>
        {
            try { DurableFlush.Volume(file); }
            catch (Exception e)
            {
                // A pool thread must not end the process; the install's flush reports what matters.
                Log.Info("HotfixDownloadMgr: the flush before the install stopped: " + e.Message);
            }
        }, temp, preferLocal: false);
    }

    private static bool IsCounted(DownloadExceptionType type) => type is DownloadExceptionType.Md5Error or DownloadExceptionType.Timeout
        or DownloadExceptionType.ObjectDisposed or DownloadExceptionType.SendFailure or DownloadExceptionType.OperationTimeout
        or DownloadExceptionType.ConnectFailure or DownloadExceptionType.ResDownTimeout or DownloadExceptionType.ErrorGetResponseStream
        or DownloadExceptionType.ResIncomplete or DownloadExceptionType.Unknown;

    /// <summary>The failure rule: the file waits again (first in line), and the type decides what else happens.</summary>
    private void FailFile(string path, DownloadExceptionType type, string text)
    {
        lock (m_DownloadLockObj)
        {
            m_DownloadingList.Remove(path);
            m_DownloadingSizeDict.Remove(path);
            m_DownloadResList.Add(path);
            if (IsCounted(type))
            {
                if (m_IsStop)
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "下载被停止后爆异常  encryptPath:{0}  exceptionType:{1}", path, type));
                }
                else
                {
                    var count = (ushort)(m_ExceptionDict.GetValueOrDefault(path) + 1);
                    m_ExceptionDict[path] = count;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "异常   encryptPath:{0}  count:{1}  exceptionType:{2}", path, count, type));
                    if (count >= m_ExceptionMaxCount)
                    {
                        m_CurWaitExceptionTime = 0;
                        m_PreWaitExceptionTime = 0;
                        RaiseException(type, text, DownloadStateType.WaitException);
                    }
                }
            }
            else if (type is DownloadExceptionType._404 or DownloadExceptionType.SocketError)
            {
                if (!m_IsStop) RaiseException(type, text, DownloadStateType.Exception);
            }
            else if (type == DownloadExceptionType.StopDownload && m_State == DownloadStateType.Downloading)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "m_DownloadingList.Count:{0} encryptPath:{1}", m_DownloadingList.Count, path));
                // The last running transfer has ended (this one counts until the end of this rule).
                if (m_DownloadThreadCount <= 1)
                {
                    if (m_IsStopByLua)
                    {
                        SwitchState(DownloadStateType.None);
                        HotfixMgr.Instance.SetStopDownloadFromDownloading();
                    }
                    else if (m_IsStopByCheckSpeed)
                    {
                        RaiseException(DownloadExceptionType.SlowSpeed, text, DownloadStateType.Exception);
                    }
                }
            }
            m_DownloadThreadCount--;
        }
    }

    // Under the lock: keeps the failure for the report, stops everything.
    private void RaiseException(DownloadExceptionType type, string text, DownloadStateType state)
    {
        m_ExceptionType = type;
        m_ExceptionStr = text;
        m_IsStop = true;
        SwitchState(state);
        AbortAllRequests();
    }

    // ---------- addresses ----------

    public readonly List<string> m_CdnUrlList = [];
    public string? m_CdnUrl;
    public int m_CdnIdx;

    /// <summary>
    /// Allows plain http download addresses on a loopback host (development server, tests). Off by default:
    /// downloaded files are code and data the game runs, so they come over https.
    /// </summary>
    public static bool AllowLoopbackHttp { get; set; } = Environment.GetEnvironmentVariable("GAME_HOTFIX_ALLOW_LOOPBACK_HTTP") == "1";

    /// <summary>Appends address templates (the list is never emptied) and makes the list's first entry current.</summary>
    public void SetCdnUrl(string[]? cdnUrls)
    {
        if (cdnUrls is not null)
            foreach (var url in cdnUrls)
            {
                if (IsAllowedAddress(url)) m_CdnUrlList.Add(url!);
                else Log.Error("HotfixDownloadMgr.SetCdnUrl: refused download address '" + HotfixPaths.Printable(url) + "' (https only)");
            }
        m_CdnIdx = -1;
        ChangeCdnUrl();
    }

    /// <summary>The next address template, back to the first past the end; with no addresses the current one stays.</summary>
    public void ChangeCdnUrl()
    {
        if (m_CdnUrlList.Count == 0)
        {
            Log.Error("HotfixDownloadMgr.ChangeCdnUrl: no download addresses");
            return;
        }
        m_CdnIdx = m_CdnIdx + 1 >= m_CdnUrlList.Count || m_CdnIdx < -1 ? 0 : m_CdnIdx + 1;
        m_CdnUrl = m_CdnUrlList[m_CdnIdx];
        LogUtil.Log("当前CDN地址：" + m_CdnUrl);
    }

    /// <summary>The current template with the version as {0} and {1} and the path as {2}; null without an address.</summary>
    public string? GetResCdnUrl(string? version, string? encryptPath)
    {
        if (string.IsNullOrEmpty(m_CdnUrl)) return null;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, m_CdnUrl, version, version, encryptPath);
        }
        catch (FormatException e)
        {
            Log.Error("HotfixDownloadMgr.GetResCdnUrl: bad template '" + m_CdnUrl + "': " + e.Message);
            return null;
        }
    }

    /// <summary>https, or http to a loopback host when <see cref="AllowLoopbackHttp"/> is on.</summary>
    public static bool IsAllowedAddress(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        // Templates carry "{n}" placeholders; the scheme and host come before them.
        var probe = url.Replace("{0}", "0", StringComparison.Ordinal).Replace("{1}", "0", StringComparison.Ordinal).Replace("{2}", "0", StringComparison.Ordinal);
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return AllowLoopbackHttp && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }
}
