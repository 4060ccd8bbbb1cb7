/*
 * Checks the arithmetic part of IntMath: clamping, interpolation, rounded division, transforms,
 * overflow reporting, list conversion and quadratic roots. Vectors are fixed-point with 1000
 * standing for one unit, and axes and scales use the same factor, so each product with an axis or
 * a scale is divided by 1000 again. Where a helper has several overloads, the tests run the same
 * numbers through them to keep the results equal. The one exception is interpolation with large
 * values, where the int and long forms differ.
 */
using System.Numerics;
using Engine;
using GameFramework;

namespace Framework.Tests.Core.FixedPoint;

public class IntMathTests
{
    // ---- comparison and interpolation ----

    [Fact]
    public void Clamps_and_extremes()
    {
        Assert.Equal(2L, IntMath.Clamp(1, 2, 5));
        Assert.Equal(5L, IntMath.Clamp(9, 2, 5));
        Assert.Equal(3L, IntMath.Clamp(3, 2, 5));
        Assert.Equal(VFactor.zero, IntMath.Clamp01(new VFactor(-1, 3)));
        Assert.Equal(VFactor.one, IntMath.Clamp01(new VFactor(4, 3)));
        Assert.Equal(new VFactor(1, 3), IntMath.Clamp01(new VFactor(1, 3)));
        Assert.Equal(9L, IntMath.Max(9, 2));
        Assert.Equal(new VFactor(2, 3), IntMath.Max(new VFactor(1, 3), new VFactor(2, 3)));
        Assert.Equal(new VFactor(1, 3), IntMath.Min(new VFactor(1, 3), new VFactor(2, 3)));
        // Both parts lose their sign separately and the fraction is not reduced, hence the
        // comparison of nom and den.
        var abs = IntMath.abs(new VFactor(-1, -3));
        Assert.Equal((1L, 3L), (abs.nom, abs.den));
    }

    /// <summary>
    /// The result is src + (dest − src)·nom / den, rounded. The factor is not clamped: 3/2 gives 10
    /// + 15 = 25. A zero denominator gives 0, not src.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1, 4, 3)] // 2.5 rounds away from zero
    [InlineData(0, -10, 1, 4, -3)]
    [InlineData(10, 20, 1, 2, 15)]
    [InlineData(10, 20, 3, 2, 25)]
    [InlineData(10, 20, 1, 0, 0)]
    public void Lerp_int_table(int src, int dest, int nom, int den, int expected)
    {
        Assert.Equal(expected, IntMath.Lerp(src, dest, nom, den));
        Assert.Equal(expected, IntMath.Lerp((long)src, dest, nom, den));
        // Multiplying both parts by 7 passes an unreduced fraction such as 7/28, which must give
        // the same result as 1/4.
        Assert.Equal(expected, IntMath.Lerp(src, dest, new VFactor(nom * 7L, den * 7L)));
    }

    [Fact]
    public void Lerp_int_wraps_in_32_bits_where_the_long_form_does_not()
    {
        // 100000 · 50000 = 5000000000 wraps to 705032704 in 32 bits, so the int form returns 7050
        // where the long form returns 50000.
        Assert.Equal(IntMath.Divide(unchecked(100000 * 50000), 100000), IntMath.Lerp(0, 100000, 50000, 100000));
        Assert.Equal(50000L, IntMath.Lerp(0L, 100000L, 50000L, 100000L));
    }

    [Fact]
    public void Divide_vector_forms_round_each_component()
    {
        // Halves go away from zero: 0.5 becomes 1, −0.5 becomes −1 and 1.5 becomes 2.
        Assert.Equal(new VInt3(1, -1, 2), IntMath.Divide(new VInt3(5, -5, 15), 10));
        Assert.Equal(new VInt3(1, -1, 2), IntMath.Divide(new VInt3(5, -5, 15), 10L));
        Assert.Equal(new VInt2(1, -1), IntMath.Divide(new VInt2(5, -5), 10L));
        Assert.Equal(new VInt3(1, -2, 0), IntMath.Divide(new VInt3(1, -2, 0), 3L, 3L));
        // The first number multiplies and the second divides. The product 3000000000000 needs 64
        // bits before the division brings it back into range.
        Assert.Equal(new VInt2(3000000, 0), IntMath.Divide(new VInt2(1000000, 0), 3000000L, 1000000L));
        // A zero divisor gives the zero vector instead of an exception.
        Assert.Equal(VInt3.zero, IntMath.Divide(new VInt3(5, 5, 5), 0));
    }

    // ---- transforms ----

    [Fact]
    public void Transform_maps_local_points_to_world()
    {
        var trans = new VInt3(1, 1, 1);
        Assert.Equal(new VInt3(1001, 2001, 3001), IntMath.Transform(new VInt3(1000, 2000, 3000), VInt3.right, VInt3.up, VInt3.forward, trans));
        var p = new VInt3(1000, 2000, 3000);
        var (x, y, z) = (VInt3.right, VInt3.up, VInt3.forward);
        Assert.Equal(new VInt3(1001, 2001, 3001), IntMath.Transform(ref p, ref x, ref y, ref z, ref trans));
        // Facing +X, local right is world −Z.
        Assert.Equal(new VInt3(0, 0, -1000), IntMath.Transform(new VInt3(1000, 0, 0), VInt3.right, VInt3.zero));
        Assert.Equal(new VInt3(1000, 0, 0), IntMath.Transform(new VInt3(0, 0, 1000), VInt3.right, VInt3.zero));
        // The short form takes a forward direction and leaves y upright: with forward along +X,
        // local z = 1000 becomes x = 1000 and the height 500 is kept.
        var f = VInt3.right;
        var origin = VInt3.zero;
        var q = new VInt3(0, 500, 1000);
        Assert.Equal(new VInt3(1000, 500, 0), IntMath.Transform(ref q, ref f, ref origin));
    }

    [Fact]
    public void Scaled_transform_scales_each_axis_by_its_own_factor()
    {
        // The factors are 2, 3 and 4, all different, so that a scale applied to the wrong axis
        // shows.
        var scale = new VInt3(2000, 3000, 4000);
        Assert.Equal(new VInt3(2000, 3000, 4000),
            IntMath.Transform(VInt3.one, VInt3.right, VInt3.up, VInt3.forward, VInt3.zero, scale));
        // The scale belongs to the local axes and acts before the turn: local z (4) ends up on +X
        // and local x (2) on −Z.
        Assert.Equal(new VInt3(4000, 3000, -2000), IntMath.Transform(VInt3.one, VInt3.right, VInt3.zero, scale));
        // The point × scale products are 32-bit, the sums with the axes 64-bit: 10 units at scale 100 fit.
        Assert.Equal(new VInt3(1000000, 0, 0),
            IntMath.Transform(new VInt3(10000, 0, 0), VInt3.right, VInt3.up, VInt3.forward, VInt3.zero, new VInt3(100000, 1000, 1000)));
    }

    [Fact]
    public void Cross_y_and_complex_product()
    {
        // The y part of the cross product is a.z·b.x − a.x·b.z, here 0 − 1.
        Assert.Equal(-1, IntMath.CrossY(new VInt3(1, 0, 0), new VInt3(0, 0, 1)));
        // (1 + 2i)(3 + 4i) = (3 − 8) + (4 + 6)i.
        Assert.Equal(new VInt2(-5, 10), IntMath.ComplexMultiply(new VInt2(1, 2), new VInt2(3, 4)));
    }

    // ---- other ----

    [Theory]
    [InlineData(0L, false)]
    [InlineData(2147483647L, false)]
    [InlineData(2147483648L, true)]
    [InlineData(-2147483648L, false)]
    [InlineData(-2147483649L, true)]
    [InlineData(long.MinValue, true)]
    public void CheckIntOverFlow_reports_values_outside_32_bits_on_both_sides(long value, bool reported)
    {
        var lines = new List<(LogLevel, string)>();
        void Listener(LogLevel level, string text) => lines.Add((level, text));
        Log.ConsoleEnabled = false;
        Log.AddListener(Listener);
        // The listener must come off even when the call throws, or it would go on receiving lines
        // logged by later tests.
        try { IntMath.CheckIntOverFlow(value); }
        finally { Log.RemoveListener(Listener); }
        if (reported) Assert.Equal((LogLevel.Error, new string('X', 31)), Assert.Single(lines));
        else Assert.Empty(lines);
    }

    [Fact]
    public void List_conversions()
    {
        // 0.0025 comes out as 2; rounding an exact 2.5 away from zero, as IntMath.Divide does,
        // would give 3.
        var ints = IntMath.Vector3s2Int3s([new Vector3(0.0025f, 1f, -0.0035f)]);
        Assert.Equal(new VInt3(2, 1000, -4), Assert.Single(ints));
        var floats = IntMath.Int3s2Vector3s([new VInt3(1000, -500, 2)]);
        Assert.Equal(new Vector3(1f, -0.5f, 0.002f), Assert.Single(floats));
    }

    /// <summary>
    /// For these rows with positive a, the first root is the one that adds the square root. In the
    /// second row the discriminant is 8, its root is cut from 2.828 to 2.82, and half of that is
    /// 1.41. In the third row the discriminant −4 is taken as 0, which leaves −b / 2a = 0.
    /// </summary>
    [Theory]
    [InlineData(1, -3, 2, 2.0, 1.0)]
    [InlineData(1, 0, -2, 1.41, -1.41)] // the root of the discriminant has a resolution of 0.01
    [InlineData(1, 0, 1, 0.0, 0.0)] // a negative discriminant counts as 0
    [InlineData(2, -4, 2, 1.0, 1.0)]
    public void ResolveQuadraticEquation_table(int a, int b, int c, double root1, double root2)
    {
        IntMath.ResolveQuadraticEquation(new VFactor(a, 1), new VFactor(b, 1), new VFactor(c, 1), out var r1, out var r2);
        Assert.Equal(root1, r1.single, 5);
        Assert.Equal(root2, r2.single, 5);
    }
}
