/*
 * Times ParticleSystem.Simulate on two systems that setup fills before measuring. The player loop
 * is started before Make creates any scene object, and both systems then carry on from step to
 * step, because neither benchmark restarts them.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Particles;

namespace Benchmarks.Particles;

/// <summary>
/// One 1/60 s simulation step of a system holding 10,000 live particles under gravity, against the same
/// step of 1,000 particles as the baseline (the ratio shows how the cost grows with the particle count).
/// </summary>
[MemoryDiagnoser]
public class ParticleStepBenchmark
{
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private ParticleSystem _small = null!;
    private ParticleSystem _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        _small = Make(1_000);
        _large = Make(10_000);
    }

    private static ParticleSystem Make(int count)
    {
        var obj = new SceneObject($"fx{count}");
        // The object stays inactive while it is configured, so the system becomes active with its
        // particle limit and burst already set.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.MaxParticles = count;
        // At 1/60 s a step, 60 million steps pass before a particle expires, so the count holds
        // during a run.
        ps.Main.StartLifetime = 1e6f;
        ps.Main.GravityModifier = 0.5f;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(new ParticleBurst(0f, count));
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        obj.SetActive(true);
        // This short step fires the burst at time 0; the check after it stops the run if the
        // system is not full.
        ps.Simulate(0.02f);
        if (ps.ParticleCount != count) throw new InvalidOperationException($"expected {count} particles, got {ps.ParticleCount}");
        return ps;
    }

    [Benchmark(Baseline = true)]
    public void Step1000() => _small.Simulate(1f / 60f, withChildren: false, restart: false);

    [Benchmark]
    public void Step10000() => _large.Simulate(1f / 60f, withChildren: false, restart: false);

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
