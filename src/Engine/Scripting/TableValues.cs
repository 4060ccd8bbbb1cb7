using System.Numerics;

namespace Engine.Scripting;

/// <summary>
/// Plain script tables where the framework takes a vector, a rotation or a colour: the numbers at 1, 2, 3 (and
/// 4), or the fields x, y, z, w and r, g, b, a; a colour's alpha may be left out (1). Only tried when the value
/// is not the bound struct itself, so passing structs costs nothing more.
/// </summary>
internal static class TableValues
{
    private static readonly string[] Xyzw = ["x", "y", "z", "w"];
    private static readonly string[] Rgba = ["r", "g", "b", "a"];

    public static bool Convertible(Type type)
        => type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
           || type == typeof(Color) || type == typeof(Color32);

    /// <summary>The struct made from the table at <paramref name="idx"/>; false when the table does not hold one.</summary>
    public static bool TryRead(IntPtr L, int idx, Type type, out object? value)
    {
        value = null;
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable) return false;
        Span<double> c = stackalloc double[4];
        if (type == typeof(Vector2))
        {
            if (!Components(L, idx, Xyzw, c[..2], 2)) return false;
            value = new Vector2((float)c[0], (float)c[1]);
        }
        else if (type == typeof(Vector3))
        {
            if (!Components(L, idx, Xyzw, c[..3], 3)) return false;
            value = new Vector3((float)c[0], (float)c[1], (float)c[2]);
        }
        else if (type == typeof(Vector4) || type == typeof(Quaternion))
        {
            if (!Components(L, idx, Xyzw, c, 4)) return false;
            value = type == typeof(Vector4)
                ? new Vector4((float)c[0], (float)c[1], (float)c[2], (float)c[3])
                : new Quaternion((float)c[0], (float)c[1], (float)c[2], (float)c[3]);
        }
        else if (type == typeof(Color) || type == typeof(Color32))
        {
            c[3] = type == typeof(Color) ? 1 : 255;
            if (!Components(L, idx, Rgba, c, 3)) return false;
            value = type == typeof(Color)
                ? new Color((float)c[0], (float)c[1], (float)c[2], (float)c[3])
                : new Color32(Byte(c[0]), Byte(c[1]), Byte(c[2]), Byte(c[3]));
        }
        else return false;
        return true;
    }

    private static byte Byte(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);

    // Reads components by position, else by name; the first `required` must be numbers, later ones keep their default when absent.
    private static bool Components(IntPtr L, int idx, string[] names, Span<double> into, int required)
    {
        var abs = LuaApi.lua_absindex(L, idx);
        var byName = LuaApi.lua_rawlen(L, abs) == 0;
        for (var i = 0; i < into.Length; i++)
        {
            if (byName)
            {
                LuaApi.PushString(L, names[i]);
                LuaApi.lua_rawget(L, abs);
            }
            else
            {
                LuaApi.lua_rawgeti(L, abs, i + 1);
            }
            var t = LuaApi.lua_type(L, -1);
            if (t == LuaApi.TNumber) into[i] = ScriptMarshal.ReadNumber(L, -1);
            LuaApi.Pop(L, 1);
            if (t != LuaApi.TNumber && (i < required || t != LuaApi.TNil)) return false;
        }
        return true;
    }
}
