/*
 * These tests fix the arithmetic of VInt, VInt2 and VInt3, integer types that store thousandths of
 * a unit. Rounding differs by type and operation, and 32-bit overflow is part of the expected
 * results, so the cases state exact integers instead of tolerances wherever the result is an
 * integer. The groups run from conversions and equality through wrap-around and lengths to
 * rotation and interpolation. No test depends on another; methods that change a vector in place
 * are called on local variables.
 */
using System.Numerics;
using GameFramework;

namespace Framework.Tests.Core.FixedPoint;

public class VectorTests
{
    // ---- conversions from floats ----

    [Theory]
    [InlineData(0.0025f, 2, 2, 3)] // the float product is exactly 2.5
    [InlineData(0.0035f, 4, 3, 4)]
    [InlineData(-0.0025f, -2, -2, -3)]
    [InlineData(0.0019f, 2, 1, 2)]
    [InlineData(-0.0019f, -2, -1, -2)]
    [InlineData(1.5f, 1500, 1500, 1500)]
    public void Float_to_fixed_rounding_rules(float f, int vint3, int vint2, int vint)
    {
        // VInt3 rounds halves to even, so 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal(vint3, new VInt3(new Vector3(f, f, f)).x);
        VInt3 implicitly = new Vector3(0, f, 0);
        Assert.Equal(vint3, implicitly.y);
        // VInt2 cuts the fraction off: 3.5 gives 3 and −1.9 gives −1.
        VInt2 truncated = new Vector2(f, f);
        Assert.Equal(vint2, truncated.x);
        // The conversion from Vector3 takes z as the second component, so the 9 in y is dropped.
        Assert.Equal(vint2, ((VInt2)new Vector3(0, 9, f)).y);
        // VInt rounds halves away from zero, so 2.5 gives 3 and −2.5 gives −3.
        Assert.Equal(vint, new VInt(f).i);
        Assert.Equal(vint, ((VInt)f).i);
    }

    /// <summary>
    /// The rounding rows above only test ties if these products have no float error; this test
    /// guards that premise.
    /// </summary>
    [Fact]
    public void The_half_cases_really_are_exact_halves_in_float()
    {
        Assert.Equal(2.5f, 0.0025f * 1000f);
        Assert.Equal(3.5f, 0.0035f * 1000f);
    }

    [Theory]
    [InlineData(5, 0.5f, 2)]
    [InlineData(7, 0.5f, 4)]
    [InlineData(-5, 0.5f, -2)]
    [InlineData(3, 0.5f, 2)]
    [InlineData(1000, 1.0005f, 1000)] // the float product 1000.5 rounds to even
    public void Times_float_rounds_halves_to_even(int c, float f, int expected)
    {
        Assert.Equal(expected, (new VInt3(c, 0, 0) * f).x);
        Assert.Equal(expected, (new VInt3(c, 0, 0) * (double)f).x);
    }

    /// <summary>
    /// The quotient is rounded, not cut off: 7 / 2 is 3.5 and gives 4, while 5 / 2 is 2.5 and gives
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(5, 2f, 2)]
    [InlineData(7, 2f, 4)]
    [InlineData(-5, 2f, -2)]
    [InlineData(2500, 1000f, 2)]
    public void Over_float_rounds_halves_to_even(int c, float f, int expected) => Assert.Equal(expected, (new VInt3(c, 0, 0) / f).x);

    [Fact]
    public void Conversions_to_floats_and_text()
    {
        Assert.Equal(new Vector3(1f, -0.002f, 0.5f), (Vector3)new VInt3(1000, -2, 500));
        Assert.Equal(new Vector2(0.001f, 2f), (Vector2)new VInt2(1, 2000));
        Assert.Equal("(1,-2,3)", new VInt3(1, -2, 3).ToString());
        string text = new VInt3(1, -2, 3);
        Assert.Equal("(1,-2,3)", text);
        Assert.Equal("(1, -2)", new VInt2(1, -2).ToString());
        Assert.Equal("1.5000001", new VInt(1500).ToString()); // 1500 × 0.001f in float
        Assert.Equal(1500 * 0.001f, (float)new VInt(1500));
        // A VInt2 lies on the ground plane: its y becomes z, and the height is 0. The two
        // conversions below go the other way and drop the height.
        Assert.Equal(new VInt3(1, 0, 2), (VInt3)new VInt2(1, 2));
        Assert.Equal(new VInt2(1, 3), VInt2.FromInt3XZ(new VInt3(1, 2, 3)));
        Assert.Equal(new VInt2(1, 3), new VInt3(1, 2, 3).xz);
    }

    /// <summary>
    /// Indices 0 and 1 select x and y, and anything else falls through to z, for writing as well as
    /// reading. A bad index therefore raises no exception.
    /// </summary>
    [Fact]
    public void Indexer_reads_z_for_any_other_index()
    {
        var v = new VInt3(1, 2, 3);
        Assert.Equal(1, v[0]);
        Assert.Equal(2, v[1]);
        Assert.Equal(3, v[7]);
        Assert.Equal(3, v[-1]);
        v[9] = 5;
        Assert.Equal(new VInt3(1, 2, 5), v);
    }

    // ---- equality ----

    [Fact]
    public void Equals_object_is_false_for_null_and_foreign_types()
    {
        Assert.False(new VInt2(1, 2).Equals(null));
        Assert.False(new VInt2(1, 2).Equals("(1, 2)"));
        Assert.False(new VInt2(1, 0).Equals(new VInt3(1, 0, 0)));
        // The cast to object forces the overload that must check the type, not the typed one.
        Assert.True(new VInt2(1, 2).Equals((object)new VInt2(1, 2)));
        Assert.False(new VInt3(1, 2, 3).Equals(null));
        Assert.False(new VInt3(1, 2, 3).Equals(new VInt2(1, 2)));
        Assert.True(new VInt3(1, 2, 3).Equals((object)new VInt3(1, 2, 3)));
        Assert.False(VQuaternion.identity.Equals(null));
        Assert.False(VQuaternion.identity.Equals(new VInt3(0, 0, 0)));
        Assert.True(VQuaternion.identity.Equals((object)new VQuaternion(0, 0, 0, 1000)));
    }

    [Fact]
    public void Hash_codes_follow_their_formulas()
    {
        // x and y enter as raw thousandths: 147471 − 393268 = −245797.
        Assert.Equal(unchecked(3 * 49157 + -4 * 98317), new VInt2(3, -4).GetHashCode());
        Assert.Equal(unchecked(1 * 73856093 ^ 2 * 19349663 ^ 3 * 83492791), new VInt3(1, 2, 3).GetHashCode());
    }

    // ---- wrap-around ----

    [Fact]
    public void Thirty_two_bit_arithmetic_wraps_and_the_long_forms_do_not()
    {
        var big = new VInt3(int.MaxValue, 0, 0);
        Assert.Equal(int.MinValue, (big + new VInt3(1, 0, 0)).x);
        Assert.Equal(-2, (big * 2).x);
        Assert.Equal(1, VInt3.Dot(big, big)); // (2³¹ − 1)² wraps to 1
        Assert.Equal(4611686014132420609L, VInt3.DotLong(big, big));
        // This form returns the product divided by 10000, so its result is not interchangeable
        // with that of DotLong.
        Assert.Equal(461168601413242L, VInt3.DotLongSafe(big, big));
        var v2 = new VInt2(50000, 50000);
        // The sum 5000000000 is reduced modulo 2³² to 705032704; only the long form on the next
        // line keeps the true value.
        Assert.Equal(unchecked(50000 * 50000 * 2), v2.sqrMagnitude);
        Assert.Equal(5000000000L, v2.sqrMagnitudeLong);
        // √5000000000 is 70710.67, cut to 70710. The root must come from the 64-bit square, as the
        // wrapped one would give about 26552.
        Assert.Equal(70710, v2.magnitude);
        // Despite the name, the products and their difference are formed in 32 bits, so the true
        // 5000000000 wraps here too.
        Assert.Equal(unchecked(50000 * 50000 - 50000 * -50000), VInt2.DetLong(v2, new VInt2(-50000, 50000)));
        Assert.Equal(5000000000L, VInt2.DotLong(v2, v2));
        // +2³¹ does not fit in an int, so the absolute value of int.MinValue stays negative.
        Assert.Equal(int.MinValue, new VInt3(int.MinValue, 0, 0).abs.x);
    }

    [Fact]
    public void Cross_forms_products_in_32_bits_and_rounds_over_1000()
    {
        Assert.Equal(new VInt3(0, 0, 1000), VInt3.Cross(VInt3.right, VInt3.up));
        Assert.Equal(new VInt3(0, 0, 1), VInt3.Cross(new VInt3(1, 0, 0), new VInt3(0, 500, 0))); // 0.5 rounds away
        Assert.Equal(new VInt3(0, 0, -1), VInt3.Cross(new VInt3(-1, 0, 0), new VInt3(0, 500, 0)));
        // 10¹⁰ wraps to 1410065408, so the expected z is 1410065 and not 10000000.
        var wrapped = unchecked(100000 * 100000);
        Assert.Equal(IntMath.Divide(wrapped, 1000), VInt3.Cross(new VInt3(100000, 0, 0), new VInt3(0, 100000, 0)).z);
    }

    /// <summary>
    /// A difference of 46341 thousandths already has a square above int.MaxValue, so the squares
    /// need 64 bits. In the largest case each difference is 1400000000, which still fits an int,
    /// but the distance itself does not, hence the long result.
    /// </summary>
    [Fact]
    public void Distance_holds_beyond_46_units()
    {
        Assert.Equal(5L, VInt3.Distance(new VInt3(0, 0, 0), new VInt3(3, 4, 0)));
        Assert.Equal(100000L, VInt3.Distance(VInt3.zero, new VInt3(100000, 0, 0)));
        Assert.Equal(2424871130L, VInt3.Distance(new VInt3(-700000000, -700000000, -700000000), new VInt3(700000000, 700000000, 700000000)));
        Assert.Equal(20000000000L, VInt3.zero.XZSqrMagnitude(new VInt3(100000, 7, 100000)));
    }

    [Fact]
    public void Magnitudes()
    {
        // 3, 4, 12 and 13 form an exact quadruple, so the integer root has no remainder to hide.
        var v = new VInt3(3000, 4000, 12000);
        Assert.Equal(13000, v.magnitude);
        Assert.Equal(13000, v.costMagnitude);
        // The 2D forms leave out y, here 99.
        Assert.Equal(5000, new VInt3(3000, 99, 4000).magnitude2D);
        Assert.Equal(169000000L, v.sqrMagnitudeLong);
        Assert.Equal(25000000L, new VInt3(3000, 99, 4000).sqrMagnitudeLong2D);
        // The float properties work in whole units, so this is 13² = 169 and not 169000000.
        Assert.Equal(169f, v.sqrMagnitude, 3);
        Assert.Equal(13f, v.worldMagnitude, 5);
    }

    // ---- normalisation ----

    [Fact]
    public void Normalisation()
    {
        // 1000 / √3 is 577.35, so the length of the result is only close to 1000.
        Assert.Equal(new VInt3(577, 577, 577), VInt3.one.normalized);
        Assert.Equal(VInt3.zero, VInt3.zero.normalized);
        var v = new VInt3(0, 0, 5);
        // The vector is changed in place and returned as well, which the next line confirms.
        Assert.Equal(new VInt3(0, 0, 1000), v.NormalizeV3());
        Assert.Equal(new VInt3(0, 0, 1000), v);
        var w = new VInt3(3000, 0, 4000);
        Assert.Equal(new VInt3(300, 0, 400), w.NormalizeTo(500));
        var u = new VInt3(3000, 0, 4000);
        // Normalize returns the length from before the change, and 0 for a zero vector, which
        // stays zero.
        Assert.Equal(5000L, u.Normalize());
        Assert.Equal(new VInt3(600, 0, 800), u);
        var z = VInt3.zero;
        Assert.Equal(0L, z.Normalize());
        // √50 must keep its fraction: dividing by a whole length of 7 would give 714.
        Assert.Equal(new VInt2(707, 707), new VInt2(5, 5).normalized);
        var z2 = VInt2.zero;
        z2.Normalize();
        Assert.Equal(VInt2.zero, z2);
        var h = new VInt3(-3, -7, 5);
        // Halving rounds down, as an arithmetic shift does: −3 gives −2, where integer division
        // would give −1.
        Assert.Equal(new VInt3(-2, -4, 2), h.DivBy2());
    }

    /// <summary>
    /// Only a vector longer than the limit is scaled: 3000 · 1000 / 5000 = 600. In the last row √2
    /// is cut to 1, which does not exceed 1, so the vector is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(3000, 4000, 10000, 3000, 4000)]
    [InlineData(3000, 4000, 5000, 3000, 4000)]
    [InlineData(3000, 4000, 1000, 600, 800)]
    [InlineData(1, 1, 1, 1, 1)] // the integer length 1 equals the limit
    public void ClampMagnitude_table(int x, int y, int max, int ex, int ey)
        => Assert.Equal(new VInt2(ex, ey), VInt2.ClampMagnitude(new VInt2(x, y), max));

    // ---- rotation ----

    [Theory]
    [InlineData(0, 1000, 0)]
    [InlineData(1, 0, -1000)]
    [InlineData(2, -1000, 0)]
    [InlineData(3, 0, 1000)]
    [InlineData(4, 1000, 0)]
    [InlineData(-1, 0, 1000)]
    [InlineData(-2, -1000, 0)]
    [InlineData(-5, 0, 1000)]
    [InlineData(int.MinValue, 1000, 0)]
    public void Quarter_turns_accept_negative_counts(int r, int ex, int ey)
        => Assert.Equal(new VInt2(ex, ey), VInt2.Rotate(new VInt2(1000, 0), r));

    /// <summary>
    /// Clockwise means that 90° takes +X to −Y. At 45° both parts are 1000 · 0.7071, rounded to
    /// 707.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 90, 0, -1000)]
    [InlineData(1000, 0, -90, 0, 1000)]
    [InlineData(1000, 0, 180, -1000, 0)]
    [InlineData(1000, 0, 270, 0, 1000)]
    [InlineData(1000, 0, 360, 1000, 0)]
    [InlineData(1000, 0, 45, 707, -707)]
    [InlineData(0, 1000, 90, 1000, 0)]
    public void Rotate_by_whole_degrees_turns_clockwise(int x, int y, int degree, int ex, int ey)
        => Assert.Equal(new VInt2(ex, ey), new VInt2(x, y).Rotate(degree));

    [Fact]
    public void Rotate_wraps_the_degree_product_in_32_bits()
    {
        // 68400° × 31416 overflows 32 bits; the wrapped product is what the table sees.
        var wrapped = unchecked(68400 * 31416);
        // Degrees become radians as degree · 31416 / 1800000, so 90° gives 1.5708. The wrapped
        // product here is −2146112896.
        var index = SinCosLookupTable.getIndex(wrapped, 1800000);
        // Table entries are scaled by 10000, and the long factor keeps the products in 64 bits.
        var expected = new VInt2(
            (int)IntMath.Divide(1000L * SinCosLookupTable.cos_table[index], 10000),
            (int)IntMath.Divide(-1000L * SinCosLookupTable.sin_table[index], 10000));
        Assert.Equal(expected, new VInt2(1000, 0).Rotate(68400));
        Assert.NotEqual(new VInt2(1000, 0), expected); // 68400° is 190 whole turns, but not after the wrap
    }

    /// <summary>
    /// The height is dropped and the rest scaled to length 1000, which is why (5, 9, 0) turned by
    /// 0° becomes (1000, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 0, 90, 0, 0, -1000)]
    [InlineData(0, 0, 1000, 90, 1000, 0, 0)]
    [InlineData(5, 9, 0, 0, 1000, 0, 0)]
    public void RotateY_gives_a_unit_horizontal_direction(int x, int y, int z, int degree, int ex, int ey, int ez)
        => Assert.Equal(new VInt3(ex, ey, ez), new VInt3(x, y, z).RotateY(degree));

    /// <summary>
    /// 31416/20000 is 1.5708 radians, a quarter turn.
    /// </summary>
    [Fact]
    public void RotateY_by_radians_matches_degrees()
        => Assert.Equal(new VInt3(1000, 0, 0).RotateY(90), new VInt3(1000, 0, 0).RotateY(new VFactor(31416, 20000)));

    // ---- interpolation and movement ----

    [Fact]
    public void Lerp_forms()
    {
        var a = new VInt2(0, 1000);
        var b = new VInt2(1000, -1000);
        // This overload limits the factor to 0 to 1, so −1/2 returns a and 3/2 returns b;
        // LerpUnclamped carries on past b.
        Assert.Equal(a, VInt2.Lerp(a, b, new VFactor(-1, 2)));
        Assert.Equal(b, VInt2.Lerp(a, b, new VFactor(3, 2)));
        // For y the step is −2000 · 2/6 = −666.67, rounded to −667, and 1000 − 667 is 333.
        Assert.Equal(new VInt2(333, 333), VInt2.Lerp(a, b, new VFactor(2, 6)));
        Assert.Equal(new VInt2(1500, -2000), VInt2.LerpUnclamped(a, b, new VFactor(3, 2)));
        Assert.Equal(new VInt2(250, 500), VInt2.Lerp(a, b, 1, 4));

        var p = new VInt3(0, 0, 0);
        var q = new VInt3(1000, 3, -1000);
        // Unlike VInt2, the VInt3 form with a factor does not clamp, so the same call on the two
        // types behaves differently.
        Assert.Equal(new VInt3(500, 2, -500), VInt3.Lerp(p, q, 0.5f)); // 1.5 rounds to 2
        Assert.Equal(new VInt3(1500, 5, -1500), VInt3.Lerp(p, q, new VFactor(3, 2))); // not clamped; 4.5 rounds away
        Assert.Equal(new VInt3(333, 1, -333), VInt3.Lerp(p, q, 1, 3));
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        // The step equals the distance, so the target is reached exactly. In the next case 500 of
        // 5000 covers a tenth of the way.
        Assert.Equal(new VInt3(1000, 0, 0), VInt3.MoveTowards(VInt3.zero, new VInt3(1000, 0, 0), 1000));
        Assert.Equal(new VInt3(300, 0, 400), VInt3.MoveTowards(VInt3.zero, new VInt3(3000, 0, 4000), 500));
    }

    [Fact]
    public void Angles_between_vectors()
    {
        Assert.Equal(MathF.PI / 2, VInt3.Angle(VInt3.right, VInt3.up), 5);
        var a = VInt3.AngleInt(VInt3.right, VInt3.up);
        // The angle is in radians over 10000, so 15708 is π/2. For parallel vectors only the
        // numerator is checked.
        Assert.Equal((15708L, 10000L), (a.nom, a.den));
        var b = VInt3.AngleInt(VInt3.right, VInt3.right * 2);
        Assert.Equal(0L, b.nom);
    }

    [Fact]
    public void Slerp_and_RotateTowards_turn_directions()
    {
        Assert.Equal(VInt3.right, VInt3.Slerp(VInt3.right, VInt3.forward, VFactor.zero));
        Assert.Equal(VInt3.forward, VInt3.Slerp(VInt3.right, VInt3.forward, VFactor.one));
        Assert.Equal(new VInt3(707, 0, 707), VInt3.Slerp(VInt3.right, VInt3.forward, VFactor.half));
        // The allowed turn π exceeds the 90° between the directions, and the result must stop at
        // the target. The next case has no angle left to turn, and 7854/10000 is π/4, half way.
        Assert.Equal(VInt3.forward, VInt3.RotateTowards(VInt3.right, VInt3.forward, VFactor.pi));
        Assert.Equal(VInt3.forward, VInt3.RotateTowards(VInt3.forward, VInt3.forward, new VFactor(1, 10)));
        Assert.Equal(new VInt3(707, 0, 707), VInt3.RotateTowards(VInt3.right, VInt3.forward, new VFactor(7854, 10000)));
    }

    [Fact]
    public void Small_helpers()
    {
        var v = new VInt3(1, 2, 3);
        // Normal2D gives (z, y, −x), a quarter turn in the ground plane that keeps the height.
        Assert.Equal(new VInt3(3, 2, -1), v.Normal2D());
        Assert.Equal(new VInt3(1, 0, 3), VInt3.ProjectOnXZ(v));
        Assert.True(v.IsEqualXZ(new VInt3(1, 9, 3)));
        Assert.Equal(10L, VInt3.DotXZLong(v, v));
        Assert.Equal(new VInt3(1, 4, 9), v * v);
        Assert.Equal(new VInt2(-1, 3), new VInt2(-3, 7) / 2);
        // Division by zero returns the zero vector and raises no exception.
        Assert.Equal(VInt2.zero, new VInt2(-3, 7) / 0);
        // Min and Max work on each component separately, so the result may equal neither input.
        Assert.Equal(new VInt2(1, 2), VInt2.Min(new VInt2(1, 5), new VInt2(4, 2)));
        Assert.Equal(new VInt2(4, 5), VInt2.Max(new VInt2(1, 5), new VInt2(4, 2)));
        // An int converts to a VInt as its raw value, so 3 means three thousandths.
        Assert.Equal(new VInt(3), VInt.Max(3, 2));
        Assert.Equal(new VInt(2), VInt.Min(3, 2) + 0);
        Assert.Equal(5L, (long)(new VInt(3) + new VInt(2)));
    }
}
