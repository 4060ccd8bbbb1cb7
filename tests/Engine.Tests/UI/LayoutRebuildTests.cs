/*
 * Checks that a vertical group with a size fitter can be rebuilt repeatedly without allocating,
 * and still ends with the right height and row order.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutRebuildTests : UiTestBase
{
    [Fact]
    public void AWarmRebuildOfAGroupPlacesItsRowsAndMakesNoGarbage()
    {
        var canvas = OverlayCanvas();
        var content = Node("Content", canvas.Transform, new Vector2(400, 0));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4f;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new RectTransform[10];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = (RectTransform)Node("Row" + i, content.Transform, new Vector2(400, 60 + i % 3 * 20)).Transform;
            Node("Icon", rows[i], new Vector2(40, 40));
        }
        var rect = (RectTransform)content.Transform;
        // The first rebuild stays outside the measurement, so one-time allocations are not
        // counted.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Ten rows against a cycle of three heights means each write is a real change: row 0
            // goes from 60 to 80, then to 100.
            rows[i % rows.Length].SizeDelta = new Vector2(400, 60 + (i + 1) % 3 * 20);
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var expected = 0f;
        foreach (var row in rows) expected += row.SizeDelta.Y;
        // Ten rows leave nine gaps of 4, so 36 is added to the summed heights.
        Assert.Equal(expected + 9 * 4f, rect.Rect.Height, 3);
        Assert.True(rows[1].AnchoredPosition.Y < rows[0].AnchoredPosition.Y);
    }
}
