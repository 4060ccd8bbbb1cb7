/*
 * Keeps a fixed-point scalar in one int, so sums, comparisons and hashing are exact integer work;
 * floats come in only through the float conversions and the text form.
 */
using System.Globalization;

namespace GameFramework;

/// <summary>A scalar in thousandths of a world unit.</summary>
public struct VInt : IEquatable<VInt>
{
    public int i;

    public VInt(int i) => this.i = i;

    /// <summary>f × 1000 (a float product) rounded half away from zero.</summary>
    public VInt(float f) => i = Vessik_Math.RoundToInt(IntMath.FloatProduct(f, VInt3.FloatPrecision));

    public readonly float scalar => i * VInt3.PrecisionFactor;

    public static explicit operator VInt(float f) => new(f);
    /// <summary>
    /// Takes the int as raw thousandths, unscaled: 2 is stored as 2 (0.002 units), while converting
    /// 2f stores 2000.
    /// </summary>
    public static implicit operator VInt(int i) => new(i);
    public static explicit operator float(VInt v) => v.scalar;
    /// <summary>
    /// Gives the raw thousandths, not world units: i = 1500 yields 1500 here but about 1.5 as a
    /// float.
    /// </summary>
    public static explicit operator long(VInt v) => v.i;

    /// <summary>
    /// Overflow wraps at 32 bits, even in a checked build.
    /// </summary>
    public static VInt operator +(VInt a, VInt b) => new(unchecked(a.i + b.i));
    public static VInt operator -(VInt a, VInt b) => new(unchecked(a.i - b.i));
    public static bool operator ==(VInt a, VInt b) => a.i == b.i;
    public static bool operator !=(VInt a, VInt b) => a.i != b.i;

    public static VInt Min(VInt a, VInt b) => a.i < b.i ? a : b;
    public static VInt Max(VInt a, VInt b) => a.i > b.i ? a : b;

    public readonly bool Equals(VInt other) => i == other.i;
    public override readonly bool Equals(object? obj) => obj is VInt other && i == other.i;
    public override readonly int GetHashCode() => i;
    public override readonly string ToString() => scalar.ToString(CultureInfo.InvariantCulture);
}
