/*
 * Measures the combat camera's late tick on a chosen rig, and separately the projection of world
 * points to the interface canvas. The rig benchmark makes a hero and a second role, starts on rig
 * 1, feeds the chosen rig its data and switches to it; each measured tick then moves the hero and
 * updates the camera manager. The query benchmark needs a scene camera and the interface's nodes
 * in place before its manager starts. Both create a RigWorld first, which supplies the
 * configuration and model files, and dispose it last. The managers are reached through shared
 * instances, so state lives there as well as in the benchmark objects.
 */
using System.Numerics;
using Benchmarks.Entity;
using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Packages.CameraRig;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Benchmarks.Cameras;

/// <summary>
/// One late tick of the combat camera on each rig that is not the follow rig, behind a hero that keeps moving, with a
/// locked role, the look-at on it, damping on where the rig damps: the rig's pose, the blend, the extensions and the
/// copy to the camera.
/// </summary>
[MemoryDiagnoser]
public class CameraRigBenchmark
{
    private RigWorld _world = null!;
    private BaseEntity _hero = null!;
    private int _tick;

    /// <summary>
    /// BenchmarkDotNet runs Setup anew for each value, so each rig starts from a freshly built
    /// world.
    /// </summary>
    [Params(CustomCameraType.FightAdjustAngle, CustomCameraType.FightKeepAngle, CustomCameraType.FightLockAxis, CustomCameraType.FightLookAt,
        CustomCameraType.ArtTimeline, CustomCameraType.ArtBone, CustomCameraType.ArtWorld, CustomCameraType.Guide, CustomCameraType.SceneStory)]
    public CustomCameraType Rig { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new RigWorld();
        _hero = Add(1, new Vector3(0f, 0f, 1f));
        Add(2, new Vector3(4f, 0f, 8f));
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Enabled = false;
        var cam = CombatCameraManager.Instance;
        cam.CameraInit(camera);
        cam.EngineSetCamFilePath(1, "camera/follow", false);
        cam.EngineSetFollowEntityId(1);
        // The camera first runs on rig 1 for three ticks, so the later switch leaves a rig that
        // already has a pose.
        cam.ChangeCamera(1, 0, 0, 0f, 2);
        for (var i = 0; i < 3; i++) Tick();

        var type = (int)Rig;
        // Entity 2 is both the lock target and the look-at target. It stands still while the hero
        // moves, so the angle between them keeps changing.
        cam.EngineSetLockEntityId(2);
        cam.EngineLookAtEntity(2, "", 90f);
        // Each kind of rig takes its data from another source: a shot file bound to the hero, a
        // bone of the hero, a fixed world position, or a virtual camera in the scene. The four
        // fight rigs share the default case and one lock file.
        switch (Rig)
        {
            case CustomCameraType.ArtTimeline:
                cam.EngineSetCamFilePath(type, "art/shot", false);
                cam.EngineSetArtCamEntityId(type, 1, "");
                break;
            case CustomCameraType.ArtBone:
                cam.EngineSetCamFilePath(type, "art/bone", false);
                cam.EngineSetArtCamEntityId(type, 1, "Bip001");
                break;
            case CustomCameraType.ArtWorld:
                cam.EngineSetCamFilePath(type, "art/world", false);
                cam.EngineSetArtWorldTrans(type, 6f, 3f, -6f, 10f, -30f, 0f);
                break;
            case CustomCameraType.SceneStory:
                // This rig gets no file path. The virtual camera placed in the scene here is what
                // the case provides for it.
                var shot = new SceneObject("story shot");
                shot.Transform.Position = new Vector3(2f, 2f, -5f);
                shot.AddComponent<VirtualCamera>();
                break;
            case CustomCameraType.Guide:
                break;
            default:
                cam.EngineSetCamFilePath(type, "camera/lock", true);
                break;
        }
        cam.ChangeCamera(type, 0, 1, 0.5f, Rig is CustomCameraType.ArtTimeline or CustomCameraType.ArtBone ? 3 : 0);
        // The guide rig gets its arguments after the switch, whereas the other rigs have their
        // data in place before it.
        if (Rig == CustomCameraType.Guide) cam.EngineSetGuideArgs(type, 6f, 0f, 90f, 2f, 1e7f);
        // Sixty ticks are one second of camera time, twice the 0.5 passed to ChangeCamera, so
        // measuring begins past the switch itself.
        for (var i = 0; i < 60; i++) Tick();
        // If the switch did not take, the results would describe another rig under this one's
        // name, so setup fails instead.
        if (cam.CurCamType != type) throw new InvalidOperationException($"the rig {Rig} is not current");
    }

    private static BaseEntity Add(int id, Vector3 position)
    {
        var e = EntityManager.Instance.AddEntity(id, RigWorld.Hero, "", 1, 0, false)!;
        e.SetSyncLoad(true);
        e.SetParentToRoleNode();
        e.UpdatePosition(position.X, position.Y, position.Z);
        return e;
    }

    /// <summary>
    /// The counter goes on from the 63 ticks of Setup, so the first measured tick is 64 and the
    /// hero's path has no jump.
    /// </summary>
    [Benchmark]
    public void Tick() => CameraWorld.MoveAndTick(_hero, ++_tick);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>1,000 canvas points of world points in and out of view through the scene camera and the interface canvas.</summary>
[MemoryDiagnoser]
public class CameraQueryBenchmark
{
    public const int Points = 1000;

    private readonly Vector3[] _points = new Vector3[Points];
    private RigWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new RigWorld();
        var camera = new SceneObject("scene camera").AddComponent<Camera>();
        camera.Enabled = false;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 3f, -8f), MathEx.Euler(12f, 0f, 0f));
        // WorldToCanvasPoint is asked of this manager, so the manager must hold the camera before
        // the first query.
        CameraManager.Instance.Camera = camera;
        var canvas = new SceneObject("UICanvas", new RectTransform());
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(1280f, 720f);
        new SceneObject("UICamera").AddComponent<Camera>().Enabled = false;
        // These nodes are not passed to UiManager; they only exist in the scene under these names,
        // and they have to be there before Start is called.
        foreach (var name in new[] { "BlurCamera", "BlurCanvas", "BlurRawImage", "BlackImage", "SceneViewImg" }) _ = new SceneObject(name, new RectTransform());
        UiManager.Instance.Start();
        // The fixed seed gives the same points on every run. They span -20 to 20 in x and z, and
        // the camera at z = -8 looks forward, so some lie behind it.
        var random = new Random(3);
        for (var i = 0; i < Points; i++) _points[i] = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 4f, random.NextSingle() * 40f - 20f);
    }

    [Benchmark]
    public float WorldToCanvasPoint()
    {
        var query = CameraManager.Instance;
        var sum = 0f;
        for (var i = 0; i < Points; i++)
        {
            var p = _points[i];
            query.WorldToCanvasPoint(p.X, p.Y, p.Z, out var inView, out var x, out var y);
            // Points out of view still cost a query but leave the sum alone. Returning the sum
            // keeps the calls from being dropped as unused.
            if (inView) sum += x + y;
        }
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The interface and the camera manager are taken down while the world they were started in
        // still exists; the world goes last.
        UiManager.Instance.OnDestroy();
        CameraManager.DestroyInstance();
        _world.Dispose();
    }
}

/// <summary>A combat world with a hero model (a body bone at 1.2), a shot object and the rigs' camera files (damping on).</summary>
internal sealed class RigWorld : BenchCombatWorld
{
    /// <summary>
    /// These ids appear again as plain numbers in the resource table, and 1003 also in the
    /// "art/shot" entry, so they must be changed together.
    /// </summary>
    public const int Hero = 1001, Shot = 1003;

    /// <summary>
    /// The script loads ALLSETTING first because its last line sets a field on that table. The CFG
    /// keys are the paths that the benchmark's Setup hands to EngineSetCamFilePath, so a renamed
    /// key must be renamed there too.
    /// </summary>
    public RigWorld() : base("bench-camera-rigs", WriteContent, """
        require 'config/ALLSETTING'
        COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 2, 7 } }, ENTITY_CACHEGO_TYPE = { [1] = 1 } } }
        CFG = {
          ["camera/follow"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = { m_Fov = 50 } },
          ["camera/lock"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = { m_Fov = 50 }, m_CameraLockType = 10,
                              m_LockCameraData = { m_LockMaxBevelAngle = 20, m_LockMaxBevelDist = 12, m_LockMinBevelDist = 4 } },
          ["art/shot"] = { m_ResId = 1003, m_IsBindRoleRoot = true, m_IsAlwaysBindRoleRoot = true },
          ["art/bone"] = { m_Fov = 40 },
          ["art/world"] = { m_IsLookAt = true, m_LookPitchType = 1, m_LookMaxYaw = 40, m_LookMinDist = 5, m_LookMinDistPitch = 15 },
        }
        ALLSETTING.Combat_Define_Cfg = { Const = { CAMERA = { PLAYER_INPUT = { 1, 0.02, 10 }, WALL_COLLIDER = { 1, 1.5, 20 }, TURN_DATA = { 180, 180 } } } }
        """, renderingDecoders: false)
    {
    }

    private static void WriteContent(Action<string, string> write)
    {
        write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": { } }
            """);
        // Links each id to a path, and the files written below sit at those paths under "res".
        // "art/shot" thus leads from 1003 to shot.prefab.
        write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" }, { "Id": 1003, "LocalPath": "Art/Cam/shot.prefab" } ] }
            """);
        write("res/Art/Hero/hero.prefab", """{ "name": "hero", "children": [ { "name": "Bip001", "position": [0, 1.2, 0] } ] }""");
        write("res/Art/Cam/shot.prefab", """
            { "name": "shot", "components": [ { "type": "Director" } ],
              "children": [ { "name": "vcam", "position": [0, 2, -4], "components": [ { "type": "VirtualCamera" } ] } ] }
            """);
        write("0aul/main.lua", "main = { Start = function() end } return main");
        // Copies the settings script from the repository's content folder, so the benchmark needs
        // that folder and fails in setup without it.
        write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }
}
