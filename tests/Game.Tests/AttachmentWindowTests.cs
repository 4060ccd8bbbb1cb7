using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The entity attachments of the driven sample scene (the shared --drive run), checked on its pictures at the points the drive logs:
/// the lightning line between two roles while on and gone once off, the outline levels by distance and the near role's
/// outline, its spring sword swinging after a turn while everything else holds still, and the afterimages behind its dash.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public class AttachmentWindowTests(DrivenScene scene)
{

    [WindowFact]
    public void The_driven_scene_shows_the_line_outline_spring_sword_and_afterimages()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        Assert.Contains("lightning line on", output);
        Assert.Contains("lightning line off", output);
        // Outline levels by camera distance (9 in the sample table): the near role has one, the far ones not.
        Assert.Matches(@"drive: outline 1 on at [0-8]\.", output);
        Assert.Matches(@"drive: outline 7 off at (9|\d\d)\.", output);
        var marks = Marks(output);
        ImageResult Image(string name) => scene.Image(name);

        // The line: its violet along the segment between the two heads, none there once it is off.
        var on = Image("line-on");
        var off = Image("line-off");
        var onHits = SegmentHits(on, marks[("line-on", 1, "Head")], marks[("line-on", 5, "Head")]);
        var offHits = SegmentHits(off, marks[("line-off", 1, "Head")], marks[("line-off", 5, "Head")]);
        Assert.True(onHits >= 0.7, $"the line shows on {onHits:P0} of the way between the heads");
        Assert.True(offHits <= 0.1, $"line colour on {offHits:P0} of the way once the line is off");

        // The outline: dark edge pixels around the near role, fewer once its outline level is off.
        var outline = Image("outline");
        var bare = Image("no-outline");
        var box = RoleBox(outline, marks[("outline", 1, "Feet")], marks[("outline", 1, "Head")]);
        var darkOn = Pictures.Count(outline, box, IsOutline);
        var darkOff = Pictures.Count(bare, box, IsOutline);
        Assert.True(darkOn > darkOff + 600, $"outline pixels around the near role: {darkOn} with its outline, {darkOff} without");

        // The spring sword: the body turned at once and holds still; only the sword moves between the two pictures.
        var turn = Image("turn");
        var turned = Image("turned");
        var swing = Changed(turn, turned, RoleBox(turn, marks[("turn", 1, "Feet")], marks[("turn", 1, "Head")], 2.0));
        Assert.True(swing > 400, $"only {swing} pixels changed around the turning role: its spring sword did not swing");

        // The afterimages: pale blue copies behind the dashing role, between where it started and where it is.
        var before = Image("before-dash");
        var dash = Image("dash");
        var trail = Union(RoleBox(before, marks[("before-dash", 1, "Feet")], marks[("before-dash", 1, "Head")]),
            RoleBox(dash, marks[("dash", 1, "Feet")], marks[("dash", 1, "Head")]));
        var ghostBefore = Pictures.Count(before, trail, IsGhost);
        var ghostDash = Pictures.Count(dash, trail, IsGhost);
        Assert.True(ghostDash > ghostBefore + 1500, $"afterimage pixels along the dash: {ghostBefore} before, {ghostDash} during it");
    }

    // The share of points along the middle of the segment with line colour within a few pixels.
    private static double SegmentHits(ImageResult image, (double X, double Y) a, (double X, double Y) b)
    {
        int hits = 0, samples = 0;
        for (var t = 0.15; t <= 0.85; t += 0.02)
        {
            var x = (int)((a.X + (b.X - a.X) * t) * image.Width);
            var y = (int)((a.Y + (b.Y - a.Y) * t) * image.Height);
            samples++;
            if (Pictures.Count(image, (x - 6, y - 6, x + 6, y + 6), IsLine) > 0) hits++;
        }
        return (double)hits / samples;
    }

    // The additive violet beam: red and blue near full, green well below them.
    private static bool IsLine(byte r, byte g, byte b) => r > 225 && b > 225 && g < r - 40;

    // The outline colour (near black, a little violet).
    private static bool IsOutline(byte r, byte g, byte b) => r < 45 && g < 45 && b < 55;

    // The ghost material's pale blue over the ground: blue and green well above red, blue at least green (the
    // see-through cyan prop the dash may pass is greener than blue, and a role in front of it hides it).
    private static bool IsGhost(byte r, byte g, byte b) => b > r + 25 && g > r + 15 && b > 120 && b + 8 >= g;
}
