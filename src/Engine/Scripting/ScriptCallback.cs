using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>The target of a delegate made from a script function; the delegate's calls go straight to the typed calls.</summary>
internal sealed class ScriptCallback(ScriptFunction function)
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> Methods = new();

    public ScriptFunction Function { get; } = function;

    // Delegates made from a function the scripts pass in are shared per (function, delegate type), so that a
    // script can remove the callback it added; each pass counts one use, each Release gives one back.
    private (IntPtr Closure, Type Type) _key;
    private int _uses;
    private Delegate? _shared;

    public static Delegate Create(Type delegateType, ScriptFunction function)
    {
        var method = Methods.GetOrAdd(delegateType, Resolve);
        return Delegate.CreateDelegate(delegateType, new ScriptCallback(function), method);
    }

    /// <summary>The delegate for the script function at <paramref name="idx"/>: the same one for the same function.</summary>
    public static unsafe Delegate Shared(ScriptEnvironment env, IntPtr L, int idx, Type delegateType)
    {
        var key = ((IntPtr)LuaApi.lua_topointer(L, idx), delegateType);
        lock (env.SharedCallbacks)
        {
            if (env.SharedCallbacks.TryGetValue(key, out var known) && known.Function.IsValid)
            {
                known._uses++;
                return known._shared!;
            }
            var cb = new ScriptCallback(env.NewFunction(L, idx)) { _key = key, _uses = 1 };
            cb._shared = Delegate.CreateDelegate(delegateType, cb, Methods.GetOrAdd(delegateType, Resolve));
            env.SharedCallbacks[key] = cb;
            return cb._shared;
        }
    }

    // Extra uses of a delegate that is not shared (made with ToDelegate), counted by Retain.
    private int _extraUses;

    /// <summary>Counts one more use; each needs its own Release.</summary>
    public void Retain()
    {
        if (_shared is not null)
        {
            lock (Function.Environment.SharedCallbacks) _uses++;
            return;
        }
        Interlocked.Increment(ref _extraUses);
    }

    /// <summary>Gives back one use; the script function is released with the last one.</summary>
    public void Release()
    {
        if (_shared is null)
        {
            if (Interlocked.Decrement(ref _extraUses) >= 0) return;
            Interlocked.Exchange(ref _extraUses, 0);
        }
        if (_shared is not null)
        {
            var shared = Function.Environment.SharedCallbacks;
            lock (shared)
            {
                if (--_uses > 0) return;
                if (shared.TryGetValue(_key, out var known) && ReferenceEquals(known, this)) shared.Remove(_key);
            }
        }
        Function.Dispose();
    }

    private static MethodInfo Resolve(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} has no Invoke");
        var ps = invoke.GetParameters();
        if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"A script function cannot become a {delegateType}: at most four parameters, none by reference");
        var types = ps.Select(p => p.ParameterType).ToList();
        var name = invoke.ReturnType == typeof(void) ? "Action" + ps.Length : "Func" + ps.Length;
        if (invoke.ReturnType != typeof(void)) types.Add(invoke.ReturnType);
        var open = typeof(ScriptCallback).GetMethod(name, BindingFlags.Public | BindingFlags.Instance)!;
        return types.Count == 0 ? open : open.MakeGenericMethod([.. types]);
    }

    public void Action0() => Function.Call();
    public void Action1<T1>(T1 a) => Function.Call(a);
    public void Action2<T1, T2>(T1 a, T2 b) => Function.Call(a, b);
    public void Action3<T1, T2, T3>(T1 a, T2 b, T3 c) => Function.Call(a, b, c);
    public void Action4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Function.Call(a, b, c, d);
    public TR? Func0<TR>() => Function.Invoke<TR>();
    public TR? Func1<T1, TR>(T1 a) => Function.Invoke<T1, TR>(a);
    public TR? Func2<T1, T2, TR>(T1 a, T2 b) => Function.Invoke<T1, T2, TR>(a, b);
    public TR? Func3<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => Function.Invoke<T1, T2, T3, TR>(a, b, c);
    public TR? Func4<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d) => Function.Invoke<T1, T2, T3, T4, TR>(a, b, c, d);
}
