/*
 * Runs the game once with --material-shots, then measures the saved pictures to check that each
 * shader look changes the hero and can be undone. The class fixture holds the run in a Lazy, so
 * the first test to call Get starts the process and later ones reuse its output and pictures. The
 * game's output reports the hero's rectangle, and the pixel measurements are confined to it. Stats
 * reduces that rectangle to means and shares, which the theory compares with the normal picture's.
 * Disposing the fixture deletes the folder, so pictures have to be loaded before then.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Game.Tests;

/// <summary>One run of the game's material check (--material-shots), shared by the tests that read its pictures.</summary>
public sealed class MaterialShotsRun : IDisposable
{
    /// <summary>
    /// A random name per fixture, so pictures left by another run can't be taken for this one's.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-material", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lazy also keeps an exception from its factory: after a failed run each test fails with that
    /// same error, and the game is not started again.
    /// </summary>
    private readonly Lazy<Result> _result;

    public MaterialShotsRun() => _result = new Lazy<Result>(Run);

    /// <summary>The run, started on first use (so a machine without a display never starts it).</summary>
    public Result Get() => _result.Value;

    public void Dispose()
    {
        // Cleanup is best effort. If the run never started, the folder is missing and the
        // resulting DirectoryNotFoundException is an IOException, so it is swallowed here too.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Result Run()
    {
        var shots = Path.Combine(_folder, "shots");
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(3), "--material-shots", shots, "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // Groups 1 to 4 are the hero's left, top, right and bottom in pixels; the size after "of"
        // has to be there for a match but is not read.
        var area = Regex.Match(output, @"Material shots: hero at (\d+) (\d+) (\d+) (\d+) of (\d+)x(\d+)");
        Assert.True(area.Success, $"no hero area reported:\n{output}");
        int N(int g) => int.Parse(area.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Result(output, shots, new Area(N(1), N(2), N(3), N(4)));
    }

    public sealed record Result(string Output, string Folder, Area Hero)
    {
        /// <summary>
        /// Asks for three channels even if the PNG has alpha, because Pixels steps three bytes per
        /// pixel.
        /// </summary>
        public ImageResult Load(string name)
            => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Folder, name + ".png")), ColorComponents.RedGreenBlue);
    }

    /// <summary>Pixels from the top-left, inclusive.</summary>
    public readonly record struct Area(int X0, int Y0, int X1, int Y1);
}

/// <summary>
/// The sample hero in a real window with each look of the character shader: every look changes the picture
/// where the hero stands, in its own way, and reverting to the origin material gives the normal picture back.
/// </summary>
public class MaterialWindowTests(MaterialShotsRun run) : IClassFixture<MaterialShotsRun>
{
    [WindowFact]
    public void EveryGameShaderVariantCompilesOnTheDeviceAndEveryPictureIsSaved()
    {
        var result = run.Get();
        // The leading [1-9] rejects a run that compiled nothing, which would otherwise also report
        // 0 failed.
        Assert.Matches(@"Material shots: compiled [1-9]\d* shader variants, 0 failed", result.Output);
        Assert.DoesNotContain("did not compile", result.Output);
        Assert.Contains("Sample character loaded", result.Output);
        foreach (var name in new[] { "normal", "dissolve", "freeze", "hitflash", "outline", "cartoon", "cameracover", "transparent" })
            Assert.True(File.Exists(Path.Combine(result.Folder, name + ".png")), name);
        var hero = result.Hero;
        Assert.True(hero.X1 - hero.X0 > 100 && hero.Y1 - hero.Y0 > 200, $"the hero fills too little of the picture: {hero}");
    }

    [WindowTheory]
    [InlineData("dissolve")]
    [InlineData("freeze")]
    [InlineData("hitflash")]
    [InlineData("outline")]
    [InlineData("cartoon")]
    [InlineData("cameracover")]
    [InlineData("transparent")]
    public void ALookChangesTheHeroAndTheRevertGivesTheNormalPictureBack(string look)
    {
        var result = run.Get();
        var normal = Stats.Of(result.Load("normal"), result.Hero);
        var changed = result.Load(look);
        var shown = Stats.Of(changed, result.Hero);
        var diff = Stats.Difference(result.Load("normal"), changed, result.Hero);
        var report = $"{look}: {diff.ChangedShare:P2} of the hero's area changed; luminance {normal.Luminance:0.0} -> {shown.Luminance:0.0}, "
            + $"blue-red {normal.BlueMinusRed:0.0} -> {shown.BlueMinusRed:0.0}, dark {normal.DarkShare:P2} -> {shown.DarkShare:P2}, "
            + $"glow {normal.GlowShare:P2} -> {shown.GlowShare:P2}";
        // This floor holds for each look, and it is the only check of the changed picture for
        // "cartoon", which has no case below.
        Assert.True(diff.ChangedShare > 0.01, report);
        switch (look)
        {
            case "dissolve":
                // Holes show what is behind, and their edges glow.
                Assert.True(diff.ChangedShare > 0.06 && shown.GlowShare > normal.GlowShare + 0.01, report);
                break;
            case "freeze":
                // The mean of blue minus red has to rise by over 20 levels: from -30, say, to
                // above -10.
                Assert.True(shown.BlueMinusRed > normal.BlueMinusRed + 20, report);
                break;
            case "hitflash":
                // The added colour saturates on the hero's bright parts, so the mean rises by less than the flash adds.
                Assert.True(shown.Luminance > normal.Luminance + 20, report);
                break;
            case "outline":
                // An outline adds pixels below luminance 40, so their share has to grow by more
                // than 1.5 percentage points.
                Assert.True(shown.DarkShare > normal.DarkShare + 0.015, report);
                break;
            case "cameracover" or "transparent":
                Assert.True(diff.ChangedShare > 0.08, report);
                break;
        }

        var reverted = Stats.Difference(result.Load("normal"), result.Load(look + "-reverted"), result.Hero);
        // Both limits are needed: a shift of 10 levels over the whole hero leaves ChangedShare at
        // 0, since no pixel passes the threshold of 24, but gives a mean of 10.
        Assert.True(reverted.ChangedShare < 0.001 && reverted.MeanDifference < 0.5,
            $"{look} reverted: {reverted.ChangedShare:P3} of the hero's area still differs (mean {reverted.MeanDifference:0.00})");
    }

    private readonly record struct Stats(double Luminance, double BlueMinusRed, double DarkShare, double GlowShare)
    {
        /// <summary>
        /// Sums over the area, then divides by the pixels visited. An area wholly outside the
        /// picture gives 0 / 0, and the resulting NaN fails the threshold comparisons.
        /// </summary>
        public static Stats Of(ImageResult image, MaterialShotsRun.Area area)
        {
            double lum = 0, blueRed = 0, dark = 0, glow = 0, n = 0;
            foreach (var i in Pixels(image, area))
            {
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                var l = 0.299 * r + 0.587 * g + 0.114 * b;
                lum += l;
                blueRed += b - r;
                if (l < 40) dark++;
                // The dissolve edge: hot orange to yellow.
                if (r > 220 && g > 110 && b < 90) glow++;
                n++;
            }
            return new Stats(lum / n, blueRed / n, dark / n, glow / n);
        }

        public static (double ChangedShare, double MeanDifference) Difference(ImageResult a, ImageResult b, MaterialShotsRun.Area area)
        {
            // One byte index addresses both pictures, so their sizes have to agree.
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            double changed = 0, sum = 0, n = 0;
            foreach (var i in Pixels(a, area))
            {
                // The largest channel difference stands for the pixel: (100, 100, 100) against
                // (130, 90, 100) gives 30, which counts as changed.
                var d = Math.Max(Math.Abs(a.Data[i] - b.Data[i]), Math.Max(Math.Abs(a.Data[i + 1] - b.Data[i + 1]), Math.Abs(a.Data[i + 2] - b.Data[i + 2])));
                if (d > 24) changed++;
                sum += d;
                n++;
            }
            return (changed / n, sum / n);
        }

        private static IEnumerable<int> Pixels(ImageResult image, MaterialShotsRun.Area area)
        {
            // Clamps the inclusive area to the picture and yields the offset of each pixel's red
            // byte, with green and blue in the next two. At width 100, pixel (2, 1) is at (100 +
            // 2) * 3 = 306.
            for (var y = Math.Max(0, area.Y0); y <= Math.Min(image.Height - 1, area.Y1); y++)
                for (var x = Math.Max(0, area.X0); x <= Math.Min(image.Width - 1, area.X1); x++)
                    yield return (y * image.Width + x) * 3;
        }
    }
}
