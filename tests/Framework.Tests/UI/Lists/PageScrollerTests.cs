/*
 * Tests a strip that always comes to rest on a page, fed with hand-made drag events and direct
 * jumps. Build makes a bare strip; Pages adds five items and records the fill and select
 * callbacks. Release imitates a swipe, and the frames stepped afterwards let the strip travel to
 * its page. A cell's weight runs from 0 at one pitch away to 1 at the centre, and drives the scale
 * and alpha changes.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class PageScrollerTests : FrameworkTestBase
{
    /// <summary>
    /// The view argument is the name of the component type in the prefab, which lets the page
    /// display tests reuse this template with their own cell view.
    /// </summary>
    internal static Prefab Cell(string view, float w = 100, float h = 100) => Prefab.Parse("cell", Encoding.UTF8.GetBytes(
        "{\"name\": \"Cell\", \"rect\": {\"SizeDelta\": [" + w + ", " + h + "]}, \"components\": [{\"type\": \"Engine.UI.Image\"}, "
        + "{\"type\": \"GameFramework." + view + "\"}]}"));

    private readonly List<int> _filled = [];
    private readonly List<int> _selected = [];

    /// <summary>A 300 x 100 horizontal page strip of 100-unit cells (or vertical: 100 x 300).</summary>
    internal static PageScroller Build(ScrollDirectionEnum direction = ScrollDirectionEnum.Horizontal,
        Action<PageScrollerCellView, int>? fill = null, Action<PageScrollerCellView>? select = null)
    {
        var screen = new TestScreen();
        var size = direction == ScrollDirectionEnum.Horizontal ? new Vector2(300, 100) : new Vector2(100, 300);
        var view = TestScreen.Node("Pages", screen.Root, size);
        view.AddComponent<Image>();
        // Activation waits until direction, interval, prefab and callbacks are set, so the strip
        // starts with them in place.
        view.SetActive(false);
        var scroll = view.AddComponent<ScrollRect>();
        // With inertia off, the scroll view adds no motion of its own to the strip's travel
        // towards a page.
        scroll.Inertia = false;
        var pages = view.AddComponent<PageScroller>();
        pages.scrollDirection = direction;
        pages.itemInterval = 100f;
        pages.cellPrefab = Cell(nameof(PageScrollerCellView));
        pages.itemUpdateDel = fill;
        pages.itemSelectDel = select;
        view.SetActive(true);
        return pages;
    }

    private PageScroller Pages(ScrollDirectionEnum direction = ScrollDirectionEnum.Horizontal)
    {
        var p = Build(direction, (_, i) => _filled.Add(i), c => _selected.Add(c.cellIndex));
        p.SetItemCount(5);
        Frames(3);
        return p;
    }

    private static void Release(PageScroller p, Vector2 press, Vector2 release)
    {
        // No drag event is sent in between, so the container hasn't moved and only the press and
        // release points can choose the page.
        var e = new PointerEventData(null) { PressPosition = press, Position = release };
        p.OnBeginDrag(e);
        p.OnEndDrag(e);
    }

    [Fact]
    public void A_reload_fills_every_item_centres_the_first_and_weights_by_distance()
    {
        var p = Pages();
        Assert.Equal([0, 1, 2, 3, 4], _filled);
        Assert.Equal([0], _selected);
        // Five cells of 100 plus 100 of padding at each end make 700; the padding lets the first
        // and last cells reach the centre of the 300-unit view. That leaves 700 - 300 = 400 of
        // travel, four pitches.
        Assert.Equal(700f, p.Container!.SizeDelta.X);
        Assert.Equal(0f, p.Container.AnchoredPosition.X);
        Assert.Equal(1f, p.GetCell(0)!.Weight);
        // Exactly one pitch away: weight 0.
        Assert.Equal(0f, p.GetCell(1)!.Weight);
        Assert.Equal(400f, p.ScrollSize);
    }

    /// <summary>
    /// The swipe must exceed 30 units, as exactly 30 stays. A swipe of 31 the other way asks for
    /// the page before the first and remains on 0.
    /// </summary>
    [Theory]
    [InlineData(31f, 1)]
    [InlineData(30f, 0)]
    [InlineData(-31f, 0)]
    public void A_horizontal_swipe_past_the_offset_turns_one_page(float left, int expected)
    {
        var p = Pages();
        Release(p, new Vector2(400, 50), new Vector2(400 - left, 50));
        Frames(20);
        Assert.Equal(expected, p.CurrentCell!.cellIndex);
        Assert.Equal(-100f * expected, p.Container!.AnchoredPosition.X, 0.01f);
        Assert.Equal(1f, p.CurrentCell.Weight, 0.01f);
    }

    [Fact]
    public void A_vertical_release_above_the_press_goes_to_the_next_cell()
    {
        var p = Pages(ScrollDirectionEnum.Vertical);
        Assert.Equal(0f, p.Container!.AnchoredPosition.Y, 0.01f);
        // Screen y grows upwards, so a release 40 above the press turns forward. The container
        // then moves by +100, whereas a horizontal page turn moves it by -100.
        Release(p, new Vector2(50, 300), new Vector2(50, 340));
        Frames(20);
        Assert.Equal(1, p.CurrentCell!.cellIndex);
        Assert.Equal(100f, p.Container.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Shrinking_parks_the_last_cells_and_growing_reuses_them_in_reverse_parking_order()
    {
        var p = Pages();
        var c3 = p.GetCell(3)!;
        var c4 = p.GetCell(4)!;
        p.SetItemCount(3);
        Assert.Equal((3, 2), (p.ActiveCellCount, p.RecycledCellCount));
        Assert.False(c3.SceneObject.ActiveInHierarchy);
        p.SetItemCount(5);
        // The same instances return to their former indices, so references held to parked cells
        // stay matched to the same items after regrowth.
        Assert.Same(c3, p.GetCell(3));
        Assert.Same(c4, p.GetCell(4));
        Assert.Equal((3, 4), (c3.cellIndex, c4.cellIndex));
        Assert.Equal(0, p.RecycledCellCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_jump_out_of_range_is_logged_and_changes_nothing(int index)
    {
        var p = Pages();
        p.JumpToIndex(index, false);
        // Valid indices are 0 to 4. A refused jump also fires no selection, so the list still
        // holds just the entry from the first fill.
        Assert.True(HasLog(LogLevel.Error, "跳转失败，越界！ index:" + index));
        Assert.Equal(0, p.CurrentCell!.cellIndex);
        Assert.Equal([0], _selected);
    }

    [Fact]
    public void A_scale_pair_keeps_the_captured_depth_and_an_alpha_pair_without_image_is_logged()
    {
        var p = Pages();
        var cell = p.GetCell(2)!;
        var rt = (RectTransform)cell.Transform;
        var bare = TestScreen.Node("Bare", cell.Transform, new Vector2(10, 10));
        // Bare has no Image, so its alpha pair can only log an error, and the scale pair beside it
        // must still be applied.
        cell.changePairs =
        [
            new PageScrollerCellView.ChangePair { rectTransform = rt, changeType = ChangeTypeEnum.Scale, endValue = new Vector2(1.5f, 1.5f) },
            new PageScrollerCellView.ChangePair { rectTransform = (RectTransform)bare.Transform, changeType = ChangeTypeEnum.ImageAlpha, endValue = new Vector2(0.5f, 0f) },
        ];
        p.JumpToIndex(2, false);
        Frames(3);
        // Jumping to the cell gives it weight 1, hence the full end value on x and y. The depth of
        // 1 is kept, as endValue has only two components.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), rt.LocalScale);
        Assert.True(HasLog(LogLevel.Error, "not fount image component !"));
    }

    [Fact]
    public void Weights_reach_the_scripts_and_an_empty_strip_ends_a_drag_quietly()
    {
        var p = Build();
        // No items have been set, so this swipe has no cell to select and must simply end.
        Release(p, new Vector2(400, 50), new Vector2(300, 50));
        Assert.Null(p.CurrentCell);
        var seen = new List<float>();
        p.SetItemCount(3);
        // Cells exist only once the count is set, so the callback is attached after SetItemCount
        // and before the jump.
        p.GetCell(1)!.weightDel = seen.Add;
        p.JumpToIndex(1, true);
        Frames(20);
        Assert.Equal(1f, seen[^1], 0.01f);
        // An animated jump must report weights along the way, not just the final 1, so at least
        // two values are required.
        Assert.True(seen.Count >= 2);
    }
}
