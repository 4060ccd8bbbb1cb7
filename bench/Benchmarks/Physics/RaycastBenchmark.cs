/*
 * Compares scene queries made through PhysicsQuery with a plain loop over the same box colliders.
 * Setup draws the boxes and a table of 64 rays from one seeded generator, so runs on the same
 * runtime get the same scene. The benchmarks walk that table with a shared index, and each returns
 * its distance or hit count so that the result is used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Benchmarks.Physics;

/// <summary>
/// A nearest-hit ray among 1,000 turned boxes scattered over a 100 × 100 field, through the broad phase, against the
/// same ray tested on every box (the baseline); and a sphere cast and an all-hits cast the same way.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    public const int Boxes = 1000;
    private const int Rays = 64;

    private PlayerLoop _loop = null!;
    private readonly List<Collider> _colliders = [];
    private readonly Vector3[] _origins = new Vector3[Rays];
    private readonly Vector3[] _directions = new Vector3[Rays];
    /// <summary>
    /// Reused by each RaycastAll call, so no array is allocated there; it has room for 16 hits.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock());
        var random = new Random(7);
        for (var i = 0; i < Boxes; i++)
        {
            var obj = new SceneObject("box");
            obj.Transform.Position = new Vector3(random.NextSingle() * 100f, random.NextSingle() * 6f, random.NextSingle() * 100f);
            obj.Transform.Rotation = MathEx.Euler(0f, random.NextSingle() * 360f, 0f);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f + random.NextSingle() * 2f, 0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 2f);
            _colliders.Add(box);
        }
        for (var i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(random.NextSingle() * 100f, 1.5f, random.NextSingle() * 100f);
            var a = random.NextSingle() * MathF.Tau;
            _directions[i] = new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a));
        }
        // One query runs here, so the first one after the colliders are added falls outside the
        // measurements.
        PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitX, out _);
    }

    /// <summary>
    /// Moves on before returning, so the first ray used is number 1, and 0 follows 63.
    /// </summary>
    private int Next() => _next = (_next + 1) % Rays;

    [Benchmark(Baseline = true)]
    public float EveryBox()
    {
        var i = Next();
        // The stored directions are slightly longer than 1 (about 1.00125, from the -0.05 slope),
        // so they are normalised before the colliders are called directly.
        var direction = Vector3.Normalize(_directions[i]);
        // Starts at the maximum distance and shrinks with each hit: hits at 20 and then 12 leave
        // 12, and a miss leaves 30, as in Raycast.
        var best = 30f;
        foreach (var c in _colliders)
            if (c.CastRay(_origins[i], direction, best, out var t, out _)) best = t;
        return best;
    }

    [Benchmark]
    public float Raycast()
    {
        var i = Next();
        return PhysicsQuery.Raycast(_origins[i], _directions[i], out var hit, 30f) ? hit.Distance : 30f;
    }

    [Benchmark]
    public float SphereCast()
    {
        var i = Next();
        return PhysicsQuery.SphereCast(_origins[i], 0.3f, _directions[i], out var hit, 30f) ? hit.Distance : 30f;
    }

    [Benchmark]
    public int RaycastAll()
    {
        var i = Next();
        return PhysicsQuery.RaycastAll(_origins[i], _directions[i], _hits, 30f);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
