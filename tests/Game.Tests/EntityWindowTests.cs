using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// The sample scripts' combat world in the real game: entities added from the sample tables load through the pool,
/// show in the window, walk, touch a wall and come back from the pool.
/// </summary>
public class EntityWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-entities", Guid.NewGuid().ToString("N"));

    public EntityWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    private static void AssertNoErrors(string output)
    {
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
    }

    [WindowFact]
    public void The_window_shows_the_script_entities_with_the_pool_line()
    {
        var shot = Path.Combine(_folder, "entities.png");
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(3),
            "--frames", "90", "--screenshot", shot, "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("Screenshot saved", output);
        // Hero (a prefab over the sample model), the sword on its hand socket and two crates, all from the tables.
        foreach (var line in new[] { "entity 1 shown (resource 1112)", "entity 2 shown (resource 1113)", "entity 3 shown (resource 1114)", "entity 4 shown (resource 1114)" })
            Assert.Contains(line, output);
        Assert.Contains("pool idle 0  in use 4  entities 4", output);
        AssertNoErrors(output);

        // The entities wear the sample's magenta entity material: the hero's clothes turn purple (blue over red),
        // the crates crimson (red over blue). Nothing else in the scene has either hue.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var (purple, crimson) = CountEntityHues(image);
        var total = image.Width * image.Height;
        Assert.True(purple > total / 2000, $"only {purple} purple pixels: the hero does not show");
        Assert.True(crimson > total / 200, $"only {crimson} crimson pixels: the crates do not show");
    }

    [Fact]
    public void Without_a_window_the_entities_walk_touch_the_wall_and_come_back_from_the_pool()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(2),
            "--headless", "--frames", "240", "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("wall 3 touched by 1", output);
        // The respawning crate waits in the pool for a second, then a new entity takes its model back.
        Assert.Contains("pool idle 1  in use 3  entities 3", output);
        Assert.Contains("entity 101 shown (resource 1114)", output);
        AssertNoErrors(output);
    }

    private static (int Purple, int Crimson) CountEntityHues(ImageResult image)
    {
        int purple = 0, crimson = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            if (Math.Max(r, b) < 50 || r < g * 1.6 || b < g * 1.6) continue;
            if (b > r) purple++;
            else crimson++;
        }
        return (purple, crimson);
    }
}
