using System.Numerics;
using Engine;

namespace GameFramework;

/// <summary>Bit operations and float helpers for the scripts; a value-returning bit operation hands its result back as the script's return value.</summary>
[Engine.Scripting.ScriptBound]
public static class MathUtil
{
    public static void MathXor(int num1, int num2, out int value) => value = num1 ^ num2;
    public static void MathAnd(int num1, int num2, out int value) => value = num1 & num2;
    public static void MathOr(int num1, int num2, out int value) => value = num1 | num2;
    public static void MathNot(int num, out int value) => value = ~num;

    /// <summary>1 shifted left by the low five bits of <paramref name="num"/>.</summary>
    public static void MathShift(int num, out int value) => value = 1 << (num & 31);

    /// <summary>Rounds to <paramref name="digits"/> decimal places, midpoints to even; digits outside 0..15 log and leave the number as it is.</summary>
    public static float ReserveDecimals(float num, int digits)
    {
        if (digits is < 0 or > 15)
        {
            LogUtil.LogError("ReserveDecimals: digits must be 0..15, got " + digits.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return num;
        }
        return (float)Math.Round((double)num, digits, MidpointRounding.ToEven);
    }

    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < 0.001f;

    /// <summary>An angle in degrees folded into [0, 360).</summary>
    public static float GetFinalAngle(float angle)
    {
        var r = angle % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>The horizontal direction of a yaw in degrees: (sin, 0, cos).</summary>
    public static Vector3 GetDir(float angle)
    {
        var radians = angle * 0.017453292f;
        return Vector3.Normalize(new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)));
    }

    /// <summary>The Euler angles in degrees of the look rotation toward a direction, with the world up.</summary>
    public static void GetEulerByDir(float dirX, float dirY, float dirZ, out float eulerX, out float eulerY, out float eulerZ)
    {
        var euler = MathEx.ToEuler(MathEx.LookRotation(new Vector3(dirX, dirY, dirZ), MathEx.Up));
        eulerX = euler.X;
        eulerY = euler.Y;
        eulerZ = euler.Z;
    }
}
