using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The effect components of the driven sample scene (the shared --drive run), checked on its pictures: the entities'
/// lightning bolt between two heads flickering from frame to frame, the chain between the posts jittering anew, the
/// totem dissolving upwards, the decal a hit leaves fading as it grows, an effect carried off screen pausing (the
/// debug line counts it), and the interface panel's sparks kept inside their mask beside the wave-clipped image.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class EffectWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_effect_components_show_in_the_driven_scene()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
        var marks = Marks(output);
        var spots = Spots(output);

        // The bolt: on the way between the heads in both pictures, and its flipbook and jitter differ between them.
        var on = scene.Image("line-on");
        var later = scene.Image("line-on-later");
        var (a, b) = (marks[("line-on-later", 1, "Head")], marks[("line-on-later", 5, "Head")]);
        Assert.True(Along(later, a, b, 6, IsBolt) >= 0.7, $"the bolt shows on {Along(later, a, b, 6, IsBolt):P0} of the way a few frames on");
        var flicker = Changed(on, later, Band(on, a, b, 14));
        Assert.True(flicker > 150, $"only {flicker} pixels of the bolt changed between two frames");

        // The chain between the posts' tops: bright along the way, and redrawn between two pictures a few frames apart.
        var chainA = scene.Image("chain-a");
        var chainB = scene.Image("chain-b");
        var (p, q) = (spots[("chain-a", "PostA")], spots[("chain-a", "PostB")]);
        Assert.True(Along(chainA, p, q, 30, IsChain) >= 0.6, $"the chain shows on {Along(chainA, p, q, 30, IsChain):P0} of the way between the posts");
        var jitter = Changed(chainA, chainB, Band(chainA, p, q, 30));
        Assert.True(jitter > 40, $"only {jitter} pixels of the chain changed: it did not jitter anew");

        // The totem dissolves from its foot up: less of it stands, and the glowing edge has risen between the two pictures.
        var (foot, top) = (spots[("totem", "Foot")], spots[("totem", "Top")]);
        var whole = scene.Image("totem-whole");
        var low = scene.Image("totem-low");
        var high = scene.Image("totem-high");
        var box = TotemBox(whole, foot, top);
        var standing = (Count(whole, box, IsTotem), Count(low, box, IsTotem), Count(high, box, IsTotem));
        Assert.True(standing.Item1 > 2000 && standing.Item2 < standing.Item1 * 0.85 && standing.Item3 < standing.Item2 * 0.8,
            $"totem pixels whole, low, high: {standing}");
        var (edgeLow, edgeHigh) = (EdgeRow(low, box), EdgeRow(high, box));
        Assert.True(edgeLow > 0 && edgeHigh > 0 && edgeHigh < edgeLow - 15, $"the dissolve edge at row {edgeLow}, then {edgeHigh}: it did not rise");

        // The decal under the hero: strong and small at first, fainter and wider later.
        var before = scene.Image("decal-before");
        var early = scene.Image("decal-early");
        var late = scene.Image("decal-late");
        var feet = marks[("decal-early", 1, "Feet")];
        var area = Around(early, feet, 0.16, 0.12);
        var (earlyGlow, earlyReach) = Glow(before, early, area, feet);
        var (lateGlow, lateReach) = Glow(before, late, area, feet);
        Assert.True(earlyGlow > 4000, $"the decal glows only {earlyGlow:0} over the ground at first");
        Assert.True(lateGlow < earlyGlow * 0.7, $"the decal did not fade: {earlyGlow:0} then {lateGlow:0}");
        Assert.True(lateReach > earlyReach + 8, $"the decal did not grow: it reached {earlyReach:0} then {lateReach:0} pixels out");

        // An effect carried behind the camera pauses, and the debug line counts it; back in view it plays.
        var culling = CullingLine().Match(output);
        Assert.True(culling.Success, "no culling line");
        var (was, away) = (int.Parse(culling.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(culling.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Equal(was + 1, away);
        Assert.Equal("paused", culling.Groups[3].Value);
        Assert.Equal($"effects paused off screen {away}", culling.Groups[4].Value);
        Assert.Matches($@"drive: culling back {was} playing", output);

        // The panel: sparks inside the mask and none above it, where they fly but the stencil keeps them out.
        var rects = Rects(output);
        var panel = scene.Image("panel");
        var panelOff = scene.Image("panel-off");
        var mask = Box(panel, rects[("panel", "Mask")]);
        var inside = Count(panel, mask, IsSpark);
        var aboveBox = (mask.X0, mask.Y0 - (mask.Y1 - mask.Y0), mask.X1, mask.Y0 - 3);
        var leaked = Count(panel, aboveBox, IsSpark) - Count(panelOff, aboveBox, IsSpark);
        Assert.True(inside > 300, $"only {inside} spark pixels inside the mask");
        Assert.True(leaked <= 20, $"{leaked} spark pixels outside the mask");
        // The wave-clipped image: stripes on its left, cut away on its right, the wavy edge moving.
        var wave = Box(panel, rects[("panel", "Wave")]);
        var width = wave.X1 - wave.X0;
        var left = (wave.X0 + 2, wave.Y0 + 2, wave.X0 + width * 2 / 5, wave.Y1 - 2);
        var right = (wave.X1 - width / 12, wave.Y0 + 2, wave.X1 - 2, wave.Y1 - 2);
        Assert.True(Share(panel, left, IsStripe) > 0.9, $"stripes on {Share(panel, left, IsStripe):P0} of the image's left");
        Assert.True(Share(panel, right, IsStripe) < 0.2, $"stripes on {Share(panel, right, IsStripe):P0} of the image's right, beyond the clip");
        var moved = Changed(panel, scene.Image("panel-later"), wave);
        Assert.True(moved > 150, $"only {moved} pixels of the wave clip changed as the scripts moved it");
    }

    [GeneratedRegex(@"drive: spot (\S+) (\S+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex SpotLine();

    [GeneratedRegex(@"drive: rect (\S+) (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex RectLine();

    [GeneratedRegex(@"drive: culling (\d+) (\d+) (\w+) \[(.*?)\]")]
    private static partial Regex CullingLine();

    private static double N(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    private static Dictionary<(string, string), (double X, double Y)> Spots(string output)
        => SpotLine().Matches(output).ToDictionary(m => (m.Groups[1].Value, m.Groups[2].Value), m => (N(m.Groups[3]), N(m.Groups[4])));

    private static Dictionary<(string, string), (double X0, double Y0, double X1, double Y1)> Rects(string output)
        => RectLine().Matches(output).ToDictionary(m => (m.Groups[1].Value, m.Groups[2].Value), m => (N(m.Groups[3]), N(m.Groups[4]), N(m.Groups[5]), N(m.Groups[6])));

    private static (int X0, int Y0, int X1, int Y1) Box(ImageResult image, (double X0, double Y0, double X1, double Y1) r)
        => ((int)(r.X0 * image.Width), (int)(r.Y0 * image.Height), (int)(r.X1 * image.Width), (int)(r.Y1 * image.Height));

    private static (int X0, int Y0, int X1, int Y1) Around(ImageResult image, (double X, double Y) c, double halfWidth, double halfHeight)
        => ((int)((c.X - halfWidth) * image.Width), (int)((c.Y - halfHeight) * image.Height), (int)((c.X + halfWidth) * image.Width), (int)((c.Y + halfHeight) * image.Height));

    // The share of points along the middle of a segment with a match within a few pixels across.
    private static double Along(ImageResult image, (double X, double Y) a, (double X, double Y) b, int reach, Func<byte, byte, byte, bool> match)
    {
        int hits = 0, samples = 0;
        for (var t = 0.15; t <= 0.85; t += 0.02)
        {
            var x = (int)((a.X + (b.X - a.X) * t) * image.Width);
            var y = (int)((a.Y + (b.Y - a.Y) * t) * image.Height);
            samples++;
            if (Count(image, (x - 3, y - reach, x + 3, y + reach), match) > 0) hits++;
        }
        return (double)hits / samples;
    }

    private static (int X0, int Y0, int X1, int Y1) Band(ImageResult image, (double X, double Y) a, (double X, double Y) b, int reach)
    {
        var (x0, x1) = (Math.Min(a.X, b.X) * image.Width, Math.Max(a.X, b.X) * image.Width);
        var (y0, y1) = (Math.Min(a.Y, b.Y) * image.Height, Math.Max(a.Y, b.Y) * image.Height);
        return ((int)x0, (int)y0 - reach, (int)x1, (int)y1 + reach);
    }

    private static (int X0, int Y0, int X1, int Y1) TotemBox(ImageResult image, (double X, double Y) foot, (double X, double Y) top)
    {
        var h = (foot.Y - top.Y) * image.Height;
        var x = (foot.X + top.X) / 2 * image.Width;
        return ((int)(x - h * 0.4), (int)(top.Y * image.Height - h * 0.05), (int)(x + h * 0.4), (int)(foot.Y * image.Height + h * 0.05));
    }

    // The mean row of the glowing edge's pixels in the box (0 when there are none).
    private static double EdgeRow(ImageResult image, (int X0, int Y0, int X1, int Y1) box)
    {
        long sum = 0, n = 0;
        for (var y = Math.Max(0, box.Y0); y <= Math.Min(image.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x <= Math.Min(image.Width - 1, box.X1); x++)
            {
                var i = (y * image.Width + x) * 3;
                if (!IsEdge(image.Data[i], image.Data[i + 1], image.Data[i + 2])) continue;
                sum += y;
                n++;
            }
        return n == 0 ? 0 : (double)sum / n;
    }

    // How much more orange the picture is than the one before the hit where the decal's orange shows, summed, and
    // how far out across from the feet it shows.
    private static (double Glow, double Reach) Glow(ImageResult before, ImageResult image, (int X0, int Y0, int X1, int Y1) box, (double X, double Y) feet)
    {
        double glow = 0, reach = 0;
        var (fx, fy) = (feet.X * image.Width, feet.Y * image.Height);
        for (var y = Math.Max(0, box.Y0); y <= Math.Min(image.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x <= Math.Min(image.Width - 1, box.X1); x++)
            {
                var i = (y * image.Width + x) * 3;
                double Orange(ImageResult p) => p.Data[i] - (p.Data[i + 1] + p.Data[i + 2]) / 2.0;
                var extra = Orange(image) - Orange(before);
                // Orange over the ground; the hit flash's whitening of the bodies is not.
                var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                if (extra <= 12 || r < g || r < b + 40) continue;
                glow += extra;
                reach = Math.Max(reach, Math.Abs(x - fx));
            }
        return (glow, reach);
    }

    private static double Share(ImageResult image, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
    {
        var area = Math.Max(1, (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1));
        return (double)Count(image, box, match) / area;
    }

    // The violet bolt, added over the scene: red and blue near full, green well below.
    private static bool IsBolt(byte r, byte g, byte b) => r > 215 && b > 225 && g < r - 35;

    // The chain's blue-white, brighter than the sky behind it.
    private static bool IsChain(byte r, byte g, byte b) => b > 245 && g > 225 && r > 175;

    // The totem's sand colour, lit or in shade.
    private static bool IsTotem(byte r, byte g, byte b) => r > 110 && r > b + 45 && g > b + 20 && r >= g;

    // The dissolve edge's cyan glow.
    private static bool IsEdge(byte r, byte g, byte b) => b > 200 && g > 180 && r < 170;

    // The panel's yellow sparks.
    private static bool IsSpark(byte r, byte g, byte b) => r > 200 && g > 160 && b < 170 && r > b + 70;

    // The wave image's blue stripes, light or dark.
    private static bool IsStripe(byte r, byte g, byte b) => b > 230 && b > r + 20;
}
