/*
 * Sets up a combat world in which tests can put objects between a camera and a followed role and
 * read how far they have faded. The constructor's order matters: content is written before the
 * bundles are built, the Lua constants are set before the managers open, and the singletons are
 * dropped before fresh ones are created. Tests then place roles and props, move them or the
 * camera, run combat updates and read the fade state, the amount and the drawn material. Dispose
 * closes the world before it drops the managers.
 */
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Framework.Tests.MaterialFx;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Combat;

/// <summary>
/// An open combat world over real bundles for the occluder fades: roles whose model has a renderer over the
/// material contract and a 1 × 2 × 1 box collider (1001, and 1003 in a bundle of its own; 1002 has no collider), a real camera bound to the combat
/// camera and held by hand, and the translucence constants given as a Lua table (or left out).
/// </summary>
public abstract class TranslucenceTestBase : ResourceTestBase
{
    /// <summary>
    /// These have to match the Ids in the Res_Cfg table written below, through which a role finds
    /// its prefab.
    /// </summary>
    public const int RoleRes = 1001, BareRes = 1002, LateRes = 1003;
    public const string Tag = "SeeThrough";
    /// <summary>
    /// Has to name the same tag as Tag, which Prop gives its objects by default.
    /// </summary>
    protected const string DefaultConst = "{ SCENE_OBJ_TRANSLUCENCE_TAG = 'SeeThrough' }";

    protected readonly Camera MainCamera;

    /// <summary>
    /// Null leaves the constants table out altogether, which is a case of its own and not the same
    /// as an empty table. The base is told not to build, because the content isn't written yet.
    /// </summary>
    protected TranslucenceTestBase(string? constants = DefaultConst) : base(build: false)
    {
        ContractSkin.Shared = ContractShaders.Opaque();
        ContractSkin.WithParticle = false;
        // The prefabs name ContractSkin as a component type, so it has to be known before they are
        // loaded.
        ComponentTypes.Register(typeof(ContractSkin));
        WriteContent();
        BuildOk();
        StartLuaWithConfigTables();
        Env.DoString("""
            COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 2 }, [6] = { 1 } }, ENTITY_CACHEGO_TYPE = { [1] = 1 } } }
            ALLSETTING.Combat_Define_Cfg = { Const = {} }
            """);
        // Relies on the Const table created just above; indexing a missing one would be a Lua
        // error.
        if (constants is not null) Env.DoString("ALLSETTING.Combat_Define_Cfg.Const.OBSTRUST_TRANSPAREN_CONST = " + constants);
        StartManager();
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        ResetManagers();
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        MainCamera = cameraObject.AddComponent<Camera>();
        CombatCameraManager.Instance.CameraInit(MainCamera);
        CameraAt(new Vector3(0f, 1f, -10f), new Vector3(0f, 1f, 0f));
    }

    private void WriteContent()
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """{ "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": {} }""");
        Write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 1001, "LocalPath": "Art/T/role.prefab" }, { "Id": 1002, "LocalPath": "Art/T/bare.prefab" },
                          { "Id": 1003, "LocalPath": "Art/T/late.prefab" } ] }
            """);
        // The box stands on the ground, from y = 0 to 2. The line from the camera at (0, 1, −10)
        // to the origin is at y = 0.5 at z = −5, so a role there is hit.
        Write("res/Art/T/role.prefab", """
            { "name": "role", "components": [ { "type": "ContractSkin", "fields": { "Parts": "body" } },
                                              { "type": "BoxCollider", "fields": { "Size": [1, 2, 1], "Center": [0, 1, 0] } } ] }
            """);
        Write("res/Art/T/late.prefab", """
            { "name": "late", "components": [ { "type": "ContractSkin", "fields": { "Parts": "body" } },
                                              { "type": "BoxCollider", "fields": { "Size": [1, 2, 1], "Center": [0, 1, 0] } } ] }
            """);
        Write("res/Art/T/bare.prefab", """{ "name": "bare", "components": [ { "type": "ContractSkin", "fields": { "Parts": "body" } } ] }""");
        Write("res/Shaders/Lit.shader", "Shader \"Game/Lit\" { }");
        Write("res/Shaders/a.shadervariants", """{ "variants": [ { "shader": "Game/Lit", "pass": "Forward", "keywords": [] } ] }""");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }

    /// <summary>
    /// After this the next use of an Instance starts afresh. CacheDataManager is not among them, so
    /// Dispose drops it separately.
    /// </summary>
    private static void ResetManagers()
    {
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        CameraDistanceManager.DestroyInstance();
        CombatCameraManager.DestroyInstance();
        TranslucenceManager.DestroyInstance();
        ScenePlayRateMgr.DestroyInstance();
        MotorShowMgr.DestroyInstance();
        PlayStoryMgr.DestroyInstance();
        CombatManager.DestroyInstance();
    }

    protected static TranslucenceManager Mgr => TranslucenceManager.Instance;

    protected void CameraAt(Vector3 position, Vector3 lookAt)
    {
        // The position comes first, because LookAt takes its direction from where the camera
        // stands.
        MainCamera.Transform.Position = position;
        MainCamera.Transform.LookAt(lookAt);
    }

    /// <summary>A role at a position whose model has loaded (at once unless asked otherwise).</summary>
    protected static BaseEntity Role(int id, Vector3 position, int resId = RoleRes, bool sync = true)
    {
        // Without sync loading the model isn't there on return, so a caller has to wait for it
        // before using Model or Item.
        var e = EntityManager.Instance.AddEntity(id, resId, "", 1, 0, false)!;
        e.SetSyncLoad(sync);
        e.SetParentToRoleNode();
        e.UpdatePosition(position.X, position.Y, position.Z);
        return e;
    }

    protected static void Follow(int id) => CombatCameraManager.Instance.EngineSetFollowEntityId(id);

    protected static void Move(int id, Vector3 position) => EntityManager.Instance.GetEntity(id)!.UpdatePosition(position.X, position.Y, position.Z);

    protected static SceneObject Model(int id) => EntityManager.Instance.GetEntity(id)!.GetModelTransform(out _)!.SceneObject;

    /// <summary>
    /// Items are keyed by the model object's instance id and not by the entity id, so the model
    /// must have loaded.
    /// </summary>
    protected static CameraTranslucenceItem? Item(int id) => Mgr.GetItem(Model(id).InstanceId);

    /// <summary>
    /// None also stands for an object with no item or no effect, so it doesn't prove that the
    /// object is registered.
    /// </summary>
    protected static TranslucenceState State(SceneObject obj) => Mgr.GetItem(obj.InstanceId)?.m_EffectObj?.GetTransluenceState() ?? TranslucenceState.None;

    protected static float Rate(SceneObject obj) => Mgr.GetItem(obj.InstanceId)?.m_EffectObj?.m_Rate ?? 0f;

    /// <summary>The drawn material instance of an object's first renderer (in its children too).</summary>
    protected static Material Drawn(SceneObject obj) => obj.GetComponentsInChildren<MeshRenderer>(true)[0].Materials[0]!;

    protected static bool SeeThrough(SceneObject obj) => Drawn(obj).GetFloat(ShaderIds._Surface) == 1f;

    /// <summary>A level object with a renderer over the contract, a unit box collider and optionally the tag.</summary>
    protected static SceneObject Prop(Vector3 position, string tag = Tag, bool collider = true)
    {
        var obj = new SceneObject("prop") { Tag = tag };
        obj.Transform.Position = position;
        obj.AddComponent<MeshRenderer>().SharedMaterial = ContractShaders.Opaque();
        if (collider) obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>One combat update (the translucence pass among them).</summary>
    protected static void Update(float dt) => CombatManager.Instance.OnUpdate(dt);

    /// <summary>
    /// Three decimals hide float noise from summed fade steps, and the invariant culture keeps the
    /// decimal point on any machine.
    /// </summary>
    protected static string F(float v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    public override void Dispose()
    {
        // Asking for Instance unguarded could create a manager just to close it.
        if (CombatManager.HasInstance()) CombatManager.Instance.OnDestroy();
        ResetManagers();
        CacheDataManager.DestroyInstance();
        ContractSkin.Shared = null;
        base.Dispose();
    }
}
