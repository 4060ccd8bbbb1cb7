/*
 * Judges one driven run of the game from its log and screenshots, sending no input itself. One
 * test reads the log alone; the others call Ran first, so a failed run is reported with its
 * output, then look up a widget's rectangle with Box and count, average or compare the pixels
 * inside it. Box takes the places logged for the gallery-open picture, and the same rectangles are
 * laid over the later pictures, so the comparisons hold only while the panel stays put. The colour
 * predicates at the end set the thresholds.
 */
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The widget gallery of the driven run (I opens it; the drive works it with real pointer input and typing): the
/// toggle group's mark moves, the slider's handle and fill follow the drag, typed Chinese shows in the field and in
/// the label that echoes it, the dropdown's list opens over the panel, the scroll view's bar shows while dragging and
/// is gone at rest, the joystick moves the marker, and a tap beside the panel closes the screen, after which no input
/// reaches its scripts.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public class GalleryWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_gallery_reports_its_widgets_and_is_deaf_once_closed()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        string[] heard =
        [
            "gallery open", "gallery: opened", "gallery: mode modeHard", "gallery: name 小明和阿花", "gallery: gem list open",
            "gallery: gem 1", "gallery: gem list closed", "gallery: article drag", "gallery: article let go", "gallery: key down 106",
            "gallery: key up 106", "gallery: tapped outside", "gallery closed", "drive: gallery gone",
        ];
        // Only presence is checked here, not order; a missing line fails with the text that was
        // looked for.
        foreach (var line in heard) Assert.Contains(line, output);
        // Through the hole only: the tap on the guide beside it reaches nothing.
        Assert.Single(Regex.Matches(output, "gallery: guide button"));
        // Only the tens are pinned, which leaves a few units of play: 45 37 (50°) passes, 39 37
        // (50°) does not.
        Assert.Matches(@"gallery: stick let go at 4\d 3\d \(5\d°\)", output);
        var closed = output.IndexOf("gallery closed", StringComparison.Ordinal);
        var done = output.IndexOf("drive: gallery steps done", StringComparison.Ordinal);
        // A missing end marker gives -1 and fails here, before the slice below could throw on a
        // reversed range.
        Assert.True(done > closed, output);
        // The slice starts at "gallery closed", which has no colon after "gallery", so the closing
        // line itself does not trip the check; any widget line logged after it does.
        Assert.DoesNotContain("gallery:", output[closed..done]);
        Assert.DoesNotContain("[error]", output);
    }

    [WindowFact]
    public void The_toggle_mark_moves_and_the_slider_follows_its_handle()
    {
        // Both toggles are counted in both pictures, so a mark that is added without the old one
        // being removed fails too. The gap between under 10 and over 150 pixels leaves room for
        // stray green.
        Ran();
        var open = scene.Image("gallery-open");
        var toggled = scene.Image("gallery-toggle");
        var slid = scene.Image("gallery-slider");
        var easy = Box(open, "Panel/Modes/Easy/Box");
        var hard = Box(open, "Panel/Modes/Hard/Box");
        Assert.True(Count(open, easy, IsGreen) > 150, "no check mark on the first toggle at the start");
        Assert.True(Count(open, hard, IsGreen) < 10, "a check mark on the third toggle at the start");
        Assert.True(Count(toggled, hard, IsGreen) > 150, "no check mark on the third toggle after its click");
        Assert.True(Count(toggled, easy, IsGreen) < 10, "the first toggle kept its mark in a group of one");

        var volume = Box(open, "Panel/Volume");
        var before = Count(open, volume, IsOrange);
        var after = Count(slid, volume, IsOrange);
        // The floor of 500 keeps the ratio meaningful: with next to no fill at the start, a
        // handful of stray pixels would pass as growth. From 600 pixels the fill must grow past
        // 900.
        Assert.True(after > before * 1.5 && before > 500, $"the fill had {before} orange pixels and has {after} after the drag");
        // The handle's place is the mean x of the white pixels in the slider's box, so other white
        // drawn inside that box would pull it.
        var handleBefore = CentreX(open, volume, IsWhite);
        var handleAfter = CentreX(slid, volume, IsWhite);
        Assert.True(handleAfter - handleBefore > 80, $"the handle moved from x {handleBefore} to {handleAfter}");
    }

    [WindowFact]
    public void Typed_text_shows_in_the_field_and_its_echo_and_the_dropdown_opens_its_list()
    {
        Ran();
        var open = scene.Image("gallery-open");
        var typed = scene.Image("gallery-typed");
        var field = Box(open, "Panel/Name");
        // The empty field is checked first, so that the dark pixels counted after typing can only
        // be put down to the typing.
        Assert.True(Count(open, field, IsInk) < 20, "dark text in the empty field");
        Assert.True(Count(typed, field, IsInk) > 150, "no typed text in the field");
        var greeting = Box(open, "Panel/Greeting");
        Assert.True(Changed(open, typed, greeting) > 100, "the echo label did not change");

        var listed = scene.Image("gallery-dropdown");
        var gem = Box(open, "Panel/Gem");
        // The list has no logged box of its own here, so a strip from 4 to 110 pixels under the
        // dropdown stands for it. The two computed edges have no names in this tuple, hence Item2
        // and Item4 below.
        var below = (gem.X0, gem.Y1 + 4, gem.X1, gem.Y1 + 110);
        var light = Count(listed, below, (r, g, b) => r > 200 && g > 200 && b > 200);
        var area = (below.Item3 - below.X0 + 1) * (below.Item4 - below.Item2 + 1);
        Assert.True(light > area / 2, $"only {light} of {area} pixels of the open list are light");
        // The same strip must be less than half as light before the list opens, or a light
        // background would pass for the list: with 12000 light pixels open, fewer than 6000 may be
        // there closed.
        Assert.True(Count(open, below, (r, g, b) => r > 200 && g > 200 && b > 200) < light / 2);
    }

    [WindowFact]
    public void The_scroll_bar_shows_while_dragging_and_is_gone_at_rest_and_the_stick_moves_the_marker()
    {
        Ran();
        var open = scene.Image("gallery-open");
        var bar = Box(open, "Panel/Article/Scrollbar");
        var dragging = Count(scene.Image("gallery-dragging"), bar, IsBright);
        var rest = Count(scene.Image("gallery-rest"), bar, IsBright);
        // The bar's rectangle is known even while nothing is drawn in it, so one box serves the
        // pictures before, during and after the drag.
        Assert.True(Count(open, bar, IsBright) < 10, "the bar shows before any drag");
        Assert.True(dragging > 200, $"only {dragging} bright pixels of the bar while dragging");
        Assert.True(rest < 10, $"{rest} bright pixels of the bar left at rest");

        var field = Box(open, "Panel/Field");
        var centreX = (field.X0 + field.X1) / 2.0;
        var centreY = (field.Y0 + field.Y1) / 2.0;
        var (startX, startY) = Centroid(open, field, IsRed);
        var (movedX, movedY) = Centroid(scene.Image("gallery-stick"), field, IsRed);
        Assert.True(Math.Abs(startX - centreX) < 4 && Math.Abs(startY - centreY) < 4, $"the marker starts at {startX},{startY}");
        // Picture rows count downwards, so centreY - movedY is positive when the marker went up;
        // it must end more than 40 pixels right of the centre and 30 above it.
        Assert.True(movedX - centreX > 40 && centreY - movedY > 30, $"the marker is at {movedX},{movedY} (centre {centreX},{centreY})");
    }

    [WindowFact]
    public void A_tap_beside_the_panel_closes_the_gallery()
    {
        Ran();
        var open = scene.Image("gallery-open");
        var closed = scene.Image("gallery-closed");
        var panel = Box(open, "Panel");
        var navyOpen = Count(open, panel, IsNavy);
        var navyClosed = Count(closed, panel, IsNavy);
        // The floor shows the panel really was there, so that the drop below a twentieth means
        // something: from 120000 pixels, fewer than 6000 may remain.
        Assert.True(navyOpen > 100_000, $"only {navyOpen} panel pixels");
        Assert.True(navyClosed < navyOpen / 20, $"{navyClosed} panel pixels after the close");
    }

    // The run is made on first use of its output; the pictures come with it.
    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    /// <summary>
    /// Looks the path up under gallery-open whatever picture is passed, and fails with the path's
    /// name when the log has no place for it.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) Box(ImageResult image, string path)
    {
        var box = UiBox(scene.Output, image, "gallery-open", path);
        Assert.True(box is not null, $"the drive logged no place for {path}");
        return box.Value;
    }

    private static double CentreX(ImageResult image, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
        => Centroid(image, box, match).X;

    /// <summary>
    /// Mean position of the matching pixels, with both box edges included and the box cut to the
    /// picture. No match fails the test before the division by n.
    /// </summary>
    private static (double X, double Y) Centroid(ImageResult image, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = Math.Max(0, box.Y0); y <= Math.Min(image.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x <= Math.Min(image.Width - 1, box.X1); x++)
            {
                // Three bytes a pixel, row after row: in a picture 800 wide, x 10, y 2 starts at
                // (2 * 800 + 10) * 3 = 4830.
                var i = (y * image.Width + x) * 3;
                if (!match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) continue;
                sx += x;
                sy += y;
                n++;
            }
        Assert.True(n > 0, "nothing of the looked-for colour in the box");
        return (sx / n, sy / n);
    }

    private static bool IsGreen(byte r, byte g, byte b) => g > 150 && r < 100 && b < 130;

    /// <summary>
    /// The upper limit on green keeps white and yellow out, the lower one red: (255, 165, 0)
    /// passes, (255, 255, 0) does not.
    /// </summary>
    private static bool IsOrange(byte r, byte g, byte b) => r > 200 && g is > 110 and < 190 && b < 90;

    private static bool IsWhite(byte r, byte g, byte b) => r > 235 && g > 235 && b > 235;

    private static bool IsInk(byte r, byte g, byte b) => r < 90 && g < 90 && b < 110;

    /// <summary>
    /// Weighted brightness whose weights add up to 1, so a plain grey keeps its own value: grey 180
    /// passes, grey 160 does not.
    /// </summary>
    private static bool IsBright(byte r, byte g, byte b) => 0.299 * r + 0.587 * g + 0.114 * b > 170;

    private static bool IsRed(byte r, byte g, byte b) => r > 200 && g < 90 && b < 90;

    /// <summary>
    /// Blue must lead red by more than 20, so a dark neutral grey such as (60, 60, 60) fails while
    /// (30, 40, 70) passes.
    /// </summary>
    private static bool IsNavy(byte r, byte g, byte b) => b > r + 20 && b < 110 && r < 70 && g < 80;
}
