using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Rendering;

/// <summary>
/// One pipeline frame on the recording device over 1,000 skinned characters in view (25 bones each, the spine
/// turned every frame so every bone is refreshed). The baseline only refreshes the bones and takes their matrices,
/// which the frame cannot skip: each skinned renderer needs them for its bounds before it can be culled.
/// </summary>
[MemoryDiagnoser]
public class SkinnedCullBenchmark
{
    private const int Characters = 1000;
    private const int Bones = 25;
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private readonly List<Transform> _spines = [];
    private readonly List<SkinnedMeshRenderer> _renderers = [];
    private readonly List<Transform?[]> _chains = [];
    private readonly Matrix4x4[] _scratch = new Matrix4x4[Bones];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        Graphics.Install(_loop, new RecordingDevice());
        var shader = Shader.Register(new ShaderDescriptor("Bench/Skinned") { Passes = [new ShaderPassDescriptor("Forward")] });
        var material = new Material(shader);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FarClipPlane = 500f;
        camera.Transform.Position = new Vector3(0, 20, -60);
        var mesh = Animation.SkinnedCharacterBenchmark.MakeMesh(Bones, 8);
        // Bones are made a level at a time over all characters, with a little garbage between, so that one
        // character's nodes lie apart on the heap as they do in a scene built over time.
        var models = new Transform[Characters];
        var chains = new Transform?[Characters][];
        var garbage = new List<byte[]>();
        for (var c = 0; c < Characters; c++)
        {
            var model = new SceneObject("hero" + c.ToString(CultureInfo.InvariantCulture));
            model.Transform.Position = new Vector3(c % 40 - 20, 0, c / 40);
            models[c] = model.Transform;
            chains[c] = new Transform?[Bones];
        }
        for (var b = 0; b < Bones; b++)
            for (var c = 0; c < Characters; c++)
            {
                var bone = new SceneObject(b == 0 ? Skeleton.RootBoneName : "b" + b.ToString(CultureInfo.InvariantCulture));
                bone.Transform.SetParent(b == 0 ? models[c] : chains[c][b - 1], false);
                bone.Transform.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0, 0.1f, 0);
                chains[c][b] = bone.Transform;
                garbage.Add(new byte[200]);
            }
        for (var c = 0; c < Characters; c++)
        {
            var body = new SceneObject("body");
            body.Transform.SetParent(models[c], false);
            var r = body.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = chains[c];
            r.RootBone = chains[c][0];
            r.SharedMaterial = material;
            _spines.Add(chains[c][1]!);
            _renderers.Add(r);
            _chains.Add(chains[c]);
        }
        garbage.Clear();
        GC.Collect();
        GC.Collect();
    }

    private void NextPose()
    {
        Time.FrameCount++;
        var q = MathEx.Euler(0, 0, Time.FrameCount % 60);
        foreach (var spine in _spines) spine.LocalRotation = q;
    }

    [Benchmark(Baseline = true, Description = "bone refresh and matrices, 1,000 characters")]
    public void BoneMatrices()
    {
        NextPose();
        for (var i = 0; i < _renderers.Count; i++)
            CpuSkinning.BoneMatrices(_renderers[i].SharedMesh!.BindPoseSpan, _chains[i], _renderers[i].Transform.WorldToLocalMatrix, _scratch);
    }

    [Benchmark(Description = "pipeline frame, 1,000 skinned characters")]
    public void Frame()
    {
        NextPose();
        Graphics.RenderFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
