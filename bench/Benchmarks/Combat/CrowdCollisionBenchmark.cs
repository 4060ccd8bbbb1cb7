using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Benchmarks.Combat;

/// <summary>
/// One frame of a crowd's collision tests: every character of the sample's density (radius 0.3, about five to the
/// square unit, walking 2 units a second at 30 frames a second) tests its step against the others, with the grid
/// against testing every other character (the baseline). The positions are put back after each frame, so every
/// frame tests the same crowd.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerEntityConfig))]
public class CrowdCollisionBenchmark
{
    [Params(100, 1000)]
    public int Characters;

    private LogicEntity[] _crowd = [];
    private float[] _x = [];
    private float[] _z = [];
    private float[] _dx = [];
    private float[] _dz = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        LogUtil.m_ShowLog = false;
        LogicEntityManager.Instance.OnCreate();
        CollisionManager.Instance.OnCreate();
        var random = new Random(7);
        // The sample's 14 × 14 area holds 1,000: the side grows with the square root of the count.
        var half = 7f * MathF.Sqrt(Characters / 1000f);
        _crowd = new LogicEntity[Characters];
        _x = new float[Characters];
        _z = new float[Characters];
        _dx = new float[Characters];
        _dz = new float[Characters];
        for (var i = 0; i < Characters; i++)
        {
            var e = LogicEntityManager.Instance.AddEntity(i + 1, false)!;
            _x[i] = ((float)random.NextDouble() * 2f - 1f) * half;
            _z[i] = ((float)random.NextDouble() * 2f - 1f) * half;
            var heading = (float)random.NextDouble() * MathF.Tau;
            _dx[i] = MathF.Cos(heading) * 2f / 30f;
            _dz[i] = MathF.Sin(heading) * 2f / 30f;
            e.SetOriginalPos(_x[i], 0f, _z[i]);
            e.SetCollisionRadius(0.3f);
            e.m_CollisionTag = 1;
            e.m_CollisionMask = 1;
            e.m_CollisionHandleType = 1 + i % 2;
            e.AddCollision();
            _crowd[i] = e;
        }
    }

    [Benchmark(Baseline = true)]
    public int EveryOther()
    {
        CollisionManager.Instance.UseBroadPhase = false;
        return Frame();
    }

    [Benchmark]
    public int Grid()
    {
        CollisionManager.Instance.UseBroadPhase = true;
        return Frame();
    }

    private int Frame()
    {
        var moved = 0;
        for (var i = 0; i < _crowd.Length; i++)
        {
            var e = _crowd[i];
            moved += e.MoveToPosition(_x[i] + _dx[i], 0f, _z[i] + _dz[i], out _, out _, out _, 0f) & LogicEntity.MoveBitMoved;
        }
        for (var i = 0; i < _crowd.Length; i++) _crowd[i].SetOriginalPos(_x[i], 0f, _z[i]);
        return moved;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CollisionManager.Instance.UseBroadPhase = true;
        CollisionManager.Instance.OnDestroy();
        LogicEntityManager.Instance.OnDestroy();
    }
}
