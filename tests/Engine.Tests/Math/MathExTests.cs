/*
 * Pins down the conventions of MathEx: degrees, a left-handed frame, Euler order Z, X, Y, and
 * defined results for degenerate input. Rotations are mostly checked by what they do to a
 * direction, since different quaternions can stand for the same turn. Where a result is not
 * unique, as between opposite vectors, only the properties that must hold are tested.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class MathExTests
{
    /// <summary>
    /// The X values stay off 90 and 270, where different Y and Z can give the same rotation and the
    /// angles could not be read back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 90, 0)]
    [InlineData(45, 359, 1)]
    [InlineData(89, 10, 20)]
    public void EulerRoundTripsInZeroTo360(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var e = MathEx.ToEuler(q);
        // The upper bound sits just under 360, so a full turn has to come back as 0.
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
        Assert.InRange(e.Z, 0f, 359.9999f);
        Assert.True(MathEx.Angle(q, MathEx.Euler(e)) < 0.05f, $"{e}");
        // DeltaAngle compares round the circle, so 359.98 against 0 counts as 0.02 apart.
        Assert.True(MathF.Abs(MathEx.DeltaAngle(e.X, x)) < 0.05f && MathF.Abs(MathEx.DeltaAngle(e.Y, y)) < 0.05f && MathF.Abs(MathEx.DeltaAngle(e.Z, z)) < 0.05f, $"{e}");
    }

    [Fact]
    public void NegativeAnglesReadBackWrapped()
    {
        // Angles read back in 0 to 360: -30 + 360 = 330 and -90 + 360 = 270.
        var e = MathEx.ToEuler(MathEx.Euler(-30, -90, 0));
        Assert.Equal(330f, e.X, 2);
        Assert.Equal(270f, e.Y, 2);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // The order shows in the result: with Y first, forward would turn to right, which the X
        // turn leaves alone, and the answer would be right instead of down.
        var q = MathEx.Euler(90, 90, 0);
        // X by 90 turns forward down; Y by 90 then leaves down as down
        Assert.True(MathEx.Approximately(MathEx.Rotate(q, MathEx.Forward), MathEx.Down));
        // left-handed: Y by +90 turns forward to the right
        Assert.True(MathEx.Approximately(MathEx.Rotate(MathEx.Euler(0, 90, 0), MathEx.Forward), MathEx.Right));
        // Z first: Z 90 turns right to up, then Y 90 leaves up
        Assert.True(MathEx.Approximately(MathEx.Rotate(MathEx.Euler(0, 90, 90), MathEx.Right), MathEx.Up));
    }

    [Fact]
    public void LookRotationPointsForwardWithUpLeaning()
    {
        // Not of unit length, so the method has to cope with that itself; equal X and Z give a yaw
        // of 45.
        var dir = new Vector3(1, 0, 1);
        var q = MathEx.LookRotation(dir, MathEx.Up);
        Assert.True(MathEx.Approximately(MathEx.Rotate(q, MathEx.Forward), Vector3.Normalize(dir)));
        Assert.True(MathEx.Approximately(MathEx.Rotate(q, MathEx.Up), MathEx.Up));
        Assert.Equal(45f, MathEx.ToEuler(q).Y, 3);
        // degenerate inputs never give NaN
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(Vector3.Zero, MathEx.Up));
        // Forward and up are parallel here, so up cannot settle the roll. Only the forward
        // direction is checked.
        var straightUp = MathEx.LookRotation(MathEx.Up, MathEx.Up);
        Assert.True(MathEx.Approximately(MathEx.Rotate(straightUp, MathEx.Forward), MathEx.Up));
    }

    [Fact]
    public void FromToAndAngles()
    {
        var q = MathEx.FromToRotation(MathEx.Right, MathEx.Forward);
        Assert.True(MathEx.Approximately(MathEx.Rotate(q, MathEx.Right), MathEx.Forward));
        // Any axis at right angles to up would do for a half turn, so the test checks where up
        // lands and not the quaternion.
        var opposite = MathEx.FromToRotation(MathEx.Up, MathEx.Down);
        Assert.True(MathEx.Approximately(MathEx.Rotate(opposite, MathEx.Up), MathEx.Down));
        Assert.Equal(90f, MathEx.Angle(MathEx.Right, MathEx.Forward), 3);
        Assert.Equal(0f, MathEx.Angle(Vector3.Zero, MathEx.Forward));
        // Seen about up, forward to right is positive, so forward to left is -90.
        Assert.Equal(-90f, MathEx.SignedAngle(MathEx.Forward, MathEx.Left, MathEx.Up), 3);
    }

    [Fact]
    public void ParallelDirectionsAndAZeroAxisTurnNothing()
    {
        Assert.Equal(Quaternion.Identity, MathEx.FromToRotation(MathEx.Up, MathEx.Up * 3f));
        Assert.Equal(Quaternion.Identity, MathEx.FromToRotation(Vector3.Zero, MathEx.Up));
        Assert.Equal(Quaternion.Identity, MathEx.AngleAxis(40f, Vector3.Zero));
    }

    [Fact]
    public void TrsScalesThenRotatesThenMoves()
    {
        // The scale must come first: rotating first would take X to -Z, where the X scale does
        // nothing, and give (1, 2, 2) instead of (1, 2, 1).
        var m = MathEx.TRS(new Vector3(1, 2, 3), MathEx.Euler(0, 90, 0), new Vector3(2, 1, 1));
        // x scaled to 2, turned from +X to -Z, then moved.
        Assert.True(MathEx.Approximately(new Vector3(1, 2, 1), Vector3.Transform(Vector3.UnitX, m)));
    }

    [Fact]
    public void SmoothDampHoldsStillWhenNoTimePasses()
    {
        var v = 0f;
        // With a time step of 0, a velocity worked out by dividing by it would be NaN.
        Assert.Equal(5f, MathEx.SmoothDamp(5f, 5f, ref v, 0.15f, 0f));
        Assert.Equal(0f, v);
        var v3 = Vector3.One;
        Assert.Equal(Vector3.Zero, MathEx.SmoothDamp(Vector3.Zero, Vector3.One, ref v3, 0.15f, 0f));
        // The velocity passed in is kept, not reset, so motion can go on after a pause.
        Assert.Equal(Vector3.One, v3);
    }

    /// <summary>
    /// The tolerance grows with the values: near 1,000,000 neighbouring floats are 0.0625 apart and
    /// that gap is accepted, while 0.001 is refused near 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000000f, 1000000.06f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-3f, false)]
    public void ApproximatelyIsRelative(float a, float b, bool expected) => Assert.Equal(expected, MathEx.Approximately(a, b));

    [Fact]
    public void SafeNormalizeOfTinyVectorIsZero()
    {
        // A vector this short counts as having no direction and gives zero instead of being blown
        // up to unit length.
        Assert.Equal(Vector3.Zero, MathEx.SafeNormalize(new Vector3(1e-7f, 0, 0)));
        Assert.Equal(MathEx.Up, MathEx.SafeNormalize(new Vector3(0, 5, 0)));
    }

    [Fact]
    public void SmoothDampConvergesWithoutOvershoot()
    {
        float v = 0, x = 0;
        // 200 steps of 1/60 s are about 3.3 s, eleven times the smoothing time, enough to settle
        // within two decimals. The bound is checked at each step, since an overshoot could be gone
        // by the end.
        for (var i = 0; i < 200; i++)
        {
            x = MathEx.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 2);
    }

    /// <summary>
    /// In the first case the length goes halfway from 1 to 3, which is 2, and 2 * cos 45° = 1.41421
    /// on both axes.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 3, 0.5f, 1.41421f, 0, 1.41421f)] // a quarter turn, halfway: 45 degrees, length 2
    [InlineData(2, 0, 0, 4, 0, 0, 0.5f, 3, 0, 0)] // same direction: the length moves
    [InlineData(1, 0, 0, 0, 0, 1, 2f, 0, 0, 1)] // t is clamped
    public void VectorSlerpTurnsByAngleAndMovesLength(float ax, float ay, float az, float bx, float by, float bz, float t, float ex, float ey, float ez)
        => Assert.True(MathEx.Approximately(new Vector3(ex, ey, ez), MathEx.Slerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), t), 1e-3f));

    [Fact]
    public void VectorSlerpOfOppositeVectorsTurnsAboutAPerpendicular()
    {
        // Opposite vectors span no plane to turn in, so only the length and the right angle to the
        // start are fixed.
        var half = MathEx.Slerp(MathEx.Forward, MathEx.Back, 0.5f);
        Assert.Equal(1f, half.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(half, MathEx.Forward), 4);
    }
}
