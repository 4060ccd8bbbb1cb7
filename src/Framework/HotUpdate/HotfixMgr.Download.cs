using Engine;
using Engine.Scripting;

namespace GameFramework;

// The download half seen from the scripts: the settings handed to the download manager, the start and stop,
// the script functions that hear of progress, failures and the stop, and the relays the download manager
// calls on the ticking thread. A script function that raises an error is logged; the tick goes on.
public partial class HotfixMgr
{
    public string? m_ChannelId;

    private volatile bool m_IsStopDownloadFinishFlag;

    private ScriptFunction? m_DownloadExceptionLuaFunc;
    private ScriptFunction? m_StopDownloadLuaFunc;
    private ScriptFunction? m_DownloadProcessLuaFunc;
    private ScriptFunction? m_CopyProcessLuaFunc;
    private ScriptFunction? m_ApplicationQuitFunc;
    private ScriptFunction? m_ApplicationPause;

    /// <summary>Raised by the download manager when a stop asked for by the scripts has drained.</summary>
    public bool m_IsStopDownloadFinish { get => m_IsStopDownloadFinishFlag; set => m_IsStopDownloadFinishFlag = value; }

    public void SetChannelId(string? channelId) => m_ChannelId = channelId;

    // ---------- download settings ----------

    public void SetCdnUrl(string[]? cdnUrls) => HotfixDownloadMgr.Instance.SetCdnUrl(cdnUrls);
    public void SetDownloadMinSpeed(long bytesPerSecond) => HotfixDownloadMgr.Instance.SetDownloadMinSpeed(bytesPerSecond);
    public void SetMinTimeout(int ms) => HotfixDownloadMgr.Instance.SetMinTimeout(ms);
    public void SetMaxTimeout(int ms) => HotfixDownloadMgr.Instance.SetMaxTimeout(ms);
    public void SetCheckDownloadInterval(float seconds) => HotfixDownloadMgr.Instance.SetCheckDownloadInterval(seconds);
    public void SetCheckDownloadTotalSize(float bytes) => HotfixDownloadMgr.Instance.SetCheckDownloadTotalSize(bytes);
    public void SetRequestTimeout(int ms) => HotfixDownloadMgr.Instance.SetRequestTimeout(ms);
    public void SetReadWriteTimeout(int ms) => HotfixDownloadMgr.Instance.SetReadWriteTimeout(ms);
    public void SetDelayExceptionInterval(int seconds) => HotfixDownloadMgr.Instance.SetDelayExceptionInterval(seconds);
    public void SetExceptionMaxCount(ushort count) => HotfixDownloadMgr.Instance.SetExceptionMaxCount(count);

    // ---------- script functions ----------

    public void SetDownloadException(ScriptFunction? func) => ReplaceHandle(ref m_DownloadExceptionLuaFunc, func);
    public void SetDownloadProcess(ScriptFunction? func) => ReplaceHandle(ref m_DownloadProcessLuaFunc, func);
    public void SetCopyProcess(ScriptFunction? func) => ReplaceHandle(ref m_CopyProcessLuaFunc, func);
    public void SetApplicationQuit(ScriptFunction? func) => ReplaceHandle(ref m_ApplicationQuitFunc, func);
    public void SetApplicationPause(ScriptFunction? func) => ReplaceHandle(ref m_ApplicationPause, func);
    public void SetStopDownload(ScriptFunction? func) => ReplaceHandle(ref m_StopDownloadLuaFunc, func);

    // ---------- download ----------

    public void StartDownload(int subId, string? recordVersion, ushort downloadThreadMaxCount = HotfixDownloadMgr.DEFAULT_DOWNLOAD_MAX_COUNT)
        => HotfixDownloadMgr.Instance.StartDownload(subId, recordVersion, downloadThreadMaxCount);

    public void StopDownload() => HotfixDownloadMgr.Instance.StopDownload();

    public void SetStopDownloadFromDownloading() => m_IsStopDownloadFinish = true;

    public void ClearDownLoadedResDict() => HotfixDownloadMgr.Instance.ClearDownLoadedResDict();

    /// <summary>The download manager's state as an integer (<see cref="DownloadStateType"/>).</summary>
    public int GetDownloadState() => HotfixDownloadMgr.Instance.GetStateType();

    /// <summary>The resource version the last install recorded; empty when the install folder's is in use.</summary>
    public string GetInstalledResVersion() => HotfixInstall.ReadInstalledVersion(m_PersistentDataPath) ?? string.Empty;

    // ---------- relays (the ticking thread) ----------

    // Each relay calls its function directly (no closure): progress comes on many ticks.
    public void OnDownloadPrcess(long maxSize, long size)
    {
        var f = m_DownloadProcessLuaFunc;
        if (f is null || !f.IsValid) return;
        try { f.Call(maxSize, size); }
        catch (ScriptException e) { ScriptFailed(e); }
    }

    public void OnCopyProcess(int maxSize, int size)
    {
        var f = m_CopyProcessLuaFunc;
        if (f is null || !f.IsValid) return;
        try { f.Call(maxSize, size); }
        catch (ScriptException e) { ScriptFailed(e); }
    }

    public void OnDownloadException(int type, string? text)
    {
        var f = m_DownloadExceptionLuaFunc;
        if (f is null || !f.IsValid) return;
        try { f.Call(type, text ?? string.Empty); }
        catch (ScriptException e) { ScriptFailed(e); }
    }

    public void OnStopDownloadCallback(int state)
    {
        var f = m_StopDownloadLuaFunc;
        if (f is null || !f.IsValid) return;
        try { f.Call(state); }
        catch (ScriptException e) { ScriptFailed(e); }
    }

    private static void ScriptFailed(ScriptException e) => Log.Error("HotfixMgr: a script function failed: " + e.Message);

    // ---------- application ----------

    /// <summary>The application paused or resumed; the scripts' pause function hears it.</summary>
    public void OnApplicationPause(bool isPause)
    {
        m_RunInBackground = isPause;
        Guard(m_ApplicationPause, f => f.Call(isPause));
    }

    public void OnApplicationQuit() => Guard(m_ApplicationQuitFunc, f => f.Call());

    private static void Guard(ScriptFunction? func, Action<ScriptFunction> call)
    {
        if (func is null || !func.IsValid) return;
        try { call(func); }
        catch (ScriptException e) { ScriptFailed(e); }
    }

    public override void Init() => LuaManager.Restarting += OnScriptRestarting;

    public override void UnInit() => LuaManager.Restarting -= OnScriptRestarting;

    // The old environment goes: a running download stops (quietly: its listeners are going) and every script
    // function of the hot update is let go, so none of them is left held when the environment is disposed.
    private void OnScriptRestarting()
    {
        if (HotfixDownloadMgr.HasInstance()) HotfixDownloadMgr.Instance.StopQuietly();
        OnDestroy();
    }

    private void ReleaseDownloadHandles()
    {
        ReleaseHandle(ref m_DownloadExceptionLuaFunc);
        ReleaseHandle(ref m_StopDownloadLuaFunc);
        ReleaseHandle(ref m_DownloadProcessLuaFunc);
        ReleaseHandle(ref m_CopyProcessLuaFunc);
        ReleaseHandle(ref m_ApplicationQuitFunc);
        ReleaseHandle(ref m_ApplicationPause);
        ReleaseHandle(ref m_DownloadMd5FinishLuaFunc);
        ReleaseHandle(ref m_DownloadMd5ExceptionLuaFunc);
        ReleaseHandle(ref m_DownloadSvnFinishLuaFunc);
        ReleaseHandle(ref m_DownloadSvnExceptionLuaFunc);
    }
}
