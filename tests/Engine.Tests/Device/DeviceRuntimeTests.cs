/*
 * Checks the device runtime's string-named calls, its SDK state and the input feed. DeviceRuntime
 * is static, so it is reset before each test and again in Dispose, while the player loop still
 * exists. State changes reach a host behaviour in the scene when a frame runs; input events reach
 * the registered listener on the feed's own thread, which is why that part needs a lock and a
 * Flush.
 */
using Engine;
using Engine.Device;

namespace Engine.Tests.Device;

public class DeviceRuntimeTests : EngineTestBase
{
    private sealed class Listener : IDeviceInputListener
    {
        /// <summary>
        /// Filled on the feed's thread, hence the lock in each callback. The thread id is stored
        /// with the text so that the test can compare it with its own.
        /// </summary>
        public readonly List<(string Kind, int Thread)> Calls = [];
        public void onKeyEvent(int keyCode, int keyAction, int scanCode) { lock (Calls) Calls.Add(($"key {keyCode} {keyAction} {scanCode}", Environment.CurrentManagedThreadId)); }
        public void onMotionEvent(float lx, float ly, float rx, float ry) { lock (Calls) Calls.Add(($"motion {lx} {ly}", Environment.CurrentManagedThreadId)); }
        public void onDeviceChangeEvent(int keyboardState, int deviceProductId, int deviceVendorId) { lock (Calls) Calls.Add(($"device {keyboardState}", Environment.CurrentManagedThreadId)); }
    }

    private sealed class HostProbe : Behaviour
    {
        public readonly List<string> Messages = [];
        /// <summary>
        /// No test calls this directly; it records the text of messages sent to the host object.
        /// </summary>
        public void OnAndroidCallFunc(string args) => Messages.Add(args);
    }

    public DeviceRuntimeTests() => DeviceRuntime.Reset();

    public override void Dispose()
    {
        DeviceRuntime.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData(1, "GAME_UN_INIT")]
    [InlineData(2, "GAME_INIT_SUCCESS")]
    [InlineData(3, "GAME_INIT_FAIL")]
    public void InitStateAnswersTheSetting(int state, string expected)
    {
        DeviceRuntime.SetInitialSdkState(state);
        Assert.Equal(expected, DeviceRuntime.CallStatic(DeviceRuntime.UtilityClass, "getGameInitState"));
    }

    [Fact]
    public void AStateChangeTellsTheHostOnTheNextFrame()
    {
        var host = new SceneObject("GameManager").AddComponent<HostProbe>();
        // Sets the starting state without a message. Only the move from pending to success sends
        // one, so the list ends up with exactly one entry.
        DeviceRuntime.SetInitialSdkState(DeviceRuntime.StatePending);
        DeviceRuntime.SdkState = DeviceRuntime.StateSuccess;
        DeviceRuntime.SdkState = DeviceRuntime.StateSuccess; // no change, no message
        Frame();
        Assert.Equal(["GAME_INIT_FINISH"], host.Messages);
    }

    /// <summary>
    /// The last row names a known class and method but passes no listener, so a call with missing
    /// arguments is refused too.
    /// </summary>
    [Theory]
    [InlineData("com.example.Unknown", "getGameInitState")]
    [InlineData(DeviceRuntime.UtilityClass, "deleteEverything")]
    [InlineData(DeviceRuntime.SdkManagerClass, "initSdk")]
    public void UnknownCallsAreRefused(string className, string method)
        => Assert.Throws<DeviceCallException>(() => DeviceRuntime.CallStatic(className, method));

    [Fact]
    public void GameCoreCallsAndMetrics()
    {
        DeviceRuntime.CallGameCore("GameStart");
        DeviceRuntime.CallGameCore("GameEnd");
        Assert.Equal(1, DeviceRuntime.GameStartCount);
        Assert.Equal(1, DeviceRuntime.GameEndCount);
        var metrics = Assert.IsType<float[]>(DeviceRuntime.CallGameCore("GetRealMetricesDesity"));
        Assert.Equal(4, metrics.Length);
        Assert.Equal(Screen.Width, metrics[0]);
        Assert.False(string.IsNullOrEmpty((string?)DeviceRuntime.CallGameCore("GetCpuName")));
        // An unknown name throws here as well, instead of returning null.
        Assert.Throws<DeviceCallException>(() => DeviceRuntime.CallGameCore("Format"));
    }

    [Fact]
    public void TheFeedCallsTheListenerOnItsOwnThreadInOrder()
    {
        var listener = new Listener();
        // The listener is registered before the feed exists, so no posted event can come too early
        // for it.
        DeviceRuntime.CallStatic(DeviceRuntime.SdkManagerClass, "initSdk", listener);
        using var feed = new DeviceInputFeed();
        feed.PostKey(30, DeviceInputFeed.ActionDown, 0);
        feed.PostKey(30, DeviceInputFeed.ActionUp, 0);
        feed.PostMotion(0.5f, 0f, 0f, 0f);
        feed.PostDeviceChange(1, 2, 3);
        // The events are queued for another thread, and Calls is read below without the lock, so
        // the checks depend on Flush returning only after all four were delivered.
        feed.Flush();
        Assert.Equal(["key 30 0 0", "key 30 1 0", "motion 0.5 0", "device 1"], listener.Calls.Select(c => c.Kind));
        Assert.All(listener.Calls, c => Assert.NotEqual(Environment.CurrentManagedThreadId, c.Thread));
    }
}
