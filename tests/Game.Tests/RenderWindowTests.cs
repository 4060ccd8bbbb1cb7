using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The renderer's features in the driven run (<see cref="DrivenScene"/>): the sky, the masked bloom, the skill ring
/// decal, the haze through the grab pass, the dash's radial blur, the planar shadows along the sun and dynamic
/// resolution, each measured against the plain picture or the same view without it.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class RenderWindowTests(DrivenScene scene)
{
    private static readonly string[] Steps =
    [
        "render-normal", "render-no-bloom", "render-no-ring", "render-haze", "render-haze-off", "render-dash",
        "render-planar", "render-planar-turned", "render-dynamic", "render-dynamic-off",
    ];

    [WindowFact]
    public void Each_feature_shows_where_it_should_and_the_plain_picture_comes_back()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        foreach (var step in Steps) Assert.Contains("drive: " + step + Environment.NewLine, output);
        Assert.DoesNotContain("[error]", output);
        var images = Steps.ToDictionary(s => s, scene.Image);
        var normal = images["render-normal"];
        var areas = Areas(output);

        // The sky: from the top of the picture down towards the horizon it goes lighter, step by step (right of the
        // debug lines, above the monster bar).
        var column = Enumerable.Range(0, 8).Select(i => Lum(Average(normal, 0.75, 0.98, i * 0.02, 0.01 + i * 0.02))).ToArray();
        var shown = string.Join(" ", column.Select(c => c.ToString("0.0", CultureInfo.InvariantCulture)));
        for (var i = 1; i < column.Length; i++) Assert.True(column[i] >= column[i - 1] - 0.5, $"the sky is not monotonic: {shown}");
        Assert.True(column[^1] > column[0] + 2, $"the sky has no gradient: {shown}");

        // Two plain pictures a while apart: what their sparks and flickers change is the noise the checks allow.
        var plainA = images["render-haze-off"];
        var plainB = images["render-dynamic-off"];
        var whole = (0, (int)(normal.Height * 0.15), normal.Width - 1, normal.Height - 1);

        // The bloom glows around the sword only: the equally white crate looks the same without it.
        var noBloom = images["render-no-bloom"];
        var sword = Widen(normal, areas["sword"], 24);
        var crate = Widen(normal, areas["crate"], 24);
        var halo = Brighter(normal, noBloom, sword);
        Assert.True(halo > Brighter(plainA, plainB, sword) + 200, $"{halo} pixels of a halo around the sword");
        var crateHalo = Brighter(normal, noBloom, crate);
        Assert.True(crateHalo <= Brighter(plainA, plainB, crate) + 5, $"{crateHalo} pixels around the crate brightened with the bloom");
        Assert.True(MaxChannel(normal, areas["crate"]) > 220, "the crate is not white");

        // The skill ring: what it changes lies inside its box, in its orange.
        var noRing = images["render-no-ring"];
        var ring = Widen(normal, areas["ring"], 4);
        var inside = Changed(normal, noRing, ring);
        Assert.True(inside > Changed(plainA, plainB, ring) + 200, $"the ring changed {inside} pixels");
        var outside = Changed(normal, noRing, whole) - inside;
        var noise = Changed(plainA, plainB, whole) - Changed(plainA, plainB, ring);
        Assert.True(outside <= noise * 1.5 + 100, $"{outside} pixels changed outside the ring's box, {noise} between two plain pictures");
        Assert.True(OrangeShift(normal, noRing, ring) > 20, "the ring is not orange");

        // The haze bends the picture inside its quad only, and the picture is back once distortion is off.
        var haze = Widen(normal, areas["haze"], 6);
        var bent = Changed(images["render-haze"], plainA, haze);
        Assert.True(bent > Changed(plainB, plainA, haze) + 30, $"the haze displaced {bent} pixels");
        var bentOutside = Changed(images["render-haze"], plainA, whole) - bent;
        var plainOutside = Changed(plainB, plainA, whole) - Changed(plainB, plainA, haze);
        Assert.True(bentOutside <= plainOutside * 1.5 + 100, $"{bentOutside} pixels displaced outside the haze, {plainOutside} between two plain pictures");

        // The dash's radial blur smears more towards the borders than near the hero.
        var dash = images["render-dash"];
        var (feetX, feetY) = Marks(output)[("render-normal", 1, "Feet")];
        var near = MeanDifference(normal, dash, feetX - 0.05, feetX + 0.05, feetY - 0.15, feetY - 0.05);
        var border = (MeanDifference(normal, dash, 0.02, 0.12, 0.2, 0.8) + MeanDifference(normal, dash, 0.88, 0.98, 0.2, 0.8)) / 2;
        Assert.True(border > 3 && border > near * 1.5, $"smear {border:0.0} at the borders, {near:0.0} near the hero");

        // Planar shadows: beside some role's feet a dark patch along the sun, which moves when the sun turns (the
        // patch that went is darker in the first picture, the one that came in the second).
        var planar = images["render-planar"];
        var turned = images["render-planar-turned"];
        var suns = Suns(output);
        var found = new List<string>();
        foreach (var ((shot, id), (fx, fy, sx, sy)) in suns.Where(s => s.Key.Shot == "render-planar"))
        {
            if (fx < 0.05 || fx > 0.95 || fy < 0.2 || fy > 0.78 || !suns.TryGetValue(("render-planar-turned", id), out var t)) continue;
            var first = ShadowAlong(planar, turned, fx, fy, sx, sy);
            var second = ShadowAlong(turned, planar, t.FX, t.FY, t.SX, t.SY);
            found.Add($"{id}: {first.Count} along {first.Along:0.00}, {second.Count} along {second.Along:0.00}");
            if (first.Count > 40 && second.Count > 40 && first.Along > 0.3 && second.Along > 0.3) found.Add("ok");
        }
        Assert.True(found.Contains("ok"), "no role's shadow lies along the sun and moves with it: " + string.Join("; ", found));

        // Dynamic resolution: a smaller drawn size, softer edges, the same window; the plain picture once off.
        var size = Regex.Match(output, @"drive: resolution (\d+) (\d+) of (\d+) (\d+)");
        Assert.True(size.Success, "no resolution line");
        Assert.True(int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture) < int.Parse(size.Groups[3].Value, CultureInfo.InvariantCulture), size.Value);
        var dynamic = images["render-dynamic"];
        Assert.Equal((normal.Width, normal.Height), (dynamic.Width, dynamic.Height));
        Assert.True(HardEdges(dynamic) < HardEdges(normal) * 0.93, $"{HardEdges(dynamic)} hard edges stepped down, {HardEdges(normal)} at full size");

        var total = normal.Width * normal.Height;
        foreach (var off in (string[])["render-haze-off", "render-dynamic-off"])
            Assert.True(Changed(normal, images[off], (0, (int)(normal.Height * 0.15), normal.Width - 1, (int)(normal.Height * 0.8))) < total / 100, $"{off} differs from the plain picture");
    }

    private static double Lum((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    private static (int, int, int, int) Widen(ImageResult image, (double X0, double Y0, double X1, double Y1) a, int by)
        => ((int)(a.X0 * image.Width) - by, (int)(a.Y0 * image.Height) - by, (int)(a.X1 * image.Width) + by, (int)(a.Y1 * image.Height) + by);

    private static int MaxChannel(ImageResult image, (double X0, double Y0, double X1, double Y1) a)
    {
        var max = 0;
        foreach (var i in Pixels(image, a.X0, a.X1, a.Y0, a.Y1)) max = Math.Max(max, Math.Min(image.Data[i], Math.Min(image.Data[i + 1], image.Data[i + 2])));
        return max;
    }

    // Over the pixels that changed, how much redder than blue the first picture is than the second.
    private static double OrangeShift(ImageResult a, ImageResult b, (int X0, int Y0, int X1, int Y1) box)
    {
        double sum = 0;
        var n = 0;
        Each(a, box, i =>
        {
            if (Difference(a, b, i) <= 30) return;
            sum += (a.Data[i] - a.Data[i + 2]) - (b.Data[i] - b.Data[i + 2]);
            n++;
        });
        return n == 0 ? 0 : sum / n;
    }

    // The pixels near the feet darker in the first picture than in the second, and how well their centre lies along
    // the sun's way from the feet (the cosine of the angle between the two).
    private static (int Count, double Along) ShadowAlong(ImageResult a, ImageResult b, double fx, double fy, double sx, double sy)
    {
        var feet = (X: fx * a.Width, Y: fy * a.Height);
        var way = (X: (sx - fx) * a.Width, Y: (sy - fy) * a.Height);
        var length = Math.Sqrt(way.X * way.X + way.Y * way.Y);
        var reach = Math.Max(24, length * 2.5);
        var (count, cx, cy) = Darker(a, b, ((int)(feet.X - reach), (int)(feet.Y - reach), (int)(feet.X + reach), (int)(feet.Y + reach)));
        var to = (X: cx - feet.X, Y: cy - feet.Y);
        var distance = Math.Sqrt(to.X * to.X + to.Y * to.Y);
        return (count, count == 0 || distance < 1e-6 || length < 1e-6 ? 0 : (to.X * way.X + to.Y * way.Y) / (distance * length));
    }

    // Ground pixels (the floor's green-grey, in the second picture) darker in the first picture than in the second,
    // and where they lie on average. The turned sun also relights the roles, the fence and the pillars: only the
    // floor tells a planar shadow.
    private static (int Count, double X, double Y) Darker(ImageResult a, ImageResult b, (int X0, int Y0, int X1, int Y1) box)
    {
        double x = 0, y = 0;
        var n = 0;
        Each(a, box, i =>
        {
            var ground = b.Data[i + 1] > b.Data[i] + 5 && b.Data[i + 1] > b.Data[i + 2] + 5;
            if (!ground || Luminance(a, i) > Luminance(b, i) - 20) return;
            x += i / 3 % a.Width;
            y += i / 3 / a.Width;
            n++;
        });
        return (n, n == 0 ? 0 : x / n, n == 0 ? 0 : y / n);
    }

    private static double MeanDifference(ImageResult a, ImageResult b, double x0, double x1, double y0, double y1)
    {
        double sum = 0;
        var n = 0;
        foreach (var i in Pixels(a, x0, x1, y0, y1))
        {
            sum += Difference(a, b, i) / 3.0;
            n++;
        }
        return sum / n;
    }

    // Neighbours over the scene whose brightness differs by more than 40.
    private static int HardEdges(ImageResult image)
    {
        var n = 0;
        foreach (var i in Pixels(image, 0.05, 0.95, 0.2, 0.8))
            if (i + 3 < image.Data.Length && Math.Abs(Luminance(image, i) - Luminance(image, i + 3)) > 40) n++;
        return n;
    }

    // Pixels of a box more than 8 brighter in the first picture than in the second.
    private static int Brighter(ImageResult a, ImageResult b, (int X0, int Y0, int X1, int Y1) box)
    {
        var n = 0;
        Each(a, box, i =>
        {
            if (Luminance(a, i) > Luminance(b, i) + 8) n++;
        });
        return n;
    }

    private static int Difference(ImageResult a, ImageResult b, int i)
        => Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);

    private static void Each(ImageResult image, (int X0, int Y0, int X1, int Y1) box, Action<int> visit)
    {
        for (var y = Math.Max(0, box.Y0); y <= Math.Min(image.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x <= Math.Min(image.Width - 1, box.X1); x++)
                visit((y * image.Width + x) * 3);
    }

    private static Dictionary<string, (double X0, double Y0, double X1, double Y1)> Areas(string output)
        => AreaLine().Matches(output).ToDictionary(m => m.Groups[1].Value, m => (D(m, 2), D(m, 3), D(m, 4), D(m, 5)));

    private static Dictionary<(string Shot, string Id), (double FX, double FY, double SX, double SY)> Suns(string output)
        => SunLine().Matches(output).ToDictionary(m => (m.Groups[1].Value, m.Groups[2].Value), m => (D(m, 3), D(m, 4), D(m, 5), D(m, 6)));

    private static double D(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"drive: area render-normal (\w+) (-?[0-9.]+) (-?[0-9.]+) (-?[0-9.]+) (-?[0-9.]+)")]
    private static partial Regex AreaLine();

    [GeneratedRegex(@"drive: sun (\S+) (\d+) (-?[0-9.]+) (-?[0-9.]+) (-?[0-9.]+) (-?[0-9.]+)")]
    private static partial Regex SunLine();
}
