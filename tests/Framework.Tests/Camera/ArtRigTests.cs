/*
 * Tests three camera rigs that take their view from authored data: a shot object with its own
 * virtual camera, a socket on a character, and a fixed world pose that can turn towards the hero.
 * The Lua table passed to the base class holds one settings file per case. Shot puts a hero under
 * the follow rig, then enters an art rig; the tests move the hero or change settings, run Late()
 * to update the cameras, and compare the rig's m_RootTrans and the lens. Many expected poses
 * follow from the hero's position, so both must be changed together.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Packages.CameraRig;
using Engine.Timeline;
using GameFramework;

namespace Framework.Tests.Cameras;

/// <summary>The authored-shot rigs: a shot object's virtual camera, a character's bone, and a world pose with its look rules.</summary>
public class ArtRigTests() : CameraTestBase("""
    CFG["art/shot"] = { m_ResId = 1003, m_IsBindRoleRoot = true, m_CollideWallType = true, m_IsEnableShake = true }
    CFG["art/shot_always"] = { m_ResId = 1003, m_IsBindRoleRoot = true, m_IsAlwaysBindRoleRoot = true }
    CFG["art/shot_free"] = { m_ResId = 1003 }
    CFG["art/played"] = { m_ResId = 1004, m_IsActSpeed = true }
    CFG["art/shot_text"] = { m_ResId = 1191 }
    CFG["art/shot_none"] = { m_ResId = 0 }
    CFG["art/bone"] = { m_Fov = 40 }
    CFG["art/world"] = { m_IsLookAt = true, m_LookMaxYaw = 60 }
    CFG["art/world_near"] = { m_IsLookAt = true, m_LookMaxYaw = 360, m_LookMinDist = 4, m_LookMinDistPitch = 20 }
    CFG["art/world_full"] = { m_IsLookAt = true, m_LookPitchType = 2, m_LookMaxYaw = 360 }
    CFG["art/world_still"] = { m_IsLookAt = false, m_LookMaxYaw = 0 }
    """)
{
    private const int Timeline = (int)CustomCameraType.ArtTimeline, Bone = (int)CustomCameraType.ArtBone, World = (int)CustomCameraType.ArtWorld;

    // The hero followed by the follow rig, then the art rig entered with the Art start.
    private T Shot<T>(int type, string file, Vector3 hero, int bindEntity = 0, string socket = "") where T : BaseCustomCamera
    {
        AddHero(1, hero);
        FollowRig(1);
        Late();
        // File, entity and socket are stored for the rig type first, because ChangeCamera enters
        // the rig with them.
        Cam.EngineSetCamFilePath(type, file, false);
        Cam.EngineSetArtCamEntityId(type, bindEntity, socket);
        Cam.ChangeCamera(type, 0, 0, 0f, (int)CamStartTransType.Art);
        return (T)Cam.GetCurCamera()!;
    }

    [Fact]
    public void The_timeline_rig_copies_its_shot_cameras_pose_and_lens_where_the_hero_stood_when_the_shot_began()
    {
        var rig = Shot<ArtTimelineCamera>(Timeline, "art/shot", new Vector3(2f, 0f, 3f), bindEntity: 1);
        Assert.NotNull(rig.m_TimelineObj);
        Assert.NotNull(rig.m_Director);
        // The rig copies this camera's pose itself, so the virtual camera is switched off for as
        // long as the shot is held.
        Assert.False(rig.m_VCamera!.Enabled);
        Assert.Same(EntityManager.Instance.GetParentNode(CombatCameraManager.CamNodeName), rig.m_TimelineObj!.Transform.Parent);
        Assert.Equal(WallCollideExtention.WallCollideType.Art, Ext.WallCollideExtention!.m_CollideType);
        Late();
        // The shot's camera sits at (0, 2, -4) from its root, and the root was put at the hero:
        // (2, 0, 3) + (0, 2, -4) = (2, 2, -1).
        Near(new Vector3(2f, 2f, -1f), rig.m_RootTrans!.Position);
        Near(10f, rig.m_RootTrans.EulerAngles.X, 0.01f);
        Assert.Equal(35f, Ext.FOVExtention!.GetTargetFov());
        Assert.Equal(35f, MainCamera.FieldOfView);
        // The hero walks on; the shot stays where it began.
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(6f, 0f, 3f);
        Late();
        Near(new Vector3(2f, 2f, -1f), rig.m_RootTrans.Position);
    }

    [Fact]
    public void An_unbound_shot_stands_where_its_object_was_made()
    {
        var rig = Shot<ArtTimelineCamera>(Timeline, "art/shot_free", new Vector3(2f, 0f, 3f), bindEntity: 1);
        Late();
        // The bare camera offset: although an entity was given, this file lacks m_IsBindRoleRoot,
        // so the hero's place is not added.
        Near(new Vector3(0f, 2f, -4f), rig.m_RootTrans!.Position);
    }

    [Fact]
    public void Always_bound_the_shot_goes_with_the_hero()
    {
        var rig = Shot<ArtTimelineCamera>(Timeline, "art/shot_always", new Vector3(2f, 0f, 3f), bindEntity: 1);
        Late();
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(6f, 0f, 3f);
        // Turning as well as moving tells the two apart: following the position alone would give
        // (6, 2, -1).
        EntityManager.Instance.GetEntity(1)!.UpdateFace(90f);
        Late();
        // Turned with the hero: 4 behind it is 4 to its left along -x.
        Near(new Vector3(2f, 2f, 3f), rig.m_RootTrans!.Position);
    }

    [Fact]
    public void Leaving_the_timeline_rig_gives_the_shot_back_to_the_pool_with_its_camera_enabled_and_a_reset_takes_it_again()
    {
        var rig = Shot<ArtTimelineCamera>(Timeline, "art/shot", new Vector3(2f, 0f, 3f), bindEntity: 1);
        var shot = rig.m_TimelineObj!;
        var vcam = rig.m_VCamera!;
        rig.OnReset();
        // The reset gives the object back and takes it out of the pool again, so the same instance
        // returns.
        Assert.Same(shot, rig.m_TimelineObj);
        Cam.ChangeCamera(1, 0, 0, 0f, 0);
        Assert.Null(rig.m_TimelineObj);
        Assert.Equal(0, rig.m_LoadKey);
        // One idle object means the shot was given back once, neither kept nor returned twice.
        Assert.Equal(1, GameObjectPool.Instance.GetIdleCount(ShotRes));
        Assert.False(shot.ActiveSelf);
        // Pooled objects are used again, so the camera that the rig switched off must be on when
        // it leaves.
        Assert.True(vcam.Enabled);
        Assert.Equal(0, rig.m_EntityId);
    }

    /// <summary>
    /// Three ways to have no shot: a resource that yields no shot object, a resource id of 0, and a
    /// file with no entry in the table.
    /// </summary>
    [Theory]
    [InlineData("art/shot_text")]
    [InlineData("art/shot_none")]
    [InlineData("art/missing")]
    public void Without_a_shot_object_the_timeline_rig_stays_idle_and_keeps_no_load_key(string file)
    {
        var rig = Shot<ArtTimelineCamera>(Timeline, file, new Vector3(2f, 0f, 3f));
        var before = rig.m_RootTrans!.Position;
        Late(0.1f, 2);
        Assert.Null(rig.m_VCamera);
        Assert.Equal(before, rig.m_RootTrans.Position);
        Cam.ChangeCamera(1, 0, 0, 0f, 0);
        // Checked after leaving the rig: a load that gave no usable object must still have its key
        // released.
        Assert.DoesNotContain(AssetBundleManager.Instance.GetIssuedLoadKeys(), k => k.ResId == TextRes);
    }

    [Fact]
    public void With_the_speed_rule_the_shots_timeline_runs_at_the_rigs_rate_once_its_graph_exists()
    {
        // Changed before Shot, so the rig already finds the speed rule when it first reads the
        // file.
        Env.DoString("CFG['art/shot'].m_IsActSpeed = true");
        var rig = Shot<ArtTimelineCamera>(Timeline, "art/shot", new Vector3(2f, 0f, 3f));
        Cam.EngineSetSpeedRate(Timeline, 0.5f);
        // The shot's director has no timeline yet: the rate waits for a graph.
        Assert.False(rig.m_Director!.HasGraph);
        rig.m_Director.Play(new TimelineAsset("shot") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 });
        // The rate set earlier is applied by this update, now that a graph exists. With the graph
        // in place, the later change to 0.25 shows at once, without an update.
        Late();
        Assert.Equal(0.5, rig.m_Director.Graph!.GetRootPlayable(0).Speed);
        Cam.EngineSetSpeedRate(Timeline, 0.25f);
        Assert.Equal(0.25, rig.m_Director.Graph.GetRootPlayable(0).Speed);
    }

    [Fact]
    public void A_shot_objects_timeline_moves_its_camera_and_lens_and_runs_at_the_rate_also_when_loaded_later()
    {
        AddHero(1, new Vector3(2f, 0f, 3f));
        FollowRig(1);
        Late();
        Cam.EngineSetCamFilePath(Timeline, "art/played", false);
        // Set before the rig is entered, so the rate has to be kept and applied when the shot
        // object arrives.
        Cam.EngineSetSpeedRate(Timeline, 0.5f);
        Cam.ChangeCamera(Timeline, 0, 0, 0f, (int)CamStartTransType.Art);
        var rig = (ArtTimelineCamera)Cam.GetCurCamera()!;
        // The director played when its object woke: the rate is on its graph at once.
        Assert.Equal(0.5, rig.m_Director!.Graph!.GetRootPlayable(0).Speed);
        for (var i = 0; i < 8; i++)
        {
            // Both updates get the same quarter second: eight rounds make 2 seconds of game time
            // and, at rate 0.5, 1 second of timeline.
            Frame(0.25);
            Late(0.25f);
        }
        // Two seconds at half speed: one second into the move, a quarter of the way and of the zoom.
        Near(new Vector3(1f, 2f, -4f), rig.m_RootTrans!.Position, 1e-2f);
        Near(35f, MainCamera.FieldOfView, 0.1f);
        // Loaded again from the pool, the shot runs at the rate too.
        Cam.ChangeCamera(Timeline, 0, 0, 0f, 0);
        Late();
        Assert.Equal(0.5, rig.m_Director!.Graph!.GetRootPlayable(0).Speed);
    }

    [Fact]
    public void The_bone_rig_rides_a_socket_and_a_missing_socket_drops_the_binding_for_good()
    {
        var rig = Shot<ArtBoneCamera>(Bone, "art/bone", new Vector3(2f, 0f, 3f), bindEntity: 1, socket: "Bip001");
        Late();
        // The socket is 1.2 above the hero's origin; the next check shows that the rig follows it
        // when the hero walks.
        Near(new Vector3(2f, 1.2f, 3f), rig.m_RootTrans!.Position);
        Assert.Equal(40f, MainCamera.FieldOfView);
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(4f, 0f, 3f);
        Late();
        Near(new Vector3(4f, 1.2f, 3f), rig.m_RootTrans.Position);

        Cam.EngineSetArtCamEntityId(Bone, 1, "NoSuchBone");
        Cam.ChangeCamera(Bone, 0, 0, 0f, 0);
        Late();
        // The failed lookup clears both entity and socket. The rig then holds its last pose in
        // later updates instead of searching again.
        Assert.Equal((0, ""), (rig.m_EntityId, rig.m_SocketName));
        var before = rig.m_RootTrans.Position;
        Late(0.1f, 2);
        Assert.Equal(before, rig.m_RootTrans.Position);
    }

    /// <summary>
    /// A hero at (10, 0, 10) stands at yaw 45. The window of 60 allows 30 to either side, so the
    /// camera turns only the missing 45 - 30 = 15, and -15 for the mirrored place. art/world_full
    /// turns the whole 45, and with m_IsLookAt off the yaw stays 0.
    /// </summary>
    [Theory]
    // file, hero position, expected yaw (the camera at the origin, looking along +z, pitched 10)
    [InlineData("art/world", 0f, 10f, 0f)]
    [InlineData("art/world", 10f, 10f, 15f)]
    [InlineData("art/world", -10f, 10f, -15f)]
    [InlineData("art/world_full", 10f, 10f, 45f)]
    [InlineData("art/world_still", 10f, 10f, 0f)]
    public void The_world_rig_keeps_the_hero_inside_its_yaw_window(string file, float x, float z, float yaw)
    {
        var rig = Shot<ArtWorldCamera>(World, file, new Vector3(x, 0f, z));
        Cam.EngineSetArtWorldTrans(World, 0f, 2f, 0f, 10f, 0f, 0f);
        Late();
        var root = rig.m_RootTrans!;
        Near(new Vector3(0f, 2f, 0f), root.Position);
        // DeltaAngle gives a signed angle, so a turn to the left compares as -15 and not as 345.
        Near(yaw, MathEx.DeltaAngle(0f, root.EulerAngles.Y), 0.01f);
    }

    [Fact]
    public void A_window_of_zero_always_faces_the_hero()
    {
        Env.DoString("CFG['art/world'].m_LookMaxYaw = 0");
        var rig = Shot<ArtWorldCamera>(World, "art/world", new Vector3(10f, 0f, 10f));
        Cam.EngineSetArtWorldTrans(World, 0f, 2f, 0f, 10f, 0f, 0f);
        Late();
        Near(45f, rig.m_RootTrans!.EulerAngles.Y, 0.01f);
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(-10f, 0f, 0f);
        Late();
        // The hero is now straight along -x, which is yaw 270. The pitch checked next stays at the
        // 10 that was set, so only the yaw follows the hero.
        Near(270f, rig.m_RootTrans.EulerAngles.Y, 0.01f);
        Near(10f, rig.m_RootTrans.EulerAngles.X, 0.01f);
    }

    /// <summary>
    /// Inside 4 units the extra pitch grows as the hero comes closer: (4 - distance) / 4 * 20. At 1
    /// unit that is 15, so 10 becomes 25 and -10 becomes 5; at 3 units it is 5; at 5 units nothing
    /// is added. Distance is measured along the ground, leaving out the camera's height of 2.
    /// </summary>
    [Theory]
    // hero distance, start pitch, expected pitch (near rule: 4 units, 20 degrees)
    [InlineData(1f, 10f, 25f)]
    [InlineData(3f, 10f, 15f)]
    [InlineData(5f, 10f, 10f)]
    [InlineData(1f, -10f, 5f)]
    public void Near_the_hero_the_world_rig_pitches_down(float distance, float startPitch, float pitch)
    {
        var rig = Shot<ArtWorldCamera>(World, "art/world_near", new Vector3(0f, 0f, distance));
        Cam.EngineSetArtWorldTrans(World, 0f, 2f, 0f, startPitch, 0f, 0f);
        Late();
        Near(pitch, MathEx.DeltaAngle(0f, rig.m_RootTrans!.EulerAngles.X), 0.01f);
        // The extra pitch goes into the pose only. Adding it to m_StartPitch would let it pile up
        // with each update.
        Near(MathEx.WrapDegrees(startPitch), rig.m_StartPitch, 0.01f);
    }

    [Fact]
    public void An_art_rig_resets_the_wall_rule_shake_switch_and_field_of_view_from_its_file()
    {
        Shot<ArtBoneCamera>(Bone, "art/bone", new Vector3(2f, 0f, 3f), bindEntity: 1);
        // The file names neither a wall rule nor shake, so entering the rig sets both to off
        // rather than leaving what the previous rig used.
        Assert.Equal(WallCollideExtention.WallCollideType.None, Ext.WallCollideExtention!.m_CollideType);
        Assert.False(Ext.m_IsOpenShakeFromCameraData);
        Env.DoString("CFG['art/bone'].m_CollideWallType = true CFG['art/bone'].m_IsEnableShake = true");
        // The file was already read on the first entry, so its stored data is refreshed before the
        // rig is entered again and applies the new values.
        CacheDataManager.Instance.UpdateCameraData("art/bone");
        Cam.ChangeCamera(Bone, 0, 0, 0f, 0);
        Assert.Equal(WallCollideExtention.WallCollideType.Art, Ext.WallCollideExtention.m_CollideType);
        Assert.True(Ext.m_IsOpenShakeFromCameraData);
    }
}
