/*
 * Pins down the results of IntMath's integer geometry: segments, polygons, line crossings, and
 * nearest points on segments and triangles. The tests call the static helpers directly with small
 * coordinates whose answers can be worked out by hand, then compare exactly, so a changed rounding
 * rule or tie-break fails a test. Some helpers take a segment as a start and a vector, others as
 * two end points, and the expected values depend on reading the arguments the right way. The tests
 * are independent of one another; the polygon tests share one read-only square.
 */
using GameFramework;

namespace Framework.Tests.Core.FixedPoint;

public class GeometryTests
{
    /// <summary>
    /// Counter-clockwise, with the first vertex not repeated at the end: the edge from (0, 10) back
    /// to (0, 0) is implied.
    /// </summary>
    private static readonly VInt2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    [Fact]
    public void Segment_line_equation_passes_through_both_ends()
    {
        // The second argument is a vector, so the segment runs from (1, 2) to (4, 6). The
        // coefficients are a = vy = 4 and b = −vx = −3; c = 2 then cancels 4·1 − 3·2 = −2 at the
        // start.
        IntMath.SegvecToLinegen(new VInt2(1, 2), new VInt2(3, 4), out var a, out var b, out var c);
        Assert.Equal((4L, -3L, 2L), (a, b, c));
        Assert.Equal(0L, a * 1 + b * 2 + c);
        Assert.Equal(0L, a * 4 + b * 6 + c);
    }

    /// <summary>
    /// The sample points all lie on the line y = x, so the rows test the extent of the segment:
    /// both ends count as on it, and one step past either end does not.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, true)]
    [InlineData(5L, 5L, true)]
    [InlineData(10L, 10L, true)]
    [InlineData(11L, 11L, false)]
    [InlineData(-1L, -1L, false)]
    public void IsPointOnSegment_table(long x, long y, bool expected)
        => Assert.Equal(expected, IntMath.IsPointOnSegment(new VInt2(0, 0), new VInt2(10, 10), x, y));

    /// <summary>
    /// Each segment is a start followed by a vector, not by an end point. In the first row (0, 0)
    /// to (10, 10) meets (0, 10) to (10, 0) at (5, 5).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 0, 10, 10, -10, true, 5, 5)]
    [InlineData(0, 0, 1, 1, 0, 10, 10, -10, false, 5, 5)] // the lines cross beyond the first segment
    [InlineData(0, 0, 10, 0, 0, 5, 10, 0, false, 0, 0)] // parallel
    [InlineData(0, 0, 10, 0, 10, -5, 0, 10, true, 10, 0)] // touching at an end
    public void IntersectSegment_table(int s1x, int s1y, int v1x, int v1y, int s2x, int s2y, int v2x, int v2y, bool hit, int px, int py)
    {
        Assert.Equal(hit, IntMath.IntersectSegment(new VInt2(s1x, s1y), new VInt2(v1x, v1y), new VInt2(s2x, s2y), new VInt2(v2x, v2y), out var p));
        // The point is checked on a miss too. When the lines cross outside a segment it still
        // holds the crossing of the lines, (5, 5) in the second row; for parallel lines it is
        // zero. Callers must therefore test the returned flag, not the point.
        Assert.Equal(new VInt2(px, py), p);
    }

    /// <summary>
    /// The border is half-open: points on the left and bottom edges are inside, points on the right
    /// and top edges are outside.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(0, 5, true)] // left edge
    [InlineData(5, 0, true)] // bottom edge
    [InlineData(10, 5, false)] // right edge
    [InlineData(5, 10, false)] // top edge
    [InlineData(0, 0, true)]
    [InlineData(-1, 5, false)]
    [InlineData(11, 5, false)]
    public void PointInPolygon_square(int x, int y, bool inside) => Assert.Equal(inside, IntMath.PointInPolygon(new VInt2(x, y), Square));

    [Fact]
    public void PointInPolygon_needs_three_vertices_and_handles_concave_shapes()
    {
        Assert.False(IntMath.PointInPolygon(new VInt2(1, 1), null));
        // Two vertices enclose nothing, so the answer is false even for a point equal to one of
        // them.
        Assert.False(IntMath.PointInPolygon(new VInt2(0, 0), [new VInt2(0, 0), new VInt2(10, 10)]));
        // A U shape: two arms, x 0 to 10 and x 20 to 30, rise to y = 30 from a base that is 10
        // high. (15, 20) is in the gap between the arms, inside the bounding box but outside the
        // shape, while (15, 5) is in the base.
        VInt2[] u = [new(0, 0), new(30, 0), new(30, 30), new(20, 30), new(20, 10), new(10, 10), new(10, 30), new(0, 30)];
        Assert.True(IntMath.PointInPolygon(new VInt2(5, 20), u));
        Assert.False(IntMath.PointInPolygon(new VInt2(15, 20), u));
        Assert.True(IntMath.PointInPolygon(new VInt2(15, 5), u));
        // clockwise order gives the same answers
        var reversed = u.Reverse().ToArray();
        Assert.True(IntMath.PointInPolygon(new VInt2(5, 20), reversed));
        Assert.False(IntMath.PointInPolygon(new VInt2(15, 20), reversed));
    }

    [Fact]
    public void SegIntersectPlg_finds_the_nearest_edge_and_slides_along_it()
    {
        // The move is a start plus a vector, so it ends at (15, 10) and meets the edge x = 10
        // halfway, at y = 7.5.
        Assert.True(IntMath.SegIntersectPlg(new VInt2(5, 5), new VInt2(10, 5), Square, out var near, out var slide));
        Assert.Equal(new VInt2(10, 8), near); // 7.5 rounds away from zero
        // The slide is the rest of the move projected on the edge, measured from the rounded hit:
        // 10 − 8 = 2. The unrounded rest would be 2.5.
        Assert.Equal(new VInt2(0, 2), slide);

        // moving down-left through the bottom edge: the slide runs along −x
        Assert.True(IntMath.SegIntersectPlg(new VInt2(5, 5), new VInt2(-2, -10), Square, out near, out slide));
        Assert.Equal(new VInt2(4, 0), near);
        Assert.Equal(new VInt2(-1, 0), slide);

        // This move ends at (5, 5), still inside the square, so it crosses no edge and both
        // outputs are reset to zero.
        Assert.False(IntMath.SegIntersectPlg(new VInt2(2, 2), new VInt2(3, 3), Square, out near, out slide));
        Assert.Equal((VInt2.zero, VInt2.zero), (near, slide));
        Assert.False(IntMath.SegIntersectPlg(new VInt2(2, 2), new VInt2(3, 3), [new VInt2(1, 1)], out _, out _));
        Assert.False(IntMath.SegIntersectPlg(new VInt2(2, 2), new VInt2(3, 3), null, out _, out _));
    }

    [Fact]
    public void Line_intersection_on_the_ground_plane()
    {
        // Lines are given by two points each. The crossing is halfway along the first line in x
        // and z, so y is half of 2000.
        var crossing = IntMath.LineIntersectionPointXZ(new VInt3(0, 0, 0), new VInt3(10000, 2000, 0), new VInt3(5000, 0, -5000), new VInt3(5000, 0, 5000), out var hit);
        Assert.True(hit);
        Assert.Equal(new VInt3(5000, 1000, 0), crossing); // y follows the first line
        // Both lines run along x, so there is no crossing and the start of the first line comes
        // back.
        var parallel = IntMath.LineIntersectionPointXZ(new VInt3(1, 2, 3), new VInt3(10001, 2, 3), new VInt3(0, 0, 5000), new VInt3(5000, 0, 5000), out hit);
        Assert.False(hit);
        Assert.Equal(new VInt3(1, 2, 3), parallel);
        Assert.Equal(new VInt3(5000, 0, 0), IntMath.LineIntersectionPointXZ(VInt3.zero, new VInt3(10000, 0, 0), new VInt3(5000, 0, -5000), new VInt3(5000, 0, 5000)));

        // The factor is the position along the first line in whole lengths, with the fraction cut
        // off: 5000 / 10000 gives 0 and 25000 / 10000 gives 2. Parallel lines give −1.
        Assert.Equal(0L, IntMath.LineIntersectionFactorXZ(VInt3.zero, new VInt3(10000, 0, 0), new VInt3(5000, 0, -5000), new VInt3(5000, 0, 5000)));
        Assert.Equal(2L, IntMath.LineIntersectionFactorXZ(VInt3.zero, new VInt3(10000, 0, 0), new VInt3(25000, 0, -5000), new VInt3(25000, 0, 5000)));
        Assert.Equal(-1L, IntMath.LineIntersectionFactorXZ(VInt3.zero, new VInt3(10000, 0, 0), new VInt3(0, 0, 5), new VInt3(10, 0, 5)));
    }

    [Fact]
    public void Nearest_point_factors()
    {
        var start = VInt3.zero;
        var end = new VInt3(10, 0, 0);
        var point = new VInt3(25, 3, 0);
        // The dot product is 25·10 = 250 and the squared length is 100; the integer division drops
        // the half of 2.5.
        Assert.Equal(2L, IntMath.ClosestPointOnLineFactor(start, end, point));
        Assert.Equal(0L, IntMath.ClosestPointOnLineFactor(start, start, point)); // the dot with a zero direction
        Assert.Equal(2L, IntMath.ClosestPointOnLineFactor(VInt2.zero, new VInt2(10, 0), new VInt2(25, 3)));
        Assert.Equal(2.5f, IntMath.NearestPointFactor(VInt2.zero, new VInt2(10, 0), new VInt2(25, 3)));
        Assert.Equal(0f, IntMath.NearestPointFactor(VInt2.zero, VInt2.zero, new VInt2(25, 3)));
        var f = IntMath.NearestPointFactor(start, end, point);
        // The fraction comes back unreduced: the dot product over the squared length.
        Assert.Equal((250L, 100L), (f.nom, f.den));
        var degenerate = IntMath.NearestPointFactor(start, start, point);
        // A segment of zero length gives 0/1 rather than 0/0, so the denominator stays usable.
        Assert.Equal((0L, 1L), (degenerate.nom, degenerate.den));
        // The heights 99 and 5 are ignored; along z the dot product is 25·10 = 250 over 10² = 100.
        var xz = IntMath.NearestPointFactorXZ(start, new VInt3(0, 99, 10), new VInt3(0, 5, 25));
        Assert.Equal((250L, 100L), (xz.nom, xz.den));
        Assert.Equal(2.5f, IntMath.NearestPointFloatXZ(start, new VInt3(0, 99, 10), new VInt3(0, 5, 25)));
    }

    /// <summary>
    /// The columns are the point and the expected result on the segment from x = 0 to x = 1000.
    /// Points beyond an end are pulled back to that end, and the offset in y is dropped.
    /// </summary>
    [Theory]
    [InlineData(500, 700, 0, 500, 0, 0)]
    [InlineData(2000, 0, 0, 1000, 0, 0)]
    [InlineData(-300, 5, 0, 0, 0, 0)]
    [InlineData(333, 0, 0, 333, 0, 0)]
    public void NearestPointStrict_stays_on_the_segment(int px, int py, int pz, int ex, int ey, int ez)
    {
        var a = VInt3.zero;
        var b = new VInt3(1000, 0, 0);
        var p = new VInt3(px, py, pz);
        Assert.Equal(new VInt3(ex, ey, ez), IntMath.NearestPointStrict(a, b, p));
        Assert.Equal(new VInt3(ex, ey, ez), IntMath.NearestPointStrict(ref a, ref b, ref p));
    }

    [Fact]
    public void NearestPointStrictXZ_measures_on_the_ground_but_moves_in_3D()
    {
        // On the ground the point is halfway along, and that half is applied to y as well, giving
        // 1000. A 3D projection would use 360000 / 5000000, about 0.07.
        Assert.Equal(new VInt3(500, 1000, 0), IntMath.NearestPointStrictXZ(VInt3.zero, new VInt3(1000, 2000, 0), new VInt3(500, -70, 300)));
        // The ends differ in height alone, so the length on the ground is zero and the start is
        // returned.
        Assert.Equal(new VInt3(7, 7, 7), IntMath.NearestPointStrictXZ(new VInt3(7, 7, 7), new VInt3(7, 100, 7), VInt3.one));
        Assert.Equal(new VInt3(7, 7, 7), IntMath.NearestPointStrict(new VInt3(7, 7, 7), new VInt3(7, 7, 7), VInt3.one));
    }

    /// <summary>
    /// The triangle is a = (0, 0, 0), b = (10000, 0, 0), c = (0, 0, 10000), with one row for each
    /// region in which the nearest point can lie. For edge bc, (8000, 8000) in x and z projects to
    /// the middle of the edge, (5000, 5000). In the face row the height 5000 is simply dropped,
    /// because the triangle lies in the plane y = 0.
    /// </summary>
    [Theory]
    [InlineData(-1000, 0, -1000, 0, 0, 0)] // vertex a
    [InlineData(20000, 0, -1000, 10000, 0, 0)] // vertex b
    [InlineData(-1000, 0, 20000, 0, 0, 10000)] // vertex c
    [InlineData(5000, 0, -3000, 5000, 0, 0)] // edge ab
    [InlineData(-3000, 0, 5000, 0, 0, 5000)] // edge ac
    [InlineData(8000, 0, 8000, 5000, 0, 5000)] // edge bc
    [InlineData(2000, 5000, 3000, 2000, 0, 3000)] // face
    public void ClosestPointOnTriangle_regions(int px, int py, int pz, int ex, int ey, int ez)
        => Assert.Equal(new VInt3(ex, ey, ez),
            IntMath.ClosestPointOnTriangle(VInt3.zero, new VInt3(10000, 0, 0), new VInt3(0, 0, 10000), new VInt3(px, py, pz)));
}
