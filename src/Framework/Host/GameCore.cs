using Engine.Device;

namespace GameFramework;

/// <summary>
/// The framework's declaration of the native game-core library "game" (served on the desktop by
/// <see cref="NativeGameCore"/>) and of the two calls to the device side's game-core class.
/// </summary>
public static class GameCore
{
    public const string DLL = "game";

    /// <summary>The Lua interface version the binding needs of the library.</summary>
    public const int RequiredInterfaceVersion = 105;

    public static IntPtr NewLuaState(int isEditor) => NativeGameCore.NewLuaState(isEditor);

    /// <summary>Binds the same native function as <see cref="NewLuaState"/>; not called.</summary>
    public static IntPtr NewLuaStateForProfiler(int isEditor) => NativeGameCore.NewLuaState(isEditor);

    public static void AddPath(string path) => NativeGameCore.AddPath(path);

    public static void TimeScale(float scale) => NativeGameCore.TimeScale(scale);

    public static void TimeUpdate(int frameCount, float realtimeSinceStartup, float time, float unscaledTime, float deltaTime, float unscaledDeltaTime)
        => NativeGameCore.TimeUpdate(frameCount, realtimeSinceStartup, time, unscaledTime, deltaTime, unscaledDeltaTime);

    public static void TimeFixUpdate(int frameCount, float realtimeSinceStartup, float fixedTime, float fixedUnscaledTime, float fixedDeltaTime, float fixedUnscaledDeltaTime)
        => NativeGameCore.TimeFixUpdate(frameCount, realtimeSinceStartup, fixedTime, fixedUnscaledTime, fixedDeltaTime, fixedUnscaledDeltaTime);

    public static void Pause(bool paused) => NativeGameCore.Pause(paused ? 1 : 0);

    public static void Foucs(bool focused) => NativeGameCore.Foucs(focused ? 1 : 0);

    public static IntPtr GetLastErrorLog() => NativeGameCore.GetLastErrorLog();

    /// <summary>The library's last error text, or null.</summary>
    public static string? GetLastError()
    {
        var p = GetLastErrorLog();
        return p == IntPtr.Zero ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(p);
    }

    /// <summary>The Lua interface version the library reports.</summary>
    public static int GetInterfaceVersion() => NativeGameCore.InterfaceVersion;

    /// <summary>The registry pseudo-index of the library's Lua runtime.</summary>
    public static int GetRegistryIndex() => NativeGameCore.RegistryIndex;

    /// <summary>Tells the device game-core class that the game started.</summary>
    public static void GameStart() => Engine.Device.DeviceRuntime.CallGameCore("GameStart");

    /// <summary>Tells the device game-core class that the game ended.</summary>
    public static void GameEnd() => Engine.Device.DeviceRuntime.CallGameCore("GameEnd");
}
