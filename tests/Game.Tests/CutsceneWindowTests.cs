using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The cutscene in the driven sample scene (the shared --drive run, key Z): its shots leave the game's view and
/// differ from each other (the first two blending, eased), sparks show at the sword at the impact, the director runs
/// slower inside the speed clip, its parts are labelled, the fade darkens the picture, and afterwards the game's
/// view and the hero's own animation are back.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class CutsceneWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_cutscene_plays_its_shots_sparks_slow_motion_and_fade_on_the_hero_and_gives_the_game_its_view_back()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        foreach (var line in new[] { "cutscene plays", "cutscene impact", "cutscene done", "drive: cutscene hero own", "drive: cutscene pose cut-impact timeline",
                                     "drive: cutscene pose cut-a own" })
            Assert.Contains(line, output);
        foreach (var shot in new[] { "cut-before", "cut-a", "cut-impact", "cut-calm", "cut-c", "cut-fade", "cut-after" })
            Assert.Contains("drive: " + shot + Environment.NewLine, output);
        var cameras = Cameras(output);
        var times = Times(output);

        // Each shot its own viewpoint, none of them the game's; the game's view is back afterwards.
        var views = new[] { "cut-before", "cut-a", "cut-impact", "cut-c" };
        for (var i = 0; i < views.Length; i++)
            for (var j = i + 1; j < views.Length; j++)
                Assert.True(Vector3.Distance(cameras[views[i]], cameras[views[j]]) > 1f, $"{views[i]} and {views[j]} from nearly one place");
        Assert.True(Vector3.Distance(cameras["cut-before"], cameras["cut-after"]) < 0.3f, $"the game's camera at {cameras["cut-after"]} after, {cameras["cut-before"]} before");

        // Half way through the overlap of the first two shots the camera stands where the eased weight puts it between them.
        var x = Math.Clamp((times["cut-blend"].Time - 1.05) / 0.4, 0, 1);
        var w = (float)(x * x * (3 - 2 * x));
        var expected = Vector3.Lerp(cameras["cut-a"], cameras["cut-impact"], w);
        Assert.True(Vector3.Distance(expected, cameras["cut-blend"]) < 0.15f, $"camera {cameras["cut-blend"]} in the blend, expected {expected} (weight {w:0.00})");

        // Inside the speed clip the director moves a quarter as fast as the game.
        var slow = (times["slow-b"].Time - times["slow-a"].Time) / ((times["slow-b"].Frame - times["slow-a"].Frame) / 30.0);
        Assert.InRange(slow, 0.2, 0.3);
        var normal = (times["cut-c"].Time - times["cut-calm"].Time) / ((times["cut-c"].Frame - times["cut-calm"].Frame) / 30.0);
        Assert.InRange(normal, 0.9, 1.1);

        Assert.Equal("起手", times["cut-a"].Group);
        Assert.Equal("打击", times["cut-impact"].Group);
        Assert.Equal("收势", times["cut-c"].Group);

        // Sparks at the sword at the impact, none in the same shot once they are over.
        var marks = Marks(output);
        var impact = scene.Image("cut-impact");
        var calm = scene.Image("cut-calm");
        var sparks = Count(impact, Around(impact, marks[("cut-impact", 1, "Hand")]), IsSpark);
        var after = Count(calm, Around(calm, marks[("cut-calm", 1, "Hand")]), IsSpark);
        Assert.True(sparks > 300 && sparks > after * 3, $"{sparks} spark pixels by the sword at the impact, {after} once they are over");

        // The fade: the same shot darkens at the end.
        var c = MeanLuminance(scene.Image("cut-c"));
        var fade = MeanLuminance(scene.Image("cut-fade"));
        Assert.True(fade < c * 0.5, $"mean luminance {fade:0.0} faded, {c:0.0} before");

        // The game's view again: the hero in the middle of the picture, its shirt showing.
        var picture = scene.Image("cut-after");
        var box = RoleBox(picture, marks[("cut-after", 1, "Feet")], marks[("cut-after", 1, "Head")]);
        Assert.InRange(marks[("cut-after", 1, "Feet")].X, 0.4, 0.6);
        Assert.True(Count(picture, box, WindowSmokeTests.IsHeroShirt) > 200, "the hero's shirt does not show after the cutscene");
    }

    // The additive sparks saturate red and green, over anything but the white of the sky.
    private static bool IsSpark(byte r, byte g, byte b) => r >= 250 && g >= 240 && b <= 215;

    private static (int X0, int Y0, int X1, int Y1) Around(ImageResult image, (double X, double Y) mark)
    {
        var half = (int)(0.12 * image.Height);
        var x = (int)(mark.X * image.Width);
        var y = (int)(mark.Y * image.Height);
        return (x - half, y - half, x + half, y + half);
    }

    private static double MeanLuminance(ImageResult image)
    {
        double sum = 0;
        var n = 0;
        // The scene between the debug lines at the top and the controls list at the bottom.
        foreach (var i in Pixels(image, 0.05, 0.95, 0.2, 0.8))
        {
            sum += Luminance(image, i);
            n++;
        }
        return sum / n;
    }

    [GeneratedRegex(@"drive: camera (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ")]
    private static partial Regex CameraLine();

    [GeneratedRegex(@"drive: cutscene (\S+) ([0-9.\-]+) (\d+) ?([^\r\n]*)")]
    private static partial Regex TimeLine();

    private static Dictionary<string, Vector3> Cameras(string output)
    {
        var result = new Dictionary<string, Vector3>();
        foreach (Match m in CameraLine().Matches(output))
        {
            float N(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            result[m.Groups[1].Value] = new Vector3(N(2), N(3), N(4));
        }
        return result;
    }

    private static Dictionary<string, (double Time, int Frame, string Group)> Times(string output)
    {
        var result = new Dictionary<string, (double, int, string)>();
        foreach (Match m in TimeLine().Matches(output))
            result[m.Groups[1].Value] = (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), m.Groups[4].Value.Trim());
        return result;
    }
}
