/*
 * Checks helper components on small scenes built from scratch: a size filter, a position limit, a
 * view collider and a screen-to-rectangle conversion. Each test builds its objects, steps the
 * frame loop so the components can react, then reads the transforms or recorded callbacks. Steps
 * between a change and its check matter, because the reactions are looked for after a frame and
 * not at the assignment.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class LayoutAidTests : FrameworkTestBase
{
    [Theory]
    [InlineData(110f, 50f)]
    [InlineData(110f, 40f)] // grows on one axis as much as it shrinks on the other: still followed
    [InlineData(100.05f, 50f, false)]
    public void A_size_filter_follows_its_childs_size(float width, float height, bool follows = true)
    {
        // The parent starts at the child's 100 x 50, so the unfollowed case, a change of only
        // 0.05, must leave exactly that size behind. In the 110 x 40 case the width gains 10 and
        // the height loses 10, so a comparison of summed sizes would miss it.
        var parent = SceneObject.Create<RectTransform>("Parent");
        var child = SceneObject.Create<RectTransform>("Child", parent.Transform);
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(100, 50);
        var filter = parent.AddComponent<TransformSizeFilter>();
        filter.childRect = (RectTransform)child.Transform;
        filter.childRect.SizeDelta = new Vector2(100, 50);
        Frame();
        filter.childRect.SizeDelta = new Vector2(width, height);
        Frame();
        Assert.Equal(follows ? new Vector2(width, height) : new Vector2(100, 50), ((RectTransform)parent.Transform).SizeDelta);
    }

    [Theory]
    [InlineData(150f, 150f)]
    [InlineData(201f, 0f)]
    [InlineData(-200f, -200f)]
    public void A_position_limit_undoes_a_jump_of_more_than_200_units(float dy, float kept)
    {
        var content = SceneObject.Create<RectTransform>("Content");
        var limit = content.AddComponent<PositionLimit>();
        limit.content = (RectTransform)content.Transform;
        // One frame passes at rest so that the move falls between two frames. A move of 201 goes
        // back to 0, while exactly -200 is kept: the limit itself is still allowed.
        Frame();
        limit.content.AnchoredPosition = new Vector2(0, dy);
        Frame();
        Assert.Equal(new Vector2(0, kept), limit.content.AnchoredPosition);
    }

    [Fact]
    public void A_view_collider_reports_contacts_by_name_and_points_convert_into_rectangles()
    {
        var a = new SceneObject("Hero");
        a.AddComponent<CircleCollider2D>().IsTrigger = true;
        var view = a.AddComponent<ViewCollider>();
        var b = new SceneObject("Coin");
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        b.AddComponent<BoxCollider2D>();
        var c = new SceneObject("Wall");
        c.Transform.Position = new Vector3(9, 0, 0);
        c.AddComponent<BoxCollider2D>();
        // Crate sits half a unit from Wall and Coin half a unit from Hero, with the two pairs far
        // apart, so contacts arise only within a pair.
        var d = new SceneObject("Crate");
        d.Transform.Position = new Vector3(9.5f, 0, 0);
        d.AddComponent<BoxCollider2D>();
        var wall = c.AddComponent<ViewCollider>();
        var seen = new List<string>();
        view.AddTriggerEnterCB((other, self) => seen.Add($"trigger {other} {self}"));
        wall.AddCollisionEnterCB((other, self) => seen.Add($"hit {other} {self}"));
        Frames(2, 0.05);
        // Sorting removes any dependence on which pair is reported first. The exact list also
        // requires a single report per pair over both frames.
        Assert.Equal(["hit Crate Wall", "trigger Coin Hero"], seen.Order());

        var rect = SceneObject.Create<RectTransform>("Rect");
        rect.Transform.Position = new Vector3(100, 100, 0);
        // With the rectangle at (100, 100), the point gives (110 - 100, 95 - 100) = (10, -5); its
        // depth of 3 plays no part.
        Assert.Equal(new Vector2(10, -5), RectTransformUtil.ScreenPointToLocalPointInRectangle((RectTransform)rect.Transform, new Vector3(110, 95, 3), null));
    }
}
