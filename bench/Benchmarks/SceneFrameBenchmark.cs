/*
 * Measures one player-loop step over a scene of behaviours whose callbacks do almost no work, so
 * the loop's own dispatch dominates. Setup starts the loop, fills the scene and runs one frame;
 * Frame then repeats that same advance and step.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One player-loop frame over a scene of behaviours that each have a frame and a late callback.</summary>
[MemoryDiagnoser]
public class SceneFrameBenchmark
{
    private sealed class Spinner : Behaviour
    {
        private float _angle;
        /// <summary>
        /// With a 1/60 s delta, adding here and scaling by 0.999 in the late callback settles the
        /// angle near 16.65, so it stays bounded over long runs.
        /// </summary>
        protected override void OnFrame() => _angle += Time.DeltaTime;
        protected override void OnLateFrame() => _angle *= 0.999f;
    }

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;

    [Params(1000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        for (var i = 0; i < Behaviours; i++) new SceneObject($"o{i}").AddComponent<Spinner>();
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
