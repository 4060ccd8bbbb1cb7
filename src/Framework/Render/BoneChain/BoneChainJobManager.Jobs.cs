using Engine.Jobs;

namespace GameFramework;

// The six jobs of a batch. Index i belongs to chain slot i / 10 and is its particle (or collider) i % 10; batches
// of ten keep a chain on one worker, in order, so a parent is always handled before its children.
public sealed partial class BoneChainJobManager
{
    // The particle slot of index i when its chain simulates and the particle is live (from the first particle, or
    // from the second where the root has nothing to do); -1 otherwise.
    private static int LiveParticle(Head[] heads, int index, int first)
    {
        ref readonly var h = ref heads[index / SINGLE_HEAD_PARTICLE_SIZE];
        var j = index % SINGLE_HEAD_PARTICLE_SIZE;
        return h.m_Active == 0 || j < first || j >= h.m_ParticleCount ? -1 : h.m_ParticleIndex + j;
    }

    /// <summary>Reads each bone's pose of this frame (main thread).</summary>
    public struct PrepareParticleJob : IJobParallelForTransform
    {
        public Head[] m_Heads;
        public Particle[] m_Particles;

        public readonly void Execute(int index, TransformAccess transform)
        {
            var at = LiveParticle(m_Heads, index, 0);
            if (at < 0) return;
            BoneChainStep.ReadPose(ref m_Particles[at], transform.Position, transform.Rotation,
                transform.LocalPosition, transform.LocalRotation, transform.LossyScale);
        }
    }

    /// <summary>Reads each collider's pose of this frame (main thread).</summary>
    public struct PrepareColliderJob : IJobParallelForTransform
    {
        public Head[] m_Heads;
        public CollideData[] m_CollideDatas;

        public readonly void Execute(int index, TransformAccess transform)
        {
            ref readonly var h = ref m_Heads[index / SINGLE_HEAD_COLLIDER_SIZE];
            var j = index % SINGLE_HEAD_COLLIDER_SIZE;
            if (j >= h.m_ColliderCount) return;
            ref var c = ref m_CollideDatas[h.m_ColliderIndex + j];
            if (c.m_Id == 0) return;
            c.m_WorldPosition = transform.Position;
            c.m_WorldRotation = transform.Rotation;
            c.m_LossyScale = transform.LossyScale;
        }
    }

    /// <summary>The verlet move of each particle (workers).</summary>
    public struct UpdateParticle1Job : IJobParallelFor
    {
        public Head[] m_Heads;
        public Particle[] m_Particles;

        public readonly void Execute(int index)
        {
            var at = LiveParticle(m_Heads, index, 0);
            if (at < 0) return;
            ref readonly var h = ref m_Heads[index / SINGLE_HEAD_PARTICLE_SIZE];
            var root = m_Particles[h.m_ParticleIndex].m_WorldRotation;
            var force = BoneChainStep.Force(h.m_Gravity, h.m_LocalGravity, root, h.m_Force, h.m_ObjectScale * h.m_TimeVar);
            BoneChainStep.Verlet(ref m_Particles[at], force, h.m_ObjectMove);
        }
    }

    /// <summary>The rest, stiffness and length rules, then the chain's own colliders and the freeze plane (workers).</summary>
    public struct UpdateParticle2Job : IJobParallelFor
    {
        public Head[] m_Heads;
        public Particle[] m_Particles;
        public CollideData[] m_CollideDatas;

        public readonly void Execute(int index)
        {
            var at = LiveParticle(m_Heads, index, 1);
            if (at < 0) return;
            ref readonly var h = ref m_Heads[index / SINGLE_HEAD_PARTICLE_SIZE];
            ref var p = ref m_Particles[at];
            ref readonly var q = ref m_Particles[h.m_ParticleIndex + p.m_ParentIndex];
            BoneChainStep.Constrain(ref p, q, h.m_Weight, h.m_TimeVar);
            var radius = p.m_Radius * h.m_ObjectScale;
            // Only this chain's ten records can belong to it; the first collider that moves the particle ends the walk.
            for (var c = 0; c < h.m_ColliderCount && p.m_isCollide != 1; c++)
            {
                var record = m_CollideDatas[h.m_ColliderIndex + c];
                if (record.m_Id == 0 || record.m_Id != h.m_Id) continue;
                p.m_isCollide = OnCollider(ref p.m_Position, radius, record);
            }
            BoneChainStep.Freeze(ref p, q, (BoneChain.FreezeAxis)h.m_FreezeAxis);
        }
    }

    /// <summary>Turns each parent bone towards its particle (workers).</summary>
    public struct UpdateParticle3Job : IJobParallelFor
    {
        public Head[] m_Heads;
        public Particle[] m_Particles;

        public readonly void Execute(int index)
        {
            var at = LiveParticle(m_Heads, index, 1);
            if (at < 0) return;
            ref var p = ref m_Particles[at];
            BoneChainStep.TurnParent(ref p, ref m_Particles[at - index % SINGLE_HEAD_PARTICLE_SIZE + p.m_ParentIndex]);
        }
    }

    /// <summary>Writes the results onto the bones (main thread); the root keeps its position and may turn.</summary>
    public struct ApplyParticleToTransformJob : IJobParallelForTransform
    {
        public Head[] m_Heads;
        public Particle[] m_Particles;

        public readonly void Execute(int index, TransformAccess transform)
        {
            var at = LiveParticle(m_Heads, index, 0);
            if (at < 0) return;
            ref readonly var p = ref m_Particles[at];
            if (p.m_ParentIndex < 0) transform.Rotation = p.m_WorldRotation;
            else transform.SetPositionAndRotation(p.m_WorldPosition, p.m_WorldRotation);
        }
    }
}
