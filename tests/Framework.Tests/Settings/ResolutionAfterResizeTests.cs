/*
 * Runs GameManager, AppSettings and Lua scripts on one host object to follow a window resize from
 * the Android layout callback to the final screen size. The constructor writes the scripts to
 * disk, StartHost brings the host up, and a test then reports a size and steps frames. Once the
 * size has settled, a script function gives the final size, AppSettings applies it and a script
 * callback is told. This needs an earlier SetResolutionWidthHeight call.
 */
using Engine;
using Engine.Device;
using GameFramework;

namespace Framework.Tests.Settings;

/// <summary>The host, the settings and the scripts together: a window resize settles into a new resolution.</summary>
public sealed class ResolutionAfterResizeTests : SettingsTestBase
{
    /// <summary>
    /// The calls table is global so that the utility script can count in it and Calls can read it
    /// from C#.
    /// </summary>
    private const string Main = """
        calls = { changed = 0, w = 0, h = 0 }
        require "utils/callLuaUtils"
        main = {}
        function main.Start() CS.GameFramework.LuaCallUtils.RegisterGameUpdateFunc() end
        return main
        """;

    // The scripts keep a 16:9 picture: the final height follows the width.
    private const string CallLuaUtils = """
        local M = {}
        function M.GetScreenFinalWidthHeight(w, h) return w, math.floor(w * 9 / 16) end
        function M.ChangeScreenWidthHeightCallback(w, h)
          calls.changed = calls.changed + 1
          calls.w = w
          calls.h = h
        end
        return M
        """;

    public ResolutionAfterResizeTests()
    {
        var lua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        Directory.CreateDirectory(Path.Combine(lua, "utils"));
        File.WriteAllText(Path.Combine(lua, "main.lua"), Main);
        File.WriteAllText(Path.Combine(lua, "utils", "callLuaUtils.lua"), CallLuaUtils);
    }

    public override void Dispose()
    {
        // The Lua environment is reached through the manager, so it is released before the manager
        // is destroyed.
        LuaManager.Instance.LuaEnv?.Dispose(force: true);
        LuaManager.DestroyInstance();
        LuaUtils.Clear();
        NativeGameCore.Reset();
        base.Dispose();
    }

    private static long Calls(string name) => LuaManager.Instance.LuaTable!.Get<long>("calls." + name);

    private (GameManager Host, AppSettings Settings) StartHost()
    {
        DeviceRuntime.SetInitialSdkState(DeviceRuntime.StateSuccess);
        var obj = new SceneObject(GameManager.HostObjectName);
        var host = obj.AddComponent<GameManager>();
        var settings = obj.AddComponent<AppSettings>();
        Frame();
        Frame();
        return (host, settings);
    }

    [Fact]
    public void AResizeBeforeTheScriptsSetAResolutionIsNotApplied()
    {
        var (host, _) = StartHost();
        var before = (Screen.Width, Screen.Height);
        host.OnAndroidLayoutSizeChangeFunc("1600,1000");
        // Six frames make 0.75 s, longer than the 0.5 s that suffice in the next test, so the size
        // is not just still settling.
        Frames(6, 0.125);
        Assert.Equal(before, (Screen.Width, Screen.Height));
        Assert.Equal(0, Calls("changed"));
    }

    [Fact]
    public void AfterAScriptResolutionAResizeSettlesToTheScriptsFinalSizeAndTellsThem()
    {
        var (host, settings) = StartHost();
        Assert.Same(settings, host.GetAppSettings());
        settings.SetResolutionWidthHeight(1280, 720);
        Frame();
        Frame(); // the watch sees the size the request gave (if it changed) and settles

        var changedBefore = Calls("changed");
        host.OnAndroidLayoutSizeChangeFunc("1600,1000");
        Frames(4, 0.125); // 0.5 s later the final size is asked for and applied in the same frame's late tick
        // The script computes 1600 × 9 / 16 = 900, which replaces the reported height of 1000.
        Assert.Equal((1600, 900), (Screen.Width, Screen.Height));
        // The callback is checked one frame after the new size is in force, since the late tick
        // applies it at the end of the frame before.
        Frame();
        Assert.Equal(changedBefore + 1, Calls("changed"));
        Assert.Equal((1600L, 900L), (Calls("w"), Calls("h")));
    }
}
