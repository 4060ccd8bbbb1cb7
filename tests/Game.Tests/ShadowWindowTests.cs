using System.Text.RegularExpressions;
using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// The hero's real-time shadow in the window (--shadow-shots): with the camera close, the ground where the sun
/// throws the hero's shadow is clearly darker with main-light shadows on than in the same picture with them off.
/// </summary>
public partial class ShadowWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-shadows", Guid.NewGuid().ToString("N"));

    public ShadowWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [GeneratedRegex(@"shadow shots: ground (-?\d+) (-?\d+) of (\d+)x(\d+), (\d+) casters")]
    private static partial Regex GroundLine();

    [WindowFact]
    public void The_ground_under_the_hero_is_darker_with_real_time_shadows_on()
    {
        var shots = Path.Combine(_folder, "shots");
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(1), "--shadow-shots", shots, "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
        var m = GroundLine().Match(output);
        Assert.True(m.Success, "no ground position in the log:\n" + output);
        int x = int.Parse(m.Groups[1].Value), y = int.Parse(m.Groups[2].Value), w = int.Parse(m.Groups[3].Value), h = int.Parse(m.Groups[4].Value);
        Assert.InRange(x, w / 10, w * 9 / 10);
        Assert.InRange(y, h / 5, h * 5 / 6);
        Assert.True(int.Parse(m.Groups[5].Value) > 0, "nothing cast into the shadow map");

        var on = Load(Path.Combine(shots, "shadows-on.png"));
        var off = Load(Path.Combine(shots, "shadows-off.png"));
        var size = Math.Max(4, h / 60);
        var lit = Luminance(off, x, y, size);
        var shaded = Luminance(on, x, y, size);
        Assert.True(shaded < lit * 0.8, $"ground at {x},{y}: luminance {shaded:0} with shadows, {lit:0} without");
        // Far from the hero (the sky) nothing changes.
        Assert.InRange(Luminance(on, w / 2, h / 20, size) - Luminance(off, w / 2, h / 20, size), -3, 3);
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    // Mean luminance of a square around a pixel (rows counted from the top).
    private static double Luminance(ImageResult image, int cx, int cy, int half)
    {
        double sum = 0;
        var n = 0;
        for (var y = Math.Max(0, cy - half); y <= Math.Min(image.Height - 1, cy + half); y++)
            for (var x = Math.Max(0, cx - half); x <= Math.Min(image.Width - 1, cx + half); x++)
            {
                var i = (y * image.Width + x) * 3;
                sum += 0.2126 * image.Data[i] + 0.7152 * image.Data[i + 1] + 0.0722 * image.Data[i + 2];
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }
}
