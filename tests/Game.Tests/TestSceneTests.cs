/*
 * Runs the game headless on a scene named on the command line and judges it by exit code and log.
 * One test writes a small recording into a fresh data folder and expects it to be replayed; the
 * other passes names that must be refused. The folder is made in the constructor and removed in
 * Dispose.
 */
namespace Game.Tests;

/// <summary>The game opened on a test scene (--scene): its starter loads the start scene and hands a replay to the scripts.</summary>
public class TestSceneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-test-scene", Guid.NewGuid().ToString("N"));

    public TestSceneTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that is still locked or protected is left behind rather than failing a test
        // that has already passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_replay_test_scene_starts_the_game_and_replays_the_recorded_combat()
    {
        var persistent = Path.Combine(_folder, "persistent");
        Directory.CreateDirectory(Path.Combine(persistent, "Lockstep"));
        // The one recorded command is at frame 20, well within the 150 frames the game is given
        // below.
        File.WriteAllText(Path.Combine(persistent, "Lockstep", "1.txt"), "{seed=7,version=1}\n{frame=20,id=1,cmd=\"dash\"}\n");
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--scene", "ReplayStart", "--frames", "150", "--persistent", persistent);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("Test scene ReplayStart opened", output);
        Assert.Contains("main.Start", output);
        Assert.Contains("战斗1 回放 1/5 (速率 ", output);
        // A test scene does not record the live fight over the recording it replays.
        Assert.DoesNotContain("lockstep: combat 1 recorded", output);
        Assert.DoesNotContain("[error]", output);
    }

    [Theory]
    [InlineData("../Start", "--scene needs the name of a scene of content/scenes")]
    [InlineData("NoSuchScene", "--scene: there is no test scene NoSuchScene")]
    public void A_scene_that_is_not_a_test_scene_is_refused(string name, string message)
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--scene", name, "--frames", "2", "--persistent", Path.Combine(_folder, "p"));
        Assert.Contains(message, output);
        // The two refusals end differently: "../Start" contains a slash and gives exit code 2,
        // while the unknown name "NoSuchScene" prints its message and still exits with 0.
        Assert.Equal(name.Contains('/') ? 2 : 0, code);
    }
}
