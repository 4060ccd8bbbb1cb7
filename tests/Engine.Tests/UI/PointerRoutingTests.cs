/*
 * Feeds pointer events by hand into an event system over an overlay canvas and checks which object
 * receives them. Recorder and Presser write down the callbacks they get, so a test can read the
 * route and order of events from their lists. The tests cover bubbling to ancestors, front
 * graphics and groups, the drag threshold, cached hits and button listeners. A last test checks
 * tween timing and needs no pointer.
 */
using System.Numerics;
using Engine.Packages.Tween;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerRoutingTests : UiTestBase
{
    /// <summary>
    /// Takes drags and hover as well as presses, so on a parent it can pick up a drag that began
    /// over a child without drag handlers.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = [];
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    private readonly EventSystem _events;
    private readonly Canvas _canvas;
    /// <summary>
    /// Half of the 1280 by 720 screen, where nodes made without a position sit.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    public PointerRoutingTests()
    {
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // With its own input off, the event system acts on the ProcessPointer calls made by the
        // tests.
        _events.ProcessInput = false;
        _canvas = OverlayCanvas();
    }

    /// <summary>
    /// Presses and releases on the same spot. Later taps in a test pass another pointer id, so they
    /// start without state left by the earlier one.
    /// </summary>
    private void Tap(Vector2 at, int pointer = -1)
    {
        _events.ProcessPointer(pointer, at, pressed: true, released: false, Vector2.Zero);
        _events.ProcessPointer(pointer, at, pressed: false, released: true, Vector2.Zero);
    }

    [Fact]
    public void TheNearestHandlerInTheHitObjectOrItsAncestorsWins()
    {
        var outer = Node("Outer", _canvas.Transform, new Vector2(300, 300));
        var outerRec = outer.AddComponent<Recorder>();
        var middle = Node("Middle", outer.Transform, new Vector2(200, 200));
        var middleRec = middle.AddComponent<Recorder>();
        // Leaf takes the hit but has no handler, so the events have to climb to Middle.
        Graphic<Image>("Leaf", middle.Transform, new Vector2(100, 100));
        Tap(Centre);
        Assert.Equal(["enter", "down", "up", "click"], middleRec.Events.Where(e => e != "exit"));
        Assert.DoesNotContain("click", outerRec.Events);
        Assert.Contains("enter", outerRec.Events); // hover reaches every ancestor

        // A disabled handler is passed over, so the click climbs one step further to Outer.
        middleRec.Enabled = false;
        Tap(Centre, 3);
        Assert.Contains("click", outerRec.Events);
    }

    [Fact]
    public void TheFrontGraphicTakesTheHitUnlessItsGroupLetsRaycastsThrough()
    {
        var back = Graphic<Image>("Back", _canvas.Transform, new Vector2(200, 200)).SceneObject.AddComponent<Recorder>();
        // The later sibling lies in front of Back, which has the same size and place.
        var frontImage = Graphic<Image>("Front", _canvas.Transform, new Vector2(200, 200));
        var front = frontImage.SceneObject.AddComponent<Recorder>();
        Tap(Centre);
        Assert.Contains("click", front.Events);
        Assert.DoesNotContain("click", back.Events);

        var group = frontImage.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Tap(Centre, 1);
        Assert.Contains("click", back.Events);

        frontImage.RaycastTarget = true;
        group.BlocksRaycasts = true;
        frontImage.SceneObject.SetActive(false);
        // Back already holds a click from the tap before; without clearing, the next check would
        // pass whatever happened.
        back.Events.Clear();
        // The image and its group both accept raycasts again, so only the inactive object explains
        // why Back is hit.
        Tap(Centre, 2);
        Assert.Contains("click", back.Events);
    }

    /// <summary>
    /// Has no drag handlers, so a press on it stays here while a drag goes to the parent's
    /// Recorder.
    /// </summary>
    private sealed class Presser : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = [];
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    [Fact]
    public void ADragStartsOnlyPastTheThresholdAndCancelsTheClickBelowIt()
    {
        var pad = Node("Pad", _canvas.Transform, new Vector2(400, 400));
        var drag = pad.AddComponent<Recorder>();
        var item = Graphic<Image>("Item", pad.Transform, new Vector2(100, 100)).SceneObject.AddComponent<Presser>();
        _events.PixelDragThreshold = 10;
        _events.ProcessPointer(0, Centre, true, false, Vector2.Zero);
        // 5 pixels against a threshold of 10: still a press.
        _events.ProcessPointer(0, Centre + new Vector2(5, 0), false, false, Vector2.Zero);
        Assert.DoesNotContain("begin", drag.Events);
        // At 15 pixels the drag begins, and the same call delivers its first move. The pressed
        // item gets its "up" now, not at the release.
        _events.ProcessPointer(0, Centre + new Vector2(15, 0), false, false, Vector2.Zero);
        Assert.Equal(["begin", "drag"], drag.Events.Where(e => e is "begin" or "drag"));
        Assert.Equal(["down", "up"], item.Events);
        _events.ProcessPointer(0, Centre + new Vector2(15, 0), false, true, Vector2.Zero);
        Assert.Contains("end", drag.Events);
        // The release adds neither a second "up" nor a click to the item that lost its press.
        Assert.Equal(["down", "up"], item.Events);

        // Below the threshold the press stays a click.
        _events.ProcessPointer(1, Centre, true, false, Vector2.Zero);
        _events.ProcessPointer(1, Centre + new Vector2(4, 0), false, false, Vector2.Zero);
        _events.ProcessPointer(1, Centre + new Vector2(4, 0), false, true, Vector2.Zero);
        // The list carries on from the dragged press: its "down" and "up" come first, then the
        // full click of this one.
        Assert.Equal(["down", "up", "down", "up", "click"], item.Events);
    }

    [Fact]
    public void RaycasterKeepsItsLastHitsUntilCleared()
    {
        Graphic<Image>("Pad", _canvas.Transform, new Vector2(100, 100));
        Tap(Centre);
        var raycaster = _canvas.SceneObject.GetComponent<GraphicRaycaster>()!;
        // One graphic gives one hit although the tap made two calls, so hits do not pile up.
        Assert.Single(raycaster.CachedResults);
        raycaster.ClearRaycastResults();
        Assert.Empty(raycaster.CachedResults);
    }

    [Fact]
    public void ButtonsKeepAuthoredListenersWhenRunTimeOnesAreRemoved()
    {
        var button = Graphic<Image>("Btn", _canvas.Transform, new Vector2(100, 40)).SceneObject.AddComponent<Button>();
        var calls = new List<string>();
        button.OnClick.AddPersistentListener(() => calls.Add("authored"));
        button.OnClick.AddListener(() => calls.Add("runtime"));
        Tap(Centre);
        button.OnClick.RemoveAllListeners();
        Tap(Centre, 4);
        button.Interactable = false;
        Tap(Centre, 5);
        // The second tap adds only "authored", since the run-time listener is gone, and the third
        // adds nothing because the button is not interactable.
        Assert.Equal(["authored", "runtime", "authored"], calls);
    }

    [Fact]
    public void TweensEaseDelayLoopAndKill()
    {
        var obj = new SceneObject("T");
        var done = 0;
        var tween = obj.Transform.ScaleTo(new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        // These 0.5 s are used up by the delay, so the scale has not moved yet.
        Frames(5, 0.1);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Frames(5, 0.1);
        // Half of the one second has passed: 1 + (3 - 1) * 0.5 = 2.
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        // One frame more than the five still needed, so rounding in the summed steps cannot leave
        // the tween short of its end.
        Frames(6, 0.1);
        Assert.Equal(3f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);

        Time.TimeScale = 0f;
        var values = new List<float>();
        Tweens.Value(0f, 10f, 1f, values.Add).SetEase(Ease.Linear).SetUnscaledTime();
        var scaled = Tweens.Value(0f, 10f, 1f, _ => { }, obj).SetLoops(-1);
        Frames(5, 0.05);
        // TimeScale is static and is put back before the checks, so a failed one cannot leave time
        // stopped for other tests.
        Time.TimeScale = 1f;
        // 5 frames of 0.05 s are a quarter of the second, hence 2.5 of 10, while the scaled tween
        // has not advanced at all.
        Assert.Equal(2.5f, values[^1], 3);
        Assert.Equal(0f, scaled.Elapsed);
        // Counts only the looping tween: the scale tween on the same object has already finished.
        Assert.Equal(1, Tweens.Kill(obj, complete: false));
        Assert.False(scaled.IsActive);
        Assert.False(scaled.IsComplete);
    }
}
