using Engine.Device;

namespace GameFramework;

public static partial class LuaCallUtils
{
    /// <summary>Calls a static device method that answers a text; a failure is logged and answers null.</summary>
    public static string? CallAndroidStaticMethod(string className, string funcName, params object?[] args)
    {
        try
        {
            return DeviceRuntime.CallStatic(className, funcName, args);
        }
        catch (Exception e)
        {
            Engine.Log.Error("CallAndroidFunc Error:" + e.Message);
            return null;
        }
    }
}
