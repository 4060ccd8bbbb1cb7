/*
 * Compares two pictures from the shared driven run, one with the banner's side fade and one
 * without. The run's log gives each figure's place, and the dress-coloured pixels in a small box
 * there are counted in both pictures. The plain picture is the measure for the faded one, so the
 * test does not depend on the figures' exact size.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>The interface skeleton banner of the shared --drive run: its figures fade towards the banner's sides, the middle one stays whole.</summary>
[Collection(DrivenSceneCollection.Name)]
public class BannerWindowTests(DrivenScene scene)
{
    // The figures' red dress, drawn whole (faded, the sky shows through it).
    private static bool IsDress(byte r, byte g, byte b) => r > 170 && g < 90 && b < 110;

    /// <summary>
    /// The log gives the spot as shares of the picture, so the box scales with the window: at
    /// 1280x720 it reaches 32 pixels to each side and about 21 up and down.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) Figure(ImageResult image, int i)
    {
        var m = Regex.Match(scene.Output, $@"drive: spot banner-faded figure{i} ([0-9.\-]+) ([0-9.\-]+)");
        Assert.True(m.Success, $"no spot for figure {i}");
        var x = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * image.Width;
        var y = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * image.Height;
        return ((int)(x - 0.025 * image.Width), (int)(y - 0.03 * image.Height), (int)(x + 0.025 * image.Width), (int)(y + 0.03 * image.Height));
    }

    [WindowFact]
    public void The_banner_fades_towards_its_sides_and_is_whole_without_the_fade()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        var rect = Regex.Match(scene.Output, @"drive: banner banner-faded (-?\d+) (-?\d+) (-?\d+) (-?\d+) of (\d+) (\d+)");
        Assert.True(rect.Success);
        var faded = scene.Image("banner-faded");
        var plain = scene.Image("banner-plain");
        for (var i = 0; i < 3; i++)
        {
            var box = Figure(faded, i);
            // Both corners belong to the box, hence the + 1.
            var area = (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1);
            var whole = Count(plain, box, IsDress);
            // Without this check a box beside the figure would count almost nothing, and a side
            // figure could not be judged.
            Assert.True(whole > area / 2, $"figure {i} shows its dress on {whole} of {area} pixels without the fade");
            var seen = Count(faded, box, IsDress);
            // With 1000 dress pixels in the plain picture, the middle figure must keep more than
            // 900 and a side figure fewer than 250.
            if (i == 1) Assert.True(seen > whole * 9 / 10, $"the middle figure faded: {seen} against {whole}");
            else Assert.True(seen < whole / 4, $"figure {i} by the side did not fade: {seen} against {whole}");
        }
    }
}
