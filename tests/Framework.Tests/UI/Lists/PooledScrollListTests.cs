/*
 * Tests the pooled scroll lists: which rows are live, how many objects the pool makes, and where
 * scrolling, jumps and page snaps end. Build assembles a list under a test screen while it is
 * inactive and then activates it; Vertical adds a reporting callback and an item count on top.
 * Tests move the content directly or through drag events, advance frames so the list can react,
 * and compare itemTypeStart (inclusive), itemTypeEnd (exclusive) and the content position. Since
 * rows before the live range take no space in the content, absolute positions are rebuilt from
 * itemTypeStart times the item size.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class PooledScrollListTests : FrameworkTestBase
{
    /// <summary>
    /// Item indexes in the order the update callback gave them. Lists made by Vertical in the same
    /// test append to this one list, so a test clears it before the step it wants to observe.
    /// </summary>
    private readonly List<int> _reports = [];

    internal static Prefab Item(float w, float h) => Prefab.Parse("item", Encoding.UTF8.GetBytes(
        "{\"name\": \"Item\", \"rect\": {\"SizeDelta\": [" + w + ", " + h + "]}, \"components\": [{\"type\": \"Engine.UI.Image\"}]}"));

    /// <summary>A 300 x 200 vertical list of 50-unit rows (or a 100 x 100 horizontal one of 100-unit items).</summary>
    internal static T Build<T>(Vector2 view, Prefab item, Action<T>? configure = null) where T : PooledScrollListCustom, new()
    {
        var screen = new TestScreen();
        var obj = TestScreen.Node("Pooled", screen.Root, view);
        // Kept inactive until the content, prefab and caller's settings are in place, so that the
        // list does not come alive half configured.
        obj.SetActive(false);
        obj.AddComponent<Image>();
        var vertical = typeof(T) == typeof(PooledVerticalScrollList);
        var content = TestScreen.Node("Content", obj.Transform, Vector2.Zero);
        var rt = (RectTransform)content.Transform;
        if (vertical)
        {
            // Anchored and pivoted at the top edge, the content grows downward as rows are added,
            // and a larger Y moves the view toward the end of the list.
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 1f);
            var layout = content.AddComponent<VerticalLayoutGroup>();
            // Rows keep the height from their prefab instead of being stretched, and the fitter
            // sizes the content to their sum. The tests' arithmetic of 50 units a row rests on
            // this.
            layout.ChildControlHeight = false;
            layout.ChildForceExpandHeight = false;
            content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        }
        else
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
            var layout = content.AddComponent<HorizontalLayoutGroup>();
            layout.ChildControlWidth = false;
            layout.ChildForceExpandWidth = false;
            content.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        }
        rt.SizeDelta = Vector2.Zero;
        var list = obj.AddComponent<T>();
        list.Content = rt;
        list.MovementType = MovementType.Elastic;
        list.objectSource.prefab = item;
        configure?.Invoke(list);
        obj.SetActive(true);
        return list;
    }

    private PooledVerticalScrollList Vertical(int count = 100)
    {
        var list = Build<PooledVerticalScrollList>(new Vector2(300, 200), Item(300, 50));
        // Set before the count so that the first fill is reported. The frame that follows gives
        // the new list time to start, and the one after the count lets the layout settle.
        list.SetUpdateItemCallback((_, i) => _reports.Add(i));
        Frame();
        list.SetItemCount(count);
        Frame();
        return list;
    }

    private static float ContentY(PooledScrollList l) => l.Content!.AnchoredPosition.Y;

    private static void Scroll(PooledScrollList l, float by)
    {
        var p = l.Content!.AnchoredPosition;
        l.Content.AnchoredPosition = p with { Y = p.Y + by };
    }

    [Fact]
    public void A_count_fills_the_viewport_and_reports_each_index_once()
    {
        var list = Vertical();
        // A 200-unit view holds 200 / 50 = 4 rows, and the live range (0, 4) excludes its end. The
        // pool has made one object more than are live.
        Assert.Equal(4, list.LiveCount);
        Assert.Equal([0, 1, 2, 3], _reports);
        Assert.Equal((0, 4), (list.itemTypeStart, list.itemTypeEnd));
        Assert.Equal(5, list.Pool.CreatedCount);
        Assert.Equal(0f, list.GetScrollValue(), 0.001f);
    }

    [Fact]
    public void Scrolling_down_and_back_keeps_only_the_lines_near_the_view_and_creates_nothing_once_warm()
    {
        var list = Vertical(1000);
        var random = new Random(7);
        var created = -1;
        for (var frame = 0; frame < 600; frame++)
        {
            // The fixed seed makes the walk repeatable. It goes down for 300 frames by at most 119
            // units, 35700 in total, so it stays clear of the end at 1000 * 50 - 200 = 49800, then
            // comes back.
            Scroll(list, frame < 300 ? random.Next(0, 120) : -random.Next(0, 120));
            Frame();
            var first = list.itemTypeStart;
            // The view covers 4 rows (5 when cut); the margin is 1.5 rows at each end, so at most 9 rows live.
            Assert.InRange(list.LiveCount, 4, 9);
            Assert.Equal(list.itemTypeEnd - first, list.LiveCount);
            // By frame 50 the pool counts as warm; the comparison after the loop fails if a later
            // frame had to create another object.
            if (frame == 50) created = list.Pool.CreatedCount;
        }
        Assert.Equal(created, list.Pool.CreatedCount);
        Assert.True(list.Pool.CreatedCount <= 10, $"{list.Pool.CreatedCount} made");
    }

    [Fact]
    public void Scrolled_rows_show_the_items_under_the_view()
    {
        var list = Vertical();
        Scroll(list, 525f);
        Frames(3);
        // 525 down: row 10 is at the top, half cut.
        Assert.InRange(list.itemTypeStart, 7, 10);
        // The view spans 525 to 725, which touches rows 10 to 14, so the exclusive end must be at
        // least 15. The scroll range is 100 * 50 - 200 = 4800.
        Assert.True(list.itemTypeEnd >= 15);
        Assert.InRange(list.GetScrollValue(), 525f / 4800f - 0.01f, 525f / 4800f + 0.01f);
    }

    [Fact]
    public void Growing_while_scrolled_keeps_the_position_and_growing_at_the_start_refills()
    {
        var list = Vertical(20);
        Scroll(list, 300f);
        Frames(3);
        var y = ContentY(list);
        var start = list.itemTypeStart;
        _reports.Clear();
        list.SetItemCount(40);
        Assert.Equal(y, ContentY(list));
        Assert.Equal(start, list.itemTypeStart);
        // The live rows are reported again from the current start, inside SetItemCount and before
        // a frame has passed. Take ignores reports that may follow them.
        Assert.Equal(Enumerable.Range(start, list.itemTypeEnd - start), _reports.Take(list.itemTypeEnd - start));

        var fresh = Vertical(0);
        _reports.Clear();
        fresh.SetItemCount(10);
        Assert.Equal([0, 1, 2, 3], _reports);
    }

    [Fact]
    public void Shrinking_below_the_shown_items_refills_from_the_end()
    {
        var list = Vertical(100);
        Scroll(list, 2000f);
        Frames(3);
        // Ten rows make 500 units, leaving a scroll range of 300, so the old position of 2000 is
        // far past the end. The list must fall back to the last rows with a scroll value of about
        // 1.
        list.SetItemCount(10);
        Frames(2);
        Assert.Equal(10, list.itemTypeEnd);
        Assert.True(list.itemTypeStart >= 5);
        Assert.InRange(list.GetScrollValue(), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(150, 1000f, "invalid index 150")]
    [InlineData(-1, 1000f, "invalid index -1")]
    [InlineData(5, 0f, "invalid speed 0")]
    public void A_scroll_to_a_bad_index_or_speed_is_logged_and_ignored(int index, float speed, string message)
    {
        // The refusals are recognised by their warnings, so logging is switched on before the
        // call. With 100 items the valid indexes run from 0 to 99.
        LogUtil.m_ShowLog = true;
        var list = Vertical();
        var done = 0;
        list.SrollToCell(index, speed, () => done++);
        Frames(5);
        Assert.True(HasLog(LogLevel.Warning, message));
        Assert.Equal(0, done);
        Assert.Equal(0f, ContentY(list));
    }

    /// <summary>
    /// Item 50 starts at 50 * 50 = 2500. Centred, it sits (200 - 50) / 2 = 75 lower in the view,
    /// giving 2425. Item 99 would start at 4950 but is held at the end of the range, 4800.
    /// </summary>
    [Theory]
    [InlineData(50, false, 2500f)]
    [InlineData(50, true, 2425f)]
    [InlineData(99, false, 4800f)]
    public void A_scroll_to_an_item_brings_it_to_the_view_start_or_centre(int index, bool centre, float y)
    {
        var list = Vertical();
        var done = 0;
        if (centre) list.ScrollCellToCenter(index, 3000f, () => done++);
        else list.SrollToCell(index, 3000f, () => done++);
        Frames(120);
        Assert.Equal(1, done);
        Assert.False(list.IsScrollingToCell);
        // More frames after completion show that the list stays where the jump left it.
        Frames(30);
        var top = list.itemTypeStart;
        Assert.True(index >= top && index < list.itemTypeEnd);
        // Content y measured from the virtual start: the rows above the live ones plus the live content's shift.
        Assert.Equal(y, ContentY(list) + top * 50f, 1f);
    }

    [Fact]
    public void Clear_drops_the_callbacks_but_the_list_still_scrolls()
    {
        var list = Vertical();
        list.Clear();
        _reports.Clear();
        Scroll(list, 400f);
        Frames(3);
        Assert.Empty(_reports);
        Assert.True(list.itemTypeStart > 0);
        Assert.True(list.Pool.ParkedCount > 0);
    }

    /// <summary>
    /// Pages are 100 wide. 12 units in 0.1 s is quick enough to turn the page, the same 12 in 0.5 s
    /// is not, and 60 units passes half a page whatever the speed. A quick drag the other way from
    /// page 0 stays on page 0.
    /// </summary>
    [Theory]
    [InlineData(0.1, 12f, 1)]
    [InlineData(0.5, 12f, 0)]
    [InlineData(0.5, 60f, 1)]
    [InlineData(0.1, -12f, 0)]
    public void A_quick_flick_turns_a_page_and_a_slow_short_drag_recentres(double seconds, float left, int page)
    {
        var list = Build<PooledHorizontalScrollList>(new Vector2(100, 100), Item(100, 100), l => l.m_SetToCenter = true);
        Frame();
        list.SetItemCount(10);
        Frame();
        var press = TestScreen.Centre;
        var e = new PointerEventData(null) { PressPosition = press, Position = press };
        list.OnBeginDrag(e);
        Frame(seconds);
        e.Position = press - new Vector2(left, 0f);
        list.OnEndDrag(e);
        Frames(60);
        // For page 1 the sum below gives -100 whether item 0 is still live (X -100, start 0) or
        // already returned to the pool (X 0, start 1).
        Assert.Equal(page, list.GetItemIndexNow());
        // The page's leading edge at the view's start, whichever items are still live before it.
        Assert.Equal(-100f * page, list.Content!.AnchoredPosition.X - list.itemTypeStart * 100f, 1f);
    }

    [Fact]
    public void A_vertical_page_snap_reads_the_pointer_along_the_list()
    {
        var list = Build<PooledVerticalScrollList>(new Vector2(100, 100), Item(100, 100), l => l.m_SetToCenter = true);
        Frame();
        list.SetItemCount(10);
        Frame();
        var press = TestScreen.Centre;
        var e = new PointerEventData(null) { PressPosition = press, Position = press };
        list.OnBeginDrag(e);
        Frame(0.05);
        // Upward: the list moves on toward its end.
        e.Position = press + new Vector2(0f, 15f);
        list.OnEndDrag(e);
        Frames(60);
        Assert.Equal(1, list.GetItemIndexNow());
        // Two steps back from page 1 with no frame between them must end on page 0, not before it.
        list.MoveLastItem();
        list.MoveLastItem();
        Frames(60);
        Assert.Equal(0, list.GetItemIndexNow());
        Assert.Equal(0, list.itemTypeStart);
        Assert.Equal(0f, ContentY(list), 1f);
    }
}
