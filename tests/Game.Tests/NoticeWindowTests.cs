/*
 * Checks the launcher's notice board and banner strip against the log and pictures of a driven run
 * taken from DrivenScene. Both tests call Ran first, then match logged lines for texts, positions
 * and the opened link. After that they look up where a control stood through Box and count pixels
 * of an expected colour there, or pixels that differ between two pictures. The tests start nothing
 * themselves, so the step names, control paths and texts here have to match what the drive logs.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The launcher's notices and banners of the driven run (Insert) from the development content server: the board's
/// title, paragraphs and title cells, another notice shown by a tap whose link the browser seam records, then the
/// banner strip's picture and dots and the strip moved on by its arrow.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class NoticeWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_board_shows_the_sorted_notices_another_on_a_tap_and_its_link_goes_to_the_browser_seam()
    {
        // Comes first so that a run that broke off fails with its exit code and whole log, not
        // with a missing line.
        Ran();
        var output = scene.Output;
        foreach (var line in new[]
        {
            "launcher: notices",
            "drive: notice board | 版本更新说明 | 2 | 新版本已经上线，本次更新修复了若干问题。 / 更新期间请保持网络畅通，下载完成后游戏会自动重新载入。 | 版本更新说明 / 活动预告 / 服务器维护公告",
            "drive: notice second | 活动预告 | 2 | 限时活动即将开启，敬请期待。 / 详情请看活动页面。",
            "drive: notice link | https://notice.example/events",
            "SystemBrowser: open https://notice.example/events",
            "launcher: banners", "launcher: notices closed", "drive: notice closed",
        })
            Assert.Contains(line, output);
        // Only the stretch from opening to closing the notices is searched, so errors logged
        // elsewhere in the run don't count. The loop above has already proved both markers
        // present, so neither index is -1.
        var from = output.IndexOf("launcher: notices", StringComparison.Ordinal);
        var to = output.IndexOf("launcher: notices closed", StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", output[from..to]);

        var board = scene.Image("notice-board");
        var title = Box(board, "notice-board", "Notice/Frame/Title");
        var paragraphs = Box(board, "notice-board", "Notice/Frame/Paragraphs");
        var titles = Box(board, "notice-board", "Notice/Frame/Titles");
        Assert.True(Count(board, title, IsTitleText) > 150, "the notice's title is not drawn");
        Assert.True(Count(board, paragraphs, IsLightText) > 400, "the notice's paragraphs are not drawn");
        Assert.True(Count(board, titles, IsSelectedCell) > 3000, "the current title cell is not marked");
        Assert.True(Count(board, titles, IsLightText) + Count(board, titles, IsTitleText) < Area(titles), "the title list is blank");

        // Another notice: another title and other paragraphs in the same places.
        var link = scene.Image("notice-link");
        // The boxes measured on the first picture are reused, which compares the same pixels
        // before and after the tap.
        Assert.True(Changed(board, link, title) > 100, "the title did not change");
        Assert.True(Changed(board, link, paragraphs) > 400, "the paragraphs did not change");
    }

    [WindowFact]
    public void The_banner_strip_shows_the_centred_picture_and_its_dot_and_the_arrow_moves_it_on()
    {
        Ran();
        var first = BannerLine("first");
        var moved = BannerLine("moved");
        // Positions count from 1 and dots from 0, so position 1 of 3 has to light dot 0.
        Assert.Equal((3, first.Position - 1), (first.Count, first.Dot));
        Assert.Equal((3, moved.Position - 1), (moved.Count, moved.Dot));
        // One step on with wrap-around: 1 gives 2, 2 gives 3, and 3 gives 3 % 3 + 1 = 1.
        Assert.Equal(first.Position % 3 + 1, moved.Position);

        var before = scene.Image("banner-first");
        var after = scene.Image("banner-moved");
        var view = Box(before, "banner-first", "Hot/Node/View");
        var dots = Box(before, "banner-first", "Hot/Node/Dots");
        // The sorted banners are the red, the green and the blue picture (z_index 3, 2, 1).
        Assert.True(Count(before, view, Banner(first.Position)) > 20_000, $"banner {first.Position} is not shown");
        Assert.True(Count(after, view, Banner(moved.Position)) > 20_000, $"banner {moved.Position} is not shown after the arrow");
        // Together with the check above, this rules out a strip caught halfway between two
        // pictures.
        Assert.True(Count(after, view, Banner(first.Position)) < 3_000, "the first banner is still in view");
        Assert.True(Count(before, dots, IsDotOn) > 40, "no dot is on");
        Assert.True(Changed(before, after, dots) > 40, "the dot did not follow the strip");
    }

    /// <summary>
    /// The step goes into the pattern unescaped, so it must hold no regex metacharacters. The dot
    /// may carry a minus sign, so a negative index reaches the test's comparison and is not
    /// reported as a missing line.
    /// </summary>
    private (int Position, int Count, int Dot) BannerLine(string step)
    {
        var m = Regex.Match(scene.Output, @"drive: banner " + step + @" \| (\d+) \| (\d+) \| (-?\d+)");
        Assert.True(m.Success, "the drive logged no banner " + step);
        int G(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (G(1), G(2), G(3));
    }

    /// <summary>
    /// Turns a place that was not logged into a failure naming the path, so callers get a plain box
    /// without a null check.
    /// </summary>
    private (int, int, int, int) Box(ImageResult image, string shot, string path)
    {
        var box = UiBox(scene.Output, image, shot, path);
        Assert.True(box.HasValue, $"no place of {path} logged");
        return box.Value;
    }

    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    /// <summary>
    /// Corners are inclusive, hence the + 1: (10, 10) to (19, 14) covers 10 * 5 = 50 pixels. The
    /// result is kept at 1 or more.
    /// </summary>
    private static int Area((int X0, int Y0, int X1, int Y1) box) => Math.Max(1, (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1));

    /// <summary>
    /// Picks the colour test for a 1-based position; anything but 1 or 2 is tested as blue.
    /// Channels are compared with each other, not with fixed levels, so (200, 90, 80) and a darker
    /// (120, 40, 30) both count as red.
    /// </summary>
    private static Func<byte, byte, byte, bool> Banner(int position) => position switch
    {
        1 => (r, g, b) => r > g + 60 && r > b + 60,
        2 => (r, g, b) => g > r + 40 && g > b + 30,
        _ => (r, g, b) => b > r + 60 && b > g + 40,
    };

    /// <summary>
    /// Blue well below red sets the title's colour apart from white: (230, 190, 120) passes, (230,
    /// 230, 230) does not.
    /// </summary>
    private static bool IsTitleText(byte r, byte g, byte b) => r > 180 && g > 150 && b < r - 40;

    private static bool IsLightText(byte r, byte g, byte b) => r > 180 && g > 180 && b > 180;

    private static bool IsSelectedCell(byte r, byte g, byte b) => r > 200 && g > 160 && b > 200;

    /// <summary>
    /// The ceiling on blue keeps white and light grey pixels from counting as a lit dot.
    /// </summary>
    private static bool IsDotOn(byte r, byte g, byte b) => r > 200 && g > 160 && b < 150;
}
