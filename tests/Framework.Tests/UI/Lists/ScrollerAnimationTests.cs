/*
 * Tests the controller that plays a list's cells in one after another by starting a timeline on
 * each. Build makes a controller and cells whose timelines have a fixed length; Play records when
 * cells start and when the play completes, relative to the call, and Run advances time in 10 ms
 * steps. The later tests attach the controller to a real list and check that scrolling is locked
 * during the play and that cells are left visible however it ends.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class ScrollerAnimationTests : FrameworkTestBase
{
    private readonly List<(string Cell, double At)> _starts = [];
    /// <summary>
    /// Seconds from the call to the completion callback; -1 means that the callback has not run.
    /// </summary>
    private double _end = -1;

    internal static (ScrollerAnimationController Ctl, SceneObject[] Cells) Build(int cells = 5, double duration = 0.2)
    {
        var screen = new TestScreen();
        var root = TestScreen.Node("List", screen.Root, new Vector2(300, 300));
        var ctl = root.AddComponent<ScrollerAnimationController>();
        var objs = new SceneObject[cells];
        for (var i = 0; i < cells; i++)
        {
            objs[i] = TestScreen.Node("Cell" + i, root.Transform, new Vector2(300, 50));
            // The timeline has no tracks, so its length is fixed explicitly; without that there
            // would be no content to take a duration from.
            objs[i].AddComponent<Director>().Asset = new TimelineAsset("in") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = duration };
        }
        return (ctl, objs);
    }

    private void Play(ScrollerAnimationController ctl, SceneObject[] cells, int groupNum = 0)
    {
        var start = Time.TimeAsDouble;
        ctl.TryPlayAnimation(cells, o => _starts.Add((o.Name, Time.TimeAsDouble - start)), groupNum, () => _end = Time.TimeAsDouble - start);
    }

    private void Run(double seconds)
    {
        // A start is seen on the first frame at or after its due time, so it can be recorded about
        // one 10 ms step late. The 0.025 tolerance in the timing checks leaves room for this.
        for (var t = 0.0; t < seconds; t += 0.01) Frame(0.01);
    }

    /// <summary>
    /// The wait after cell i is 0.3 - 0.05 * i: 0.3, 0.25, 0.2, 0.15, then 0.1 before completion at
    /// 1.0. Pairs wait after their second cell, 0.25 and then 0.15, and the play completes as the
    /// lone fifth cell starts at 0.4. A group size has no effect while IsGroupPlay is off.
    /// </summary>
    [Theory]
    [InlineData(0, true, new[] { 0, 0.3, 0.55, 0.75, 0.9 }, 1.0)]
    [InlineData(2, false, new[] { 0, 0.3, 0.55, 0.75, 0.9 }, 1.0)]
    [InlineData(2, true, new[] { 0, 0, 0.25, 0.25, 0.4 }, 0.4)]
    // Groups of one wait after every cell, the first included.
    [InlineData(1, true, new[] { 0, 0.3, 0.55, 0.75, 0.9 }, 1.0)]
    public void Cells_start_on_a_shrinking_interval_or_group_by_group(int groupNum, bool groups, double[] starts, double end)
    {
        var (ctl, cells) = Build();
        ctl.AnimationInterval = 0.3f;
        ctl.SpacingTime = 0.05f;
        ctl.IsGroupPlay = groups;
        Play(ctl, cells, groupNum);
        Assert.True(ctl.IsPlaying);
        // Completion does not wait for the last timeline. In the longest case the last cell starts
        // at 0.9 and runs 0.2 to 1.1, so 1.3 seconds covers it.
        Run(1.3);
        Assert.Equal(["Cell0", "Cell1", "Cell2", "Cell3", "Cell4"], _starts.Select(s => s.Cell));
        for (var i = 0; i < starts.Length; i++) Assert.InRange(_starts[i].At, starts[i] - 0.001, starts[i] + 0.025);
        Assert.InRange(_end, end - 0.001, end + 0.025);
        Assert.False(ctl.IsPlaying);
        // Every cell has finished and rests shown.
        Assert.All(cells, c => Assert.False(ctl.GetScrollerAnimationCell(c).IsPlaying));
        Assert.All(cells, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void With_once_a_second_play_does_nothing_and_an_empty_play_completes_at_once()
    {
        var (ctl, cells) = Build(2);
        ctl.AnimationInterval = 0.1f;
        Play(ctl, cells);
        Run(0.5);
        Assert.Equal(2, _starts.Count);
        // Set back to -1 so that a completion callback from the refused second play would show.
        _end = -1;
        Play(ctl, cells);
        Run(0.5);
        Assert.Equal((2, -1.0), (_starts.Count, _end));
        Assert.False(ctl.IsCanPlay());
        ctl.IsActivatePlay = false;
        Assert.True(ctl.IsCanPlay());

        var (other, _) = Build(0);
        var done = 0;
        // With no cells there is nothing to wait for, so the callback runs inside the call and no
        // frame is advanced.
        other.TryPlayAnimation([], null, 0, () => done++);
        Assert.Equal(1, done);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void Deactivation_cuts_a_play_short_and_reactivation_rests_the_cells_on_their_last_frame()
    {
        var (ctl, cells) = Build(3, 1.0);
        ctl.AnimationInterval = 0.3f;
        Play(ctl, cells);
        Run(0.1);
        // At 0.1 s only the first cell has started; the third is still waiting for its turn and is
        // kept hidden.
        Assert.False(cells[2].ActiveSelf);
        ctl.SceneObject.SetActive(false);
        Assert.False(ctl.IsPlaying);
        Assert.True(ctl.isReset);
        // The callback is dropped rather than called, which is why _end is still -1 after another
        // second of frames.
        Assert.Null(ctl.CompleteCallback);
        // Reactivation consumes isReset and shows the cells, including the two that had not
        // started.
        ctl.SceneObject.SetActive(true);
        Assert.False(ctl.isReset);
        Assert.All(cells, c => Assert.True(c.ActiveSelf));
        Assert.All(cells, c => Assert.False(ctl.GetScrollerAnimationCell(c).IsPlaying));
        Run(1.0);
        Assert.Single(_starts);
        Assert.Equal(-1.0, _end);
    }

    [Fact]
    public void A_cell_without_a_director_is_logged_skipped_and_left_shown()
    {
        // Build is not used here because it would give the cells directors.
        var screen = new TestScreen();
        var root = TestScreen.Node("List", screen.Root, new Vector2(300, 300));
        var ctl = root.AddComponent<ScrollerAnimationController>();
        var bare = TestScreen.Node("Bare", root.Transform, new Vector2(10, 10));
        var adapted = TestScreen.Node("Adapted", root.Transform, new Vector2(10, 10));
        ctl.TryPlayAnimation([bare], null, 0, null);
        Assert.True(HasLog(LogLevel.Error, "Bare没有找到PlayableDirector组件！"));
        // With this flag set, the error for a missing director names AmintorNode besides the cell
        // itself.
        ctl.isDynEffectAdapt = true;
        ctl.GetScrollerAnimationCell(adapted);
        Assert.True(HasLog(LogLevel.Error, "Adapted和 AmintorNode 没有找到PlayableDirector组件！"));
        Run(0.1);
        Assert.True(bare.ActiveSelf);
        Assert.False(ctl.IsPlaying);
    }

    [Fact]
    public void A_list_plays_its_live_cells_as_it_starts_and_cannot_scroll_meanwhile()
    {
        // The controller is added while the list is being configured, so the list finds it by
        // itself. The test does not set BeforePlayHideType, yet it is expected to be true.
        var f = new ListFixture(new Vector2(300, 200), (s, _) => s.SceneObject.AddComponent<ScrollerAnimationController>().AnimationInterval = 0.1f);
        var ctl = f.Scroller.SceneObject.GetComponent<ScrollerAnimationController>()!;
        Assert.True(ctl.BeforePlayHideType);
        Assert.Same(ctl, f.Scroller.scrollerAnimationController);
        f.Controller.SetItemCount(20, 1);
        Frame();
        Assert.True(ctl.IsPlaying);
        Assert.False(f.Scroll.Vertical);
        Assert.Equal(f.Scroller.GetCurItemGoList(), ctl.ScrollerAnimationCells.Select(c => c.gameObject));
        Run(1.5);
        Assert.False(ctl.IsPlaying);
        Assert.True(f.Scroll.Vertical);
        // Played once: coming back plays again only when allowed to.
        f.Scroller.SceneObject.SetActive(false);
        f.Scroller.SceneObject.SetActive(true);
        Assert.False(ctl.IsPlaying);
        // With Once off, the same hide and show that did nothing above starts a second play.
        ctl.Once = false;
        f.Scroller.SceneObject.SetActive(false);
        f.Scroller.SceneObject.SetActive(true);
        Assert.True(ctl.IsPlaying);
        Assert.Equal(2, ctl.PlayCount);
    }

    [Fact]
    public void A_rebuild_during_a_play_that_may_not_start_again_leaves_the_cells_shown()
    {
        var template = Engine.Assets.Prefab.Parse("row", System.Text.Encoding.UTF8.GetBytes(
            "{\"name\": \"Row\", \"rect\": {\"SizeDelta\": [100, 50]}, \"components\": [{\"type\": \"Engine.UI.Image\"}, "
            + "{\"type\": \"GameFramework.ListScrollerCellView\", \"fields\": {\"cellSize\": 50}}, {\"type\": \"Engine.Timeline.Director\"}]}"));
        var f = new ListFixture(new Vector2(300, 200), (s, _) => s.SceneObject.AddComponent<ScrollerAnimationController>().AnimationInterval = 0.5f, template: template);
        var ctl = f.Scroller.SceneObject.GetComponent<ScrollerAnimationController>()!;
        f.Controller.SetItemCount(40, 1);
        Frame();
        Assert.True(ctl.IsPlaying);
        // 600 / 50 = 12, so the rows that were animating (0 to 3 fill the 200-unit view) give way
        // to others in mid-play. Since the play may not start again, it has to stop and unlock
        // scrolling.
        f.Scroller.ScrollPosition = 600f;
        Frame();
        Assert.False(ctl.IsPlaying);
        Assert.True(f.Scroll.Vertical);
        // A cell without a CanvasGroup has nothing to fade it and counts as fully opaque.
        foreach (var go in f.Scroller.GetCurItemGoList())
            Assert.Equal(1f, go.GetComponent<CanvasGroup>()?.Alpha ?? 1f);
    }
}
