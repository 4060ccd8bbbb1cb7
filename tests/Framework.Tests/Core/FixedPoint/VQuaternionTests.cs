/*
 * These tests check VQuaternion, whose components are whole thousandths, and the rotation of VInt3
 * vectors by it. Hand-worked cases fix the axis, sign and rounding of single turns, and a
 * randomised test compares combined turns with System.Numerics as an independent reference. Angles
 * go into Euler as thousandths of a degree, in the order pitch, yaw, roll.
 */
using System.Numerics;
using GameFramework;

namespace Framework.Tests.Core.FixedPoint;

public class VQuaternionTests
{
    /// <summary>
    /// Each component is the sine or cosine of half the angle, times 1000. A yaw of 90000 is 90°,
    /// so y and w are both sin 45° = cos 45° = 0.7071, kept as 707.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 1000)]
    [InlineData(0, 90000, 0, 0, 707, 0, 707)]
    [InlineData(90000, 0, 0, 0, 0, 707, 707)] // pitch turns about Z
    [InlineData(0, 0, 90000, 707, 0, 0, 707)] // roll turns about X
    [InlineData(0, 180000, 0, 0, 1000, 0, 0)]
    [InlineData(0, -90000, 0, 0, -707, 0, 707)]
    [InlineData(0, 1, 0, 0, 0, 0, 1000)] // half of 1 is 0 by integer division
    public void Euler_components(int pitch, int yaw, int roll, int x, int y, int z, int w)
        => Assert.Equal(new VQuaternion(x, y, z, w), VQuaternion.Euler(new VInt3(pitch, yaw, roll)));

    /// <summary>
    /// The expected vectors fix the handedness: a yaw of 90° takes +X to −Z and +Z to +X. The
    /// identity row must return its input unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 90000, 0, 1000, 0, 0, 0, 0, -1000)]
    [InlineData(0, 90000, 0, 0, 0, 1000, 1000, 0, 0)]
    [InlineData(0, 0, 90000, 0, 1000, 0, 0, 0, 1000)]
    [InlineData(90000, 0, 0, 1000, 0, 0, 0, 1000, 0)]
    [InlineData(0, 0, 0, 123, -456, 789, 123, -456, 789)]
    public void Transform_rotates_vectors(int pitch, int yaw, int roll, int vx, int vy, int vz, int ex, int ey, int ez)
    {
        var q = VQuaternion.Euler(new VInt3(pitch, yaw, roll));
        var v = new VInt3(vx, vy, vz);
        Assert.Equal(new VInt3(ex, ey, ez), VInt3.Transform(v, q));
        // The operator and the out overload must agree with the returning form.
        Assert.Equal(new VInt3(ex, ey, ez), q * v);
        VInt3.Transform(v, q, out var result);
        Assert.Equal(new VInt3(ex, ey, ez), result);
    }

    /// <summary>
    /// The cross product of (0, 0, 1) and v is (−3, 1, 0). Adding (0, 2, 2) gives (−3, 3, 2), and
    /// crossing again gives (−3, −3, 0). Doubled and added to v, that is (−5, −3, 5).
    /// </summary>
    [Fact]
    public void Transform_rounds_the_scalar_term_half_to_even()
    {
        // w·v ÷ 1000 gives (0.5, 1.5, 2.5) → (0, 2, 2); rounding halves away from zero would give (−5, −1, 5).
        Assert.Equal(new VInt3(-5, -3, 5), VInt3.Transform(new VInt3(1, 3, 5), new VQuaternion(0, 0, 1000, 500)));
    }

    [Fact]
    public void Euler_order_is_roll_about_X_then_pitch_about_Z_then_yaw_about_Y()
    {
        // The fixed seed repeats the same angles on each run, so a failure can be reproduced.
        var random = new Random(1120);
        for (var n = 0; n < 2000; n++)
        {
            int pitch = random.Next(-360000, 360001), yaw = random.Next(-360000, 360001), roll = random.Next(-360000, 360001);
            var q = VQuaternion.Euler(new VInt3(pitch, yaw, roll));
            // In a System.Numerics product the right-hand rotation acts first, so roll stands last
            // here.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(yaw))
                           * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(pitch))
                           * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(roll));
            // Whole-number components make the casts to int below exact, so both sides rotate the
            // same vector.
            var v = new Vector3(random.Next(-5000, 5001), random.Next(-5000, 5001), random.Next(-5000, 5001));
            var turned = VInt3.Transform(new VInt3((int)v.X, (int)v.Y, (int)v.Z), q);
            var reference = Vector3.Transform(v, expected);
            // Table steps of 0.09° and components in thousandths leave an error of about a percent of the length;
            // a wrong order of axes would be off by far more.
            Assert.True(Vector3.Distance(new Vector3(turned.x, turned.y, turned.z), reference) < 0.01f * v.Length() + 3f,
                $"Euler({pitch}, {yaw}, {roll}) of {v}: {turned} vs {reference}");
        }
    }

    private static float Rad(int thousandthsOfDegree) => thousandthsOfDegree / 1000f * MathF.PI / 180f;

    [Fact]
    public void Arithmetic_conversion_and_text()
    {
        var q = new VQuaternion(1, -2, 3, 1000);
        Assert.Equal(new VQuaternion(2, -4, 6, 2000), q + q);
        Assert.Equal(new VQuaternion(0, 0, 0, 0), q - q);
        // The product stays unnormalised; each component is scaled and rounded separately.
        Assert.Equal(new VQuaternion(1, -1, 2, 500), q * VFactor.half); // ±0.5 and 1.5 round away from zero
        Assert.Equal(q * VFactor.half, VFactor.half * q);
        VQuaternion.Multiply(q, new VFactor(1, 3), out var third);
        Assert.Equal(new VQuaternion(0, -1, 1, 333), third);
        Assert.Equal(new VInt3(1, -2, 3), q.xyz);
        // The conversion divides by 1000, which turns the stored w of 1000 into 1.
        Quaternion f = VQuaternion.identity;
        Assert.Equal(new Quaternion(0, 0, 0, 1), f);
        Assert.Equal("(1, -2, 3, 1000)", q.ToString());
        // Multiplication binds tighter than ^, so z is mixed in last. The components enter in the
        // order w, x, y, z, and unchecked lets the constant overflow.
        Assert.Equal(unchecked(((((1000 * 397) ^ 1) * 397) ^ -2) * 397 ^ 3), q.GetHashCode());
        Assert.True(q == new VQuaternion(1, -2, 3, 1000));
        Assert.True(q != VQuaternion.identity);
        Assert.Equal(1000, VQuaternion.Precision);
    }
}
