using System.Globalization;
using System.Numerics;

namespace GameFramework;

/// <summary>An integer rotation quaternion, each component × 1000; (x, y, z) is the vector part, w the scalar part.</summary>
public struct VQuaternion : IEquatable<VQuaternion>
{
    public const int Precision = 1000;
    public const float FloatPrecision = 1000f;
    public const float PrecisionFactor = 0.001f;

    public int x;
    public int y;
    public int z;
    public int w;

    public static readonly VQuaternion identity = new(0, 0, 0, 1000);

    public VQuaternion(int x, int y, int z, int w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// The rotation from angles in thousandths of a degree: first by roll about X, then by pitch about Z, then by
    /// yaw about Y. The half-angle sines and cosines come from the table and the products are exact before the
    /// final truncation to thousandths.
    /// </summary>
    public VQuaternion(int pitch, int yaw, int roll)
    {
        HalfSinCos(yaw, out long sy, out long cy);
        HalfSinCos(pitch, out long sp, out long cp);
        HalfSinCos(roll, out long sr, out long cr);
        // Each product is over 10000³; 1000 × value truncated is the product ÷ 10⁹.
        const long scale = 1_000_000_000L;
        x = (int)((cy * cp * sr + sy * sp * cr) / scale);
        y = (int)((sy * cp * cr + cy * sp * sr) / scale);
        z = (int)((cy * sp * cr - sy * cp * sr) / scale);
        w = (int)((cy * cp * cr - sy * sp * sr) / scale);
    }

    private static void HalfSinCos(int angle, out long s, out long c)
    {
        var half = angle / 2;
        var theta = VFactor.Reduce(half * 31416L, 10000L * 1000 * 180);
        var index = SinCosLookupTable.getIndex(theta.nom, theta.den);
        s = SinCosLookupTable.Sin[index];
        c = SinCosLookupTable.Cos[index];
    }

    /// <summary>The rotation with pitch = e.x, yaw = e.y, roll = e.z (thousandths of a degree).</summary>
    public static VQuaternion Euler(VInt3 e) => new(e.x, e.y, e.z);

    public readonly VInt3 xyz => new(x, y, z);

    public static VQuaternion operator +(VQuaternion a, VQuaternion b) => unchecked(new VQuaternion(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w));
    public static VQuaternion operator -(VQuaternion a, VQuaternion b) => unchecked(new VQuaternion(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w));

    public static VQuaternion operator *(VQuaternion q, VFactor s) => Multiply(q, s);
    public static VQuaternion operator *(VFactor s, VQuaternion q) => Multiply(q, s);

    /// <summary>Each component rounded (s.nom·c)/s.den.</summary>
    public static VQuaternion Multiply(VQuaternion q, VFactor s) => unchecked(new VQuaternion(
        (int)IntMath.Divide(s.nom * q.x, s.den),
        (int)IntMath.Divide(s.nom * q.y, s.den),
        (int)IntMath.Divide(s.nom * q.z, s.den),
        (int)IntMath.Divide(s.nom * q.w, s.den)));

    public static void Multiply(VQuaternion q, VFactor s, out VQuaternion result) => result = Multiply(q, s);

    /// <summary>Rotates a vector (see <see cref="VInt3.Transform(VInt3, VQuaternion)"/>).</summary>
    public static VInt3 operator *(VQuaternion q, VInt3 v) => VInt3.Transform(v, q);

    public static bool operator ==(VQuaternion a, VQuaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(VQuaternion a, VQuaternion b) => !(a == b);

    public static implicit operator Quaternion(VQuaternion q)
        => new(q.x * PrecisionFactor, q.y * PrecisionFactor, q.z * PrecisionFactor, q.w * PrecisionFactor);

    public readonly bool Equals(VQuaternion other) => this == other;

    /// <summary>False for null and for any other type.</summary>
    public override readonly bool Equals(object? obj) => obj is VQuaternion other && this == other;

    public override readonly int GetHashCode() => unchecked(((((w * 397) ^ x) * 397) ^ y) * 397 ^ z);

    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", x, y, z, w);
}
