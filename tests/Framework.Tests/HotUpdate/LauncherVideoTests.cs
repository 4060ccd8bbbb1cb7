/*
 * Checks when the intro video screen opens, when it may be skipped, and how it closes and counts
 * as watched. The constructor writes a small local file for the name intro, builds a host with
 * only a video screen assigned, runs one frame and puts the host into the Lua global ui. Tests
 * open the video through Lua or the host, move time on with Frame or Seconds, and then read the
 * screen's state and the watch counter kept by the fake Lua module. Timing rests on two marks, the
 * clip length and ten seconds.
 */
using Engine;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The launcher's intro video screen on the engine's video player, opened through the host from Lua.</summary>
public sealed class LauncherVideoTests : HostTestBase
{
    private readonly UIHotfix _host;
    private readonly UIHotfixVideo _video;

    public LauncherVideoTests()
    {
        Write(InstallLua, "hotfix/hotfixMgr", "local M = { watched = 0 } function M.RecordVideoPlayFinish() M.watched = M.watched + 1 end return M");
        Env.DoString("hotfix = require 'hotfix/hotfixMgr'");
        PathUtil.InitStaticPath();
        Directory.CreateDirectory(Path.Combine(PersistentPath, "PV"));
        // Three bytes are enough, as the tests need the file to be there, not its content; they
        // take the clip length from IntroClipSeconds.
        File.WriteAllBytes(Path.Combine(PersistentPath, "PV", "intro.mp4"), [1, 2, 3]);
        var canvas = new SceneObject(UIHotfix.CanvasName, new RectTransform());
        var root = new SceneObject(UIHotfix.ObjectName, new RectTransform());
        root.Transform.SetParent(canvas.Transform, false);
        var panel = new SceneObject("Video", new RectTransform());
        panel.Transform.SetParent(root.Transform, false);
        _video = panel.AddComponent<UIHotfixVideo>();
        _video.m_Node = Child("Node", panel);
        _video.m_WaitingGo = Child("Waiting", panel);
        _video.m_SkipBtn = Child("Skip", panel).AddComponent<ExButton>();
        _video.m_ProgressTxt = Child("Pct", panel).AddComponent<ExText>();
        _video.m_ProgressDescText = Child("Desc", panel).AddComponent<ExText>();
        _video.m_ProgressTimeText = Child("Speed", panel).AddComponent<ExText>();
        panel.SetActive(false);
        _host = root.AddComponent<UIHotfix>();
        _host.m_UIHotfixVideo = _video;
        _video.m_UIHotfix = _host;
        Frame();
        Env.DoString("ui = CS.GameFramework.LuaCallUtils.GetUIHotfix()");
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Lua integers arrive as boxed long values, so a cast straight to int would fail.
    /// </summary>
    private long Watched() => (long)Eval("return hotfix.watched")!;

    private bool SkipShown => _video.m_SkipBtn!.SceneObject.ActiveSelf;

    /// <summary>
    /// Runs frames of 0.1 seconds until the time is used up. Adding 0.1 repeatedly is inexact and
    /// can cost one extra frame, so callers stay about half a second away from the moment they
    /// test.
    /// </summary>
    private void Seconds(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.1) Frame(0.1);
    }

    [Fact]
    public void A_name_neither_installed_nor_downloaded_without_an_address_opens_nothing_and_only_the_first_call_opens()
    {
        Env.DoString("ui:OpenVideo('missing', '', true, false)");
        Assert.False(_video.IsOpen);
        Env.DoString("ui:OpenVideo('intro', '', true, false)");
        Assert.False(_video.IsOpen);   // the first call of the host was the one that might open it
        // The later name is still stored, so only the automatic opening is used up by the first
        // call.
        Assert.Equal("intro", _host.m_VideoName);
    }

    [Theory]
    [InlineData(true)]    // the pre-download is done first: the timer decides
    [InlineData(false)]   // the timer runs out first: the pre-download decides
    public void The_skip_button_shows_once_both_the_ten_seconds_and_the_pre_download_are_done(bool preDoneFirst)
    {
        // True as the fourth argument means the pre-download is still to come, which is why the
        // test's flag is turned round here.
        Env.DoString($"ui:OpenVideo('intro', '', true, {(preDoneFirst ? "false" : "true")})");
        Assert.True(_video.IsOpen);
        for (var i = 0; i < 3; i++) Frame();
        Assert.True(_video.m_Node!.ActiveSelf);
        // The two waits, 9.5 and then 1 second, lie on either side of the ten second mark. With
        // the pre-download still open, the button must stay hidden even after the second one.
        Seconds(9.5);
        Assert.False(SkipShown);
        Seconds(1);
        Assert.Equal(preDoneFirst, SkipShown);
        if (!preDoneFirst)
        {
            // Showing a new background is what tells the video that the pre-download is done; the
            // button appears at once, without another frame.
            Env.DoString("ui:SetNewBgData(0, false, nil) ui:ShowNewBg(false)");
            Assert.True(SkipShown);
        }
        // Clears the time before which the button ignores clicks, so this click is accepted.
        _video.m_SkipBtn!.m_NextValidClickTime = 0;
        _video.m_SkipBtn.OnPointerClick(new Engine.UI.PointerEventData(null));
        Assert.False(_video.IsOpen);
        Assert.Equal(1, Watched());
    }

    [Fact]
    public void On_request_the_video_loops_until_skipped()
    {
        // Opened directly on the host and not through the Lua call, so the video is not marked
        // automatic and its end does not close it.
        _host.m_VideoName = "intro";
        _host.OpenVideo();
        // Long enough to pass the end of the clip twice, so still playing means that it loops.
        Seconds(UIHotfixVideo.IntroClipSeconds * 2 + 1);
        Assert.True(_video.IsOpen);
        Assert.True(_video.m_MediaPlayer!.IsPlaying);
        Assert.False(_video.m_AutoOpenHot);
        _video.IsPreSubFinish = true;
        _video.SetSkipBtnActive();
        Assert.True(SkipShown);
        // Reaching the end does not count as watched by itself; the screen has to be left.
        Assert.Equal(0, Watched());
    }

    [Fact]
    public void An_automatic_video_leaves_by_itself_at_its_end_once_it_may()
    {
        Env.DoString("ui:OpenVideo('intro', '', true, false)");
        Seconds(UIHotfixVideo.IntroClipSeconds + 0.5);
        Assert.True(_video.IsOpen);   // the first end comes before the ten seconds: it plays again
        // The second end falls after ten seconds and the pre-download was never pending, so the
        // screen closes. The counter is 1 although the clip ran twice.
        Seconds(UIHotfixVideo.IntroClipSeconds + 0.5);
        Assert.False(_video.IsOpen);
        Assert.Equal(1, Watched());
    }

    [Fact]
    public void A_video_that_cannot_be_played_closes_at_once_and_counts_as_watched()
    {
        // There is no local file of this name, but an address is given, so the screen opens and
        // shows the waiting sign until the player fails. It then leaves by the same way as a skip,
        // which accounts for the log line and the count.
        Env.DoString("ui:OpenVideo('remote', 'https://cdn.example/pv', true, false)");
        Assert.True(_video.m_WaitingGo!.ActiveSelf);
        Frame();
        Frame();
        Assert.False(_video.IsOpen);
        Assert.Equal(1, Watched());
        Assert.Contains("UIHotfixVideo.SkipVideo", Lines(LogLevel.Info));
    }

    [Fact]
    public void The_slim_progress_shows_percent_speed_and_stage()
    {
        // Type 1 fills percent and speed: 512 of 1024 is 50%.
        Env.DoString("ui:OpenVideo('intro', '', true, false) ui:ShowProgressStr('下载中') ui:ShowProgress(1, 512, 1024, 2048, 0, 0)");
        Assert.Equal("50%", _video.m_ProgressTxt!.text);
        Assert.Equal(LuaCallUtils.SizeFormat(2048) + "/S", _video.m_ProgressTimeText!.text);
        // Type 2 has no percentage, so the count joins the stage word and the old 50% must be
        // cleared. The final progress below does the reverse and drops the count again.
        Env.DoString("ui:ShowProgress(2, 3, 9, 0, 0, 0)");
        Assert.Equal("下载中[3/9]", _video.m_ProgressDescText!.text);
        Assert.Equal(string.Empty, _video.m_ProgressTxt.text);
        Env.DoString("ui:ShowFinalProgress(0.5)");
        Assert.Equal("下载中", _video.m_ProgressDescText.text);
        Assert.Equal("50%", _video.m_ProgressTxt.text);
    }
}
