using System.Diagnostics;
using System.Globalization;
using Engine;

namespace GameApp;

/// <summary>
/// Runs the loop without a window, paced by the target frame rate (60 when none is set). With --frame-stats it
/// measures each frame's CPU time and managed allocation (on the loop's thread) once the scene is warm, and
/// reports them at the end, with the types the runtime's allocation samples named; without it one summary line
/// tells the frames and their times at the end.
/// </summary>
internal sealed class HeadlessRunner(PlayerLoop loop, GameOptions options)
{
    public int Run()
    {
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            loop.RequestQuit();
        };
        var pacer = Stopwatch.StartNew();
        var deadline = 0.0;
        var frames = 0;
        using var stats = options.FrameStats ? new FrameStats(options.Frames ?? 0, "CPU") : null;
        using var sampler = options.FrameStats ? new AllocationSampler() : null;
        var readyAt = -1;
        var summary = new RunSummary();
        while (!loop.QuitRequested && (options.Frames is not { } limit || frames < limit))
        {
            var measure = stats is not null && readyAt >= 0 && frames >= readyAt + FrameStats.WarmFrames;
            if (sampler is not null) sampler.On = measure;
            if (measure) stats!.Begin();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var cpu = measure ? ThreadCpuClock.Nanoseconds() : -1;
            var processCpu = measure ? ThreadCpuClock.ProcessNanoseconds() : -1;
            var start = Stopwatch.GetTimestamp();
            loop.Step();
            if (measure)
            {
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                var cpuAfter = cpu >= 0 ? ThreadCpuClock.Nanoseconds() : -1;
                var processAfter = processCpu >= 0 ? ThreadCpuClock.ProcessNanoseconds() : -1;
                stats!.Add(elapsed, allocated, cpuAfter >= 0 ? (cpuAfter - cpu) / 1e6 : -1, processAfter >= 0 ? (processAfter - processCpu) / 1e6 : -1);
            }
            frames++;
            if (stats is not null)
            {
                if (readyAt < 0 && FrameStats.SceneReady(options)) readyAt = frames;
            }
            else
                summary.Add(Time.UnscaledDeltaTime);
            var target = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            // A slow frame moves the schedule on instead of making later frames rush to catch up.
            var now = pacer.Elapsed.TotalMilliseconds;
            deadline = Math.Max(deadline, now - 1000.0 / target) + 1000.0 / target;
            var wait = deadline - now;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        stats?.Report(sampler);
        if (stats is null) summary.Report(frames, pacer.Elapsed.TotalSeconds);
        loop.RunQuit();
        return 0;
    }

    /// <summary>The frame times of a run without measurements, told once at its end.</summary>
    private sealed class RunSummary
    {
        private double _sum;
        private float _max;
        private int _count;

        public void Add(float deltaTime)
        {
            _sum += deltaTime;
            _max = Math.Max(_max, deltaTime);
            _count++;
        }

        public void Report(int frames, double seconds)
        {
            var mean = _count == 0 ? 0 : _sum / _count * 1000.0;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"headless run: {frames} frames in {seconds:0.0} s, frame time mean {mean:0.0} ms, longest {_max * 1000f:0.0} ms"));
        }
    }
}
