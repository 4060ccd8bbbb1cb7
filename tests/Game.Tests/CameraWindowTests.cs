using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The combat camera in the driven sample scene (the shared --drive run): it follows the paused hero from behind,
/// comes near (larger, outlined) and goes far (smaller, no outline) with the distance steps, shakes on a hit while
/// everything else holds still, and the wall beside the route pulls it in so the hero stays in sight.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class CameraWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_driven_scene_follows_the_hero_steps_its_distance_shakes_and_keeps_in_front_of_the_wall()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
        foreach (var step in new[] { "follow", "far", "near", "still", "shaken", "wall" })
            Assert.Contains("drive: " + step + Environment.NewLine, output);
        Assert.Contains("camera follows 1 (middle)", output);
        Assert.Contains("camera far", output);
        Assert.Contains("camera near", output);
        var marks = Marks(output);
        var cameras = Cameras(output);

        // Followed: the hero stands in the middle of the picture, the camera behind it at the middle file's distance.
        var feet = marks[("follow", 1, "Feet")];
        var head = marks[("follow", 1, "Head")];
        Assert.InRange(feet.X, 0.4, 0.6);
        Assert.InRange((feet.Y + head.Y) / 2, 0.3, 0.75);
        Assert.InRange(cameras["follow"].Distance, 6.5, 8.5);

        // Near it is larger and outlined; far it is smaller and has none.
        double Tall(string shot) => marks[(shot, 1, "Feet")].Y - marks[(shot, 1, "Head")].Y;
        Assert.True(Tall("near") > Tall("follow") * 1.3, $"hero {Tall("near"):P0} of the picture high near, {Tall("follow"):P0} followed");
        Assert.True(Tall("far") < Tall("follow") * 0.8, $"hero {Tall("far"):P0} of the picture high far, {Tall("follow"):P0} followed");
        Assert.True(cameras["near"].Distance < 6 && cameras["far"].Distance > 10, $"near {cameras["near"].Distance}, far {cameras["far"].Distance}");
        Assert.Matches(@"camera far\n(.*\n)*?.*drive: outline 1 off at 1\d\.", output.Replace("\r", ""));
        Assert.Matches(@"camera near\n(.*\n)*?.*drive: outline 1 on at [0-6]\.", output.Replace("\r", ""));
        var near = scene.Image("near");
        var far = scene.Image("far");
        var nearOutline = Share(near, BodyBox(near, marks[("near", 1, "Feet")], marks[("near", 1, "Head")]), IsOutline);
        var farOutline = Share(far, BodyBox(far, marks[("far", 1, "Feet")], marks[("far", 1, "Head")]), IsOutline);
        Assert.True(nearOutline > 0.003 && farOutline < nearOutline / 2, $"outline pixels: {nearOutline:P2} of the body near, {farOutline:P2} far");

        // The hit shakes the view: the hero holds still, yet the picture moves against the one before.
        var still = scene.Image("still");
        var shaken = scene.Image("shaken");
        var moved = Math.Abs(marks[("shaken", 1, "Feet")].Y - marks[("still", 1, "Feet")].Y) * still.Height
                    + Math.Abs(marks[("shaken", 1, "Feet")].X - marks[("still", 1, "Feet")].X) * still.Width;
        Assert.True(moved >= 6, $"the hero moved {moved:0.0} pixels on the picture with the shake");
        var (dx, dy, best, zero) = Shift(still, shaken);
        Assert.True((dx != 0 || dy != 0) && best < zero * 0.8, $"best shift ({dx}, {dy}) differs by {best:0.0}, none by {zero:0.0}");

        // The wall: the camera stops in front of it (it would stand behind it otherwise) and the hero is in sight.
        var wall = cameras["wall"];
        Assert.True(wall.Wall, "the wall did not pull the camera in");
        Assert.True(wall.X > -7.35 && wall.Distance < 6, $"camera at x {wall.X}, {wall.Distance} from the hero");
        var picture = scene.Image("wall");
        var box = RoleBox(picture, marks[("wall", 1, "Feet")], marks[("wall", 1, "Head")]);
        Assert.True(Share(picture, box, IsWall) < 0.02, $"wall colour on {Share(picture, box, IsWall):P1} of the hero's box");
        // Seen from behind, the hero's back is its shirt, its cape strips and its ponytail.
        var back = Share(picture, box, (r, g, b) => WindowSmokeTests.IsHeroShirt(r, g, b) || BoneWindowTests.IsCape(r, g, b) || BoneWindowTests.IsHair(r, g, b));
        Assert.True(back > 0.05, $"the hero's shirt, cape and ponytail on only {back:P1} of its box");
    }

    [GeneratedRegex(@"drive: camera (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.]+) (wall|clear)")]
    private static partial Regex CameraLine();

    private static Dictionary<string, (double X, double Y, double Z, double Distance, bool Wall)> Cameras(string output)
    {
        var result = new Dictionary<string, (double, double, double, double, bool)>();
        foreach (Match m in CameraLine().Matches(output))
        {
            double N(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            result[m.Groups[1].Value] = (N(2), N(3), N(4), N(5), m.Groups[6].Value == "wall");
        }
        return result;
    }

    // A narrow box round the body alone, from its feet and head marks.
    private static (int X0, int Y0, int X1, int Y1) BodyBox(ImageResult image, (double X, double Y) feet, (double X, double Y) head)
    {
        var h = (feet.Y - head.Y) * image.Height;
        var x = feet.X * image.Width;
        return ((int)(x - h * 0.3), (int)(head.Y * image.Height - h * 0.12), (int)(x + h * 0.3), (int)(feet.Y * image.Height));
    }

    private static double Share(ImageResult image, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
    {
        var area = Math.Max(1, (Math.Min(image.Width - 1, box.X1) - Math.Max(0, box.X0) + 1) * (Math.Min(image.Height - 1, box.Y1) - Math.Max(0, box.Y0) + 1));
        return (double)Count(image, box, match) / area;
    }

    // The offset (in pixels) that best lays the second picture over the first, on the ground between the debug lines
    // and the controls, with its mean difference, and the mean difference with no offset.
    private static (int Dx, int Dy, double Best, double Zero) Shift(ImageResult a, ImageResult b)
    {
        double Diff(int dx, int dy)
        {
            double sum = 0;
            var n = 0;
            for (var y = a.Height / 5; y < a.Height * 4 / 5; y += 4)
                for (var x = a.Width / 8; x < a.Width * 7 / 8; x += 4)
                {
                    var bx = x + dx;
                    var by = y + dy;
                    if (bx < 0 || by < 0 || bx >= b.Width || by >= b.Height) continue;
                    sum += Math.Abs(Luminance(a, (y * a.Width + x) * 3) - Luminance(b, (by * b.Width + bx) * 3));
                    n++;
                }
            return sum / Math.Max(1, n);
        }
        var zero = Diff(0, 0);
        (int, int, double) best = (0, 0, zero);
        for (var dy = -40; dy <= 40; dy += 2)
            for (var dx = -24; dx <= 24; dx += 2)
            {
                var d = Diff(dx, dy);
                if (d < best.Item3) best = (dx, dy, d);
            }
        return (best.Item1, best.Item2, best.Item3, zero);
    }

    private static bool IsOutline(byte r, byte g, byte b) => r < 45 && g < 45 && b < 55;

    // The wall's lit violet.
    private static bool IsWall(byte r, byte g, byte b) => b > g + 30 && r > g + 15 && b > r;
}
