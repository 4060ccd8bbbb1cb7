/*
 * Tests three helpers that connect a story to the running scene: BindingResumer binds timeline
 * outputs to tagged objects and restores their transforms, CameraBindingUtil gives shot tracks the
 * game camera's brain, and StoryBehaviourUI sets up a story canvas. Small builder methods create
 * the tagged objects and directors, and some calls go through Lua, as scripts would make them. The
 * tests then read the director's bindings, the transforms and the canvas settings, along with the
 * error log. Camera and interface managers are shared singletons, which Dispose clears.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Packages.CameraRig;
using Engine.Rendering;
using Engine.Timeline;
using Engine.UI;
using Framework.Tests.Host;
using DaruDaduzorevIdovazi;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>Story timelines bound at run time: outputs to tagged scene objects by name, camera shots to the game camera's brain, the story canvas.</summary>
public sealed class BindingHelpersTests : HostTestBase
{
    public override void Dispose()
    {
        // HasInstance is asked first so that teardown does not reach for a manager the test never
        // used. The camera is dropped because the manager would otherwise keep an object from a
        // finished test.
        if (CameraManager.HasInstance()) CameraManager.Instance.Camera = null;
        if (UiManager.HasInstance()) UiManager.Instance.OnDestroy();
        base.Dispose();
    }

    private static SceneObject Tagged(string name, Transform? parent = null)
    {
        // The tag is what makes the object a candidate for binding, and the Animator serves the
        // outputs that need one, so the same object suits either kind of track.
        var obj = new SceneObject(name, new Transform(), parent) { Tag = BindingResumer.SCENE_OBJ_NAME };
        obj.AddComponent<Animator>();
        return obj;
    }

    private static (Director Director, BindingResumer Resumer) Story(int outputs, params (string Path, SceneObjBindingDataType Type)[] data)
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 };
        // Output 0 is an animation track, which binds an Animator; the others are activation
        // tracks, which bind the scene object itself. Authored entries belong to outputs by
        // position.
        for (var i = 0; i < outputs; i++) asset.AddTrack(i == 0 ? new TimelineAnimationTrack() : (TrackAsset)new ActivationTrack()).Name = "Out" + i;
        var d = new SceneObject("story").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        var resumer = d.SceneObject.AddComponent<BindingResumer>();
        resumer.sceneObjBindingData = [.. data.Select(e => new SceneObjBindingData { Path = e.Path, Type = e.Type })];
        return (d, resumer);
    }

    [Fact]
    public void Outputs_bind_by_name_to_the_first_listed_active_tagged_object_and_the_recorded_transforms_come_back()
    {
        // Two tagged objects share the name Chest under different parents; the binding has to
        // settle on the one listed first. Door exists but is inactive, so it counts as not found.
        var first = Tagged("Chest", new SceneObject("A").Transform);
        Tagged("Chest", new SceneObject("B").Transform);
        Tagged("Door").SetActive(false);
        var plain = Tagged("Lamp");
        first.Transform.LocalPosition = new Vector3(1, 2, 3);
        plain.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The four entries give four results: Chest binds an Animator, Door logs an error, the
        // empty path leaves its output unbound, and Lamp binds the object.
        var (d, resumer) = Story(4, ("Chest", SceneObjBindingDataType.TransformOnly), ("Door", SceneObjBindingDataType.None),
            ("", SceneObjBindingDataType.None), ("Lamp", SceneObjBindingDataType.None));
        Env.Global.Set("resumer", resumer);
        Eval("resumer:TryRetore()");
        var tracks = d.Asset!.GetOutputTracks();
        Assert.Same(first.GetComponent<Animator>(), d.GetGenericBinding(tracks[0]));
        Assert.Null(d.GetGenericBinding(tracks[1]));
        Assert.Contains("请美术检查:找不到绑定 Door", Lines(LogLevel.Error));
        Assert.Null(d.GetGenericBinding(tracks[2]));
        Assert.Same(plain, d.GetGenericBinding(tracks[3]));

        // The timeline moves both; only the animator-bound one is put back, and again on a second revert.
        first.Transform.LocalPosition = new Vector3(9, 9, 9);
        first.Transform.LocalScale = new Vector3(2, 2, 2);
        plain.Transform.LocalPosition = new Vector3(7, 7, 7);
        // The restore covers scale as well as position. Lamp keeps its moved position, so being
        // bound is not enough to be put back.
        Eval("resumer:Revert()");
        Assert.Equal((new Vector3(1, 2, 3), Vector3.One), (first.Transform.LocalPosition, first.Transform.LocalScale));
        Assert.Equal(new Vector3(7, 7, 7), plain.Transform.LocalPosition);
        first.Transform.LocalPosition = new Vector3(4, 4, 4);
        Eval("resumer:Revert()");
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.LocalPosition);
        // Bound once per life; destroying the component restores too.
        first.Transform.LocalPosition = new Vector3(6, 6, 6);
        // Chest stands at (6, 6, 6) during this second request. Had it recorded the transforms
        // again, destroying the component would leave Chest there and not at (1, 2, 3).
        resumer.TryRetore();
        EngineObject.DestroyImmediate(resumer);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.LocalPosition);
    }

    [Fact]
    public void Fewer_authored_entries_than_outputs_bind_nothing_and_say_so()
    {
        var chest = Tagged("Chest");
        // One entry for two outputs cannot be matched by position, so nothing is bound at all, not
        // even the entry whose object exists.
        var (d, resumer) = Story(2, ("Chest", SceneObjBindingDataType.None));
        resumer.TryRetore();
        Assert.Null(resumer.snapShotDataList);
        Assert.Null(d.GetGenericBinding(d.Asset!.GetOutputTracks()[0]));
        Assert.Contains("BindingResumer 'story': 1 bindings for 2 outputs of its timeline; nothing bound", Lines(LogLevel.Error));
        // Given enough entries later, the next request binds.
        resumer.sceneObjBindingData = [new() { Path = "" }, new() { Path = "Chest" }];
        resumer.TryRetore();
        Assert.Same(chest, d.GetGenericBinding(d.Asset.GetOutputTracks()[1]));
    }

    private static (Director Director, TrackAsset Shots, TrackAsset Other) ShotStory(SceneObject parent)
    {
        // One track takes a camera brain and the other does not, so a test can see that only the
        // shot track is bound.
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 };
        var shots = asset.AddTrack(new CameraShotTrack());
        var other = asset.AddTrack(new ActivationTrack());
        var d = new SceneObject("shots", new Transform(), parent.Transform).AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        return (d, shots, other);
    }

    /// <summary>
    /// The rows cover a game camera with a brain, one without, and no camera set in the manager.
    /// Without a brain the shots stay unbound, and this is not an error.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void Camera_shots_bind_to_the_brain_of_the_game_s_camera_when_there_is_one(bool camera, bool brain, bool bound)
    {
        var game = new SceneObject("GameCamera").AddComponent<Camera>();
        var theBrain = brain ? game.SceneObject.AddComponent<CameraBrain>() : null;
        // The camera object is in the scene in each case; what changes is whether the manager
        // knows it, and the brain is looked up through the manager.
        CameraManager.Instance.Camera = camera ? game : null;
        var story = new SceneObject("story");
        var (d, shots, other) = ShotStory(story);
        var (hidden, hiddenShots, _) = ShotStory(story);
        // This director hangs under the same story but is inactive, and the search for directors
        // must pass it by.
        hidden.SceneObject.SetActive(false);
        var keep = new SceneObject("kept");
        // Bound beforehand so that the test can tell a track left alone from one that was cleared.
        d.SetGenericBinding(other, keep);
        Env.Global.Set("story", story);
        Eval("CS.GameFramework.CameraBindingUtil.BindingCameraBrain(story)");
        Assert.Equal(bound ? theBrain : null, d.GetGenericBinding(shots));
        Assert.Same(keep, d.GetGenericBinding(other));
        Assert.Null(hidden.GetGenericBinding(hiddenShots));
        Assert.Equal(bound ? theBrain : null, CameraBindingUtil.GetCurrentBrain());
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void The_story_canvas_shows_as_an_overlay_without_an_interface_camera_and_on_it_when_there_is_one()
    {
        var canvas = new SceneObject("StoryCanvas", new RectTransform()).AddComponent<Canvas>();
        canvas.SortingOrder = 7;
        canvas.SceneObject.AddComponent<StoryBehaviourUI>();
        // The component does its setup when the engine runs a frame, not when it is added, so the
        // frame has to come before the checks.
        Frame();
        // Without an interface camera the canvas still shows, as an overlay, and keeps its sorting
        // order of 7.
        Assert.Equal((RenderMode.ScreenSpaceOverlay, 7), (canvas.RenderMode, canvas.SortingOrder));
        Assert.Contains("### 脚本剧情UI出错！找不到UI相机！", Lines(LogLevel.Error));

        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.SceneObject.AddComponent<CameraExtraData>();
        // The interface camera, canvas and blur objects have to exist under these names before the
        // manager's Start, which looks them up.
        var root = new SceneObject("UICanvas", new RectTransform());
        root.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceCamera;
        foreach (var name in new[] { "BlurCamera", "BlurCanvas", "BlurRawImage", "BlackImage", "SceneViewImg" }) new SceneObject(name, new RectTransform());
        UiManager.Instance.Start();
        // The stub answers with the layer number for TIMELINE, and 3400 comes back below as the
        // canvas's sorting order.
        Eval("""package.loaded["utils/callLuaUtils"] = { GetViewEN2IDLayer = function() return { TIMELINE = 3400 } end }""");
        // A new canvas is needed, since the first one did its setup before there was an interface
        // camera.
        var story = new SceneObject("Story", new RectTransform()).AddComponent<Canvas>();
        story.SceneObject.AddComponent<StoryBehaviourUI>();
        Frame();
        Assert.Equal((RenderMode.ScreenSpaceCamera, ui, 3400, "UI"), (story.RenderMode, story.WorldCamera, story.SortingOrder, Layers.LayerToName(story.SceneObject.Layer)));

        new SceneObject("NoCanvas").AddComponent<StoryBehaviourUI>();
        Frame();
        // Whole log lines are compared, so the longer message about the missing camera does not
        // satisfy this check.
        Assert.Contains("### 脚本剧情UI出错", Lines(LogLevel.Error));
    }
}
