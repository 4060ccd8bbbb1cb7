/*
 * Tests the callback queue behaviour by adding actions and stepping frames. A queued action waits
 * for a tick, and one queued action runs per tick. The same-frame filter also takes a record
 * number from the caller and returns the current one, which the caller passes back next time.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Host;

public sealed class CallbackQueueTests : FrameworkTestBase
{
    private readonly CallbackQueueBehaviour _queue;

    public CallbackQueueTests() => _queue = new SceneObject("GameManager").AddComponent<CallbackQueueBehaviour>();

    [Fact]
    public void FiveActionsRunOnFiveFramesInOrder()
    {
        var ran = new List<(int Action, int Frame)>();
        for (var i = 0; i < 5; i++)
        {
            // A for loop has one shared variable, so without this copy the five lambdas would all
            // report 5.
            var n = i;
            _queue.AddCallback(() => ran.Add((n, Time.FrameCount)));
        }
        _queue.AddCallback(null);
        Frames(6);
        Assert.Equal([0, 1, 2, 3, 4], ran.Select(r => r.Action));
        // Five distinct frame numbers for five actions prove that no two shared a frame.
        Assert.Equal(5, ran.Select(r => r.Frame).Distinct().Count());
    }

    [Fact]
    public void SameFrameFilterTakesOnlyTheFirstCallBetweenTicks()
    {
        var ran = new List<string>();
        // The record behaves like a tick count that starts at 0, and a call whose record equals it
        // is dropped. So 0 is refused here; after one frame the count is 1, so "a" with 0 is taken
        // and "b" with 1 is not.
        Assert.Equal(0, _queue.AddCallbackFilterSameFrame(() => ran.Add("before first tick"), 0));
        Frame();
        var record = _queue.AddCallbackFilterSameFrame(() => ran.Add("a"), 0);
        Assert.Equal(1, record);
        record = _queue.AddCallbackFilterSameFrame(() => ran.Add("b"), record);
        Assert.Equal(1, record);
        Frames(2);
        Assert.Equal(["a"], ran);

        _queue.AddCallbackFilterSameFrame(() => ran.Add("dropped"), 0);
        _queue.ClearCallbackFilterSameFrame();
        // Clearing also puts the count back to 0, so a record of 0 is refused again.
        Assert.Equal(0, _queue.AddCallbackFilterSameFrame(() => ran.Add("after clear"), 0));
        Frames(2);
        Assert.Equal(["a"], ran);
    }

    [Fact]
    public void ActionsAddedFromWorkerThreadsRunOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The order in which the workers add is not fixed, so only the count and the thread are
        // checked. The list needs no lock because the actions run on the main thread.
        Parallel.For(0, 4, _ => _queue.AddCallback(() => threads.Add(Environment.CurrentManagedThreadId)));
        Frames(4);
        Assert.Equal(4, threads.Count);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void AThrowingActionEndsThatTickOnly()
    {
        var ran = new List<string>();
        _queue.AddCallback(() => throw new InvalidOperationException("queued failure"));
        _queue.AddCallback(() => ran.Add("next"));
        Frame();
        // The record -1 matches no count, so the call is taken. The throwing action used up the
        // first tick, which leaves "next" for the second.
        var record = _queue.AddCallbackFilterSameFrame(() => ran.Add("filtered"), -1);
        Frame();
        Assert.Equal(["next", "filtered"], ran);
        Assert.True(HasLog(LogLevel.Exception, "queued failure"));
        Assert.Equal(1, record);
    }

    [Fact]
    public void MoveGameObjectToSceneNeedsALoadedScene()
    {
        var node = new SceneObject("TempNode");
        var start = node.Scene;
        SceneUtil.MoveGameObjectToScene(node, "EmptyScene");
        Assert.Same(start, node.Scene);
        var empty = SceneManager.LoadScene("EmptyScene", SceneLoadMode.Additive);
        SceneUtil.MoveGameObjectToScene(node, "EmptyScene");
        Assert.Same(empty, node.Scene);
        SceneUtil.MoveGameObjectToScene(null, "EmptyScene");
        SceneUtil.MoveGameObjectToScene(node, "");
        Assert.Same(empty, node.Scene);
    }
}
