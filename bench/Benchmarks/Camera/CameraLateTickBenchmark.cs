using System.Numerics;
using Benchmarks.Entity;
using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Physics;

namespace Benchmarks.Cameras;

/// <summary>
/// One late tick of the combat camera with everything at work: the follow rig behind a moving hero (damped), a
/// circle blend that never ends, the custom shake, the sway, the screen roll, a noise shake, a field-of-view blend,
/// and the wall collision's ray among 500 colliders on "CameraWall", one of them right behind the hero.
/// </summary>
[MemoryDiagnoser]
public class CameraLateTickBenchmark
{
    public const int Colliders = 500;

    private CameraWorld _world = null!;
    private BaseEntity _hero = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _world = new CameraWorld();
        var wallLayer = Layers.NameToLayer(WallCollideExtention.WallLayerName);
        var random = new Random(11);
        for (var i = 0; i < Colliders - 1; i++)
        {
            var obj = new SceneObject("prop") { Layer = wallLayer };
            obj.Transform.Position = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 4f, random.NextSingle() * 120f - 60f);
            obj.Transform.Rotation = MathEx.Euler(0f, random.NextSingle() * 360f, 0f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        }
        var wall = new SceneObject("wall") { Layer = wallLayer };
        wall.Transform.Position = new Vector3(0f, 2f, -4f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 0.4f);

        _hero = EntityManager.Instance.AddEntity(1, CameraWorld.Hero, "", 1, 0, false)!;
        _hero.SetSyncLoad(true);
        _hero.SetParentToRoleNode();
        _hero.UpdatePosition(0f, 0f, 1f);
        var camera = new SceneObject("camera").AddComponent<Engine.Rendering.Camera>();
        camera.Enabled = false;
        camera.FieldOfView = 40f;
        var cam = CombatCameraManager.Instance;
        cam.CameraInit(camera);
        cam.EngineSetCamFilePath(1, "camera/follow", false);
        cam.EngineSetFollowEntityId(1);
        cam.ChangeCamera(1, 1, 1, 0f, 2);
        for (var i = 0; i < 3; i++) Tick();
        // A blend that runs for the whole measurement (the field of view blends with it), and every extension started.
        camera.FieldOfView = 40f;
        cam.ChangeCamera(1, 1, 1, 1e7f, 0);
        cam.EngineSetCustomShake(0.1f, 0.3f, 0f, 5f, 9f, 0f);
        cam.EngineSetSwayEffect(0.2f, 0f, 0.1f, 0.5f, 0f, 0.3f);
        cam.EngineStartRotateScreen(2f, 1f);
        cam.EngineStartNoiseShake(CameraWorld.Noise, 1e7f);
        for (var i = 0; i < 60; i++) Tick();
        if (!cam.GetBlendObj()!.IsBlend() || cam.GetExtentionMgr()!.FOVExtention!.m_BlendEndFov <= 0f || !cam.GetExtentionMgr()!.WallCollideExtention!.LastHit)
            throw new InvalidOperationException("the measured tick must blend, blend the field of view and meet the wall");
    }

    [Benchmark]
    public void Tick() => CameraWorld.MoveAndTick(_hero, ++_tick);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>A combat world with a hero model (a body bone at 1.2), a noise profile and the follow camera's file.</summary>
internal sealed class CameraWorld : BenchCombatWorld
{
    public const int Hero = 1001, Noise = 1190;

    public CameraWorld() : base("bench-camera", WriteContent, """
        require 'config/ALLSETTING'
        COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 2, 7 } }, ENTITY_CACHEGO_TYPE = { [1] = 1 } } }
        CFG = { ["camera/follow"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = { m_Fov = 50 } } }
        ALLSETTING.Combat_Define_Cfg = { Const = { CAMERA = { PLAYER_INPUT = { 1, 0.02, 10 }, WALL_COLLIDER = { 1, 1.5, 20 }, TURN_DATA = { 180, 180 } } } }
        """, renderingDecoders: false)
    {
    }

    /// <summary>One late tick of the combat camera at 60 a second, the hero on a slow loop that a tick number gives.</summary>
    public static void MoveAndTick(BaseEntity hero, int tick)
    {
        const float dt = 1f / 60;
        var t = tick * dt;
        hero.UpdatePosition(MathF.Sin(t) * 2f, 0f, 1f + MathF.Cos(t * 0.7f));
        CombatCameraManager.Instance.LateUpdate(dt);
    }

    private static void WriteContent(Action<string, string> write)
    {
        write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".noise": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": { } }
            """);
        write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" }, { "Id": 1190, "LocalPath": "Art/Cam/hit.noise" } ] }
            """);
        write("res/Art/Hero/hero.prefab", """{ "name": "hero", "children": [ { "name": "Bip001", "position": [0, 1.2, 0] } ] }""");
        write("res/Art/Cam/hit.noise", """
            { "position": { "x": [ { "frequency": 9, "amplitude": 0.1 } ], "y": [ { "frequency": 11, "amplitude": 0.1 } ] },
              "rotation": { "z": [ { "frequency": 5, "amplitude": 1 } ] } }
            """);
        write("0aul/main.lua", "main = { Start = function() end } return main");
        write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }
}
