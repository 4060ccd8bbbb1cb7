/*
 * Covers a page strip whose cells change width with the slot they occupy. Build makes the strip
 * and Display adds items and records the scroll-status and selection callbacks in two lists, which
 * the tests read as a history. Positions are measured in pages, so a fractional position puts
 * cells between slots and blends their widths. Cells come from PageScrollerTests.Cell.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class PageDisplayTests : FrameworkTestBase
{
    private readonly List<bool> _status = [];
    private readonly List<int> _selected = [];

    /// <summary>A 500-unit strip with slot weights 1, 3, 1 and one placeholder at the head.</summary>
    internal static PageDisplay Build(int heads = 1, float[]? weights = null)
    {
        var screen = new TestScreen();
        var obj = TestScreen.Node("Display", screen.Root, new Vector2(500, 100));
        // Prefab, weights and placeholder count must be set before activation, as that is when the
        // strip checks them and logs bad settings.
        obj.SetActive(false);
        obj.AddComponent<Image>();
        var d = obj.AddComponent<PageDisplay>();
        d.cellPrefab = PageScrollerTests.Cell(nameof(PageDisplayCellView));
        d.itemWeightList = [.. weights ?? [1f, 3f, 1f]];
        d.headEmptyNum = heads;
        obj.SetActive(true);
        return d;
    }

    private PageDisplay Display(int items = 3)
    {
        var d = Build();
        d.scrollStatusDel = _status.Add;
        d.itemSelectDel = c => _selected.Add(c.cellIndex);
        d.SetItemCount(items);
        Frame();
        return d;
    }

    private static float Width(PageDisplayCellView c) => ((RectTransform)c.Transform).SizeDelta.X;

    [Fact]
    public void At_page_0_the_slots_take_20_60_20_percent_and_the_third_item_is_hidden()
    {
        var d = Display();
        Assert.Equal("Empty0", d.ActiveCells[0].SceneObject.Name);
        // The weights add up to 5, so one unit of weight is 500 / 5 = 100. The placeholder takes
        // the first slot and items 0 and 1 the next two, which leaves item 2 beyond the strip.
        Assert.Equal([100f, 300f, 100f], d.ActiveCells.Take(3).Select(Width));
        Assert.False(d.GetCell(2)!.SceneObject.ActiveSelf);
        // A cell's weight is its slot index plus one: item 0 stands in slot 1, hence 2, and half a
        // page on it is 1.5.
        Assert.Equal(2f, d.GetCell(0)!.Weight);
        Assert.Equal([0], _selected);
    }

    [Fact]
    public void At_position_half_the_cells_average_their_neighbouring_slots()
    {
        var d = Display();
        d.SetPos(0.5f);
        Frame();
        Assert.Equal(1.5f, d.GetCell(0)!.Weight);
        // Beyond the strip a slot counts as width 0, so the outer cells get (0 + 100) / 2 = 50 and
        // the inner ones (100 + 300) / 2 = 200. The total stays 500.
        Assert.Equal([50f, 200f, 200f, 50f], d.ActiveCells.Select(Width));
        Assert.True(d.GetCell(2)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_drag_of_50_left_moves_half_a_page_and_a_swipe_of_31_turns_it()
    {
        var d = Display();
        // Two drags of -25 move 50 units, and half a page results, so a page is 100 units here.
        // Moving back by 19 leaves the strip at 0.31.
        var e = new PointerEventData(null) { PressPosition = new Vector2(300, 50), Delta = new Vector2(-25, 0) };
        d.OnBeginDrag(e);
        d.OnDrag(e);
        d.OnDrag(e);
        Assert.Equal(0.5f, d.CurPos, 0.0001f);
        Assert.Equal([true], _status);
        e.Delta = new Vector2(19, 0);
        d.OnDrag(e);
        e.Position = new Vector2(269, 50);
        // Rounded page 0 is still current; the whole swipe (31) turns to page 1.
        d.OnEndDrag(e);
        Frames(10);
        Assert.Equal(1f, d.CurPos, 0.0001f);
        Assert.Equal([true, false], _status);
        Assert.Equal([0, 1], _selected);
    }

    [Theory]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(0.4f, 0)]
    public void A_release_snaps_to_the_rounded_page_halves_going_to_the_even_one(float at, int page)
    {
        var d = Display(5);
        // Starting from a page other than the expected one proves that the release itself chooses
        // the current cell.
        d.JumpToIndex(page == 2 ? 1 : 3, false);
        d.SetPos(at);
        // Press and release are at the same point, so no swipe is detected and rounding alone
        // decides: 1.5 and 2.5 both go to 2.
        var e = new PointerEventData(null) { PressPosition = new Vector2(300, 50), Position = new Vector2(300, 50) };
        d.OnBeginDrag(e);
        d.OnEndDrag(e);
        Frames(10);
        Assert.Equal(page, d.CurPos, 0.0001f);
        Assert.Equal(page, d.CurrentCell!.cellIndex);
    }

    [Theory]
    [InlineData(1, new float[0], "初始化firstItemIndex位置在itemWeightList找不到！")]
    [InlineData(3, new[] { 1f, 3f, 1f }, "初始化firstItemIndex位置在itemWeightList找不到！")]
    [InlineData(-1, new[] { 1f }, "初始化firstItemIndex位置在itemWeightList找不到！")]
    [InlineData(0, new[] { 0f, 0f }, "初始化失败，总权重不大于0！")]
    public void A_bad_authoring_is_logged_and_the_strip_stays_empty_but_safe(int heads, float[] weights, string message)
    {
        // The placeholder count must be a valid index into the weights: 1 with none, 3 with three
        // and -1 all fail. Weights of 0 and 0 pass that check but fail on their total.
        var d = Build(heads, weights);
        Assert.True(HasLog(LogLevel.Error, message));
        Assert.Empty(d.ActiveCells);
        d.SetItemCount(2);
        Frame();
        // An end of drag with no beginning must not throw, even on a strip whose setup failed.
        d.OnEndDrag(new PointerEventData(null));
        Assert.Equal(2, d.ActiveCells.Count);
    }

    [Fact]
    public void Change_pairs_interpolate_between_whole_weights_and_jumps_always_report()
    {
        var d = Display();
        var cell = d.GetCell(1)!;
        var rt = (RectTransform)cell.Transform;
        cell.changePairs = [new PageDisplayCellView.ChangePair { rectTransform = rt, changeType = ChangeTypeEnum.Scale, changeList = [new(0.5f, 0.5f), new(1f, 1f), new(2f, 2f), new(1f, 1f)] }];
        // Item 1 at slot 1.5 -> weight 2.5: halfway between changeList[2] and [3].
        d.SetPos(0.5f);
        Frame();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), rt.LocalScale);
        d.JumpToIndex(0, false);
        d.JumpToIndex(0, false);
        // One selection comes from the first fill and two from the jumps, although page 0 was
        // already current.
        Assert.Equal([0, 0, 0], _selected);
        d.JumpToIndex(3, false);
        Assert.True(HasLog(LogLevel.Error, "跳转失败，越界！ index:3"));
    }
}
