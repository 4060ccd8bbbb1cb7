/*
 * Checks the life of the Lua manager and its environment: module lookup in the two roots,
 * creation, event forwarding, restart, disposal and what scripts may reach. The base class has
 * already started a manager when a test body runs, so tests that need other files or another
 * version write them and then call Start or Restart. Game events need two steps: a script defines
 * the global game table, then OnInit binds its functions. Events raised on the manager before that
 * binding go nowhere.
 */
using Engine;
using Engine.Device;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Host;

public sealed class LuaManagerTests : HostTestBase
{
    /// <summary>
    /// Script whose event functions note their name and generation in the global calls list. The
    /// generation is read when main.Start runs and captured by the functions, so setting GENERATION
    /// later changes nothing until Start runs again.
    /// </summary>
    private const string Game = """
        main = {}
        calls = calls or {}
        function main.Start()
          local generation = GENERATION or 1
          game = {}
          function game.Update(dt, udt) calls[#calls + 1] = "update" .. generation end
          function game.AppFocus(f) calls[#calls + 1] = "focus" .. generation end
          function game.AppPause(p) calls[#calls + 1] = "pause" .. generation end
          function game.AppQuit() calls[#calls + 1] = "quit" .. generation end
        end
        return main
        """;

    [Fact]
    public void A_persistent_copy_wins_over_the_install_copy_and_require_stays_in_the_roots()
    {
        Write(InstallLua, "utils/shared", "return 'install'");
        Write(PersistentLua, "utils/shared", "return 'persistent'");
        Write(InstallLua, "onlyInstall", "return 'install only'");
        // The stray file really exists beside the persistent Lua folder, so the failing require
        // below shows that lookup is confined to the roots, not that the file is missing.
        Directory.CreateDirectory(Path.Combine(PersistentPath, "outside"));
        File.WriteAllText(Path.Combine(PersistentPath, "outside", "stray.lua"), "return 'stray'");
        Lua.Restart(); // a fresh state sees files written after the first one was made

        Assert.Equal("persistent", Eval("return require 'utils/shared'"));
        Assert.Equal("install only", Eval("return require 'onlyInstall'"));
        Assert.Throws<ScriptException>(() => Env.DoString("return require '../outside/stray'"));
        Assert.Throws<ScriptException>(() => Env.DoString("return require 'socket.core'"));
        Assert.Equal(true, Eval("return package.loadlib == nil and package.cpath == ''"));
    }

    [Fact]
    public void Chunks_load_as_text_only()
    {
        // Lua's load reports a rejected chunk by returning nil and a message instead of raising,
        // so the script raises the message itself to make it arrive as a ScriptException.
        var e = Assert.Throws<ScriptException>(() => Env.DoString("""
            local f, err = load("\27Lua\84\0\25\147\r\n\26\n")
            if not f then error(err) end
            """));
        Assert.Contains("binary", e.LuaMessage);
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        Env.DoString("print('a', 1, nil, true)");
        Assert.Contains((LogLevel.Info, "a\t1\tnil\ttrue"), Logged);
    }

    [Fact]
    public void A_wrong_interface_version_stops_the_creation()
    {
        // The base constructor has already started a manager with the expected version, so the
        // check is reached by calling Start a second time.
        NativeGameCore.InterfaceVersion = 104;
        var e = Assert.Throws<InvalidProgramException>(() => Lua.Start());
        Assert.Equal("wrong lib version expect:105 but got:104", e.Message);
    }

    /// <summary>
    /// OnInit accepts a game table that has only Update. The count ends at 2, from the two direct
    /// Update calls; Frame only advances time, and the focus, pause and quit calls must not throw.
    /// </summary>
    [Fact]
    public void Only_update_bound_means_the_other_events_are_dropped()
    {
        Env.DoString("n = 0 game = { Update = function(dt, udt) n = n + 1 end }");
        Lua.OnInit();
        Frame();
        Lua.Update();
        Lua.Update();
        Lua.OnApplicationFocus(false);
        Lua.OnApplicationPause(true);
        Lua.OnApplicationQuit();
        Assert.Equal(2L, Eval("return n"));
    }

    [Fact]
    public void Update_passes_delta_and_unscaled_delta()
    {
        Env.DoString("game = { Update = function(dt, udt) got = { dt, udt } end }");
        Lua.OnInit();
        // The scale has to be set before the frame is stepped: 0.1 seconds at scale 0.5 gives a
        // delta of 0.05, while the unscaled delta stays 0.1.
        Time.TimeScale = 0.5f;
        Frame(0.1);
        Lua.Update();
        using var got = Env.GetTable("got")!;
        Assert.Equal(0.05, got.Get<double>(1), 5);
        Assert.Equal(0.1, got.Get<double>(2), 5);
    }

    [Fact]
    public void After_a_restart_nothing_is_forwarded_until_the_new_scripts_bind_again()
    {
        Write(InstallLua, "main", Game);
        LuaUtils.CallMainStart();
        Lua.OnInit();
        Lua.Update();
        Lua.OnApplicationFocus(true);

        // Restart loads main and runs main.Start in a new state, so game exists there, yet its
        // functions are not bound. That is why calls is an empty list and not nil when its length
        // is read.
        Lua.Restart();
        Lua.Update();
        Lua.OnApplicationFocus(true);
        Lua.OnApplicationPause(true);
        Lua.OnApplicationQuit();
        Assert.Equal(0L, Eval("return #calls"));

        // Running Start again with generation 2 replaces game, and OnInit then binds the new
        // functions, giving exactly update2 and pause2.
        Env.DoString("GENERATION = 2 main.Start()");
        Lua.OnInit();
        Lua.Update();
        Lua.OnApplicationPause(false);
        Assert.Equal("update2,pause2", Eval("return table.concat(calls, ',')"));
    }

    [Fact]
    public void A_restart_goes_on_when_a_script_function_is_still_held()
    {
        LogUtil.m_ShowError = true;
        Env.DoString("function kept() end");
        // This handle is kept on purpose. Restart must log it as one held function, dispose the
        // old environment anyway and leave the handle throwing when called.
        var held = Env.GetFunction("kept")!;
        var old = Env;
        Write(InstallLua, "main", "main = { Start = function() started = true end }");

        Lua.Restart();

        Assert.True(old.IsDisposed);
        Assert.NotSame(old, Env);
        Assert.Equal(true, Eval("return started"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("1 script function(s)"));
        Assert.Throws<ObjectDisposedException>(() => held.Call());
        // Keeps the handle reachable to the end, so that garbage collection cannot release it
        // before Restart counts it.
        GC.KeepAlive(held);
    }

    /// <summary>
    /// Without force, Dispose throws while a function handle is open and succeeds once it is
    /// closed. Teardown later disposes the same environment again.
    /// </summary>
    [Fact]
    public void Dispose_is_refused_while_a_handle_is_held()
    {
        Env.DoString("function f() end");
        var f = Env.GetFunction("f")!;
        Assert.Throws<InvalidOperationException>(() => Env.Dispose());
        f.Dispose();
        Env.Dispose();
        Assert.True(Env.IsDisposed);
    }

    /// <summary>
    /// The first open of a state answers 0 and a repeat answers -1. Restart publishes a new state,
    /// so the next open answers 0 again, and a call from script then sees -1.
    /// </summary>
    [Fact]
    public void Udps_opens_once_per_published_state()
    {
        Assert.Equal(0, Udps.LuaOpen());
        Assert.Equal(-1, Udps.LuaOpen());
        Assert.Equal(true, Eval("return type(require 'Udpsc') == 'table'"));
        Lua.Restart();
        Assert.Equal(0, Udps.LuaOpen());
        Assert.Equal(-1L, Eval("return CS.GameFramework.Udps.LuaOpen()"));
    }

    /// <summary>
    /// Reading a table file runs it in a separate environment, whose pointer replaces the manager's
    /// in Udps.s_luaRawL; the table stays usable through its own environment.
    /// </summary>
    [Fact]
    public void A_throwaway_environment_publishes_its_state()
    {
        var file = Path.Combine(PersistentPath, "table.lua");
        File.WriteAllText(file, "return { a = 1 }");
        using var table = LuaUtils.GetLuaTableFromTabName(file)!;
        Assert.Equal(1, table.Get<int>("a"));
        Assert.NotEqual(Env.StatePointer, Udps.s_luaRawL);
        Assert.Equal(table.Environment.StatePointer, Udps.s_luaRawL);
    }

    [Theory]
    [InlineData("return CS.System.IO.File")]
    [InlineData("return CS.Engine.Log.OpenFile")]
    [InlineData("return CS.Engine.Device.NativeGameCore")]
    [InlineData("return CS.GameFramework.LuaManager")]
    [InlineData("return CS.System.Object():GetType()")]
    public void The_script_scope_is_the_listed_one(string chunk)
        => Assert.Throws<ScriptException>(() => Env.DoString(chunk));

    [Fact]
    public void Listed_engine_types_are_reachable()
        => Assert.Equal(true, Eval("return CS.Engine.Time.FrameCount >= 0 and CS.System.Numerics.Vector3(1, 2, 3).Y == 2"));

    [Fact]
    public void The_content_skeleton_starts_and_ticks()
    {
        var content = FindContent();
        // The core is reset before the real content folder is registered, so that main comes from
        // there.
        NativeGameCore.Reset();
        GameCore.AddPath(content + "/");
        Lua.Restart();
        Lua.OnInit();
        Frame();
        Lua.Update();
        Lua.Update();
        Assert.Equal(2L, Eval("return game.frame"));
        // These answers differ from the defaults LuaUtils gives without scripts, "0" and "en", so
        // they prove that the content was read.
        Assert.Equal("0.1.0", LuaUtils.GetAppVer());
        Assert.Equal("cn", LuaUtils.GetMulLangTypeENByID(1));
        Assert.True(LuaUtils.GetScreenFinalWidthHeight(1920, 1200, out var w, out var h));
        Assert.Equal((1920, 1080), (w, h));
        Assert.Equal(["first", "second"], LuaUtils.GetNoticeContent("first\n---\nsecond"));

        // The sample scripts start process-wide managers; leave none behind for later tests.
        AudioManager.Instance.OnDestroy();
        AudioManager.DestroyInstance();
        AssetBundleManager.Instance.OnDestroy();
        AssetBundleManager.DestroyInstance();
    }

    /// <summary>
    /// Walks up from the test binaries to the first ancestor whose content/0aul holds main.lua, and
    /// throws when the drive root is passed without a match.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "0aul");
            if (File.Exists(Path.Combine(candidate, "main.lua"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/0aul");
    }

    [Fact]
    public void Scripts_reach_a_manager_through_its_inherited_Instance()
    {
        var result = Eval("local m = CS.GameFramework.SdkManager.Instance; return m == CS.GameFramework.SdkManager.GetInstance() and CS.GameFramework.SdkManager.HasInstance()");
        Assert.Equal(true, result);
        SdkManager.DestroyInstance();
    }
}
