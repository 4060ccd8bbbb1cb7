/*
 * Copies the state of the keyboard, mouse and gamepads from Raylib into InputFeed, translating key
 * and button codes and coordinate conventions on the way. RaylibWindow calls Poll from its handler
 * in the loop's input phase, after it has dealt with focus and minimising. Poll brackets its
 * reports between BeginFrame and EndFrame and walks static lookup tables that are built once, when
 * the type is initialised. The gamepad readings pass through two static arrays that are refilled
 * for each connected pad, so the code relies on one Poll running at a time.
 */
using System.Numerics;
using Engine.Input;
using Raylib_cs;
using EngineAxis = Engine.Input.GamepadAxis;

namespace Engine.RaylibBackend;

/// <summary>Reads the window's keyboard, mouse and gamepads into the engine's input state once per frame.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Poll reports each pair listed here every frame, held or not, so a key missing from the table
    /// never reaches the engine through this class.
    /// </summary>
    private static readonly (KeyCode Code, KeyboardKey Key)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// The engine side is a plain button number, and Poll passes it to InputFeed.SetMouseButton
    /// unchanged.
    /// </summary>
    private static readonly (int Engine, MouseButton Native)[] MouseMap =
    [
        (0, MouseButton.Left), (1, MouseButton.Right), (2, MouseButton.Middle), (3, MouseButton.Side),
        (4, MouseButton.Extra), (5, MouseButton.Forward), (6, MouseButton.Back),
    ];

    private static readonly (Engine.Input.GamepadButton Engine, Raylib_cs.GamepadButton Native)[] PadMap =
    [
        (Engine.Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Engine.Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Engine.Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Engine.Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Engine.Input.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Engine.Input.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (Engine.Input.GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (Engine.Input.GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (Engine.Input.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (Engine.Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Engine.Input.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (Engine.Input.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (Engine.Input.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Engine.Input.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Engine.Input.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Engine.Input.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Engine.Input.GamepadButton.Home, Raylib_cs.GamepadButton.Middle),
    ];

    /// <summary>
    /// Both scratch arrays are indexed by enum value but sized by the number of enum names, so the
    /// engine enums must run from 0 without gaps or a write in Poll could go out of range. An
    /// engine button with no PadMap entry stays false.
    /// </summary>
    private static readonly bool[] Buttons = new bool[Enum.GetValues<Engine.Input.GamepadButton>().Length];
    private static readonly float[] Axes = new float[Enum.GetValues<EngineAxis>().Length];

    /// <summary>
    /// The render size is in pixels, and the caller raises both sides to at least 1.
    /// </summary>
    public static void Poll(double now, int renderWidth, int renderHeight)
    {
        InputFeed.BeginFrame(now);
        foreach (var (code, key) in KeyMap) InputFeed.SetKey(code, Raylib.IsKeyDown(key));

        int c;
        // GetCharPressed takes one code point off a queue and returns 0 once it is empty, so the
        // loop collects several characters typed within one frame.
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            // ConvertFromUtf32 throws for surrogate values and for anything outside 0 to 0x10FFFF,
            // so such codes are dropped and the loop moves on to the next one.
            if (c is < 0 or > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            // A code point above 0xFFFF becomes two chars: 0x1F600 is added as 0xD83D, then
            // 0xDE00.
            foreach (var ch in char.ConvertFromUtf32(c)) InputFeed.AddText(ch);
        }

        // The window reports points from the top-left in window units; the engine wants pixels from the bottom-left.
        var screenW = Math.Max(1, Raylib.GetScreenWidth());
        // The floor of 1 keeps the divisions below finite if the window reports a zero size.
        var screenH = Math.Max(1, Raylib.GetScreenHeight());
        var p = Raylib.GetMousePosition();
        var sx = (float)renderWidth / screenW;
        var sy = (float)renderHeight / screenH;
        // With a 1280x720 window rendered at 2560x1440 both scales are 2, so a pointer at (100,
        // 50) becomes (200, 1440 - 100) = (200, 1340).
        InputFeed.SetMouse(new Vector2(p.X * sx, renderHeight - p.Y * sy), Raylib.IsCursorOnScreen());
        foreach (var (button, native) in MouseMap) InputFeed.SetMouseButton(button, Raylib.IsMouseButtonDown(native));
        InputFeed.AddScroll(Raylib.GetMouseWheelMoveV());

        for (var i = 0; i < Engine.Input.Input.MaxGamepads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i))
            {
                // An absent pad is still reported, with empty data, so a slot whose pad was
                // unplugged does not keep its last state.
                InputFeed.SetGamepad(i, false, string.Empty, [], []);
                continue;
            }
            foreach (var (engine, native) in PadMap) Buttons[(int)engine] = Raylib.IsGamepadButtonDown(i, native);
            Axes[(int)EngineAxis.LeftX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX);
            // Raylib gives -1 for a stick pushed up; the sign is flipped so that up is positive,
            // as with the mouse.
            Axes[(int)EngineAxis.LeftY] = -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY);
            Axes[(int)EngineAxis.RightX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX);
            Axes[(int)EngineAxis.RightY] = -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY);
            // Triggers rest at -1 and travel to 1.
            Axes[(int)EngineAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            // Adding 1 and halving gives a 0 to 1 range: -1 becomes 0, 0 becomes 0.5 and 1 stays
            // 1.
            Axes[(int)EngineAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            InputFeed.SetGamepad(i, true, GamepadName(i), Buttons, Axes);
        }
        InputFeed.EndFrame();
    }

    /// <summary>
    /// Raylib returns a pointer to native text; PtrToStringUTF8 turns a null pointer into null,
    /// which becomes an empty name here.
    /// </summary>
    private static unsafe string GamepadName(int index)
        => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)Raylib.GetGamepadName(index)) ?? string.Empty;

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.Menu, KeyboardKey.KeyboardMenu), (KeyCode.Print, KeyboardKey.PrintScreen),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        };
        // Adding i to an enum value works only while both enums number their letters
        // consecutively; i = 2 pairs C with C. The digit and function key loops below depend on
        // the same rule.
        for (var i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        // The last pass, i = 11, maps F12, which the game receives as an ordinary key.
        for (var i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. map];
    }
}
