using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// What the cutscene does beside its shots in the driven sample scene (the shared --drive run): its sound through the
/// scripts, its frame events (a shake and a line of text on the banner that slides in and out through the interface
/// animation), the hero's head turned to the second character by the look-at clip and back afterwards, and the tagged
/// chest it binds by name, lifts and puts back; then the stage-result show (keys - and =), whose tail loops until it is
/// skipped to its end.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class CutsceneActingWindowTests(DrivenScene scene)
{
    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    [WindowFact]
    public void The_cutscene_sounds_its_chime_turns_the_hero_s_head_lifts_the_bound_chest_and_slides_the_banner_in_and_out()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        foreach (var line in new[] { "sound 1 plays Play_Story_Chime", "cutscene frame event 202 (0 parameters)", "cutscene frame event 1201 (1 parameters)",
                                     "banner begins: 一击制胜！", "banner finished true" })
            Assert.Contains(line, output);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);

        // The head: turned far from the body towards the second character while the clip plays, straight again after it.
        var look = Regex.Matches(output, @"drive: look (\S+) (-?[\d.]+) (-?[\d.]+)").ToDictionary(m => m.Groups[1].Value, m => (Turn: Number(m.Groups[2].Value), ToTarget: Number(m.Groups[3].Value)));
        Assert.True(look["cut-a"].Turn > 40 && look["cut-a"].ToTarget < look["cut-before"].ToTarget - 40,
            $"head turned {look["cut-a"].Turn:0.0} from the body, {look["cut-a"].ToTarget:0.0} from the target (before: {look["cut-before"].ToTarget:0.0})");
        foreach (var shot in new[] { "cut-before", "cut-calm", "cut-after" })
            Assert.True(look[shot].Turn < 15, $"{shot}: head turned {look[shot].Turn:0.0} from the body");

        // The chest: bound by name to the prop track, lifted in the last shot, at its place again once the cutscene has gone.
        var prop = Regex.Matches(output, @"drive: prop (\S+) (-?[\d.]+) (bound|unbound)").ToDictionary(m => m.Groups[1].Value, m => (Height: Number(m.Groups[2].Value), State: m.Groups[3].Value));
        Assert.Equal((0.0, "bound"), prop["cut-a"]);
        Assert.True(prop["cut-c"].Height > 0.5 && prop["cut-c"].State == "bound", $"chest at {prop["cut-c"]} in the last shot");
        Assert.Equal((0.0, "unbound"), prop["cut-after"]);

        // The banner: in the middle with its line while it shows, slid out after its animation finished.
        var banner = Regex.Matches(output, @"drive: banner (\S+) (-?[\d.]+) (.*)").ToDictionary(m => m.Groups[1].Value, m => (X: Number(m.Groups[2].Value), Line: m.Groups[3].Value.Trim()));
        Assert.InRange(banner["banner-in"].X, -5, 5);
        Assert.Equal("一击制胜！", banner["banner-in"].Line);
        Assert.True(Math.Abs(banner["banner-out"].X) > 600, $"banner at {banner["banner-out"].X} after it finished");
        var bannerBox = Box(scene.Image("banner-in"), 0.3, 0.7, 0.07, 0.19);
        var shown = Count(scene.Image("banner-in"), bannerBox, IsBannerYellow);
        var gone = Count(scene.Image("banner-out"), bannerBox, IsBannerYellow);
        Assert.True(shown > 5000 && gone < shown / 20, $"{shown} banner pixels while it shows, {gone} after");
    }

    [WindowFact]
    public void The_stage_result_show_loops_its_tail_until_it_is_skipped_to_its_end()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        foreach (var line in new[] { "show plays: 3.00 s, its tail loops from 2.00 s (True)", "sound 2 plays Play_Amb_Hum", "show: the result is ready",
                                     "sound 2 stops", "show: ended at 3.00 s", "show closed" })
            Assert.Contains(line, output, StringComparison.OrdinalIgnoreCase);
        var shows = Regex.Matches(output, @"drive: show (\S+) ([\d.]+) (\d+)").ToDictionary(m => m.Groups[1].Value, m => (Time: Number(m.Groups[2].Value), Frame: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));

        // The same moment of the tail, one loop (a second, 30 frames) apart: alike; half a loop on: not.
        Assert.Equal(shows["show-loop-a"].Time, shows["show-loop-b"].Time, 3);
        Assert.Equal(30, shows["show-loop-b"].Frame - shows["show-loop-a"].Frame);
        var a = scene.Image("show-loop-a");
        var box = Box(a, 0.25, 0.75, 0.25, 0.82);
        var again = Changed(a, scene.Image("show-loop-b"), box);
        var half = Changed(a, scene.Image("show-loop-half"), box);
        var first = Changed(a, scene.Image("show-pass"), box);
        Assert.True(again < 500 && half > 5000 && first > 5000, $"{again} pixels differ one loop apart, {half} half a loop on, {first} from the first pass");

        // The skip reaches the end and the show rests there until it closes.
        Assert.Equal(3.0, shows["show-end"].Time, 3);
        Assert.Equal(3.0, shows["show-rest"].Time, 3);
        Assert.True(Changed(scene.Image("show-end"), scene.Image("show-rest"), box) < 500, "the show moved after its end");
        Assert.True(Changed(scene.Image("show-end"), scene.Image("show-closed"), box) > 5000, "the show still shows once it has closed");
    }

    private static (int X0, int Y0, int X1, int Y1) Box(ImageResult image, double x0, double x1, double y0, double y1)
        => ((int)(x0 * image.Width), (int)(y0 * image.Height), (int)(x1 * image.Width), (int)(y1 * image.Height));

    private static bool IsBannerYellow(byte r, byte g, byte b) => r > 220 && g > 170 && g < 230 && b < 120;
}
