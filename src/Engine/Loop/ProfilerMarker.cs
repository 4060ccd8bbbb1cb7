using System.Diagnostics;

namespace Engine;

/// <summary>
/// A named part of the frame whose time and number of samples are summed per frame. Begin and End nest: a marker
/// entered again inside itself counts a sample but its time only once. Main thread only; nothing is allocated.
/// The totals of the last finished frame are what <see cref="ProfilerRecorder"/> reads.
/// </summary>
public sealed class ProfilerMarker
{
    private long _start;
    private int _depth;
    private long _ticks;
    private int _samples;

    internal ProfilerMarker(string name) => Name = name;

    public string Name { get; }

    /// <summary>Time spent inside the marker during the last finished frame, in nanoseconds.</summary>
    public long LastFrameNanoseconds { get; private set; }

    /// <summary>How many times the marker was entered during the last finished frame.</summary>
    public int LastFrameSampleCount { get; private set; }

    public void Begin()
    {
        _samples++;
        if (_depth++ == 0) _start = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        if (_depth == 0) return;
        if (--_depth == 0) _ticks += Stopwatch.GetTimestamp() - _start;
    }

    /// <summary>Adds a sample measured elsewhere (a device's GPU time, a worker's job) to this frame.</summary>
    public void AddSample(long nanoseconds)
    {
        _samples++;
        _ticks += Math.Max(0, nanoseconds) * Stopwatch.Frequency / 1_000_000_000L;
    }

    /// <summary>Begin now, End when the scope is disposed.</summary>
    public Scope Auto()
    {
        Begin();
        return new Scope(this);
    }

    internal void EndFrame()
    {
        // A marker still open at the frame's end carries its time so far into this frame.
        if (_depth > 0)
        {
            var now = Stopwatch.GetTimestamp();
            _ticks += now - _start;
            _start = now;
        }
        LastFrameNanoseconds = _ticks * 1_000_000_000L / Stopwatch.Frequency;
        LastFrameSampleCount = _samples;
        _ticks = 0;
        _samples = 0;
    }

    internal void Reset()
    {
        _depth = 0;
        _ticks = 0;
        _samples = 0;
        LastFrameNanoseconds = 0;
        LastFrameSampleCount = 0;
    }

    public readonly struct Scope(ProfilerMarker marker) : IDisposable
    {
        public void Dispose() => marker.End();
    }
}

/// <summary>Reads one marker's totals of the last finished frame.</summary>
public sealed class ProfilerRecorder
{
    private readonly ProfilerMarker _marker;

    private ProfilerRecorder(ProfilerMarker marker) => _marker = marker;

    public string Name => _marker.Name;
    public long LastValue => _marker.LastFrameNanoseconds;
    public int LastSampleCount => _marker.LastFrameSampleCount;

    /// <summary>A recorder of the marker named <paramref name="name"/>, or null when the engine has no such marker.</summary>
    public static ProfilerRecorder? Find(string? name)
        => ProfilerMarkers.Find(name) is { } marker ? new ProfilerRecorder(marker) : null;
}
