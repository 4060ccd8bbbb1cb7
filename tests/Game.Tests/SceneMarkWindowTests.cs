using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The scene's marks in the shared --drive run (Keypad3), seen from above with the roles held: each spawn point's
/// arrow and outline in green and each route piece's in white, on the very pixels the drive says they cover, and
/// gone again after the second press.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class SceneMarkWindowTests(DrivenScene scene)
{
    [GeneratedRegex(@"drive: mark scene-marks-on (point|route) (\d+) (arrow|area) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex MarkPointLine();

    private static bool Green(byte r, byte g, byte b) => g > 150 && g - Math.Max(r, b) > 90;

    private static bool White(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) > 200 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 40;

    /// <summary>Whether the mark's colour is new at the point (within two pixels) against the picture before the marks.</summary>
    private static bool Shows(ImageResult before, ImageResult after, (double X, double Y) point, Func<byte, byte, byte, bool> colour)
    {
        var (x, y) = At(after, point);
        var box = ((int)x - 2, (int)y - 2, (int)x + 2, (int)y + 2);
        return CountNew(before, after, box, colour) > 0;
    }

    [WindowFact]
    public void The_scene_marks_show_green_spawn_points_and_white_route_pieces_and_go_again()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        var output = scene.Output;
        Assert.Contains("scene marks on", output);
        Assert.Contains("scene marks off", output);
        Assert.Contains("drive: scene marks left 0", output);
        Assert.DoesNotContain("没有当前场景的布怪数据", output);
        var points = MarkPointLine().Matches(output).Select(m => (Kind: m.Groups[1].Value, Index: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            Part: m.Groups[3].Value, At: (double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture)))).ToList();
        // Three spawn points and two route pieces, each with its arrow and its outline in the picture.
        Assert.Equal(3, points.Where(p => p.Kind == "point" && p.Part == "arrow").Select(p => p.Index).Distinct().Count());
        Assert.Equal(2, points.Where(p => p.Kind == "route" && p.Part == "arrow").Select(p => p.Index).Distinct().Count());
        Assert.All(points, p => Assert.InRange(p.At.Item1, 0.02, 0.98));

        var before = scene.Image("scene-marks-before");
        var on = scene.Image("scene-marks-on");
        var off = scene.Image("scene-marks-off");
        foreach (var mark in points.GroupBy(p => (p.Kind, p.Index)))
        {
            Func<byte, byte, byte, bool> colour = mark.Key.Kind == "point" ? Green : White;
            var arrow = mark.Single(p => p.Part == "arrow");
            Assert.True(Shows(before, on, arrow.At, colour), $"{mark.Key.Kind} mark {mark.Key.Index}: no {(mark.Key.Kind == "point" ? "green" : "white")} arrow at {arrow.At}");
            var area = mark.Where(p => p.Part == "area").ToList();
            Assert.NotEmpty(area);
            var shown = area.Count(p => Shows(before, on, p.At, colour));
            Assert.True(shown * 10 >= area.Count * 6, $"{mark.Key.Kind} mark {mark.Key.Index}: its outline shows at {shown} of {area.Count} points");
            var left = mark.Count(p => Shows(before, off, p.At, colour));
            Assert.True(left * 10 <= mark.Count(), $"{mark.Key.Kind} mark {mark.Key.Index}: {left} of {mark.Count()} points still show after the marks went");
        }
    }
}
