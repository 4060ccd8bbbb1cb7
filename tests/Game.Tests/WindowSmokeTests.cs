using StbImageSharp;

namespace Game.Tests;

/// <summary>The real game in a real window (software OpenGL under Xvfb on CI): does the picture show the scene?</summary>
public class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-smoke", Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [WindowFact]
    public void GameDrawsTheSampleSceneAndSavesTheLastFrame()
    {
        var shot = Path.Combine(_folder, "last.png");
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(3),
            "--frames", "150", "--screenshot", shot, "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("Screenshot saved", output);
        Assert.Contains("main.Start", output); // the script layer ran
        Assert.Contains("Loading done", output); // the loading screen went once the scene had loaded
        Assert.True(File.Exists(shot), output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.True(image.Width >= 320 && image.Height >= 180, $"{image.Width}x{image.Height}");

        // Sky colour across the top (right of the frame-time text).
        var sky = Average(image, 0.4, 0.9, 0.04, 0.14);
        Assert.True(Near(sky, (140, 191, 242), 14), $"top of the picture is {sky}, not the sky colour");

        // The red sphere, lit by the sun, fills the centre.
        var centre = Average(image, 0.49, 0.51, 0.49, 0.51);
        Assert.True(centre.R > 110 && centre.R > centre.G * 1.6 && centre.R > centre.B * 1.6, $"centre is {centre}, not the lit red sphere");

        // The ground fills the bottom and differs from the sky.
        var ground = Average(image, 0.3, 0.7, 0.9, 0.98);
        Assert.False(Near(ground, sky, 30), $"bottom {ground} looks like the sky {sky}");

        Assert.True(LuminanceSpread(image) > 20, "the picture is nearly uniform");
    }

    [Fact]
    public void HeadlessRunStepsTheFramesAndStops()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(2),
            "--headless", "--frames", "3", "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("Loaded 5 shaders", output);
        Assert.Contains("Game stopped after 3 frames", output);
    }

    [Fact]
    public void ScreenshotWithoutAFrameCountIsABadCommandLine()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(1), "--screenshot", Path.Combine(_folder, "x.png"));
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs --frames", output);
    }

    private static (int R, int G, int B) Average(ImageResult image, double x0, double x1, double y0, double y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        // Image rows run from the top.
        for (var y = (int)(y0 * image.Height); y <= (int)(y1 * image.Height) && y < image.Height; y++)
            for (var x = (int)(x0 * image.Width); x <= (int)(x1 * image.Width) && x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 3;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
                n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static double LuminanceSpread(ImageResult image)
    {
        var values = new List<double>();
        for (var gy = 0; gy < 16; gy++)
            for (var gx = 0; gx < 16; gx++)
            {
                var i = ((gy * image.Height / 16) * image.Width + gx * image.Width / 16) * 3;
                values.Add(0.299 * image.Data[i] + 0.587 * image.Data[i + 1] + 0.114 * image.Data[i + 2]);
            }
        var mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
    }
}
