using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// The diagnostic components of the driven run: Keypad8 puts the mip inspector on a checker board through the
/// scripts and then raises the texture limit, so the board's fine cells average away to grey; Keypad9 shows the
/// particle counter and the interface camera's snapshot on a second board.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class DiagnosticsWindowTests(DrivenScene scene)
{
    [GeneratedRegex(@"drive: board (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex BoardLine();

    private static (int X0, int Y0, int X1, int Y1) Board(string output, string name, double inset = 0.2)
    {
        var m = BoardLine().Matches(output).FirstOrDefault(x => x.Groups[1].Value == name);
        Assert.True(m is not null, $"no place of {name}:\n{output}");
        double D(int g) => double.Parse(m!.Groups[g].Value, CultureInfo.InvariantCulture);
        var (x0, y0, x1, y1) = (D(2) * 1280, D(3) * 720, D(4) * 1280, D(5) * 720);
        // Inside the board, clear of its edges.
        var (w, h) = (x1 - x0, y1 - y0);
        return ((int)(x0 + w * inset), (int)(y0 + h * inset), (int)(x1 - w * inset), (int)(y1 - h * inset));
    }

    // The mean luminance step between neighbouring pixels: high on fine cells, near 0 on a flat grey.
    private static double Contrast(ImageResult image, (int X0, int Y0, int X1, int Y1) box)
    {
        double sum = 0;
        var n = 0;
        for (var y = Math.Max(0, box.Y0); y < Math.Min(image.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x < Math.Min(image.Width - 1, box.X1); x++)
            {
                var i = (y * image.Width + x) * 3;
                var l = Pictures.Luminance(image, i);
                sum += Math.Abs(l - Pictures.Luminance(image, i + 3)) + Math.Abs(l - Pictures.Luminance(image, i + image.Width * 3));
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    [WindowFact]
    public void The_mip_inspector_lists_the_body_texture_and_the_raised_limit_turns_its_cells_grey()
    {
        Assert.Equal(0, scene.ExitCode);
        var output = scene.Output;
        Assert.Matches(@"drive: mip inspector board_Body, labels [1-9]", output);
        Assert.Contains("Diagnostics: mip step 2, texture limit 2", output);
        Assert.Contains("drive: mip board draws 32x32, 1 level", output);
        Assert.Contains("Diagnostics: mip step 0, texture limit 0", output);
        Assert.DoesNotContain("the scripts did not place the mip inspector", output);
        var box = Board(output, "MipBoard");
        var cells = Contrast(scene.Image("mip-board"), box);
        var grey = Contrast(scene.Image("mip-board-limit"), box);
        Assert.True(cells > 25, $"the board's cells show a contrast of only {cells:F1}");
        Assert.True(grey < cells / 5, $"mip 2 still shows a contrast of {grey:F1} ({cells:F1} at mip 0)");
    }

    [WindowFact]
    public void The_read_outs_count_the_particles_and_show_the_interface_snapshot_on_its_board()
    {
        Assert.Equal(0, scene.ExitCode);
        var output = scene.Output;
        Assert.Contains("drive: particle counter labels 1", output);
        Assert.Contains("Diagnostics: read-outs on, snapshot 1280x720", output);
        Assert.Contains("Diagnostics: read-outs off", output);
        var middle = Board(output, "SnapshotBoard");
        var area = (middle.X1 - middle.X0) * (middle.Y1 - middle.Y0);
        static bool Black(byte r, byte g, byte b) => r + g + b < 40;
        var shown = scene.Image("read-outs");
        var black = Pictures.Count(shown, middle, Black);
        // The interface camera clears to black; its bars and texts stand on it.
        Assert.True(black > area * 8 / 10, $"only {black} of {area} snapshot pixels are the interface's black");
        Assert.True(Pictures.Count(scene.Image("read-outs-off"), middle, Black) < area / 10, "the snapshot board is still there once hidden");
        var whole = Board(output, "SnapshotBoard", 0.04);
        // How many head bars the snapshot holds depends on where the roles stand at that moment.
        var bars = Pictures.Count(shown, whole, (r, g, b) => g > 150 && r < 120 && b < 120);
        Assert.True(bars > 30, $"only {bars} green bar pixels of the interface on the snapshot");
    }
}
