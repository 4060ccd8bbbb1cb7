/*
 * Checks the easing function behind the list tweens at its two ends and its midpoint. One theory
 * runs over the values of TweenType, so a newly added type is covered without editing the test;
 * the other pins the halfway values of selected curves.
 */
using GameFramework;

namespace Framework.Tests.UI.Lists;

public class ListEasingTests
{
    public static TheoryData<TweenType> AllTypes()
    {
        var data = new TheoryData<TweenType>();
        foreach (var t in Enum.GetValues<TweenType>()) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_easing_starts_at_the_start_and_lands_on_the_end(TweenType type)
    {
        // The immediate type is exempt because it need not return the start value at time 0.
        if (type != TweenType.immediate) Assert.Equal(10f, ListEasing.Ease(type, 10f, 30f, 0f), 3);
        Assert.Equal(30f, ListEasing.Ease(type, 10f, 30f, 1f), 3);
        Assert.True(float.IsFinite(ListEasing.Ease(type, 10f, 30f, 0.5f)));
    }

    /// <summary>
    /// On a 0 to 1 range the value is the curve itself: easeInQuad gives 0.5 * 0.5 = 0.25, and
    /// easeInBounce mirrors easeOutBounce, 1 - 0.765625 = 0.234375. Spring passes 1 and easeInBack
    /// drops below 0, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(TweenType.linear, 0.5f)]
    [InlineData(TweenType.spring, 1.0510f)]
    [InlineData(TweenType.easeOutBounce, 0.765625f)]
    [InlineData(TweenType.easeInBounce, 0.234375f)]
    [InlineData(TweenType.easeInQuad, 0.25f)]
    [InlineData(TweenType.easeOutQuad, 0.75f)]
    [InlineData(TweenType.easeInOutCubic, 0.5f)]
    [InlineData(TweenType.easeInCubic, 0.125f)]
    [InlineData(TweenType.easeInQuint, 0.03125f)]
    [InlineData(TweenType.easeInSine, 0.29289f)]
    [InlineData(TweenType.easeOutExpo, 0.96875f)]
    [InlineData(TweenType.easeInCirc, 0.13397f)]
    [InlineData(TweenType.easeInBack, -0.08770f)]
    [InlineData(TweenType.easeInOutElastic, 0.5f)]
    public void Halfway_values_are_those_of_the_named_curves(TweenType type, float expected)
        => Assert.Equal(expected, ListEasing.Ease(type, 0f, 1f, 0.5f), 4);
}
