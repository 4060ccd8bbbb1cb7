using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Cameras;

/// <summary>The lock-on rigs: adjust-angle (the cone and its swing) and keep-angle (the focus point between the two).</summary>
public class LockRigTests() : CameraTestBase("""
    CFG["camera/adjust"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = { m_DampDistSpeed = 0, m_DampAngleSpeed = 0 },
                             m_LockCameraData = { m_DampDistSpeed = 0, m_DampAngleSpeed = 0 } }
    CFG["camera/adjust_damped"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = {}, m_LockCameraData = {} }
    CFG["camera/cone0"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = {},
                            m_LockCameraData = { m_LockMaxBevelAngle = 0, m_LockMinBevelAngle = 0, m_DampDistSpeed = 0, m_DampAngleSpeed = 0 } }
    CFG["camera/keep"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = {}, m_CameraLockType = 11, m_LockCameraData = {} }
    CFG["camera/keep_half"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = {}, m_CameraLockType = 11,
                                m_LockCameraData = { m_PlayerWeight = 0.5 } }
    CFG["camera/keep_target"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = {}, m_CameraLockType = 11,
                                  m_LockCameraData = { m_PlayerWeight = 0 } }
    """)
{
    private const int Adjust = (int)CustomCameraType.FightAdjustAngle, Keep = (int)CustomCameraType.FightKeepAngle;

    // The hero facing +z (at the origin unless told), the target at a bearing (degrees, 0 = +z) and distance from it;
    // the rig entered behind the hero.
    private T Lock<T>(int type, string file, float targetBearing, float targetDistance, Vector3 hero = default) where T : BaseCustomCamera
    {
        AddHero(1, hero);
        AddHero(2, hero + MathEx.Rotate(MathEx.Euler(0f, targetBearing, 0f), Vector3.UnitZ) * targetDistance, resId: TallRes);
        Cam.EngineSetCamFilePath(type, file, true);
        Cam.EngineSetFollowEntityId(1);
        Cam.EngineSetLockEntityId(2);
        Cam.ChangeCamera(type, 0, 0, 0f, 2);
        return (T)Cam.GetCurCamera()!;
    }

    // The bearing of a point round the hero at the origin, degrees.
    private static float Bearing(Vector3 p) => MathF.Atan2(p.X, p.Z) * MathEx.Rad2Deg;

    [Theory]
    // min angle, max angle, min distance, max distance, lock distance, cone
    [InlineData(1f, 10f, 5f, 15f, 10f, 5.5f)]
    [InlineData(1f, 10f, 5f, 15f, 20f, 1f)]
    [InlineData(1f, 10f, 5f, 15f, 3f, 10f)]
    [InlineData(1f, 10f, 10f, 10f, 30f, 10f)]
    [InlineData(10f, 10f, 5f, 15f, 12f, 10f)]
    [InlineData(-5f, 10f, 5f, 15f, 15f, 0f)]
    public void The_cone_narrows_with_the_lock_distance(float minAngle, float maxAngle, float minDist, float maxDist, float distance, float cone)
    {
        var item = new CacheDataManager.AdjustAngleCameraItem
        {
            m_LockMinBevelAngle = minAngle, m_LockMaxBevelAngle = maxAngle, m_LockMinBevelDist = minDist, m_LockMaxBevelDist = maxDist,
        };
        Near(cone, FightAdjustAngleCamera.ConeAngle(item, distance));
    }

    [Fact]
    public void A_target_off_the_cone_swings_the_camera_at_the_turn_speed_to_the_nearer_edge_then_stops()
    {
        var rig = Lock<FightAdjustAngleCamera>(Adjust, "camera/adjust", 30f, 10f);
        var bearings = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            Late(0.05f);
            bearings.Add(MathF.Round(MathEx.WrapDegrees(Bearing(rig.m_TmpPos)), 2));
        }
        // Behind the hero (180), towards 210 - 5: 10 degrees a tick at 200 per second, then held at the edge.
        Assert.Equal([190f, 200f, 205f, 205f, 205f], bearings);
        Near(new Vector3(rig.m_TmpPos.X, 3f, rig.m_TmpPos.Z), rig.m_RootTrans!.Position);
        // The camera looks across the hero, the target 5 degrees off its view.
        Near(25f, MathEx.WrapDegrees(rig.m_RootTrans.EulerAngles.Y), 0.01f);
    }

    [Theory]
    // target bearing, edge chosen (1: +half the cone; -1: -half; a tie picks -1)
    [InlineData(30f, -1)]
    [InlineData(-30f, 1)]
    [InlineData(180f, -1)]
    public void The_first_correction_picks_the_edge_nearer_the_last_target_point(float targetBearing, int edge)
    {
        var rig = Lock<FightAdjustAngleCamera>(Adjust, "camera/adjust", targetBearing, 10f);
        Late(0.01f);
        Assert.Equal(edge, rig.m_AdjustAngleDir);
    }

    [Fact]
    public void Without_auto_fix_the_camera_never_swings_and_follows_on_its_side()
    {
        // Off the origin: a follow position of zero reads as none stored.
        var rig = Lock<FightAdjustAngleCamera>(Adjust, "camera/adjust", 30f, 10f, new Vector3(1f, 0f, 1f));
        Cam.EngineSetLockAutoFix(Adjust, false);
        Late(0.05f, 10);
        Near(new Vector3(1f, 3f, -7f), rig.m_RootTrans!.Position);
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(3f, 0f, 2f);
        Late(0.05f, 2);
        Near(new Vector3(3f, 3f, -6f), rig.m_RootTrans.Position);
    }

    [Fact]
    public void A_cone_of_zero_puts_the_camera_straight_behind_the_hero_opposite_the_target()
    {
        var rig = Lock<FightAdjustAngleCamera>(Adjust, "camera/cone0", 60f, 10f);
        Late(0.05f, 30);
        Near(60f + 180f, MathEx.WrapDegrees(Bearing(rig.m_RootTrans!.Position)), 0.01f);
        Near(60f, MathEx.WrapDegrees(rig.m_RootTrans.EulerAngles.Y), 0.01f);
    }

    [Fact]
    public void Without_a_lock_target_the_rig_holds_still_and_a_new_lock_starts_from_where_the_root_stands()
    {
        var rig = Lock<FightAdjustAngleCamera>(Adjust, "camera/adjust", 30f, 10f);
        Cam.EngineSetLockEntityId(0);
        var before = rig.m_RootTrans!.Position;
        Late(0.05f, 3);
        Assert.Equal(before, rig.m_RootTrans.Position);
        Cam.EngineSetLockEntityId(2);
        Assert.Equal((0, Vector3.Zero), (rig.m_AdjustAngleDir, rig.m_LastFollowPos));
        Late(0.05f);
        Near(190f, MathEx.WrapDegrees(Bearing(rig.m_TmpPos)), 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_ways_of_applying_the_damped_pose(bool newCode)
    {
        var rig = Lock<FightAdjustAngleCamera>(Adjust, "camera/adjust_damped", 0f, 10f);
        var root = rig.m_RootTrans!;
        CombatCameraManager.m_IsNewCode = newCode;
        try
        {
            // Too high and too far off: the target point is 3 up and 8 behind.
            root.Position = new Vector3(0f, 4.5f, -11f);
            Late(0.1f);
            var p = root.Position;
            if (newCode)
            {
                // Along the straight line to the target point, all three axes, part of the way.
                Assert.True(p.Y < 4.5f && p.Y > 3f && p.Z > -11f && p.Z < -8f, $"{p}");
                Near(1.5f / 3f, (4.5f - p.Y) / (p.Z + 11f), 1e-3f);
            }
            else
            {
                // The height at once; horizontally the damper's step.
                Near(3f, p.Y);
                Assert.True(p.Z > -11f && p.Z < -8f, $"{p}");
            }
        }
        finally
        {
            CombatCameraManager.m_IsNewCode = true;
        }
    }

    [Theory]
    // file, expected focus point on the ground (target 10 ahead)
    [InlineData("camera/keep", 0f)]
    [InlineData("camera/keep_half", 5f)]
    [InlineData("camera/keep_target", 10f)]
    public void The_keep_angle_focus_point_stands_between_hero_and_target_by_the_weight(string file, float pointZ)
    {
        var rig = Lock<FightKeepAngleCamera>(Keep, file, 0f, 10f);
        Late(0.1f);
        Near(new Vector3(0f, 0f, pointZ), rig.m_LastPointPos);
    }

    [Fact]
    public void A_far_target_pulls_the_camera_back_and_the_yaw_turns_at_the_turn_speed()
    {
        var rig = Lock<FightKeepAngleCamera>(Keep, "camera/keep", 90f, 12f);
        Late(0.1f, 2);
        var root = rig.m_RootTrans!;
        // 8 + (12 - 5) from the hero, on the side the camera came in.
        Near(15f, Vessik_Math.XZMagnitude(root.Position));
        Near(180f, MathEx.WrapDegrees(Bearing(root.Position)), 0.01f);
        // Looking at the hero already (weight 1): the yaw does not move.
        Near(0f, MathEx.DeltaAngle(0f, root.EulerAngles.Y), 0.01f);
        var item = (CacheDataManager.KeepAngleCameraItem)rig.m_DataItem!;
        Near(MathF.Atan2(3f - 1.98f, 15f) * MathEx.Rad2Deg, root.EulerAngles.X, 0.01f);
        // Turned away by 30: it comes back by 50 a second.
        root.Rotation = MathEx.Euler(root.EulerAngles.X, 30f, 0f);
        Late(0.1f);
        Near(30f - item.m_RotSpeed * 0.1f, MathEx.DeltaAngle(0f, root.EulerAngles.Y), 0.01f);
    }

    [Fact]
    public void During_a_blend_the_yaw_closes_the_blend_share_of_the_gap_and_stands_still_on_the_first_tick()
    {
        AddHero(1, Vector3.Zero);
        AddHero(2, new Vector3(0f, 0f, 10f), resId: TallRes);
        var follow = FollowRig(1);
        Late(0.1f);
        Cam.EngineSetCamFilePath(Keep, "camera/keep_target", true);
        Cam.EngineSetLockEntityId(2);
        follow.m_RootTrans!.Rotation = MathEx.Euler(10f, 40f, 0f);
        Cam.ChangeCamera(Keep, 0, 2, 1f, 0);
        var rig = (FightKeepAngleCamera)Cam.GetCurCamera()!;
        var root = rig.m_RootTrans!;
        Near(40f, root.EulerAngles.Y, 0.01f);
        Late(0.1f);
        // The blend value is still 0 in the first tick.
        Near(40f, root.EulerAngles.Y, 0.01f);
        var blend = Cam.GetBlendObj()!;
        blend.m_CurCurveValue = 0.3f;
        var before = MathEx.DeltaAngle(0f, root.EulerAngles.Y);
        var goal = CameraMath.LookYaw(new Vector3(0f, 0f, 10f) - root.Position);
        rig.UpdateTargetPosAndRot(0.1f);
        Near(before + MathEx.DeltaAngle(before, goal) * 0.3f, MathEx.DeltaAngle(0f, root.EulerAngles.Y), 0.01f);
    }

    [Fact]
    public void A_new_lock_target_makes_the_focus_point_travel_at_its_speed()
    {
        var rig = Lock<FightKeepAngleCamera>(Keep, "camera/keep_target", 0f, 10f);
        Late(0.1f);
        AddHero(3, new Vector3(10f, 0f, 10f), resId: TallRes);
        Cam.EngineSetLockEntityId(3);
        Late(0.1f);
        // 10 units a second towards the new target.
        Near(new Vector3(1f, 0f, 10f), rig.m_LastPointPos);
        Late(0.1f, 20);
        Near(new Vector3(10f, 0f, 10f), rig.m_LastPointPos);
    }

    [Fact]
    public void Straight_above_the_hero_the_camera_falls_back_behind_it_and_a_target_on_the_hero_adds_no_distance()
    {
        var rig = Lock<FightKeepAngleCamera>(Keep, "camera/keep", 0f, 0f);
        rig.m_RootTrans!.Position = new Vector3(0f, 6f, 0f);
        Late(0.1f);
        var p = rig.m_RootTrans.Position;
        Assert.True(CameraMath.IsFinite(p), $"{p}");
        Near(new Vector3(0f, 3f, -8f), p);
    }
}
