using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Owns the one Lua environment of the running game: creates it at host start, ticks it every frame, forwards
/// the four lifecycle functions the scripts register, and replaces it when the scripts ask for a restart.
/// </summary>
public class LuaManager : Singleton<LuaManager>
{
    private static ScriptBindings? s_bindings;
    private static readonly ProfilerMarker s_UpdateMarker = ProfilerMarkers.Register("Script.Update");

    public Action<float, float>? luaUpdate;
    public Action? luaApplicationQuit;

    /// <summary>Raised before the environment is replaced, so holders of its handles can let go of them.</summary>
    public static event Action? Restarting;
    public Action<bool>? luaApplicationFocus;
    public Action<bool>? luaApplicationPause;

    private ScriptEnvironment? m_LuaEnv;

    /// <summary>The scope of the scripts' API, built once from the binding lists and the marked framework classes.</summary>
    public static ScriptBindings Bindings => s_bindings ??= ExampleGenConfig.CreateBindings();

    public ScriptEnvironment? LuaEnv => m_LuaEnv;

    /// <summary>The environment's global table.</summary>
    public ScriptTable? LuaTable => m_LuaEnv?.Global;

    public ScriptEnvironment? GetLuaEnv() => m_LuaEnv;

    /// <summary>Creates a new environment and keeps it; no script runs yet.</summary>
    public void Start() => m_LuaEnv = CreateLuaEnv(true);

    /// <summary>
    /// A new environment on a state from the native library, after checking the library's interface version.
    /// Every environment publishes its state for <see cref="Udps.LuaOpen"/>. The flag has no effect.
    /// </summary>
    public static ScriptEnvironment CreateLuaEnv(bool isMain)
    {
        var version = GameCore.GetInterfaceVersion();
        if (version != GameCore.RequiredInterfaceVersion)
            throw new InvalidProgramException("wrong lib version expect:" + GameCore.RequiredInterfaceVersion + " but got:" + version);
        _ = GameCore.GetRegistryIndex();
        var state = GameCore.NewLuaState(0);
        Udps.Init(state);
        return new ScriptEnvironment(state, Bindings);
    }

    /// <summary>The environment's tick, then <c>game.Update(deltaTime, unscaledDeltaTime)</c> when bound.</summary>
    public void Update()
    {
        s_UpdateMarker.Begin();
        m_LuaEnv?.Tick();
        luaUpdate?.Invoke(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
        s_UpdateMarker.End();
    }

    /// <summary>Binds <c>game.Update</c>, <c>game.AppQuit</c>, <c>game.AppFocus</c> and <c>game.AppPause</c>; a missing one unbinds.</summary>
    public void OnInit()
    {
        Rebind(ref luaUpdate, "game.Update");
        Rebind(ref luaApplicationQuit, "game.AppQuit");
        Rebind(ref luaApplicationFocus, "game.AppFocus");
        Rebind(ref luaApplicationPause, "game.AppPause");
    }

    public void OnApplicationFocus(bool focus) => luaApplicationFocus?.Invoke(focus);

    public void OnApplicationPause(bool pause) => luaApplicationPause?.Invoke(pause);

    public void OnApplicationQuit() => luaApplicationQuit?.Invoke();

    /// <summary>The host is going away: drops the update and quit functions; the environment stays.</summary>
    public void OnDestroy()
    {
        LogUtil.Log("luamanager.onDestroy");
        LuaUtils.Clear();
        Drop(ref luaUpdate);
        Drop(ref luaApplicationQuit);
    }

    /// <summary>
    /// Replaces the environment after a hot update: drops the bound functions, disposes the old environment,
    /// creates a new one and runs the entry module again. Script functions that the framework still holds of
    /// the old environment do not stop the restart: they are logged and cut off, and the new environment runs.
    /// </summary>
    public void Restart()
    {
        LogUtil.Log(" @@ == luamanager.Resume == ");
        LuaUtils.Clear();
        Restarting?.Invoke();
        Drop(ref luaUpdate);
        Drop(ref luaApplicationQuit);
        Drop(ref luaApplicationFocus);
        Drop(ref luaApplicationPause);
        if (m_LuaEnv is not null) DisposeOld(m_LuaEnv);
        m_LuaEnv = null;
        Start();
        LuaUtils.CallMainStart();
    }

    private static void DisposeOld(ScriptEnvironment env)
    {
        if (env.HeldFunctionCount > 0)
        {
            // Handles that were only dropped are freed once the collector has found them.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            env.Tick();
        }
        var leaked = env.Dispose(force: true);
        if (leaked > 0)
            LogUtil.LogError($"LuaManager.Restart: {leaked} script function(s) of the old Lua environment were still held; they no longer work");
    }

    private void Rebind<T>(ref T? slot, string path) where T : Delegate
    {
        Drop(ref slot);
        var fn = m_LuaEnv?.GetFunction(path);
        slot = fn?.ToDelegate<T>();
    }

    private static void Drop<T>(ref T? slot) where T : Delegate
    {
        ScriptFunction.Release(slot);
        slot = null;
    }
}
