/*
 * Tests the endless strip: a few 100-unit items in a scroll view that are moved round to the other
 * end as the strip runs. Build assembles the view, grid and strip while inactive and activates
 * them together; Strip adds a reporting callback, stores the scroll view and advances one frame so
 * that the strip starts. The tests then set velocities, send drag events or ask for jumps, and
 * watch two separate signals: the centre callback after a settle and the finish callback after a
 * jump. Moving on to the next item shifts the content by -100.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;
using Corner = GameFramework.WrapGrid.Corner;

namespace Framework.Tests.UI.Lists;

public class WrapContentTests : FrameworkTestBase
{
    /// <summary>
    /// Reports in order of arrival: item name, its place among the children, and its running
    /// position, which can go negative once items wrap round.
    /// </summary>
    private readonly List<(string Item, int Index, int Real)> _reports = [];
    /// <summary>
    /// Set by Strip; a test that calls Build directly must not use it.
    /// </summary>
    private ScrollRect _scroll = null!;

    private WrapContent Strip(int children = 5, int inactive = -1, bool autoMove = false)
    {
        var wrap = Build(children, inactive, autoMove, (item, index, real) => _reports.Add((item.SceneObject.Name, index, real)));
        _scroll = wrap.m_scrollRect!;
        Frame();
        return wrap;
    }

    /// <summary>A 300 x 100 view holding a strip of 100-unit items laid out from the upper centre; started on the next frame.</summary>
    internal static WrapContent Build(int children = 5, int inactive = -1, bool autoMove = false, Action<RectTransform, int, int>? report = null)
    {
        var screen = new TestScreen();
        var view = TestScreen.Node("View", screen.Root, new Vector2(300, 100));
        view.AddComponent<Image>();
        // Inactive while being assembled, so the scroll view, grid and strip start together with
        // their settings and the reporter in place.
        view.SetActive(false);
        var scroll = view.AddComponent<ScrollRect>();
        var strip = TestScreen.Node("Strip", view.Transform, new Vector2(100, 100));
        scroll.Content = (RectTransform)strip.Transform;
        for (var i = 0; i < children; i++)
        {
            var child = TestScreen.Node("Item" + i, strip.Transform, new Vector2(100, 100));
            child.AddComponent<Image>();
            // The default of -1 matches no child, so all stay active.
            if (i == inactive) child.SetActive(false);
        }
        var grid = strip.AddComponent<WrapGrid>();
        grid.m_startCorner = Corner.UpperCenter;
        var wrap = strip.AddComponent<WrapContent>();
        wrap.isAutoMove = autoMove;
        wrap.OnValueChange = report;
        view.SetActive(true);
        // The grid lays the items out as it starts; the strip rebuilds when it starts (after the grid).
        grid.SetDirty();
        return wrap;
    }

    private static RectTransform Content(WrapContent wrap) => (RectTransform)wrap.Transform;

    [Fact]
    public void A_rebuild_reports_every_item_and_a_strip_running_right_brings_the_rightmost_round_to_minus_one()
    {
        var wrap = Strip();
        Assert.Equal([("Item0", 0, 0), ("Item1", 1, 1), ("Item2", 2, 2), ("Item3", 3, 3), ("Item4", 4, 4)], _reports.Take(5));
        // childList runs from the rightmost item to the leftmost, so an item brought round to the
        // left moves from the front of the list to its end.
        Assert.Equal(["Item4", "Item3", "Item2", "Item1", "Item0"], wrap.childList.Select(c => c.item.SceneObject.Name));
        // Centring is turned off so that the position set next is not pulled toward an item.
        wrap.isCenter = false;
        // The rightmost item's edge exactly a cell past the view's right edge: not out yet.
        Content(wrap).AnchoredPosition = new Vector2(-150f, 0f);
        Frame();
        _reports.Clear();
        _scroll.Velocity = new Vector2(300f, 0f);
        Frame();
        // Item4 moves five cells to the left, from 400 to -100. Its child index stays 4 while its
        // running position becomes 4 - 5 = -1.
        Assert.Equal([("Item4", 4, -1)], _reports);
        Assert.Equal(-100f, wrap.childList[^1].item.AnchoredPosition.X);
        Assert.Equal(["Item3", "Item2", "Item1", "Item0", "Item4"], wrap.childList.Select(c => c.item.SceneObject.Name));
    }

    [Fact]
    public void An_inactive_child_keeps_its_place_in_the_child_count()
    {
        var wrap = Strip(inactive: 1);
        // With Item1 inactive, Item2 keeps child index 2 but takes running position 1: the first
        // number counts inactive children, the second does not.
        Assert.Equal([("Item0", 0, 0), ("Item2", 2, 1), ("Item3", 3, 2), ("Item4", 4, 3)], _reports.Take(4));
        Assert.Equal(4, wrap.childList.Count);
    }

    [Fact]
    public void A_slow_release_snaps_at_once_and_a_fast_one_only_once_the_same_item_stays_centred()
    {
        var wrap = Strip();
        var stops = 0;
        wrap.SetCenterStopCB(() => stops++);
        var e = new PointerEventData(null);
        wrap.OnBeginDrag(e);
        _scroll.Velocity = new Vector2(1000f, 0f);
        wrap.OnEndDrag(e);
        // canMove marks the settle toward the centre. A release at 1000 starts it at once; after
        // one at 4000 it is still off six frames later, while the strip coasts.
        Assert.True(wrap.canMove);
        Frames(120);
        Assert.Equal(1, stops);
        Assert.False(wrap.canMove);

        wrap.OnBeginDrag(e);
        _scroll.Velocity = new Vector2(4000f, 0f);
        wrap.OnEndDrag(e);
        Assert.False(wrap.canMove);
        Frames(6);
        Assert.False(wrap.canMove);
        Frames(300);
        // The counter runs on from the first release, so 2 means one further stop.
        Assert.Equal(2, stops);
        Assert.True(float.IsFinite(Content(wrap).AnchoredPosition.X));
    }

    [Fact]
    public void A_jump_to_the_current_index_does_nothing_and_a_null_centre_callback_keeps_the_old_one()
    {
        LogUtil.m_ShowLog = true;
        var wrap = Strip();
        Frames(5);
        var before = wrap.lastMoveTime;
        // Moves the clock on, so that a jump wrongly accepted would leave a different
        // lastMoveTime.
        Frame(1.5);
        wrap.MoveXToIndex(wrap.GetCurIndex(), 5000);
        Assert.Equal(before, wrap.lastMoveTime);
        Assert.False(wrap.inJump);

        var stops = 0;
        var finished = 0;
        wrap.SetCenterStopCB(() => stops++);
        wrap.SetCenterStopCB(null);
        Assert.True(HasLog(LogLevel.Info, "WrapContent.SetCenterStopCB callBack为空"));
        wrap.SetMoveFinishCB(() => finished++);
        wrap.SetMoveFinishCB(null);
        var e = new PointerEventData(null);
        wrap.OnBeginDrag(e);
        wrap.OnEndDrag(e);
        Frames(120);
        // The centre callback given first still runs once although null was passed after it. The
        // settle does not produce a move-finished call.
        Assert.Equal((1, 0), (stops, finished));
    }

    [Fact]
    public void A_jump_during_a_settle_is_refused_with_its_log_line()
    {
        var wrap = Strip();
        var e = new PointerEventData(null);
        wrap.OnBeginDrag(e);
        wrap.OnEndDrag(e);
        // The release without speed has already begun a settle, so this jump is refused; the
        // logged canMove:True shows the reason.
        wrap.MoveXToNext(5000);
        Assert.False(wrap.inJump);
        Assert.True(HasLog(LogLevel.Info, "inJump:False  canMove:True isDraging:False"));
    }

    [Fact]
    public void Without_a_current_item_the_jumps_are_refused_and_nothing_breaks()
    {
        // With no children there is no current item: both index getters fall back to 0 and the
        // scroll view is disabled.
        var wrap = Strip(children: 0);
        wrap.MoveXToNext(5000);
        wrap.MoveXToIndex(3, 5000);
        Assert.Equal((0, 0), (wrap.GetCurIndex(), wrap.GetCurRealIndex()));
        Assert.False(wrap.inJump);
        Assert.False(_scroll.Enabled);
    }

    [Fact]
    public void The_strip_advances_one_cell_every_two_seconds_by_itself()
    {
        var wrap = Strip(autoMove: true);
        var start = wrap.GetCurIndex();
        var x = Content(wrap).LocalPosition.X;
        var finished = 0;
        wrap.SetMoveFinishCB(() => finished++);
        // 57 frames of 1/30 s are 1.9 s, just short of the first advance. 15 more reach 2.4 s, and
        // the last 60 reach 4.4 s, past the second.
        Frames(57, 1.0 / 30);
        Assert.Equal(0, finished);
        Frames(15, 1.0 / 30);
        Assert.Equal(1, finished);
        Assert.Equal(start + 1, wrap.GetCurIndex());
        Assert.Equal(x - 100f, Content(wrap).LocalPosition.X, 2);
        // A jump step settles from a still scroll view: the settle time stays finite.
        Assert.True(float.IsFinite(wrap.timer));
        Frames(60, 1.0 / 30);
        Assert.Equal(2, finished);
    }
    [Fact]
    public void A_jump_runs_linearly_at_its_speed_on_scaled_time_and_turns_pages_without_garbage()
    {
        var wrap = Build(); // no reporter: the test's own list would grow while measured
        Frame();
        Frames(5);
        var finished = 0;
        wrap.SetMoveFinishCB(() => finished++);
        var x = Content(wrap).LocalPosition.X;
        var start = wrap.GetCurIndex();
        // 100 units at 1000 a second: a tenth of a second, half of it after 0.05 s.
        wrap.MoveXToNext(1000);
        Frame(0.05);
        Assert.True(wrap.inJump);
        Assert.Equal(x - 50f, Content(wrap).LocalPosition.X, 2);
        Frame(0.05);
        Assert.False(wrap.inJump);
        Assert.Equal((1, start + 1), (finished, wrap.GetCurIndex()));
        Assert.Equal(x - 100f, Content(wrap).LocalPosition.X, 2);

        // Twelve jumps on a strip of five items take it round more than twice, so whatever is
        // allocated on first use has been allocated before measuring.
        for (var i = 0; i < 12; i++) { wrap.MoveXToNext(1000); Frames(8); } // warm: every item wrapped round
        // Room is reserved in the captured log beforehand; otherwise the list growing during the
        // measured jumps would count as garbage.
        lock (Logged) Logged.Capacity = Logged.Count + 1000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) { wrap.MoveXToNext(1000); Frames(8); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One timed jump, 12 to warm up and 10 measured make 23.
        Assert.Equal(23, finished);
    }

    [Fact]
    public void A_strip_hidden_in_a_jump_lands_on_the_next_item_at_once_and_one_destroyed_reports_nothing()
    {
        var wrap = Strip();
        Frames(5);
        var finished = 0;
        wrap.SetMoveFinishCB(() => finished++);
        var x = Content(wrap).LocalPosition.X;
        var start = wrap.GetCurIndex();
        wrap.MoveXToNext(1000);
        // Half of the 0.1 s jump, so the strip is 50 units along when it is hidden. Hiding applies
        // the remaining 50 and calls the finish callback within SetActive.
        Frame(0.05);
        wrap.SceneObject.SetActive(false);
        Assert.False(wrap.inJump);
        Assert.Equal((1, start + 1), (finished, wrap.GetCurIndex()));
        Assert.Equal(x - 100f, Content(wrap).LocalPosition.X, 2);

        wrap.SceneObject.SetActive(true);
        Frames(5);
        wrap.MoveXToNext(1000);
        Frame(0.05);
        EngineObject.Destroy(wrap.SceneObject);
        Frame();
        // Still 1 from the hidden jump: destroying the strip in mid-jump does not call the finish
        // callback, unlike hiding it.
        Assert.Equal(1, finished);
    }
}
