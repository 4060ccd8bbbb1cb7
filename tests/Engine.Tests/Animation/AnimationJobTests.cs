/*
 * Exercises jobs that read and edit an animator's pose after its controller has written it. Rig
 * builds the shared setup, and Probe is a job that logs its name and then runs a test's own code
 * on the stream. Each test adds probes, calls Update by hand, and then looks at the order log, the
 * transforms or the captured logger output. Jobs reach bones through handles bound by an animator,
 * and those handles work only with that animator's stream, while nodes outside the hierarchy need
 * a scene handle.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationJobTests : EngineTestBase
{
    private sealed class Probe(string name, List<string> order, Action<AnimationStream>? body = null) : IAnimationJob
    {
        public void ProcessAnimation(AnimationStream stream)
        {
            // Recorded before the body runs, so a job that throws still appears in the order.
            order.Add(name);
            body?.Invoke(stream);
        }
    }

    // A root with an animator whose clip turns "arm" about Y; "target" lies outside its hierarchy.
    private static (Animator Animator, Transform Arm, Transform Target) Rig()
    {
        var root = new SceneObject("rig");
        var arm = new SceneObject("arm", new Transform(), root.Transform).Transform;
        var target = new SceneObject("target").Transform;
        // A position that differs from the origin lets a test tell a real read, or an unwanted
        // write, from a default value.
        target.Position = new Vector3(5, 0, 0);
        var clip = new AnimationClip("turn");
        clip.AddRotationTrack("arm", [0f, 1f], [Quaternion.Identity, MathEx.Euler(0, 90, 0)]);
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("turn", clip, loop: true);
        var animator = root.AddComponent<Animator>();
        // Manual mode leaves each evaluation to an explicit Update, so the delta a job sees is the
        // one the test passed.
        animator.UpdateMode = AnimatorUpdateMode.Manual;
        animator.Controller = controller;
        return (animator, arm, target);
    }

    [Fact]
    public void Jobs_run_in_the_order_added_after_the_controller_wrote_the_pose()
    {
        var (animator, arm, target) = Rig();
        var order = new List<string>();
        Quaternion seen = default;
        // Captures the rotation before the second job overwrites it, which proves that the
        // controller's pose is already in the stream when jobs start.
        var first = new Probe("first", order, s => seen = animator.BindStreamTransform(arm).GetLocalRotation(s));
        var second = new Probe("second", order, s =>
        {
            // Reads a scene node and writes the pose: the last word before skinning.
            var handle = animator.BindStreamTransform(arm);
            Assert.Equal(new Vector3(5, 0, 0), animator.BindSceneTransform(target).GetPosition(s));
            handle.SetLocalRotation(s, Quaternion.Identity);
            Assert.Equal(0.5f, s.DeltaTime, 5);
        });
        animator.AddPostEvaluation(first);
        animator.AddPostEvaluation(second);
        // Adding a job that is already present has no effect: the count stays at 2 and the job
        // runs once, in its first place.
        animator.AddPostEvaluation(first);
        Assert.Equal(2, animator.PostEvaluationCount);
        animator.Update(0.5f);
        Assert.Equal(["first", "second"], order);
        // Half of the 1 s clip from 0 to 90 degrees gives 45. The transform itself ends at
        // identity because the second job wrote last.
        Assert.Equal(45f, MathEx.ToEuler(seen).Y, 2);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
    }

    [Fact]
    public void A_removed_job_no_longer_runs_and_the_others_keep_their_order()
    {
        var (animator, _, _) = Rig();
        var order = new List<string>();
        var a = new Probe("a", order);
        var b = new Probe("b", order);
        var c = new Probe("c", order);
        animator.AddPostEvaluation(a);
        animator.AddPostEvaluation(b);
        animator.AddPostEvaluation(c);
        Assert.True(animator.RemovePostEvaluation(b));
        // A second removal finds nothing and reports that with false.
        Assert.False(animator.RemovePostEvaluation(b));
        animator.Update(0.1f);
        Assert.Equal(["a", "c"], order);
        // The pose is the controller's own once no job edits it.
        animator.RemovePostEvaluation(a);
        animator.RemovePostEvaluation(c);
        order.Clear();
        animator.Update(0.1f);
        Assert.Empty(order);
    }

    [Fact]
    public void Bones_a_job_reaches_start_each_evaluation_from_their_pose_and_return_to_it_once_the_job_goes()
    {
        var (animator, arm, _) = Rig();
        // The clip has no track for this node, so only the job touches its rotation.
        var hand = new SceneObject("hand", new Transform(), arm).Transform;
        hand.LocalPosition = Vector3.UnitZ;
        var handle = animator.BindStreamTransform(hand);
        // The job multiplies onto whatever rotation it reads, so its result depends on where each
        // evaluation starts.
        var bend = new Probe("bend", [], s => handle.SetLocalRotation(s, MathEx.Euler(10, 0, 0) * handle.GetLocalRotation(s)));
        animator.AddPostEvaluation(bend);
        animator.Update(0.1f);
        animator.Update(0.1f);
        // Two updates still give 10 degrees, not 20, because the bone is put back to its own pose
        // before the job runs again.
        Assert.Equal(10f, MathEx.ToEuler(hand.LocalRotation).X, 2);
        animator.RemovePostEvaluation(bend);
        animator.Update(0.1f);
        // With the job gone, the next update restores the rotation the hand had before, and its
        // position was kept throughout.
        Assert.Equal(Quaternion.Identity, hand.LocalRotation);
        Assert.Equal(Vector3.UnitZ, hand.LocalPosition);
    }

    [Fact]
    public void Tracks_bind_below_a_node_put_between_the_animator_and_its_model()
    {
        var (animator, arm, _) = Rig();
        var wrapper = new SceneObject("wrapper", new Transform(), animator.Transform).Transform;
        // The track's path is just "arm", which is no longer a direct child of the animator.
        // Binding has to find the node one level further down.
        arm.SetParent(wrapper, false);
        animator.Update(0.5f);
        Assert.Equal(45f, MathEx.ToEuler(arm.LocalRotation).Y, 2);
    }

    [Fact]
    public void A_failing_job_is_logged_and_the_next_still_runs()
    {
        var (animator, _, _) = Rig();
        var order = new List<string>();
        animator.AddPostEvaluation(new Probe("bad", order, _ => throw new InvalidOperationException("hook fault")));
        animator.AddPostEvaluation(new Probe("good", order));
        animator.Update(0.1f);
        // The exception is caught per job, so the fault ends only the job that raised it.
        Assert.Equal(["bad", "good"], order);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("hook fault"));
    }

    [Fact]
    public void Stream_handles_reach_only_the_animators_own_hierarchy()
    {
        var (animator, arm, target) = Rig();
        var (other, _, _) = Rig();
        // Binding a node outside the hierarchy does not throw; it yields a handle that reports
        // itself invalid.
        var outside = animator.BindStreamTransform(target);
        var mine = animator.BindStreamTransform(arm);
        var checks = new List<bool>();
        animator.AddPostEvaluation(new Probe("p", [], s =>
        {
            checks.Add(outside.IsValid(s));
            // A write through an invalid handle is ignored, which the final check of the target's
            // position confirms.
            outside.SetPosition(s, Vector3.One);
            checks.Add(mine.IsValid(s));
        }));
        // Uses a handle bound by the first animator on the second one's stream, where it must be
        // invalid although both rigs are built alike.
        other.AddPostEvaluation(new Probe("q", [], s => checks.Add(mine.IsValid(s))));
        // The order of these updates fixes the order of the results: two checks from the first
        // animator, then one from the other.
        animator.Update(0f);
        other.Update(0f);
        Assert.Equal([false, true, false], checks);
        Assert.Equal(new Vector3(5, 0, 0), target.Position);
    }
}
