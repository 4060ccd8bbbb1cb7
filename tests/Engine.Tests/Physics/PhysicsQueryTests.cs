/*
 * Checks ray and sphere casts against box, sphere, capsule and mesh colliders, with distances
 * worked out by hand. Shape places an object and adds the collider, the test casts through
 * PhysicsQuery, and Near compares the hit within a small tolerance. No test runs a frame, so a
 * query has to see moves, disabling and destruction made just before it. The last test also looks
 * at the tree and the count behind the queries.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class PhysicsQueryTests : EngineTestBase
{
    /// <summary>
    /// Rotation and scale are nullable because identity and one cannot be default parameter values;
    /// a plain default would be a zero quaternion and a zero scale. The collider keeps its own
    /// default sizes unless the test changes them.
    /// </summary>
    private static T Shape<T>(Vector3 position, Quaternion? rotation = null, Vector3? scale = null, int layer = 0) where T : Collider, new()
    {
        var obj = new SceneObject(typeof(T).Name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// A NaN on either side fails too, because the comparison is then false.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_ray_meets_a_turned_box_on_the_face_it_enters()
    {
        var box = Shape<BoxCollider>(Vector3.Zero, MathEx.Euler(0f, 45f, 0f));
        box.Size = new Vector3(2f, 2f, 2f);
        Assert.True(PhysicsQuery.Raycast(new Vector3(-5f, 0f, 0.3f), Vector3.UnitX, out var hit));
        // The box's -x face: the plane at one unit along (cos 45°, 0, -sin 45°) from the centre.
        Near(5f - MathF.Sqrt(2f) + 0.3f, hit.Distance);
        // The ray comes in at z = 0.3, on the +z side of the box's corner, so it enters the face
        // whose normal has a negative x and a positive z.
        Near(new Vector3(-MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f)), hit.Normal);
        Near(new Vector3(-5f + hit.Distance, 0f, 0.3f), hit.Point);
        Assert.Same(box, hit.Collider);
        Assert.Same(box.Transform, hit.Transform);
    }

    [Theory]
    // shape, ray origin, ray direction, expected distance
    [InlineData("scaled box", 0f, 0f, 0f, 1f, 0f, 0f, 9f)]
    [InlineData("scaled sphere", 0f, 0f, -20f, 0f, 0f, 1f, 23f)]
    [InlineData("capsule side", 20f, 0f, 0f, -1f, 0f, 0f, 2.5f)]
    [InlineData("capsule cap", 20f, 1.2f, 0f, -1f, 0f, 0f, 2.5417424f)]
    [InlineData("capsule from above", 17f, 10f, 0f, 0f, -1f, 0f, 8.5f)]
    public void Rays_against_scaled_shapes_give_exact_distances(string shape, float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        // A unit box stretched to 2 along x at x = 10; a radius-1 sphere scaled by 2 at z = 5; an upright capsule of
        // radius 0.5 and height 3 at x = 17.
        var box = Shape<BoxCollider>(new Vector3(10f, 0f, 0f), scale: new Vector3(2f, 1f, 1f));
        var sphere = Shape<SphereCollider>(new Vector3(0f, 0f, 5f), scale: new Vector3(2f, 2f, 2f));
        sphere.Radius = 1f;
        var capsule = Shape<CapsuleCollider>(new Vector3(17f, 0f, 0f));
        capsule.Height = 3f;
        // Worked distances: the box's near face is at 10 - 1 = 9, and the sphere of world radius 2
        // begins at z = 3, 23 from -20. The capsule's cap centre is at y = 1, so a ray at y = 1.2
        // meets the cap sqrt(0.25 - 0.04) = 0.458 from the axis, at 3 - 0.458 = 2.542. From above,
        // the top is at 1.5, giving 8.5.
        Assert.True(PhysicsQuery.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit), shape);
        Near(expected, hit.Distance);
        Assert.Same(shape switch { "scaled box" => box, "scaled sphere" => (Collider)sphere, _ => capsule }, hit.Collider);
    }

    [Fact]
    public void A_ray_from_inside_a_shape_sees_only_what_lies_beyond_it()
    {
        var inner = Shape<BoxCollider>(Vector3.Zero);
        inner.Size = new Vector3(4f, 4f, 4f);
        var outer = Shape<SphereCollider>(new Vector3(0f, 0f, 10f));
        // The origin lies inside the inner box, which spans -2 to 2, so its far wall is not
        // reported; the sphere of radius 0.5 begins at 9.5. The opposite ray would meet nothing
        // but that wall, and so misses.
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(outer, hit.Collider);
        Near(9.5f, hit.Distance);
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Layers_triggers_inactive_objects_and_disabled_colliders_filter_the_hits()
    {
        // Near faces along the ray: trigger at 2.5, wall at 4.5, far at 7.5. Each query below
        // leaves out the nearer ones for a different reason.
        var wall = Shape<BoxCollider>(new Vector3(0f, 0f, 5f), layer: 11);
        var trigger = Shape<BoxCollider>(new Vector3(0f, 0f, 3f));
        trigger.IsTrigger = true;
        var far = Shape<BoxCollider>(new Vector3(0f, 0f, 8f));

        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 11));
        Assert.Same(wall, hit.Collider);
        // Layer 0 holds both the trigger and far. The trigger is nearer but is passed over unless
        // hitTriggers is set.
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << 0));
        Assert.Same(far, hit.Collider);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << 0, hitTriggers: true));
        Assert.Same(trigger, hit.Collider);

        wall.SceneObject.SetActive(false);
        far.Enabled = false;
        // The trigger is still active here, so the miss also shows that triggers are left out by
        // default.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f, hitTriggers: false));
        far.Enabled = true;
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider);
        // The limit of 7.4 ends just short of the face at 7.5, so this miss comes from the
        // distance alone.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 7.4f));
        EngineObject.DestroyImmediate(far.SceneObject);
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void All_hits_come_nearest_first_and_a_small_buffer_keeps_the_nearest()
    {
        // Added far to near, so the order of the answer is the query's own.
        for (var z = 9; z >= 1; z -= 2) Shape<SphereCollider>(new Vector3(0f, 0f, z)).Radius = 0.25f;
        var all = new RaycastHit[8];
        // A sphere at z is met at z + 1 - 0.25, so z = 1 gives 1.75 and z = 9 gives 9.75.
        var n = PhysicsQuery.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, all);
        Assert.Equal(5, n);
        Assert.Equal([1.75f, 3.75f, 5.75f, 7.75f, 9.75f], all[..n].Select(h => MathF.Round(h.Distance, 4)));
        Span<RaycastHit> two = new RaycastHit[2];
        // The return value is the number of hits written, not the number of shapes met: five lie
        // on the ray, two fit. Since the far ones were added first, a buffer filled in order of
        // discovery could end up with the wrong two.
        Assert.Equal(2, PhysicsQuery.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, two));
        Near(1.75f, two[0].Distance);
        Near(3.75f, two[1].Distance);
        Assert.Equal(2, PhysicsQuery.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, all, maxDistance: 4f));
        Assert.Equal(0, PhysicsQuery.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, Span<RaycastHit>.Empty));
    }

    [Theory]
    // sphere centre height, expected distance, expected contact point
    [InlineData(0f, 3.5f, -1f, 0f)]      // face
    [InlineData(1.3f, 3.6f, -1f, 1f)]    // the top edge: (x + 1)² + 0.3² = 0.5²
    [InlineData(1.6f, float.NaN, 0f, 0f)] // passes above the edge
    public void A_sphere_cast_meets_a_box_on_its_face_or_its_rounded_edge(float y, float expected, float px, float py)
    {
        var box = Shape<BoxCollider>(Vector3.Zero);
        box.Size = new Vector3(2f, 2f, 2f);
        var found = PhysicsQuery.SphereCast(new Vector3(-5f, y, 0f), 0.5f, Vector3.UnitX, out var hit);
        // A NaN distance in the row marks an expected miss. In the edge row the centre passes 0.3
        // above the top, so it stops sqrt(0.25 - 0.09) = 0.4 before x = -1, at -1.4, which is 3.6
        // from the start.
        Assert.Equal(!float.IsNaN(expected), found);
        if (!found) return;
        Near(expected, hit.Distance);
        Near(new Vector3(px, py, 0f), hit.Point);
    }

    [Fact]
    public void A_sphere_cast_meets_spheres_capsules_and_box_corners_exactly()
    {
        var sphere = Shape<SphereCollider>(new Vector3(0f, 0f, 10f));
        Assert.True(PhysicsQuery.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit));
        // The cast stops when the centres are 0.5 + 0.5 = 1 apart, and the contact point lies on
        // the surface of the shape that was hit, not at the centre of the moving sphere.
        Near(9f, hit.Distance);
        Near(new Vector3(0f, 0f, 9.5f), hit.Point);
        EngineObject.DestroyImmediate(sphere.SceneObject);

        var capsule = Shape<CapsuleCollider>(new Vector3(5f, 0f, 0f));
        Assert.True(PhysicsQuery.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out hit));
        Near(4f, hit.Distance);
        EngineObject.DestroyImmediate(capsule.SceneObject);

        // A unit cube at (5, 0.5, 0.5): the swept path of a sphere through (x, 1.2, 1.2) meets its corner (4.5, 1, 1).
        Shape<BoxCollider>(new Vector3(5f, 0.5f, 0.5f));
        Assert.True(PhysicsQuery.SphereCast(new Vector3(0f, 1.2f, 1.2f), 0.5f, Vector3.UnitX, out hit));
        // The path misses the corner by 0.2 in both y and z, and 0.2² + 0.2² = 0.08, which leaves
        // sqrt(0.25 - 0.08) = 0.412 along x.
        Near(4.5f - MathF.Sqrt(0.25f - 0.08f), hit.Distance);
        Near(new Vector3(4.5f, 1f, 1f), hit.Point);
        // Touching at the start: the box is not seen.
        Assert.False(PhysicsQuery.SphereCast(new Vector3(4.2f, 0.5f, 0.5f), 0.5f, Vector3.UnitX, out _));
    }

    /// <summary>
    /// The winding decides which side can be hit, so changing the order of the indices turns the
    /// wall around. The two triangles share the diagonal from (-2, -2) to (2, 2).
    /// </summary>
    private static Mesh Wall()
    {
        // A 4 × 4 wall in the x-y plane facing -z (clockwise seen from -z).
        var mesh = new Mesh("wall")
        {
            Vertices = [new(-2f, -2f, 0f), new(-2f, 2f, 0f), new(2f, 2f, 0f), new(2f, -2f, 0f)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    [Fact]
    public void A_mesh_collider_is_hit_from_its_front_only_and_follows_its_object()
    {
        var obj = new SceneObject("level");
        obj.Transform.Position = new Vector3(0f, 0f, 6f);
        var mesh = obj.AddComponent<MeshCollider>();
        mesh.SharedMesh = Wall();
        // The point (1, 1) lies on the diagonal shared by both triangles, so this also shows that
        // a ray cannot slip through the seam.
        Assert.True(PhysicsQuery.Raycast(new Vector3(1f, 1f, 0f), Vector3.UnitZ, out var hit));
        Near(6f, hit.Distance);
        Near(-Vector3.UnitZ, hit.Normal);
        Assert.False(PhysicsQuery.Raycast(new Vector3(1f, 1f, 10f), -Vector3.UnitZ, out _));
        Assert.False(PhysicsQuery.Raycast(new Vector3(3f, 1f, 0f), Vector3.UnitZ, out _));

        // Turned half around, it faces +z; stretched twice as wide, x = 3 is on it.
        obj.Transform.Rotation = MathEx.Euler(0f, 180f, 0f);
        obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.False(PhysicsQuery.Raycast(new Vector3(3f, 1f, 0f), Vector3.UnitZ, out _));
        Assert.True(PhysicsQuery.Raycast(new Vector3(3f, 1f, 10f), -Vector3.UnitZ, out hit));
        Near(4f, hit.Distance);
        Near(Vector3.UnitZ, hit.Normal);

        // A mirroring scale keeps the side it faces.
        obj.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
        // A negative scale on one axis reverses the winding of the transformed triangles, so a
        // front test on world positions alone would see this wall from the wrong side.
        Assert.True(PhysicsQuery.Raycast(new Vector3(3f, 1f, 10f), -Vector3.UnitZ, out _));

        Assert.True(PhysicsQuery.SphereCast(new Vector3(0f, 0f, 10f), 0.5f, -Vector3.UnitZ, out hit));
        Near(3.5f, hit.Distance);
        Near(new Vector3(0f, 0f, 6f), hit.Point);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    public void The_cube_primitive_as_a_mesh_collider_is_seen_from_outside_on_every_face(float x, float y, float z)
    {
        var obj = new SceneObject("cube");
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCube(2f);
        // The collider is given no mesh of its own, so the hits below depend on it using the one
        // in the MeshFilter.
        obj.AddComponent<MeshCollider>();
        var side = new Vector3(x, y, z);
        Assert.True(PhysicsQuery.Raycast(side * 5f, -side, out var hit));
        Near(4f, hit.Distance);
        Near(side, hit.Normal);
        // From the centre each face shows its back, so a ray going outwards meets nothing.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, side, out _));
    }

    [Fact]
    public void Moving_a_parent_moves_the_shapes_beneath_it()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        child.AddComponent<SphereCollider>();
        // Querying before the parent moves matters: a position remembered from this cast would
        // show up as a wrong distance in the next one.
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Near(3.5f, hit.Distance);
        parent.Transform.Position = new Vector3(0f, 0f, 20f);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(23.5f, hit.Distance);
        // Two moves with no query between them: only the last may count, giving 10 + 4 - 0.5 =
        // 13.5.
        parent.Transform.Position = new Vector3(0f, 5f, 0f);
        parent.Transform.Position = new Vector3(0f, 0f, 10f);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(13.5f, hit.Distance);
    }

    [Fact]
    public void Bad_queries_hit_nothing()
    {
        // The sphere lies in the path of a valid ray along +z, so those misses come from the bad
        // argument and not from an empty scene.
        Shape<SphereCollider>(new Vector3(0f, 0f, 5f));
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.False(PhysicsQuery.Raycast(new Vector3(float.NaN), Vector3.UnitZ, out _));
        Assert.False(PhysicsQuery.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitZ, out _));
        Assert.False(PhysicsQuery.SphereCast(Vector3.Zero, -1f, Vector3.UnitZ, out _));
        // The direction need not have unit length: distance and limit are both in world units, so
        // the hit is at 4.5 and not at 4.5 / 7.
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, new Vector3(0f, 0f, 7f), out var hit, 5f));
        Near(4.5f, hit.Distance);
    }

    [Fact]
    public void The_broad_phase_stays_shallow_and_finds_every_shape_among_a_thousand()
    {
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 1000; i++)
        {
            // The index becomes a 10 × 10 × 10 lattice with a spacing of 3; 97, for example, lands
            // at (21, 27, 0). Adding in this sorted order would turn an unbalanced tree into a
            // long chain, while a balanced one needs about 10 levels.
            var box = Shape<BoxCollider>(new Vector3(i % 10 * 3f, i / 10 % 10 * 3f, i / 100 * 3f));
            boxes.Add(box);
        }
        Assert.True(Loop.Physics.Tree.Height <= 20, $"height {Loop.Physics.Tree.Height}");
        Assert.Equal(1000, Loop.Physics.Count);
        foreach (var box in boxes.Where((_, i) => i % 97 == 0))
        {
            var c = box.Transform.Position;
            // The ray starts 0.7 before the box's near face and ends after 1, so no neighbour can
            // answer in its place.
            Assert.True(PhysicsQuery.Raycast(c + new Vector3(0f, 0f, -1.2f), Vector3.UnitZ, out var hit, 1f));
            Assert.Same(box, hit.Collider);
        }
        // Disabling alone must take the shapes out of the count and the tree; the objects still
        // exist.
        foreach (var box in boxes) box.Enabled = false;
        Assert.Equal(0, Loop.Physics.Count);
        Assert.False(PhysicsQuery.Raycast(new Vector3(-1f, 0f, 0f), Vector3.UnitX, out _));
    }
}
