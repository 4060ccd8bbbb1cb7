using System.Numerics;
using BenchmarkDotNet.Attributes;
using Benchmarks.Entity;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;

namespace Benchmarks.MaterialFx;

/// <summary>
/// One combat update of 200 loaded characters, each model with three renderers over a character shader and
/// running <see cref="EffectsPerModel"/> looping material effects (a float curve and a colour curve, both written
/// every frame through the material cache). 0 effects is the same world and update without material work.
/// </summary>
[MemoryDiagnoser]
public class MaterialEffectBenchmark
{
    public const int Models = 200;
    private static readonly string[] Parts = ["body", "hair", "weapon"];

    [Params(0, 2)]
    public int EffectsPerModel { get; set; }

    private EntityWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new EntityWorld();
        var shader = Shader.Register(new ShaderDescriptor("Bench/EffectCharacter")
        {
            Tags = new Dictionary<string, string> { ["RenderType"] = "Opaque" },
            Properties =
            [
                new ShaderPropertyDescriptor("_Cutoff", ShaderPropertyType.Float),
                new ShaderPropertyDescriptor("_BaseColor", ShaderPropertyType.Color) { DefaultValue = Vector4.One },
            ],
            Passes = [new ShaderPassDescriptor("Forward"), new ShaderPassDescriptor("Outline")],
        });
        var shared = new Engine.Rendering.Material(shader, "hero");
        GameFramework.LuaManager.Instance.LuaEnv!.DoString("""
            ALLSETTING.ModelMaterialFx_Cfg = { TabData = { { Id = 1, Prority = 2, IsLoop = true }, { Id = 2, Prority = 1, IsLoop = true } } }
            SHADER_CFG = {
              [1] = { CurveData = { a = { Name = "_Cutoff", ValType = 3, FrameList = { { Time = 0, Value = 0 }, { Time = 1, Value = 1 } } } } },
              [2] = { CurveData = { c = { Name = "_BaseColor", ValType = 5, FrameList = { { Time = 0, Value = { 1, 1, 1, 1 } }, { Time = 0.5, Value = { 2, 2, 2, 1 } } } } } },
            }
            local M = package.loaded['utils/callLuaUtils']
            function M.GetModelShaderCfg(id) return SHADER_CFG[id] end
            """);
        ModelShaderManager.Instance.OnCreate();
        for (var i = 0; i < Models; i++)
        {
            var e = EntityManager.Instance.AddEntity(i + 1, EntityWorld.Hero, "", 0, 0, false)!;
            e.SetSyncLoad(true);
            e.SetParentToRoleNode();
            var shape = e.GetBaseShape()!;
            var model = shape.m_ModelTransform!;
            foreach (var name in Parts)
            {
                var part = new SceneObject(name);
                part.Transform.SetParent(model, false);
                part.AddComponent<MeshRenderer>().SharedMaterials = [shared];
            }
            // The bench prefab has no renderers of its own: the cache takes the ones just added.
            shape.GetCacheMaterialMgr()!.GetCurMatInfo()!.UpdateRenderDicFromTransform(model, false);
            for (var effect = 1; effect <= EffectsPerModel; effect++) shape.AddModelEffect(effect, (List<string>?)null, null);
        }
        for (var i = 0; i < 3; i++) _world.Frame();
    }

    [Benchmark]
    public void CombatUpdate() => EntityManager.Instance.OnUpdate(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        ModelShaderManager.Instance.OnDestroy();
        ModelShaderManager.DestroyInstance();
        _world.Dispose();
    }
}
