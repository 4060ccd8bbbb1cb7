using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>The start scene's SDK alert in a real window: a sliced panel, Chinese text and the confirm button.</summary>
public class SdkAlertWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-alert", Guid.NewGuid().ToString("N"));

    public SdkAlertWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [WindowFact]
    public void FailedSdkShowsTheAlertWithTextPanelAndButton()
    {
        var shot = Path.Combine(_folder, "alert.png");
        var (code, output) = GameProcess.Run(TimeSpan.FromMinutes(3),
            "--frames", "20", "--sdk-state", "3", "--screenshot", shot, "--persistent", Path.Combine(_folder, "persistent"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.DoesNotContain("Star场景找不到", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);

        // The confirm button: a blue sliced image below the centre, with a white label.
        var button = Average(image, 0.44, 0.46, 0.6, 0.66);
        Assert.True(button.B > 180 && button.B > button.R + 80, $"button is {button}");
        Assert.True(MaxLuminance(image, 0.47, 0.53, 0.6, 0.66) > 220, "no white label on the button");

        // The panel: dark blue, with bright glyphs of the message across its middle.
        var panel = Average(image, 0.3, 0.32, 0.36, 0.40);
        Assert.True(panel.B > panel.R && panel.R < 80, $"panel is {panel}");
        var text = BrightShare(image, 0.3, 0.7, 0.44, 0.52, 200);
        Assert.True(text is > 0.02 and < 0.5, $"message area has {text:P1} bright pixels");

        // Rounded corners: the panel's very corner shows the scene behind, not the panel colour.
        var corner = Average(image, 0.2825, 0.2825, 0.2945, 0.2945);
        var inside = Average(image, 0.30, 0.30, 0.32, 0.32);
        Assert.NotEqual(corner, inside);
    }

    private static double MaxLuminance(ImageResult image, double x0, double x1, double y0, double y1)
        => Pixels(image, x0, x1, y0, y1).Max(i => Luminance(image, i));

    private static double BrightShare(ImageResult image, double x0, double x1, double y0, double y1, double threshold)
    {
        var all = Pixels(image, x0, x1, y0, y1).ToList();
        return all.Count(i => Luminance(image, i) > threshold) / (double)all.Count;
    }
}
