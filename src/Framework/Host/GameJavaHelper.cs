/*
 * Fetches display metrics and the CPU name through DeviceRuntime.CallGameCore by method name,
 * type-checking each answer.
 */
using Engine.Device;

namespace GameFramework;

/// <summary>Questions for the device game-core class.</summary>
public static class GameJavaHelper
{
    public struct MetricesInfo
    {
        public float widthPixels;
        public float heightPixels;
        public float density;
        public float densityDpi;
    }

    public static MetricesInfo GetRealMetricesDesity()
    {
        var info = new MetricesInfo();
        // Null, another type or fewer than four floats leaves every field zero; values past the
        // fourth are ignored.
        if (DeviceRuntime.CallGameCore("GetRealMetricesDesity") is float[] { Length: >= 4 } values)
        {
            info.widthPixels = values[0];
            info.heightPixels = values[1];
            info.density = values[2];
            info.densityDpi = values[3];
        }
        return info;
    }

    /// <summary>
    /// An answer that is not a string also gives null.
    /// </summary>
    public static string? GetCpuName() => DeviceRuntime.CallGameCore("GetCpuName") as string;
}
