/*
 * Checks the scenery of one driven run by pairing numbers the drive logged with pixels of its
 * screenshots. Output comes first in the tests: it fails on a bad exit code and hands on the log
 * text. Around then turns a logged spot, given as shares of the picture, into a pixel box, and
 * Count, Changed or a brightness mean is judged against a share of that box's Area, so the limits
 * follow the picture's size. The helpers serve the other half of this partial class as well.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The level's grass, pond, card trees and crowd in the shared --drive run: blades drawn and thinned far away,
/// bending round the followed hero and hidden on the key; the pond ringed behind the hero's straight walk; the
/// cards facing the camera from two sides at one width; the extras moving and all cheering on the key.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class GrassWindowTests(DrivenScene scene)
{
    /// <summary>
    /// Green must clear red by more than 25 and blue by more than 40, which keeps yellowish and
    /// grey ground out: (80, 120, 60) passes, (100, 120, 60) fails on red.
    /// </summary>
    private static bool IsBlade(byte r, byte g, byte b) => g > 90 && g > r + 25 && g > b + 40;

    /// <summary>
    /// Both edges belong to the box, hence the + 1: (10, 10, 19, 14) is 10 by 5, 50 pixels. The
    /// floor of 1 keeps it usable as a divisor.
    /// </summary>
    private static int Area((int X0, int Y0, int X1, int Y1) box) => Math.Max(1, (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1));

    private string Output()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        // Carriage returns are dropped so that the log reads the same whatever line ending it was
        // collected with.
        return scene.Output.Replace("\r", "");
    }

    [GeneratedRegex(@"drive: grass (\S+) (\d+) (drawn|hidden)")]
    private static partial Regex GrassLine();

    /// <summary>
    /// Shot, spot name, then x and y as shares of the width and height. The minus sign is admitted
    /// because a spot may lie outside the picture.
    /// </summary>
    [GeneratedRegex(@"drive: spot (\S+) (\S+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex SpotLine();

    /// <summary>
    /// Keyed by shot name. A shot logged twice throws here, and one never logged throws where a
    /// test looks it up.
    /// </summary>
    private static Dictionary<string, (int Blades, bool Drawn)> Grass(string output)
        => GrassLine().Matches(output).ToDictionary(m => m.Groups[1].Value,
            m => (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value == "drawn"));

    private static (int X0, int Y0, int X1, int Y1) Around(string output, ImageResult image, string shot, double half)
        => Around(output, image, shot, null, half);

    // Around the spot logged for the shot (the first one, or the one of that name).
    private static (int X0, int Y0, int X1, int Y1) Around(string output, ImageResult image, string shot, string? name, double half)
    {
        // Without a name the first spot logged for the shot wins, so the log's order matters
        // there. No matching line makes First throw.
        var m = SpotLine().Matches(output).First(m => m.Groups[1].Value == shot && (name is null || m.Groups[2].Value == name));
        var x = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) * image.Width;
        var y = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) * image.Height;
        int Clamp(double v, int max) => (int)Math.Clamp(v, 0, max - 1);
        // The half size is a share of the width across and of the height down, so the box has the
        // picture's proportions. At width 1000, x 0.5 and half 0.12 give 380 to 620. Clamping
        // keeps the indexes inside the picture, and a spot far outside shrinks to a strip at the
        // edge.
        return (Clamp(x - half * image.Width, image.Width), Clamp(y - half * image.Height, image.Height),
            Clamp(x + half * image.Width, image.Width), Clamp(y + half * image.Height, image.Height));
    }

    [WindowFact]
    public void Grass_is_drawn_thinned_far_away_bends_round_the_hero_and_hides_on_the_key()
    {
        var output = Output();
        var grass = Grass(output);
        Assert.True(grass["grass-near"].Blades > 3000, $"near: {grass["grass-near"].Blades} blades");
        // Thinning is judged by the logged blade counts, since blades far away are too small to
        // tell from pixels alone.
        Assert.True(grass["grass-far"].Blades < grass["grass-near"].Blades, $"far {grass["grass-far"].Blades}, near {grass["grass-near"].Blades}");
        Assert.False(grass["grass-hidden"].Drawn);
        Assert.Contains("grass and water follow the hero", output);
        var near = scene.Image("grass-near");
        var box = Around(output, near, "grass-near", 0.25);
        var blades = Count(near, box, IsBlade);
        Assert.True(blades > Area(box) / 10, $"blade colour on {blades} of {Area(box)} pixels round the patch");
        // The patch's middle, clear of the card trees beside it.
        var middle = Around(output, near, "grass-near", 0.12);
        var hidden = scene.Image("grass-hidden");
        // Compared with the same box in the near picture rather than with zero, so some other
        // green may remain: of 5000 blade pixels, fewer than 1000.
        Assert.True(Count(hidden, middle, IsBlade) < Count(near, middle, IsBlade) / 5, "hidden grass still shows");
        // The hero moved through the patch between these two: the blades round him changed.
        Assert.True(Changed(scene.Image("grass-bend"), scene.Image("grass-bend-moved"), box) > Area(box) / 50, "the grass round the hero did not change");
    }

    [WindowFact]
    public void The_pond_rings_behind_the_hero_walking_straight_along_x()
    {
        var output = Output();
        var marks = Regex.Matches(output, @"drive: pond (\S+) on (\d+)").ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        // The margin of 10 asks for clearly more marks than the still pond had: from 3, the walk
        // must leave at least 14.
        Assert.True(marks["pond-rings"] > marks["pond-still"] + 10, $"marks: still {marks["pond-still"]}, after the walk {marks["pond-rings"]}");
        var still = scene.Image("pond-still");
        var box = Around(output, still, "pond-still", 0.12);
        Assert.True(Changed(still, scene.Image("pond-rings"), box) > Area(box) / 30, "the pond looks the same after the walk");
    }

    [WindowFact]
    public void Tree_cards_face_the_camera_from_both_sides_at_one_width()
    {
        var output = Output();
        var trees = Regex.Matches(output, @"drive: tree (\S+) (\d) ([0-9.]+) ([0-9.]+)")
            .Select(m => (Shot: m.Groups[1].Value, Index: m.Groups[2].Value, Facing: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), Width: double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)))
            .ToList();
        // Counts the tree lines of all shots together, so a card or shot added to the drive
        // changes this number.
        Assert.Equal(6, trees.Count);
        Assert.All(trees, t => Assert.True(t.Facing > 0.98, $"{t.Shot} card {t.Index} faces at {t.Facing}"));
        var a = trees.Single(t => t.Shot == "trees-a" && t.Index == "0").Width;
        var b = trees.Single(t => t.Shot == "trees-b" && t.Index == "0").Width;
        // The tolerance is a tenth of the first width: for a width of 2.0 the other side must
        // differ by less than 0.2.
        Assert.True(Math.Abs(a - b) < 0.1 * a, $"card width {a} from one side, {b} from the other");
    }

    [WindowFact]
    public void The_template_prop_takes_its_baked_lightmap_into_the_scene_and_shows_its_dark_patch()
    {
        var output = Output();
        // The pattern takes a minus sign so that a negative index still matches and fails below
        // with its own message.
        var m = Regex.Match(output, @"drive: lightmap trees-a (-?\d+) (\d+)");
        Assert.True(m.Success);
        Assert.True(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= 0, "the crate has no lightmap");
        var baked = scene.Image("trees-a");
        var unbaked = scene.Image("trees-unbaked");
        var box = Around(output, baked, "trees-a", 0.05);
        // Mean brightness over the box. It indexes without bounds checks, relying on Around having
        // clamped the box to the baked picture and on both pictures having one size.
        double Light(ImageResult image)
        {
            double sum = 0;
            for (var y = box.Y0; y <= box.Y1; y++)
                for (var x = box.X0; x <= box.X1; x++) sum += Luminance(image, (y * image.Width + x) * 3);
            return sum / Area(box);
        }
        Assert.True(Changed(baked, unbaked, box) > Area(box) / 15, "the crate looks the same without its lightmap");
        // Change alone could also mean brighter, so the mean must drop by more than 8 as well: 120
        // unbaked needs less than 112 baked.
        Assert.True(Light(baked) < Light(unbaked) - 8, $"the baked crate is not darker: {Light(baked):0} against {Light(unbaked):0}");
    }

    [WindowFact]
    public void The_crowd_moves_and_cheers_together_on_the_key()
    {
        var output = Output();
        Assert.Contains("the crowd cheers", output);
        var cheer = Regex.Match(output, @"drive: crowd crowd-cheer (\d+) (\d+)");
        Assert.True(cheer.Success);
        Assert.Equal("200", cheer.Groups[1].Value);
        // Both logged numbers must be the same, so a single extra that misses the cheer fails the
        // test.
        Assert.Equal(cheer.Groups[1].Value, cheer.Groups[2].Value);
        var a = scene.Image("crowd-a");
        var box = Around(output, a, "crowd-a", 0.2);
        // Between the first two pictures any changed pixel will do, as idle motion is small; the
        // cheer must change more than a hundredth of the box.
        Assert.True(Changed(a, scene.Image("crowd-b"), box) > 0, "the extras stood still");
        Assert.True(Changed(scene.Image("crowd-b"), scene.Image("crowd-cheer"), box) > Area(box) / 100, "the cheer changed nothing");
    }
}
