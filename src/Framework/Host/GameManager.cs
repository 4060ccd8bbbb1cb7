using System.Collections;
using System.Globalization;
using Engine;
using Engine.Scripting;
using DaruDaduzorevIdovazi;

namespace GameFramework;

/// <summary>
/// The host: the one persistent component that starts the framework, drives every per-frame service and the
/// script layer, forwards lifecycle and device messages, and restarts the script layer after a hot update.
/// It lives on the scene object "GameManager" of the start scene.
/// </summary>
[ScriptBound]
public class GameManager : Behaviour
{
    public const float CHANGE_COUNT_DOWN_TIME = 0.5f;
    public const string HostObjectName = "GameManager";

    /// <summary>The script folder under the install and persistent roots.</summary>
    public const string LuaFolderName = PathUtil.LuaRootFolderName;

    public static GameManager? Instance { get; private set; }
    public static bool m_IsFocusGameView = true;

    public bool isSdkInit;
    private CallbackQueueBehaviour? m_CallbackQueueBehaviour;
    private float m_ChangeCountDownTime;
    private (int Width, int Height) m_TargetWindowSize;
    private ScriptFunction? onSDKCallBack;
    private string? m_StartFailure;
    private bool m_WaitingForRestart;

    /// <summary>The last window size the device reported.</summary>
    public (int Width, int Height) TargetWindowSize => m_TargetWindowSize;
    public float ChangeCountDownTime => m_ChangeCountDownTime;

    /// <summary>
    /// Why the script layer did not start, in one line ("main.lua:12: attempt to ..."): the entry module or the
    /// restart failed. None once a start went through. The host then waits for <see cref="LuaRestart"/>.
    /// </summary>
    public string? StartFailure => m_StartFailure;

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        Engine.Input.Input.MultiTouchEnabled = false;
        SdkManager.Instance.OnCreate();
        m_CallbackQueueBehaviour = SceneObject.AddComponent<CallbackQueueBehaviour>();
    }

    protected override void OnStart()
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.SleepTimeout = Screen.NeverSleep;
        Instance = this;
        // An install cut off last time ends before anything reads the files it replaces.
        HotfixInstall.RecoverAtStart(Application.PersistentDataPath);
        GameCore.GameStart();
        GameCore.TimeScale(Time.TimeScale);
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.InstallDataPath, LuaFolderName));
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.PersistentDataPath, LuaFolderName));
        UiManager.Instance.Start();
        AsyncLoadMaskMgr.Instance.Start();
        LuaManager.Instance.Start();
    }

    protected override void OnFrame()
    {
        if (!isSdkInit)
        {
            var state = SdkManager.Instance.GetGameInitState();
            if (state == GameInitState.GAME_INIT_FAIL)
            {
                UiManager.Instance.OpenSdkAlert();
                return;
            }
            if (state != GameInitState.GAME_INIT_SUCCESS) return;
            // A failed entry module is not run again every frame (it would repeat whatever it did before failing).
            if (m_WaitingForRestart || !BecomeReady()) return;
        }

        GameCore.TimeUpdate(Time.FrameCount, Time.RealtimeSinceStartup, Time.GameTime, Time.UnscaledTime, Time.DeltaTime, Time.UnscaledDeltaTime);
        SdkManager.Instance.Update();
        AssetBundleManager.Instance.Update();
        LuaManager.Instance.Update();
        TickResizeCountdown();
    }

    protected override void OnLateFrame()
    {
        if (!isSdkInit) return;
        AssetBundleManager.Instance.LateUpdate();
        if (CombatManager.HasInstance()) CombatManager.Instance.LateUpdate(Time.DeltaTime);
    }

    protected override void OnFixedFrame()
    {
        if (!isSdkInit) return;
        GameCore.TimeFixUpdate(Time.FrameCount, Time.RealtimeSinceStartup, Time.FixedTime, Time.FixedUnscaledTime, Time.FixedDeltaTime, Time.FixedUnscaledDeltaTime);
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!isSdkInit) return;
        m_IsFocusGameView = hasFocus;
        LuaManager.Instance.OnApplicationFocus(hasFocus);
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (!isSdkInit) return;
        LuaManager.Instance.OnApplicationPause(paused);
    }

    protected override void OnQuitting()
    {
        if (!isSdkInit) return;
        LuaManager.Instance.OnApplicationQuit();
    }

    protected override void OnDestroyed()
    {
        SetSDKCallBack(null);
        if (Instance == this) Instance = null;
        LuaManager.Instance.OnDestroy();
        AssetBundleManager.Instance.OnDestroy();
        AsyncLoadMaskMgr.Instance.OnDestroy();
        UiManager.Instance.OnDestroy();
        SdkManager.Instance.OnDestroy();
        // Record lines the scripts left buffered reach their files.
        if (DataRecorderManager.HasInstance()) DataRecorderManager.Instance.CloseAll();
        GameCore.GameEnd();
    }

    // --- script-facing operations ---

    /// <summary>Stores the scripts' receiver of device messages the SDK bridge does not consume.</summary>
    public void SetSDKCallBack(ScriptFunction? callback)
    {
        if (ReferenceEquals(onSDKCallBack, callback)) return;
        onSDKCallBack?.Dispose();
        onSDKCallBack = callback;
    }

    public void OnAndroidCallFunc(string args)
    {
        if (SdkManager.Instance.OnAndroidCallFunc(args)) return;
        onSDKCallBack?.Call(args);
    }

    public void OnIosCallFunc(string args) { }

    public void OnAndroidLayoutSizeChangeFunc(string args)
    {
        if (string.IsNullOrEmpty(args)) return;
        try
        {
            var parts = args.Split(',');
            if (parts.Length < 2) throw new FormatException("expected \"width,height\"");
            var w = int.Parse(parts[0].Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
            var h = int.Parse(parts[1].Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
            LogUtil.Log($"OnAndroidLayoutSizeChangeFunc:{args}  {w}  {h}");
            m_TargetWindowSize = (w, h);
            m_ChangeCountDownTime = CHANGE_COUNT_DOWN_TIME;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            LogUtil.LogError("OnAndroidLayoutSizeChangeFunc 解析错误：" + e.Message);
        }
    }

    public void OnActivityCreate(string args) => LogUtil.Log("OnActivityCreate");
    public void OnActivityStart(string args) => LogUtil.Log("OnActivityStart");
    public void OnActivityStop(string args) => LogUtil.Log("OnActivityStop");
    public void OnActivityDestroy(string args) => LogUtil.Log("OnActivityDestroy");
    public void OnTrimMemory(string args) { }

    /// <summary>Adds the automation-server component to the host object unless one is there.</summary>
    public void InitAutomationServer()
    {
        AutomationServerComponent.AddTo(SceneObject);
    }

    /// <summary>
    /// Restarts the script layer: bundle data cleared now, the new environment one frame later. A combat world the
    /// scripts left open closes first (with the logic twins of its entities): its models, effects and the
    /// configuration records they hold belong to the scripts that are going, and must be back before the bundles
    /// and the records go.
    /// </summary>
    public void LuaRestart()
    {
        if (CombatManager.HasInstance() && CombatManager.Instance.IsCombating) CombatManager.Instance.OnDestroy();
        // The logic twins of the old scripts' entities go with them too.
        if (LogicEntityManager.HasInstance()) LogicEntityManager.Instance.OnDestroy();
        AssetBundleManager.Instance.LogLeakReport("the script restart");
        AssetBundleManager.Instance.ClearData(true);
        StartRoutine(RestartNextFrame());
    }

    public void AddCallback(Action? action) => m_CallbackQueueBehaviour?.AddCallback(action);

    public int AddCallbackFilterSameFrame(Action? action, int recordFrame)
        => m_CallbackQueueBehaviour?.AddCallbackFilterSameFrame(action, recordFrame) ?? 0;

    public void ClearCallbackFilterSameFrame() => m_CallbackQueueBehaviour?.ClearCallbackFilterSameFrame();

    public AppSettings? GetAppSettings() => SceneObject.GetComponent<AppSettings>();

    // --- internals ---

    private IEnumerator RestartNextFrame()
    {
        yield return null;
        AssetBundleManager.Instance.Start(false, null);
        try
        {
            LuaManager.Instance.Restart();
        }
        catch (Exception e) when (e is ScriptException or InvalidOperationException)
        {
            ReportStartFailure(e);
            if (RestartOldVersion()) StartSucceeded();
            yield break;
        }
        StartSucceeded();
    }

    // A freshly installed version whose scripts fail to start is rolled back and the old scripts start again.
    private bool RestartOldVersion()
    {
        if (!HotfixInstall.RollBackFailedStart(Application.PersistentDataPath)) return false;
        AssetBundleManager.Instance.ClearData(true);
        AssetBundleManager.Instance.Start(false, null);
        try
        {
            LuaManager.Instance.Restart();
            return true;
        }
        catch (Exception e) when (e is ScriptException or InvalidOperationException)
        {
            ReportStartFailure(e);
            return false;
        }
    }

    /// <summary>
    /// The ready step: device block, alert closed, entry module run. A failing entry module is logged once and
    /// shown through <see cref="StartFailure"/>; the host then waits for a restart instead of running it again.
    /// </summary>
    private bool BecomeReady()
    {
        WriteDeviceBlock();
        UiManager.Instance.CloseSdkAlert();
        try
        {
            LuaUtils.CallMainStart();
        }
        catch (Exception e) when (e is ScriptException or InvalidOperationException)
        {
            ReportStartFailure(e);
            if (RestartOldVersion())
            {
                StartSucceeded();
                return true;
            }
            m_WaitingForRestart = true;
            return false;
        }
        StartSucceeded();
        return true;
    }

    private void StartSucceeded()
    {
        HotfixInstall.ConfirmStarted(Application.PersistentDataPath);
        m_StartFailure = null;
        m_WaitingForRestart = false;
        isSdkInit = true;
    }

    private void ReportStartFailure(Exception e)
    {
        m_StartFailure = OneLine(e.Message);
        Log.Error("The script layer did not start: " + e.Message);
    }

    /// <summary>
    /// The line of a script error that says where it happened (the first one naming a script and line, else the
    /// first line), its file named from the script folder on: "sample/entities.lua:12: attempt to ...".
    /// </summary>
    [ScriptHidden]
    public static string OneLine(string message)
    {
        var lines = message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return string.Empty;
        var line = ExceptionType.Replace(lines[0], string.Empty);
        if (!ScriptLocation.IsMatch(line))
            foreach (var other in lines.Skip(1).Take(3))
                if (ScriptLocation.IsMatch(other)) { line = other; break; }
        var marker = "/" + LuaFolderName + "/";
        var at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0)
        {
            var start = line.LastIndexOfAny([' ', '\t', '\''], at) + 1;
            line = line[..start] + line[(at + marker.Length)..];
        }
        return line.Trim();
    }

    private static readonly System.Text.RegularExpressions.Regex ScriptLocation = new(@"\.lua:\d+:", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    // "Engine.Scripting.ScriptException: " in front of a logged exception's text.
    private static readonly System.Text.RegularExpressions.Regex ExceptionType = new(@"^[\w.]+Exception: ", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private void TickResizeCountdown()
    {
        if (m_ChangeCountDownTime <= 0f) return;
        m_ChangeCountDownTime -= Time.DeltaTime;
        if (m_ChangeCountDownTime > 0f) return;
        if (LuaUtils.GetScreenFinalWidthHeight(m_TargetWindowSize.Width, m_TargetWindowSize.Height, out var finalWidth, out var finalHeight))
            AppSettings.Instance?.SetResolutionWidthHeightByChangeWindow(finalWidth, finalHeight);
    }

    private static void WriteDeviceBlock()
    {
        const string indent = "                ";
        var lines = new[]
        {
            "========================= BaseInfo =========================",
            "dataPath : {0}",
            "persistentDataPath : {1}",
            "streamingAssetsPath : {2}",
            "processorType : {3}",
            "deviceName : {4}" + indent,
            "deviceUniqueIdentifier : {5}",
            "graphicsDeviceName : {6}",
            "graphicsMemorySize : {7} ",
            "graphicsDeviceVendor : {8}",
            "operatingSystem : {9}",
            "version         : {10}",
        };
        var format = "\r\n" + string.Concat(lines.Select(l => indent + l + "\r\n")) + "\r\n            ";
        var text = string.Format(CultureInfo.InvariantCulture, format,
            Application.DataPath, Application.PersistentDataPath, Application.InstallDataPath,
            SystemInfo.ProcessorType, SystemInfo.DeviceName, SystemInfo.DeviceUniqueIdentifier,
            SystemInfo.GraphicsDeviceName, SystemInfo.GraphicsMemorySize, SystemInfo.GraphicsDeviceVendor,
            SystemInfo.OperatingSystem, SystemBase.GetVersion());
        LogUtil.Log(text);
        var path = Path.Combine(Application.PersistentDataPath, "systemInfo.txt");
        try
        {
            if (!File.Exists(path)) Engine.Storage.AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("systemInfo.txt 写入失败: " + e.Message);
        }
    }
}
