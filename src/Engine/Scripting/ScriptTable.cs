namespace Engine.Scripting;

/// <summary>
/// A Lua table. Paths are split at every "." only, so "package.loaded.utils/callLuaUtils" reads the entry
/// "utils/callLuaUtils" of <c>package.loaded</c>. Typed reads give the default for a missing value or one of
/// another kind.
/// </summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(ScriptEnvironment env, int reference) : base(env, reference) { }

    public T? Get<T>(string path, T? defaultValue = default) => GetAt(path.Split('.'), defaultValue);

    /// <summary>The value under one text key, taken whole (a key may hold dots: a translated sentence, say).</summary>
    public T? GetField<T>(string key, T? defaultValue = default) => GetAt([key], defaultValue);

    private T? GetAt<T>(string[] parts, T? defaultValue)
    {
        var L = Environment.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            Environment.PushHandler(L);
            Environment.PushIndexHelper(L);
            PushTo(Environment, L);
            foreach (var part in parts) LuaApi.PushString(L, part);
            Environment.ProtectedCall(L, parts.Length + 1, 1, top + 1);
            return Convert(L, -1, defaultValue);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The value at an integer key.</summary>
    public T? Get<T>(long key, T? defaultValue = default)
    {
        var L = Environment.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            Environment.PushHandler(L);
            Environment.PushIndexHelper(L);
            PushTo(Environment, L);
            LuaApi.lua_pushinteger(L, key);
            Environment.ProtectedCall(L, 2, 1, top + 1);
            return Convert(L, -1, defaultValue);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public ScriptTable? GetTable(string path) => Get<ScriptTable>(path);

    public ScriptFunction? GetFunction(string path) => Get<ScriptFunction>(path);

    /// <summary>Sets one entry (metamethods apply).</summary>
    public void Set(object key, object? value)
    {
        var L = Environment.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            Environment.PushHandler(L);
            Environment.PushAssignHelper(L);
            PushTo(Environment, L);
            Environment.PushValue(L, key);
            Environment.PushValue(L, value);
            Environment.ProtectedCall(L, 3, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The length of the array part (the raw length, as <c>#</c> gives without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = PushSelf();
            var n = (int)LuaApi.lua_rawlen(L, -1);
            LuaApi.Pop(L, 1);
            return n;
        }
    }

    /// <summary>
    /// The entries in the table's traversal order (ascending for a plain array); integer keys come as long.
    /// Nested tables and functions come as new handles.
    /// </summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = PushSelf();
        var t = LuaApi.lua_gettop(L);
        var result = new List<KeyValuePair<object, object?>>();
        try
        {
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, t) != 0)
            {
                var key = Environment.ToObject(L, -2);
                var value = Environment.ToObject(L, -1);
                if (key is not null) result.Add(new KeyValuePair<object, object?>(key, value));
                LuaApi.Pop(L, 1);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, t - 1);
        }
        return result;
    }

    private T? Convert<T>(IntPtr L, int idx, T? defaultValue)
    {
        var t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil) return defaultValue;
        if (typeof(T) == typeof(object)) return (T?)Environment.ToObject(L, idx);
        if (!ScriptMarshal.Accepts(Environment, L, idx, typeof(T))) return defaultValue;
        return ScriptMarshal.Read<T>(Environment, L, idx);
    }

    public override string ToString() => IsValid ? $"table ref {Reference}" : "released table";
}
