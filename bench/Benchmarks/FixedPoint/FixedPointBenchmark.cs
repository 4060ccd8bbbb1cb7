/*
 * Times integer vector, quaternion, root and angle operations against float or double ones on the
 * same values. Setup draws the integer inputs and converts them into the floating-point arrays, so
 * index i means the same input on both sides. Each benchmark walks the arrays once and returns a
 * sum, which keeps the work from being optimised away; that running addition is part of every
 * measured time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameFramework;

namespace Benchmarks.FixedPoint;

/// <summary>
/// Fixed-point operations next to their float equivalents, per operation: each benchmark runs over
/// <see cref="N"/> prepared inputs, and each category's float form is the baseline.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FixedPointBenchmark
{
    /// <summary>
    /// Used in attributes, so it has to be a constant. It is both the array length and the divisor
    /// for the time per operation, so the loops must cover exactly this many inputs.
    /// </summary>
    private const int N = 1024;

    private VInt3[] _ia = null!, _ib = null!;
    private Vector3[] _fa = null!, _fb = null!;
    private VQuaternion[] _iq = null!;
    private Quaternion[] _fq = null!;
    private long[] _squares = null!;
    private double[] _squaresD = null!;
    private int[] _ys = null!, _xs = null!;
    private float[] _ysF = null!, _xsF = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same inputs on every run. All arrays draw from this one
        // sequence, so adding or moving a draw changes the values that come after it.
        var random = new Random(7);
        _ia = new VInt3[N];
        _ib = new VInt3[N];
        _fa = new Vector3[N];
        _fb = new Vector3[N];
        _iq = new VQuaternion[N];
        _fq = new Quaternion[N];
        _squares = new long[N];
        _squaresD = new double[N];
        _ys = new int[N];
        _xs = new int[N];
        _ysF = new float[N];
        _xsF = new float[N];
        for (var i = 0; i < N; i++)
        {
            _ia[i] = new VInt3(random.Next(-100000, 100000), random.Next(-100000, 100000), random.Next(-100000, 100000));
            _ib[i] = new VInt3(random.Next(-100000, 100000), random.Next(-100000, 100000), random.Next(-100000, 100000));
            // Converted from the integer vector and not drawn again, so both forms work on the
            // same vector.
            _fa[i] = _ia[i];
            _fb[i] = _ib[i];
            int pitch = random.Next(-180000, 180000), yaw = random.Next(-180000, 180000), roll = random.Next(-180000, 180000);
            _iq[i] = VQuaternion.Euler(new VInt3(pitch, yaw, roll));
            // Taken from the fixed-point quaternion, so any rounding in Euler is in both
            // rotations.
            _fq[i] = _iq[i];
            // From 1 to just under 2^40, so never zero or negative, and converted to double
            // without loss because it is below 2^53.
            _squares[i] = random.NextInt64(1, 1L << 40);
            _squaresD[i] = _squares[i];
            _ys[i] = random.Next(-100000, 100000);
            _xs[i] = random.Next(-100000, 100000);
            // Magnitudes up to 100,000 are below 2^24, so the float copies are exact.
            _ysF[i] = _ys[i];
            _xsF[i] = _xs[i];
        }
    }

    // ---- add ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public Vector3 Vector3Add()
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < N; i++) sum += _fa[i] + _fb[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public VInt3 VInt3Add()
    {
        var sum = VInt3.zero;
        // Two additions per operation, as in the float form. The inputs add at most about 204.8
        // million to a component, which fits in 32 bits.
        for (var i = 0; i < N; i++) sum += _ia[i] + _ib[i];
        return sum;
    }

    // ---- scale by a fraction ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Scale")]
    public Vector3 Vector3Scale()
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < N; i++) sum += _fa[i] * 0.375f;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Scale")]
    public VInt3 VInt3TimesFactor()
    {
        var sum = VInt3.zero;
        // 3/8 is exactly the 0.375 of the float form; change both together. It is built once,
        // outside the loop, so its construction is not counted per input.
        var f = new VFactor(3, 8);
        for (var i = 0; i < N; i++) sum += _ia[i] * f;
        return sum;
    }

    // ---- cross ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Cross")]
    public Vector3 Vector3Cross()
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < N; i++) sum += Vector3.Cross(_fa[i], _fb[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Cross")]
    public VInt3 VInt3Cross()
    {
        var sum = VInt3.zero;
        // The operand order matches the float form, since swapping the operands flips the sign of
        // a cross product.
        for (var i = 0; i < N; i++) sum += VInt3.Cross(_ia[i], _ib[i]);
        return sum;
    }

    // ---- normalise ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Normalize")]
    public Vector3 Vector3Normalize()
    {
        var sum = Vector3.Zero;
        // Normalising a zero vector gives NaN, which would spread through the sum, so replacement
        // inputs should not contain one.
        for (var i = 0; i < N; i++) sum += Vector3.Normalize(_fa[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Normalize")]
    public VInt3 VInt3Normalized()
    {
        var sum = VInt3.zero;
        for (var i = 0; i < N; i++) sum += _ia[i].normalized;
        return sum;
    }

    // ---- rotate by a quaternion ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Rotate")]
    public Vector3 Vector3Transform()
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < N; i++) sum += Vector3.Transform(_fa[i], _fq[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Rotate")]
    public VInt3 VInt3Transform()
    {
        var sum = VInt3.zero;
        for (var i = 0; i < N; i++) sum += VInt3.Transform(_ia[i], _iq[i]);
        return sum;
    }

    // ---- square root ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public double MathSqrt()
    {
        var sum = 0.0;
        for (var i = 0; i < N; i++) sum += Math.Sqrt(_squaresD[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public long IntMathSqrt()
    {
        var sum = 0L;
        // The roots stay below 2^20, so the whole sum stays below 2^30.
        for (var i = 0; i < N; i++) sum += IntMath.Sqrt(_squares[i]);
        return sum;
    }

    /// <summary>The shift-and-subtract root (the same results as <see cref="IntMath.Sqrt"/>), for comparison.</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public long DigitByDigitSqrt()
    {
        var sum = 0L;
        for (var i = 0; i < N; i++) sum += (long)DigitByDigit((ulong)_squares[i]);
        return sum;
    }

    /// <summary>
    /// Finds the floor of the root one binary digit per step, taking two bits of a each time. q
    /// holds twice the root found so far and r the remainder. For a = 10 the last two pairs are 2
    /// and 2: the first leaves q = 2, r = 1; the second makes q = 4, r = 6, then q = 6, r = 1, and
    /// 6 &gt;&gt; 1 is 3.
    /// </summary>
    private static ulong DigitByDigit(ulong a)
    {
        ulong r = 0, q = 0;
        // Values below 2^32 have at most 16 pairs, so half the steps do. With inputs up to 2^40,
        // only about one in 256 takes this path.
        var steps = a < (1UL << 32) ? 16 : 32;
        // Points at the top pair: bit 30 for 16 steps, bit 62 for 32.
        var shift = steps * 2 - 2;
        for (var i = 0; i < steps; i++)
        {
            q <<= 1;
            r = (r << 2) + ((a >> shift) & 3);
            // Brings the next pair to the same position; the mask above drops bits already used.
            a <<= 2;
            // With root p so far, q is 4p here, and a new digit 1 costs 4p + 1. It fits when r is
            // at least that, which is q < r. The two increments around the subtraction form that
            // cost, then leave q at twice the new root.
            if (q < r)
            {
                q++;
                r -= q;
                q++;
            }
        }
        return q >> 1;
    }

    // ---- arc tangent ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public float MathFAtan2()
    {
        var sum = 0f;
        for (var i = 0; i < N; i++) sum += MathF.Atan2(_ysF[i], _xsF[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public long IntMathAtan2()
    {
        var sum = 0L;
        // Only nom is added, which is enough to use each result; the total is not an angle to
        // compare with the float sum.
        for (var i = 0; i < N; i++) sum += IntMath.atan2(_ys[i], _xs[i]).nom;
        return sum;
    }
}
