/*
 * Builds a crowd of animated characters under one node and times it in two ways. Frame advances
 * the manual clock and steps the whole player loop, while Solvers calls Update directly on the
 * quarter of the characters that carry the inverse kinematics components, leaving clock and loop
 * alone. Both work on the same characters, so each benchmark continues from the poses and times
 * the earlier calls left. Setup must start the loop before it creates scene objects, and Cleanup
 * disposes that loop.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using IKJob;

namespace Benchmarks.Animation;

/// <summary>
/// The animation phase of a crowd's frame: 1,000 characters of 27 bones under one root node (four nodes down, as an entity's model is), each with an animator
/// playing a short clip (a hip position and a few rotations, as the sample's hero has), every fourth also with a
/// CCD tail of four bones, a two-bone arm and a damping feeler reaching for a point. <see cref="Frame"/> is one step of
/// the loop (nothing else in it runs); <see cref="Solvers"/> runs only the solvers' characters.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerEntityConfig))]
public class CrowdAnimationBenchmark
{
    [Params(1000)]
    public int Characters;

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    /// <summary>
    /// Holds the animators with c % 4 == 0, which is 250 of 1,000. They are also part of the crowd
    /// that Frame steps.
    /// </summary>
    private readonly List<Animator> _solved = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var controller = new AnimatorController("hero");
        var layer = controller.AddLayer("Base");
        // Track paths start at "Bip001", below the animated "hero" node, and must follow the names
        // and nesting made in Character.
        layer.AddState("idle", Clip("idle", 1f, ["Bip001/Spine", "Bip001/Spine/Head"]), loop: true);
        layer.AddState("run", Clip("run", 2f, ["Bip001/Spine", "Bip001/L_Leg", "Bip001/R_Leg", "Bip001/Spine/L_Arm", "Bip001/Spine/R_Arm"]), loop: true);
        var roles = new SceneObject("roles").Transform;
        for (var c = 0; c < Characters; c++)
        {
            var a = Character(roles, controller, c, c % 4 == 0);
            // Odd characters are switched to run, so half the crowd plays each clip. The solver
            // characters have even indices and therefore are not switched.
            if (c % 2 == 1) a.Play("run");
            if (c % 4 == 0) _solved.Add(a);
        }
        // Ten frames run before measuring, so that first-use work is not counted in the results.
        for (var i = 0; i < 10; i++) Frame();
    }

    private static AnimationClip Clip(string name, float amplitude, string[] rotated)
    {
        var clip = new AnimationClip(name) { Loop = true };
        // The first and last keys are equal, so the loop closes without a jump. With amplitude 2
        // the hip rises from 1 to 1.1 at half a second and comes back.
        clip.AddPositionTrack("Bip001", [0f, 0.5f, 1f], [new Vector3(0, 1, 0), new Vector3(0, 1 + 0.05f * amplitude, 0), new Vector3(0, 1, 0)]);
        // The second angle grows with the track's place in the list: the run clip's fifth track (i
        // = 4) turns 20 on both axes at its middle key, its first only 20 and 0.
        for (var i = 0; i < rotated.Length; i++)
            clip.AddRotationTrack(rotated[i], [0f, 0.5f, 1f], [Quaternion.Identity, MathEx.Euler(10f * amplitude, 5f * i, 0), Quaternion.Identity]);
        return clip;
    }

    private static Animator Character(Transform under, AnimatorController controller, int index, bool solvers)
    {
        var entity = new SceneObject("entity" + index, new Transform(), under);
        // Lays the crowd out in rows of 30 using integer division: index 65 stands at x = 5, z =
        // 2.
        entity.Transform.LocalPosition = new Vector3(index % 30, 0, index / 30);
        // The entity's shape and model nodes between it and the animated model, as a character's are.
        var shape = new SceneObject("shape", new Transform(), entity.Transform);
        var model = new SceneObject("model", new Transform(), shape.Transform);
        var root = new SceneObject("hero", new Transform(), model.Transform);
        // The model stays inactive while its bones, controller and solver fields are filled in,
        // and is activated once at the end, so no component becomes active half configured.
        root.SetActive(false);
        Transform Node(string name, Transform parent, Vector3 at)
        {
            var t = new SceneObject(name, new Transform(), parent).Transform;
            t.LocalPosition = at;
            return t;
        }
        var hip = Node("Bip001", root.Transform, new Vector3(0, 1, 0));
        var spine = Node("Spine", hip, new Vector3(0, 0.3f, 0));
        var head = Node("Head", spine, new Vector3(0, 0.4f, 0));
        var hair = head;
        // The variable moves down with each pass, so Hair1 to Hair4 form a chain under the head.
        // The antenna and tail loops do the same.
        for (var i = 1; i <= 4; i++) hair = Node("Hair" + i, hair, new Vector3(0, 0.05f, -0.05f));
        var antenna = head;
        var feeler = new Transform[3];
        // Also stores each joint in the array handed to the damping solver, ordered from the head
        // outwards.
        for (var i = 1; i <= 3; i++) feeler[i - 1] = antenna = Node("Antenna" + i, antenna, new Vector3(0, 0.08f, 0.02f));
        var lArm = Node("L_Arm", spine, new Vector3(-0.2f, 0.3f, 0));
        var lForearm = Node("L_Forearm", lArm, new Vector3(0.02f, -0.26f, -0.03f));
        var lHand = Node("L_Hand", lForearm, new Vector3(0.02f, -0.26f, 0.05f));
        var rArm = Node("R_Arm", spine, new Vector3(0.2f, 0.3f, 0));
        Node("R_Hand", rArm, new Vector3(0, -0.3f, 0));
        var cape = Node("Cape", spine, new Vector3(0, 0.2f, -0.1f));
        // The inner call runs first and returns CapeL1, which then serves as the parent of CapeL2.
        Node("CapeL2", Node("CapeL1", cape, new Vector3(-0.1f, -0.2f, 0)), new Vector3(0, -0.2f, 0));
        Node("CapeR2", Node("CapeR1", cape, new Vector3(0.1f, -0.2f, 0)), new Vector3(0, -0.2f, 0));
        Node("L_Leg", hip, new Vector3(-0.1f, -0.1f, 0));
        Node("R_Leg", hip, new Vector3(0.1f, -0.1f, 0));
        var tail = new Transform[4];
        var t = hip;
        for (var i = 1; i <= 4; i++) tail[i - 1] = t = Node("Tail" + i, t, new Vector3(0, -0.05f, -0.15f));
        Node("Body", root.Transform, Vector3.Zero);
        // The point the arm and the tail reach for. It hangs from the model's root, not from a
        // bone, so the clips move the limbs relative to it.
        var orb = Node("Orb", root.Transform, new Vector3(-0.38f, 1.45f, 0.3f));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        if (solvers)
        {
            var limb = root.AddComponent<TwoBoneIK>();
            limb.endJoint = lHand;
            limb.target = orb.SceneObject;
            var ccd = root.AddComponent<CCDIK>();
            ccd.target = orb;
            ccd.weight = 0.8f;
            ccd.bones = tail;
            // The head is switched off while the damping component receives its joints and
            // animator. Switching it on again does not yet make it active in the scene, because
            // the root above it is still inactive.
            head.SceneObject.SetActive(false);
            var damping = head.SceneObject.AddComponent<DampingIK>();
            damping.joints = feeler;
            damping.animator = animator;
            head.SceneObject.SetActive(true);
        }
        root.SetActive(true);
        return animator;
    }

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    [Benchmark]
    public void Solvers()
    {
        for (var i = 0; i < _solved.Count; i++) _solved[i].Update(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
