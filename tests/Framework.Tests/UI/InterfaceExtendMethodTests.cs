/*
 * Checks the extension methods that set or read single values on rect transforms, rectangles,
 * graphics, outlines, layout groups and animators. Most tests set a value through a helper and
 * read the component's own property to see that the rest was kept. The last two tests go further,
 * to the mesh an Outline produces and to the time at which PlayToEnd leaves a state.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class InterfaceExtendMethodTests : FrameworkTestBase
{
    /// <summary>
    /// Without a parent the node is a root, which is enough for the setters; SetStretch needs a
    /// real parent to measure against.
    /// </summary>
    private static RectTransform Rect(RectTransform? parent = null)
    {
        var obj = new SceneObject("r", new RectTransform(), parent);
        return (RectTransform)obj.Transform;
    }

    [Fact]
    public void Axis_setters_keep_the_other_axis_and_ignore_a_null_node()
    {
        var r = Rect();
        r.SetAnchoredPosition(3, 4);
        // Only X moves, from 3 to 7, and the 4 set before must survive.
        r.SetAnchoredPositionX(7);
        r.GetAnchoredPosition(out var x, out var y);
        Assert.Equal((7f, 4f), (x, y));
        r.SetSizeDeltaY(9);
        r.SetOffsetMinX(1);
        r.SetLocalEulerAnglesZ(30);
        Assert.Equal(9f, r.SizeDelta.Y);
        Assert.Equal(30f, r.LocalEulerAngles.Z, 3);
        ((RectTransform?)null).SetAnchoredPositionX(1);
        ((RectTransform?)null).SetStretch();
        // The setters above return quietly on a null node, but a getter has no value to hand back
        // and throws.
        Assert.Throws<ArgumentNullException>(() => ((RectTransform)null!).GetAnchoredPosition(out _, out _));
    }

    [Fact]
    public void Stretch_makes_the_element_cover_its_parent_exactly()
    {
        var parent = Rect();
        parent.SizeDelta = new Vector2(200, 100);
        var child = Rect(parent);
        child.SizeDelta = new Vector2(30, 40);
        child.AnchoredPosition = new Vector2(5, 5);
        child.SetStretch();
        // A zero SizeDelta together with the parent's size shows that the anchors were spread too:
        // the child is 200 by 100 through its anchors and not through a copied size.
        Assert.Equal(Vector2.Zero, child.SizeDelta);
        Assert.Equal(parent.Rect.Size, child.Rect.Size);
        Assert.Equal(4, child.GetRectTraWorldCorners().Length);
    }

    [Fact]
    public void Rectangle_setters_change_the_callers_rectangle()
    {
        // Rect is a value type, so the setters must take it by reference; on a copy this variable
        // would keep 1, 2, 30, 10. The ratio is width over height, 40 / 20 = 2.
        var rect = new Engine.Rect(1, 2, 30, 10);
        rect.SetPositionX(5);
        rect.SetSize(40, 20);
        rect.GetPosition(out var x, out var y);
        rect.GetRatio(out var ratio);
        Assert.Equal((5f, 2f, 2f), (x, y, ratio));
    }

    [Fact]
    public void The_games_image_keeps_its_stored_colour_when_alpha_changes()
    {
        var image = SceneObject.Create<RectTransform>("i").AddComponent<ExImage>();
        image.SetColor(0.2f, 0.4f, 0.6f, 1f);
        image.SetAlpha(0.5f);
        // SetColor stores its numbers as linear, and SetAlpha replaces the last one without
        // converting the others again, which would shift the colour at each call.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.linearColor);
        image.GetColor(out var r, out _, out _, out var a);
        // GetColor hands back gamma values, so red comes out above the stored 0.2. Alpha is not
        // converted and stays 0.5.
        Assert.Equal(RenderUtil.LinearToGamma(image.linearColor).R, r);
        Assert.True(r > 0.2f);
        Assert.Equal(0.5f, a);

        // A plain Image has no stored linear colour, so the helpers work on Color directly.
        var plain = SceneObject.Create<RectTransform>("p").AddComponent<Image>();
        plain.SetBlackColor();
        plain.SetAlpha(0.25f);
        Assert.Equal(new Color(0, 0, 0, 0.25f), plain.Color);
        var raw = SceneObject.Create<RectTransform>("raw").AddComponent<RawImage>();
        raw.SetWhiteColor();
        Assert.Equal(Color.White, raw.Color);
    }

    [Fact]
    public void Outline_and_layout_helpers_set_their_values()
    {
        var obj = SceneObject.Create<RectTransform>("o");
        obj.AddComponent<Image>();
        var outline = obj.AddComponent<Outline>();
        outline.SetColor(1, 0, 0, 1);
        outline.SetAlpha(0.5f);
        outline.GetColor(out var r, out _, out _, out var a);
        Assert.Equal((1f, 0.5f), (r, a));
        var group = SceneObject.Create<RectTransform>("g").AddComponent<HorizontalLayoutGroup>();
        // The arguments go left, right, top, bottom; four different numbers would reveal a swapped
        // pair.
        group.SetPadding(1, 2, 3, 4);
        group.SetSpacing(6);
        Assert.Equal((1, 2, 3, 4, 6f), (group.Padding.Left, group.Padding.Right, group.Padding.Top, group.Padding.Bottom, group.Spacing));
    }

    [Fact]
    public void An_outline_draws_four_shifted_copies_behind_the_graphic()
    {
        var obj = SceneObject.Create<RectTransform>("o");
        obj.AddComponent<Image>();
        var outline = obj.AddComponent<Outline>();
        var vh = new VertexHelper();
        vh.AddQuad(Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255), Vector2.Zero, Vector2.One);
        outline.ModifyMesh(vh);
        // One quad becomes five: 5 * 4 = 20 vertices and 5 * 6 = 30 indices.
        Assert.Equal(20, vh.CurrentVertCount);
        Assert.Equal(30, vh.CurrentIndexCount);
        Assert.Equal(new Vector3(1, -1, 0), vh.Vertices[0].Position);
        // The copies take vertices 0 to 15 and the original follows from 16, because later quads
        // are drawn on top.
        Assert.Equal(Vector3.Zero, vh.Vertices[16].Position);
    }

    /// <summary>
    /// The first row jumps from 0.5 to 0.9. The second is already past 0.9 and must not be pulled
    /// back, and the third names a state that is not playing.
    /// </summary>
    [Theory]
    [InlineData("swing", 0.5f, 0.9f)]
    [InlineData("swing", 0.95f, 0.95f)]
    [InlineData("other", 0.5f, 0.5f)]
    public void PlayToEnd_jumps_only_the_named_state_that_has_not_reached_its_last_tenth(string asked, float at, float expected)
    {
        var clip = new AnimationClip("swing");
        clip.AddPositionTrack("x", [0f, 1f], [Vector3.Zero, Vector3.One]);
        var c = new AnimatorController("c");
        var layer = c.AddLayer("Base");
        layer.AddState("swing", clip);
        layer.AddState("other", clip);
        var animator = new SceneObject("a").AddComponent<Animator>();
        // In manual mode time passes only through Update, and Update(0f) applies a Play or a jump
        // without moving the time on.
        animator.UpdateMode = AnimatorUpdateMode.Manual;
        animator.Controller = c;
        animator.Play("swing", 0, at);
        animator.Update(0f);
        animator.PlayToEnd(asked);
        animator.Update(0f);
        Assert.Equal(expected, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }
}
