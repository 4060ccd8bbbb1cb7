/*
 * Checks a bone chain by building one from a row of bones, running frames, and comparing its
 * particles with hand-worked positions and with the bones they pose. Line returns the chain and
 * its bones; its callback sets fields that shape the particles, such as m_EndLength. Tests of the
 * motion call OffJobs in that callback so the chain steps itself on the main thread, then move its
 * object, run frames and read the result. The last tests call colliders directly, with no chain.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;
using static Framework.Tests.Render.BoneChainFixture;

namespace Framework.Tests.Render;

/// <summary>The chain component: building its particles, and its own step on the main thread.</summary>
public class BoneChainTests : FrameworkTestBase
{
    private static void OffJobs(BoneChain chain) => chain.isUseJob = false;

    [Fact]
    public void Fifteen_bones_in_a_line_keep_eleven_particles_and_ten_on_the_jobs_told_once()
    {
        // The particles end at the eleventh bone: the root and ten more, with ten gaps of 0.1
        // between them, 1.0 in total. An m_EndLength of 0 keeps end points out of the count.
        var (chain, bones) = Line(15, new Vector3(0, -0.1f, 0), c => c.m_EndLength = 0f);
        Assert.Equal(11, chain.m_ParticleCount);
        Assert.Equal(bones[..11], chain.m_ParticleTransArr);
        Assert.Equal(Enumerable.Range(-1, 11), chain.m_Particles.Select(p => p.m_ParentIndex));
        Assert.Equal(1.0f, chain.m_BoneTotalLength, 4);
        var manager = BoneChainJobManager.Existing!;
        Assert.Equal(10, manager.m_Heads[0].m_ParticleCount);
        // Enabling again meets the same limit a second time; Assert.Single fails if that writes a
        // second warning.
        chain.Enabled = false;
        chain.Enabled = true;
        Assert.Single(Lines(LogLevel.Warning), l => l.Contains("the jobs simulate its first 10"));
    }

    [Fact]
    public void A_leaf_gets_an_end_point_half_its_bone_length_on_along_the_bone()
    {
        // The end length is a share of the bone's own length: 0.5 of the 0.4 gap gives an offset
        // of 0.2, and the length summed from the root is 0.4 + 0.2 = 0.6.
        var (chain, bones) = Line(2, new Vector3(0.4f, 0, 0), c => c.m_EndLength = 0.5f);
        Assert.Equal(3, chain.m_ParticleCount);
        var end = chain.m_Particles[2];
        Assert.Equal(1, end.m_IsEndBone);
        Assert.Equal(1, end.m_ParentIndex);
        AssertNear(new Vector3(0.2f, 0, 0), end.m_EndOffset);
        AssertNear(bones[1].Position + new Vector3(0.2f, 0, 0), end.m_Position);
        // An end point has no bone behind it, so its slot in the transform array is null.
        Assert.Null(chain.m_ParticleTransArr[2]);
        Assert.Equal(0.6f, end.m_BoneLength, 4);
    }

    [Theory]
    [InlineData(0f, new[] { -1, 0 })]          // no end points: the excluded child is skipped
    [InlineData(1f, new[] { -1, 0, 1, 0 })]    // root, a, a's end point, and an end point in place of b
    public void An_excluded_child_is_skipped_or_becomes_an_end_point(float endLength, int[] parents)
    {
        var model = new SceneObject("model");
        // Held inactive while the hierarchy and fields are filled in, as the particles are built
        // from them once the model goes active.
        model.SetActive(false);
        var root = new SceneObject("root", new Transform(), model.Transform).Transform;
        var a = new SceneObject("a", new Transform(), root).Transform;
        a.LocalPosition = new Vector3(0, -0.3f, 0);
        var b = new SceneObject("b", new Transform(), root).Transform;
        b.LocalPosition = new Vector3(0.3f, 0, 0);
        var chain = model.AddComponent<BoneChain>();
        chain.m_Root = root;
        chain.m_EndLength = endLength;
        chain.m_Exclusions = [b];
        model.SetActive(true);
        Assert.Equal(parents, chain.m_Particles.Select(p => p.m_ParentIndex));
        Assert.DoesNotContain(b, chain.m_ParticleTransArr);
    }

    [Fact]
    public void Parameters_are_clamped_and_follow_their_curves_along_the_chain()
    {
        // Two gaps of 0.5 put the particles at 0, 0.5 and 1 of the chain's length. The curve has
        // slope -1 at both keys, which makes it a straight line from 1 to 0, so the radius 0.2 is
        // scaled by 1, 0.5 and 0.
        var (chain, _) = Line(3, new Vector3(0, -0.5f, 0), c =>
        {
            c.m_EndLength = 0f;
            c.m_Damping = 2f;
            c.m_Radius = 0.2f;
            c.m_RadiusDistrib = new Engine.Animation.AnimationCurve(new(0f, 1f, -1f, -1f), new(1f, 0f, -1f, -1f));
        });
        Assert.All(chain.m_Particles, p => Assert.Equal(1f, p.m_Damping));
        Assert.Equal([0.2f, 0.1f, 0f], chain.m_Particles.Select(p => MathF.Round(p.m_Radius, 4)));
    }

    /// <summary>
    /// At 60 steps a second 0.1 s holds six steps; three run and m_Time goes to 0, so a slow frame
    /// leaves no backlog. 0.04 s holds two steps, 0.0333 s, and carries 0.0067 s over.
    /// </summary>
    [Theory]
    [InlineData(0.1, 3, 0.0)]       // three steps due at 60 a second: taken, and the rest of the time dropped
    [InlineData(0.04, 2, 0.04 - 2.0 / 60)]
    [InlineData(0.01, 0, 0.01)]     // none due: the chain only follows the object
    public void A_fixed_rate_takes_at_most_three_steps_a_frame(double frame, int steps, double left)
    {
        static void Author(BoneChain c)
        {
            OffJobs(c);
            c.m_UpdateMode = BoneChain.UpdateMode.Normal;
            // A steady force with no elasticity, stiffness or damping keeps the particles moving
            // from step to step, so a wrong step count shows in the comparison.
            c.m_Force = new Vector3(0.01f, 0, 0);
            c.m_Elasticity = 0f;
            c.m_Stiffness = 0f;
            c.m_Damping = 0f;
        }
        var (framed, _) = Line(3, new Vector3(0, -0.5f, 0), Author, "framed");
        // This chain is off, so Frame leaves it alone and only the calls below move it. One step
        // is UpdateParticles1, then UpdateParticles2.
        var (stepped, _) = Line(3, new Vector3(0, -0.5f, 0), c => { Author(c); c.Enabled = false; }, "stepped");
        Frame(frame);
        Assert.Equal(left, framed.m_Time, 5);
        for (var i = 0; i < steps; i++)
        {
            stepped.UpdateParticles1(1f);
            stepped.UpdateParticles2(1f);
        }
        for (var i = 1; i < 3; i++) AssertNear(stepped.m_Particles[i].m_Position, framed.m_Particles[i].m_Position, 1e-5f);
        // Guards against two chains that agree only because neither moved.
        if (steps > 0) Assert.NotEqual(stepped.m_Particles[2].m_Position.X, stepped.m_Particles[2].m_PrevPosition.X);
    }

    [Fact]
    public void With_no_step_due_the_particles_follow_the_object()
    {
        var (chain, bones) = Line(3, new Vector3(0, -0.5f, 0), c =>
        {
            OffJobs(c);
            c.m_UpdateMode = BoneChain.UpdateMode.Normal;
            c.m_EndLength = 0f;
        });
        // The frame of 0.01 s is shorter than one 1/60 s step, yet particles and bones must take
        // the whole move: the tip goes from (0, -1, 0) to (1, -1, 0) with no lag.
        chain.Transform.Position = new Vector3(1, 0, 0);
        Frame(0.01);
        AssertNear(new Vector3(1, -1, 0), chain.m_Particles[2].m_Position);
        AssertNear(new Vector3(1, -1, 0), bones[2].Position);
    }

    [Fact]
    public void A_chain_trails_behind_a_move_then_settles_back_into_its_pose()
    {
        var (chain, bones) = Line(4, new Vector3(0, -0.3f, 0), c => { OffJobs(c); c.m_Damping = 0.2f; });
        Frames(3);
        chain.Transform.Position = new Vector3(2, 0, 0);
        Frame();
        // The root follows at once; the tip lags behind, on the side the model came from.
        AssertNear(new Vector3(2, 0, 0), bones[0].Position);
        Assert.True(bones[3].Position.X < 1.95f, $"tip at {bones[3].Position}");
        // The lag comes from turning the parent bones, not from shifting this one: its local
        // offset stays as built while its world position trails.
        AssertNear(new Vector3(0, -0.3f, 0), bones[3].LocalPosition, 1e-3f);
        Frames(240);
        AssertNear(new Vector3(2, -0.9f, 0), bones[3].Position, 2e-3f);
    }

    [Fact]
    public void Switching_a_chain_off_and_a_zero_weight_put_the_bones_back_and_a_weight_again_restarts_at_them()
    {
        var (chain, bones) = Line(3, new Vector3(0, -0.5f, 0), OffJobs);
        chain.Transform.Position = new Vector3(1, 0, 0);
        Frame();
        // Shows that the move did bend the chain; without it the restored rotations below would
        // prove nothing.
        Assert.NotEqual(Quaternion.Identity, bones[0].LocalRotation);
        chain.SetWeight(0f);
        Assert.Equal(Quaternion.Identity, bones[0].LocalRotation);
        Assert.Equal(new Vector3(0, -0.5f, 0), bones[1].LocalPosition);
        // Moved two units while the weight is 0. Particles kept from before would still be near x
        // = 1, so the match right after SetWeight(1f), with no frame between, shows that they are
        // placed anew at the bones.
        chain.Transform.Position = new Vector3(3, 0, 0);
        Frame();
        Assert.Equal(Quaternion.Identity, bones[0].LocalRotation);
        chain.SetWeight(1f);
        Assert.All(Enumerable.Range(0, 3), i => AssertNear(bones[i].Position, chain.m_Particles[i].m_Position));
        Assert.Equal(1f, chain.GetWeight());

        chain.Transform.Position = new Vector3(4, 0, 0);
        Frame();
        chain.Enabled = false;
        Assert.Equal(Quaternion.Identity, bones[0].LocalRotation);
        Assert.Equal(new Vector3(0, -0.5f, 0), bones[2].LocalPosition);
    }

    [Fact]
    public void A_far_chain_stops_and_restarts_at_its_bones_when_near_again()
    {
        var reference = new SceneObject("viewer").Transform;
        reference.Position = new Vector3(0, 0, 50);
        var (chain, bones) = Line(3, new Vector3(0, -0.5f, 0), c =>
        {
            OffJobs(c);
            c.m_DistantDisable = true;
            c.m_ReferenceObject = reference;
        });
        // The viewer is 50 away, past the distance limit, which the test leaves as the component
        // sets it; the 5 used further down is within it.
        Frame();
        Assert.True(chain.m_DistantDisabled);
        chain.Transform.Position = new Vector3(1, 0, 0);
        Frame();
        Assert.Equal(Quaternion.Identity, bones[0].LocalRotation);
        reference.Position = new Vector3(1, 0, 5);
        Frame();
        Assert.False(chain.m_DistantDisabled);
        AssertNear(bones[2].Position, chain.m_Particles[2].m_Position);
    }

    [Fact]
    public void Without_a_reference_the_main_camera_decides_the_distance()
    {
        var camera = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, 30);
        var (chain, _) = Line(2, new Vector3(0, -0.5f, 0), c => { OffJobs(c); c.m_DistantDisable = true; });
        Frame();
        Assert.True(chain.m_DistantDisabled);
    }

    [Fact]
    public void Colliders_keep_particles_out_and_a_freeze_axis_holds_them_in_a_plane()
    {
        // The tip hangs at (0, -1, 0), 0.3 from the ball's centre, while the ball's 0.3 and the
        // particle's 0.05 ask for 0.35. It starts inside and has to be pushed out.
        var ball = Sphere(new Vector3(0.3f, -1f, 0), 0.3f);
        var (chain, bones) = Line(3, new Vector3(0, -0.5f, 0), c =>
        {
            OffJobs(c);
            c.m_EndLength = 0f;
            c.m_Radius = 0.05f;
            c.m_Colliders = [ball];
        });
        Frames(30);
        Assert.True(Vector3.Distance(bones[2].Position, ball.Transform.Position) >= 0.35f - 1e-3f, $"tip at {bones[2].Position}");

        var (frozen, frozenBones) = Line(3, new Vector3(0, -0.5f, 0), c =>
        {
            OffJobs(c);
            c.m_FreezeAxis = BoneChain.FreezeAxis.Z;
            c.m_Force = new Vector3(0, 0, 0.05f);
        }, "frozen");
        Frames(10);
        Assert.Equal(0f, frozenBones[2].Position.Z, 4);
    }

    /// <summary>
    /// Outside lifts a point from below the plane, Inside pushes one down from above, and the
    /// result is 1 for a moved point, else 0. A moved point lands on y = 0 itself: the radius of
    /// 0.3 passed in adds no gap.
    /// </summary>
    [Theory]
    [InlineData(BoneColliderBase.Bound.Outside, -0.5f, 0f, 1)]
    [InlineData(BoneColliderBase.Bound.Outside, 0.5f, 0.5f, 0)]
    [InlineData(BoneColliderBase.Bound.Inside, 0.5f, 0f, 1)]
    [InlineData(BoneColliderBase.Bound.Inside, -0.5f, -0.5f, 0)]
    public void A_plane_collider_keeps_particles_on_one_side_of_it(BoneColliderBase.Bound bound, float y, float expectedY, int moved)
    {
        var plane = new SceneObject("floor").AddComponent<BonePlaneCollider>();
        plane.m_Bound = bound;
        var p = new Vector3(0.2f, y, 0.1f);
        Assert.Equal(moved, plane.Collide(ref p, 0.3f));
        AssertNear(new Vector3(0.2f, expectedY, 0.1f), p);
    }

    [Fact]
    public void A_collider_clamps_negative_sizes_and_the_base_moves_nothing()
    {
        var obj = new SceneObject("c");
        obj.SetActive(false);
        var collider = obj.AddComponent<BoneCollider>();
        collider.m_Radius = -1f;
        collider.m_Height = -2f;
        obj.SetActive(true);
        Assert.Equal((0f, 0f), (collider.m_Radius, collider.m_Height));
        var p = Vector3.Zero;
        Assert.Equal(0, obj.AddComponent<BoneColliderBase>().Collide(ref p, 1f));
    }
}
