using System.Numerics;
using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using GameFramework;

namespace Benchmarks.Navigation;

/// <summary>
/// One frame of the sample's spawned walkers' moves, as the game makes them: navigation-bound logic entities
/// (radius 0.3, pushing each other out) on the sample's ground, all in its 14 × 14 spawn area, each stepping 2 units
/// a second at 30 frames a second towards one of its three route points through MoveToPosition (the mesh clips the
/// step, the others correct it). The crowd first walks 120 frames so that it stands as it does in a running game, and
/// every measured frame walks on from where the last one stopped (as in the game, no two frames ask for the same
/// points, which a frame started again from the same positions would).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerEntityConfig))]
public class CrowdMoveBenchmark
{
    private const float Step = 2f / 30f;

    [Params(1000, 5000)]
    public int Characters;

    private PlayerLoop _loop = null!;
    private LogicEntity[] _crowd = [];
    private Vector2[] _route = [];
    private int[] _next = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        LogUtil.m_ShowLog = false;
        _loop = PlayerLoop.Start(new ManualClock());
        // The sample's ground: 24 × 24 in 2-unit cells, the pond's two cells left out.
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(24f, 12, (i, j) => !(i is 2 or 3 && j == 6));
        ground.AddComponent<MeshRenderer>();
        ground.AddComponent<NavMeshSurface>().BuildNavMesh();
        LogicEntityManager.Instance.OnCreate();
        CollisionManager.Instance.OnCreate();
        var random = new Random(17);
        _crowd = new LogicEntity[Characters];
        _route = new Vector2[Characters * 3];
        _next = new int[Characters];
        for (var i = 0; i < Characters; i++)
        {
            for (var k = 0; k < 3; k++) _route[i * 3 + k] = new Vector2(Uniform(random), Uniform(random));
            var e = LogicEntityManager.Instance.AddEntity(1000 + i, true)!;
            e.SetCollisionRadius(0.3f);
            e.m_CollisionTag = 1;
            e.m_CollisionMask = 1;
            e.m_CollisionHandleType = 1;
            e.AddCollision();
            e.SetPosition(_route[i * 3].X, 0f, _route[i * 3].Y, out _, out _, out _);
            _next[i] = 1;
            _crowd[i] = e;
        }
        for (var f = 0; f < 120; f++) Frame();
    }

    private static float Uniform(Random random) => -7f + 14f * (float)random.NextDouble();

    [Benchmark]
    public int Frame()
    {
        var moved = 0;
        for (var i = 0; i < _crowd.Length; i++)
        {
            var e = _crowd[i];
            var target = _route[i * 3 + _next[i]];
            var dx = target.X - e.m_PositionX;
            var dz = target.Y - e.m_PositionZ;
            var dist = MathF.Sqrt(dx * dx + dz * dz);
            var arrived = dist <= Step;
            float tx = target.X, tz = target.Y;
            if (!arrived)
            {
                tx = e.m_PositionX + dx / dist * Step;
                tz = e.m_PositionZ + dz / dist * Step;
            }
            var bits = e.MoveToPosition(tx, e.m_PositionY, tz, out _, out _, out _, 0f);
            moved += bits & LogicEntity.MoveBitMoved;
            if ((bits & LogicEntity.MoveBitMoved) != 0 && arrived) _next[i] = (_next[i] + 1) % 3;
        }
        return moved;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NavMeshHelper.Clear();
        CollisionManager.Instance.OnDestroy();
        LogicEntityManager.Instance.OnDestroy();
        _loop.Dispose();
    }
}
