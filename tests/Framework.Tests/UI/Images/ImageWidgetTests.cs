/*
 * Checks the components that change how an image is drawn: XMirrorImage on its mesh, FullImage on
 * its scale, ImageRectMask and ImageFadeEffect on its material. The mesh tests rebuild the graphic
 * through Mesh and read vertex positions, while the scale tests hand a screen size straight to
 * Adapt. The material tests run frames and then read keywords and values from the image's
 * CustomMaterial. They also check that UIMaterials.Default stays untouched, because other images
 * share it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Images;

/// <summary>Mirrored images, full-screen fitting, the rectangle clip and the shimmer, on images of their own materials.</summary>
public class ImageWidgetTests : FrameworkTestBase
{
    /// <summary>
    /// The pivot sets where the vertices lie: along an axis they run from -size * pivot to size *
    /// (1 - pivot), so a width of 100 with pivot 0.5 gives -50 to 50.
    /// </summary>
    private static Engine.UI.Image Image(Vector2 size, Vector2 pivot)
    {
        var obj = SceneObject.Create<RectTransform>("img");
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = size;
        rect.Pivot = pivot;
        return obj.AddComponent<Engine.UI.Image>();
    }

    /// <summary>
    /// The vertices are marked dirty first so that Rebuild makes the mesh again with the modifiers
    /// and settings now on the object.
    /// </summary>
    private static List<UIVertex> Mesh(Graphic g)
    {
        g.SetVerticesDirty();
        g.Rebuild();
        return g.Vertices.Vertices;
    }

    [Fact]
    public void A_right_mirror_squeezes_the_picture_left_and_fills_the_right_with_its_copy()
    {
        var image = Image(new Vector2(100, 40), new Vector2(0.5f, 0.5f));
        image.SceneObject.AddComponent<XMirrorImage>();
        var verts = Mesh(image);
        // The plain quad has 4 vertices and the copy adds 4 after them, so Take(4) is the squeezed
        // picture and Skip(4) the mirrored half.
        Assert.Equal(8, verts.Count);
        Assert.Equal((-50f, 0f), (verts.Take(4).Min(v => v.Position.X), verts.Take(4).Max(v => v.Position.X)));
        Assert.Equal((0f, 50f), (verts.Skip(4).Min(v => v.Position.X), verts.Skip(4).Max(v => v.Position.X)));
        // the copy's uvs run the other way: its right edge shows the picture's left edge
        var rightmost = verts.Skip(4).MaxBy(v => v.Position.X)!;
        Assert.Equal(0f, rightmost.Uv0.X);
        // Two quads of two triangles each need 2 * 6 = 12 indices.
        Assert.Equal(12, image.Vertices.CurrentIndexCount);
    }

    [Theory]
    [InlineData(0.5f)] // centred
    [InlineData(0f)]   // pivot at the bottom
    public void A_down_mirror_fills_the_lower_half_for_any_pivot(float pivotY)
    {
        var image = Image(new Vector2(40, 100), new Vector2(0.5f, pivotY));
        image.SceneObject.AddComponent<XMirrorImage>().m_MirrorDirection = MirrorDirection.Down;
        var verts = Mesh(image);
        // The bottom edge in local space. With pivot 0.5 it is -50, so the picture takes 0 to 50
        // and the copy -50 to 0; with pivot 0 they take 50 to 100 and 0 to 50.
        var yMin = -100f * pivotY;
        Assert.Equal((yMin + 50f, yMin + 100f), (verts.Take(4).Min(v => v.Position.Y), verts.Take(4).Max(v => v.Position.Y)));
        Assert.Equal((yMin, yMin + 50f), (verts.Skip(4).Min(v => v.Position.Y), verts.Skip(4).Max(v => v.Position.Y)));
    }

    [Fact]
    public void A_sliced_image_keeps_its_right_border_beside_the_centre()
    {
        var texture = new Texture2D(30, 30);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10))!;
        var image = Image(new Vector2(200, 60), new Vector2(0.5f, 0.5f));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.SceneObject.AddComponent<XMirrorImage>();
        var verts = Mesh(image);
        // A sliced image has nine quads, 36 vertices, and the mirror doubles them to 72.
        Assert.Equal(72, verts.Count);
        // Quads are stored column by column, three to a column, so the right column begins with
        // quad 6, which is vertices 24 to 27.
        Assert.Equal(0f, verts[25].Position.X); // the right column's left edge at the centre
        Assert.Equal(10f, verts[27].Position.X); // and its right edge a border further
        // The picture ends at 10, one border past the centre, so its reflection starts at -10 and
        // runs to the right edge at 100.
        Assert.Equal((-10f, 100f), (verts.Skip(36).Min(v => v.Position.X), verts.Skip(36).Max(v => v.Position.X)));
    }

    /// <summary>
    /// Each row gives width over height and the scale expected on both axes. The height is fixed at
    /// 720, so 1.7777778 stands for a screen 1280 wide and 2.3333333 for one 1680 wide.
    /// </summary>
    [Theory]
    [InlineData(1.7777778f, 1f, 1f)]      // 16:9 stays
    [InlineData(2.1666667f, 1f, 1f)]      // 19.5:9 stays
    [InlineData(2.3333333f, 1.05f, 1.05f)] // 21:9 stretches
    [InlineData(1.25f, 1.333f, 1.333f)]   // 5:4: an even scale
    [InlineData(3f, 1.2375f, 1.2375f)]    // wider than 2.75: an even scale
    public void A_full_screen_image_fits_the_screens_shape(float aspect, float sx, float sy)
    {
        var obj = SceneObject.Create<RectTransform>("bg");
        var full = obj.AddComponent<FullImage>();
        full.Adapt(aspect * 720f, 720f);
        Assert.Equal(sx, obj.Transform.LocalScale.X, 3);
        Assert.Equal(sy, obj.Transform.LocalScale.Y, 3);
    }

    [Theory]
    [InlineData(false, true)]  // 3:2 takes the tall stretch
    [InlineData(true, false)]  // unless narrower screens are left alone
    public void A_three_by_two_screen_stretches_unless_told_not_to(bool lessBase, bool changed)
    {
        var obj = SceneObject.Create<RectTransform>("bg");
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(1280, 720);
        var full = obj.AddComponent<FullImage>();
        full.isLessBase720 = lessBase;
        // 1080 by 720 is 1.5, narrower than 16:9, so isLessBase720 decides whether the image is
        // scaled at all.
        full.Adapt(1080, 720);
        Assert.Equal(changed, obj.Transform.LocalScale != Vector3.One);
    }

    [Fact]
    public void The_rectangle_clip_works_on_the_images_own_material_and_gives_it_back()
    {
        var image = Image(new Vector2(100, 50), new Vector2(0.5f, 0.5f));
        var mask = image.SceneObject.AddComponent<ImageRectMask>();
        var other = Image(new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        // The mask takes its own material and fills in the clip values during this frame, so the
        // material can be read only after it.
        Frame();
        var material = image.CustomMaterial!;
        Assert.NotSame(UIMaterials.Default, material);
        Assert.True(material.IsKeywordEnabled(ImageRectMask.ClipKeyword));
        // The order is left, right, bottom, top. A 100 by 50 image with a centred pivot gives -50,
        // 50, -25, 25.
        Assert.Equal(new Vector4(-50, 50, -25, 25), material.GetVector(ImageRectMask.m_ClipRectId));
        Assert.False(UIMaterials.Default.IsKeywordEnabled(ImageRectMask.ClipKeyword));
        Assert.Same(UIMaterials.Default, other.Material);
        mask.isSoftClip = true;
        // Without auto fill the mask stops following the image's size and uses its own rectangle,
        // here 20 to each side. The next frame writes it to the same material.
        mask.IsAutoFillClipRect = false;
        Frame();
        Assert.True(material.IsKeywordEnabled(ImageRectMask.SoftClipKeyword));
        Assert.Equal(new Vector4(-20, 20, -20, 20), material.GetVector(ImageRectMask.m_ClipRectId));
        EngineObject.DestroyImmediate(mask);
        // The image is back on the shared material as soon as the mask is destroyed, while the
        // mask's own material is checked a frame later.
        Assert.Same(UIMaterials.Default, image.Material);
        Frame();
        Assert.False(material.IsAlive);
    }

    [Fact]
    public void The_rectangle_clip_does_nothing_without_an_image()
    {
        var obj = SceneObject.Create<RectTransform>("empty");
        obj.AddComponent<ImageRectMask>();
        Frame();
        Assert.False(UIMaterials.Default.IsKeywordEnabled(ImageRectMask.ClipKeyword));
    }

    [Fact]
    public void The_shimmer_runs_back_and_forth_between_its_ends()
    {
        var image = Image(new Vector2(100, 50), new Vector2(0.5f, 0.5f));
        var fx = image.SceneObject.AddComponent<Omrel.ImageFadeEffect>();
        Frames(5, 0.1);
        // Five frames of 0.1 give 0.4 and not 0.5, so one of them adds nothing. The next eleven
        // add 1.1 and reach 1.5, where factor turns to -1, and five more bring tick down to 1.
        Assert.Equal(0.4f, fx.tick, 3);
        Frames(11, 0.1);
        Assert.Equal(1.5f, fx.tick, 3);
        Assert.Equal(-1, fx.factor);
        Frames(5, 0.1);
        Assert.Equal(1f, fx.tick, 3);
        // The position is also written to the image's own material, which is where the shader
        // reads it.
        Assert.Equal(1f, image.CustomMaterial!.GetFloat(Omrel.ImageFadeEffect.offsetId), 3);
        Assert.True(image.CustomMaterial.IsKeywordEnabled(Omrel.ImageFadeEffect.Keyword));
        Assert.False(UIMaterials.Default.IsKeywordEnabled(Omrel.ImageFadeEffect.Keyword));
    }
}
