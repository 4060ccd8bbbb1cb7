/*
 * Checks what an animation curve returns for times outside its keys, and what the default,
 * unsorted, one-key and empty curves give. Ramp builds the curve for both wrap theories: a
 * straight line from (0, 0) to (2, 2). Between the keys the value therefore equals the time, so an
 * expected number is simply the wrapped time.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class CurveWrapTests
{
    private static AnimationCurve Ramp(CurveWrapMode post, CurveWrapMode pre = CurveWrapMode.Clamp)
        => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(2f, 2f, 1f, 1f)) { PostWrapMode = post, PreWrapMode = pre };

    /// <summary>
    /// The span is 2 long. Loop takes 4.5 to 0.5 by dropping two whole turns; PingPong runs odd
    /// turns backwards, so 2.5 is 0.5 into the way back and gives 2 - 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 3f, 2f)]
    [InlineData(CurveWrapMode.Clamp, 100f, 2f)]
    [InlineData(CurveWrapMode.Loop, 3f, 1f)]
    [InlineData(CurveWrapMode.Loop, 4.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, 3f, 1f)]
    [InlineData(CurveWrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(CurveWrapMode.PingPong, 4.5f, 0.5f)]
    public void After_the_last_key_the_curve_holds_repeats_or_runs_back(CurveWrapMode mode, float time, float expected)
        => Assert.Equal(expected, Ramp(mode).Evaluate(time), 4);

    [Theory]
    [InlineData(CurveWrapMode.Clamp, -1f, 0f)]
    [InlineData(CurveWrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(CurveWrapMode.PingPong, -0.5f, 0.5f)]
    public void Before_the_first_key_the_pre_wrap_mode_decides(CurveWrapMode mode, float time, float expected)
        => Assert.Equal(expected, Ramp(CurveWrapMode.Clamp, mode).Evaluate(time), 4);

    [Fact]
    public void The_default_curve_eases_in_and_out_from_nought_to_one_and_stores_as_keys()
    {
        var c = AnimationCurve.Default();
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.Equal(1f, c.Evaluate(1f));
        Assert.True(c.Evaluate(0.1f) < 0.1f && c.Evaluate(0.9f) > 0.9f);
        Assert.Equal(1f, c.EndTime);

        // The later key is listed first on purpose: a start time of 0 shows that assigning keys
        // puts them in time order.
        var stored = new AnimationCurve { Keyframes = [new Keyframe(1f, 5f), new Keyframe(0f, 3f)], PostWrapMode = CurveWrapMode.Loop };
        Assert.Equal(0f, stored.StartTime);
        Assert.Equal(3f, stored.Evaluate(0f));
        Assert.Equal(CurveWrapMode.Loop, stored.Scaled(2f).PostWrapMode);
        // A single key or no keys: nothing to wrap.
        Assert.Equal(7f, new AnimationCurve(new Keyframe(0f, 7f)) { PostWrapMode = CurveWrapMode.Loop }.Evaluate(9f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }
}
