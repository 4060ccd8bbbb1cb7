/*
 * Moves values between the Lua stack and C# in both directions, choosing the conversion from the
 * static type T. Read and Push are mirror images: primitives, strings and enums are handled here
 * through LuaApi, while structs and other reference types go to the ScriptEnvironment. Accepts
 * asks beforehand whether a stack value fits a type, and ScriptFunction calls it before reading a
 * result so that a mismatch gives a warning rather than an exception. The readers themselves
 * report a wrong kind by throwing ScriptArgumentException with the stack index. The header struct
 * describes the start of the userdata through which bound values are recognised.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>The first bytes of every userdata the binding makes: a marker, the bound type and the object slot.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserDataHeader
{
    // Not a canonical user-space address, so the pointer at the start of any other userdata never equals it.
    public const ulong Marker = 0xC0DE_5C81_B0D0_A7E1;
    /// <summary>
    /// Must equal the laid-out size of the fields below: 8 bytes for Magic plus 4 each for TypeId
    /// and Handle. Change it together with them.
    /// </summary>
    public const int Size = 16;

    public ulong Magic;
    public int TypeId;
    public int Handle;
}

/// <summary>
/// Conversions between Lua values and C# values, used by the compiled thunks and the handles. The generic
/// forms are specialised by the JIT for each value type, so numbers and flags move without boxing.
/// </summary>
internal static unsafe class ScriptMarshal
{
    public static T Read<T>(ScriptEnvironment env, IntPtr L, int idx)
    {
        // For a value type T the JIT resolves these typeof tests to constants, so only the
        // matching branch survives, and Unsafe.As merely reinterprets a local already of type T.
        // The checked casts throw OverflowException when an integer does not fit, as 300 does for
        // a byte.
        if (typeof(T) == typeof(int)) { var v = checked((int)ReadInteger(L, idx)); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)ReadNumber(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = ReadNumber(L, idx); return Unsafe.As<double, T>(ref v); }
        // Follows Lua truth: nil and false read as false, and everything else, including the
        // number 0, reads as true. No kind is rejected here.
        if (typeof(T) == typeof(bool)) { var v = LuaApi.lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = ReadInteger(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = checked((uint)ReadInteger(L, idx)); return Unsafe.As<uint, T>(ref v); }
        // Keeps the bits rather than the value, matching Push: ulong.MaxValue reaches Lua as -1
        // and -1 reads back as ulong.MaxValue.
        if (typeof(T) == typeof(ulong)) { var v = unchecked((ulong)ReadInteger(L, idx)); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = checked((short)ReadInteger(L, idx)); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = checked((ushort)ReadInteger(L, idx)); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = checked((byte)ReadInteger(L, idx)); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = checked((sbyte)ReadInteger(L, idx)); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(char)) { var v = checked((char)ReadInteger(L, idx)); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object?)ReadString(L, idx)!;
        // Enums are value types too, so this test has to come before the struct branch.
        if (typeof(T).IsEnum) return ReadEnum<T>(L, idx);
        if (typeof(T).IsValueType) return env.ReadStruct<T>(L, idx);
        return (T)env.ReadReference(L, idx, typeof(T))!;
    }

    /// <summary>
    /// Here top is the index of the last argument passed. Only an omitted argument takes the
    /// default; an explicit nil still goes through Read, which rejects it for numbers and gives
    /// null for a string.
    /// </summary>
    public static T ReadOptional<T>(ScriptEnvironment env, IntPtr L, int idx, int top, T defaultValue)
        => idx > top ? defaultValue : Read<T>(env, L, idx);

    /// <summary>
    /// Gathers the trailing arguments from idx up to top: with idx 3 and top 5 it reads slots 3, 4
    /// and 5 into an array of three.
    /// </summary>
    public static T[] ReadParams<T>(ScriptEnvironment env, IntPtr L, int idx, int top)
    {
        if (idx > top) return [];
        var result = new T[top - idx + 1];
        for (var i = 0; i < result.Length; i++) result[i] = Read<T>(env, L, idx + i);
        return result;
    }

    public static T ReadSelf<T>(ScriptEnvironment env, IntPtr L) => env.ReadSelf<T>(L);

    /// <summary>The object of the receiver userdata, or null (the caller type-tests it).</summary>
    public static object? ReadSelfObject(ScriptEnvironment env, IntPtr L) => env.SelfObject(L);

    public static void BadSelf(ScriptEnvironment env, IntPtr L, Type expected) => env.ReadSelfFailed(L, expected);

    /// <summary>
    /// Slot 1 holds the receiver. ReadSelf returns a struct by value, so changes made to that copy
    /// need this step to get back to the Lua side.
    /// </summary>
    public static void WriteSelf<T>(ScriptEnvironment env, IntPtr L, T value) => env.WriteStruct(L, 1, value);

    /// <summary>
    /// Must leave exactly one value on the stack whatever T is, because ScriptFunction passes a
    /// fixed argument count to the protected call. Stack space is the caller's concern. A type
    /// added here needs its counterpart in Read.
    /// </summary>
    public static void Push<T>(ScriptEnvironment env, IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(float)) { LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(double)) { LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(long)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { LuaApi.lua_pushinteger(L, unchecked((long)Unsafe.As<T, ulong>(ref value))); return; }
        if (typeof(T) == typeof(short)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(char)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, char>(ref value)); return; }
        if (typeof(T) == typeof(string)) { LuaApi.PushString(L, (string?)(object?)value); return; }
        if (typeof(T).IsEnum) { LuaApi.lua_pushinteger(L, EnumToInt64(value)); return; }
        if (typeof(T).IsValueType) { env.PushStruct(L, value); return; }
        env.PushValue(L, value);
    }

    public static long ReadInteger(IntPtr L, int idx)
    {
        // The flag is what tells a failed conversion from a genuine 0. Lua converts floats with a
        // whole value and numeric strings, so 3.0 and "3" both give 3.
        int isnum;
        var v = LuaApi.lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        var t = LuaApi.lua_type(L, idx);
        // A plain "got number" would puzzle a script author who passed 2.5, so a number that
        // failed gets its own wording.
        throw new ScriptArgumentException(idx, "integer", t == LuaApi.TNumber ? "number with a fraction" : KindName(L, idx));
    }

    public static double ReadNumber(IntPtr L, int idx)
    {
        int isnum;
        var v = LuaApi.lua_tonumberx(L, idx, &isnum);
        if (isnum != 0) return v;
        throw new ScriptArgumentException(idx, "number", KindName(L, idx));
    }

    public static string? ReadString(IntPtr L, int idx)
    {
        var t = LuaApi.lua_type(L, idx);
        // TNone is -1 and TNil is 0 in Lua, so this one comparison covers both a missing argument
        // and nil.
        if (t <= LuaApi.TNil) return null;
        return LuaApi.ToSharedStringValue(L, idx) ?? throw new ScriptArgumentException(idx, "string", KindName(L, idx));
    }

    private static T ReadEnum<T>(IntPtr L, int idx)
    {
        var raw = ReadInteger(L, idx);
        // The enum's storage size picks the cast, and only the bits matter, so signedness need not
        // be known: for an sbyte enum, -1 becomes the byte 255, which reinterprets as -1 again.
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var b = (byte)raw; return Unsafe.As<byte, T>(ref b); }
            case 2: { var s = (short)raw; return Unsafe.As<short, T>(ref s); }
            case 4: { var i = (int)raw; return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref raw);
        }
    }

    /// <summary>
    /// Uses the same integer type per size as ReadEnum, so a pushed enum reads back with identical
    /// bits. Keep the two switches in step.
    /// </summary>
    private static long EnumToInt64<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    /// <summary>
    /// Includes char and enums because both cross as Lua integers.
    /// </summary>
    public static bool IsInteger(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
           || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char) || t.IsEnum;

    /// <summary>Whether the value at <paramref name="idx"/> can become a <paramref name="type"/> (used to pick an overload).</summary>
    public static bool Accepts(ScriptEnvironment env, IntPtr L, int idx, Type type)
    {
        // Stricter than Read on purpose of telling overloads apart: the string "10" is refused for
        // an int and a number for a bool, though Read would convert both. The order of the tests
        // matters, since later ones rely on earlier types being ruled out.
        var t = LuaApi.lua_type(L, idx);
        if (type == typeof(object)) return true;
        if (type == typeof(bool)) return t == LuaApi.TBoolean;
        if (IsInteger(type))
        {
            if (t != LuaApi.TNumber) return false;
            int isnum;
            LuaApi.lua_tointegerx(L, idx, &isnum);
            return isnum != 0;
        }
        if (type == typeof(float) || type == typeof(double)) return t == LuaApi.TNumber;
        if (type == typeof(string)) return t is LuaApi.TString or LuaApi.TNil or LuaApi.TNone;
        // A struct fits either as its own userdata or as a table, if the type can be built from
        // one. Nil is refused, as the nil test comes only after this.
        if (type.IsValueType) return env.IsStructOf(L, idx, type) || t == LuaApi.TTable && TableValues.Convertible(type);
        if (t <= LuaApi.TNil) return true;
        if (type == typeof(ScriptTable)) return t == LuaApi.TTable;
        if (type == typeof(ScriptFunction)) return t == LuaApi.TFunction;
        if (type == typeof(Type)) return t == LuaApi.TTable && env.ClassTypeAt(L, idx) is not null;
        if (type.IsArray) return t == LuaApi.TTable;
        if (t == LuaApi.TTable && ScriptEnvironment.IsList(type)) return true;
        // A function that is not a usable callback falls out here, while a userdata goes on to the
        // instance test below, so a wrapped delegate can still match.
        if (typeof(Delegate).IsAssignableFrom(type) && t == LuaApi.TFunction) return env.Bindings.IsCallback(type);
        if (t != LuaApi.TUserData) return false;
        var obj = env.ObjectAt(L, idx, out var ours);
        // Userdata not made by this binding is refused. One of ours with no object behind it
        // passes for the remaining reference types, leaving the outcome to the read.
        return ours && (obj is null || type.IsInstanceOfType(obj));
    }

    /// <summary>
    /// Names kinds for error messages and warnings. Lua has a single number type, so the subtype is
    /// asked for separately: 3 is an "integer" and 3.0 a "number".
    /// </summary>
    public static string KindName(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserData => "light userdata",
        LuaApi.TNumber => LuaApi.lua_isinteger(L, idx) != 0 ? "integer" : "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserData => "userdata",
        _ => "thread",
    };
}
