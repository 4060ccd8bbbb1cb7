/*
 * Compares two fountains in the shared driven run, first by the state and effect time the log
 * gives for each shot, then by the pixels of two pictures. The log is checked first, so a failed
 * run or a wrong pause shows up before any picture is decoded. Both pictures are measured in the
 * same boxes, placed from the spots logged for the first.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The two fountains of the shared --drive run: looked away from for a second and back at, the one that pauses off
/// screen has held its spray where it was left, while the plain one has run on.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class FountainWindowTests(DrivenScene scene)
{
    [GeneratedRegex(@"drive: fountain (\S+) (paused|plain) (\w+) (\d+) ([0-9.]+)")]
    private static partial Regex FountainLine();

    /// <summary>
    /// A pale blue: with blue at most 255 and a lead over 60, red can only be 101 to 194, so white
    /// and grey fail.
    /// </summary>
    private static bool IsSpray(byte r, byte g, byte b) => b > 200 && r > 100 && g > 160 && b - r > 60;

    private (int X0, int Y0, int X1, int Y1) Around(ImageResult image, string name, double half)
    {
        var m = Regex.Match(scene.Output, $@"drive: spot fountain-seen {name} ([0-9.\-]+) ([0-9.\-]+)");
        Assert.True(m.Success, $"no spot for the {name} fountain");
        var x = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * image.Width;
        var y = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * image.Height;
        // Keeps corners on real pixels, 0 to max - 1, when a fountain stands near the picture's
        // edge.
        int Clamp(double v, int max) => (int)Math.Clamp(v, 0, max - 1);
        return (Clamp(x - half * image.Width, image.Width), Clamp(y - half * image.Height, image.Height),
            Clamp(x + half * image.Width, image.Width), Clamp(y + half * image.Height, image.Height));
    }

    [WindowFact]
    public void A_fountain_looked_away_from_holds_its_spray_and_the_plain_one_runs_on()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        // Keyed by shot and fountain kind; a pair logged twice throws here, and a missing one
        // throws at its lookup below.
        var lines = FountainLine().Matches(scene.Output).ToDictionary(m => (m.Groups[1].Value, m.Groups[2].Value),
            m => (State: m.Groups[3].Value, Count: int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), Time: double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture)));
        Assert.Equal("paused", lines[("fountain-away", "paused")].State);
        Assert.Equal("playing", lines[("fountain-away", "plain")].State);
        // Out of sight for a second: the pausing one lost at most the few frames it took to notice.
        Assert.True(lines[("fountain-away", "paused")].Time - lines[("fountain-seen", "paused")].Time < 0.15);
        Assert.True(lines[("fountain-away", "plain")].Time - lines[("fountain-seen", "plain")].Time > 0.9);
        Assert.Equal("playing", lines[("fountain-again", "paused")].State);
        // The state word alone is not enough: the time must also have moved on since the look
        // back.
        Assert.True(lines[("fountain-again", "paused")].Time > lines[("fountain-back", "paused")].Time + 0.3);

        var seen = scene.Image("fountain-seen");
        var back = scene.Image("fountain-back");
        var paused = Around(seen, "paused", 0.1);
        var plain = Around(seen, "plain", 0.1);
        // For a 257 by 145 box, 37265 pixels, more than 1863 must be spray.
        Assert.True(Count(back, paused, IsSpray) > Area(paused) / 20, "the paused fountain's spray is gone");
        var pausedChange = Changed(seen, back, paused);
        var plainChange = Changed(seen, back, plain);
        Assert.True(plainChange > Area(plain) / 30, $"the plain fountain changed {plainChange} pixels");
        // A relative bound, so some change is allowed: with 2000 changed pixels on the plain one,
        // the paused one must stay under 1500.
        Assert.True(pausedChange < plainChange * 3 / 4, $"paused fountain {pausedChange} changed pixels, plain {plainChange}");
    }

    /// <summary>
    /// Both corners count as inside, hence the + 1.
    /// </summary>
    private static int Area((int X0, int Y0, int X1, int Y1) box) => Math.Max(1, (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1));
}
