using System.Diagnostics;

namespace Engine;

/// <summary>The source of real time for the player loop, in seconds since it started.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The wall clock.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock moved by hand, for tests and deterministic runs.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
