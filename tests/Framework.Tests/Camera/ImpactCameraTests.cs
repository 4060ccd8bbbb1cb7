/*
 * Tests the context that plays attack timelines on a hero together with a matching camera object.
 * The constructor registers a loader backed by a dictionary, so a test decides what exists by
 * adding or removing paths. The usual course is Create, then PrepareAnime to load and bind a
 * timeline, then Play, often inside the finish callback, and then Evaluate with a time step or a
 * frame. Result codes report which of these stages is missing. The loader is static, so Dispose
 * unregisters it before the base class shuts down.
 */
using Engine;
using Engine.Animation;
using Engine.Packages.CameraRig;
using Engine.Timeline;
using Framework.Tests.Host;
using ModelImpact;

namespace Framework.Tests.Cameras;

/// <summary>
/// A hero with an animator, a loader that answers from a table of assets by path, a camera object "hero_camera"
/// (its animator, the target node, a virtual camera) and timelines whose model track may loop.
/// </summary>
public class ImpactCameraTests : HostTestBase
{
    private readonly Dictionary<string, EngineObject> _assets = [];
    /// <summary>
    /// Records each path the loader is asked for, hits and misses alike, so tests can tell a load
    /// from a reuse out of the pool.
    /// </summary>
    private readonly List<string> _asked = [];
    private readonly Animator _hero;

    public ImpactCameraTests()
    {
        // The lambda reads the dictionary at call time, which lets a test change the assets after
        // this constructor has run.
        ImpactContext.RegisterCustomLoader(path =>
        {
            _asked.Add(path);
            return _assets.TryGetValue(path, out var found) ? found : null;
        });
        _hero = new SceneObject("hero").AddComponent<Animator>();
        var heroController = new AnimatorController("hero");
        heroController.AddLayer("Base").AddState("idle", new AnimationClip("idle") { Length = 1f });
        _hero.Controller = heroController;
        _assets["Art/Impact/hero/hero_camera"] = CameraObject();
        _assets["Art/Impact/hero/attack"] = Timeline("attack", loop: true, length: 2f);
        _assets["Art/Impact/hero/finish"] = Timeline("finish", loop: false, length: 1f);
    }

    public override void Dispose()
    {
        // Without this, the next test class could load through a lambda that still holds this
        // instance's objects.
        ImpactContext.RegisterCustomLoader(null);
        base.Dispose();
    }

    /// <summary>
    /// The keys and the property bits are parallel arrays: entry 0 lets "attack" drive roll and
    /// field of view, entry 1 lets "finish" drive field of view only. State names equal the
    /// timeline names.
    /// </summary>
    private static SceneObject CameraObject()
    {
        var go = new SceneObject("hero_camera");
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController("camera");
        var layer = controller.AddLayer("Base");
        layer.AddState("attack", new AnimationClip("attack_cam") { Length = 2f });
        layer.AddState("finish", new AnimationClip("finish_cam") { Length = 1f });
        controller.AddParameter("AnimRoll", AnimatorParameterType.Float);
        controller.AddParameter("AnimFOV", AnimatorParameterType.Float);
        animator.Controller = controller;
        var comp = go.AddComponent<ImpactVirtualCamera>();
        comp.animkey = ["attack", "finish"];
        comp.animProperty = [(int)(ImpactCustomProperty.PROPERTY_ROLL | ImpactCustomProperty.RPOPERTY_FOV), (int)ImpactCustomProperty.RPOPERTY_FOV];
        new SceneObject("Camera.Target", new Transform(), go.Transform).Transform.LocalPosition = new System.Numerics.Vector3(0f, 1f, 3f);
        new SceneObject("vcam", new Transform(), go.Transform).AddComponent<VirtualCamera>();
        return go;
    }

    /// <summary>
    /// Builds a motion track and a camera track under the names that the context binds, and a third
    /// track that no binding matches. Only the motion clip carries the loop flag, and the expected
    /// wrap mode follows from it.
    /// </summary>
    private static TimelineAsset Timeline(string name, bool loop, float length)
    {
        var asset = new TimelineAsset(name);
        var motion = asset.AddTrack(new TimelineAnimationTrack { Name = ImpactDefine.IMPACT_MOTION });
        motion.AddClip(0, length, new AnimationPlayableAsset { Clip = new AnimationClip(name) { Length = length, Loop = loop } });
        var camera = asset.AddTrack(new TimelineAnimationTrack { Name = ImpactDefine.IMPACT_CAMERA_MOTION });
        camera.AddClip(0, length, new AnimationPlayableAsset { Clip = new AnimationClip(name + "_cam") { Length = length } });
        asset.AddTrack(new ActivationTrack { Name = "unbound" });
        return asset;
    }

    /// <summary>
    /// Creates the context and runs a frame, so that the new components are initialised before a
    /// test uses them. The context arrives through the callback, which must report success as the
    /// return value does.
    /// </summary>
    private ImpactContext Created()
    {
        ImpactContext? ctx = null;
        var state = ImpactContext.Create("Art/Impact", "hero", _hero, (s, c) => { Assert.Equal(ImpactState.STATE_SUCCESS, s); ctx = c; });
        Assert.Equal(ImpactState.STATE_SUCCESS, state);
        Frame();
        return ctx!;
    }

    [Fact]
    public void Create_adds_a_director_places_the_camera_object_under_the_hero_and_binds_both_tracks()
    {
        var ctx = Created();
        Assert.Same(_hero.GetComponent<Director>(), ctx.m_Director);
        Assert.Equal(DirectorUpdateMode.GameTime, ctx.m_Director!.TimeUpdateMode);
        Assert.Same(_hero.Transform, ctx.CameraObject!.Transform.Parent);
        Assert.Same(_hero, ctx.GetBindingObject(ImpactDefine.IMPACT_MOTION));
        Assert.Same(ctx.CameraObject.GetComponent<Animator>(), ctx.GetBindingObject(ImpactDefine.IMPACT_CAMERA_MOTION));
        Assert.NotNull(ctx.VirtualCamera);
        Assert.Equal("", ctx.m_PlayingAnimeName);
        // A context without a prepared timeline is not yet valid, although its director and
        // bindings exist.
        Assert.False(ctx.IsVaild());
        Assert.Contains("Art/Impact/hero/hero_camera", _asked);
    }

    [Fact]
    public void Preparing_binds_the_animation_tracks_in_manual_time_and_preparing_it_again_does_nothing()
    {
        var ctx = Created();
        var finished = 0;
        Assert.Equal(ImpactState.STATE_SUCCESS, ImpactContext.PrepareAnime(ctx, "attack", () => finished++, true));
        var director = ctx.m_Director!;
        var timeline = director.Asset!;
        Assert.Equal(1, finished);
        Assert.Equal("attack", ctx.m_PlayingAnimeName);
        // Create left the director on game time. Preparing switches it to manual, so that Evaluate
        // alone moves it and time is not counted twice.
        Assert.Equal(DirectorUpdateMode.Manual, director.TimeUpdateMode);
        Assert.Equal(DirectorWrapMode.Loop, director.ExtrapolationMode);
        Assert.Equal(2.0, ctx.m_TimeLineTime);
        Assert.Same(_hero, director.GetGenericBinding(timeline.FindTrack(ImpactDefine.IMPACT_MOTION)));
        // A track name unknown to the context stays without a binding instead of causing an error.
        Assert.Null(director.GetGenericBinding(timeline.FindTrack("unbound")));
        Assert.True(ctx.IsVaild());

        var asked = _asked.Count;
        // Playing first makes a restart visible: if the second call rebuilt the timeline, the
        // state would not stay at Playing.
        director.Play();
        Assert.Equal(ImpactState.STATE_SUCCESS, ImpactContext.PrepareAnime(ctx, "attack", () => finished++, true));
        Assert.Equal(1, finished);
        Assert.Equal(asked, _asked.Count);
        Assert.Equal(PlayState.Playing, director.State);

        // A clip that does not loop holds; a timeline seen once comes from the pool.
        Assert.Equal(ImpactState.STATE_SUCCESS, ImpactContext.PrepareAnime(ctx, "finish", null, true));
        Assert.Equal(DirectorWrapMode.Hold, director.ExtrapolationMode);
        Assert.Equal(ImpactState.STATE_SUCCESS, ImpactContext.PrepareAnime(ctx, "attack", null, true));
        Assert.Equal(2, ctx.PooledTimelineCount);
        // "finish" cost one load and the return to "attack" none, because both timelines now sit
        // in the pool.
        Assert.Equal(asked + 1, _asked.Count);
    }

    /// <summary>
    /// Each rebind takes the clip's 2 s off the run time, and there are at most three. After 8
    /// steps, 4 s less two rebinds leaves 0; after 24 steps, 12 s less three leaves 6. The
    /// director's own time keeps wrapping: 12 % 2 = 0.
    /// </summary>
    [Theory]
    // run time after each 0.5 s step (in steps), rebinds so far: at 2, 4 and 6 s, none from 8 s on
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    [InlineData(12, 3)]
    [InlineData(16, 3)]
    [InlineData(24, 3)]
    public void A_looping_two_second_clip_rebinds_at_two_four_and_six_seconds_only(int steps, int rebinds)
    {
        var ctx = Created();
        // Play sits in the finish callback because Evaluate refuses a director that is not
        // playing.
        ImpactContext.PrepareAnime(ctx, "attack", () => ctx.m_Director!.Play(), true);
        for (var i = 0; i < steps; i++) Assert.Equal(ImpactState.STATE_SUCCESS, ImpactContext.Evaluate(ctx, 0.5f));
        Assert.Equal(rebinds, ctx.m_Director!.RebindCount);
        Assert.Equal(rebinds, ctx.LoopTime);
        Assert.Equal(steps * 0.5 - rebinds * 2.0, ctx.RunTime, 6);
        Assert.Equal(steps * 0.5 % 2.0, ctx.m_Director.Time, 6);
    }

    [Fact]
    public void Evaluate_answers_by_the_context_state()
    {
        // A null context is answered with a code, not an exception.
        Assert.Equal(ImpactState.STATE_CONTEXT_NULL, ImpactContext.Evaluate(null, 0.1f));
        Assert.Equal(ImpactState.STATE_CONTEXT_NULL, ImpactContext.PrepareAnime(null, "attack", null, true));
        Assert.Equal(ImpactState.STATE_CONTEXT_NULL, ImpactContext.Binding(null, "x", null));
        var ctx = Created();
        // The codes follow the stages: no timeline prepared, then a timeline that could not be
        // loaded, then one that is prepared but not playing.
        Assert.Equal(ImpactState.STATE_CONTEXT_INVAILD, ImpactContext.Evaluate(ctx, 0.1f));
        Assert.Equal(ImpactState.STATE_LOAD_RES_ERROR, ImpactContext.PrepareAnime(ctx, "missing", null, true));
        // The failed load must not leave its name behind, or a later prepare of the same name
        // could count as already done.
        Assert.Equal("", ctx.m_PlayingAnimeName);
        ImpactContext.PrepareAnime(ctx, "attack", null, true);
        Assert.Equal(ImpactState.STATE_NOT_PLAYING, ImpactContext.Evaluate(ctx, 0.1f));
        ImpactContext.FreeAllTimeLineAsset(ctx);
        Assert.Equal("", ctx.m_PlayingAnimeName);
        // Freeing clears the current name but keeps the loaded timeline in the pool, so it can be
        // prepared again without a load.
        Assert.Equal(1, ctx.PooledTimelineCount);
        ImpactContext.FreeAllTimeLineAsset(null);
        ImpactContext.Dispose(null);
    }

    /// <summary>
    /// Roll is applied with its sign turned: 10 gives -10. A field of view of 0 or 0.0005 counts as
    /// not animated and falls back to 45, while 30 is used as it is. "finish" lacks the roll bit,
    /// so its roll stays 0 even with AnimRoll at 10.
    /// </summary>
    [Theory]
    // timeline, AnimRoll, AnimFOV, expected roll, expected field of view (bits: attack 1|2, finish 2)
    [InlineData("attack", 10f, 0f, -10f, 45f)]
    [InlineData("attack", -5f, 30f, 5f, 30f)]
    [InlineData("attack", 0f, 0.0005f, 0f, 45f)]
    [InlineData("finish", 10f, 70f, 0f, 70f)]
    [InlineData("finish", 10f, 0f, 0f, 45f)]
    public void The_camera_takes_roll_and_field_of_view_from_its_animator_by_the_clip_bits(string anim, float roll, float fov, float expectedRoll, float expectedFov)
    {
        var ctx = Created();
        ImpactContext.PrepareAnime(ctx, anim, () => ctx.m_Director!.Play(), true);
        var animator = ctx.CameraObject!.GetComponent<Animator>()!;
        // The parameters are set before the frame because the camera reads them during its update.
        animator.SetFloat("AnimRoll", roll);
        animator.SetFloat("AnimFOV", fov);
        Frame();
        var cam = ctx.VirtualCamera!;
        Assert.True(cam.IsValidAnimationRunning);
        // Speed 0 keeps the animator from running by itself, since the timeline supplies the time.
        Assert.Equal(0f, animator.Speed);
        Assert.Equal(expectedRoll, cam.Camera!.Lens.Dutch, 4);
        Assert.Equal(expectedFov, cam.Camera.Lens.FieldOfView, 4);
        // The camera looks at the target node.
        var target = ctx.CameraObject.Transform.Find("Camera.Target")!;
        var forward = cam.Camera.Transform.Forward;
        var toTarget = System.Numerics.Vector3.Normalize(target.Position - cam.Camera.Transform.Position);
        // A dot product above 0.9999 allows less than one degree between the view direction and
        // the target node.
        Assert.True(System.Numerics.Vector3.Dot(forward, toTarget) > 0.9999f);
    }

    [Fact]
    public void A_timeline_the_camera_does_not_list_leaves_the_lens_at_rest()
    {
        _assets["Art/Impact/hero/other"] = Timeline("other", loop: false, length: 1f);
        var ctx = Created();
        ImpactContext.PrepareAnime(ctx, "other", () => ctx.m_Director!.Play(), true);
        var cam = ctx.VirtualCamera!;
        // The 12 stands for roll left over from an earlier clip; the frame has to clear it to 0
        // rather than leave it alone.
        cam.Camera!.Lens.Dutch = 12f;
        Frame();
        Assert.False(cam.IsValidAnimationRunning);
        Assert.Equal(0f, cam.Camera.Lens.Dutch);
        Assert.Equal(45f, cam.Camera.Lens.FieldOfView);
    }

    /// <summary>
    /// Attack(false) sets priority -1 and switches the object off. Preparing a timeline with true
    /// as the last argument brings both back, at priority 100, without a separate Attack call.
    /// </summary>
    [Fact]
    public void Attack_raises_or_hides_the_camera()
    {
        var ctx = Created();
        var cam = ctx.VirtualCamera!;
        cam.Attack(false);
        Assert.Equal(-1, cam.Camera!.Priority);
        Assert.False(ctx.CameraObject!.ActiveSelf);
        ImpactContext.PrepareAnime(ctx, "attack", null, true);
        Assert.Equal(100, cam.Camera.Priority);
        Assert.True(ctx.CameraObject.ActiveSelf);
    }

    [Fact]
    public void Dispose_leaves_nothing_behind()
    {
        var ctx = Created();
        ImpactContext.PrepareAnime(ctx, "attack", () => ctx.m_Director!.Play(), true);
        // Both references are kept because Dispose sets the context's own fields to null.
        var cameraObject = ctx.CameraObject!;
        var director = ctx.m_Director!;
        ImpactContext.Dispose(ctx);
        Assert.False(cameraObject.IsAlive);
        Assert.False(director.IsAlive);
        Assert.Null(_hero.GetComponent<Director>());
        // The hero itself survives, but its animator loses its controller, so it has to be given
        // one again before it can animate.
        Assert.False(_hero.HasController);
        Assert.Null(ctx.m_Animator);
        Assert.Null(ctx.m_Director);
        Assert.Null(ctx.GetBindingObject(ImpactDefine.IMPACT_MOTION));
        Assert.Equal(0, ctx.PooledTimelineCount);
        // The disposed context object still exists, so the answer is the invalid code and not the
        // null one.
        Assert.Equal(ImpactState.STATE_CONTEXT_INVAILD, ImpactContext.Evaluate(ctx, 0.1f));
    }

    [Fact]
    public void Without_a_camera_object_the_context_works_and_without_a_loader_create_fails_with_a_log_line()
    {
        // The camera object is optional: Created still asserts success, and the hero's timeline
        // plays without it.
        _assets.Remove("Art/Impact/hero/hero_camera");
        var ctx = Created();
        Assert.Null(ctx.CameraObject);
        Assert.Equal(ImpactState.STATE_SUCCESS, ImpactContext.PrepareAnime(ctx, "attack", () => ctx.m_Director!.Play(), false));
        Assert.Equal(ImpactState.STATE_SUCCESS, ImpactContext.Evaluate(ctx, 0.5f));

        ImpactContext.RegisterCustomLoader(null);
        var other = new SceneObject("other").AddComponent<Animator>();
        var called = false;
        // Without a loader Create stops early: the callback stays silent, and no Director is left
        // on the animator that was passed in.
        Assert.Equal(ImpactState.STATE_LOAD_RES_ERROR, ImpactContext.Create("Art/Impact", "hero", other, (_, _) => called = true));
        Assert.False(called);
        Assert.Null(other.GetComponent<Director>());
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("no resource loader"));
    }

    /// <summary>
    /// Parts are joined with single forward slashes, and backslashes are turned into them. An empty
    /// root is allowed but an empty id is not. Rooted paths, drive letters and ".." in any of the
    /// three parts give null and an error line.
    /// </summary>
    [Theory]
    [InlineData("Art/Impact", "hero", "attack", "Art/Impact/hero/attack")]
    [InlineData("Art/Impact/", "hero", "hero_camera", "Art/Impact/hero/hero_camera")]
    [InlineData("", "hero", "attack", "hero/attack")]
    [InlineData("Art\\Impact", "hero", "attack", "Art/Impact/hero/attack")]
    [InlineData("/etc", "hero", "attack", null)]
    [InlineData("C:/Windows", "hero", "attack", null)]
    [InlineData("Art/Impact", "..", "attack", null)]
    [InlineData("Art/Impact", "hero", "../../secret", null)]
    [InlineData("Art/../../x", "hero", "attack", null)]
    [InlineData("Art/Impact", "", "attack", null)]
    public void Asset_paths_stay_under_the_resource_root(string resPath, string resId, string name, string? expected)
    {
        Assert.Equal(expected, ImpactContext.AssetPath(resPath, resId, name));
        if (expected is null) Assert.Contains(Logged, l => l.Level == LogLevel.Error);
    }
}
