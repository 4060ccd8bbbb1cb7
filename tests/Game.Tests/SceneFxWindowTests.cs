/*
 * Checks a game run that has already been driven by a script: the tests here send no input and
 * only read the log and the named screenshots of the shared `DrivenScene`. Each test starts with
 * `Output`, which stops it if the run failed, and then looks for the log lines of its steps.
 * Positions, gaps and yaws are parsed out of `drive:` lines and keyed by shot name, the same name
 * that fetches the screenshot, so figures and picture belong to one moment. Colour predicates and
 * box areas then turn the pictures into shares that are held against thresholds.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The scene effects and mini-games in the shared --drive run: the tagged pillar between the combat camera and the
/// hero turns see-through and comes back, the scene rate slows the level's props to 0.3 and back, the motorbike road
/// stays joined on its sockets when its head moves, and the board game takes taps, zooms in and is dragged.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class SceneFxWindowTests(DrivenScene scene)
{
    /// <summary>
    /// The three colour masks overlap: (200, 100, 20) passes all of them. Each is therefore only
    /// meaningful in the picture and box its own test picks. Byte differences are computed as int,
    /// so a negative one simply fails.
    /// </summary>
    private static bool IsPillar(byte r, byte g, byte b) => r > 140 && r - g > 70 && r - b > 110 && g > 40;

    /// <summary>
    /// From red 170 up, blue below 60 already guarantees the difference; the last term only
    /// tightens blue for red 151 to 169.
    /// </summary>
    private static bool IsCoin(byte r, byte g, byte b) => r > 150 && g > 80 && b < 60 && r - b > 110;

    private static bool IsBanner(byte r, byte g, byte b) => r > 120 && g > 45 && g < 110 && b < 30;

    /// <summary>
    /// The exit code comes first, so a crashed run reports its whole log instead of one missing
    /// line.
    /// </summary>
    private string Output()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        return scene.Output.Replace("\r", "");
    }

    [WindowFact]
    public void The_pillar_between_camera_and_hero_turns_see_through_and_back()
    {
        var output = Output();
        Assert.Contains("drive: occluder occluded None 0.00", output);
        Assert.Contains("drive: occluder see-through Maintain 0.90", output);
        Assert.Contains("drive: occluder opaque-again None 0.00", output);
        var marks = Marks(output);
        var occluded = scene.Image("occluded");
        var seeThrough = scene.Image("see-through");
        var again = scene.Image("opaque-again");
        // The box is taken once, from the opaque picture, and reused for all three shots, so the
        // shares compare the same pixels.
        var box = RoleBox(occluded, marks[("occluded", 1, "Feet")], marks[("occluded", 1, "Head")], 0.5);
        double Pillar(ImageResult image) => (double)Count(image, box, IsPillar) / Area(box);
        Assert.True(Pillar(occluded) > 0.5, $"the pillar covers only {Pillar(occluded):P0} of the hero's box");
        // Relative to the opaque share: 60% before means less than 24% now.
        Assert.True(Pillar(seeThrough) < Pillar(occluded) * 0.4, $"see-through: pillar colour on {Pillar(seeThrough):P0}, opaque {Pillar(occluded):P0}");
        Assert.True(Changed(occluded, seeThrough, box) > Area(box) / 3, "the hero's box hardly changed when the pillar faded");
        // Back as it was: the pillar's own pixels, not the hero's sword and sparks that show above it.
        var pillar = Count(occluded, box, IsPillar);
        // The later picture is passed as the "before" one, so this counts pixels that were
        // pillar-coloured while opaque and no longer are.
        var lost = CountNew(again, occluded, box, IsPillar);
        Assert.True(lost < pillar / 30, $"the pillar did not come back as it was: {lost} of its {pillar} pixels differ");
    }

    [WindowFact]
    public void The_scene_rate_slows_the_levels_props_and_comes_back()
    {
        var output = Output();
        Assert.Contains("scene audio 7 for ambience", output);
        Assert.Contains("scene rate 0.3", output);
        Assert.Contains("drive: rate rate-slow 0.30 0.30 0.70", output);
        Assert.Contains("drive: rate rate-back 1.00 1.00 0.00", output);
        foreach (var shot in new[] { "rate-slow", "rate-back" })
        {
            var image = scene.Image(shot);
            // Shares are used so that the limit does not depend on window size; at 1280x720 the
            // box holds 1280 * 361 pixels.
            var banner = (double)Count(image, (0, 0, image.Width - 1, image.Height / 2), IsBanner) / Area((0, 0, image.Width - 1, image.Height / 2));
            Assert.True(banner > 0.03, $"{shot}: the scrolling banner on only {banner:P1} of the upper half");
        }
    }

    /// <summary>
    /// The gap, group 6, admits no minus sign, so the test's upper limit alone bounds it.
    /// </summary>
    [GeneratedRegex(@"drive: road (\S+) (\d) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.]+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex RoadLine();

    [WindowFact]
    public void The_motorbike_road_stays_joined_on_its_sockets_when_its_head_moves()
    {
        var output = Output();
        Assert.Contains("motorbike road built: 3 segments, 6 coins", output);
        Assert.Contains("motorbike road head moved", output);
        Assert.Contains("motorbike road removed", output);
        Assert.Contains("drive: coins road 6", output);
        Assert.Contains("drive: coins road-moved 6", output);
        // A segment logged twice for one shot throws here, and one not logged throws at its lookup
        // below.
        var segments = RoadLine().Matches(output).ToDictionary(
            m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)),
            m => (X: N(m, 3), Z: N(m, 4), Yaw: N(m, 5), Gap: N(m, 6)));
        foreach (var shot in new[] { "road", "road-moved" })
            for (var i = 1; i <= 3; i++)
                Assert.True(segments[(shot, i)].Gap < 0.01, $"{shot}: segment {i} is {segments[(shot, i)].Gap} from the tail before it");
        for (var i = 1; i <= 3; i++)
        {
            var (a, b) = (segments[("road", i)], segments[("road-moved", i)]);
            Assert.True(Math.Abs(a.X - b.X) + Math.Abs(a.Z - b.Z) > 0.5, $"segment {i} did not move with the head");
        }
        // Each segment turns the next one by its tail's 20°.
        Assert.Equal(20.0, segments[("road-moved", 2)].Yaw - segments[("road-moved", 1)].Yaw + (segments[("road-moved", 1)].Yaw > 180 ? 360 : 0), 1);
        foreach (var shot in new[] { "road", "road-moved" })
        {
            var image = scene.Image(shot);
            var coins = Count(image, (0, 0, image.Width - 1, image.Height - 1), IsCoin);
            Assert.True(coins > image.Width * image.Height / 500, $"{shot}: only {coins} coin pixels");
        }
    }

    [GeneratedRegex(@"drive: cell (\S+) (\d+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex CellLine();

    [WindowFact]
    public void The_board_takes_taps_zooms_in_and_is_dragged_with_the_finger()
    {
        var output = Output();
        foreach (var line in new[] { "board opened: 12 cells", "board zoom far", "board tap cell 7", "board tap cancel", "board zoom near", "board closed" })
            Assert.Contains(line, output);
        Assert.Contains("drive: board board size 6.00", output);
        Assert.Contains("drive: board board-near size 3.00", output);
        var cells = CellLine().Matches(output).ToDictionary(
            m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)), m => (X: N(m, 3), Y: N(m, 4)));
        // Positions are fractions of the picture, so spans compare directly: 0.30 far needs more
        // than 0.48 near.
        double Span(string shot) => cells[(shot, 4)].X - cells[(shot, 1)].X;
        Assert.True(Span("board-near") > Span("board") * 1.6, $"cells 1 to 4 span {Span("board"):P0} far, {Span("board-near"):P0} near");
        Assert.True(cells[("board-dragged", 1)].X > cells[("board-near", 1)].X + 0.02, "the board did not follow the finger to the right");
        // Equal after rounding to two decimals, so the drag has to be purely sideways.
        Assert.Equal(cells[("board-near", 1)].Y, cells[("board-dragged", 1)].Y, 2);

        // Far: the cells' two colours on the dark table.
        var board = scene.Image("board");
        // The sample squares are centred on positions logged for the far shot, so they only fit
        // that picture.
        var warm = Average(board, cells[("board", 7)].X - 0.02, cells[("board", 7)].X + 0.02, cells[("board", 7)].Y - 0.02, cells[("board", 7)].Y + 0.02);
        var cool = Average(board, cells[("board", 4)].X - 0.02, cells[("board", 4)].X + 0.02, cells[("board", 4)].Y - 0.02, cells[("board", 4)].Y + 0.02);
        var table = Average(board, 0.48, 0.52, 0.48, 0.52);
        Assert.True(warm.R > 100 && warm.R > warm.B + 60, $"cell 7 is {warm}");
        Assert.True(cool.R < 100 && Math.Abs(cool.G - cool.B) < 40, $"cell 4 is {cool}");
        Assert.True(table.R + table.G + table.B < 180, $"the table is {table}");
    }

    /// <summary>
    /// The invariant culture keeps the dot a decimal point on machines that write a comma.
    /// </summary>
    private static double N(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Both corners are inclusive: (0, 0, 9, 4) is 10 * 5 = 50. The minimum of 1 keeps an empty box
    /// from causing a division by zero.
    /// </summary>
    private static int Area((int X0, int Y0, int X1, int Y1) box) => Math.Max(1, (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1));
}
