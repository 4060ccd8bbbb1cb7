/*
 * Drives a board-game camera, a cell picker and a looping mover through simulated frames, and
 * checks what they do to transforms and to script callbacks. The constructor builds the camera
 * rig, two cells and the Lua tables that record taps; nearly all time then passes through Step,
 * which feeds one pointer sample and runs one frame. Tap, Drag and Settle are sequences of Step,
 * so pointer state and the clock carry on from one helper to the next within a test. Results are
 * read back from the components, from Lua globals, or from the captured log.
 */
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Combat;

/// <summary>
/// The board game's three components on a hand-fed pointer: the board camera (orthographic, tagged as the main
/// camera) looks down at the board from (0, 10, −10); cells are picked on release; the late tick steps the camera.
/// </summary>
public class MonopolyTests : HostTestBase
{
    /// <summary>
    /// Speeds in the tests turn into distances per frame through this: 15 units a second is 0.5 a
    /// frame, 5 units a second is 1/6.
    /// </summary>
    private const float Dt = 1f / 30f;
    private readonly Camera _camera;
    private readonly MonopolyCamera _board;
    private readonly MonopolyCollide _cells;
    /// <summary>
    /// Running input time in seconds. It grows by Dt in each Step, so the input feed sees a clock
    /// that moves forward.
    /// </summary>
    private double _now;

    /// <summary>
    /// The input feed is static, so it is reset before anything is built. The three zoom sizes
    /// differ from one another (3, 4.5 and 6), which lets a test tell from the size alone which
    /// level was reached; the camera starts at the far one.
    /// </summary>
    public MonopolyTests()
    {
        InputFeed.Reset();
        var cameraObject = new SceneObject("BoardCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 10f, -10f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 6f;
        _board = cameraObject.AddComponent<MonopolyCamera>();
        _board.NearFieldOfView = 3f;
        _board.FollowFieldOfView = 4.5f;
        _board.FarFieldOfView = 6f;
        _cells = new SceneObject("Board").AddComponent<MonopolyCollide>();
        // Position, then size, then the value reported on a tap. The two cells lie at x = −2 and x
        // = 2 with a gap between them, so a tap can also miss.
        _cells.AddTrigger(-2f, 0f, 0f, 1f, 7);
        _cells.AddTrigger(2f, 0f, 0f, 1f, 8);
        // The callbacks append to TAPS in order. They read tab.name, which shows that the table
        // given to SetCallback comes back as the first argument.
        Env.DoString("""
            TAPS = {}
            BOARD = { name = "board" }
            function BOARD_CLICK(tab, value) TAPS[#TAPS + 1] = tab.name .. " " .. value end
            function BOARD_CANCEL(tab) TAPS[#TAPS + 1] = tab.name .. " cancel" end
            """);
        // Gives the new components one frame with the button up, so a test's first press is a real
        // change from up to down.
        Step();
    }

    public override void Dispose()
    {
        // Clears the static pointer state again for the next test, and the objects go before the
        // base class shuts down the environment they use.
        InputFeed.Reset();
        EngineObject.DestroyImmediate(_cells.SceneObject);
        EngineObject.DestroyImmediate(_board.SceneObject);
        base.Dispose();
    }

    /// <summary>One frame with the pointer at a position (pixels), the primary button down or up.</summary>
    private void Step(Vector2? pointer = null, bool down = false)
    {
        // The order matters: time advances, the samples are put between BeginFrame and EndFrame,
        // and then Frame lets the components read them. With no pointer given SetMouse is skipped,
        // but the button is still written, so a bare Step() means button up.
        _now += Dt;
        InputFeed.BeginFrame(_now);
        if (pointer is { } p) InputFeed.SetMouse(p);
        InputFeed.SetMouseButton(0, down);
        InputFeed.EndFrame();
        Frame(Dt);
    }

    /// <summary>
    /// Projects a world point with the test camera as it stands now, so the pixel must be worked
    /// out again once the camera has moved.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Takes two frames, since a cell is picked on release: the first presses, the second lets go
    /// at the same pixel.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Step(at, true);
        Step(at, false);
    }

    /// <summary>
    /// Goes through the Lua binding instead of calling C#, so the picker holds real script
    /// functions, which the environment counts.
    /// </summary>
    private void SetCallbacks() => Env.DoString("""
        CS.Engine.SceneObject.Find("Board"):GetComponent("MonopolyCollide"):SetCallback(BOARD, BOARD_CLICK, BOARD_CANCEL)
        """);

    /// <summary>
    /// Joins the record with semicolons, so one string comparison checks the order and the number
    /// of reports; it is empty when nothing was reported.
    /// </summary>
    private string Taps() => (string)Env.DoString("return table.concat(TAPS, ';')")[0]!;

    // ---------- the cell picker ----------

    [Fact]
    public void Cells_are_solid_cubes_under_the_board_and_taps_report_their_values_or_a_cancel()
    {
        var cell = _cells.Transform.GetChild(0);
        Assert.Equal(MonopolyCollide.CellName, cell.SceneObject.Name);
        Assert.Equal(new Vector3(-2f, 0f, 0f), cell.LocalPosition);
        var box = cell.SceneObject.GetComponent<Engine.Physics.BoxCollider>()!;
        Assert.Equal(Vector3.One, box.Size);
        Assert.False(box.IsTrigger);

        // The taps hit cell 8, then empty board at z = 3, then a point 0.4 above the centre of
        // cell 7. That last point is inside the unit cube, whose top is at 0.5, so it proves the
        // cell has height.
        SetCallbacks();
        Tap(ScreenOf(new Vector3(2f, 0f, 0f)));
        Tap(ScreenOf(new Vector3(0f, 0f, 3f)));
        Tap(ScreenOf(new Vector3(-2f, 0.4f, 0f)));
        Assert.Equal("board 8;board cancel;board 7", Taps());

        // A drag that ends on a cell is a release too.
        Step(ScreenOf(new Vector3(0f, 0f, -3f)), true);
        Step(ScreenOf(new Vector3(1f, 0f, -1f)), true);
        Step(ScreenOf(new Vector3(2f, 0f, 0f)), false);
        Assert.EndsWith(";board 8", Taps());
    }

    [Fact]
    public void Without_a_table_or_callbacks_taps_go_unreported_and_destroying_the_picker_takes_its_cells_and_functions()
    {
        Tap(ScreenOf(new Vector3(2f, 0f, 0f)));
        Assert.Equal("", Taps());
        // The count is taken before registering so that the test is independent of functions held
        // elsewhere. SetCallback adds two, the click and the cancel, and both must be released
        // with the picker.
        var held = Env.HeldFunctionCount;
        SetCallbacks();
        Assert.Equal(held + 2, Env.HeldFunctionCount);
        // The cell objects are collected first, because they can't be reached through the picker's
        // children once they are gone. Just the component is destroyed here, not its scene object.
        var cells = Enumerable.Range(0, _cells.Transform.ChildCount).Select(i => _cells.Transform.GetChild(i).SceneObject).ToList();
        EngineObject.DestroyImmediate(_cells);
        Assert.All(cells, c => Assert.False(c.IsAlive));
        Assert.Equal(held, Env.HeldFunctionCount);
    }

    // ---------- the camera ----------

    private void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        // One press frame, then the given number of evenly spaced moves with the button held, then
        // a release at the end point. With the default 6 steps that is 8 frames, and a 60 pixel
        // drag moves 10 pixels a frame.
        Step(from, true);
        for (var i = 1; i <= steps; i++) Step(Vector2.Lerp(from, to, i / (float)steps), true);
        Step(to, false);
    }

    /// <summary>
    /// Lets easing run out with the button up; 90 frames are 3 seconds.
    /// </summary>
    private void Settle(int frames = 90)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// With both corners left at zero the bound has no extent. The comparison is exact, so even a
    /// small drift during the 30 settling frames would fail.
    /// </summary>
    [Fact]
    public void With_both_corners_zero_a_drag_never_moves_the_camera()
    {
        _board.SwitchCameraMoveState(MonopolyCamera.CameraMove.Draw, null);
        var before = _board.Transform.Position;
        Drag(new Vector2(600, 300), new Vector2(700, 300));
        Settle(30);
        Assert.Equal(before, _board.Transform.Position);
    }

    /// <summary>
    /// The bound is the circle through the rectangle's corners: the half sides are 10 and 10, so
    /// the radius is √(100 + 100) ≈ 14.14. The camera starts at x = 0, z = −10, exactly at the
    /// centre, which leaves room in every direction.
    /// </summary>
    [Fact]
    public void A_drag_moves_the_board_with_the_finger_and_stops_on_the_border_of_the_circle()
    {
        _board.MaxLeftTopPos = new Vector2(-10f, 0f);
        _board.MaxRightBottomPos = new Vector2(10f, -20f); // centre (0, -10), radius √200
        _board.SwitchCameraMoveState(MonopolyCamera.CameraMove.Draw, null);
        // A short move stays under the drag threshold.
        Drag(new Vector2(600, 300), new Vector2(606, 300));
        Settle(10);
        Assert.Equal(new Vector3(0f, 10f, -10f), _board.Transform.Position);

        Drag(new Vector2(600, 300), new Vector2(660, 300));
        Settle();
        // The finger went right: the camera went left.
        Assert.True(_board.Transform.Position.X < -1f, _board.Transform.Position.ToString());
        Assert.Equal(10f, _board.Transform.Position.Y, 4);

        // Ten times the length of the drag before it, enough to run past the border, so the camera
        // must end at the radius and not merely inside it.
        Drag(new Vector2(600, 300), new Vector2(1200, 300), steps: 20);
        Settle();
        var p = _board.Transform.LocalPosition;
        Assert.Equal(MathF.Sqrt(200f), Vector2.Distance(new Vector2(p.X, p.Z), _board.CircleCenter), 2);
    }

    [Fact]
    public void A_camera_outside_the_circle_is_put_on_it_before_a_drag_and_a_drag_target_at_the_origin_is_none()
    {
        _board.MaxLeftTopPos = new Vector2(-1f, 1f);
        _board.MaxRightBottomPos = new Vector2(1f, -1f); // centre (0, 0), radius √2
        _board.SwitchCameraMoveState(MonopolyCamera.CameraMove.Draw, null);
        // The camera starts at z = −10, far outside a circle of radius 1.41. There is no Settle
        // after the drag, so the check holds on the release frame itself and does not rely on
        // easing.
        Drag(new Vector2(600, 300), new Vector2(600, 330));
        var p = _board.Transform.LocalPosition;
        Assert.True(new Vector2(p.X, p.Z).Length() <= MathF.Sqrt(2f) + 1e-3f, p.ToString());

        // This place is inside the circle, 1 from the centre. If a zero DrawSmoothPos counted as a
        // target, the camera would ease towards the origin in these 5 frames; the exact comparison
        // shows that it stays.
        _board.Transform.LocalPosition = new Vector3(0f, 10f, 1f);
        _board.DrawSmoothPos = Vector3.Zero;
        Settle(5);
        Assert.Equal(new Vector3(0f, 10f, 1f), _board.Transform.LocalPosition);
        // Clamping goes along the line from the centre: (5, 5) has length 7.07 and is scaled to
        // √2, which gives (1, 1). The height of 10 is kept.
        AssertNear(new Vector3(1f, 10f, 1f), _board.GetRangePos(new Vector3(5f, 10f, 5f)));
    }

    [Fact]
    public void Zoom_levels_ease_the_size_and_call_back_once_and_the_current_level_calls_back_at_once()
    {
        // The script passes the level as the number 3, and the size settles at NearFieldOfView,
        // which also happens to be 3 here.
        Env.DoString("""
            ZOOMS = 0
            CS.Engine.SceneObject.Find("BoardCamera"):GetComponent("MonopolyCamera"):SwitchFieldOfViewState(3, function() ZOOMS = ZOOMS + 1 end)
            """);
        // After a single frame the size must lie strictly between 6 and 3, which rules out a jump.
        Step();
        Assert.True(_camera.OrthographicSize < 6f && _camera.OrthographicSize > 3f);
        Settle(200);
        Assert.Equal(3f, _camera.OrthographicSize, 4);
        Assert.Equal(1L, Env.DoString("return ZOOMS")[0]);
        // The level is already current, so the callback runs inside the call: no frame passes
        // before the count goes from 1 to 11.
        Env.DoString("""
            CS.Engine.SceneObject.Find("BoardCamera"):GetComponent("MonopolyCamera"):SwitchFieldOfViewState(3, function() ZOOMS = ZOOMS + 10 end)
            """);
        Assert.Equal(11L, Env.DoString("return ZOOMS")[0]);
        // The second switch comes before any frame and replaces the first, whose callback is
        // dropped. The two add 1 and 100, so a total of 100 shows that just the second one ran,
        // and once.
        var calls = 0;
        _board.SwitchFieldOfViewState(MonopolyCamera.FieldOfView.Far, () => calls++);
        _board.SwitchFieldOfViewState(MonopolyCamera.FieldOfView.Follow, () => calls += 100);
        Settle(200);
        Assert.Equal(4.5f, _camera.OrthographicSize, 3);
        Assert.Equal(100, calls);
    }

    [Fact]
    public void A_move_flies_from_the_source_at_its_speed_calls_back_once_and_holds()
    {
        var arrived = 0;
        // The way is 5 units long (3, 4, 5), so at 15 units a second it takes 10 frames of 0.5.
        // The camera is put on the source within the call, before a frame runs.
        _board.MoveTo(new Vector3(0f, 10f, 0f), new Vector3(3f, 10f, 4f), 15f, () => arrived++);
        Assert.Equal(new Vector3(0f, 10f, 0f), _board.Transform.Position);
        Step();
        Assert.Equal(0.5f, Vector3.Distance(new Vector3(0f, 10f, 0f), _board.Transform.Position), 3);
        // Twice the frames the flight needs, so a callback repeated after arrival would be
        // counted. The state stays MoveTo afterwards.
        Settle(20);
        AssertNear(new Vector3(3f, 10f, 4f), _board.Transform.Position);
        Assert.Equal(1, arrived);
        Assert.Equal(MonopolyCamera.CameraMove.MoveTo, _board.GetCameraMoveState());
        // A flight needs a source, a target and a speed, which this call can't carry, so asking
        // for the state this way logs an error.
        _board.SwitchCameraMoveState(MonopolyCamera.CameraMove.MoveTo, null);
        Assert.True(HasLog(LogLevel.Error, MonopolyCamera.UseMoveToMessage));
    }

    [Fact]
    public void Following_needs_a_target_and_keeps_the_offset_that_centres_it()
    {
        // Without a target the request is logged as an error and the state is None.
        _board.SwitchCameraMoveState(MonopolyCamera.CameraMove.Follow, null);
        Assert.True(HasLog(LogLevel.Error, MonopolyCamera.FollowWithoutTargetMessage));
        Assert.Equal(MonopolyCamera.CameraMove.None, _board.GetCameraMoveState());

        var token = new SceneObject("token");
        token.Transform.Position = new Vector3(4f, 0f, 0f);
        _board.SwitchCameraMoveState(MonopolyCamera.CameraMove.Follow, token);
        Settle(10);
        // Looking down at 45°, 10 up: the token is centred from 10 units behind it.
        AssertNear(new Vector3(4f, 10f, -10f), _board.Transform.Position);
        // The token moves 6 along z and the camera must follow by the same 6, from −10 to −4,
        // keeping its height and offset.
        token.Transform.Position = new Vector3(4f, 0f, 6f);
        Settle(10);
        AssertNear(new Vector3(4f, 10f, -4f), _board.Transform.Position);
    }

    /// <summary>
    /// At pitch 45° and height 10 the camera stands 10 / tan 45° = 10 units behind the point. Yaw
    /// 90° looks along +X, so behind is x = −10; yaw 0° looks along +Z, so behind is z = −10. At
    /// pitch 0° the view line never comes down to the point's height, and the camera keeps x = 7, z
    /// = 8.
    /// </summary>
    [Theory]
    [InlineData(45f, 90f, -10f, 0f)]   // a yaw of 90°: the tangent form would be infinite
    [InlineData(45f, 0f, 0f, -10f)]
    [InlineData(0f, 30f, 7f, 8f)]      // looking level: the camera keeps its place
    public void The_centring_point_is_finite_at_every_pitch_and_yaw(float pitch, float yaw, float x, float z)
    {
        _board.Transform.Position = new Vector3(7f, 10f, 8f);
        _board.Transform.Rotation = MathEx.Euler(pitch, yaw, 0f);
        AssertNear(new Vector3(x, 10f, z), _board.GetCentralPointPos(Vector3.Zero));
    }

    [Fact]
    public void The_corners_of_the_bound_rectangle_at_the_camera_height()
    {
        // The y of a corner is a world z. The centre is the mean of the corners: (−3 + 4) / 2 =
        // 0.5 and (5 − 2) / 2 = 1.5.
        _board.MaxLeftTopPos = new Vector2(-3f, 5f);
        _board.MaxRightBottomPos = new Vector2(4f, -2f);
        Assert.Equal(new Vector3(-3f, 10f, 5f), _board.GetMaxVertexPos(MonopolyCamera.Dir.LeftTop));
        Assert.Equal(new Vector3(4f, 10f, 5f), _board.GetMaxVertexPos(MonopolyCamera.Dir.RightTop));
        Assert.Equal(new Vector3(-3f, 10f, -2f), _board.GetMaxVertexPos(MonopolyCamera.Dir.LeftBottom));
        Assert.Equal(new Vector3(4f, 10f, -2f), _board.GetMaxVertexPos(MonopolyCamera.Dir.RightBottom));
        Assert.Equal(new Vector2(0.5f, 1.5f), _board.CircleCenter);
        Assert.NotNull(_board.SceneObject.GetComponent<PhysicsRaycaster>());
    }

    [Fact]
    public void The_scripts_drive_the_camera_and_the_mover_through_the_binding()
    {
        var token = new SceneObject("Token");
        var mover = token.AddComponent<MonopolyMoveTo>();
        // Gives the mover a frame before the script calls Play on it.
        Step();
        // The calls run in one script with no frame between them, so STATE shows the state right
        // after MoveTo, before the later switches replace it. The last switch passes 0 and nil,
        // which leaves the camera at None.
        Env.DoString("""
            local cam = CS.Engine.SceneObject.Find("BoardCamera"):GetComponent("MonopolyCamera")
            ARRIVED = 0
            cam:MoveTo(CS.System.Numerics.Vector3(0, 10, 0), CS.System.Numerics.Vector3(1, 10, 0), 30, function() ARRIVED = ARRIVED + 1 end)
            STATE = cam:GetCameraMoveState()
            local c = cam.CircleCenter
            CENTRE = c.X
            cam:SwitchCameraMoveState(2, CS.Engine.SceneObject.Find("Token"))
            cam:SwitchCameraMoveState(0, nil)
            CS.Engine.SceneObject.Find("Token"):GetComponent("MonopolyMoveTo"):Play(true, CS.System.Numerics.Vector3(0, 0, 1))
            """);
        // Lua hands the enum back as an integer, a long in C#, so the expected value is cast to
        // match.
        Assert.Equal((long)MonopolyCamera.CameraMove.MoveTo, Env.DoString("return STATE")[0]);
        Assert.Equal(MonopolyCamera.CameraMove.None, _board.GetCameraMoveState());
        Assert.True(mover.IsPlay);
        Step();
        Assert.True(token.Transform.Position.Z > 0f);
    }

    // ---------- the mover ----------

    [Fact]
    public void The_mover_loops_from_its_start_to_the_target_stops_where_it_is_and_goes_back_when_destroyed()
    {
        var token = new SceneObject("token");
        token.Transform.Position = new Vector3(1f, 0f, 0f);
        var mover = token.AddComponent<MonopolyMoveTo>();
        Step();
        Assert.Equal(new Vector3(1f, 0f, 0f), mover.InitPos);
        mover.Play(true, new Vector3(1f, 0f, 1f)); // 5 units a second: 6 frames of 1/30 s
        for (var i = 0; i < 6; i++) Step();
        AssertNear(new Vector3(1f, 0f, 1f), token.Transform.Position);
        // At the target the loop starts again: the seventh frame begins at the start position and
        // moves 1/6 of a unit along z.
        Step();
        AssertNear(new Vector3(1f, 0f, 1f / 6f), token.Transform.Position);
        // Stopping ignores the position passed with it: the token stays at 1/6 and TargetPos is
        // still the earlier target.
        mover.Play(false, new Vector3(9f, 0f, 9f));
        Step();
        AssertNear(new Vector3(1f, 0f, 1f / 6f), token.Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 1f), mover.TargetPos);
        // Destroying the mover puts the token back at InitPos, the place it had when the mover
        // started.
        EngineObject.DestroyImmediate(mover);
        Assert.Equal(new Vector3(1f, 0f, 0f), token.Transform.Position);
    }

    private bool HasLog(LogLevel level, string fragment)
    {
        // Enumerates Logged under its lock, since a line added during the search would break the
        // enumeration.
        lock (Logged) return Logged.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// Allows 1e-3 of distance for rounding gathered over many frames; checks that demand no
    /// movement at all use Assert.Equal instead.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, string.Create(CultureInfo.InvariantCulture, $"expected {expected}, got {actual}"));
}
