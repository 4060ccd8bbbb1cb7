using System.Diagnostics;
using Engine.Packages.Video;

namespace Framework.Tests.Video;

/// <summary>A test that needs the ffmpeg program; skipped with the reason when it is not installed.</summary>
public sealed class DecoderFactAttribute : FactAttribute
{
    public DecoderFactAttribute()
    {
        if (!VideoTools.Available) Skip = "ffmpeg/ffprobe not on PATH (the ffmpeg package; .ci/run installs it)";
    }
}

internal static class DecodedVideo
{
    /// <summary>The sample clip content/PV/<paramref name="name"/>.mp4 of the repository.</summary>
    public static string SampleClip(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "PV", name + ".mp4");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/PV/" + name + ".mp4");
    }

    /// <summary>Steps frames on the test clock until <paramref name="done"/>, while the decoder works in real time.</summary>
    public static void StepUntil(Action<double> frame, Func<bool> done, string what, double step = 1.0 / 30, double timeoutSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < timeoutSeconds, "timed out waiting for " + what);
            frame(step);
            Thread.Sleep(2);
        }
    }
}
