using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Jobs;
using GameFramework;

namespace Benchmarks.Render;

/// <summary>
/// 100 bone chains of 10 particles (9 bones and an end point) with 10 colliders each, the models moving, on the job
/// workers or each on the main thread. Frame: one frame of the loop (the rest pose put back before animation, the
/// late tick and, on jobs, the bones written before rendering: the main thread's wall time, waiting included).
/// On jobs, Kernels is the three stepping jobs run on one thread (the workers' time) and ReadWriteBones the reading and
/// writing of the bones and colliders (the main thread's own work).
/// </summary>
[MemoryDiagnoser]
public class BoneChainBenchmark
{
    private const int Chains = 100;
    private const int BoneCount = 9;
    private const int Colliders = 10;

    [Params(true, false)]
    public bool OnJobs { get; set; }

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private readonly List<Transform> _models = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        for (var c = 0; c < Chains; c++) _models.Add(MakeChain(c));
        for (var i = 0; i < 10; i++) Frame();
        if (OnJobs && BoneChainJobManager.Existing?.ChainCount != Chains) throw new InvalidOperationException("the chains are not on jobs");
    }

    private Transform MakeChain(int index)
    {
        var model = new SceneObject("model" + index);
        model.SetActive(false);
        model.Transform.Position = new Vector3(index % 10 * 2f, 0, index / 10 * 2f);
        var parent = model.Transform;
        var colliders = new List<BoneColliderBase?>();
        for (var b = 0; b < BoneCount; b++)
        {
            var bone = new SceneObject("b" + b, new Transform(), parent).Transform;
            bone.LocalPosition = b == 0 ? new Vector3(0, 2, 0) : new Vector3(0, -0.2f, 0.02f);
            parent = bone;
        }
        for (var k = 0; k < Colliders; k++)
        {
            var node = new SceneObject("collider" + k, new Transform(), model.Transform).Transform;
            node.LocalPosition = new Vector3(MathF.Sin(k) * 0.25f, 0.4f + k * 0.15f, MathF.Cos(k) * 0.25f);
            var collider = node.SceneObject.AddComponent<BoneCollider>();
            collider.m_Radius = 0.12f;
            colliders.Add(collider);
        }
        var chain = model.AddComponent<BoneChain>();
        chain.m_Root = model.Transform.GetChild(0);
        chain.m_Colliders = colliders;
        chain.m_Gravity = new Vector3(0, -0.01f, 0);
        chain.m_Inert = 0.2f;
        chain.isUseJob = OnJobs;
        model.SetActive(true);
        return model.Transform;
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (var i = 0; i < _models.Count; i++)
        {
            var m = _models[i];
            m.Position = new Vector3(i % 10 * 2f + MathF.Sin(_frame * 0.1f + i) * 0.3f, 0, i / 10 * 2f);
        }
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    [Benchmark]
    public void Kernels()
    {
        if (BoneChainJobManager.Existing is not { } m) return;
        var count = m.ChainCount * BoneChainJobManager.SINGLE_HEAD_PARTICLE_SIZE;
        new BoneChainJobManager.UpdateParticle1Job { m_Heads = m.m_Heads, m_Particles = m.m_Particles }.Run(count);
        new BoneChainJobManager.UpdateParticle2Job { m_Heads = m.m_Heads, m_Particles = m.m_Particles, m_CollideDatas = m.m_CollideDatas }.Run(count);
        new BoneChainJobManager.UpdateParticle3Job { m_Heads = m.m_Heads, m_Particles = m.m_Particles }.Run(count);
    }

    [Benchmark]
    public void ReadWriteBones()
    {
        if (BoneChainJobManager.Existing is not { } m) return;
        new BoneChainJobManager.PrepareParticleJob { m_Heads = m.m_Heads, m_Particles = m.m_Particles }.Run(m.m_ParticleTransformArr!);
        new BoneChainJobManager.PrepareColliderJob { m_Heads = m.m_Heads, m_CollideDatas = m.m_CollideDatas }.Run(m.m_ColliderTransformArr!);
        new BoneChainJobManager.ApplyParticleToTransformJob { m_Heads = m.m_Heads, m_Particles = m.m_Particles }.Run(m.m_ParticleTransformArr!);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
