/*
 * Measures two costs of scene effects: the occluder test between the camera and the followed role,
 * and a play-rate change spread over many components. The first benchmark runs in OccluderWorld,
 * which writes its own small content set and opens a combat world on it; the second needs just a
 * player loop on a manual clock. Both go through shared manager instances, so those are put into a
 * known state before objects are added. Each setup also runs its measured method a few times, so
 * that first-call work stays out of the results.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Benchmarks.Entity;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Physics;
using GameFramework;

namespace Benchmarks.Combat;

/// <summary>
/// One occluder test of the translucence pass: the ray from the combat camera to the followed role crosses a line of
/// 300 colliders (20 of them registered occluder roles, all faded), into the 20-hit buffer, both cadences due.
/// </summary>
[MemoryDiagnoser]
public class TranslucenceTestBenchmark
{
    public const int Colliders = 300, Occluders = 20;

    private OccluderWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new OccluderWorld();
        var hero = EntityManager.Instance.AddEntity(1, OccluderWorld.Role, "", 1, 0, false)!;
        hero.SetSyncLoad(true);
        hero.SetParentToRoleNode();
        CombatCameraManager.Instance.EngineSetFollowEntityId(1);
        var camera = new SceneObject("cam").AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(0f, 1f, -40f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));
        CombatCameraManager.Instance.CameraInit(camera);
        // The occluder roles in front, the plain boxes around and beyond them along the ray.
        for (var i = 0; i < Occluders; i++)
        {
            // Ids run from 10 to 29, clear of the followed role's id 1.
            var e = EntityManager.Instance.AddEntity(10 + i, OccluderWorld.Role, "", 1, 0, false)!;
            e.SetSyncLoad(true);
            e.SetParentToRoleNode();
            // Depths run from -38 to -28.5. The model's box spans y 0 to 2, so lowering the role
            // by 0.5 makes it span -0.5 to 1.5, which still crosses the camera's height of 1.
            e.UpdatePosition(0f, -0.5f, -38f + i * 0.5f);
            TranslucenceManager.Instance.OnAddRole(10 + i, true, (int)TranslucenceEffectType.Character);
        }
        // The fixed seed gives the same boxes in every run, so results stay comparable.
        var random = new Random(3);
        for (var i = 0; i < Colliders - Occluders; i++)
        {
            var box = new SceneObject("box");
            // x falls between -2 and 2 and y between 0 and 2, so some boxes miss the line of
            // sight. z runs from -28 for the first box to -0.1 for the last, starting just beyond
            // the last occluder.
            box.Transform.Position = new Vector3(random.NextSingle() * 4f - 2f, random.NextSingle() * 2f, -28f + i * 0.1f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.05f);
        }
        for (var i = 0; i < 10; i++) Test();
        // Looks up the first occluder by the instance id of its model's scene object, not by its
        // entity id 10. If it has not faded after ten passes, the benchmark would be timing a ray
        // that finds nothing.
        if (TranslucenceManager.Instance.GetItem(EntityManager.Instance.GetEntity(10)!.GetModelTransform(out _)!.SceneObject.InstanceId)!.IsTranslucence() != true)
            throw new InvalidOperationException("the occluders did not fade: the test finds nothing");
    }

    [Benchmark]
    public void Test()
    {
        // Must come before the update: it makes the check due again, where a step of 1/60 s alone
        // could leave it waiting.
        TranslucenceManager.Instance.ResetCheckLastTime();
        TranslucenceManager.Instance.OnUpdate(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>An open combat world whose role model is a bare root with a 1 × 2 × 1 box collider.</summary>
internal sealed class OccluderWorld : BenchCombatWorld
{
    public const int Role = 1001;

    public OccluderWorld() : base("bench-occluders", WriteContent, """
        require 'config/ALLSETTING'
        COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1 } }, ENTITY_CACHEGO_TYPE = { [1] = 1 } } }
        ALLSETTING.Combat_Define_Cfg = { Const = { OBSTRUST_TRANSPAREN_CONST = {} } }
        """, renderingDecoders: false)
    {
        // The base constructor has already run by now. The old manager is dropped before the world
        // is closed and opened again, so the reopened world works with a new one.
        TranslucenceManager.DestroyInstance();
        CombatManager.Instance.OnDestroy();
        CombatManager.Instance.OnCreate();
    }

    private static void WriteContent(Action<string, string> write)
    {
        write("tables/Res_Build_Bundle_Cfg.json", """{ "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": { } }""");
        write("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1001, "LocalPath": "Art/Role/role.prefab" } ] }""");
        write("res/Art/Role/role.prefab", """
            { "name": "role", "components": [ { "type": "BoxCollider", "fields": { "Size": [1, 2, 1], "Center": [0, 1, 0] } } ] }
            """);
        write("0aul/main.lua", "main = { Start = function() end } return main");
        write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }
}

/// <summary>
/// A change of the scene play rate (0.3, then back to 1 at the next call) reaching 200 play-rate components, each with
/// an animator and a particle system on its play list.
/// </summary>
[MemoryDiagnoser]
public class ScenePlayRateBenchmark
{
    public const int Components = 200;

    private PlayerLoop _loop = null!;
    private readonly ManualClock _clock = new();
    private bool _slow;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(_clock);
        // Starts from a new manager, so no rate or component is carried over from earlier use.
        ScenePlayRateMgr.DestroyInstance();
        ScenePlayRateMgr.Instance.OnCreate();
        for (var i = 0; i < Components; i++)
        {
            var root = new SceneObject("props");
            // The animator and the particle system sit on objects of their own, not under the
            // props root; the play list is what ties them to the component.
            var animator = new SceneObject("animated").AddComponent<Animator>();
            var particles = new SceneObject("sparks").AddComponent<ParticleSystem>();
            var a = new SceneAnimatorPlayRate();
            a.OnCreate(animator);
            var p = new SceneParticlePlayRate();
            p.OnCreate(particles);
            root.AddComponent<ScenePlayRateComp>().m_PlayListData = new PlayListData { m_AllAnimatorPlayRateList = [a], m_AllParticlePlayRateList = [p] };
        }
        _clock.Advance(1.0 / 60);
        _loop.Step();
        // Two calls cover both rates and leave _slow false with the rate at 1, so the first
        // measured call goes to 0.3.
        Change();
        Change();
    }

    [Benchmark]
    public void Change()
    {
        // Flipping first means each call sets a rate different from the last one, so no call
        // repeats the current value.
        _slow = !_slow;
        ScenePlayRateMgr.Instance.SetPlayRate(_slow ? 0.3f : 1f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ScenePlayRateMgr.Instance.OnDestroy();
        ScenePlayRateMgr.DestroyInstance();
        _loop.Dispose();
    }
}
