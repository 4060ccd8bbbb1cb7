/*
 * Reads the log and the screenshots of one shared driven run and checks what they say about the
 * dialog plot and the scene story. The tests start no game themselves: they assert a zero exit
 * code first, then look up labelled log lines and pictures by name. Logged states from State give
 * exact values such as typed characters and playback rate, while pixel counts inside a widget's
 * logged box show that the same thing reached the screen. The labels in the code must match those
 * the run writes, since a missing one fails the lookup.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The story presentation of the driven run: the dialog plot (PageUp) types its lines and then stands still while it
/// waits for a click, a click speeds a line up, the skip confirmation freezes the scene under it, the right slot turns
/// grey, the narration shows its pages and auto play runs it to its end, where it closes itself; the scene story
/// (Home) cuts between its shots and gives the camera back.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class StoryPlotWindowTests(DrivenScene scene)
{
    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    /// <summary>
    /// Turns a missing log entry into a failure naming the widget and the shot, so callers get a
    /// box they can use without a null check.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) Box(ImageResult image, string shot, string path)
        => UiBox(scene.Output, image, shot, path) ?? throw new Xunit.Sdk.XunitException($"{path} was not logged for {shot}");

    /// <summary>
    /// Both corners belong to the box, hence the added ones: (0, 0, 9, 4) covers 10 by 5, so 50
    /// pixels.
    /// </summary>
    private static int Area((int X0, int Y0, int X1, int Y1) b) => (b.X1 - b.X0 + 1) * (b.Y1 - b.Y0 + 1);

    /// <summary>
    /// Finds the plot state logged under a label. The result is a tuple, so two states can be
    /// compared whole: equality then covers playing, rate, characters and time together.
    /// </summary>
    private (bool Playing, int Rate, int Chars, string Time) State(string what)
    {
        // Compares the whole label, so "paused" does not pick up "paused-later". The first line
        // with the label wins, and running out of matches leaves m unsuccessful for the assert
        // below.
        var m = PlotState().Match(scene.Output);
        while (m.Success && m.Groups[1].Value != what) m = m.NextMatch();
        Assert.True(m.Success, $"no plot state {what}");
        // The time stays text because it is only tested for equality, never calculated with.
        return (m.Groups[2].Value == "True", int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), m.Groups[5].Value);
    }

    [WindowFact]
    public void The_plot_and_the_scene_story_report_their_steps_once()
    {
        Ran();
        var output = scene.Output;
        string[] heard =
        [
            "plot open", "plot line 1", "plot line 2", "plot line 3", "plot line 4", "plot confirm open", "plot confirm cancelled",
            "plot closed", "drive: plot gone", "camera scene story", "scene story playing", "scene story stopped", "drive: story plot steps done",
        ];
        foreach (var line in heard) Assert.Contains(line, output);
        // Single fails on a second occurrence too, which the Contains checks above would let
        // through.
        Assert.Single(Regex.Matches(output, "plot finished"));
        Assert.Single(Regex.Matches(output, "scene story ended"));
        Assert.DoesNotContain("plot skipped", output);
        Assert.DoesNotContain("plot: the screen did not load", output);
    }

    [WindowFact]
    public void The_line_grows_while_it_types_and_stands_still_while_the_plot_waits()
    {
        Ran();
        var typing = State("typing");
        var later = State("typing-later");
        // Requiring some characters in the first state puts it in the middle of typing, not before
        // the line began.
        Assert.True(typing.Playing && later.Chars > typing.Chars && typing.Chars > 0, $"typed {typing.Chars} then {later.Chars}");
        var a = scene.Image("plot-typing");
        // The box comes from the first shot and is laid over both, so the same pixels are
        // compared.
        var content = Box(a, "plot-typing", "TextBox/Content");
        Assert.True(Changed(a, scene.Image("plot-typing-later"), content) > 150, "the line did not grow on the screen");
        Assert.True(Count(a, content, IsLight) > 300, "no typed text");

        var paused = State("paused");
        Assert.False(paused.Playing);
        Assert.Equal(paused.Chars, State("paused-later").Chars);
        var p = scene.Image("plot-paused");
        var pausedContent = Box(p, "plot-paused", "TextBox/Content");
        // Leaves room for slight drawing noise: a box of 40000 pixels may differ in fewer than
        // 400.
        Assert.True(Changed(p, scene.Image("plot-paused-later"), pausedContent) < Area(pausedContent) / 100, "the text moved while the plot waited");
        // Both name plates are used: the first line's on the left, the second's on the right.
        var plate = Box(p, "plot-paused", "TextBox/NameLeft/NamePlate");
        var confirm = scene.Image("plot-confirm");
        var plate2 = Box(confirm, "plot-confirm", "TextBox/NameRight/NamePlate");
        // Tests the inner edges, the right edge of one plate and the left edge of the other, so
        // neither plate may reach across the middle of the picture.
        Assert.True(plate.X1 < a.Width / 2 && plate2.X0 > a.Width / 2, $"name plates at {plate.X0} and {plate2.X0}");
    }

    [WindowFact]
    public void A_click_speeds_the_line_up_and_the_confirmation_freezes_the_scene()
    {
        Ran();
        Assert.Equal(10, State("fast").Rate);
        // Frozen: neither the timeline nor the typing moved while the confirmation was open.
        Assert.Equal(State("confirm"), State("confirm-later"));
        var a = scene.Image("plot-confirm");
        var b = scene.Image("plot-confirm-later");
        // The limit used with this box is a fortieth of its area, 2.5 percent, looser than for the
        // paused text because other things may be drawn across the stage.
        var stage = Box(a, "plot-confirm", "Stage/SlotLeft");
        // The combat world's floating numbers may pass over it; the stage itself stands still.
        Assert.True(Changed(a, b, stage) < Area(stage) / 40, "the stage moved under the confirmation");
        var dialog = Box(a, "plot-confirm", "Canvas4/Confirm/Box");
        Assert.True(Count(a, dialog, IsLight) > 200, "the confirmation shows no text");
    }

    [WindowFact]
    public void The_right_slot_turns_grey_while_the_left_keeps_its_colours()
    {
        Ran();
        var shot = scene.Image("plot-grey");
        var left = Box(shot, "plot-grey", "Stage/SlotLeft");
        var right = Box(shot, "plot-grey", "Stage/SlotRight");
        // Takes the spread between the strongest and weakest channel as colour: (200, 120, 90)
        // spreads 110 and counts, while a grey (120, 120, 120) spreads 0 at whatever brightness.
        static bool Coloured(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 50;
        var inLeft = Count(shot, left, Coloured);
        var inRight = Count(shot, right, Coloured);
        // This floor has to hold before the ratio below means anything; an empty left slot would
        // give no measure for the right one. With 30000 pixels on the left, the right must stay
        // under 3000.
        Assert.True(inLeft > 20000, $"the left actor has {inLeft} coloured pixels");
        Assert.True(inRight < inLeft / 10, $"the grey slot has {inRight} coloured pixels against {inLeft}");
    }

    [WindowFact]
    public void The_narration_shows_its_pages_and_auto_play_runs_to_the_end()
    {
        Ran();
        var one = scene.Image("plot-narration");
        var page = Box(one, "plot-narration", "Narration/Page");
        Assert.True(Count(one, page, IsLight) > 300, "no narration text");
        Assert.True(Changed(one, scene.Image("plot-narration-2"), page) > 300, "the second page did not show");
        Assert.True(State("auto").Playing, "auto play waited for a click");
    }

    [WindowFact]
    public void The_scene_story_cuts_between_its_shots_and_gives_the_camera_back()
    {
        Ran();
        // ToDictionary throws on a repeated key, so a camera label may be logged only once in the
        // run.
        var at = StoryCamera().Matches(scene.Output).ToDictionary(m => m.Groups[1].Value,
            m => (X: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Y: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                  Z: double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)));
        static double Dist((double X, double Y, double Z) a, (double X, double Y, double Z) b)
            => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) + (a.Z - b.Z) * (a.Z - b.Z));
        string[] shots = ["scene-story-before", "scene-story-wide", "scene-story-red", "scene-story-blue", "scene-story-back"];
        // Checked before the lookups below so that an absent shot is reported by name instead of
        // as a missing key.
        foreach (var s in shots) Assert.True(at.ContainsKey(s), $"no camera for {s}");
        Assert.True(Dist(at["scene-story-before"], at["scene-story-wide"]) > 1, "the story did not take the camera");
        Assert.True(Dist(at["scene-story-wide"], at["scene-story-red"]) > 1, "no cut to the first character");
        Assert.True(Dist(at["scene-story-red"], at["scene-story-blue"]) > 1, "no cut to the second character");
        // Back on the game's rig (which follows the hero wherever it has walked meanwhile): none of the story's shots.
        foreach (var s in new[] { "scene-story-wide", "scene-story-red", "scene-story-blue" })
            Assert.True(Dist(at[s], at["scene-story-back"]) > 1, $"the camera still stands at the story's {s}");
        var before = scene.Image("scene-story-before");
        var wide = scene.Image("scene-story-wide");
        var all = (0, 0, before.Width - 1, before.Height - 1);
        // The positions above come from the log; this shows that the picture changed with them,
        // over more than a fifth of its pixels.
        Assert.True(Changed(before, wide, all) > Area(all) / 5, "the wide shot looks like the game camera");
    }

    /// <summary>
    /// The slightly lower blue limit admits warm whites such as (230, 220, 195).
    /// </summary>
    private static bool IsLight(byte r, byte g, byte b) => r > 200 && g > 200 && b > 190;

    [GeneratedRegex(@"drive: plot (\S+) playing (True|False) rate (\d+) chars (\d+) time (\S+)")]
    private static partial Regex PlotState();

    /// <summary>
    /// Coordinates are matched as plain decimals with a point and an optional minus, which is also
    /// what the invariant parse expects.
    /// </summary>
    [GeneratedRegex(@"drive: story camera (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex StoryCamera();
}
