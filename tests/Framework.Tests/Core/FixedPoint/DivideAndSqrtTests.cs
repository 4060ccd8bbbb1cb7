/*
 * Checks IntMath's rounding division, integer square roots and power-of-two helpers. Tables cover
 * the edge cases first; then seeded random inputs, the same on each run, are compared with slower
 * exact arithmetic. Wide supplies most of those inputs, ExactDivide gives the reference quotient
 * through BigInteger, and DigitByDigit gives the reference root. Results that do not fit their
 * type are expected to wrap, so the references are wrapped in the same way.
 */
using System.Numerics;
using GameFramework;

namespace Framework.Tests.Core.FixedPoint;

public class DivideAndSqrtTests
{
    /// <summary>
    /// Halves move away from zero: 3.5 becomes 4 and -3.5 becomes -4, while 1.4 becomes 1. A zero
    /// divisor gives 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(7L, 2L, 4L)]
    [InlineData(-7L, 2L, -4L)]
    [InlineData(7L, -2L, -4L)]
    [InlineData(-7L, -2L, 4L)]
    [InlineData(6L, 4L, 2L)]
    [InlineData(5L, 10L, 1L)]
    [InlineData(-5L, 10L, -1L)]
    [InlineData(15L, 10L, 2L)]
    [InlineData(14L, 10L, 1L)]
    [InlineData(-14L, 10L, -1L)]
    [InlineData(5L, 0L, 0L)]
    [InlineData(0L, 0L, 0L)]
    [InlineData(long.MaxValue, 2L, 4611686018427387904L)]
    [InlineData(long.MinValue, 2L, -4611686018427387904L)]
    [InlineData(long.MaxValue, long.MaxValue, 1L)]
    [InlineData(long.MinValue, long.MaxValue, -1L)]
    [InlineData(long.MinValue, -1L, long.MinValue)] // 2⁶³ does not fit and wraps
    public void Divide_long_rounds_halves_away_from_zero(long a, long b, long expected)
        => Assert.Equal(expected, IntMath.Divide(a, b));

    [Theory]
    [InlineData(7, 2, 4)]
    [InlineData(-7, 2, -4)]
    [InlineData(7, -2, -4)]
    [InlineData(6, 4, 2)]
    [InlineData(5, 0, 0)]
    [InlineData(int.MaxValue, 2, 1073741824)]
    [InlineData(int.MinValue, 3, -715827883)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Divide_int_rounds_halves_away_from_zero(int a, int b, int expected)
        => Assert.Equal(expected, IntMath.Divide(a, b));

    [Theory]
    [InlineData(0L, 0)]
    [InlineData(-4L, 0)]
    [InlineData(long.MinValue, 0)]
    [InlineData(1L, 1)]
    [InlineData(3L, 1)]
    [InlineData(4L, 2)]
    [InlineData(99L, 9)]
    [InlineData(100L, 10)]
    [InlineData(4294967295L, 65535)]
    [InlineData(4294967296L, 65536)]
    [InlineData(4611686014132420609L, 2147483647)] // (2³¹ − 1)², the largest square whose root fits the int result
    [InlineData(4611686014132420608L, 2147483646)]
    public void Sqrt_is_the_floor_root_and_zero_for_non_positive(long a, int expected)
    {
        Assert.Equal(expected, IntMath.Sqrt(a));
        Assert.Equal(expected, IntMath.SqrtLong(a));
    }

    /// <summary>
    /// The root 3037000499 is above int.MaxValue, so Sqrt keeps its low 32 bits and returns
    /// -1257966797. Callers with inputs this large need SqrtLong.
    /// </summary>
    [Fact]
    public void Sqrt_wraps_its_int_result_above_two_to_the_62()
    {
        Assert.Equal(3037000499L, IntMath.SqrtLong(long.MaxValue));
        Assert.Equal(unchecked((int)3037000499L), IntMath.Sqrt(long.MaxValue));
    }

    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(15u, 3u)]
    [InlineData(16u, 4u)]
    [InlineData(uint.MaxValue, 65535u)]
    public void Sqrt32_is_the_floor_root(uint a, uint expected) => Assert.Equal(expected, IntMath.Sqrt32(a));

    [Theory]
    [InlineData(0ul, 0ul)]
    [InlineData(ulong.MaxValue, 4294967295ul)]
    [InlineData(18446744065119617025ul, 4294967295ul)] // (2³² − 1)²
    [InlineData(18446744065119617024ul, 4294967294ul)]
    public void Sqrt64_is_the_floor_root(ulong a, ulong expected) => Assert.Equal(expected, IntMath.Sqrt64(a));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    [InlineData(1025, 2048)]
    [InlineData(1 << 30, 1 << 30)]
    public void CeilPowerOfTwo_table(int x, int expected) => Assert.Equal(expected, IntMath.CeilPowerOfTwo(x));

    /// <summary>
    /// Numbers with at most one set bit pass, which includes 0 and int.MinValue, whose one set bit
    /// is the sign. A caller that needs a positive power must check the sign itself.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(64, true)]
    [InlineData(6, false)]
    [InlineData(int.MinValue, true)]
    public void IsPowerOfTwo_table(int x, bool expected) => Assert.Equal(expected, IntMath.IsPowerOfTwo(x));

    // ---- properties over the whole input range, against exact arithmetic ----

    private const int Cases = 200_000;

    [Fact]
    public void Divide_long_equals_exact_rounding_wrapped_to_64_bits()
    {
        var random = new Random(5120);
        for (var n = 0; n < Cases; n++)
        {
            long a = Wide(random), b = Wide(random);
            Assert.True(ExactDivide(a, b) == IntMath.Divide(a, b), $"Divide({a}, {b})");
        }
    }

    [Fact]
    public void Divide_int_equals_exact_rounding_wrapped_to_32_bits()
    {
        var random = new Random(5121);
        for (var n = 0; n < Cases; n++)
        {
            // The casts keep the low 32 bits, so long.MaxValue, for example, becomes -1.
            int a = (int)Wide(random), b = (int)Wide(random);
            Assert.True(unchecked((int)ExactDivide(a, b)) == IntMath.Divide(a, b), $"Divide({a}, {b})");
        }
    }

    [Fact]
    public void Divide_matches_the_add_half_then_truncate_form_wherever_that_form_does_not_overflow()
    {
        var random = new Random(5122);
        for (var n = 0; n < Cases; n++)
        {
            long a = Wide(random), b = Wide(random);
            if (b == 0) continue;
            // Half the divisor is added towards the sign of the quotient, then the division
            // truncates: 7 / 2 becomes (7 + 1) / 2 = 4. The exclusive or is negative when the
            // signs differ.
            var h = b / 2;
            long shifted;
            try { shifted = checked((a ^ b) < 0 ? a - h : a + h); }
            catch (OverflowException) { continue; }
            // Dividing long.MinValue by -1 throws in C#, so the comparison form has no result
            // here.
            if (shifted == long.MinValue && b == -1) continue;
            Assert.Equal(shifted / b, IntMath.Divide(a, b));
        }
    }

    [Fact]
    public void Sqrt_equals_exact_floor_root()
    {
        var random = new Random(5123);
        for (var n = 0; n < Cases; n++)
        {
            var a = Wide(random);
            var root = IntMath.SqrtLong(a);
            if (a <= 0)
            {
                Assert.Equal(0, root);
                continue;
            }
            // BigInteger is needed because the square of root + 1 can pass long.MaxValue, as it
            // does for a root of 3037000499.
            var big = new BigInteger(a);
            Assert.True(new BigInteger(root) * root <= big && new BigInteger(root + 1) * (root + 1) > big, $"Sqrt({a}) = {root}");
            Assert.Equal(unchecked((int)root), IntMath.Sqrt(a));
        }
    }

    [Fact]
    public void Sqrt64_equals_the_digit_by_digit_root_over_all_64_bits()
    {
        var random = new Random(5124);
        for (var n = 0; n < Cases; n++)
        {
            // Negative values turn into the upper half of the unsigned range.
            var a = unchecked((ulong)Wide(random));
            Assert.Equal(DigitByDigit(a), IntMath.Sqrt64(a));
        }
        // squares and their neighbours, where a rounded hardware root is most likely to be off
        for (var n = 0; n < 20_000; n++)
        {
            // The upper bound is exclusive, so r goes up to 2³² − 1, whose square plus one still
            // fits 64 bits. At r = 1 the lower neighbour is 0.
            var r = (ulong)random.NextInt64(1, uint.MaxValue + 1L);
            foreach (var a in new[] { r * r - 1, r * r, r * r + 1 })
                Assert.Equal(DigitByDigit(a), IntMath.Sqrt64(a));
        }
    }

    [Fact]
    public void Sqrt32_equals_the_digit_by_digit_root()
    {
        var random = new Random(5125);
        for (var n = 0; n < Cases; n++)
        {
            var a = (uint)random.NextInt64(0, uint.MaxValue + 1L);
            Assert.Equal((uint)DigitByDigit(a), IntMath.Sqrt32(a));
        }
    }

    /// <summary>Values of every magnitude: a random bit length, random bits, a random sign, and the extremes now and then.</summary>
    internal static long Wide(Random random)
    {
        // Three draws in sixteen give a value next to either extreme or from -3 to 3, so zero and
        // -1 turn up often as divisors.
        switch (random.Next(16))
        {
            case 0: return long.MinValue + random.Next(3);
            case 1: return long.MaxValue - random.Next(3);
            case 2: return random.Next(-3, 4);
        }
        var bits = random.Next(1, 65);
        var value = random.NextInt64() ^ ((long)random.Next() << 32);
        // At 64 bits the mask is skipped: C# takes the shift count modulo 64, so 1L << 64 is 1 and
        // the mask would wipe the value to 0.
        if (bits < 64) value &= (1L << bits) - 1;
        return random.Next(2) == 0 ? value : unchecked(-value);
    }

    /// <summary>The exactly rounded quotient (halves away from zero), wrapped to 64 bits; 0 for a zero divisor.</summary>
    internal static long ExactDivide(long a, long b)
    {
        if (b == 0) return 0;
        var q = BigInteger.DivRem(a, b, out var r);
        // DivRem truncates, so a remainder of at least half the divisor moves the quotient one
        // further from zero. The direction comes from the operands because the quotient may be 0:
        // -5 / 10 gives 0 with remainder -5, and becomes -1.
        if (BigInteger.Abs(r) * 2 >= BigInteger.Abs(b)) q += (a < 0) == (b < 0) ? 1 : -1;
        // The mask keeps the low 64 bits in two's complement, so a quotient of 2⁶³ comes back as
        // long.MinValue.
        return (long)(ulong)(q & ulong.MaxValue);
    }

    /// <summary>The shift-and-subtract root: 16 steps below 2³², else 32 steps.</summary>
    internal static ulong DigitByDigit(ulong a)
    {
        // Here q holds twice the root found so far, hence the final halving, and r holds the
        // remainder. For 9 the last two bit pairs are 2 and 1: the first makes q 2 and r 1, the
        // second makes q 6 and r 0, and the root is 3.
        ulong r = 0, q = 0;
        var steps = a < (1UL << 32) ? 16 : 32;
        // The shift points at the highest bit pair in use, and moving a left by two brings the
        // next pair to that same place.
        var shift = steps * 2 - 2;
        for (var i = 0; i < steps; i++)
        {
            q <<= 1;
            r = (r << 2) + ((a >> shift) & 3);
            a <<= 2;
            if (q < r)
            {
                q++;
                r -= q;
                q++;
            }
        }
        return q >> 1;
    }
}
