/*
 * Covers two scripted rigs entered through the camera manager after a normal follow view. The
 * guide tests start from the follow pose, give the guide its end view and time, then sample root
 * positions as Late ticks pass, forwards and in revert. The story tests check that the camera
 * brain is enabled while the story rig is current, that the rig copies the active virtual camera,
 * and that the story counts as ended only after a shot has been seen and is gone. A last test
 * makes the same calls from Lua.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Packages.CameraRig;
using Engine.Timeline;
using GameFramework;

namespace Framework.Tests.Cameras;

/// <summary>The guide rig's swing and revert round the hero, and the scene-story rig's hand-over to the brain.</summary>
public class GuideAndStoryRigTests : CameraTestBase
{
    private const int Guide = (int)CustomCameraType.Guide, Story = (int)CustomCameraType.SceneStory;

    // The hero followed from behind (the camera at hero + (0, 3, -8)), then the guide rig entered with a cut.
    private GuideCamera EnterGuide(Vector3 hero)
    {
        AddHero(1, hero);
        FollowRig(1);
        Late();
        Cam.ChangeCamera(Guide, 0, 0, 0f, 0);
        return (GuideCamera)Cam.GetCurCamera()!;
    }

    /// <summary>
    /// Atan2 answers from -180 to 180. Wrapping turns -135 into 225, so bearings between 180 and
    /// 270 can be compared as rising numbers.
    /// </summary>
    private static float Bearing(Transform root, Vector3 hero) => MathEx.WrapDegrees(MathF.Atan2(root.Position.X - hero.X, root.Position.Z - hero.Z) * MathEx.Rad2Deg);

    [Fact]
    public void The_guide_swings_from_behind_to_the_heros_side_along_the_shorter_arc_and_ends_level()
    {
        var hero = new Vector3(1f, 0f, 1f);
        var rig = EnterGuide(hero);
        var root = rig.m_RootTrans!;
        // The arguments are distance 6, pitch 0, yaw 90, height 2 and a time of 1 s. Yaw 90 looks
        // along +x, so the camera has to end on the hero's -x side, at bearing 270.
        Cam.EngineSetGuideArgs(Guide, 6f, 0f, 90f, 2f, 1f);
        Late(0.1f, 5);
        // Half way: bearing 225 (from 180 towards 270), distance and height half way.
        Near(225f, Bearing(root, hero), 0.01f);
        // Five ticks of 0.1 s are half the time, so distance is (8 + 6) / 2 = 7 and height (3 + 2)
        // / 2 = 2.5.
        Near(7f, Vessik_Math.XZMagnitude(root.Position, hero));
        Near(2.5f, root.Position.Y);
        Late(0.1f, 5);
        // The end pose is the hero's x less the distance, 1 - 6 = -5, at height 2.
        Near(new Vector3(-5f, 2f, 1f), root.Position);
        Near(90f, root.EulerAngles.Y, 0.01f);
        Near(0f, MathEx.DeltaAngle(0f, root.EulerAngles.X), 0.01f);
        // Done: it keeps the pose relative to the hero.
        EntityManager.Instance.GetEntity(1)!.UpdatePosition(3f, 0f, 1f);
        Late(0.1f);
        // The hero moved 2 along x, and the root moves the same 2 from -5 to -3.
        Near(new Vector3(-3f, 2f, 1f), root.Position);
    }

    /// <summary>
    /// Height is measured from the hero's feet, not from the world's zero, so a hero at height 2
    /// puts the camera at 4. A time of 0 must reach the end view in one tick, without dividing by
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void The_guides_end_view_is_level_wherever_the_hero_stands(float heroHeight)
    {
        var hero = new Vector3(1f, heroHeight, 1f);
        var rig = EnterGuide(hero);
        Cam.EngineSetGuideArgs(Guide, 6f, 0f, 90f, 2f, 0f);
        Late(0.1f);
        Near(heroHeight + 2f, rig.m_RootTrans!.Position.Y);
        Near(0f, MathEx.DeltaAngle(0f, rig.m_RootTrans.EulerAngles.X), 0.01f);
    }

    [Fact]
    public void A_revert_at_half_time_goes_back_from_where_the_camera_is_to_the_pose_before_the_guide()
    {
        var hero = new Vector3(1f, 0f, 1f);
        var rig = EnterGuide(hero);
        var root = rig.m_RootTrans!;
        // Taken before the arguments are set, since this is the pose that the revert has to
        // restore.
        var before = MainCamera.Transform.Position;
        var beforePitch = MainCamera.Transform.EulerAngles.X;
        Cam.EngineSetGuideArgs(Guide, 6f, 0f, 90f, 2f, 1f);
        Late(0.1f, 5);
        Cam.EngineSetGuideRevert(Guide, 2f);
        Assert.True(rig.m_IsRevert);
        Late(0.1f);
        // The first revert tick must already have left 225 but not arrived at 180; starting from
        // the unfinished goal at 270 would fail here.
        Assert.True(Bearing(root, hero) < 225f && Bearing(root, hero) > 180f, $"bearing {Bearing(root, hero)}");
        Late(0.1f, 9);
        // A second request while reverting changes nothing.
        Cam.EngineSetGuideRevert(Guide, 0.1f);
        // If the second request were accepted, the total time would become 0.1 and the camera
        // would be back almost at once.
        Assert.Equal(2f, rig.m_TotalTime);
        // Ten ticks are 1 s of the 2 s revert, half way from 225 to 180.
        Near(202.5f, Bearing(root, hero), 0.01f);
        Late(0.1f, 10);
        Near(before, root.Position);
        Near(beforePitch, root.EulerAngles.X, 0.01f);
        Near(before, MainCamera.Transform.Position);
    }

    [Fact]
    public void Guide_calls_without_a_follow_are_ignored_and_entering_the_guide_changes_no_extension()
    {
        var rig = EnterGuide(new Vector3(1f, 0f, 1f));
        Assert.Equal(WallCollideExtention.WallCollideType.None, Ext.WallCollideExtention!.m_CollideType);
        Assert.False(Ext.m_IsOpenShakeFromCameraData);
        var root = Cam.GetCurCamera()!.m_RootTrans;
        // The null is the transform to follow. Both calls must return without storing anything,
        // otherwise the ticks below would move the root.
        rig.SetGuideArgs(6f, 2f, new Vector3(0f, 90f, 0f), 1f, null, root, rig.m_ChildTrans);
        Assert.False(rig.m_HasData);
        rig.SetGuideRevert(1f, null, root, rig.m_ChildTrans);
        Assert.False(rig.m_IsRevert);
        var before = root!.Position;
        Late(0.1f, 3);
        Assert.Equal(before, root.Position);
        Cam.ChangeCamera(1, 0, 0, 0f, 0);
        Assert.False(rig.m_HasData);
    }

    [Fact]
    public void The_story_rig_entered_with_a_cut_starts_at_the_cameras_pose_and_hands_the_camera_to_the_brain()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        FollowRig(1);
        Late();
        var camPose = (MainCamera.Transform.Position, MainCamera.Transform.Rotation);
        Cam.ChangeCamera(Story, 0, 0, 0f, 0);
        var rig = (SceneStoryCamera)Cam.GetCurCamera()!;
        // With a cut there is no blend to hide a jump, so the rig has to begin exactly where the
        // camera already is.
        Near(camPose.Position, rig.m_RootTrans!.Position);
        Assert.True(MathEx.Angle(camPose.Rotation, rig.m_RootTrans.Rotation) < 0.01f);
        Assert.True(Cam.GetBrain()!.Enabled);
        Late(0.1f, 5);
        // No story camera yet: the story has not ended.
        Assert.False(Cam.IsSceneStoryAndNoActive());
        Assert.False(rig.m_HasInit);

        var shotObject = new SceneObject("story shot");
        shotObject.Transform.SetPositionAndRotation(new Vector3(4f, 2f, 4f), MathEx.Euler(0f, 200f, 0f));
        var shot = shotObject.AddComponent<VirtualCamera>();
        Late(0.1f);
        Assert.True(rig.m_HasInit);
        Near(new Vector3(4f, 2f, 4f), rig.m_RootTrans.Position);
        Assert.False(Cam.IsSceneStoryAndNoActive());
        // Switching off the only virtual camera, after the rig has seen it, is what counts as the
        // end.
        shot.Enabled = false;
        Late(0.1f);
        Assert.True(Cam.IsSceneStoryAndNoActive());
        Cam.ChangeCamera(1, 1, 1, 0.5f, 0);
        // The brain has to be off before another rig drives the main camera, or both would write
        // its pose.
        Assert.False(Cam.GetBrain()!.Enabled);
        Assert.False(Cam.IsSceneStoryAndNoActive());
    }

    [Fact]
    public void A_storys_camera_shot_track_drives_the_story_rig_until_its_shots_end()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        FollowRig(1);
        Late();
        var story = new SceneObject("story");
        var wide = new SceneObject("Wide", new Transform(), story.Transform);
        wide.Transform.SetPositionAndRotation(new Vector3(4f, 2f, 4f), MathEx.Euler(5f, 200f, 0f));
        // The component starts disabled, so it is the shot track and not a free-standing active
        // camera that brings this view up.
        wide.AddComponent<VirtualCamera>().Enabled = false;
        var asset = new TimelineAsset("story");
        asset.AddTrack(new CameraShotTrack { Name = "Shots" })
            .AddClip(0, 1, new CameraShotAsset { VirtualCamera = new ExposedReference<VirtualCamera>("Wide") });
        var director = story.AddComponent<Director>();
        director.PlayOnAwake = false;
        // With wrap mode None the director stops at the end of its 1 s clip; holding the last
        // frame would keep the shot active.
        director.ExtrapolationMode = DirectorWrapMode.None;
        director.Asset = asset;
        // The clip finds its virtual camera by the exposed name "Wide", and the track finds the
        // brain by the track name "Shots". Both must be set before Play.
        director.SetReferenceValue("Wide", wide);
        director.SetBindingByName("Shots", Cam.GetBrain());
        Cam.ChangeCamera(Story, 0, 0, 0f, 0);
        director.Play();
        var rig = (SceneStoryCamera)Cam.GetCurCamera()!;
        // Frame advances the director and Late the rigs, so each quarter second needs both, in
        // this order, for the rig to see the current shot.
        Frame(0.25);
        Late(0.25f);
        Frame(0.25);
        Late(0.25f);
        Assert.True(rig.m_HasInit);
        Near(new Vector3(4f, 2f, 4f), rig.m_RootTrans!.Position);
        Near(new Vector3(4f, 2f, 4f), MainCamera.Transform.Position);
        Assert.False(Cam.IsSceneStoryAndNoActive());
        // Four more quarters bring the time to 1.5 s, past the end of the clip at 1 s.
        for (var i = 0; i < 4; i++)
        {
            Frame(0.25);
            Late(0.25f);
        }
        Assert.True(Cam.IsSceneStoryAndNoActive());
        // The follow rig blends from the story's last shot.
        Cam.ChangeCamera(1, 1, 1, 0.5f, 0);
        Assert.False(Cam.GetBrain()!.Enabled);
        Late(0.01f);
        // Only 0.01 s of the 0.5 s blend has passed, so the camera must still be near the shot; a
        // blend from the old follow pose would be much further away.
        Assert.True(Vector3.Distance(new Vector3(4f, 2f, 4f), MainCamera.Transform.Position) < 0.5f, $"{MainCamera.Transform.Position}");
    }

    [Fact]
    public void Without_a_brain_the_story_never_ends_and_says_so_once()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        FollowRig(1);
        Late();
        // DestroyImmediate removes the brain at once, before the story rig looks for it.
        EngineObject.DestroyImmediate(MainCamera.GetComponent<CameraBrain>()!);
        Cam.ChangeCamera(Story, 0, 0, 0f, 0);
        var shot = new SceneObject("story shot").AddComponent<VirtualCamera>();
        Late(0.1f, 3);
        shot.Enabled = false;
        Late(0.1f, 3);
        Assert.False(Cam.IsSceneStoryAndNoActive());
        // Six ticks ran without a brain, but the warning may appear only once.
        Assert.Equal(1, LogCount(SceneStoryCamera.NoBrainWarning));
    }

    [Fact]
    public void The_scripts_reach_the_rigs_through_the_binding()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        AddHero(2, new Vector3(1f, 0f, 11f), resId: TallRes);
        FollowRig(1);
        Late();
        var result = Env.DoString("""
            local cam = CS.DaruDaduzorevIdovazi.CombatCameraManager.Instance
            cam:EngineSetCamFilePath(10, "camera/follow", true)
            cam:EngineSetLockEntityId(2)
            cam:EngineSetLockAutoFix(10, false)
            cam:ChangeCamera(10, 1, 1, 0.5, 0)
            cam:ChangeCamera(101, 0, 0, 0, 0)
            cam:EngineSetGuideArgs(101, 6, 0, 90, 2, 0)
            cam:EngineSetArtWorldTrans(22, 1, 2, 3, 10, 20, 0)
            cam:ChangeCamera(100, 0, 0, 0, 0)
            local ok = cam:GetVirtualCameraPos()
            return ok, cam:IsSceneStoryAndNoActive()
            """);
        Assert.Equal((true, false), ((bool)result[0]!, (bool)result[1]!));
        Assert.Equal((int)CustomCameraType.SceneStory, Cam.CurCamType);
        // The script gave the guide its arguments while 101 was current; once 100 has taken over,
        // nothing of them may be left.
        Assert.True(((GuideCamera)Cam.GetCamerByType(101)!).m_HasData is false);
        // Rig 22 was never made current, so its transform must be set directly by the script call:
        // position 1, 2, 3 and pitch 10.
        var world = (ArtWorldCamera)Cam.GetCamerByType(22)!;
        Near(new Vector3(1f, 2f, 3f), world.m_RootTrans!.Position);
        Near(10f, world.m_StartPitch, 0.01f);
        Assert.False(((FightAdjustAngleCamera)Cam.GetCamerByType(10)!).m_IsLockAutoFix);
    }
}
