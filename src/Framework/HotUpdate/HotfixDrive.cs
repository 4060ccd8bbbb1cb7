using System.Globalization;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>The background loop's state.</summary>
[ScriptBound]
public enum BgDownloadState { None = 0, Downloading = 1, WaitStop = 2 }

/// <summary>
/// Ticks the hot update on the host object while the scripts need it: every frame the scripts' update function,
/// a network-type check at an interval, and the download manager's and the manager's per-tick work. With
/// background download on, a loop keeps ticking about ten times a second while the application is paused. The
/// script layer has one Lua state, owned by the main thread, so the loop never enters Lua itself: it hands each
/// tick to the main thread's queue. Background download is also off unless <see cref="AllowBackgroundDownload"/>.
/// </summary>
[ScriptBound]
public class HotfixDrive : Behaviour
{
    public const int BackgroundTickMs = 100;

    /// <summary>Setting: whether the scripts may turn background download on (off by default).</summary>
    [ScriptHidden]
    public static bool AllowBackgroundDownload { get; set; } = Environment.GetEnvironmentVariable("GAME_HOTFIX_BACKGROUND") == "1";

    private readonly Lock m_DownloadObj = new();
    private volatile BgDownloadState m_BgDownloadState = BgDownloadState.None;
    private int m_Loops;

    public float m_CheckChangeNetInterval = 1;
    public double m_Interval;
    public int m_NetType;
    public double m_PreTime;
    public bool m_BackgroundMode;
    private ScriptFunction? m_UpdateLuaAction;
    private ScriptFunction? m_ChangeNetLuaAction;

    public BgDownloadState m_BgState => m_BgDownloadState;

    /// <summary>Background loops running now (0 or 1).</summary>
    public int RunningLoops => Volatile.Read(ref m_Loops);

    public void Init(bool backgroundMode)
    {
        if (backgroundMode && !AllowBackgroundDownload) Log.Info("HotfixDrive: background download is off on this device");
        m_BackgroundMode = backgroundMode && AllowBackgroundDownload;
        HotfixDownloadMgr.Instance.OnCreate();
        m_NetType = GetNetType(false);
        CallChangeNet(m_NetType);
    }

    public void SetUpdateLuaAction(ScriptFunction? func) => Replace(ref m_UpdateLuaAction, func);

    public void SetCheckChangeNetLuaAction(ScriptFunction? func) => Replace(ref m_ChangeNetLuaAction, func);

    public void SetCheckChangeNetInterval(float seconds)
    {
        m_CheckChangeNetInterval = seconds;
        m_Interval = seconds;
    }

    /// <summary>The network type: 0 none, 1 mobile data, 2 local network. The background form asks the device.</summary>
    public int GetNetType(bool isBgDownload)
    {
        if (!isBgDownload) return LuaCallUtils.GetNetType();
        var answer = LuaCallUtils.CallAndroidStaticMethod(SdkManager.UtilityClassName, "getNetType");
        // No answer: the last type stays, so no change is reported.
        return int.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var type) ? type : m_NetType;
    }

    /// <summary>One tick (the caller holds the driver lock).</summary>
    public void UpdateAction(bool isBgDownload)
    {
        var downloads = HotfixDownloadMgr.Instance;
        var now = downloads.GetTimeStamp();
        if (m_PreTime == 0) m_PreTime = now;
        Call(m_UpdateLuaAction);
        if (m_CheckChangeNetInterval > 0)
        {
            m_Interval -= now - m_PreTime;
            m_PreTime = now;
            if (m_Interval <= 0)
            {
                m_Interval = m_CheckChangeNetInterval;
                if (m_ChangeNetLuaAction is not null)
                {
                    var type = GetNetType(isBgDownload);
                    if (type != m_NetType)
                    {
                        m_NetType = type;
                        CallChangeNet(type);
                    }
                }
            }
        }
        downloads.OnUpdate();
        HotfixMgr.Instance.OnUpdate();
    }

    protected override void OnFrame()
    {
        lock (m_DownloadObj)
        {
            if (m_BgDownloadState == BgDownloadState.None) Tick(false);
        }
    }

    protected override void OnPauseChanged(bool paused)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}   下载状态:{1}", paused ? "切后台" : "切前台", m_BgDownloadState));
        lock (m_DownloadObj)
        {
            HotfixMgr.Instance.OnApplicationPause(paused);
            if (!m_BackgroundMode) return;
            if (paused)
            {
                if (m_BgDownloadState == BgDownloadState.None)
                {
                    m_BgDownloadState = BgDownloadState.Downloading;
                    Log.Info("后台下载开始");
                    Interlocked.Increment(ref m_Loops);
                    ThreadPool.QueueUserWorkItem(_ => BgDownloadAction());
                }
                else if (m_BgDownloadState == BgDownloadState.WaitStop)
                {
                    m_BgDownloadState = BgDownloadState.Downloading;
                }
            }
            else if (m_BgDownloadState == BgDownloadState.Downloading)
            {
                m_BgDownloadState = BgDownloadState.WaitStop;
            }
        }
    }

    protected override void OnQuitting() => HotfixMgr.Instance.OnApplicationQuit();

    protected override void OnCreated() => LuaManager.Restarting += OnScriptRestarting;

    protected override void OnDestroyed()
    {
        LuaManager.Restarting -= OnScriptRestarting;
        ShutDown();
    }

    // The driver belongs to the scripts that are going: it lets their functions go and leaves with them.
    private void OnScriptRestarting()
    {
        ShutDown();
        EngineObject.DestroyImmediate(this);
    }

    /// <summary>The loop on a pool thread: it hands a tick to the main thread while paused and ends once resumed.</summary>
    public void BgDownloadAction()
    {
        try
        {
            while (true)
            {
                lock (m_DownloadObj)
                {
                    if (m_BgDownloadState == BgDownloadState.Downloading) GameManager.Instance?.AddCallback(BackgroundTick);
                }
                Thread.Sleep(BackgroundTickMs);
                lock (m_DownloadObj)
                {
                    if (m_BgDownloadState != BgDownloadState.WaitStop) continue;
                    m_BgDownloadState = BgDownloadState.None;
                    Log.Info("后台下载结束");
                    return;
                }
            }
        }
        catch (Exception e)
        {
            // The loop always reaches its end state, or the frame tick would never resume.
            Log.Exception(e);
            lock (m_DownloadObj) m_BgDownloadState = BgDownloadState.None;
        }
        finally
        {
            Interlocked.Decrement(ref m_Loops);
        }
    }

    private void BackgroundTick()
    {
        lock (m_DownloadObj)
        {
            if (m_BgDownloadState == BgDownloadState.Downloading) Tick(true);
        }
    }

    /// <summary>Teardown: the loop is told to end, the script functions are let go, background mode off.</summary>
    public void ShutDown()
    {
        lock (m_DownloadObj)
        {
            if (m_BgDownloadState == BgDownloadState.Downloading) m_BgDownloadState = BgDownloadState.WaitStop;
            Release(ref m_UpdateLuaAction);
            Release(ref m_ChangeNetLuaAction);
            m_BackgroundMode = false;
            if (HotfixDownloadMgr.HasInstance()) HotfixDownloadMgr.Instance.OnDestroy();
        }
    }

    // A tick whose script function fails is logged; the hot update keeps ticking.
    private void Tick(bool isBgDownload)
    {
        try { UpdateAction(isBgDownload); }
        catch (ScriptException e) { Log.Error("HotfixDrive: " + e.Message); }
    }

    private void CallChangeNet(int type)
    {
        if (m_ChangeNetLuaAction is null || !m_ChangeNetLuaAction.IsValid) return;
        try { m_ChangeNetLuaAction.Call(type); }
        catch (ScriptException e) { Log.Error("HotfixDrive: " + e.Message); }
    }

    private static void Call(ScriptFunction? func)
    {
        if (func is null || !func.IsValid) return;
        func.Call();
    }

    private static void Replace(ref ScriptFunction? slot, ScriptFunction? value) => ScriptSlots.Replace(ref slot, value);

    private static void Release(ref ScriptFunction? slot) => ScriptSlots.Release(ref slot);

    // ---------- adding and removing (the scripts' utility library) ----------

    /// <summary>Replaces the driver on the host object: the old one is torn down and destroyed first.</summary>
    public static HotfixDrive? Add(ScriptFunction? updateCallBack, ScriptFunction? changeNetCallBack, float checkNetInterval, bool runInBackground)
    {
        var host = SceneObject.Find(GameManager.HostObjectName);
        if (host is null)
        {
            updateCallBack?.Dispose();
            changeNetCallBack?.Dispose();
            return null;
        }
        Remove(host);
        var drive = host.AddComponent<HotfixDrive>();
        drive.Init(runInBackground);
        drive.SetUpdateLuaAction(updateCallBack);
        drive.SetCheckChangeNetLuaAction(changeNetCallBack);
        drive.SetCheckChangeNetInterval(checkNetInterval);
        return drive;
    }

    /// <summary>Tears the driver down and destroys it, when there is one.</summary>
    public static void Remove()
    {
        var host = SceneObject.Find(GameManager.HostObjectName);
        if (host is not null) Remove(host);
    }

    private static void Remove(SceneObject host)
    {
        if (host.GetComponent<HotfixDrive>() is { } old)
        {
            old.ShutDown();
            EngineObject.DestroyImmediate(old);
        }
    }
}
