using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The developer tools of the driven run: Keypad0 steps the combat's debug drawing (translucent shapes on the
/// roles, then nothing), Keypad1 the camera target panel (its camera bar dragged up, the panel dragged and found
/// where it was left), Keypad2 the sample AI tree as a node graph, and the back-quote key the on-screen profiler,
/// which records a line a second while it is placed.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class DevToolWindowTests(DrivenScene scene)
{
    private string Ran()
    {
        Assert.Equal(0, scene.ExitCode);
        return scene.Output;
    }

    private static bool Strong(byte r, byte g, byte b, int channel)
    {
        int[] c = [r, g, b];
        var other = c.Where((_, i) => i != channel).Max();
        return c[channel] > 120 && c[channel] - other > 70;
    }

    private static readonly (int, int, int, int) Whole = (0, 0, 1279, 719);

    [WindowFact]
    public void The_debug_drawing_shows_its_translucent_shapes_and_nothing_after_none()
    {
        var output = Ran();
        Assert.Contains("debug draw DrawAll", output);
        Assert.Contains("debug draw OnlyCollision", output);
        Assert.Contains("drive: debug draw ends at None", output);
        var before = scene.Image("debug-draw-before");
        var all = scene.Image("debug-draw-all");
        var none = scene.Image("debug-draw-none");
        // The world between the debug lines and the controls list; the monster bar above it changes on its own.
        var world = (0, 170, 1279, 570);
        // Green hurt cylinders stand on every role; the red attack shapes come and go with the strikes.
        foreach (var (channel, what) in new[] { (1, "green") })
        {
            var added = CountNew(before, all, world, (r, g, b) => Strong(r, g, b, channel));
            Assert.True(added > 3000, $"only {added} new {what} pixels with every shape drawn");
            var left = CountNew(before, none, world, (r, g, b) => Strong(r, g, b, channel));
            Assert.True(left < added / 3, $"{left} {what} pixels are still there after None ({added} with every shape)");
        }
        var collision = CountNew(before, scene.Image("debug-draw-collision"), world, (r, g, b) => Strong(r, g, b, 1));
        Assert.True(collision > 3000, $"only {collision} hurt-cylinder pixels with the collision shapes only");
        Assert.DoesNotContain("debugdraw.lua", output);
        Assert.DoesNotContain("AI tree view:", output);
    }

    [GeneratedRegex(@"drive: shape debug-draw-all (red|blue) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex ShapeLine();

    [WindowFact]
    public void The_attack_and_guide_boxes_show_red_and_blue_where_the_log_puts_them()
    {
        var output = Ran();
        var before = scene.Image("debug-draw-before");
        var all = scene.Image("debug-draw-all");
        // The roles are held for these pictures; only the boxes in the world rows, clear of the debug lines and the
        // controls list, are judged.
        var shapes = ShapeLine().Matches(output)
            .Select(m => (Colour: m.Groups[1].Value, At: (D(m.Groups[2].Value), D(m.Groups[3].Value))))
            .Where(s => s.At.Item1 is > 0.03 and < 0.97 && s.At.Item2 is > 0.25 and < 0.78).ToList();
        Assert.NotEmpty(shapes);
        // A box may stand behind a pillar or the ball; most of those in view show their colour where they stand.
        var report = new List<string>();
        var shown = 0;
        foreach (var (colour, at) in shapes)
        {
            var (x, y) = At(all, at);
            var box = ((int)x - 12, (int)y - 12, (int)x + 12, (int)y + 12);
            var added = CountNew(before, all, box, (r, g, b) => Strong(r, g, b, colour == "red" ? 0 : 2));
            report.Add($"{colour} at {at}: {added} new pixels");
            if (added > 20) shown++;
        }
        Assert.True(shown * 2 >= shapes.Count, string.Join("; ", report));
    }

    [GeneratedRegex(@"drive: panel (\S+) (\S+) ([0-9.]+) ([0-9.]+) ([0-9.]+) ([0-9.]+)")]
    private static partial Regex PanelLine();

    private static Dictionary<(string Shot, string Name), (double X0, double Y0, double X1, double Y1)> Panels(string output)
        => PanelLine().Matches(output).ToDictionary(m => (m.Groups[1].Value, m.Groups[2].Value),
            m => (D(m.Groups[3].Value), D(m.Groups[4].Value), D(m.Groups[5].Value), D(m.Groups[6].Value)));

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"drive: panel height ([0-9.\-]+) -> ([0-9.\-]+)")]
    private static partial Regex HeightLine();

    [WindowFact]
    public void The_camera_panel_raises_the_rig_when_its_bar_is_dragged_and_opens_where_it_was_left()
    {
        var output = Ran();
        var height = HeightLine().Match(output);
        Assert.True(height.Success, "no panel height line:\n" + output);
        Assert.True(D(height.Groups[2].Value) > D(height.Groups[1].Value) + 1, $"the rig's height did not rise: {height.Value}");
        var panels = Panels(output);
        var open = panels[("camera-panel-open", "Panel")];
        var reopened = panels[("camera-panel-reopened", "Panel")];
        Assert.True(reopened.X0 < open.X0 - 0.1, $"the panel did not open where it was dragged: {open} then {reopened}");
        var image = scene.Image("camera-panel-open");
        var box = ((int)(open.X0 * 1280), (int)(open.Y0 * 720), (int)(open.X1 * 1280), (int)(open.Y1 * 720));
        static bool Dim(byte r, byte g, byte b) => r + g + b < 330;
        var dark = Count(image, box, Dim);
        var area = (box.Item3 - box.Item1) * (box.Item4 - box.Item2);
        Assert.True(dark > area / 2, $"only {dark} of {area} panel pixels dark");
        var bars = Count(image, box, (r, g, b) => g > 120 && g - Math.Max(r, b) > 60);
        Assert.True(bars > 100, $"only {bars} green bar pixels on the panel");
        var closed = scene.Image("camera-panel-closed");
        Assert.True(Count(closed, box, (r, g, b) => g > 120 && g - Math.Max(r, b) > 60) < bars / 4, "the panel's bars are still there once closed");
        Assert.True(Count(closed, box, Dim) < area / 5, "the panel is still there once closed");
    }

    [WindowFact]
    public void The_ai_tree_is_drawn_as_boxes_and_links()
    {
        var output = Ran();
        Assert.Contains("drive: ai tree shown with 8 nodes", output);
        Assert.Contains("AI tree view on: 8 nodes, 7 links", output);
        var tree = scene.Image("ai-tree");
        var hidden = scene.Image("ai-tree-hidden");
        var boxes = CountNew(hidden, tree, Whole, (r, g, b) => b > 50 && b < 110 && r < 50 && g < 60);
        Assert.True(boxes > 8 * 3000, $"only {boxes} box pixels");
        var links = CountNew(hidden, tree, Whole, (r, g, b) => r > 200 && g > 170 && b < 120);
        Assert.True(links > 7 * 60, $"only {links} link pixels");
    }

    [WindowFact]
    public void The_profiler_records_a_line_a_second_and_its_window_shows_and_hides()
    {
        var output = Ran();
        var path = Regex.Match(output, @"drive: profile (\S+)").Groups[1].Value;
        Assert.True(File.Exists(path), "no profiler record:\n" + output);
        var lines = File.ReadAllLines(path);
        Assert.InRange(lines.Length, 4, 6);
        foreach (var line in lines)
        {
            var f = line.Split('\t').Select(x => x.Split('=', 2)).ToDictionary(x => x[0], x => x[1]);
            var ms = D(f["ms"]);
            var fps = D(f["fps"]);
            Assert.InRange(ms * fps, 950, 1050);
            Assert.True(int.Parse(f["drawCalls"], CultureInfo.InvariantCulture) > 0, line);
            var frame = D(f["row:PlayerLoop"]);
            foreach (var (key, value) in f.Where(p => p.Key.StartsWith("row:", StringComparison.Ordinal)))
                Assert.True(D(value) <= frame + 0.01, $"{key} {value} ms is longer than the frame's {frame} ms");
        }
    }

    [GeneratedRegex(@"drive: profiler window ([0-9.]+) ([0-9.]+) ([0-9.]+) ([0-9.]+)")]
    private static partial Regex ProfilerWindowLine();

    // The window's dark translucent ground (over the sky, the ground and the roles alike) and its white text.
    private static bool WindowGround(byte r, byte g, byte b) => r + g + b < 300 && b >= r;

    private static bool WhiteText(byte r, byte g, byte b) => r > 215 && g > 215 && b > 215;

    [WindowFact]
    public void The_profiler_page_shows_its_window_with_texts_and_its_key_hides_and_shows_it()
    {
        var output = Ran();
        Assert.Contains("drive: profiler after the tap: shown True, toggle True, page 0", output);
        Assert.Contains("drive: profiler page shown", output);
        Assert.Contains("drive: profiler hidden", output);
        Assert.Contains("drive: profiler shown again", output);
        var m = ProfilerWindowLine().Match(output);
        Assert.True(m.Success, "no profiler window line:\n" + output);
        var (x0, y0, x1, y1) = (D(m.Groups[1].Value), D(m.Groups[2].Value), D(m.Groups[3].Value), D(m.Groups[4].Value));
        // Inside the frame of the window, below its title bar; the monster bar crossing its right side is left out.
        var box = ((int)(x0 * 1280) + 6, (int)(y0 * 720) + 30, Math.Min((int)(x1 * 1280) - 6, 890), (int)(y1 * 720) - 6);
        var area = (box.Item3 - box.Item1) * (box.Item4 - box.Item2);
        var shown = scene.Image("profiler");
        var hidden = scene.Image("profiler-hidden");
        var again = scene.Image("profiler-again");
        var ground = Count(shown, box, WindowGround);
        Assert.True(ground > area * 6 / 10, $"only {ground} of {area} window pixels are the window's ground");
        var text = Count(shown, box, WhiteText);
        Assert.True(text > 800, $"only {text} white text pixels in the window");
        Assert.True(Count(hidden, box, WindowGround) < ground / 3, "the window is still there once its key hid it");
        Assert.True(Count(hidden, box, WhiteText) < text / 3, "the window's texts are still there once its key hid it");
        Assert.True(Count(again, box, WindowGround) > area * 6 / 10, "the window did not come back with its key");
        // The toolbar: the picked cell in the lighter blue, "Profiler" first, "Debug" on the page before.
        static bool Picked(byte r, byte g, byte b) => Math.Abs(r - 92) < 25 && Math.Abs(g - 128) < 25 && Math.Abs(b - 199) < 25;
        var profilerCell = (645, 8, 755, 42);
        var debugCell = (770, 8, 880, 42);
        Assert.True(Count(shown, profilerCell, Picked) > 1500, "the Profiler cell is not picked on the profiler page");
        Assert.True(Count(scene.Image("profiler-debug-page"), debugCell, Picked) > 1500, "the Debug cell is not picked at first");
        Assert.True(Count(hidden, profilerCell, Picked) < 200, "the toolbar is still there once hidden");
    }
}
