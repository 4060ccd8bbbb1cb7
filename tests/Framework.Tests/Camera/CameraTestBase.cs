using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Cameras;

/// <summary>
/// An open combat world over real bundles for the combat camera: two heroes whose body bones stand at different
/// heights, a noise profile, camera files from the script global CFG by path and the camera constants, and a real
/// camera bound to the manager. The late tick is run by hand (<see cref="Late"/>).
/// </summary>
public abstract class CameraTestBase : ResourceTestBase
{
    public const int HeroRes = 1001, TallRes = 1002, ShotRes = 1003, PlayedShotRes = 1004, NoiseRes = 1190, TextRes = 1191, MissingRes = 999;
    public const string FollowFile = "camera/follow";

    protected readonly Engine.Rendering.Camera MainCamera;

    protected CameraTestBase(string settings = "") : base(build: false)
    {
        WriteContent();
        BuildOk();
        StartLuaWithConfigTables();
        // Damping off unless a test asks for it, so poses are exact.
        Env.DoString("""
            COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 2, 7 } }, ENTITY_CACHEGO_TYPE = { [1] = 1 } } }
            CFG = {
              ["camera/follow"] = { m_ClampHeight = { 1.5, 5 }, m_CameraFreeType = 1,
                m_FreeCameraData = { m_Distance = 8, m_Height = 3, m_FocusHeight = 1.98, m_Fov = 50,
                                     m_DampDistSpeed = 0, m_DampAngleSpeed = 0 } },
            }
            ALLSETTING.Combat_Define_Cfg = { Const = { CAMERA = {
              PLAYER_INPUT = { 0, -0.03, 10 }, WALL_COLLIDER = { 1, 1.5, 20 }, TURN_DATA = { 180, 180 } } } }
            """ + "\n" + settings);
        StartManager();
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        CameraDistanceManager.DestroyInstance();
        CombatCameraManager.DestroyInstance();
        PlayStoryMgr.DestroyInstance();
        // A cache another test left behind would hold the camera constants of its own script layer.
        CacheDataManager.DestroyInstance();
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();
        var cameraObject = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        MainCamera = cameraObject.AddComponent<Engine.Rendering.Camera>();
        MainCamera.FieldOfView = 50f;
        Cam.CameraInit(MainCamera);
    }

    private void WriteContent()
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".noise": { "BuildLevel": 1, "BuildType": 0 }, ".timeline": { "BuildLevel": 1, "BuildType": 0 },
                                 ".clip": { "BuildLevel": 1, "BuildType": 0 },
                                 ".txt": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": {} }
            """);
        var rows = new (int Id, string Path)[]
        {
            (HeroRes, "Art/Hero/hero.prefab"), (TallRes, "Art/Hero/tall.prefab"), (ShotRes, "Art/Cam/shot.prefab"), (PlayedShotRes, "Art/Cam/played.prefab"), (NoiseRes, "Art/Cam/hit.noise"), (TextRes, "Art/Cam/plain.txt"),
        };
        Write("tables/Res_Cfg.json", "{ \"TabData\": [\n"
            + string.Join(",\n", rows.Select(r => string.Format(CultureInfo.InvariantCulture, "{{ \"Id\": {0}, \"LocalPath\": \"{1}\" }}", r.Id, r.Path)))
            + "\n] }");
        Write("res/Art/Hero/hero.prefab", """{ "name": "hero", "children": [ { "name": "Bip001", "position": [0, 1.2, 0] } ] }""");
        Write("res/Art/Hero/tall.prefab", """{ "name": "tall", "children": [ { "name": "Bip001", "position": [0, 2, 0] } ] }""");
        // A shot object: a director and, 4 behind and 2 above its root, the virtual camera its timeline would animate.
        Write("res/Art/Cam/shot.prefab", """
            { "name": "shot", "components": [ { "type": "Director" } ],
              "children": [ { "name": "vcam", "position": [0, 2, -4], "rotation": [10, 0, 0],
                              "components": [ { "type": "VirtualCamera", "fields": { "Lens": { "FieldOfView": 35 } } } ] } ] }
            """);
        // A shot object that plays its timeline when it wakes: the virtual camera moves 4 to the right over 4 s.
        Write("res/Art/Cam/played.prefab", """
            { "name": "played", "components": [ { "type": "Engine.Animation.Animator" },
                { "type": "Director", "fields": { "Asset": { "asset": "Art/Cam/played.timeline" }, "Bindings": [ { "Track": "Move", "Target": { "node": "" } } ] } } ],
              "children": [ { "name": "vcam", "position": [0, 2, -4], "components": [ { "type": "VirtualCamera" } ] } ] }
            """);
        Write("res/Art/Cam/played.timeline", """
            { "tracks": [ { "type": "Animation", "name": "Move", "clips": [ { "start": 0, "fields": { "Clip": { "asset": "Art/Cam/move.clip" } } } ] } ] }
            """);
        Write("res/Art/Cam/move.clip", """
            { "tracks": [ { "path": "vcam", "property": "position", "times": [0, 4], "values": [[0, 2, -4], [4, 2, -4]] },
                          { "path": "vcam", "property": "FieldOfView", "times": [0, 4], "values": [40, 20] } ] }
            """);
        Write("res/Art/Cam/hit.noise", """{ "position": { "y": [ { "frequency": 1, "amplitude": 0.4, "wave": true } ] } }""");
        Write("res/Art/Cam/plain.txt", "not a noise profile");
        Write("res/Shaders/Lit.shader", "Shader \"Game/Lit\" { }");
        Write("res/Shaders/a.shadervariants", """{ "variants": [ { "shader": "Game/Lit", "pass": "Forward", "keywords": [] } ] }""");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }


    protected static CombatCameraManager Cam => CombatCameraManager.Instance;

    protected static ExtentionMgr Ext => Cam.GetExtentionMgr()!;

    protected static Transform Final => Cam.CamFinal!;

    /// <summary>A role entity with a model (loaded at once) at a position, facing a yaw in degrees.</summary>
    protected static BaseEntity AddHero(int id, Vector3 position, float face = 0f, int resId = HeroRes, bool sync = true)
    {
        var e = EntityManager.Instance.AddEntity(id, resId, "", 1, 0, false)!;
        e.SetSyncLoad(sync);
        e.SetParentToRoleNode();
        e.UpdatePosition(position.X, position.Y, position.Z);
        e.UpdateFace(face);
        return e;
    }

    /// <summary>An entity without a model.</summary>
    protected static BaseEntity AddBare(int id, Vector3 position, float face = 0f)
    {
        var e = EntityManager.Instance.AddEntity(id, 0, "", 0, 0, false)!;
        e.SetParentToRoleNode();
        e.UpdatePosition(position.X, position.Y, position.Z);
        e.UpdateFace(face);
        return e;
    }

    /// <summary>Follows an entity with the follow rig on the sample file (the first change cuts behind it).</summary>
    protected static FightFollowCamera FollowRig(int entityId)
    {
        Cam.EngineSetCamFilePath(1, FollowFile, false);
        Cam.EngineSetFollowEntityId(entityId);
        Cam.ChangeCamera(1, 0, 1, 0.5f, 2);
        return (FightFollowCamera)Cam.GetCurCamera()!;
    }

    protected static void Late(float deltaTime = 0.1f, int ticks = 1)
    {
        for (var i = 0; i < ticks; i++) CombatManager.Instance.LateUpdate(deltaTime);
    }

    /// <summary>A wall box on the layer "CameraWall" (or another layer).</summary>
    protected static BoxCollider Wall(Vector3 centre, Vector3 size, string layer = WallCollideExtention.WallLayerName)
    {
        var obj = new SceneObject("wall") { Layer = Layers.NameToLayer(layer) };
        obj.Transform.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public override void Dispose()
    {
        if (CombatManager.HasInstance()) CombatManager.Instance.OnDestroy();
        CombatManager.DestroyInstance();
        CombatCameraManager.DestroyInstance();
        PlayStoryMgr.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        CameraDistanceManager.DestroyInstance();
        GameObjectPool.DestroyInstance();
        CacheDataManager.DestroyInstance();
        Screen.ReportSize(1280, 720);
        base.Dispose();
    }
}
