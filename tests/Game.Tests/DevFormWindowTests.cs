using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The developer forms of the driven run: F7 shows the replay form, the drive types the recorded skirmish's combat
/// id and the run count, ticks "compare", picks saving and random rates with the pointer and clicks start; the
/// three replays come out in step and the outcome shows on the screen; the close button takes the form away. F8
/// shows the automatic-fight form, whose start button begins the automatic fight and closes it.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public class DevFormWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_replay_form_replays_the_recorded_combat_three_times_in_step_and_the_fight_form_starts_the_fight()
    {
        var output = Ran();
        string[] inOrder =
        [
            "replay form open", "drive: replay-form", "drive: replay-filled", "战斗1 回放 1/3 (速率 ", "战斗1 回放 3/3 (速率 ",
            "战斗1对比完成，结果为: 同步！", "drive: replay outcome 战斗1 回放3次, 对比结果为: 同步！", "auto form open",
            "automatic fight: 2 members, captain true (-1), layer 35", "drive: automatic-fight form closed", "drive: developer forms done",
        ];
        var at = 0;
        foreach (var line in inOrder)
        {
            var next = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"no \"{line}\" after position {at}:\n{output}");
            at = next + line.Length;
        }
        // Every rate the form asked for lies between its lowest and highest.
        foreach (Match m in Regex.Matches(output, @"战斗1 回放 \d/3 \(速率 ([0-9.]+)\)"))
        {
            var rate = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(rate, 5.0, 10.0);
        }
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("回放失败", output);
    }

    [WindowFact]
    public void The_typed_fields_the_ticked_box_and_the_outcome_show_and_the_forms_go_when_closed()
    {
        Ran();
        var form = scene.Image("replay-form");
        var filled = scene.Image("replay-filled");
        var done = scene.Image("replay-done");
        var panel = Box(form, "replay-form", "Panel");
        var navy = Count(form, panel, IsNavy);
        Assert.True(navy > 100_000, $"only {navy} panel pixels of the replay form");

        var name = Box(form, "replay-form", "Panel/ReplayFileName");
        Assert.True(Count(form, name, IsInk) < 10, "dark text in the empty combat id field");
        Assert.True(Count(filled, name, IsInk) > 15, "no typed combat id in its field");
        var count = Box(form, "replay-form", "Panel/ReplayCnt");
        Assert.True(Changed(form, filled, count) > 15, "the run count did not change from 1 to 3");
        var box = Box(form, "replay-form", "Panel/IsCompareResult/Box");
        Assert.True(Count(form, box, IsGreen) < 10, "the compare box is ticked before its click");
        Assert.True(Count(filled, box, IsGreen) > 150, "no tick in the compare box after its click");

        var status = Box(done, "replay-done", "ReplayStatus");
        // The scene behind the status line (lit grass, damage numbers) can be yellow too: only what the replay added counts.
        var yellow = CountNew(filled, done, status, IsYellow);
        Assert.True(yellow > 150, $"only {yellow} pixels of the outcome line");
        var before = scene.Output.Split('\n').Single(l => l.Contains("drive: replay status before [", StringComparison.Ordinal));
        Assert.DoesNotContain("回放", before);

        FieldsGone(form, scene.Image("replay-closed"), [name, count], "the replay form's close button");

        var fightForm = scene.Image("auto-form");
        var fightPanel = Box(fightForm, "auto-form", "Panel");
        var fight = Count(fightForm, fightPanel, IsNavy);
        Assert.True(fight > 80_000, $"only {fight} panel pixels of the automatic-fight form");
        FieldsGone(fightForm, scene.Image("auto-started"),
            [Box(fightForm, "auto-form", "Panel/MemberCntNode/MemberCnt"), Box(fightForm, "auto-form", "Panel/LayerNode/Layer")],
            "the automatic-fight form's start button");
    }

    // The white fields tell a form from the scene behind it: the hero's shirt, the camera wall and the bars are navy too.
    private static void FieldsGone(ImageResult open, ImageResult closed, (int X0, int Y0, int X1, int Y1)[] fields, string what)
    {
        foreach (var field in fields)
        {
            var before = Count(open, field, IsWhite);
            var after = Count(closed, field, IsWhite);
            Assert.True(before > 1_000, $"only {before} white pixels in a field before {what}");
            Assert.True(after < before / 10, $"{after} white field pixels after {what}");
        }
    }

    private string Ran()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        return scene.Output;
    }

    private (int X0, int Y0, int X1, int Y1) Box(ImageResult image, string shot, string path)
    {
        var box = UiBox(scene.Output, image, shot, path);
        Assert.True(box is not null, $"the drive logged no place for {path} in {shot}");
        return box.Value;
    }

    private static bool IsWhite(byte r, byte g, byte b) => r > 215 && g > 215 && b > 215;

    private static bool IsNavy(byte r, byte g, byte b) => b > r + 20 && b < 110 && r < 70 && g < 80;

    private static bool IsInk(byte r, byte g, byte b) => r < 90 && g < 90 && b < 110;

    private static bool IsGreen(byte r, byte g, byte b) => g > 150 && r < 100 && b < 130;

    private static bool IsYellow(byte r, byte g, byte b) => r > 200 && g > 180 && b < 150;
}
