using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// The combat interface of the driven sample scene (the shared --drive run), everything else holding still: bars over
/// the roles' heads, shown within their distance and hidden beyond it; the hero's critical hit pops a red number
/// over its target's head and drops the monster bar; a click shows the ring of the click effect; a moment later the
/// number and the ring are gone while the bars stay.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class CombatInterfaceWindowTests(DrivenScene scene)
{
    private const int Target = 5;
    private const double BarDistance = 14;

    [WindowFact]
    public void A_hit_shows_its_number_over_the_target_with_the_bars_the_monster_bar_and_the_click_ring_and_they_go()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        Assert.Contains("scene prop Lantern lit from the tag map", output);
        Assert.Contains("drive: numbers before-hit 0", output);
        Assert.Matches(@"drive: numbers hit [1-9]", output);

        // Bars by distance: shown within it, hidden beyond it (the last pass may be up to a second old).
        var bars = BarLines().Matches(output).Where(m => m.Groups[1].Value == "before-hit").ToList();
        Assert.NotEmpty(bars);
        foreach (Match m in bars)
        {
            var distance = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            if (Math.Abs(distance - BarDistance) < 1) continue;
            Assert.True((m.Groups[3].Value == "shown") == distance <= BarDistance, m.Value);
        }
        Assert.Contains(bars, m => m.Groups[2].Value == "1" && m.Groups[3].Value == "shown");

        var before = scene.Image("before-hit");
        var hit = scene.Image("hit");
        var after = scene.Image("hit-after");
        var head = Mark(output, "hit", Target);
        var hero = Mark(output, "hit", 1);

        // The hero's bar: its green fill just above its head, in every picture.
        var heroBar = Box(before, hero, -60, -70, 60, 5);
        foreach (var image in new[] { before, hit, after })
            Assert.True(Pictures.Count(image, heroBar, IsBarGreen) > 60, "no bar fill above the hero's head");

        // The number: red pixels new over the target's head, none once the number has ended.
        var overHead = Box(hit, head, -110, -120, 110, 30);
        var redBefore = Pictures.Count(before, overHead, IsNumberRed);
        var redHit = Pictures.Count(hit, overHead, IsNumberRed);
        var redAfter = Pictures.Count(after, overHead, IsNumberRed);
        Assert.True(redHit > redBefore + 150, $"red number pixels over the target: {redBefore} before, {redHit} at the hit");
        Assert.True(redAfter <= redBefore + 20, $"red number pixels over the target: {redBefore} before, {redAfter} after the number ended");

        // The monster bar (top right): its fill drops with the hit.
        var hud = ((int)(hit.Width * 0.68), (int)(hit.Height * 0.17), hit.Width - 10, (int)(hit.Height * 0.23));
        Assert.True(Pictures.Count(before, hud, IsBarRed) > Pictures.Count(after, hud, IsBarRed) + 200, "the monster bar's fill did not drop");

        // The click ring at the clicked point, gone a moment later.
        var click = ClickLine().Match(output);
        Assert.True(click.Success, "the drive logged no click");
        var at = (double.Parse(click.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(click.Groups[2].Value, CultureInfo.InvariantCulture));
        var ring = Box(hit, at, -45, -45, 45, 45);
        Assert.True(Pictures.Count(hit, ring, IsRing) > Pictures.Count(before, ring, IsRing) + 150, "no click ring at the clicked point");
        Assert.True(Pictures.Count(after, ring, IsRing) <= Pictures.Count(before, ring, IsRing) + 20, "the click ring stayed");
    }

    [GeneratedRegex(@"drive: bar (\S+) (\d+) (shown|hidden) at ([0-9.]+)")]
    private static partial Regex BarLines();

    [GeneratedRegex(@"drive: click hit ([0-9.]+) ([0-9.]+)")]
    private static partial Regex ClickLine();

    private static (double X, double Y) Mark(string output, string shot, int id)
    {
        var m = Regex.Match(output, $@"drive: at {shot} {id} Head ([0-9.\-]+) ([0-9.\-]+)");
        Assert.True(m.Success, $"the drive logged no head of {id} at {shot}");
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static (int, int, int, int) Box(ImageResult image, (double X, double Y) at, int x0, int y0, int x1, int y1)
    {
        var x = (int)(at.X * image.Width);
        var y = (int)(at.Y * image.Height);
        return (x + x0, y + y0, x + x1, y + y1);
    }

    // The bars' bright green fill.
    private static bool IsBarGreen(byte r, byte g, byte b) => g > 200 && r < 130 && b < 130;

    // The critical number's red.
    private static bool IsNumberRed(byte r, byte g, byte b) => r > 200 && g < 110 && b < 110;

    // The monster bar's dark red fill.
    private static bool IsBarRed(byte r, byte g, byte b) => r > 170 && g < 60 && b < 60;

    // The click ring's yellow.
    private static bool IsRing(byte r, byte g, byte b) => r > 220 && g > 180 && b < 120;
}
