using Engine.Device;
using Engine.Scripting;

namespace GameFramework;

/// <summary>Opens the native Lua module "Udpsc" on the raw state that the last environment published.</summary>
[ScriptBound]
public static class Udps
{
    /// <summary>The published raw state; zero when there is none or once the module was opened on it.</summary>
    public static IntPtr s_luaRawL;

    /// <summary>The entry point "luaopen_Udpsc" of the native library "Udpsc".</summary>
    public static int luaopen_Udpsc(IntPtr L) => NativeUdpsc.luaopen_Udpsc(L);

    public static void Init(IntPtr L) => s_luaRawL = L;

    /// <summary>0 when the module was opened, -1 when no state waits for it; a failure is logged and gives 0.</summary>
    public static int LuaOpen()
    {
        if (s_luaRawL == IntPtr.Zero) return -1;
        try
        {
            luaopen_Udpsc(s_luaRawL);
            s_luaRawL = IntPtr.Zero;
            return 0;
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.ToString());
            return 0;
        }
    }
}
