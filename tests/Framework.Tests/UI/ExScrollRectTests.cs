/*
 * Tests ExScrollRect in a small scroll view that the constructor builds afresh for each test: a
 * viewport, taller content and a vertical bar with a track and handle. One-finger drags go through
 * _screen, while two-finger gestures are written into InputFeed by Touches. Frames are stepped
 * between inputs, since scaling, leaning and bar fading are checked after a frame has run. The
 * feed is static, so it is reset before each test and again in Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class ExScrollRectTests : FrameworkTestBase
{
    private static readonly Vector2 Centre = TestScreen.Centre;
    private readonly TestScreen _screen;
    private readonly ExScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly Image _track;
    private readonly Image _handle;

    public ExScrollRectTests()
    {
        InputFeed.Reset();
        _screen = new TestScreen();
        var view = TestScreen.Graphic<Image>("View", _screen.Root, new Vector2(400, 300));
        // The view stays inactive while it is put together, so the scroll rect and bar wake with
        // their content, handle and links already set.
        view.SceneObject.SetActive(false);
        var content = TestScreen.Node("Content", view.Transform, new Vector2(0, 1000));
        _content = (RectTransform)content.Transform;
        // The content hangs from the view's top edge and spans its width, so its width delta is 0.
        // At 1000 high in a 300 high view, it has 700 units to scroll, and a growing y position
        // moves it up.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1f);
        _content.SizeDelta = new Vector2(0, 1000);
        _content.AnchoredPosition = Vector2.Zero;
        _track = TestScreen.Graphic<Image>("Bar", view.Transform, new Vector2(20, 300), new Vector2(190, 0));
        // The track's 0.8 and the handle's 0.9 differ, so a test can tell if one graphic's saved
        // alpha were used for the other.
        _track.Color = new Color(1, 1, 1, 0.8f);
        var area = TestScreen.Node("Area", _track.Transform, Vector2.Zero);
        ((RectTransform)area.Transform).Stretch();
        _handle = TestScreen.Graphic<Image>("Handle", area.Transform, Vector2.Zero);
        _handle.Color = new Color(1, 1, 1, 0.9f);
        var bar = _track.SceneObject.AddComponent<ExScrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.HandleRect = _handle.RectTransform;
        _scroll = view.SceneObject.AddComponent<ExScrollRect>();
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.VerticalScrollbar = bar;
        view.SceneObject.SetActive(true);
        // One frame lets the view settle, so each test starts with the bars already hidden.
        Frame();
    }

    public override void Dispose()
    {
        InputFeed.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Drags in five equal steps with a frame after each, so a dy of 100 moves 20 per frame. The
    /// finger is let go at the last position.
    /// </summary>
    private void Fling(float dy)
    {
        var id = _screen.Press(Centre);
        for (var i = 1; i <= 5; i++)
        {
            _screen.Move(id, Centre + new Vector2(0, dy * i / 5f));
            Frame();
        }
        _screen.Release(id, Centre + new Vector2(0, dy));
    }

    [Fact]
    public void The_bars_wait_hidden_show_while_dragging_and_fade_once_the_content_rests()
    {
        Assert.Equal((0f, 0f), (_track.Color.A, _handle.Color.A));
        // The colours now read 0, so the alphas to show again must come from these saved values.
        Assert.Equal((0.8f, 0.9f), (_scroll.verticalBgStartAlpha, _scroll.verticalBarStartAlpha));
        Frames(30);
        Assert.Equal((0f, 0f), (_track.Color.A, _handle.Color.A));
        // Idle frames alone must not start a fade. It takes the end of a drag.
        Assert.False(_scroll.m_ScrollBarFading || _scroll.DragEndDirty);

        var id = _screen.Press(Centre);
        for (var i = 1; i <= 4; i++)
        {
            _screen.Move(id, Centre + new Vector2(0, 30 * i));
            Frame();
        }
        Assert.Equal((0.8f, 0.9f), (_track.Color.A, _handle.Color.A));
        _screen.Release(id, Centre + new Vector2(0, 120));
        // Letting go only marks the drag as ended. The fade waits until the content has come to
        // rest.
        Assert.True(_scroll.DragEndDirty);
        // Coasting first, then fading out over half a second once it has stopped.
        for (var i = 0; i < 300 && !_scroll.m_ScrollBarFading; i++) Frame();
        // The loop also gives up after 300 frames, so this check tells a started fade from a
        // timeout.
        Assert.True(_scroll.m_ScrollBarFading);
        Frames(40);
        Assert.True(_scroll.m_ScrollBarFadeComplete);
        Assert.False(_scroll.m_ScrollBarFading);
        Assert.Equal((0f, 0f), (_track.Color.A, _handle.Color.A));
    }

    /// <summary>
    /// A spread of 100 adds 0.1, taking 0.6 to 0.7. The same rate would take 0.95 to 1.05 and, with
    /// -150, 0.6 to 0.45, and in both cases the scale stays where it was.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 100f, 0.7f)]
    [InlineData(0.95f, 100f, 0.95f)]
    [InlineData(0.6f, -150f, 0.6f)]
    public void Two_fingers_spreading_scale_the_content_within_its_bounds(float start, float spread, float expected)
    {
        _scroll.m_IsMultiTouch = true;
        _content.LocalScale = new Vector3(start);
        // The first pair sets a starting distance of 200, and a frame must run so the scroll rect
        // sees it. The second pair shares the spread between both fingers: 100 moves each by 50,
        // to 300 apart.
        Touches(new Vector2(450, 360), new Vector2(650, 360));
        Frame();
        Touches(new Vector2(450 - spread / 2, 360), new Vector2(650 + spread / 2, 360));
        Frame();
        Assert.Equal(expected, _content.LocalScale.X, 4);
        Assert.Equal(expected, _content.LocalScale.Z, 4);
    }

    /// <summary>
    /// Writes one complete input frame, using each position's place in the list as the touch id. A
    /// finger left out of the call is not set in that frame.
    /// </summary>
    private static void Touches(params Vector2[] at)
    {
        InputFeed.BeginFrame(0);
        for (var i = 0; i < at.Length; i++) InputFeed.SetTouch(i, at[i]);
        InputFeed.EndFrame();
    }

    [Fact]
    public void A_two_finger_gesture_starts_no_drag_but_the_end_of_a_begun_drag_is_never_lost()
    {
        var calls = new List<string>();
        _scroll.BeginDragCallBack = () => calls.Add("begin");
        _scroll.EndDragCallBack = () => calls.Add("end");
        // With two touches in the feed, the following press and move must neither shift the
        // content nor call back.
        Touches(new Vector2(600, 360), new Vector2(700, 360));
        var id = _screen.Press(Centre);
        _screen.Move(id, Centre + new Vector2(0, 60));
        _screen.Release(id, Centre + new Vector2(0, 60));
        Assert.Equal(0f, _content.AnchoredPosition.Y);
        Assert.Empty(calls);

        // The second finger lifts (it counts in the frame it ends), then one finger drags.
        Touches(new Vector2(600, 360));
        Touches(new Vector2(600, 360));
        id = _screen.Press(Centre);
        _screen.Move(id, Centre + new Vector2(0, 60));
        Assert.True(_scroll.m_IsDragging);
        // The second finger comes back in mid-drag. The release must still report the end, or code
        // that heard "begin" would wait forever.
        Touches(new Vector2(600, 360), new Vector2(700, 360));
        _screen.Release(id, Centre + new Vector2(0, 60));
        Assert.Equal(["begin", "end"], calls);
        Assert.False(_scroll.m_IsDragging || _scroll.IsDragging);
    }

    [Fact]
    public void Leaning_at_45_degrees_moves_the_content_right_as_far_as_it_scrolls_up()
    {
        _scroll.isCanLean = true;
        _scroll.leanAngle = 45f;
        var id = _screen.Press(Centre);
        _screen.Move(id, Centre + new Vector2(0, 10));
        Frame();
        // The tangent of 45 degrees is 1, so 10 up also means 10 to the right.
        Assert.Equal(new Vector2(10, 10), _content.AnchoredPosition);
        Assert.Equal(_content.AnchoredPosition, _scroll.m_PreFrameContentPos);
        _screen.Release(id, Centre + new Vector2(0, 10));
    }

    [Fact]
    public void Clearing_drops_the_drag_callbacks_and_run_time_listeners_then_reports_the_position()
    {
        var calls = 0;
        _scroll.BeginDragCallBack = () => calls++;
        var authored = new List<Vector2>();
        var runtime = new List<Vector2>();
        // The same event gets a persistent and a run-time listener. Clear must drop only the
        // second, then call the first once with the current position.
        _scroll.OnValueChanged.AddPersistentListener(authored.Add);
        _scroll.OnValueChanged.AddListener(runtime.Add);
        Assert.True(_scroll.GetNeedToClear());
        _scroll.Clear();
        Assert.Null(_scroll.BeginDragCallBack);
        Assert.Equal([_scroll.NormalizedPosition], authored);
        Assert.Empty(runtime);
        // A real drag after Clear proves that the begin callback is gone, since calls stays 0.
        Fling(100f);
        Assert.Equal(0, calls);
        _scroll.SetContentPosition(0, 50, 0);
        Assert.Equal(new Vector3(0, 50, 0), _content.LocalPosition);
    }
}
