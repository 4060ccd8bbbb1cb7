/*
 * Times Animator.Update on two groups built alike, so the gap between the two results is what a
 * cross-fade adds. Setup gives every character the same controller with an idle and a run state,
 * then leaves one group playing and starts a very long fade on the other. The animators are in
 * manual mode and are driven only by the explicit Update calls made here. The player loop is
 * started before any scene object is made and is disposed in Cleanup, but no step of it is taken.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;

namespace Benchmarks.Animation;

/// <summary>
/// One frame of 100 animators, each on a 30-node chain with a position and a rotation track per node:
/// steady playback against playback in the middle of a cross-fade (two clips sampled and blended).
/// </summary>
[MemoryDiagnoser]
public class AnimatorUpdateBenchmark
{
    private const int Characters = 100;
    private const int Bones = 30;
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private readonly List<Animator> _steady = [];
    private readonly List<Animator> _fading = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var controller = new AnimatorController("bench");
        var layer = controller.AddLayer("Base");
        layer.AddState("idle", MakeClip("idle", 1f), loop: true);
        layer.AddState("run", MakeClip("run", 2f), loop: true);
        for (var i = 0; i < Characters; i++)
        {
            _steady.Add(MakeCharacter(controller));
            var fading = MakeCharacter(controller);
            // At 1/60 s an update, a fade of 1e6 s needs 60 million updates to finish, so the
            // measured calls stay inside it.
            fading.CrossFadeInFixedTime("run", 1e6f);
            fading.Update(0f);
            _fading.Add(fading);
        }
    }

    private static AnimationClip MakeClip(string name, float amplitude)
    {
        var clip = new AnimationClip(name) { Loop = true };
        var path = "";
        var times = new float[31];
        // 31 keys at k / 30 run from 0 to exactly 1, which makes each clip one second long.
        for (var k = 0; k < times.Length; k++) times[k] = k / 30f;
        for (var b = 0; b < Bones; b++)
        {
            // The path grows with each bone: "b0", "b0/b1", "b0/b1/b2". It has to match the node
            // names and nesting that MakeCharacter builds, or the tracks find no bone.
            path = b == 0 ? "b0" : path + "/b" + b;
            var positions = new Vector3[times.Length];
            var rotations = new Quaternion[times.Length];
            for (var k = 0; k < times.Length; k++)
            {
                positions[k] = new Vector3(0, 0.1f, MathF.Sin(k * 0.2f + b) * 0.01f * amplitude);
                rotations[k] = MathEx.Euler(MathF.Sin(k * 0.2f) * 10f * amplitude, 0, 0);
            }
            clip.AddPositionTrack(path, times, positions);
            clip.AddRotationTrack(path, times, rotations);
        }
        return clip;
    }

    private static Animator MakeCharacter(AnimatorController controller)
    {
        var root = new SceneObject("character");
        var parent = root.Transform;
        // Each new node becomes the parent of the next, which gives one chain 30 deep instead of
        // 30 siblings.
        for (var b = 0; b < Bones; b++) parent = new SceneObject("b" + b, new Transform(), parent).Transform;
        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.Manual;
        animator.Controller = controller;
        animator.Update(0f);
        return animator;
    }

    [Benchmark(Baseline = true)]
    public void Playing100()
    {
        foreach (var a in _steady) a.Update(1f / 60f);
    }

    [Benchmark]
    public void CrossFading100()
    {
        foreach (var a in _fading) a.Update(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
