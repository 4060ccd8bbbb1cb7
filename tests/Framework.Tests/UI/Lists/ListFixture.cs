/*
 * Builds a ready list for the scroller and script tests: a screen, a scroll view, the scroller
 * with its controller, and a row template. Tests set the item count through Controller, scroll
 * through Scroller, and use Live to see which rows exist at that moment.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

/// <summary>A list scroller with its script list controller on a scroll view, its rows made from a small template.</summary>
internal sealed class ListFixture
{
    public readonly TestScreen Screen;
    public readonly ScrollRect Scroll;
    public readonly ListScroller Scroller;
    public readonly ScriptListController Controller;
    public readonly RectTransform View;

    /// <summary>
    /// The one size goes into both the rectangle's height and the cellSize field, so a row's drawn
    /// height and the size declared to the scroller agree.
    /// </summary>
    public static Prefab Row(float size, string id = "NormalCell") => Prefab.Parse("row", Encoding.UTF8.GetBytes(
        "{\"name\": \"Row\", \"rect\": {\"SizeDelta\": [100, " + size + "]}, \"components\": [{\"type\": \"Engine.UI.Image\"}, "
        + "{\"type\": \"GameFramework.ListScrollerCellView\", \"fields\": {\"cellSize\": " + size + ", \"cellIdentifier\": \"" + id + "\"}}]}"));

    public ListFixture(Vector2 viewSize, Action<ListScroller, ScriptListController>? configure = null, float rowSize = 50f, Prefab? template = null)
    {
        Screen = new TestScreen();
        var obj = TestScreen.Node("List", Screen.Root, viewSize);
        View = (RectTransform)obj.Transform;
        // The object stays inactive until the prefab and the caller's settings are in place, so
        // the components first become active with their full configuration.
        obj.SetActive(false);
        obj.AddComponent<Image>();
        Scroll = obj.AddComponent<ScrollRect>();
        Scroll.MovementType = MovementType.Elastic;
        Scroller = obj.AddComponent<ListScroller>();
        Controller = obj.AddComponent<ScriptListController>();
        Controller.cellViewPrefab = template ?? Row(rowSize);
        configure?.Invoke(Scroller, Controller);
        obj.SetActive(true);
    }

    /// <summary>Data indices of the live cells, in display order.</summary>
    public List<int> Live()
    {
        var list = new List<int>();
        var container = Scroller.Container!;
        // Children are read in sibling order. Those without a cell view, such as spacers, and
        // cells whose active flag is off are passed over, so recycled rows don't count.
        for (var i = 0; i < container.ChildCount; i++)
            if (container.GetChild(i).SceneObject.GetComponent<ListScrollerCellView>() is { active: true } c) list.Add(c.dataIndex);
        return list;
    }
}
