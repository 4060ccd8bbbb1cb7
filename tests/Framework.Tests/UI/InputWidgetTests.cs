/*
 * Drives UIJoystick, Keypad and UITouchPass with made-up touches and keys and checks what they
 * report to their listeners. The stick tests build a small hierarchy through Stick, press and move
 * fingers through TestScreen, and compare offsets, angles and the order of reports. Keypad tests
 * feed whole input frames through Keys and then run an engine frame so that the pad reads them.
 * InputFeed is shared static state, so it is reset both before and after a test.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class InputWidgetTests : FrameworkTestBase
{
    private static readonly Vector2 Centre = TestScreen.Centre;
    private readonly TestScreen _screen;

    public InputWidgetTests()
    {
        // The reset comes before the test screen is made, so keys or fingers left by an earlier
        // test cannot reach this one.
        InputFeed.Reset();
        _screen = new TestScreen();
    }

    public override void Dispose()
    {
        InputFeed.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds area, root, circle, and under the circle the thumb and the direction mark. With
    /// placed set to false the area has no parent, so the stick wakes outside a canvas.
    /// </summary>
    private UIJoystick Stick(JoystickMode mode = JoystickMode.Fixed, bool placed = true)
    {
        var area = placed ? TestScreen.Graphic<Image>("Area", _screen.Root, new Vector2(600, 600)) : SceneObject.Create<RectTransform>("Area").AddComponent<Image>();
        ((RectTransform)area.Transform).SizeDelta = new Vector2(600, 600);
        // The area is switched off while it is put together, so the stick wakes only when its
        // mode, root, thumb and dir are all set.
        area.SceneObject.SetActive(false);
        var root = TestScreen.Node("Root", area.Transform, new Vector2(200, 200));
        var circle = TestScreen.Node("Circle", root.Transform, new Vector2(200, 200));
        var thumb = TestScreen.Node("Thumb", circle.Transform, new Vector2(40, 40));
        var dir = TestScreen.Node("Dir", circle.Transform, new Vector2(20, 100));
        var stick = area.SceneObject.AddComponent<UIJoystick>();
        stick.Mode = mode;
        stick.visibleRoot = root;
        stick.thumb = (RectTransform)thumb.Transform;
        stick.dir = (RectTransform)dir.Transform;
        area.SceneObject.SetActive(true);
        return stick;
    }

    /// <summary>
    /// The radius is 80, so an offset of 200 is cut to 80, while (50, -50) is about 70.7 long and
    /// passes unchanged. Up is 0 and angles grow clockwise, so left is 270 and down to the right is
    /// 135.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 0f, 80f, 0f)]
    [InlineData(-50f, 0f, -50f, 0f, 270f)]
    [InlineData(50f, -50f, 50f, -50f, 135f)]
    public void The_stick_reports_its_offset_within_the_radius_and_its_angle_clockwise_from_up(float x, float y, float ox, float oy, float angle)
    {
        var stick = Stick();
        (float X, float Y, float A) last = default;
        stick.AddDragUpdateListener((a, b, c) => last = (a, b, c));
        var id = _screen.Press(Centre);
        _screen.Move(id, Centre + new Vector2(x, y));
        // The update listener is called from the frame and not from the move itself, so one frame
        // has to pass before the report is read.
        Frame();
        Assert.Equal(ox, last.X, 3);
        Assert.Equal(oy, last.Y, 3);
        Assert.Equal(angle, last.A, 3);
        Assert.Equal(new Vector3(ox, oy, 0), stick.thumb!.LocalPosition);
        // The engine turns anticlockwise for a positive Z angle, so the reported clockwise angle
        // is negated for the mark. The small tolerance allows for rounding in the quaternions.
        Assert.True(MathEx.Angle(stick.dir!.LocalRotation, MathEx.Euler(0f, 0f, -angle)) < 0.05f);
    }

    [Fact]
    public void One_finger_at_a_time_a_fixed_stick_begins_at_the_press_and_each_touch_ends_once()
    {
        var stick = Stick();
        var reports = new List<string>();
        stick.AddDragBeginListener((x, y, _) => reports.Add($"begin {x} {y}"));
        stick.AddDragEndListener((x, y, _) => reports.Add($"end {x} {y}"));
        var updates = 0;
        stick.AddDragUpdateListener((_, _, _) => updates++);
        var first = _screen.Press(Centre + new Vector2(0, 30));
        Assert.Equal(["begin 0 30"], reports);
        // The first finger holds the stick, so the second one's press and move change neither the
        // pointer id nor the offset.
        var second = _screen.Press(Centre + new Vector2(-100, 0));
        _screen.Move(second, Centre + new Vector2(-120, 0));
        Assert.Equal(first, stick.m_CurPointerId);
        Assert.Equal(new Vector2(0, 30), stick.m_Offset);
        Frames(3);
        Assert.Equal(3, updates); // interval 0: every frame
        // Releasing the second finger must not end the drag; the single end in the list comes from
        // the first one.
        _screen.Release(second, Centre);
        _screen.Release(first, Centre + new Vector2(0, 30));
        Assert.Equal(["begin 0 30", "end 0 30"], reports);
        Assert.Equal(UIJoystick.NoPointer, stick.m_CurPointerId);

        // Deactivated in the middle of a drag: one end.
        _screen.Press(Centre + new Vector2(10, 0));
        // The end is reported within SetActive, with the last offset, so a listener is not left
        // waiting for a release that the stick can no longer receive.
        stick.SceneObject.SetActive(false);
        Assert.Equal(["begin 0 30", "end 0 30", "begin 10 0", "end 10 0"], reports);
    }

    [Fact]
    public void A_dynamic_stick_jumps_to_the_press_and_waits_for_movement()
    {
        var stick = Stick(JoystickMode.Dynamic);
        var begun = 0;
        stick.AddDragBeginListener((_, _, _) => begun++);
        var id = _screen.Press(Centre + new Vector2(100, 50));
        Assert.Equal(new Vector3(100, 50, 0), stick.visibleRoot!.Transform.LocalPosition);
        // Unlike a fixed stick, a dynamic one has no offset at the press, because its root has
        // just moved under the finger. The drag begins with the first move.
        Assert.Equal(0, begun);
        _screen.Move(id, Centre + new Vector2(130, 50));
        Assert.Equal(1, begun);
        // The offset is counted from the press and not from the centre of the area: 130 - 100 =
        // 30.
        Assert.Equal(new Vector2(30, 0), stick.m_Offset);
        _screen.Release(id, Centre + new Vector2(130, 50));
        Assert.Equal(Vector3.Zero, stick.visibleRoot.Transform.LocalPosition);
    }

    [Fact]
    public void A_stick_that_woke_before_its_screen_went_under_a_camera_canvas_reads_the_pointer_through_that_camera()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -50);
        var canvasObj = SceneObject.Create<RectTransform>("CameraCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvasObj.AddComponent<GraphicRaycaster>();
        // The stick wakes here without a canvas above it and is moved under the camera canvas
        // afterwards, so a canvas looked up once on waking would be the wrong one.
        var stick = Stick(placed: false);
        stick.Transform.SetParent(canvasObj.Transform, false);
        // No frame runs before the press, so the layout is brought up to date by hand.
        CanvasUpdate.UpdateLayout();
        var id = _screen.Press(Centre);
        _screen.Move(id, Centre + new Vector2(30, 40));
        // One decimal is compared, since the point passes through the camera's projection and
        // back.
        Assert.Equal(30f, stick.m_Offset.X, 1);
        Assert.Equal(40f, stick.m_Offset.Y, 1);
        Assert.Same(canvas, stick.m_Canvas);
        _screen.Release(id, Centre + new Vector2(30, 40));
    }

    [Fact]
    public void A_stick_shown_only_while_touched_appears_with_the_press_and_hides_with_the_release()
    {
        var stick = Stick();
        stick.SetJoyStickShowState(true);
        Assert.True(stick.visibleRoot!.ActiveSelf); // not out of the screen: shown
        // With the show state on, the root is hidden once the stick counts as out of the screen;
        // from then on a press shows it and a release hides it.
        stick.OnOutScreen(true);
        Assert.False(stick.visibleRoot.ActiveSelf);
        var id = _screen.Press(Centre);
        Assert.True(stick.visibleRoot.ActiveSelf);
        _screen.Release(id, Centre);
        Assert.False(stick.visibleRoot.ActiveSelf);
        stick.SetJoyStickShowState(false);
        // With the show state off this request has no effect, and the root stays as the release
        // left it.
        stick.TryShowJoyStick(true);
        Assert.False(stick.visibleRoot.ActiveSelf);
        // This fits a thumb 40 wide staying inside a circle 200 wide: (200 - 40) / 2 = 80.
        Assert.Equal(80f, stick.GetRadius());
    }

    /// <summary>
    /// Feeds one input frame. The keys are set between BeginFrame and EndFrame so that they count
    /// as changes of the same frame; the pad sees them on the engine frame that follows.
    /// </summary>
    private static void Keys(params (KeyCode Key, bool Down)[] keys)
    {
        InputFeed.BeginFrame(0);
        foreach (var (k, d) in keys) InputFeed.SetKey(k, d);
        InputFeed.EndFrame();
    }

    [Fact]
    public void A_keypad_reports_downs_and_ups_in_list_order_and_all_up_when_disabled()
    {
        var pad = new SceneObject("Keypad").AddComponent<Keypad>();
        // The None between the two keys checks that an empty slot gives no report and does not
        // stop the keys after it.
        pad.KeyCodeList = [KeyCode.A, KeyCode.None, KeyCode.B];
        pad.Init();
        var reports = new List<string>();
        pad.AddKeyDownListener(k => reports.Add("down " + (KeyCode)k));
        pad.AddKeyUpListener(k => reports.Add("up " + (KeyCode)k));
        Keys((KeyCode.A, true));
        Frame();
        // A is still held and is not reported again, and C is not in the list, so B alone adds a
        // report here.
        Keys((KeyCode.A, true), (KeyCode.B, true), (KeyCode.C, true));
        Frame();
        Keys((KeyCode.A, false), (KeyCode.B, false), (KeyCode.C, false));
        Frame();
        Assert.Equal(["down A", "down B", "up A", "up B"], reports);
        Assert.False(pad.m_IsHaveDown);

        reports.Clear();
        pad.SetKeyCode(KeyCode.C);
        Keys((KeyCode.C, true));
        Frame();
        // C is still down in InputFeed, yet disabling the pad reports it as up at once, so a
        // listener does not keep a key pressed.
        pad.Enabled = false;
        Assert.Equal(["down C", "up C"], reports);
    }

    [Fact]
    public void Tapping_outside_the_panel_calls_the_callback_unless_inside_or_passing_is_off()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Orthographic = true;
        // The size is half the visible height: 360 around y = 360 shows 0 to 720, so world units
        // line up with the pixels of a screen 720 high.
        camera.OrthographicSize = 360;
        camera.Transform.Position = new Vector3(640, 360, -100);
        // The panel reaches 100 from the centre, so a tap at the centre is inside and one 300 to
        // the right is outside.
        var panel = TestScreen.Node("Panel", _screen.Root, new Vector2(200, 200));
        var pass = panel.AddComponent<UITouchPass>();
        pass.m_MaskRectTransform = (RectTransform)panel.Transform;
        var taps = 0;
        pass.AddClickEvent(() => taps++, camera);
        void Click(Vector2 at) => TestScreen.Click(at, () => Frame());
        Click(Centre + new Vector2(300, 0));
        // m_IsPassEvent has not been set yet, so even a tap outside the panel is ignored.
        Assert.Equal(0, taps);
        pass.m_IsPassEvent = true;
        Click(Centre);
        Assert.Equal(0, taps);
        Click(Centre + new Vector2(300, 0));
        Assert.Equal(1, taps);
        Assert.True(pass.GetNeedToClear());
        // Clear drops both the callback and the panel, so the same tap that counted before no
        // longer does.
        pass.Clear();
        Click(Centre + new Vector2(300, 0));
        Assert.Equal(1, taps);
        Assert.Null(pass.m_MaskRectTransform);
    }
}
