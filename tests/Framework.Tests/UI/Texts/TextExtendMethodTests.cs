/*
 * Covers helpers that work on a text from outside: the short form of large numbers, tweens that
 * count a number up in the text, and colour setters. The roll-up tests step frames by hand, so the
 * shown value can be read part of the way and again after the end, and a counter shows how often
 * the completion ran.
 */
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Texts;

/// <summary>Text colours for the scripts and the number roll-ups.</summary>
public class TextExtendMethodTests : FrameworkTestBase
{
    private readonly Canvas _canvas;

    public TextExtendMethodTests() => _canvas = TextKit.Canvas();

    /// <summary>
    /// The limits are exclusive and sit at ten thousand and ten million, not at one unit: 10000 is
    /// written in full, 10001 becomes 10.00K, and 5000000 is still counted in thousands.
    /// </summary>
    [Theory]
    [InlineData(10000, "10000")]
    [InlineData(10001, "10.00K")]
    [InlineData(5000000, "5000.00K")]
    [InlineData(10000001, "10.00M")]
    [InlineData(2000000000, "2.00B")]
    [InlineData(-5, "-5")]
    public void Rolled_up_numbers_are_written_short_above_ten_thousand(int value, string shown)
        => Assert.Equal(shown, TextExtendMethod.ShortForm(value));

    [Fact]
    public void A_roll_up_counts_the_text_to_its_end_and_calls_the_completion()
    {
        var text = TextKit.Make<ExText>(_canvas.Transform, 200, 40);
        var done = 0;
        text.DoNumberUp(0, 20000, 1f, () => done++);
        // Half of the one second has passed, and the value shown is already above 10000, as the K
        // proves.
        Frames(30, 1.0 / 60);
        Assert.EndsWith("K", text.text, StringComparison.Ordinal);
        // Together 70 frames, about 1.17 seconds, so the tween ends inside this stretch and the
        // frames after it must not call the completion again.
        Frames(40, 1.0 / 60);
        Assert.Equal("20.00K", text.text);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_text_destroyed_during_a_roll_up_is_left_alone_and_the_completion_still_comes()
    {
        var text = TextKit.Make<Engine.UI.Text>(_canvas.Transform, 200, 40);
        var done = 0;
        text.DoNumberTo(0, 100, 0.5f, () => done++);
        Frames(10);
        // Taken part of the way through; the destroyed text must still hold this value after the
        // tween has run out.
        var shown = text.text;
        EngineObject.DestroyImmediate(text.SceneObject);
        Frames(40);
        Assert.Equal(1, done);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void The_games_text_keeps_its_linear_colour_when_alpha_changes()
    {
        var text = TextKit.Make<ExText>(_canvas.Transform, 200, 40);
        text.SetColor(0.2f, 0.4f, 0.6f, 1f);
        text.SetAlpha(0.3f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), text.linearColor);
        text.GetColor(out var r, out _, out _, out var a);
        // The getter gives the gamma form of the colour while the field keeps the linear one; the
        // alpha is the same in both.
        Assert.Equal(RenderUtil.LinearToGamma(text.linearColor).R, r);
        Assert.Equal(0.3f, a);
        text.SetYellowColor();
        // A named colour replaces all four channels, so the alpha of 0.3 goes back to 1.
        Assert.Equal(new Color(1f, 0.92f, 0.016f, 1f), text.linearColor);
    }
}
