using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;

namespace Benchmarks.Entity;

/// <summary>
/// Steady state of the world's entity update: 1,000 loaded entities, each playing a recorded animation on its
/// main shape (the model has no animation driver, so the play is held and its time advanced), one
/// <see cref="EntityManager.OnUpdate"/> per call.
/// </summary>
[MemoryDiagnoser]
public class EntityUpdateBenchmark
{
    public const int Entities = 1000;

    private EntityWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new EntityWorld();
        for (var i = 0; i < Entities; i++)
        {
            var e = EntityManager.Instance.AddEntity(i + 1, EntityWorld.Hero, "", 0, 0, false)!;
            e.SetSyncLoad(true);
            e.SetParentToRoleNode();
            e.GetBaseShape()!.GetAnimPlay()!.PlayAnimation("walk", 0f, 0f);
        }
        _world.Frame();
    }

    [Benchmark(OperationsPerInvoke = Entities)]
    public void OnUpdatePerEntity() => EntityManager.Instance.OnUpdate(1f / 60);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
