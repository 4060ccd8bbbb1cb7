/*
 * Checks two parts of the camera movement by their numbers: the damper, on bare DampObj instances,
 * and the look-at turn, on the one look-at object reached through Cam. The damper tests feed a
 * step away from zero or identity and compare the returned factor and the out value. The look-at
 * tests start a turn through Cam, then call UpdateRotateSpeed, UpdatePointPos or IsTurnPointEnd
 * directly. The turn speed carries over from one call to the next, so the number and order of
 * calls decide the expected values.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Cameras;

public class DampTests
{
    /// <summary>
    /// The rows fit a factor of (step - soft) / hard, held to 0..1, and a move of factor * speed *
    /// time: (1.15 - 0.3) / 2 = 0.425, and 0.425 * 8 * 0.1 = 0.34. At 5 that would move only 0.8,
    /// so the hard limit takes over and the move is 5 - 2 = 3.
    /// </summary>
    [Theory]
    // step length, expected factor, expected move (soft 0.3, hard 2, speed 8, 0.1 s)
    [InlineData(1.15f, 0.425f, 0.34f)]
    [InlineData(5f, 1f, 3f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(2f, 0.85f, 0.68f)]
    public void The_position_damper_catches_up_by_its_factor_and_drags_beyond_the_hard_limit(float step, float factor, float move)
    {
        var damp = new DampObj();
        damp.SetDampData(0.3f, 2f, 8f, 0f, 0f, 0f);
        var k = damp.GetDampDeltaPos(new Vector3(step, 0f, 0f), Vector3.Zero, 0.1f, out var delta);
        Assert.Equal(factor, k, 4);
        Assert.Equal(move, delta.X, 4);
    }

    [Fact]
    public void A_damper_switched_off_gives_the_whole_step()
    {
        var damp = new DampObj();
        // The limits stay non-zero and only the two speeds are 0, so it is the speed alone that
        // switches a damper off.
        damp.SetDampData(0.3f, 2f, 0f, 2f, 10f, 0f);
        Assert.Equal(1f, damp.GetDampDeltaPos(new Vector3(5f, 0f, 0f), Vector3.Zero, 0.1f, out var delta));
        Assert.Equal(new Vector3(5f, 0f, 0f), delta);
        var target = MathEx.Euler(0f, 40f, 0f);
        Assert.Equal(1f, damp.GetDampRot(target, Quaternion.Identity, 0.1f, out var rot));
        Assert.Equal(target, rot);
        // Filled with ones first, so that the zeros read afterwards can only come from the clear.
        damp.SetDampData(1f, 1f, 1f, 1f, 1f, 1f);
        damp.ClearDampData();
        Assert.Equal(0f, damp.m_DampDist + damp.m_DampAngleSpeed + damp.m_DampSoftDist);
    }

    /// <summary>
    /// At 12 the hard limit pulls the rotation back to 10 at once; at 1.5 nothing moves; at 6 the
    /// tick ends exactly on the soft limit.
    /// </summary>
    [Theory]
    // angle off, angle left after one tick (soft 2, hard 10, speed 30, 0.1 s)
    [InlineData(12f, 10f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(6f, 2f)]
    public void The_rotation_damper_comes_back_to_the_hard_limit_and_rests_in_the_soft_zone(float angle, float left)
    {
        var damp = new DampObj();
        damp.SetDampData(0f, 0f, 0f, 2f, 10f, 30f);
        var target = MathEx.Euler(0f, angle, 0f);
        damp.GetDampRot(target, Quaternion.Identity, 0.1f, out var rot);
        Assert.Equal(left, MathEx.Angle(rot, target), 2);
    }
}

public class LookAtTests : CameraTestBase
{
    private static LookAtObj LookAt => Cam.GetLookAtObj()!;

    [Fact]
    public void The_turn_speed_accelerates_to_the_asked_speed_far_from_the_point_and_brakes_near_it()
    {
        Assert.Equal((180f, 180f), (LookAt.m_VelocityAcc, LookAt.m_VelocityDec));
        Cam.EngineLookAtPoint(0f, 0f, 10f, 90f);
        Assert.True(LookAt.IsEnable());
        Assert.True(LookAt.m_LookAtPoint!.SceneObject.ActiveSelf);
        var root = new Vector3(10f, 0f, 0f);
        var speeds = new List<float>();
        // Seen from the root the point is 90 degrees off the line through the follow, so there is
        // room to speed up: 180 * 0.1 = 18 more each tick, until the asked 90 caps it.
        for (var i = 0; i < 7; i++) speeds.Add(LookAt.UpdateRotateSpeed(root, Vector3.Zero, 0.1f));
        Assert.Equal([18f, 36f, 54f, 72f, 90f, 90f, 90f], speeds.Select(s => MathF.Round(s, 3)));
        // Nearly lined up: the camera behind the follow, the point beyond it.
        var behind = new Vector3(-0.2f, 0f, -10f);
        // About 1.1 degrees are left, while stopping from 90 at 180 takes 22.5, so each call now
        // takes 18 off.
        Assert.Equal(72f, LookAt.UpdateRotateSpeed(behind, Vector3.Zero, 0.1f), 3);
        Assert.Equal(54f, LookAt.UpdateRotateSpeed(behind, Vector3.Zero, 0.1f), 3);
        Cam.EngineCancelLookAt();
        Assert.Equal(0f, LookAt.UpdateRotateSpeed(root, Vector3.Zero, 0.1f));
        Assert.False(LookAt.m_LookAtPoint!.SceneObject.ActiveSelf);
        Assert.Null(LookAt.TryGetLookAtPoint());
    }

    [Theory]
    // acceleration, deceleration: no NaN reaches the speed
    [InlineData(180f, 0f, 90f)]
    [InlineData(0f, 180f, 0f)]
    public void A_turn_without_deceleration_keeps_its_speed_and_without_acceleration_never_starts(float acc, float dec, float expected)
    {
        LookAt.m_VelocityAcc = acc;
        LookAt.m_VelocityDec = dec;
        Cam.EngineLookAtPoint(0f, 0f, 10f, 90f);
        var v = 0f;
        // Ten ticks are more than the five needed to reach 90, and the camera is nearly lined up
        // throughout, so the braking case is met at full speed too.
        for (var i = 0; i < 10; i++) v = LookAt.UpdateRotateSpeed(new Vector3(-0.01f, 0f, -10f), Vector3.Zero, 0.1f);
        Assert.Equal(expected, v);
    }

    [Fact]
    public void The_point_follows_its_entity_or_socket_and_a_model_less_socket_turns_the_look_at_off()
    {
        Assert.False(LookAt.UpdatePointPos());
        var hero = AddHero(1, new Vector3(2f, 0f, 3f));
        Cam.EngineLookAtEntity(1, "", 60f);
        Assert.True(LookAt.UpdatePointPos());
        Near(new Vector3(2f, 0f, 3f), LookAt.m_LookAtPoint!.Position);
        Cam.EngineLookAtEntity(1, "Bip001", 60f);
        Assert.True(LookAt.UpdatePointPos());
        Near(new Vector3(2f, 1.2f, 3f), LookAt.m_LookAtPoint.Position);
        EntityManager.Instance.RemoveEntity(1);
        // A vanished entity only fails the update and leaves the look-at on, unlike the socket
        // without a model below, which turns it off.
        Assert.False(LookAt.UpdatePointPos());
        Assert.True(LookAt.IsEnable());
        AddBare(2, Vector3.Zero);
        Cam.EngineLookAtEntity(2, "Head", 60f);
        Assert.False(LookAt.UpdatePointPos());
        Assert.False(LookAt.IsEnable());
        _ = hero;
    }

    [Fact]
    public void The_turn_ends_when_the_camera_stands_behind_the_follow_on_the_line_to_the_point()
    {
        AddHero(1, new Vector3(0f, 0f, 1f));
        FollowRig(1);
        Late(ticks: 2);
        // With no look-at running, the turn does not count as ended.
        Assert.False(Cam.IsTurnPointEnd());
        Cam.EngineLookAtPoint(0f, 0f, 10f, 90f);
        Assert.True(Cam.IsTurnPointEnd());
        Cam.EngineLookAtPoint(10f, 0f, 1f, 90f);
        Assert.False(Cam.IsTurnPointEnd());
        // In front of the camera but behind it on the line: the camera is nearer the point than the follow.
        Cam.EngineLookAtPoint(0f, 0f, -20f, 90f);
        Assert.False(Cam.IsTurnPointEnd());
    }
}
