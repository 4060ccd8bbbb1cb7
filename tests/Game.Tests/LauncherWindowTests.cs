using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The launcher of the driven run (U) against the development content server serving the sample's next version:
/// the progress screen part-filled while a file trickles in, with its texts; the restart on the new version; a
/// second run that fetches nothing; the screen taken away.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class LauncherWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_road_installs_the_next_version_and_a_second_press_fetches_nothing()
    {
        Ran();
        var output = scene.RawOutput;
        foreach (var line in new[] { "launcher open", $"launcher: update done {scene.Published.Count}", "drive: launcher installed 1.0.1",
            "launcher: update done 0", "drive: launcher closed" })
            Assert.Contains(line, output);
        var open = output.IndexOf("launcher open", StringComparison.Ordinal);
        var closed = output.IndexOf("drive: launcher closed", StringComparison.Ordinal);
        // The one failure is the served 404 of a pack file, which the player retries.
        var errors = output[open..closed].Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.All(errors, l => Assert.Contains("m_ExceptionType:_404", l));
        Assert.Single(errors);
        Assert.Contains("drive: launcher again | 已是最新版本(100%)", output);
    }

    [WindowFact]
    public void The_progress_screen_shows_the_part_filled_bar_its_texts_and_the_version()
    {
        Ran();
        var m = ProgressLine().Match(scene.Output);
        Assert.True(m.Success, "the drive logged no progress texts: "
            + string.Join(" / ", scene.Output.Split('\n').Where(l => l.Contains("drive: launcher", StringComparison.Ordinal))));
        var pct = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var fill = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(pct, 5, 99);
        Assert.InRange(fill, 0.05, 0.99);

        var shot = scene.Image("launcher-progress");
        var bar = UiBox(scene.Output, shot, "launcher-progress", "Progress/ProgressBg");
        Assert.NotNull(bar);
        var (x0, y0, x1, y1) = bar.Value;
        var width = x1 - x0;
        // Filled from the left up to the logged share, empty after it (the bar may move on a little before the picture).
        var filled = (x0, y0, x0 + (int)(width * fill) - 4, y1);
        var empty = (Math.Min(x1 - 2, x0 + (int)(width * (fill + 0.02)) + 4), y0, x1, y1);
        Assert.True(Count(shot, filled, IsBarBlue) > 0.5 * Area(filled), "the filled part of the bar is not drawn");
        Assert.True(Count(shot, empty, IsBarBlue) < 0.05 * Area(empty), "the bar is drawn past its share");
        // The launcher covers the scene: its backdrop and skeleton, not the scene's pictures.
        var before = scene.Image("restart");
        Assert.True(Changed(before, shot, (0, 140, shot.Width - 1, 560)) > 100_000, "the launcher does not cover the scene");
    }

    [WindowFact]
    public void After_the_restart_the_scene_shows_the_new_version()
    {
        Ran();
        var before = scene.Image("restart");
        var after = scene.Image("launcher-after");
        // The scene is back (not the launcher) and differs where the new version recoloured and rewrote.
        var progress = scene.Image("launcher-progress");
        Assert.True(Changed(progress, after, (0, 140, after.Width - 1, 560)) > 100_000, "the launcher is still shown");
        Assert.True(Changed(before, after, (0, 140, after.Width - 1, 560)) > 300, "nothing of the new version shows");
    }

    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    private static int Area((int X0, int Y0, int X1, int Y1) box) => Math.Max(1, (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1));

    [GeneratedRegex(@"drive: launcher progress \| 正在下载资源 (\d+)% \(\S+/\S+\) \| 剩余时间:\d\d:\d\d:\d\d\(\S+/S\) \| 资源版本:1\.0\.1 \| ([0-9.]+)")]
    private static partial Regex ProgressLine();

    private static bool IsBarBlue(byte r, byte g, byte b) => b > 200 && g > 150 && r < 140;
}
