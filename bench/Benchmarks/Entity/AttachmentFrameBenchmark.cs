using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Device;
using Engine.Rendering;
using GameFramework;

namespace Benchmarks.Entity;

/// <summary>
/// One frame of 100 dressed characters: each has a spring-following weapon and a fixed accessory, a skin bound
/// onto its bones, a circle shadow and an outline level, and walks a small circle. The camera swings across both
/// level distances, so every distance pass switches them. <see cref="Frame"/> is an ordinary frame (a pass every
/// 30 frames); <see cref="PassFrame"/> is a frame long enough that its update runs a pass that switches all levels.
/// </summary>
[MemoryDiagnoser]
public class AttachmentFrameBenchmark
{
    public const int Characters = 100;

    private AttachmentWorld _world = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new AttachmentWorld();
        for (var i = 0; i < Characters; i++)
        {
            var e = EntityManager.Instance.AddEntity(i + 1, AttachmentWorld.Hero, AttachmentWorld.Sockets, 1, 0, false)!;
            e.SetSyncLoad(true);
            e.SetParentToRoleNode();
            e.UpdatePosition(i % 10 * 3f, 0f, i / 10 * 3f);
            e.AddPiece(AttachmentWorld.SpringPiece, false);
            e.AddPiece(AttachmentWorld.FixedPiece, false);
            e.AddSkin(AttachmentWorld.Coat, false, false);
            e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f);
            e.OpenOutlineLod(true, 15f);
        }
        _world.StepUntil(() => EntityManager.Instance.GetEntities()!.All(e => e.IsAllLoadEnd() && e.GetAllShape()!.All(s => s.m_LoadResState == LoadResState.LoadDone)));
        for (var i = 0; i < 120; i++) Frame();
    }

    private void Move(float dt)
    {
        _frame++;
        var t = _frame * dt;
        var entities = EntityManager.Instance.GetEntities()!;
        for (var i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            var a = t + i;
            e.UpdatePosition(i % 10 * 3f + MathF.Cos(a), 0f, i / 10 * 3f + MathF.Sin(a));
            e.UpdateFace(a * 57.29578f);
        }
        // Near, then far from every character, on alternate passes.
        _world.Camera.Transform.Position = new Vector3(13.5f, 2f, _frame / 31 % 2 == 0 ? 13.5f : 60f);
    }

    [Benchmark]
    public void Frame()
    {
        const float dt = 1f / 60;
        Move(dt);
        _world.Frame(dt);
    }

    [Benchmark]
    public void PassFrame()
    {
        _frame += 30;
        Move(0f);
        _world.Frame(CameraDistanceManager.PassInterval + 0.01f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>
/// An open combat world over real bundles: a character with a renderer and a three-bone skeleton, a weapon, an
/// accessory, a coat skin with its own copy of the skeleton and the circle-shadow model, all with materials.
/// </summary>
internal sealed class AttachmentWorld : IDisposable
{
    public const int Hero = 1001, Weapon = 4001, Coat = 501, SpringPiece = 4010, FixedPiece = 4020;
    public const string Sockets = "hero";

    private readonly ManualClock _clock = new();
    private readonly PlayerLoop _loop;
    private readonly string _root;

    public Camera Camera { get; }

    public AttachmentWorld()
    {
        Log.ConsoleEnabled = false;
        RenderingDecoders.Register();
        _root = Path.Combine(Path.GetTempPath(), "bench-attachments", Guid.NewGuid().ToString("N"));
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
            function M.LoadCfgFile(path) return CFG and CFG[path] end
            function M.GetCombatDefineConstCfg(key) return COMBAT_CONST and COMBAT_CONST[key] end
            return M
            """);

        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.InstallDataPath, PathUtil.LuaRootFolderName));
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.PersistentDataPath, PathUtil.LuaRootFolderName));
        LuaManager.Instance.Start();
        LuaManager.Instance.LuaEnv!.DoString("""
            require 'config/ALLSETTING'
            COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 2, 7 }, [5] = { 1, 2, 3, 7 }, [7] = { 1 } },
                                              ENTITY_CACHEGO_TYPE = { [1] = 1 } } }
            CFG = { ["bounding/hero"] = { { Name = "hand", Bone = "Hand" }, { Name = "back", Bone = "Spine" } } }
            ALLSETTING.Shape_Cfg = {
              AttachmentShapeData = {
                [4010] = { Id = 4010, AttachPoint = "hand", ModelResId = 4001, FollowRule = { { 2, 300, 0.3, 360, 0.25 } } },
                [4020] = { Id = 4020, AttachPoint = "back", ModelResId = 4001 },
              },
              SkinData = { [501] = { Id = 501, ModelResId = 5001 } },
            }
            """);

        var started = false;
        AssetBundleManager.Instance.Start(false, () => started = true);
        AssetBundleManager.Instance.LoadResCfg(false);
        StepUntil(() => started);
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        CameraDistanceManager.DestroyInstance();
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();
        // Measured from, not drawn with: the distances need only its place.
        Camera = new SceneObject("cam").AddComponent<Camera>();
        Camera.Enabled = false;
        CameraDistanceManager.Instance.Init(Camera);
    }

    private static void WriteContent(string content)
    {
        void Write(string relative, string text)
        {
            var path = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".mat": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": { } }
            """);
        Write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" }, { "Id": 1002, "LocalPath": "Art/Hero/hero.mat" },
                           { "Id": 4001, "LocalPath": "Art/Piece/sword.prefab" }, { "Id": 5001, "LocalPath": "Art/Skin/coat.prefab" },
                           { "Id": 110000002, "LocalPath": "Art/Shadow/circle.prefab" } ] }
            """);
        const string Skeleton = """{ "name": "Bip001", "position": [0, 1, 0], "children": [ { "name": "Spine", "children": [ { "name": "Hand", "position": [1, 0, 0] } ] } ] }""";
        const string Renderer = """{ "type": "MeshRenderer", "fields": { "SharedMaterials": [ { "asset": "Art/Hero/hero.mat" } ] } }""";
        Write("res/Art/Hero/hero.mat", """{ "shader": "Game/Lit" }""");
        Write("res/Art/Hero/hero.prefab", "{ \"name\": \"hero\", \"components\": [ " + Renderer + " ], \"children\": [ " + Skeleton + " ] }");
        Write("res/Art/Piece/sword.prefab", "{ \"name\": \"sword\", \"components\": [ " + Renderer + " ] }");
        Write("res/Art/Shadow/circle.prefab", "{ \"name\": \"circle\", \"components\": [ " + Renderer + " ] }");
        Write("res/Art/Skin/coat.prefab", "{ \"name\": \"coat\", \"children\": [ " + Skeleton + """
            , { "name": "CoatMesh", "components": [ { "type": "SkinnedMeshRenderer", "fields": {
                "Bones": [ { "node": "Bip001" }, { "node": "Bip001/Spine" }, { "node": "Bip001/Spine/Hand" } ], "RootBone": { "node": "Bip001" } } } ] } ] }
            """);
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>One host frame: the loop (movers, bundle ticks), the world's update and its late update (sockets).</summary>
    public void Frame(float dt = 1f / 60)
    {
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
        CameraDistanceManager.DestroyInstance();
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
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
