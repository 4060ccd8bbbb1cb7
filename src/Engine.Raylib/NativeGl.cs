/*
 * Finds the system's OpenGL library once and calls a few of its functions through raw pointers.
 * Each public member runs Load before it reads its pointer, and a missing function shows as false,
 * an empty string or a call without effect. Load also hands the chosen library to LoadStencil, so
 * stencil support depends on the same search.
 */
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The few OpenGL entry points rlgl does not wrap (depth comparison, stencil, driver strings), taken from the
/// system's GL library that the window already loaded. Missing ones are simply unavailable.
/// </summary>
internal static unsafe partial class NativeGl
{
    public const uint Never = 0x0200, Less = 0x0201, Equal = 0x0202, LessEqual = 0x0203;
    public const uint Greater = 0x0204, NotEqual = 0x0205, GreaterEqual = 0x0206, Always = 0x0207;
    public const uint Vendor = 0x1F00, Renderer = 0x1F01, VersionString = 0x1F02;

    private static delegate* unmanaged<uint, void> _depthFunc;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static bool _loaded;

    public static bool HasDepthFunc
    {
        get
        {
            Load();
            return _depthFunc != null;
        }
    }

    public static void DepthFunc(uint func)
    {
        // Without the entry point the depth function stays as it was; HasDepthFunc tells a caller
        // beforehand.
        Load();
        if (_depthFunc != null) _depthFunc(func);
    }

    public static string GetString(uint name)
    {
        Load();
        if (_getString == null) return string.Empty;
        // The driver owns these bytes, so they are copied into a managed string; a null answer
        // becomes an empty one.
        var p = _getString(name);
        return p == null ? string.Empty : Marshal.PtrToStringUTF8((nint)p) ?? string.Empty;
    }

    private static void Load()
    {
        if (_loaded) return;
        // Set before the search, so a search that finds nothing is not repeated on later calls.
        _loaded = true;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glDepthFunc", out var depth)) _depthFunc = (delegate* unmanaged<uint, void>)depth;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var str)) _getString = (delegate* unmanaged<uint, byte*>)str;
            // glDepthFunc decides whether a library is taken. One that loads without it is passed
            // over for the next name, though a glGetString found in it is kept unless a later
            // library replaces it.
            if (_depthFunc != null)
            {
                LoadStencil(lib);
                return;
            }
        }
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    }
}
