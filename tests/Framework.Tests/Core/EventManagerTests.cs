/*
 * Pins the order and timing rules of the event bus, which keeps listeners by event name. A
 * dispatch calls the listeners registered when it began, so adding or removing one during the run
 * takes effect from the next dispatch. Listeners write to a shared list of calls, and the tests
 * compare that list in order. A separate count per name, shown by Print, traces how additions and
 * removals balance.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Core;

public class EventManagerTests : FrameworkTestBase
{
    // A fresh bus per test; the process-wide one is the same class.
    private readonly EventManager _bus = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Every call returns a different delegate, even for the same tag, so a test that wants to
    /// remove a listener must keep it. A null payload leaves the last part of the entry blank.
    /// </summary>
    private Action<string, object?> Listener(string tag) => (name, payload) => _calls.Add($"{tag}:{name}:{payload}");

    /// <summary>
    /// The log is cleared first, so the lines between the two markers belong to this Print call.
    /// </summary>
    private List<string> PrintedCounts()
    {
        Logged.Clear();
        _bus.Print();
        var lines = Lines(LogLevel.Warning);
        Assert.Equal(EventManager.PrintBegin, lines[0]);
        Assert.Equal(EventManager.PrintEnd, lines[^1]);
        return lines[1..^1];
    }

    [Fact]
    public void ListenersRunInRegistrationOrderWithNameAndPayload()
    {
        _bus.AddListener("e", Listener("a"));
        _bus.AddListener("e", Listener("b"));
        _bus.DispatchEvent("e", 7);
        _bus.DispatchEvent("unknown", 1);
        Assert.Equal(["a:e:7", "b:e:7"], _calls);
    }

    [Fact]
    public void ListenerRemovingItselfIsStillCalledInTheRunningDispatch()
    {
        // The variable is declared before the lambda because the listener has to refer to itself
        // to be removed.
        Action<string, object?>? self = null;
        self = (_, _) =>
        {
            _calls.Add("self");
            _bus.RemoveListener("e", self!);
        };
        _bus.AddListener("e", self);
        _bus.AddListener("e", Listener("b"));
        _bus.DispatchEvent("e", null);
        _bus.DispatchEvent("e", null);
        Assert.Equal(["self", "b:e:", "b:e:"], _calls);
    }

    [Fact]
    public void ListenerRemovedByAnEarlierOneStillRunsInThatDispatch()
    {
        var b = Listener("b");
        _bus.AddListener("e", (_, _) => _bus.RemoveListener("e", b));
        _bus.AddListener("e", b);
        _bus.DispatchEvent("e", 1);
        _bus.DispatchEvent("e", 2);
        Assert.Equal(["b:e:1"], _calls);
    }

    [Fact]
    public void ListenerAddedDuringADispatchWaitsForTheNext()
    {
        // Without this flag the second dispatch would register one more listener.
        var added = false;
        _bus.AddListener("e", (_, _) =>
        {
            _calls.Add("first");
            if (added) return;
            added = true;
            _bus.AddListener("e", Listener("new"));
        });
        _bus.DispatchEvent("e", 1);
        Assert.Equal(["first"], _calls);
        _bus.DispatchEvent("e", 2);
        Assert.Equal(["first", "first", "new:e:2"], _calls);
    }

    [Fact]
    public void NestedDispatchRunsToCompletionBeforeTheOuterGoesOn()
    {
        _bus.AddListener("start", (_, _) => _bus.DispatchEvent("rate", 1.5f));
        _bus.AddListener("start", Listener("after"));
        _bus.AddListener("rate", Listener("rate"));
        _bus.DispatchEvent("start", null);
        Assert.Equal(["rate:rate:1.5", "after:start:"], _calls);
    }

    /// <summary>
    /// The exception reaches the caller of DispatchEvent, and the listeners after the failing one
    /// are not run.
    /// </summary>
    [Fact]
    public void ThrowingListenerEndsTheDispatch()
    {
        _bus.AddListener("e", (_, _) => throw new InvalidOperationException("listener"));
        _bus.AddListener("e", Listener("later"));
        Assert.Throws<InvalidOperationException>(() => _bus.DispatchEvent("e", null));
        Assert.Empty(_calls);
    }

    [Fact]
    public void SameListenerTwiceRunsTwiceAndOneRemovalLeavesOne()
    {
        var a = Listener("a");
        _bus.AddListener("e", a);
        _bus.AddListener("e", a);
        _bus.DispatchEvent("e", 1);
        _bus.RemoveListener("e", a);
        _bus.DispatchEvent("e", 2);
        Assert.Equal(["a:e:1", "a:e:1", "a:e:2"], _calls);
    }

    /// <summary>
    /// Each use of target.On creates a new delegate object. Removal works because delegates are
    /// equal when target and method match; comparing references would leave the listener
    /// registered.
    /// </summary>
    [Fact]
    public void AFreshDelegateOfTheSameMethodRemovesTheRegisteredOne()
    {
        var target = new Target(_calls);
        _bus.AddListener("e", target.On);
        _bus.RemoveListener("e", target.On);
        _bus.DispatchEvent("e", 1);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The count follows calls, not listeners: x gets two additions and one removal that matches
    /// nothing, so it shows 1 while both listeners remain. For y, the real removal drops the name
    /// and the next one is ignored. Had that one been counted, adding y again would show 0 instead
    /// of 1.
    /// </summary>
    [Fact]
    public void CountsTraceUnbalancedRemovalsAndRestartAfterTheLastListener()
    {
        var a = Listener("a");
        _bus.AddListener("x", a);
        _bus.AddListener("x", Listener("b"));
        _bus.AddListener("y", a);
        _bus.RemoveListener("x", Listener("never")); // changes no listener, lowers the count
        Assert.Equal(["name=x count=1", "name=y count=1"], PrintedCounts());

        _bus.RemoveListener("y", a);
        _bus.RemoveListener("y", a); // the name has no listeners now: nothing
        Assert.Equal(["name=x count=1"], PrintedCounts());

        _bus.AddListener("y", a);
        Assert.Equal(["name=x count=1", "name=y count=1"], PrintedCounts());

        _bus.DoDestroy();
        Assert.Empty(PrintedCounts());
    }

    /// <summary>
    /// The event name constants hold their own identifiers as text, so renaming one without its
    /// value fails here.
    /// </summary>
    [Fact]
    public void TheManagerIsAProcessWideSingleton()
    {
        Assert.Same(EventManager.Instance, EventManager.GetInstance());
        Assert.Equal(nameof(EventName.AsyncLoadStart), EventName.AsyncLoadStart);
        Assert.Equal(nameof(EventName.ScenePlayRateCompStart), EventName.ScenePlayRateCompStart);
    }

    private sealed class Target(List<string> calls)
    {
        public void On(string name, object? payload) => calls.Add(name);
    }
}
