using System.Text;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Texts;

/// <summary>
/// The wrap pass for Chinese typesetting on a text 100 wide (five characters of the fixed font a line): it runs at the
/// end of a frame after the mesh is built and moves one line start a pass until none offends.
/// </summary>
public class SmartWrapTests : FrameworkTestBase
{
    private readonly Canvas _canvas;

    public SmartWrapTests() => _canvas = TextKit.Canvas();

    private ExText Wrapping(float width = 100)
    {
        var text = TextKit.Make<ExText>(_canvas.Transform, width, 200);
        text.m_LinearToGamma = false;
        text.SmartWrap = true;
        return text;
    }

    private int SettleHere(ExText text)
    {
        var passes = 0;
        for (var i = 0; i < 600 && text.m_DoWrap; i++)
        {
            text.Rebuild();
            Frame();
            passes++;
        }
        text.Rebuild();
        return passes;
    }

    [Theory]
    [InlineData("一二三文字。五六", "一二三文\n字。五六")]                     // 。 starts no line: 字 goes with it
    [InlineData("一二三四「五六」", "一二三四\n「五六」")]                      // 「 ends no line
    [InlineData("一二三四五，。六七", "一二三四\n五，。六七")]                 // two closing marks in a row
    [InlineData("一二三四，五六七八。九", "一二三四，五六七八。九")]             // marks that end their lines are fine
    [InlineData("一二三四五六七八九十", "一二三四五六七八九十")]                 // nothing to move
    public void No_line_starts_with_a_closing_mark_or_ends_with_an_opening_one(string set, string wrapped)
    {
        var text = Wrapping();
        text.text = set;
        SettleHere(text);
        Assert.Equal(wrapped, text.text);
        var lines = TextKit.Lines(text, text.text);
        Assert.DoesNotContain(lines.Skip(1), l => l.StartsWith('。') || l.StartsWith('，'));
        Assert.False(text.m_DoWrap);
    }

    [Theory]
    [InlineData(false, 2)] // a split number moves with one more character kept before it
    [InlineData(true, 1)]  // with the math wrap closed the whole run of digits moves
    public void A_number_split_over_lines_moves_by_the_math_switch(bool closeMath, int at)
    {
        // 60 wide: "一" and "12" fit, the rest of the number runs over.
        var text = Wrapping(60);
        text.isForceCloseMath = closeMath;
        text.text = "一1234";
        text.Rebuild();
        var generator = text.CachedTextGeneratorForLayout;
        generator.Populate(text.text, text.GetGenerationSettings(text.GetPixelAdjustedRect()));
        Assert.Equal(at, ExText.FindWrapPosition(text.text, generator.Lines, closeMath));
    }

    [Fact]
    public void Colour_tags_at_a_line_end_are_carried_with_the_marks()
    {
        var text = Wrapping();
        text.text = "一二三四<color=#FF0000>五</color>。六";
        SettleHere(text);
        // The last character and its tags go to the next line with the mark; the opening tag stays where it was.
        Assert.Equal("一二三四<color=#FF0000>\n五</color>。六", text.text);
    }

    [Fact]
    public void The_forced_switch_starts_no_pass()
    {
        var text = Wrapping();
        text.isForceClose = true;
        text.text = "一二三文字。五六";
        text.Rebuild();
        Frame();
        text.Rebuild();
        Assert.Equal("一二三文字。五六", text.text);
    }

    [Fact]
    public void A_text_whose_lines_keep_qualifying_stops()
    {
        // A line of nothing but closing marks can never be fixed: each pass moves it on, until there is no progress.
        var text = Wrapping();
        text.text = "一，，，，，，，，，，，，，，，，，，，，，，，，";
        var passes = SettleHere(text);
        Assert.False(text.m_DoWrap);
        Assert.True(passes < ExText.MaxWrapPasses);
    }

    [Fact]
    public void The_synchronous_form_fixes_a_builder_in_place()
    {
        var text = Wrapping();
        var builder = new StringBuilder("一二三四五。六七八九十。");
        text.ClearFirstPunctuation(builder);
        Assert.Equal("一二三四\n五。六七八九十。", builder.ToString());
        var endless = new StringBuilder("，，，，，，，，，，，，，，，，，，，，，，");
        text.ClearFirstPunctuation(endless);
        Assert.True(endless.Length < 22 + ExText.MaxWrapPasses);
    }
}
