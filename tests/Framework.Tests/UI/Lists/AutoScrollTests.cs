/*
 * Follows an automatic horizontal scroller through one cycle: wait, run to the end, rest and start
 * again. The test steps frames of 0.1 s and samples the normalised position of the ScrollRect that
 * AutoScroll drives, so its frame counts depend on the speed and wait time set here.
 */
using System.Numerics;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class AutoScrollTests : FrameworkTestBase
{
    [Fact]
    public void The_view_runs_right_rests_at_the_end_and_starts_over()
    {
        var screen = new TestScreen();
        var view = TestScreen.Node("View", screen.Root, new Vector2(200, 100));
        var content = TestScreen.Node("Content", view.Transform, new Vector2(1200, 100));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        scroll.MovementType = MovementType.Elastic;
        var auto = view.AddComponent<AutoScroll>();
        scroll.HorizontalNormalizedPosition = 0f;
        auto.ScrollRect = scroll;
        auto.Speed = 0.5f;
        auto.WaitTime = 0.5f;
        Frame(0.1);
        // At the very start it waits, then takes the first step in.
        Frames(6, 0.1);
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0.015f, 0.2f);
        Frames(20, 0.1);
        Assert.True(scroll.HorizontalNormalizedPosition >= 0.99f, $"at {scroll.HorizontalNormalizedPosition}");
        // Seven frames make 0.7 s, longer than the 0.5 s wait, so by now the view has left the end
        // and is back near 0.
        Frames(7, 0.1);
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0f, 0.021f);
    }
}
