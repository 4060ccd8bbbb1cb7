using System.Numerics;
using BenchmarkDotNet.Attributes;
using Benchmarks.Entity;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using GameFramework;

namespace Benchmarks.Combat;

/// <summary>
/// One combat-world update with the combat interface busy: 10 new floating numbers a frame on top of the 40 on
/// screen (so the 10 oldest go back to their pools each frame), 100 bars bound over the head bones of 100
/// characters (placed every update, measured and sorted by distance once a second), on the recording device.
/// </summary>
[MemoryDiagnoser]
public class CombatInterfaceBenchmark
{
    public const int Characters = 100, NumbersPerFrame = 10;

    private InterfaceWorld _world = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new InterfaceWorld();
        var bars = BindBoneUiManager.Instance;
        bars.Init(_world.Camera, null);
        bars.InitUiTypeData(1, 0, 1, 40, "head", 0, 20);
        for (var i = 0; i < Characters; i++)
        {
            var e = EntityManager.Instance.AddEntity(i + 1, InterfaceWorld.Hero, InterfaceWorld.Sockets, 1, 0, false)!;
            e.SetSyncLoad(true);
            e.SetParentToRoleNode();
            e.UpdatePosition(i % 10 * 2f - 9f, 0f, i / 10 * 2f);
            bars.BarNodeBind(1, i + 1);
        }
        _world.StepUntil(() => EntityManager.Instance.GetEntities()!.All(e => e.IsAllLoadEnd()));
        for (var i = 0; i < 240; i++) Update();
        // What is measured must be there: a full screen of numbers and every bar placed.
        if (FloatTextManager.Instance.LiveCount != 40 || bars.GetPieces(1)!.Count(p => p.m_Scale == Vector3.One) < Characters / 2)
            throw new InvalidOperationException("the interface is not busy: numbers or bars are missing");
    }

    [Benchmark]
    public void Update()
    {
        const float dt = 1f / 60;
        var texts = FloatTextManager.Instance;
        for (var i = 0; i < NumbersPerFrame; i++)
        {
            _frame++;
            texts.CreateFloatText(200 + _frame % 9 * 100, 200 + _frame % 5 * 60, 0, 0, 0, 0, _frame % 97, 1 + _frame % 2);
        }
        CombatManager.Instance.OnUpdate(dt);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>
/// An open combat world with the combat interface's content (the text template, a font, a key file), the game's
/// start scene for the interface roots and their nodes, a recording device, and characters with a head bone.
/// </summary>
internal sealed class InterfaceWorld : BenchCombatWorld
{
    public const int Hero = 1001;
    public const string Sockets = "hero";

    public Camera Camera { get; }

    public InterfaceWorld() : base("bench-combat-interface", WriteContent, """
        require 'config/ALLSETTING'
        COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 7 } }, ENTITY_CACHEGO_TYPE = { [1] = 1 } } }
        CFG = { ["bounding/hero"] = { { Name = "head", Bone = "Head" } } }
        ALLSETTING.FloatText_Cfg = {
          TabData = {
            [1] = { FloatTextId = 1, FontResId = 2601, AnimResId = 2603, FloatTextLayer = 1 },
            [2] = { FloatTextId = 2, FontResId = 2601, AnimResId = 2603, FloatTextLayer = 2, SymbolType = 3 },
          },
          InitData = { [1] = { FloatNumRate = 0.5 }, [2] = { FloatNumRate = 0.5 } },
        }
        """, renderingDecoders: true, WriteFiles)
    {
        Graphics.Install(PlayerLoop.Current, new RecordingDevice());
        LoadStartScene();
        UiManager.Instance.Start();
        Camera = new SceneObject("cam").AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 6, -14);
        Camera.Transform.Rotation = MathEx.Euler(20, 0, 0);
        CameraManager.Instance.Camera = Camera;
        // Opened before the interface existed: open the world again.
        CombatManager.Instance.OnDestroy();
        CombatManager.Instance.OnCreate();
    }

    private static void WriteContent(Action<string, string> write)
    {
        write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".txt": { "BuildLevel": 1, "BuildType": 0 },
                                 ".ttf": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": { } }
            """);
        write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" }, { "Id": 20000010, "LocalPath": "Art/UI/float_text.prefab" },
                           { "Id": 2601, "LocalPath": "Art/UI/font.ttf" }, { "Id": 2603, "LocalPath": "Art/UI/keys.txt" } ] }
            """);
        write("res/Art/Hero/hero.prefab", """
            { "name": "hero", "children": [ { "name": "Bip001", "position": [0, 1, 0], "children": [ { "name": "Head", "position": [0, 0.7, 0] } ] } ] }
            """);
        write("res/Art/UI/float_text.prefab", File.ReadAllText(Path.Combine(RepoRoot(), "content", "res", "Art", "UI", "FloatText", "float_text.prefab")));
        write("res/Art/UI/keys.txt", File.ReadAllText(Path.Combine(RepoRoot(), "content", "res", "Art", "UI", "FloatText", "normal.txt")));
        write("0aul/main.lua", "main = { Start = function() end } return main");
        write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }

    private static void WriteFiles(string content)
        => File.Copy(Path.Combine(RepoRoot(), "content", "res", "Art", "UI", "Font", "DejaVuSans-Bold.ttf"), Path.Combine(content, "res", "Art", "UI", "font.ttf"));

    // The start scene's objects as roots of the active scene, without its host object (the benchmark is the host).
    private static void LoadStartScene()
    {
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "scenes", "Start.json")))!;
        var children = scene["children"]!.AsArray();
        foreach (var host in children.Where(c => (string?)c!["name"] == "GameManager").ToList()) children.Remove(host);
        var prefab = Prefab.Parse("Start", System.Text.Encoding.UTF8.GetBytes(scene.ToJsonString()));
        var container = prefab.Instantiate()!;
        foreach (var child in container.Transform.Children.ToArray()) child.SetParent(null, false);
        EngineObject.DestroyImmediate(container);
        EngineObject.DestroyImmediate(prefab);
    }
}
