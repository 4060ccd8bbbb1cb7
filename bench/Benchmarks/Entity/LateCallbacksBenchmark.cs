using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;

namespace Benchmarks.Entity;

/// <summary>
/// The combat world's late pass over 1,000 dressed characters (the world of <see cref="AttachmentFrameBenchmark"/>):
/// <see cref="SocketLate"/> turns every character's root a little, then places each model's sockets on its bones, as
/// the late callbacks do (<see cref="TurnOnly"/> is the turning alone, <see cref="HubLate"/> the turning and the whole late-update hub); <see cref="BoneLookup"/> asks every character for its hand socket, as the head bars
/// ask for their bone on every update.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerEntityConfig))]
public class LateCallbacksBenchmark
{
    [Params(1000)]
    public int Characters;

    private AttachmentWorld _world = null!;
    private BaseEntity[] _entities = [];
    private CacheSkinBoneInfo[] _models = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new AttachmentWorld();
        _world.AddCharacters(Characters);
        _entities = [.. EntityManager.Instance.GetEntities()!];
        _models = [.. _entities.Select(e => e.GetBaseShape()!.GetCacheSkinBoneInfo(false)!)];
        for (var i = 0; i < 60; i++) _world.Frame();
        if (BoneLookup() != Characters) throw new InvalidOperationException("a character has no hand socket");
    }

    [Benchmark]
    public void SocketLate()
    {
        _frame++;
        for (var i = 0; i < _entities.Length; i++) _entities[i].UpdateFace((_frame + i) % 360);
        for (var i = 0; i < _models.Length; i++) _models[i].OnLateUpdate();
    }

    /// <summary>The turning, then the combat world's late-update hub over every shape (bodies, pieces, skins, shadows), as the host's late tick runs it.</summary>
    [Benchmark]
    public void HubLate()
    {
        _frame++;
        for (var i = 0; i < _entities.Length; i++) _entities[i].UpdateFace((_frame + i) % 360);
        CombatMonoLifeManager.Instance.LateUpdate(1f / 60);
    }

    [Benchmark]
    public void TurnOnly()
    {
        _frame++;
        for (var i = 0; i < _entities.Length; i++) _entities[i].UpdateFace((_frame + i) % 360);
    }

    [Benchmark]
    public int BoneLookup()
    {
        var found = 0;
        for (var i = 0; i < _entities.Length; i++)
        {
            var e = _entities[i];
            if (e.GetBaseShape()?.GetBoneNode(e.m_SocketFileName, "hand", out _) is not null) found++;
        }
        return found;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
