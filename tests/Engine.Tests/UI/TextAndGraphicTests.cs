/*
 * Checks text layout and interface drawing at two levels. The layout tests fill a TextGenerator
 * straight from Settings and read back its vertices, lines and characters, with no canvas
 * involved. The drawing tests build a canvas tree with the base class helpers, then either rebuild
 * one image directly or run Frame and inspect the draws the device recorded. Expected counts rest
 * on four vertices per quad, and the text tests share one static font whose atlas keeps its glyphs
 * from test to test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextAndGraphicTests : UiTestBase
{
    /// <summary>
    /// The extents run from y = -height up to 0, so the first line starts at the top and y falls
    /// with each further line. Width wraps lines but height drops none, unless a test changes those
    /// fields on the returned value.
    /// </summary>
    private static TextGenerationSettings Settings(float width, float height, int size = 20) => new()
    {
        Font = TestFont,
        FontSize = size,
        LineSpacing = 1f,
        RichText = true,
        Alignment = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Overflow,
        Color = Color.White,
        Extents = new Rect(0, -height, width, height),
    };

    /// <summary>
    /// Each visible glyph costs four vertices: "ab\ncd" has four glyphs, so 16 vertices on two
    /// lines. "\n\n" draws nothing yet gives three lines, because each line feed opens another line
    /// even when it stays empty.
    /// </summary>
    [Theory]
    [InlineData("ab", 8, 1)]
    [InlineData("a b", 8, 1)]
    [InlineData("ab\ncd", 16, 2)]
    [InlineData("中文 字", 12, 1)]
    [InlineData("\n\n", 0, 3)]
    public void GlyphsMakeFourVerticesAndSpacesAndLineFeedsNone(string text, int vertices, int lines)
    {
        var g = new TextGenerator();
        Assert.True(g.Populate(text, Settings(1000, 1000)));
        Assert.Equal(vertices, g.Verts.Count);
        Assert.Equal(lines, g.Lines.Count);
        // Spaces and line feeds keep an entry too, so an index into the text is also an index into
        // Characters.
        Assert.Equal(text.Length, g.Characters.Count);
    }

    [Fact]
    public void LinesBreakAtSpacesAndBetweenChineseCharacters()
    {
        var g = new TextGenerator();
        var advance = TestFont.Advance('中', 20);
        // Two and a half advances hold two characters but not a third, so five characters split 2,
        // 2 and 1, with lines starting at 0, 2 and 4.
        g.Populate("一二三四五", Settings(advance * 2.5f, 1000));
        Assert.Equal([0, 2, 4], g.Lines.Select(l => l.StartCharIdx));
        Assert.True(g.Lines[1].TopY < g.Lines[0].TopY);
        // With a line spacing of 1, a line's top is the previous top less the previous height. The
        // last argument is the number of decimal places compared.
        Assert.Equal(g.Lines[0].TopY - g.Lines[0].Height, g.Lines[1].TopY, 3);

        // Room for the first word and its space, with half a space left over, so the second word
        // has to wrap. The space stays on the first line: the second starts at index 4 with its
        // cursor at 0.
        var w = TestFont.Advance('a', 20) * 3 + TestFont.Advance(' ', 20) * 1.5f;
        g.Populate("aaa aaa", Settings(w, 1000));
        Assert.Equal([0, 4], g.Lines.Select(l => l.StartCharIdx));
        Assert.Equal(0f, g.Characters[4].CursorPos.X, 3);
    }

    [Fact]
    public void RichTextTagsAreReadNotShownAndNotCountedAsVisible()
    {
        var g = new TextGenerator();
        const string text = "<color=#FF0000>红</color>字";
        g.Populate(text, Settings(1000, 1000));
        Assert.Equal(2, g.CharacterCountVisible);
        Assert.Equal(8, g.Verts.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), g.Verts[0].Color);
        // The second glyph's vertices start at index 4. White shows that the closing tag restored
        // the colour from the settings.
        Assert.Equal(new Color32(255, 255, 255, 255), g.Verts[4].Color);
        // Character 0 is the "<" of the tag. It keeps its entry, so indexes still match the source
        // text, but takes no width.
        Assert.Equal(0f, g.Characters[0].CharWidth);

        var plain = Settings(1000, 1000);
        // With rich text off the tags are ordinary characters, so the whole string counts as
        // visible.
        plain.RichText = false;
        g.Populate(text, plain);
        Assert.Equal(text.Length, g.CharacterCountVisible);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFitsAndTruncationDropsLines()
    {
        var g = new TextGenerator();
        var s = Settings(200, 60);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 8;
        s.ResizeTextMaxSize = 60;
        g.Populate("一段需要自动缩放的比较长的文字", s);
        var used = g.FontSizeUsedForBestFit;
        // A result strictly between the limits of 8 and 60 shows that a size was searched for, not
        // just clamped to either end.
        Assert.InRange(used, 9, 59);
        Assert.True(g.BlockSize.Y <= 60.01f);
        var bigger = s;
        // One size larger, with fitting off and overflow allowed, must exceed the 200 by 60 box in
        // some direction. That proves the chosen size could not have been raised by even one step.
        bigger.FontSize = used + 1;
        bigger.ResizeTextForBestFit = false;
        bigger.VerticalOverflow = VerticalWrapMode.Overflow;
        g.Populate("一段需要自动缩放的比较长的文字", bigger);
        Assert.True(g.BlockSize.Y > 60f || g.BlockSize.X > 200f);

        // One and a half line heights leave room for the first of the three lines only. The
        // visible count of 2 then matches "a" plus the line feed that ends its line.
        var truncated = Settings(1000, TestFont.LineHeight(20) * 1.5f);
        truncated.VerticalOverflow = VerticalWrapMode.Truncate;
        g.Populate("a\nb\nc", truncated);
        Assert.Single(g.Lines);
        Assert.Equal(2, g.CharacterCountVisible);
    }

    [Fact]
    public void SlicedImageIsNineQuadsColumnThenRow()
    {
        var canvas = OverlayCanvas();
        var texture = new Texture2D(30, 30);
        // The 100 by 60 rectangle is centred on its origin, spanning -50 to 50 and -30 to 30.
        // Borders of 10 put the column edges at -50, -40, 40 and 50 and the row edges at -30, -20,
        // 20 and 30. Nine quads of four vertices make 36.
        var image = Graphic<Image>("Sliced", canvas.Transform, new Vector2(100, 60));
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        image.Rebuild();
        var v = image.Vertices.Vertices;
        Assert.Equal(36, v.Count);
        // Quad 1 is column 0, row 1; quad 3 is column 1, row 0.
        Assert.Equal(new Vector3(-50, -20, 0), v[4].Position);
        // Within a quad, vertex 0 is the lower left corner and vertex 2 the upper right. Quad n
        // starts at vertex 4n, where n is column * 3 + row, so the last check reads the upper
        // right corner of the centre quad, number 4.
        Assert.Equal(new Vector3(-40, 20, 0), v[6].Position);
        Assert.Equal(new Vector3(-40, -30, 0), v[12].Position);
        Assert.Equal(new Vector3(40, 20, 0), v[4 * 4 + 2].Position);
    }

    /// <summary>
    /// Recolours the first vertex and appends one that no triangle uses, so a test can recognise
    /// both an edit and a growth of the list. It needs a mesh with at least one vertex.
    /// </summary>
    private sealed class AddCorner : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var first = vh.PopulateUIVertex(0);
            first.Color = new Color32(1, 2, 3, 4);
            vh.SetUIVertex(first, 0);
            vh.AddVert(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);
        }
    }

    [Fact]
    public void Glyphs_a_text_adds_reach_the_device_in_the_frame_that_adds_them()
    {
        var canvas = OverlayCanvas();
        var text = Graphic<Text>("Status", canvas.Transform, new Vector2(400, 40));
        text.Font = TestFont;
        text.text = "loading";
        // Puts the glyphs of "loading" into the atlas before its version is read, so a later rise
        // can only come from the new characters.
        Frame();
        var atlas = TestFont.Texture;
        var before = atlas.Version;

        // characters no other text of the run has asked for yet
        text.text = "loading 龘靐齉";
        Frame();
        // a new version is what makes the device upload the texture again before it draws from it
        Assert.True(atlas.Version > before, "the new glyphs were never sent to the texture");
        var version = atlas.Version;
        Frame();
        Assert.Equal(version, atlas.Version); // nothing new: nothing sent again
    }

    [Fact]
    public void MeshModifiersChangeTheListBeforeItIsBatchedAndDrawn()
    {
        var canvas = OverlayCanvas();
        var image = Graphic<Image>("Img", canvas.Transform, new Vector2(10, 10));
        image.SceneObject.AddComponent<AddCorner>();
        Graphic<Image>("Img2", canvas.Transform, new Vector2(10, 10));
        var text = Graphic<Text>("Txt", canvas.Transform, new Vector2(300, 40));
        text.Font = TestFont;
        text.text = "你好";
        Frame();
        Assert.Equal(5, image.Vertices.CurrentVertCount);
        Assert.Equal(new Color32(1, 2, 3, 4), image.Vertices.Vertices[0].Color);
        // Two images share the white texture: one draw; the text draws from the font atlas.
        var ui = Device.LastFrame.Draws().Where(d => d.Material.Shader.Name == UIMaterials.DefaultShaderName).ToList();
        Assert.Equal(2, ui.Count);
        // Four corners plus the added vertex plus the second image's four make 9, so the batch was
        // built from the modified list. The text's two glyphs give the 8 below.
        Assert.Equal(9, ui[0].Mesh.VertexCount);
        Assert.Equal(8, ui[1].Mesh.VertexCount);
        Assert.Same(TestFont.Texture, ui[1].Properties!.Values.TryGet(Material.MainTexId, out var tex) ? tex.AsTexture : null);
    }

    [Fact]
    public void CanvasesDrawInSortingOrderOverTheSceneAndMasksClip()
    {
        // The canvas with the higher order is created first, so creation order alone would give
        // the opposite result.
        var top = OverlayCanvas("Top", 5);
        var bottom = OverlayCanvas("Bottom", 1);
        var a = Graphic<Image>("A", top.Transform, new Vector2(10, 10));
        // Red marks this canvas's draw: red 1 with green 0 identifies it among the recorded
        // meshes.
        a.Color = Color.Red;
        var mask = Node("Mask", bottom.Transform, new Vector2(50, 50));
        mask.AddComponent<RectMask2D>();
        Graphic<Image>("B", mask.Transform, new Vector2(100, 100));
        Frame();
        var ui = Device.LastFrame.Draws().Where(d => d.Material.Shader.Name == UIMaterials.DefaultShaderName).ToList();
        Assert.Equal(2, ui.Count);
        Assert.Equal(1f, ui[1].Mesh.ColorSpan[0].R);     // the top canvas draws last
        Assert.Equal(0f, ui[1].Mesh.ColorSpan[0].G);
        ui[0].Properties!.Values.TryGet(UIMaterials.ClipRectId, out var clip);
        // The 50 by 50 mask is centred, so the clip rectangle is its minimum corner followed by
        // its maximum corner. The image inside is 100 by 100 and does not widen it.
        Assert.Equal(new Vector4(-25, -25, 25, 25), clip.Vector);
        Assert.Equal(0, ui[0].State.ZWrite ? 1 : 0);
    }
}
