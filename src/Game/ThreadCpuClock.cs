using System.Runtime.InteropServices;

namespace GameApp;

/// <summary>
/// The CPU time the calling thread has used, where the system tells it (Linux): on a machine shared with other
/// work, a frame's elapsed time includes the waits for a core, its thread's CPU time does not. The process's time
/// over all its threads is told too, so that work handed to worker threads still counts.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ProcessCpuTimeId = 2;
    private const int ThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available { get; } = Probe();

    /// <summary>The thread's CPU time in nanoseconds, or -1 where it cannot be read.</summary>
    public static long Nanoseconds() => Read(ThreadCpuTimeId);

    /// <summary>The CPU time of every thread of the process so far, in nanoseconds, or -1 where it cannot be read.</summary>
    public static long ProcessNanoseconds() => Read(ProcessCpuTimeId);

    private static long Read(int clock)
    {
        if (!Available || ClockGetTime(clock, out var t) != 0) return -1;
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ThreadCpuTimeId, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
