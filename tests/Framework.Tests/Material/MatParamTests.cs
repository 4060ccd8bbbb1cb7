/*
 * Checks the pooled float and colour parameters that fade a material value over time. A parameter
 * is taken from its DataPool, given start, end, name and duration by OnCreate, advanced by
 * OnUpdate and read by GetVal; releasing it clears its fields. The expected numbers pin the easing
 * curve, the stop at the end value and the case of no duration.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.MaterialFx;

public class MatParamTests
{
    private static float[] Steps(FloatMatParam p, float dt, int count)
    {
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            p.OnUpdate(dt);
            values[i] = p.GetVal();
        }
        return values;
    }

    [Fact]
    public void A_float_fade_eases_in_and_out_and_then_holds()
    {
        var p = DataPool<FloatMatParam>.Get();
        p.OnCreate(1f, 0f, "_Alpha", 1f);
        Assert.Equal(0f, p.GetVal()); // nothing computed before the first update
        // The first half agrees with 8·t⁴: at t = 0.25 that is 0.03125, so a fade from 1 to 0
        // reads 0.96875. The fifth update lies past the end and changes nothing.
        Assert.Equal([0.96875f, 0.5f, 0.03125f, 0f, 0f], Steps(p, 0.25f, 5));
        p.ResetData();
        Assert.Equal(0.96875f, Steps(p, 0.25f, 1)[0]);
        Assert.Equal("_Alpha", p.GetName());
        DataPool<FloatMatParam>.Release(p);
        Assert.Equal((string.Empty, 0f, 0f), (p.GetName(), p.m_Duration, p.m_ChangeVal));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void A_long_last_frame_lands_on_the_end_value(float dt)
    {
        var p = DataPool<FloatMatParam>.Get();
        p.OnCreate(0f, 1f, "_Alpha", 1f);
        p.OnUpdate(0.5f);
        // 0.5 + 1.5 and 0.5 + 3 both overshoot the duration of 1, so the clock must stop at 1 for
        // the value to land exactly.
        p.OnUpdate(dt);
        Assert.Equal(1f, p.GetVal());
        Assert.Equal(1f, p.m_TotalTime);
        DataPool<FloatMatParam>.Release(p);
    }

    [Fact]
    public void A_fade_without_duration_shows_its_end_value()
    {
        var p = DataPool<FloatMatParam>.Get();
        p.OnCreate(1f, 0.25f, "_Alpha", 0f);
        p.OnUpdate(0.016f);
        Assert.Equal(0.25f, p.GetVal());
        var c = DataPool<ColorMatParam>.Get();
        c.OnCreate(Color.White, new Color(0f, 0f, 0f, 0f), "_Rim", 0f);
        c.OnUpdate(0.016f);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), c.GetVal());
        DataPool<FloatMatParam>.Release(p);
        DataPool<ColorMatParam>.Release(c);
    }

    [Fact]
    public void A_colour_fade_eases_each_channel()
    {
        var c = DataPool<ColorMatParam>.Get();
        c.OnCreate(new Color(0f, 1f, 0f, 1f), new Color(1f, 0f, 2f, 1f), "_Rim", 1f);
        Assert.Equal(Color.White, c.GetVal());
        c.OnUpdate(0.25f);
        // The eased share 0.03125 applies per channel: green falls to 1 - 0.03125 and blue rises
        // to 2 * 0.03125. Blue ends at 2, so channels are not clamped to 1.
        Assert.Equal(new Color(0.03125f, 0.96875f, 0.0625f, 1f), c.GetVal());
        c.OnUpdate(0.75f);
        Assert.Equal(new Color(1f, 0f, 2f, 1f), c.GetVal());
        DataPool<ColorMatParam>.Release(c);
        Assert.Equal(Color.White, c.m_StartVal);
    }
}
