/*
 * Turns a progress value into a position between two ends along a chosen curve. Ease is the entry
 * point and picks the formula by TweenType; the simple curves are written in place, the others go
 * through the private helpers. Most helpers work on a 0 to 1 share of the distance, which Ease
 * scales to start and end, and the out and in-out forms are largely made by mirroring an in curve.
 * Nothing is kept between calls, so the caller owns the clock and passes t.
 */
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>Easing curves of the list scroller's jumps, in the order their numbers are stored.</summary>
[ScriptBound]
public enum TweenType
{
#pragma warning disable IDE1006 // the stored and script-facing names
    /// <summary>
    /// The numbers follow from the order, with immediate 0, linear 1, spring 2 and easeInQuad 3. A
    /// name put in the middle would shift the later ones and change what stored numbers select, so
    /// new curves belong at the end, with their own arm in Ease; without one they jump straight to
    /// the end value.
    /// </summary>
    immediate, linear, spring,
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart,
    easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc,
    easeInBounce, easeOutBounce, easeInOutBounce,
    easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic,
#pragma warning restore IDE1006
}

/// <summary>The easing equations: each maps (start, end, t in 0..1) to a value; <c>immediate</c> answers the end.</summary>
[ScriptBound]
public static class ListEasing
{
    /// <summary>
    /// Sets how far the back curves overshoot: with this value easeInBack dips about a tenth of the
    /// distance behind the start near t = 0.42, and easeOutBack passes the end by as much near t =
    /// 0.58.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    // The exponential curves are pinned to their ends, which the bare formula misses by a thousandth.
    public static float Ease(TweenType type, float start, float end, float t) => type switch
    {
        TweenType.immediate => end,
        TweenType.linear => MathEx.Lerp(start, end, t),
        TweenType.spring => Spring(start, end, t),
        TweenType.easeInQuad => start + (end - start) * t * t,
        TweenType.easeOutQuad => start - (end - start) * t * (t - 2f),
        TweenType.easeInOutQuad => InOut(start, end, t, static u => u * u),
        TweenType.easeInCubic => start + (end - start) * t * t * t,
        TweenType.easeOutCubic => start + (end - start) * (1f - Pow(1f - t, 3)),
        TweenType.easeInOutCubic => InOut(start, end, t, static u => u * u * u),
        TweenType.easeInQuart => start + (end - start) * Pow(t, 4),
        TweenType.easeOutQuart => start + (end - start) * (1f - Pow(1f - t, 4)),
        TweenType.easeInOutQuart => InOut(start, end, t, static u => Pow(u, 4)),
        TweenType.easeInQuint => start + (end - start) * Pow(t, 5),
        TweenType.easeOutQuint => start + (end - start) * (1f - Pow(1f - t, 5)),
        TweenType.easeInOutQuint => InOut(start, end, t, static u => Pow(u, 5)),
        TweenType.easeInSine => start + (end - start) * (1f - MathF.Cos(t * MathF.PI / 2f)),
        TweenType.easeOutSine => start + (end - start) * MathF.Sin(t * MathF.PI / 2f),
        TweenType.easeInOutSine => start - (end - start) / 2f * (MathF.Cos(MathF.PI * t) - 1f),
        TweenType.easeInExpo => t <= 0f ? start : start + (end - start) * MathF.Pow(2f, 10f * (t - 1f)),
        TweenType.easeOutExpo => t >= 1f ? end : start + (end - start) * (1f - MathF.Pow(2f, -10f * t)),
        TweenType.easeInOutExpo => t <= 0f ? start : t >= 1f ? end : t < 0.5f
            ? start + (end - start) / 2f * MathF.Pow(2f, 10f * (2f * t - 1f))
            : start + (end - start) / 2f * (2f - MathF.Pow(2f, -10f * (2f * t - 1f))),
        TweenType.easeInCirc => start - (end - start) * (MathF.Sqrt(1f - t * t) - 1f),
        TweenType.easeOutCirc => start + (end - start) * MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
        TweenType.easeInOutCirc => t < 0.5f
            ? start - (end - start) / 2f * (MathF.Sqrt(1f - 4f * t * t) - 1f)
            : start + (end - start) / 2f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f),
        TweenType.easeInBounce => start + (end - start) * (1f - Bounce(1f - t)),
        TweenType.easeOutBounce => start + (end - start) * Bounce(t),
        TweenType.easeInOutBounce => t < 0.5f
            ? start + (end - start) * (1f - Bounce(1f - 2f * t)) * 0.5f
            : start + (end - start) * (Bounce(2f * t - 1f) * 0.5f + 0.5f),
        TweenType.easeInBack => start + (end - start) * t * t * ((BackOvershoot + 1f) * t - BackOvershoot),
        TweenType.easeOutBack => start + (end - start) * ((t - 1f) * (t - 1f) * ((BackOvershoot + 1f) * (t - 1f) + BackOvershoot) + 1f),
        TweenType.easeInOutBack => InOutBack(start, end, t),
        TweenType.easeInElastic => start + (end - start) * ElasticIn(t),
        TweenType.easeOutElastic => start + (end - start) * (1f - ElasticIn(1f - t)),
        TweenType.easeInOutElastic => t < 0.5f
            ? start + (end - start) * ElasticIn(2f * t) * 0.5f
            : start + (end - start) * (1f - ElasticIn(2f - 2f * t) * 0.5f),
        _ => end,
    };

    /// <summary>Overshoots and settles: the jump lands a little past its target first.</summary>
    private static float Spring(float start, float end, float t)
    {
        // Past 1 the base 1 - u would be negative, and a fractional power of it is NaN.
        var u = MathEx.Clamp01(t);
        // A fading sine is added to u and the sum is stretched by a factor that falls from 2.2 to
        // 1. At u = 0.5 this is (0.157 + 0.5) * 1.6, about 1.05, so the target is already passed
        // halfway; at 0 and 1 it gives exactly 0 and 1.
        u = (MathF.Sin(u * MathF.PI * (0.2f + 2.5f * u * u * u)) * MathF.Pow(1f - u, 2.2f) + u) * (1f + 1.2f * (1f - u));
        return start + (end - start) * u;
    }

    /// <summary>
    /// Four parabolas that touch 1 where they join. The factor is 2.75 squared, so the first
    /// reaches 1 at t = 1 / 2.75; the later ones bottom out at 0.75, 0.9375 and 0.984375. For t =
    /// 0.5 the second applies: 0.015625 + 0.75 = 0.765625.
    /// </summary>
    private static float Bounce(float t)
    {
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return k * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return k * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }

    private static float ElasticIn(float t)
    {
        // The bare formula gives about -0.0005 at 0, so both ends are pinned.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float period = 0.3f;
        t -= 1f;
        // The quarter-period shift puts a peak of the sine at the end, where the result is 1. On
        // the way it swings behind the start: an input of 0.85 gives about -0.35.
        return -(MathF.Pow(2f, 10f * t) * MathF.Sin((t - period / 4f) * (2f * MathF.PI) / period));
    }

    private static float InOutBack(float start, float end, float t)
    {
        // Each half covers half the distance, so the overshoot is enlarged to keep the dip near a
        // tenth of the whole.
        const float s = BackOvershoot * 1.525f;
        t *= 2f;
        if (t < 1f) return start + (end - start) / 2f * (t * t * ((s + 1f) * t - s));
        t -= 2f;
        return start + (end - start) / 2f * (t * t * ((s + 1f) * t + s) + 2f);
    }

    /// <summary>
    /// Runs eIn at double speed over the first half and its mirror image over the second. With u *
    /// u, t = 0.25 gives 0.125 and t = 0.75 gives 0.875. eIn must map 0 to 0 and 1 to 1, or the
    /// halves do not meet in the middle.
    /// </summary>
    private static float InOut(float start, float end, float t, Func<float, float> eIn)
        => t < 0.5f ? start + (end - start) * eIn(2f * t) / 2f : start + (end - start) * (1f - eIn(2f - 2f * t) / 2f);

    /// <summary>
    /// Plain multiplication for small whole powers; n of 0 or less gives 1.
    /// </summary>
    private static float Pow(float v, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= v;
        return r;
    }
}
