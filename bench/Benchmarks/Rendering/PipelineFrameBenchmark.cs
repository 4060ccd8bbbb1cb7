/*
 * Fills a scene with cubes in Setup and times Graphics.RenderFrame over it. An extra pass named
 * box is installed for all cases and is switched by a static flag, which each frame benchmark sets
 * before it renders; the pass hands its result back through a second static. The nested config
 * adds a column that divides the mean by the Renderers parameter, so the two scene sizes can be
 * compared directly.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Rendering;

/// <summary>
/// CPU cost of one pipeline frame on the recording device: culling, collecting, sorting and submitting every
/// renderer of a scene in view (90 % opaque, 10 % transparent). The baseline only reads each renderer's world
/// matrix and bounds, the least any frame must do per renderer. The third case adds a pass that culls the scene again
/// by a small box, as a decal does, after the camera's culling of the same frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class PipelineFrameBenchmark
{
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private MeshRenderer[] _renderers = [];
    /// <summary>
    /// Written by the frame benchmarks and read by the box pass, so it must be set before
    /// RenderFrame.
    /// </summary>
    private static bool s_secondCulling;
    private static int s_culled;

    [Params(1000, 10000)]
    public int Renderers;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        Graphics.Install(_loop, new RecordingDevice());
        var shader = Shader.Register(new ShaderDescriptor("Bench/Lit")
        {
            Properties =
            [
                new ShaderPropertyDescriptor("_BaseColor", ShaderPropertyType.Color) { DefaultValue = Vector4.One },
                new ShaderPropertyDescriptor("_SrcBlend", ShaderPropertyType.Int) { DefaultValue = new Vector4(1, 0, 0, 0) },
                new ShaderPropertyDescriptor("_DstBlend", ShaderPropertyType.Int),
            ],
            Keywords = ["_ALPHATEST_ON"],
            Passes =
            [
                new ShaderPassDescriptor("Forward")
                {
                    // The blend factors are read from material properties, so the transparent
                    // material can blend differently while sharing the shader and its single pass
                    // with the opaque ones.
                    State = new RenderStateBinding { SrcBlend = StateSource.FromProperty("_SrcBlend", 1), DstBlend = StateSource.FromProperty("_DstBlend", 0) },
                },
            ],
        });
        var materials = new[] { new Material(shader), new Material(shader), new Material(shader), new Material(shader) { RenderQueue = RenderQueue.Transparent } };
        materials[1].EnableKeyword("_ALPHATEST_ON");
        materials[3].SetInt("_SrcBlend", 5);
        materials[3].SetInt("_DstBlend", 10);
        var mesh = MeshPrimitives.CreateCube(0.5f);

        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FarClipPlane = 2000f;
        camera.Transform.Position = new Vector3(0, 0, -10);

        // A block of cubes inside the view: 100 per layer of depth.
        _renderers = new MeshRenderer[Renderers];
        for (var i = 0; i < Renderers; i++)
        {
            var obj = new SceneObject("r" + i.ToString(CultureInfo.InvariantCulture));
            // The index is split into digits: i = 257 gives x = 7 - 4.5 = 2.5, y = 5 - 4.5 = 0.5
            // and z = 10 + 2 * 2 = 14. With 10,000 cubes the last layer is at z = 208, far inside
            // the far plane.
            obj.Transform.Position = new Vector3(i % 10 - 4.5f, i / 10 % 10 - 4.5f, 10 + i / 100 * 2f);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = obj.AddComponent<MeshRenderer>();
            // Indices ending in 9 get the transparent material, exactly one in ten; the rest
            // rotate through the three opaque ones, of which the second has the keyword enabled.
            r.SharedMaterial = materials[i % 10 == 9 ? 3 : i % 3];
            _renderers[i] = r;
        }
        Graphics.Pipeline.AddPass(RenderPass.Create("box", RenderPassEvent.AfterOpaque, ctx =>
        {
            // With the flag off the pass still runs but leaves at once, so both frame cases carry
            // the same pass list. On this early return s_culled keeps its former value.
            if (!s_secondCulling || !ctx.TryGetCullingParameters(out var p)) return;
            // A box of 2 units round the first cube.
            p.SetPlanes(
            [
                new Plane(Vector3.UnitX, 5.5f), new Plane(-Vector3.UnitX, -3.5f), new Plane(Vector3.UnitY, 5.5f),
                new Plane(-Vector3.UnitY, -3.5f), new Plane(Vector3.UnitZ, -9f), new Plane(-Vector3.UnitZ, 11f),
            ]);
            s_culled = ctx.Cull(p).Renderers.Count;
        }));
        Graphics.RenderFrame();
    }

    [Benchmark(Baseline = true, Description = "read matrix and bounds")]
    public float TouchRenderers()
    {
        var sum = 0f;
        foreach (var r in _renderers) sum += r.Bounds.Center.Z;
        return sum;
    }

    [Benchmark(Description = "pipeline frame")]
    public void PipelineFrame()
    {
        s_secondCulling = false;
        Graphics.RenderFrame();
    }

    [Benchmark(Description = "pipeline frame, culled again by a box")]
    public int PipelineFrameCulledTwice()
    {
        s_secondCulling = true;
        Graphics.RenderFrame();
        return s_culled;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new PerRendererColumn());
    }

    /// <summary>The mean divided by the renderer count.</summary>
    private sealed class PerRendererColumn : IColumn
    {
        public string Id => nameof(PerRendererColumn);
        public string ColumnName => "ns/renderer";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean time per renderer in nanoseconds";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        /// <summary>
        /// Both overloads give the same text, because the style is ignored and the unit is fixed by
        /// the column name.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // BenchmarkDotNet keeps the mean in nanoseconds, so a frame of 250,000 ns over 1,000
            // renderers shows 250.0. A case without statistics, or without an int parameter of
            // this exact name, shows a dash. Renaming the Renderers field therefore needs the
            // string changed too.
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            var count = benchmarkCase.Parameters["Renderers"] is int n ? n : 0;
            return mean is null || count == 0 ? "-" : (mean.Value / count).ToString("0.0", CultureInfo.InvariantCulture);
        }
    }
}
