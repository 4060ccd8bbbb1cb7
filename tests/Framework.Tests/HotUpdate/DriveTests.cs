/*
 * Tests the HotfixDrive component that scripts put on the host object: its frame ticks, its
 * network checks and the loop that runs while the application is paused. The constructor writes a
 * main.lua whose add function registers counting callbacks, then starts GameManager and steps a
 * frame, so the script is loaded before a test calls it. Tests act through Frames, SendPause and
 * the fake clock, then read back ticks and nets. Dispose restores static settings that would
 * otherwise carry over to later tests.
 */
using System.Diagnostics;
using Engine;
using Engine.Device;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The hot-update driver, added and removed by the scripts through their utility library.</summary>
public sealed class DriveTests : HotUpdateTestBase
{
    private DateTimeOffset _now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);
    private readonly Func<DateTimeOffset> _clock;

    public DriveTests()
    {
        _clock = HotfixDownloadMgr.s_UtcNow;
        HotfixDownloadMgr.s_UtcNow = () => _now;
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        DeviceRuntime.SetInitialSdkState(2);
        var lua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        Directory.CreateDirectory(lua);
        // The script must be on disk before GameManager is added below. Its ticks table has two
        // slots, so add accepts 1 or 2 as which; another index would fail on nil + 1 at the first
        // tick.
        File.WriteAllText(Path.Combine(lua, "main.lua"), """
            main = { Start = function() end }
            utils = CS.GameFramework.LuaCallUtils
            ticks, nets = { 0, 0 }, {}
            function add(which, interval, background)
              utils.AddHotfixDrive(function() ticks[which] = ticks[which] + 1 end,
                function(t) nets[#nets + 1] = t end, interval, background)
            end
            return main
            """);
        new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();
        Frame();
    }

    public override void Dispose()
    {
        HotfixDrive.AllowBackgroundDownload = false;
        Application.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
        HotfixDownloadMgr.s_UtcNow = _clock;
        base.Dispose();
    }

    /// <summary>
    /// Runs in the environment GameManager started, where add, ticks and nets live. The inherited
    /// RunLua uses a separate environment that lacks them.
    /// </summary>
    private object?[] Script(string chunk) => LuaManager.Instance.LuaEnv!.DoString(chunk);

    private long Ticks(int which) => (long)Script($"return ticks[{which}]")[0]!;

    private static int Drives() => SceneObject.Find(GameManager.HostObjectName)!.GetComponents<HotfixDrive>().Length;

    private HotfixDrive Drive => SceneObject.Find(GameManager.HostObjectName)!.GetComponent<HotfixDrive>()!;

    [Fact]
    public void Adding_twice_leaves_one_driver_and_the_first_ones_functions_are_let_go()
    {
        Script("add(1, 1, false) add(2, 1, false)");
        Frames(3);
        Assert.Equal(1, Drives());
        // Both adds ran before the first frame, so three frames give 0 ticks to the first driver's
        // function and 3 to the second's.
        Assert.Equal((0L, 3L), (Ticks(1), Ticks(2)));
        Script("utils.RemoveHotfixDrive()");
        Frames(2);
        Assert.Equal(0, Drives());
        Assert.Equal(3L, Ticks(2));
    }

    [Fact]
    public void The_network_type_is_checked_at_the_interval_and_interval_0_turns_only_the_checks_off()
    {
        Script("add(1, 1, false)");
        // One frame passes under the old network type, so the driver is already running when the
        // type changes.
        Frame();
        Application.InternetReachability = NetworkReachability.ViaCarrierDataNetwork;
        Frames(3);
        Assert.Equal(0L, (long)Script("return #nets")[0]!); // the interval has not passed
        // The fake clock stood still through the three frames above; one second now just meets the
        // interval of 1, and a single report arrives.
        _now = _now.AddSeconds(1);
        Frame();
        Assert.Equal([1L, 1L], Script("return #nets, nets[1]"));

        // This replaces the driver with one of interval 0. The type changes and 5 seconds pass,
        // yet nets keeps its one entry while the four frames still tick.
        Script("add(2, 0, false)");
        Application.InternetReachability = NetworkReachability.NotReachable;
        _now = _now.AddSeconds(5);
        Frames(4);
        Assert.Equal(1L, (long)Script("return #nets")[0]!);
        Assert.Equal(4L, Ticks(2));
    }

    [Fact]
    public void Background_download_stays_off_unless_the_setting_allows_it()
    {
        // The script asks for background download, but the static AllowBackgroundDownload is still
        // off, and both are needed.
        Script("add(1, 1, true)");
        Loop.SendPause(true);
        Frames(2);
        Assert.Equal(BgDownloadState.None, Drive.m_BgState);
        Assert.Equal(2L, Ticks(1)); // the frame tick goes on
        Assert.True(Mgr.m_RunInBackground);
        Loop.SendPause(false);
    }

    [Fact]
    public void Pausing_and_resuming_within_100_ms_keeps_one_loop_whose_ticks_run_on_the_main_thread()
    {
        HotfixDrive.AllowBackgroundDownload = true;
        Script("add(1, 1, true)");
        // The second pause comes at once, while the loop of the first may still be winding down; a
        // careless start here would leave two loops running.
        Loop.SendPause(true);
        Loop.SendPause(false);
        Loop.SendPause(true);
        Assert.Equal(BgDownloadState.Downloading, Drive.m_BgState);
        // Sleeping blocks the main thread, so ticks wanted by the loop can reach Lua only when
        // Frames runs below.
        Thread.Sleep(350);
        Assert.Equal(1, Drive.RunningLoops);
        Assert.Equal(0L, Ticks(1)); // nothing entered Lua off the main thread
        Frames(3);
        Assert.True(Ticks(1) >= 1);

        Loop.SendPause(false);
        // The loop ends on its own thread some time after the resume, so its end is polled for.
        // The tick count is read only afterwards, which makes the exact before + 2 hold.
        WaitFor(() => Drive.RunningLoops == 0);
        Assert.Equal(BgDownloadState.None, Drive.m_BgState);
        var before = Ticks(1);
        Frames(2);
        Assert.Equal(before + 2, Ticks(1)); // the frame tick is back
    }

    [Fact]
    public void Removing_the_driver_while_paused_ends_the_loop()
    {
        HotfixDrive.AllowBackgroundDownload = true;
        Script("add(1, 1, true)");
        // Kept in a local because the Drive property finds nothing once the component is removed,
        // while RunningLoops must still be read.
        var drive = Drive;
        Loop.SendPause(true);
        Assert.Equal(1, drive.RunningLoops);
        Script("utils.RemoveHotfixDrive()");
        var clock = Stopwatch.StartNew();
        WaitFor(() => drive.RunningLoops == 0);
        // Tighter than WaitFor's own limit of 3000 ms: removal has to end the loop promptly, not
        // just eventually.
        Assert.True(clock.ElapsedMilliseconds < 1000);
        Assert.True(HasLog(LogLevel.Info, "后台下载结束"));
        Loop.SendPause(false);
    }

    [Fact]
    public void A_script_restart_lets_the_driver_go_without_leaked_functions()
    {
        Script("add(1, 1, false)");
        GameManager.Instance!.LuaRestart();
        Frames(3);
        Assert.False(HasLog(LogLevel.Error, "were still held"));
        Assert.Equal(0, Drives());
    }

    private static void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.ElapsedMilliseconds < 3000) Thread.Sleep(5);
        Assert.True(condition());
    }
}
