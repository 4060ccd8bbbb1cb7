/*
 * Drives two kinds of timeline component frame by frame and checks the order of their callbacks
 * and the director's time. Scripts start the plays and receive the callbacks; each callback
 * appends a text to one Lua list, so a single joined string proves both which calls came and in
 * what order. The first half uses Banner, Play and Run on an object whose timeline has only a
 * length. The second half uses Show, which builds a timeline from JSON with markers and audio
 * clips and publishes the component to Lua. Globals must be published before a script names them.
 */
using Engine;
using Engine.Timeline;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>Interface animations played as timelines (from the scripts) and the art shows that loop their tail.</summary>
public sealed class ShowTimelinesTests : HostTestBase
{
    public ShowTimelinesTests()
    {
        // Filling package.loaded makes a later require of that module return this table, so the
        // components' stop calls land in SOUNDS instead of reaching real audio code.
        Eval("""
            CALLS = {}
            SOUNDS = {}
            function said(text) CALLS[#CALLS + 1] = text end
            function calls() return table.concat(CALLS, ",") end
            package.loaded["utils/callLuaUtils"] = { StopSound = function(id) SOUNDS[#SOUNDS + 1] = id end }
            """);
    }

    /// <summary>
    /// FixedLength gives the timeline a duration although it has no tracks, and PlayOnAwake is off
    /// so that nothing runs before a test asks. The global holds the scene object, not the
    /// director, because the scripts call PlayTimelineAnimation and GetComponent on it.
    /// </summary>
    private Director Banner(double duration = 2, DirectorWrapMode wrap = DirectorWrapMode.Hold)
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = duration };
        var d = new SceneObject("Banner").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.ExtrapolationMode = wrap;
        d.Asset = asset;
        Env.Global.Set("banner", d.SceneObject);
        return d;
    }

    private string Calls() => (string)Eval("return calls()")!;

    /// <summary>
    /// The finished callback is the first argument and the begin callback the second, the reverse
    /// of the order in which they are heard. The tag tells the plays apart in the list.
    /// </summary>
    private void Play(string tag) => Eval($$"""
        banner:PlayTimelineAnimation(function(ok) said("{{tag}} finished " .. tostring(ok)) end, function() said("{{tag}} begins") end)
        """);

    private void Run(double seconds, double step = 0.1)
    {
        // The tolerance keeps the frame count exact: ten additions of 0.1 give slightly less than
        // 1, so without it Run(1) would run an eleventh frame.
        for (var t = 0.0; t < seconds - 1e-9; t += step) Frame(step);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold)]
    // A director that stops itself at its end: the component moves the time, so the end still comes.
    [InlineData(DirectorWrapMode.None)]
    public void An_animation_begins_at_once_and_finishes_when_its_length_has_passed(DirectorWrapMode wrap)
    {
        var d = Banner(wrap: wrap);
        Play("a");
        Assert.Equal("a begins", Calls());
        Run(1.9);
        Assert.Equal("a begins", Calls());
        Assert.Equal(1.9, d.Time, 3);
        // Two more frames would bring the time to 2.1; it must be clamped to the length, and the
        // callback must not come again in the second that follows.
        Run(0.2);
        Assert.Equal("a begins,a finished true", Calls());
        Assert.Equal(2.0, d.Time, 6);
        Run(1);
        Assert.Equal("a begins,a finished true", Calls());
    }

    [Fact]
    public void A_play_while_playing_cuts_the_first_off_before_the_new_one_begins()
    {
        Banner();
        Play("a");
        Run(0.5);
        // The first play is 0.5 s in, so starting the second has to report false for it before the
        // new begin callback runs. The 2.1 s after that cover the whole second play.
        Play("b");
        Run(2.1);
        Assert.Equal("a begins,a finished false,b begins,b finished true", Calls());
    }

    [Fact]
    public void An_early_finish_comes_that_long_before_the_end_and_nothing_comes_at_the_end()
    {
        Banner();
        Play("a");
        // Set while the play is already running, the lead still applies: 2 s less 0.5 s puts the
        // finish at 1.5 s. Fourteen frames stay short of it and the fifteenth reaches it.
        Eval("banner:GetComponent('UiPlayTimeline'):SetFinishCallBackAheadTime(0.5)");
        Run(1.4);
        Assert.Equal("a begins", Calls());
        Run(0.1);
        Assert.Equal("a begins,a finished true", Calls());
        Run(1);
        Assert.Equal("a begins,a finished true", Calls());
        Assert.False((bool)Eval("return banner:GetComponent('UiPlayTimeline').IsPlaying")!);
    }

    [Fact]
    public void A_play_started_inside_the_finished_callback_keeps_its_own_early_finish()
    {
        // The component is added by hand and played directly, with nil as the begin callback of
        // the first play, so that play is heard only when it finishes.
        Env.Global.Set("comp", Banner().SceneObject.AddComponent<UiPlayTimeline>());
        Eval("""
            comp:Play(function(ok)
              said("a finished " .. tostring(ok))
              comp:SetFinishCallBackAheadTime(0.5)
              comp:Play(function(ok2) said("b finished " .. tostring(ok2)) end, function() said("b begins") end)
            end, nil)
            """);
        // The first play ends at 2.0 s and starts the second from inside its own callback.
        // Clean-up after that callback must not wipe the 0.5 s lead just set, or the second finish
        // would come after 2 s instead of 1.5 s.
        Run(2.0);
        Assert.Equal("a finished true,b begins", Calls());
        Run(1.5);
        Assert.Equal("a finished true,b begins,b finished true", Calls());
    }

    [Fact]
    public void A_hidden_object_does_not_begin_and_hears_false_at_the_next_stop()
    {
        var d = Banner();
        // The object is hidden before the play, so neither callback runs during three seconds of
        // frames. The finished callback stays pending and is answered with false only when Stop is
        // called.
        d.SceneObject.SetActive(false);
        LogUtil.m_ShowLog = true;
        Play("a");
        Run(3);
        Assert.Equal(string.Empty, Calls());
        lock (Logged) Assert.Contains(Logged, l => l.Text.Contains("Banner:物体处于隐藏状态"));
        Eval("banner:GetComponent('UiPlayTimeline'):Stop(false)");
        Assert.Equal("a finished false", Calls());
    }

    [Fact]
    public void An_animation_of_no_length_finishes_false_at_once()
    {
        // With nothing to play, the begin callback is skipped and false is reported within the
        // call itself, before any frame.
        Banner(duration: 0);
        Play("a");
        Assert.Equal("a finished false", Calls());
    }

    [Theory]
    [InlineData("banner:GetComponent('UiPlayTimeline'):Stop(true)")]
    [InlineData("banner:GetComponent('UiPlayTimeline').Enabled = false")]
    public void Stopping_or_disabling_cuts_the_play_off(string cut)
    {
        var d = Banner();
        Play("a");
        Run(0.5);
        Eval(cut);
        // Two more seconds go past the point where the uncut play would have ended, which shows
        // that no late finish follows the cut.
        Run(2);
        Assert.Equal("a begins,a finished false", Calls());
        Assert.NotEqual(PlayState.Playing, d.State);
        // The director is its own again afterwards.
        Assert.Equal(DirectorUpdateMode.GameTime, d.TimeUpdateMode);
    }

    [Fact]
    public void Completing_jumps_to_the_last_frame_and_finishes_true()
    {
        var d = Banner();
        Play("a");
        Run(0.3);
        // The finish is reported inside this call; no frame runs between it and the check.
        Eval("banner:GetComponent('UiPlayTimeline'):CompleteDirector()");
        Assert.Equal("a begins,a finished true", Calls());
        Assert.Equal(2.0, d.Time, 6);
    }

    // ---------- art shows ----------

    private static string Markers(params string[] markers) => string.Join(", ", markers);

    /// <summary>
    /// The director has its asset before the component is added, and playback starts last. The
    /// markers and audio arguments are raw JSON fragments placed inside arrays, so an empty string
    /// means none.
    /// </summary>
    private ArtPassShowTimeComp Show(string markers, double duration = 3, string audio = "")
    {
        var asset = TimelineAsset.FromJson($$"""
            { "name": "show", "duration": {{duration}}, "markers": [ {{markers}} ],
              "tracks": [ { "type": "AudioEventTrack", "name": "Sound", "clips": [ {{audio}} ] } ] }
            """)!;
        var obj = new SceneObject("Show");
        var d = obj.AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        var comp = obj.AddComponent<ArtPassShowTimeComp>();
        Env.Global.Set("show", comp);
        d.Play();
        return comp;
    }

    private const string Reset2 = """{ "type": "ResetSignal", "time": 2.0 }""";
    private const string Other1 = """{ "type": "Signal", "time": 1.0, "fields": { "Signal": "x" } }""";

    [Fact]
    public void A_show_with_a_reset_marker_first_plays_once_then_loops_its_tail()
    {
        var comp = Show(Reset2);
        Assert.True(comp.NeedReset());
        Assert.Equal(2.0, comp.m_ResetTime);
        var times = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            // Forty frames make 4 s: the 3 s first pass and then one more second, which is the
            // length of the tail from 2.0 to 3.0.
            Frame(0.1);
            times.Add(Math.Round(comp.m_Director!.Time, 3));
        }
        // After the first pass the time never falls below the marker again and comes back to it once a second.
        Assert.True(times.Skip(25).All(t => t is >= 2.0 and <= 3.0), string.Join(" ", times));
        Assert.True(times.Count(t => t <= 2.05) >= 2, string.Join(" ", times));
    }

    [Theory]
    // A reset marker that is not the first marker does not count.
    [InlineData(true, false)]
    // A reset marker at 0 loops the whole timeline.
    [InlineData(false, true)]
    public void Only_a_first_marker_resets_the_loop(bool later, bool atZero)
    {
        var comp = Show(later ? Markers(Other1, Reset2) : """{ "type": "ResetSignal", "time": 0 }""");
        Assert.Equal(atZero, comp.NeedReset());
        // -1 stands for no reset time, which keeps it apart from a real marker at 0.
        Assert.Equal(atZero ? 0 : -1, comp.m_ResetTime);
        // 35 frames are 3.5 s on a 3 s timeline: looping from 0 leaves the time near 0.5, while
        // without a loop it is held at 3.0.
        for (var i = 0; i < 35; i++) Frame(0.1);
        if (atZero) Assert.InRange(comp.m_Director!.Time, 0, 1.0);
        // Without a loop it rests on its end.
        else Assert.Equal(3.0, comp.m_Director!.Time, 6);
        // Skipping: to the end when there is no marker after the start.
        Eval("show:TrySkipTimeline()");
        Assert.Equal(3.0, comp.m_Director.Time, 6);
    }

    [Fact]
    public void Skipping_during_the_first_pass_jumps_into_the_tail_and_calls_the_waiting_notice()
    {
        var comp = Show(Reset2);
        // Left alone, this notice would be due at 2.7 s. The skip lands on 2.0, earlier than that,
        // and must still hand the notice over at once.
        Eval("show:SetRemainTimeCb(0.3, function() said('ready') end)");
        Frame(0.5);
        Eval("show:SkipToEnd()");
        Assert.Equal(2.0, comp.m_Director!.Time, 6);
        Assert.Equal("ready", Calls());
    }

    [Fact]
    public void The_remaining_time_notice_comes_once_that_long_before_the_end_and_a_negative_time_means_at_once()
    {
        var comp = Show(Reset2);
        Eval("show:SetRemainTimeCb(0.5, function() said('ready ' .. string.format('%.1f', show.m_Director.Time)) end)");
        // The notice is due at 3 s less 0.5 s. The 4 s of frames pass 2.5 a second time in the
        // loop, so a single entry shows that it is not repeated.
        for (var i = 0; i < 40; i++) Frame(0.1);
        Assert.Equal("ready 2.5", Calls());

        // This replaces the Lua global, so the next script addresses the new show. A negative time
        // is logged as an error and replaced by the full 6 s length, which is already reached on
        // the first frame.
        var six = Show("", duration: 6);
        Eval("show:SetRemainTimeCb(-1, function() said('six') end)");
        Assert.Equal(6f, six.m_RemainTime);
        Assert.Contains("配置错误，结算的剩余回调时间不能少于0, 请策划检查常量表配置", Lines(LogLevel.Error));
        Frame(0.1);
        Assert.Equal("ready 2.5,six", Calls());
    }

    [Fact]
    public void A_show_without_a_director_hands_the_notice_over_at_once()
    {
        var comp = new SceneObject("Empty").AddComponent<ArtPassShowTimeComp>();
        Env.Global.Set("show", comp);
        Eval("show:SetRemainTimeCb(1, function() said('at once') end)");
        Assert.Equal("at once", Calls());
        Assert.False(comp.NeedReset());
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("请美术检查，结算预设要激活啊！！！Empty"));
        Frame(0.1);
        // Nothing is asserted after this: a frame and a skip only have to run without throwing
        // when there is no director.
        Eval("show:SkipToEnd()");
    }

    [Fact]
    public void Skipping_stops_the_sound_of_every_audio_clip_by_id()
    {
        var comp = Show(Reset2, audio: """{ "start": 0.1, "fields": { "audioId": 12 } }, { "start": 1.0, "fields": { "audioId": 12 } }""");
        // Both clips carry the same id and both are kept, so the skip sends one stop for each
        // clip, not one for each distinct id.
        Assert.Equal([12, 12], comp.m_AudioIdList);
        Eval("show:SkipToEnd()");
        Assert.Equal("12,12", Eval("return table.concat(SOUNDS, ',')"));
    }

    [Fact]
    public void A_recruit_show_loops_and_skips_the_same_way()
    {
        var asset = TimelineAsset.FromJson($$"""{ "name": "r", "duration": 3, "markers": [ {{Reset2}} ], "tracks": [] }""")!;
        var d = new SceneObject("Recruit").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        var comp = d.SceneObject.AddComponent<ArtRecruitTimeComp>();
        Env.Global.Set("recruit", comp);
        d.Play();
        Assert.Equal(2.0, (double)Eval("return recruit:GetResetTime()")!);
        Frame(0.5);
        Eval("recruit:SkipToEnd()");
        Assert.Equal(2.0, d.Time, 6);
        for (var i = 0; i < 15; i++) Frame(0.1);
        Assert.InRange(d.Time, 2.0, 3.0);
        // Destroying the component puts the reset time back to -1; the C# reference can still be
        // read afterwards.
        EngineObject.DestroyImmediate(comp);
        Assert.Equal(-1, comp.m_ResetTime);
    }
}
