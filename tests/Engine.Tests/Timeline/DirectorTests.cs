/*
 * Exercises a Director's life from building its graph to ending it: play, pause, resume, stop,
 * wrap modes, manual stepping, activation, and a changed or destroyed owner. MakeDirector gives a
 * director a fixed-length timeline with one recording track, and that track writes what its mixer
 * hears into _journal. Tests then move time with Frame or Graph.Evaluate and compare both the
 * director's state and the journal. The last two tests leave the director out and check how a
 * timeline gets its duration and how it is read from JSON.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class DirectorTests : EngineTestBase
{
    /// <summary>
    /// A frame is journalled as time/delta/flag, with p while the director plays and - while it is
    /// paused; "start" and "stop" mark the graph's beginning and end.
    /// </summary>
    private RecordTrack RecordingTrack(List<string> journal) => new() { Journal = journal, RecordMixer = true };

    private readonly List<string> _journal = [];

    private Director MakeDirector(double duration = 1.0, bool playOnAwake = false, bool active = true)
    {
        var obj = new SceneObject("cut");
        // The object stays inactive during setup, so PlayOnAwake and the asset are both in place
        // before activation can start anything.
        obj.SetActive(false);
        var director = obj.AddComponent<Director>();
        director.PlayOnAwake = playOnAwake;
        var asset = new TimelineAsset("cut") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = duration };
        asset.AddTrack(RecordingTrack(_journal));
        director.Asset = asset;
        if (active) obj.SetActive(true);
        return director;
    }

    [Fact]
    public void PlayBuildsTheGraphAndGameTimeAdvancesItThroughTheRootSpeed()
    {
        var d = MakeDirector(10);
        Assert.False(d.HasGraph);
        Assert.Null(d.Graph);
        d.Play();
        Assert.True(d.HasGraph);
        Assert.Equal(PlayState.Playing, d.State);
        Assert.Equal(1, d.Graph!.RootPlayableCount);
        Assert.Equal(1.0, d.Graph.GetRootPlayable(0).Speed);
        Assert.Equal(["start"], _journal);

        Frame(0.25);
        Assert.Equal(0.25, d.Time, 5);
        d.Graph.GetRootPlayable(0).Speed = 2;
        Frame(0.25);
        Assert.Equal(0.75, d.Time, 5);
        // Speed zero does not skip the frame: the mixer still hears it, with a delta of 0, as the
        // last journal entry shows.
        d.Graph.GetRootPlayable(0).Speed = 0;
        Frame(0.25);
        Assert.Equal(0.75, d.Time, 5);
        Assert.Equal(["start", "0.25/0.25/p", "0.75/0.5/p", "0.75/0/p"], _journal);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, 1.0, true, true)]
    [InlineData(DirectorWrapMode.Loop, 0.25, true, true)]
    [InlineData(DirectorWrapMode.None, 0.0, false, false)]
    public void WrapModeDecidesTheEnd(DirectorWrapMode wrap, double time, bool playing, bool graph)
    {
        var d = MakeDirector(1.0);
        var stopped = 0;
        d.Stopped += _ => stopped++;
        d.ExtrapolationMode = wrap;
        d.Play();
        // Five steps of 0.25 reach 1.25 on a timeline of length 1: Hold stays at 1.0, Loop wraps
        // to 0.25, and None stops and goes back to 0.
        Frames(5, 0.25);
        Assert.Equal(time, d.Time, 5);
        Assert.Equal(playing, d.State == PlayState.Playing);
        Assert.Equal(graph, d.HasGraph);
        Assert.Equal(graph ? 0 : 1, stopped);
        // With None the step that reaches the end is still shown at time 1, and the stop only
        // comes after it.
        if (wrap == DirectorWrapMode.None) Assert.Equal(["start", "0.25/0.25/p", "0.5/0.25/p", "0.75/0.25/p", "1/0.25/p", "stop"], _journal);
    }

    [Fact]
    public void ManualModeMovesOnlyThroughGraphEvaluate()
    {
        var d = MakeDirector(2.0);
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Play();
        Frames(3, 0.1);
        Assert.Equal(0.0, d.Time);
        d.Graph!.GetRootPlayable(0).Speed = 0.5;
        // The root speed scales manual steps too: 0.4 at speed 0.5 moves the time by 0.2.
        d.Graph.Evaluate(0.4f);
        Assert.Equal(0.2, d.Time, 5);
        d.Pause();
        d.Graph.Evaluate(0.4f); // manual evaluation works while paused
        Assert.Equal(0.4, d.Time, 5);
        Assert.Equal("0.4/0.2/-", _journal[^1]);
    }

    [Fact]
    public void PauseHoldsStopResetsAndARebuiltGraphStartsAtSpeedOne()
    {
        var d = MakeDirector(5.0);
        d.InitialTime = 0.5;
        d.Play();
        d.Graph!.GetRootPlayable(0).Speed = 3;
        Frame(0.1);
        d.Pause();
        Frame(0.1);
        // The first Play began at 0 although InitialTime was already 0.5, so 0.1 at speed 3 gives
        // 0.3, and the frame during the pause adds nothing. InitialTime only shows after Stop
        // below.
        Assert.Equal(0.3, d.Time, 5);
        d.Resume();
        Frame(0.1);
        Assert.Equal(0.6, d.Time, 5);

        d.Stop();
        Assert.False(d.HasGraph);
        Assert.Equal(0.5, d.Time);
        Assert.Equal(PlayState.Paused, d.State);
        d.Play();
        // Stop threw the old graph away together with its speed of 3; the new graph has its own
        // root playable.
        Assert.Equal(1.0, d.Graph!.GetRootPlayable(0).Speed);
        Assert.Equal(2, _journal.Count(e => e == "start"));
        Assert.Equal(1, _journal.Count(e => e == "stop"));
    }

    [Fact]
    public void SettingTimeAndEvaluateShowTheTracksThatTime()
    {
        var d = MakeDirector(3.0);
        d.Time = 1.5;
        // Evaluate builds the missing graph without starting to play, so the frame has a delta of
        // 0 and the paused flag.
        d.Evaluate();
        Assert.True(d.HasGraph);
        Assert.Equal(PlayState.Paused, d.State);
        Assert.Equal(["start", "1.5/0/-"], _journal);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenActivated()
    {
        var d = MakeDirector(1.0, playOnAwake: true, active: false);
        Assert.False(d.HasGraph);
        d.SceneObject.SetActive(true);
        Assert.Equal(PlayState.Playing, d.State);
        Assert.True(d.HasGraph);

        var quiet = MakeDirector(1.0, playOnAwake: false);
        Assert.False(quiet.HasGraph);
    }

    [Fact]
    public void WithoutATimelinePlayWarnsAndNothingRuns()
    {
        var d = new SceneObject("empty").AddComponent<Director>();
        d.Play();
        d.Evaluate();
        Assert.False(d.HasGraph);
        Assert.Equal(0.0, d.Duration);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("without a timeline"));
    }

    [Fact]
    public void ChangingTheTimelineOrDestroyingTheDirectorEndsTheGraph()
    {
        var d = MakeDirector(1.0);
        d.Play();
        d.Asset = new TimelineAsset("other");
        Assert.False(d.HasGraph);
        Assert.Equal(PlayState.Paused, d.State);
        // The new timeline has no tracks, so this second graph adds nothing to the journal. The
        // one "stop" comes from replacing the asset while it was playing.
        d.Play();
        EngineObject.DestroyImmediate(d.SceneObject);
        Assert.Equal(["start", "stop"], _journal);
    }

    [Fact]
    public void DurationFollowsClipsUnlessFixed()
    {
        var asset = new TimelineAsset();
        var track = asset.AddTrack(RecordingTrack(_journal));
        track.AddClip(0.5, 2.0);
        track.AddClip(1.0, 0.5);
        // The length is the latest clip end, not the end of the clip added last: 0.5 + 2.0 = 2.5
        // against 1.0 + 0.5 = 1.5.
        Assert.Equal(2.5, asset.Duration);
        asset.DurationMode = TimelineDurationMode.FixedLength;
        asset.FixedDuration = 4;
        Assert.Equal(4.0, asset.Duration);
    }

    [Fact]
    public void ReadsJsonWithRegisteredTrackTypes()
    {
        // Track types are looked up by their registered name, so registration has to come before
        // the read.
        TimelineKit.Register();
        var asset = TimelineAsset.FromJson("""{ "name": "intro", "duration": 2.5, "tracks": [ { "type": "test.record" }, { "type": "nope" } ] }""");
        Assert.NotNull(asset);
        Assert.Equal("intro", asset.Name);
        Assert.Equal(2.5, asset.Duration);
        Assert.Single(asset.Tracks);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("'nope'"));

        // A duration of the wrong kind or broken JSON loses the whole timeline, while the unknown
        // track type above cost only that track.
        Assert.Null(TimelineAsset.FromJson("""{ "duration": "long" }"""));
        Assert.Null(TimelineAsset.FromJson("{"));
    }
}
