/*
 * Drives the frame loop by hand and checks its clock, the order of its phases and its memory use.
 * Frame(seconds) moves the clock on and runs one frame, after which the tests read the static Time
 * values or the journal that callbacks filled. Busy and WithRoutine serve only as load for the
 * allocation test.
 */
using Engine;
using Engine.Tests.Scene;

namespace Engine.Tests.Loop;

public class LoopTests : EngineTestBase
{
    private sealed class Busy : Behaviour
    {
        public float Sum;
        protected override void OnFrame() => Sum += Time.DeltaTime;
        protected override void OnLateFrame() => Sum *= 0.5f;
        protected override void OnFixedFrame() => Sum += 1f;
    }

    private sealed class WithRoutine : Behaviour
    {
        /// <summary>
        /// Kept and yielded again on each pass, since making one in the loop would allocate and
        /// spoil the zero that the test expects.
        /// </summary>
        private readonly WaitSeconds _wait = new(0.05f);
        protected override void OnStart() => StartRoutine(Loop());

        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return _wait;
            }
        }
    }

    [Fact]
    public void TimeValuesFollowTheClockScaleAndClamp()
    {
        Frame(0.1);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Time.TimeScale = 0.5f;
        Frame(0.1);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Game time adds scaled steps, 0.1 + 0.1 * 0.5 = 0.15, while unscaled time adds the full
        // 0.2.
        Assert.Equal(0.15f, Time.GameTime, 5);
        Assert.Equal(0.2f, Time.UnscaledTime, 5);
        Assert.Equal(0.2f, Time.RealtimeSinceStartup, 5);

        Time.TimeScale = 1f;
        Frame(5.0); // a hitch is clamped
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime, 5);
        // Real time is not clamped: 0.2 + 5 = 5.2.
        Assert.Equal(5.2f, Time.RealtimeSinceStartup, 4);
        Assert.True(Time.FixedTime <= Time.GameTime + 1e-4f);
    }

    [Fact]
    public void SystemsRunAtTheirPhases()
    {
        var order = new List<string>();
        var obj = new SceneObject("o").AddComponent<Recorder>();
        Recorder.Next = null;
        obj.Journal = order;
        Loop.AddSystem(LoopPhase.Input, () => order.Add("input"));
        Loop.AddSystem(LoopPhase.Animation, () => order.Add("animation"));
        Loop.AddSystem(LoopPhase.Rendering, () => order.Add("render"));
        Loop.AddSystem(LoopPhase.EndOfFrame, () => order.Add("end"));
        Frame();
        // Start runs inside the frame, after Input, and not in AddComponent; that is why the
        // journal can be set after the component is added.
        Assert.Equal(["input", "r.start", "r.frame", "animation", "r.late", "render", "end"], order);
    }

    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        for (var i = 0; i < 200; i++)
        {
            new SceneObject($"busy{i}").AddComponent<Busy>();
            new SceneObject($"routine{i}").AddComponent<WithRoutine>();
        }
        // Warms up first, so that one-time work such as starting routines, growing buffers and
        // compiling methods is not counted.
        Frames(30);
        // Counts this thread only, so allocations made on other threads would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
