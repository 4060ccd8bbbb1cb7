/*
 * Checks the static calls through which scripts ask about platform, network, emulator and storage,
 * call into the device, or quit. Each test first sets the state the answer depends on, through
 * DeviceRuntime, Application.InternetReachability or a loop started by RunOn, and then reads the
 * result and often the log. That state is static and outlives a test instance, so the constructor
 * and Dispose both reset the device and the remembered emulator answer.
 */
using System.Net;
using Engine;
using Engine.Device;
using Engine.Storage;
using GameFramework;

namespace Framework.Tests.ScriptLibrary;

public sealed class PlatformTests : FrameworkTestBase
{
    public PlatformTests()
    {
        DeviceRuntime.Reset();
        // Clears the remembered emulator answer, which would otherwise carry over from one test to
        // the next.
        LuaCallUtils.isSimulator = -1;
    }

    public override void Dispose()
    {
        DeviceRuntime.Reset();
        LuaCallUtils.isSimulator = -1;
        base.Dispose();
    }

    /// <summary>
    /// Starts a loop that reports the given platform while keeping the test's own clock and
    /// folders; tests reach it through PlayerLoop.Current.
    /// </summary>
    private void RunOn(RuntimePlatform platform)
        => PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = PersistentPath, InstallDataPath = InstallPath, Platform = platform });

    /// <summary>
    /// The expected text lists the flags in the order of the checks below. A Linux player raises
    /// none of them, and a Linux editor counts as an editor but not as a Windows or OSX one.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.WindowsPlayer, "windows")]
    [InlineData(RuntimePlatform.LinuxPlayer, "")]
    [InlineData(RuntimePlatform.WindowsEditor, "editor winmac")]
    [InlineData(RuntimePlatform.OSXEditor, "editor winmac")]
    [InlineData(RuntimePlatform.LinuxEditor, "editor")]
    public void Platform_flags(RuntimePlatform platform, string expected)
    {
        RunOn(platform);
        var flags = new List<string>();
        if (LuaCallUtils.IsAndroidPlatform()) flags.Add("android");
        if (LuaCallUtils.IsIosPlatform()) flags.Add("ios");
        if (LuaCallUtils.IsWindowsPlatform()) flags.Add("windows");
        if (LuaCallUtils.IsEditorPlatform()) flags.Add("editor");
        if (LuaCallUtils.IsWindowsEditorOrOSXEditorPlatform()) flags.Add("winmac");
        Assert.Equal(expected, string.Join(' ', flags));
        Assert.True(HasLog(LogLevel.Info, "IsEditorPlatform"));
    }

    [Fact]
    public void Build_flags_are_off()
        => Assert.False(LuaCallUtils.IsGameDebug() || LuaCallUtils.IsExtendBuild() || LuaCallUtils.IsGameStepDebug());

    /// <summary>
    /// After the reachability come the expected answers for reachable, wifi, carrier and net type.
    /// The two connected cases differ in which of wifi and carrier is 1, and net type tells all
    /// three apart as 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0, 0, 0, 0)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, 1, 0, 1, 1)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, 1, 1, 0, 2)]
    public void Network_queries_follow_reachability(NetworkReachability reach, int reachable, int wifi, int carrier, int netType)
    {
        Application.InternetReachability = reach;
        try
        {
            Assert.Equal((int)reach, LuaCallUtils.GetInternetReachability());
            Assert.Equal(reachable, LuaCallUtils.IsInternetReachability());
            Assert.Equal(wifi, LuaCallUtils.IsWifiEnv());
            Assert.Equal(carrier, LuaCallUtils.Is4GEnv());
            Assert.Equal(netType, LuaCallUtils.GetNetType());
        }
        finally
        {
            // The property is static, so it is put back even when an assertion fails.
            Application.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
        }
    }

    [Fact]
    public void GetIP_is_an_address_or_empty()
    {
        var ip = LuaCallUtils.GetIP();
        // The address depends on the machine running the test, so only its form is checked, and an
        // empty answer is accepted.
        Assert.True(ip.Length == 0 || IPAddress.TryParse(ip, out _), ip);
    }

    /// <summary>
    /// The rows show the order of the rules. VMH in the processor name gives 1 whatever the other
    /// answers are; otherwise a HUAWEI brand gives 0 even without phone calls; otherwise the
    /// ability to place calls decides, 0 with it and 1 without.
    /// </summary>
    [Theory]
    [InlineData("arm64 VMH", true, "Phone", 1)]
    [InlineData("arm64 VMH", false, "HUAWEI", 1)]
    [InlineData("arm64", false, "HUAWEI Mate", 0)]
    [InlineData("arm64", false, "Desktop", 1)]
    [InlineData("arm64", true, "Desktop", 0)]
    public void Emulator_detection(string processor, bool canCall, string brand, int expected)
    {
        DeviceRuntime.CanPlacePhoneCalls = canCall;
        DeviceRuntime.DeviceBrand = brand;
        Assert.Equal(expected, LuaCallUtils.DetectSimulator(processor));
    }

    [Fact]
    public void Emulator_answer_is_asked_once()
    {
        DeviceRuntime.CanPlacePhoneCalls = true;
        var first = LuaCallUtils.GetIsSimulator();
        // On a processor name without VMH a new detection would now give 1 where the first gave 0,
        // so an equal answer shows that the first one was kept.
        DeviceRuntime.CanPlacePhoneCalls = false;
        DeviceRuntime.DeviceBrand = "Other";
        Assert.Equal(first, LuaCallUtils.GetIsSimulator());
    }

    /// <summary>
    /// The test size must be strictly greater than the answer: 1024 is beyond 1023 but not beyond
    /// 1024. An empty answer gives false, and spaces around the number are accepted.
    /// </summary>
    [Theory]
    [InlineData("1023", 1024, true)]
    [InlineData("1024", 1024, false)]
    [InlineData("", 1024, false)]
    [InlineData(" 5 ", 5.5, true)]
    public void Storage_test_against_the_device_answer(string answer, double testSize, bool expected)
    {
        DeviceRuntime.AvailableStorageAnswer = answer;
        Assert.Equal(expected, LuaCallUtils.IsBeyondAvailableStorage(testSize));
    }

    [Fact]
    public void A_storage_answer_that_is_no_number_is_logged_and_false()
    {
        DeviceRuntime.AvailableStorageAnswer = "lots";
        Assert.False(LuaCallUtils.IsBeyondAvailableStorage(1));
        Assert.True(HasLog(LogLevel.Error, "lots"));
    }

    [Fact]
    public void The_measured_storage_is_a_number()
        => Assert.False(LuaCallUtils.IsBeyondAvailableStorage(0));

    [Fact]
    public void Device_calls_outside_the_device_catalogue_are_logged_and_null()
    {
        Assert.Null(LuaCallUtils.CallAndroidStaticMethod("java.lang.Runtime", "exec", "rm"));
        Assert.Null(LuaCallUtils.CallAndroidStaticMethod(LuaCallUtils.JAVA_COMMON_UTILITY, "deleteEverything"));
        // One call names a class that is not offered, the other a known class with an unknown
        // method; each gives null and its own error line.
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.StartsWith("CallAndroidFunc Error:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_device_call_on_a_worker_thread_returns_null()
    {
        // Starts as a text so that the null checked below can only have come from the call's
        // return. An exception escaping the thread's delegate would end the whole test process.
        string? result = "unset";
        var worker = new Thread(() => result = LuaCallUtils.CallAndroidStaticMethod("no.such.Class", "call"));
        worker.Start();
        worker.Join();
        Assert.Null(result);
        Assert.True(HasLog(LogLevel.Error, "CallAndroidFunc Error:"));
        Assert.Equal("1", LuaCallUtils.CallAndroidStaticMethod(LuaCallUtils.JAVA_COMMON_UTILITY, "isCantCallPhone"));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.LinuxEditor, false)]
    public void Quit_saves_preferences_and_ends_outside_the_editor(RuntimePlatform platform, bool quits)
    {
        RunOn(platform);
        Preferences.SetInt("QuitTest", 7);
        LuaCallUtils.Quit();
        // Reading the preferences again after Quit shows that the 7 was stored and not just held
        // in memory. Quit saves on both platforms, but requests the end of the loop only outside
        // the editor.
        Preferences.Reload();
        Assert.Equal(7, Preferences.GetInt("QuitTest"));
        Assert.Equal(quits, PlayerLoop.Current.QuitRequested);
    }

    [Fact]
    public void Permission_check_logs_the_answer()
    {
        LuaCallUtils.CheckAndAddPermission(AndroidPermission.INTERNET);
        Assert.True(HasLog(LogLevel.Info, "has permission: " + AndroidPermission.INTERNET));
    }

    [Fact]
    public void Ios_calls_warn_and_give_null()
    {
        Assert.Null(LuaCallUtils.CallIosMethod(LuaCallUtils.IOS_COMMON_UTILITY, "f", "{}"));
        Assert.True(HasLog(LogLevel.Warning, "editor can't call  ios func!"));
    }

    [Fact]
    public void Cpu_name_comes_from_the_device_game_core()
        => Assert.Equal(SystemInfo.ProcessorType, LuaCallUtils.GetCpuName());
}
