/*
 * Declares the native Lua functions and adds small helpers for stack handling, strings, loading
 * and tracebacks. Values pass through the Lua stack of the state L: a push adds one on top, and
 * positive indexes count from the bottom, negative ones from the top. Text crosses as UTF-8, with
 * an explicit length for values and a closing zero byte where the C function expects one. Callers
 * must keep the stack balanced themselves, since the helpers only remove what they say they
 * remove.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// The few entry points of the Lua 5.4 runtime that the binding calls on its hot paths, imported from the
/// native library that KeraLua ships. Only functions that cannot raise a Lua error (apart from running out of
/// memory) are used from managed frames; everything that may run script code goes through a protected call.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// Pseudo-index of the registry, not a stack position. It must match the value built into the
    /// native library, as must RidxGlobals, the registry slot of the globals table.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;

    /// <summary>
    /// TNone is what lua_type gives for an index past the top, so a missing argument differs from
    /// an explicit nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int StatusOk = 0;

    /// <summary>
    /// Upvalues lie just below the registry index: the first one is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// SuppressGCTransition skips the switch out of managed mode, so it suits only short calls that
    /// neither block nor call back into managed code. Keep it off imports that may allocate in Lua,
    /// because a collection there can run finalizers.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Changes a number at the index into a string in place. The returned bytes belong to Lua and
    /// are valid only while that string is alive, so the helpers below decode them at once.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, void* p);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// Pops the function and its arguments. On failure it returns a status other than StatusOk and
    /// leaves one error value instead of the results.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, nint ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    /// <summary>
    /// A negative index sets the new top relative to the old one: n = 1 gives -2, which drops one
    /// value, and n = 0 gives -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Passing no continuation means that the called code cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, IntPtr.Zero);

    /// <summary>
    /// Moves the top value down to idx and shifts those above it up by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static void Remove(IntPtr L, int idx)
    {
        // Rotating by -1 brings the value at idx to the top, where it can be popped: removing 1
        // from a, b, c goes through b, c, a to b, c.
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case is (length + 1) * 3 bytes, so up to 169 characters (510 bytes) use the
        // stack buffer and longer strings allocate an array.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua makes its own copy, so the buffer may vanish afterwards. The explicit length
            // keeps zero bytes inside the text.
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at the index (numbers are converted in place, as Lua does); null for other kinds.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        // The kind is tested first so that tables, booleans and nil give null, not a text form.
        var t = lua_type(L, idx);
        if (t != TString && t != TNumber) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p is null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>As <see cref="ToStringValue"/>, a short text given again coming back as the same string.</summary>
    public static string? ToSharedStringValue(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t != TString && t != TNumber) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        // The bytes go to ShortStrings undecoded, so a repeated short text need not become a new
        // string.
        return p is null ? null : ShortStrings.Get(p, (int)len);
    }

    /// <summary>A string at the index without converting numbers (the stack stays as it was).</summary>
    public static string? ToStringRaw(IntPtr L, int idx)
    {
        // Refusing numbers matters beyond strictness: converting a key in place during lua_next
        // would confuse the traversal.
        if (lua_type(L, idx) != TString) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p is null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Compiles the chunk without running it. One value is pushed either way: the function when the
    /// result is StatusOk, otherwise the error message.
    /// </summary>
    public static int LoadBuffer(IntPtr L, string chunk, string name, string mode)
    {
        var code = Encoding.UTF8.GetBytes(chunk);
        // Name and mode are C strings and need the closing zero; the code is passed with its
        // length instead.
        var nameBytes = NullTerminated(name);
        var modeBytes = NullTerminated(mode);
        fixed (byte* c = code)
        fixed (byte* n = nameBytes)
        fixed (byte* m = modeBytes)
            return luaL_loadbufferx(L, c, (nuint)code.Length, n, m);
    }

    /// <summary>
    /// Pushes the traceback text as one string, with the message in front if there is one. Level 0
    /// starts at the running function, 1 at its caller.
    /// </summary>
    public static void Traceback(IntPtr L, string? message, int level)
    {
        if (message is null)
        {
            luaL_traceback(L, L, null, level);
            return;
        }
        var bytes = NullTerminated(message);
        fixed (byte* m = bytes) luaL_traceback(L, L, m, level);
    }

    public static byte[] NullTerminated(string s)
    {
        // The extra byte is never written and stays zero, which ends the string for C: "ab" gives
        // 3 bytes.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
