namespace Engine.Scripting;

/// <summary>
/// A Lua function owned by C#. While it is held, its environment refuses to be disposed; release it with
/// <see cref="ScriptReference.Dispose"/> when it is replaced or its holder goes away. Errors raised inside it
/// reach the caller as <see cref="ScriptException"/>. The typed calls move numbers and flags without boxing.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(ScriptEnvironment env, int reference) : base(env, reference) { }

    public void Call()
    {
        var top = Begin(out var L);
        Finish(L, top, 0, 0);
    }

    public void Call<T1>(T1 a)
    {
        var top = Begin(out var L);
        ScriptMarshal.Push(Environment, L, a);
        Finish(L, top, 1, 0);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        var top = Begin(out var L);
        ScriptMarshal.Push(Environment, L, a);
        ScriptMarshal.Push(Environment, L, b);
        Finish(L, top, 2, 0);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var top = Begin(out var L);
        ScriptMarshal.Push(Environment, L, a);
        ScriptMarshal.Push(Environment, L, b);
        ScriptMarshal.Push(Environment, L, c);
        Finish(L, top, 3, 0);
    }

    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var top = Begin(out var L);
        ScriptMarshal.Push(Environment, L, a);
        ScriptMarshal.Push(Environment, L, b);
        ScriptMarshal.Push(Environment, L, c);
        ScriptMarshal.Push(Environment, L, d);
        Finish(L, top, 4, 0);
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f, T7 g)
    {
        var top = Begin(out var L);
        LuaApi.lua_checkstack(L, 8);
        ScriptMarshal.Push(Environment, L, a);
        ScriptMarshal.Push(Environment, L, b);
        ScriptMarshal.Push(Environment, L, c);
        ScriptMarshal.Push(Environment, L, d);
        ScriptMarshal.Push(Environment, L, e);
        ScriptMarshal.Push(Environment, L, f);
        ScriptMarshal.Push(Environment, L, g);
        Finish(L, top, 7, 0);
    }

    /// <summary>Calls and converts the first result; nil, no result or a result of another kind gives the default.</summary>
    public TResult? Invoke<TResult>()
    {
        var top = Begin(out var L);
        return Result<TResult>(L, top, 0);
    }

    public TResult? Invoke<T1, TResult>(T1 a)
    {
        var top = Begin(out var L);
        ScriptMarshal.Push(Environment, L, a);
        return Result<TResult>(L, top, 1);
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var top = Begin(out var L);
        ScriptMarshal.Push(Environment, L, a);
        ScriptMarshal.Push(Environment, L, b);
        return Result<TResult>(L, top, 2);
    }

    public TResult? Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var top = Begin(out var L);
        ScriptMarshal.Push(Environment, L, a);
        ScriptMarshal.Push(Environment, L, b);
        ScriptMarshal.Push(Environment, L, c);
        return Result<TResult>(L, top, 3);
    }

    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d)
    {
        var top = Begin(out var L);
        ScriptMarshal.Push(Environment, L, a);
        ScriptMarshal.Push(Environment, L, b);
        ScriptMarshal.Push(Environment, L, c);
        ScriptMarshal.Push(Environment, L, d);
        return Result<TResult>(L, top, 4);
    }

    /// <summary>Calls with any arguments and returns every result (integers as long, other numbers as double).</summary>
    public object?[] CallMulti(params object?[] args)
    {
        var top = Begin(out var L);
        try
        {
            LuaApi.lua_checkstack(L, args.Length + 1);
            foreach (var a in args) Environment.PushValue(L, a);
            Environment.ProtectedCall(L, args.Length, LuaApi.MultRet, top + 1);
            return Environment.CollectResults(L, top + 2);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// This function as a delegate of <typeparamref name="T"/> (up to four parameters, with or without a result).
    /// The delegate takes this handle over: release it with <see cref="Release"/>.
    /// </summary>
    public T ToDelegate<T>() where T : Delegate => (T)ScriptCallback.Create(typeof(T), this);

    /// <summary>Releases the script function behind a delegate made from one; other delegates are left alone.</summary>
    public static void Release(Delegate? callback)
    {
        if (callback?.Target is ScriptCallback cb) cb.Release();
    }

    /// <summary>
    /// Counts one more use of the script function behind a delegate made from one (other delegates are left
    /// alone), for a holder that hands one callback to several owners who each give it back with <see cref="Release"/>.
    /// </summary>
    public static void Retain(Delegate? callback)
    {
        if (callback?.Target is ScriptCallback cb) cb.Retain();
    }

    /// <summary>The script function behind a delegate made from one, or null.</summary>
    public static ScriptFunction? From(Delegate? callback) => (callback?.Target as ScriptCallback)?.Function;

    private int Begin(out IntPtr L)
    {
        L = Environment.Enter();
        ObjectDisposedException.ThrowIf(!IsValid, this);
        var top = LuaApi.lua_gettop(L);
        Environment.PushHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        return top;
    }

    private void Finish(IntPtr L, int top, int nargs, int nresults)
    {
        try
        {
            Environment.ProtectedCall(L, nargs, nresults, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private TResult? Result<TResult>(IntPtr L, int top, int nargs)
    {
        try
        {
            Environment.ProtectedCall(L, nargs, 1, top + 1);
            var t = LuaApi.lua_type(L, -1);
            if (t <= LuaApi.TNil) return default;
            if (typeof(TResult) == typeof(object)) return (TResult?)Environment.ToObject(L, -1);
            if (!ScriptMarshal.Accepts(Environment, L, -1, typeof(TResult)))
            {
                Log.Warning($"A script function returned a {ScriptMarshal.KindName(L, -1)} where a {BoundType.LuaName(typeof(TResult))} was expected");
                return default;
            }
            return ScriptMarshal.Read<TResult>(Environment, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public override string ToString() => IsValid ? $"function ref {Reference}" : "released function";
}
