using ContentBuilder;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Device;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>
/// The sample game's own content and scripts under a host, headless: the real content folder built into a private
/// install folder, a host object with its settings, and the scripts run from there (a test may lay files of its own
/// in the persistent script folder, which comes first).
/// </summary>
public abstract class SampleHostTestBase : FrameworkTestBase
{
    protected SampleHostTestBase()
    {
        var report = ContentBuild.Run(new BuildOptions { ContentPath = Path.Combine(RepoRoot(), "content"), OutputPath = InstallPath, Force = true });
        Assert.True(report.Success, report.Summary());
        RenderingDecoders.Register();
        NavigationDecoders.Register();
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        PathUtil.InitStaticPath();
        PathUtil.CleanPath();
        AssetBundleManager.DestroyInstance();
        GameObjectPool.DestroyInstance();
        // The click effect keeps the key it got from the last host's bundle manager, which is gone now.
        ClickScreenFxManager.DestroyInstance();
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        DeviceRuntime.SetInitialSdkState(DeviceRuntime.StateSuccess);
        SystemBase.Reset();
    }

    /// <summary>Creates the host; its first frame runs the entry module.</summary>
    protected static void StartHost()
    {
        var host = new SceneObject(GameManager.HostObjectName);
        host.AddComponent<AppSettings>();
        host.AddComponent<GameManager>();
    }

    /// <summary>A script file of the persistent folder, which overlays the installed one of that name.</summary>
    protected void WritePersistentScript(string module, string source)
    {
        var path = Path.Combine(PersistentPath, PathUtil.LuaRootFolderName, module + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    protected static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    protected static object? Lua(string chunk) => LuaManager.Instance.LuaEnv!.DoString(chunk, "test") is [var first, ..] ? first : null;

    protected static bool SceneLoaded()
    {
        if (!CombatManager.HasInstance() || !CombatManager.Instance.IsCombating) return false;
        var list = EntityManager.Instance.GetEntities();
        return list is { Count: > 0 } && list.All(e => e.IsAllLoadEnd());
    }

    protected void WaitScene()
    {
        for (var i = 0; i < 2000 && !SceneLoaded(); i++)
        {
            Frame();
            if (!SceneLoaded()) Thread.Sleep(1);
        }
        Assert.True(SceneLoaded(), "the sample scene did not load");
    }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public override void Dispose()
    {
        var host = GameManager.Instance;
        if (host is not null) EngineObject.DestroyImmediate(host.SceneObject);
        LuaManager.Instance.LuaEnv?.Dispose(force: true);
        LuaManager.DestroyInstance();
        foreach (var reset in new Action[]
                 {
                     CombatManager.DestroyInstance, EntityManager.DestroyInstance, CombatMonoLifeManager.DestroyInstance,
                     LogicEntityManager.DestroyInstance, WallCollisionManager.DestroyInstance, CacheDataManager.DestroyInstance,
                     ModelShaderManager.DestroyInstance, CameraDistanceManager.DestroyInstance, GameObjectPool.DestroyInstance,
                     AssetBundleManager.DestroyInstance, AudioManager.DestroyInstance, SdkManager.DestroyInstance,
                     UiManager.DestroyInstance, AsyncLoadMaskMgr.DestroyInstance, EventManager.DestroyInstance,
                 })
            reset();
        ResBundleInfo.InitByRows([]);
        ResCheckBuildBundle.ResetMaps(false);
        NavMeshHelper.Clear();
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        PathUtil.CleanPath();
        AssetDecoders.RegisterDefaults();
        // The sample's build information was read from its install folder; the next test reads its own.
        SystemBase.Reset();
        base.Dispose();
    }
}
