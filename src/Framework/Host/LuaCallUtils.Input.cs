using Engine.Rendering;
using EngineInput = Engine.Input.Input;

namespace GameFramework;

public static partial class LuaCallUtils
{
    /// <summary>1 when the key (engine key code) went down this frame, else 0.</summary>
    public static int GetKeyDown(int keyCode) => EngineInput.GetKeyDown(keyCode) ? 1 : 0;

    /// <summary>1 when the key went up this frame, else 0.</summary>
    public static int GetKeyUp(int keyCode) => EngineInput.GetKeyUp(keyCode) ? 1 : 0;

    /// <summary>1 while the key is held, else 0.</summary>
    public static int GetKey(int keyCode) => EngineInput.GetKey(keyCode) ? 1 : 0;

    /// <summary>How far the pointer moved this frame, in pixels (x to the right, y up).</summary>
    public static void GetMouseDelta(out float x, out float y)
    {
        var d = EngineInput.MouseDelta;
        x = d.X;
        y = d.Y;
    }

    /// <summary>1 when exactly four touches exist and each moved downwards this frame, else 0.</summary>
    public static int IsTouchCount4()
    {
        if (EngineInput.TouchCount != 4) return 0;
        for (var i = 0; i < 4; i++)
            if (!(EngineInput.GetTouch(i).DeltaPosition.Y < 0)) return 0;
        return 1;
    }

    public static bool IsGyroEnable() => EngineInput.Gyro.Enabled;

    public static void SetGyroEnable(bool enable) => EngineInput.Gyro.Enabled = enable;

    public static void GetGyroRotationRate(out float x, out float y, out float z) => Split(EngineInput.Gyro.RotationRate, out x, out y, out z);

    public static void GetGyroRotationRateUnbiased(out float x, out float y, out float z) => Split(EngineInput.Gyro.RotationRateUnbiased, out x, out y, out z);

    public static void GetGyroGravity(out float x, out float y, out float z) => Split(EngineInput.Gyro.Gravity, out x, out y, out z);

    public static void GetGyroUserAcceleration(out float x, out float y, out float z) => Split(EngineInput.Gyro.UserAcceleration, out x, out y, out z);

    /// <summary>The HDR switch of the render-pipeline asset in use.</summary>
    public static bool IsSupportsHDR() => QualitySettings.RenderPipeline.SupportsHDR;

    /// <summary>Whether the graphics device can render into the engine render-texture format (its number); false for an unknown number.</summary>
    public static bool IsSupportsRenderTextureFormat(int format)
        => Enum.IsDefined(typeof(RenderTextureFormat), format) && Engine.SystemInfo.SupportsRenderTextureFormat((RenderTextureFormat)format);

    /// <summary>Whether the engine graphics format (its number) blends on the graphics device; false for an unknown number.</summary>
    public static bool IsSupportsGraphicsFormat(int format)
        => Enum.IsDefined(typeof(RenderTextureFormat), format) && Engine.SystemInfo.SupportsBlendingOnRenderTextureFormat((RenderTextureFormat)format);

    private static void Split(System.Numerics.Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
