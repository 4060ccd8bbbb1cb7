namespace GameFramework;

/// <summary>The scripts' door to the fixed-point kit; output parameters come back to a script as extra return values.</summary>
[Engine.Scripting.ScriptBound]
public static class IntMathUtil
{
    /// <summary>Turns the integer point (x, y) by whole degrees, clockwise for x right and y up.</summary>
    public static void Int2Rotate(int x, int y, int eulerAngleY, out int finalX, out int finalY)
    {
        var v = new VInt2(x, y).Rotate(eulerAngleY);
        finalX = v.x;
        finalY = v.y;
    }

    /// <summary>
    /// Turns the integer point (x, y, z) by whole-degree Euler angles: first about X, then about Z, then about Y.
    /// </summary>
    public static void Int3Rotate(int x, int y, int z, int eulerAngleX, int eulerAngleY, int eulerAngleZ,
        out int finalX, out int finalY, out int finalZ)
    {
        // The Euler constructor turns its first angle about Z and its third about X.
        var euler = unchecked(new VInt3(eulerAngleZ * 1000, eulerAngleY * 1000, eulerAngleX * 1000));
        var v = VInt3.Transform(new VInt3(x, y, z), VQuaternion.Euler(euler));
        finalX = v.x;
        finalY = v.y;
        finalZ = v.z;
    }

    /// <summary>The direction of (x, y) in whole degrees in [0, 360), counter-clockwise from +x; 0 for (0, 0).</summary>
    public static int GetAngle(int x, int y)
    {
        if (x == 0 && y == 0) return 0;
        var a = IntMath.atan2(y, x).nom;
        var degrees = (int)(a * 180 / 31416 % 360);
        return degrees < 0 ? degrees + 360 : degrees;
    }

    /// <summary>An angle in whole degrees folded into [0, 360); for the framework's own code.</summary>
    [Engine.Scripting.ScriptHidden]
    public static int GetFinalAngle(int angle)
    {
        var r = angle % 360;
        return r < 0 ? r + 360 : r;
    }
}
