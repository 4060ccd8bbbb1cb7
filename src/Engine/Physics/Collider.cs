using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collision shape on an object. Nothing is simulated: the shapes answer ray and sphere casts
/// (<see cref="PhysicsQuery"/>). A collider takes part while it is enabled on an active object; it follows its
/// object's moves, turns and scale. A query that starts inside a shape does not see that shape.
/// </summary>
public abstract class Collider : Behaviour, IPoseWatcher
{
    private Vector3 _center;
    private PhysicsWorld? _world;

    // The world's bookkeeping: the leaf in its broad phase (-1 while not registered) and whether a move is pending.
    internal int Proxy = -1;
    internal bool Moved;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public bool IsTrigger { get; set; }

    /// <summary>The centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>A world-space box around the shape.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>Whether the shape takes part in queries now.</summary>
    public bool IsInWorld => Proxy >= 0;

    protected override void OnEnabled()
    {
        _world = PlayerLoop.Current.Physics;
        Transform.AddPoseWatcher(this);
        _world.Add(this);
    }

    protected override void OnDisabled()
    {
        Transform.RemovePoseWatcher(this);
        _world?.Remove(this);
        _world = null;
    }

    void IPoseWatcher.OnPoseChanged() => _world?.MarkMoved(this);

    /// <summary>Called by shapes when a value that changes their extent is set.</summary>
    private protected void ShapeChanged() => _world?.MarkMoved(this);

    internal abstract Bounds ComputeBounds();

    /// <summary>The first contact of a ray (unit direction) with the shape, within the distance.</summary>
    internal abstract bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The first contact of a sphere moving along a unit direction, within the distance.</summary>
    internal abstract bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    private protected static Vector3 AbsScale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }
}
