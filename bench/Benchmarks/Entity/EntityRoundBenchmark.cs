using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using GameFramework;

namespace Benchmarks.Entity;

/// <summary>
/// 1,000 entities of one character added by id, placed under "RoleNode" (which starts their loads), stepped frame
/// by frame until every entity has loaded, then removed (their models go back to the pool). The bundle is already
/// loaded; the model comes either from the pool (kept from the previous round, caches built) or as a fresh clone
/// of the loaded prefab (the pool emptied before the round, caches built on arrival). Loads are synchronous or
/// asynchronous; the frames one round takes are printed once in the setup and returned.
/// </summary>
[MemoryDiagnoser]
public class EntityRoundBenchmark
{
    public const int Entities = 1000;

    [Params(true, false)]
    public bool Pooled;

    [Params(true, false)]
    public bool Sync;

    private EntityWorld _world = null!;
    private readonly BaseEntity[] _entities = new BaseEntity[Entities];

    [GlobalSetup]
    public void Setup()
    {
        _world = new EntityWorld();
        Round();
        EmptyPool();
        Console.WriteLine($"// {Entities} entities, pooled {Pooled}, sync {Sync}: {Round()} frames per round");
    }

    [IterationSetup]
    public void EmptyPool()
    {
        if (!Pooled) GameObjectPool.Instance.Clear(EntityWorld.Hero);
    }

    private bool AllLoaded()
    {
        foreach (var e in _entities)
            if (!e.IsAllLoadEnd()) return false;
        return true;
    }

    /// <summary>One round; returns the frames it took until every entity had loaded.</summary>
    private int Round()
    {
        var mgr = EntityManager.Instance;
        for (var i = 0; i < Entities; i++)
        {
            var e = mgr.AddEntity(i + 1, EntityWorld.Hero, "", 0, 0, false)!;
            e.SetSyncLoad(Sync);
            e.SetParentToRoleNode();
            _entities[i] = e;
        }
        var frames = 0;
        while (!AllLoaded())
        {
            _world.Frame();
            if (++frames > 100_000) throw new InvalidOperationException("loads did not complete");
        }
        for (var i = 0; i < Entities; i++) mgr.RemoveEntity(i + 1);
        return frames;
    }

    [Benchmark]
    public int AddLoadRemoveThousand() => Round();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
