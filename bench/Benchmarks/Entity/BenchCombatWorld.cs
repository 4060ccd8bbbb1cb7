/*
 * Builds a whole combat world in a temporary folder and drives it by hand, as the base for worlds
 * that supply their own content and Lua setup. The constructor works in a fixed order: host loop,
 * content build, script layer, bundle manager, then the combat managers. After that, Frame moves
 * everything on by one step and StepUntil repeats it until a condition holds. Nearly all the state
 * touched is static and shared by the process, so Dispose must take it down before another world
 * is made.
 */
using System.Globalization;
using ContentBuilder;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Device;
using GameFramework;

namespace Benchmarks.Entity;

/// <summary>Drives the bundle manager's frame and late ticks the way the host does.</summary>
public sealed class BenchHostTicks : Behaviour
{
    /// <summary>
    /// Run from PlayerLoop.Step through the component that the world's constructor adds, which is
    /// why Frame never calls the bundle manager itself.
    /// </summary>
    protected override void OnFrame() => AssetBundleManager.Instance.Update();
    protected override void OnLateFrame() => AssetBundleManager.Instance.LateUpdate();
}

/// <summary>
/// An open combat world over real bundles the content builder writes into a temporary install folder, with the
/// script layer started (its configuration loader reads the global CFG table) and the bundle manager started.
/// </summary>
internal abstract class BenchCombatWorld : IDisposable
{
    /// <summary>
    /// Only Frame advances this clock, so simulated time depends on the dt passed in and not on how
    /// long a step takes.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly PlayerLoop _loop;
    /// <summary>
    /// Unique for each instance through its GUID, so a folder left behind by an earlier run cannot
    /// clash with this one.
    /// </summary>
    private readonly string _root;

    /// <param name="writeContent">writes the content folder's files, given (relative path, text)</param>
    /// <param name="scriptSetup">Lua run once the script layer has started</param>
    /// <param name="renderingDecoders">models carry materials and renderers, so the rendering decoders are needed</param>
    /// <param name="writeFiles">writes further (binary) files, given the content folder</param>
    protected BenchCombatWorld(string folderName, Action<Action<string, string>> writeContent, string scriptSetup, bool renderingDecoders,
        Action<string>? writeFiles = null)
    {
        Log.ConsoleEnabled = false;
        // Decoder registration is global; Dispose puts the defaults back.
        if (renderingDecoders) RenderingDecoders.Register();
        _root = Path.Combine(Path.GetTempPath(), folderName, Guid.NewGuid().ToString("N"));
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

        writeContent((relative, text) =>
        {
            // The parent folder is made first because File.WriteAllText does not create missing
            // directories.
            var path = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        });
        // Must come before the build, so that these files are in the content folder when it is
        // read.
        writeFiles?.Invoke(content);
        var report = ContentBuild.Run(new BuildOptions { ContentPath = content, OutputPath = install, Force = true });
        if (!report.Success) throw new InvalidOperationException(report.Summary());
        var utils = Path.Combine(install, "0aul", "utils");
        Directory.CreateDirectory(utils);
        // Written straight into the install folder after the build, replacing any file of that
        // path. Both functions read their globals when called, so scriptSetup can define CFG and
        // COMBAT_CONST later; a missing table gives nil, not an error.
        File.WriteAllText(Path.Combine(utils, "callLuaUtils.lua"), """
            local M = {}
            function M.LoadCfgFile(path) return CFG and CFG[path] end
            function M.GetCombatDefineConstCfg(key) return COMBAT_CONST and COMBAT_CONST[key] end
            return M
            """);

        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.InstallDataPath, PathUtil.LuaRootFolderName));
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.PersistentDataPath, PathUtil.LuaRootFolderName));
        LuaManager.Instance.Start();
        // Needs the environment that Start creates, so it cannot move above that call.
        LuaManager.Instance.LuaEnv!.DoString(scriptSetup);

        var started = false;
        AssetBundleManager.Instance.Start(false, () => started = true);
        AssetBundleManager.Instance.LoadResCfg(false);
        // Start reports completion through the callback, so frames are stepped until the flag is
        // set.
        StepUntil(() => started);
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        // The waiting frames may already have ticked CombatManager, so these singletons are
        // dropped before OnCreate opens the world.
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        CameraDistanceManager.DestroyInstance();
        CombatCameraManager.DestroyInstance();
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();
    }

    internal static string RepoRoot()
    {
        // Climbs from the program's folder to the first parent holding Game.slnx; Parent is null
        // at the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>One host frame: the loop (movers, bundle ticks), the world's update and its late update (sockets).</summary>
    public void Frame(float dt = 1f / 60)
    {
        // The clock moves before the loop steps, so the step sees the new time.
        _clock.Advance(dt);
        _loop.Step();
        CombatManager.Instance.OnUpdate(dt);
        CombatManager.Instance.LateUpdate(dt);
    }

    /// <summary>
    /// A condition that already holds costs no frame. It is evaluated several times per round, so
    /// it must have no side effects. The 1 ms sleep gives background work real time to progress,
    /// and the exception comes after maxFrames frames without success.
    /// </summary>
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
        CameraDistanceManager.DestroyInstance();
        CombatCameraManager.DestroyInstance();
        PlayStoryMgr.DestroyInstance();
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
        AssetDecoders.RegisterDefaults();
        PathUtil.CleanPath();
        // A folder that is locked or denied is left behind, so that failed clean-up does not fail
        // the benchmark.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
