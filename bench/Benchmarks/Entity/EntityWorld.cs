using System.Globalization;
using ContentBuilder;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Device;
using Engine.Scripting;
using GameFramework;

namespace Benchmarks.Entity;

/// <summary>Drives the bundle manager's frame and late ticks the way the host does.</summary>
public sealed class BenchHostTicks : Behaviour
{
    protected override void OnFrame() => AssetBundleManager.Instance.Update();
    protected override void OnLateFrame() => AssetBundleManager.Instance.LateUpdate();
}

/// <summary>
/// An open combat world over real bundles the content builder writes into a temporary install folder: one
/// character prefab (resource 1001: a root, "Bip001" and a 30-bone chain) whose bundle stays loaded, held by a
/// keeper entity, so every further load is served from the loaded bundle or from the model pool.
/// </summary>
internal sealed class EntityWorld : IDisposable
{
    public const int Hero = 1001;
    public const int KeeperId = 1_000_000;
    private const int Bones = 30;

    private readonly ManualClock _clock = new();
    private readonly PlayerLoop _loop;
    private readonly string _root;

    public EntityWorld()
    {
        Log.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "bench-entity-world", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_root, "content");
        var install = Path.Combine(_root, "install");
        Directory.CreateDirectory(Path.Combine(_root, "persistent"));
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(_root, "persistent"), InstallDataPath = install });
        LogUtil.m_ShowLog = false;
        AsyncLoads.LatencyFrames = 1;
        AssetBundleManager.DestroyInstance();
        HotfixDownloadMgr.Instance.ResetUpdateFile();
        PathUtil.InitStaticPath();
        PathUtil.CleanPath();
        new SceneObject("HostTicks").AddComponent<BenchHostTicks>();

        WriteContent(content);
        var report = ContentBuild.Run(new BuildOptions { ContentPath = content, OutputPath = install, Force = true });
        if (!report.Success) throw new InvalidOperationException(report.Summary());
        var utils = Path.Combine(install, "0aul", "utils");
        Directory.CreateDirectory(utils);
        File.WriteAllText(Path.Combine(utils, "callLuaUtils.lua"), """
            local M = {}
            function M.LoadCfgFile(path) return nil end
            function M.GetCombatDefineConstCfg(key) return COMBAT_CONST and COMBAT_CONST[key] end
            return M
            """);

        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.InstallDataPath, PathUtil.LuaRootFolderName));
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.PersistentDataPath, PathUtil.LuaRootFolderName));
        LuaManager.Instance.Start();
        // Entity type 0 builds model caches: materials and the skeleton (with its socket root).
        LuaManager.Instance.LuaEnv!.DoString("""
            require 'config/ALLSETTING'
            COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 7 } }, ENTITY_CACHEGO_TYPE = { [0] = 1 } } }
            """);

        var started = false;
        AssetBundleManager.Instance.Start(false, () => started = true);
        AssetBundleManager.Instance.LoadResCfg(false);
        StepUntil(() => started);
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();

        var keeper = EntityManager.Instance.AddEntity(KeeperId, Hero, "", 0, 0, false)!;
        keeper.SetSyncLoad(true);
        keeper.SetParentToRoleNode();
        if (!keeper.IsAllLoadEnd()) throw new InvalidOperationException("the character did not load");
    }

    private static void WriteContent(string content)
    {
        void Write(string relative, string text)
        {
            var path = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Write("tables/Res_Build_Bundle_Cfg.json", """{ "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": { } }""");
        Write("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" } ] }""");
        var chain = "";
        for (var b = Bones - 1; b >= 0; b--)
        {
            var name = "b" + b.ToString(CultureInfo.InvariantCulture);
            chain = chain.Length == 0 ? $$"""{ "name": "{{name}}" }""" : $$"""{ "name": "{{name}}", "children": [ {{chain}} ] }""";
        }
        Write("res/Art/Hero/hero.prefab", $$"""{ "name": "hero", "children": [ { "name": "Bip001", "children": [ {{chain}} ] } ] }""");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>One host frame: loop (bundle ticks), the world's update and its late update.</summary>
    public void Frame()
    {
        const float dt = 1f / 60;
        _clock.Advance(dt);
        _loop.Step();
        CombatManager.Instance.OnUpdate(dt);
        CombatManager.Instance.LateUpdate(dt);
    }

    public void StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frame();
            if (!condition()) Thread.Sleep(1);
        }
        if (!condition()) throw new InvalidOperationException("condition not reached");
    }

    public void Dispose()
    {
        if (CombatManager.HasInstance()) CombatManager.Instance.OnDestroy();
        CombatManager.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        GameObjectPool.DestroyInstance();
        CacheDataManager.DestroyInstance();
        AssetBundleManager.DestroyInstance();
        ResBundleInfo.InitByRows([]);
        ResCheckBuildBundle.ResetMaps(false);
        HotfixDownloadMgr.Instance.ResetUpdateFile();
        LuaUtils.Clear();
        LuaManager.Instance.LuaEnv?.Dispose(force: true);
        LuaManager.DestroyInstance();
        NativeGameCore.Reset();
        _loop.Dispose();
        PathUtil.CleanPath();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
