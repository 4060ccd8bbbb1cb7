/*
 * Drives a VideoPlayer frame by frame and checks the events and clock values it reports. xUnit
 * builds a new instance for each test, so the constructor gives each one its own player, one-byte
 * media file and empty _events list, filled by a listener. A test calls Open, advances time with
 * Frame or Frames, then compares the recorded events, Control, Info and CurrentTime. Open only
 * queues the work, so a frame has to run before results can be asserted.
 */
using Engine.Packages.Video;

namespace Engine.Tests.Packages;

public sealed class VideoPlayerTests : EngineTestBase
{
    private readonly List<VideoEvent> _events = [];
    private readonly VideoPlayer _player;
    private readonly string _media;

    public VideoPlayerTests()
    {
        Directory.CreateDirectory(PersistentPath);
        _media = Path.Combine(PersistentPath, "intro.mp4");
        // One byte is enough: the file has to exist, while the length comes from the second
        // argument of Open.
        File.WriteAllBytes(_media, [0]);
        _player = new SceneObject("video").AddComponent<VideoPlayer>();
        _player.AddListener((_, e) => _events.Add(e));
    }

    private sealed class OwningListener : IDisposable
    {
        public int Calls;
        public bool Disposed;
        public void OnEvent(VideoPlayer player, VideoEvent e) => Calls++;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Plays_a_timed_placeholder_with_its_events()
    {
        _player.Open(_media, 1.0);
        Assert.Empty(_events); // the media opens on the next frame
        Assert.NotNull(_player.Control);
        Assert.Null(_player.Info);

        // The opening frame raises all three events but adds nothing to the clock, which is why
        // the next three frames of 0.25 s end at 0.75 and not at 1.0.
        Frame(0.25);
        Assert.Equal([VideoEvent.ReadyToPlay, VideoEvent.FirstFrameReady, VideoEvent.Started], _events);
        Assert.Equal(1.0, _player.Info!.Duration);
        Assert.Equal([new TimeRange(0, 1.0)], _player.Info.SeekableTimes);

        Frames(3, 0.25);
        Assert.Equal(0.75, _player.Control!.CurrentTime, 6);
        Assert.True(_player.IsPlaying);
        Frame(0.25);
        Assert.Equal(VideoEvent.FinishedPlaying, _events[^1]);
        Assert.False(_player.IsPlaying);
        Assert.Equal(1.0, _player.CurrentTime);
    }

    [Fact]
    public void Without_autoplay_the_first_frame_is_held_until_play()
    {
        _player.Open(_media, 1.0, autoPlay: false);
        Frames(3, 0.25);
        Assert.Equal([VideoEvent.ReadyToPlay, VideoEvent.FirstFrameReady], _events);
        Assert.True(_player.IsHoldingFirstFrame);
        Assert.Equal(0, _player.CurrentTime);

        _player.Play();
        Assert.Equal(VideoEvent.Started, _events[^1]);
        Assert.False(_player.IsHoldingFirstFrame);
    }

    /// <summary>
    /// A null path and a path to no file must end alike: one Error event, LastError set and Control
    /// back to null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("missing.mp4")]
    public void Media_that_cannot_open_reports_an_error(string? name)
    {
        _player.Open(name is null ? null : Path.Combine(PersistentPath, name), 1.0);
        Frame();
        Assert.Equal([VideoEvent.Error], _events);
        Assert.NotNull(_player.LastError);
        Assert.Null(_player.Control);
    }

    [Fact]
    public void Seeking_rests_at_the_ends_and_looping_finishes_each_round()
    {
        _player.Loop = true;
        _player.Open(_media, 1.0);
        Frame(0.25);
        // Seeks outside the 1 s of media are clamped to the nearest end, so 5 gives 1.0 and -1
        // gives 0.
        _player.Control!.Seek(5);
        Assert.Equal(1.0, _player.CurrentTime);
        _player.Control.Seek(-1);
        Assert.Equal(0, _player.CurrentTime);

        // 0.9 + 0.25 = 1.15 passes the end, so the round reports FinishedPlaying and the 0.15 s
        // left over carries into the next one.
        _player.Control.Seek(0.9);
        Frame(0.25);
        Assert.Equal(VideoEvent.FinishedPlaying, _events[^1]);
        Assert.True(_player.IsPlaying);
        Assert.Equal(0.15, _player.CurrentTime, 6);
    }

    [Fact]
    public void Listeners_that_own_resources_are_disposed_when_dropped()
    {
        var cleared = new OwningListener();
        _player.AddListener(cleared.OnEvent, cleared);
        // Two, because the constructor's recording listener counts as well.
        Assert.Equal(2, _player.ListenerCount);
        _player.RemoveAllListeners();
        Assert.True(cleared.Disposed);
        Assert.Equal(0, _player.ListenerCount);

        var destroyed = new OwningListener();
        _player.AddListener(destroyed.OnEvent, destroyed);
        EngineObject.DestroyImmediate(_player.SceneObject);
        Assert.True(destroyed.Disposed);
        Assert.Equal(0, destroyed.Calls);
    }

    /// <summary>
    /// TimeRange takes a start and a length. In the third row the ranges cover 1 to 3 and 4 to 8,
    /// so the span starts at 1 and is 8 - 1 = 7 long; the gap is ignored. With no ranges the whole
    /// duration is used.
    /// </summary>
    public static TheoryData<double, TimeRange[], TimeRange> Ranges => new()
    {
        { 10, [], new TimeRange(0, 10) },
        { 10, [new TimeRange(2, 5)], new TimeRange(2, 5) },
        { 10, [new TimeRange(1, 2), new TimeRange(4, 4)], new TimeRange(1, 7) },
        { 0, [], new TimeRange(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Seekable_range_spans_the_seekable_times(double duration, TimeRange[] seekable, TimeRange expected)
        => Assert.Equal(expected, VideoPlayer.GetSeekableRange(duration, seekable));
}
