/*
 * Tests the manager that runs bone chains as jobs: its slots, its three particle kernels, its
 * collision tests and its behaviour while a batch is still running. An enabled chain takes a slot,
 * and slot n owns ten entries from index 10n in the particle and collider arrays. Ids are the slot
 * plus one, so 0 marks an empty collider record. Slot tests read those arrays after chains are
 * enabled and disabled. Kernel tests fill small arrays by hand and call Execute directly, while
 * motion tests run whole frames and compare bones.
 */
using System.Numerics;
using Engine;
using Engine.Jobs;
using GameFramework;
using static Framework.Tests.Render.BoneChainFixture;

namespace Framework.Tests.Render;

/// <summary>The job manager: its slots, the kernels, the collision tests and the batch timing.</summary>
public class BoneChainJobTests : FrameworkTestBase
{
    /// <summary>
    /// Existing is null when no manager is alive, so tests read this after a chain has registered.
    /// </summary>
    private static BoneChainJobManager Manager => BoneChainJobManager.Existing!;

    /// <summary>
    /// Has no root and so no bones, yet it still takes a slot and its block of ten entries, which
    /// is enough for counting slots.
    /// </summary>
    private static BoneChain Empty(string name = "chain")
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<BoneChain>();
    }

    // ---------- slots ----------

    [Fact]
    public void The_hundred_and_first_chain_is_told_and_waits_until_a_slot_is_free()
    {
        var chains = Enumerable.Range(0, 100).Select(i => Empty("c" + i)).ToList();
        var late = Empty("late");
        Assert.Contains((LogLevel.Warning, "bone list out of range"), Logged);
        Assert.False(late.IsOnJobs);
        Assert.Equal(100, Manager.ChainCount);
        // A freed slot is not handed to the waiting chain. The late chain has to be enabled again
        // before it registers.
        chains[5].Enabled = false;
        Assert.False(late.IsOnJobs);
        late.Enabled = false;
        late.Enabled = true;
        Assert.True(late.IsOnJobs);
        // The last chain moved from slot 99 into the freed slot 5, so the newcomer gets slot 99,
        // the end of the packed range.
        Assert.Equal(100, Manager.SlotOf(late) + 1);
    }

    [Fact]
    public void A_chain_registered_twice_is_an_error_and_changes_nothing()
    {
        var chain = Empty();
        // Empty has already registered the chain by enabling it, so this is the second entry. The
        // transform array must stay at ten and not grow to twenty.
        Manager.OnEnter(chain);
        Assert.Contains((LogLevel.Error, "target already existed"), Logged);
        Assert.Equal(1, Manager.ChainCount);
        Assert.Equal(10, Manager.m_ParticleTransformArr!.Length);
    }

    [Fact]
    public void Removing_the_middle_chain_moves_the_last_into_its_slot_and_a_new_one_takes_the_next()
    {
        // Keeps the balls in creation order, so index 2 is the third chain's and index 3 the
        // fourth's, whatever slots the chains end up in.
        var colliders = new List<BoneCollider>();
        BoneChain Chain(string name, float x)
        {
            // One unit beside the tip with a radius of 0.2, so at first no ball touches a chain.
            var collider = Sphere(new Vector3(x + 1, -0.5f, 0), 0.2f);
            colliders.Add(collider);
            var (chain, _) = Line(2, new Vector3(0, -0.5f, 0), c =>
            {
                c.m_Colliders = [collider];
                c.Transform.Position = new Vector3(x, 0, 0);
            }, name);
            return chain;
        }
        var first = Chain("first", 0);
        var second = Chain("second", 2);
        var third = Chain("third", 4);
        // Removal fills the gap with the last chain to keep the slots packed. Everything that
        // encodes the slot must move along: the chain's own slot, the head's id and particle
        // index, the collider ids and both transform blocks.
        second.Enabled = false;
        Assert.Equal((0, -1, 1), (first.m_JobSlot, second.m_JobSlot, third.m_JobSlot));
        Assert.Equal(2, Manager.m_Heads[1].m_Id);
        Assert.Equal(10, Manager.m_Heads[1].m_ParticleIndex);
        Assert.Equal(2, Manager.m_CollideDatas[10].m_Id);
        Assert.Same(third.m_ParticleTransArr[0], Manager.m_ParticleTransformArr![10]);
        Assert.Same(colliders[2].Transform, Manager.m_ColliderTransformArr![10]);
        // The block the third chain left must be reset to empty records, or its old ids would
        // still match the next chain to use slot 2.
        Assert.All(Manager.m_CollideDatas[20..30], r => Assert.Equal((0, Quaternion.Identity), (r.m_Id, r.m_WorldRotation)));

        var fourth = Chain("fourth", 6);
        Assert.Equal(2, fourth.m_JobSlot);
        Assert.Equal(3, Manager.m_Heads[2].m_Id);
        Assert.Equal(3, Manager.m_CollideDatas[20].m_Id);
        Assert.Equal(30, Manager.m_ParticleTransformArr.Length);

        // Each chain meets its own collider only: the fourth's ball is put right on the third chain's tip.
        colliders[3].Transform.Position = third.m_ParticleTransArr[1]!.Position;
        Frames(3);
        // The fourth chain's ball sits on this tip, but its record carries id 3 and the third
        // chain now has id 2, so the tip stays where it was.
        AssertNear(new Vector3(4, -0.5f, 0), third.m_ParticleTransArr[1]!.Position, 1e-3f);
        // The ball's centre is 0.1 to the right of the tip and its radius is 0.2, so its near
        // surface lies at x = 3.9; hence the bound of 3.95 below.
        colliders[2].Transform.Position = third.m_ParticleTransArr[1]!.Position + new Vector3(0.1f, 0, 0);
        Frame();
        Assert.True(third.m_ParticleTransArr[1]!.Position.X < 3.95f, "a chain's own collider pushes it");
    }

    [Fact]
    public void Removing_the_only_chain_empties_every_slot()
    {
        var (chain, _) = Line(3, new Vector3(0, -0.5f, 0), c => c.m_Colliders = [Sphere(Vector3.One, 0.1f)]);
        Frame();
        // With a single chain there is no other one to move into the gap, so the arrays simply
        // shrink to nothing and the records return to empty.
        chain.Enabled = false;
        Assert.Equal(0, Manager.ChainCount);
        Assert.Equal(0, Manager.m_ParticleTransformArr!.Length);
        Assert.Equal(0, Manager.m_ColliderTransformArr!.Length);
        Assert.All(Manager.m_CollideDatas, r => Assert.Equal((0, Quaternion.Identity), (r.m_Id, r.m_WorldRotation)));
        // The chain has already left. Leaving again changes nothing, and the warning appears only
        // while m_ShowLog is on.
        Manager.OnExit(chain);
        Assert.Empty(Lines(LogLevel.Warning));
        LogUtil.m_ShowLog = true;
        Manager.OnExit(chain);
        Assert.Contains((LogLevel.Warning, "target 不存在!"), Logged);
    }

    [Fact]
    public void A_collider_missing_or_off_at_registration_leaves_its_slot_empty_and_only_ten_are_taken()
    {
        var off = Sphere(Vector3.Zero, 0.1f);
        off.Enabled = false;
        var list = new List<BoneColliderBase?> { null, off };
        // Twelve entries in all. The missing and the disabled one use up places 0 and 1, so eight
        // of these ten balls fit into the block of ten.
        for (var i = 0; i < 10; i++) list.Add(Sphere(new Vector3(i, 0, 0), 0.1f));
        var (chain, _) = Line(2, new Vector3(0, -0.5f, 0), c => c.m_Colliders = list);
        Assert.Equal([0, 0, 1, 1, 1, 1, 1, 1, 1, 1], Manager.m_CollideDatas[..10].Select(r => r.m_Id));
        Assert.Null(Manager.m_ColliderTransformArr![1]);
        Assert.Same(list[2]!.Transform, Manager.m_ColliderTransformArr[2]);
        // The count covers the places taken, including the two empty ones; the id of 0 is what
        // marks those.
        Assert.Equal(10, Manager.m_Heads[0].m_ColliderCount);
        // Records are filled at registration, so a collider enabled later stays out of the batch
        // while the chain remains registered.
        off.Enabled = true;
        Frame();
        Assert.Equal(0, Manager.m_CollideDatas[1].m_Id);
    }

    [Fact]
    public void Leaving_while_the_scene_is_torn_down_makes_no_new_manager()
    {
        var (chain, _) = Line(2, new Vector3(0, -0.5f, 0));
        EngineObject.DestroyImmediate(Manager.SceneObject);
        Assert.Null(BoneChainJobManager.Existing);
        // Leaving must look for a manager without creating one, and the chain has to clear its own
        // state even though there is nobody to tell.
        chain.Enabled = false;
        Assert.Null(BoneChainJobManager.Existing);
        Assert.False(chain.IsOnJobs);
    }

    [Fact]
    public void A_second_manager_component_removes_itself()
    {
        Empty();
        // The chain above has already brought up the real manager. The extra one is gone after a
        // frame, and the first keeps its chain.
        var extra = new SceneObject("extra").AddComponent<BoneChainJobManager>();
        Frame();
        Assert.False(extra.IsAlive);
        Assert.Equal(1, Manager.ChainCount);
    }

    // ---------- timing ----------

    private struct Wait : IJob
    {
        /// <summary>
        /// A reference to a shared event, so setting it from the test reaches the copy of this
        /// struct held by the scheduler. The time limit in Execute keeps a failed test from
        /// blocking a worker for good.
        /// </summary>
        public ManualResetEventSlim Gate;
        public void Execute() => Gate.Wait(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_late_tick_skips_while_the_last_batch_still_runs()
    {
        var (chain, bones) = Line(3, new Vector3(0, -0.5f, 0));
        Frame();
        using var gate = new ManualResetEventSlim();
        // Puts a job that cannot finish yet in place of the manager's last batch, which is what
        // the late tick looks at before it starts another.
        Manager.m_LastJobHandle = new Wait { Gate = gate }.Schedule();
        // Pushes the scheduled job out to the workers, so it is waiting at the gate when the frame
        // runs.
        JobHandle.ScheduleBatchedJobs();
        chain.Transform.Position = new Vector3(1, 0, 0);
        Frame();
        // No batch this frame: the bones keep their rest pose under the moved model, and the particles wait.
        Assert.Equal(Quaternion.Identity, bones[0].LocalRotation);
        AssertNear(new Vector3(0, -1, 0), Manager.ParticlePosition(0, 2));
        // The gate opens first and the handle is completed next, so the following tick is sure to
        // find the last batch done. Completing first would wait on a closed gate.
        gate.Set();
        Manager.m_LastJobHandle.Complete();
        Frame();
        Assert.NotEqual(Quaternion.Identity, bones[0].LocalRotation);
        Assert.True(Manager.ParticlePosition(0, 2).X > 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_jobs_or_on_the_main_thread_a_chain_moves_alike(bool synchronous)
    {
        JobScheduler.Synchronous = synchronous;
        try
        {
            var ball = Sphere(new Vector3(0.35f, -0.9f, 0.1f), 0.25f);
            // Both chains take identical settings and differ in isUseJob alone, so any gap between
            // them comes from the way they are run.
            void Author(BoneChain c)
            {
                c.m_Gravity = new Vector3(0, -0.02f, 0);
                c.m_Colliders = [ball];
                c.m_Damping = 0.15f;
                c.m_Inert = 0.3f;
                c.m_EndLength = 0.5f;
            }
            var (onJobs, jobBones) = Line(4, new Vector3(0, -0.3f, 0), Author, "jobs");
            var (onMain, mainBones) = Line(4, new Vector3(0, -0.3f, 0), c => { Author(c); c.isUseJob = false; }, "main");
            Assert.True(onJobs.IsOnJobs);
            Assert.False(onMain.IsOnJobs);
            for (var f = 0; f < 40; f++)
            {
                // A side-to-side swing with 3 degrees of turn per frame exercises inertia, damping
                // and the ball together.
                var at = new Vector3(MathF.Sin(f * 0.3f) * 0.6f, 0, 0);
                var turn = MathEx.Euler(0, 0, f * 3f);
                onJobs.Transform.SetPositionAndRotation(at, turn);
                onMain.Transform.SetPositionAndRotation(at, turn);
                Frame();
                // Compared on every frame, so a difference fails at the frame where it first
                // appears.
                for (var b = 0; b < 4; b++) AssertNear(mainBones[b].Position, jobBones[b].Position, 1e-4f);
            }
            // Guards against a hollow pass: two chains that did nothing would agree as well. The
            // last bone must be more than 0.02 away from its rest place, three steps of 0.3 below
            // the root.
            Assert.True(Vector3.Distance(jobBones[3].Position, jobBones[0].Position + MathEx.Rotate(onJobs.Transform.Rotation, new Vector3(0, -0.9f, 0))) > 0.02f,
                "the chain hung in its pose, not trailing");
        }
        finally
        {
            // The switch is static and would otherwise carry over into later tests.
            JobScheduler.Synchronous = false;
        }
    }

    [Fact]
    public void On_jobs_gravity_acts_once_the_root_turns_and_the_last_bone_keeps_its_length()
    {
        var (heavy, heavyBones) = Line(3, new Vector3(0.4f, 0, 0), c => { c.m_Gravity = new Vector3(0, -0.05f, 0); c.m_EndLength = 0f; c.m_Stiffness = 0f; }, "heavy");
        // The same chain without gravity serves as the control, so the turn's own effect cancels
        // out and what remains between the two is gravity.
        var (light, lightBones) = Line(3, new Vector3(0.4f, 0, 0), c => { c.m_EndLength = 0f; c.m_Stiffness = 0f; }, "light");
        Frames(5);
        // Built level, the chain rests in its pose: gravity is already in it.
        AssertNear(new Vector3(0.8f, 0, 0), heavyBones[2].Position, 1e-3f);
        // Turning the roots takes the rest pose away from the direction it was built in, and
        // gravity starts to show.
        heavy.Transform.Rotation = MathEx.Euler(0, 0, 60);
        light.Transform.Rotation = MathEx.Euler(0, 0, 60);
        Frames(20);
        Assert.True(heavyBones[2].Position.Y < lightBones[2].Position.Y - 0.01f, $"{heavyBones[2].Position} against {lightBones[2].Position}");
        Assert.Equal(0.4f, Vector3.Distance(heavyBones[1].Position, heavyBones[2].Position), 3);
    }

    // ---------- kernels, by hand ----------

    private static (Head[] Heads, Particle[] Particles, CollideData[] Colliders) Slots()
    {
        // One chain of two particles: the root and a child one unit along X. The other entries
        // keep default values, and the head's id of 1 matches collider records with id 1.
        var heads = new Head[1];
        heads[0] = new Head { m_Id = 1, m_ParticleCount = 2, m_ColliderCount = 10, m_ObjectScale = 1f, m_Weight = 1f, m_TimeVar = 1f, m_Active = 1 };
        var particles = new Particle[10];
        // The particle is at (0, 0.5, 0) while its bone's world position is left at zero, so a
        // kernel that moves the root onto its bone gives a visible change.
        particles[0] = new Particle { m_ParentIndex = -1, m_WorldRotation = Quaternion.Identity, m_LossyScale = Vector3.One, m_ChildCount = 1, m_Position = new Vector3(0, 0.5f, 0) };
        particles[1] = new Particle
        {
            m_ParentIndex = 0, m_TransIndex = 1, m_Damping = 0.5f, m_Elasticity = 0.5f, m_Stiffness = 0f,
            m_Position = new Vector3(1, 0, 0), m_PrevPosition = new Vector3(0.9f, 0, 0),
            m_WorldPosition = new Vector3(1, 0, 0), m_LocalPosition = new Vector3(1, 0, 0), m_WorldRotation = Quaternion.Identity, m_LossyScale = Vector3.One,
        };
        var colliders = new CollideData[10];
        // Empty records carry an identity rotation, which a zeroed struct would not.
        Array.Fill(colliders, CollideData.Empty);
        return (heads, particles, colliders);
    }

    [Fact]
    public void The_kernels_step_particles_as_computed_by_hand()
    {
        var (heads, particles, colliders) = Slots();
        heads[0].m_Force = new Vector3(0, -0.1f, 0);
        heads[0].m_ObjectMove = new Vector3(0, 0, 0.2f);
        particles[1].m_Inert = 0.5f;
        // The kernel writes into the arrays it is given, so results are read straight from
        // particles. Both indices run here because the second kernel measures from the root's new
        // position.
        var step1 = new BoneChainJobManager.UpdateParticle1Job { m_Heads = heads, m_Particles = particles };
        step1.Execute(0);
        step1.Execute(1);
        // The root takes its bone's position; the other keeps half its velocity (0.1, 0, 0), gets the force and half the move.
        AssertNear(Vector3.Zero, particles[0].m_Position);
        AssertNear(new Vector3(0, 0.5f, 0), particles[0].m_PrevPosition);
        // Along x, 1 + 0.1 * (1 - 0.5) = 1.05; along y the force of -0.1; along z the move of 0.2
        // times the inertia of 0.5.
        AssertNear(new Vector3(1.05f, -0.1f, 0.1f), particles[1].m_Position);
        // The previous position is shifted by the same share of the move, so the carried distance
        // does not count as velocity in the next step.
        AssertNear(new Vector3(1f, 0, 0.1f), particles[1].m_PrevPosition);

        new BoneChainJobManager.UpdateParticle2Job { m_Heads = heads, m_Particles = particles, m_CollideDatas = colliders }.Execute(1);
        // Half way back to the rest (1, 0, 0): (1.025, -0.05, 0.05); then one unit from the root.
        var pulled = new Vector3(1.025f, -0.05f, 0.05f);
        // The rest length is 1, so keeping the distance to the root at the origin amounts to
        // normalising the pulled point.
        AssertNear(pulled / pulled.Length(), particles[1].m_Position);

        // The last kernel turns the parent so that its local X points at the child, then writes
        // the child's world position. It relies on the positions the first two have settled.
        new BoneChainJobManager.UpdateParticle3Job { m_Heads = heads, m_Particles = particles }.Execute(1);
        AssertNear(particles[1].m_Position, MathEx.Rotate(particles[0].m_WorldRotation, Vector3.UnitX));
        AssertNear(particles[1].m_Position, particles[1].m_WorldPosition);
    }

    [Fact]
    public void A_particle_inside_two_colliders_is_pushed_by_the_first_in_slot_order_only()
    {
        var (heads, particles, colliders) = Slots();
        // No elasticity, so nothing pulls the particle back and the push can be read directly.
        particles[1].m_Elasticity = 0f;
        colliders[3] = new CollideData { m_Id = 1, m_Radius = 0.3f, m_WorldPosition = new Vector3(1, 0, -0.2f), m_WorldRotation = Quaternion.Identity, m_LossyScale = Vector3.One };
        colliders[6] = new CollideData { m_Id = 1, m_Radius = 0.3f, m_WorldPosition = new Vector3(1, 0, 0.2f), m_WorldRotation = Quaternion.Identity, m_LossyScale = Vector3.One };
        // The same ball under another chain's id, which must be passed over.
        colliders[7] = colliders[3] with { m_Id = 2 };
        particles[0].m_Position = Vector3.Zero;
        particles[1].m_Position = particles[1].m_PrevPosition = new Vector3(1, 0, 0);
        new BoneChainJobManager.UpdateParticle2Job { m_Heads = heads, m_Particles = particles, m_CollideDatas = colliders }.Execute(1);
        Assert.Equal(1, particles[1].m_isCollide);
        // The ball in slot 3 has its surface at z = -0.2 + 0.3 = 0.1. The one in slot 6 would have
        // pushed towards z = -0.1, but testing stops at the first hit. The length is not restored
        // after the push: this point is about 1.005 from the root.
        AssertNear(new Vector3(1, 0, 0.1f), particles[1].m_Position);
    }

    /// <summary>
    /// Columns are the name, the start, the expected end and the return value. Staying outside
    /// keeps the centre at least 1 + 0.5 = 1.5 from the sphere's centre or the capsule's segment;
    /// staying inside keeps it within 1 - 0.5 = 0.5, so beyond the capsule's upper end y stops at
    /// 2.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int> CollisionCases => new()
    {
        // sphere at the origin of radius 1, particle radius 0.5
        { "outside sphere, inside it", new Vector3(0.5f, 0, 0), new Vector3(1.5f, 0, 0), 1 },
        { "outside sphere, clear of it", new Vector3(2, 0, 0), new Vector3(2, 0, 0), 0 },
        { "inside sphere, beyond it", new Vector3(2, 0, 0), new Vector3(0.5f, 0, 0), 1 },
        { "inside sphere, well in", new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0, 0), 0 },
        // capsule from (0, 0, 0) to (0, 2, 0) of radius 1
        { "outside capsule, by the side", new Vector3(0.5f, 1, 0), new Vector3(1.5f, 1, 0), 1 },
        { "outside capsule, below an end", new Vector3(0, -0.5f, 0), new Vector3(0, -1.5f, 0), 1 },
        { "outside capsule, clear", new Vector3(3, 1, 0), new Vector3(3, 1, 0), 0 },
        { "inside capsule, beyond the side", new Vector3(2, 1, 0), new Vector3(0.5f, 1, 0), 1 },
        { "inside capsule, beyond an end", new Vector3(0, 3, 0), new Vector3(0, 2.5f, 0), 1 },
        { "inside capsule, well in", new Vector3(0.2f, 1, 0), new Vector3(0.2f, 1, 0), 0 },
    };

    [Theory]
    [MemberData(nameof(CollisionCases))]
    public void The_collision_tests_move_a_particle_out_of_or_back_into_a_shape(string name, Vector3 start, Vector3 expected, int moved)
    {
        var p = start;
        // The start of the name picks the test to run. A name with an unknown start falls through
        // to the inside capsule.
        var result = name switch
        {
            _ when name.StartsWith("outside sphere") => BoneChainJobManager.OutsideSphere(ref p, 0.5f, Vector3.Zero, 1f),
            _ when name.StartsWith("inside sphere") => BoneChainJobManager.InsideSphere(ref p, 0.5f, Vector3.Zero, 1f),
            _ when name.StartsWith("outside capsule") => BoneChainJobManager.OutsideCapsule(ref p, 0.5f, Vector3.Zero, new Vector3(0, 2, 0), 1f),
            _ => BoneChainJobManager.InsideCapsule(ref p, 0.5f, Vector3.Zero, new Vector3(0, 2, 0), 1f),
        };
        Assert.Equal(moved, result);
        AssertNear(expected, p);
    }

    [Fact]
    public void A_collider_record_maps_its_capsule_through_the_nodes_scale_and_rotation()
    {
        // A capsule of height 4 and radius 0.5 along local X, on a node turned 90 degrees about Z and scaled 2.
        var data = new CollideData
        {
            m_Id = 1, m_Radius = 0.5f, m_Height = 4f, m_Direction = (int)BoneColliderBase.Direction.X,
            m_WorldPosition = new Vector3(0, 1, 0), m_WorldRotation = MathEx.Euler(0, 0, 90), m_LossyScale = new Vector3(2, 2, 2),
        };
        // Its axis now runs up from y = -2 to y = 4, radius 1: a particle beside it is pushed to 1 + 0.1 away.
        var p = new Vector3(0.5f, 3, 0);
        // Height 4 scaled by 2 is 8, so half is 4; less the scaled radius of 1, the segment
        // reaches 3 either way from y = 1. At y = 3 the particle is beside the segment, so it
        // moves along x alone.
        Assert.Equal(1, BoneChainJobManager.OnCollider(ref p, 0.1f, data));
        AssertNear(new Vector3(1.1f, 3, 0), p);
        // As a plane, local Y on a node turned 90 degrees points along world -X. The particle at x
        // = 0.5 is therefore behind it and is put on the plane at x = 0, without its radius of 0.1
        // being added.
        var plane = data with { m_IsPlane = 1, m_Direction = (int)BoneColliderBase.Direction.Y };
        var below = new Vector3(0.5f, 3, 0);
        Assert.Equal(1, BoneChainJobManager.OnCollider(ref below, 0.1f, plane));
        AssertNear(new Vector3(0, 3, 0), below);
    }
}
