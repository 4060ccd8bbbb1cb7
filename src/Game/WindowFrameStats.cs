using System.Diagnostics;
using Engine.RaylibBackend;

namespace GameApp;

/// <summary>
/// --frame-stats with the window: each warm frame's CPU time, less the time the device spent presenting it (where
/// the driver draws and the frame-rate wait sleeps), and its managed allocation on the loop's thread. The loop
/// thread's CPU time leaves presenting out the same way; the process's covers the whole frame, the driver's drawing
/// threads included.
/// </summary>
internal sealed class WindowFrameStats(RaylibGraphicsDevice device, GameOptions options)
{
    private readonly FrameStats _stats = new(options.Frames ?? 0, "CPU without GPU work");
    private readonly AllocationSampler _sampler = new();
    private long _start = -1;
    private long _present;
    private long _bytes;
    private long _threadCpu = -1;
    private long _presentCpu;
    private long _processCpu = -1;
    private int _frames;
    private int _readyAt = -1;

    /// <summary>Called before each frame: closes the measurement of the frame before.</summary>
    public void FrameStarts()
    {
        var now = Stopwatch.GetTimestamp();
        var present = device.PresentTicks;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        device.ThreadClock ??= ThreadCpuClock.Available ? ThreadCpuClock.Nanoseconds : null;
        var threadCpu = ThreadCpuClock.Nanoseconds();
        var presentCpu = device.PresentThreadNanoseconds;
        var processCpu = ThreadCpuClock.ProcessNanoseconds();
        if (_start >= 0 && _readyAt >= 0 && _frames > _readyAt + FrameStats.WarmFrames)
            _stats.Add(Stopwatch.GetElapsedTime(_start, now - (present - _present)).TotalMilliseconds, bytes - _bytes,
                threadCpu >= 0 && _threadCpu >= 0 ? (threadCpu - _threadCpu - (presentCpu - _presentCpu)) / 1e6 : -1,
                processCpu >= 0 && _processCpu >= 0 ? (processCpu - _processCpu) / 1e6 : -1);
        if (_readyAt < 0 && FrameStats.SceneReady(options)) _readyAt = _frames;
        _sampler.On = _readyAt >= 0 && _frames >= _readyAt + FrameStats.WarmFrames;
        if (_sampler.On) _stats.Begin();
        _frames++;
        _start = now;
        _present = present;
        _threadCpu = threadCpu;
        _presentCpu = presentCpu;
        _processCpu = processCpu;
        _bytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Report()
    {
        _stats.Report(_sampler);
        _stats.Dispose();
        _sampler.Dispose();
    }
}
