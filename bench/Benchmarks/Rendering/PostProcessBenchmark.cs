/*
 * Times volume resolving on its own and as part of a rendered frame, over one scene built in
 * Setup. The first two cases call VolumeManager.Resolve on a stack owned by this class and differ
 * only in the layer mask. The other two call Graphics.RenderFrame and differ only in the
 * pipeline's post-processing switch, which is on except during the case that turns it off.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Benchmarks.Rendering;

/// <summary>
/// The post-process volumes: resolving the scene camera's stack from five volumes that each hold every effect kind
/// (against the same stack with no volume on the camera's layers: the reset alone), and one recorded pipeline frame
/// of a small scene with five drawn effects (against the same frame with post-processing off).
/// </summary>
[MemoryDiagnoser]
public class PostProcessBenchmark
{
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private Camera _camera = null!;
    private VolumeStack _stack = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        Graphics.Install(_loop, new RecordingDevice());
        // The shader folder is loaded before Shader.Find asks for Engine/Lit by name below, since
        // this class registers no shader of its own.
        ShaderLibrary.LoadFolder(ContentShaders());
        PostAssetFormats.Register();
        _camera = new SceneObject("camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 1, -8);
        _camera.SceneObject.AddComponent<AdditionalCameraData>();
        QualitySettings.RenderPipeline.m_IsPostProcessingEnable = true;
        var mesh = MeshPrimitives.CreateCube();
        var material = new Material(Shader.Find("Engine/Lit"));
        for (var i = 0; i < 20; i++)
        {
            var obj = new SceneObject("cube");
            obj.Transform.Position = new Vector3(i % 5 - 2, 0, i / 5 * 2);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        for (var v = 0; v < 5; v++)
        {
            var volume = new SceneObject("volume").AddComponent<Volume>();
            volume.Priority = v;
            // Weights rise with priority, from 0.5 for the first volume to 0.9 for the last, so no
            // volume is at full weight.
            volume.Weight = 0.5f + v * 0.1f;
            foreach (var type in PostAssetFormats.EffectTypes.Values)
            {
                var c = volume.Profile!.Add(type, overrides: true);
                // Only the last volume switches effects on: five of them draw.
                if (v < 4) SetDrawn(c, false);
            }
            // The five kinds named here each need their own case in SetDrawn. A kind without one
            // would reach the default branch, which ignores the flag and switches it off.
            if (v == 4)
                foreach (var c in volume.Profile!.Components)
                    SetDrawn(c, c is Vignette or ColorAdjustments or RadialBlur or BlinkEye or BloodOnScreen);
        }
        _stack = new VolumeStack();
        VolumeManager.Resolve(_stack, 1);
        Graphics.RenderFrame();
    }

    /// <summary>
    /// Sets whichever value decides whether a kind draws: an intensity for some, an activeOn flag
    /// for others. Blur is held off whatever is asked, and kinds not listed have all their bool
    /// parameters cleared.
    /// </summary>
    private static void SetDrawn(VolumeComponent c, bool on)
    {
        switch (c)
        {
            case Vignette x: x.intensity.Value = on ? 0.5f : 0f; break;
            case ColorAdjustments x: x.activeOn.Value = on; break;
            case RadialBlur x: x.blurInstensity.Value = on ? 0.5f : 0f; break;
            case BlinkEye x: x.activeOn.Value = on; x.time.Value = 0.5f; break;
            case BloodOnScreen x: x.activeOn.Value = on; break;
            case Blur x: x.activeOn.Value = false; break;
            default:
                foreach (var p in c.Parameters)
                    if (p is BoolParameter b) b.Value = false;
                break;
        }
    }

    private static string ContentShaders()
    {
        // Climbs from the binary's folder until a parent holds content/shaders, so the benchmark
        // works from any build output depth. If the root is passed without a match, the path falls
        // back to the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "shaders"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "content", "shaders");
    }

    /// <summary>
    /// A mask of 0 shares no bit with any layer, so no volume can contribute.
    /// </summary>
    [Benchmark(Baseline = true, Description = "stack reset (no volume on the layers)")]
    public void ResetOnly() => VolumeManager.Resolve(_stack, 0);

    [Benchmark(Description = "stack from five volumes, every kind")]
    public int ResolveFive()
    {
        VolumeManager.Resolve(_stack, 1);
        return _stack.DrawnEffects.Count;
    }

    [Benchmark(Description = "frame, post off")]
    public void FrameWithoutPost()
    {
        QualitySettings.RenderPipeline.m_IsPostProcessingEnable = false;
        Graphics.RenderFrame();
        // Switched back on because the five-effects case does not set the flag itself and relies
        // on Setup's value.
        QualitySettings.RenderPipeline.m_IsPostProcessingEnable = true;
    }

    [Benchmark(Description = "frame, five effects")]
    public void FrameWithFiveEffects() => Graphics.RenderFrame();

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
