namespace Engine.Packages.Video;

/// <summary>
/// A video player component. This stand-in decodes nothing: <see cref="Open"/> plays a timed placeholder of the
/// given length, so events, position, seeking and the seekable range behave as they will with real media.
/// <para>
/// Events are raised on the main thread in the player's frame callback: the frame after <see cref="Open"/>
/// brings <see cref="VideoEvent.ReadyToPlay"/> and <see cref="VideoEvent.FirstFrameReady"/> (that frame stays
/// shown until playback starts), then <see cref="VideoEvent.Started"/> when playing;
/// <see cref="VideoEvent.FinishedPlaying"/> comes at the end of the media (each time round when looping), and
/// <see cref="VideoEvent.Error"/> when the media cannot be opened.
/// </para>
/// A listener may come with resources it owns (script function handles, say); they are disposed when the
/// listener leaves the list (cleared, or the player destroyed).
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private readonly List<(Action<VideoPlayer, VideoEvent> Listener, IDisposable? Owned)> _listeners = [];
    private int _clears;
    private Placeholder? _media;
    private bool _playRequested;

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
    /// Opens media of <paramref name="seconds"/> length at <paramref name="path"/> (a file that must exist);
    /// events follow from the next frame on.
    /// </summary>
    public void Open(string? path, double seconds, bool autoPlay = true)
    {
        Url = path;
        LastError = string.IsNullOrEmpty(path) ? "no media path"
            : !File.Exists(path) ? "media not found: " + path
            : seconds < 0 || double.IsNaN(seconds) ? "bad media length"
            : null;
        _media = new Placeholder(Math.Max(0, double.IsNaN(seconds) ? 0 : seconds)) { Failed = LastError is not null };
        _playRequested = autoPlay;
    }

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
        _media = null;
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
            _media = null;
            Raise(VideoEvent.Error);
            return;
        }
        if (!m.Ready)
        {
            m.Ready = true;
            Raise(VideoEvent.ReadyToPlay);
            if (_media != m) return;
            Raise(VideoEvent.FirstFrameReady);
            if (_media == m && _playRequested && !m.Playing) Start(m);
            return;
        }
        if (!m.Playing) return;
        m.Time += Time.UnscaledDeltaTime;
        if (m.Time < m.Length) return;
        if (Loop && m.Length > 0)
        {
            m.Time %= m.Length;
        }
        else
        {
            m.Time = m.Length;
            m.Playing = false;
            _playRequested = false;
        }
        Raise(VideoEvent.FinishedPlaying);
    }

    protected override void OnDestroyed()
    {
        _media = null;
        RemoveAllListeners();
    }

    private void Start(Placeholder m)
    {
        m.Playing = true;
        Raise(VideoEvent.Started);
    }

    // Listeners added during an event hear the next one; a listener that clears the list ends this one.
    private void Raise(VideoEvent e)
    {
        var count = _listeners.Count;
        var clears = _clears;
        for (var i = 0; i < count && _clears == clears; i++) _listeners[i].Listener(this, e);
    }

    private sealed class Placeholder(double length) : IVideoControl, IVideoInfo
    {
        public readonly double Length = length;
        public bool Ready;
        public bool Failed;
        public bool Playing;
        public double Time;
        private readonly TimeRange[] _seekable = [new TimeRange(0, length)];

        public double CurrentTime => Time;
        public bool IsPlaying => Playing;
        public double Duration => Length;
        public IReadOnlyList<TimeRange> SeekableTimes => _seekable;

        // Past either end the position rests at that end; a playing clip then finishes on its next frame.
        public void Seek(double seconds) => Time = double.IsNaN(seconds) ? Time : Math.Clamp(seconds, 0, Length);
    }
}
