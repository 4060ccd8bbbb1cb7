/*
 * Checks how MinMaxCurve yields a value in its constant, two-constant, curve and two-curve forms,
 * and how Multiplier rescales it. Evaluate takes a normalised time and a blend factor, and each
 * form uses only the inputs it needs.
 */
using Engine.Animation;
using Engine.Particles;

namespace Engine.Tests.Particles;

public class MinMaxCurveTests
{
    [Fact]
    public void EvaluatesEachMode()
    {
        Assert.Equal(3f, new MinMaxCurve(3f).Evaluate(0.7f, 0.2f));
        // 1 + (5 - 1) * 0.25 = 2; the time is ignored.
        Assert.Equal(2f, new MinMaxCurve(1f, 5f).Evaluate(0f, 0.25f));
        Assert.Equal(1f, new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 1)).Evaluate(0.5f));
        var between = new MinMaxCurve(10f, AnimationCurve.Constant(0, 1, 0), AnimationCurve.Constant(0, 1, 1));
        // The curves give 0 and 1, halfway is 0.5, and the multiplier 10 makes it 5.
        Assert.Equal(5f, between.Evaluate(0.3f, 0.5f), 5);
    }

    [Theory]
    [InlineData(MinMaxCurveMode.Constant, 2f, 4f)]
    [InlineData(MinMaxCurveMode.TwoConstants, 2f, 4f)]
    [InlineData(MinMaxCurveMode.Curve, 3f, 6f)]
    public void MultiplierScalesTheModesScale(MinMaxCurveMode mode, float before, float after)
    {
        var c = mode switch
        {
            MinMaxCurveMode.Constant => new MinMaxCurve(2f),
            MinMaxCurveMode.TwoConstants => new MinMaxCurve(1f, 2f),
            _ => new MinMaxCurve(3f, AnimationCurve.Constant(0, 1, 1)),
        };
        Assert.Equal(before, c.Multiplier);
        c.Multiplier *= 2f;
        Assert.Equal(after, c.Multiplier);
        if (mode == MinMaxCurveMode.TwoConstants)
        {
            // For two constants Multiplier reads as the maximum, and setting it scales both ends,
            // so 1 and 2 become 2 and 4 and their ratio is kept.
            Assert.Equal(2f, c.ConstantMin);
            Assert.Equal(4f, c.ConstantMax);
        }
        Assert.Equal(c.ConstantMax, c.Constant);
    }
}
