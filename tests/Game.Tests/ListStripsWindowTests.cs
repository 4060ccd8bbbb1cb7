using System.Globalization;
using System.Text.RegularExpressions;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The second panel of the lists screen in the driven run (opened again at the end of the scene's steps): the banner strip a cell on after two seconds, the pages
/// swiped to the next one (drawn larger than its neighbours), the page display snapped to the next card, the grid's
/// entrance animation played once, and the pooled list sent to item 150 (drawn green) and back, its live rows within
/// the view and margin and no row made once the pool is warm.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class ListStripsWindowTests(DrivenScene scene)
{
    // 110 units of view over rows of 38 (34 and the spacing) and a margin of one and a half rows at each end.
    private const int PooledBound = 8;

    [WindowFact]
    public void The_strip_pages_display_grid_and_pooled_list_move_as_driven()
    {
        Ran();
        var output = scene.Output;
        foreach (var line in new[] { "lists: page 1 centred", "lists: card 1 current", "lists: pooled list at item 150", "lists: pooled list at the top" })
            Assert.Contains(line, output);
        var s = Steps().ToDictionary(c => c.Step);
        Assert.Equal(["start", "banner", "pages", "display", "pooled", "flick", "top"], s.Keys);
        Assert.NotEqual(s["start"].Banner, s["banner"].Banner);
        Assert.Equal((0, 1), (s["banner"].Page, s["pages"].Page));
        Assert.Equal(1.0, s["display"].Display, 3);
        Assert.All(s.Values, c => Assert.InRange(c.GridRows, 2, 4));
        Assert.All(s.Values, c => Assert.Equal(1, c.GridPlays));
        Assert.All(s.Values, c => Assert.InRange(c.PoolLive, 3, PooledBound));
        Assert.InRange(150, s["pooled"].PoolFirst, s["pooled"].PoolFirst + s["pooled"].PoolLive - 1);
        Assert.Equal(0, s["top"].PoolFirst);
        // The pool made its rows for the first trip; the flick and the way back reuse them.
        Assert.InRange(s["top"].PoolMade, s["pooled"].PoolMade, s["pooled"].PoolMade + 1);
        var open = output.LastIndexOf("lists open", StringComparison.Ordinal);
        var done = output.IndexOf("drive: lists strip steps done", StringComparison.Ordinal);
        Assert.True(done > open, "the second visit of the lists screen did not finish");
        Assert.DoesNotContain("[error]", output[open..done]);
    }

    [WindowFact]
    public void The_pictures_show_the_banner_moving_the_centre_page_larger_and_item_150()
    {
        Ran();
        var start = scene.Image("lists2-start");
        var banner = scene.Image("lists2-banner");
        var pages = scene.Image("lists2-pages");
        var pooled = scene.Image("lists2-pooled");
        var bannerBox = Box(start, "Panel2/Banner");
        Assert.True(Changed(start, banner, bannerBox) > 1500, "the banner did not move on by itself");
        var (x0, y0, x1, y1) = Box(pages, "Panel2/Pages");
        var mid = (x0 + x1) / 2;
        var centre = Count(pages, (mid - 55, y0, mid + 55, y1), IsPageBlue);
        var left = Count(pages, (mid - 165, y0, mid - 55, y1), IsPageBlue);
        Assert.True(centre > 4000 && centre > left * 13 / 10, $"the centre page ({centre}) is not larger than its neighbour ({left})");
        Assert.True(Count(pooled, Box(pooled, "Panel2/Pooled"), IsGreen) > 3000, "item 150 not shown in the pooled list");
    }

    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    private (int X0, int Y0, int X1, int Y1) Box(StbImageSharp.ImageResult image, string path)
        => UiBox(scene.Output, image, "lists2", path) ?? throw new Xunit.Sdk.XunitException($"the drive logged no place for {path}");

    private IEnumerable<(string Step, int Banner, int Page, double Display, int GridRows, int GridPlays, int PoolFirst, int PoolLive, int PoolMade)> Steps()
    {
        foreach (Match m in StepLine().Matches(scene.Output))
        {
            int I(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            yield return (m.Groups[1].Value, I(2), I(3), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), I(5), I(6), I(7), I(8), I(9));
        }
    }

    [GeneratedRegex(@"drive: lists2 (\w+) (-?\d+) (-?\d+) ([0-9.\-]+) (\d+) (\d+) (\d+) (\d+) (\d+)")]
    private static partial Regex StepLine();

    private static bool IsGreen(byte r, byte g, byte b) => g > 150 && r < 100 && b < 130;

    // The page cells' blue (0.35, 0.4, 0.7).
    private static bool IsPageBlue(byte r, byte g, byte b) => Math.Abs(r - 89) < 25 && Math.Abs(g - 102) < 25 && Math.Abs(b - 178) < 25;
}
