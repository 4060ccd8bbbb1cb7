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
        var frames = 0;
        while (!loop.QuitRequested && (options.Frames is not { } limit || frames < limit))
        {
            loop.Step();
            frames++;
            if (options.Frames is not null)
                Log.Info($"frame {Time.FrameCount} dt {Time.UnscaledDeltaTime * 1000f:0.0} ms");
            var target = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            var wait = frames * (1000.0 / target) - pacer.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        loop.RunQuit();
        return 0;
    }
}
