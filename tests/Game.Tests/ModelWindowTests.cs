using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// The third-party controller model of the driven sample scene (the shared --drive run) draws with its own material
/// and embedded JPEG texture: its body in the texture's light grey, and its thumbstick where the texture is black,
/// which only shows when the texture lands the right way up.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class ModelWindowTests(DrivenScene scene)
{
    [WindowFact]
    public void The_controller_shows_its_own_material_and_texture()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        Assert.Contains("drive: materials start 8 pico_neo3_left/lambert2SG", output);
        Assert.Contains("(pico_neo3_left/ppController_NEO3)", output);
        var start = scene.Image("start");

        var body = Box(start, output, "8");
        var light = Pictures.Count(start, body, (r, g, b) => Spread(r, g, b) < 20 && Luminance(r, g, b) > 190);
        var error = Pictures.Count(start, body, (r, g, b) => r > 200 && b > 200 && g < 80);
        Assert.True(light > 1500, $"only {light} light grey pixels where the controller is");
        Assert.Equal(0, error);

        var stick = Box(start, output, "8/joystick");
        var area = (stick.X1 - stick.X0 + 1) * (stick.Y1 - stick.Y0 + 1);
        var dark = Pictures.Count(start, stick, (r, g, b) => Luminance(r, g, b) < 80);
        Assert.True(dark >= 30 && dark >= area * 0.03, $"{dark} dark pixels of {area} where the thumbstick is: its black texture area does not show");
    }

    [GeneratedRegex(@"drive: box start (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex BoxLine();

    private static (int X0, int Y0, int X1, int Y1) Box(ImageResult image, string output, string what)
    {
        var m = BoxLine().Matches(output).FirstOrDefault(x => x.Groups[1].Value == what);
        Assert.True(m is not null, $"the drive logged no picture area for {what}");
        double F(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return ((int)(F(2) * image.Width), (int)(F(3) * image.Height), (int)(F(4) * image.Width), (int)(F(5) * image.Height));
    }


    private static int Spread(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));

    private static double Luminance(byte r, byte g, byte b) => 0.299 * r + 0.587 * g + 0.114 * b;
}
