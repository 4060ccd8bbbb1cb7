/*
 * Runs fader coroutines and a fader timeline track on real scene objects and checks the alpha,
 * input blocking, active flags and image colour they leave behind. A private helper builds each
 * fader over a child group at alpha 0. The tests then start a fade and step frames, so the
 * expected values follow from the frame count and step. The scene fades are static calls that
 * reach whichever fader is the current instance, so the order in which faders are built matters.
 */
using Engine;
using Engine.Timeline;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Widgets;

/// <summary>The screen fader's group fades and its timeline track.</summary>
public class ScreenFaderTests : FrameworkTestBase
{
    private (ScreenFader Fader, CanvasGroup Group) Fader()
    {
        // The group on a screen of its own, which the fades switch on and off.
        var obj = SceneObject.Create<RectTransform>("Fader");
        var group = SceneObject.Create<RectTransform>("Black", obj.Transform).AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var fader = obj.AddComponent<ScreenFader>();
        fader.faderCanvasGroup = group;
        return (fader, group);
    }

    [Fact]
    public void A_fade_takes_its_duration_and_blocks_input_only_meanwhile()
    {
        var (fader, group) = Fader();
        fader.StartRoutine(fader.Fade(1f, group));
        // Checked before any frame is stepped: starting the routine has to block input at once,
        // not on the next frame.
        Assert.True(group.BlocksRaycasts);
        // 30 steps of 1/60 s are half a second, so an alpha near 0.5 means the whole fade takes
        // about one second.
        Frames(30, 1.0 / 60);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        Assert.True(group.BlocksRaycasts);
        Frames(32, 1.0 / 60);
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void A_fade_finishes_while_the_game_is_paused()
    {
        var (fader, group) = Fader();
        // With the scale at 0 no game time passes, so the fade can only finish on unscaled time.
        // The scale is static, hence the reset in the finally block.
        Time.TimeScale = 0f;
        try
        {
            fader.StartRoutine(fader.Fade(1f, group));
            Frames(70, 1.0 / 60);
            Assert.Equal(1f, group.Alpha);
            Assert.False(group.BlocksRaycasts);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void The_scene_fades_out_and_in_through_the_last_fader_woken()
    {
        var (_, group) = Fader();
        var (latest, latestGroup) = Fader();
        Assert.Same(latest, ScreenFader.Instance);
        // Switched off first, so the fade out has to switch the group on itself to pass.
        latestGroup.SceneObject.SetActive(false);
        ScreenFader.StartFadeSceneOut();
        Frames(70);
        Assert.True(latestGroup.SceneObject.ActiveSelf);
        Assert.Equal(1f, latestGroup.Alpha);
        ScreenFader.StartFadeSceneIn();
        Frames(70);
        Assert.False(latestGroup.SceneObject.ActiveSelf);
        // This is the first fader's group: it stays at its starting 0 through both fades because
        // only the latest one is driven.
        Assert.Equal(0f, group.Alpha);
        ScreenFader.SetAlpha(0.3f);
        Assert.Equal(0.3f, latestGroup.Alpha);
    }

    [Fact]
    public void Without_a_group_the_scene_fades_stop()
    {
        var obj = SceneObject.Create<RectTransform>("Fader");
        var fader = obj.AddComponent<ScreenFader>();
        ScreenFader.StartFadeSceneOut();
        Frames(5);
        Assert.Null(fader.faderCanvasGroup);
    }

    [Fact]
    public void The_track_mixes_its_clips_over_the_images_own_colour_and_gives_it_back()
    {
        var obj = SceneObject.Create<RectTransform>("Screen");
        var image = obj.AddComponent<Image>();
        image.Color = Color.White;
        var asset = new TimelineAsset("fade");
        var track = asset.CreateTrack<ScreenFaderTrack>("fader");
        var clip = new ScreenFaderClip();
        clip.template.color = Color.Red;
        // The ease-in fills the whole two second clip, so at time 1 its weight is 0.5: half red
        // over half white gives (1, 0.5, 0.5).
        track.AddClip(0, 2, clip).EaseInDuration = 2;
        var director = obj.AddComponent<Director>();
        director.PlayOnAwake = false;
        director.Asset = asset;
        director.SetGenericBinding(track, image);
        director.Time = 1;
        director.Evaluate();
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), image.Color);
        director.Stop();
        Assert.Equal(Color.White, image.Color);
    }
}
