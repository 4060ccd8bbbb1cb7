/*
 * Drives links in a rich text from markup to click: a text is set and laid out, and its link boxes
 * are then turned into screen points that are tapped. The shared listener puts the name of a
 * tapped link into a list, so the list shows which links answered and in what order. The last test
 * covers the underlines of a linked plain text, which are child objects made anew when the text
 * changes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Texts;

/// <summary>Links written in a text, found by their glyphs after layout; underlines of a linked text.</summary>
public class RichTextTests : FrameworkTestBase
{
    private readonly TestScreen _screen;
    private readonly List<string> _clicked = [];

    public RichTextTests() => _screen = new TestScreen();

    /// <summary>
    /// Returns a text that is ready to be tapped: the listener goes in first, then the text is set
    /// and rebuilt, and the layout pass runs last. Link boxes read before those steps would not
    /// belong to this text.
    /// </summary>
    private ExRichText Rich(string text, float width = 200)
    {
        var rich = TextKit.Make<ExRichText>(_screen.Root, width, 100);
        rich.m_LinearToGamma = false;
        rich.AddHrefListener(_clicked.Add);
        rich.text = text;
        rich.Rebuild();
        CanvasUpdate.UpdateLayout();
        return rich;
    }

    // The screen point over the centre of a box of the text's local space (the canvas is the screen, its centre the text's).
    private static Vector2 On(ExRichText text, Rect box) => TestScreen.ScreenOf(text.Transform, box.Center);

    [Fact]
    public void A_link_shows_without_its_tags_and_a_click_on_it_gives_its_name()
    {
        var rich = Rich("看<ahref=rule>规则说明</a>这里");
        Assert.Equal("看规则说明这里", rich.OutputText);
        Assert.Equal("看规则说明这里", rich.cacheText);
        var link = Assert.Single(rich.HrefInfos);
        Assert.Equal("rule", link.name);
        // The indices count vertices, four to a glyph, with the end exclusive: 看 takes 0 to 3, so
        // the link starts at 4, and its four glyphs add 16 to end at 20.
        Assert.Equal((4, 20), (link.startIndex, link.endIndex));
        var box = Assert.Single(link.boxes);
        _screen.Tap(On(rich, box));
        Assert.Equal(["rule"], _clicked);
        // beside the link: the first character
        _screen.Tap(TestScreen.ScreenOf(rich.Transform, new Vector2(box.XMin - 10f, box.Center.Y)));
        // The count is still one from the tap before, so the second tap reached no link.
        Assert.Single(_clicked);
    }

    [Fact]
    public void A_link_after_colour_tags_and_spaces_is_measured_on_its_own_glyphs()
    {
        var rich = Rich("<color=#FF0000>红 字</color> <ahref=a>甲</a><ahref=b>乙 丙</a>");
        // Only the link tags are taken out; the colour tags stay in the output but must not count
        // towards the glyph indices below.
        Assert.Equal("<color=#FF0000>红 字</color> 甲乙 丙", rich.OutputText);
        var a = rich.HrefInfos[0];
        var b = rich.HrefInfos[1];
        Assert.Equal(8, a.startIndex); // two glyphs before it: 红 and 字
        Assert.Equal(12, b.startIndex);
        Assert.Equal(20, b.endIndex); // 乙 and 丙, the space draws nothing
        // Tapped in reverse order, so the recorded names show that each box belongs to its own
        // link and not just to the next one in the text.
        _screen.Tap(On(rich, b.boxes[0]));
        _screen.Tap(On(rich, a.boxes[0]));
        Assert.Equal(["b", "a"], _clicked);
    }

    [Fact]
    public void A_link_that_wraps_has_a_box_per_line_and_either_calls_it()
    {
        // At 20 a character the first line holds 一二三四五 and the second 六七, so the link is cut into
        // 四五 and 六七.
        var rich = Rich("一二三<ahref=long>四五六七</a>", width: 100);
        var link = Assert.Single(rich.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        // Y grows upwards, so the box of the second line lies wholly below that of the first.
        Assert.True(link.boxes[1].YMax < link.boxes[0].YMin);
        _screen.Tap(On(rich, link.boxes[1]));
        _screen.Tap(On(rich, link.boxes[0]));
        Assert.Equal(["long", "long"], _clicked);
    }

    [Theory]
    [InlineData("没有链接的文字")]
    [InlineData("<ahref=two words>坏的</a>")]
    public void Texts_without_a_well_formed_link_have_no_boxes(string text)
    {
        var rich = Rich(text);
        Assert.Empty(rich.HrefInfos);
        // The name with a space in it makes no link, and its tags are then left in the output as
        // plain characters.
        Assert.Equal(text, rich.OutputText);
        _screen.Tap(TestScreen.ScreenOf(rich.Transform, Vector2.Zero));
        Assert.Empty(_clicked);
    }

    [Fact]
    public void A_missing_listener_is_refused_and_clear_drops_the_listener()
    {
        var rich = Rich("<ahref=x>点</a>");
        // Logging is switched on before the null listener is passed, as the refusal is checked
        // through its log line.
        LogUtil.m_ShowLog = true;
        rich.AddHrefListener(null);
        Assert.Contains(Logged, l => l.Text.Contains("ExText.AddHrefListener hrefEvent为空", StringComparison.Ordinal));
        _screen.Tap(On(rich, rich.HrefInfos[0].boxes[0]));
        // One call under the old name shows that the refused null did not displace the listener
        // added in the helper.
        Assert.Equal(["x"], _clicked);
        _clicked.Clear();
        rich.Clear();
        // The boxes outlive the clearing, so this tap still lands on the link; an empty list then
        // means that the listener is gone, not the target.
        _screen.Tap(On(rich, rich.HrefInfos[0].boxes[0]));
        Assert.Empty(_clicked);
    }

    [Fact]
    public void Underlines_follow_each_line_dim_while_pressed_and_leave_other_children()
    {
        var text = TextKit.Make<Engine.UI.Text>(_screen.Root, 100, 100);
        text.Alignment = TextAnchor.UpperLeft;
        text.text = "一二三四五六七";
        var other = SceneObject.Create<RectTransform>("badge", text.Transform);
        var link = text.SceneObject.AddComponent<LinkText>();
        Frame();
        text.Rebuild();
        Frame();
        // Seven characters of 20 give 140, the length of the text before it is wrapped.
        Assert.Equal(140, link.text_length);
        var lines = link.Underlines;
        Assert.Equal(2, lines.Count);
        // An underline is as wide as its line, five characters making 100 and the remaining two
        // 40, and 2 high.
        Assert.Equal(new Vector2(100, 2), ((RectTransform)lines[0].Transform).SizeDelta);
        Assert.Equal(new Vector2(40, 2), ((RectTransform)lines[1].Transform).SizeDelta);
        // Held in a local, because the change of text below replaces the underlines and the old
        // texture must still be reachable for the check that it died.
        var texture = lines[0].Sprite!.Texture;
        link.OnPointerDown(new PointerEventData(null));
        // Pressing lowers the alpha in the texture itself, from 255 to 178 or about 0.7, and
        // releasing puts it back.
        Assert.Equal(178, texture.GetPixel32(0, 0).A);
        link.OnPointerUp(new PointerEventData(null));
        Assert.Equal(255, texture.GetPixel32(0, 0).A);
        text.text = "一二三";
        text.Rebuild();
        Frame();
        // Three characters fit on one line, so one underline is left; the old texture is
        // destroyed, while the badge, a child that is no underline, survives the clean-up.
        Assert.Single(link.Underlines);
        Assert.False(texture.IsAlive);
        Assert.True(other.IsAlive);
    }
}
