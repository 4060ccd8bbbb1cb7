using System.Numerics;
using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using GameFramework;

namespace Benchmarks.Navigation;

/// <summary>
/// Navigation on a 100 × 100 ground of 20,000 triangles with two long walls cut out of it (a path across it winds
/// round both ends): one path from corner to corner, one walk along the mesh of 20 units, a rebuild of the sample's
/// ground (24 × 24 in 2-unit cells, its pond left out) with 20 obstacles, and one frame of 200 navigation-bound logic
/// entities packed close, each moving a step that the others push or slide.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmark
{
    public const int Movers = 200;

    private PlayerLoop _loop = null!;
    private NavMeshData _mesh = null!;
    private readonly NavMeshPath _path = new();
    private readonly LogicEntity[] _movers = new LogicEntity[Movers];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        LogUtil.m_ShowLog = false;
        _loop = PlayerLoop.Start(new ManualClock());

        var ground = NavMeshBuilder.FlatGround(Vector2.Zero, new Vector2(100, 100), 0f, 1f)!;
        var builder = new NavMeshBuilder();
        builder.AddMesh(ground.Vertices, ground.Indices);
        builder.AddCutBox(new NavMeshCutBox(new Vector3(33.5f, 0f, 35f), new Vector3(1f, 4f, 70f), 0f));
        builder.AddCutBox(new NavMeshCutBox(new Vector3(66.5f, 0f, 65f), new Vector3(1f, 4f, 70f), 0f));
        _mesh = builder.Build()!;
        NavMesh.AddNavMeshData(_mesh);
        Console.WriteLine($"// navigation mesh: {_mesh.TriangleCount} triangles");

        // The sample's ground as the game builds it, as a surface, with 20 obstacles under it.
        var obj = new SceneObject("Ground");
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(24f, 12, (i, j) => !(i is 2 or 3 && j == 6));
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<NavMeshSurface>().BuildNavMesh();
        for (var i = 0; i < 20; i++)
            NavMeshHelper.AddObstacle(i + 1, -9f + i % 5 * 4.3f, 0f, -8f + i / 5 * 4.7f, i * 17f, 1.3f, 1f, 0.9f);

        // 200 movers, 0.7 apart (radii 0.3 each), on their own mesh far from the sample's ground.
        NavMesh.AddNavMeshData(NavMeshBuilder.FlatGround(new Vector2(200, 0), new Vector2(230, 30), 0f, 1f)!);
        LogicEntityManager.Instance.OnCreate();
        CollisionManager.Instance.OnCreate();
        for (var i = 0; i < Movers; i++)
        {
            var e = LogicEntityManager.Instance.AddEntity(i + 1, true)!;
            e.SetOriginalPos(205f + i % 20 * 0.7f, 0f, 5f + i / 20 * 0.7f);
            e.SetCollisionRadius(0.3f);
            e.m_CollisionTag = 1;
            e.m_CollisionMask = 1;
            e.m_CollisionHandleType = 1 + i % 2;
            e.AddCollision();
            _movers[i] = e;
        }
        MoveFrame();
        if (!NavMesh.CalculatePath(new Vector3(2f, 0f, 98f), new Vector3(98f, 0f, 2f), NavMesh.AllAreas, _path) || _path.Status != NavMeshPathStatus.Complete)
            throw new InvalidOperationException("no path across the mesh");
        Console.WriteLine($"// path across: {_path.CornerCount} corners");
    }

    [Benchmark]
    public NavMeshPathStatus PathAcross()
    {
        NavMesh.CalculatePath(new Vector3(2f, 0f, 98f), new Vector3(98f, 0f, 2f), NavMesh.AllAreas, _path);
        return _path.Status;
    }

    [Benchmark]
    public bool MeshRay() => NavMesh.Raycast(new Vector3(40f, 0f, 10f), new Vector3(56f, 0f, 22f), out _, NavMesh.AllAreas);

    [Benchmark]
    public void RefreshSampleGroundWith20Obstacles() => NavMeshHelper.RefreshNavMesh();

    /// <summary>Each mover steps 0.15 towards a neighbour's side, back and forth, through MoveToPosition.</summary>
    [Benchmark]
    public int MoveFrame()
    {
        var moved = 0;
        var step = (_frame++ & 1) == 0 ? 0.15f : -0.15f;
        foreach (var e in _movers)
        {
            var bits = e.MoveToPosition(e.m_PositionX + step, 0f, e.m_PositionZ + step * 0.5f, out _, out _, out _, 0f);
            moved += bits & 1;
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
