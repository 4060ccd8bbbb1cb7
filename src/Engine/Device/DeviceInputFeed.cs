using System.Collections.Concurrent;

namespace Engine.Device;

/// <summary>
/// Hands desktop input to the registered device input listener on a thread of its own, as a device would:
/// the window backend posts key, stick and device-change events; the listener hears them off the main thread.
/// </summary>
public sealed class DeviceInputFeed : IDisposable
{
    /// <summary>Device key actions.</summary>
    public const int ActionDown = 0, ActionUp = 1;

    private readonly BlockingCollection<Action<IDeviceInputListener>> _events = new(new ConcurrentQueue<Action<IDeviceInputListener>>());
    private readonly Thread _thread;

    public DeviceInputFeed()
    {
        _thread = new Thread(Pump) { IsBackground = true, Name = "device-input" };
        _thread.Start();
    }

    public void PostKey(int keyCode, int keyAction, int scanCode) => Post(l => l.onKeyEvent(keyCode, keyAction, scanCode));
    public void PostMotion(float lx, float ly, float rx, float ry) => Post(l => l.onMotionEvent(lx, ly, rx, ry));
    public void PostDeviceChange(int keyboardState, int productId, int vendorId) => Post(l => l.onDeviceChangeEvent(keyboardState, productId, vendorId));

    /// <summary>Blocks until every event posted so far has been handed over (tests use this).</summary>
    public void Flush()
    {
        using var done = new ManualResetEventSlim();
        if (!_events.IsAddingCompleted) _events.Add(_ => done.Set());
        done.Wait(TimeSpan.FromSeconds(5));
    }

    private void Post(Action<IDeviceInputListener> e)
    {
        if (!_events.IsAddingCompleted) _events.Add(e);
    }

    private void Pump()
    {
        foreach (var e in _events.GetConsumingEnumerable())
        {
            var listener = DeviceRuntime.InputListener;
            try
            {
                if (listener is not null) e(listener);
                else e(NullListener.Instance);
            }
            catch (Exception ex)
            {
                // The device never sees an error from the game.
                Log.Warning($"device input listener failed: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        _events.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
        _events.Dispose();
    }

    private sealed class NullListener : IDeviceInputListener
    {
        public static readonly NullListener Instance = new();
        public void onKeyEvent(int keyCode, int keyAction, int scanCode) { }
        public void onMotionEvent(float lx, float ly, float rx, float ry) { }
        public void onDeviceChangeEvent(int keyboardState, int deviceProductId, int deviceVendorId) { }
    }
}
