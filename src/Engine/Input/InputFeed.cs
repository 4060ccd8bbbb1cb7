using System.Numerics;

namespace Engine.Input;

/// <summary>
/// How a backend (or a test) writes input. Each frame: <see cref="BeginFrame"/>, the state of keys, pointer,
/// touches and pads as they are now, then <see cref="EndFrame"/>, which works out presses, releases and touch phases.
/// </summary>
public static partial class InputFeed
{
    private static readonly Dictionary<int, TouchTrack> Tracks = [];
    private static readonly HashSet<int> SeenThisFrame = [];
    private static readonly List<int> Gone = [];
    private static readonly System.Text.StringBuilder TypedText = new();
    private static Vector2 _previousMouse;
    private static bool _hadMouse;
    private static double _now;
    private static bool _realTouches;

    /// <summary>Starts a frame at clock time <paramref name="now"/> (seconds).</summary>
    public static void BeginFrame(double now)
    {
        _now = now;
        Array.Copy(Input.Keys, Input.PreviousKeys, Input.Keys.Length);
        Array.Copy(Input.MouseButtons, Input.PreviousMouseButtons, Input.MouseButtons.Length);
        foreach (var pad in Input.Pads) Array.Copy(pad.Buttons, pad.PreviousButtons, pad.Buttons.Length);
        TypedText.Clear();
        Input.Scroll = Vector2.Zero;
        SeenThisFrame.Clear();
        _realTouches = false;
    }

    public static void SetKey(KeyCode key, bool down)
    {
        var i = (int)key;
        if (i > 0 && i < (int)KeyCode.Mouse0) Input.Keys[i] = down;
        else if (i >= (int)KeyCode.Mouse0 && i <= (int)KeyCode.Mouse6) Input.MouseButtons[i - (int)KeyCode.Mouse0] = down;
    }

    public static void AddText(char c) => TypedText.Append(c);

    /// <summary>Pointer position in pixels from the bottom-left; <paramref name="onScreen"/> false when it left the window.</summary>
    public static void SetMouse(Vector2 position, bool onScreen = true)
    {
        Input.Mouse = position;
        Input.MouseOnScreen = onScreen;
    }

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button < (uint)Input.MouseButtons.Length) Input.MouseButtons[button] = down;
    }

    public static void AddScroll(Vector2 delta) => Input.Scroll += delta;

    /// <summary>A finger present this frame at <paramref name="position"/>; fingers not reported again end.</summary>
    public static void SetTouch(int fingerId, Vector2 position)
    {
        _realTouches = true;
        Input.TouchSupported = true;
        Track(fingerId, position);
    }

    public static void SetGamepad(int index, bool connected, string name, ReadOnlySpan<bool> buttons, ReadOnlySpan<float> axes)
    {
        if ((uint)index >= Input.MaxGamepads) return;
        var pad = Input.Pads[index];
        if (!connected)
        {
            if (pad.IsConnected) pad.Disconnect();
            return;
        }
        pad.IsConnected = true;
        pad.Name = name ?? string.Empty;
        for (var i = 0; i < pad.Buttons.Length; i++) pad.Buttons[i] = i < buttons.Length && buttons[i];
        for (var i = 0; i < pad.Axes.Length; i++) pad.Axes[i] = i < axes.Length ? axes[i] : 0f;
    }

    /// <summary>The motion sensor's attitude (a device backend, or a test: a desktop has no sensor and stays at rest).</summary>
    public static void SetGyroAttitude(Quaternion attitude)
    {
        Input.Gyro.Attitude = attitude;
        Input.Gyro.IsAvailable = true;
    }

    /// <summary>Takes the sensor away again (the desktop's state).</summary>
    public static void ClearGyro()
    {
        Input.Gyro.Attitude = Quaternion.Identity;
        Input.Gyro.IsAvailable = false;
    }

    /// <summary>The motion sensor's rotation rate in radians per second (raw and unbiased alike).</summary>
    public static void SetGyroRotationRate(Vector3 rate)
    {
        Input.Gyro.RotationRate = rate;
        Input.Gyro.RotationRateUnbiased = rate;
    }

    /// <summary>Finishes the frame: pointer movement, the simulated finger and touch phases.</summary>
    public static void EndFrame()
    {
        RunInjector();
        Input.Text = TypedText.ToString();
        Input.MouseMove = _hadMouse ? Input.Mouse - _previousMouse : Vector2.Zero;
        _previousMouse = Input.Mouse;
        _hadMouse = true;

        if (!_realTouches && Input.SimulateTouchWithMouse && Input.MouseButtons[0]) Track(0, Input.Mouse);

        Gone.Clear();
        foreach (var (id, track) in Tracks)
        {
            if (SeenThisFrame.Contains(id)) continue;
            if (track.Phase is TouchPhase.Ended or TouchPhase.Canceled) Gone.Add(id);
            else
            {
                track.Phase = TouchPhase.Ended;
                track.Delta = Vector2.Zero;
            }
        }
        foreach (var id in Gone) Tracks.Remove(id);

        Input.TouchList.Clear();
        foreach (var (id, t) in Tracks)
            Input.TouchList.Add(new Touch(id, t.Position, t.Delta, t.Phase, (float)(_now - t.LastChange), t.TapCount, t.Start));
        Input.TouchList.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        if (!Input.MultiTouchEnabled && Input.TouchList.Count > 1) Input.TouchList.RemoveRange(1, Input.TouchList.Count - 1);
    }

    /// <summary>Cancels every touch and releases every key (focus lost, window hidden).</summary>
    public static void CancelAll()
    {
        foreach (var t in Tracks.Values) t.Phase = TouchPhase.Canceled;
        Input.TouchList.Clear();
        foreach (var (id, t) in Tracks) Input.TouchList.Add(new Touch(id, t.Position, Vector2.Zero, TouchPhase.Canceled, 0f, t.TapCount, t.Start));
        Tracks.Clear();
        Array.Clear(Input.Keys);
        Array.Clear(Input.MouseButtons);
    }

    /// <summary>Clears all input state (a new run starts).</summary>
    public static void Reset()
    {
        Injector = null;
        Tracks.Clear();
        SeenThisFrame.Clear();
        TypedText.Clear();
        Array.Clear(Input.Keys);
        Array.Clear(Input.PreviousKeys);
        Array.Clear(Input.MouseButtons);
        Array.Clear(Input.PreviousMouseButtons);
        foreach (var pad in Input.Pads)
        {
            pad.Disconnect();
            Array.Clear(pad.PreviousButtons);
        }
        Input.TouchList.Clear();
        Input.Text = string.Empty;
        Input.Mouse = Input.MouseMove = Input.Scroll = _previousMouse = Vector2.Zero;
        Input.MouseOnScreen = false;
        Input.TouchSupported = false;
        Input.Gyro.Attitude = Quaternion.Identity;
        Input.Gyro.RotationRate = Input.Gyro.RotationRateUnbiased = Vector3.Zero;
        Input.Gyro.IsAvailable = false;
        Input.MultiTouchEnabled = true;
        Input.SimulateTouchWithMouse = true;
        _hadMouse = false;
    }

    private static void Track(int id, Vector2 position)
    {
        if (!SeenThisFrame.Add(id)) return;
        if (!Tracks.TryGetValue(id, out var t) || t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Tracks[id] = new TouchTrack { Position = position, Start = position, Phase = TouchPhase.Began, LastChange = _now, TapCount = 1 };
            return;
        }
        t.Delta = position - t.Position;
        if (t.Delta != Vector2.Zero)
        {
            t.Phase = TouchPhase.Moved;
            t.LastChange = _now;
        }
        else t.Phase = TouchPhase.Stationary;
        t.Position = position;
    }

    private sealed class TouchTrack
    {
        public Vector2 Position;
        public Vector2 Start;
        public Vector2 Delta;
        public TouchPhase Phase;
        public double LastChange;
        public int TapCount;
    }
}
