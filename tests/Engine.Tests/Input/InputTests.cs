/*
 * Feeds raw device state into InputFeed and checks what Input reports from it. Feed wraps each
 * write in BeginFrame and EndFrame, so one call stands for one frame, and presses, releases and
 * movement come from comparing it with the frame before. The state is static, so it is reset
 * before and after each test. CancelAll, Reset and the gyroscope setter are called outside a frame
 * and act at once.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputTests : EngineTestBase
{
    public InputTests() => InputFeed.Reset();

    public override void Dispose()
    {
        InputFeed.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The write has to sit between the two calls, since EndFrame works out the changes from what
    /// was written. now is in seconds and matters only to tests that check touch times.
    /// </summary>
    private static void Feed(Action write, double now = 0)
    {
        InputFeed.BeginFrame(now);
        write();
        InputFeed.EndFrame();
    }

    [Fact]
    public void KeysReportDownHeldAndUp()
    {
        Feed(() => InputFeed.SetKey(KeyCode.Space, true));
        // The full name is needed: inside this namespace, plain Input would mean the namespace
        // Engine.Tests.Input and not the class.
        Assert.True(Engine.Input.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.Input.GetKey(KeyCode.Space));
        Assert.True(Engine.Input.Input.AnyKeyDown);
        // The key is fed as down again, so it counts as held and not as a new press.
        Feed(() => InputFeed.SetKey(KeyCode.Space, true));
        Assert.False(Engine.Input.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.Input.GetKey((int)KeyCode.Space));
        Feed(() => InputFeed.SetKey(KeyCode.Space, false));
        Assert.True(Engine.Input.Input.GetKeyUp(KeyCode.Space));
        Assert.False(Engine.Input.Input.AnyKey);
        // A code outside the known keys reads as not pressed instead of throwing.
        Assert.False(Engine.Input.Input.GetKey((KeyCode)9999));
    }

    [Fact]
    public void AnInjectorWritesOverTheDevicesStateBeforePressesAreWorkedOut()
    {
        var down = false;
        // The lambda captures the variable down, not its value, so setting it later changes what
        // the next frame injects.
        InputFeed.Injector = () =>
        {
            InputFeed.SetMouse(new Vector2(10, 20));
            InputFeed.SetMouseButton(0, down);
            if (down) InputFeed.AddText('中');
        };
        Feed(() => InputFeed.SetMouse(new Vector2(500, 500)));
        Assert.Equal(new Vector2(10, 20), Engine.Input.Input.MousePosition);
        down = true;
        // The device reports the button as up, but the injector runs after this write and sets it
        // down, so a press is seen.
        Feed(() => InputFeed.SetMouseButton(0, false));
        Assert.True(Engine.Input.Input.GetMouseButtonDown(0));
        Assert.Equal("中", Engine.Input.Input.InputString);
        Assert.Equal(1, Engine.Input.Input.TouchCount); // the mouse stands in for a finger
        InputFeed.Reset();
        Assert.Null(InputFeed.Injector);
    }

    [Fact]
    public void MouseButtonsAreAlsoKeys()
    {
        Feed(() => InputFeed.SetMouseButton(1, true));
        Assert.True(Engine.Input.Input.GetMouseButtonDown(1));
        Assert.True(Engine.Input.Input.GetKeyDown(KeyCode.Mouse1));
        Assert.False(Engine.Input.Input.GetMouseButton(7));
    }

    [Fact]
    public void TheMouseActsAsFingerZero()
    {
        // The frame times passed here, 1.0 to 1.7, are what the touch's DeltaTime is worked out
        // from.
        Feed(() => { InputFeed.SetMouse(new Vector2(10, 10)); InputFeed.SetMouseButton(0, true); }, 1.0);
        var began = Engine.Input.Input.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vector2(10, 10)), (began.FingerId, began.Phase, began.Position));

        Feed(() => { InputFeed.SetMouse(new Vector2(15, 12)); InputFeed.SetMouseButton(0, true); }, 1.1);
        var moved = Engine.Input.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 2)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(new Vector2(10, 10), moved.StartPosition);
        Assert.Equal(new Vector2(5, 2), Engine.Input.Input.MouseDelta);
        // The mouse moved 5 to the right, and the axis reports a tenth of that.
        Assert.Equal(0.5f, Engine.Input.Input.GetAxis("Mouse X"), 4);

        Feed(() => { InputFeed.SetMouse(new Vector2(15, 12)); InputFeed.SetMouseButton(0, true); }, 1.5);
        var held = Engine.Input.Input.GetTouch(0);
        Assert.Equal(TouchPhase.Stationary, held.Phase);
        // Time since the previous frame: 1.5 - 1.1 = 0.4.
        Assert.Equal(0.4f, held.DeltaTime, 3);

        Feed(() => { InputFeed.SetMouse(new Vector2(15, 12)); InputFeed.SetMouseButton(0, false); }, 1.6);
        // The finger is still listed for the frame in which the button goes up, so that its end
        // can be seen; one frame later it is gone.
        Assert.Equal(TouchPhase.Ended, Engine.Input.Input.GetTouch(0).Phase);
        Feed(() => InputFeed.SetMouse(new Vector2(15, 12)), 1.7);
        Assert.Equal(0, Engine.Input.Input.TouchCount);
    }

    [Fact]
    public void RealTouchesWinOverTheMouseAndMultiTouchCanBeOff()
    {
        Feed(() =>
        {
            InputFeed.SetMouseButton(0, true);
            InputFeed.SetTouch(7, new Vector2(1, 1));
            InputFeed.SetTouch(3, new Vector2(2, 2));
        });
        // Sorted by finger id, not by the order they were fed. The pressed mouse button adds no
        // finger 0 while real touches exist.
        Assert.Equal([3, 7], Engine.Input.Input.Touches.Select(t => t.FingerId));
        Engine.Input.Input.MultiTouchEnabled = false;
        Feed(() =>
        {
            InputFeed.SetTouch(7, new Vector2(1, 1));
            InputFeed.SetTouch(3, new Vector2(2, 2));
        });
        // With multi-touch off one finger remains, and it is 3 although 7 was fed first.
        Assert.Equal(3, Assert.Single(Engine.Input.Input.Touches).FingerId);
    }

    [Fact]
    public void CancelAllEndsTouchesAndReleasesKeys()
    {
        Feed(() => { InputFeed.SetTouch(1, Vector2.One); InputFeed.SetKey(KeyCode.W, true); });
        // Called without a new frame: the touch stays readable as cancelled, while the key is
        // already up.
        InputFeed.CancelAll();
        Assert.Equal(TouchPhase.Canceled, Engine.Input.Input.GetTouch(0).Phase);
        Assert.False(Engine.Input.Input.GetKey(KeyCode.W));
    }

    [Fact]
    public void AxesCombineKeysAndTheLeftStick()
    {
        Feed(() =>
        {
            InputFeed.SetKey(KeyCode.D, true);
            InputFeed.SetKey(KeyCode.RightArrow, true);
            // The two stick values are horizontal and vertical. Two keys pushing the same way
            // still give 1, not 2, and the stick's -0.5 passes through unchanged.
            InputFeed.SetGamepad(0, true, "pad", [], [0f, -0.5f]);
        });
        Assert.Equal(1f, Engine.Input.Input.GetAxis("Horizontal"));
        Assert.Equal(-0.5f, Engine.Input.Input.GetAxisRaw("Vertical"));
        // An axis that is not set up reads as 0 and is logged instead of throwing.
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Jump"));
        Assert.Contains(Logged, l => l.Text.Contains("'Jump' is not set up"));
        Assert.Equal(1, Engine.Input.Input.ConnectedGamepadCount);
        Assert.Equal("pad", Engine.Input.Input.GetGamepad(0).Name);
    }

    [Fact]
    public void GamepadButtonsReportPresses()
    {
        // Sized to the enum so that each button's value can serve as its index.
        var buttons = new bool[Enum.GetValues<GamepadButton>().Length];
        buttons[(int)GamepadButton.South] = true;
        Feed(() => InputFeed.SetGamepad(1, true, "pad", buttons, []));
        var pad = Engine.Input.Input.GetGamepad(1);
        Assert.True(pad.GetButtonDown(GamepadButton.South));
        Feed(() => InputFeed.SetGamepad(1, false, "", [], []));
        // pad was fetched before the disconnect and still shows it, so it follows the current
        // state. Disconnecting also releases the held button.
        Assert.False(pad.IsConnected);
        Assert.False(pad.GetButton(GamepadButton.South));
    }

    [Fact]
    public void TextAndScrollLastOneFrame()
    {
        Feed(() => { InputFeed.AddText('h'); InputFeed.AddText('i'); InputFeed.AddScroll(new Vector2(0, 2)); });
        Assert.Equal("hi", Engine.Input.Input.InputString);
        Assert.Equal(new Vector2(0, 2), Engine.Input.Input.MouseScrollDelta);
        // An empty frame is enough to clear both, as text and scroll are amounts per frame and not
        // held state.
        Feed(() => { });
        Assert.Equal("", Engine.Input.Input.InputString);
        Assert.Equal(Vector2.Zero, Engine.Input.Input.MouseScrollDelta);
    }

    [Fact]
    public void MissingTouchIsLoggedNotThrown()
    {
        Assert.Equal(default, Engine.Input.Input.GetTouch(2));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("GetTouch(2)"));
    }

    [Fact]
    public void The_gyroscope_stays_at_rest_until_its_attitude_is_fed()
    {
        Assert.Equal(Quaternion.Identity, Engine.Input.Input.Gyro.Attitude);
        // Y is fed as 0.2 and read back unchanged, without a frame in between.
        InputFeed.SetGyroAttitude(new Quaternion(0.1f, 0.2f, 0f, 0.97f));
        Assert.Equal(0.2f, Engine.Input.Input.Gyro.Attitude.Y);
        InputFeed.Reset();
        Assert.Equal(Quaternion.Identity, Engine.Input.Input.Gyro.Attitude);
    }
}
