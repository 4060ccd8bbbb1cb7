using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Keyboard, pointer, touch and gamepad state of the current frame, read by game code. A window backend
/// writes it through <see cref="InputFeed"/> at the input phase of each frame; headless, nothing is pressed.
/// Positions are pixels from the bottom-left corner of the screen.
/// </summary>
public static class Input
{
    internal const int KeySlots = 512;
    public const int MaxGamepads = 4;

    internal static readonly bool[] Keys = new bool[KeySlots];
    internal static readonly bool[] PreviousKeys = new bool[KeySlots];
    internal static readonly bool[] MouseButtons = new bool[7];
    internal static readonly bool[] PreviousMouseButtons = new bool[7];
    internal static readonly List<Touch> TouchList = [];
    internal static readonly GamepadState[] Pads = [new(0), new(1), new(2), new(3)];
    internal static string Text = string.Empty;
    internal static Vector2 Mouse;
    internal static Vector2 MouseMove;
    internal static Vector2 Scroll;
    internal static bool MouseOnScreen;

    /// <summary>Whether several fingers are reported; off, only the first finger counts.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the left mouse button acts as finger 0 when no real touch is present.</summary>
    public static bool SimulateTouchWithMouse { get; set; } = true;

    /// <summary>True when the device has a touch screen (desktop: false).</summary>
    public static bool TouchSupported { get; internal set; }

    /// <summary>Pixels of pointer movement per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public static float MouseAxisScale { get; set; } = 0.1f;

    public static Gyroscope Gyro { get; } = new();

    // --- keys ---

    public static bool GetKey(KeyCode key) => KeyIndex(key, out var i) && (i >= (int)KeyCode.Mouse0 ? MouseButtons[i - (int)KeyCode.Mouse0] : Keys[i]);

    public static bool GetKeyDown(KeyCode key)
    {
        if (!KeyIndex(key, out var i)) return false;
        if (i >= (int)KeyCode.Mouse0) return GetMouseButtonDown(i - (int)KeyCode.Mouse0);
        return Keys[i] && !PreviousKeys[i];
    }

    public static bool GetKeyUp(KeyCode key)
    {
        if (!KeyIndex(key, out var i)) return false;
        if (i >= (int)KeyCode.Mouse0) return GetMouseButtonUp(i - (int)KeyCode.Mouse0);
        return !Keys[i] && PreviousKeys[i];
    }

    /// <summary>Key by its number (as scripts pass it).</summary>
    public static bool GetKey(int keyCode) => GetKey((KeyCode)keyCode);
    public static bool GetKeyDown(int keyCode) => GetKeyDown((KeyCode)keyCode);
    public static bool GetKeyUp(int keyCode) => GetKeyUp((KeyCode)keyCode);

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool AnyKey
    {
        get
        {
            foreach (var k in Keys) if (k) return true;
            foreach (var b in MouseButtons) if (b) return true;
            return false;
        }
    }

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            for (var i = 0; i < KeySlots; i++) if (Keys[i] && !PreviousKeys[i]) return true;
            for (var i = 0; i < MouseButtons.Length; i++) if (MouseButtons[i] && !PreviousMouseButtons[i]) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Text;

    // --- mouse ---

    public static Vector2 MousePosition => Mouse;
    public static Vector2 MouseDelta => MouseMove;
    public static Vector2 MouseScrollDelta => Scroll;
    public static bool MousePresent => MouseOnScreen;

    /// <summary>0 left, 1 right, 2 middle, 3-6 extra buttons.</summary>
    public static bool GetMouseButton(int button) => (uint)button < (uint)MouseButtons.Length && MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < (uint)MouseButtons.Length && MouseButtons[button] && !PreviousMouseButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < (uint)MouseButtons.Length && !MouseButtons[button] && PreviousMouseButtons[button];

    // --- touch ---

    public static int TouchCount => TouchList.Count;

    /// <summary>Touch <paramref name="index"/> of this frame; out of range gives a default touch with a log line.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index < (uint)TouchList.Count) return TouchList[index];
        Log.Error($"GetTouch({index}) with {TouchList.Count} touches");
        return default;
    }

    public static Touch[] Touches => [.. TouchList];

    // --- axes ---

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (arrows, WASD and the left stick, -1..1), "Mouse X" and "Mouse Y"
    /// (pointer movement this frame), "Mouse ScrollWheel". Unknown names give 0 with a log line.
    /// </summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Horizontal":
                return Clamp(KeyAxis(KeyCode.RightArrow, KeyCode.LeftArrow) + KeyAxis(KeyCode.D, KeyCode.A) + Pads[0].Axis(GamepadAxis.LeftX));
            case "Vertical":
                return Clamp(KeyAxis(KeyCode.UpArrow, KeyCode.DownArrow) + KeyAxis(KeyCode.W, KeyCode.S) + Pads[0].Axis(GamepadAxis.LeftY));
            case "Mouse X": return MouseMove.X * MouseAxisScale;
            case "Mouse Y": return MouseMove.Y * MouseAxisScale;
            case "Mouse ScrollWheel": return Scroll.Y * 0.1f;
            default:
                Log.Error($"Input axis '{axisName}' is not set up");
                return 0f;
        }
    }

    /// <summary>
    /// A named button: "Jump" (space, the pad's south button), "Sprint" (left shift, the pad's left shoulder).
    /// Unknown names are never held, with a log line.
    /// </summary>
    public static bool GetButton(string buttonName) => ButtonKeys(buttonName, out var key, out var pad) && (GetKey(key) || Pads[0].GetButton(pad));

    public static bool GetButtonDown(string buttonName) => ButtonKeys(buttonName, out var key, out var pad) && (GetKeyDown(key) || Pads[0].GetButtonDown(pad));

    public static bool GetButtonUp(string buttonName) => ButtonKeys(buttonName, out var key, out var pad) && (GetKeyUp(key) || Pads[0].GetButtonUp(pad));

    private static bool ButtonKeys(string buttonName, out KeyCode key, out GamepadButton pad)
    {
        switch (buttonName)
        {
            case "Jump":
                (key, pad) = (KeyCode.Space, GamepadButton.South);
                return true;
            case "Sprint":
                (key, pad) = (KeyCode.LeftShift, GamepadButton.LeftShoulder);
                return true;
            default:
                (key, pad) = (KeyCode.None, GamepadButton.South);
                Log.Error($"Input button '{buttonName}' is not set up");
                return false;
        }
    }

    /// <summary>Forgets held keys and axes until they are pressed again.</summary>
    public static void ResetInputAxes()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        MouseMove = Vector2.Zero;
        Scroll = Vector2.Zero;
    }

    // --- gamepads ---

    public static GamepadState GetGamepad(int index) => (uint)index < MaxGamepads ? Pads[index] : Pads[0];

    public static int ConnectedGamepadCount
    {
        get
        {
            var n = 0;
            foreach (var p in Pads) if (p.IsConnected) n++;
            return n;
        }
    }

    private static float KeyAxis(KeyCode positive, KeyCode negative) => (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);

    private static float Clamp(float v) => Math.Clamp(v, -1f, 1f);

    private static bool KeyIndex(KeyCode key, out int index)
    {
        index = (int)key;
        return index > 0 && index <= (int)KeyCode.Mouse6;
    }
}

/// <summary>One gamepad's buttons and axes this frame.</summary>
public sealed class GamepadState
{
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    internal readonly bool[] Buttons = new bool[ButtonCount];
    internal readonly bool[] PreviousButtons = new bool[ButtonCount];
    internal readonly float[] Axes = new float[AxisCount];

    internal GamepadState(int index) => Index = index;

    public int Index { get; }
    public bool IsConnected { get; internal set; }
    public string Name { get; internal set; } = string.Empty;

    public bool GetButton(GamepadButton button) => Buttons[(int)button];
    public bool GetButtonDown(GamepadButton button) => Buttons[(int)button] && !PreviousButtons[(int)button];
    public bool GetButtonUp(GamepadButton button) => !Buttons[(int)button] && PreviousButtons[(int)button];
    public float Axis(GamepadAxis axis) => Axes[(int)axis];

    internal void Disconnect()
    {
        IsConnected = false;
        Name = string.Empty;
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }
}

/// <summary>The device's motion sensor; a desktop has none, so the values stay zero.</summary>
public sealed class Gyroscope
{
    public bool Enabled { get; set; }
    /// <summary>Whether the device has a sensor (a desktop has not, until a test or the drive feeds one).</summary>
    public bool IsAvailable { get; internal set; }
    public Vector3 RotationRate { get; internal set; }
    public Vector3 RotationRateUnbiased { get; internal set; }
    public Vector3 Gravity { get; internal set; }
    public Vector3 UserAcceleration { get; internal set; }
    public Quaternion Attitude { get; internal set; } = Quaternion.Identity;
    public float UpdateInterval { get; set; } = 0.0167f;
}
