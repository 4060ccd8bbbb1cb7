using System.Globalization;
using System.Numerics;

namespace GameFramework;

/// <summary>A 2-D integer vector in thousandths of a world unit. Arithmetic is 32-bit and wraps unless a member says 64-bit.</summary>
public struct VInt2 : IEquatable<VInt2>
{
    public int x;
    public int y;

    public static readonly VInt2 zero = new(0, 0);
    public static readonly VInt2 forward = new(0, 1000);

    private static readonly int[] s_Rotations = [1, 0, 0, 1, 0, 1, -1, 0, -1, 0, 0, -1, 0, -1, 1, 0];

    /// <summary>Four 2×2 matrices, row by row, for quarter turns 0 to 3 (clockwise with x right and y up).</summary>
    public static ReadOnlySpan<int> Rotations => s_Rotations;

    public VInt2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Each component × 1000, truncated toward zero.</summary>
    public static implicit operator VInt2(Vector2 v)
        => new((int)(float)(v.X * VInt3.FloatPrecision), (int)(float)(v.Y * VInt3.FloatPrecision));

    /// <summary>The (x, z) plane of a 3-vector, × 1000 and truncated toward zero.</summary>
    public static explicit operator VInt2(Vector3 v)
        => new((int)(float)(v.X * VInt3.FloatPrecision), (int)(float)(v.Z * VInt3.FloatPrecision));

    public static implicit operator Vector2(VInt2 v) => v.ToVector2();
    public static explicit operator VInt3(VInt2 v) => new(v.x, 0, v.y);

    public readonly Vector2 ToVector2() => new(x * VInt3.PrecisionFactor, y * VInt3.PrecisionFactor);
    public readonly Vector2 vec2 => ToVector2();

    public static VInt3 ToInt3XZ(VInt2 v) => new(v.x, 0, v.y);
    public static VInt2 FromInt3XZ(VInt3 v) => new(v.x, v.z);

    public static VInt2 operator +(VInt2 a, VInt2 b) => unchecked(new VInt2(a.x + b.x, a.y + b.y));
    public static VInt2 operator -(VInt2 a, VInt2 b) => unchecked(new VInt2(a.x - b.x, a.y - b.y));
    public static VInt2 operator -(VInt2 a) => unchecked(new VInt2(-a.x, -a.y));
    public static VInt2 operator *(VInt2 a, int n) => unchecked(new VInt2(a.x * n, a.y * n));

    /// <summary>Componentwise, truncated toward zero; a divisor of 0 gives (0, 0).</summary>
    public static VInt2 operator /(VInt2 a, int n) => new(IntMath.TruncDiv(a.x, n), IntMath.TruncDiv(a.y, n));

    public static bool operator ==(VInt2 a, VInt2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(VInt2 a, VInt2 b) => a.x != b.x || a.y != b.y;

    public readonly bool Equals(VInt2 other) => x == other.x && y == other.y;

    /// <summary>False for null and for any other type.</summary>
    public override readonly bool Equals(object? obj) => obj is VInt2 other && Equals(other);

    public readonly int sqrMagnitude => unchecked(x * x + y * y);
    public readonly long sqrMagnitudeLong => (long)x * x + (long)y * y;
    public readonly int magnitude => IntMath.Sqrt(sqrMagnitudeLong);

    public static int Dot(VInt2 a, VInt2 b) => unchecked(a.x * b.x + a.y * b.y);
    public static long DotLong(VInt2 a, VInt2 b) => (long)a.x * b.x + (long)a.y * b.y;
    public static long DotLong(ref VInt2 a, ref VInt2 b) => (long)a.x * b.x + (long)a.y * b.y;

    /// <summary>The determinant formed in 32-bit arithmetic, then widened.</summary>
    public static long DetLong(VInt2 a, VInt2 b) => unchecked(a.x * b.y - a.y * b.x);
    public static long DetLong(ref VInt2 a, ref VInt2 b) => unchecked(a.x * b.y - a.y * b.x);

    public static VInt2 Min(VInt2 a, VInt2 b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y));
    public static VInt2 Max(VInt2 a, VInt2 b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y));

    /// <summary>Quarter turns clockwise; a negative count turns the other way.</summary>
    public static VInt2 Rotate(VInt2 v, int r)
    {
        var m = (r % 4 + 4) % 4 * 4;
        return unchecked(new VInt2(
            s_Rotations[m] * v.x + s_Rotations[m + 1] * v.y,
            s_Rotations[m + 2] * v.x + s_Rotations[m + 3] * v.y));
    }

    /// <summary>Turns by whole degrees with the table sine and cosine, clockwise for x right and y up.</summary>
    public readonly VInt2 Rotate(int degree)
    {
        var index = SinCosLookupTable.getIndex(unchecked(degree * 31416), 1800000);
        long s = SinCosLookupTable.Sin[index], c = SinCosLookupTable.Cos[index];
        return new VInt2(
            (int)IntMath.Divide(unchecked(x * c + y * s), 10000),
            (int)IntMath.Divide(unchecked(y * c - x * s), 10000));
    }

    /// <summary>Scales to length 1000 in place; the zero vector stays unchanged.</summary>
    public void Normalize()
    {
        int sx = unchecked(x * 100), sy = unchecked(y * 100);
        var sqr = unchecked((long)sx * sx + (long)sy * sy);
        if (sqr == 0) return;
        long length = IntMath.SqrtLong(sqr);
        x = (int)IntMath.Divide(sx * 1000L, length);
        y = (int)IntMath.Divide(sy * 1000L, length);
    }

    public readonly VInt2 normalized
    {
        get
        {
            var v = this;
            v.Normalize();
            return v;
        }
    }

    public static VInt2 ClampMagnitude(VInt2 v, int maxLength)
    {
        var sqr = v.sqrMagnitudeLong;
        if (sqr <= (long)maxLength * maxLength) return v;
        var length = IntMath.SqrtLong(sqr);
        return new VInt2((int)IntMath.Divide((long)v.x * maxLength, length), (int)IntMath.Divide((long)v.y * maxLength, length));
    }

    public static VInt2 Lerp(VInt2 a, VInt2 b, VFactor f)
    {
        if (f <= VFactor.zero) return a;
        if (f >= VFactor.one) return b;
        return LerpUnclamped(a, b, f);
    }

    public static VInt2 LerpUnclamped(VInt2 a, VInt2 b, VFactor f)
    {
        f.FractionReduction();
        return unchecked(new VInt2(
            a.x + (int)IntMath.Divide((b.x - a.x) * f.nom, f.den),
            a.y + (int)IntMath.Divide((b.y - a.y) * f.nom, f.den)));
    }

    public static VInt2 Lerp(VInt2 a, VInt2 b, int factorNom, int factorDen) => unchecked(new VInt2(
        a.x + IntMath.Divide((b.x - a.x) * factorNom, factorDen),
        a.y + IntMath.Divide((b.y - a.y) * factorNom, factorDen)));

    public override readonly int GetHashCode() => unchecked(x * 49157 + y * 98317);

    public override readonly string ToString()
        => "(" + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ")";
}
