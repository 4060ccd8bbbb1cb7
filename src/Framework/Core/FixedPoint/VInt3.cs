using System.Globalization;
using System.Numerics;

namespace GameFramework;

/// <summary>
/// A 3-D integer vector in thousandths of a world unit. Arithmetic is 32-bit and wraps unless a member says
/// 64-bit; conversions from floats round to nearest with halves to even.
/// </summary>
public struct VInt3 : IEquatable<VInt3>
{
    public const int Precision = 1000;
    public const float FloatPrecision = 1000f;
    public const float PrecisionFactor = 0.001f;

    public int x;
    public int y;
    public int z;

    public static readonly VInt3 zero = new(0, 0, 0);
    public static readonly VInt3 one = new(1000, 1000, 1000);
    public static readonly VInt3 half = new(500, 500, 500);
    public static readonly VInt3 forward = new(0, 0, 1000);
    public static readonly VInt3 back = new(0, 0, -1000);
    public static readonly VInt3 up = new(0, 1000, 0);
    public static readonly VInt3 right = new(1000, 0, 0);

    public VInt3(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>Each component × 1000 (a float product), rounded to nearest with halves to even.</summary>
    public VInt3(Vector3 v)
    {
        x = IntMath.RoundEven(IntMath.FloatProduct(v.X, FloatPrecision));
        y = IntMath.RoundEven(IntMath.FloatProduct(v.Y, FloatPrecision));
        z = IntMath.RoundEven(IntMath.FloatProduct(v.Z, FloatPrecision));
    }

    /// <summary>0 gives x, 1 gives y, any other index z.</summary>
    public int this[int i]
    {
        readonly get => i == 0 ? x : i == 1 ? y : z;
        set
        {
            if (i == 0) x = value;
            else if (i == 1) y = value;
            else z = value;
        }
    }

    public static implicit operator VInt3(Vector3 v) => new(v);
    public static implicit operator Vector3(VInt3 v) => v.vec3;
    public static implicit operator string(VInt3 v) => v.ToString();

    public readonly Vector3 vec3 => new(x * PrecisionFactor, y * PrecisionFactor, z * PrecisionFactor);
    public readonly VInt2 xz => new(x, z);

    public static VInt3 operator +(VInt3 a, VInt3 b) => unchecked(new VInt3(a.x + b.x, a.y + b.y, a.z + b.z));
    public static VInt3 operator -(VInt3 a, VInt3 b) => unchecked(new VInt3(a.x - b.x, a.y - b.y, a.z - b.z));
    public static VInt3 operator -(VInt3 a) => unchecked(new VInt3(-a.x, -a.y, -a.z));
    public static VInt3 operator *(VInt3 a, int n) => unchecked(new VInt3(a.x * n, a.y * n, a.z * n));
    public static VInt3 operator *(VInt3 a, VInt3 b) => unchecked(new VInt3(a.x * b.x, a.y * b.y, a.z * b.z));

    public static VInt3 operator *(VInt3 a, float f) => new(
        IntMath.RoundEven(IntMath.FloatProduct(a.x, f)),
        IntMath.RoundEven(IntMath.FloatProduct(a.y, f)),
        IntMath.RoundEven(IntMath.FloatProduct(a.z, f)));

    public static VInt3 operator *(VInt3 a, double f) => new(
        IntMath.RoundEven(a.x * f),
        IntMath.RoundEven(a.y * f),
        IntMath.RoundEven(a.z * f));

    public static VInt3 operator /(VInt3 a, float f) => new(
        IntMath.RoundEven(IntMath.FloatQuotient(a.x, f)),
        IntMath.RoundEven(IntMath.FloatQuotient(a.y, f)),
        IntMath.RoundEven(IntMath.FloatQuotient(a.z, f)));

    public static bool operator ==(VInt3 a, VInt3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(VInt3 a, VInt3 b) => a.x != b.x || a.y != b.y || a.z != b.z;

    public readonly bool Equals(VInt3 other) => x == other.x && y == other.y && z == other.z;

    /// <summary>False for null and for any other type.</summary>
    public override readonly bool Equals(object? obj) => obj is VInt3 other && Equals(other);

    public readonly bool IsEqualXZ(VInt3 v) => x == v.x && z == v.z;
    public readonly bool IsEqualXZ(ref VInt3 v) => x == v.x && z == v.z;

    public static int Dot(VInt3 a, VInt3 b) => unchecked(a.x * b.x + a.y * b.y + a.z * b.z);
    public static int Dot(ref VInt3 a, ref VInt3 b) => unchecked(a.x * b.x + a.y * b.y + a.z * b.z);
    public static long DotLong(VInt3 a, VInt3 b) => unchecked((long)a.x * b.x + (long)a.y * b.y + (long)a.z * b.z);

    /// <summary><see cref="DotLong"/> ÷ 10000, truncated toward zero.</summary>
    public static long DotLongSafe(VInt3 a, VInt3 b) => DotLong(a, b) / 10000;

    public static long DotXZLong(VInt3 a, VInt3 b) => (long)a.x * b.x + (long)a.z * b.z;
    public static long DotXZLong(ref VInt3 a, ref VInt3 b) => (long)a.x * b.x + (long)a.z * b.z;

    /// <summary>The cross product of two vectors in thousandths, each component formed in 32-bit and rounded ÷ 1000.</summary>
    public static VInt3 Cross(VInt3 a, VInt3 b) => Cross(ref a, ref b);

    public static VInt3 Cross(ref VInt3 a, ref VInt3 b) => unchecked(new VInt3(
        IntMath.Divide(a.y * b.z - a.z * b.y, 1000),
        IntMath.Divide(a.z * b.x - a.x * b.z, 1000),
        IntMath.Divide(a.x * b.y - a.y * b.x, 1000)));

    public readonly int magnitude => IntMath.Sqrt(sqrMagnitudeLong);
    public readonly int costMagnitude => magnitude;
    public readonly int magnitude2D => IntMath.Sqrt(sqrMagnitudeLong2D);
    public readonly long sqrMagnitudeLong => unchecked((long)x * x + (long)y * y + (long)z * z);
    public readonly long sqrMagnitudeLong2D => (long)x * x + (long)z * z;

    public readonly float sqrMagnitude
    {
        get
        {
            float fx = x * PrecisionFactor, fy = y * PrecisionFactor, fz = z * PrecisionFactor;
            return fx * fx + fy * fy + fz * fz;
        }
    }

    public readonly float worldMagnitude
    {
        get
        {
            double dx = x, dy = y, dz = z;
            return (float)Math.Sqrt(dx * dx + dy * dy + dz * dz) * PrecisionFactor;
        }
    }

    /// <summary>The distance in thousandths, formed in 64-bit so that it holds at any range.</summary>
    public static long Distance(VInt3 a, VInt3 b)
    {
        long dx = (long)a.x - b.x, dy = (long)a.y - b.y, dz = (long)a.z - b.z;
        return IntMath.SqrtLong(unchecked(dx * dx + dy * dy + dz * dz));
    }

    /// <summary>Squared distance on (x, z): differences in 32-bit, squares and sum in 64-bit.</summary>
    public readonly long XZSqrMagnitude(VInt3 v) => XZSqrMagnitude(ref v);

    public readonly long XZSqrMagnitude(ref VInt3 v)
    {
        long dx = unchecked(x - v.x), dz = unchecked(z - v.z);
        return dx * dx + dz * dz;
    }

    public readonly VInt3 abs => new(IntMath.WrapAbs(x), IntMath.WrapAbs(y), IntMath.WrapAbs(z));

    /// <summary>Halves each component in place by an arithmetic shift (toward negative infinity).</summary>
    public VInt3 DivBy2()
    {
        x >>= 1;
        y >>= 1;
        z >>= 1;
        return this;
    }

    public readonly VInt3 Normal2D() => unchecked(new VInt3(z, y, -x));

    public static VInt3 ProjectOnXZ(VInt3 v) => new(v.x, 0, v.z);

    /// <summary>Scales to length <paramref name="newMagnitude"/> in place and returns the result; the zero vector stays unchanged.</summary>
    public VInt3 NormalizeTo(int newMagnitude)
    {
        int sx = unchecked(x * 100), sy = unchecked(y * 100), sz = unchecked(z * 100);
        var sqr = unchecked((long)sx * sx + (long)sy * sy + (long)sz * sz);
        if (sqr == 0) return this;
        var length = IntMath.SqrtLong(sqr);
        x = (int)IntMath.Divide((long)sx * newMagnitude, length);
        y = (int)IntMath.Divide((long)sy * newMagnitude, length);
        z = (int)IntMath.Divide((long)sz * newMagnitude, length);
        return this;
    }

    public readonly VInt3 normalized
    {
        get
        {
            var v = this;
            return v.NormalizeTo(Precision);
        }
    }

    /// <summary>Scales to length 1000 in place and returns the result.</summary>
    public VInt3 NormalizeV3() => NormalizeTo(Precision);

    /// <summary>Scales to length 1000 in place and returns the former length; the zero vector stays and gives 0.</summary>
    public long Normalize()
    {
        long sx = x * 128L, sy = y * 128L, sz = z * 128L;
        var sqr = unchecked(sx * sx + sy * sy + sz * sz);
        if (sqr == 0) return 0;
        var length = IntMath.SqrtLong(sqr);
        x = (int)IntMath.Divide(x * 128000L, length);
        y = (int)IntMath.Divide(y * 128000L, length);
        z = (int)IntMath.Divide(z * 128000L, length);
        return length >> 7;
    }

    /// <summary>The angle between two vectors in float radians.</summary>
    public static float Angle(VInt3 a, VInt3 b)
    {
        var cos = Dot(a, b) / ((double)a.magnitude * b.magnitude);
        return (float)Math.Acos(Math.Clamp(cos, -1.0, 1.0));
    }

    /// <summary>The angle between two vectors as a table arc cosine.</summary>
    public static VFactor AngleInt(VInt3 a, VInt3 b) => IntMath.acos(Dot(a, b), (long)a.magnitude * b.magnitude);

    /// <summary>This vector's horizontal direction turned about Y by an angle in radians, at length 1000.</summary>
    public readonly VInt3 RotateY(VFactor radians) => RotateYByIndex(SinCosLookupTable.getIndex(radians.nom, radians.den));

    /// <summary>This vector's horizontal direction turned about Y by whole degrees, at length 1000.</summary>
    public readonly VInt3 RotateY(int degree) => RotateYByIndex(SinCosLookupTable.getIndex(unchecked(degree * 31416), 1800000));

    private readonly VInt3 RotateYByIndex(int index)
    {
        long s = SinCosLookupTable.Sin[index], c = SinCosLookupTable.Cos[index];
        var v = new VInt3(
            (int)IntMath.Divide(unchecked(x * c + z * s), 10000),
            0,
            (int)IntMath.Divide(unchecked(z * c - x * s), 10000));
        return v.NormalizeTo(Precision);
    }

    public static VInt3 MoveTowards(VInt3 from, VInt3 to, int dt)
    {
        var delta = to - from;
        if (delta.sqrMagnitudeLong <= unchecked(dt * dt)) return to;
        return from + delta.NormalizeTo(dt);
    }

    /// <summary>(1 − f)·a + f·b per component, each term rounded half to even.</summary>
    public static VInt3 Lerp(VInt3 a, VInt3 b, float f)
    {
        var g = 1f - f;
        return unchecked(new VInt3(
            IntMath.RoundEven(IntMath.FloatProduct(g, a.x)) + IntMath.RoundEven(IntMath.FloatProduct(b.x, f)),
            IntMath.RoundEven(IntMath.FloatProduct(g, a.y)) + IntMath.RoundEven(IntMath.FloatProduct(b.y, f)),
            IntMath.RoundEven(IntMath.FloatProduct(g, a.z)) + IntMath.RoundEven(IntMath.FloatProduct(b.z, f))));
    }

    /// <summary>a + (b − a)·f per component, rounded; neither clamped nor reduced.</summary>
    public static VInt3 Lerp(VInt3 a, VInt3 b, VFactor f) => unchecked(new VInt3(
        a.x + (int)IntMath.Divide((b.x - a.x) * f.nom, f.den),
        a.y + (int)IntMath.Divide((b.y - a.y) * f.nom, f.den),
        a.z + (int)IntMath.Divide((b.z - a.z) * f.nom, f.den)));

    public static VInt3 Lerp(VInt3 a, VInt3 b, int factorNom, int factorDen) => unchecked(new VInt3(
        a.x + IntMath.Divide((b.x - a.x) * factorNom, factorDen),
        a.y + IntMath.Divide((b.y - a.y) * factorNom, factorDen),
        a.z + IntMath.Divide((b.z - a.z) * factorNom, factorDen)));

    /// <summary>Turns one direction (length 1000) toward another by a fraction of the angle between them.</summary>
    public static VInt3 Slerp(VInt3 start, VInt3 end, VFactor percent)
    {
        if (percent == VFactor.zero) return start;
        if (percent == VFactor.one) return end;
        int m1 = start.magnitude, m2 = end.magnitude;
        var dot = Dot(start, end);
        var lengths = unchecked(m1 * m2);
        var theta = IntMath.acos(dot, lengths);
        var thetaP = theta * percent;
        var projected = IntMath.Divide(start, dot, lengths);
        var ortho = (end - projected).NormalizeTo(Precision);
        IntMath.sincos(out var s, out var c, thetaP);
        return start * c + ortho * s;
    }

    public static VInt3 RotateTowards(VInt3 start, VInt3 end, VFactor max_radians)
    {
        var angle = AngleInt(start, end);
        if (angle == VFactor.zero) return end;
        var f = IntMath.Min(max_radians / angle, VFactor.one);
        return Slerp(start, end, f);
    }

    /// <summary>Rotates a vector by a quaternion: v + 2·(q × (q × v + w·v)), the products rounded per step.</summary>
    public static VInt3 Transform(VInt3 vec, VQuaternion quat)
    {
        var q = new VInt3(quat.x, quat.y, quat.z);
        var t = Cross(ref q, ref vec);
        var u = vec * quat.w / 1000f;
        var t2 = t + u;
        var t3 = Cross(ref q, ref t2);
        return vec + t3 * 2;
    }

    public static void Transform(VInt3 vec, VQuaternion quat, out VInt3 result) => result = Transform(vec, quat);

    public override readonly int GetHashCode() => unchecked(x * 73856093 ^ y * 19349663 ^ z * 83492791);

    public override readonly string ToString()
        => "(" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + ","
           + z.ToString(CultureInfo.InvariantCulture) + ")";
}
