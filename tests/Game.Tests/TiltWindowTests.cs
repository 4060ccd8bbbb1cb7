/*
 * Compares where the shared driven run says the sign is with where its colour is found in the
 * screenshots. The logged slide values are checked at rest, tilted and level again; then the first
 * two pictures are searched for the sign.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>The sign over the stand in the shared --drive run: a tilt of 0.15 slides it a unit along the row, level brings it back.</summary>
[Collection(DrivenSceneCollection.Name)]
public class TiltWindowTests(DrivenScene scene)
{
    private static bool IsSign(byte r, byte g, byte b) => r > 200 && g < 90 && b > 150;

    /// <summary>
    /// Reads a logged position as a share of the picture's size; axis 0 picks the horizontal value
    /// and 1 the vertical.
    /// </summary>
    private double Spot(string shot, int axis)
    {
        var m = Regex.Match(scene.Output, $@"drive: spot {shot} sign ([0-9.\-]+) ([0-9.\-]+)");
        Assert.True(m.Success, $"no sign spot for {shot}");
        return double.Parse(m.Groups[1 + axis].Value, CultureInfo.InvariantCulture);
    }

    [WindowFact]
    public void A_tilt_slides_the_sign_along_the_row_and_level_brings_it_back()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        var x = Regex.Matches(scene.Output, @"drive: tilt (\S+) (-?[0-9.]+)")
            .ToDictionary(m => m.Groups[1].Value, m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Equal(0, x["tilt-rest"], 3);
        // The tilt slides the sign to -1 in the row's own coordinate, which appears as a move to
        // the right in the picture, as the last assert requires.
        Assert.Equal(-1, x["tilt-moved"], 3);
        Assert.Equal(0, x["tilt-level"], 3);
        foreach (var shot in (string[])["tilt-rest", "tilt-moved"])
        {
            var image = scene.Image(shot);
            var (count, cx, cy) = Find(image, (0, 0, image.Width - 1, image.Height - 1), IsSign);
            Assert.True(count > 1000, $"{shot}: the sign shows on {count} pixels");
            // The found centre is divided by the picture size to match the logged share; 0.02
            // allows 20 pixels on a width of 1000.
            Assert.True(Math.Abs(cx / image.Width - Spot(shot, 0)) < 0.02, $"{shot}: the sign is drawn at x {cx / image.Width:0.000}, placed at {Spot(shot, 0):0.000}");
            Assert.True(Math.Abs(cy / image.Height - Spot(shot, 1)) < 0.03, $"{shot}: the sign is drawn at y {cy / image.Height:0.000}, placed at {Spot(shot, 1):0.000}");
        }
        Assert.True(Spot("tilt-moved", 0) - Spot("tilt-rest", 0) > 0.05, "the tilt did not move the sign across the picture");
    }
}
