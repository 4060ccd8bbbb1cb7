using System.Text.RegularExpressions;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The launcher's intro video of the driven run (Delete): the sample clip's decoded frames fill the screen and move
/// between two pictures; the skip button is hidden on opening and shows once its wait is over; a tap on it leaves
/// the video; no error lines.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public class VideoWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_intro_video_shows_moving_decoded_frames_and_its_skip_button_once_allowed()
    {
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{scene.Output}");
        var output = scene.Output;
        foreach (var line in new[] { "launcher: intro video", "drive: video first | ", "drive: video skipped yes", "drive: video closed" })
            Assert.Contains(line, output);
        // Hidden on opening, shown by the second picture.
        Assert.Matches(@"drive: video opened \| [0-9.]+ \| [0-9x]* \| skip hidden \|", output);
        Assert.Matches(@"drive: video second \| [0-9.]+ \| 400x180 \| skip shown \|", output);
        var open = output.IndexOf("launcher: intro video", StringComparison.Ordinal);
        var closed = output.IndexOf("drive: video closed", StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", output[open..closed]);

        var a = scene.Image("video-a");
        var b = scene.Image("video-b");
        // The middle of the screen, clear of the debug lines at the top and the help lines at the bottom.
        var middle = ((int)(0.05 * a.Width), (int)(0.25 * a.Height), (int)(0.85 * a.Width), (int)(0.75 * a.Height));
        var area = (middle.Item3 - middle.Item1 + 1) * (middle.Item4 - middle.Item2 + 1);
        foreach (var shot in new[] { a, b })
        {
            // The test picture's colour bars: real decoded frames, not a placeholder.
            Assert.True(Count(shot, middle, IsBarYellow) > 0.05 * area, "no yellow bar of the clip");
            Assert.True(Count(shot, middle, IsBarBlue) > 0.05 * area, "no blue bar of the clip");
        }
        Assert.True(Changed(a, b, middle) > 0.02 * area, "the video's pictures do not move");

        var skip = UiBox(output, b, "video-b", "VideoPanel/Skip");
        Assert.NotNull(skip);
        var box = skip.Value;
        var boxArea = (box.X1 - box.X0 + 1) * (box.Y1 - box.Y0 + 1);
        Assert.True(Count(b, box, IsSkipButton) > 0.5 * boxArea, "the skip button does not show once allowed");
        // Where it is not shown, the video's bars are under it.
        if (Regex.IsMatch(output, @"drive: video first \|[^\n]*skip hidden"))
            Assert.True(Count(a, box, IsSkipButton) < 0.05 * boxArea, "the skip button is drawn while hidden");
    }

    private static bool IsBarYellow(byte r, byte g, byte b) => r > 190 && g > 190 && b < 80;

    private static bool IsBarBlue(byte r, byte g, byte b) => b > 190 && r < 60 && g < 60;

    private static bool IsSkipButton(byte r, byte g, byte b) => r < 80 && g < 90 && b is >= 70 and <= 125 && b > r + 20;
}
