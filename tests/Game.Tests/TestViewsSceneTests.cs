using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The test scene "TestViews" (--scene): the walker lands on the ground, a hundred cubes are drawn instanced and
/// the two keyword cubes flip their keyword on frames 100, 200 and 300, one of them first when it is made.
/// </summary>
public class TestViewsSceneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-test-views", Guid.NewGuid().ToString("N"));

    public TestViewsSceneTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_test_views_scene_lands_its_walker_and_flips_the_keywords_every_hundred_frames()
    {
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--scene", "TestViews", "--frames", "320", "--persistent", Path.Combine(_folder, "p"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("Test scene TestViews opened", output);
        Assert.Contains("材质球1", output);
        Assert.Contains("材质球2", output);
        Assert.Contains("test views: 100 instanced cubes, keywords on off", output);
        Assert.Contains("test views: walker landed at y 0.00", output);
        Assert.Contains("test views: keywords off on at frame 100", output);
        Assert.Contains("test views: keywords on off at frame 200", output);
        Assert.Contains("test views: keywords off on at frame 300", output);
        Assert.DoesNotContain("[error]", output);
    }

    [WindowFact]
    public void The_test_views_scene_shows_the_walker_and_the_instanced_cubes()
    {
        var shot = Path.Combine(_folder, "views.png");
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(3), "--scene", "TestViews", "--frames", "40", "--screenshot", shot, "--persistent", Path.Combine(_folder, "p"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var whole = (0, 0, image.Width - 1, image.Height - 1);
        // The orange walker in the middle of the picture, the blue cubes around and behind it.
        var walker = Count(image, (image.Width / 3, image.Height / 4, image.Width * 2 / 3, image.Height * 3 / 4), (r, g, b) => r > 170 && g is > 70 and < 170 && b < 80);
        Assert.True(walker > 1500, $"only {walker} orange walker pixels");
        var cubes = Count(image, whole, (r, g, b) => b > 150 && b > r + 60 && g > r + 20);
        Assert.True(cubes > 3000, $"only {cubes} blue cube pixels");
    }
}
