using System.Numerics;

namespace Engine.Physics;

/// <summary>One contact of a query: where, the surface normal there, how far along the query, and which collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The transform of the object that carries the collider.</summary>
    public readonly Transform? Transform => Collider?.Transform;
}
