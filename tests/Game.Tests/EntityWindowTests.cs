namespace Game.Tests;

/// <summary>
/// The sample scripts' combat world in the real game without a window: entities added from the sample tables
/// load through the pool, walk, touch a wall and come back from the pool.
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

    [Fact]
    public void Without_a_window_the_entities_walk_touch_the_wall_and_come_back_from_the_pool()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(2),
            "--headless", "--frames", "240", "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // Four roles from the tables: each a body with its weapon piece or costume skin, and a circle shadow but for
        // the hero, whose shadow is real-time; the hero also carries a second piece, the sword on its back.
        Assert.Contains("sample scene: 4 roles", output);
        foreach (var line in new[] { "entity 1 shown (resource 1120)", "entity 5 shown (resource 1121)", "entity 6 shown (resource 1122)", "entity 7 shown (resource 1123)", "entity 3 shown (resource 1114)", "entity 8 shown (resource 1140)", "entity 20 shown (resource 1150)" })
            Assert.Contains(line, output);
        Assert.Contains("pool idle 0  in use 18  entities 10", output);
        Assert.Contains("wall 3 touched by 1", output);
        // The respawning crate waits in the pool for a second, then a new entity takes its model back.
        Assert.Contains("pool idle 1  in use 17  entities 9", output);
        Assert.Contains("entity 101 shown (resource 1114)", output);
        AssertNoErrors(output);
    }
}
