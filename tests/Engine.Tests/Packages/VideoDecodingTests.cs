/*
 * Runs the real player with ffmpeg decoding on copies of two clips. Two clocks are at work: the
 * player's time moves only by the frames a test steps, while the decoder program works in real
 * time, so tests wait for a condition through StepUntil instead of counting frames. A listener
 * collects the player's events in order, and most checks read that list. Tests that need the
 * program carry DecoderFact; those about refusals and a missing program run without it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Packages.Video;

namespace Engine.Tests.Packages;

/// <summary>The decoding player on the sample clips (4 s and 6 s, 400x180 at 30 frames a second).</summary>
public sealed class VideoDecodingTests : EngineTestBase
{
    private readonly List<VideoEvent> _events = [];
    private readonly VideoPlayer _player;
    private readonly string _intro;
    private readonly string _loop;

    public VideoDecodingTests()
    {
        // Set before the player is made and opened, because it is the static default for decoding;
        // Dispose sets it back to Timed for other tests.
        VideoPlayer.DefaultDecoding = VideoDecoding.Ffmpeg;
        // The clips are copied under the persistent path because a file outside the application's
        // folders is refused, as the "/etc/hostname" case below shows.
        var pv = Path.Combine(PersistentPath, "PV");
        Directory.CreateDirectory(pv);
        _intro = Path.Combine(pv, "intro.mp4");
        _loop = Path.Combine(pv, "loop.mp4");
        File.Copy(SampleClip("intro"), _intro);
        File.Copy(SampleClip("loop"), _loop);
        _player = new SceneObject("video").AddComponent<VideoPlayer>();
        _player.AddListener((_, e) => _events.Add(e));
    }

    /// <summary>
    /// One test destroys the player itself, hence the check. The two statics are reset so that
    /// neither the empty program folder nor the decoding choice leaks into later tests.
    /// </summary>
    public override void Dispose()
    {
        if (_player.IsAlive) EngineObject.DestroyImmediate(_player.SceneObject);
        VideoTools.ProgramFolder = null;
        VideoPlayer.DefaultDecoding = VideoDecoding.Timed;
        base.Dispose();
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds content/PV with the clip,
    /// so it does not depend on how deep the build output lies. It throws when the root is reached
    /// without a match.
    /// </summary>
    internal static string SampleClip(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "PV", name + ".mp4");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/PV/" + name + ".mp4");
    }

    // Frames on the test clock while the decoder works in real time.
    private void StepUntil(Func<bool> done, double step = 1.0 / 30, double timeoutSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < timeoutSeconds, "timed out; events: " + string.Join(",", _events) + " error: " + _player.LastError);
            Frame(step);
            Thread.Sleep(2);
        }
    }

    private byte[] Pixels() => _player.Texture!.GetRawTextureData();

    /// <summary>
    /// Counts decoder processes whose parent is this test process, so decoders started by other
    /// programs do not disturb the result. It reads /proc and therefore needs Linux.
    /// </summary>
    private static int ChildDecoders()
    {
        var me = Environment.ProcessId;
        var count = 0;
        foreach (var p in Process.GetProcessesByName(VideoTools.DecoderName))
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{p.Id}/stat");
                // The program name stands in parentheses and may itself hold spaces or brackets,
                // so the split starts after the last one. "12 (x) S 34 ..." leaves "S 34 ...",
                // where field 1 is the parent's id.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == me) count++;
            }
            catch (IOException) { }
            finally { p.Dispose(); }
        }
        return count;
    }

    [DecoderFact]
    public void The_first_frame_is_held_until_play_then_the_pictures_move()
    {
        _player.Open(_intro, autoPlay: false);
        // Open returns before anything is decoded, so no event has been raised yet. Both arrive
        // through later frames, first that the media is ready and then that its first picture is.
        Assert.Empty(_events);
        StepUntil(() => _events.Count >= 2);
        Assert.Equal([VideoEvent.ReadyToPlay, VideoEvent.FirstFrameReady], _events);
        Assert.Equal(4.0, _player.Duration, 2);
        Assert.Equal((400, 180), (_player.Width, _player.Height));
        Assert.True(_player.Texture!.RowsFromTop);
        Assert.True(_player.IsHoldingFirstFrame);
        Assert.False(_player.IsStream);
        var first = Pixels();
        Assert.Contains(first, b => b > 200);   // real pictures: bright colour bars, not a black placeholder
        // A third of a second passes without Play. Neither the picture nor the time may move.
        Frames(10, 1.0 / 30);
        Assert.Equal(first, Pixels());          // held
        Assert.Equal(0, _player.CurrentTime);

        _player.Play();
        // Play raises Started before it returns, so no frame is needed before this check.
        Assert.Equal(VideoEvent.Started, _events[^1]);
        StepUntil(() => _player.CurrentTime >= 1.0);
        Assert.NotEqual(first, Pixels());
        Assert.True(_player.IsPlaying);
    }

    /// <summary>
    /// Steps of 0.25 s get through the 4 s clip in few frames. First without a loop, then the same
    /// player opens the clip again with Loop set.
    /// </summary>
    [DecoderFact]
    public void It_plays_to_the_end_once_and_a_loop_goes_round_again()
    {
        _player.Open(_intro);
        StepUntil(() => _events.Contains(VideoEvent.FinishedPlaying), step: 0.25);
        Assert.Equal(1, _events.Count(e => e == VideoEvent.Started));
        Assert.False(_player.IsPlaying);
        Assert.Equal(4.0, _player.CurrentTime, 2);
        // Over a second more passes after the end, to show that the finish is reported once and
        // not again on each frame.
        Frames(5, 0.25);
        Assert.Single(_events, VideoEvent.FinishedPlaying);

        _events.Clear();
        _player.Loop = true;
        _player.Open(_intro);
        // With a loop the finish event is raised at the end of each pass. After the second one the
        // player is still playing, and its time has wrapped to near the start.
        StepUntil(() => _events.Count(e => e == VideoEvent.FinishedPlaying) == 2, step: 0.25, timeoutSeconds: 40);
        Assert.True(_player.IsPlaying);
        Assert.True(_player.CurrentTime < 1.0);
        Assert.DoesNotContain(VideoEvent.Error, _events);
    }

    [DecoderFact]
    public void A_seek_restarts_decoding_at_the_time_and_rests_at_the_ends()
    {
        _player.Open(_loop, autoPlay: false);
        StepUntil(() => _events.Contains(VideoEvent.FirstFrameReady));
        Assert.Equal(6.0, _player.Info!.Duration, 2);
        Assert.Equal([new TimeRange(0, _player.Duration)], _player.Info.SeekableTimes);
        var first = Pixels();

        // CurrentTime takes the new value at once, but the picture follows later, since decoding
        // starts again at that point. The wait compares pixels because no event is expected for
        // it.
        _player.Control!.Seek(3);
        Assert.Equal(3.0, _player.CurrentTime);
        StepUntil(() => !Pixels().AsSpan().SequenceEqual(first));   // the frame at 3 s arrives while paused
        Assert.Equal(3.0, _player.CurrentTime);

        // Targets outside the clip are clamped: -2 becomes 0 and 50 becomes the duration. Play
        // from the very end then leads to the finish event.
        _player.Control.Seek(-2);
        Assert.Equal(0, _player.CurrentTime);
        _player.Control.Seek(50);
        Assert.Equal(_player.Duration, _player.CurrentTime);
        _player.Play();
        StepUntil(() => _events.Contains(VideoEvent.FinishedPlaying));
        Assert.False(_player.IsPlaying);
    }

    [DecoderFact]
    public void Closing_or_destroying_stops_the_decoder_program()
    {
        _player.Open(_loop, autoPlay: false);
        StepUntil(() => _events.Contains(VideoEvent.FirstFrameReady));
        Assert.True(ChildDecoders() >= 1);   // waiting with a full ring of frames
        // The count is taken straight after Close with no frame between, so Close itself must see
        // the program gone rather than leave that to a later frame.
        _player.Close();
        Assert.Equal(VideoEvent.Closing, _events[^1]);
        Assert.Null(_player.Texture);
        Assert.Equal(0, ChildDecoders());

        _player.Open(_loop);
        // The first opening never played, so one Started event belongs to the second opening and
        // shows that it runs before its object is destroyed.
        StepUntil(() => _events.Count(e => e == VideoEvent.Started) == 1);
        EngineObject.DestroyImmediate(_player.SceneObject);
        Assert.Equal(0, ChildDecoders());
    }

    /// <summary>
    /// Pairs of a location and a part of the expected error text. An address is judged by its
    /// scheme, a plain path by its folder and then by whether the file exists.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "missing.mp4", "media not found" },
        { "/etc/hostname", "outside the application's folders" },
        { "ftp://example.invalid/a.mp4", "only http and https" },
        { "file:///etc/passwd", "only http and https" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Media_that_is_refused_reports_an_error_without_a_program(string location, string reason)
    {
        // A bare name is placed in the persistent folder, which is allowed, so "missing.mp4" gets
        // as far as the check for existence. Locations with a slash go in unchanged.
        var path = location.Contains('/') ? location : Path.Combine(PersistentPath, location);
        _player.Open(path);
        // The reason can be read as soon as Open returns, while the Error event is delivered with
        // the next frame.
        Assert.Contains(reason, _player.LastError);
        Frame();
        Assert.Equal([VideoEvent.Error], _events);
        Assert.Null(_player.Control);
        Assert.Null(_player.Texture);
    }

    /// <summary>
    /// The path is allowed and the file exists, so this one gets past the checks in the test above
    /// and fails only when the program tries to read it. That takes real time, hence the wait.
    /// </summary>
    [DecoderFact]
    public void A_file_that_is_not_video_reports_the_decoders_reason()
    {
        var broken = Path.Combine(PersistentPath, "PV", "broken.mp4");
        File.WriteAllBytes(broken, [1, 2, 3, 4, 5, 6, 7, 8]);
        _player.Open(broken);
        StepUntil(() => _events.Count > 0);
        Assert.Equal([VideoEvent.Error], _events);
        Assert.StartsWith("cannot read ", _player.LastError);
        Assert.Equal(0, ChildDecoders());
    }

    [Fact]
    public void Without_the_program_every_open_is_an_error_and_the_absence_is_logged_once()
    {
        var empty = Path.Combine(PersistentPath, "no-tools");
        Directory.CreateDirectory(empty);
        // Pointing the tools at an empty folder makes the program missing even on a machine that
        // has it installed.
        VideoTools.ProgramFolder = empty;
        _player.Open(_intro);
        Frame();
        _player.Open(_intro);
        Frame();
        Assert.Equal([VideoEvent.Error, VideoEvent.Error], _events);
        Assert.Equal(VideoTools.MissingMessage, _player.LastError);
        // Two openings give two Error events but one log line. The log is locked while it is
        // searched, so a writer that takes the same lock cannot change it meanwhile.
        lock (Logged) Assert.Single(Logged, l => l.Text.Contains(VideoTools.MissingMessage, StringComparison.Ordinal));
    }

    [DecoderFact]
    public void A_stream_buffers_before_its_first_frame_and_then_plays()
    {
        var bytes = File.ReadAllBytes(_intro);
        using var server = new ClipServer(bytes);
        _player.Open(server.Address + "pv/intro.mp4", autoPlay: false);
        Assert.True(_player.IsStream);
        Frame();
        // This holds after one frame because the server waits before it answers; with an instant
        // answer the buffering state could be missed.
        Assert.True(_player.IsBuffering);
        StepUntil(() => _events.Contains(VideoEvent.FirstFrameReady));
        Assert.False(_player.IsBuffering);
        Assert.Equal((400, 180), (_player.Width, _player.Height));
        _player.Play();
        StepUntil(() => _player.CurrentTime >= 0.5);
        Assert.DoesNotContain(VideoEvent.Error, _events);
    }

    // Serves one clip on a loopback port, whole or by range, after a short wait (so the player buffers).
    private sealed class ClipServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _bytes;

        public ClipServer(byte[] bytes)
        {
            _bytes = bytes;
            // The prefix needs a definite port, so a listener on port 0 lets the system choose a
            // free one, which is released again before the server takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            _listener.Start();
            // The accept loop runs in the background, so the constructor returns with the server
            // already listening. The discarded task ends when Dispose stops the listener.
            _ = Task.Run(Serve);
        }

        public string Address { get; }

        /// <summary>
        /// Takes requests until the listener stops. Each is answered in its own task, so the wait
        /// or a slow reader of one does not hold up the next. The request's path is not looked at;
        /// any path gets the clip.
        /// </summary>
        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await Task.Delay(100);
                        var from = 0;
                        var range = context.Request.Headers["Range"];
                        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
                        {
                            // Only the start of the range is used, and the answer runs to the end
                            // of the clip. "bytes=1000-" gives from = 1000, and the Content-Range
                            // header names 1000 to the last byte, which is the length less one.
                            var spec = range[6..].Split('-')[0];
                            if (int.TryParse(spec, out var start) && start < _bytes.Length) from = start;
                            context.Response.StatusCode = 206;
                            context.Response.AddHeader("Content-Range", $"bytes {from}-{_bytes.Length - 1}/{_bytes.Length}");
                        }
                        context.Response.ContentType = "video/mp4";
                        context.Response.AddHeader("Accept-Ranges", "bytes");
                        // The length must equal the number of bytes written below, so it leaves
                        // out the part skipped by the range.
                        context.Response.ContentLength64 = _bytes.Length - from;
                        await context.Response.OutputStream.WriteAsync(_bytes.AsMemory(from));
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException) { }
                });
            }
        }

        /// <summary>
        /// The test's using statement runs this before the test class destroys its player, so an
        /// answer can still be under way here.
        /// </summary>
        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
