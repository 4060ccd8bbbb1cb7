using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The first playable scene driven by its scripted run (--drive): it loads behind the loading screen, two
/// characters are spawned, hit flash, dissolve and freeze play on every role, the first one dashes (leaving afterimages),
/// and the script layer restarts and brings the whole scene back. Each step is checked on its screenshot and in the
/// log, which must have no error line. The window run is shared with the attachment checks (<see cref="DrivenScene"/>).
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public class SceneWindowTests(DrivenScene scene) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-scene", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    private static readonly string[] Steps = ["start", "spawn", "before-flash", "flash", "before-dissolve", "dissolve", "before-freeze", "freeze", "before-dash", "dash", "restart"];

    [WindowFact]
    public void The_driven_scene_spawns_plays_each_effect_dashes_and_comes_back_after_a_script_restart()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        AssertLog(output);
        foreach (var step in Steps) Assert.Contains("drive: " + step + Environment.NewLine, output);

        var images = Steps.ToDictionary(s => s, scene.Image);
        var total = images["start"].Width * images["start"].Height;
        foreach (var (step, image) in images)
        {
            // The scene itself, not the loading screen: sky across the top, a varied picture, the crimson crates.
            var sky = Average(image, 0.6, 0.9, 0.01, 0.05);
            Assert.True(Near(sky, (140, 191, 242), 14), $"{step}: the top of the picture is {sky}, not the sky");
            Assert.True(LuminanceSpread(image) > 20, $"{step}: the picture is nearly uniform");
            var crimson = Count(image, IsCrimson);
            Assert.True(crimson > total / 400, $"{step}: only {crimson} crimson pixels: the crate entities do not show");
        }

        // The characters are paused for the effects, so between the two pictures of a step only the effect changes.
        // Hit flash: the bodies turn nearly white for a moment.
        var whiteBefore = Count(images["before-flash"], IsWhite);
        var whiteFlash = Count(images["flash"], IsWhite);
        Assert.True(whiteFlash > whiteBefore + total / 200, $"white pixels {whiteBefore} before the flash, {whiteFlash} during it");
        var flashChanged = Changed(images["before-flash"], images["flash"]);
        Assert.True(flashChanged > total / 100, $"only {flashChanged} pixels changed with the flash");

        // Dissolve: the bodies are cut through, with a bright edge along the cut.
        var dissolveChanged = Changed(images["before-dissolve"], images["dissolve"]);
        Assert.True(dissolveChanged > total / 100, $"only {dissolveChanged} pixels changed with the dissolve");
        // Counted where they are new: the characters hold still, so the gold of hilts and guards cancels out (a
        // difference of totals failed whenever the glow was in its dimmer phase at the picture).
        var edgeBefore = Count(images["before-dissolve"], IsEdgeGlow);
        var edgeNew = CountNew(images["before-dissolve"], images["dissolve"], IsEdgeGlow);
        Assert.True(edgeNew > total / 4000, $"{edgeNew} new edge-glow pixels during the dissolve ({edgeBefore} before it)");

        // Freeze: the bodies turn to pale ice.
        var icyBefore = Count(images["before-freeze"], IsIcy);
        var icyDuring = Count(images["freeze"], IsIcy);
        Assert.True(icyDuring > icyBefore + total / 400, $"icy pixels {icyBefore} before the freeze, {icyDuring} during it");
    }

    // Pixels that differ clearly, outside the debug lines at the top and the controls at the bottom left.
    private static int Changed(ImageResult a, ImageResult b)
    {
        var n = 0;
        for (var y = a.Height / 8; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                if (y > a.Height * 5 / 6 && x < a.Width * 2 / 5) continue;
                var i = (y * a.Width + x) * 3;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) n++;
            }
        return n;
    }

    [Fact]
    public void Without_a_window_the_same_run_spawns_plays_effects_and_restarts_cleanly()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(6), "--headless", "--drive", Path.Combine(_folder, "shots"),
            "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        AssertLog(output);
        Assert.Contains("drive: done", output);
    }

    private static void AssertLog(string output)
    {
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
        Assert.Contains("spawned 1001 (5 roles)", output);
        Assert.Contains("spawned 1002 (6 roles)", output);
        Assert.Contains("effect hit flash", output);
        Assert.Contains("effect dissolve", output);
        Assert.Contains("effect freeze", output);
        Assert.Contains("characters paused", output);
        Assert.Contains("dash of 1", output);
        // The restart closes the world, clears the bundle data and runs main.Start in a new environment: the scene
        // loads again from the tables, with every entity back.
        var restart = output.IndexOf("restarting the script layer", StringComparison.Ordinal);
        Assert.True(restart > 0, output);
        var after = output[restart..];
        Assert.Contains("pool idle 0  in use 0  entities 0", after);
        Assert.Contains("main.Start", after);
        Assert.Contains("sample scene: 4 roles", after);
        Assert.Contains("pool idle 0  in use 18  entities 10", after);
        Assert.Contains("Loading done", after);
        // At the end the world closes and everything it loaded goes back.
        Assert.Contains("drive: nothing left loaded", after);
        Assert.DoesNotContain("Still loaded after", output);
    }

    private static bool IsWhite(byte r, byte g, byte b) => r > 225 && g > 225 && b > 225;

    private static bool IsEdgeGlow(byte r, byte g, byte b) => r > 215 && g > 205 && b < 80;

    private static bool IsIcy(byte r, byte g, byte b) => b > 215 && g > 200 && b > r + 12;

    private static bool IsCrimson(byte r, byte g, byte b) => Math.Max(r, b) >= 50 && r >= g * 1.6 && b >= g * 1.6 && r > b;

    private static int Count(ImageResult image, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
            if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
        return n;
    }

    // Pixels that match in the second picture and did not in the first.
    private static int CountNew(ImageResult before, ImageResult after, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var i = 0; i < after.Data.Length; i += 3)
            if (match(after.Data[i], after.Data[i + 1], after.Data[i + 2]) && !match(before.Data[i], before.Data[i + 1], before.Data[i + 2])) n++;
        return n;
    }
}
