using Engine;

namespace GameFramework;

public static partial class RenderUtil
{
    /// <summary>
    /// True on the listed Mali devices: brand "huawei" or "honor" (without a brand, a device model naming either)
    /// with a graphics device named "Mali".
    /// </summary>
    public static bool IsHuaWei()
    {
        var brand = LuaCallUtils.CallAndroidStaticMethod(LuaCallUtils.JAVA_COMMON_UTILITY, "getDeviceBrand")?.ToLowerInvariant();
        bool maker;
        if (string.IsNullOrEmpty(brand))
        {
            var model = SystemInfo.DeviceModel.ToLowerInvariant();
            maker = model.Contains("huawei", StringComparison.Ordinal) || model.Contains("honor", StringComparison.Ordinal);
        }
        else maker = brand is "huawei" or "honor";
        return maker && IsMaliGpu();
    }

    /// <summary>Whether the graphics device's name contains "Mali" (case-sensitive).</summary>
    public static bool IsMaliGpu() => SystemInfo.GraphicsDeviceName.Contains("Mali", StringComparison.Ordinal);
}
