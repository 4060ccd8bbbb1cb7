/*
 * Tests the interval runner CoroutineHelper, then the stopwatch conversion and the easing
 * equations. A run needs a live host object with the expected name; it calls back at each interval
 * and once at the end, and its record is borrowed from a DataPool. Tests advance time in frames of
 * 0.25 seconds, and the callbacks append text to `_calls`, so one comparison checks number, values
 * and order. Pool tests compare the active count before and after, since a record that is not
 * returned would leak.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Core;

public class CoroutineHelperTests : FrameworkTestBase
{
    private sealed class Host : Behaviour;

    private readonly List<string> _calls = [];
    private readonly SceneObject _host;

    /// <summary>
    /// The helper's state is static, so it is reset first; several tests rely on ids starting at 0.
    /// The host must carry the name the helper looks for, and the extra frame lets it settle before
    /// a run starts.
    /// </summary>
    public CoroutineHelperTests()
    {
        CoroutineHelper.ResetForTests();
        _host = new SceneObject(CoroutineHelper.HostObjectName);
        _host.AddComponent<Host>();
        Frame();
    }

    private int Start(float total, float interval, string param = "x")
        => CoroutineHelper.StartCoroutine(total, interval,
            (p, progress) => _calls.Add($"p {p} {progress:0.##}"),
            p => _calls.Add($"done {p}"),
            param);

    [Fact]
    public void ReportsProgressEachIntervalThenCompletesOnce()
    {
        var id = Start(1.0f, 0.25f);
        Assert.Equal(0, id);
        Assert.True(CoroutineHelper.IsRegistered(id));
        Assert.Empty(_calls); // nothing at start

        Frames(6, 0.25);

        // Four wake-ups report 0.25 to 1, the fifth reports 1 again and completes, and the sixth
        // frame shows that nothing follows. Callers must expect the value 1 twice.
        Assert.Equal(["p x 0.25", "p x 0.5", "p x 0.75", "p x 1", "p x 1", "done x"], _calls);
        Assert.False(CoroutineHelper.IsRegistered(id));
    }

    [Fact]
    public void StoppedRunEndsWithoutCallbacksAndGoesBackToThePool()
    {
        // Taken as a baseline because the pool is static and may already have active records.
        var active = DataPool<CoroutineHelper.CoroutineItem>.CountActive();
        var id = Start(1.0f, 0.25f);
        CoroutineHelper.StopCoroutine(id);
        Assert.False(CoroutineHelper.IsRegistered(id));

        Frames(4, 0.25);

        Assert.Empty(_calls);
        Assert.Equal(active, DataPool<CoroutineHelper.CoroutineItem>.CountActive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Runs_stopped_by_the_hosts_deactivation_give_their_records_back(bool destroy)
    {
        var active = DataPool<CoroutineHelper.CoroutineItem>.CountActive();
        var ids = new[] { Start(1.0f, 0.25f), Start(2.0f, 0.5f) };
        // One frame lets the first run report once, while the second, with its 0.5 interval, is
        // still waiting, so the host is lost with runs in both states.
        Frame(0.25);
        if (destroy) EngineObject.DestroyImmediate(_host);
        else _host.SetActive(false);
        // Eight frames make 2 seconds, enough for both runs to have finished had they still been
        // alive.
        Frames(8, 0.25);

        Assert.Equal(active, DataPool<CoroutineHelper.CoroutineItem>.CountActive());
        Assert.All(ids, id => Assert.False(CoroutineHelper.IsRegistered(id)));
        Assert.DoesNotContain("done x", _calls);
        if (destroy) return;
        // an inactive host starts nothing and keeps nothing
        Start(1.0f, 0.25f);
        Assert.Equal(active, DataPool<CoroutineHelper.CoroutineItem>.CountActive());
    }

    [Fact]
    public void StopFromInsideTheProgressCallbackSkipsTheCompletion()
    {
        // Declared before the call so that the lambda can capture it. The callback sees the real
        // id because nothing is called back during the start itself.
        var id = -1;
        id = CoroutineHelper.StartCoroutine(0.5f, 0.25f,
            (_, progress) =>
            {
                _calls.Add($"p {progress:0.##}");
                CoroutineHelper.StopCoroutine(id);
            },
            _ => _calls.Add("done"), null);
        Frames(4, 0.25);
        // The first report is 0.25 / 0.5 = 0.5. The run would have finished within the four
        // frames, so the missing "done" is due to the stop.
        Assert.Equal(["p 0.5"], _calls);
    }

    [Fact]
    public void ZeroTotalReportsOneAndCompletesAtTheFirstWakeUp()
    {
        Start(0f, 0.25f);
        Frame(0.25);
        // Progress is given as 1 rather than 0 / 0, and completion follows in the same wake-up, so
        // here 1 is reported only once.
        Assert.Equal(["p x 1", "done x"], _calls);
    }

    [Fact]
    public void IdsAreConsecutiveFromZero()
    {
        Assert.Equal(0, Start(1f, 1f));
        Assert.Equal(1, Start(1f, 1f));
    }

    [Fact]
    public void AnIdStillInUseAfterTheCounterWrappedIsRefused()
    {
        var first = Start(5f, 1f);
        // Puts the counter back on an id that is still running. The refused start returns -1 but
        // still moves the counter on, so the following start gets first + 1.
        CoroutineHelper.SetCounterForTests(first);
        Assert.Equal(-1, Start(5f, 1f));
        Assert.Contains(CoroutineHelper.KeyConflictMessage, Lines(LogLevel.Error));
        Assert.Equal(first + 1, Start(5f, 1f));
    }

    [Fact]
    public void WithoutTheHostObjectNothingStarts()
    {
        EngineObject.DestroyImmediate(_host);
        // Counted after the host is gone, so that a record taken and not returned by the failed
        // start would show.
        var active = DataPool<CoroutineHelper.CoroutineItem>.CountActive();
        Assert.Equal(-1, Start(1f, 0.25f));
        Assert.Single(Lines(LogLevel.Error));
        Assert.Equal(active, DataPool<CoroutineHelper.CoroutineItem>.CountActive());
    }

    [Fact]
    public void RunsFollowRealTimeNotScaledTime()
    {
        // With a scale of 0 a wait in scaled time would never end, so any report proves that real
        // time is used.
        Time.TimeScale = 0f;
        Start(0.5f, 0.25f);
        Frames(4, 0.25);
        Assert.Equal(["p x 0.5", "p x 1", "p x 1", "done x"], _calls);
    }
}

public class StopWatchAndEasingTests
{
    /// <summary>
    /// The division keeps fractions and sign: 15,000 / 10,000 = 1.5, and a negative delta stays
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(15_000L, 10_000L, 1.5f)]
    [InlineData(0L, 10_000L, 0f)]
    [InlineData(-5_000L, 10_000L, -0.5f)]
    [InlineData(3_000_000L, 1_000_000L, 3f)]
    public void TicksBecomeMilliseconds(long delta, long ticksPerMillisecond, float expected)
        => Assert.Equal(expected, StopWatchExtensions.TicksToMilliseconds(delta, ticksPerMillisecond));

    [Fact]
    public void StopwatchDeltaIsMeasuredFromThePreviousTicks()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var before = watch.ElapsedTicks;
        // Real time passes here, so only a wide range can be asserted; the exact arithmetic is
        // covered by the table above.
        Assert.InRange(watch.GetTicksDeltaAsMilliseconds(before), 0f, 60_000f);
        Assert.Equal(System.Diagnostics.Stopwatch.Frequency / 1000, StopWatchExtensions.FrequencyMilliseconds);
    }

    /// <summary>
    /// With x = t / d, quad in at t = 1 gives 10 + 4 * 0.5^2 = 11, and quart in gives 10 + 4 *
    /// 0.5^4 = 10.25. Quad in-out at t = 0.5 has x = 0.25 and gives 10 + 4 * 2 * 0.25^2 = 10.5.
    /// Time past the end is not clamped in the linear row: t = 3 gives 10 + 4 * 1.5 = 16.
    /// </summary>
    public static TheoryData<string, Func<float, float, float, float, float>, float, float> Eases() => new()
    {
        // name, function, t (of d = 2), expected value with b = 10, c = 4
        { "linear none mid", EaseFun.Linear.EaseNone, 1f, 12f },
        { "linear in end", EaseFun.Linear.EaseIn, 2f, 14f },
        { "linear out quarter", EaseFun.Linear.EaseOut, 0.5f, 11f },
        { "linear in-out beyond", EaseFun.Linear.EaseInOut, 3f, 16f },
        { "quad in mid", EaseFun.Quad.EaseIn, 1f, 11f },
        { "quad out mid", EaseFun.Quad.EaseOut, 1f, 13f },
        { "quad in-out quarter", EaseFun.Quad.EaseInOut, 0.5f, 10.5f },
        { "quad in-out mid", EaseFun.Quad.EaseInOut, 1f, 12f },
        { "quad in-out end", EaseFun.Quad.EaseInOut, 2f, 14f },
        { "quart in mid", EaseFun.Quart.EaseIn, 1f, 10.25f },
        { "quart out mid", EaseFun.Quart.EaseOut, 1f, 13.75f },
        { "quart in-out start", EaseFun.Quart.EaseInOut, 0f, 10f },
        { "quart in-out mid", EaseFun.Quart.EaseInOut, 1f, 12f },
        { "quart in-out end", EaseFun.Quart.EaseInOut, 2f, 14f },
    };

    [Theory]
    [MemberData(nameof(Eases))]
    public void EasingEquations(string name, Func<float, float, float, float, float> ease, float t, float expected)
    {
        // The arguments are time, start value, change and duration. A small tolerance absorbs
        // float rounding, and the name shows which row failed.
        Assert.True(MathF.Abs(ease(t, 10f, 4f, 2f) - expected) < 1e-5f, name);
    }
}
