/*
 * Checks the poses camera rigs take on entry and exit, and the blend object that moves an output
 * root and child from one rig's pose to another's. The rig tests add a hero, enter a rig and read
 * its transforms straight away. The blend tests give a start pair to SetBlendData, then step
 * UpdateBlendTrans, which takes the end pair and writes the output pair. The brain tests go
 * through the shared camera manager instead, where virtual cameras decide the picture, so the
 * order of late tick and frame matters there.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Packages.CameraRig;

namespace Framework.Tests.Cameras;

public class RigBaseTests : CameraTestBase
{
    /// <summary>
    /// The target is at (2, 1, 3), so the root belongs 8 behind it at z = -5, with its height
    /// clamped to 1.5..5. The pitches fit atan2(height - 1.98, 8): height 6 gives atan2(4.02, 8) =
    /// 26.68 degrees although the root stands only 5 up.
    /// </summary>
    [Theory]
    // item height, expected height above the target, expected pitch (the unclamped height sets it)
    [InlineData(3f, 3f, 7.2654f)]
    [InlineData(6f, 5f, 26.6794f)]
    [InlineData(1f, 1.5f, -6.9839f)]
    public void The_back_view_stands_behind_the_target_at_the_clamped_height(float height, float expectedHeight, float expectedPitch)
    {
        // Invariant formatting keeps a fractional height valid Lua under cultures that write a
        // decimal comma. The change comes before FollowRig so that the rig starts from the new
        // height.
        Env.DoString($"CFG['camera/follow'].m_FreeCameraData.m_Height = {height.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        AddHero(1, new Vector3(2f, 1f, 3f));
        var rig = FollowRig(1);
        var root = rig.m_RootTrans!;
        Near(new Vector3(2f, 1f + expectedHeight, -5f), root.Position);
        // DeltaAngle makes the angle signed, so a pitch reported as 353.02 still compares equal to
        // -6.98.
        Near(expectedPitch, MathEx.DeltaAngle(0f, root.EulerAngles.X), 0.01f);
        Near(0f, MathEx.DeltaAngle(0f, root.EulerAngles.Y), 0.01f);
        Assert.Equal(Vector3.Zero, rig.m_ChildTrans!.LocalPosition);
    }

    /// <summary>
    /// The previous child looks along +x (yaw 90), so "behind" is the -x side: 1 - 8 = -7 in x,
    /// with z left at the hero's 1.
    /// </summary>
    [Fact]
    public void Keeping_the_rotation_stands_behind_the_target_along_the_previous_childs_view()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        var rig = FollowRig(1);
        var previous = new SceneObject("previous child").Transform;
        previous.Rotation = MathEx.Euler(0f, 90f, 0f);
        rig.GetFightData(out var data, out var item);
        rig.SetKeepRotViewImmediately(null, previous, data!, item!);
        Near(new Vector3(1f - 8f, 3f, 1f), rig.m_RootTrans!.Position);
        Near(90f, rig.m_RootTrans.EulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// No camera file path is set before ChangeCamera, so the rig has no record from which to work
    /// out a back view: it can only copy the nodes it is given, and TrySetBackViewImmediately
    /// answers false.
    /// </summary>
    [Fact]
    public void Without_a_record_the_back_view_copies_the_previous_nodes_and_cannot_be_forced()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        Cam.EngineSetFollowEntityId(1);
        Cam.ChangeCamera(1, 0, 0, 0f, 2);
        var rig = Cam.GetCurCamera()!;
        var before = rig.m_RootTrans!.Position;
        var from = new SceneObject("from").Transform;
        from.Position = new Vector3(4f, 5f, 6f);
        var fromChild = new SceneObject("from child").Transform;
        fromChild.Position = new Vector3(4f, 5f, 7f);
        rig.SetStartTrans(from, fromChild, CamStartTransType.FromBack);
        Near(from.Position, rig.m_RootTrans.Position);
        // The child is compared in world space. It stands one unit from its root in z, which tells
        // a copied child from one that merely sits on the root.
        Near(fromChild.Position, rig.m_ChildTrans!.Position);
        Assert.False(rig.TrySetBackViewImmediately());
        _ = before;
        // The Art start: the root takes the child's pose and the child resets.
        rig.SetStartTrans(from, fromChild, CamStartTransType.Art);
        Near(fromChild.Position, rig.m_RootTrans.Position);
        Assert.Equal(Vector3.Zero, rig.m_ChildTrans.LocalPosition);
    }

    [Fact]
    public void Leaving_a_rig_forgets_its_file_speed_and_targets()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        var rig = FollowRig(1);
        // A rate other than 1 is needed for the reset after OnExit to show: 0.1 * 0.5 = 0.05
        // before leaving.
        Cam.EngineSetSpeedRate(1, 0.5f);
        Assert.Equal(0.05f, rig.GetFinalDeltaTime(0.1f), 5);
        rig.OnExit();
        Assert.Equal((1f, "", false, false), (rig.m_SpeedRate, rig.m_FileName, rig.m_IsLock, rig.m_IsSelect));
        Assert.Null(rig.m_FollowTrans);
        Assert.Null(rig.m_Data);
        Assert.False(rig.m_InputObj!.m_IsActive);
    }
}

/// <summary>
/// Steps a BlendObj by hand with chosen delta times, so the expected poses follow from the curve
/// value and not from the scene's ticks.
/// </summary>
public class BlendTests : CameraTestBase
{
    private readonly Transform _follow;
    /// <summary>
    /// The start and end pairs are the poses to blend between; _root and _child receive the result
    /// and are what the asserts read.
    /// </summary>
    private readonly Transform _startRoot, _startChild, _endRoot, _endChild, _root, _child;

    /// <summary>
    /// Start and end both stand 8 from the follow node and 3 up, facing it, a quarter turn apart.
    /// That separates the blend types: a straight blend passes through (4, 3, -4), only 5.66 away,
    /// while a circle keeps the 8. xUnit builds a new instance for each test, so a test may move
    /// these nodes freely.
    /// </summary>
    public BlendTests()
    {
        _follow = Node("follow", new Vector3(0f, 0f, 0f));
        (_startRoot, _startChild) = Pair("start", new Vector3(0f, 3f, -8f), 0f);
        (_endRoot, _endChild) = Pair("end", new Vector3(8f, 3f, 0f), -90f);
        (_root, _child) = Pair("out", Vector3.Zero, 0f);
    }

    private static Transform Node(string name, Vector3 position)
    {
        var t = new SceneObject(name).Transform;
        t.Position = position;
        return t;
    }

    private static (Transform Root, Transform Child) Pair(string name, Vector3 position, float yaw)
    {
        var root = Node(name, position);
        root.Rotation = MathEx.Euler(10f, yaw, 0f);
        var child = new SceneObject(name + " child").Transform;
        // Passing false keeps the child's local pose, so it lands exactly on the root instead of
        // staying at the world origin.
        child.SetParent(root, false);
        return (root, child);
    }

    /// <summary>
    /// Curve 1 fits 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Curve 0 is already at 1
    /// half way, which makes it a cut.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 1f)]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(1, 0.25f, 0.15625f)]
    [InlineData(2, 0.3f, 0.3f)]
    [InlineData(3, 0.7f, 0.7f)]
    [InlineData(6, 0.7f, 0.7f)]
    public void The_seven_curves_give_their_values(int curve, float t, float expected)
        => Near(expected, new BlendObj().m_CurveDict[curve].Evaluate(t), 1e-5f);

    /// <summary>
    /// The steps add up to 0.5, 0.9 and 1.0 seconds. At 0.9 the eased value is 0.972, still short
    /// of the end. At 1.0 the value is 1 but IsBlend stays true, so the end pose is written once
    /// within the blend; one more update clears it.
    /// </summary>
    [Fact]
    public void A_one_second_eased_blend_is_half_way_at_half_a_second_and_ends_the_frame_after_its_time()
    {
        var blend = new BlendObj();
        blend.SetBlendData(0, 1, 1f, _follow, _startRoot, _startChild, false);
        blend.UpdateBlendTrans(0.5f, _follow, _endRoot, _endChild, _root, _child);
        Near(0.5f, blend.GetBlendValue());
        Near(new Vector3(4f, 3f, -4f), _root.Position);
        blend.UpdateBlendTrans(0.4f, _follow, _endRoot, _endChild, _root, _child);
        Assert.True(blend.GetBlendValue() < 1f);
        blend.UpdateBlendTrans(0.1f, _follow, _endRoot, _endChild, _root, _child);
        Assert.Equal(1f, blend.GetBlendValue());
        Assert.True(blend.IsBlend());
        Near(_endRoot.Position, _root.Position);
        blend.UpdateBlendTrans(0.1f, _follow, _endRoot, _endChild, _root, _child);
        Assert.False(blend.IsBlend());
        // The keys keep the last blend until the next one.
        Assert.Equal((0, 1), (blend.GetBlendType(), blend.GetCurveType()));
    }

    [Fact]
    public void A_blend_that_must_not_break_keeps_its_type_for_a_new_blend_asked_meanwhile()
    {
        var blend = new BlendObj();
        blend.SetBlendData(1, 1, 2f, _follow, _startRoot, _startChild, true);
        // Some time must pass first, otherwise the zero value after the second SetBlendData would
        // not prove a restart.
        blend.UpdateBlendTime(0.5f);
        blend.SetBlendData(0, 2, 0.5f, _follow, _root, _child, false);
        // The second request supplies the curve and the time, but the running blend's type 1 and
        // its not-break flag win over the requested 0 and false.
        Assert.Equal((1, 2, 0.5f, true, true), (blend.GetBlendType(), blend.GetCurveType(), blend.GetBlendTime(), blend.m_IsNotBreak, blend.IsBlend()));
        Assert.Equal(0f, blend.GetBlendValue());
        // Once it ends, the next blend may break again.
        blend.UpdateBlendTime(1f);
        // The one-second step only brings the value to its end; this further update ends the blend
        // and so releases the type.
        blend.UpdateBlendTime(0.1f);
        blend.SetBlendData(0, 2, 0.5f, _follow, _root, _child, false);
        Assert.Equal((0, false), (blend.GetBlendType(), blend.m_IsNotBreak));
    }

    /// <summary>
    /// Type 9 and curve 7 both fall back to 0 and the requested 3 seconds become 0, so even a 0.01
    /// step lands on the end pose.
    /// </summary>
    [Fact]
    public void Unlisted_types_and_curves_warn_and_cut_a_straight_blend()
    {
        var blend = new BlendObj();
        blend.SetBlendData(9, 7, 3f, _follow, _startRoot, _startChild, false);
        Assert.Equal((0, 0, 0f), (blend.GetBlendType(), blend.GetCurveType(), blend.GetBlendTime()));
        Assert.True(HasLog(LogLevel.Warning, BlendObj.UnknownTypeWarning + "9"));
        Assert.True(HasLog(LogLevel.Warning, BlendObj.UnknownCurveWarning + "7"));
        blend.UpdateBlendTrans(0.01f, _follow, _endRoot, _endChild, _root, _child);
        Near(_endRoot.Position, _root.Position);
        Assert.Same(blend.m_CurveDict[0], blend.GetBlendCurve());
        // Cancelling differs from running out: the type and curve keys go to -1 here, whereas a
        // finished blend keeps them.
        blend.CancelBlend();
        Assert.Equal((-1, -1, 1f, false), (blend.GetBlendType(), blend.GetCurveType(), blend.GetBlendValue(), blend.IsBlend()));
    }

    /// <summary>
    /// Curve 2 at 0.5 gives 0.5, yet the output already stands at the end rig's bearing, (8, 3, 0).
    /// Only the distance and the height are blended, and these are equal at both ends.
    /// </summary>
    [Fact]
    public void The_circle_blend_swings_round_the_target_at_the_blended_distance_and_height()
    {
        var blend = new BlendObj();
        blend.SetBlendData(1, 2, 1f, _follow, _startRoot, _startChild, false);
        blend.UpdateBlendTrans(0.5f, _follow, _endRoot, _endChild, _root, _child);
        // Both ends stand 8 away and 3 up: so does every blend frame, on the end rig's side of the target.
        Near(8f, new Vector2(_root.Position.X, _root.Position.Z).Length());
        Near(3f, _root.Position.Y);
        Near(new Vector3(8f, 3f, 0f), _root.Position);
        // Looking at the same focus height as both ends.
        var end = CircleBlendType.GetBlendSettingByTrans(_follow, _endRoot, _endChild);
        var now = CircleBlendType.GetBlendSettingByTrans(_follow, _root, _child);
        Near(end.m_FocusHeight, now.m_FocusHeight);
        Near(0f, now.m_FocusAngle, 0.01f);
    }

    /// <summary>
    /// An end rig straight above has no horizontal direction from the target, so normalising that
    /// offset could yield NaN; hence the finite check. Distance goes from 8 to 0 and height from 3
    /// to 6, which half way gives 4 and 4.5.
    /// </summary>
    [Fact]
    public void The_circle_blend_with_the_end_rig_straight_above_the_target_uses_the_targets_back()
    {
        _follow.Rotation = MathEx.Euler(0f, 90f, 0f);
        _endRoot.Position = new Vector3(0f, 6f, 0f);
        _endRoot.Rotation = MathEx.Euler(90f, 0f, 0f);
        var blend = new BlendObj();
        blend.SetBlendData(1, 2, 1f, _follow, _startRoot, _startChild, false);
        blend.UpdateBlendTrans(0.5f, _follow, _endRoot, _endChild, _root, _child);
        var p = _root.Position;
        Assert.True(CameraFinite(p) && CameraFinite(_root.Rotation), $"{p} {_root.Rotation}");
        // The start stood 8 away; half way it stands 4 away behind the target (which faces +x).
        Near(new Vector3(-4f, 4.5f, 0f), p);
    }

    private static bool CameraFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool CameraFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    [Fact]
    public void The_cut_x_blend_jumps_in_x_on_its_first_frame()
    {
        // Start and end differ only in x and share a rotation, so any movement seen comes from the
        // x axis alone.
        _endRoot.Position = new Vector3(5f, 3f, -8f);
        _endRoot.Rotation = _startRoot.Rotation;
        _endChild.LocalPosition = new Vector3(1f, 0f, 0f);
        var blend = new BlendObj();
        blend.SetBlendData(3, 2, 1f, _follow, _startRoot, _startChild, false);
        blend.UpdateBlendTrans(0.1f, _follow, _endRoot, _endChild, _root, _child);
        // At a tenth of the time x is already 5, and the child's local x already 1, instead of a
        // tenth of the way.
        Near(new Vector3(5f, 3f, -8f), _root.Position);
        Near(1f, _child.LocalPosition.X);
        // The straight blend goes there by the curve.
        blend.SetBlendData(0, 2, 1f, _follow, _startRoot, _startChild, false);
        blend.UpdateBlendTrans(0.1f, _follow, _endRoot, _endChild, _root, _child);
        // The same step with type 0 gives 5 * 0.1 = 0.5.
        Near(0.5f, _root.Position.X);
    }
}

/// <summary>
/// Covers blend type 2, where virtual cameras and the scene's brain produce the move and the blend
/// object's output pair is not looked at.
/// </summary>
public class BrainBlendTests : CameraTestBase
{
    /// <summary>
    /// A concrete player with nothing added, so that a test can hand a story object to
    /// PlayStoryMgr.
    /// </summary>
    private sealed class Story : BaseStoryPlayer;

    [Fact]
    public void The_brain_blend_holds_the_cameras_pose_and_the_real_brain_blends_from_it_to_the_live_story_camera()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        FollowRig(1);
        Late();
        // Read after a late tick, once the rig's pose has reached the main camera; the brain must
        // later blend from exactly this point.
        var start = MainCamera.Transform.Position;
        var brain = Cam.GetBrain()!;
        brain.Enabled = true;
        var shot = new SceneObject("shot");
        shot.Transform.Position = new Vector3(20f, 2f, 0f);
        shot.AddComponent<VirtualCamera>().Priority = 10;
        // Blend type 2, curve 2, one second. The held camera must outrank the shot's priority of
        // 10, or the brain would go to the shot before the blend begins.
        Cam.ChangeCamera(1, 2, 2, 1f, 0);
        var held = EntityManager.Instance.GetParentNode(CombatCameraManager.CamNodeName).Find(BrainBlendType.VirtualCameraName)!.GetComponent<VirtualCamera>()!;
        Assert.True(held.Enabled);
        Assert.Equal(BrainBlendType.HeldPriority, held.Priority);
        Assert.Same(held, brain.ActiveVirtualCamera);
        Assert.NotNull(brain.CustomBlends);
        // The late tick lets it go: the brain blends from the held pose to the shot by the blend's curve and time.
        Late(0.25f);
        Assert.False(held.Enabled);
        // Only this frame moves the brain's blend on: the late tick's 0.25 seconds went into
        // releasing the held camera, so the weight is 0.25 and not 0.5.
        Frame(0.25);
        Assert.True(brain.IsBlending);
        Assert.Equal(1f, brain.ActiveBlend!.Duration);
        Near(Vector3.Lerp(start, shot.Transform.Position, 0.25f), MainCamera.Transform.Position, 0.01f);
    }

    /// <summary>
    /// The disabled camera has the highest priority, 50, to show that being enabled is checked
    /// before priority; 9 then beats 5.
    /// </summary>
    [Fact]
    public void With_the_cut_curve_the_camera_jumps_to_the_best_enabled_camera_of_the_story()
    {
        var storyObj = new SceneObject("story");
        var low = new SceneObject("low");
        low.Transform.SetParent(storyObj.Transform, false);
        low.Transform.Position = new Vector3(1f, 1f, 1f);
        low.AddComponent<VirtualCamera>().Priority = 5;
        var high = new SceneObject("high");
        high.Transform.SetParent(storyObj.Transform, false);
        high.Transform.Position = new Vector3(7f, 2f, 3f);
        high.AddComponent<VirtualCamera>().Priority = 9;
        var off = new SceneObject("off");
        off.Transform.SetParent(storyObj.Transform, false);
        var offCam = off.AddComponent<VirtualCamera>();
        offCam.Priority = 50;
        offCam.Enabled = false;
        PlayStoryMgr.Instance.SetPlayer(new Story { m_StoryObj = storyObj });
        // Curve 0 moves the main camera within this call, without a tick, and needs no follow or
        // start transforms.
        Cam.GetBlendObj()!.SetBlendData(2, 0, 0f, null, null, null, false);
        Near(new Vector3(7f, 2f, 3f), MainCamera.Transform.Position);
        // The manager is shared through Instance, so the player is cleared here to keep the story
        // out of later tests.
        PlayStoryMgr.Instance.OnDestroy();
        Assert.Null(PlayStoryMgr.Instance.GetPlayerObj());
    }

    /// <summary>
    /// After CameraUnInit the blend object still exists and accepts type 2, but no held virtual
    /// camera may appear under the camera node.
    /// </summary>
    [Fact]
    public void Without_a_bound_camera_the_brain_blend_only_shows_the_end_poses()
    {
        Cam.CameraUnInit();
        var blend = Cam.GetBlendObj()!;
        blend.SetBlendData(2, 2, 1f, null, null, null, false);
        Assert.Null(EntityManager.Instance.GetParentNode(CombatCameraManager.CamNodeName).Find(BrainBlendType.VirtualCameraName));
    }
}
