using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The sample with two hundred characters, headless on the recording device: once warm, its frames allocate nothing.
/// The sample keeps writing log lines and bringing characters and extras in and out as its story and combat run, and
/// those frames may allocate (a line's text, a new entity's objects); what is judged is the quiet frames between them.
/// A few quiet frames allocate once, well into play (the first damage number's text object and its font's atlas, a
/// script's first call of a method): the run looks for a hundred quiet frames in a row that allocate nothing.
/// The plain sample's quiet frames in which combat hits land are judged the same way.
/// </summary>
public partial class FrameAllocationTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-frame-allocation", Guid.NewGuid().ToString("N"));

    public FrameAllocationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_hundred_quiet_warm_frames_of_two_hundred_characters_allocate_nothing()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(4),
            "--headless", "--frames", "1000", "--frame-stats", "--spawn", "200", "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var stats = StatsLine().Match(output);
        Assert.True(stats.Success, $"no frame stats line:\n{output}");
        Assert.True(int.Parse(stats.Groups["entities"].Value, CultureInfo.InvariantCulture) >= 200, stats.Value);
        var run = QuietRunLine().Match(output);
        Assert.True(run.Success, $"no quiet run line:\n{output}");
        // The allocation counter read before and after each frame: a hundred quiet frames in a row read 0 bytes.
        Assert.True(int.Parse(run.Groups["longest"].Value, CultureInfo.InvariantCulture) >= 100, $"{run.Value}\n{stats.Value}");
    }

    [Fact]
    public void The_plain_samples_quiet_frames_with_combat_hits_allocate_nothing_once_their_texts_and_tweens_were_made()
    {
        // The sample's own six characters fight: hits show numbers, shorten the monster bar and shake it on a
        // critical hit. Each hit frame allocates at first (a number's text, a font's atlas, the bar's tweens, the
        // numbers' pools); the run looks for hits, the bar's among them, inside a run of quiet frames at 0 bytes.
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(4),
            "--headless", "--frames", "2400", "--frame-stats", "--persistent", Path.Combine(_folder, "plain"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var hits = HitsLine().Match(output);
        Assert.True(hits.Success, $"no combat hit line:\n{output}");
        Assert.True(int.Parse(hits.Groups["quiet"].Value, CultureInfo.InvariantCulture) >= 10, hits.Value);
        Assert.True(int.Parse(hits.Groups["most"].Value, CultureInfo.InvariantCulture) >= 3, hits.Value);
        Assert.True(int.Parse(hits.Groups["bar"].Value, CultureInfo.InvariantCulture) >= 1, hits.Value);
    }

    [GeneratedRegex(@"frame stats: (?<quiet>\d+) quiet frames showed a combat hit \(\d+ on the health bar\), \d+ of them allocated \(\d+ bytes\); the most of them in one run of quiet frames without allocation (?<most>\d+) \((?<bar>\d+) on the health bar\)")]
    private static partial Regex HitsLine();

    [GeneratedRegex(@"frame stats: (?<warm>\d+) warm frames, (?<entities>\d+) entities;")]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"frame stats: longest run of quiet frames without allocation (?<longest>\d+) frames")]
    private static partial Regex QuietRunLine();
}
