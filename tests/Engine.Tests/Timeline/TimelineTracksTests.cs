/*
 * Plays the activation, animation, prefab and camera shot tracks on real scene objects and checks
 * what each does to its target inside its clips, between them and afterwards. Each test builds an
 * asset, binds the track or sets the references its clips look up, calls Play and then moves time
 * on. Time moves either through Graph.Evaluate on a director in manual mode or through whole
 * engine frames. Clip times and key values are chosen so that a blended result can be worked out
 * by hand.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Packages.CameraRig;
using Engine.Particles;
using Engine.Rendering;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class TimelineTracksTests : EngineTestBase
{
    /// <summary>
    /// Manual mode leaves time to the test: it moves only by the deltas passed to Evaluate, which
    /// add up. Tests that step with Frame or Frames build their own director and leave its update
    /// mode alone.
    /// </summary>
    private static Director Director(TimelineAsset asset)
    {
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Asset = asset;
        return d;
    }

    [Theory]
    [InlineData(PostPlaybackState.Revert, false)]
    [InlineData(PostPlaybackState.Active, true)]
    [InlineData(PostPlaybackState.LeaveAsIs, true)]
    public void The_on_off_track_shows_its_object_within_its_clips_and_leaves_it_as_told(PostPlaybackState after, bool activeAfter)
    {
        var asset = new TimelineAsset();
        var track = asset.AddTrack(new ActivationTrack { PostPlaybackState = after });
        track.AddClip(0.5, 1, new ActivationPlayableAsset());
        var target = new SceneObject("fx");
        // The target starts inactive, so that Revert, which must end inactive, can be told from
        // the two states that end active.
        target.SetActive(false);
        var d = Director(asset);
        d.SetGenericBinding(track, target);
        d.Play();
        // The clip covers 0.5 to 1.5. This step reaches 0.2, before it; the next adds 0.5 and
        // reaches 0.7, inside it.
        d.Graph!.Evaluate(0.2f);
        Assert.False(target.ActiveSelf);
        d.Graph.Evaluate(0.5f);
        Assert.True(target.ActiveSelf);
        // Stopping at 0.7, in the middle of the clip, means LeaveAsIs finds the object switched on
        // and keeps it so.
        d.Stop();
        Assert.Equal(activeAfter, target.ActiveSelf);
    }

    [Fact]
    public void Rebinding_the_on_off_track_while_playing_gives_the_old_object_back()
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 5 };
        var track = asset.AddTrack(new ActivationTrack());
        track.AddClip(1, 1, new ActivationPlayableAsset());
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var d = Director(asset);
        d.SetGenericBinding(track, a);
        d.Play();
        // At 0.5 the clip, which starts at 1, has not begun, so the track hides an object that was
        // active before Play.
        d.Graph!.Evaluate(0.5f);
        Assert.False(a.ActiveSelf);
        d.SetGenericBinding(track, b);
        // The new binding is taken up by the next evaluation. At 0.6 the time is still before the
        // clip, so b is hidden in its turn while a gets its active state back.
        d.Graph.Evaluate(0.1f);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    // A controller whose "idle" holds the node at x 0; the timeline's "attack" moves it along y.
    private static (Animator Animator, Transform Node, AnimationClip Attack) Hero()
    {
        var root = new SceneObject("hero");
        // The node's name is the path the clips' position tracks use below the animator's object;
        // the two must match for the pose to reach it.
        var node = new SceneObject("Hip", new Transform(), root.Transform).Transform;
        var idle = new AnimationClip("idle") { Loop = true };
        // Both keys are the same, so idle gives x 5 at any time. Attack moves only y, from 0 to 10
        // in one second, so after a blend x shows idle's share and y shows attack's.
        idle.AddPositionTrack("Hip", [0f, 1f], [new Vector3(5, 0, 0), new Vector3(5, 0, 0)]);
        var attack = new AnimationClip("attack");
        attack.AddPositionTrack("Hip", [0f, 1f], [Vector3.Zero, new Vector3(0, 10, 0)]);
        var c = new AnimatorController("hero");
        var layer = c.AddLayer("Base");
        layer.AddState("idle", idle);
        layer.AddState("attack", attack);
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        return (animator, node, attack);
    }

    [Fact]
    public void The_animation_track_blends_its_clips_over_the_animator_and_gives_its_pose_back()
    {
        var (animator, node, _) = Hero();
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 3 };
        var track = asset.AddTrack(new TimelineAnimationTrack { Name = "Hero" });
        var clip = track.AddClip(0, 1, new AnimationPlayableAsset { ClipName = "attack" });
        clip.EaseInDuration = 0.5;
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        // The binding here is the animator's scene object; the overlap test binds the Animator
        // itself, and both must work.
        d.SetGenericBinding(track, animator.SceneObject);
        d.Play();
        // Two steps of 0.25 reach 0.5, where the ease ends: idle's x is gone and attack gives y 10
        // * 0.5 = 5.
        Frames(2, 0.25);
        // Full weight at the end of the ease: the attack's pose at 0.5 s.
        Assert.Equal(new Vector3(0, 5, 0), node.LocalPosition);
        Assert.True(animator.HasTimelinePose);
        d.Time = 0.25;
        // A frame of zero length applies the time just set without moving past it. At 0.25 the
        // weight is 0.5, so x is 5 * 0.5 and y is 2.5 * 0.5 = 1.25.
        Frame(0);
        // Half way through the ease: half the attack over the idle.
        Assert.Equal(2.5f, node.LocalPosition.X, 3);
        Assert.Equal(1.25f, node.LocalPosition.Y, 3);
        // Four steps lead from 0.25 to 1.25, past the clip's end at 1 but within the fixed 3
        // seconds. The pose is thus given back because the clip ended, not because the director
        // did.
        Frames(4, 0.25);
        Assert.False(animator.HasTimelinePose);
        Assert.Equal(new Vector3(5, 0, 0), node.LocalPosition);
    }

    [Fact]
    public void Two_overlapping_animation_clips_blend_through_one_mixer()
    {
        var (animator, node, attack) = Hero();
        var asset = new TimelineAsset();
        var track = asset.AddTrack(new TimelineAnimationTrack());
        // One clip is named and the other handed over as an object, so both ways of choosing an
        // animation meet in the same mixer.
        track.AddClip(0, 1, new AnimationPlayableAsset { ClipName = "idle" });
        track.AddClip(0.5, 1, new AnimationPlayableAsset { Clip = attack });
        var d = Director(asset);
        d.SetGenericBinding(track, animator);
        d.Play();
        d.Graph!.Evaluate(0.75f);
        // Evaluate runs here outside the engine's frame, so the animator is updated by hand before
        // the node is read; the zero delta keeps its own state from moving on.
        animator.Update(0f);
        // Half way through the 0.5 s overlap: idle and attack (at 0.25 s) half each.
        Assert.Equal(2.5f, node.LocalPosition.X, 3);
        Assert.Equal(1.25f, node.LocalPosition.Y, 3);
    }

    [Fact]
    public void Without_a_controller_the_timeline_alone_poses_a_shot_rig_and_its_virtual_cameras_lens()
    {
        var root = new SceneObject("shot");
        var vcamNode = new SceneObject("vcam", new Transform(), root.Transform);
        var vcam = vcamNode.AddComponent<Engine.Packages.CameraRig.VirtualCamera>();
        vcam.Enabled = false;
        var animator = root.AddComponent<Animator>();
        // The values at 0.5 s, a quarter of the way, are checked below: x 4 * 0.25 = 1, yaw 90 *
        // 0.25 = 22.5 and Dutch 10 * 0.25 = 2.5. The field of view has a key at 1 s, so it is half
        // way from 60 to 40, at 50.
        var move = ClipFile.Parse("move", """
            { "tracks": [ { "path": "vcam", "property": "position", "times": [0, 2], "values": [[0, 1, -4], [4, 1, -4]] },
                          { "path": "vcam", "property": "rotation", "times": [0, 2], "values": [[0, 0, 0], [0, 90, 0]] },
                          { "path": "vcam", "property": "FieldOfView", "times": [0, 1, 2], "values": [60, 40, 40] },
                          { "path": "vcam", "property": "Dutch", "times": [0, 2], "values": [0, 10] } ] }
            """u8.ToArray());
        var asset = new TimelineAsset();
        var track = asset.AddTrack(new TimelineAnimationTrack { Name = "Move" });
        track.AddClip(0, 2, new AnimationPlayableAsset { Clip = move }).PostExtrapolation = ClipExtrapolation.Hold;
        var d = root.AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        // The binding finds its track by name, so "Move" must equal the Name given to the track
        // above.
        d.Bindings = [new DirectorBinding { Track = "Move", Target = root }];
        d.Play();
        Frames(2, 0.25);
        Assert.False(animator.HasController);
        Assert.Equal(new Vector3(1, 1, -4), vcamNode.Transform.LocalPosition);
        Assert.Equal(22.5f, vcamNode.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(50f, vcam.Lens.FieldOfView, 3);
        Assert.Equal(2.5f, vcam.Lens.Dutch, 3);
        // Ten steps in all make 2.5 s, half a second past the clip's last key.
        Frames(8, 0.25);
        // Past the end the clip holds: the shot keeps its last pose.
        Assert.Equal(new Vector3(4, 1, -4), vcamNode.Transform.LocalPosition);
        Assert.Equal(40f, vcam.Lens.FieldOfView, 3);
    }

    private static Prefab SparkPrefab(Director? sub = null) => Prefab.Parse("sparks", Encoding.UTF8.GetBytes("""
        { "name": "sparks", "components": [ { "type": "Engine.Particles.ParticleSystem", "fields": {
            "Main": { "Duration": 2, "Loop": false, "StartLifetimeMultiplier": 5, "StartSpeedMultiplier": 1 },
            "Emission": { "RateOverTimeMultiplier": 20 } } } ],
          "children": [ { "name": "sub", "components": [ { "type": "Engine.Timeline.Director", "fields": { "PlayOnAwake": false } } ] } ] }
        """));

    [Fact]
    public void The_prefab_track_shows_its_prefab_in_its_clips_keeps_its_particles_in_step_after_a_jump_and_holds_it_while_paused()
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 5 };
        var track = asset.AddTrack(new PrefabTrack());
        // The clip covers 1 to 3. Its parent is a name that the director resolves through
        // SetReferenceValue, and its position is relative to that parent: the socket at x 10 plus
        // y 1 gives (10, 1, 0).
        track.AddClip(1, 2, new PrefabPlayableAsset { Prefab = SparkPrefab(), Parent = new ExposedReference<Transform>("Socket"), Position = new Vector3(0, 1, 0) });
        var socket = new SceneObject("socket");
        socket.Transform.Position = new Vector3(10, 0, 0);
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        d.SetReferenceValue("Socket", socket);
        var subAsset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 10 };
        d.Play();
        Frames(2, 0.25);
        Assert.Equal(0, socket.Transform.ChildCount);
        // Three steps of 0.2 go from 0.5 to 1.1, just inside the clip, where the instance first
        // hangs under the socket.
        Frames(3, 0.2);
        var fx = socket.Transform.GetChild(0).SceneObject;
        Assert.True(fx.ActiveInHierarchy);
        Assert.Equal(new Vector3(10, 1, 0), fx.Transform.Position);
        var ps = fx.GetComponent<ParticleSystem>()!;
        var sub = fx.Transform.GetChild(0).SceneObject.GetComponent<Director>()!;
        // The inner director belongs to the instance, so its asset can be set only once that
        // exists. Its 10 seconds leave room for the jump to 1.5.
        sub.Asset = subAsset;
        Assert.True(ps.IsPlaying);

        // A jump inside the clip: the particles and the director in the prefab go to the clip's time.
        d.Time = 2.5;
        Frame(0.0);
        Assert.Equal(1.5f, ps.Time, 2);
        // 20 particles a second for 1.5 s make about 30, and with a lifetime multiplier of 5 none
        // should have died yet. The range leaves room for five either way.
        Assert.InRange(ps.ParticleCount, 25, 35);
        Assert.Equal(1.5, sub.Time, 6);

        d.Pause();
        Frame(0.2);
        Assert.True(ps.IsPaused);
        Assert.True(fx.ActiveSelf);
        d.Resume();
        // No frame runs between Resume and this check, so the particles must start again within
        // the call itself.
        Assert.True(ps.IsPlaying);

        // This goes from 2.5 to 3.3, past the clip's end at 3: the instance is only hidden there,
        // and is gone after Stop and one more frame.
        Frames(4, 0.2);
        Assert.False(fx.ActiveSelf);
        d.Stop();
        Frame(0.0);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Camera_shots_drive_the_brain_blend_over_their_overlap_and_give_it_back()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 50, 0);
        cameraObject.AddComponent<Camera>();
        var brain = cameraObject.AddComponent<CameraBrain>();
        // The brain starts disabled so the test can see the track switch it on for the shots and
        // off again after them.
        brain.Enabled = false;
        VirtualCamera Shot(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 1, 0);
            var v = o.AddComponent<VirtualCamera>();
            v.Enabled = false;
            return v;
        }
        var a = Shot("a", 10);
        var b = Shot("b", 20);
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 5 };
        var track = asset.AddTrack(new CameraShotTrack());
        track.AddClip(0, 1.5, new CameraShotAsset { VirtualCamera = new ExposedReference<VirtualCamera>("A") });
        track.AddClip(1, 1, new CameraShotAsset { VirtualCamera = new ExposedReference<VirtualCamera>("B") });
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        // A is given as the component and B as its scene object; a VirtualCamera reference must
        // resolve from either.
        d.SetReferenceValue("A", a);
        d.SetReferenceValue("B", b.SceneObject);
        d.SetGenericBinding(track, cameraObject);
        d.Play();
        Frames(2, 0.25);
        Assert.True(brain.Enabled);
        Assert.True(brain.HasCameraOverride);
        Assert.Equal(new Vector3(10, 1, 0), cameraObject.Transform.Position);
        // Time goes from 0.5 to 1.25, the middle of the overlap from 1 to 1.5, so x is half way
        // from 10 to 20.
        Frames(3, 0.25);
        // Half way through the overlap: half way between the shots.
        Assert.Equal(15f, cameraObject.Transform.Position.X, 3);
        Frames(2, 0.25);
        Assert.Equal(new Vector3(20, 1, 0), cameraObject.Transform.Position);
        // At 2.25 the last shot, which ended at 2, is over while the director still plays, so the
        // brain returns to its disabled state.
        Frames(2, 0.25);
        Assert.False(brain.Enabled);
        Assert.False(brain.HasCameraOverride);
    }

    [Fact]
    public void A_shot_easing_in_alone_blends_from_the_camera_s_own_view_and_a_rebinding_gives_the_brain_back()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 50, 0);
        cameraObject.AddComponent<Camera>();
        // Unlike in the test above, the brain starts enabled. It must still be enabled after the
        // release, which shows that its earlier state is restored and not simply switched off.
        var brain = cameraObject.AddComponent<CameraBrain>();
        var shot = new SceneObject("shot");
        shot.Transform.Position = new Vector3(10, 0, 0);
        shot.AddComponent<VirtualCamera>().Enabled = false;
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 5 };
        var track = asset.AddTrack(new CameraShotTrack());
        track.AddClip(0, 3, new CameraShotAsset { VirtualCamera = new ExposedReference<VirtualCamera>("Shot") }).EaseInDuration = 1;
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        d.SetReferenceValue("Shot", shot);
        d.SetGenericBinding(track, brain);
        d.Play();
        Frames(2, 0.25);
        // Half way through the ease: half way from where the camera stood.
        Assert.Equal(new Vector3(5, 25, 0), cameraObject.Transform.Position);
        Assert.True(brain.Enabled);
        d.SetGenericBinding(track, null);
        // The clip runs to 3 and the time is only 0.75, so the override can end here only through
        // the removed binding.
        Frame(0.25);
        Assert.False(brain.HasCameraOverride);
        Assert.True(brain.Enabled);
    }
}
