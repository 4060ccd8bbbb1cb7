using System.Numerics;
using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Entity;

/// <summary>
/// One frame of 100 or 1,000 dressed characters: each has a spring-following weapon and a fixed accessory, a skin
/// bound onto its bones, a circle shadow and an outline level, and walks a small circle. The camera swings across
/// both level distances, so every distance pass switches them. <see cref="Frame"/> is an ordinary frame (a pass
/// every 30 frames); <see cref="PassFrame"/> is a frame long enough that its update runs a pass that switches all
/// levels. The table gives the time and allocation per character too.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerEntityConfig))]
public class AttachmentFrameBenchmark
{
    [Params(100, 1000)]
    public int Characters;

    private AttachmentWorld _world = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new AttachmentWorld();
        _world.AddCharacters(Characters);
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
internal sealed class AttachmentWorld : BenchCombatWorld
{
    public const int Hero = 1001, Weapon = 4001, Coat = 501, SpringPiece = 4010, FixedPiece = 4020;
    public const string Sockets = "hero";

    public Camera Camera { get; }

    /// <summary>Adds that many dressed characters on a grid and steps until every model of theirs has loaded.</summary>
    public void AddCharacters(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var e = EntityManager.Instance.AddEntity(i + 1, Hero, Sockets, 1, 0, false)!;
            e.SetSyncLoad(true);
            e.SetParentToRoleNode();
            e.UpdatePosition(i % 10 * 3f, 0f, i / 10 * 3f);
            e.AddPiece(SpringPiece, false);
            e.AddPiece(FixedPiece, false);
            e.AddSkin(Coat, false, false);
            e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f);
            e.OpenOutlineLod(true, 15f);
        }
        StepUntil(() => EntityManager.Instance.GetEntities()!.All(e => e.IsAllLoadEnd() && e.GetAllShape()!.All(s => s.m_LoadResState == LoadResState.LoadDone)));
    }

    public AttachmentWorld() : base("bench-attachments", WriteContent, """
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
        """, renderingDecoders: true)
    {
        // Measured from, not drawn with: the distances need only its place.
        Camera = new SceneObject("cam").AddComponent<Camera>();
        Camera.Enabled = false;
        CameraDistanceManager.Instance.Init(Camera);
    }

    private static void WriteContent(Action<string, string> write)
    {
        write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".mat": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": { } }
            """);
        write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" }, { "Id": 1002, "LocalPath": "Art/Hero/hero.mat" },
                           { "Id": 4001, "LocalPath": "Art/Piece/sword.prefab" }, { "Id": 5001, "LocalPath": "Art/Skin/coat.prefab" },
                           { "Id": 110000002, "LocalPath": "Art/Shadow/circle.prefab" } ] }
            """);
        const string Skeleton = """{ "name": "Bip001", "position": [0, 1, 0], "children": [ { "name": "Spine", "children": [ { "name": "Hand", "position": [1, 0, 0] } ] } ] }""";
        const string Renderer = """{ "type": "MeshRenderer", "fields": { "SharedMaterials": [ { "asset": "Art/Hero/hero.mat" } ] } }""";
        write("res/Art/Hero/hero.mat", """{ "shader": "Game/Lit" }""");
        write("res/Art/Hero/hero.prefab", "{ \"name\": \"hero\", \"components\": [ " + Renderer + " ], \"children\": [ " + Skeleton + " ] }");
        write("res/Art/Piece/sword.prefab", "{ \"name\": \"sword\", \"components\": [ " + Renderer + " ] }");
        write("res/Art/Shadow/circle.prefab", "{ \"name\": \"circle\", \"components\": [ " + Renderer + " ] }");
        write("res/Art/Skin/coat.prefab", "{ \"name\": \"coat\", \"children\": [ " + Skeleton + """
            , { "name": "CoatMesh", "components": [ { "type": "SkinnedMeshRenderer", "fields": {
                "Bones": [ { "node": "Bip001" }, { "node": "Bip001/Spine" }, { "node": "Bip001/Spine/Hand" } ], "RootBone": { "node": "Bip001" } } } ] } ] }
            """);
        write("0aul/main.lua", "main = { Start = function() end } return main");
        write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }
}
