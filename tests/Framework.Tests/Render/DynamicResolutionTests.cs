/*
 * Checks how DynamicResolution picks its render size from the frame rate, by feeding it frames of
 * chosen length instead of real time. Each test builds a component with Add, plays frames with
 * Run, then reads the size through Current and the steps taken through Resizes. The size, the
 * resized flag and the last average are static, so they outlive a component and a test; the
 * constructor and Dispose reset them, and the screen size with them. Times given to Run lie just
 * before or after evaluations about two seconds apart.
 */
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>The resolution steps on a manual clock: frames of a chosen length make the measured rate.</summary>
public class DynamicResolutionTests : FrameworkTestBase
{
    public DynamicResolutionTests()
    {
        // xUnit builds a new instance for each test, so this runs before each one and clears
        // static state left by an earlier component. The expected sizes all count from 2400x1080.
        DynamicResolution.ResetProcessState();
        Screen.SetResolution(2400, 1080, false);
    }

    public override void Dispose()
    {
        DynamicResolution.ResetProcessState();
        Screen.SetResolution(1280, 720, false);
        base.Dispose();
    }

    /// <summary>The component on an object of its own, started (its start comes with the next frame).</summary>
    private DynamicResolution Add(Action<DynamicResolution>? setup = null, bool withText = false)
    {
        var obj = new SceneObject("DynamicResolution");
        // Kept inactive until setup has run, so that the component starts with the test's settings
        // and finds the text beside it.
        obj.SetActive(false);
        if (withText) obj.AddComponent<Engine.UI.Text>();
        var d = obj.AddComponent<DynamicResolution>();
        setup?.Invoke(d);
        obj.SetActive(true);
        // One millisecond is enough to let the component start and hardly moves the clock that the
        // evaluations wait on.
        Frame(0.001);
        return d;
    }

    /// <summary>Runs frames at a rate for a while of real time.</summary>
    private void Run(double seconds, int fps)
    {
        // Run(2.1, 20) gives 42 frames of 0.05 s. Math.Round takes a half to the even number, so
        // 0.55 s at 30 gives 16 frames.
        var frames = (int)Math.Round(seconds * fps);
        Frames(frames, 1.0 / fps);
    }

    private static (int, int) Current => (DynamicResolution.currentwidth, DynamicResolution.currentheight);

    private List<string> Resizes() => Logged.Where(l => l.Text.StartsWith("resizing to", StringComparison.Ordinal)).Select(l => l.Text).ToList();

    /// <summary>
    /// The first step multiplies by 0.82 and later ones by 0.92, dropping fractions: 1080 * 0.82 =
    /// 885.6 gives 885, and 1968 * 0.92 = 1810.56 gives 1810. From 1665 the next step would be
    /// 1531, below the floor of 0.69 * 2400 = 1656, so the floor is used.
    /// </summary>
    [Fact]
    public void ASlowGameStepsDownByTheFirstThenTheLaterFactorAndNeverBelowItsFloor()
    {
        // Unlimited evaluations: with the default of one, only the first step is taken (see the next test).
        Add(d => d.InvokeRecursively = -1);
        Run(2.1, 20);
        Assert.Equal((1968, 885), Current);
        Run(2.0, 20);
        Assert.Equal((1810, 814), Current);
        Run(30, 20);
        Assert.Equal((1656, 745), Current);
        Assert.Equal(["resizing to 1968x885", "resizing to 1810x814", "resizing to 1665x748", "resizing to 1656x745"], Resizes());
        // The window keeps its size; the scene is drawn smaller inside it.
        Assert.Equal((2400, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(1656f / 2400f, RenderScaling.ResolutionWidth, 4);
        Assert.Equal(745f / 1080f, RenderScaling.ResolutionHeight, 4);
    }

    [Fact]
    public void OneAllowedChangeStopsTheEvaluationsOnceTheSizeChanged()
    {
        // Without the scene average, the fast seconds at the start do not hide the later drop to
        // 20 frames per second.
        var d = Add(d => d.BasedOnSceneAvg = false);
        Run(1.9, 60);
        Assert.Equal((2400, 1080), Current);
        Run(2.2, 60);
        // A fast game at the full size changes nothing: the evaluations go on.
        Assert.Equal(1, d.InvokeRecursively);
        Run(2.0, 20);
        Assert.Equal(0, d.InvokeRecursively);
        var after = Current;
        Run(10, 20);
        Assert.Equal(after, Current);
        Assert.Single(Resizes());
    }

    [Fact]
    public void AFastGameGrowsBackByATenthUpToExactlyTheOriginalSize()
    {
        Add(d =>
        {
            d.InvokeRecursively = -1;
            // An average over the scene would still hold the slow start: 82 + 110 frames in 6.1 s
            // is about 31 per second, not 55.
            d.BasedOnSceneAvg = false;
        });
        Run(4.1, 20);
        Assert.Equal((1810, 814), Current);
        Run(2.0, 55);
        Assert.Equal((1991, 895), Current);
        Run(2.0, 55);
        Assert.Equal((2190, 984), Current);
        Run(2.0, 55);
        // 2190 * 1.1 = 2409 and 984 * 1.1 = 1082.4, so both sides are cut to the original size.
        Assert.Equal((2400, 1080), Current);
        Run(6.0, 55);
        Assert.Equal((2400, 1080), Current);
        Assert.Equal(1f, RenderScaling.ResolutionWidth);
    }

    [Fact]
    public void ARateOfZeroNeverLowersTheSize()
    {
        var d = Add(d => d.InvokeRecursively = -1);
        // Called directly, before a rate has been measured. A rate of zero must not count as a
        // slow game, yet the resized flag is set afterwards.
        d.refreshResolution();
        d.refreshResolution();
        Assert.Equal((2400, 1080), Current);
        Assert.Empty(Resizes());
        Assert.True(DynamicResolution.resized);
    }

    [Fact]
    public void AStaticResolutionAppliesTheStartingRatioOnceAndIsNeverEvaluated()
    {
        Add(d =>
        {
            d.StaticResolution = true;
            d.StartingRatioOverride = 0.5f;
        });
        Assert.Equal((1200, 540), Current);
        Run(10, 10);
        Assert.Equal((1200, 540), Current);
        Assert.Single(Resizes());
    }

    [Fact]
    public void TheNextScenesComponentTakesTheCurrentSizeOverAndForgetsTheLastAverage()
    {
        var first = Add(d => d.InvokeRecursively = -1);
        Run(2.1, 20);
        EngineObject.DestroyImmediate(first.SceneObject);
        // Written after the first component is gone, so the zero below can come only from the new
        // component's start.
        DynamicResolution.lastSceneAvgFps = 17;
        Add(d => d.StartingRatioOverride = 0.5f);
        // Once resized, the starting ratio no longer applies; the current size is applied again.
        Assert.Equal((1968, 885), Current);
        Assert.Equal(0, DynamicResolution.lastSceneAvgFps);
        Assert.Equal(["resizing to 1968x885", "resizing to 1968x885"], Resizes());
    }

    [Fact]
    public void AComponentSetToDisableItselfSwitchesItsObjectOff()
    {
        var d = Add(d => d.DisableResolutionChangesAndEvaluation = true);
        Frame();
        Assert.False(d.SceneObject.ActiveSelf);
        Run(5, 10);
        // Still zero rather than 2400x1080: the component switched off without taking a size over.
        Assert.Equal((0, 0), Current);
    }

    [Fact]
    public void TheOverlayShowsRatesSizesAndModeWithoutWritingTheLog()
    {
        var d = Add(withText: true);
        Run(0.55, 30);
        var text = d.text!.text;
        // The back reference \1 demands that the average equal the current rate, which holds
        // because the frames all have the same length.
        Assert.Matches(@"^(\d+) FPS - \1 Avg FPS\nResolution at next refresh: 2400x1080\nOriginal resolution: 2400x1080\nCurrent res and modifier: 2400x1080 \* 1\n", text);
        Assert.EndsWith("\nMode: only at scene change 1 times\n      based on scene average", text);
        Assert.DoesNotContain(Logged, l => l.Text.Contains("Avg FPS"));
        d.EnableText = false;
        Run(0.55, 30);
        Assert.Equal(string.Empty, d.text.text);
        d.InvokeRecursively = -1;
        d.OnlyOnSceneChange = false;
        d.BasedOnSceneAvg = false;
        Assert.EndsWith("\nMode: can change during scene recursively", d.OverlayText());
    }
}
