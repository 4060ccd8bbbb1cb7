/*
 * Checks the comic reader after the fact, from the log text and named screenshots that one shared
 * run of the scene leaves behind. A typical test looks up where a panel lay in a shot's log,
 * counts pixels of that panel's colour inside the rectangle, and compares the count with a
 * fraction of the rectangle's area. The book's own state, such as page and time, is parsed from
 * the log and set beside the pictures. The tests only read the run's results, so they do not
 * depend on each other's order.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The comic-book reader of the driven run (PageDown): the first page's panels slide and grow in as the book plays,
/// the asking panel's button pulses while the book waits for it, a click opens the reader again from there, and the
/// first page, read before, shows finished as soon as the flip back ends.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class ComicWindowTests(DrivenScene scene)
{
    /// <summary>
    /// Called first in each test, so a failed run is reported with its exit code and whole log
    /// rather than as a missing mark or picture.
    /// </summary>
    private void Ran() => Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");

    private (int X0, int Y0, int X1, int Y1) Box(ImageResult image, string shot, string path)
        => UiBox(scene.Output, image, shot, path) ?? throw new Xunit.Sdk.XunitException($"{path} was not logged for {shot}");

    /// <summary>
    /// Both corners belong to the box, hence the + 1: X from 10 to 19 is 10 pixels wide.
    /// </summary>
    private static int Area((int X0, int Y0, int X1, int Y1) b) => (b.X1 - b.X0 + 1) * (b.Y1 - b.Y0 + 1);

    // The panels' own colours: the lamp panel's orange, the road panel's green.
    private static bool IsOrange(byte r, byte g, byte b) => r > 200 && g > 130 && g < 200 && b < 130;

    /// <summary>
    /// The gap between green and red rejects greyish tones: (140, 170, 100) passes the single
    /// limits but has a gap of only 30.
    /// </summary>
    private static bool IsGreen(byte r, byte g, byte b) => r < 150 && g > 160 && b < 160 && g - r > 50;

    private static bool IsYellow(byte r, byte g, byte b) => r > 220 && g > 190 && b < 120;

    /// <summary>
    /// Takes the first state line logged for the shot and fails the test if there is none. Time
    /// stays text, so comparisons with it are exact to the written digits.
    /// </summary>
    private (int Page, int Last, bool Playing, string Time, float Ask) State(string shot)
    {
        var m = ComicState().Matches(scene.Output).FirstOrDefault(x => x.Groups[1].Value == shot);
        Assert.True(m is not null, $"no comic state for {shot}");
        return (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            m.Groups[4].Value == "True", m.Groups[5].Value, float.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void The_reader_reports_its_pages_the_click_and_the_reopening()
    {
        Ran();
        var output = scene.Output;
        string[] heard =
        [
            "comic open at page 0", "comic page tail 0", "comic page 1", "comic click 22", "comic reopened at page 1",
            "drive: comic opened again", "comic page tail 1", "comic page 0", "comic close at page 0", "drive: comic gone", "drive: comic steps done",
        ];
        // Each line is searched for in the whole log, so the order of this list is not checked.
        foreach (var line in heard) Assert.Contains(line, output);
        Assert.DoesNotContain("comic: the screen did not load", output);
        Assert.Single(Regex.Matches(output, "comic click 22"));
    }

    [WindowFact]
    public void Panels_appear_on_the_page_as_the_book_plays()
    {
        Ran();
        var appear = scene.Image("comic-appear");
        var later = scene.Image("comic-appear-later");
        var done = scene.Image("comic-page0");
        // The boxes come from the finished page and are laid over the earlier shots too, so all
        // three pictures are measured at the panels' resting places.
        var lamp = Box(done, "comic-page0", "block/12");
        var road = Box(done, "comic-page0", "block/13");
        var rain = Box(done, "comic-page0", "block/11");
        // The lamp panel is not there yet, then slides in, then stands whole; the road panel comes last.
        Assert.True(Count(appear, lamp, IsOrange) < Area(lamp) / 50, "the lamp panel showed too early");
        // A fifth is enough here because the panel may still be sliding. For a 200x100 box the
        // limits are under 400 orange pixels at first, over 4000 now and over 18000 at the end.
        Assert.True(Count(later, lamp, IsOrange) > Area(lamp) / 5, "the lamp panel did not come in");
        Assert.True(Count(done, lamp, IsOrange) > Area(lamp) * 9 / 10, "the lamp panel is not whole");
        Assert.True(Count(later, road, IsGreen) < Area(road) / 20, "the road panel showed too early");
        Assert.True(Count(done, road, IsGreen) > Area(road) * 85 / 100, "the road panel did not grow in");
        Assert.True(Changed(appear, later, rain) > Area(rain) / 10, "the rain panel did not move in");
        var page = State("comic-page0");
        Assert.Equal((0, 13, false), (page.Page, page.Last, page.Playing));
    }

    [WindowFact]
    public void The_asking_panel_pulses_while_the_book_waits_for_it()
    {
        Ran();
        var shots = new[] { "comic-pulse-a", "comic-pulse-b", "comic-pulse-c" };
        var states = shots.Select(State).ToArray();
        Assert.All(states, s => Assert.Equal((1, 22, false), (s.Page, s.Last, s.Playing)));
        // Book time is equal in the first and third shots, so the pulse must run while the book's
        // clock stands still.
        Assert.Equal(states[0].Time, states[2].Time);
        // Needs both a scale above 1.01 and two different values; a button merely held large would
        // fail.
        Assert.True(states.Max(s => s.Ask) > 1.01f && states.Select(s => s.Ask).Distinct().Count() > 1, "the button does not pulse");
        var a = scene.Image(shots[0]);
        var btn = Box(a, shots[0], "block/22/Btn");
        Assert.True(Count(a, btn, IsYellow) > Area(btn) / 2, "no button on the asking panel");
        // Margin for the button growing past the box logged in the first shot.
        var widest = (btn.X0 - 20, btn.Y0 - 12, btn.X1 + 20, btn.Y1 + 12);
        // One differing shot is enough, since the other may catch the pulse at the same size as
        // the first.
        var changed = Math.Max(Changed(a, scene.Image(shots[1]), widest), Changed(a, scene.Image(shots[2]), widest));
        Assert.True(changed > 40, $"the pulse changed {changed} pixels");
    }

    [WindowFact]
    public void A_page_read_before_shows_finished_as_soon_as_the_flip_back_ends()
    {
        Ran();
        var done = scene.Image("comic-page0");
        var replayed = scene.Image("comic-replayed");
        foreach (var id in new[] { 11, 12, 13 })
        {
            var path = "block/" + id.ToString(CultureInfo.InvariantCulture);
            var before = Box(done, "comic-page0", path);
            // Equal boxes come first, so the pixel comparison below covers the same place in both
            // pictures.
            Assert.Equal(before, Box(replayed, "comic-replayed", path));
            Assert.True(Changed(done, replayed, before) < Area(before) / 25, $"panel {id} differs from the page as it was read");
        }
        var state = State("comic-replayed");
        Assert.Equal((0, false, "2.40"), (state.Page, state.Playing, state.Time));
    }

    private static bool IsBarYellow(byte r, byte g, byte b) => r > 190 && g > 190 && b < 80;

    private static bool IsBarBlue(byte r, byte g, byte b) => b > 190 && r < 60 && g < 60;

    [WindowFact]
    public void The_last_pages_video_panel_plays_the_clip()
    {
        Ran();
        Assert.Matches(@"drive: comic video a \| [0-9.]+ \| 400x180 \| True \| \n", scene.Output);
        var a = scene.Image("comic-video-a");
        var b = scene.Image("comic-video-b");
        var panel = Box(a, "comic-video-a", "block/33");
        // The panel must not move between the shots, so the change measured at the end comes from
        // inside it.
        Assert.Equal(panel, Box(b, "comic-video-b", "block/33"));
        // The test clip's colour bars inside the panel: decoded frames, not an empty display.
        foreach (var (shot, image) in new[] { ("a", a), ("b", b) })
        {
            Assert.True(Count(image, panel, IsBarYellow) > Area(panel) / 40, $"no yellow bar of the clip in the panel ({shot})");
            Assert.True(Count(image, panel, IsBarBlue) > Area(panel) / 40, $"no blue bar of the clip in the panel ({shot})");
        }
        // A frozen frame would pass the colour checks above but fails here.
        Assert.True(Changed(a, b, panel) > Area(panel) / 50, "the panel's video does not move");
    }

    /// <summary>
    /// State reads these groups by number, so a change to their order or count must be made there
    /// too.
    /// </summary>
    [GeneratedRegex(@"drive: comic (\S+) page (\d+) last (\d+) playing (True|False) time ([0-9.]+) ask ([0-9.]+)")]
    private static partial Regex ComicState();
}
