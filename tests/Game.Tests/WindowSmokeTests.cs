using StbImageSharp;
using static Game.Tests.Pictures;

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
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(5),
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

        // The combat camera follows the hero: its slate-blue shirt is in the middle of the picture.
        var shirt = Pixels(image, 0.3, 0.7, 0.2, 0.8).Count(i => IsHeroShirt(image.Data[i], image.Data[i + 1], image.Data[i + 2]));
        Assert.True(shirt > 800, $"only {shirt} pixels of the hero's shirt in the middle of the picture");

        // The ground fills the bottom and differs from the sky.
        var ground = Average(image, 0.3, 0.7, 0.9, 0.98);
        Assert.False(Near(ground, sky, 30), $"bottom {ground} looks like the sky {sky}");

        Assert.True(LuminanceSpread(image) > 20, "the picture is nearly uniform");
    }

    // The hero's slate-blue shirt: bluish grey, unlike the saturated blues of the props and the other roles.
    internal static bool IsHeroShirt(byte r, byte g, byte b) => b > r + 30 && b < r + 100 && Math.Abs(g - r) < 25 && b > 90;

    [Fact]
    public void HeadlessRunStepsTheFramesAndStops()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(2),
            "--headless", "--frames", "3", "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("Loaded 34 shaders", output);
        Assert.Contains("Game stopped after 3 frames", output);
        // one summary, not a line per frame
        Assert.Contains("headless run: 3 frames in ", output);
        Assert.DoesNotContain("] frame 2 dt", output);
    }

    [Fact]
    public void A_failing_start_runs_once_and_the_loading_screen_names_it_until_a_restart()
    {
        // A script of the persistent folder comes before the installed one of that name.
        var persistent = Path.Combine(_folder, "persistent");
        Directory.CreateDirectory(Path.Combine(persistent, "0aul"));
        File.WriteAllText(Path.Combine(persistent, "0aul", "main.lua"), """
            main = {}
            function main.Start()
              print("main.Start")
              CS.GameFramework.AssetBundleManager.Instance:Start(false, nil)
              local broken = nil
              broken.field = 1
            end
            return main
            """);
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "90", "--persistent", persistent);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Single(output.Split('\n'), l => l.Contains("[info] main.Start", StringComparison.Ordinal));
        Assert.Single(output.Split('\n'), l => l.Contains("The script layer did not start: ", StringComparison.Ordinal));
        Assert.Contains("The loading screen shows that the start failed: main.lua:6: attempt to index a nil value (local 'broken')   (F9 restarts the scripts)", output);
    }

    [Fact]
    public void A_missing_content_folder_is_a_clear_failure()
    {
        var missing = Path.Combine(_folder, "no-such-install");
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--frames", "3", "--content", missing);
        Assert.Equal(2, code);
        Assert.Contains($"--content: the install folder '{missing}' does not exist", output);
        Assert.DoesNotContain("Game starting", output);
    }

    [Fact]
    public void ScreenshotWithoutAFrameCountIsABadCommandLine()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(1), "--screenshot", Path.Combine(_folder, "x.png"));
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs --frames", output);
    }
}
