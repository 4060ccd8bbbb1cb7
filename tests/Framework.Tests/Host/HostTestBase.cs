/*
 * Builds the process-wide state that a Lua host test runs against and takes it down afterwards.
 * The constructor lays out a temporary folder tree, starts a player loop on a manual clock,
 * registers both Lua roots and, unless told otherwise, starts the manager. The loop must start
 * before the roots are registered, because the Application paths come from its options. Tests then
 * drive scripts through Env and Eval, time through Frame, and read log output from Logged. The
 * manager, the native core, the log and the LogUtil switches are static, so a subclass that
 * overrides Dispose must still call the base.
 */
using Engine;
using Engine.Device;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Host;

/// <summary>A fresh player loop, install and persistent folders with a Lua folder each, and a started Lua manager.</summary>
public abstract class HostTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly PlayerLoop Loop;
    protected readonly string InstallPath;
    protected readonly string PersistentPath;
    protected readonly string InstallLua;
    protected readonly string PersistentLua;
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    private readonly Action<LogLevel, string> _listener;
    private readonly string _root;

    protected HostTestBase(bool start = true)
    {
        // A new GUID per instance keeps files written by one test out of the script roots of
        // another.
        _root = Path.Combine(Path.GetTempPath(), "framework-tests", Guid.NewGuid().ToString("N"));
        InstallPath = Path.Combine(_root, "install");
        PersistentPath = Path.Combine(_root, "persistent");
        InstallLua = Path.Combine(InstallPath, "0aul");
        PersistentLua = Path.Combine(PersistentPath, "0aul");
        Directory.CreateDirectory(InstallLua);
        Directory.CreateDirectory(PersistentLua);
        // A minimal main module with an empty Start, which tests overwrite when they need their
        // own.
        File.WriteAllText(Path.Combine(InstallLua, "main.lua"), "main = { Start = function() end } return main");
        Log.ConsoleEnabled = false;
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        Log.AddListener(_listener);
        Loop = PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = PersistentPath, InstallDataPath = InstallPath });
        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        // The install root goes in before the persistent one; LuaManagerTests expects the
        // persistent copy to win with this order.
        GameCore.AddPath(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/", Application.InstallDataPath, "0aul"));
        GameCore.AddPath(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/", Application.PersistentDataPath, "0aul"));
        if (start) LuaManager.Instance.Start();
    }

    protected static LuaManager Lua => LuaManager.Instance;

    protected ScriptEnvironment Env => Lua.LuaEnv!;

    protected static void Write(string luaRoot, string module, string source)
    {
        var path = Path.Combine(luaRoot, module + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>
    /// Gives null both for a chunk that returns nothing and for one whose first result is nil;
    /// further results are dropped.
    /// </summary>
    protected object? Eval(string chunk) => Env.DoString(chunk) is [var first, ..] ? first : null;

    /// <summary>
    /// The clock moves first, so that the step sees the elapsed time.
    /// </summary>
    protected void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Loop.Step();
    }

    protected List<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>
    /// Cached and bound script functions are released before their environment goes, and the
    /// environment is disposed with force so that a handle a test still holds cannot block
    /// teardown.
    /// </summary>
    public virtual void Dispose()
    {
        LuaUtils.Clear();
        var lua = LuaManager.Instance;
        ScriptFunction.Release(lua.luaUpdate);
        ScriptFunction.Release(lua.luaApplicationQuit);
        ScriptFunction.Release(lua.luaApplicationFocus);
        ScriptFunction.Release(lua.luaApplicationPause);
        lua.LuaEnv?.Dispose(force: true);
        LuaManager.DestroyInstance();
        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        LogUtil.m_ShowLog = false;
        LogUtil.m_ShowError = true;
        Loop.Dispose();
        Log.RemoveListener(_listener);
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
