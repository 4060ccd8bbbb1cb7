/*
 * Starts a Lua host whose helper script reads its configuration from global tables, so a derived
 * test supplies its data as a settings chunk. The order matters: the helper is written before Lua
 * starts, and the settings run before CacheDataManager.OnCreate.
 */
using DaruDaduzorevIdovazi;
using Framework.Tests.Host;

namespace Framework.Tests.Entity;

/// <summary>A started Lua manager with a script utility module whose loader serves the global table CFG by path.</summary>
public abstract class EntityTestBase : HostTestBase
{
    protected const string UtilsSource = """
        local M = {}
        function M.LoadCfgFile(path) if CFG then return CFG[path] end end
        function M.GetCombatDefineConstCfg(key) return ALLSETTING.Combat_Define_Cfg.Const[key] end
        function M.GetViewEN2IDLayer() return VIEW_LAYERS end
        return M
        """;

    protected EntityTestBase(string settings = "") : base(start: false)
    {
        Write(InstallLua, "utils/callLuaUtils", UtilsSource);
        Lua.Start();
        Env.DoString("ALLSETTING = { Combat_Define_Cfg = { Const = { PLAYER_INDICATOR = { Y_OFFSET = 50 } } } }\n" + settings);
        CacheDataManager.Instance.OnCreate();
    }

    protected static CacheDataManager Cache => CacheDataManager.Instance;

    public override void Dispose()
    {
        // The cache is a static singleton, so without this its values would carry over into the
        // next test.
        CacheDataManager.DestroyInstance();
        base.Dispose();
    }
}
