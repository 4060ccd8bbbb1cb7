/*
 * Builds a playable combat world for attachment tests: it writes prefabs, materials and tables to
 * disk, builds them into bundles, starts Lua with the configuration tables and then opens the
 * managers. The constructor's order matters, since content must exist before the build and the
 * script tables before the managers that read them. Derived fixtures join in through
 * WriteMoreContent, MoreRows and the settings text. The static helpers add entities, place
 * cameras, step the world and inspect the renderers of a shape, and Dispose takes the shared state
 * down again.
 */
using System.Globalization;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Entity.Component;

/// <summary>Runs the combat world's late step each frame, the way the host's late tick does.</summary>
public sealed class CombatTicks : Behaviour
{
    protected override void OnLateFrame()
    {
        // Asking HasInstance first makes a frame without a combat manager do nothing.
        if (CombatManager.HasInstance()) CombatManager.Instance.LateUpdate(Time.DeltaTime);
    }
}

/// <summary>
/// An open combat world over real bundles for the attachment features: a hero with a skeleton and a renderer,
/// two pieces (a sword with a "Tip" node and a gem), a coat skin with its own copy of the skeleton, the circle
/// shadow model, two sprites and a 2D skeleton. Socket files come from the script global CFG by path, piece and
/// skin rows from ALLSETTING.Shape_Cfg, the cache kinds from COMBAT_CONST.
/// </summary>
public abstract class AttachmentTestBase : ResourceTestBase
{
    /// <summary>
    /// The circle's id is taken from ShadowComponent, so the table row written below answers the id
    /// that component declares.
    /// </summary>
    public const int HeroRes = 1001, SwordRes = 4001, GemRes = 4002, CoatRes = 5001, CapeRes = 5002, CircleRes = ShadowComponent.m_ShadowResId;
    /// <summary>
    /// MissingRes gets no row in the tables written here, so it stands for a resource id that
    /// cannot be resolved.
    /// </summary>
    public const int BgRes = 6001, OtherBgRes = 6002, DancerRes = 7001, DancerMatRes = 7002, MissingRes = 999;
    /// <summary>
    /// Must match the part after "bounding/" of the CFG key in the constructor, because socket
    /// files are looked up by that path.
    /// </summary>
    public const string Sockets = "hero_sockets";

    private readonly AppSettings _settings;

    /// <summary>
    /// The base is told not to build yet, since the content is written in this body and BuildOk has
    /// to come after it.
    /// </summary>
    protected AttachmentTestBase(string settings = "") : base(build: false)
    {
        RenderingDecoders.Register();
        // the game's own character shader, so outline switching meets its real pass and switch
        ShaderLibrary.LoadFile(Path.Combine(RepoRoot(), "content", "shaders", "character.shader.json"));
        _settings = new SceneObject("GameManager").AddComponent<AppSettings>();
        // A global setting that outlives the fixture, so Dispose resets it.
        QualitySettings.RenderPipeline.m_IsOutlineEnable = true;
        WriteContent();
        // This virtual call, like the read of MoreRows inside WriteContent, runs before the body
        // of a derived constructor. Overrides can use constants and field initialisers there, but
        // nothing that body assigns.
        WriteMoreContent();
        BuildOk();
        StartLuaWithConfigTables();
        // Socket "tip" carries PieceId 40, the SocketPieceId of rows 4001 and 4003, and a "Tip"
        // node exists in the sword but not in the hero, so the gem of row 4002 hangs on a sword.
        // Rows 4010 and 4011 differ in their acceleration times, 0.5 and 0.25 against zero. The
        // derived fixture's settings come last and can therefore add to these tables or override
        // them.
        Env.DoString("""
            COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 2, 7 }, [5] = { 1, 2, 3, 7 }, [7] = { 1 } },
                                              ENTITY_CACHEGO_TYPE = { [1] = 1 } } }
            CFG = { ["bounding/hero_sockets"] = {
                { Name = "hand", Bone = "Hand" },
                { Name = "tip", Bone = "Tip", PieceId = 40 },
                { Name = "back", Bone = "Spine" },
                { Name = "big", Bone = "Hand", IsFollowScale = true },
            } }
            ALLSETTING.Shape_Cfg = {
              AttachmentShapeData = {
                [4001] = { Id = 4001, AttachPoint = "hand", ModelResId = 4001, SocketPieceId = 40 },
                [4002] = { Id = 4002, AttachPoint = "tip", ModelResId = 4002 },
                [4003] = { Id = 4003, AttachPoint = "back", ModelResId = 4001, SocketPieceId = 40 },
                [4010] = { Id = 4010, AttachPoint = "hand", ModelResId = 4001, SocketPieceId = 41, FollowRule = { { 2, 200, 0.5, 360, 0.25 } } },
                [4011] = { Id = 4011, AttachPoint = "hand", ModelResId = 4001, SocketPieceId = 42, FollowRule = { { 2, 200, 0, 360, 0 } } },
                [4012] = { Id = 4012, AttachPoint = "big", ModelResId = 4001, SocketPieceId = 43, PieceScale = 2 },
              },
              SkinData = {
                [501] = { Id = 501, ModelResId = 5001, TeamModelResId = 5002, GhostModelResId = 5001 },
                [502] = { Id = 502, ModelResId = 5002 },
                [503] = { Id = 503, ModelResId = 5001, TeamModelResId = 0 },
              },
            }
            """ + "\n" + settings);
        StartManager();
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        // These instances are static, so entities, pooled objects or camera bindings left from
        // earlier work would leak into this fixture if they were kept.
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        CameraDistanceManager.DestroyInstance();
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();
        new SceneObject("CombatTicks").AddComponent<CombatTicks>();
    }

    /// <summary>More content of a derived fixture, written before the build (resource rows go to <see cref="MoreRows"/>).</summary>
    protected virtual void WriteMoreContent() { }

    /// <summary>Resource rows a derived fixture adds.</summary>
    protected virtual IEnumerable<(int Id, string Path)> MoreRows => [];

    private void WriteContent()
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".png": { "BuildLevel": 1, "BuildType": 0 },
                                 ".mat": { "BuildLevel": 1, "BuildType": 0 }, ".skel": { "BuildLevel": 1, "BuildType": 0 } },
              "PathData": {} }
            """);
        var rows = new (int Id, string Path)[]
        {
            (HeroRes, "Art/Hero/hero.prefab"), (1002, "Art/Hero/hero.mat"), (SwordRes, "Art/Piece/sword.prefab"), (GemRes, "Art/Piece/gem.prefab"),
            (CoatRes, "Art/Skin/coat.prefab"), (CapeRes, "Art/Skin/cape.prefab"), (CircleRes, "Art/Shadow/circle.prefab"),
            (BgRes, "Art/Bg/bg.png"), (OtherBgRes, "Art/Bg/other.png"), (DancerRes, "Art/Spine/dancer.skel"), (DancerMatRes, "Art/Spine/dancer.mat"),
        }.Concat(MoreRows);
        // Doubled braces are the format string's escape for a literal brace. The hero's row comes
        // out as { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" }.
        Write("tables/Res_Cfg.json", "{ \"TabData\": [\n"
            + string.Join(",\n", rows.Select(r => string.Format(CultureInfo.InvariantCulture, "{{ \"Id\": {0}, \"LocalPath\": \"{1}\" }}", r.Id, r.Path)))
            + "\n] }");
        // Despite the constant's name, both materials use Game/Character, the shader loaded in the
        // constructor, and not the Game/Lit stub written further down. HasOutline depends on this,
        // as it asks for the "Outline" pass.
        const string Lit = """{ "shader": "Game/Character" }""";
        Write("res/Art/Hero/hero.mat", Lit);
        Write("res/Art/Spine/dancer.mat", Lit);
        const string Renderer = """{ "type": "MeshRenderer", "fields": { "SharedMaterials": [ { "asset": "Art/Hero/hero.mat" } ] } }""";
        Write("res/Art/Hero/hero.prefab", "{ \"name\": \"hero\", \"components\": [ " + Renderer + " ], \"children\": [ " + Skeleton + " ] }");
        Write("res/Art/Piece/sword.prefab", "{ \"name\": \"sword\", \"components\": [ " + Renderer + " ], \"children\": [ { \"name\": \"Tip\", \"position\": [0, 0, 1] } ] }");
        Write("res/Art/Piece/gem.prefab", "{ \"name\": \"gem\", \"components\": [ " + Renderer + " ] }");
        Write("res/Art/Shadow/circle.prefab", "{ \"name\": \"shadow_circle\", \"components\": [ " + Renderer + " ] }");
        // The coat binds fully; the cape's root bone "Tail" exists only in its own skeleton.
        Write("res/Art/Skin/coat.prefab", "{ \"name\": \"coat\", \"children\": [ " + Skeleton + ", "
            + Skinned("CoatMesh", "[ { \"node\": \"Bip001\" }, { \"node\": \"Bip001/Spine\" }, { \"node\": \"Bip001/Spine/Hand\" } ]", "Bip001") + " ] }");
        Write("res/Art/Skin/cape.prefab", "{ \"name\": \"cape\", \"children\": [ " + Skeleton + ", { \"name\": \"Tail\" }, "
            + Skinned("CapeMesh", "[ { \"node\": \"Bip001/Spine\" }, { \"node\": \"Tail\" } ]", "Tail") + ", "
            + Skinned("CollarMesh", "[ { \"node\": \"Bip001/Spine\" } ]", "Bip001/Spine") + " ] }");
        // The two sprites differ in size, 1920 by 1080 against 8 by 8, so a test can tell from the
        // size which one is shown.
        WriteBytes("res/Art/Bg/bg.png", TestPng.Solid(1920, 1080));
        WriteBytes("res/Art/Bg/other.png", TestPng.Solid(8, 8));
        Write("res/Art/Spine/dancer.skel", """{ "animations": { "idle": 1.0, "jump": 0.5 } }""");
        Write("res/Shaders/Lit.shader", "Shader \"Game/Lit\" { }");
        Write("res/Shaders/a.shadervariants", """{ "variants": [ { "shader": "Game/Lit", "pass": "Forward", "keywords": [] } ] }""");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        // The repository's own ALLSETTING script is copied in, so these tests run on its tables
        // plus the entries the constructor adds.
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }

    /// <summary>
    /// Shared by hero, coat and cape, so their node names and paths agree. With the root at the
    /// origin, Spine stands at height 1.5 and Hand at (1, 1.5, 0).
    /// </summary>
    private const string Skeleton = """
        { "name": "Bip001", "position": [0, 1, 0], "children": [ { "name": "Spine", "position": [0, 0.5, 0], "children": [ { "name": "Hand", "position": [1, 0, 0] } ] } ] }
        """;

    /// <summary>
    /// The bones argument is inserted as it is and must already be a JSON array, while name and
    /// rootBone get their quotes here. Node paths start below the prefab's root, as in
    /// "Bip001/Spine".
    /// </summary>
    private static string Skinned(string name, string bones, string rootBone)
        => "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"SkinnedMeshRenderer\", \"fields\": { \"Bones\": " + bones
           + ", \"RootBone\": { \"node\": \"" + rootBone + "\" } } } ] }";

    protected static EntityManager Mgr => EntityManager.Instance;

    protected static GameObjectPool Pool => GameObjectPool.Instance;

    protected static CameraDistanceManager Distances => CameraDistanceManager.Instance;

    /// <summary>An entity of the hero (entity type 1: model caches), socket file <see cref="Sockets"/>.</summary>
    protected static BaseEntity Add(int id, int resId = HeroRes, bool sync = true, bool ghost = false)
    {
        // Entity type 1 maps to cache kind 1 in COMBAT_CONST. The null-forgiving mark has no
        // effect at run time, so if AddEntity returned null the next line would throw.
        var e = Mgr.AddEntity(id, resId, Sockets, 1, 0, ghost)!;
        e.SetSyncLoad(sync);
        return e;
    }

    /// <summary>
    /// A shape without a transform compares null with true and counts as not shown, so this can be
    /// asked before a model has loaded.
    /// </summary>
    protected static bool Shown(BaseShape shape) => shape.GetShapeTransform()?.SceneObject.ActiveInHierarchy == true;

    protected static Transform Node(string name) => Mgr.GetParentNode(name);

    /// <summary>A camera bound to the distance manager, at a point.</summary>
    protected static Camera CameraAt(float x, float y, float z)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The camera is placed before Init, so the distance manager receives it at its final
        // position.
        cam.Transform.Position = new System.Numerics.Vector3(x, y, z);
        Distances.Init(cam);
        return cam;
    }

    /// <summary>One combat-world update of the given length (camera-distance passes run inside it).</summary>
    protected static void Tick(float seconds) => CombatManager.Instance.OnUpdate(seconds);

    /// <summary>
    /// A null at any step of the chain ends in an empty sequence, which makes the two checks below
    /// answer false for a shape without material data instead of throwing.
    /// </summary>
    protected static IEnumerable<Renderer> Renderers(BaseShape shape)
        => (IEnumerable<Renderer>?)shape.GetCacheMaterialMgr()?.GetCurMatInfo()?.GetRendererDict()?.Values ?? [];

    protected static bool CastsShadow(BaseShape shape) => Renderers(shape).Any(r => r.ShadowCastingMode == ShadowCastingMode.On);

    /// <summary>
    /// One renderer with one matching material is enough for true, so a false result covers the
    /// whole shape. Empty material slots are skipped.
    /// </summary>
    protected static bool HasOutline(BaseShape shape) => Renderers(shape).Any(r => r.Materials.Any(m => m is not null && m.GetShaderPassEnabled("Outline")));

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(_settings.SceneObject);
        QualitySettings.Reset();
        // OnDestroy runs while the entity, pool and cache managers still exist, and they are
        // dropped afterwards. The guard covers a test that has already removed the combat manager.
        if (CombatManager.HasInstance()) CombatManager.Instance.OnDestroy();
        CombatManager.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        CameraDistanceManager.DestroyInstance();
        GameObjectPool.DestroyInstance();
        CacheDataManager.DestroyInstance();
        base.Dispose();
        // Puts the default decoders back after the constructor registered the rendering ones, so
        // later fixtures do not inherit them.
        AssetDecoders.RegisterDefaults();
    }
}
