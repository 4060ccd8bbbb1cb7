/*
 * Plays configured material effects on hero models and checks what the renderers' materials read
 * after each step. The base class writes a prefab, builds it, fills the script tables and starts
 * the effect manager; LoadedHero then places an entity, and Step runs an engine frame followed by
 * the combat update that advances the effects. The tests look at priority, restart, mutual tags,
 * loops, the order of callback and restore, and effects that wait for a model. ContractSkin
 * supplies the renderers while the prefab is being built, from static fields that must be set
 * beforehand.
 */
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Particles;
using Engine.Rendering;
using Framework.Tests.Entity;
using GameFramework;

namespace Framework.Tests.MaterialFx;

/// <summary>Gives a model, while it is built from its prefab, one renderer per listed part over the contract shader.</summary>
public sealed class ContractSkin : Behaviour
{
    /// <summary>
    /// Static because the prefab's JSON passes just the part names. It has to be set before a model
    /// is built, or the renderers end up with a null material.
    /// </summary>
    public static Material? Shared;
    public static bool WithParticle;
    private string _parts = string.Empty;

    public string Parts
    {
        get => _parts;
        // Assigning the property does the work: when the prefab's fields are filled in, one child
        // with a MeshRenderer is created per name. Assigning it twice would add the children
        // twice.
        set
        {
            _parts = value ?? string.Empty;
            foreach (var name in _parts.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var part = new SceneObject(name);
                // False keeps the part's local values, so it sits at the model's origin wherever
                // the model is.
                part.Transform.SetParent(Transform, false);
                part.AddComponent<MeshRenderer>().SharedMaterials = [Shared];
            }
            if (WithParticle) SceneObject.AddComponent<ParticleSystem>();
        }
    }
}

/// <summary>
/// Entities whose hero model has two renderers ("body", "hair") over the contract shader, a material cache and a
/// play-mode cache; effects configured in the script tables, stepped by the combat update on a manual clock.
/// </summary>
public abstract class MaterialWorldTestBase : EntityWorldTestBase
{
    /// <summary>
    /// A quarter second is exact in binary, so sums such as 0.5 and 0.75 are exact too and the
    /// tests can compare clocks and end times for equality.
    /// </summary>
    protected const float Dt = 0.25f;
    protected static readonly int CutoffId = Shader.PropertyToID("_Cutoff");

    private readonly AppSettings _settings;

    /// <summary>
    /// The order counts: skin settings and type registration come before the prefab is built or
    /// loaded, the asset manager is replaced after the build so that it starts on the new bundles,
    /// and the tables are filled before the effect manager reads them.
    /// </summary>
    protected MaterialWorldTestBase(bool particle = false)
    {
        ContractSkin.Shared = ContractShaders.Opaque();
        ContractSkin.WithParticle = particle;
        ComponentTypes.Register(typeof(ContractSkin));
        Write("res/Art/Hero/hero.prefab", """
            { "name": "hero", "components": [ { "type": "ContractSkin", "fields": { "Parts": "body,hair" } } ], "children": [ { "name": "Bip001" } ] }
            """);
        BuildOk();
        AssetBundleManager.DestroyInstance();
        StartManager();
        _settings = new SceneObject("GameManager").AddComponent<AppSettings>();
        QualitySettings.RenderPipeline.m_IsOutlineEnable = true;
        // const makes a curve with the same value at both keys, so the _Cutoff read from a
        // material tells which effect wrote last: 0.9 is effect 1, 0.1 is effect 2. Its last
        // argument is the effect's length in seconds. Effects are addressed by Id, not by names
        // such as "hi". The spelling "Prority" must stay, since that is the key the reader looks
        // up.
        Env.DoString("""
            COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 2 } }, ENTITY_CACHEGO_TYPE = { [0] = 1 } } }
            local function const(name, v, t1) return { Name = name, ValType = 3, FrameList = { { Time = 0, Value = v }, { Time = t1, Value = v } } } end
            ALLSETTING.ModelMaterialFx_Cfg = { TabData = {
              hi = { Id = 1, Prority = 10 },
              lo = { Id = 2, Prority = 5 },
              same = { Id = 3, Prority = 10 },
              loop = { Id = 4, Prority = 1, IsLoop = true },
              zero = { Id = 5, Prority = 1 },
              mutual = { Id = 6, Prority = 1, MutualTag = "t", MutualType = 1 },
              shy = { Id = 7, Prority = 1, MutualTag = "t" },
              tagged = { Id = 8, Prority = 1, MutualTag = "t" },
              ints = { Id = 9, Prority = 1 },
              second = { Id = 10, Prority = 1 },
              nocurve = { Id = 11, Prority = 1 },
              tex = { Id = 12, Prority = 1 },
              flash = { Id = 13, Prority = 1 },
            } }
            SHADER_CFG = {
              [1] = { CurveData = { a = const("_Cutoff", 0.9, 0.5) } },
              [2] = { CurveData = { a = const("_Cutoff", 0.1, 1) } },
              [3] = { CurveData = { a = const("_Cutoff", 0.5, 1) } },
              [4] = { CurveData = { a = { Name = "_Cutoff", ValType = 3, FrameList = { { Time = 0, Value = 0 }, { Time = 0.5, Value = 1 } } } } },
              [5] = { CurveData = { a = { Name = "_DISSOLVE_ON", ValType = 8, FrameList = { { Time = 0, Value = true } } } } },
              [6] = { CurveData = { a = const("_Cutoff", 0.6, 1) } },
              [7] = { CurveData = { a = const("_Cutoff", 0.7, 1) } },
              [8] = { CurveData = { a = const("_Cutoff", 0.8, 1) } },
              [9] = { CurveData = { a = { Name = "_Count", ValType = 2, FrameList = { { Time = 0, Value = 1 }, { Time = 0.5, Value = 2 } } } } },
              [10] = { CurveData = { a = const("_Cutoff", 0.2, 1) } },
              [11] = { NoCurves = true },
              [12] = { CurveData = { a = { Name = "_FreezeTex", ValType = 10, FrameList = {
                { Time = 0, Value = 0 }, { Time = 0.1, Value = 1003 }, { Time = 0.2, Value = 2002 }, { Time = 0.3, Value = 1003 }, { Time = 0.4, Value = 2002 } } } } },
              [13] = { CurveData = {
                c = { Name = "_BaseColor", ValType = 5, FrameList = { { Time = 0, Value = { 1, 1, 1, 1 } }, { Time = 0.5, Value = { 2, 2, 2, 1 } } } },
                f = { Name = "_FX_ON", ValType = 9, FrameList = { { Time = 0, Value = true } } },
              } },
            }
            local M = require 'utils/callLuaUtils'
            function M.GetModelShaderCfg(id) return SHADER_CFG[id] end
            """);
        // Reads ModelMaterialFx_Cfg, so it has to come after the script above.
        ModelShaderManager.Instance.OnCreate();
    }

    public override void Dispose()
    {
        // The manager, the quality settings and the skin's static fields are shared by the whole
        // process. Left as they are, they would leak into the next test; the base world goes last
        // because the objects here live in it.
        ModelShaderManager.Instance.OnDestroy();
        ModelShaderManager.DestroyInstance();
        EngineObject.DestroyImmediate(_settings.SceneObject);
        QualitySettings.Reset();
        ContractSkin.Shared = null;
        ContractSkin.WithParticle = false;
        base.Dispose();
    }

    /// <summary>A placed hero whose model has arrived.</summary>
    protected BaseShape LoadedHero(int id = 1)
    {
        var e = Add(id);
        // Placement is what starts the model load. An entity that has merely been added has no
        // model yet, and the waiting tests build on that.
        e.SetParentToRoleNode();
        var shape = e.GetBaseShape()!;
        Assert.Equal(LoadResState.LoadDone, shape.m_LoadResState);
        return shape;
    }

    /// <summary>One frame of the combat world: the engine loop, then the scripts' combat update.</summary>
    protected void Step(float dt = Dt)
    {
        // The effects advance in the combat update and not in the engine frame, so calling Frame
        // alone leaves their clocks where they are.
        Frame(dt);
        CombatManager.Instance.OnUpdate(dt);
    }

    /// <summary>
    /// Renderers come in the order of the parts, so index 0 is "body" and index 1 is "hair".
    /// Inactive ones are included.
    /// </summary>
    protected static List<Material> Materials(BaseShape shape)
        => [.. shape.m_ModelTransform!.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Materials[0]!)];

    protected static float Cutoff(BaseShape shape, int renderer = 0) => Materials(shape)[renderer].GetFloat(CutoffId);
}

/// <summary>
/// Most expectations rest on two facts: an unaffected _Cutoff reads 0, and an effect ends in the
/// step in which its clock reaches the time of its last key. Effect 1 lasts 0.5 s, or two steps;
/// effect 2 lasts 1 s, or four.
/// </summary>
public class MaterialEffectTests : MaterialWorldTestBase
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void The_higher_priority_writes_last_and_the_lower_shows_once_it_ends(int first, int second)
    {
        var shape = LoadedHero();
        shape.AddModelEffect(first);
        shape.AddModelEffect(second);
        Step();
        Assert.Equal(0.9f, Cutoff(shape));
        Step(); // effect 1 reaches its end (0.5 s): it writes, then restores
        // Reads 0 and not 0.1 although effect 2 still runs: 2 wrote first in this step, then 1
        // wrote and restored on top of it. The lower effect shows again from the next step on.
        Assert.Equal(0f, Cutoff(shape));
        Assert.False(shape.GetModelShaderEffectDict()!.ContainsKey(1));
        Step();
        Assert.Equal(0.1f, Cutoff(shape));
    }

    [Fact]
    public void Of_equal_priorities_the_newest_writes_last()
    {
        var shape = LoadedHero();
        shape.AddModelEffect(1);
        shape.AddModelEffect(3);
        Step();
        // Effects 1 and 3 both have priority 10. The later request wins, hence 0.5 and not 0.9.
        Assert.Equal(0.5f, Cutoff(shape));
    }

    [Fact]
    public void Adding_a_running_effect_restarts_it_and_keeps_its_first_callback()
    {
        var shape = LoadedHero();
        var calls = new List<string>();
        shape.AddModelEffect(1, (List<string>?)null, () => calls.Add("first"));
        Step();
        var effect = shape.GetModelShaderEffectDict()![1];
        Assert.Equal(Dt, effect.m_TotalTime);
        shape.AddModelEffect(1, (List<string>?)null, () => calls.Add("second"));
        // The same effect object is rewound instead of a second one being started, and the
        // callback passed here is dropped in favour of the first.
        Assert.Equal(0f, effect.m_TotalTime);
        Step();
        Step();
        // The restarted effect ends on the second of these steps; the third makes sure that the
        // callback is not repeated.
        Step();
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_mutual_replacement_releases_the_running_one_and_keeps_the_callers_parts_and_callback()
    {
        var shape = LoadedHero();
        var calls = new List<string>();
        shape.AddModelEffect(8, (List<string>?)null, () => calls.Add("tagged"));
        Step();
        shape.AddModelEffect(6, ["hair"], () => calls.Add("mutual"));
        // The replaced effect calls back inside AddModelEffect, before another step runs.
        Assert.Equal(["tagged"], calls);
        Assert.False(shape.GetModelShaderEffectDict()!.ContainsKey(8));
        Step();
        // The part list of the request still holds after the replacement: body stays at 0 and hair
        // alone reads 0.6.
        Assert.Equal([0f, 0.6f], [Cutoff(shape, 0), Cutoff(shape, 1)]);
        for (var i = 0; i < 4; i++) Step();
        Assert.Equal(["tagged", "mutual"], calls);
    }

    [Fact]
    public void A_mutual_request_of_another_type_is_dropped_while_its_tag_runs()
    {
        var shape = LoadedHero();
        var calls = new List<string>();
        shape.AddModelEffect(8);
        // Effect 7 shares the tag "t" with the running effect 8 but sets no MutualType, so it is
        // turned away instead of replacing it.
        shape.AddModelEffect(7, (List<string>?)null, () => calls.Add("shy"));
        Assert.Equal([8], shape.GetModelShaderEffectDict()!.Keys);
        // 1.5 s is longer than either effect lasts, so a delayed start or a late callback would
        // have shown up.
        for (var i = 0; i < 6; i++) Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void A_looping_effect_restarts_until_removed_without_a_callback()
    {
        var shape = LoadedHero();
        var calls = 0;
        shape.AddModelEffect(4, (List<string>?)null, () => calls++);
        for (var i = 0; i < 5; i++) Step();
        var effect = shape.GetModelShaderEffectDict()![4];
        Assert.Equal(Dt, effect.m_TotalTime); // 0.25, 0.5 (restart), 0.25, 0.5 (restart), 0.25
        shape.RemoveLoopEffect();
        Assert.Empty(shape.GetModelShaderEffectDict()!);
        Assert.Equal(0f, Cutoff(shape));
        Assert.Equal(0, calls);
        // Adding the effect again after its removal starts a new run from 0; nothing of the old
        // clock is kept.
        shape.AddModelEffect(4);
        Step();
        Assert.Equal(Dt, shape.GetModelShaderEffectDict()![4].m_TotalTime);
    }

    [Fact]
    public void An_effect_ending_at_zero_ends_on_its_first_update_with_callback_and_restore()
    {
        var shape = LoadedHero();
        var calls = 0;
        shape.AddModelEffect(5, (List<string>?)null, () => calls++);
        // The one key lies at time 0, so the end is reached on the first update. The keyword is
        // switched on and restored within this step, and the materials read off afterwards.
        Step();
        Assert.Equal(1, calls);
        Assert.Empty(shape.GetModelShaderEffectDict()!);
        Assert.All(Materials(shape), m => Assert.False(m.IsKeywordEnabled(ShaderMgr.DISSOLVE_ON)));
    }

    [Fact]
    public void The_rate_scales_the_effect_clock()
    {
        var shape = LoadedHero();
        var ended = false;
        shape.AddModelEffect(2, (List<string>?)null, () => ended = true);
        // At rate 2 a step of 0.25 counts as 0.5, so the effect of 1 s ends after two steps
        // instead of four.
        shape.SetModelEffectRate(2f);
        Step();
        Assert.False(ended);
        Step();
        Assert.True(ended);
    }

    [Fact]
    public void The_callback_comes_before_the_restore_at_the_end_and_after_it_on_removal()
    {
        var shape = LoadedHero();
        float seenAtEnd = -1, seenOnRemove = -1;
        // At a natural end the callback still sees the effect's last value, 0.9. On removal the
        // model is restored first, so the other callback sees 0. Code that reads materials in a
        // callback depends on this order.
        shape.AddModelEffect(1, (List<string>?)null, () => seenAtEnd = Cutoff(shape));
        shape.AddModelEffect(2, (List<string>?)null, () => seenOnRemove = Cutoff(shape));
        Step();
        Step(); // 1 ends
        Assert.Equal(0.9f, seenAtEnd);
        Step();
        Assert.Equal(0.1f, Cutoff(shape));
        shape.RemoveModelEffect(2);
        Assert.Equal(0f, seenOnRemove);
    }

    [Fact]
    public void End_callbacks_may_add_and_remove_effects()
    {
        var shape = LoadedHero();
        var calls = new List<int>();
        shape.AddModelEffect(10);
        shape.AddModelEffect(5, (List<string>?)null, () =>
        {
            calls.Add(5);
            shape.AddModelEffect(2);
        });
        shape.AddModelEffect(1, (List<string>?)null, () =>
        {
            calls.Add(1);
            shape.RemoveModelEffect(10);
            // By now the ended effect has left the dictionary, so this is a new start with its own
            // callback. Were it still listed, the request would count as a restart and the -1
            // would be lost.
            shape.AddModelEffect(1, (List<string>?)null, () => calls.Add(-1)); // the same id again
        });
        Step(); // 5 ends and starts 2
        Assert.Equal([5], calls);
        Assert.Equal([1, 2, 10], shape.GetModelShaderEffectDict()!.Keys.Order());
        Step(); // 1 ends: removes 10 and starts 1 again
        Assert.Equal([5, 1], calls);
        Assert.Equal([1, 2], shape.GetModelShaderEffectDict()!.Keys.Order());
        Step();
        Assert.Equal(0.9f, Cutoff(shape));
        Step();
        Assert.Equal([5, 1, -1], calls);
        // Effect 2 was added during the first step and did not age in it: three further steps of
        // 0.25 give 0.75.
        Assert.Equal(0.75f, shape.GetModelShaderEffectDict()![2].m_TotalTime);
    }

    [Fact]
    public void Two_effects_ending_in_one_frame_each_call_back_once_even_when_one_removes_the_other()
    {
        var shape = LoadedHero();
        var calls = new List<int>();
        // Removing 13 while both effects end in the same frame must not make it call back a second
        // time, and the re-added 5 must not run within this same update.
        shape.AddModelEffect(5, (List<string>?)null, () => { calls.Add(5); shape.RemoveModelEffect(13); shape.AddModelEffect(5); });
        shape.AddModelEffect(13, (List<string>?)null, () => calls.Add(13));
        Step(1f);
        Assert.Equal(2, calls.Count);
        // Sorted because the test leaves open which of the two ends first.
        Assert.Equal([5, 13], calls.Order());
        Assert.Equal([5], shape.GetModelShaderEffectDict()!.Keys);
    }

    [Fact]
    public void An_effect_whose_curves_have_no_graph_still_ends_by_time()
    {
        // The message looked for below is an info line, so logging is switched on first.
        LogUtil.m_ShowLog = true;
        var shape = LoadedHero();
        var ended = false;
        shape.AddModelEffect(9, (List<string>?)null, () => ended = true);
        Step();
        Assert.True(HasLog(LogLevel.Info, "没有该ShaderType类型定义:SHADER_INT"));
        Assert.False(ended);
        Step();
        // No graph writes the integer curve, yet its last key at 0.5 still sets the length of the
        // effect, so the callback comes after two steps.
        Assert.True(ended);
    }

    [Fact]
    public void Unknown_ids_and_rows_without_curves_log_once_and_start_nothing()
    {
        var shape = LoadedHero();
        var calls = 0;
        shape.AddModelEffect(42, (List<string>?)null, () => calls++);
        shape.AddModelEffect(42);
        shape.AddModelEffect(11, (List<string>?)null, () => calls++);
        // Two requests for 42 leave one message. Effect 11 has a row in the table but no curves,
        // which is reported with a different text.
        Assert.Equal(1, LogCount("请策划检查，没有材质效果配置:42"));
        Assert.Equal(1, LogCount("请策划检查，没有材质效果配置, Id:11"));
        Assert.Empty(shape.GetModelShaderEffectDict()!);
        Step();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void An_effect_asked_for_before_the_model_waits_unaged_and_plays_from_its_start_on_arrival()
    {
        var e = Add(1, sync: false);
        var shape = e.GetBaseShape()!;
        var ended = false;
        shape.AddModelEffect(2, (List<string>?)null, () => ended = true); // before placement: nothing loads yet
        Step();
        e.SetParentToRoleNode();
        Assert.Equal(LoadResState.Loading, shape.m_LoadResState);
        var effect = shape.GetModelShaderEffectDict()![2];
        Step();
        Assert.Equal(0f, effect.m_TotalTime);
        StepUntil(() => shape.m_LoadResState == LoadResState.LoadDone);
        // Even the step in which the model arrives does not count: the clock is still 0 and
        // nothing has been written. The first value and the first 0.25 come with the next step.
        Assert.Equal(0f, effect.m_TotalTime);
        Assert.Equal(0f, Cutoff(shape));
        Step();
        Assert.Equal(0.1f, Cutoff(shape));
        Assert.Equal(Dt, effect.m_TotalTime);
        for (var i = 0; i < 4; i++) Step();
        Assert.True(ended);
        Assert.Equal(0f, Cutoff(shape));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void An_effect_waiting_on_a_model_whose_load_fails_ends_with_its_callback(int effectId)
    {
        var e = Add(1, Unknown, sync: false);
        var shape = e.GetBaseShape()!;
        var ended = 0;
        shape.AddModelEffect(effectId, (List<string>?)null, () => ended++);
        Step();
        Assert.Equal(0, ended);
        e.SetParentToRoleNode();
        Assert.Equal(LoadResState.LoadFail, shape.m_LoadResState);
        Step();
        Assert.Equal(1, ended);
        Assert.Empty(shape.GetModelShaderEffectDict()!);
        // One more step, to show that the callback is not repeated.
        Step();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Removing_the_entity_restores_the_model_and_calls_back_after_the_restore()
    {
        var shape = LoadedHero();
        // Kept in a local because the shape is torn down by RemoveEntity, while the callback and
        // the last assertion still need the model.
        var model = shape.m_ModelTransform!;
        float seen = -1;
        shape.AddModelEffect(1, (List<string>?)null, () =>
        {
            seen = Cutoff(model);
            shape.AddModelEffect(2); // the shape is going: refused
        });
        Step();
        Assert.Equal(0.9f, Cutoff(shape));
        Mgr.RemoveEntity(1);
        Assert.Equal(0f, seen);
        // Null and not merely empty: the effect 2 requested inside the callback left no dictionary
        // behind.
        Assert.Null(shape.GetModelShaderEffectDict());
        Assert.Equal(0f, model.SceneObject.GetComponentsInChildren<MeshRenderer>(true)[0].Materials[0]!.GetFloat(CutoffId));
    }

    /// <summary>
    /// Reads the first renderer straight from the model, so it still works once the shape has let
    /// go of it.
    /// </summary>
    private static float Cutoff(Transform model) => model.SceneObject.GetComponentsInChildren<MeshRenderer>(true)[0].Materials[0]!.GetFloat(CutoffId);

    [Fact]
    public void A_hit_flash_tints_and_switches_the_effect_then_reverts()
    {
        var shape = LoadedHero();
        shape.AddModelEffect(13);
        Step();
        Assert.All(Materials(shape), m =>
        {
            // Halfway between 1 at time 0 and 2 at time 0.5 the colour is 1.5; alpha is 1 at both
            // keys and stays there.
            Assert.Equal(new Color(1.5f, 1.5f, 1.5f, 1f), m.GetColor(ShaderIds._BaseColor));
            Assert.True(m.IsKeywordEnabled(ShaderMgr.FX_ON));
        });
        Step();
        Step();
        Assert.All(Materials(shape), m =>
        {
            Assert.Equal(Color.White, m.GetColor(ShaderIds._BaseColor));
            Assert.False(m.IsKeywordEnabled(ShaderMgr.FX_ON));
            Assert.Equal(0f, m.GetFloat(ShaderIds._FreezeOn));
        });
    }

    [Fact]
    public void A_texture_curve_loads_each_id_once_and_gives_every_key_back_on_restore()
    {
        var shape = LoadedHero();
        shape.AddModelEffect(12);
        // The steps put the clock at 0.05, 0.15, 0.25, 0.35 and 0.45, well between the keys at 0,
        // 0.1, 0.2, 0.3 and 0.4, so rounding can't pick a neighbouring key. A texture is held
        // until the next key, with no blending.
        Step(0.05f); // id 0: nothing
        Assert.All(Materials(shape), m => Assert.Null(m.GetTexture(ShaderIds._FreezeTex)));
        Step(0.1f); // 1003
        var first = Materials(shape)[0].GetTexture(ShaderIds._FreezeTex);
        Assert.NotNull(first);
        var keysHeld = Count(PngBundle);
        // Fetched now because the effect leaves the dictionary when it ends, while the emptied key
        // list is checked after that.
        var graph = (TextureCurveGraph)shape.GetModelShaderEffectDict()![12].m_PropertyCurveGraph![0];
        Step(0.1f); // 2002
        Step(0.1f); // 1003 again, from the graph's own cache
        Assert.Same(first, Materials(shape)[0].GetTexture(ShaderIds._FreezeTex));
        Assert.Equal(2, graph.m_LoadKeyList.Count);
        // The use count of the bundle is the same as after 1003 first loaded: showing 1003 again
        // took no second key, and two ids leave two keys in the list.
        Assert.Equal(keysHeld, Count(PngBundle));
        Step(0.1f); // 2002, and the effect ends: every key goes back
        Assert.Empty(shape.GetModelShaderEffectDict()!);
        Assert.Empty(graph.m_LoadKeyList);
        Assert.Equal(keysHeld - 1, Count(PngBundle));
        Assert.All(Materials(shape), m => Assert.Null(m.GetTexture(ShaderIds._FreezeTex))); // the origin's
    }

    [Fact]
    public void Scripts_start_a_part_limited_effect_and_get_their_callback()
    {
        var shape = LoadedHero();
        Env.DoString("""
            DONE = 0
            local shape = CS.DaruDaduzorevIdovazi.EntityManager.Instance:GetEntity(1):GetBaseShape()
            shape:AddModelEffect(2, { "hair" }, function() DONE = DONE + 1 end)
            shape:SetModelEffectRate(2)
            """);
        // The rate is set after the effect was added and applies to it all the same: 1 s at rate 2
        // ends on the second step.
        Step();
        Assert.Equal([0f, 0.1f], [Cutoff(shape, 0), Cutoff(shape, 1)]);
        Assert.Equal(0, Env.Get<int>("DONE"));
        Step();
        Assert.Equal(1, Env.Get<int>("DONE"));
        Assert.Empty(shape.GetModelShaderEffectDict()!);
        Assert.Equal(0f, Cutoff(shape, 1));
    }

    [Fact]
    public void Outline_switches_through_the_material_cache()
    {
        var shape = LoadedHero();
        shape.EnableOutline(false);
        Assert.All(Materials(shape), m => Assert.False(m.GetShaderPassEnabled(ShaderMgr.OutlinePass)));
        // The outline has two switches, the shader pass and the _OutlineOn value, and both have to
        // go off.
        Assert.All(Materials(shape), m => Assert.Equal(0, m.GetInt(ShaderIds._OutlineOn)));
        shape.EnableOutline(true);
        Assert.All(Materials(shape), m => Assert.True(m.GetShaderPassEnabled(ShaderMgr.OutlinePass)));
    }

    [Fact]
    public void Particle_alpha_is_ignored_on_models_not_driven_by_particles()
    {
        var shape = LoadedHero();
        shape.SetParticleAlpha(0.5f);
        shape.DoParticleAlpha(0f, 1f);
        // Without a ParticleSystem the calls do nothing and do not even add the component.
        Assert.Null(shape.m_ModelTransform!.SceneObject.GetComponent<ParticleAlpha>());
    }
}

/// <summary>
/// Passing true puts a ParticleSystem on the hero's root, which is what makes the model take part
/// in particle alpha.
/// </summary>
public class ParticleModelTests() : MaterialWorldTestBase(particle: true)
{
    [Fact]
    public void Particle_alpha_multiplies_each_renderers_own_alpha_and_fades_with_a_tween()
    {
        // Set before the hero is loaded, so that 0.8 is the alpha the model starts with: half of
        // it gives 0.4, and red, green and blue are left alone.
        ContractSkin.Shared!.SetColor(ShaderIds._BaseColor, new Color(1f, 0.5f, 0.5f, 0.8f));
        var shape = LoadedHero();
        shape.SetParticleAlpha(0.5f);
        Assert.All(Materials(shape), m => Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.4f), m.GetColor(ShaderIds._BaseColor)));
        shape.DoParticleAlpha(0f, 0.5f);
        // The tween runs on the engine frame, so no combat update is needed. After 0.25 of 0.5 s
        // the alpha must lie strictly between its start and its end.
        Frame(0.25);
        Assert.InRange(shape.GetParticleAlpha(), 0.01f, 0.49f);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal(0f, shape.GetParticleAlpha());
        Assert.All(Materials(shape), m => Assert.Equal(0f, m.GetColor(ShaderIds._BaseColor).A));
        // Coming back from 0 to 0.8 works because the factor is applied to the remembered alpha;
        // multiplying the current value would stay at 0.
        shape.SetParticleAlpha(1f);
        Assert.All(Materials(shape), m => Assert.Equal(0.8f, m.GetColor(ShaderIds._BaseColor).A, 5));
    }

    [Fact]
    public void A_model_going_back_to_the_pool_takes_its_alpha_back()
    {
        var shape = LoadedHero();
        var model = shape.m_ModelTransform!;
        shape.SetParticleAlpha(0.25f);
        Mgr.RemoveEntity(1);
        // The model object is reused from the pool, so a factor left at 0.25 would make its next
        // user start out faded.
        Assert.Equal(1f, model.SceneObject.GetComponent<ParticleAlpha>()!.Alpha);
        Assert.All(model.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(1f, r.Materials[0]!.GetColor(ShaderIds._BaseColor).A));
    }
}
