using System.Numerics;
using Engine;

namespace GameFramework;

/// <summary>
/// A shape that bone chains listing it keep their particles out of (or inside), placed on a node of the model;
/// its centre is in that node's space. The base collides with nothing.
/// </summary>
public class BoneColliderBase : Behaviour
{
    public enum Direction { X = 0, Y = 1, Z = 2 }

    public enum Bound { Outside = 0, Inside = 1 }

    public Direction m_Direction = Direction.Y;
    public Vector3 m_Center;
    public Bound m_Bound = Bound.Outside;
    public float m_Radius = 0.5f;
    public float m_Height;

    /// <summary>Moves a particle position out of (or into) the shape; 1 when it moved it.</summary>
    public virtual int Collide(ref Vector3 particlePosition, float particleRadius) => 0;

    /// <summary>The collider as a chain's slot holds it, with its node's pose now.</summary>
    public virtual CollideData ToCollideData(int chainId)
    {
        var node = Transform;
        return new CollideData
        {
            m_Id = chainId,
            m_Radius = m_Radius,
            m_Height = m_Height,
            m_Bound = (int)m_Bound,
            m_Direction = (int)m_Direction,
            m_Center = m_Center,
            m_WorldPosition = node.Position,
            m_WorldRotation = node.Rotation,
            m_LossyScale = node.LossyScale,
        };
    }
}

/// <summary>A sphere, or a capsule along its direction when the height is more than twice the radius.</summary>
public sealed class BoneCollider : BoneColliderBase
{
    // Authored values below zero make no shape.
    protected override void OnCreated() => OnValidate();

    /// <summary>Keeps the radius and the height at 0 or more (after values are edited).</summary>
    public void OnValidate()
    {
        m_Radius = MathF.Max(m_Radius, 0f);
        m_Height = MathF.Max(m_Height, 0f);
    }

    public override int Collide(ref Vector3 particlePosition, float particleRadius)
        => BoneChainJobManager.OnCollider(ref particlePosition, particleRadius, ToCollideData(1));
}

/// <summary>A plane through the centre across the node's right, up or forward axis.</summary>
public sealed class BonePlaneCollider : BoneColliderBase
{
    public override CollideData ToCollideData(int chainId)
    {
        var data = base.ToCollideData(chainId);
        data.m_IsPlane = 1;
        return data;
    }

    public override int Collide(ref Vector3 particlePosition, float particleRadius)
        => BoneChainJobManager.OnCollider(ref particlePosition, particleRadius, ToCollideData(1));
}
