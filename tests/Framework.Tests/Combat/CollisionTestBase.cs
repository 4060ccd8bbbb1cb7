using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Framework.Tests.Combat;

/// <summary>An open combat world with the logic entities and the collision manager open too, and helpers to place entities.</summary>
public abstract class CollisionTestBase : CombatTestBase
{
    protected CollisionTestBase()
    {
        CollisionManager.DestroyInstance();
        Collisions.OnCreate();
    }

    protected static CollisionManager Collisions => CollisionManager.Instance;

    protected static LogicEntityManager Logic => LogicEntityManager.Instance;

    /// <summary>A logic entity at (x, z): radius, tag, mask and handle type set, registered for collision unless told not to.</summary>
    protected static LogicEntity At(int id, float x, float z, float radius = 0.5f, int handle = 1, int tag = 1, int mask = 1, bool nav = false, bool collide = true)
    {
        var e = Logic.AddEntity(id, nav)!;
        e.SetOriginalPos(x, 0f, z);
        e.SetCollisionRadius(radius);
        e.m_CollisionTag = tag;
        e.m_CollisionMask = mask;
        e.m_CollisionHandleType = handle;
        if (collide) e.AddCollision();
        return e;
    }

    /// <summary>IsWalkable of an entity towards (x, z): the verdict and the final point across x and z.</summary>
    protected static (bool Ok, Vector2 Final) Walk(int id, float x, float z)
    {
        var ok = Collisions.IsWalkable(id, x, 0.25f, z, out var fx, out var fy, out var fz);
        Assert.Equal(0.25f, fy);
        return (ok, new Vector2(fx, fz));
    }

    /// <summary>A surface on its own scene object: a flat square (from −size to size) built from its own mesh.</summary>
    protected static NavMeshSurface Surface(string name = "Ground", float size = 10f, float y = 0f, float x = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, 0f);
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(size * 2f, (int)(size * 2f));
        obj.AddComponent<MeshRenderer>();
        var surface = obj.AddComponent<NavMeshSurface>();
        surface.BuildNavMesh();
        return surface;
    }

    public override void Dispose()
    {
        if (CollisionManager.HasInstance()) Collisions.OnDestroy();
        CollisionManager.DestroyInstance();
        base.Dispose();
    }
}
