/*
 * Tests the script-facing list controller together with its scroller, both supplied by ListFixture
 * with 50-unit cells unless a test configures them otherwise. The usual order is to set callbacks,
 * call SetItemCount with a count and a start index, and advance a frame so the cells are built.
 * The tests then move the scroller by position, velocity, snap or jump and compare positions, live
 * cells and callback reports. Expected positions are cell index times cell size, limited to the
 * scroll range.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class ScriptListControllerTests : FrameworkTestBase
{
    /// <summary>
    /// Ten items at four to a row need three rows, the last holding items 8 and 9 and two spare
    /// cells. Reversed, the row fills from the other side, so the spares come first.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 8, 9, -1, -1 })]
    [InlineData(true, new[] { -1, -1, 9, 8 })]
    public void A_grid_list_builds_rows_and_hides_the_items_past_the_end(bool reverse, int[] lastRow)
    {
        var f = new ListFixture(new Vector2(400, 720), (s, _) =>
        {
            s.grid = true;
            s.gridGroupNum = 4;
            s.directionReverse = reverse;
        });
        var shown = new Dictionary<SceneObject, int>();
        f.Controller.SetItemUpdate((go, i) => shown[go] = i);
        f.Controller.SetItemCount(10, 1);
        Frame();
        Assert.Equal(3, f.Scroller.NumberOfCells);
        // Item 9 is in row 9 / 4 = 2, counted from 0.
        Assert.Equal(2, f.Controller.ChangeGridIndex(9));
        var row = f.Scroller.GetCellViewAtDataIndex(2)!;
        // A spare cell is inactive and is read as -1 without a lookup, since it may have no entry
        // in shown. GetAllCurShowingGo still counts the spares: 3 * 4 = 12.
        var got = row.subCellList.Select(c => c.SceneObject.ActiveSelf ? shown[c.SceneObject] : -1).ToArray();
        Assert.Equal(lastRow, got);
        Assert.Equal(12, f.Controller.GetAllCurShowingGo().Count);
    }

    /// <summary>
    /// The start index counts from 1, so start 5 means data index 4, and the item before it, index
    /// 3, begins at 3 * 50 = 150. Start 1 has no item before it and start 2 leads with item 0, so
    /// both give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(5, 150f)]
    public void The_start_index_puts_the_item_before_it_at_the_leading_edge(int start, float position)
    {
        var f = new ListFixture(new Vector2(300, 300));
        f.Controller.SetItemCount(100, start);
        Frame();
        Assert.Equal(position, f.Scroller.ScrollPosition, 2);
        Assert.NotNull(f.Scroller.GetCellViewAtDataIndex(start - 2 < 0 ? 0 : start - 2));
    }

    [Fact]
    public void A_start_index_of_0_keeps_the_position_and_refills_the_rows()
    {
        var f = new ListFixture(new Vector2(300, 300));
        var filled = new List<int>();
        f.Controller.SetItemUpdate((_, i) => filled.Add(i));
        f.Controller.SetItemCount(100, 1);
        f.Scroller.ScrollPosition = 1000f;
        Frame();
        // Drops the reports of the first fill and the scroll, so that what remains comes from the
        // second SetItemCount.
        filled.Clear();
        f.Controller.SetItemCount(120, 0);
        Frame();
        // At 1000 the view covers rows 20 to 25 (1000 to 1300), and row 19 ends exactly at 1000.
        // That makes seven rows from 19; Distinct allows a row to be filled more than once.
        Assert.Equal(1000f, f.Scroller.ScrollPosition, 2);
        // The row ending on the leading edge is live too.
        Assert.Equal(Enumerable.Range(19, 7), filled.Distinct().Order());
    }

    [Fact]
    public void Snaps_watch_a_third_of_the_view_on_the_drag_side_and_repeats_reach_the_script_once()
    {
        var f = new ListFixture(new Vector2(300, 300), (s, _) => s.snapWatchOffset = 0.33f);
        var snaps = new List<(int, int)>();
        f.Controller.SetScrollerSnappedCallback((c, d) => snaps.Add((c, d)));
        f.Controller.SetItemCount(100, 1);
        Frame();
        f.Scroller.ScrollPosition = 2075f;
        // beganValue and endValue stand for a drag: a larger end value counts as dragged right, a
        // smaller one as dragged left, and that decides which side of the view is watched.
        f.Scroller.beganValue = 0f;
        f.Scroller.endValue = 10f;
        f.Scroller.Snap();
        // Dragged right: the cell under 0.33 of the view (2174) comes to the leading edge.
        Assert.Equal(2150f, f.Scroller.ScrollPosition, 2);
        Assert.Equal([(43, 43)], snaps);
        f.Scroller.ScrollPosition = 2075f;
        f.Scroller.endValue = -10f;
        f.Scroller.Snap();
        // Dragged left: the cell under 0.67 (2276).
        Assert.Equal(2250f, f.Scroller.ScrollPosition, 2);
        // The same snap again lands on cell 45 a second time. The list of snaps still has two
        // entries, so a repeated cell is not reported again.
        f.Scroller.ScrollPosition = 2075f;
        f.Scroller.Snap();
        Assert.Equal([(43, 43), (45, 45)], snaps);
        Assert.True(f.Scroll.Inertia);
    }

    [Fact]
    public void A_snap_during_a_snap_keeps_the_inertia_remembered_before_it()
    {
        var f = new ListFixture(new Vector2(300, 300), (s, _) =>
        {
            s.snapTweenType = TweenType.easeOutCubic;
            s.snapTweenTime = 0.5f;
        });
        f.Controller.SetItemCount(100, 1);
        Frame();
        // Inertia is set to true before the first snap. The second snap starts while the first is
        // still easing, and the value restored at the end must be this one, not whatever held in
        // between.
        f.Scroll.Inertia = true;
        f.Scroller.ScrollPosition = 1020f;
        f.Scroller.Snap();
        Frames(3);
        f.Scroller.Snap();
        Frames(60);
        Assert.False(f.Scroller.IsSnapJumping);
        Assert.True(f.Scroll.Inertia);
    }

    [Fact]
    public void A_jump_on_content_shorter_than_the_view_completes_at_once_without_moving()
    {
        var f = new ListFixture(new Vector2(300, 300));
        // Three cells take 150 units of a 300-unit view, so there is nowhere to scroll. The
        // callback runs inside the call, with no frame advanced, despite the tween time of 1
        // second.
        f.Controller.SetItemCount(3, 1);
        Frame();
        var done = 0;
        f.Controller.JumpToDataIndex(2, 0, 0, true, TweenType.linear, 1f, () => done++);
        Assert.Equal((1, 0f), (done, f.Scroller.ScrollPosition));
        Assert.False(f.Scroller.IsTweening);
    }

    [Fact]
    public void A_jump_eases_to_an_item_and_reports_the_tween()
    {
        var f = new ListFixture(new Vector2(300, 300));
        f.Controller.SetItemCount(10000, 1);
        Frame();
        var tweening = new List<bool>();
        f.Scroller.scrollerTweeningChanged += (_, on) => tweening.Add(on);
        var done = 0;
        f.Controller.JumpToDataIndex(9000, 0, 0, false, TweenType.easeInOutSine, 0.5f, () => done++);
        Frames(10);
        // The wide range merely proves that the jump is under way: it has left the start and has
        // not reached 9000 * 50 = 450000.
        Assert.InRange(f.Scroller.ScrollPosition, 1000f, 449000f);
        Frames(30);
        Assert.Equal(450000f, f.Scroller.ScrollPosition, 1);
        Assert.Equal(9000, f.Live()[0]);
        Assert.Equal(1, done);
        Assert.Equal([true, false], tweening);
        // An immediate jump moves within the call to 5 * 50 = 250. It reports the end of a tween
        // without a beginning, which is the second false.
        f.Controller.JumpToDataIndex(5, 0, 0, false, TweenType.immediate, 0f, () => done++);
        Assert.Equal(250f, f.Scroller.ScrollPosition);
        Assert.Equal([true, false, false], tweening);
    }

    [Fact]
    public void Position_reports_follow_the_scroll_until_stopped()
    {
        var f = new ListFixture(new Vector2(300, 300));
        var reports = new List<(int, float)>();
        f.Controller.SetItemPosUpdate((_, i, r) => reports.Add((i, r)));
        f.Controller.SetItemCount(100, 1);
        Frame();
        f.Scroll.Inertia = true;
        f.Scroller.Velocity = new Vector2(0, 600);
        Frames(3);
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.InRange(r.Item2, 0f, 1.01f));
        f.Controller.StopItemPosUpdate();
        reports.Clear();
        // The velocity is given again so that the list has a reason to move; otherwise the silence
        // could come from a list at rest.
        f.Scroller.Velocity = new Vector2(0, 600);
        Frames(3);
        Assert.Empty(reports);
    }

    [Fact]
    public void Measured_sizes_come_from_the_size_function_along_the_list_without_building_every_item()
    {
        var f = new ListFixture(new Vector2(720, 300), (s, c) =>
        {
            s.scrollDirection = ScrollDirectionEnum.Horizontal;
            c.differentCellSize = true;
            c.needToResizeWhenCountChange = true;
        });
        var asked = new List<(int, bool)>();
        // Sizes repeat as 40, 60, 80. A thousand items are 333 full rounds of 180 plus item 999,
        // which measures 40, so the container is 59980 wide. Every item is measured, yet at most
        // 20 cells are created.
        f.Controller.SetCellFun((i, go, layout) => { asked.Add((i, layout)); return 40f + i % 3 * 20f; });
        f.Controller.SetItemCount(1000, 1);
        Frame();
        Assert.Equal(1000, f.Controller.m_CellViewSize.Count);
        Assert.All(asked, a => Assert.True(a.Item2));
        Assert.Equal(333 * 180f + 40f, f.Scroller.Container!.Size.X);
        Assert.InRange(f.Scroller.CreatedCellCount, 1, 20);
    }

    [Fact]
    public void The_teardown_drops_every_script_callback()
    {
        var f = new ListFixture(new Vector2(300, 300));
        var filled = 0;
        f.Controller.SetItemUpdate((_, _) => filled++);
        f.Controller.SetItemCount(10, 1);
        Assert.True(f.Controller.GetNeedToClear());
        f.Controller.Clear();
        // Reset after Clear, so the second SetItemCount would raise it again if the item callback
        // had survived.
        filled = 0;
        f.Controller.SetItemCount(10, 1);
        Assert.Equal((0, -1), (filled, f.Controller.m_SnapCellIndex));
    }
}
