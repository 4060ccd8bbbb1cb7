/*
 * Plays a sample skill once in the timeline preview and checks its log and saved pictures.
 * TimelinePreviewRun owns the process run and its temporary folder, and the collection hands that
 * one instance to the tests. The tests ask it where something was reported in a shot, then measure
 * with Share how much of the area around that point has the expected colour. A second shot or a
 * second point often serves as the baseline, so that background of a similar colour does not pass
 * for the effect.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Game.Tests;

/// <summary>One run of the timeline preview's check (--timeline-preview with --preview-shots), shared by its tests.</summary>
public sealed class TimelinePreviewRun : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-preview", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The game starts when ExitCode or Output is first read, and later reads get the same result
    /// without another run.
    /// </summary>
    private readonly Lazy<(int Code, string Output)> _run;

    public TimelinePreviewRun()
    {
        Shots = Path.Combine(_folder, "shots");
        _run = new Lazy<(int, string)>(() => GameProcess.Run(TimeSpan.FromMinutes(3), "--timeline-preview", "hero_slash", "--preview-shots", Shots,
            "--persistent", Path.Combine(_folder, "persistent")));
    }

    public string Shots { get; }

    public int ExitCode => _run.Value.Code;

    public string Output => _run.Value.Output;

    /// <summary>
    /// Does not start the run, it only reads a saved file. Read ExitCode, Output or Point first, as
    /// the tests here do, or the picture may not exist yet.
    /// </summary>
    public ImageResult Image(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Shots, name + ".png")), ColorComponents.RedGreenBlue);

    /// <summary>Where the run said something was on a shot's picture.</summary>
    public (int X, int Y) Point(string shot, string what)
    {
        var m = Regex.Match(Output, $@"Timeline preview: {shot} {what} at (\d+) (\d+) of");
        Assert.True(m.Success, $"no {what} reported for {shot}:\n{Output}");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        // The folder may be missing if no test ever started the run, hence the check before
        // deleting.
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Ties the fixture to the collection name, so xUnit creates one run for the tests in it and
/// disposes it after them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TimelinePreviewCollection : ICollectionFixture<TimelinePreviewRun>
{
    public const string Name = "timeline preview";
}

/// <summary>
/// The sample skill in the preview mode: the sector and cube gizmos in their colours where the boxes are, the model
/// moved by the dash, the hand effect at its socket.
/// </summary>
[Collection(TimelinePreviewCollection.Name)]
public sealed class TimelinePreviewWindowTests(TimelinePreviewRun run)
{
    // Share of the pixels within r of (x, y) that pass the test.
    private static double Share(ImageResult image, (int X, int Y) at, int r, Func<int, int, int, bool> test)
    {
        // The area is a square, clipped to the picture, with its far edges left out: r = 40 away
        // from the borders gives 80 by 80, so 6400 pixels.
        int hits = 0, all = 0;
        for (var y = Math.Max(0, at.Y - r); y < Math.Min(image.Height, at.Y + r); y++)
            for (var x = Math.Max(0, at.X - r); x < Math.Min(image.Width, at.X + r); x++)
            {
                var i = (y * image.Width + x) * 3;
                all++;
                if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2])) hits++;
            }
        // A point so far outside that no pixel is left gives 0 instead of a division by zero.
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>
    /// The required gap between red and green separates orange from yellow: (255, 190, 60) passes
    /// with 65, (230, 190, 60) fails with 40.
    /// </summary>
    private static bool Orange(int r, int g, int b) => r > 180 && g > 70 && g < 200 && b < 110 && r - g > 50;

    private static bool Red(int r, int g, int b) => r > 150 && g < 110 && b < 110;

    private static bool BodyGreen(int r, int g, int b) => g > 120 && g - r > 50 && g - b > 40;

    [WindowFact]
    public void The_preview_plays_the_skill_and_saves_its_pictures()
    {
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Timeline preview: hero_slash (2 s) on model 1112", run.Output);
        Assert.Contains("Timeline preview: 3 pictures in", run.Output);
        Assert.DoesNotContain("找不到特效资源", run.Output);
    }

    [WindowFact]
    public void The_sector_and_cube_gizmos_show_in_their_colours_where_the_boxes_are()
    {
        var sector = run.Point("sector", "Timeline_Sector");
        var cube = run.Point("cube", "Timeline_Cube");
        // Samples the same spot in two shots. If 10 percent was already orange in the warning
        // shot, the sector shot needs more than 30 percent; with nothing there before, more than
        // 25 is enough.
        var withSector = Share(run.Image("sector"), sector, 40, Orange);
        var beforeSector = Share(run.Image("warning"), sector, 40, Orange);
        Assert.True(withSector > 0.25 && withSector > beforeSector + 0.2, $"sector gizmo {withSector:P0}, before {beforeSector:P0}");
        var withCube = Share(run.Image("cube"), cube, 20, Red);
        // The sector shot is the baseline for the cube, at the cube's own point.
        var beforeCube = Share(run.Image("sector"), cube, 20, Red);
        Assert.True(withCube > 0.3 && withCube > beforeCube + 0.2, $"cube gizmo {withCube:P0}, before {beforeCube:P0}");
    }

    [WindowFact]
    public void The_dash_moves_the_model()
    {
        var before = run.Point("warning", "model");
        var after = run.Point("cube", "model");
        Assert.True(Math.Abs(before.Y - after.Y) > 50, $"model at {before} then {after}");
        Assert.True(Share(run.Image("warning"), before, 12, BodyGreen) > 0.5, "the model's body before the dash");
        // Looks at the later position in the earlier picture: the spot must still be empty there,
        // which shows that the reported points are really apart on the screen.
        Assert.True(Share(run.Image("warning"), after, 12, BodyGreen) < 0.2, "nothing of the model where it goes");
    }

    [WindowFact]
    public void The_hand_effect_plays_at_its_socket()
    {
        var socket = run.Point("sector", "socket");
        static bool Spark(int r, int g, int b) => r > 200 && g > 170 && b < 170 && r - b > 60;
        var sparks = Share(run.Image("sector"), socket, 50, Spark);
        // Sparks are small, so a tiny share is enough: of the 10000 pixels around a socket clear
        // of the borders, more than 20 must match.
        Assert.True(sparks > 0.002, $"sparks near the socket: {sparks:P2}");
    }
}
