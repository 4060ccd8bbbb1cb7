/*
 * Exercises four small interface components, each on a minimal scene built in the test. The clip
 * fade and the subtitle adapter do their measuring when they become active, so those tests prepare
 * the scene while the component or its object is off. The timeline player tests share a helper
 * that makes a director with a single clip, then step frames of 0.1 s and compare the director's
 * time and state with the range that was asked for.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Timeline;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Widgets;

/// <summary>The clip fade, the interface timeline player, the subtitle placement and the background loader's idle case.</summary>
public class SmallComponentTests : FrameworkTestBase
{
    [Fact]
    public void A_background_loader_without_an_id_asks_for_nothing()
    {
        var load = SceneObject.Create<RectTransform>("bg").AddComponent<UIBgLoad>();
        Assert.Equal(0, load.loadKey);
        load.Clear();
        Assert.True(AssetBundleManager.Instance.IsEverythingReleased());
    }

    [Fact]
    public void The_clip_fade_measures_its_marks_and_gives_missing_ones_the_far_edges()
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        var fade = new SceneObject("fx").AddComponent<UIClipFade>();
        // Off while the mark is assigned, so that switching it on again measures with the mark in
        // place.
        fade.Enabled = false;
        fade.XRangeRight = new SceneObject("right").Transform;
        fade.Enabled = true;
        Assert.Same(cam, fade.uiCamera);
        // X and Y hold the left and right edges. Only the right mark exists, so Y is its screen
        // position, while the missing left one falls back to -5000 and the missing vertical pair
        // to -5000 and 5000.
        Assert.Equal(-5000f, fade.alphaFadeRect.X);
        Assert.Equal(RectTransformUtility.WorldToScreenPoint(cam, Vector3.Zero).X, fade.alphaFadeRect.Y, 3);
        Assert.Equal((-5000f, 5000f), (fade.alphaFadeRect.Z, fade.alphaFadeRect.W));
    }

    [Fact]
    public void The_clip_fade_stops_at_a_missing_material()
    {
        LogUtil.m_ShowError = true;
        var fade = new SceneObject("fx").AddComponent<UIClipFade>();
        var first = new Material(Shader.Find("UI/Default") ?? UIMaterials.Default.Shader);
        var third = new Material(first);
        // The gap sits in the middle to tell stopping from skipping: the first material is set up,
        // the third must stay untouched.
        fade.mats = [first, null, third];
        fade.alphaRangeX = 0.25f;
        fade.UpdateRect();
        Assert.True(first.IsKeywordEnabled(UIClipFade.Keyword));
        Assert.Equal(0.25f, first.GetFloat(UIClipFade.AdjustAlphaRangeXId));
        Assert.False(third.IsKeywordEnabled(UIClipFade.Keyword));
        Assert.True(HasLog(LogLevel.Error, "UI裁剪脚本未正确赋值材质球"));
        fade.setFade = false;
        fade.SetMaterial();
        Assert.False(first.IsKeywordEnabled(UIClipFade.Keyword));
    }

    /// <summary>
    /// Gives the object a director with one activation clip from 0 to the given length. It does not
    /// play on awake, so a test sees it run only once the timeline player starts it. The tests use
    /// 3 seconds, longer than the end times they ask for, so the stop comes from the player and not
    /// from the end of the asset.
    /// </summary>
    private static Director TimelineOn(SceneObject obj, double length)
    {
        var director = obj.AddComponent<Director>();
        director.PlayOnAwake = false;
        var asset = new TimelineAsset("ui");
        asset.CreateTrack<ActivationTrack>("a").AddClip(0, length);
        director.Asset = asset;
        return director;
    }

    [Fact]
    public void The_timeline_player_reports_the_end_once_and_leaves_the_director_paused_there()
    {
        var host = new SceneObject("host").AddComponent<UIEffectTimeLine>();
        var target = new SceneObject("target");
        var director = TimelineOn(target, 3);
        var ends = 0;
        host.RenderAnimation(target, () => ends++, 0f, 2f);
        Assert.Equal(PlayState.Playing, director.State);
        // 19 steps of 0.1 s reach 1.9, just short of the end at 2. The three steps after them
        // would reach 2.2, yet the callback count must stay at 1 and the time must rest on 2.
        for (var i = 0; i < 19; i++) Frame(0.1);
        Assert.Equal(0, ends);
        Frames(3, 0.1);
        Assert.Equal(1, ends);
        Assert.Equal(2.0, director.Time, 6);
        Assert.Equal(PlayState.Paused, director.State);
        Assert.False(host.IsPlaying);
    }

    [Fact]
    public void The_timeline_player_plays_the_object_asked_for_from_its_start_time()
    {
        var host = new SceneObject("host").AddComponent<UIEffectTimeLine>();
        var a = new SceneObject("a");
        var first = TimelineOn(a, 3);
        var b = new SceneObject("b");
        var second = TimelineOn(b, 3);
        host.RenderAnimation(a, null, 0f, 1f);
        // The same host takes over a second object, which has to pause the first. One frame from
        // the start time 1.5 gives 1.6, and a null callback is accepted.
        host.RenderAnimation(b, null, 1.5f, 2.5f);
        Frame(0.1);
        Assert.Equal(1.6, second.Time, 3);
        Assert.Equal(PlayState.Paused, first.State);
        host.Close();
        Assert.Equal(PlayState.Paused, second.State);
    }

    /// <summary>
    /// The shift is the bar under a 16:9 picture less 57. At 1280x960 the bar is (960 - 720) / 2 =
    /// 120, so the shift is 63; with no bar it is -57.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 63)]   // 4:3: the picture is 720 high inside 960
    [InlineData(1280, 720, -57)]  // 16:9
    [InlineData(1560, 720, -57)]  // wider than 16:9
    public void Subtitles_move_into_the_picture_on_narrow_screens(int width, int height, int moved)
    {
        var root = SceneObject.Create<RectTransform>("pv");
        // Kept inactive until the line and the adapter are in place, so the adapter first wakes
        // with its child already there.
        root.SetActive(false);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = new Vector2(width, height);
        var line = (RectTransform)SceneObject.Create<RectTransform>("line", root.Transform).Transform;
        line.AnchoredPosition = new Vector2(30, -300);
        root.AddComponent<PvSubtitlesAdapter>();
        root.SetActive(true);
        Frame();
        // The horizontal offset of 30 is dropped to 0 as well; at 1280x960 the height becomes -300
        // + 63 = -237.
        Assert.Equal(new Vector2(0, -300 + moved), line.AnchoredPosition);
    }
}
