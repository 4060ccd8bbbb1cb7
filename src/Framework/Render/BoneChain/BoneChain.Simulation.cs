/*
 * Simulates the chain on the main thread, working in place on m_Particles. UpdateChain measures
 * how far the object moved, reads the animated bone poses once, runs the steps the update mode
 * calls for, and writes the result to the bones. Each step moves the particles freely first and
 * then constrains them against parents and colliders. Loops run in ascending index because
 * building appends a parent before its children, so a parent is handled first.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace GameFramework;

// The chain's own step on the main thread (when it is not on jobs), at m_UpdateRate steps per second.
public sealed partial class BoneChain
{
    private const int MaxStepsPerFrame = 3;

    /// <summary>Steps the chain by a frame of <paramref name="t"/> seconds and turns the bones after the particles.</summary>
    public void UpdateChain(float t)
    {
        if (m_Root is null || EngineObject.IsNull(m_Root) || m_Trans is null) return;
        m_ObjectScale = MathF.Abs(m_Trans.LossyScale.X);
        var position = m_Trans.Position;
        m_ObjectMove = position - m_ObjectPrevPosition;
        m_ObjectPrevPosition = position;
        ReadPoses();

        if (m_UpdateMode == UpdateMode.Default)
        {
            // One step per frame, stretched to its length: at rate 60, a frame of 1/30 s gives a
            // timeVar of 2.
            Step(m_UpdateRate > 0f ? Time.DeltaTime * m_UpdateRate : Time.DeltaTime);
        }
        else if (m_UpdateRate > 0f)
        {
            var interval = 1f / m_UpdateRate;
            m_Time += t;
            var steps = 0;
            // m_Time carries the unused remainder to the next frame. At rate 60, a 0.1 s frame
            // owes about six steps but runs three.
            while (m_Time >= interval)
            {
                m_Time -= interval;
                Step(1f);
                if (++steps >= MaxStepsPerFrame)
                {
                    // Behind by more than that: the rest is dropped rather than caught up later.
                    m_Time = 0f;
                    break;
                }
            }
            if (steps == 0)
            {
                // No step was due, yet this frame's object move must be used now, since the next
                // call overwrites m_ObjectMove.
                SkipUpdateParticles();
                ApplyParticlesToTransforms();
                return;
            }
        }
        else
        {
            Step(1f);
        }
        ApplyParticlesToTransforms();
    }

    private void Step(float timeVar)
    {
        UpdateParticles1(timeVar);
        UpdateParticles2(timeVar);
        // Cleared so that a second or third step in the same frame doesn't apply the object's move
        // again.
        m_ObjectMove = Vector3.Zero;
    }

    // The bones' pose of this frame (after animation) into the particles.
    private void ReadPoses()
    {
        var particles = CollectionsMarshal.AsSpan(m_Particles);
        for (var i = 0; i < particles.Length; i++)
        {
            var bone = m_ParticleTransArr[i];
            // End points have no bone, so their entry is null and they get no pose here.
            if (bone is null || !bone.IsAlive) continue;
            BoneChainStep.ReadPose(ref particles[i], bone.Position, bone.Rotation, bone.LocalPosition, bone.LocalRotation, bone.LossyScale);
        }
    }

    public void UpdateParticles1(float timeVar)
    {
        var particles = CollectionsMarshal.AsSpan(m_Particles);
        if (particles.Length == 0) return;
        var force = BoneChainStep.Force(m_Gravity, m_LocalGravity, particles[0].m_WorldRotation, m_Force, m_ObjectScale * timeVar);
        for (var i = 0; i < particles.Length; i++) BoneChainStep.Verlet(ref particles[i], force, m_ObjectMove);
    }

    public void UpdateParticles2(float timeVar)
    {
        var particles = CollectionsMarshal.AsSpan(m_Particles);
        // Starts at 1 because the root's parent index is -1.
        for (var i = 1; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            ref readonly var q = ref particles[p.m_ParentIndex];
            BoneChainStep.Constrain(ref p, q, m_Weight, timeVar);
            if (m_Colliders is not null)
            {
                var radius = p.m_Radius * m_ObjectScale;
                foreach (var collider in m_Colliders)
                {
                    // The first collider that answers 1 ends the walk; a particle arriving with
                    // the flag set tests none.
                    if (p.m_isCollide == 1) break;
                    if (collider is null || !collider.IsAlive || !collider.Enabled) continue;
                    p.m_isCollide = collider.Collide(ref p.m_Position, radius) == 1 ? 1 : 0;
                }
            }
            BoneChainStep.Freeze(ref p, q, m_FreezeAxis);
        }
    }

    public void SkipUpdateParticles()
    {
        var particles = CollectionsMarshal.AsSpan(m_Particles);
        for (var i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (p.m_ParentIndex < 0)
            {
                BoneChainStep.Verlet(ref p, Vector3.Zero, Vector3.Zero);
                continue;
            }
            BoneChainStep.Skip(ref p, particles[p.m_ParentIndex], m_Weight, m_ObjectMove);
        }
    }

    public void ApplyParticlesToTransforms()
    {
        var particles = CollectionsMarshal.AsSpan(m_Particles);
        // A separate pass, because each child may still turn its parent before that parent's
        // rotation is written.
        for (var i = 1; i < particles.Length; i++)
            BoneChainStep.TurnParent(ref particles[i], ref particles[particles[i].m_ParentIndex]);
        for (var i = 0; i < particles.Length; i++)
        {
            var bone = m_ParticleTransArr[i];
            if (bone is null || !bone.IsAlive) continue;
            ref readonly var p = ref particles[i];
            // The root only turns and keeps its position. Parents are written first, as moving one
            // carries its children along.
            if (p.m_ParentIndex < 0) bone.Rotation = p.m_WorldRotation;
            else bone.SetPositionAndRotation(p.m_WorldPosition, p.m_WorldRotation);
        }
    }
}
