/*
 * Checks mesh effects by reading back the vertices a text produces: effects are added as
 * components, the graphic is rebuilt, and positions and colours are compared with values worked
 * out from the fixed font. Two layouts of the same mesh are used, the triangle stream with six
 * vertices a glyph for the effects and the plain list with four for vertical text. The gradient
 * tests switch a global pipeline setting and must put it back. The remaining tests cover the
 * filter for typed characters and the colour correction.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Texts;

/// <summary>Outlines, shadows, gradients and vertical text on the vertex streams of the fixed font's glyphs; typed-character filters.</summary>
public class TextEffectTests : FrameworkTestBase
{
    private readonly Canvas _canvas;

    public TextEffectTests() => _canvas = TextKit.Canvas();

    private Engine.UI.Text Text(string s, float width = 200)
    {
        var t = TextKit.Make<Engine.UI.Text>(_canvas.Transform, width, 100);
        t.text = s;
        return t;
    }

    /// <summary>
    /// Marks the vertices dirty before rebuilding, so that effects added or changed since the last
    /// build are in the mesh. The stream has two triangles for each quad, hence six vertices a
    /// glyph or copy.
    /// </summary>
    private static List<UIVertex> Stream(Graphic g)
    {
        g.SetVerticesDirty();
        g.Rebuild();
        var list = new List<UIVertex>();
        g.Vertices.GetUIVertexStream(list);
        return list;
    }

    [Fact]
    public void An_outline_makes_eight_copies_under_the_glyph()
    {
        var t = Text("字");
        t.Color = new Color(1f, 1f, 1f, 0.5f);
        var outline = t.SceneObject.AddComponent<ExOutline>();
        outline.outlineWidth = new Vector2(2, 3);
        outline.outlineColor = new Color(1f, 0f, 0f, 1f);
        var stream = Stream(t);
        // Eight copies and the glyph make nine quads of six vertices, 54 in all. The glyph comes
        // last, from index 48, so that it is drawn over its copies.
        Assert.Equal(54, stream.Count);
        var original = stream[48].Position;
        Assert.Equal(original + new Vector3(2, 3, 0), stream[0].Position);
        // The eighth copy starts at 7 x 6 = 42 and is moved sideways only, by the full width of 2.
        Assert.Equal(original + new Vector3(-2, 0, 0), stream[42].Position);
        // The outline is opaque but the text has an alpha of 0.5; the copy takes the product, 128
        // of 255, and so fades with its text.
        Assert.Equal(new Color32(255, 0, 0, 128), stream[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 128), stream[48].Color);
    }

    [Fact]
    public void A_shadow_is_one_copy_first_and_its_distance_is_held_to_600()
    {
        var t = Text("字");
        var shadow = t.SceneObject.AddComponent<ExShadow>();
        shadow.effectDistance = new Vector2(1000, -5);
        // Only the part out of range is cut: x drops from 1000 to 600 while y keeps its -5.
        Assert.Equal(new Vector2(600, -5), shadow.effectDistance);
        var stream = Stream(t);
        // One copy and the glyph, six vertices each: the shadow fills 0 to 5 and is drawn first,
        // the glyph starts at 6.
        Assert.Equal(12, stream.Count);
        Assert.Equal(stream[6].Position + new Vector3(600, -5, 0), stream[0].Position);
        // The text is opaque white, so the half alpha comes from the shadow's own default colour.
        Assert.Equal(128, stream[0].Color.A);
    }

    [Fact]
    public void Outline_and_shadow_colours_keep_their_stored_values_when_only_alpha_changes()
    {
        var t = Text("字");
        var outline = t.SceneObject.AddComponent<ExOutline>();
        outline.SetColor(0.2f, 0.4f, 0.6f, 1f);
        outline.SetAlpha(0.5f);
        outline.GetColor(out var r, out var g, out var b, out var a);
        // Compared without tolerance: if setting the alpha took the colour through a gamma
        // conversion and back, rounding could shift the other three channels.
        Assert.Equal((0.2f, 0.4f, 0.6f, 0.5f), (r, g, b, a));
        var shadow = t.SceneObject.AddComponent<ExShadow>();
        shadow.SetColor(0.2f, 0.4f, 0.6f, 1f);
        shadow.SetAlpha(0.3f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), shadow.m_EffectColor);
        // The stored colour stays as it was set; the public one is its gamma form, so the two must
        // not be compared directly.
        Assert.Equal(RenderUtil.LinearToGamma(shadow.m_EffectColor), shadow.effectColor);
    }

    [Theory]
    [InlineData(Whole.Every, GradientType.TopToDown)]
    [InlineData(Whole.Whole, GradientType.TopToDown)]
    [InlineData(Whole.Every, GradientType.LeftToRight)]
    public void A_gradient_runs_from_its_first_colour_at_the_start_edge(Whole whole, GradientType type)
    {
        // Gamma conversion off, so the byte mix can be read as it is.
        Engine.Rendering.QualitySettings.RenderPipeline.m_UICameraCompatible = false;
        // The setting is shared by the whole process, so it is restored in the finally block even
        // when an assertion fails; otherwise later tests would read converted colours.
        try
        {
            // Exactly two characters wide, so both glyphs stay on one line and the stream has 12
            // vertices.
            var t = Text("一二", width: 40);
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            var gradient = t.SceneObject.AddComponent<TextGradientColor>();
            gradient.m_Whole = whole;
            gradient.m_GradientType = type;
            var stream = Stream(t);
            Assert.Equal(12, stream.Count);
            foreach (var v in stream)
            {
                // Per character or over the whole text, the first (white) at the start edge and the second (black) at the other.
                var c = v.Color.R;
                // With a gradient per character every vertex lies on a start or an end edge, so
                // only pure white or black can occur; over the whole text a mix is allowed.
                Assert.True(c is 255 or 0 || whole == Whole.Whole, $"{c}");
            }
            var top = stream.MaxBy(v => v.Position.Y)!;
            var left = stream.MinBy(v => v.Position.X)!;
            var start = type == GradientType.TopToDown ? top : left;
            Assert.Equal(255, start.Color.R);
            if (type == GradientType.LeftToRight)
            {
                // Each character starts white again at its own left edge.
                var second = stream.Skip(6).MinBy(v => v.Position.X)!;
                // Skipping six vertices leaves the second glyph. Its left edge is the middle of
                // the text, where a gradient over the whole text would already be grey.
                Assert.Equal(255, second.Color.R);
            }
        }
        finally
        {
            Engine.Rendering.QualitySettings.RenderPipeline.m_UICameraCompatible = true;
        }
    }

    [Fact]
    public void A_whole_gradient_over_two_lines_spans_them_both()
    {
        Engine.Rendering.QualitySettings.RenderPipeline.m_UICameraCompatible = false;
        try
        {
            var t = Text("一\n二");
            var gradient = t.SceneObject.AddComponent<TextGradientColor>();
            gradient.m_Whole = Whole.Whole;
            var stream = Stream(t);
            // The bottom of the first line is about half way down the two lines, so its colour
            // must be near the middle of 0 to 255. A gradient that ended with each line would give
            // 0 here.
            var firstLineBottom = stream.Take(6).Min(v => v.Position.Y);
            var mid = stream.Take(6).First(v => v.Position.Y == firstLineBottom).Color.R;
            Assert.InRange(mid, 100, 200);
        }
        finally
        {
            Engine.Rendering.QualitySettings.RenderPipeline.m_UICameraCompatible = true;
        }
    }

    [Fact]
    public void Vertical_text_sets_lines_in_columns_from_the_right()
    {
        var t = TextKit.Make<TextVertical>(_canvas.Transform, 100, 100);
        t.text = "一二\n三\n四";
        t.Rebuild();
        var verts = t.Vertices.Vertices;
        // Four glyphs of four vertices; the line breaks add none.
        Assert.Equal(16, verts.Count);
        // Vertices 0 and 2 of a quad are opposite corners, so their mean is the centre of the
        // glyph.
        Vector2 Centre(int glyph) => new((verts[glyph * 4].Position.X + verts[glyph * 4 + 2].Position.X) / 2, (verts[glyph * 4].Position.Y + verts[glyph * 4 + 2].Position.Y) / 2);
        // right edge 50, half size 10: the first column at x 40, then 20 further left each (line spacing 1 x size 20)
        Assert.Equal(new Vector2(40, 40), Centre(0));
        // The top edge is at 50 and half a character is 10, so a column begins at y 40 and goes
        // down by 20 a character.
        Assert.Equal(new Vector2(40, 20), Centre(1));
        Assert.Equal(new Vector2(20, 40), Centre(2));
        Assert.Equal(new Vector2(0, 40), Centre(3));
    }

    [Fact]
    public void A_column_that_is_full_goes_on_in_the_next()
    {
        // The height of 50 is two and a half characters: the third still joins the first column,
        // at x 40, and the fourth opens the next one at x 20.
        var t = TextKit.Make<TextVertical>(_canvas.Transform, 100, 50);
        t.text = "一二三四";
        t.Rebuild();
        var verts = t.Vertices.Vertices;
        float X(int glyph) => (verts[glyph * 4].Position.X + verts[glyph * 4 + 2].Position.X) / 2;
        Assert.Equal([40f, 40f, 40f, 20f], [X(0), X(1), X(2), X(3)]);
    }

    [Theory]
    [InlineData('a', 'a')]
    [InlineData('中', '中')]
    [InlineData('é', '\0')]      // the listed range U+00A0 - U+0FFF
    [InlineData('\u2605', '\0')] // a star among the symbols
    [InlineData('\ud83d', '\0')] // half of an emoji
    public void The_emoji_filter_drops_characters_of_its_classes(char typed, char kept)
    {
        var obj = SceneObject.Create<RectTransform>("field", _canvas.Transform);
        var field = obj.AddComponent<InputField>();
        var filter = obj.AddComponent<FilterEmoji>();
        Assert.Equal(12, filter.patterns.Count);
        // The filter has hooked itself into the field on the same object, so the check goes
        // through the field's own callback. A returned null character means that the typed one is
        // dropped.
        Assert.Equal(kept, field.OnValidateInput!("", 0, typed));
        filter.ClearPatterns("ignored");
        // With the patterns cleared every listed character passes, including those refused a
        // moment before.
        Assert.Equal(typed, filter.Validate("", 0, typed));
    }

    [Fact]
    public void The_colour_correction_brightens_once_and_makes_the_text_opaque()
    {
        var t = Text("字");
        t.Color = new Color(0.25f, 0.5f, 1f, 0.4f);
        t.SceneObject.AddComponent<TextColorCorrect>();
        // The correction is read after a frame has run: red goes from 0.25 to about 0.53, and the
        // alpha is raised from 0.4 to 1.
        Frame();
        Assert.Equal(MathF.Pow(0.25f, 0.4545f), t.Color.R, 4);
        Assert.Equal(1f, t.Color.A);
        var custom = TextKit.Make<CustomText>(_canvas.Transform, 100, 40);
        custom.Color = new Color(0.25f, 0.5f, 1f, 0.4f);
        // This text needs no frame and no extra component: green reads back as about 0.73 as soon
        // as the colour is set, and here the alpha is kept.
        Assert.Equal(MathF.Pow(0.5f, 0.4545f), custom.color.G, 4);
        Assert.Equal(0.4f, custom.color.A);
    }
}
