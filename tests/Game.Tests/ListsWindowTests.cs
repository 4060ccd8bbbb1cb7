using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The lists screen of the driven run: ten thousand rows filled by the scripts, flicked with the pointer (the rows
/// move on and are reused), then the button that jumps to row 9000 (drawn green) tapped. Live rows stay within what
/// meets the viewport and its look-ahead, and hardly any row is made after the first screenful.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class ListsWindowTests(DrivenScene scene)
{
    // 400 units of viewport and 60 of look-ahead over rows of at least 64 (60 and the spacing): at most 9 meet them.
    private const int LiveBound = 9;

    [WindowFact]
    public void The_rows_are_reused_within_the_bound_and_the_jump_reaches_row_9000()
    {
        Ran();
        var output = scene.Output;
        foreach (var line in new[] { "lists open", "lists: row 9000 shown", "lists: jumped to row 9000", "lists closed", "drive: lists steps done" })
            Assert.Contains(line, output);
        var counts = Counts().ToDictionary(c => c.Step);
        Assert.Equal(["open", "flick", "drag", "jump"], counts.Keys);
        foreach (var c in counts.Values) Assert.InRange(c.Live, 4, LiveBound);
        Assert.Equal(0, counts["open"].First);
        Assert.True(counts["flick"].First > 3, $"the flick left row {counts["flick"].First} first");
        Assert.InRange(counts["jump"].First, 8999, 9000);
        // Made once for the first screenful (and a row of the flick's edges); reused ever after.
        Assert.InRange(counts["jump"].Made, counts["open"].Made, counts["open"].Made + 2);
        var open = output.IndexOf("lists open", StringComparison.Ordinal);
        var closed = output.IndexOf("lists closed", StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", output[open..closed]);
    }

    [WindowFact]
    public void The_pictures_show_the_rows_moving_and_row_9000_after_the_jump()
    {
        Ran();
        var open = scene.Image("lists-open");
        var flicked = scene.Image("lists-flick");
        var jumped = scene.Image("lists-jump");
        var rows = Box(open);
        Assert.True(Count(open, rows, IsRowBlue) > 20000, "no rows drawn in the list");
        Assert.True(Changed(open, flicked, rows) > 3000, "the rows did not move with the flick");
        Assert.True(Count(open, rows, IsGreen) < 50, "row 9000's green at the start");
        Assert.True(Count(jumped, rows, IsGreen) > 10000, "row 9000 not shown after the jump");
    }

    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    private IEnumerable<(string Step, int Live, int Made, int First)> Counts()
    {
        foreach (Match m in CountLine().Matches(scene.Output))
            yield return (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"drive: lists (\w+) (\d+) (\d+) (\d+)")]
    private static partial Regex CountLine();

    [GeneratedRegex(@"drive: ui lists-open Panel/Rows ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex RowsLine();

    private (int X0, int Y0, int X1, int Y1) Box(ImageResult image)
    {
        var m = RowsLine().Match(scene.Output);
        Assert.True(m.Success, "the drive logged no place for the list");
        double F(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return ((int)(F(1) * image.Width) + 1, (int)(F(2) * image.Height) + 1, (int)(F(3) * image.Width) - 1, (int)(F(4) * image.Height) - 1);
    }

    private static bool IsGreen(byte r, byte g, byte b) => g > 150 && r < 100 && b < 130;

    private static bool IsRowBlue(byte r, byte g, byte b) => b is > 70 and < 120 && r < 70 && g < 80 && b > r + 20;
}
