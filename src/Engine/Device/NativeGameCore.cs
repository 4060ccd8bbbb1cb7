using System.Runtime.InteropServices;
using System.Text;
using Engine.Scripting;

namespace Engine.Device;

/// <summary>
/// The desktop stand-in of the native game-core library "game": it makes the Lua states of the script layer
/// (searching the roots given with <see cref="AddPath"/>, the persistent copy before the install copy) and
/// receives the engine's time. Main thread only.
/// </summary>
public static class NativeGameCore
{
    /// <summary>The version of the Lua interface this library serves to the binding.</summary>
    public const int LibraryInterfaceVersion = 105;

    private static readonly List<ScriptSearchRoot> Roots = [];
    private static IntPtr _lastError;

    /// <summary>The interface version the library reports; a test may change it to exercise the host's check.</summary>
    public static int InterfaceVersion { get; set; } = LibraryInterfaceVersion;

    /// <summary>The pseudo-index of the Lua registry.</summary>
    public static int RegistryIndex => LuaApi.RegistryIndex;

    public static IReadOnlyList<ScriptSearchRoot> SearchRoots => Roots;

    public static float TimeScaleValue { get; private set; } = 1f;
    public static bool Paused { get; private set; }
    public static bool Focused { get; private set; } = true;

    /// <summary>The last frame time fed: frame count, real time, time, unscaled time, delta, unscaled delta.</summary>
    public static (int Frame, float Realtime, float Time, float UnscaledTime, float Delta, float UnscaledDelta) LastFrame { get; private set; }

    /// <summary>The last fixed-step time fed, in the same order.</summary>
    public static (int Frame, float Realtime, float Time, float UnscaledTime, float Delta, float UnscaledDelta) LastFixedStep { get; private set; }

    /// <summary>A new state whose <c>require</c> finds modules under the roots added so far.</summary>
    public static IntPtr NewLuaState(int isEditor) => ScriptStates.Create(Roots);

    /// <summary>Adds a script root; a root inside the persistent data folder overlays the others.</summary>
    public static void AddPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var full = Path.GetFullPath(path);
        var persistent = Application.PersistentDataPath;
        var overlay = persistent.Length > 0 && (full + Path.DirectorySeparatorChar).StartsWith(
            Path.GetFullPath(persistent).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        Roots.Add(new ScriptSearchRoot(full, overlay));
    }

    public static void TimeScale(float scale) => TimeScaleValue = scale;

    public static void TimeUpdate(int frameCount, float realtimeSinceStartup, float time, float unscaledTime, float deltaTime, float unscaledDeltaTime)
        => LastFrame = (frameCount, realtimeSinceStartup, time, unscaledTime, deltaTime, unscaledDeltaTime);

    public static void TimeFixUpdate(int frameCount, float realtimeSinceStartup, float fixedTime, float fixedUnscaledTime, float fixedDeltaTime, float fixedUnscaledDeltaTime)
        => LastFixedStep = (frameCount, realtimeSinceStartup, fixedTime, fixedUnscaledTime, fixedDeltaTime, fixedUnscaledDeltaTime);

    public static void Pause(int paused) => Paused = paused != 0;

    public static void Foucs(int focused) => Focused = focused != 0;

    /// <summary>A null-terminated UTF-8 text of the last error, or zero when there was none.</summary>
    public static IntPtr GetLastErrorLog() => _lastError;

    /// <summary>Records an error for <see cref="GetLastErrorLog"/>.</summary>
    public static void SetLastError(string? message)
    {
        if (_lastError != IntPtr.Zero) Marshal.FreeCoTaskMem(_lastError);
        _lastError = message is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(message);
    }

    /// <summary>Forgets the roots and the fed values (a new run in tests).</summary>
    public static void Reset()
    {
        Roots.Clear();
        InterfaceVersion = LibraryInterfaceVersion;
        TimeScaleValue = 1f;
        Paused = false;
        Focused = true;
        LastFrame = default;
        LastFixedStep = default;
        SetLastError(null);
    }
}

/// <summary>The stand-in of the native Lua module "Udpsc": an empty module table.</summary>
public static class NativeUdpsc
{
    /// <summary>Opens the module on the raw state: <c>require "Udpsc"</c> then gives its table.</summary>
    public static int luaopen_Udpsc(IntPtr L) => ScriptStates.OpenEmptyModule(L, "Udpsc");
}
