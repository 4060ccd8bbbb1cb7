using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The post effects, the height fog and the tagged props of the driven run (<see cref="DrivenScene"/>), each switched
/// by the sample's keys through the scripts' shader facade and measured against the plain picture before them.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class PostWindowTests(DrivenScene scene)
{
    private static readonly string[] Steps =
    [
        "post-normal", "post-grey", "post-vignette", "post-skill", "post-radial", "post-blink", "post-scan-a", "post-scan-b",
        "post-fade-half", "post-fade", "post-fog", "post-fog-blend", "post-fog-dusk", "post-props-flash", "post-props-dissolve", "post-off",
    ];

    // The scene without the debug lines at the top and the controls at the bottom left.
    private const double X0 = 0.05, X1 = 0.95, Y0 = 0.15, Y1 = 0.8;

    [WindowFact]
    public void Each_post_look_fog_step_and_prop_effect_shows_and_the_plain_picture_comes_back()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        foreach (var step in Steps) Assert.Contains("drive: " + step + Environment.NewLine, output);
        Assert.DoesNotContain("[error]", output);
        var images = Steps.ToDictionary(s => s, scene.Image);
        var normal = images["post-normal"];

        // Grey grade: the colour goes.
        var saturation = Saturation(normal);
        Assert.True(Saturation(images["post-grey"]) < saturation * 0.25, $"saturation {Saturation(images["post-grey"]):0.0} with the grey grade, {saturation:0.0} without");

        // Vignette: darker corners, the centre much as it was.
        var corner = Lum(Average(normal, 0.8, 0.97, 0.85, 0.97));
        var vignetteCorner = Lum(Average(images["post-vignette"], 0.8, 0.97, 0.85, 0.97));
        Assert.True(vignetteCorner < corner * 0.65, $"corner luminance {vignetteCorner:0} with the vignette, {corner:0} without");
        var centre = Lum(Average(normal, 0.45, 0.55, 0.45, 0.55));
        Assert.True(Math.Abs(Lum(Average(images["post-vignette"], 0.45, 0.55, 0.45, 0.55)) - centre) < centre * 0.2, "the vignette changed the centre");

        // The skill layer's red vignette lies over the scene layer's black one.
        var skillCorner = Average(images["post-skill"], 0.8, 0.97, 0.85, 0.97);
        Assert.True(skillCorner.R > skillCorner.G + 60 && skillCorner.R > skillCorner.B + 60, $"corner {skillCorner} under the skill layer's vignette");

        // Radial blur: away from the centre the hard edges go (smeared into soft steps).
        var edges = HardEdges(normal);
        Assert.True(HardEdges(images["post-radial"]) < edges * 0.5, $"{HardEdges(images["post-radial"])} hard edges blurred, {edges} plain");

        // Blink: closed bands at the top and bottom.
        var top = Lum(Average(images["post-blink"], 0.55, 0.95, 0.02, 0.12));
        var bottom = Lum(Average(images["post-blink"], 0.55, 0.95, 0.88, 0.98));
        Assert.True(top < 25 && bottom < 25, $"lid bands {top:0} and {bottom:0}");

        // Depth scan: a band over the scene that moves between the two pictures.
        var total = normal.Width * normal.Height;
        Assert.True(Changed(normal, images["post-scan-a"]) > total / 300, "the scan band does not show");
        Assert.True(Changed(images["post-scan-a"], images["post-scan-b"]) > total / 300, "the scan band does not move");

        // Fade to the trigger profile: half way is between the plain picture and the faded one.
        var full = MeanDifference(normal, images["post-fade"]);
        var half = MeanDifference(normal, images["post-fade-half"]);
        Assert.True(full > 15, $"the trigger profile changed the picture by {full:0.0} only");
        Assert.True(half > full * 0.15 && half < full * 0.85, $"half way {half:0.0}, done {full:0.0}");

        // Fog: the far ground goes towards the thick fog's colour, then blends towards dusk.
        (int, int, int) thick = (184, 179, 209), dusk = (242, 158, 97);
        var farNormal = Average(normal, 0.02, 0.2, 0.4, 0.5);
        var farFog = Average(images["post-fog"], 0.02, 0.2, 0.4, 0.5);
        Assert.True(Distance(farFog, thick) < Distance(farNormal, thick) * 0.7, $"far ground {farFog} in the thick fog, {farNormal} before");
        var toDusk = Distance(farFog, dusk);
        var blendDusk = Distance(Average(images["post-fog-blend"], 0.02, 0.2, 0.4, 0.5), dusk);
        var doneDusk = Distance(Average(images["post-fog-dusk"], 0.02, 0.2, 0.4, 0.5), dusk);
        Assert.True(blendDusk < toDusk && doneDusk < blendDusk, $"distance to dusk {toDusk:0}, blending {blendDusk:0}, done {doneDusk:0}");

        // Tagged props: the flash whitens them (the ball is white already), the dissolve cuts the cube and the column;
        // the untagged centre sphere keeps.
        var marks = PropMarks(output);
        var flash = images["post-props-flash"];
        foreach (var prop in (string[])["Cube", "Column"])
            Assert.True(PatchLum(flash, marks[prop]) > PatchLum(normal, marks[prop]) + 25, $"{prop} does not flash");
        Assert.True(Math.Abs(PatchLum(flash, marks["Centre"]) - PatchLum(normal, marks["Centre"])) < 12, "the untagged sphere flashed");
        var dissolve = images["post-props-dissolve"];
        foreach (var prop in (string[])["Cube", "Column"])
            Assert.True(PatchDifference(normal, dissolve, marks[prop]) > 30, $"{prop} does not dissolve");
        foreach (var prop in (string[])["Ball", "Centre"])
            Assert.True(PatchDifference(normal, dissolve, marks[prop]) < 15, $"{prop} changed with the filtered dissolve");

        // Everything off: the plain picture again.
        Assert.True(Changed(normal, images["post-off"]) < total / 150, $"{Changed(normal, images["post-off"])} pixels still differ after switching off");
    }

    private static double Lum((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    private static double Distance((int R, int G, int B) a, (int R, int G, int B) b)
        => Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    private static double Saturation(ImageResult image)
    {
        double sum = 0;
        var n = 0;
        foreach (var i in Pixels(image, X0, X1, Y0, Y1))
        {
            var d = image.Data;
            sum += Math.Max(d[i], Math.Max(d[i + 1], d[i + 2])) - Math.Min(d[i], Math.Min(d[i + 1], d[i + 2]));
            n++;
        }
        return sum / n;
    }

    // Neighbours whose brightness differs by more than 40.
    private static int HardEdges(ImageResult image)
    {
        var n = 0;
        foreach (var i in Pixels(image, 0.6, X1, 0.3, Y1))
            if (i + 3 < image.Data.Length && Math.Abs(Luminance(image, i) - Luminance(image, i + 3)) > 40) n++;
        return n;
    }

    private static int Changed(ImageResult a, ImageResult b)
    {
        var n = 0;
        foreach (var i in Pixels(a, X0, X1, Y0, Y1))
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) n++;
        return n;
    }

    private static double MeanDifference(ImageResult a, ImageResult b)
    {
        double sum = 0;
        var n = 0;
        foreach (var i in Pixels(a, X0, X1, Y0, Y1))
        {
            sum += (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2])) / 3.0;
            n++;
        }
        return sum / n;
    }

    private const double Patch = 0.012;

    private static double PatchLum(ImageResult image, (double X, double Y) at) => Lum(Average(image, at.X - Patch, at.X + Patch, at.Y - Patch, at.Y + Patch));

    private static double PatchDifference(ImageResult a, ImageResult b, (double X, double Y) at)
        => Distance(Average(a, at.X - Patch, at.X + Patch, at.Y - Patch, at.Y + Patch), Average(b, at.X - Patch, at.X + Patch, at.Y - Patch, at.Y + Patch));

    private static Dictionary<string, (double X, double Y)> PropMarks(string output)
    {
        var marks = new Dictionary<string, (double, double)>();
        foreach (Match m in PropLine().Matches(output))
            marks[m.Groups[1].Value] = (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        foreach (var prop in (string[])["Cube", "Column", "Ball", "Centre"]) Assert.True(marks.ContainsKey(prop), $"no picture position for {prop}");
        return marks;
    }

    [GeneratedRegex(@"drive: prop post-props (\w+) ([0-9.]+) ([0-9.]+)")]
    private static partial Regex PropLine();
}
