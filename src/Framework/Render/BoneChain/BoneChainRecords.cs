using System.Numerics;
using Engine;

namespace GameFramework;

/// <summary>
/// One simulated point of a bone chain: a bone, or an end point (a particle without a bone) behind a leaf bone.
/// The chain's own list and the job manager's slots hold the same records.
/// </summary>
public struct Particle
{
    /// <summary>Index of the particle's bone in the chain's bone list (the particle's own index).</summary>
    public int m_TransIndex;
    /// <summary>Chain-local index of the parent particle; -1 for the root.</summary>
    public int m_ParentIndex;
    public float m_Damping;
    public float m_Elasticity;
    public float m_Stiffness;
    public float m_Inert;
    public float m_Friction;
    public float m_Radius;
    /// <summary>Distance along the chain from the root to this particle.</summary>
    public float m_BoneLength;
    /// <summary>1 when a collider moved the particle in the last step.</summary>
    public int m_isCollide;
    public Vector3 m_Position;
    public Vector3 m_PrevPosition;
    /// <summary>For an end point: its offset in the parent bone's local space; zero otherwise.</summary>
    public Vector3 m_EndOffset;
    public Vector3 m_InitLocalPosition;
    public Quaternion m_InitLocalRotation;
    /// <summary>The bone's world position read this frame, then the result position.</summary>
    public Vector3 m_WorldPosition;
    public Vector3 m_LocalPosition;
    /// <summary>The bone's world rotation read this frame, then the result rotation.</summary>
    public Quaternion m_WorldRotation;
    public Quaternion m_LocalRotation;
    public Vector3 m_ParentLossyScale;
    /// <summary>The bone's world scale (read again with its pose each frame).</summary>
    public Vector3 m_LossyScale;
    /// <summary>Children of the bone when the chain was built; a bone with two or more is not turned.</summary>
    public int m_ChildCount;
    /// <summary>1 for an end point.</summary>
    public int m_IsEndBone;
}

/// <summary>One registered chain in the job manager's slots, with the chain's values of this frame.</summary>
public struct Head
{
    /// <summary>The chain's id: its slot + 1.</summary>
    public int m_Id;
    /// <summary>First particle slot (slot × 10).</summary>
    public int m_ParticleIndex;
    public int m_ParticleCount;
    public Vector3 m_Gravity;
    public Vector3 m_LocalGravity;
    public float m_ObjectScale;
    public Vector3 m_Force;
    public Vector3 m_ObjectMove;
    public float m_Weight;
    /// <summary>First collider slot (slot × 10).</summary>
    public int m_ColliderIndex;
    public int m_ColliderCount;
    /// <summary>Scale of the step (elasticity and force) for this frame's time.</summary>
    public float m_TimeVar;
    /// <summary>The chain's <see cref="BoneChain.FreezeAxis"/> as an integer.</summary>
    public int m_FreezeAxis;
    /// <summary>1 while the chain simulates (weight above 0 and not disabled by distance).</summary>
    public int m_Active;
}

/// <summary>A collider as a chain's slot holds it; an empty record has id 0 and the identity rotation.</summary>
public struct CollideData
{
    /// <summary>Id of the owning chain; 0 marks an empty slot.</summary>
    public int m_Id;
    public float m_Radius;
    public float m_Height;
    /// <summary><see cref="BoneColliderBase.Bound"/> as an integer.</summary>
    public int m_Bound;
    /// <summary><see cref="BoneColliderBase.Direction"/> as an integer.</summary>
    public int m_Direction;
    /// <summary>Centre in the collider's local space.</summary>
    public Vector3 m_Center;
    public Vector3 m_WorldPosition;
    public Quaternion m_WorldRotation;
    public Vector3 m_LossyScale;
    /// <summary>1 for a plane through the centre (a <see cref="BonePlaneCollider"/>), 0 for a sphere or capsule.</summary>
    public int m_IsPlane;

    public static CollideData Empty => new() { m_WorldRotation = Quaternion.Identity };

    /// <summary>A local point of the collider in the world (its world scale, then rotation, then position).</summary>
    public readonly Vector3 ToWorld(Vector3 local) => m_WorldPosition + MathEx.Rotate(m_WorldRotation, m_LossyScale * local);
}
