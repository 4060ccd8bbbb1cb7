/*
 * Checks how CombatCameraManager builds its nodes, chooses a rig, follows an entity and moves the
 * real camera. A rig change poses the rig at once, but the camera moves only in the late tick,
 * which runs through CombatManager and which the tests call by hand with Late. That tick moves the
 * follow point, rig and blend, adds the extensions' offsets at the final node and copies that node
 * to the camera unless the camera's brain is enabled. Other tests cover late or removed follow
 * entities, closing and reopening the world, and the same calls made from Lua.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Packages.CameraRig;
using GameFramework;

namespace Framework.Tests.Cameras;

public class CombatCameraManagerTests : CameraTestBase
{
    [Fact]
    public void Opening_builds_the_node_chain_under_the_camera_group_and_the_look_at_point()
    {
        var group = EntityManager.Instance.GetParentNode(CombatCameraManager.CamNodeName);
        var root = group.Find("Cam_Root");
        Assert.NotNull(root);
        Assert.Same(Final, root!.Find("Cam_Child/Cam_Final"));
        Assert.NotNull(group.Find("FollowPoint"));
        Assert.NotNull(group.Find("LookAtPoint"));
        // -1 stands for no current rig. The world is open and the camera bound, but nothing has
        // called ChangeCamera yet.
        Assert.Equal(-1, Cam.CurCamType);
        // Binding the camera gave it a brain of its own, cut and disabled.
        var brain = MainCamera.GetComponent<CameraBrain>()!;
        Assert.Same(brain, Cam.GetBrain());
        // The brain has to start disabled, because the manager stops writing the camera's pose
        // while it is enabled.
        Assert.False(brain.Enabled);
        Assert.True(brain.DefaultBlend.IsCut);
    }

    [Fact]
    public void The_first_change_cuts_behind_the_target_whatever_it_asks_and_the_camera_copies_the_final_node()
    {
        AddHero(1, new Vector3(2f, 0f, 3f));
        var rig = FollowRig(1);
        var blend = Cam.GetBlendObj()!;
        // FollowRig asks for curve 1 over 0.5 s. With no earlier rig to blend from, both are
        // replaced by 0.
        Assert.Equal(0, blend.GetCurveType());
        Assert.Equal(0f, blend.GetBlendTime());
        // The hero stands at z = 3 and faces +z, so 8 behind is z = -5. The rig has this pose
        // before any tick; the camera takes it in the Late below.
        Assert.Equal("Camera_FightFollow", rig.Name);
        // FromBack: 8 behind, 3 up, pitched at the focus height.
        Near(new Vector3(2f, 3f, -5f), rig.m_RootTrans!.Position);
        Late();
        Near(new Vector3(2f, 3f, -5f), MainCamera.Transform.Position);
        // The pitch looks down from height 3 to the focus height 1.98 over a distance of 8:
        // atan(1.02 / 8), about 7.27 degrees. The factor turns radians into degrees.
        Near(MathF.Atan2(3f - 1.98f, 8f) * 57.29578f, MainCamera.Transform.EulerAngles.X, 0.01f);
        // The cut shows the end pose at once and reports the blend over from the next tick.
        Assert.True(blend.IsBlend());
        Late();
        Assert.False(blend.IsBlend());
        Assert.Equal(50f, MainCamera.FieldOfView);
    }

    [Fact]
    public void Choosing_the_current_rig_again_only_resets_it_and_restarts_the_blend_from_the_present_pose()
    {
        AddHero(1, Vector3.Zero);
        var rig = FollowRig(1);
        Late();
        Cam.ChangeCamera(1, 1, 2, 1f, 0);
        Assert.Same(rig, Cam.GetCurCamera());
        Assert.True(rig.m_IsSelect);
        var blend = Cam.GetBlendObj()!;
        Assert.True(blend.IsBlend());
        // These are the second, third and fourth arguments of ChangeCamera, kept as asked because
        // a rig was already current.
        Assert.Equal((1, 2, 1f), (blend.GetBlendType(), blend.GetCurveType(), blend.GetBlendTime()));
        Assert.Equal(Vector3.Zero, rig.m_LastFollowPos);
    }

    [Fact]
    public void The_late_tick_runs_rig_blend_extensions_and_wall_then_copies_unless_the_brain_is_enabled()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        FollowRig(1);
        Late();
        // Amplitude 1 on y with frequency 0 gives a constant offset, so the expected pose does not
        // depend on elapsed time.
        Cam.EngineSetCustomShake(0f, 1f, 0f, 0f, 0f, 0f);
        Late();
        // The offset is in the child's space: half the amplitude along its up axis.
        var child = Final.Parent!;
        Near(child.TransformPoint(new Vector3(0f, 0.5f, 0f)), Final.Position);
        Near(Final.Position, MainCamera.Transform.Position);

        var brain = Cam.GetBrain()!;
        brain.Enabled = true;
        // A place the rig would never choose, so any copy made by the tick would show.
        MainCamera.Transform.Position = new Vector3(50f, 50f, 50f);
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(5f, 0f, 1f);
        Late();
        Assert.Equal(new Vector3(50f, 50f, 50f), MainCamera.Transform.Position);
        // The hero went from x = 1 to x = 5. A bound past halfway shows that the chain moved
        // without fixing how closely it follows.
        Assert.True(Final.Position.X > 3f, $"the chain still follows: {Final.Position}");
        brain.Enabled = false;
        Late();
        Near(Final.Position, MainCamera.Transform.Position);
    }

    [Fact]
    public void Without_a_camera_or_while_inactive_only_the_follow_point_moves()
    {
        var hero = AddHero(1, Vector3.Zero);
        FollowRig(1);
        Late();
        var before = MainCamera.Transform.Position;
        Cam.OnUpdateActive(false);
        hero.UpdatePosition(3f, 0f, 1f);
        // This tick still has to move the follow point to the hero's new place, while the camera
        // keeps the pose saved in before.
        Late();
        Assert.Equal(before, MainCamera.Transform.Position);
        var point = EntityManager.Instance.GetParentNode(CombatCameraManager.CamNodeName).Find("FollowPoint")!;
        Near(new Vector3(3f, 0f, 1f), point.Position);
        Cam.OnUpdateActive(true);
        // Unbinding drops the manager's camera and brain but leaves the camera object in the
        // scene, so its pose can still be compared after the tick.
        Cam.CameraUnInit();
        Late();
        Assert.Equal(before, MainCamera.Transform.Position);
        Assert.Null(Cam.GetBrain());
    }

    [Fact]
    public void A_follow_id_whose_entity_comes_later_waits_and_the_wall_collision_learns_its_body_height()
    {
        AddBare(1, Vector3.Zero);
        FollowRig(1);
        Late();
        // No entity 7 exists yet. The id is only remembered, and later ticks look for it again.
        Cam.EngineSetFollowEntityId(7);
        Late();
        // The old follow stays until the new one exists.
        Assert.Same(EntityManager.Instance.GetEntity(1)!.GetShapeTransform(), Cam.FollowTrans);
        // Entity 1 has no model and so no body bone, and the height is 0.5. Once entity 7 is
        // followed, the tall model's bone at y = 2 sets it to 2.
        Assert.Equal(0.5f, Ext.WallCollideExtention!.m_FollowHeight);
        Late();
        var tall = AddHero(7, new Vector3(5f, 0f, 0f), resId: TallRes);
        Assert.True(tall.IsAllLoadEnd());
        Late();
        Assert.Same(EntityManager.Instance.GetEntity(7)!.GetShapeTransform(), Cam.FollowTrans);
        // The manager and the current rig each hold the followed transform, so both must change in
        // the same tick.
        Assert.Same(Cam.FollowTrans, Cam.GetCurCamera()!.m_FollowTrans);
        Near(2f, Ext.WallCollideExtention.m_FollowHeight);
    }

    [Fact]
    public void A_removed_follow_is_never_read_again_and_its_id_waits_for_the_entity_to_come_back()
    {
        AddHero(1, Vector3.Zero);
        FollowRig(1);
        Late();
        var oldRoot = Cam.FollowTrans!;
        // From here the old transform may belong to another entity. If the manager or the rig kept
        // it, the camera would jump to hero 2 at (9, 0, 9).
        EntityManager.Instance.RemoveEntity(1);
        // Another entity may take the pooled model and its root.
        AddHero(2, new Vector3(9f, 0f, 9f));
        Late();
        Assert.Null(Cam.FollowTrans);
        Assert.Null(Cam.GetCurCamera()!.m_FollowTrans);
        // The id outlives the transform, so adding entity 1 again is enough and nobody has to set
        // the follow a second time.
        Assert.Equal(1, Cam.GetFollowEntityId());
        AddHero(1, new Vector3(-3f, 0f, 0f));
        Late();
        Assert.Same(EntityManager.Instance.GetEntity(1)!.GetShapeTransform(), Cam.FollowTrans);
        _ = oldRoot;
    }

    [Fact]
    public void An_unlisted_rig_type_logs_once_and_is_tried_again_on_every_request()
    {
        Assert.Null(Cam.CreateCameraByType(5));
        Assert.Null(Cam.GetCamerByType(5));
        Assert.Null(Cam.GetCamerByType(5));
        // Three failed requests leave one message. A failed type must also leave no node in the
        // camera group.
        Assert.Equal(1, LogCount(CombatCameraManager.NotImplementedError + "5"));
        Assert.Null(EntityManager.Instance.GetParentNode(CombatCameraManager.CamNodeName).Find("Camera_5"));
        Cam.ChangeCamera(5, 0, 0, 0f, 0);
        Assert.Equal(-1, Cam.CurCamType);
        // Nothing is asserted after this: the call only has to return without throwing for a type
        // that has no rig.
        Cam.EngineSetBackViewImmediately(5);
    }

    [Fact]
    public void The_editor_shake_switch_toggles_and_a_rig_change_closes_the_rigs_switch_until_a_fight_rig_opens_it()
    {
        // The call takes no value; it flips the switch, which starts open. One call therefore
        // closes it and a second opens it again.
        Cam.EngineEditorSetOpenShake();
        Assert.False(Ext.m_IsOpenShakeFromEditor);
        Cam.EngineEditorSetOpenShake();
        Assert.True(Ext.m_IsOpenShakeFromEditor);
        // This is another switch than the editor's: leaving a rig closes it, and choosing the
        // follow rig opens it.
        Ext.OnCameraExit();
        Assert.False(Ext.m_IsOpenShakeFromCameraData);
        AddHero(1, Vector3.Zero);
        FollowRig(1);
        Assert.True(Ext.m_IsOpenShakeFromCameraData);
    }

    [Fact]
    public void Closing_destroys_the_rigs_and_the_chain_and_disables_the_brain()
    {
        AddHero(1, Vector3.Zero);
        var rig = FollowRig(1);
        // The rig and the chain's root are fetched first, since the manager no longer gives them
        // out after closing.
        var root = Final.Parent!.Parent!;
        // Enabled beforehand, so that the check below proves closing switched it off.
        Cam.GetBrain()!.Enabled = true;
        CombatManager.Instance.OnDestroy();
        // A destroyed engine object is still a non-null C# reference, so IsNull is needed to see
        // that it is gone.
        Assert.True(EngineObject.IsNull(rig));
        Assert.True(EngineObject.IsNull(root));
        Assert.False(MainCamera.GetComponent<CameraBrain>()!.Enabled);
        Assert.Equal(-1, Cam.CurCamType);
        Assert.Null(Cam.GetCurCamera());
        Assert.Null(Cam.GetCamera());
        // The host's late tick may still call it while the world is closed.
        Late();
        // A rig change in a closed world must do no harm. The world is then opened again, and
        // Dispose closes it in the usual way.
        Cam.ChangeCamera(1, 0, 0, 0f, 0);
        CombatManager.Instance.OnCreate();
    }

    [Fact]
    public void The_scripts_drive_the_camera_through_the_binding()
    {
        AddHero(1, Vector3.Zero, face: 90f);
        var result = Env.DoString("""
            local cam = CS.DaruDaduzorevIdovazi.CombatCameraManager.Instance
            cam:CameraInit(CS.Engine.Rendering.Camera.Main)
            CS.DaruDaduzorevIdovazi.CameraDistanceManager.Instance:Init(CS.Engine.Rendering.Camera.Main)
            cam:EngineSetCamFilePath(1, "camera/follow", false)
            cam:EngineSetFollowEntityId(1)
            cam:ChangeCamera(1, 1, 1, 0.5, 2)
            cam:EngineSetCustomShake(0, 0.2, 0, 0, 8, 0)
            cam:EngineSetPlayerInput(1, 10, 0)
            cam:EnginePlayerInputEnd(1)
            local newCode = CS.DaruDaduzorevIdovazi.CombatCameraManager.m_IsNewCode
            CS.DaruDaduzorevIdovazi.CombatCameraManager.m_IsNewCode = false
            local ok, x, y, z = cam:GetVirtualCameraPos()
            -- The rig package's types are in reach too: the brain the binding gave the camera.
            local brain = CS.Engine.Rendering.Camera.Main.SceneObject:GetComponent("CameraBrain")
            BRAIN = { brain.Enabled, brain.IsBlending, brain.ActiveVirtualCamera == nil, brain.CurrentCameraState.Lens.FieldOfView }
            return ok, x, y, z, newCode, cam:EngineGetTargetFov(), cam:IsTurnPointEnd(), cam:IsSceneStoryAndNoActive()
            """);
        // A disabled brain has no blend, no active virtual camera and a state whose field of view
        // is still 0.
        Assert.Equal("false false true 0", Env.DoString("return string.format('%s %s %s %d', BRAIN[1], BRAIN[2], BRAIN[3], BRAIN[4])")[0]);
        Assert.Equal(true, result[0]);
        // The hero faces yaw 90, along +x, so 8 behind the origin is x = -8. The script reads this
        // pose before any late tick has run.
        Near(-8f, Convert.ToSingle(result[1]));
        Near(3f, Convert.ToSingle(result[2]));
        Assert.Equal(true, result[4]);
        Assert.False(CombatCameraManager.m_IsNewCode);
        // The script wrote a static field, which outlives this test, so it is put back by hand.
        CombatCameraManager.m_IsNewCode = true;
        Assert.Equal(50.0, Convert.ToDouble(result[5]));
        Assert.Equal(false, result[6]);
        Assert.Equal(false, result[7]);
        Assert.Same(MainCamera, CameraDistanceManager.Instance.BoundCamera);
        Assert.True(Ext.CustomShakeExtention!.m_IsStart);
    }

    [Fact]
    public void The_combat_world_runs_its_late_callbacks_before_the_camera_and_closes_the_camera_before_its_entities()
    {
        var hero = AddHero(1, new Vector3(1f, 0f, 1f));
        FollowRig(1);
        Late(ticks: 2);
        // The callback moves the hero inside the late tick. Had the camera run first, the follow
        // point would still be at z = 1 after that tick.
        Action<float> move = _ => hero.UpdatePosition(1f, 0f, 5f);
        CombatMonoLifeManager.Instance.AddLateUpdateCallBack(move);
        Late();
        var point = EntityManager.Instance.GetParentNode(CombatCameraManager.CamNodeName).Find("FollowPoint")!;
        Near(new Vector3(1f, 0f, 5f), point.Position);
        // The camera started at z = 1 - 8 = -7 and the hero moved 4 along z, so at least 3.9 of
        // that must show in the same tick.
        Assert.True(MainCamera.Transform.Position.Z > -7f + 3.9f, $"{MainCamera.Transform.Position}");
        CombatMonoLifeManager.Instance.RemoveLateUpdateCallBack(move);
        CombatManager.Instance.OnDestroy();
        Assert.Null(Cam.GetCurCamera());
        Assert.Equal(0, Cam.GetFollowEntityId());
        // Closing the camera while its entity still exists must leave no error in the log.
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
        CombatManager.Instance.OnCreate();
        Assert.NotNull(Cam.CamFinal);
        // Reopening builds a new node chain but binds no camera; that takes another CameraInit.
        Assert.Null(Cam.GetCamera());
    }
}
