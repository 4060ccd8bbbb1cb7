/*
 * Drives a draggable, pinchable map view with simulated touches and hand-made pointer events. The
 * pinch test feeds fingers through InputFeed and steps frames; the drag test calls the drag
 * handlers directly while changing how many fingers are down. InputFeed is shared state, so both
 * tests reset it before and after use.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class DragMoveScrollViewTests : FrameworkTestBase
{
    [Theory]
    [InlineData(100f, 2f)]
    [InlineData(400f, 5f)]
    [InlineData(401f, 1f)]
    [InlineData(-50f, 1f)]
    public void A_pinch_scales_the_content_within_its_bounds(float spread, float scale)
    {
        InputFeed.Reset();
        var screen = new TestScreen();
        var obj = TestScreen.Node("Map", screen.Root, new Vector2(300, 300));
        var view = obj.AddComponent<DragMoveScrollView>();
        var content = TestScreen.Node("Content", obj.Transform, new Vector2(600, 600));
        view.Content = (RectTransform)content.Transform;
        Touches(new Vector2(100, 100), new Vector2(200, 100));
        Frame();
        // The fingers start 100 apart, so the scale is (100 + spread) / 100: a spread of 400 gives
        // 5. A spread of 401 would give 5.01 and -50 would give 0.5; both are ignored, leaving 1,
        // not clamped to the nearest bound.
        Touches(new Vector2(100, 100), new Vector2(200 + spread, 100));
        Frame();
        Assert.Equal(new Vector3(scale), content.Transform.LocalScale);
        // One finger: no pinch.
        InputFeed.BeginFrame(Time.RealtimeAsDouble);
        InputFeed.SetTouch(1, new Vector2(100, 100));
        InputFeed.EndFrame();
        Frame();
        Assert.Equal(new Vector3(scale), content.Transform.LocalScale);
        InputFeed.Reset();
    }

    private static void Touches(Vector2 a, Vector2 b)
    {
        // Touches count only between BeginFrame and EndFrame, and a finger left out of a later
        // frame is treated as lifted.
        InputFeed.BeginFrame(Time.RealtimeAsDouble);
        InputFeed.SetTouch(1, a);
        InputFeed.SetTouch(2, b);
        InputFeed.EndFrame();
    }

    [Fact]
    public void A_drag_rests_while_two_fingers_are_down_and_starts_over_when_one_lifts()
    {
        InputFeed.Reset();
        var screen = new TestScreen();
        var obj = TestScreen.Node("Map", screen.Root, new Vector2(300, 300));
        obj.AddComponent<Image>();
        var view = obj.AddComponent<DragMoveScrollView>();
        view.MovementType = MovementType.Unrestricted;
        // Without inertia the content moves by the drag alone, so exact positions can be checked.
        view.Inertia = false;
        var content = TestScreen.Node("Content", obj.Transform, new Vector2(600, 600));
        view.Content = (RectTransform)content.Transform;
        var at = TestScreen.Centre;
        var e = new PointerEventData(null) { PressPosition = at, Position = at };
        view.OnBeginDrag(e);
        e.Position = at + new Vector2(30, 0);
        view.OnDrag(e);
        Assert.Equal(30f, view.Content.AnchoredPosition.X, 0.01f);
        Touches(at, at + new Vector2(100, 0));
        // The pointer moves another 100 units, but with two fingers down the content must stay at
        // 30.
        e.Position = at + new Vector2(130, 0);
        view.OnDrag(e);
        Assert.Equal(2, view.touchNum);
        Assert.Equal(30f, view.Content.AnchoredPosition.X, 0.01f);
        // The second finger lifts far from where the drag began: the content stays, then follows from here.
        for (var i = 0; i < 2; i++)
        {
            // The lifted finger ends in the first frame and is gone in the next.
            InputFeed.BeginFrame(Time.RealtimeAsDouble + i);
            InputFeed.SetTouch(1, at + new Vector2(130, 0));
            InputFeed.EndFrame();
        }
        // This first one-finger drag only takes a new starting point at +130. The next event at
        // +150 adds 20, giving 30 + 20 = 50, not the 150 measured from the first press.
        view.OnDrag(e);
        Assert.Equal((1, 30f), (view.touchNum, view.Content.AnchoredPosition.X));
        e.Position = at + new Vector2(150, 0);
        view.OnDrag(e);
        Assert.Equal(50f, view.Content.AnchoredPosition.X, 0.01f);
        InputFeed.Reset();
    }
}
