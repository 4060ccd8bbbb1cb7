using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Scene;

/// <summary>
/// The node work of a crowd's frame, over 1,000 skeletons of 24 nodes in one tree and 1,000 socket nodes in another:
/// <see cref="SocketFollow"/> places each socket on a bone (a read in one tree, a write in the other, in turn, as
/// the late updates do); <see cref="PoseThenRead"/> writes every bone's rotation, then reads every bone's world
/// matrix (an animation pass, then skinning); <see cref="PoseSolveThenFollow"/> poses each skeleton and reads its hand
/// at once (an animator and its solver, one character after another under the same root), then places the sockets.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerEntityConfig))]
public class NodeFrameBenchmark
{
    private const int Bones = 24;

    [Params(1000)]
    public int Characters;

    private readonly List<Transform[]> _bones = [];
    private readonly List<Transform> _sockets = [];
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var roles = new SceneObject("roles").Transform;
        var items = new SceneObject("items").Transform;
        for (var c = 0; c < Characters; c++)
        {
            var root = new SceneObject("character", new Transform(), roles).Transform;
            root.LocalPosition = new Vector3(c % 30, 0, c / 30);
            var bones = new Transform[Bones];
            // A spine of 12 with two arms of 6 from its top: the depth of a real skeleton.
            for (var b = 0; b < Bones; b++)
            {
                var parent = b == 0 ? root : b < 12 ? bones[b - 1] : b == 12 || b == 18 ? bones[11] : bones[b - 1];
                bones[b] = new SceneObject("b" + b, new Transform(), parent).Transform;
                bones[b].LocalPosition = new Vector3(0.01f * b, 0.1f, 0f);
            }
            _bones.Add(bones);
            _sockets.Add(new SceneObject("socket", new Transform(), items).Transform);
        }
        Pose();
        Read();
    }

    private void Pose()
    {
        _frame++;
        for (var c = 0; c < _bones.Count; c++)
        {
            var bones = _bones[c];
            for (var b = 0; b < bones.Length; b++) bones[b].LocalRotation = MathEx.Euler(MathF.Sin(_frame * 0.1f + b) * 10f, b, 0f);
        }
    }

    private float Read()
    {
        var sum = 0f;
        for (var c = 0; c < _bones.Count; c++)
        {
            var bones = _bones[c];
            for (var b = 0; b < bones.Length; b++) sum += bones[b].LocalToWorldMatrix.M41;
        }
        return sum;
    }

    [Benchmark]
    public void SocketFollow()
    {
        for (var c = 0; c < _sockets.Count; c++)
        {
            var hand = _bones[c][Bones - 1];
            _sockets[c].SetPositionAndRotation(hand.Position, hand.Rotation);
            _sockets[c].Position = _bones[c][11].Position;
        }
    }

    [Benchmark]
    public float PoseThenRead()
    {
        Pose();
        return Read();
    }

    [Benchmark]
    public void PoseSolveThenFollow()
    {
        _frame++;
        for (var c = 0; c < _bones.Count; c++)
        {
            var bones = _bones[c];
            for (var b = 0; b < bones.Length; b++) bones[b].LocalRotation = MathEx.Euler(MathF.Sin(_frame * 0.1f + b) * 10f, b, 0f);
            _ = bones[Bones - 1].Position;
        }
        SocketFollow();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
