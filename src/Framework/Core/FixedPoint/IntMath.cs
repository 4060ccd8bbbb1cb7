using System.Numerics;
using System.Runtime.CompilerServices;

namespace GameFramework;

/// <summary>
/// Integer maths behind the fixed-point types: rounded division, floor square roots, table trigonometry,
/// interpolation, transforms and plane geometry. Every result is a pure function of the arguments; arithmetic
/// is 32-bit and wraps unless a member says 64-bit. No member throws for bad numbers: zero divisors give 0.
/// </summary>
public static partial class IntMath
{
    // ---- division and roots ----

    /// <summary>a/b rounded to the nearest integer, halves away from zero; b = 0 gives 0. Exact over the whole range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Divide(long a, long b)
    {
        if (b == 0) return 0;
        // Move a half divisor away from zero, then truncate.
        var h = b / 2;
        var t = unchecked((a ^ b) < 0 ? a - h : a + h);
        if ((t ^ a) < 0 || b == -1) return DivideNearExtremes(a, b);
        return t / b;
    }

    /// <summary>The same rounding where moving by half the divisor would overflow (and for the divisor −1).</summary>
    private static long DivideNearExtremes(long a, long b)
    {
        if (b == -1) return unchecked(-a);
        var q = a / b;
        var r = unchecked(a - q * b);
        if (r == 0) return q;
        // 2|r| >= |b|, without the doubling overflowing
        ulong ar = UnsignedAbs(r), ab = UnsignedAbs(b);
        if (ar >= ab - ar) q += (a ^ b) < 0 ? -1 : 1;
        return q;
    }

    /// <summary>a/b rounded to the nearest integer, halves away from zero; b = 0 gives 0. Exact over the whole range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Divide(int a, int b)
    {
        if (b == 0) return 0;
        // In 64 bits the half-divisor step cannot overflow; the cast wraps only int.MinValue ÷ −1.
        long h = b / 2;
        return unchecked((int)(((a ^ b) < 0 ? a - h : a + h) / b));
    }

    public static VInt2 Divide(VInt2 a, long b) => new((int)Divide(a.x, b), (int)Divide(a.y, b));

    public static VInt3 Divide(VInt3 a, long b) => new((int)Divide(a.x, b), (int)Divide(a.y, b), (int)Divide(a.z, b));

    public static VInt3 Divide(VInt3 a, int b) => new(Divide(a.x, b), Divide(a.y, b), Divide(a.z, b));

    /// <summary>Each component rounded (c·m)/b, the product 64-bit.</summary>
    public static VInt2 Divide(VInt2 a, long m, long b)
        => unchecked(new VInt2((int)Divide(a.x * m, b), (int)Divide(a.y * m, b)));

    /// <summary>Each component rounded (c·m)/b, the product 64-bit.</summary>
    public static VInt3 Divide(VInt3 a, long m, long b)
        => unchecked(new VInt3((int)Divide(a.x * m, b), (int)Divide(a.y * m, b), (int)Divide(a.z * m, b)));

    /// <summary>Floor of √a, as int (wrapping above 2⁶²); 0 for a ≤ 0.</summary>
    public static int Sqrt(long a) => unchecked((int)SqrtLong(a));

    /// <summary>Floor of √a; 0 for a ≤ 0.</summary>
    public static long SqrtLong(long a) => a <= 0 ? 0 : (long)Sqrt64((ulong)a);

    public static uint Sqrt32(uint a) => (uint)Sqrt64(a);

    /// <summary>Floor of √a.</summary>
    public static ulong Sqrt64(ulong a)
    {
        // The hardware root is within one of the floor; the integer checks make the result exact, so it equals
        // the digit-by-digit root on every machine.
        var r = (ulong)Math.Sqrt(a);
        if (r > uint.MaxValue) r = uint.MaxValue;
        if (r * r > a) r--;
        else if (r < uint.MaxValue && (r + 1) * (r + 1) <= a) r++;
        return r;
    }

    /// <summary>The smallest power of two ≥ x for x ≥ 1; 0 for x = 0.</summary>
    public static int CeilPowerOfTwo(int x)
    {
        x = unchecked(x - 1);
        x |= x >> 1;
        x |= x >> 2;
        x |= x >> 4;
        x |= x >> 8;
        x |= x >> 16;
        return unchecked(x + 1);
    }

    /// <summary>True for powers of two, and for 0.</summary>
    public static bool IsPowerOfTwo(int x) => (x & unchecked(x - 1)) == 0;

    // ---- trigonometry (angles nom/den radians, results over 10000) ----

    public static VFactor sin(long nom, long den) => new(SinCosLookupTable.Sin[SinCosLookupTable.getIndex(nom, den)], SinCosLookupTable.FACTOR);
    public static VFactor sin(VFactor angle) => sin(angle.nom, angle.den);
    public static VFactor cos(long nom, long den) => new(SinCosLookupTable.Cos[SinCosLookupTable.getIndex(nom, den)], SinCosLookupTable.FACTOR);
    public static VFactor cos(VFactor angle) => cos(angle.nom, angle.den);

    public static void sincos(out VFactor s, out VFactor c, long nom, long den)
    {
        var index = SinCosLookupTable.getIndex(nom, den);
        s = new VFactor(SinCosLookupTable.Sin[index], SinCosLookupTable.FACTOR);
        c = new VFactor(SinCosLookupTable.Cos[index], SinCosLookupTable.FACTOR);
    }

    public static void sincos(out VFactor s, out VFactor c, VFactor angle) => sincos(out s, out c, angle.nom, angle.den);

    /// <summary>The angle of (x, y) in [−π, π] over 10000; atan2(0, 0) is 0.</summary>
    public static VFactor atan2(int y, int x)
    {
        long ax = Math.Abs((long)x), ay = Math.Abs((long)y);
        var m = Math.Max(ax, ay);
        var ix = (int)Divide(127 * ax, m);
        var iy = (int)Divide(127 * ay, m);
        var v = Atan2LookupTable.Table[iy * Atan2LookupTable.DIM + ix];
        int result;
        if (x >= 0) result = y < 0 ? -v : v;
        else result = y >= 0 ? 31416 - v : v - 31416;
        return new VFactor(result, 10000);
    }

    /// <summary>The arc cosine of nom/den over 10000; the argument is clamped to [−1, 1] and a zero den gives π/2.</summary>
    public static VFactor acos(long nom, long den)
    {
        var i = unchecked(AcosLookupTable.HALF_COUNT + (int)Divide(unchecked(nom * AcosLookupTable.HALF_COUNT), den));
        i = Math.Clamp(i, 0, AcosLookupTable.COUNT);
        return new VFactor(AcosLookupTable.Table[i], 10000);
    }

    // ---- comparison and interpolation ----

    public static long Clamp(long a, long min, long max) => a < min ? min : a > max ? max : a;

    public static VFactor Clamp01(VFactor f) => f < 0 ? VFactor.zero : f > 1 ? VFactor.one : f;

    public static VFactor abs(VFactor f) => f.Abs();

    public static long Max(long a, long b) => b < a ? a : b;

    public static VFactor Max(VFactor a, VFactor b) => a < b ? b : a;

    public static VFactor Min(VFactor a, VFactor b) => a > b ? b : a;

    /// <summary>Rounded ((dest − src)·nom + src·den)/den in 32-bit.</summary>
    public static int Lerp(int src, int dest, int nom, int den) => Divide(unchecked((dest - src) * nom + src * den), den);

    /// <summary>Rounded ((dest − src)·nom + src·den)/den in 64-bit.</summary>
    public static long Lerp(long src, long dest, long nom, long den) => Divide(unchecked((dest - src) * nom + src * den), den);

    /// <summary>Rounded (src·d + n·(dest − src))/d in 32-bit, with n/d the reduced factor.</summary>
    public static int Lerp(int src, int dest, VFactor factor)
    {
        factor.FractionReduction();
        int n = unchecked((int)factor.nom), d = unchecked((int)factor.den);
        return Divide(unchecked(src * d + n * (dest - src)), d);
    }

    // ---- transforms (axes are directions of length 1000) ----

    /// <summary>Local point to world: trans + (point.x·axis_x + point.y·axis_y + point.z·axis_z) ÷ 1000, the sums 32-bit.</summary>
    public static VInt3 Transform(VInt3 point, VInt3 axis_x, VInt3 axis_y, VInt3 axis_z, VInt3 trans)
        => Transform(ref point, ref axis_x, ref axis_y, ref axis_z, ref trans);

    public static VInt3 Transform(ref VInt3 point, ref VInt3 axis_x, ref VInt3 axis_y, ref VInt3 axis_z, ref VInt3 trans) => unchecked(new VInt3(
        trans.x + Divide(point.x * axis_x.x + point.y * axis_y.x + point.z * axis_z.x, 1000),
        trans.y + Divide(point.x * axis_x.y + point.y * axis_y.y + point.z * axis_z.y, 1000),
        trans.z + Divide(point.x * axis_x.z + point.y * axis_y.z + point.z * axis_z.z, 1000)));

    /// <summary>The transform whose forward axis is given, with up as the Y axis and up × forward as the X axis.</summary>
    public static VInt3 Transform(VInt3 point, VInt3 forward, VInt3 trans) => Transform(ref point, ref forward, ref trans);

    public static VInt3 Transform(ref VInt3 point, ref VInt3 forward, ref VInt3 trans)
    {
        var up = VInt3.up;
        var axisX = VInt3.Cross(ref up, ref forward);
        return Transform(ref point, ref axisX, ref up, ref forward, ref trans);
    }

    /// <summary>
    /// The scaled form: each point component is scaled by its own axis of <paramref name="scale"/> (thousandths),
    /// the sums of products with the axes are 64-bit and the result is rounded ÷ 1000000.
    /// </summary>
    public static VInt3 Transform(VInt3 point, VInt3 axis_x, VInt3 axis_y, VInt3 axis_z, VInt3 trans, VInt3 scale)
    {
        long px = unchecked(point.x * scale.x), py = unchecked(point.y * scale.y), pz = unchecked(point.z * scale.z);
        return unchecked(new VInt3(
            trans.x + (int)Divide(px * axis_x.x + py * axis_y.x + pz * axis_z.x, 1000000),
            trans.y + (int)Divide(px * axis_x.y + py * axis_y.y + pz * axis_z.y, 1000000),
            trans.z + (int)Divide(px * axis_x.z + py * axis_y.z + pz * axis_z.z, 1000000)));
    }

    public static VInt3 Transform(VInt3 point, VInt3 forward, VInt3 trans, VInt3 scale)
    {
        var up = VInt3.up;
        return Transform(point, VInt3.Cross(ref up, ref forward), up, forward, trans, scale);
    }

    /// <summary>The Y component of l × r.</summary>
    public static int CrossY(VInt3 l, VInt3 r) => unchecked(l.z * r.x - r.z * l.x);

    /// <summary>The complex product of (x + iy) pairs, not rescaled.</summary>
    public static VInt2 ComplexMultiply(VInt2 a, VInt2 b) => unchecked(new VInt2(a.x * b.x - a.y * b.y, a.y * b.x + b.y * a.x));

    // ---- other ----

    /// <summary>Logs an error when a 64-bit value does not fit in 32 bits.</summary>
    public static void CheckIntOverFlow(long value)
    {
        if (value > int.MaxValue || value < int.MinValue) Engine.Log.Error("XXXXXXXXXXXXXXXXXXXXXXXXXXXXXXX");
    }

    public static List<Vector3> Int3s2Vector3s(List<VInt3> list)
    {
        var result = new List<Vector3>(list.Count);
        foreach (var v in list) result.Add(v.vec3);
        return result;
    }

    public static List<VInt3> Vector3s2Int3s(List<Vector3> list)
    {
        var result = new List<VInt3>(list.Count);
        foreach (var v in list) result.Add(new VInt3(v));
        return result;
    }

    /// <summary>The roots of a·t² + b·t + c = 0, the square root of the discriminant to 0.01 (0 when negative).</summary>
    public static void ResolveQuadraticEquation(VFactor a, VFactor b, VFactor c, out VFactor root1, out VFactor root2)
    {
        var discriminant = (b * b - a * c * 4) * 10000;
        var s = new VFactor(Sqrt(discriminant.roundInt), 100);
        root1 = (-b + s) / a / 2;
        root2 = (-b - s) / a / 2;
    }

    // ---- shared helpers of the kit ----

    /// <summary>Truncating division that gives 0 for a zero divisor and wraps for MinValue ÷ −1.</summary>
    internal static long TruncDiv(long a, long b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;

    internal static int TruncDiv(int a, int b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;

    /// <summary>The remainder with the dividend's sign; 0 for a zero or −1 divisor.</summary>
    internal static long TruncRem(long a, long b) => b is 0 or -1 ? 0 : a % b;

    internal static int WrapAbs(int v) => v < 0 ? unchecked(-v) : v;
    internal static long WrapAbs(long v) => v < 0 ? unchecked(-v) : v;

    private static ulong UnsignedAbs(long v) => v < 0 ? unchecked((ulong)-(v + 1) + 1) : (ulong)v;

    /// <summary>Rounds to the nearest integer with halves to even.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int RoundEven(double v) => (int)Math.Round(v);

    /// <summary>A float product (rounded to float precision), widened to double.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double FloatProduct(float a, float b) => (float)(a * b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double FloatQuotient(float a, float b) => (float)(a / b);
}
