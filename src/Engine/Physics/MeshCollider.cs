using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A triangle mesh as a collision shape, for level geometry: it turns and scales with its object. Triangles are
/// seen from their front side only (clockwise seen from the front, as they draw), so a query from inside a closed
/// mesh sees nothing of it. Without a mesh of its own it takes the one of the object's mesh filter.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? SharedMesh
    {
        get => _mesh ?? GetComponent<MeshFilter>()?.SharedMesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    private TriangleTree? Tree => SharedMesh is { } mesh ? TriangleTree.Of(mesh) : null;

    internal override Bounds ComputeBounds()
    {
        var tree = Tree;
        if (tree is null || tree.TriangleCount == 0) return new Bounds { Center = Transform.Position };
        return tree.Bounds.Transform(Transform.LocalToWorldMatrix);
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => Cast(origin, 0f, direction, maxDistance, out distance, out normal);

    internal override bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => Cast(origin, radius, direction, maxDistance, out distance, out normal);

    private bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var tree = Tree;
        if (tree is null || tree.TriangleCount == 0) return false;
        var world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var toLocal)) return false;
        var scale = AbsScale(Transform);
        var smallest = MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z));
        if (smallest < 1e-6f) return false;
        // The local ray keeps the world parameter: a point at distance t is origin + direction × t in both spaces.
        var localOrigin = Vector3.Transform(origin, toLocal);
        var localDirection = Vector3.TransformNormal(direction, toLocal);
        var visitor = new Visitor
        {
            World = world,
            Mirrored = world.GetDeterminant() < 0f,
            Origin = origin,
            Direction = direction,
            Radius = radius,
        };
        tree.Cast(localOrigin, localDirection, maxDistance, radius / smallest, ref visitor);
        if (!visitor.Hit) return false;
        distance = visitor.Distance;
        normal = visitor.Normal;
        return true;
    }

    private struct Visitor : ITriangleVisitor
    {
        public Matrix4x4 World;
        public bool Mirrored;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Radius;
        public bool Hit;
        public float Distance;
        public Vector3 Normal;

        public float Visit(TriangleTree tree, int triangle, float limit)
        {
            tree.GetTriangle(triangle, out var a, out var b, out var c);
            a = Vector3.Transform(a, World);
            b = Vector3.Transform(b, World);
            c = Vector3.Transform(c, World);
            // A mirroring scale turns the winding over; the triangle keeps facing the side it faced.
            if (Mirrored) (b, c) = (c, b);
            var found = Radius > 0f
                ? ShapeQueries.SweepTriangle(Origin, Radius, Direction, limit, a, b, c, out var t, out var n)
                : ShapeQueries.RayTriangle(Origin, Direction, limit, a, b, c, out t, out n);
            if (!found) return limit;
            Hit = true;
            Distance = t;
            Normal = n;
            return t;
        }
    }
}
