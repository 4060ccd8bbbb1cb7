/*
 * Covers the drawing order of canvases and effects, and the mask shown during asynchronous loads.
 * The sorting tests build small object trees and check when an order is applied, parked, ignored
 * or added to a parent's. The mask tests drive AsyncLoadMaskMgr purely through events sent by Send
 * and watch whether the mask object is active. That manager is one shared instance, so StartMask
 * resets it before a case and Dispose shuts it down afterwards.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;
using GameLogic;

namespace Framework.Tests.UI;

public class SortingAndMaskTests : FrameworkTestBase
{
    /// <summary>
    /// An order given to an inactive screen is parked in UICanvas.Order, on a component the test
    /// never adds itself. Activation moves it to the canvas and resets the parked value to 0.
    /// </summary>
    [Fact]
    public void AnOrderSetWhileInactiveWaitsUntilTheScreenIsActive()
    {
        var screen = new SceneObject("Screen");
        var canvas = screen.AddComponent<Canvas>();
        screen.SetActive(false);
        canvas.SetSortingOrder(5);
        Assert.False(canvas.OverrideSorting);
        Assert.Equal(5, screen.GetComponent<UICanvas>()!.Order);
        screen.SetActive(true);
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(5, canvas.SortingOrder);
        Assert.Equal(0, screen.GetComponent<UICanvas>()!.Order);

        // Requesting 5 again must work after the canvas was changed directly, so a request can't
        // be skipped just because it equals the previous one.
        canvas.SortingOrder = 1;
        canvas.SetSortingOrder(5);
        Assert.Equal(5, canvas.SortingOrder);
    }

    /// <summary>
    /// The canvas keeps its 7, and OverrideSorting stays off because assigning SortingOrder
    /// directly doesn't turn it on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void OrdersOfZeroOrLessChangeNothing(int order)
    {
        var canvas = new SceneObject("Screen").AddComponent<Canvas>();
        canvas.SortingOrder = 7;
        canvas.SetSortingOrder(order);
        Assert.Equal(7, canvas.SortingOrder);
        Assert.False(canvas.OverrideSorting);
    }

    [Fact]
    public void AMissingObjectIsReported()
    {
        Assert.Null(UICanvas.TryGetComponent(null));
        Assert.True(HasLog(LogLevel.Error, "UICanvas的gameObject 为空"));
    }

    /// <summary>
    /// With calculation on, a renderer's authored order is an offset from the canvas: 0, 1 and 3
    /// become 100, 101 and 103. With it off, all three get the canvas order plus one, 101.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 101, 103)]
    [InlineData(false, 101, 101, 101)]
    public void EffectRenderersSortRelativeToTheirCanvas(bool calcOrder, int a, int b, int c)
    {
        var screen = new SceneObject("Screen");
        var canvas = screen.AddComponent<Canvas>();
        var fx = new SceneObject("Fx", new Transform(), screen.Transform);
        // Kept inactive so that the flag is set before the effect starts.
        fx.SetActive(false);
        var renderers = new[] { 0, 1, 3 }.Select(o =>
        {
            var r = new SceneObject("R" + o, new Transform(), fx.Transform).AddComponent<MeshRenderer>();
            r.SortingOrder = o;
            return r;
        }).ToArray();
        var effect = fx.AddComponent<UIEffectOrder>();
        effect.m_NeedToCalcOrder = calcOrder;
        fx.SetActive(true);
        Frame(); // start: Init with the canvas at 0
        // The new order reaches the renderers within this call, as no frame runs before the check.
        canvas.SetSortingOrder(100);
        Assert.Equal([a, b, c], renderers.Select(r => r.SortingOrder));
    }

    [Fact]
    public void AnEffectWithoutACanvasLogsItsPathAndDisablesItself()
    {
        var fx = new SceneObject("Lonely");
        var effect = fx.AddComponent<UIEffectOrder>();
        Frame();
        Assert.True(HasLog(LogLevel.Error, "从父节点找不到Canvas组件，请检查挂载的节点："));
        Assert.False(effect.Enabled);
    }

    /// <summary>
    /// 10 from the parent plus its own 2 gives 12. The second frame guards against adding again,
    /// which would give 22.
    /// </summary>
    [Fact]
    public void ANestedCanvasAddsItsParentsOrderOnceAtStart()
    {
        var parent = new SceneObject("Parent");
        parent.AddComponent<Canvas>().SortingOrder = 10;
        var child = new SceneObject("Child", new Transform(), parent.Transform);
        var canvas = child.AddComponent<Canvas>();
        canvas.SortingOrder = 2;
        child.AddComponent<UICanvasOrder>();
        Frame();
        Assert.Equal(12, canvas.SortingOrder);
        Frame();
        Assert.Equal(12, canvas.SortingOrder);
    }

    /// <summary>
    /// The mask object has to exist before Start, which is handed no reference to it. OnDestroy
    /// comes first to end whatever an earlier case left running in the shared manager.
    /// </summary>
    private static (AsyncLoadMaskMgr Mgr, SceneObject Mask) StartMask()
    {
        var mask = new SceneObject("AsyncLoadMask");
        AsyncLoadMaskMgr.Instance.OnDestroy();
        AsyncLoadMaskMgr.Instance.Start();
        // The manager is process-wide; start each case with the switch off.
        Send(EventName.AsyncMaskShow, false);
        return (AsyncLoadMaskMgr.Instance, mask);
    }

    private static void Send(string name, object payload) => EventManager.Instance.DispatchEvent(name, payload);

    /// <summary>
    /// Runs after each case, so the manager doesn't go on holding a mask from a finished test.
    /// </summary>
    public override void Dispose()
    {
        AsyncLoadMaskMgr.Instance.OnDestroy();
        base.Dispose();
    }

    [Fact]
    public void TheMaskShowsWhileAnyMaskedLoadIsInFlight()
    {
        var (_, mask) = StartMask();
        Assert.False(mask.ActiveSelf);
        Send(EventName.AsyncMaskShow, true);
        Send(EventName.AsyncLoadStart, 1);
        Send(EventName.AsyncLoadStart, 2);
        Assert.True(mask.ActiveSelf);
        Send(EventName.AsyncLoadDone, 1);
        Assert.True(mask.ActiveSelf);
        Send(EventName.AsyncLoadDone, 2);
        Assert.False(mask.ActiveSelf);

        // Loads are tracked by id, not counted: starting 3 twice is one entry, and a single done
        // event hides the mask.
        Send(EventName.AsyncLoadStart, 3);
        Send(EventName.AsyncLoadStart, 3);
        Send(EventName.AsyncLoadDone, 3);
        Assert.False(mask.ActiveSelf);
    }

    [Fact]
    public void SwitchingOffHidesAtOnceAndForgetsLoads()
    {
        var (_, mask) = StartMask();
        Send(EventName.AsyncLoadStart, 1);
        Assert.False(mask.ActiveSelf); // switch off: ignored
        Send(EventName.AsyncMaskShow, true);
        Send(EventName.AsyncLoadStart, 1);
        Send(EventName.AsyncMaskShow, false);
        Assert.False(mask.ActiveSelf);
        // Load 1 was forgotten at the switch-off, so its late done event changes nothing; the same
        // holds for the unknown id 9 below.
        Send(EventName.AsyncLoadDone, 1);
        Send(EventName.AsyncMaskShow, true);
        Assert.False(mask.ActiveSelf); // switching on shows nothing by itself
        Send(EventName.AsyncLoadDone, 9);
        Assert.False(mask.ActiveSelf);
    }
}
