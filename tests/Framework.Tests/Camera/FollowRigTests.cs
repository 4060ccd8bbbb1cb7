/*
 * Checks swipe input on its own and then the follow rig that sits behind a hero. PlayerInputTests
 * drives one PlayerInputObj by hand: SetPlayerInput records a swipe, and each SetPlayerInputTrans
 * call is one tick that turns or lifts the root transform. FollowRigTests passes configuration
 * records to its base class and works through the camera manager: choose a record, set the
 * followed entity, change camera, then run late ticks and read the root's pose. The expected
 * numbers assume those steps come in that order.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Cameras;

public class PlayerInputTests : CameraTestBase
{
    private readonly Transform _follow = new SceneObject("follow").Transform;
    private readonly Transform _root = new SceneObject("root").Transform;
    private readonly PlayerInputObj _input = new();

    public PlayerInputTests()
    {
        _input.OnCreate();
        // The four numbers are the lowest and highest camera height, the focus height that pitch
        // is measured against, and the horizontal distance; the expected heights and pitches below
        // reuse them.
        _input.OpenPlayerInput(1.5f, 5f, 1.98f, 8f);
        // The target stays at the origin, so the root's position is also its offset from the
        // target. Bearing() and the look rotation on the next line both rely on that; the starting
        // bearing is 180.
        _root.Position = new Vector3(0f, 3f, -8f);
        _root.Rotation = MathEx.LookRotation(-_root.Position);
    }

    // The root's bearing round the target, in degrees (0 straight along +z, growing towards +x).
    private float Bearing() => MathF.Atan2(_root.Position.X, _root.Position.Z) * MathEx.Rad2Deg;

    /// <summary>
    /// Returns the signed turn of each tick. DeltaAngle keeps a step across the 180 degree seam
    /// small, and rounding to three decimals lets the lists be compared exactly.
    /// </summary>
    private List<float> Ticks(int count)
    {
        var steps = new List<float>();
        for (var i = 0; i < count; i++)
        {
            var before = Bearing();
            _input.SetPlayerInputTrans(_follow, _root);
            steps.Add(MathF.Round(MathEx.DeltaAngle(before, Bearing()), 3));
        }
        return steps;
    }

    /// <summary>
    /// A full screen width stands for 360 degrees, so a quarter gives 90. Speed grows by 4 a tick
    /// up to 20 (60 degrees so far), then falls by 5 a tick: 15 + 10 + 5 supplies the other 30. The
    /// two trailing zeros prove that it stays stopped.
    /// </summary>
    [Fact]
    public void A_quarter_screen_swipe_orbits_ninety_degrees_accelerating_and_braking_per_tick()
    {
        Assert.Equal(-0.03f, _input.m_InputYFactor);
        _input.SetPlayerInput(Screen.Width / 4f, 0f);
        Assert.Equal(90f, _input.m_InputTotalAngle);
        Assert.Equal([4f, 8f, 12f, 16f, 20f, 15f, 10f, 5f, 0f, 0f], Ticks(10));
        Assert.Equal(0f, _input.m_InputTotalAngle);
        // From bearing 180 the turn of +90 ends at 270, which is straight along -x.
        Near(new Vector3(-8f, 3f, 0f), _root.Position);
        // It keeps looking at the target.
        Near(90f, _root.EulerAngles.Y, 0.05f);
    }

    /// <summary>
    /// Three ticks bring the speed to 12. After the finger lifts it loses 5 a tick, 7 then 2, and
    /// where the next step would fall below zero a last 0.1 is turned instead.
    /// </summary>
    [Fact]
    public void Lifting_the_finger_brakes_to_a_tenth_of_a_degree_and_ends_there()
    {
        _input.SetPlayerInput(Screen.Width / 4f, 0f);
        Ticks(3);
        _input.PlayerInputEnd();
        Assert.Equal([7f, 2f, 0.1f, 0f], Ticks(4));
        Assert.Equal(0f, _input.m_InputTotalAngle);
    }

    /// <summary>
    /// A twentieth of the width the other way is -18 degrees. The total must be -18 and not 90 - 12
    /// - 18, and speed starts again from zero, so the steps -4, -8, -3, -3 add up to exactly -18.
    /// </summary>
    [Fact]
    public void Swiping_back_discards_the_rest_of_the_first_swipe()
    {
        _input.SetPlayerInput(Screen.Width / 4f, 0f);
        Ticks(2);
        _input.SetPlayerInput(-Screen.Width / 20f, 0f);
        Assert.Equal((-18f, 0f, 0f), (_input.m_InputTotalAngle, _input.m_InputCurAngle, _input.m_InputXVelocity));
        Assert.Equal([-4f, -8f, -3f, -3f, 0f], Ticks(5));
    }

    /// <summary>
    /// Pixels are multiplied by -0.03: -100 asks for +3, and 3 + 3 is cut to 5. A camera already
    /// above the limit at 6 is not pulled down by an upward swipe, while a downward one moves it by
    /// its plain 0.3 to 5.7.
    /// </summary>
    [Theory]
    // vertical swipe (pixels), camera height before, height after (limits 1.5 to 5 above the target)
    [InlineData(-100f, 3f, 5f)]
    [InlineData(100f, 3f, 1.5f)]
    [InlineData(-10f, 3f, 3.3f)]
    [InlineData(-10f, 6f, 6f)]
    [InlineData(10f, 6f, 5.7f)]
    public void Vertical_swipes_raise_and_lower_the_camera_within_its_limits(float y, float before, float after)
    {
        _root.Position = new Vector3(0f, before, -8f);
        _input.SetPlayerInput(0f, y);
        _input.SetPlayerInputTrans(_follow, _root);
        Near(after, _root.Position.Y);
        // Pitch follows from the height reached, not the height asked for. DeltaAngle brings Euler
        // angles near 360 back to negative values, which the 1.5 row needs because it lies below
        // the focus height.
        Near(MathF.Atan2(after - 1.98f, 8f) * MathEx.Rad2Deg, MathEx.DeltaAngle(0f, _root.EulerAngles.X), 0.01f);
    }

    [Fact]
    public void Swipes_are_ignored_while_closed_with_no_screen_width_or_without_numbers()
    {
        // The valid vertical part is dropped along with the NaN, so the height must stay 0 too.
        _input.SetPlayerInput(float.NaN, 3f);
        Assert.Equal(0f, _input.m_InputTotalAngle + _input.m_InputHeight);
        Screen.ReportSize(0, 0);
        _input.SetPlayerInput(100f, 0f);
        Assert.Equal(0f, _input.m_InputTotalAngle);
        // Screen size is shared state; it has to be valid again here so that the next swipe is
        // refused because input is closed and for no other reason.
        Screen.ReportSize(1280, 720);
        _input.ClosePlayerInput();
        _input.SetPlayerInput(100f, 10f);
        Assert.Equal(0f, _input.m_InputTotalAngle + _input.m_InputHeight);
        var before = _root.Position;
        _input.SetPlayerInputTrans(_follow, _root);
        Assert.Equal(before, _root.Position);
    }
}

/// <summary>
/// The Lua text registers one record per path, and each test picks one with EngineSetCamFilePath.
/// Zero damping speeds make the root land on its goal in a single tick, so positions can be
/// compared directly.
/// </summary>
public class FollowRigTests() : CameraTestBase("""
    CFG["camera/high"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = { m_Height = 6, m_DampDistSpeed = 0, m_DampAngleSpeed = 0 } }
    CFG["camera/still"] = { m_ClampHeight = { 1.5, 5 }, m_IsCloseInputRotate = true, m_IsCloseColliderCheck = true,
                            m_FreeCameraData = { m_DampDistSpeed = 0, m_DampAngleSpeed = 0 } }
    CFG["camera/locked"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = {}, m_CameraLockType = 11, m_LockCameraData = {} }
    CFG["camera/damped"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = { m_DampSoftZoneDist = 0.3, m_DampDist = 2, m_DampDistSpeed = 8,
                             m_DampAngleSpeed = 0 } }
    """)
{
    [Fact]
    public void Without_damping_the_root_goes_behind_the_target_plus_one_tick_of_its_motion_and_looks_at_its_focus_height()
    {
        var hero = AddHero(1, new Vector3(1f, 0f, 1f));
        var rig = FollowRig(1);
        // Two ticks let the rig settle, so the hero's later move is the only motion it sees.
        Late(ticks: 2);
        Near(new Vector3(1f, 3f, -7f), rig.m_RootTrans!.Position);
        hero.UpdatePosition(1f, 0f, 3f);
        Late();
        // 8 behind the new place along the old bearing, plus the 2 it moved.
        Near(new Vector3(1f, 3f, -3f), rig.m_RootTrans.Position);
        Near(MathF.Atan2(3f - 1.98f, 8f) * MathEx.Rad2Deg, rig.m_RootTrans.EulerAngles.X, 0.01f);
    }

    [Fact]
    public void The_first_tick_after_a_reset_or_a_forced_back_view_sees_no_motion()
    {
        var hero = AddHero(1, new Vector3(1f, 0f, 1f));
        var rig = FollowRig(1);
        Late(ticks: 2);
        hero.UpdatePosition(1f, 0f, 3f);
        // The reset drops the remembered hero position: the root lands at 3 - 8 = -5, without the
        // extra 2 that would give -3.
        rig.OnReset();
        Late();
        Near(new Vector3(1f, 3f, -5f), rig.m_RootTrans!.Position);
        hero.UpdatePosition(1f, 0f, 5f);
        Cam.EngineSetBackViewImmediately(1);
        Assert.False(Cam.GetBlendObj()!.IsBlend());
        Late();
        Near(new Vector3(1f, 3f, -3f), rig.m_RootTrans.Position);
    }

    /// <summary>
    /// The record asks for height 6 and the clamp allows 5. Pitch must use 5, giving atan(3.02 / 8)
    /// = 20.7 degrees; 6 would give about 26.7.
    /// </summary>
    [Fact]
    public void A_high_item_stands_at_the_upper_clamp_and_pitches_by_the_clamped_height()
    {
        Cam.EngineSetCamFilePath(1, "camera/high", false);
        AddHero(1, new Vector3(1f, 0f, 1f));
        Cam.EngineSetFollowEntityId(1);
        Cam.ChangeCamera(1, 0, 0, 0f, 2);
        var root = Cam.GetCurCamera()!.m_RootTrans!;
        Late(ticks: 2);
        Near(5f, root.Position.Y);
        Near(MathF.Atan2(5f - 1.98f, 8f) * MathEx.Rad2Deg, root.EulerAngles.X, 0.01f);
        Near(20.7f, root.EulerAngles.X, 0.05f);
    }

    [Fact]
    public void A_record_that_forbids_input_rotation_ignores_swipes_and_closes_the_wall_check()
    {
        Cam.EngineSetCamFilePath(1, "camera/still", false);
        AddHero(1, new Vector3(1f, 0f, 1f));
        Cam.EngineSetFollowEntityId(1);
        Cam.ChangeCamera(1, 0, 0, 0f, 2);
        Late();
        var before = Cam.GetCurCamera()!.m_RootTrans!.Position;
        Cam.EngineSetPlayerInput(1, 300f, -50f);
        Late(ticks: 5);
        Near(before, Cam.GetCurCamera()!.m_RootTrans!.Position);
        Assert.Equal(WallCollideExtention.WallCollideType.None, Ext.WallCollideExtention!.m_CollideType);
    }

    [Fact]
    public void The_damped_root_catches_up_by_the_damper_and_keeps_the_targets_motion_in_step()
    {
        Cam.EngineSetCamFilePath(1, "camera/damped", false);
        var hero = AddHero(1, new Vector3(1f, 0f, 1f));
        Cam.EngineSetFollowEntityId(1);
        Cam.ChangeCamera(1, 0, 0, 0f, 2);
        var root = Cam.GetCurCamera()!.m_RootTrans!;
        Late();
        Near(new Vector3(1f, 3f, -7f), root.Position);
        // Standing 1.15 too far off to the side: k = 0.425, it comes 0.34 of the way in 0.1 s.
        root.Position = new Vector3(1f, 3f, -7f - 1.15f);
        Late();
        // The damper's share is (1.15 - 0.3) / 2 = 0.425, and 0.425 * 8 * 0.1 = 0.34 units. The
        // hero stands still, so nothing else moves the root.
        Near(-7f - 1.15f + 0.34f, root.Position.Z);
        _ = hero;
    }

    [Fact]
    public void A_missing_file_or_an_item_of_another_kind_leaves_the_rig_idle()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        Cam.EngineSetCamFilePath(1, "camera/none", false);
        Assert.True(HasLog(LogLevel.Error, FightFollowCamera.MissingFileError + "camera/none"));
        Cam.EngineSetCamFilePath(1, "camera/locked", true);
        var rig = (FightFollowCamera)Cam.GetCamerByType(1)!;
        // The file itself was found, but its only item is for lock type 11, so the rig of type 1
        // gets data without an item and must neither move nor accept a back view.
        Assert.NotNull(rig.m_Data);
        Assert.Null(rig.m_DataItem);
        Cam.EngineSetFollowEntityId(1);
        Cam.ChangeCamera(1, 0, 0, 0f, 2);
        var before = rig.m_RootTrans!.Position;
        Late(ticks: 3);
        Assert.Equal(before, rig.m_RootTrans.Position);
        Assert.False(rig.TrySetBackViewImmediately());
    }
}
