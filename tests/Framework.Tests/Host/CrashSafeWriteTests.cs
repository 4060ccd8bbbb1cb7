using System.Diagnostics;
using Engine.Storage;

namespace Framework.Tests.Host;

/// <summary>
/// A child process writes a file over and over with one of the framework's writers and is killed at random
/// moments, many times: the file on the disk is always one whole version, the old or the new one.
/// </summary>
public sealed class CrashSafeWriteTests : FrameworkTestBase
{
    private const int Kills = 10;

    public static TheoryData<string> Kinds() => [.. CrashSafeWriters.Kinds];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_writer_killed_mid_write_leaves_the_old_or_the_new_file_whole(string kind)
    {
        // Preferences live in the persistent folder; the other writers are given a folder of their own.
        var folder = kind == CrashSafeWriters.Prefs ? PersistentPath : Path.Combine(Root, kind);
        Directory.CreateDirectory(folder);
        Preferences.Reload();
        CrashSafeWriters.Write(kind, folder, 0);
        var timer = Stopwatch.StartNew();
        CrashSafeWriters.Write(kind, folder, 0);
        var oneWrite = (int)timer.ElapsedMilliseconds;
        Assert.Equal(0, CrashSafeWriters.Read(kind, folder).Version);

        var random = new Random(kind.GetHashCode(StringComparison.Ordinal));
        var cutOff = 0;
        var seen = new HashSet<int>();
        // Until at least one kill has cut a write off, the run goes on a while longer (a short write is hard to hit).
        for (var i = 0; i < Kills || (cutOff == 0 && i < 5 * Kills); i++)
        {
            using var child = StartChild(kind, folder, out var writes);
            // Wait for the second write to begin (the first one also compiles the writer's code), then kill the
            // child at a random moment of about one write's length.
            Assert.True(writes.Wait(TimeSpan.FromSeconds(30)) && writes.Wait(TimeSpan.FromSeconds(30)), "the writer did not start");
            if (i < Kills || cutOff > 0)
            {
                Thread.Sleep(random.Next(0, oneWrite + oneWrite / 4 + 1));
                child.Kill(entireProcessTree: true);
            }
            else
            {
                // The child has no processes of its own: a plain kill lands at once, without walking a tree first.
                WaitForTemporaryFile(folder, TimeSpan.FromMilliseconds(4 * oneWrite + 500));
                child.Kill();
            }
            child.WaitForExit();

            var (version, why) = CrashSafeWriters.Read(kind, folder);
            Assert.True(version is not null, $"kill {i}: the {kind} file is broken ({why})");
            seen.Add(version!.Value);
            if (Directory.EnumerateFiles(folder, "*" + AtomicFile.TempSuffix).Any()) cutOff++;
        }
        // Some kills landed inside a write (its temporary file stayed behind), and some writes got through.
        Assert.True(cutOff > 0, "no kill landed inside a write");
        Assert.Contains(seen, v => v != 0);
    }

    // A fast write (preferences on a quiet machine) leaves its temporary file for a moment only, so random kills
    // can all miss it: then the kill is aimed at the moment the temporary file shows. No earlier temporary file
    // can be left while no kill has cut a write off.
    private static void WaitForTemporaryFile(string folder, TimeSpan longest)
    {
        var timer = Stopwatch.StartNew();
        while (timer.Elapsed < longest)
            if (Directory.EnumerateFiles(folder, "*" + AtomicFile.TempSuffix).Any()) return;
    }

    private static Process StartChild(string kind, string folder, out SemaphoreSlim writes)
    {
        var assembly = typeof(CrashSafeWriteTests).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add("write");
        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(folder);
        var started = new SemaphoreSlim(0);
        writes = started;
        var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("writing", StringComparison.Ordinal) == true) started.Release();
        };
        child.ErrorDataReceived += (_, _) => { };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }
}
