namespace Engine.Scripting;

/// <summary>
/// An owned reference to a Lua value of one environment. <see cref="Dispose"/> frees the reference at once;
/// a handle that is only dropped is freed by the environment's next tick after the garbage collector found it.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _released;

    internal ScriptReference(ScriptEnvironment env, int reference)
    {
        Environment = env;
        Reference = reference;
    }

    public ScriptEnvironment Environment { get; }

    internal int Reference { get; }

    /// <summary>False once released or once its environment was disposed.</summary>
    public bool IsValid => Volatile.Read(ref _released) == 0 && !Environment.IsDisposed;

    internal void PushTo(ScriptEnvironment env, IntPtr L)
    {
        if (!ReferenceEquals(env, Environment)) throw new ScriptUsageException("a value of another Lua environment cannot be passed here");
        ObjectDisposedException.ThrowIf(!IsValid, this);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
    }

    internal IntPtr PushSelf()
    {
        var L = Environment.Enter();
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _released) != 0, this);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        return L;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        GC.SuppressFinalize(this);
        Environment.Release(this, Reference, finalizing: false);
    }

    ~ScriptReference()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        Environment.Release(this, Reference, finalizing: true);
    }
}
