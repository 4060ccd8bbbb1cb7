/*
 * Drives a video player only through Lua calls and reads the results back through the same
 * binding. The constructor hands the player and the clip's path to Lua and registers four
 * listeners, each adding its word to a shared journal table. The tests compare the whole journal,
 * so a missing, repeated or misplaced event fails as surely as a wrong value.
 */
using Engine;
using Engine.Packages.Video;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Video;

/// <summary>Scripts drive a decoding player through the binding: open, events, size, progress, play, errors.</summary>
public sealed class VideoFromLuaTests : HostTestBase
{
    private readonly VideoPlayer _player;

    public VideoFromLuaTests()
    {
        VideoPlayer.DefaultDecoding = VideoDecoding.Ffmpeg;
        Directory.CreateDirectory(Path.Combine(PersistentPath, "PV"));
        File.Copy(DecodedVideo.SampleClip("loop"), Path.Combine(PersistentPath, "PV", "loop.mp4"));
        _player = new SceneObject("video").AddComponent<VideoPlayer>();
        Env.Global.Set("player", _player);
        Env.Global.Set("clip", Path.Combine(PersistentPath, "PV", "loop.mp4"));
        // note(t) returns a function that appends t to the journal, so one line serves each of the
        // four events.
        Eval("U = CS.GameFramework.LuaCallUtils journal = {} function note(t) return function() journal[#journal + 1] = t end end");
        Eval("U.AddVideoPlayerListener(player, note('start'), note('finish'), note('load'), note('error'))");
    }

    public override void Dispose()
    {
        // The player goes first, while the Lua environment its listeners belong to still exists.
        if (_player.IsAlive) EngineObject.DestroyImmediate(_player.SceneObject);
        VideoPlayer.DefaultDecoding = VideoDecoding.Timed;
        base.Dispose();
    }

    /// <summary>
    /// The events so far in order, separated by spaces; an empty string when none has come.
    /// </summary>
    private string Journal() => (string)Eval("return table.concat(journal, ' ')")!;

    [DecoderFact]
    public void A_script_opens_the_clip_reads_its_size_moves_its_progress_and_plays_it()
    {
        Eval("player:Open(clip, false)");
        // The match is exact, so an error event in place of the load ends in the timeout.
        DecodedVideo.StepUntil(Frame, () => Journal() == "load", "the clip to load");
        Assert.Equal(400L, Eval("return player.Width"));
        Assert.Equal(180L, Eval("return player.Height"));
        Assert.Equal(6.0, (double)Eval("return player.Duration")!, 2);
        Assert.Equal(true, Eval("return player.IsHoldingFirstFrame"));
        Assert.Equal(false, Eval("return player.IsStream"));

        // Progress is a share of the length: 0.5 of 6 seconds is 3 seconds.
        Eval("U.SetVideoProgress(player, 0.5)");
        Assert.Equal(3.0, (double)Eval("return player.CurrentTime")!, 2);
        Assert.Equal(0.5, (double)Eval("return U.GetVideoProgress(player)")!, 2);
        Eval("player:Play()");
        // No frame is stepped after Play, so the start event has to come within the call itself.
        Assert.Equal("load start", Journal());
        // Steps of a quarter second cover the remaining 3 seconds in about a dozen frames.
        DecodedVideo.StepUntil(Frame, () => Journal() == "load start finish", "the end", step: 0.25);
        Assert.Equal(false, Eval("return player.IsPlaying"));
    }

    /// <summary>
    /// A plain Fact, since the path is refused before any decoding and ffmpeg is not needed.
    /// </summary>
    [Fact]
    public void A_script_that_names_a_file_outside_the_folders_gets_the_error_and_its_reason()
    {
        Eval("player:Open('/etc/hostname', true)");
        Frame();
        Assert.Equal("error", Journal());
        Assert.Contains("outside the application's folders", (string)Eval("return player.LastError")!);
        // Compared inside Lua, so a missing control has to arrive there as nil.
        Assert.Equal(true, Eval("return player.Control == nil"));
    }
}
