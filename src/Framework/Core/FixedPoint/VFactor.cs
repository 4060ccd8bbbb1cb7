using System.Globalization;

namespace GameFramework;

/// <summary>
/// A 64-bit rational nom/den. Neither part is normalised: the sign may sit in either, den may be 0, and only
/// the operations that say so reduce the fraction. Angles held in a factor are radians with pi = 31416/10000.
/// All arithmetic wraps at 64 bits.
/// </summary>
public struct VFactor : IEquatable<VFactor>
{
    public long nom;
    public long den;

    public static readonly VFactor zero = new(0, 1);
    public static readonly VFactor one = new(1, 1);
    public static readonly VFactor half = new(1, 2);
    public static readonly VFactor pi = new(31416, 10000);
    public static readonly VFactor twoPi = new(62832, 10000);

    public VFactor(long n, long d)
    {
        nom = n;
        den = d;
    }

    /// <summary>nom/den rounded to nearest, halves away from zero.</summary>
    public readonly int roundInt => (int)IntMath.Divide(nom, den);

    /// <summary>nom/den truncated toward zero; 0 when den is 0.</summary>
    public readonly int integer => (int)IntMath.TruncDiv(nom, den);

    public readonly float single => (float)((double)nom / (double)den);

    public readonly bool IsPositive => nom != 0 && (nom > 0) == (den > 0);
    public readonly bool IsNegative => nom != 0 && (nom > 0) != (den > 0);
    public readonly bool IsZero => nom == 0;

    public readonly VFactor Inverse => new(den, nom);

    public readonly VFactor Abs() => new(IntMath.WrapAbs(nom), IntMath.WrapAbs(den));

    /// <summary>Divides nom and den by their common divisor, in place, and returns the result.</summary>
    public VFactor FractionReduction()
    {
        this = Reduce(nom, den);
        return this;
    }

    /// <summary>
    /// (n, d) over g = gcd by the remainder loop (remainders take the dividend's sign, so g, and with it the
    /// reduced denominator, may come out negative); 0/0 stays 0/0.
    /// </summary>
    internal static VFactor Reduce(long n, long d)
    {
        long a = n, b = d;
        while (b != 0)
        {
            var r = IntMath.TruncRem(a, b);
            a = b;
            b = r;
        }
        return a == 0 ? new VFactor(0, 0) : new VFactor(IntMath.TruncDiv(n, a), IntMath.TruncDiv(d, a));
    }

    public static VFactor operator +(VFactor a, VFactor b) => unchecked(Reduce(a.nom * b.den + b.nom * a.den, a.den * b.den));
    public static VFactor operator -(VFactor a, VFactor b) => unchecked(Reduce(a.nom * b.den - b.nom * a.den, a.den * b.den));
    public static VFactor operator *(VFactor a, VFactor b) => unchecked(Reduce(a.nom * b.nom, a.den * b.den));
    public static VFactor operator /(VFactor a, VFactor b) => unchecked(Reduce(a.nom * b.den, a.den * b.nom));

    public static VFactor operator +(VFactor a, long n) => unchecked(new VFactor(a.nom + n * a.den, a.den));
    public static VFactor operator -(VFactor a, long n) => unchecked(new VFactor(a.nom - n * a.den, a.den));
    public static VFactor operator -(long n, VFactor a) => unchecked(new VFactor(n * a.den - a.nom, a.den));
    public static VFactor operator *(VFactor a, VInt n) => unchecked(new VFactor(a.nom * n.i, a.den));
    public static VFactor operator *(VInt n, VFactor a) => unchecked(new VFactor(a.nom * n.i, a.den));
    public static VFactor operator /(VFactor a, long n) => unchecked(new VFactor(a.nom, a.den * n));
    public static VFactor operator -(VFactor a) => unchecked(new VFactor(-a.nom, a.den));

    /// <summary>Rounded (i·nom)/den.</summary>
    public static int operator *(int i, VFactor a) => (int)IntMath.Divide(unchecked(i * a.nom), a.den);

    public static VInt3 operator *(VInt3 v, VFactor f) => IntMath.Divide(v, f.nom, f.den);
    public static VInt2 operator *(VInt2 v, VFactor f) => IntMath.Divide(v, f.nom, f.den);
    public static VInt3 operator /(VInt3 v, VFactor f) => IntMath.Divide(v, f.den, f.nom);
    public static VInt2 operator /(VInt2 v, VFactor f) => IntMath.Divide(v, f.den, f.nom);

    /// <summary>The value in thousandths, truncated toward zero (not the integer part: compare <see cref="integer"/>).</summary>
    public static explicit operator int(VFactor f) => (int)IntMath.TruncDiv(unchecked(f.nom * 1000), f.den);

    // Cross-multiplied comparisons; a denominator that is not positive on exactly one side flips the sense.
    public static bool operator <(VFactor a, VFactor b)
    {
        long l = unchecked(a.nom * b.den), r = unchecked(b.nom * a.den);
        return (a.den > 0) == (b.den > 0) ? l < r : l > r;
    }

    public static bool operator >(VFactor a, VFactor b)
    {
        long l = unchecked(a.nom * b.den), r = unchecked(b.nom * a.den);
        return (a.den > 0) == (b.den > 0) ? l > r : l < r;
    }

    public static bool operator <=(VFactor a, VFactor b)
    {
        long l = unchecked(a.nom * b.den), r = unchecked(b.nom * a.den);
        return (a.den > 0) == (b.den > 0) ? l <= r : l >= r;
    }

    public static bool operator >=(VFactor a, VFactor b)
    {
        long l = unchecked(a.nom * b.den), r = unchecked(b.nom * a.den);
        return (a.den > 0) == (b.den > 0) ? l >= r : l <= r;
    }

    public static bool operator ==(VFactor a, VFactor b) => unchecked(a.nom * b.den == b.nom * a.den);
    public static bool operator !=(VFactor a, VFactor b) => unchecked(a.nom * b.den != b.nom * a.den);

    public static bool operator <(VFactor a, long n)
    {
        var r = unchecked(a.den * n);
        return a.den < 1 ? a.nom > r : a.nom < r;
    }

    public static bool operator >(VFactor a, long n)
    {
        var r = unchecked(a.den * n);
        return a.den < 1 ? a.nom < r : a.nom > r;
    }

    public static bool operator <=(VFactor a, long n)
    {
        var r = unchecked(a.den * n);
        return a.den < 1 ? a.nom >= r : a.nom <= r;
    }

    public static bool operator >=(VFactor a, long n)
    {
        var r = unchecked(a.den * n);
        return a.den < 1 ? a.nom <= r : a.nom >= r;
    }

    public static bool operator ==(VFactor a, long n) => a.nom == unchecked(a.den * n);
    public static bool operator !=(VFactor a, long n) => a.nom != unchecked(a.den * n);

    public readonly bool Equals(VFactor other) => this == other;

    public override readonly bool Equals(object? obj) => obj is VFactor other && this == other;

    /// <summary>Equal fractions (1/2, 2/4, -1/-2) hash alike; every fraction over 0 hashes to 0.</summary>
    public override readonly int GetHashCode()
    {
        if (den == 0 || nom == 0) return 0;
        var r = Reduce(nom, den);
        if (r.den < 0) r = unchecked(new VFactor(-r.nom, -r.den));
        return HashCode.Combine(r.nom, r.den);
    }

    public override readonly string ToString()
        => single.ToString(CultureInfo.InvariantCulture) + ",nom:" + nom.ToString(CultureInfo.InvariantCulture)
           + ",den:" + den.ToString(CultureInfo.InvariantCulture);
}
