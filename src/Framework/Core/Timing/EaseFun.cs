/*
 * Turns elapsed time into an eased value: the methods scale t by d, bend that progress along their
 * curve and map it to b at t = 0 and to b + c at t = d. The duration is a divisor, so it must not
 * be zero.
 */
namespace GameFramework;

/// <summary>
/// Easing equations: t elapsed time, b start value, c total change, d duration; the value at t.
/// Single precision, t is not clamped.
/// </summary>
public static class EaseFun
{
    public static class Linear
    {
        public static float EaseNone(float t, float b, float c, float d) => c * t / d + b;
        public static float EaseIn(float t, float b, float c, float d) => c * t / d + b;
        public static float EaseOut(float t, float b, float c, float d) => c * t / d + b;
        public static float EaseInOut(float t, float b, float c, float d) => c * t / d + b;
    }

    public static class Quad
    {
        public static float EaseIn(float t, float b, float c, float d)
        {
            var u = t / d;
            return c * u * u + b;
        }

        public static float EaseOut(float t, float b, float c, float d)
        {
            var u = t / d;
            return -c * u * (u - 2f) + b;
        }

        public static float EaseInOut(float t, float b, float c, float d)
        {
            // Progress runs from 0 to 2 here, so u = 1 is half-way; the second branch starts there
            // with v = 0 and gives c / 2 + b, where the first one ends.
            var u = t / (d / 2f);
            if (u < 1f) return c / 2f * u * u + b;
            var v = u - 1f;
            return -c / 2f * (v * (v - 2f) - 1f) + b;
        }
    }

    public static class Quart
    {
        public static float EaseIn(float t, float b, float c, float d)
        {
            var u = t / d;
            return c * u * u * u * u + b;
        }

        public static float EaseOut(float t, float b, float c, float d)
        {
            var u = t / d - 1f;
            return -c * (u * u * u * u - 1f) + b;
        }

        public static float EaseInOut(float t, float b, float c, float d)
        {
            var u = t / (d / 2f);
            if (u < 1f) return c / 2f * u * u * u * u + b;
            // The shift is 2, so v runs from -1 to 0: half-way the bracket is 1 - 2 = -1, giving c
            // / 2 + b, and at the end it is -2, giving c + b.
            var v = u - 2f;
            return -c / 2f * (v * v * v * v - 2f) + b;
        }
    }
}
