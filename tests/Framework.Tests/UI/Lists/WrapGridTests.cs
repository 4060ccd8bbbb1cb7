/*
 * Pins down how WrapGrid lays out equal cells along a start axis from a chosen corner. The Grid
 * helper builds a strip of four children, configures the component while its object is inactive,
 * then activates it and marks it dirty. The tests read the outcome from grid.childList and
 * grid.rect: pivots, anchors, positions and the container size. Only the scroll view case runs a
 * frame before reading.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;
using Corner = GameFramework.WrapGrid.Corner;
using GridAxis = GameFramework.WrapGrid.Axis;

namespace Framework.Tests.UI.Lists;

public class WrapGridTests : FrameworkTestBase
{
    /// <summary>
    /// The strip stays inactive until axis and corner are set, so the component first becomes
    /// active with its final settings. Cells are authored at 30 × 30 although the tests expect 100
    /// × 100, which shows that the grid imposes its own cell size.
    /// </summary>
    private static WrapGrid Grid(GridAxis axis, Corner corner, bool inactiveSecond = false, ScrollRect? scroll = null)
    {
        var screen = new TestScreen();
        // With a scroll rect passed in, the strip hangs directly under that view and not under the
        // new screen's root.
        var parent = scroll?.Transform ?? screen.Root;
        var obj = TestScreen.Node("Strip", parent, new Vector2(10, 10));
        obj.SetActive(false);
        for (var i = 0; i < 4; i++)
        {
            var child = TestScreen.Node("Cell" + i, obj.Transform, new Vector2(30, 30));
            if (inactiveSecond && i == 1) child.SetActive(false);
        }
        var grid = obj.AddComponent<WrapGrid>();
        grid.m_startAxis = axis;
        grid.m_startCorner = corner;
        obj.SetActive(true);
        grid.SetDirty();
        return grid;
    }

    [Theory]
    [InlineData(GridAxis.Horizontal, Corner.UpperLeft, 0f, 1f, 0f, -100f, 0f, 1f)]
    [InlineData(GridAxis.Horizontal, Corner.UpperCenter, 1f, 0.5f, 0f, 100f, 1f, 1f)]
    [InlineData(GridAxis.Horizontal, Corner.UpperRight, 1f, 1f, 0f, 100f, 1f, 1f)]
    [InlineData(GridAxis.Horizontal, Corner.MiddleCenter, 0.5f, 0.5f, 0f, -50f, 0.5f, 0.5f)]
    [InlineData(GridAxis.Horizontal, Corner.LowerLeft, 0f, 0f, 0f, -100f, 0f, 0f)]
    [InlineData(GridAxis.Horizontal, Corner.LowerCenter, 0f, 0.5f, 0f, -100f, 0f, 0f)]
    [InlineData(GridAxis.Horizontal, Corner.LowerRight, 1f, 0f, 0f, 100f, 1f, 0f)]
    [InlineData(GridAxis.Vertical, Corner.UpperCenter, 0.5f, 1f, 1f, 100f, 1f, 1f)]
    [InlineData(GridAxis.Vertical, Corner.LowerCenter, 0.5f, 0f, 1f, -100f, 0f, 0f)]
    [InlineData(GridAxis.Vertical, Corner.MiddleCenter, 0.5f, 0.5f, 1f, 50f, 0.5f, 0.5f)]
    public void Each_corner_sets_its_pivots_and_runs_its_way(GridAxis axis, Corner corner, float px, float py, int along, float second, float cx, float cy)
    {
        var grid = Grid(axis, corner);
        Assert.Equal(new Vector2(px, py), grid.rect!.Pivot);
        var child = grid.childList[1];
        Assert.Equal(new Vector2(cx, cy), child.Pivot);
        Assert.Equal(child.Pivot, child.AnchorMin);
        Assert.Equal(new Vector2(100, 100), child.SizeDelta);
        // Centred cells are spaced evenly round zero: four cells of 100 sit at -150, -50, 50 and
        // 150. Index 1 is therefore -50 in a row and, since columns run downwards, 50 in a column.
        var expected = corner == Corner.MiddleCenter ? (along == 0 ? -50f : 50f) : second;
        Assert.Equal(expected, along == 0 ? child.AnchoredPosition.X : child.AnchoredPosition.Y, 3);
        var size = grid.rect.SizeDelta;
        // Four cells of 100 along the start axis, one cell across it.
        Assert.Equal(axis == GridAxis.Horizontal ? new Vector2(400, 100) : new Vector2(100, 400), size);
    }

    [Fact]
    public void Three_cells_from_the_upper_centre_run_from_the_top_right_anchor_and_centred_ones_round_the_middle()
    {
        var grid = Grid(GridAxis.Horizontal, Corner.UpperCenter, inactiveSecond: true);
        // The inactive Cell1 is left out of childList and leaves no gap, so index 1 is Cell2 at
        // 100.
        Assert.Equal(3, grid.childList.Count);
        Assert.Equal([0f, 100f, 200f], grid.childList.Select(c => c.AnchoredPosition.X));
        Assert.Equal("Cell2", grid.childList[1].SceneObject.Name);
        var centred = Grid(GridAxis.Horizontal, Corner.MiddleCenter, inactiveSecond: true);
        Assert.Equal([-100f, 0f, 100f], centred.childList.Select(c => c.AnchoredPosition.X));
    }

    [Fact]
    public void Inside_an_unrestricted_scroll_view_the_container_is_one_cell_and_scrolls_along_its_axis_only()
    {
        var screen = new TestScreen();
        var view = TestScreen.Node("View", screen.Root, new Vector2(300, 100));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.MovementType = MovementType.Unrestricted;
        var grid = Grid(GridAxis.Horizontal, Corner.UpperLeft, scroll: scroll);
        Frame();
        // Outside a scroll view the same four cells would give 400 × 100.
        Assert.Equal(new Vector2(100, 100), grid.rect!.SizeDelta);
        Assert.True(scroll.Horizontal);
        Assert.False(scroll.Vertical);
    }
}
