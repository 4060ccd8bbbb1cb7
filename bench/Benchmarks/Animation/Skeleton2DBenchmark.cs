using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages.Skeleton2D;

namespace Benchmarks.Animation;

/// <summary>
/// A frame of 20 two-dimensional skeletons of 30 bones in a chain, each bone with a slot and a picture: the state
/// steps, its looping animation (rotation keys on every bone, colour keys on every slot) mixed with a second one on
/// another track poses the bones, and the quads of the attachments are built for the mesh. Under 1 ms and no garbage.
/// </summary>
[MemoryDiagnoser]
public class Skeleton2DBenchmark
{
    private const int BoneCount = 30;
    private SkeletonAnimationState[] _states = null!;
    private PosedSkeleton[] _skeletons = null!;

    [Params(20)]
    public int SkeletonCount;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var data = new SkeletonData("chain");
        var region = new AtlasRegion("piece", new Rect(0, 0, 1, 1), new System.Numerics.Vector2(8, 20));
        var sway = new List<SkeletonTimeline>();
        var nod = new List<SkeletonTimeline>();
        for (var i = 0; i < BoneCount; i++)
        {
            var bone = data.AddBone($"b{i}", i == 0 ? null : $"b{i - 1}");
            bone.Y = i == 0 ? 0f : 20f;
            bone.Length = 20f;
            data.AddSlot($"s{i}", bone.Name, "piece");
            data.AddAttachment($"s{i}", new RegionAttachment("piece", region) { Y = 10f });
            sway.Add(new SkeletonTimeline(SkeletonTimelineKind.Rotate, i, [new(0f, -10f), new(0.5f, 10f), new(1f, -10f)]));
            sway.Add(new SkeletonTimeline(SkeletonTimelineKind.Color, i, [new(0f, 1f, 1f, 1f, 1f), new(1f, 1f, 0.5f, 0.5f, 1f)]));
            nod.Add(new SkeletonTimeline(SkeletonTimelineKind.Rotate, i, [new(0f, 0f), new(0.8f, 5f)]));
        }
        data.AddAnimation(new SkeletonAnimation("sway", 1f, sway));
        data.AddAnimation(new SkeletonAnimation("nod", 0.8f, nod));
        _states = new SkeletonAnimationState[SkeletonCount];
        _skeletons = new PosedSkeleton[SkeletonCount];
        for (var i = 0; i < SkeletonCount; i++)
        {
            _states[i] = new SkeletonAnimationState(data);
            _skeletons[i] = new PosedSkeleton(data);
            _states[i].SetAnimation(0, "sway", true);
            _states[i].SetAnimation(1, "nod", true);
            _states[i].Update(i * 0.05f);
        }
        for (var i = 0; i < 60; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        var quads = 0;
        for (var i = 0; i < _states.Length; i++)
        {
            _states[i].Update(1f / 60f);
            _states[i].Apply(_skeletons[i]);
            _skeletons[i].BuildQuads();
            quads += _skeletons[i].QuadCount;
        }
        return quads;
    }
}
