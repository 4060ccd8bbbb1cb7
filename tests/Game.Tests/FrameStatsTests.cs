using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>The sample with a crowd, headless on the recording device, measured by the game's own frame stats.</summary>
public partial class FrameStatsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-frame-stats", Guid.NewGuid().ToString("N"));

    public FrameStatsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Frame_stats_of_two_hundred_characters_give_the_cost_per_entity_and_the_quiet_frames_apart()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(3),
            "--headless", "--frames", "520", "--frame-stats", "--spawn", "200", "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var m = StatsLine().Match(output);
        Assert.True(m.Success, $"no frame stats line:\n{output}");
        int Number(string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.True(Number("entities") >= 200, m.Value); // the sample's own, and the crate when it is not away
        Assert.True(Number("warm") >= 100, m.Value);
        var perEntity = double.Parse(m.Groups["perEntity"].Value, CultureInfo.InvariantCulture);
        Assert.True(perEntity > 0, m.Value);
        // Quiet frames wrote no log line and added no entity; there are such frames even with this crowd.
        Assert.True(Number("quiet") >= 50, m.Value);
        // The marked parts of the frame, the script update among them, and where the system tells it the loop
        // thread's own CPU time, no more than the frame's (a little slack for the clocks' steps).
        var parts = PartsLine().Match(output);
        Assert.True(parts.Success, $"no marked parts line:\n{output}");
        Assert.True(double.Parse(parts.Groups["script"].Value, CultureInfo.InvariantCulture) > 0, parts.Value);
        if (OperatingSystem.IsLinux())
        {
            var cpu = CpuLine().Match(output);
            Assert.True(cpu.Success, $"no thread CPU line:\n{output}");
            var mean = double.Parse(m.Groups["mean"].Value, CultureInfo.InvariantCulture);
            var threadMean = double.Parse(cpu.Groups["mean"].Value, CultureInfo.InvariantCulture);
            Assert.InRange(threadMean, 0.001, mean * 1.05 + 0.1);
            // The whole process's CPU time a frame, every thread's, is at least the loop thread's.
            var process = ProcessCpuLine().Match(output);
            Assert.True(process.Success, $"no process CPU line:\n{output}");
            Assert.True(double.Parse(process.Groups["mean"].Value, CultureInfo.InvariantCulture) >= threadMean * 0.95, $"{process.Value}\n{cpu.Value}");
        }
    }

    [GeneratedRegex(@"frame stats: marked parts, mean ms a frame .*Script\.Update (?<script>[0-9.]+)")]
    private static partial Regex PartsLine();

    [GeneratedRegex(@"frame stats: the loop thread's own CPU time \(without waits for a core\) mean (?<mean>[0-9.]+) ms")]
    private static partial Regex CpuLine();

    [GeneratedRegex(@"frame stats: the process's CPU time over all its threads mean (?<mean>[0-9.]+) ms")]
    private static partial Regex ProcessCpuLine();

    [GeneratedRegex(@"frame stats: (?<warm>\d+) warm frames, (?<entities>\d+) entities; CPU mean (?<mean>[0-9.]+) ms.*?(?<perEntity>[0-9.]+) µs per entity;.*longest run without allocation (?<run>\d+) frames; (?<quiet>\d+) quiet frames \(no log line, no entity added or removed\) allocated (?<quietBytes>\d+) bytes")]
    private static partial Regex StatsLine();
}
