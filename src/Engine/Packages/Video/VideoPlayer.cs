using Engine.Rendering;

namespace Engine.Packages.Video;

/// <summary>How a player plays what it opens.</summary>
public enum VideoDecoding
{
    /// <summary>Decoded pictures from the ffmpeg program.</summary>
    Ffmpeg,

    /// <summary>A timed placeholder of the length given at opening; no pictures.</summary>
    Timed,
}

/// <summary>
/// A video player component. With <see cref="VideoDecoding.Ffmpeg"/> (the default) <see cref="Open(string?, bool)"/>
/// decodes the media with the ffmpeg program on a worker thread, without sound, and the main thread uploads the
/// frame due at the playback position into <see cref="Texture"/> (a display draws it); a local file must lie in
/// the application's folders, a stream comes from an http/https address and shows <see cref="IsBuffering"/> while
/// frames are awaited. With <see cref="VideoDecoding.Timed"/> nothing is decoded: the media is a timed placeholder
/// of the given length, for tests and tools that need no pictures.
/// <para>
/// Events are raised on the main thread in the player's frame callback: once the media is ready and its first frame
/// is there (the frame after <see cref="Open(string?, double, bool)"/> for timed media) come
/// <see cref="VideoEvent.ReadyToPlay"/> and <see cref="VideoEvent.FirstFrameReady"/> (that frame stays shown until
/// playback starts), then <see cref="VideoEvent.Started"/> when playing; <see cref="VideoEvent.FinishedPlaying"/>
/// comes at the end of the media (each time round when looping), <see cref="VideoEvent.Stalled"/> when playback
/// waits for frames, and <see cref="VideoEvent.Error"/> when the media cannot be opened or decoded (a missing
/// program included: never made-up frames).
/// </para>
/// A listener may come with resources it owns (script function handles, say); they are disposed when the
/// listener leaves the list (cleared, or the player destroyed). Closing or destroying the player stops its decoder
/// program and thread.
/// </summary>
public sealed partial class VideoPlayer : Behaviour
{
    private readonly List<(Action<VideoPlayer, VideoEvent> Listener, IDisposable? Owned)> _listeners = [];
    private int _clears;
    private Media? _media;
    private bool _playRequested;

    /// <summary>What players made from now on play with; each player may change its own <see cref="Decoding"/>.</summary>
    public static VideoDecoding DefaultDecoding { get; set; } = VideoDecoding.Ffmpeg;

    /// <summary>How the next <see cref="Open(string?, double, bool)"/> plays its media.</summary>
    public VideoDecoding Decoding { get; set; } = DefaultDecoding;

    /// <summary>Playback control, once media was opened; null before and after closing.</summary>
    public IVideoControl? Control => _media;

    /// <summary>Media information, once the media is ready; null before.</summary>
    public IVideoInfo? Info => _media is { Ready: true } ? _media : null;

    public bool Loop { get; set; }

    /// <summary>The media path last opened.</summary>
    public string? Url { get; private set; }

    /// <summary>Why the last open failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>True while the first frame is shown and playback has not started.</summary>
    public bool IsHoldingFirstFrame => _media is { Ready: true, Playing: false, Time: 0 };

    public double CurrentTime => _media?.Time ?? 0;

    public double Duration => _media?.Length ?? 0;

    public bool IsPlaying => _media?.Playing ?? false;

    /// <summary>
    /// The decoded picture (rows from the top), made when the first frame arrives and kept, showing the last frame,
    /// until the player closes or opens other media; null for timed media.
    /// </summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Width of the decoded picture in pixels; 0 before the first frame and for timed media.</summary>
    public int Width => Texture?.Width ?? 0;

    /// <summary>Height of the decoded picture in pixels; 0 before the first frame and for timed media.</summary>
    public int Height => Texture?.Height ?? 0;

    /// <summary>True while decoded media waits for frames (a stream loading, a slow source).</summary>
    public bool IsBuffering => _media is DecodedMedia { Buffering: true };

    /// <summary>True when the opened media comes from an http/https address.</summary>
    public bool IsStream => _media is DecodedMedia { IsStream: true };

    /// <summary>Adds a listener; <paramref name="owned"/> is disposed when the listener leaves the list.</summary>
    public void AddListener(Action<VideoPlayer, VideoEvent> listener, IDisposable? owned = null)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add((listener, owned));
    }

    public int ListenerCount => _listeners.Count;

    /// <summary>Empties the event list, disposing what the listeners own.</summary>
    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        var removed = _listeners.ToArray();
        _listeners.Clear();
        _clears++;
        foreach (var (_, owned) in removed) owned?.Dispose();
    }

    /// <summary>
    /// Opens the media at <paramref name="path"/>: a file in the application's folders or an http/https address.
    /// Decoded media takes its length from the media itself; timed media (see <see cref="Decoding"/>) plays
    /// <paramref name="seconds"/>. Events follow from the next frame on.
    /// </summary>
    public void Open(string? path, double seconds, bool autoPlay = true)
    {
        DropMedia();
        Url = path;
        _playRequested = autoPlay;
        if (Decoding == VideoDecoding.Timed)
        {
            LastError = string.IsNullOrEmpty(path) ? "no media path"
                : !File.Exists(path) ? "media not found: " + path
                : seconds < 0 || double.IsNaN(seconds) ? "bad media length"
                : null;
            _media = new TimedMedia(Math.Max(0, double.IsNaN(seconds) ? 0 : seconds)) { Failed = LastError is not null };
            return;
        }
        var media = DecodedMedia.Open(path, out var log);
        _media = media;
        LastError = media.Error;
        if (log) Log.Warning("Video: " + media.Error);
    }

    /// <summary>Opens decoded media at <paramref name="path"/>, its length read from the media.</summary>
    public void Open(string? path, bool autoPlay = true) => Open(path, 0, autoPlay);

    /// <summary>Starts or resumes playback (at readiness when the media is still opening).</summary>
    public void Play()
    {
        _playRequested = true;
        if (_media is { Ready: true, Playing: false } m) Start(m);
    }

    public void Pause()
    {
        _playRequested = false;
        if (_media is not null) _media.Playing = false;
    }

    public void Close()
    {
        if (_media is null) return;
        DropMedia();
        _playRequested = false;
        Raise(VideoEvent.Closing);
    }

    /// <summary>
    /// The span a progress fraction maps onto: the seekable times from the first start to the last end, or the
    /// whole media when it lists none.
    /// </summary>
    public static TimeRange GetSeekableRange(double duration, IReadOnlyList<TimeRange> seekableTimes)
    {
        if (seekableTimes.Count == 0) return new TimeRange(0, Math.Max(0, duration));
        var start = seekableTimes[0].Start;
        return new TimeRange(start, Math.Max(0, seekableTimes[^1].End - start));
    }

    protected override void OnFrame()
    {
        var m = _media;
        if (m is null) return;
        if (m.Failed)
        {
            if (m.Error is { } error && error != LastError)
            {
                LastError = error;
                Log.Warning("Video: " + error);
            }
            DropMedia();
            Raise(VideoEvent.Error);
            return;
        }
        if (!m.Ready)
        {
            if (!m.Prepare(this)) return;
            m.Ready = true;
            Raise(VideoEvent.ReadyToPlay);
            if (_media != m) return;
            Raise(VideoEvent.FirstFrameReady);
            if (_media == m && _playRequested && !m.Playing) Start(m);
            return;
        }
        var step = m.Advance(this, Time.UnscaledDeltaTime);
        if (step == MediaStep.Stalled) Raise(VideoEvent.Stalled);
        if (step != MediaStep.Finished) return;
        if (!Loop || m.Length <= 0 && m is TimedMedia)
        {
            m.Playing = false;
            _playRequested = false;
        }
        Raise(VideoEvent.FinishedPlaying);
    }

    protected override void OnDestroyed()
    {
        DropMedia();
        RemoveAllListeners();
    }

    private void Start(Media m)
    {
        m.Playing = true;
        Raise(VideoEvent.Started);
    }

    private void DropMedia()
    {
        _media?.Dispose();
        _media = null;
        if (Texture is null) return;
        EngineObject.DestroyImmediate(Texture);
        Texture = null;
    }

    // The picture of the decoded media, made once per size.
    private Texture2D PictureOf(int width, int height)
    {
        if (Texture is { } t && t.Width == width && t.Height == height) return t;
        if (Texture is not null) EngineObject.DestroyImmediate(Texture);
        Texture = new Texture2D(width, height, TextureFormat.RGBA32, false, "video") { RowsFromTop = true };
        return Texture;
    }

    // Listeners added during an event hear the next one; a listener that clears the list ends this one.
    private void Raise(VideoEvent e)
    {
        var count = _listeners.Count;
        var clears = _clears;
        for (var i = 0; i < count && _clears == clears; i++) _listeners[i].Listener(this, e);
    }

    private enum MediaStep { Playing, Stalled, Finished }

    /// <summary>Opened media: its clock and state, the same for every kind.</summary>
    private abstract class Media : IVideoControl, IVideoInfo, IDisposable
    {
        public double Length;
        public bool Ready;
        public bool Failed;
        public string? Error;
        public bool Playing;
        public double Time;
        protected TimeRange[] Seekable = [];

        public double CurrentTime => Time;
        public bool IsPlaying => Playing;
        public double Duration => Length;
        public IReadOnlyList<TimeRange> SeekableTimes => Seekable;

        public abstract void Seek(double seconds);

        /// <summary>True once the media is ready with its first frame shown.</summary>
        public abstract bool Prepare(VideoPlayer player);

        /// <summary>One frame of playback (and of display while paused).</summary>
        public abstract MediaStep Advance(VideoPlayer player, double delta);

        public virtual void Dispose() { }
    }

    private sealed class TimedMedia : Media
    {
        public TimedMedia(double length)
        {
            Length = length;
            Seekable = [new TimeRange(0, length)];
        }

        // Past either end the position rests at that end; a playing clip then finishes on its next frame.
        public override void Seek(double seconds) => Time = double.IsNaN(seconds) ? Time : Math.Clamp(seconds, 0, Length);

        public override bool Prepare(VideoPlayer player) => true;

        public override MediaStep Advance(VideoPlayer player, double delta)
        {
            if (!Playing) return MediaStep.Playing;
            Time += delta;
            if (Time < Length) return MediaStep.Playing;
            if (player.Loop && Length > 0) Time %= Length;
            else Time = Length;
            return MediaStep.Finished;
        }
    }
}
