/*
 * Exercises the pointer event components by simulating presses on a TestScreen and checking what
 * their listeners and handlers report. Each test builds its nodes under _screen.Root, attaches the
 * component, then taps or drags at points measured from Centre. Listeners write into local lists
 * or counters, so the order and number of calls can be checked, not just that a call came. Where a
 * pointer gesture can't produce the situation, as with losing focus, the test calls the
 * component's method itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class EventComponentTests : FrameworkTestBase
{
    private readonly TestScreen _screen;
    private static readonly Vector2 Centre = TestScreen.Centre;

    public EventComponentTests() => _screen = new TestScreen();

    [Fact]
    public void Listeners_of_a_kind_run_in_order_and_one_that_empties_the_list_ends_the_dispatch()
    {
        var node = TestScreen.Graphic<Image>("Pad", _screen.Root, new Vector2(100, 100)).SceneObject;
        var events = UIEventSystem.Get(node)!;
        // A second Get must hand back the component the first one made, or listeners added through
        // separate calls would end up on different objects.
        Assert.Same(events, UIEventSystem.Get(node));
        var calls = new List<string>();
        events.AddEventListener(UIEventKind.PointerClick, _ => calls.Add("first"));
        events.AddEventListener(UIEventKind.PointerClick, _ => calls.Add("second"));
        // Added last yet expected first, because a tap presses before it clicks. The order of
        // adding counts only among listeners of the same kind.
        events.AddEventListener(UIEventKind.PointerDown, d => calls.Add("down " + (d is not null)));
        _screen.Tap(Centre);
        Assert.Equal(["down True", "first", "second"], calls);

        calls.Clear();
        events.RemoveEventListener(UIEventKind.PointerClick);
        // This listener empties its own kind while that kind is being dispatched. The dispatch has
        // to cope with the list shrinking under it and stop, so the listener added next never
        // runs.
        events.AddEventListener(UIEventKind.PointerClick, _ => { calls.Add("clears"); events.RemoveEventListener(UIEventKind.PointerClick); });
        events.AddEventListener(UIEventKind.PointerClick, _ => calls.Add("never"));
        _screen.Tap(Centre);
        Assert.Equal(["down True", "clears"], calls);

        // After Destory neither the listener added on the next line nor the PointerDown one from
        // the start of the test may be heard.
        events.Destory();
        events.AddEventListener(UIEventKind.PointerClick, _ => calls.Add("after"));
        calls.Clear();
        _screen.Tap(Centre);
        Assert.Empty(calls);
        UIEventSystem.ClearEvents(node);
        Assert.Null(node.GetComponent<UIEventSystem>());
    }

    [Fact]
    public void Losing_focus_mid_drag_ends_the_press_and_the_drag_without_pointer_data()
    {
        var node = TestScreen.Graphic<Image>("Pad", _screen.Root, new Vector2(200, 200)).SceneObject;
        var events = UIEventSystem.Get(node)!;
        var calls = new List<string>();
        // Registered as up, end, begin but expected as begin, up, end, so the result can't come
        // from the order of adding. The text after the kind records whether the listener got
        // pointer data.
        foreach (var kind in new[] { UIEventKind.PointerUp, UIEventKind.EndDrag, UIEventKind.BeginDrag })
            events.AddEventListener(kind, d => calls.Add($"{kind} {(d is null ? "none" : "data")}"));
        var id = _screen.Press(Centre);
        _screen.Move(id, Centre + new Vector2(40, 0));
        Assert.True(events.m_IsPointDrag && events.m_IsPointDown);
        // No finger is released here: the focus loss itself must close both the press and the
        // drag. There is no pointer behind these calls, so listeners for PointerUp and EndDrag
        // have to accept null.
        events.OnApplicationFocus(false);
        Assert.Equal([$"{UIEventKind.BeginDrag} data", $"{UIEventKind.PointerUp} none", $"{UIEventKind.EndDrag} none"], calls);
        Assert.False(events.m_IsPointDrag || events.m_IsPointDown);
    }

    [Fact]
    public void Sliding_over_a_focus_menu_reports_each_new_index_and_minus_one_off_it()
    {
        var menu = TestScreen.Graphic<Image>("Menu", _screen.Root, new Vector2(600, 100));
        // With i = 0 and 1 the items sit at x = -150 and 150. Each is 100 wide, so they cover -200
        // to -100 and 100 to 200, and the menu's centre belongs to neither.
        var items = new[] { 2, 5 }.Select((index, i) => (index, obj: TestScreen.Graphic<Image>("Item" + index, menu.Transform, new Vector2(100, 100), new Vector2(-150 + 300 * i, 0)).SceneObject)).ToList();
        // As a template would: the list is set before the component wakes.
        menu.SceneObject.SetActive(false);
        var focus = menu.SceneObject.AddComponent<UIFocusEvent>();
        // The last entry has no object on purpose: waking must log a warning that names its index,
        // 9, and the valid entries must still work.
        focus.m_ObjList = [.. items.Select(x => new UIFocusObjInfo { go = x.obj, index = x.index }), new UIFocusObjInfo { go = null, index = 9 }];
        menu.SceneObject.SetActive(true);
        var reports = new List<int>();
        focus.AddFocusListener(reports.Add);

        var id = _screen.Press(Centre + new Vector2(-150, 0));
        // Moving from -150 to -140 stays on item 2 and adds no report. The next moves reach item 5
        // and then the gap, which gives 2, 5, -1, and the release adds nothing.
        _screen.Move(id, Centre + new Vector2(-140, 0));
        _screen.Move(id, Centre + new Vector2(150, 0));
        _screen.Move(id, Centre + new Vector2(0, 0));
        _screen.Release(id, Centre);
        Assert.Equal([2, 5, -1], reports);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text == "UIFocusEvent.Awake 存在GameObject为空的数据 index:9");
    }

    private sealed class Clicks : Behaviour, IPointerClickHandler, IPointerDownHandler
    {
        public int Count;
        public int Downs;
        public void OnPointerClick(PointerEventData eventData) => Count++;
        public void OnPointerDown(PointerEventData eventData) => Downs++;
    }

    /// <summary>
    /// passCount is how many objects under the overlay get the event: 0 stops it at the overlay, 1
    /// reaches Middle, and 2 reaches Bottom as well.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1, 1)]
    public void A_pass_through_overlay_hands_clicks_to_the_objects_below_it(int passCount, int first, int second)
    {
        // Siblings created later lie on top, so the order here is Bottom, Middle, Overlay.
        // Swapping these lines would swap the expected counts.
        var below2 = TestScreen.Graphic<Image>("Bottom", _screen.Root, new Vector2(300, 300)).SceneObject.AddComponent<Clicks>();
        var below1 = TestScreen.Graphic<Image>("Middle", _screen.Root, new Vector2(300, 300)).SceneObject.AddComponent<Clicks>();
        var overlay = TestScreen.Graphic<Image>("Overlay", _screen.Root, new Vector2(300, 300)).SceneObject.AddComponent<UIPassEvent>();
        overlay.m_PassEventCount = passCount;
        _screen.Tap(Centre);
        Assert.Equal((first, second), (below1.Count, below2.Count));
        Assert.Equal((first, second), (below1.Downs, below2.Downs));
    }

    [Fact]
    public void Each_guide_node_gets_and_clears_its_own_hit_target()
    {
        var a = TestScreen.Node("A", _screen.Root, new Vector2(100, 100), new Vector2(-200, 0));
        var b = TestScreen.Node("B", _screen.Root, new Vector2(100, 100), new Vector2(200, 0));
        var c = TestScreen.Graphic<Image>("C", _screen.Root, new Vector2(100, 100), new Vector2(0, 200));
        // With its own image out of hit testing, C can only be clicked through the target that the
        // guide adds.
        c.RaycastTarget = false;
        var guideA = UIEventSystemGuide.Get(a)!;
        var guideB = UIEventSystemGuide.Get(b)!;
        var guideC = UIEventSystemGuide.Get(c.SceneObject)!;
        Assert.NotNull(guideA.m_EmptyRaycast);
        Assert.NotSame(guideA.m_EmptyRaycast, guideB.m_EmptyRaycast);
        Assert.NotSame(c.SceneObject, guideC.m_EmptyRaycast!.SceneObject); // a node draws one graphic: the target is a child
        var clicks = 0;
        guideB.AddEventListener(UIEventKind.PointerClick, _ => clicks++);
        guideC.AddEventListener(UIEventKind.PointerClick, _ => clicks++);

        // Clearing A must leave B's target in place. The two taps then hit B and C once each,
        // which makes the 2 clicks.
        UIEventSystemGuide.ClearEvents(a);
        Assert.Null(a.GetComponent<EmptyRaycast>());
        Assert.NotNull(b.GetComponent<EmptyRaycast>());
        _screen.Tap(Centre + new Vector2(200, 0));
        _screen.Tap(Centre + new Vector2(0, 200));
        Assert.Equal(2, clicks);
        UIEventSystemGuide.ClearEvents(c.SceneObject);
        // C's target was a child node, so clearing has to remove that node too.
        Assert.Empty(c.Transform.Children);
    }
}
