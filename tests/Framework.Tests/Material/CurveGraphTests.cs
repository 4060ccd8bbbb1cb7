/*
 * Tests how curve graphs turn time steps into material writes, and how recycling a graph puts the
 * materials back. Each test parses a curve from text, takes a graph from its pool, binds it to the
 * cache of a two-renderer model and advances it with OnUpdate. Float results are seen by planting
 * a marker value before a step and checking whether it was overwritten, while switch curves are
 * observed through a graph that records its calls. The constructor also sets global quality state,
 * which Dispose resets.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.MaterialFx;

/// <summary>Records the states a switch curve applies.</summary>
public sealed class CountingToggleGraph : ToggleCurveGraph
{
    /// <summary>
    /// Holds one entry per ToggleValue call in call order, so a test can tell a skipped key from
    /// one applied twice.
    /// </summary>
    public readonly List<bool> Applied = [];
    public override void ToggleValue(bool enable) => Applied.Add(enable);
    public override void Recycle() => DataPool<CountingToggleGraph>.Release(this);
    public override void OnDestroy()
    {
        base.OnDestroy();
        // Graphs are pooled, so the records are cleared together with the base state; otherwise an
        // instance taken again could start with entries from an earlier test.
        Applied.Clear();
    }
}

public class CurveGraphTests : MaterialTestBase
{
    /// <summary>
    /// Marks "not written". It must stay a value that no curve in these tests produces, or a real
    /// write would read as null.
    /// </summary>
    private const float Untouched = -99f;
    private static readonly int CutoffId = Shader.PropertyToID("_Cutoff");

    /// <summary>
    /// Field initializers run before the base constructor in C#, so this material is created before
    /// any setup in MaterialTestBase's constructor. xUnit makes a new instance per test, so no test
    /// sees another's material.
    /// </summary>
    private readonly Material _origin = ContractShaders.Opaque();
    private readonly List<MeshRenderer> _renderers;
    private readonly CacheMaterialInfo _cache;
    private readonly AppSettings _settings;

    public CurveGraphTests()
    {
        (var root, _renderers) = ContractShaders.Model(_origin, "body", "hair");
        // The cache comes after the model because it is created from the finished root.
        _cache = ContractShaders.Cache(root);
        _settings = new SceneObject("GameManager").AddComponent<AppSettings>();
        // This flag is global, which is why Dispose resets QualitySettings; without that it would
        // carry over into other tests.
        QualitySettings.RenderPipeline.m_IsOutlineEnable = true;
    }

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(_settings.SceneObject);
        QualitySettings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Evaluated on each access, so it reads the material the renderer holds now and not one
    /// remembered from before a step.
    /// </summary>
    private Material Body => _renderers[0].Materials[0]!;

    /// <summary>
    /// Null parts means no restriction, so writes go to the whole model; a list limits them to the
    /// parts it names.
    /// </summary>
    private T Graph<T>(string curve, List<string>? parts = null) where T : BaseCurveGraph, new()
    {
        var graph = DataPool<T>.Get();
        graph.OnCreate(Curve(curve), _cache, parts);
        return graph;
    }

    // The value a step wrote into the body's material, or null when it wrote nothing.
    private float? StepFloat(BaseCurveGraph graph, float dt, int id)
    {
        // Plants the marker on all parts first. If the step writes nothing, the marker comes back
        // unchanged and the exact float comparison turns it into null.
        _cache.SetFloat(id, Untouched, null);
        graph.OnUpdate(dt);
        var v = Body.GetFloat(id);
        return v == Untouched ? null : v;
    }

    /// <summary>
    /// Each element advances the graph, so the sequence has to be run once and in order; the
    /// collection expression does that by copying it straight into an array.
    /// </summary>
    private float?[] StepsFloat(BaseCurveGraph graph, float dt, int count, int? id = null)
        => [.. Enumerable.Range(0, count).Select(_ => StepFloat(graph, dt, id ?? CutoffId))];

    [Fact]
    public void A_float_curve_interpolates_and_writes_its_last_key_once_more_when_passing_it()
    {
        var g = Graph<FloatCurveGraph>("{ Name = '_Cutoff', ValType = 3, FrameList = { { Time = 0, Value = 0 }, { Time = 1, Value = 1 } } }");
        // Time runs 0.25, 0.5, 0.75, 1, 1.25, 1.5. The fifth step is the first beyond the last key
        // and writes 1 again; the sixth writes nothing.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f, null], StepsFloat(g, 0.25f, 6));
    }

    [Fact]
    public void Nothing_is_written_before_the_first_key()
    {
        var g = Graph<FloatCurveGraph>("{ Name = '_Cutoff', ValType = 3, FrameList = { { Time = 0.5, Value = 1 }, { Time = 1, Value = 0 } } }");
        // At 0.25 the first key is still ahead, at 0.5 it is reached and gives 1, and 0.75 is
        // halfway down to 0.
        Assert.Equal([null, 1f, 0.5f], StepsFloat(g, 0.25f, 3));
    }

    [Fact]
    public void Interpolated_values_are_rounded_to_three_decimals()
    {
        var g = Graph<FloatCurveGraph>("{ Name = '_Cutoff', ValType = 3, FrameList = { { Time = 0, Value = 0 }, { Time = 1, Value = 1 } } }");
        Assert.Equal(0.333f, StepFloat(g, 1f / 3f, CutoffId));
    }

    [Fact]
    public void A_single_key_curve_writes_nothing()
    {
        var g = Graph<FloatCurveGraph>("{ Name = '_Cutoff', ValType = 3, FrameList = { { Time = 0.2, Value = 5 } } }");
        // The steps land on 0.15, 0.3 and 0.45, so the key at 0.2 is passed and still nothing is
        // written: one key has no partner to interpolate with.
        Assert.Equal([null, null, null], StepsFloat(g, 0.15f, 3));
    }

    [Fact]
    public void Keys_at_one_time_step_to_the_later_key()
    {
        var g = Graph<FloatCurveGraph>("{ Name = '_Cutoff', ValType = 3, FrameList = { { Time = 0, Value = 0 }, { Time = 0.5, Value = 0 }, { Time = 0.5, Value = 1 }, { Time = 1, Value = 1 } } }");
        // At exactly 0.5 the earlier key still decides and gives 0; the jump to 1 first shows at
        // 0.75. The last entry is the extra write after the final key.
        Assert.Equal([0f, 0f, 0f, 1f, 1f], StepsFloat(g, 0.25f, 5));
    }

    [Fact]
    public void Colour_and_vector_curves_interpolate_per_component()
    {
        var color = Graph<ColorCurveGraph>("{ Name = '_BaseColor', ValType = 5, FrameList = { { Time = 0, Value = { 0, 0, 0, 0 } }, { Time = 1, Value = { 1, 0.5, 0.25, 1 } } } }");
        color.OnUpdate(0.5f);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Body.GetColor(ShaderIds._BaseColor));
        var vector = Graph<Vector4CurveGraph>("{ Name = '_FreezeParams', ValType = 4, FrameList = { { Time = 0, Value = { 0, 0, 0, 0 } }, { Time = 2, Value = { 2, 4, 6, 8 } } } }");
        vector.OnUpdate(0.5f);
        // The last key is at 2, so 0.5 is a quarter of the way: (2, 4, 6, 8) becomes (0.5, 1, 1.5,
        // 2).
        Assert.Equal(new Vector4(0.5f, 1f, 1.5f, 2f), Body.GetVector(ShaderIds._FreezeParams));
        color.Recycle();
        vector.Recycle();
        // White and zero are the defaults the contract shader gives these two properties.
        Assert.Equal(Color.White, Body.GetColor(ShaderIds._BaseColor));
        Assert.Equal(Vector4.Zero, Body.GetVector(ShaderIds._FreezeParams));
    }

    [Fact]
    public void Part_tags_limit_the_writes_and_the_restore_covers_every_renderer()
    {
        var g = Graph<FloatCurveGraph>("{ Name = '_Cutoff', ValType = 3, FrameList = { { Time = 0, Value = 0.7 }, { Time = 1, Value = 0.7 } } }", ["hair"]);
        g.OnUpdate(0.5f);
        Assert.Equal([0f, 0.7f], _renderers.Select(r => r.Materials[0]!.GetFloat(CutoffId)));
        // The graph never wrote to the body, so both parts are dirtied here; only a restore that
        // ignores the part tags brings the body back to 0.
        _cache.SetFloat(CutoffId, 0.9f, null);
        g.Recycle();
        Assert.All(_renderers, r => Assert.Equal(0f, r.Materials[0]!.GetFloat(CutoffId)));
    }

    [Fact]
    public void A_switch_curve_applies_a_key_only_when_it_changes_the_state()
    {
        var g = Graph<CountingToggleGraph>("{ Name = 'k', ValType = 6, FrameList = { { Time = 0, Value = true }, { Time = 0.1, Value = true }, { Time = 0.2, Value = false } } }");
        // Updates fall on 0.15, 0.3, 0.45 and 0.6. The second consumes the repeated true without a
        // call, and the third applies false.
        for (var i = 0; i < 4; i++) g.OnUpdate(0.15f);
        Assert.Equal([true, false], g.Applied);
    }

    [Fact]
    public void A_switch_curve_takes_one_key_per_update()
    {
        var g = Graph<CountingToggleGraph>("{ Name = 'k', ValType = 6, FrameList = { { Time = 0, Value = true }, { Time = 0.01, Value = false }, { Time = 0.02, Value = true } } }");
        // One second passes all three keys, yet just the first is applied; the others wait for the
        // following updates.
        g.OnUpdate(1f);
        Assert.Equal([true], g.Applied);
        g.OnUpdate(1f);
        g.OnUpdate(1f);
        Assert.Equal([true, false, true], g.Applied);
    }

    [Fact]
    public void A_key_at_zero_needs_a_positive_step_and_a_restart_keeps_the_applied_state()
    {
        var g = Graph<CountingToggleGraph>("{ Name = 'k', ValType = 6, FrameList = { { Time = 0, Value = true }, { Time = 0.5, Value = false } } }");
        g.OnUpdate(0f);
        Assert.Empty(g.Applied);
        g.OnUpdate(0.01f);
        Assert.Equal([true], g.Applied);
        // Restart rewinds the time but not the remembered state.
        g.Restart();
        g.OnUpdate(0.01f); // the first key again: same state as applied, no call
        Assert.Equal([true], g.Applied);
        g.OnUpdate(1f);
        Assert.Equal([true, false], g.Applied);
    }

    [Theory]
    [InlineData(ShaderType.SHADER_KEYWORD)]
    [InlineData(ShaderType.TRANSPARENT_OP)]
    [InlineData(ShaderType.DISSOLVE_OP)]
    [InlineData(ShaderType.SPECIALFX_OP)]
    [InlineData(ShaderType.DESTRUCTABLE_DISSOLVE_OP)]
    [InlineData(ShaderType.PERSPECTIVE_OP)]
    public void Every_switch_kind_changes_the_materials_and_its_release_restores_them(ShaderType type)
    {
        // The snapshot is taken from the shared material before the graph exists, so it is the
        // reference for both the change and the restore.
        var before = MatState.Of(_origin);
        var graph = BaseShaderEffectObj.CreateCurveGraph(type)!;
        // Only the keyword switch needs a real name; for the others the change must come from the
        // kind itself, so any text will do.
        var name = type == ShaderType.SHADER_KEYWORD ? ShaderMgr.CARTOONSTYLE_ON : "x";
        graph.OnCreate(Curve($"{{ Name = '{name}', ValType = {(int)type}, FrameList = {{ {{ Time = 0, Value = true }} }} }}"), _cache, null);
        graph.OnUpdate(0.1f);
        Assert.NotEqual(before, MatState.Of(Body));
        graph.Recycle();
        Assert.All(_renderers, r => Assert.Equal(before, MatState.Of(r.Materials[0]!)));
    }

    [Fact]
    public void A_graph_without_a_cache_writes_and_restores_nothing()
    {
        var g = DataPool<FloatCurveGraph>.Get();
        g.OnCreate(Curve("{ Name = '_Cutoff', ValType = 3, FrameList = { { Time = 0, Value = 0.5 }, { Time = 1, Value = 1 } } }"), null, null);
        g.OnUpdate(0.5f);
        g.Recycle();
        // The fixture's cache was not given to the graph, and it must still be empty after the
        // update and the recycle.
        Assert.False(_cache.HasCache());
    }
}
