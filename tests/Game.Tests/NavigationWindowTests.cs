using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// Navigation in the driven sample scene (the shared --drive run): the overlay's mesh edges and collision circles draw,
/// and the hero walks round an obstacle put across its path, never through it (the drive follows its logic position
/// every frame), while the obstacle's beam shows where the drive says it stands.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public class NavigationWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_overlay_draws_and_the_hero_walks_round_the_obstacle_across_its_path()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        Assert.Contains("navigation overlay on", output);
        Assert.Contains("obstacle across the hero's path", output);
        Assert.Contains("drive: barrier passed yes inside 0 frames", output);

        // The overlay: its edge and circle colours all over the ground, none of them the moment before.
        var before = scene.Image("before-overlay");
        var overlay = scene.Image("overlay");
        var whole = (0, 0, overlay.Width - 1, overlay.Height - 1);
        var linesBefore = Pictures.Count(before, whole, IsOverlay);
        var linesOn = Pictures.Count(overlay, whole, IsOverlay);
        Assert.True(linesOn > linesBefore + 3000, $"overlay colours: {linesBefore} pixels before, {linesOn} with the overlay");

        // The hero moved on past the obstacle, and the beam stands at its mark, where the picture before it had none.
        var marks = Pictures.Marks(output);
        var passed = scene.Image("barrier-passed");
        var start = marks[("barrier", 1, "Feet")];
        var past = marks[("barrier-passed", 1, "Feet")];
        var heroPixels = (past.Y - marks[("barrier-passed", 1, "Head")].Y) * passed.Height;
        var moved = Math.Sqrt(Math.Pow((past.X - start.X) * passed.Width, 2) + Math.Pow((past.Y - start.Y) * passed.Height, 2));
        Assert.True(moved > heroPixels * 0.3, $"the hero moved {moved:0} pixels between the pictures (it is {heroPixels:0} tall)");
        var beam = marks[("barrier-passed", 95, "Feet")];
        var box = ((int)(beam.X * passed.Width - heroPixels * 0.8), (int)(beam.Y * passed.Height - heroPixels * 0.6),
            (int)(beam.X * passed.Width + heroPixels * 0.8), (int)(beam.Y * passed.Height + heroPixels * 0.3));
        var woodBefore = Pictures.Count(overlay, box, IsBeam);
        var woodPassed = Pictures.Count(passed, box, IsBeam);
        Assert.True(woodPassed > woodBefore + 1500, $"beam colour around the obstacle's mark: {woodBefore} before it, {woodPassed} once it stands");
    }



    // The overlay's boundary magenta, its inner edges' cyan and the circles' yellow.
    private static bool IsOverlay(byte r, byte g, byte b)
        => (r > 200 && g < 90 && b > 170) || (r < 120 && g > 150 && b > 170 && b > r + 70) || (r > 200 && g > 190 && b < 80);

    // The beam's wood: red over green over blue, well apart.
    private static bool IsBeam(byte r, byte g, byte b) => r > g + 15 && g > b + 15 && r > 70 && r < 230;
}
