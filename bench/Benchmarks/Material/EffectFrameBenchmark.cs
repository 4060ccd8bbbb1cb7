/*
 * Measures what lightning effects and culled particle systems add to a frame. Setup builds the
 * same scene for both values of Effects, with bolts, chains and culled systems under one root
 * object, and then switches that root on or off. The benchmark advances a manual clock and steps
 * the loop once. After the runs, PerBoltColumn pairs each result with effects with the one without
 * and shares out the difference, so neither row's column value can be had from a single run.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using GameFramework;
using ParticleProfile;

namespace Benchmarks.MaterialFx;

/// <summary>
/// One frame of the player loop on the recording device with 100 flipbook bolts and 100 lightning chains in view
/// (each placed, jittered and drawn as a line every frame; the chains redrawn every third frame) and 500 effects
/// paused off screen by their culling (their spheres moved and tested every frame), against the same frame of the
/// same loop with the effects switched off (Effects = false, the baseline). The "us/bolt" column is the extra frame
/// time over that baseline, shared out over the 200 bolts.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class EffectFrameBenchmark
{
    public const int Bolts = 100;
    public const int Chains = 100;
    public const int Culled = 500;

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private SceneObject _effects = null!;

    /// <summary>
    /// BenchmarkDotNet runs the setup again for each value, so this field is already set when Setup
    /// reads it.
    /// </summary>
    [Params(false, true)]
    public bool Effects;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        // Drawing goes to a recording device, so the figures cover the processor's side of a frame
        // only.
        Graphics.Install(_loop, new RecordingDevice());
        var shader = Shader.Register(new ShaderDescriptor("Bench/Bolt")
        {
            RenderQueue = RenderQueue.Transparent,
            Properties = [new ShaderPropertyDescriptor("_BaseMap", ShaderPropertyType.Texture), new ShaderPropertyDescriptor("_Dissolve", ShaderPropertyType.Float)],
            Passes = [new ShaderPassDescriptor("Forward")],
        });
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FarClipPlane = 500f;

        _effects = new SceneObject("effects");
        for (var i = 0; i < Bolts; i++)
        {
            var (a, b) = Ends(i);
            var obj = new SceneObject("bolt", new Transform(), _effects.Transform);
            // The object is inactive while its components are added and filled, so the bolt first
            // becomes active with its renderer, material and both end points in place.
            obj.SetActive(false);
            var line = obj.AddComponent<LineRenderer>();
            line.SharedMaterial = new Engine.Rendering.Material(shader);
            var bolt = obj.AddComponent<TwoPointLightening>();
            bolt.tillingX = 0.5f;
            bolt.tillingY = 0.125f;
            bolt.points = 12;
            bolt.startPoint = a.SceneObject;
            bolt.endPoint = b.SceneObject;
            obj.SetActive(true);
        }
        for (var i = 0; i < Chains; i++)
        {
            // Chains continue the numbering after the bolts, so the 200 lines fill the 20 by 10
            // grid of Ends without overlap: bolts take the rows at y from -5 to -1, chains those
            // from 0 to 4.
            var (a, b) = Ends(Bolts + i);
            var obj = new SceneObject("chain", new Transform(), _effects.Transform);
            var line = obj.AddComponent<LineRenderer>();
            line.SharedMaterial = new Engine.Rendering.Material(shader);
            var chain = obj.AddComponent<LightningChain>();
            chain.m_LineRenderer = line;
            chain.startPoint = a;
            chain.endPoint = b;
        }
        var fx = new Engine.Rendering.Material(shader);
        for (var i = 0; i < Culled; i++)
        {
            // Behind the camera: paused and hidden by their culling.
            var obj = new SceneObject("fx", new Transform(), _effects.Transform);
            obj.SetActive(false);
            // The 500 effects fill a grid of 25 by 20, with x from -12 to 12 and y from -10 to 9,
            // each at its own place; number 499 lands at (12, 9, -30).
            obj.Transform.Position = new Vector3(i % 25 - 12f, i / 25 % 20 - 10f, -30f);
            obj.AddComponent<ParticleSystem>().Emission.RateOverTime = 20f;
            obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = fx;
            obj.AddComponent<ParticleCulling>();
            obj.SetActive(true);
        }
        // The culling gets ten frames to settle before it is counted. The check runs while the
        // effects are still active, so it guards the setup for both values of Effects.
        for (var i = 0; i < 10; i++) Frame();
        if (ParticleCulling.CulledCount < Culled) throw new InvalidOperationException($"only {ParticleCulling.CulledCount} effects culled");
        _effects.SetActive(Effects);
        // Ten more frames after the switch keep the one-time cost of turning the effects on or off
        // out of the measurement.
        for (var i = 0; i < 10; i++) Frame();
    }

    // Two points in front of the camera for the i-th line.
    private static (Transform A, Transform B) Ends(int i)
    {
        // The end points have no parent, so they stay active when the effects root is switched off
        // and their cost is in both measurements.
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        // Twenty lines to a row: index 25 gives x = 5 - 10 = -5 and y = 1 - 5 = -4, so the line
        // runs from (-5, -4, 20) to (-4.2, -3.7, 24).
        var x = i % 20 - 10f;
        var y = i / 20 % 10 - 5f;
        a.Position = new Vector3(x, y, 20f);
        b.Position = new Vector3(x + 0.8f, y + 0.3f, 24f);
        return (a, b);
    }

    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    [Benchmark(Description = "frame")]
    public void EffectFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    /// <summary>
    /// The Config attribute creates this type itself, so it needs a constructor without parameters.
    /// </summary>
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new PerBoltColumn());
    }

    /// <summary>The mean divided by the bolt count (both kinds).</summary>
    private sealed class PerBoltColumn : IColumn
    {
        public string Id => nameof(PerBoltColumn);
        public string ColumnName => "us/bolt";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        /// <summary>
        /// GetValue already converts to microseconds and formats the text, so the summary must not
        /// apply a unit of its own.
        /// </summary>
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Frame time over the frame without the effects, per bolt of both kinds, in microseconds";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// Rows without effects show a dash, as do rows whose own result or baseline is missing.
        /// The style is not used, so the number keeps its unit and two decimals whatever the
        /// summary's settings.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Parameters["Effects"] is not true) return "-";
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The same descriptor means the same benchmark method, so a row is compared only with
            // its own run without effects.
            var baseline = summary.BenchmarksCases.FirstOrDefault(c => c.Parameters["Effects"] is false && c.Descriptor == benchmarkCase.Descriptor);
            var without = baseline is null ? null : summary[baseline]?.ResultStatistics?.Mean;
            // Means are in nanoseconds: 1,200,000 with effects and 200,000 without leave
            // 1,000,000, which is 1000 microseconds, or 5.00 for each of the 200 bolts. The culled
            // effects hang under the same root, so their cost is part of this share. Noise can
            // make the result negative.
            return mean is null || without is null ? "-" : ((mean.Value - without.Value) / 1000.0 / (Bolts + Chains)).ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
