using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// What the player sees around the start of the driven run: the loading screen's status line whole (measured
/// against a reference line of the same text), debug lines that read on the dark loading screen and on the bright
/// sky, the F12 screenshot of the whole picture, and no picture of the window library's own in the working folder.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class StartPicturesWindowTests(DrivenScene scene)
{
    [GeneratedRegex(@"drive: status (.+) at (\d+) (\d+) (\d+) (\d+) reference (\d+) (\d+)")]
    private static partial Regex StatusLine();

    [WindowFact]
    public void The_status_line_shows_every_glyph_of_its_text_like_a_reference_line()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        Assert.Contains("drive: loading" + Environment.NewLine, output);
        var m = StatusLine().Match(output);
        Assert.True(m.Success, "the run did not tell where the status line is:\n" + output);
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        var (x, y, w, h, refY) = (N(2), N(3), N(4), N(5), N(7));
        var image = scene.Image("loading");

        // The same text in the same font, size and colour: the same ink, column by column.
        var status = Ink(image, x, y, w, h);
        var reference = Ink(image, x, refY, w, h);
        Assert.True(reference.Sum() > 200, $"the reference line '{m.Groups[1].Value}' drew almost nothing ({reference.Sum()} pixels)");
        var missing = 0;
        for (var c = 0; c < w; c++) missing += Math.Max(0, reference[c] - status[c]);
        Assert.True(missing < reference.Sum() / 10,
            $"the status line '{m.Groups[1].Value}' lacks {missing} of the reference's {reference.Sum()} ink pixels: glyphs are missing");
    }

    // Per column, the pixels clearly brighter than the dark loading screen behind the line.
    private static int[] Ink(ImageResult image, int x, int y, int w, int h)
    {
        var columns = new int[w];
        for (var row = Math.Max(0, y); row < Math.Min(image.Height, y + h); row++)
            for (var c = 0; c < w && x + c < image.Width; c++)
                if (Luminance(image, (row * image.Width + x + c) * 3) > 110) columns[c]++;
        return columns;
    }

    [WindowFact]
    public void The_debug_lines_read_on_the_dark_loading_screen_and_on_the_bright_sky()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        // The debug lines sit in the top-left corner; each picture must hold both light text and its dark edge there.
        foreach (var name in new[] { "loading", "start" })
        {
            var image = scene.Image(name);
            int light = 0, dark = 0;
            foreach (var i in Pixels(image, 0.01, 0.3, 0.01, 0.1))
            {
                var l = Luminance(image, i);
                if (l > 220) light++;
                else if (l < 40) dark++;
            }
            Assert.True(light > 300, $"{name}: only {light} light pixels where the debug lines are");
            Assert.True(dark > 300, $"{name}: only {dark} dark pixels where the debug lines are");
        }
    }

    [WindowFact]
    public void F12_saves_the_whole_picture_and_the_window_library_writes_nothing_into_the_working_folder()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        var path = Path.Combine(scene.Persistent, "ScreenshotPic.jpg");
        Assert.Contains("drive: f12 " + path, output);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        var start = scene.Image("start");
        Assert.Equal((start.Width, start.Height), (shot.Width, shot.Height));
        // The scene as in the picture just before: sky at the top, a varied picture, not the interface camera's black.
        var sky = Average(shot, 0.6, 0.9, 0.01, 0.05);
        Assert.True(Near(sky, Average(start, 0.6, 0.9, 0.01, 0.05), 20), $"the top of the screenshot is {sky}, not the sky");
        Assert.True(LuminanceSpread(shot) > 20, "the screenshot is nearly uniform");
        var centre = Average(shot, 0.3, 0.7, 0.3, 0.7);
        Assert.True(Near(centre, Average(start, 0.3, 0.7, 0.3, 0.7), 25), $"the middle of the screenshot is {centre}");

        Assert.Empty(Directory.GetFiles(scene.WorkingFolder));
    }
}
