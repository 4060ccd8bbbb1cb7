using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Game.Tests;

/// <summary>Runs the built game as its own process.</summary>
internal static class GameProcess
{
    public static string OutputFolder => typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameOutput").Value!;

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args) => RunIn(null, timeout, args);

    /// <summary>Runs the game with <paramref name="workingDirectory"/> as its working folder (the game's own folder when none).</summary>
    public static (int ExitCode, string Output) RunIn(string? workingDirectory, TimeSpan timeout, params string[] args)
        => RunIn(workingDirectory, null, timeout, args);

    /// <summary>As above, with environment variables set for the game alone.</summary>
    public static (int ExitCode, string Output) RunIn(string? workingDirectory, IReadOnlyDictionary<string, string>? environment,
        TimeSpan timeout, params string[] args)
    {
        var dll = Path.Combine(OutputFolder, "Game.dll");
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? OutputFolder,
        };
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds:0} s:\n{output}");
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }
}

/// <summary>
/// A test that needs a display. Without one it is skipped with the reason, except on CI (CI=true),
/// where a missing display is a failure of the set-up and the test runs to show it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.SkipReason();
}

/// <summary>A table of window tests; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.SkipReason();
}

internal static class Display
{
    public static string? SkipReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) return null;
        return "No display: DISPLAY is not set. ./test.sh starts Xvfb when it is installed (apt-get install xvfb libgl1-mesa-dri).";
    }
}
