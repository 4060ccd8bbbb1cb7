/*
 * Tests the virtualised list: which rows are live for a scroll position, how cells are reused, and
 * how jumps, looping, spacing and velocity behave. Each test builds a ListFixture, sets an item
 * count, steps a frame and compares the live data indices or scroll values with figures worked out
 * from row sizes. CreatedCellCount is the measure of reuse: it must level off however far the list
 * scrolls.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class ListScrollerTests : FrameworkTestBase
{
    /// <summary>
    /// Both ends are included: Range(0, 5) gives six indices.
    /// </summary>
    private static List<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToList();

    [Fact]
    public void Only_the_rows_meeting_the_viewport_exist_and_scrolling_reuses_them()
    {
        var f = new ListFixture(new Vector2(300, 300));
        var filled = new List<int>();
        f.Controller.SetItemUpdate((go, i) => filled.Add(i));
        f.Controller.SetItemCount(1000, 1);
        Frame();
        // Six rows fill the viewport exactly: the row ending on its lower edge is the last one live.
        Assert.Equal(Range(0, 5), f.Live());
        Assert.Equal(Range(0, 5), filled.Distinct());
        Assert.Equal(50000f, f.Scroller.Container!.Size.Y);

        var created = f.Scroller.CreatedCellCount;
        // A step of 37 is no divisor of the row height of 50, so the scroll stops at many
        // different part-row offsets. The loop ends at 19980, hence the separate move to 20000
        // afterwards.
        for (var p = 0; p <= 20000; p += 37)
        {
            f.Scroller.ScrollPosition = p;
            Frame();
        }
        f.Scroller.ScrollPosition = 20000f;
        Frame();
        // Part rows at both edges need one row more than a whole view: made once, reused ever after.
        Assert.InRange(f.Scroller.CreatedCellCount, created, created + 1);
        // A row ending exactly on the leading edge still counts as meeting the viewport.
        Assert.Equal(Range(399, 405), f.Live());
        // The live rows sit where the spacers leave them: row 400 at the top of the viewport.
        var first = (RectTransform)f.Scroller.GetCellViewAtDataIndex(400)!.Transform;
        var top = Vector3.Transform(new Vector3(0, first.Rect.YMax, 0), first.LocalToWorldMatrix).Y;
        var viewTop = Vector3.Transform(new Vector3(0, f.View.Rect.YMax, 0), f.View.LocalToWorldMatrix).Y;
        Assert.Equal(viewTop, top, 2);
    }

    [Fact]
    public void The_live_range_matches_a_brute_force_check_over_random_sizes_and_no_cell_is_made_once_warm()
    {
        // A fixed seed repeats the same sizes and scroll positions on each run, so a failure can
        // be reproduced.
        var random = new Random(7);
        var sizes = Enumerable.Range(0, 400).Select(_ => (float)random.Next(20, 160)).ToArray();
        var f = new ListFixture(new Vector2(300, 720), (s, c) =>
        {
            s.spacing = 4f;
            s.lookAheadBefore = 60f;
            s.lookAheadAfter = 90f;
            c.differentCellSize = true;
        });
        f.Controller.SetCellFun((i, _, _) => sizes[i]);
        f.Controller.SetItemCount(sizes.Length, 1);
        Frame();
        var ends = new float[sizes.Length];
        var sum = 0f;
        // Running end of each row, with the spacing placed before all but the first: sizes of 30
        // and 50 end at 30 and 84.
        for (var i = 0; i < sizes.Length; i++) ends[i] = sum += sizes[i] + (i > 0 ? 4f : 0f);
        var warm = -1;
        for (var step = 0; step < 300; step++)
        {
            var position = (float)random.NextDouble() * (sum - 720f);
            // Two steps in three jump anywhere in the list; the third moves by at most 200 units,
            // so both distant and overlapping ranges are covered.
            if (step % 3 == 0) position = MathF.Min(sum - 720f, f.Scroller.ScrollPosition + random.Next(-200, 200));
            f.Scroller.ScrollPosition = MathF.Max(0f, position);
            Frame();
            var p = f.Scroller.ScrollPosition;
            // A row is expected when it ends at or after p - 60 and the row before it ends ahead
            // of p + 810. For p = 1000 that means ends from 940, and previous ends below 1810. The
            // position is read back first, so the check uses what the scroller really holds.
            var expected = Enumerable.Range(0, sizes.Length)
                .Where(i => ends[i] >= p - 60f && (i == 0 || ends[i - 1] < p + 720f + 90f)).ToList();
            Assert.Equal(expected, f.Live());
            // By step 100 the pool should have reached its largest size; from then on a single
            // extra cell fails the test.
            if (step == 100) warm = f.Scroller.CreatedCellCount;
            if (step > 100) Assert.Equal(warm, f.Scroller.CreatedCellCount);
        }
    }

    [Fact]
    public void A_flick_with_the_pointer_moves_the_rows_and_keeps_reusing_them()
    {
        InputFeed.Reset();
        var f = new ListFixture(new Vector2(300, 300));
        f.Controller.SetItemCount(500, 1);
        Frame();
        var created = f.Scroller.CreatedCellCount;
        var at = TestScreen.Centre;
        var id = f.Screen.Press(at);
        for (var i = 1; i <= 6; i++)
        {
            f.Screen.Move(id, at + new Vector2(0, 40 * i));
            Frame();
        }
        // The pointer has travelled 240 units, so a final position above 600 must come mostly from
        // the motion that continues after release.
        f.Screen.Release(id, at + new Vector2(0, 240));
        Frames(60);
        Assert.True(f.Scroller.ScrollPosition > 600f, $"position {f.Scroller.ScrollPosition}");
        Assert.Equal(f.Scroller.StartDataIndex, f.Live()[0]);
        Assert.InRange(f.Live().Count, 7, 8);
        Assert.InRange(f.Scroller.CreatedCellCount, created, 8);
    }

    [Fact]
    public void The_endless_mode_lays_out_enough_copies_for_the_viewport()
    {
        var f = new ListFixture(new Vector2(300, 1000), (s, _) => s.loop = true, rowSize: 100f);
        f.Controller.SetItemCount(3, 0);
        Frame();
        // 21 layout cells are seven copies of the three items, and the middle copy is cells 9 to
        // 11. The smaller viewport below needs three copies, nine cells, with 3 to 5 in the
        // middle.
        Assert.Equal(21, f.Scroller.LayoutCellCount);
        Assert.Equal((9, 11), (f.Scroller.LoopFirstCellIndex, f.Scroller.LoopLastCellIndex));

        var g = new ListFixture(new Vector2(300, 250), (s, _) => s.loop = true, rowSize: 100f);
        g.Controller.SetItemCount(3, 0);
        Frame();
        Assert.Equal(9, g.Scroller.LayoutCellCount);
        Assert.Equal((3, 5), (g.Scroller.LoopFirstCellIndex, g.Scroller.LoopLastCellIndex));
        // Scrolled far back, the endless list moves into its middle copy and still shows data 0..2 in turn.
        g.Scroller.ScrollPosition = 10f;
        Frame();
        Assert.True(g.Scroller.ScrollPosition > 250f);
        Assert.All(g.Live(), d => Assert.InRange(d, 0, 2));
    }

    [Fact]
    public void The_speed_cap_limits_only_the_velocity_along_the_list()
    {
        var f = new ListFixture(new Vector2(300, 300), (s, _) => s.maxVelocity = 1000f);
        f.Controller.SetItemCount(500, 1);
        Frame();
        f.Scroll.Inertia = true;
        f.Scroller.Velocity = new Vector2(300f, -5000f);
        Loop.Step();
        // The cap keeps the sign and cuts 5000 to 1000, compared to the nearest whole unit. The
        // sideways 300 must pass through untouched.
        Assert.Equal(-1000f, f.Scroller.Velocity.Y, 0);
        Assert.Equal(300f, f.Scroller.Velocity.X);
    }

    [Fact]
    public void Changing_the_spacing_reloads_at_the_same_normalised_position_next_frame()
    {
        var f = new ListFixture(new Vector2(300, 300));
        f.Controller.SetItemCount(100, 1);
        Frame();
        // The travel is 5000 - 300 = 4700 units, so 2350 is exactly halfway. With spacing the
        // travel becomes 5990 - 300 = 5690, and keeping the normalised position means moving to
        // about 2845.
        f.Scroller.ScrollPosition = 2350f;
        Frame();
        var before = f.Scroller.NormalizedScrollPosition;
        f.Scroller.spacing = 10f;
        Frame();
        Assert.Equal(100 * 50 + 99 * 10, f.Scroller.Container!.Size.Y);
        Assert.Equal(before, f.Scroller.NormalizedScrollPosition, 3);
    }

    [Fact]
    public void Positions_stay_finite_when_the_content_fits_and_past_the_end_answer_the_last_cell()
    {
        var f = new ListFixture(new Vector2(300, 300));
        f.Controller.SetItemCount(1, 1);
        Frame();
        // One 50-unit row fits in the view, so there is no travel; the answer must be 0, not the
        // result of dividing by zero.
        Assert.Equal(0f, f.Scroller.NormalizedScrollPosition);
        Assert.Equal(0f, f.Scroller.ScrollSize);
        // Index 5 falls back to the only cell, whose far side is at 50. With four cells, index 9
        // falls back to cell 3, which begins at 3 * 50 = 150.
        Assert.Equal(50f, f.Scroller.GetScrollPositionForCellViewIndex(5, CellViewPositionEnum.After));
        f.Controller.SetItemCount(4, 1);
        Assert.Equal(150f, f.Scroller.GetScrollPositionForCellViewIndex(9, CellViewPositionEnum.Before));
        f.Scroller.ScrollPosition = 40f;
        Frame();
        Assert.False(float.IsNaN(f.Scroll.VerticalNormalizedPosition));
        Assert.Equal(Range(0, 3), f.Live());
    }

    [Fact]
    public void A_new_jump_replaces_the_running_tween()
    {
        var f = new ListFixture(new Vector2(300, 300));
        f.Controller.SetItemCount(1000, 1);
        Frame();
        var done = new List<string>();
        f.Scroller.JumpToDataIndex(100, 0, 0, false, TweenType.linear, 1f, () => done.Add("first"));
        Frames(10);
        Assert.True(f.Scroller.IsTweening);
        // The first tween is still running here. Replacing it drops its completion callback, so
        // only "second" is recorded, and the list stops at 20 * 50 = 1000.
        f.Scroller.JumpToDataIndex(20, 0, 0, false, TweenType.easeOutQuad, 0.2f, () => done.Add("second"));
        Frames(40);
        Assert.Equal(["second"], done);
        Assert.Equal(1000f, f.Scroller.ScrollPosition, 2);
        Assert.Equal(20, f.Live()[0]);
        Assert.False(f.Scroller.IsTweening);
    }
}
