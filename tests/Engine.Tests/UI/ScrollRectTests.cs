/*
 * Sets up a vertical scroll view with a tall column and checks how its content moves under drags,
 * wheel steps, leftover speed and scrollbars. The constructor builds the view and runs one frame;
 * a test then presses, moves and releases with one pointer id, and MoveTo runs a frame after each
 * move. The content's anchored Y is the distance scrolled, from 0 at the top to 1000 - 300 = 700
 * at the end, and most checks read it directly.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The scroll view's physics and scrollbars, with a 400 × 300 view over a column 1000 high, dragged by real pointer events.</summary>
public class ScrollRectTests : UiTestBase
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly EventSystem _events;
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    /// <summary>
    /// The next pointer id; a new one for each press keeps presses from sharing state.
    /// </summary>
    private int _pointer = 1;

    public ScrollRectTests()
    {
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _events.ProcessInput = false;
        var canvas = OverlayCanvas();
        var view = Graphic<Image>("Scroll View", canvas.Transform, new Vector2(400, 300));
        view.SceneObject.AddComponent<RectMask2D>();
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _scroll.Horizontal = false;
        var content = Node("Content", view.Transform, Vector2.Zero);
        _content = (RectTransform)content.Transform;
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        // Pivot and anchors both lie on the top edge, which is why an anchored Y of 0 means
        // scrolled to the top.
        _content.Pivot = new Vector2(0.5f, 1f);
        _content.SizeDelta = new Vector2(0, 1000);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll.Content = _content;
        Frame();
    }

    /// <summary>
    /// Returns the id that MoveTo and Release need to carry on the same press.
    /// </summary>
    private int Press(Vector2 at)
    {
        var id = _pointer++;
        _events.ProcessPointer(id, at, true, false, Vector2.Zero);
        return id;
    }

    // One pointer move per frame, as a finger would.
    private void MoveTo(int id, Vector2 at)
    {
        _events.ProcessPointer(id, at, false, false, Vector2.Zero);
        Frame();
    }

    /// <summary>
    /// Runs no frame, so a test can read the speed and position as they are at the moment of
    /// letting go.
    /// </summary>
    private void Release(int id, Vector2 at) => _events.ProcessPointer(id, at, false, true, Vector2.Zero);

    [Fact]
    public void A_drag_moves_the_content_and_past_its_end_it_follows_less_then_springs_back()
    {
        var id = Press(Centre);
        MoveTo(id, Centre + new Vector2(0, 50));
        MoveTo(id, Centre + new Vector2(0, 100));
        // The content has moved by the pointer's whole distance from the press, the first step
        // included.
        Assert.Equal(100f, _content.AnchoredPosition.Y, 2);

        // Pulled 100 below its top: only the rubber part shows.
        MoveTo(id, Centre + new Vector2(0, -100));
        var shown = ScrollRect.RubberDelta(100f, 300f);
        // A pull of 100 on a view 300 high shows less than half of itself.
        Assert.InRange(shown, 40f, 50f);
        Assert.Equal(-shown, _content.AnchoredPosition.Y, 2);
        Release(id, Centre + new Vector2(0, -100));
        // Sixty frames give the spring time to settle; the speed must then be exactly zero.
        for (var i = 0; i < 60; i++) Frame();
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Fact]
    public void A_clamped_view_stops_at_its_bounds()
    {
        _scroll.MovementType = MovementType.Clamped;
        var id = Press(Centre);
        MoveTo(id, Centre + new Vector2(0, -80));
        // Pulling down at the top would give -80, but a clamped view does not leave its range.
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
        MoveTo(id, Centre + new Vector2(0, 900));
        // The 900 asked for is cut to 700, the part of the column that does not fit the view.
        Assert.Equal(700f, _content.AnchoredPosition.Y, 3);
        Release(id, Centre + new Vector2(0, 900));
    }

    [Fact]
    public void Let_go_the_content_keeps_moving_and_slows_by_the_deceleration_rate_each_second()
    {
        _content.AnchoredPosition = new Vector2(0, 300);
        // Without bounds neither a stop nor a spring can disturb the slowing that is measured.
        _scroll.MovementType = MovementType.Unrestricted;
        _scroll.Velocity = new Vector2(0, 200);
        Frames(60);
        // Sixty frames are one second here, after which the starting speed has been multiplied by
        // the rate once.
        Assert.Equal(200f * _scroll.DecelerationRate, _scroll.Velocity.Y, 1);
        Assert.True(_content.AnchoredPosition.Y > 380f);

        _scroll.StopMovement();
        var at = _content.AnchoredPosition;
        Frame();
        // With the speed cleared, a further frame leaves the content where it was.
        Assert.Equal(at, _content.AnchoredPosition);

        // A fling: the speed of the last frames of the drag carries on after the release.
        var id = Press(Centre);
        // Steady steps of 20, one per frame, give the view a speed to measure.
        for (var i = 1; i <= 6; i++) MoveTo(id, Centre + new Vector2(0, 20 * i));
        Release(id, Centre + new Vector2(0, 120));
        Assert.True(_scroll.Velocity.Y > 300f, $"velocity {_scroll.Velocity}");
        var released = _content.AnchoredPosition.Y;
        Frame();
        Assert.True(_content.AnchoredPosition.Y > released);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_and_the_normalised_position_reports_it()
    {
        _scroll.ScrollSensitivity = 30f;
        _content.AnchoredPosition = new Vector2(0, 350);
        Frame();
        var reported = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(reported.Add);
        Assert.Equal(0.5f, _scroll.VerticalNormalizedPosition, 3);

        // Wheel up shows what is above: the content moves down.
        _events.ProcessPointer(-1, Centre, false, false, new Vector2(0, 2));
        // Two wheel steps of 30 take 60 off the 350.
        Assert.Equal(290f, _content.AnchoredPosition.Y, 2);
        Frame();
        // The normalised position runs from 1 at the top to 0 at the end, so 290 of 700 reads as
        // about 0.586. It is read after a frame.
        Assert.Equal(1f - 290f / 700f, reported[^1].Y, 3);

        _scroll.VerticalNormalizedPosition = 1f;
        // Setting the position moves the content at once, without a frame.
        Assert.Equal(0f, _content.AnchoredPosition.Y, 2);
        _scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(700f, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_scrollbar_mirrors_the_view_moves_it_and_hides_when_nothing_is_hidden()
    {
        var barObj = Graphic<Image>("Scrollbar", _scroll.Transform, new Vector2(20, 300), new Vector2(210, 0));
        var area = Node("Sliding Area", barObj.Transform, Vector2.Zero);
        ((RectTransform)area.Transform).Stretch();
        var handle = Graphic<Image>("Handle", area.Transform, Vector2.Zero);
        var bar = barObj.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.HandleRect = handle.RectTransform;
        _scroll.VerticalScrollbar = bar;
        _scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        // Off and on again, so the view is enabled afresh with the bar already assigned.
        _scroll.Enabled = false;
        _scroll.Enabled = true;
        Frame();
        // The handle's share is the visible part, 300 of 1000, and a value of 1 stands for the
        // top.
        Assert.Equal(0.3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        bar.Value = 0f;
        // The link works the other way too: moving the bar scrolls the view straight to its end.
        Assert.Equal(700f, _content.AnchoredPosition.Y, 2);
        Assert.True(bar.SceneObject.ActiveSelf);

        // At 200 the content fits into the 300 high view, so the bar has nothing to scroll.
        _content.SizeDelta = new Vector2(0, 200);
        _content.AnchoredPosition = Vector2.Zero;
        Frame();
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bar_that_gives_its_room_back_widens_the_viewport_while_hidden_and_a_horizontal_view_scrolls_across()
    {
        var viewport = Node("Viewport", _scroll.Transform, Vector2.Zero);
        var vp = (RectTransform)viewport.Transform;
        vp.Stretch();
        // The content goes under a viewport of its own, because it is the viewport that is
        // narrowed for the bar while the view keeps its width.
        _content.SetParent(vp, false);
        _scroll.Viewport = vp;
        var barObj = Graphic<Image>("Bar", _scroll.Transform, new Vector2(20, 300), new Vector2(190, 0));
        var handle = Graphic<Image>("Handle", barObj.Transform, Vector2.Zero);
        var bar = barObj.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        _scroll.VerticalScrollbar = bar;
        _scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHideAndExpandViewport;
        _scroll.VerticalScrollbarSpacing = 4f;
        Frames(2);
        Assert.True(bar.SceneObject.ActiveSelf);
        // The bar takes its width of 20 plus the spacing of 4.
        Assert.Equal(400f - 24f, vp.Rect.Width, 2);

        _content.SizeDelta = new Vector2(0, 100);
        Frames(2);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(400f, vp.Rect.Width, 2);

        // Across: a row wider than the view, dragged to the left.
        _scroll.Horizontal = true;
        _scroll.Vertical = false;
        _content.AnchorMin = new Vector2(0, 0);
        _content.AnchorMax = new Vector2(0, 1);
        // Anchored and pivoted on the left, the content's X now runs from 0 down to 400 - 1200 =
        // -800.
        _content.Pivot = new Vector2(0, 0.5f);
        _content.SizeDelta = new Vector2(1200, 0);
        _content.AnchoredPosition = Vector2.Zero;
        Frame();
        var id = Press(Centre);
        MoveTo(id, Centre + new Vector2(-150, 30));
        // The 30 upwards are ignored, since vertical scrolling is off.
        Assert.Equal(new Vector2(-150, 0), _content.AnchoredPosition);
        Release(id, Centre + new Vector2(-150, 30));
        Assert.Equal(150f / 800f, _scroll.HorizontalNormalizedPosition, 3);
    }
}
