/*
 * Checks when routines started on a behaviour begin, resume and end. The tests step the engine by
 * hand with Frame and Frames, giving a frame length in seconds where time matters, and the routine
 * bodies write the frame count into a shared journal. An expected entry such as "b@1" therefore
 * pins the exact frame of a resume. StartRoutine runs a body up to its first wait before it
 * returns, and the later steps happen inside frames.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Scene;

public class RoutineTests : EngineTestBase
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the journal starts empty
    /// every time.
    /// </summary>
    private readonly List<string> _journal = [];

    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// The begin line is written inside the StartRoutine call, the end line in the frame that
    /// finishes the wait. Passing null! makes it a wait of one frame.
    /// </summary>
    private IEnumerator Waiting(Wait wait, string tag)
    {
        _journal.Add($"{tag}:begin@{Time.FrameCount}");
        yield return wait;
        _journal.Add($"{tag}:end@{Time.FrameCount}");
    }

    [Fact]
    public void RunsToTheFirstWaitAtOnceAndNullWaitsOneFrame()
    {
        var host = NewHost();
        IEnumerator Body()
        {
            _journal.Add($"a@{Time.FrameCount}");
            yield return null;
            _journal.Add($"b@{Time.FrameCount}");
            yield return null;
            _journal.Add($"c@{Time.FrameCount}");
        }
        // The body reaches its first null in frame 0, inside this call. Each null then costs one
        // frame, so "c" comes in frame 2, and running off the end clears IsRunning.
        var r = host.StartRoutine(Body());
        Assert.Equal(["a@0"], _journal);
        Frames(2);
        Assert.Equal(["a@0", "b@1", "c@2"], _journal);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void ScaledWaitStopsUnderTimeScaleZeroButRealWaitGoesOn()
    {
        var host = NewHost();
        host.StartRoutine(Waiting(new WaitSeconds(0.5f), "scaled"));
        host.StartRoutine(Waiting(new WaitRealSeconds(0.5f), "real"));
        // Three frames of 0.2 s make 0.6 real seconds: the real wait of 0.5 s is still short at
        // 0.4 s and ends in frame 3. Game time stands still meanwhile, so the scaled wait has its
        // whole 0.5 s left.
        Time.TimeScale = 0f;
        Frames(3, 0.2);
        Assert.Contains("real:end@3", _journal);
        Assert.DoesNotContain(_journal, s => s.StartsWith("scaled:end"));
        Time.TimeScale = 2f;
        Frame(0.2); // 0.4 s of game time
        Assert.DoesNotContain(_journal, s => s.StartsWith("scaled:end"));
        Frame(0.1); // 0.6 s
        Assert.Contains("scaled:end@5", _journal);
    }

    [Fact]
    public void ReusedWaitObjectMeasuresFromEachYield()
    {
        var host = NewHost();
        // One object is yielded twice, so its end must be worked out at each yield: 0.3 s, then
        // 0.3 s more. An end fixed at construction would let the second wait finish early.
        var wait = new WaitRealSeconds(0.3f);
        IEnumerator Body()
        {
            for (var i = 0; i < 2; i++)
            {
                yield return wait;
                // One decimal hides the rounding error that builds up over the 0.1 s steps.
                _journal.Add($"tick@{Time.RealtimeSinceStartup:0.0}");
            }
        }
        host.StartRoutine(Body());
        Frames(8, 0.1);
        Assert.Equal(["tick@0.3", "tick@0.6"], _journal);
    }

    [Fact]
    public void UntilWhileOperationAndNestedRoutines()
    {
        var host = NewHost();
        var flag = false;
        var op = new AsyncOperation();
        host.StartRoutine(Waiting(new WaitUntil(() => flag), "until"));
        host.StartRoutine(Waiting(new WaitWhile(() => !flag), "while"));
        host.StartRoutine(Waiting(op, "op"));
        IEnumerator Outer()
        {
            // A yielded enumerator runs as a nested routine. Started after frame 4, its 0.1 s are
            // over in frame 5, and the outer body goes on in that same frame.
            yield return Waiting(new WaitSeconds(0.1f), "inner");
            _journal.Add($"outer:end@{Time.FrameCount}");
        }
        Frames(2, 0.1);
        // Raised after frame 2, so both condition waits, whose predicates are opposites, end in
        // frame 3. The operation is completed after frame 3 and its waiter ends in frame 4.
        flag = true;
        Frame(0.1);
        op.Complete();
        Frame(0.1);
        var outer = host.StartRoutine(Outer());
        var waiter = host.StartRoutine(Waiting(outer, "waiter"));
        Frames(2, 0.1);
        Assert.Contains("until:end@3", _journal);
        Assert.Contains("while:end@3", _journal);
        Assert.Contains("op:end@4", _journal);
        Assert.Contains("inner:end@5", _journal);
        Assert.Contains("outer:end@5", _journal);
        Assert.Contains("waiter:end@5", _journal); // resumed in the pass that finished the awaited routine
        Assert.False(waiter.IsRunning);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterLateCallbacksOfTheSameFrame()
    {
        var host = NewHost();
        var late = new SceneObject("late").AddComponent<Recorder>();
        late.Journal = _journal;
        // This frame gets the recorder's start callback out of the way. Clearing the journal then
        // leaves just the callbacks of the frame under test.
        Frame();
        _journal.Clear();
        host.StartRoutine(Waiting(WaitEndOfFrame.Instance, "eof"));
        Frame();
        Assert.Equal(["eof:begin@1", "r.frame", "r.late", "eof:end@2"], _journal);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var a = NewHost();
        var b = NewHost();
        var ra = a.StartRoutine(Waiting(null!, "a"));
        var rb = b.StartRoutine(Waiting(new WaitSeconds(10), "b"));
        // Had its object stayed active, routine "a" would have ended in the first of the two
        // frames below.
        a.SceneObject.SetActive(false);
        EngineObject.Destroy(b.SceneObject);
        Frames(2);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.Equal(["a:begin@0", "b:begin@0"], _journal);

        a.SceneObject.SetActive(true);
        // Enabled is the behaviour's own flag and is still true after its object was switched off
        // and on.
        Assert.False(a.Enabled is false);
        a.Enabled = false; // disabling the behaviour alone keeps routines running
        var rc = a.StartRoutine(Waiting(null!, "c"));
        Frame();
        Assert.Contains("c:end@3", _journal);
        Assert.False(rc.IsRunning);
    }

    [Fact]
    public void StopRoutineAndStopAll()
    {
        var host = NewHost();
        var r1 = host.StartRoutine(Waiting(null!, "1"));
        host.StartRoutine(Waiting(null!, "2"));
        host.StopRoutine(r1);
        var r3 = host.StartRoutine(Waiting(null!, "3"));
        Frame();
        Assert.DoesNotContain("1:end@1", _journal);
        Assert.Contains("2:end@1", _journal);
        // This routine has already written its begin line, so the absence of its end line is what
        // shows the stop.
        host.StartRoutine(Waiting(null!, "4"));
        host.StopAllRoutines();
        Frame();
        Assert.DoesNotContain(_journal, s => s.StartsWith("4:end"));
        Assert.False(r3.IsRunning);
    }

    /// <summary>
    /// Ends a nested routine in four ways and records which finally blocks run. For "stop",
    /// "deactivate" and "destroy", Inner is inside its ten-second wait, so its block runs first and
    /// Outer's second. For "self", Outer never reaches Inner, so just its own block runs.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("self")]
    public void A_routine_stopped_before_its_end_runs_its_finally_blocks_once(string how)
    {
        var host = NewHost();
        var finals = new List<string>();
        Routine? self = null;
        IEnumerator Inner()
        {
            try { yield return new WaitSeconds(10f); }
            finally { finals.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try
            {
                if (how == "self")
                {
                    // The first part of Outer runs inside StartRoutine, before its result is
                    // assigned to self. Without this wait, StopRoutine would be handed null.
                    yield return null;
                    host.StopRoutine(self);
                    // A C# iterator can't be cut off in mid-step: after stopping itself it still
                    // runs to this yield. "ran on" would appear if it were resumed from here.
                    yield return null;
                    finals.Add("ran on");
                }
                yield return Inner();
            }
            finally { finals.Add("outer"); }
        }
        self = host.StartRoutine(Outer());
        Frame();
        switch (how)
        {
            case "stop": host.StopRoutine(self); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(host.SceneObject); break;
        }
        // Two more frames give a wrongly surviving routine time to resume, or a finally block time
        // to run twice.
        Frame();
        Frame();
        Assert.False(self.IsRunning);
        Assert.Equal(how == "self" ? ["outer"] : ["inner", "outer"], finals);
    }

    /// <summary>
    /// A refused start still returns a Routine, one that is not running. The body is not entered,
    /// not even up to its first wait, which the empty journal shows.
    /// </summary>
    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithALogLine()
    {
        var host = NewHost();
        host.SceneObject.SetActive(false);
        var r = host.StartRoutine(Waiting(null!, "x"));
        Assert.False(r.IsRunning);
        Assert.Empty(_journal);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("inactive"));
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        var host = NewHost();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        // Both routines resume in frame 1. The throw ends its own routine and its text reaches the
        // log, while the other one still finishes in that frame.
        var bad = host.StartRoutine(Bad());
        var good = host.StartRoutine(Waiting(null!, "good"));
        Frame();
        Assert.False(bad.IsRunning);
        Assert.Contains("good:end@1", _journal);
        Assert.Contains(Logged, l => l.Text.Contains("routine failed"));
    }
}
