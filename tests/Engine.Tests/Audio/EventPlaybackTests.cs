/*
 * Plays events through AudioSystem and checks the resulting voices, result codes, log entries and
 * mixed samples. xUnit builds a new instance per test case, so the constructor writes and loads
 * the Sfx bank and makes an emitter each time. Tests mostly go through Post, which checks the
 * playing id and hands back the newest voice. Frame and Frames then move the clock in steps of
 * 1/60 s, so 60 frames are 1000 ms. Tests that need other clips first write and load a bank of
 * their own.
 */
using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class EventPlaybackTests : AudioTestBase
{
    private readonly SceneObject _emitter;

    public EventPlaybackTests()
    {
        WriteSfxBank();
        AudioSystem.LoadBank("Sfx");
        _emitter = new SceneObject("Emitter");
    }

    /// <summary>
    /// Returns the last entry of Voices, which is the new voice only when the event starts a sound.
    /// A stop event also gets a non-zero id, but then the result is some other voice.
    /// </summary>
    private AudioVoice Post(string eventName, SceneObject? on = null)
    {
        Assert.NotEqual(0u, AudioSystem.PostEvent(eventName, on ?? _emitter));
        return AudioSystem.Voices[^1];
    }

    [Fact]
    public void A_posted_event_plays_on_its_object_and_advances_with_real_time()
    {
        var voice = Post("Play_Beep");
        Assert.Equal(("Play_Beep", "Sfx", "beep.wav"), (voice.EventName, voice.BankName, voice.ClipName));
        Assert.Same(_emitter, voice.Emitter);
        Assert.NotNull(_emitter.GetComponent<AudioEmitter>());
        Assert.True(AudioSystem.IsRegistered(_emitter));
        Assert.Equal(0, voice.PositionMs);
        Assert.Equal(1f, voice.Volume);

        Time.TimeScale = 0f; // sound keeps real time
        Frames(12);
        Assert.Equal(200, voice.PositionMs, 1);
        // 12 + 17 = 29 frames are about 483 ms, just short of the 500 ms clip; the next frame
        // reaches its end.
        Frames(17);
        Assert.True(voice.IsPlaying);
        Frame();
        Assert.False(voice.IsPlaying);
        Assert.Empty(AudioSystem.Voices);
    }

    [Fact]
    public void A_looping_event_wraps_and_a_stop_event_ends_it_on_its_object_only()
    {
        var other = new SceneObject("Other");
        var mine = Post("Play_Loop");
        var theirs = Post("Play_Loop", other);
        var beep = Post("Play_Beep");
        // 75 frames are 1250 ms: the 1000 ms loop has wrapped once and stands at 250, and the 500
        // ms beep is over.
        Frames(75);
        Assert.Equal(250, mine.PositionMs, 1);

        // Takes effect without a frame in between. The returned voice is ignored, as it would be
        // theirs.
        Post("Stop_Loop");
        Assert.False(mine.IsPlaying);
        Assert.True(theirs.IsPlaying);
        Assert.False(beep.IsPlaying); // the one-shot ended on its own
        Assert.Same(theirs, Assert.Single(AudioSystem.Voices));
    }

    [Fact]
    public void Playing_ids_are_distinct_and_an_unknown_event_posts_nothing()
    {
        var a = AudioSystem.PostEvent("Play_Beep", _emitter);
        var b = AudioSystem.PostEvent("Play_Beep", _emitter);
        Assert.NotEqual(a, b);
        Assert.Equal(0u, AudioSystem.PostEvent("Play_Nothing", _emitter));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("Play_Nothing", StringComparison.Ordinal));
        Assert.Equal(2, AudioSystem.Voices.Count);
    }

    [Theory]
    [InlineData("Play_Beep", 300, 300)]
    [InlineData("Play_Beep", 900, 500)]   // past the end: it ends at the next audio frame
    [InlineData("Play_Loop", 1400, 400)]  // a loop wraps
    [InlineData("Play_Loop", -50, 0)]
    public void Seeking_moves_the_events_sounds_on_the_object(string eventName, int seekMs, double expectedMs)
    {
        var voice = Post(eventName);
        Assert.Equal(AudioResult.Success, AudioSystem.SeekOnEvent(eventName, _emitter, seekMs));
        // Read before any frame runs: 900 is held to the 500 ms length, 1400 becomes 1400 - 1000 =
        // 400, and -50 is raised to 0.
        Assert.Equal(expectedMs, voice.PositionMs, 1);
        Frame();
        Assert.Equal(expectedMs < voice.DurationMs, voice.IsPlaying);
    }

    [Fact]
    public void Seeking_an_event_not_playing_there_reports_it()
    {
        // The event does play, but on another object, so the first seek fails on the object and
        // the second on the event.
        Post("Play_Beep", new SceneObject("Elsewhere"));
        Assert.Equal(AudioResult.EventNotPlaying, AudioSystem.SeekOnEvent("Play_Beep", _emitter, 100));
        Assert.Equal(AudioResult.EventNotPlaying, AudioSystem.SeekOnEvent("Play_Loop", _emitter, 100));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(7f, 0.5f)]
    [InlineData(12f, 0f)]
    [InlineData(40f, 0f)]
    public void Distance_to_the_listener_attenuates_events_with_an_attenuation(float distance, float expected)
    {
        // Set before posting, because the volume is read without running a frame. The rows fit a
        // straight fall from 1 at distance 2 to 0 at 12: at 7, (12 - 7) / 10 = 0.5.
        _emitter.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(expected, Post("Play_Far").Volume, 4);
        Assert.Equal(1f, Post("Play_Beep").Volume); // no attenuation: the same everywhere
    }

    [Fact]
    public void The_loudest_hearing_listener_decides_and_follows_moves()
    {
        _emitter.Transform.Position = new Vector3(0, 0, 7);
        var near = new SceneObject("Near");
        near.Transform.Position = new Vector3(0, 0, 5);
        near.AddComponent<AudioListener>();
        var voice = Post("Play_Far");
        // near is 2 units away and gives 1, the listener at the origin is 7 away and gives 0.5;
        // the larger value wins.
        Assert.Equal(1f, voice.Volume, 4);
        near.SetActive(false); // an inactive listener hears nothing
        Frame();
        Assert.Equal(0.5f, voice.Volume, 4);
    }

    [Fact]
    public void An_emitter_without_default_listeners_is_heard_by_its_own_listeners_only()
    {
        var emitter = _emitter.AddComponent<AudioEmitter>();
        emitter.UseDefaultListeners = false;
        var voice = Post("Play_Beep");
        Assert.Equal(0f, voice.Volume);

        var own = new SceneObject("Own").AddComponent<AudioListener>();
        own.IsDefaultListener = false;
        emitter.AddListener(own);
        Frame();
        Assert.Equal(1f, voice.Volume);

        // A non-default listener does not hear emitters that use the default listeners.
        var free = Post("Play_Beep", new SceneObject("Free"));
        // This leaves own as the only active listener, so free drops to 0 although its sound has
        // no attenuation.
        Listener.SceneObject.SetActive(false);
        Frame();
        Assert.Equal(0f, free.Volume);
        Assert.True(emitter.RemoveListener(own));
        Frame();
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void The_emitter_volume_towards_a_listener_scales_what_it_hears()
    {
        var voice = Post("Play_Loop");
        Assert.Equal(0.5f, voice.Volume);
        Assert.Equal(AudioResult.Success, AudioSystem.SetEmitterVolume(_emitter, Listener.SceneObject, 0.5f));
        Frame();
        // The event's own 0.5 times the 0.5 towards this listener.
        Assert.Equal(0.25f, voice.Volume);
        Assert.Equal(0.5f, _emitter.GetComponent<AudioEmitter>()!.GetVolume(Listener.SceneObject));
        Assert.Equal(AudioResult.InvalidObject, AudioSystem.SetEmitterVolume(null, Listener.SceneObject, 1f));
    }

    [Fact]
    public void An_emitter_with_position_updates_off_stays_where_it_was()
    {
        _emitter.Transform.Position = new Vector3(0, 0, 7);
        var emitter = _emitter.AddComponent<AudioEmitter>();
        // The emitter must already be at 7 here, since that is the position it keeps. Once updates
        // are on again, 100 lies beyond the range and gives 0.
        emitter.UpdatePosition = false;
        var voice = Post("Play_Far");
        _emitter.Transform.Position = new Vector3(0, 0, 100);
        Frame();
        Assert.Equal(0.5f, voice.Volume, 4);
        emitter.UpdatePosition = true;
        Frame();
        Assert.Equal(0f, voice.Volume);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(250f, 1f)]
    public void A_game_parameter_drives_the_volume_of_events_bound_to_it(float? value, float expected)
    {
        WriteClip("Param", "a.wav", Level(0.2f, 1));
        WriteDescription("Param", """{ "events": [ { "name": "Play_P", "clips": ["a.wav"], "volumeParameter": { "name": "Volume_SFX", "min": 0, "max": 100 } } ] }""");
        AudioSystem.LoadBank("Param");
        // The null row leaves the parameter unset, which plays at full volume. Otherwise the value
        // is scaled between min and max, 50 / 100 = 0.5. For 250 the volume stops at 1, but the
        // parameter still reads back as 250.
        if (value is { } v) AudioSystem.SetGameParameter("Volume_SFX", v);
        Assert.Equal(value, AudioSystem.GetGameParameter("Volume_SFX"));
        Assert.Equal(expected, Post("Play_P").Volume, 4);
    }

    [Fact]
    public void A_global_state_picks_the_clip_and_stateless_clips_take_turns()
    {
        WriteClip("States", "wood.wav", Level(0.1f, 0.1));
        WriteClip("States", "stone.wav", Level(0.1f, 0.1));
        WriteClip("States", "plain1.wav", Level(0.1f, 0.1));
        WriteClip("States", "plain2.wav", Level(0.1f, 0.1));
        WriteDescription("States", """
        { "events": [ { "name": "Play_Step", "stateGroup": "Surface",
            "clips": [ { "file": "wood.wav", "state": "Wood" }, { "file": "stone.wav", "state": "Stone" }, "plain1.wav", "plain2.wav" ] } ] }
        """);
        AudioSystem.LoadBank("States");
        // The query is lazy, so the events are posted while the assertion enumerates it.
        Assert.Equal(["plain1.wav", "plain2.wav", "plain1.wav"], Enumerable.Range(0, 3).Select(_ => Post("Play_Step").ClipName));
        AudioSystem.SetState("Surface", "Stone");
        Assert.Equal("Stone", AudioSystem.GetState("Surface"));
        Assert.Equal("stone.wav", Post("Play_Step").ClipName);
        // No clip is bound to Water, so the stateless pair is used again. It continues with plain2
        // after the last plain1: the Stone post took no turn.
        AudioSystem.SetState("Surface", "Water");
        Assert.Equal("plain2.wav", Post("Play_Step").ClipName);
    }

    [Fact]
    public void Destroying_or_unregistering_the_object_stops_its_sounds()
    {
        var other = new SceneObject("Other");
        var mine = Post("Play_Loop");
        var theirs = Post("Play_Loop", other);
        EngineObject.Destroy(_emitter);
        // Destroy is given a frame to take effect, while UnregisterObject below stops the sound at
        // once.
        Frame();
        Assert.False(mine.IsPlaying);
        Assert.False(AudioSystem.IsRegistered(_emitter));
        Assert.Equal(AudioResult.Success, AudioSystem.UnregisterObject(other));
        Assert.False(theirs.IsPlaying);
        Assert.Equal(0u, AudioSystem.PostEvent("Play_Loop", _emitter));
    }

    [Fact]
    public void The_mixer_writes_the_elapsed_frames_at_the_voice_volume()
    {
        Post("Play_Beep");          // level 0.5 at volume 1
        Post("Play_Loop");          // level 0.25 at volume 0.5
        Frame();
        var mix = Output.Last;
        // 1/60 s at 48000 Hz is 800 sample frames of two channels. The voices add up: 0.5 * 1 +
        // 0.25 * 0.5 = 0.625.
        Assert.Equal(800 * 2, mix.Length);
        Assert.All(mix, s => Assert.Equal(0.625f, s, 4));
        Frames(30);
        Assert.All(Output.Last, s => Assert.Equal(0.125f, s, 4)); // the beep ended, the loop goes on
    }

    [Fact]
    public void A_positional_sound_pans_towards_its_side_of_the_listener()
    {
        _emitter.Transform.Position = new Vector3(2, 0, 0); // to the listener's right, within full volume
        var voice = Post("Play_Far");
        Frame();
        Assert.Equal(1f, voice.Pan, 4);
        // The first left and right sample: panned fully right, the left gets nothing and the right
        // keeps 0.5.
        var frame = Output.Last.AsSpan(0, 2).ToArray();
        Assert.Equal([0f, 0.5f], frame);
    }

    [Fact]
    public void Clips_at_other_rates_are_resampled_to_the_output_rate()
    {
        WriteClip("Slow", "half.wav", Level(0.5f, 1.0, 24000), 24000);
        WriteDescription("Slow", """{ "events": [ { "name": "Play_Half", "clips": ["half.wav"] } ] }""");
        AudioSystem.LoadBank("Slow");
        var voice = Post("Play_Half");
        // 500 ms is half the clip. Without resampling, 30 * 800 output samples would already have
        // used up its 24000 samples.
        Frames(30);
        Assert.Equal(500, voice.PositionMs, 1);
        Assert.Equal(0.5f, Output.Last[100], 4);
    }
}
