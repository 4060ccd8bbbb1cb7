/*
 * Calls the Android listener and the SDK manager directly, in place of a device, and checks what
 * reaches the script callbacks. Events given to the listener are only stored; its OnUpdate hands
 * them to the Lua functions, which append one short text each to the global table got. Drain runs
 * one such update, then returns and empties that table, so an assertion sees only what came since
 * the previous Drain. DeviceRuntime holds static state, so it is reset before and after each test.
 */
using Engine.Device;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Host;

public sealed class SdkBridgeTests : HostTestBase
{
    private readonly AndroidActivityListener _listener = new();

    public SdkBridgeTests()
    {
        DeviceRuntime.Reset();
        // The leading letter of each text tells which callback ran. The function failing records
        // its code before it raises, so a value that was delivered can be told from one that never
        // arrived.
        Env.DoString("""
            got = {}
            function onKey(code) got[#got + 1] = "k" .. code end
            function onLeft(x, y) got[#got + 1] = "L" .. x .. "," .. y end
            function onRight(x, y) got[#got + 1] = "R" .. x .. "," .. y end
            function onDevice(k, p, v) got[#got + 1] = "D" .. k .. "," .. p .. "," .. v end
            function failing(code) got[#got + 1] = "f" .. code; error("script failed") end
            """);
    }

    private ScriptFunction Fn(string name) => Env.Global.GetFunction(name)!;

    private List<string> Drain()
    {
        _listener.OnUpdate();
        var got = Env.Global.GetTable("got")!;
        // Lua arrays count from 1, hence the range. ToList must run before the table is disposed,
        // because Select reads its entries lazily.
        var list = Enumerable.Range(1, got.Length).Select(i => got.Get<string>(i)!).ToList();
        got.Dispose();
        Env.DoString("got = {}");
        return list;
    }

    [Fact]
    public void KeysCondenseToOneEntryPerSignedCodeInLatestOrder()
    {
        _listener.SetOnKeyEventCallBack(Fn("onKey"));
        _listener.onKeyEvent(30, 0, 0);
        _listener.onKeyEvent(30, 1, 0);
        // Action 0 (down) arrives as the negative code and action 1 (up) as the positive one.
        Assert.Equal(["k-30", "k30"], Drain());

        _listener.onKeyEvent(30, 0, 0);
        _listener.onKeyEvent(30, 0, 0); // a held key repeating its down event
        Assert.Equal(["k-30"], Drain());

        _listener.onKeyEvent(30, 0, 0);
        _listener.onKeyEvent(48, 0, 0);
        _listener.onKeyEvent(30, 1, 0);
        _listener.onKeyEvent(30, 0, 0);
        // The second down of 30 replaces the first and takes its place at the end: -30, -48, 30,
        // -30 becomes -48, 30, -30.
        Assert.Equal(["k-48", "k30", "k-30"], Drain());
    }

    [Fact]
    public void ReplacementRulesApplyByKeyAndScanCode()
    {
        _listener.SetOnKeyEventCallBack(Fn("onKey"));
        // The outer key is the key code and the inner one the scan code. 96 with 304 becomes 100,
        // while the rule for 305 is not a number, so 96 goes through unchanged.
        Env.DoString("rules = { [96] = { [304] = 100, [305] = 'x' } }");
        _listener.SetReplaceKeyRuleConfig(Env.Global.GetTable("rules"));
        _listener.onKeyEvent(96, 0, 304);
        _listener.onKeyEvent(96, 0, 305);
        Assert.Equal(["k-100", "k-96"], Drain());
    }

    [Fact]
    public void AStickReleasedAndMovedInOneFrameReportsBoth()
    {
        _listener.SetOnMotionEventBack(Fn("onLeft"), Fn("onRight"));
        _listener.onMotionEvent(0, 0, 0.5f, 0);
        _listener.onMotionEvent(0.25f, 0.5f, 0.5f, 0);
        // The left stick's return to zero is kept apart from its later position, so both are
        // heard, while the unchanged right stick is reported once. The release prints as 0 and an
        // ordinary axis at rest as 0.0.
        Assert.Equal(["L0,0", "L0.25,0.5", "R0.5,0.0"], Drain());
        Assert.Empty(Drain());
    }

    [Fact]
    public void DeviceChangesNotifyOnceAndOnlyWithACallback()
    {
        _listener.onDeviceChangeEvent(1, 2, 3); // no callback yet: stored, never notified
        _listener.SetOnDeviceChangeEventBack(Fn("onDevice"));
        Assert.Empty(Drain());
        _listener.onDeviceChangeEvent(4, 5, 6);
        _listener.onDeviceChangeEvent(4, 5, 6);
        Assert.Equal(["D4,5,6"], Drain());
        Assert.Single(Logged, l => l.Text == "onDeviceChangeEvent:4  5  6");
    }

    [Fact]
    public void AFailingCallbackNeverGetsDeliveredValuesAgain()
    {
        _listener.SetOnKeyEventCallBack(Fn("failing"));
        _listener.onKeyEvent(30, 0, 0);
        _listener.onKeyEvent(31, 0, 0);
        // An update stops at the first callback that throws. The first call delivers -30 and the
        // second -31, and neither value is queued again although its callback failed.
        Assert.Throws<ScriptException>(() => _listener.OnUpdate());
        Assert.Throws<ScriptException>(() => _listener.OnUpdate());
        _listener.OnUpdate(); // nothing left to deliver
        var got = Env.Global.GetTable("got")!;
        Assert.Equal(2, got.Length);
        Assert.Equal("f-30", got.Get<string>(1));
        Assert.Equal("f-31", got.Get<string>(2));
        got.Dispose();
    }

    [Theory]
    [InlineData("GAME_INIT_SUCCESS", GameInitState.GAME_INIT_SUCCESS)]
    [InlineData("GAME_INIT_FAIL", GameInitState.GAME_INIT_FAIL)]
    [InlineData("whatever", GameInitState.GAME_UN_INIT)]
    public void StateTextsMapToStates(string text, GameInitState expected)
    {
        var sdk = new SdkManager();
        // Starting from success makes the unknown text show a real change to GAME_UN_INIT, not
        // just a value that was there from the beginning.
        sdk.SetGameInitState(GameInitState.GAME_INIT_SUCCESS);
        sdk.SetGameInitState(text);
        Assert.Equal(expected, sdk.GetGameInitState());
        sdk.SetGameInitState("");
        Assert.Equal(expected, sdk.GetGameInitState());
    }

    [Fact]
    public void StartReadsTheDeviceStateAndRegistersTheListener()
    {
        DeviceRuntime.SetInitialSdkState(DeviceRuntime.StateFailure);
        var sdk = new SdkManager();
        sdk.OnCreate();
        Assert.Equal(GameInitState.GAME_INIT_FAIL, sdk.GetGameInitState());
        Assert.NotNull(DeviceRuntime.InputListener);
        // Changing the device state alone does not update the manager; it reads the state again
        // when the GAME_INIT_FINISH call arrives.
        DeviceRuntime.SetInitialSdkState(DeviceRuntime.StateSuccess);
        Assert.False(sdk.OnAndroidCallFunc("other"));
        Assert.True(sdk.OnAndroidCallFunc("GAME_INIT_FINISH"));
        Assert.Equal(GameInitState.GAME_INIT_SUCCESS, sdk.GetGameInitState());
        Assert.Equal("传入level 不能识别:7", sdk.GetTrimMemoryLevelDesc(7));
        // A Java class that cannot be found gives null and a log line, not an exception.
        Assert.Null(LuaCallUtils.CallAndroidStaticMethod("com.example.Nope", "x"));
        Assert.Contains(Logged, l => l.Text.StartsWith("CallAndroidFunc Error:", StringComparison.Ordinal));
        sdk.OnDestroy();
    }

    public override void Dispose()
    {
        // The listener was given script functions from Env, so it is released before the base
        // class is disposed.
        _listener.Release();
        DeviceRuntime.Reset();
        base.Dispose();
    }
}
