/*
 * Checks the IK solvers that an Animator runs after it has evaluated its controller's pose. Rig
 * builds an inactive model with a manual animator and a line of bones; a test adds and sets up a
 * solver, activates the model, and then calls Update to evaluate and solve in one step.
 * PostEvaluationCount tells whether a solver is registered with the animator. Arm and Feeler wrap
 * Rig for the two-bone and the damping solver, and they return with the model already active.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using IKJob;
using static Framework.Tests.Render.BoneChainFixture;

namespace Framework.Tests.Render;

/// <summary>The solvers that run inside the animation evaluation: CCD, two-bone and damping IK.</summary>
public class GraphIKTests : FrameworkTestBase
{
    // A model with an animator (a controller whose clip turns nothing unless asked) and a line of bones.
    private static (Animator Animator, Transform[] Bones) Rig(int count, Vector3 step, AnimationClip? clip = null)
    {
        var model = new SceneObject("model");
        // Solvers read their bones and target when they are enabled, so the model stays inactive
        // until the caller has filled them in.
        model.SetActive(false);
        var bones = Bones(model.Transform, count, step, "j");
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("pose", clip, loop: true);
        var animator = model.AddComponent<Animator>();
        // In manual mode the pose moves only when a test calls Update, so each test decides how
        // much animation time passes.
        animator.UpdateMode = AnimatorUpdateMode.Manual;
        animator.Controller = controller;
        return (animator, bones);
    }

    private static Transform Point(Vector3 position, string name = "target")
    {
        var t = new SceneObject(name).Transform;
        t.Position = position;
        return t;
    }

    // ---------- CCD ----------

    [Fact]
    public void CCD_reaches_a_target_off_the_chain()
    {
        var (animator, bones) = Rig(3, MathEx.Forward);
        var ik = animator.AddComponent<CCDIK>();
        ik.bones = bones;
        ik.target = Point(new Vector3(1, 0, 1));
        animator.SceneObject.SetActive(true);
        animator.Update(0.02f);
        AssertNear(new Vector3(1, 0, 1), bones[2].Position, 0.05f);
        AssertNear(Vector3.Zero, bones[0].Position);
    }

    /// <summary>
    /// Target, joints and tip share one line, so turning a joint towards the target changes nothing
    /// and the chain cannot fold by itself. One iteration therefore leaves the tip at z = 2.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void A_straight_chain_past_its_target_moves_only_with_the_offset_of_more_than_one_iteration(int iterations, bool moves)
    {
        var (animator, bones) = Rig(3, MathEx.Forward);
        var ik = animator.AddComponent<CCDIK>();
        ik.bones = bones;
        ik.maxIterations = iterations;
        ik.target = Point(new Vector3(0, 0, 1.5f));
        animator.SceneObject.SetActive(true);
        animator.Update(0.02f);
        if (!moves)
        {
            AssertNear(new Vector3(0, 0, 2), bones[2].Position);
            return;
        }
        // The target is nudged half the last bone's length sideways, cross(dir, (dir.y, dir.z, dir.x)) = -X, and the
        // chain bends towards it.
        Assert.True(bones[2].Position.X < -0.4f, $"tip at {bones[2].Position}");
        // The nudged target is (-0.5, 0, 1.5), 1.58 from the root and so within reach.
        AssertNear(new Vector3(-0.5f, 0, 1.5f), bones[2].Position, 0.15f);
    }

    [Fact]
    public void CCD_without_a_target_makes_one_at_the_tip_and_takes_only_its_own_away()
    {
        var (animator, bones) = Rig(3, MathEx.Forward);
        var ik = animator.AddComponent<CCDIK>();
        ik.bones = bones;
        animator.SceneObject.SetActive(true);
        // Activation fills the empty field, so no Update is needed before the target can be read.
        var made = ik.target!;
        Assert.Equal("CCDIK Target (model)", made.SceneObject.Name);
        AssertNear(bones[2].Position, made.Position);
        Assert.Equal(1, animator.PostEvaluationCount);
        ik.Enabled = false;
        // The made target is gone once a frame has passed after the solver was disabled.
        Frame();
        Assert.False(made.IsAlive);
        Assert.Null(ik.target);
        Assert.Equal(0, animator.PostEvaluationCount);

        // A target given by the caller belongs to the caller: the same enable and disable must
        // leave both the object and the field alone.
        var handed = Point(new Vector3(1, 0, 1));
        ik.target = handed;
        ik.Enabled = true;
        ik.Enabled = false;
        Frame();
        Assert.True(handed.IsAlive);
        Assert.Same(handed, ik.target);
    }

    [Fact]
    public void CCD_needs_three_bones_and_tells_when_it_has_no_animator()
    {
        // With two bones the solver stays out of the animator and makes no target.
        var (animator, bones) = Rig(2, MathEx.Forward);
        var shortChain = animator.AddComponent<CCDIK>();
        shortChain.bones = bones;
        animator.SceneObject.SetActive(true);
        Assert.Equal(0, animator.PostEvaluationCount);
        Assert.Null(shortChain.target);

        var lone = new SceneObject("lone");
        lone.SetActive(false);
        var ik = lone.AddComponent<CCDIK>();
        ik.bones = [Point(Vector3.Zero), Point(Vector3.UnitZ), Point(Vector3.UnitZ * 2)];
        // The chain is long enough here, so the missing animator alone is what stops the job from
        // being made.
        lone.SetActive(true);
        Assert.Contains((LogLevel.Error, "animator组件不能为空!"), Logged);
        Assert.Null(ik.job);
    }

    [Fact]
    public void CCD_reads_its_weight_live()
    {
        var (animator, bones) = Rig(3, MathEx.Forward);
        var ik = animator.AddComponent<CCDIK>();
        ik.bones = bones;
        ik.target = Point(new Vector3(1, 0, 1));
        ik.weight = 0f;
        animator.SceneObject.SetActive(true);
        animator.Update(0.02f);
        AssertNear(new Vector3(0, 0, 2), bones[2].Position);
        // Changed with no disable and enable between the two updates, so the job must read the
        // weight at each evaluation and not keep the value from its start.
        ik.weight = 1f;
        animator.Update(0.02f);
        AssertNear(new Vector3(1, 0, 1), bones[2].Position, 0.05f);
    }

    // ---------- two-bone ----------

    // An arm hanging down, bent a little forward at the elbow.
    private static (Animator Animator, Transform[] Bones, TwoBoneIK Ik, Transform Target) Arm(Vector3 target, AnimationClip? clip = null)
    {
        var (animator, bones) = Rig(3, new Vector3(0, -1, 0), clip);
        // The lower bone is sqrt(1.04) = 1.02 long, so the whole arm reaches about 2.02.
        bones[2].LocalPosition = new Vector3(0, -1, 0.2f);
        var ik = animator.AddComponent<TwoBoneIK>();
        // Only the end joint is set; the solver finds the middle and top joints by itself, as the
        // first test below asserts.
        ik.endJoint = bones[2];
        var point = Point(target);
        // Turned away from the arm's own rotation, so that a solver that copied the position alone
        // would be noticed.
        point.Rotation = MathEx.Euler(0, 30, 0);
        ik.target = point.SceneObject;
        animator.SceneObject.SetActive(true);
        return (animator, bones, ik, point);
    }

    /// <summary>
    /// The target is sqrt(1.49) = 1.22 from the shoulder, within reach. The upper bone must keep
    /// its length of 1, which shows that the joints are turned and not stretched.
    /// </summary>
    [Fact]
    public void Two_bone_IK_puts_the_end_on_a_target_in_reach_and_turns_it_like_the_target()
    {
        var (animator, bones, ik, target) = Arm(new Vector3(0.6f, -0.8f, 0.7f));
        Assert.Same(bones[1], ik.m_MidJoint);
        Assert.Same(bones[0], ik.m_TopJoint);
        animator.Update(0.02f);
        AssertNear(target.Position, bones[2].Position, 1e-3f);
        Assert.True(MathEx.Angle(target.Rotation, bones[2].Rotation) < 0.1f);
        Assert.Equal(1f, Vector3.Distance(bones[0].Position, bones[1].Position), 4);
    }

    /// <summary>
    /// At a distance of 3 the target is beyond the reach of 2.02, so the end stops at that length
    /// on the line to it and the two bones point the same way.
    /// </summary>
    [Fact]
    public void Two_bone_IK_straightens_the_limb_towards_a_target_out_of_reach()
    {
        var (animator, bones, _, target) = Arm(new Vector3(3, 0, 0));
        animator.Update(0.02f);
        var reach = 1f + new Vector3(0, -1, 0.2f).Length();
        AssertNear(new Vector3(reach, 0, 0), bones[2].Position, 0.02f);
        Assert.True(MathEx.Angle(bones[1].Position - bones[0].Position, bones[2].Position - bones[1].Position) < 2f);
    }

    [Fact]
    public void Two_bone_IK_bends_the_controllers_pose_and_leaves_its_target_when_switched_off()
    {
        var swing = new AnimationClip("swing");
        swing.AddRotationTrack("j0", [0f, 1f], [Quaternion.Identity, MathEx.Euler(40, 0, 0)]);
        var (animator, bones, ik, target) = Arm(new Vector3(0.5f, -1.2f, 0.3f), swing);
        // Five updates of 0.2 s carry the clip from 0 to 40 degrees at the shoulder. The end must
        // meet the target on each of them, so the solver has to start from the fresh pose every
        // time.
        for (var i = 0; i < 5; i++)
        {
            animator.Update(0.2f);
            AssertNear(target.Position, bones[2].Position, 1e-3f);
        }
        ik.Enabled = false;
        Frame();
        Assert.True(target.IsAlive);
        Assert.Equal(0, animator.PostEvaluationCount);
        animator.Update(0.2f);
        // With the solver gone, the clip's pose shows again and the end drifts off the target.
        Assert.True(Vector3.Distance(target.Position, bones[2].Position) > 0.1f);
    }

    /// <summary>
    /// The law of cosines, with the first argument as the side opposite the angle. For sqrt(2) with
    /// sides 1 and 1 the cosine is (1 + 1 - 2) / 2 = 0. A side of 5 gives -11.5, clamped to -1 and
    /// so pi; a side of 0 with sides 1 and 3 gives 10 / 6, clamped to 1 and so 0. Without the
    /// clamp, Acos would return NaN.
    /// </summary>
    [Fact]
    public void The_triangle_angle_clamps_impossible_sides()
    {
        Assert.Equal(MathF.PI / 2f, TwoBoneIKJob.TriangleAngle(MathF.Sqrt(2f), Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(MathF.PI, TwoBoneIKJob.TriangleAngle(5f, Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(0f, TwoBoneIKJob.TriangleAngle(0f, Vector3.UnitX, Vector3.UnitY * 3f), 4);
    }

    // ---------- damping ----------

    private static (Animator Animator, Transform[] Bones, DampingIK Ik) Feeler(int joints)
    {
        var (animator, bones) = Rig(joints + 1, new Vector3(0, 0.3f, 0));
        var ik = bones[0].SceneObject.AddComponent<DampingIK>();
        // The root bone carries the component and is left out of its joints, so joint i is bones[i
        // + 1].
        ik.joints = bones[1..];
        ik.animator = animator;
        animator.SceneObject.SetActive(true);
        return (animator, bones, ik);
    }

    /// <summary>
    /// The one joint sits on its root and has nothing behind it to trail, so it follows the model
    /// rigidly.
    /// </summary>
    [Fact]
    public void Damping_IK_with_one_joint_runs_but_moves_nothing()
    {
        var (animator, bones, _) = Feeler(1);
        Assert.Equal(1, animator.PostEvaluationCount);
        animator.Transform.Position = new Vector3(1, 0, 0);
        animator.Update(0.02f);
        AssertNear(new Vector3(1, 0.3f, 0), bones[1].Position);
    }

    [Fact]
    public void Damping_IK_trails_its_joints_behind_a_move_at_their_distances_and_settles()
    {
        var (animator, bones, ik) = Feeler(3);
        // This update settles the solver on the rest pose, so the lag measured below comes from
        // the move alone.
        animator.Update(0.02f);
        AssertNear(new Vector3(0, 0.9f, 0), bones[3].Position);
        animator.Transform.Position = new Vector3(0.5f, 0, 0);
        animator.Update(1f / 60f);
        // The first joint sits on its root; the others lag behind, each 0.3 from the one before.
        AssertNear(new Vector3(0.5f, 0.3f, 0), bones[1].Position);
        Assert.True(bones[3].Position.X < 0.45f, $"tip at {bones[3].Position}");
        for (var i = 2; i <= 3; i++) Assert.Equal(0.3f, Vector3.Distance(bones[i - 1].Position, bones[i].Position), 3);
        // m_Positions is indexed like the joints, so entry 2 belongs to bones[3].
        AssertNear(ik.m_Positions[2], bones[3].Position, 1e-3f);
        // Two more seconds of steps let the tip catch up to within a millimetre.
        for (var i = 0; i < 120; i++) animator.Update(1f / 60f);
        AssertNear(new Vector3(0.5f, 0.9f, 0), bones[3].Position, 1e-3f);
        ik.Enabled = false;
        Assert.Equal(0, animator.PostEvaluationCount);
        Assert.Empty(ik.m_Positions);
    }

    /// <summary>
    /// A step of zero length must not turn positions into NaN, nor let the tip jump along with the
    /// model.
    /// </summary>
    [Fact]
    public void Damping_IK_holds_still_when_no_animation_time_passes()
    {
        var (animator, bones, _) = Feeler(3);
        animator.Update(0.02f);
        animator.Transform.Position = new Vector3(0.5f, 0, 0);
        animator.Update(0f);
        Assert.All(bones, b => Assert.True(float.IsFinite(b.Position.X)));
        Assert.True(bones[3].Position.X < 0.3f);
    }

    /// <summary>
    /// Nothing sets the weight here, so 1 is the component's default.
    /// </summary>
    [Fact]
    public void A_bone_weight_component_holds_its_weight()
        => Assert.Equal(1f, new SceneObject("b").AddComponent<IKJBoneParams>().weight);
}
