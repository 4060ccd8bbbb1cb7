/*
 * Builds 100 pairs of characters, one of each pair with IK solvers and one without, all driven by
 * one shared clip and controller, and times an explicit Animator.Update over each group. The
 * animators are in manual update mode and the loop is not stepped here, so their time advances
 * through the benchmarks' own calls. Each call continues from where the last one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using IKJob;

namespace Benchmarks.Render;

/// <summary>
/// One 1/60 s animator update of 100 characters playing a clip, against the same 100 with a two-bone IK arm
/// reaching a target and a damping IK feeler of three joints (the difference is the solvers' cost).
/// </summary>
[MemoryDiagnoser]
public class GraphIKBenchmark
{
    private const int Characters = 100;

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private readonly List<Animator> _plain = [];
    private readonly List<Animator> _solved = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var clip = new AnimationClip("swing") { Loop = true };
        // The track names match nodes that Make creates directly under the root. First and last
        // keys are equal, so the loop closes without a jump.
        clip.AddRotationTrack("top", [0f, 0.5f, 1f], [Quaternion.Identity, MathEx.Euler(30, 0, 0), Quaternion.Identity]);
        clip.AddRotationTrack("head", [0f, 0.5f, 1f], [Quaternion.Identity, MathEx.Euler(0, 40, 0), Quaternion.Identity]);
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("swing", clip, loop: true);
        for (var i = 0; i < Characters; i++)
        {
            _plain.Add(Make(controller, false, i));
            _solved.Add(Make(controller, true, i));
        }
        // Runs the solvers ten times before measuring starts.
        for (var f = 0; f < 10; f++) Solved();
    }

    /// <summary>
    /// Both variants get the same nodes, IK joints and target included, so the two groups differ
    /// only in the solver components.
    /// </summary>
    private static Animator Make(AnimatorController controller, bool solvers, int index)
    {
        var root = new SceneObject("character" + index);
        // Kept inactive until the animator and solvers are wired, then switched on once at the
        // end.
        root.SetActive(false);
        root.Transform.Position = new Vector3(index, 0, 0);
        Transform Node(string name, Transform parent, Vector3 at)
        {
            var t = new SceneObject(name, new Transform(), parent).Transform;
            t.LocalPosition = at;
            return t;
        }
        var top = Node("top", root.Transform, new Vector3(0.3f, 1.5f, 0));
        var mid = Node("mid", top, new Vector3(0.03f, -0.26f, -0.03f));
        var low = Node("low", mid, new Vector3(0.02f, -0.26f, 0.05f));
        var head = Node("head", root.Transform, new Vector3(0, 1.7f, 0));
        var a1 = Node("a1", head, new Vector3(0, 0.1f, 0));
        var a2 = Node("a2", a1, new Vector3(0, 0.1f, 0));
        Node("a3", a2, new Vector3(0, 0.1f, 0));
        // About 0.37 from the top joint, while the two arm bones together reach about 0.53, so the
        // arm must bend to touch it.
        var target = Node("target", root.Transform, new Vector3(0.4f, 1.3f, 0.3f));
        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.Manual;
        animator.Controller = controller;
        if (solvers)
        {
            var limb = root.AddComponent<TwoBoneIK>();
            limb.endJoint = low;
            limb.target = target.SceneObject;
            // The head is switched off on its own while the feeler gets its joints and animator.
            // Switching it back on does not activate it yet, because the root is still inactive.
            head.SceneObject.SetActive(false);
            var feeler = head.SceneObject.AddComponent<DampingIK>();
            // Gives a1, a2 and a3, from the base to the tip.
            feeler.joints = [a1, a1.GetChild(0), a1.GetChild(0).GetChild(0)];
            feeler.animator = animator;
            head.SceneObject.SetActive(true);
        }
        root.SetActive(true);
        return animator;
    }

    [Benchmark(Baseline = true)]
    public void Animators()
    {
        foreach (var a in _plain) a.Update(1f / 60f);
    }

    [Benchmark]
    public void Solved()
    {
        foreach (var a in _solved) a.Update(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
