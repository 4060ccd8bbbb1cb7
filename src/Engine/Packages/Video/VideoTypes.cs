namespace Engine.Packages.Video;

/// <summary>What a video player reports to its listeners, by number.</summary>
public enum VideoEvent
{
    ReadyToPlay = 1,
    Started = 2,
    FirstFrameReady = 3,
    FinishedPlaying = 4,
    Stalled = 5,
    Error = 6,
    Closing = 7,
}

/// <summary>A span of media time in seconds.</summary>
public readonly record struct TimeRange(double Start, double Duration)
{
    public double End => Start + Duration;
}

/// <summary>Playback control of the opened media.</summary>
public interface IVideoControl
{
    /// <summary>Playback position in seconds.</summary>
    double CurrentTime { get; }

    bool IsPlaying { get; }

    /// <summary>Moves the playback position; the player decides what a time outside the media does.</summary>
    void Seek(double seconds);
}

/// <summary>What is known of the opened media once it is ready.</summary>
public interface IVideoInfo
{
    /// <summary>Length of the media in seconds.</summary>
    double Duration { get; }

    /// <summary>The spans a seek may reach, in ascending order.</summary>
    IReadOnlyList<TimeRange> SeekableTimes { get; }
}
