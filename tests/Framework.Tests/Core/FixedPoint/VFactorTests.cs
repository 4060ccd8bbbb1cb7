/*
 * These tests pin down the exact numerators, denominators and rounding of VFactor, a fraction held
 * as two 64-bit numbers. Each test builds its operands through F and compares the raw parts or a
 * converted value, so a result that is equal in value but reduced differently still fails. Cases
 * with a negative or zero denominator recur throughout, because the sign may sit in either part
 * and a zero denominator has to give a defined result, not an exception. The tests share no state
 * and can run in any order.
 */
using GameFramework;

namespace Framework.Tests.Core.FixedPoint;

public class VFactorTests
{
    /// <summary>
    /// Keeps the parts as given, which the tests rely on: F(2, 4) must stay 2/4 for the scalar
    /// cases to show that nothing is reduced.
    /// </summary>
    private static VFactor F(long n, long d) => new(n, d);

    /// <summary>
    /// Both −5/10 and 5/−10 are −0.5 and go to −1, so the rounding direction must follow the sign
    /// of the quotient, not of the numerator alone. A zero denominator yields 0.
    /// </summary>
    [Theory]
    [InlineData(5L, 10L, 1)]
    [InlineData(-5L, 10L, -1)]
    [InlineData(5L, -10L, -1)]
    [InlineData(-5L, -10L, 1)]
    [InlineData(4L, 10L, 0)]
    [InlineData(7L, 0L, 0)]
    public void RoundInt_rounds_halves_away_from_zero(long n, long d, int expected) => Assert.Equal(expected, F(n, d).roundInt);

    /// <summary>
    /// The cast to int scales by 1000 before dividing: 7/2 becomes 7000/2 = 3500, while integer
    /// drops the fraction and gives 3. Negative values go toward zero, so −1/3 gives −333.
    /// </summary>
    [Theory]
    [InlineData(7L, 2L, 3, 3500)]
    [InlineData(-7L, 2L, -3, -3500)]
    [InlineData(1L, 3L, 0, 333)]
    [InlineData(-1L, 3L, 0, -333)]
    [InlineData(5L, 0L, 0, 0)]
    public void Integer_truncates_and_explicit_int_gives_thousandths(long n, long d, int integer, int thousandths)
    {
        Assert.Equal(integer, F(n, d).integer);
        Assert.Equal(thousandths, (int)F(n, d));
    }

    [Theory]
    [InlineData(1L, 2L, true, false)]
    [InlineData(-1L, -2L, true, false)]
    [InlineData(-1L, 2L, false, true)]
    [InlineData(1L, -2L, false, true)]
    [InlineData(0L, 5L, false, false)]
    [InlineData(1L, 0L, false, true)] // a zero den counts as not positive
    public void Sign_tests(long n, long d, bool positive, bool negative)
    {
        Assert.Equal(positive, F(n, d).IsPositive);
        Assert.Equal(negative, F(n, d).IsNegative);
        // Zero depends on the numerator alone, so 0/5 is neither positive nor negative, and 1/0 is
        // not zero.
        Assert.Equal(n == 0, F(n, d).IsZero);
    }

    /// <summary>
    /// The loop repeats (a, b) → (b, a % b) until b is 0 and then divides both parts by a. For 6/−4
    /// it runs 6 % −4 = 2 and −4 % 2 = 0, so the divisor is 2 and the result 3/−2. For −6/−4 the
    /// divisor is −2, which gives 3/2. With 0/0 the divisor is 0, and the parts must stay as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData(6L, -4L, 3L, -2L)]
    [InlineData(-6L, 4L, 3L, -2L)] // the remainder loop leaves the sign in the denominator
    [InlineData(-6L, -4L, 3L, 2L)]
    [InlineData(0L, 5L, 0L, 1L)]
    [InlineData(5L, 0L, 1L, 0L)]
    [InlineData(0L, 0L, 0L, 0L)]
    [InlineData(long.MinValue, -1L, long.MinValue, 1L)] // g = −1; the numerator wraps instead of trapping
    [InlineData(long.MinValue, 0L, 1L, 0L)]
    public void FractionReduction_follows_the_remainder_loop(long n, long d, long rn, long rd)
    {
        var f = F(n, d);
        // The call changes f itself and also returns the reduced fraction, so both are checked.
        var returned = f.FractionReduction();
        Assert.Equal((rn, rd), (f.nom, f.den));
        Assert.Equal((rn, rd), (returned.nom, returned.den));
    }

    [Fact]
    public void Fraction_arithmetic_reduces_and_scalar_arithmetic_does_not()
    {
        // Two fractions combine over the product of their denominators and are then reduced: 1/2 −
        // 1/6 is 4/12, which becomes 1/3.
        var sum = F(1, 2) + F(1, 3);
        Assert.Equal((5L, 6L), (sum.nom, sum.den));
        var difference = F(1, 2) - F(1, 6);
        Assert.Equal((1L, 3L), (difference.nom, difference.den));
        var product = F(2, 3) * F(3, 4);
        Assert.Equal((1L, 2L), (product.nom, product.den));
        var quotient = F(1, 2) / F(1, 4);
        Assert.Equal((2L, 1L), (quotient.nom, quotient.den));

        // A whole number is scaled by the denominator and the result left alone: 2/4 + 1 is (2 +
        // 4)/4 = 6/4.
        var plus = F(2, 4) + 1;
        Assert.Equal((6L, 4L), (plus.nom, plus.den));
        var minus = F(2, 4) - 1;
        Assert.Equal((-2L, 4L), (minus.nom, minus.den));
        var from = 1 - F(2, 4);
        Assert.Equal((2L, 4L), (from.nom, from.den));
        // The VInt counts with its raw value 3 here, not as three thousandths.
        var times = F(2, 4) * new VInt(3);
        Assert.Equal((6L, 4L), (times.nom, times.den));
        var over = F(2, 4) / 3;
        Assert.Equal((2L, 12L), (over.nom, over.den));
        var negated = -F(2, 4);
        Assert.Equal((-2L, 4L), (negated.nom, negated.den));
        Assert.Equal((4L, 2L), (F(2, 4).Inverse.nom, F(2, 4).Inverse.den));
        Assert.Equal((2L, 4L), (F(-2, -4).Abs().nom, F(-2, -4).Abs().den));
    }

    [Theory]
    [InlineData(7, 1L, 2L, 4)]
    [InlineData(-7, 1L, 2L, -4)]
    [InlineData(10, 1L, 3L, 3)]
    [InlineData(5, 1L, 0L, 0)]
    public void Int_times_factor_is_a_rounded_int(int i, long n, long d, int expected) => Assert.Equal(expected, i * F(n, d));

    [Fact]
    public void Vector_times_and_over_factor_round_each_component()
    {
        Assert.Equal(new VInt3(500, -500, 2), new VInt3(1000, -1000, 3) * F(1, 2));
        Assert.Equal(new VInt2(333, -333), new VInt2(1000, -1000) * F(1, 3));
        // The division binds first, so the added vector only lifts z from 0 to 1. Dividing by 1/2
        // multiplies by 2/1.
        Assert.Equal(new VInt3(2000, -2000, 1), new VInt3(1000, -1000, 0) / F(1, 2) + new VInt3(0, 0, 1));
        Assert.Equal(new VInt2(3000, 0), new VInt2(1000, 0) / F(1, 3));
    }

    [Fact]
    public void Equality_cross_multiplies()
    {
        Assert.True(F(1, 2) == F(2, 4));
        Assert.True(F(-1, -2) == F(1, 2));
        Assert.False(F(1, 2) != F(2, 4));
        Assert.True(F(1, 2).Equals((object)F(2, 4)));
        Assert.False(F(1, 2).Equals("0.5"));
        Assert.False(F(1, 2).Equals(null));
        // Values that compare equal need equal hash codes, so the hash cannot be built from the
        // unreduced parts.
        Assert.Equal(F(1, 2).GetHashCode(), F(-2, -4).GetHashCode());
        Assert.True(F(6, 3) == 2);
        Assert.True(F(6, 3) != 3);
    }

    /// <summary>
    /// Comparing by cross products needs care when just one denominator is negative. For −1/−2
    /// against 2/3 the products are −1·3 = −3 and 2·−2 = −4; although 1/2 is less than 2/3, −3 is
    /// greater than −4, so the comparison has to be turned round.
    /// </summary>
    [Theory]
    [InlineData(1L, -2L, 0L, 1L, true)] // −1/2 < 0
    [InlineData(1L, 2L, 2L, 3L, true)]
    [InlineData(2L, 3L, 1L, 2L, false)]
    [InlineData(-1L, -2L, 2L, 3L, true)] // both denominators negative: no reversal
    [InlineData(1L, 2L, -2L, -3L, true)]
    [InlineData(1L, 2L, 1L, 2L, false)]
    public void Less_than_with_the_sign_in_either_part(long an, long ad, long bn, long bd, bool less)
    {
        var a = F(an, ad);
        var b = F(bn, bd);
        Assert.Equal(less, a < b);
        Assert.Equal(less, b > a);
        // For equal operands a < b is false, so a >= b and b <= a must both be true.
        Assert.Equal(!less, a >= b);
        Assert.Equal(!less, b <= a);
    }

    [Theory]
    [InlineData(1L, 2L, 1L, true)]
    [InlineData(3L, 2L, 1L, false)]
    [InlineData(-3L, -2L, 1L, false)] // den < 1 reverses: 3/2 is not below 1
    [InlineData(3L, -2L, -1L, true)]
    public void Less_than_a_whole_number(long n, long d, long w, bool less)
    {
        Assert.Equal(less, F(n, d) < w);
        Assert.Equal(!less, F(n, d) >= w);
    }

    [Fact]
    public void Constants_and_text()
    {
        Assert.Equal((31416L, 10000L), (VFactor.pi.nom, VFactor.pi.den));
        Assert.Equal((62832L, 10000L), (VFactor.twoPi.nom, VFactor.twoPi.den));
        Assert.Equal(0.5f, VFactor.half.single);
        Assert.Equal("0.5,nom:1,den:2", F(1, 2).ToString());
        Assert.Equal("-0.25,nom:-1,den:4", F(-1, 4).ToString());
    }
}
