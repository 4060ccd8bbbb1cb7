/*
 * Checks the story screens of the shared driven run from its log and its named screenshots,
 * without starting a game or sending input. A test first requires a clean exit, then either
 * searches the log for reported steps or counts pixels of a certain colour inside a widget's
 * logged box. Box converts the logged screen fractions to pixels, and the small colour predicates
 * at the end decide what counts as text, flag, paper and so on. Changes over time are measured by
 * comparing two shots within one box, so the shot names and widget paths must agree with the log.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The story screens of the driven run (F10 the texts and images, F11 the motion and the web), worked with real
/// pointer input: the wrapped Chinese paragraph starts no line with a closing mark, the links report their names, the
/// pictures loaded by id stand upright, the rolling score moves, the language key switches texts and the flag; the
/// skeleton waves once and comes back to its idle, the radar chart draws, the fade darkens the screen and lifts, and
/// the web overlay shows the packaged notice, sends its gift link as a message and closes by its button.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class StoryWindowTests(DrivenScene scene)
{
    /// <summary>
    /// Searched as a set of single characters: the start of a laid-out line must not be found in
    /// it.
    /// </summary>
    private const string ClosingMarks = "，。、；：？！」』）》〉】…—";

    [WindowFact]
    public void The_story_screens_report_their_widgets_without_errors()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        string[] heard =
        [
            "story text open", "story: picture shown", "story: link rules", "story: link notice", "story: language 3",
            "story: score 12.35K", "drive: story text gone", "story: skeleton ready", "story motion open", "story: wave",
            "story: fade out", "story: fade in", "story: web open", "story: claim 星光礼盒", "story: web closed",
            "drive: story motion gone", "drive: story steps done",
        ];
        foreach (var line in heard) Assert.Contains(line, output);
        // These two must be logged exactly once; a repeated wave or notice fails here although a
        // Contains check would accept it.
        Assert.Single(Regex.Matches(output, "story: waved once"));
        Assert.Single(Regex.Matches(output, "story: notice shown"));
        Assert.DoesNotContain("the skeleton did not load", output);
        Assert.DoesNotContain("drive: the web overlay did not show", output);
        // Up to the end of the story steps: the launcher's later steps log the failures they provoke on purpose.
        Assert.DoesNotContain("[error]", output[..output.IndexOf("drive: story steps done", StringComparison.Ordinal)]);
    }

    [WindowFact]
    public void The_wrapped_paragraph_starts_no_line_with_a_closing_mark()
    {
        Ran();
        // Matches come in log order, which is why the first entry can be tested as the paragraph's
        // first line.
        var starts = LineStart().Matches(scene.Output).Select(m => m.Groups[2].Value).ToList();
        // With fewer lines there would be hardly any wrapping to judge, and with none the loop
        // below would pass without checking anything.
        Assert.True(starts.Count >= 3, $"the paragraph was laid out in {starts.Count} lines");
        foreach (var start in starts) Assert.False(ClosingMarks.Contains(start, StringComparison.Ordinal), $"a line starts with {start}");
        // The first line opens with the full-width space of the indent.
        Assert.Equal("\u3000", starts[0]);
    }

    [WindowFact]
    public void The_text_page_draws_its_texts_and_its_pictures_by_id_upright()
    {
        Ran();
        var shot = scene.Image("story-text");
        Assert.True(Count(shot, Box(shot, "story-text", "Panel/Article"), IsLight) > 1500, "no paragraph text");
        Assert.True(Count(shot, Box(shot, "story-text", "Panel/Links"), IsSkyBlue) > 150, "no coloured links");
        Assert.True(Count(shot, Box(shot, "story-text", "Panel/Title"), IsWarm) > 300, "no warm gradient title");
        Assert.True(Count(shot, Box(shot, "story-text", "Panel/Vertical"), IsLight) > 300, "no vertical text");
        Assert.True(Count(shot, Box(shot, "story-text", "Panel/Wing"), IsMagenta) > 3000, "the mirrored picture is missing");

        var picture = Box(shot, "story-text", "Panel/Picture");
        // Only the outer quarters of the picture are compared, leaving out the middle where the
        // two colours may meet. For a box from y 0 to 100, the top part ends at 25 and the bottom
        // part starts at 75.
        var midY = (picture.Y0 + picture.Y1) / 2;
        var top = (picture.X0, picture.Y0, picture.X1, midY - (picture.Y1 - picture.Y0) / 4);
        var bottom = (picture.X0, midY + (picture.Y1 - picture.Y0) / 4, picture.X1, picture.Y1);
        // The strict comparison also fails when neither colour is present, since 0 is not greater
        // than 0, so a blank picture does not pass as upright.
        Assert.True(Count(shot, top, IsCyan) > Count(shot, top, IsOrange) * 3, "the picture's sky is not at the top");
        Assert.True(Count(shot, bottom, IsOrange) > Count(shot, bottom, IsCyan) * 3, "the picture's sand is not at the bottom");

        var score = Box(shot, "story-text", "Panel/Score");
        Assert.True(Changed(shot, scene.Image("story-text-later"), score) > 30, "the score did not roll on");
    }

    [WindowFact]
    public void The_language_key_switches_the_texts_and_the_flag()
    {
        Ran();
        var chinese = scene.Image("story-text");
        var english = scene.Image("story-english");
        // Uses the Chinese shot's box for both pictures, so a change in the paragraph's layout
        // counts as well as a change of its letters.
        Assert.True(Changed(chinese, english, Box(chinese, "story-text", "Panel/Article")) > 800, "the paragraph did not change");
        var flag = Box(chinese, "story-text", "Panel/Flag");
        Assert.True(Count(chinese, flag, IsRed) > 1000, "no Chinese flag sprite");
        // The flag is looked up again for this shot, so its count does not depend on the widget
        // keeping its place.
        var englishFlag = Box(english, "story-english", "Panel/Flag");
        Assert.True(Count(english, englishFlag, IsRoyalBlue) > 1000, "no English flag sprite");
    }

    [WindowFact]
    public void The_skeleton_waves_once_and_the_radar_draws()
    {
        Ran();
        var idle = scene.Image("story-motion");
        var girl = Box(idle, "story-motion", "Panel/Girl");
        Assert.True(Count(idle, girl, IsRed) > 2000, "no skeleton character");
        // Both later shots are compared with the same idle picture. If 1000 pixels differ during
        // the wave, fewer than 500 may differ afterwards; an exact match is not required.
        var waving = Changed(idle, scene.Image("story-wave"), girl);
        var back = Changed(idle, scene.Image("story-waved"), girl);
        Assert.True(waving > 600, $"only {waving} pixels changed while waving");
        Assert.True(back < waving / 2, $"{back} pixels still differ after the wave (waving: {waving})");
        Assert.True(Count(idle, Box(idle, "story-motion", "Panel/Radar"), IsYellow) > 300, "no radar shape");
    }

    [WindowFact]
    public void The_fade_darkens_the_screen_and_lifts()
    {
        Ran();
        // Averages whole pictures, so the limits are relative: with 100 before, the fade must fall
        // below 85 and the end must lie between 90 and 110.
        var before = Mean(scene.Image("story-motion"));
        var fading = Mean(scene.Image("story-fade"));
        var done = Mean(scene.Image("story-fade-done"));
        Assert.True(fading < before * 0.85, $"mean luminance {fading:0.0} during the fade, {before:0.0} before");
        Assert.True(Math.Abs(done - before) < before * 0.1, $"mean luminance {done:0.0} after the fade, {before:0.0} before");
    }

    [WindowFact]
    public void The_web_overlay_shows_the_notice_and_closes()
    {
        Ran();
        var shown = scene.Image("story-web");
        var sheet = Box(shown, "story-web", "Sheet");
        var area = (sheet.X1 - sheet.X0 + 1) * (sheet.Y1 - sheet.Y0 + 1);
        var cream = Count(shown, sheet, IsCream);
        // The sheet must be mostly paper, yet the remaining share leaves room for the text and
        // link counted next.
        Assert.True(cream > area * 0.7, $"only {cream} of {area} pixels of the sheet are its paper");
        Assert.True(Count(shown, sheet, IsInk) > 800, "no page text on the sheet");
        Assert.True(Count(shown, sheet, IsLinkBlue) > 100, "no link on the sheet");
        // Reuses the box from the open shot to look at the place where the sheet was; under 5
        // percent of it may still have the paper's colour.
        var closed = Count(scene.Image("story-web-closed"), sheet, IsCream);
        Assert.True(closed < area / 20, $"{closed} paper pixels after the close");
    }

    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    /// <summary>
    /// Captures the shot, the widget path and then left, top, right and bottom as fractions of the
    /// picture.
    /// </summary>
    [GeneratedRegex(@"drive: ui (\S+) (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex UiLine();

    /// <summary>
    /// The single dot captures exactly one character, and it accepts a space, so the indent of the
    /// first line is caught too.
    /// </summary>
    [GeneratedRegex(@"drive: story line (\d+) (.)")]
    private static partial Regex LineStart();

    /// <summary>
    /// Finds a widget's place by exact shot and path, and fails with both names if the log has
    /// none.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) Box(ImageResult image, string shot, string path)
    {
        var m = UiLine().Matches(scene.Output).FirstOrDefault(x => x.Groups[1].Value == shot && x.Groups[2].Value == path);
        Assert.True(m is not null, $"the drive logged no place for {path} in {shot}");
        double F(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        // Scales the fractions to pixels and draws the box in by one on each side to keep clear of
        // the border. With a width of 1000, 0.1 to 0.5 becomes 101 to 499. The clamps keep a
        // widget that hangs over the edge inside the picture.
        return (Math.Max(0, (int)(F(3) * image.Width) + 1), Math.Max(0, (int)(F(4) * image.Height) + 1),
            Math.Min(image.Width - 1, (int)(F(5) * image.Width) - 1), Math.Min(image.Height - 1, (int)(F(6) * image.Height) - 1));
    }

    private static double Mean(ImageResult image)
    {
        double sum = 0;
        // Steps by three because a pixel is three bytes; the index handed to Luminance is the byte
        // offset of the pixel's first channel.
        for (var i = 0; i < image.Data.Length; i += 3) sum += Luminance(image, i);
        return sum / (image.Data.Length / 3);
    }

    private static bool IsLight(byte r, byte g, byte b) => r > 170 && g > 170 && b > 170;

    /// <summary>
    /// The window for red shuts out white above it and deep blue below it.
    /// </summary>
    private static bool IsSkyBlue(byte r, byte g, byte b) => b > 200 && g > 160 && r is > 80 and < 170;

    /// <summary>
    /// The cap on blue keeps white text from counting as the title's gradient.
    /// </summary>
    private static bool IsWarm(byte r, byte g, byte b) => r > 200 && g > 120 && b < 140;

    private static bool IsMagenta(byte r, byte g, byte b) => r > 180 && b > 160 && g < 110;

    /// <summary>
    /// Cannot overlap with IsOrange, as red is below 120 here and above 200 there, so no pixel
    /// counts for both sky and sand.
    /// </summary>
    private static bool IsCyan(byte r, byte g, byte b) => b > 150 && g > 140 && r < 120;

    private static bool IsOrange(byte r, byte g, byte b) => r > 200 && g is > 100 and < 180 && b < 90;

    private static bool IsRed(byte r, byte g, byte b) => r > 170 && g < 70 && b < 90;

    private static bool IsRoyalBlue(byte r, byte g, byte b) => b > 160 && r < 80 && g < 110;

    private static bool IsYellow(byte r, byte g, byte b) => r > 200 && g > 160 && b < 120;

    /// <summary>
    /// These are lower limits only, so pure white passes as paper too.
    /// </summary>
    private static bool IsCream(byte r, byte g, byte b) => r > 225 && g > 220 && b > 200;

    private static bool IsInk(byte r, byte g, byte b) => r < 110 && g < 110 && b < 120;

    /// <summary>
    /// Needs blue above 160 where IsInk needs it below 120, so link pixels are not counted as page
    /// text as well.
    /// </summary>
    private static bool IsLinkBlue(byte r, byte g, byte b) => b > 160 && r < 90 && g is > 60 and < 150;
}
