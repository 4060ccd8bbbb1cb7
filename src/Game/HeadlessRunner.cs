using System.Diagnostics;
using Engine;

namespace GameApp;

/// <summary>Runs the loop without a window, paced by the target frame rate (60 when none is set).</summary>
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
        while (!loop.QuitRequested && (options.Frames is not { } limit || frames < limit))
        {
            loop.Step();
            frames++;
            if (options.Frames is not null)
                Log.Info($"frame {Time.FrameCount} dt {Time.UnscaledDeltaTime * 1000f:0.0} ms");
            var target = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            // A slow frame moves the schedule on instead of making later frames rush to catch up.
            var now = pacer.Elapsed.TotalMilliseconds;
            deadline = Math.Max(deadline, now - 1000.0 / target) + 1000.0 / target;
            var wait = deadline - now;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        loop.RunQuit();
        return 0;
    }
}
