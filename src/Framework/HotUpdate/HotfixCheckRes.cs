using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>The states of one check pass.</summary>
[ScriptBound]
public enum CheckResState { None = 0, Checking = 1, Finish = 2 }

/// <summary>
/// The repair check, on the host object: on pool threads it verifies the installed scripts and bundles against the
/// resource list and collects the paths that are missing or wrong; the scripts then download them again
/// (<see cref="HotfixMgr.UpdateDownloadResByError"/>). The found paths are shared by all instances and kept after
/// they are gone, until the repair selection takes them. A pass ends in <see cref="CheckResState.Finish"/>
/// whatever happens to a file, so the completion always comes.
/// </summary>
[ScriptBound]
public partial class HotfixCheckRes : Behaviour
{
    public static readonly List<string> m_ErrorList = [];
    public static readonly Lock m_LockErrorObj = new();

    /// <summary>Test seam: runs on the check thread before each file is looked at.</summary>
    internal static Action<string>? s_BeforeFile;

    private readonly Lock m_LockObj = new();
    public CheckResState m_CheckLuaMd5State;
    public CheckResState m_CheckBundleExistState;
    public CheckResState m_CheckBundleMd5State;
    public int m_CheckBundleMd5Count = -1;
    private volatile int m_CurCheckBundleMd5Count;
    public int m_CurCheckBundleMd5Percent;
    private volatile bool m_IsStopCheck;
    public bool m_IsCheckOver;
    private volatile bool m_IsStopCheckBundleExist;
    public string m_PersistentDataPath = string.Empty;
    public List<string>? m_CheckLuaList;
    public List<string>? m_CheckBundleList;
    public bool isSimpleCheck;
    private ScriptFunction? m_NoErrorCallback, m_ErrorCallback, m_PercentCallback, m_StopCheckCallBack;

    public int m_CurCheckBundleMd5CountValue => m_CurCheckBundleMd5Count;
    public bool m_IsStopCheckValue => m_IsStopCheck;

    /// <summary>The shared list itself.</summary>
    public static List<string> GetErrorList() => m_ErrorList;

    protected override void OnCreated() => m_PersistentDataPath = Application.PersistentDataPath;

    /// <summary>Builds the two lists when either is missing.</summary>
    public void UpdateCheckList()
    {
        if (m_CheckLuaList is not null && m_CheckBundleList is not null) return;
        HotfixMgr.Instance.UpdateCheckList(out var lua, out var bundles);
        m_CheckLuaList = lua;
        m_CheckBundleList = bundles;
    }

    public void ResetLuaCallback(ScriptFunction? noErrorCallback, ScriptFunction? errorCallback, ScriptFunction? percentCallback)
    {
        Replace(ref m_NoErrorCallback, noErrorCallback);
        Replace(ref m_ErrorCallback, errorCallback);
        Replace(ref m_PercentCallback, percentCallback);
    }

    /// <summary>The scripts' MD5 check and the bundles' existence check.</summary>
    public void StartSimpleCheck(ScriptFunction? noErrorCallback, ScriptFunction? errorCallback)
    {
        lock (m_LockObj)
        {
            HotfixMgr.Instance.ClearDownLoadedResDict();
            isSimpleCheck = true;
            var bundlesUnstarted = m_CheckBundleExistState == CheckResState.None && m_CheckBundleMd5State == CheckResState.None;
            if (m_CheckLuaMd5State == CheckResState.None || bundlesUnstarted)
            {
                UpdateCheckList();
                ResetLuaCallback(noErrorCallback, errorCallback, null);
            }
            else
            {
                noErrorCallback?.Dispose();
                errorCallback?.Dispose();
            }
            if (m_CheckLuaMd5State == CheckResState.None) StartLuaCheck();
            if (bundlesUnstarted)
            {
                m_CheckBundleExistState = CheckResState.Checking;
                var list = m_CheckBundleList!;
                Queue(() => CheckBundleExist(list));
            }
        }
    }

    /// <summary>The scripts' MD5 check and the bundles' MD5 check with progress; supersedes an existence check.</summary>
    public void StartAllCheck(ScriptFunction? noErrorCallback, ScriptFunction? errorCallback, ScriptFunction? percentCallback)
    {
        lock (m_LockObj)
        {
            HotfixMgr.Instance.ClearDownLoadedResDict();
            m_IsStopCheckBundleExist = true;
            if (m_CheckLuaMd5State == CheckResState.None || m_CheckBundleMd5State == CheckResState.None)
            {
                UpdateCheckList();
                ResetLuaCallback(noErrorCallback, errorCallback, percentCallback);
            }
            else
            {
                noErrorCallback?.Dispose();
                errorCallback?.Dispose();
                percentCallback?.Dispose();
            }
            if (m_CheckLuaMd5State == CheckResState.None) StartLuaCheck();
            if (m_CheckBundleMd5State == CheckResState.None)
            {
                m_CheckBundleMd5State = CheckResState.Checking;
                m_CurCheckBundleMd5Count = 0;
                m_CurCheckBundleMd5Percent = 0;
                m_CheckBundleMd5Count = m_CheckBundleList!.Count;
                var list = m_CheckBundleList;
                Queue(() => CheckBundleMd5(list));
            }
        }
    }

    /// <summary>Asks the checks to stop; the stop function is called once they have ended.</summary>
    public void StopAllCheck(ScriptFunction? stopCallback)
    {
        lock (m_LockObj)
        {
            Replace(ref m_StopCheckCallBack, stopCallback);
            m_IsStopCheck = true;
        }
    }

    private void StartLuaCheck()
    {
        m_CheckLuaMd5State = CheckResState.Checking;
        var list = m_CheckLuaList!;
        Queue(() => CheckLuaMd5(list));
    }

    private static void Queue(Action work) => HotfixDownloadMgr.s_QueueWork(work);

    private void CheckLuaMd5(List<string> list)
    {
        try { CheckList(list, md5: true, progress: false, stoppableByAll: false); }
        finally { Finish(ref m_CheckLuaMd5State); }
    }

    private void CheckBundleMd5(List<string> list)
    {
        try { CheckList(list, md5: true, progress: true, stoppableByAll: false); }
        finally { Finish(ref m_CheckBundleMd5State); }
    }

    private void CheckBundleExist(List<string> list)
    {
        var superseded = false;
        try { superseded = !CheckList(list, md5: false, progress: false, stoppableByAll: true); }
        finally
        {
            // A pass the full check superseded never reports.
            if (!superseded && !m_IsStopCheckBundleExist) Finish(ref m_CheckBundleExistState);
        }
    }

    private void Finish(ref CheckResState state)
    {
        lock (m_LockObj)
        {
            state = CheckResState.Finish;
            m_IsCheckOver = true;
        }
    }

    // False when the full check superseded the pass before its end.
    private bool CheckList(List<string> list, bool md5, bool progress, bool stoppableByAll)
    {
        var mgr = HotfixMgr.Instance;
        var visited = 0;
        foreach (var path in list)
        {
            if (m_IsStopCheck) return true;
            if (stoppableByAll && m_IsStopCheckBundleExist) return false;
            if (!IsFileRight(mgr, path, md5)) AddError(path);
            visited++;
            if (progress) m_CurCheckBundleMd5Count = visited;
        }
        return true;
    }

    // A file that vanishes or cannot be read while it is looked at counts as wrong.
    private static bool IsFileRight(HotfixMgr mgr, string path, bool md5)
    {
        try
        {
            s_BeforeFile?.Invoke(path);
            if (!mgr.GetResItemInfo(path, out var info)) return false;
            var file = info.GetPersistentPath();
            if (file is null) return false;
            return md5 ? mgr.IsMd5Equal(file, info.m_Md5, info.m_Size, true) : File.Exists(file);
        }
        catch (Exception e)
        {
            Log.Warning("HotfixCheckRes: " + path + ": " + e.Message);
            return false;
        }
    }

    private static void AddError(string path)
    {
        lock (m_LockErrorObj)
            if (!m_ErrorList.Contains(path)) m_ErrorList.Add(path);
    }

    protected override void OnFrame()
    {
        ScriptFunction? call = null;
        var percent = -1;
        lock (m_LockObj)
        {
            // Also once the bundle pass has ended, so its last files show while the scripts are still checked.
            if (m_CheckBundleMd5State != CheckResState.None)
            {
                var p = m_CheckBundleMd5Count > 0 ? m_CurCheckBundleMd5Count * 100 / m_CheckBundleMd5Count : 0;
                if (p >= 100 && m_CheckLuaMd5State != CheckResState.Finish) p = 99;
                if (p > m_CurCheckBundleMd5Percent)
                {
                    m_CurCheckBundleMd5Percent = p;
                    percent = p;
                }
            }
            if (m_IsCheckOver)
            {
                m_IsCheckOver = false;
                var bundlesDone = m_CheckBundleMd5State == CheckResState.Finish
                    || (m_CheckBundleMd5State == CheckResState.None && m_CheckBundleExistState == CheckResState.Finish);
                if (m_CheckLuaMd5State == CheckResState.Finish && bundlesDone)
                {
                    isSimpleCheck = false;
                    if (m_IsStopCheck) call = m_StopCheckCallBack;
                    else
                    {
                        bool empty;
                        lock (m_LockErrorObj) empty = m_ErrorList.Count == 0;
                        call = empty ? m_NoErrorCallback : m_ErrorCallback;
                    }
                }
            }
        }
        // Script calls leave the lock: a callback may start, stop or remove the check.
        if (percent >= 0 && m_PercentCallback is { IsValid: true } pf)
        {
            try { pf.Call(percent); }
            catch (ScriptException e) { Log.Error("HotfixCheckRes: " + e.Message); }
        }
        if (call is { IsValid: true })
        {
            try { call.Call(); }
            catch (ScriptException e) { Log.Error("HotfixCheckRes: " + e.Message); }
        }
    }

    protected override void OnDestroyed()
    {
        m_IsStopCheck = true;
        m_CheckLuaList = null;
        m_CheckBundleList = null;
        Release(ref m_StopCheckCallBack);
        Release(ref m_NoErrorCallback);
        Release(ref m_ErrorCallback);
        Release(ref m_PercentCallback);
    }

    private static void Replace(ref ScriptFunction? slot, ScriptFunction? value) => ScriptSlots.Replace(ref slot, value);

    private static void Release(ref ScriptFunction? slot) => ScriptSlots.Release(ref slot);

    // ---------- adding and removing (the scripts' utility library) ----------

    private static HotfixCheckRes? GetOrAdd()
    {
        var host = SceneObject.Find(GameManager.HostObjectName);
        if (host is null) return null;
        return host.GetComponent<HotfixCheckRes>() ?? host.AddComponent<HotfixCheckRes>();
    }

    public static void StartSimple(ScriptFunction? noErrorCallback, ScriptFunction? errorCallback)
    {
        if (GetOrAdd() is { } check) check.StartSimpleCheck(noErrorCallback, errorCallback);
        else ReleaseAll(noErrorCallback, errorCallback, null);
    }

    public static void StartAll(ScriptFunction? noErrorCallback, ScriptFunction? errorCallback, ScriptFunction? checkingCallback)
    {
        if (GetOrAdd() is { } check) check.StartAllCheck(noErrorCallback, errorCallback, checkingCallback);
        else ReleaseAll(noErrorCallback, errorCallback, checkingCallback);
    }

    public static void StopAll(ScriptFunction? stopCallBack)
    {
        if (GetOrAdd() is { } check) check.StopAllCheck(stopCallBack);
        else stopCallBack?.Dispose();
    }

    public static void Remove()
    {
        if (SceneObject.Find(GameManager.HostObjectName)?.GetComponent<HotfixCheckRes>() is { } check)
            EngineObject.DestroyImmediate(check);
    }

    private static void ReleaseAll(ScriptFunction? a, ScriptFunction? b, ScriptFunction? c)
    {
        a?.Dispose();
        b?.Dispose();
        c?.Dispose();
    }
}
