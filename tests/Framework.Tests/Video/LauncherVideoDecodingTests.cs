/*
 * Opens the launcher's video screen from Lua and follows it with the ffmpeg decoder on a real
 * clip. The constructor switches the decoder, copies the sample into the persistent folder and
 * builds the canvas, panel, display and host by hand, ending with the Lua global that the tests
 * call. Decoding runs in real time while frames run on the test clock, so the tests step until a
 * condition holds instead of counting frames.
 */
using Engine;
using Engine.Packages.Video;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Video;

/// <summary>The launcher's intro video screen on decoded media: the display shows the frames, a broken file closes it.</summary>
public sealed class LauncherVideoDecodingTests : HostTestBase
{
    private readonly UIHotfixVideo _video;
    private readonly VideoDisplay _display;
    /// <summary>
    /// The clip's copy in the persistent folder, which a test may overwrite without touching the
    /// repository's sample.
    /// </summary>
    private readonly string _file;

    public LauncherVideoDecodingTests()
    {
        // A static default shared by every player, so it is set before the screen opens one and
        // put back in Dispose.
        VideoPlayer.DefaultDecoding = VideoDecoding.Ffmpeg;
        Write(InstallLua, "hotfix/hotfixMgr", "local M = { watched = 0 } function M.RecordVideoPlayFinish() M.watched = M.watched + 1 end return M");
        Env.DoString("hotfix = require 'hotfix/hotfixMgr'");
        PathUtil.InitStaticPath();
        Directory.CreateDirectory(Path.Combine(PersistentPath, "PV"));
        _file = Path.Combine(PersistentPath, "PV", "intro.mp4");
        File.Copy(DecodedVideo.SampleClip("intro"), _file);
        var canvas = new SceneObject(UIHotfix.CanvasName, new RectTransform());
        var root = new SceneObject(UIHotfix.ObjectName, new RectTransform());
        root.Transform.SetParent(canvas.Transform, false);
        var panel = new SceneObject("Video", new RectTransform());
        panel.Transform.SetParent(root.Transform, false);
        _video = panel.AddComponent<UIHotfixVideo>();
        _video.m_VideoRT = new SceneObject("RT", new RectTransform());
        _video.m_VideoRT.Transform.SetParent(panel.Transform, false);
        _display = _video.m_VideoRT.AddComponent<VideoDisplay>();
        _video.m_WaitingGo = new SceneObject("Waiting", new RectTransform());
        _video.m_WaitingGo.Transform.SetParent(panel.Transform, false);
        // The panel starts hidden, so it is OpenVideo that has to show it.
        panel.SetActive(false);
        var host = root.AddComponent<UIHotfix>();
        host.m_UIHotfixVideo = _video;
        _video.m_UIHotfix = host;
        Frame();
        Env.DoString("ui = CS.GameFramework.LuaCallUtils.GetUIHotfix()");
    }

    public override void Dispose()
    {
        // Put back before the base cleanup, so later tests get timed players again.
        VideoPlayer.DefaultDecoding = VideoDecoding.Timed;
        base.Dispose();
    }

    [DecoderFact]
    public void The_intro_plays_decoded_frames_on_its_display()
    {
        Env.DoString("ui:OpenVideo('intro', '', true, false)");
        Assert.True(_video.IsOpen);
        var player = _video.m_MediaPlayer!;
        Assert.Same(player, _display.Player);
        DecodedVideo.StepUntil(Frame, () => player.IsPlaying, "the intro to start");
        // One more frame after playing starts, which gives the display a chance to take over the
        // player's texture.
        Frame();
        Assert.NotNull(_display.Texture);
        Assert.Same(player.Texture, _display.Texture);
        Assert.Equal((400, 180), (player.Width, player.Height));
        var first = player.Texture!.GetRawTextureData();
        // Half a second on, the picture must differ from the first one; a display stuck on one
        // frame fails here.
        DecodedVideo.StepUntil(Frame, () => player.CurrentTime > 0.5, "half a second of playing");
        Assert.NotEqual(first, player.Texture!.GetRawTextureData());
    }

    [DecoderFact]
    public void A_file_that_does_not_decode_closes_the_screen_and_counts_as_watched()
    {
        // Three bytes are no media file. Opening still succeeds, because the failure only arrives
        // during the later frames, and it must then close the screen and count as one viewing.
        File.WriteAllBytes(_file, [1, 2, 3]);
        Env.DoString("ui:OpenVideo('intro', '', true, false)");
        Assert.True(_video.IsOpen);
        DecodedVideo.StepUntil(Frame, () => !_video.IsOpen, "the screen to close");
        // Lua integers come back as long, hence 1L.
        Assert.Equal(1L, Eval("return hotfix.watched"));
        Assert.StartsWith("cannot read", _video.m_MediaPlayer!.LastError);
    }
}
