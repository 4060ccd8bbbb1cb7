/*
 * Runs the GameManager host against a small Lua program written into the install folder. The
 * constructor resets the device state and writes the two scripts; StartHost sets the SDK state,
 * adds the host and steps one frame. The scripts count their calls in a global table named calls,
 * which the tests read back through Calls. Device events are then sent by hand, and further frames
 * let the host react.
 */
using Engine;
using Engine.Device;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Host;

public sealed class GameManagerTests : FrameworkTestBase
{
    /// <summary>
    /// Update is registered only inside main.Start, so calls.update stays 0 until the start has
    /// run. The require line needs the second script, so both files must exist before the host
    /// becomes ready.
    /// </summary>
    private const string Main = """
        calls = { start = 0, update = 0, focus = 0, pause = 0, quit = 0, final = 0, sdk = 0, keys = {} }
        require "utils/callLuaUtils"
        game = {}
        function game.Update(dt, udt) calls.update = calls.update + 1 end
        function game.AppFocus(f) calls.focus = calls.focus + 1 end
        function game.AppPause(p) calls.pause = calls.pause + 1 end
        function game.AppQuit() calls.quit = calls.quit + 1 end
        main = {}
        function main.Start()
          calls.start = calls.start + 1
          CS.GameFramework.LuaCallUtils.RegisterGameUpdateFunc()
        end
        return main
        """;

    /// <summary>
    /// Returns the size unchanged and records it, so a test can see how often a resize settled and
    /// with which values.
    /// </summary>
    private const string CallLuaUtils = """
        local M = {}
        function M.GetScreenFinalWidthHeight(w, h)
          calls.final = calls.final + 1
          calls.lastW = w
          calls.lastH = h
          return w, h
        end
        return M
        """;

    private readonly string _installLua;

    public GameManagerTests()
    {
        // Both hold static state that would otherwise carry over from the test before.
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        _installLua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        WriteLua("main", Main);
        WriteLua("utils/callLuaUtils", CallLuaUtils);
    }

    /// <summary>
    /// Creates the subfolder a module name implies and overwrites an existing file, which is how
    /// tests swap in a broken or a mended main script.
    /// </summary>
    private void WriteLua(string module, string source)
    {
        var path = Path.Combine(_installLua, module + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    private GameManager StartHost(int sdkState)
    {
        // Set before the component is added, so the host finds this state when it starts.
        DeviceRuntime.SetInitialSdkState(sdkState);
        var host = new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();
        Frame(); // start, then the first frame tick
        return host;
    }

    private long Calls(string name) => LuaManager.Instance.LuaTable!.Get<long>("calls." + name);

    [Fact]
    public void NothingButTheStateReadHappensBeforeTheSdkSucceeds()
    {
        var host = StartHost(DeviceRuntime.StatePending);
        Frames(3);
        Assert.False(host.isSdkInit);
        Assert.Same(host, GameManager.Instance);
        Assert.Equal(0, NativeGameCore.LastFrame.Frame); // no time feed
        Assert.False(File.Exists(Path.Combine(PersistentPath, "systemInfo.txt")));
        // The table is made by the first line of the main script, so null shows that the script
        // has not run at all.
        Assert.Null(LuaManager.Instance.LuaTable!.Get<ScriptTable>("calls"));

        DeviceRuntime.SdkState = DeviceRuntime.StateSuccess; // the device tells the host "GAME_INIT_FINISH"
        Frame();
        Assert.True(host.isSdkInit);
        Assert.Equal(1, Calls("start"));
        Assert.Equal(1, Calls("update")); // the ready frame also runs the full tick
        Assert.Equal(Time.FrameCount, NativeGameCore.LastFrame.Frame);
        Frame();
        Assert.Equal(2, Calls("update"));
    }

    [Fact]
    public void FocusBeforeReadinessIsDroppedAndForwardedAfter()
    {
        StartHost(DeviceRuntime.StatePending);
        Loop.SendFocus(false);
        // The field stayed true although focus was lost: before readiness the host ignores the
        // event instead of storing it for later.
        Assert.True(GameManager.m_IsFocusGameView);
        DeviceRuntime.SdkState = DeviceRuntime.StateSuccess;
        Frame();
        Loop.SendFocus(false);
        Loop.SendPause(true);
        Assert.False(GameManager.m_IsFocusGameView);
        Assert.Equal(1, Calls("focus"));
        Assert.Equal(1, Calls("pause"));
        // The field is static, so it is put back for the tests that follow.
        GameManager.m_IsFocusGameView = true;
    }

    [Fact]
    public void ResizesAreRecordedEarlyAndSettleHalfASecondAfterTheLast()
    {
        var host = StartHost(DeviceRuntime.StatePending);
        host.OnAndroidLayoutSizeChangeFunc("1600,900");
        // Six seconds pass without effect. The resize itself has already set the countdown to 0.5,
        // which then waits for readiness.
        Frames(60, 0.1); // not ready: the countdown does not run
        Assert.Equal(0.5f, host.ChangeCountDownTime);

        DeviceRuntime.SdkState = DeviceRuntime.StateSuccess;
        Frame(0.125); // binary-exact steps, so the countdown reaches exactly 0
        Assert.Equal(0.375f, host.ChangeCountDownTime);
        Frame(0.125);
        // After two frames the countdown is at 0.25, and this call puts it back to 0.5. Three
        // frames of 0.125 leave 0.125 and the fourth reaches 0, so the script is called once, with
        // the second size. Spaces around the numbers are accepted.
        host.OnAndroidLayoutSizeChangeFunc(" 1920 , 1080 "); // 0.25 s after the first
        Frames(3, 0.125);
        Assert.Equal(0, Calls("final"));
        Frame(0.125); // 0.5 s after the second
        Assert.Equal(1, Calls("final"));
        Assert.Equal(1920, Calls("lastW"));
        Assert.Equal(1080, Calls("lastH"));
        Frames(10, 0.1);
        Assert.Equal(1, Calls("final"));
    }

    /// <summary>
    /// One case lacks the comma, the other has no numbers. The countdown stays at 0, so no resize
    /// is pending afterwards.
    /// </summary>
    [Theory]
    [InlineData("1920")]
    [InlineData("a,b")]
    public void AnUnparsableResizeLogsAndChangesNothing(string message)
    {
        var host = StartHost(DeviceRuntime.StateSuccess);
        host.OnAndroidLayoutSizeChangeFunc(message);
        Assert.Equal(0f, host.ChangeCountDownTime);
        Assert.True(HasLog(LogLevel.Error, "OnAndroidLayoutSizeChangeFunc 解析错误："));
    }

    [Fact]
    public void SystemInfoIsWrittenOnceAndNeverRewritten()
    {
        StartHost(DeviceRuntime.StateSuccess);
        var path = Path.Combine(PersistentPath, "systemInfo.txt");
        var text = File.ReadAllText(path);
        Assert.Contains("========================= BaseInfo =========================", text);
        Assert.Contains("version         : 0.1.0", text);
        // The marker text stands in for the first file; a second start that wrote again would
        // replace it.
        File.WriteAllText(path, "first start");
        // The old host is destroyed at once, so the second start does not meet a living instance.
        EngineObject.DestroyImmediate(GameManager.Instance!.SceneObject);
        StartHost(DeviceRuntime.StateSuccess);
        Assert.Equal("first start", File.ReadAllText(path));
    }

    [Fact]
    public void InitFinishNeverReachesTheScriptReceiver()
    {
        var host = StartHost(DeviceRuntime.StateSuccess);
        LuaManager.Instance.LuaEnv!.DoString("""
            function onSdk(text) calls.sdk = calls.sdk + 1; calls.sdkText = text end
            """);
        host.SetSDKCallBack(LuaManager.Instance.LuaTable!.GetFunction("onSdk"));
        // The host keeps this message for itself, while other text is passed on unchanged to the
        // script's receiver.
        host.OnAndroidCallFunc("GAME_INIT_FINISH");
        Assert.Equal(0, Calls("sdk"));
        host.OnAndroidCallFunc("login:ok");
        Assert.Equal(1, Calls("sdk"));
        Assert.Equal("login:ok", LuaManager.Instance.LuaTable!.Get<string>("calls.sdkText"));
    }

    /// <summary>
    /// The first script fails while running, the second does not even parse. Both must leave the
    /// host not ready, with the failure text kept in StartFailure.
    /// </summary>
    [Theory]
    [InlineData("main = {} function main.Start() starts = (starts or 0) + 1 local broken = nil; broken.field = 1 end return main",
        "main.lua:1: attempt to index a nil value (local 'broken')")]
    [InlineData("main = {} function main.Start( return main", "main.lua:1: <name> or '...' expected near 'return'")]
    public void A_failing_start_runs_once_is_logged_once_and_waits_for_a_restart(string main, string shown)
    {
        WriteLua("main", main);
        var host = StartHost(DeviceRuntime.StateSuccess);
        Frames(5);
        Assert.False(host.isSdkInit);
        Assert.Equal(shown, host.StartFailure);
        Assert.Single(Lines(LogLevel.Error), l => l.StartsWith("The script layer did not start: ", StringComparison.Ordinal));
        // The running failure raises starts to 1 before it breaks, while the unparsable script
        // never sets it. A value above 1 would mean the five extra frames tried the start again.
        var starts = LuaManager.Instance.LuaTable!.Get<long>("starts");
        Assert.True(starts <= 1, $"main.Start ran {starts} times");

        // mended and restarted: the host becomes ready, and the failure is gone
        WriteLua("main", Main);
        host.LuaRestart();
        Frames(2);
        Assert.True(host.isSdkInit);
        Assert.Null(host.StartFailure);
        Assert.Equal(1, Calls("start"));
        Frame();
        Assert.True(Calls("update") >= 1);
    }

    [Fact]
    public void A_restart_whose_scripts_fail_reports_the_failure_and_a_later_restart_recovers()
    {
        var host = StartHost(DeviceRuntime.StateSuccess);
        WriteLua("main", "main = {} function main.Start() error('restart broken') end return main");
        host.LuaRestart();
        // Two frames, because a requested restart is carried out one frame later.
        Frames(2);
        Assert.Equal("main.lua:1: restart broken", host.StartFailure);
        // The script error must end up in StartFailure and not surface as an unhandled exception
        // in the log.
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
        WriteLua("main", Main);
        host.LuaRestart();
        Frames(2);
        Assert.Null(host.StartFailure);
        Assert.Equal(1, Calls("start"));
    }

    /// <summary>
    /// Two cuts are checked: what follows the first line break goes, and so does the text up to and
    /// including "0aul/". That second cut also removes the exception type in the last case, leaving
    /// "game.lua:7: bad". Without that folder in the text, the line stays as it is.
    /// </summary>
    [Theory]
    [InlineData("/data/game/0aul/sample/entities.lua:12: boom\nstack traceback:", "sample/entities.lua:12: boom")]
    [InlineData("[string \"chunk\"]:1: boom", "[string \"chunk\"]:1: boom")]
    [InlineData("module 'main' not found:\n\tno field", "module 'main' not found:")]
    [InlineData("Engine.Scripting.ScriptException: /a/0aul/game.lua:7: bad\n   at Engine.Scripting", "game.lua:7: bad")]
    public void The_shown_failure_is_the_first_line_with_the_file_from_the_script_folder_on(string message, string shown)
        => Assert.Equal(shown, GameManager.OneLine(message));

    [Fact]
    public void AFailingSdkShowsTheAlertAndRunsNothing()
    {
        // The host is not handed these objects, so it has to find them in the scene; their names
        // and the parent link are part of what is tested.
        var alert = new SceneObject("SdkAlert");
        var content = new SceneObject("Content", new Transform(), alert.Transform);
        content.SetActive(false);
        var host = StartHost(DeviceRuntime.StateFailure);
        Frames(2);
        Assert.True(content.ActiveSelf);
        Assert.False(host.isSdkInit);
        Assert.Equal(0, NativeGameCore.LastFrame.Frame);
    }

    [Fact]
    public void DeviceKeysFromAnotherThreadReachTheScriptsInOrderOnTheMainThread()
    {
        StartHost(DeviceRuntime.StateSuccess);
        LuaManager.Instance.LuaEnv!.DoString("""
            function onKey(code) calls.keys[#calls.keys + 1] = code end
            """);
        SdkManager.Instance.SetOnKeyEventCallBack(LuaManager.Instance.LuaTable!.GetFunction("onKey"));
        using var feed = new DeviceInputFeed();
        feed.PostKey(30, DeviceInputFeed.ActionDown, 0);
        feed.PostKey(48, DeviceInputFeed.ActionDown, 0);
        feed.PostKey(30, DeviceInputFeed.ActionUp, 0);
        feed.PostKey(30, DeviceInputFeed.ActionDown, 0);
        feed.Flush();
        Frame();
        var keys = LuaManager.Instance.LuaTable!.GetTable("calls.keys")!;
        // A key down arrives as the negative code and a key up as the positive one. Four events
        // give three calls: the first down of 30 is missing, and only its later repeat comes
        // through, after the up.
        Assert.Equal([-48L, 30L, -30L], Enumerable.Range(1, keys.Length).Select(i => keys.Get<long>(i)));
        keys.Dispose();
    }

    [Fact]
    public void RestartStopsUpdatesUntilTheNewScriptsRegister()
    {
        var host = StartHost(DeviceRuntime.StateSuccess);
        var oldEnv = LuaManager.Instance.LuaEnv;
        host.LuaRestart();
        Frame();
        Frame(); // the restart runs one frame later: new environment, entry module again
        Assert.NotSame(oldEnv, LuaManager.Instance.LuaEnv);
        // The counters live in the Lua environment, so a new one starts them again: 1 here means
        // one start since the restart, not one in total.
        Assert.Equal(1, Calls("start"));
        Assert.True(Calls("update") >= 1);
    }

    public override void Dispose()
    {
        // Host objects are torn down while the loop still exists, since the base class disposes
        // it.
        HostObject.TearDown();
        base.Dispose();
    }
}
