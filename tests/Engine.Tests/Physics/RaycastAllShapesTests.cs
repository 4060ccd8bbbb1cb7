using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>All the hits of one ray into a caller's buffer, over every shape kind turned and scaled.</summary>
public class RaycastAllShapesTests : EngineTestBase
{
    private static T Shape<T>(Vector3 position, Quaternion rotation, Vector3 scale, bool trigger = false, int layer = 0) where T : Collider, new()
    {
        var obj = new SceneObject(typeof(T).Name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.Transform.LocalScale = scale;
        var c = obj.AddComponent<T>();
        c.IsTrigger = trigger;
        return c;
    }

    [Fact]
    public void Every_turned_and_scaled_shape_is_hit_once_in_order_triggers_and_layers_by_choice()
    {
        // Along +z from the origin: a box turned 90° about y and stretched along its x (which now lies along z), a
        // sphere scaled by 2, a capsule lying along z (turned about x) and a trigger box on the "Scene" layer.
        var box = Shape<BoxCollider>(new Vector3(0f, 0f, 5f), MathEx.Euler(0f, 90f, 0f), new Vector3(4f, 1f, 1f));
        var sphere = Shape<SphereCollider>(new Vector3(0f, 0f, 12f), Quaternion.Identity, new Vector3(2f, 2f, 2f));
        sphere.Radius = 0.5f;
        var capsule = Shape<CapsuleCollider>(new Vector3(0f, 0f, 20f), MathEx.Euler(90f, 0f, 0f), Vector3.One);
        capsule.Height = 4f;
        var trigger = Shape<BoxCollider>(new Vector3(0f, 0f, 30f), MathEx.Euler(0f, 0f, 45f), Vector3.One, trigger: true, layer: Layers.NameToLayer("Scene"));

        var hits = new RaycastHit[8];
        var n = PhysicsQuery.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 999f);
        Assert.Equal([box, sphere, (Collider)capsule], hits[..n].Select(h => h.Collider));
        Assert.Equal([3f, 11f, 18f], hits[..n].Select(h => MathF.Round(h.Distance, 4)));

        n = PhysicsQuery.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 999f, hitTriggers: true);
        Assert.Equal(4, n);
        Assert.Same(trigger, hits[3].Collider);
        n = PhysicsQuery.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 999f, Layers.GetMask("Scene"), hitTriggers: true);
        Assert.Equal(1, n);

        // A full buffer keeps the nearest.
        var two = new RaycastHit[2];
        Assert.Equal(2, PhysicsQuery.RaycastAll(Vector3.Zero, Vector3.UnitZ, two, 999f, PhysicsQuery.AllLayers, hitTriggers: true));
        Assert.Equal([box, (Collider)sphere], two.Select(h => h.Collider));
    }

    [Theory]
    [InlineData(0f, 0f, 6.9f, true)]
    [InlineData(0f, 0f, 7.1f, false)]
    [InlineData(0.6f, 0f, 5f, false)]
    public void World_bounds_of_a_turned_stretched_box_contain_the_points_inside_it(float x, float y, float z, bool inside)
    {
        var box = Shape<BoxCollider>(new Vector3(0f, 0f, 5f), MathEx.Euler(0f, 90f, 0f), new Vector3(4f, 1f, 1f));
        Assert.Equal(inside, box.Bounds.Contains(new Vector3(x, y, z)));
    }
}
