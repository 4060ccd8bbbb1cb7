using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The launcher's message panel and repair screen in the driven run: the download dialog's three rows with three
/// different sizes (the important one on), the choice of all content; the message box of the failed pack with its
/// two buttons and the retry; the repair of a damaged bundle (End) with its check, its bar filling while the file
/// trickles in, and the restart on the mended file. Each picture is judged on the panels' own pixels.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class LauncherDialogWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_download_dialog_shows_three_rows_with_different_sizes_and_all_is_chosen()
    {
        Ran();
        var rows = DialogRow().Matches(scene.Output).Select(m => (Type: m.Groups[1].Value, Title: m.Groups[2].Value, Size: m.Groups[3].Value,
            On: m.Groups[4].Value == "on")).ToList();
        Assert.Equal(["Base", "Important", "All"], rows.Select(r => r.Type));
        Assert.Equal(3, rows.Select(r => r.Size).Distinct().Count());
        Assert.Equal(["基础资源", "重要资源", "全部资源"], rows.Select(r => r.Title));
        Assert.Equal([false, true, false], rows.Select(r => r.On));
        foreach (var line in new[] { "drive: dialog button | 下 载", "drive: dialog chose All", "launcher: chose 3", "drive: dialog closed" })
            Assert.Contains(line, scene.Output);

        var shot = scene.Image("launcher-dialog");
        var dialog = Box(shot, "launcher-dialog", "Pop/Dialog");
        Assert.True(Count(shot, dialog, IsPanel) > 0.4 * Area(dialog), "the dialog's panel is not drawn");
        foreach (var type in new[] { "Base", "Important", "All" })
        {
            var row = Box(shot, "launcher-dialog", "row/" + type);
            Assert.True(Count(shot, row, IsText) > 150, $"the {type} row shows no text");
            // Only the chosen row's toggle shows its check.
            var toggle = Box(shot, "launcher-dialog", "toggle/" + type);
            var checks = Count(shot, toggle, IsCheck);
            if (type == "Important") Assert.True(checks > 0.2 * Area(toggle), "the important row's check is not drawn");
            else Assert.True(checks < 0.05 * Area(toggle), $"the {type} row shows a check");
        }
        var button = Box(shot, "launcher-dialog", "Pop/Confirm");
        Assert.True(Count(shot, button, IsConfirm) > 0.4 * Area(button), "the download button is not drawn");
    }

    [WindowFact]
    public void A_failed_pack_shows_the_message_box_and_the_retry_completes_the_update()
    {
        Ran();
        var output = scene.Output;
        Assert.Contains("launcher: download failed 1", output);
        Assert.Contains("drive: alert | 下载失败 | 资源下载失败，请检查网络后重试。(1) | 重试 | 取消", output);
        Assert.Contains("drive: alert answered", output);
        var retry = output.IndexOf("launcher: retry", StringComparison.Ordinal);
        Assert.True(retry > 0 && output.IndexOf($"launcher: update done {scene.Published.Count}", StringComparison.Ordinal) > retry,
            "the update did not complete after the retry");

        var shot = scene.Image("launcher-alert");
        var box = Box(shot, "launcher-alert", "Pop/Alert");
        Assert.True(Count(shot, box, IsPanel) > 0.4 * Area(box), "the message box is not drawn");
        Assert.True(Count(shot, box, IsText) > 300, "the message box shows no text");
        var confirm = Box(shot, "launcher-alert", "Pop/Confirm");
        var cancel = Box(shot, "launcher-alert", "Pop/Cancel");
        Assert.True(Count(shot, confirm, IsConfirm) > 0.4 * Area(confirm), "the retry button is not drawn");
        Assert.True(Count(shot, cancel, IsCancel) > 0.4 * Area(cancel), "the cancel button is not drawn");
        // Two buttons: retry on the right, cancel on the left.
        Assert.True(confirm.X0 > cancel.X1, "the buttons are not side by side");
    }

    [WindowFact]
    public void The_repair_checks_mends_the_damaged_bundle_with_its_bar_filling_and_restarts()
    {
        Ran();
        var output = scene.RawOutput;
        Assert.Contains("drive: repair damaged " + scene.Spoiled, output);
        Assert.Contains("drive: repair ask 1 | 修复前需要检测资源文件完整性\\n是否开始检测？", output);
        Assert.Contains("drive: repair found 3 | 资源存在异常，点击'修复'重新下载异常资源", output);
        Assert.Contains("repair: mending 1", output);
        Assert.Contains("drive: repair done 6 | 请重新启动游戏", output);
        Assert.Contains($"drive: repair restarted, {scene.Spoiled} intact", output);
        // The check's percentages only grow, and 100 comes once both passes are done.
        var percents = CheckLine().Match(output);
        Assert.True(percents.Success, "the check logged no percentages");
        var values = percents.Groups[1].Value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(values.Order().Distinct(), values);
        Assert.Equal(100, values[^1]);
        // Nothing went wrong but the damaged file's digest.
        var from = output.IndexOf("drive: repair damaged", StringComparison.Ordinal);
        var to = output.IndexOf("drive: repair restarted", StringComparison.Ordinal);
        var errors = output[from..to].Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.All(errors, l => Assert.Contains("文件MD5值验证失败", l));

        // The bar part-filled while the file trickles in; on a loaded machine the file may be in before a frame
        // sees it part-filled, and then the drive's picture shows the copy's full bar.
        var progress = RepairProgressLine().Match(output);
        if (progress.Success)
        {
            var fill = double.Parse(progress.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(fill, 0.05, 0.95);
            var shot = scene.Image("repair-progress");
            var (x0, y0, x1, y1) = Box(shot, "repair-progress", "Repair/Panel/Progress/BarBg");
            var width = x1 - x0;
            var filled = (x0 + 4, y0 + 4, x0 + (int)(width * fill) - 6, y1 - 4);
            var empty = (Math.Min(x1 - 2, x0 + (int)(width * (fill + 0.03)) + 6), y0 + 4, x1 - 4, y1 - 4);
            Assert.True(Count(shot, filled, IsRepairBar) > 0.5 * Area(filled), "the filled part of the repair bar is not drawn");
            Assert.True(Count(shot, empty, IsRepairBar) < 0.05 * Area(empty), "the repair bar is drawn past its share");
        }
        else
        {
            Assert.Contains("drive: repair progress 6 | 请重新启动游戏 | 拷贝:[1/1] |  | 1.00", output);
        }

        // Done: the question face asks for the restart; the bar is gone, the panel and its button stay.
        var done = scene.Image("repair-done");
        var bar = Box(done, "repair-progress", "Repair/Panel/Progress/BarBg");
        Assert.True(Count(done, bar, IsRepairBar) < 0.02 * Area(bar), "the bar still shows in the done state");
        var panel = Box(done, "repair-ask", "Repair/Panel");
        Assert.True(Count(done, panel, IsPanel) > 0.4 * Area(panel), "the repair panel is not drawn");
        Assert.True(Count(done, panel, IsText) > 200, "the done state shows no text");
        var button = Box(done, "repair-ask", "Repair/Panel/Confirm");
        Assert.True(Count(done, button, IsConfirm) > 0.4 * Area(button), "the restart button is not drawn");
        var ask = scene.Image("repair-ask");
        Assert.True(Count(ask, button, IsConfirm) > 0.4 * Area(button), "the check button is not drawn");
    }

    private (int X0, int Y0, int X1, int Y1) Box(ImageResult shot, string name, string path)
    {
        var box = UiBox(scene.Output, shot, name, path);
        Assert.True(box is not null, $"the drive logged no place for {path} in {name}");
        return box.Value;
    }

    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    private static int Area((int X0, int Y0, int X1, int Y1) box) => Math.Max(1, (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1));

    [GeneratedRegex(@"drive: dialog row (\w+) \| (\S+) \(([^)]+)\) \| (on|off) \| (marked|unmarked)")]
    private static partial Regex DialogRow();

    [GeneratedRegex(@"drive: repair check 3 ([0-9,]+) ")]
    private static partial Regex CheckLine();

    [GeneratedRegex(@"drive: repair progress 5 \| 正在进行资源修复 \| 修复:\d+%\(\S+/\S+\) \| 剩余时间:\d\d:\d\d:\d\d\(\S+/S\) \| ([0-9.]+)")]
    private static partial Regex RepairProgressLine();

    // The panels' own colours: the dark blue panel, light text, the orange check and confirm button, the grey
    // cancel button and the green repair bar.
    private static bool IsPanel(byte r, byte g, byte b) => r < 60 && g < 65 && b is > 35 and < 95 && b > r + 12;

    private static bool IsText(byte r, byte g, byte b) => r > 170 && g > 170 && b > 150;

    private static bool IsCheck(byte r, byte g, byte b) => r > 220 && g is > 140 and < 215 && b < 110;

    private static bool IsConfirm(byte r, byte g, byte b) => r > 180 && g is > 80 and < 150 && b < 80;

    private static bool IsCancel(byte r, byte g, byte b) => r is > 55 and < 100 && g is > 60 and < 105 && b is > 85 and < 130 && b > r + 15;

    private static bool IsRepairBar(byte r, byte g, byte b) => g > 190 && r < 130 && b is > 60 and < 160;
}
