using System.Diagnostics;

namespace GameFramework;

public static class StopWatchExtensions
{
    /// <summary>Stopwatch ticks per millisecond.</summary>
    public static readonly long FrequencyMilliseconds = Stopwatch.Frequency / 1000;

    /// <summary>Milliseconds between <paramref name="previousTicks"/> and the stopwatch's elapsed ticks now.</summary>
    public static float GetTicksDeltaAsMilliseconds(this Stopwatch stopwatch, long previousTicks)
        => TicksToMilliseconds(stopwatch.ElapsedTicks - previousTicks, FrequencyMilliseconds);

    internal static float TicksToMilliseconds(long deltaTicks, long ticksPerMillisecond)
        => (float)((double)deltaTicks / Math.Max(1L, ticksPerMillisecond));
}
