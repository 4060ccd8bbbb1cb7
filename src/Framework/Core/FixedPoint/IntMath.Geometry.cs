namespace GameFramework;

// Lines, segments, polygons and nearest points. Segments are a start and a vector; 2-D queries run on VInt2
// or on the (x, z) plane of VInt3 where the name says XZ.
public static partial class IntMath
{
    /// <summary>The line a·x + b·y + c = 0 through a segment.</summary>
    public static void SegvecToLinegen(VInt2 segSrc, VInt2 segVec, out long a, out long b, out long c)
    {
        a = segVec.y;
        b = -(long)segVec.x;
        c = unchecked(segVec.x * segSrc.y - segVec.y * segSrc.x);
    }

    /// <summary>Whether the point (x, y), known to be on the segment's line, lies between its ends.</summary>
    public static bool IsPointOnSegment(VInt2 segSrc, VInt2 segVec, long x, long y)
    {
        long dx = x - segSrc.x, dy = y - segSrc.y;
        return unchecked(segVec.x * dx + segVec.y * dy) >= 0 && unchecked(dx * dx + dy * dy) <= segVec.sqrMagnitudeLong;
    }

    /// <summary>
    /// The crossing of two segments. <paramref name="interPoint"/> is the crossing of their lines (stored whether
    /// or not it lies on both segments; (0, 0) for parallel lines); the result tells whether it lies on both.
    /// </summary>
    public static bool IntersectSegment(VInt2 seg1Src, VInt2 seg1Vec, VInt2 seg2Src, VInt2 seg2Vec, out VInt2 interPoint)
    {
        var det = (long)seg1Vec.x * seg2Vec.y - (long)seg2Vec.x * seg1Vec.y;
        if (det == 0)
        {
            interPoint = VInt2.zero;
            return false;
        }
        long c1 = unchecked(seg1Src.y * seg1Vec.x - seg1Src.x * seg1Vec.y);
        long c2 = unchecked(seg2Src.y * seg2Vec.x - seg2Src.x * seg2Vec.y);
        var px = Divide(unchecked(c1 * seg2Vec.x - c2 * seg1Vec.x), det);
        var py = Divide(unchecked(c1 * seg2Vec.y - c2 * seg1Vec.y), det);
        interPoint = new VInt2((int)px, (int)py);
        return IsPointOnSegment(seg1Src, seg1Vec, px, py) && IsPointOnSegment(seg2Src, seg2Vec, px, py);
    }

    /// <summary>Even-odd test; points on a left or bottom edge count as inside, on a right or top edge as outside.</summary>
    public static bool PointInPolygon(VInt2 pnt, VInt2[]? plg)
    {
        if (plg is null || plg.Length < 3) return false;
        var inside = false;
        for (int i = 0, j = plg.Length - 1; i < plg.Length; j = i++)
        {
            var vi = plg[i];
            var vj = plg[j];
            if ((vi.y <= pnt.y && pnt.y < vj.y) || (vj.y <= pnt.y && pnt.y < vi.y))
            {
                var e = unchecked(vj.y - vi.y);
                var k = unchecked((vj.x - vi.x) * (pnt.y - vi.y) - (pnt.x - vi.x) * e);
                if (e <= 0 ? k < 0 : k > 0) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// The nearest crossing of a moving segment with a closed polygon, and the remainder of the movement slid
    /// along the edge that was hit.
    /// </summary>
    public static bool SegIntersectPlg(VInt2 segSrc, VInt2 segVec, VInt2[]? plg, out VInt2 nearPoint, out VInt2 projectVec)
    {
        nearPoint = VInt2.zero;
        projectVec = VInt2.zero;
        if (plg is null || plg.Length < 2) return false;
        var nearest = -1;
        var nearestSqr = 0L;
        for (var i = 0; i < plg.Length; i++)
        {
            var edgeVec = plg[(i + 1) % plg.Length] - plg[i];
            if (!IntersectSegment(segSrc, segVec, plg[i], edgeVec, out var p)) continue;
            var sqr = (p - segSrc).sqrMagnitudeLong;
            if (nearest < 0 || sqr < nearestSqr)
            {
                nearest = i;
                nearestSqr = sqr;
                nearPoint = p;
            }
        }
        if (nearest < 0) return false;
        var e = plg[(nearest + 1) % plg.Length] - plg[nearest];
        var rest = segSrc + segVec - nearPoint;
        var g = VInt2.Dot(e, rest);
        if (g < 0)
        {
            e = -e;
            g = unchecked(-g);
        }
        var lengthSqr = e.sqrMagnitudeLong;
        projectVec = new VInt2((int)Divide((long)g * e.x, lengthSqr), (int)Divide((long)g * e.y, lengthSqr));
        return true;
    }

    /// <summary>The crossing of two lines on the (x, z) plane; for parallel lines start1 with intersects false.</summary>
    public static VInt3 LineIntersectionPointXZ(VInt3 start1, VInt3 end1, VInt3 start2, VInt3 end2, out bool intersects)
    {
        var a = end1 - start1;
        var b = end2 - start2;
        if (unchecked(a.z * b.x) == unchecked(b.z * a.x))
        {
            intersects = false;
            return start1;
        }
        var t = new VFactor(
            unchecked(b.z * (start2.x - start1.x) + b.x * (start1.z - start2.z)),
            unchecked(b.z * a.x - a.z * b.x));
        intersects = true;
        return start1 + a * t;
    }

    public static VInt3 LineIntersectionPointXZ(VInt3 start1, VInt3 end1, VInt3 start2, VInt3 end2)
        => LineIntersectionPointXZ(start1, end1, start2, end2, out _);

    /// <summary>The position of the crossing along the first line (in units of its length, truncated); −1 for parallel lines.</summary>
    public static long LineIntersectionFactorXZ(VInt3 start1, VInt3 end1, VInt3 start2, VInt3 end2)
    {
        var a = end1 - start1;
        var b = end2 - start2;
        var den = unchecked(b.z * a.x - a.z * b.x);
        if (den == 0) return -1;
        return TruncDiv(unchecked(b.x * (start1.z - start2.z) - b.z * (start1.x - start2.x)), den);
    }

    public static long ClosestPointOnLineFactor(VInt3 lineStart, VInt3 lineEnd, VInt3 point)
    {
        var d = lineEnd - lineStart;
        var sqr = d.sqrMagnitudeLong;
        long dot = VInt3.Dot(point - lineStart, d);
        return sqr == 0 ? dot : TruncDiv(dot, sqr);
    }

    public static long ClosestPointOnLineFactor(VInt2 lineStart, VInt2 lineEnd, VInt2 point)
    {
        var d = lineEnd - lineStart;
        var sqr = d.sqrMagnitudeLong;
        var dot = VInt2.DotLong(point - lineStart, d);
        return sqr == 0 ? dot : TruncDiv(dot, sqr);
    }

    public static float NearestPointFactor(VInt2 lineStart, VInt2 lineEnd, VInt2 point)
    {
        var d = lineEnd - lineStart;
        var sqr = d.sqrMagnitudeLong;
        var dot = VInt2.DotLong(point - lineStart, d);
        return sqr == 0 ? dot : (float)((double)dot / sqr);
    }

    public static VFactor NearestPointFactor(VInt3 lineStart, VInt3 lineEnd, VInt3 point)
    {
        var d = lineEnd - lineStart;
        var sqr = d.sqrMagnitudeLong;
        return new VFactor(VInt3.DotLong(point - lineStart, d), sqr == 0 ? 1 : sqr);
    }

    public static VFactor NearestPointFactorXZ(VInt3 lineStart, VInt3 lineEnd, VInt3 point)
    {
        var d = lineEnd - lineStart;
        var sqr = d.sqrMagnitudeLong2D;
        var p = point - lineStart;
        return new VFactor(VInt3.DotXZLong(ref p, ref d), sqr == 0 ? 1 : sqr);
    }

    /// <summary>The float form of <see cref="NearestPointFactorXZ"/>, with the 32-bit dot and squared length.</summary>
    public static float NearestPointFloatXZ(VInt3 lineStart, VInt3 lineEnd, VInt3 point)
    {
        var d = (lineEnd - lineStart).xz;
        var sqr = d.sqrMagnitude;
        var dot = VInt2.Dot((point - lineStart).xz, d);
        return sqr == 0 ? dot : (float)((double)dot / sqr);
    }

    /// <summary>The point of the segment nearest to <paramref name="point"/>.</summary>
    public static VInt3 NearestPointStrict(VInt3 lineStart, VInt3 lineEnd, VInt3 point)
        => NearestPointStrict(ref lineStart, ref lineEnd, ref point);

    public static VInt3 NearestPointStrict(ref VInt3 lineStart, ref VInt3 lineEnd, ref VInt3 point)
    {
        var d = lineEnd - lineStart;
        var sqr = d.sqrMagnitudeLong;
        if (sqr == 0) return lineStart;
        var t = Clamp(VInt3.DotLong(point - lineStart, d), 0, sqr);
        return lineStart + Divide(d, t, sqr);
    }

    /// <summary>The point of the segment nearest to <paramref name="point"/>, measured on the (x, z) plane.</summary>
    public static VInt3 NearestPointStrictXZ(VInt3 lineStart, VInt3 lineEnd, VInt3 point)
        => NearestPointStrictXZ(ref lineStart, ref lineEnd, ref point);

    public static VInt3 NearestPointStrictXZ(ref VInt3 lineStart, ref VInt3 lineEnd, ref VInt3 point)
    {
        var d = lineEnd - lineStart;
        var sqr = d.sqrMagnitudeLong2D;
        if (sqr == 0) return lineStart;
        var p = point - lineStart;
        var t = Clamp(VInt3.DotXZLong(ref p, ref d), 0, sqr);
        return lineStart + Divide(d, t, sqr);
    }

    /// <summary>The point of triangle abc nearest to p, by the vertex, edge and face regions.</summary>
    public static VInt3 ClosestPointOnTriangle(VInt3 a, VInt3 b, VInt3 c, VInt3 p)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = VInt3.DotLongSafe(ab, ap);
        var d2 = VInt3.DotLongSafe(ac, ap);
        if (d1 < 1 && d2 < 1) return a;

        var bp = p - b;
        var d3 = VInt3.DotLongSafe(ab, bp);
        var d4 = VInt3.DotLongSafe(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;

        var vc = unchecked(d1 * d4 - d3 * d2);
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * new VFactor(d1, unchecked(d1 - d3));

        var cp = p - c;
        var d5 = VInt3.DotLongSafe(ab, cp);
        var d6 = VInt3.DotLongSafe(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;

        var vb = unchecked(d5 * d2 - d1 * d6);
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * new VFactor(d2, unchecked(d2 - d6));

        var va = unchecked(d3 * d6 - d5 * d4);
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
            return b + (c - b) * new VFactor(unchecked(d4 - d3), unchecked(d4 - d3 + (d5 - d6)));

        var k = new VFactor(1, unchecked(va + vb + vc));
        return a + ab * unchecked(new VFactor(k.nom * vb, k.den)) + ac * unchecked(new VFactor(k.nom * vc, k.den));
    }
}
