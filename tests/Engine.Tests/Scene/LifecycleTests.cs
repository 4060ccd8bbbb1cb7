/*
 * Pins down the order in which behaviours receive their callbacks as objects are created,
 * activated, disabled and destroyed, and how scaled time drives delays and fixed steps. Add
 * attaches a Recorder that writes "tag.event" entries to a shared journal, and the tests compare
 * that journal after each step. Create and enable run at once when a component is added to an
 * active object, whereas start waits for the next Frame. Many tests clear the journal between
 * steps, so each comparison covers a single step.
 */
using Engine;

namespace Engine.Tests.Scene;

public class LifecycleTests : EngineTestBase
{
    private readonly List<string> _journal = [];

    /// <summary>
    /// AddComponent already fires create and enable before it returns, so journal and tag must be
    /// handed over beforehand through a static field. The finally block clears it even on a throw,
    /// so a later Recorder cannot pick up old values.
    /// </summary>
    private Recorder Add(SceneObject obj, string tag)
    {
        Recorder.Next = (_journal, tag);
        try { return obj.AddComponent<Recorder>(); }
        finally { Recorder.Next = null; }
    }

    [Fact]
    public void FullLifecycleRunsInOrder()
    {
        var obj = new SceneObject("a");
        Add(obj, "r");
        var b = Add(obj, "b");
        Assert.Equal(["r.create", "r.enable", "b.create", "b.enable"], _journal);

        _journal.Clear();
        Frame();
        // Each phase runs for all behaviours before the next begins: starts, then frames, then
        // lates, in order of adding.
        Assert.Equal(["r.start", "b.start", "r.frame", "b.frame", "r.late", "b.late"], _journal);

        _journal.Clear();
        EngineObject.Destroy(obj);
        Assert.True(obj.IsAlive); // deferred to the end of the frame
        Assert.Empty(_journal);
        Frame();
        Assert.False(obj.IsAlive);
        Assert.False(b.IsAlive);
        Assert.True(EngineObject.IsNull(obj));
        // The doomed object still gets its full last frame. Teardown then goes in reverse order of
        // adding, with disable before destroy for each component.
        Assert.Equal(["r.frame", "b.frame", "r.late", "b.late", "b.disable", "b.destroy", "r.disable", "r.destroy"], _journal);
    }

    [Fact]
    public void BehaviourAddedDuringAFrameStartsBeforeItsFirstFrameCallback()
    {
        var host = new SceneObject("host");
        var spawner = Add(host, "s");
        Recorder? late = null;
        spawner.OnFrameAction = s =>
        {
            // The null check makes the spawn happen once, although the action runs on every frame.
            if (late is null) late = Add(new SceneObject("late"), "n");
        };
        Frame();
        // The newcomer gets neither frame nor late in this pass because its start has not run. In
        // the next frame its start comes before any frame callback.
        Assert.Equal(["s.create", "s.enable", "s.start", "s.frame", "n.create", "n.enable", "s.late"], _journal);
        _journal.Clear();
        Frame();
        Assert.Equal(["n.start", "s.frame", "n.frame", "s.late", "n.late"], _journal);
    }

    [Fact]
    public void InactiveObjectDefersCreateUntilFirstActivation()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", new Transform(), parent.Transform);
        Add(child, "c");
        Assert.Empty(_journal);
        // The child's own flag is on; the inactive parent alone holds it back, and with it the
        // create callback.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        Frame();
        Assert.Empty(_journal);

        parent.SetActive(true);
        // Activation runs create and enable inside SetActive itself, while start still waits for a
        // frame.
        Assert.Equal(["c.create", "c.enable"], _journal);
        Frame();
        Assert.Contains("c.start", _journal);
    }

    [Fact]
    public void ActivationCascadesThroughTheSubtree()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", new Transform(), root.Transform);
        var leaf = new SceneObject("leaf", new Transform(), mid.Transform);
        Add(root, "root");
        Add(mid, "mid");
        Add(leaf, "leaf");
        Frame();
        _journal.Clear();

        mid.SetActive(false);
        Assert.Equal(["mid.disable", "leaf.disable"], _journal);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);

        _journal.Clear();
        leaf.SetActive(false); // no change in hierarchy state: no callbacks
        root.SetActive(false);
        // Mid and leaf were already inactive in the hierarchy, so switching off the root is news
        // to the root alone.
        Assert.Equal(["root.disable"], _journal);

        _journal.Clear();
        root.SetActive(true);
        mid.SetActive(true);
        // Switching the root on does not wake mid, whose own flag is off, and waking mid does not
        // wake leaf for the same reason.
        Assert.Equal(["root.enable", "mid.enable"], _journal);
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void DeactivatedMidFrameStopsReceivingCallbacksThatFrame()
    {
        var a = Add(new SceneObject("a"), "a");
        var b = Add(new SceneObject("b"), "b");
        Frame();
        _journal.Clear();
        // Behaviour a was added first and runs first, so b is switched off before its turn and
        // must lose both frame and late.
        a.OnFrameAction = _ => b.SceneObject.SetActive(false);
        Frame();
        Assert.Equal(["a.frame", "b.disable", "a.late"], _journal);

        _journal.Clear();
        a.OnFrameAction = _ => b.SceneObject.SetActive(true);
        Frame();
        // enabled during the frame pass: its next frame callback comes with the next pass
        Assert.Equal(["a.frame", "b.enable", "a.late", "b.late"], _journal);
    }

    [Fact]
    public void DestroyAtOnceRunsCallbacksImmediately()
    {
        var a = Add(new SceneObject("a"), "a");
        var b = Add(new SceneObject("b"), "b");
        Frame();
        _journal.Clear();
        a.OnFrameAction = _ => EngineObject.DestroyImmediate(b.SceneObject);
        Frame();
        Assert.Equal(["a.frame", "b.disable", "b.destroy", "a.late"], _journal);
        Assert.True(EngineObject.IsNull(b));
    }

    [Fact]
    public void DisabledBehaviourKeepsItsStartUntilEnabled()
    {
        var obj = new SceneObject("o");
        var r = Add(obj, "r");
        // Disabled before its first frame, the behaviour has a start still pending. It must be
        // kept and run once after the behaviour is enabled again.
        r.Enabled = false;
        Frame();
        Assert.Equal(["r.create", "r.enable", "r.disable"], _journal);
        _journal.Clear();
        r.Enabled = true;
        Frame();
        Assert.Equal(["r.enable", "r.start", "r.frame", "r.late"], _journal);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var obj = new SceneObject("o");
        var r = Add(obj, "r");
        obj.AddComponent<Marker>();
        EngineObject.Destroy(r);
        // Destroy is deferred, so the component can still be found until the frame ends.
        Assert.Same(r, obj.GetComponent<Recorder>());
        Frame();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.NotNull(obj.GetComponent<Marker>());
        Assert.True(obj.IsAlive);
        Assert.EndsWith("r.destroy", _journal[^1]);
    }

    [Fact]
    public void DelayedDestroyWaitsScaledTime()
    {
        var obj = new SceneObject("o");
        // The delay counts scaled time: 0.25 s passes, five frames at scale 0 add nothing, then
        // two frames of 0.2 s bring it to 0.65 s, past the 0.5 s limit.
        EngineObject.Destroy(obj, 0.5f);
        Frame(0.25);
        Assert.True(obj.IsAlive);
        Time.TimeScale = 0f;
        Frames(5, 0.25);
        Assert.True(obj.IsAlive);
        Time.TimeScale = 1f;
        Frames(2, 0.2);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void ApplicationEventsReachEnabledBehaviours()
    {
        var on = Add(new SceneObject("on"), "on");
        var off = Add(new SceneObject("off"), "off");
        off.Enabled = false;
        // Clearing here drops the entries from setting up and from disabling "off", so anything
        // left must come from the application events.
        _journal.Clear();
        Loop.SendFocus(false);
        Loop.SendPause(true);
        Loop.RunQuit();
        Assert.Equal(["on.focus:False", "on.pause:True", "on.quit"], _journal);
        Assert.False(Application.IsPlaying);
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        // The failing behaviour is added first, so the good one is reached only if the loop
        // carries on after the exception.
        var bad = Add(new SceneObject("bad"), "bad");
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        var good = Add(new SceneObject("good"), "good");
        Frame();
        Assert.Contains("good.frame", _journal);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("boom"));
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        Frame(0); // start
        Frame(0.1);
        // 0.1 s yields 5 steps, which makes a fixed step 0.02 s. The zero-length frame before it
        // gets start out of the way without adding a step.
        Assert.Equal(5, counter.Steps);
        Time.TimeScale = 0f;
        Frame(0.1);
        Assert.Equal(5, counter.Steps);
        Time.TimeScale = 0.5f;
        Frame(0.1);
        Assert.Equal(7, counter.Steps); // 0.05 s of game time, within rounding of 2.5 steps
    }
}
