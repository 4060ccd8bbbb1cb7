/*
 * Tests ExButton by calling its pointer handlers directly, so no screen or hit testing is
 * involved. Time moves only when a test steps it with Frame or Frames, which makes long-press
 * repeats, the click cooldown and the scale tween repeatable. MakeButton supplies a fresh button
 * for each test, and HoldAndRecord turns a held press into a list of call times for the two repeat
 * tests.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class ExButtonTests : FrameworkTestBase
{
    private readonly PointerEventData _pointer = new(null);

    private static ExButton MakeButton(Vector3? scale = null)
    {
        var obj = SceneObject.Create<RectTransform>("Btn");
        // The scale is set before ExButton is added, so the button meets it as its resting scale
        // and returns to it after a press.
        if (scale is { } s) obj.Transform.LocalScale = s;
        obj.AddComponent<Image>();
        return obj.AddComponent<ExButton>();
    }

    private List<double> HoldAndRecord(ExButton button, double seconds)
    {
        Frame(0.05);
        var start = Time.TimeAsDouble;
        var calls = new List<double>();
        // Times are counted from just before the press and rounded to hundredths, so sums of 0.05
        // steps compare equal to the expected literals.
        button.AddLongPressEvent(_ => calls.Add(Math.Round(Time.TimeAsDouble - start, 2)));
        button.OnPointerDown(_pointer);
        // The 1e-9 margin keeps rounding in the summed steps from adding a frame: 2.0 seconds
        // gives 40 frames of 0.05, not 41.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.05) Frame(0.05);
        return calls;
    }

    [Fact]
    public void LongPressRepeatsSpeedUpAfterFiveWithFastScrolling()
    {
        var button = MakeButton();
        button.m_FastScroll = true;
        var calls = HoldAndRecord(button, 2.0);
        // The press itself calls at 0, six gaps of 0.25 lead to 1.5, and from there the gap is
        // 0.1.
        Assert.Equal([0, 0.25, 0.5, 0.75, 1.0, 1.25, 1.5, 1.6, 1.7, 1.8, 1.9, 2.0], calls);
    }

    [Fact]
    public void WithoutFastScrollingAHeldPressRepeatsEveryQuarterSecond()
    {
        var calls = HoldAndRecord(MakeButton(), 2.0);
        Assert.Equal([0, 0.25, 0.5, 0.75, 1.0, 1.25, 1.5, 1.75, 2.0], calls);
    }

    [Fact]
    public void ClicksWithinTheCooldownReachOnlyTheStockEvent()
    {
        var button = MakeButton();
        var listener = 0;
        var stock = 0;
        button.AddClickEvent(_ => listener++);
        button.OnClick.AddListener(() => stock++);
        Frame();
        button.OnPointerClick(_pointer);
        Frame(0.3);
        button.OnPointerClick(_pointer);
        Assert.Equal(1, listener);
        Assert.Equal(2, stock);
        // These frames bring the time since the accepted click to about 0.6, which is enough. The
        // refused click was only about 0.3 ago, so a refusal does not restart the wait.
        Frames(2, 0.15);
        button.OnPointerClick(_pointer);
        Assert.Equal(2, listener);

        button.RemoveAllEvent();
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void LeavingStopsRepeatsButReleaseStillCallsUp()
    {
        var button = MakeButton();
        var repeats = 0;
        var ups = 0;
        button.AddUpEvent(_ => ups++);
        Frame();
        button.AddLongPressEvent(_ => repeats++);
        button.OnPointerDown(_pointer);
        // The one call comes from the press. Leaving cancels the repeats for good: coming back in
        // without a new press does not resume them, though the release is still reported.
        button.OnPointerExit(_pointer);
        Frames(20, 0.05);
        Assert.Equal(1, repeats);
        button.OnPointerEnter(_pointer);
        Frames(20, 0.05);
        Assert.Equal(1, repeats);
        button.OnPointerUp(_pointer);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void ClearDuringAPressCallsUpOnceThenNothingIsLeft()
    {
        var button = MakeButton();
        var ups = 0;
        button.AddUpEvent(_ => ups++);
        // Adding 100 makes a stray click show up as a total that calls to the up listener alone
        // would not give.
        button.AddClickEvent(_ => ups += 100);
        button.OnPointerDown(_pointer);
        button.Clear();
        Assert.Equal(1, ups);
        button.OnPointerDown(_pointer);
        button.OnPointerUp(_pointer);
        button.OnPointerClick(_pointer);
        Assert.Equal(1, ups);
        Assert.True(button.GetNeedToClear());
    }

    [Fact]
    public void AtTimeScaleZeroTimersStopButTheScaleTweenRuns()
    {
        var button = MakeButton(new Vector3(2, 2, 2));
        Frame();
        var repeats = 0;
        button.AddLongPressEvent(_ => repeats++);
        // TimeScale is static, so the finally block restores it even when an assertion fails.
        // Otherwise later tests would run with stopped time.
        Time.TimeScale = 0f;
        try
        {
            button.OnPointerDown(_pointer);
            Frames(10, 0.05);
            // Ten frames of 0.05 would allow repeats at 0.25 and 0.5 in running time. At scale
            // zero only the call from the press remains.
            Assert.Equal(1, repeats);
            var s = button.Transform.LocalScale;
            // 1.88 is 0.94 times the resting 2. Only x and y shrink, z keeps its 2.
            Assert.Equal(1.88f, s.X, 3);
            Assert.Equal(1.88f, s.Y, 3);
            Assert.Equal(2f, s.Z, 3);
            button.OnPointerUp(_pointer);
            Frames(10, 0.05);
            Assert.Equal(new Vector3(2, 2, 2), button.Transform.LocalScale);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void MissingListenersAreRefusedWithAnInformationLine()
    {
        LogUtil.m_ShowLog = true;
        var button = MakeButton();
        var clicks = 0;
        button.AddClickEvent(_ => clicks++);
        // The cast gives the null a delegate type, which a bare null lacks. The refused call must
        // also leave the earlier listener in place, as the single click below shows.
        button.AddClickEvent((Action<SceneObject>?)null);
        button.AddDownEvent(null);
        Assert.True(HasLog(LogLevel.Info, "ExButton.AddClickEvent clickEvent为空"));
        Assert.True(HasLog(LogLevel.Info, "ExButton.AddDownEvent downEvent为空"));
        button.OnPointerClick(_pointer);
        Assert.Equal(1, clicks);
        button.SetCanClick(false);
        Assert.False(button.GetCanClick());
    }
}
