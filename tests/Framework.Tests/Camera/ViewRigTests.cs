/*
 * Tests two rigs that place themselves differently around a hero at (1, 0, 1). The base class
 * receives Lua records for both; Enter selects one of them, then late ticks move the rig and the
 * tests read its root and child. The lock-axis rig takes its bearing from the config, while the
 * look-at rig stays still until EngineLookAtPoint gives it a point and a turn speed.
 */
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Cameras;

/// <summary>The lock-axis rig (a fixed world view) and the look-at rig (turning round the hero towards the look-at point).</summary>
public class ViewRigTests() : CameraTestBase("""
    CFG["camera/axis"] = { m_ClampHeight = { 1.5, 5 }, m_FocusAngle = 5, m_FocusOffsetX = 0.5, m_CameraFreeType = 2,
                           m_FreeCameraData = { m_LockAxisAngle = 0 } }
    CFG["camera/look"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = { m_DampDistSpeed = 0, m_DampAngleSpeed = 0 } }
    CFG["camera/look_up"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = { m_LockTargetYAxis = true, m_DampDistSpeed = 0, m_DampAngleSpeed = 0 } }
    """)
{
    private const int LockAxis = (int)CustomCameraType.FightLockAxis, LookAt = (int)CustomCameraType.FightLookAt;
    private static readonly Vector3 HeroAt = new(1f, 0f, 1f);

    /// <summary>
    /// The file path and the follow id are set before ChangeCamera, so that the rig has its record
    /// and its target when it is entered.
    /// </summary>
    private BaseCustomCamera Enter(int type, string file, float face = 0f)
    {
        AddHero(1, HeroAt, face);
        Cam.EngineSetCamFilePath(type, file, false);
        Cam.EngineSetFollowEntityId(1);
        Cam.ChangeCamera(type, 0, 0, 0f, 2);
        return Cam.GetCurCamera()!;
    }

    /// <summary>
    /// Behind means opposite to the configured yaw: at 90 the view runs along +x, so the rig stands
    /// at -8 in x. The hero's facing varies only to show that it has no effect. Yaw -90 is expected
    /// as 270 because the result is wrapped.
    /// </summary>
    [Theory]
    // world yaw of the view, the hero's facing, camera offset from the hero (x, z), camera yaw
    [InlineData(0f, 0f, 0f, -8f, 0f)]
    [InlineData(0f, 135f, 0f, -8f, 0f)]
    [InlineData(90f, 0f, -8f, 0f, 90f)]
    [InlineData(-90f, 30f, 8f, 0f, 270f)]
    public void The_lock_axis_rig_stands_behind_the_hero_along_a_world_yaw_whatever_the_hero_faces(float axis, float face, float dx, float dz, float yaw)
    {
        Env.DoString("CFG['camera/axis'].m_FreeCameraData.m_LockAxisAngle = " + axis.ToString(CultureInfo.InvariantCulture));
        var rig = Enter(LockAxis, "camera/axis", face);
        Late();
        var root = rig.m_RootTrans!;
        Near(HeroAt + new Vector3(dx, 3f, dz), root.Position);
        Near(yaw, MathEx.WrapDegrees(root.EulerAngles.Y), 0.01f);
        // The height is 3 and the distance 8, which makes a pitch of about 7.27 degrees.
        Near(MathF.Atan2(3f - 1.98f, 8f) * MathEx.Rad2Deg, root.EulerAngles.X, 0.01f);
        Near(new Vector3(0.5f, 0f, 0f), rig.m_ChildTrans!.LocalPosition);
        // The record's focus angle of 5 turns the child and leaves the root on the axis, just as
        // the 0.5 x offset moves only the child.
        Near(MathEx.WrapDegrees(yaw + 5f), rig.m_ChildTrans.EulerAngles.Y, 0.01f);
        // One tick after the hero moves, the rig must stand at the same offset, with no lag.
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(4f, 0f, 6f);
        Late();
        Near(new Vector3(4f + dx, 3f, 6f + dz), root.Position);
    }

    [Fact]
    public void The_look_at_rig_turns_round_the_hero_at_the_accelerating_speed_until_the_point_is_straight_ahead()
    {
        var rig = Enter(LookAt, "camera/look");
        var root = rig.m_RootTrans!;
        // The point lies along +x from the hero, so the rig has to swing from bearing 180 to 270,
        // where hero and point are in line.
        Cam.EngineLookAtPoint(11f, 0f, 1f, 90f);
        float Bearing() => MathF.Atan2(root.Position.X - HeroAt.X, root.Position.Z - HeroAt.Z) * MathEx.Rad2Deg;
        Late(0.1f);
        // 180 a second squared: 18 a second in the first tenth.
        Near(180f + 1.8f, MathEx.WrapDegrees(Bearing()), 0.01f);
        Near(8f, Vector3.Distance(new Vector3(root.Position.X, 0f, root.Position.Z), HeroAt));
        // Forty ticks are four seconds, ample for the remaining 88.2 degrees, and they also show
        // that the rig stops at 270 without overshooting.
        Late(0.1f, 40);
        Near(270f, MathEx.WrapDegrees(Bearing()), 0.01f);
        Near(90f, root.EulerAngles.Y, 0.01f);
        Assert.True(Cam.IsTurnPointEnd());
        // Cancelled: the rig holds its last pose.
        Cam.EngineCancelLookAt();
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(5f, 0f, 5f);
        var before = root.Position;
        Late(0.1f, 3);
        Assert.Equal(before, root.Position);
    }

    /// <summary>
    /// The rig is put at +8 in x first. A point along +x then needs a half turn to -8, and one
    /// along +z a quarter turn. The third point is straight above the hero and has no horizontal
    /// direction, so the hero's facing of 0 decides: -8 in z.
    /// </summary>
    [Theory]
    // look point, expected camera offset from the hero after one tick at turn speed 0
    [InlineData(11f, 0f, 1f, -8f, 0f)]
    [InlineData(1f, 0f, 20f, 0f, -8f)]
    [InlineData(1f, 5f, 1f, 0f, -8f)]
    public void At_turn_speed_zero_the_look_at_rig_snaps_into_line_and_a_point_on_the_hero_puts_it_behind(float px, float py, float pz, float dx, float dz)
    {
        var rig = Enter(LookAt, "camera/look");
        var root = rig.m_RootTrans!;
        // Off to the side first, so that the point on the hero shows the fallback to behind.
        root.Position = HeroAt + new Vector3(8f, 3f, 0f);
        Cam.EngineLookAtPoint(px, py, pz, 0f);
        Late(0.1f);
        Near(HeroAt + new Vector3(dx, 3f, dz), root.Position);
    }

    /// <summary>
    /// The rig ends at (1, 3, -7), so the point is 7 above it and sqrt(7² + 18²) = 19.3 away. The
    /// pitch divides by this full distance, not the horizontal 18: atan2(-7, 19.3) is about -19.9
    /// degrees, negative meaning up.
    /// </summary>
    [Fact]
    public void With_the_target_height_lock_the_look_at_rig_pitches_up_to_a_point_above_it()
    {
        var rig = Enter(LookAt, "camera/look_up");
        Cam.EngineLookAtPoint(1f, 10f, 11f, 0f);
        Late(0.1f);
        var root = rig.m_RootTrans!;
        var expected = MathF.Atan2(3f - 10f, Vector3.Distance(new Vector3(1f, 10f, 11f), root.Position)) * MathEx.Rad2Deg;
        Near(expected, MathEx.DeltaAngle(0f, root.EulerAngles.X), 0.01f);
        Assert.True(expected < 0f);
        Near(expected, MathEx.DeltaAngle(0f, rig.m_ChildTrans!.EulerAngles.X), 0.01f);
    }

    [Fact]
    public void Without_a_look_at_point_the_look_at_rig_does_not_move()
    {
        var rig = Enter(LookAt, "camera/look");
        var before = rig.m_RootTrans!.Position;
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(3f, 0f, 3f);
        Late(0.1f, 3);
        Assert.Equal(before, rig.m_RootTrans.Position);
        // The update reports false when there is no point to turn to, which is how the unchanged
        // pose is told from a turn that has finished.
        Assert.False(((FightLookAtCamera)rig).UpdateTargetPosAndRot(0.1f));
    }
}
