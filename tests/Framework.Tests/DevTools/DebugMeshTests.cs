/*
 * Checks the geometry and rebuild behaviour of debug-drawing meshes: ring sectors, rectangle and
 * circle areas, the sector and cylinder gizmos, the mark arrow and the cube sphere. The ring and
 * area tests call the builders directly and read the mesh straight back, while the gizmo and arrow
 * tests run frames so the components do their own work. Expected vertex and index counts are
 * written as formulas of the step count, so a change of vertex layout has to be carried into them.
 * The gizmo tests depend on the global Gizmos.Enabled switch, which Dispose turns off again.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The ring-sector, area and gizmo meshes.</summary>
public sealed class DebugMeshTests : FrameworkTestBase
{
    /// <summary>
    /// Gizmos.Enabled is static, so a test that switched it on would otherwise let gizmos draw in
    /// whichever test runs next.
    /// </summary>
    public override void Dispose()
    {
        Gizmos.Enabled = false;
        base.Dispose();
    }

    [Theory]
    [InlineData(90f, 4)]
    [InlineData(360f, 8)]
    public void A_ring_sector_has_four_vertices_per_step_and_both_caps(float angle, int n)
    {
        var obj = new DrawCircleMeshObj();
        obj.SetRadius(2f, 0.5f, angle, n, 1f, 0f);
        var mesh = obj.GetCurMesh()!;
        // n steps have n + 1 edges of four vertices: n = 4 gives 20 and n = 8 gives 36.
        Assert.Equal(4 * (n + 1), mesh.VertexCount);
        var tris = mesh.Triangles;
        // Each step adds six triangles (18 indices) and the two end caps add four more: n = 4
        // gives 84 indices.
        Assert.Equal(18 * n + 12, tris.Length);
        var c = 4 * n;
        // The caps come last in the index list. The first uses vertices 0 to 3, and the second
        // uses the last edge, which begins at c = 4n (16 when n = 4).
        Assert.Equal([2, 1, 0, 2, 3, 1, c + 3, c + 2, c, c + 3, c, c + 1], tris[^12..]);
        var v = mesh.Vertices;
        // centred on +z: the middle step's outer bottom vertex lies on the axis
        var mid = v[4 * (n / 2)];
        if (angle < 360f) Assert.True(MathF.Abs(mid.X) < 1e-4f && MathF.Abs(mid.Z - 2f) < 1e-4f, $"{mid}");
        // the first step starts at 90 + A/2 degrees
        var first = (90f + angle / 2f) * MathF.PI / 180f;
        // For 90 degrees the first edge lies at 135 degrees, so the outer X is 2 × cos 135°, about
        // -1.414.
        Assert.Equal(2f * MathF.Cos(first), v[0].X, 4);
        Assert.Equal(1f, v[2].Y);
        // Vertex 1 is on the inner radius, which is the radius less the ring's width: 2 - 0.5 =
        // 1.5.
        Assert.Equal(1.5f * MathF.Sin(first), v[1].Z, 4);
    }

    [Fact]
    public void A_ring_as_wide_as_its_radius_has_its_inner_vertices_on_the_axis_and_rebuilds_keep_the_mesh()
    {
        var obj = new DrawCircleMeshObj();
        // Width equal to radius leaves an inner radius of 0, and with height 0 the inner bottom
        // vertex of all seven edges falls on the origin.
        obj.SetRadius(1f, 1f, 60f, 6, 0f, 0f);
        var mesh = obj.GetCurMesh();
        foreach (var k in Enumerable.Range(0, 7)) Assert.Equal(Vector3.Zero, mesh!.Vertices[4 * k + 1]);
        // Doubling the steps to 12 needs 4 × 13 = 52 vertices. The mesh object must still be the
        // same one, so that whoever holds a reference sees the new shape.
        obj.SetRadius(3f, 1f, 60f, 12, 0f, 0f);
        Assert.Same(mesh, obj.GetCurMesh());
        Assert.Equal(52, mesh!.VertexCount);
    }

    [Fact]
    public void The_area_mesh_takes_only_the_values_of_its_own_type()
    {
        var area = new SceneObject("area").AddComponent<DrawEffectAreaMesh>();
        area.SceneObject.AddComponent<MeshFilter>();
        area.SetEffectAreaType(TriggerAreaType.RECTANGLE);
        // Ring values are dropped while the type is RECTANGLE, so radius keeps its default of 1.
        area.SetRadius(5f, 1f, 90f, 10, 0f, 0f);
        Assert.Equal(1f, area.radius);
        area.SetRectParam(4f, 2f);
        var rect = area.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // The rectangle is a flat frame: even vertices are the outer corners, odd ones the inner
        // corners. A size of 4 by 2 puts the first outer corner at (2, 0, 1), and its inner
        // partner is drawn in by 0.025 on both axes.
        Assert.Equal(8, rect.VertexCount);
        Assert.Equal(new Vector3(2f, 0f, 1f), rect.Vertices[0]);
        Assert.True(Vector3.Distance(new Vector3(1.975f, 0f, 0.975f), rect.Vertices[1]) < 1e-5f);
        Assert.Equal(new Vector2(0.75f, 0.75f), rect.Uv[0]);
        // Four quads, one per side, run round the frame; the last one wraps from vertices 6 and 7
        // back to 0 and 1.
        Assert.Equal([0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5, 4, 6, 5, 5, 6, 7, 6, 0, 7, 7, 0, 1], rect.Triangles);
        area.SetEffectAreaType(TriggerAreaType.CIRCLE);
        area.SetRectParam(9f, 9f);
        Assert.Equal(4f, area.width);
        // 4 × 121 vertices are 121 edges, hence 120 steps. The count also shows that the filter
        // now holds the ring and no longer the 8-vertex frame.
        Assert.Equal(4 * 121, area.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void The_sector_gizmo_rebuilds_only_when_a_value_changed_and_draws_only_in_the_pass()
    {
        var sector = new SceneObject("sector").AddComponent<DrawSector>();
        // The gizmo's fields are in centimetres while the mesh it builds is in metres.
        sector.m_Radius = 200f;
        sector.m_InnerRadius = 50f;
        sector.m_Height = 40f;
        sector.m_IncludedAngle = 90f;
        Frame();
        // With gizmos off the frame must not even create the child object.
        Assert.Null(sector.m_DefaultCylinder);
        Gizmos.Enabled = true;
        Frame();
        var child = sector.m_DefaultCylinder!;
        Assert.Equal(DrawSector.ChildName, child.Name);
        Assert.True(Vector3.Distance(new Vector3(0f, -0.2f, 0f), child.Transform.LocalPosition) < 1e-5f);
        var area = sector.m_AreaMesh!;
        // 200 becomes radius 2, and the inner radius of 50 becomes a ring width of 2 - 0.5 = 1.5.
        // The height of 40 becomes 0.4, and the child sits half of that, 0.2, below the origin.
        Assert.Equal((2f, 1.5f, 0.4f, 90f, 120), (area.radius, area.intervalRadius, area.heightCircle, area.angledegree, area.segments));
        Frame(); // the area's own start builds once more
        var builds = area.m_DrawCircleMeshObj!.BuildCount;
        // RefreshMesh returns whether a value differed from the last build, so a call without
        // changes returns false and leaves BuildCount alone.
        Assert.False(sector.RefreshMesh());
        Frame();
        Assert.Equal(builds, area.m_DrawCircleMeshObj.BuildCount);
        sector.m_FloatY = 30f;
        Assert.True(sector.RefreshMesh());
        Assert.Equal(30f, area.rotateDegree);
    }

    [Fact]
    public void The_cylinder_gizmo_scales_the_unit_cylinder_in_centimetres_once_per_change()
    {
        Gizmos.Enabled = true;
        var gizmo = new SceneObject("cyl").AddComponent<DrawSphere>();
        gizmo.m_Radius = 150f;
        gizmo.m_Height = 300f;
        Frame();
        Frame();
        // Two frames but one build: the second frame finds radius and height unchanged.
        Assert.Equal(1, gizmo.BuildCount);
        var v = gizmo.m_Mesh!.Vertices;
        // The cylinder is centred on its origin, so a height of 300 cm reaches 1.5 m up, which
        // happens to equal the radius of 150 cm.
        Assert.Equal(1.5f, v.Max(p => p.X), 3);
        Assert.Equal(1.5f, v.Max(p => p.Y), 3);
        gizmo.m_Height = 100f;
        Frame();
        Assert.Equal(2, gizmo.BuildCount);
        Assert.Equal(0.5f, gizmo.m_Mesh.Vertices.Max(p => p.Y), 3);
    }

    [Fact]
    public void The_mark_arrow_is_one_triangle_pointing_along_z_given_to_its_filter_when_it_starts()
    {
        var obj = new SceneObject("arrow");
        var filter = obj.AddComponent<MeshFilter>();
        obj.AddComponent<DrawMarkMesh>();
        Frame();
        var mesh = filter.SharedMesh!;
        Assert.Equal([new Vector3(0f, 0f, 0.3f), new Vector3(0.1f, 0f, -0.1f), new Vector3(-0.1f, 0f, -0.1f)], mesh.Vertices);
        Assert.Equal([0, 1, 2], mesh.Triangles);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_cube_sphere_has_each_grid_point_once_on_the_sphere_and_three_sub_meshes_of_its_faces(int g)
    {
        var obj = new SceneObject("sphere");
        var filter = obj.AddComponent<MeshFilter>();
        var sphere = obj.AddComponent<Sphere>();
        sphere.gridSize = g;
        sphere.radius = 2f;
        sphere.Generate();
        var mesh = filter.SharedMesh!;
        Assert.Same(sphere.mesh, mesh);
        Assert.Equal("Procedural Sphere", mesh.Name);
        // Eight corners, 12(g - 1) edge points and 6(g - 1)² face points add up to this: 8 for g =
        // 1, 26 for g = 2 and 152 for g = 5.
        Assert.Equal(6 * (g - 1) * (g - 1) + 12 * g - 4, mesh.VertexCount);
        Assert.All(mesh.Vertices, v => Assert.Equal(2f, v.Length(), 3));
        // Each grid point once: the colours are the points' grid coordinates.
        var points = mesh.Colors.Select(c => (MathF.Round(c.R * 255), MathF.Round(c.G * 255), MathF.Round(c.B * 255))).ToList();
        Assert.Equal(points.Count, points.Distinct().Count());
        // A point belongs to the surface only if at least one of its coordinates is 0 or g; inner
        // grid points would be wasted vertices.
        Assert.All(points, p => Assert.True(p.Item1 is 0 || p.Item1 == g || p.Item2 is 0 || p.Item2 == g || p.Item3 is 0 || p.Item3 == g));
        Assert.Equal(3, mesh.SubMeshCount);
        // The engine's own cube keeps the winding this test reads as outward.
        var cube = MeshPrimitives.CreateCube();
        var ct = cube.Triangles;
        Assert.True(Vector3.Dot(Vector3.Cross(cube.Vertices[ct[1]] - cube.Vertices[ct[0]], cube.Vertices[ct[2]] - cube.Vertices[ct[0]]), cube.Vertices[ct[0]]) > 0f);
        var faces = new HashSet<(int, int, int)>();
        for (var s = 0; s < 3; s++)
        {
            var t = mesh.GetTriangles(s);
            // One sub-mesh covers two faces of g × g quads with six indices apiece, so g = 2 gives
            // 48.
            Assert.Equal(12 * g * g, t.Length);
            for (var i = 0; i < t.Length; i += 3)
            {
                var a = mesh.Vertices[t[i]];
                var b = mesh.Vertices[t[i + 1]];
                var c = mesh.Vertices[t[i + 2]];
                // Front faces (clockwise seen from outside) point away from the centre.
                var n = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(n, a + b + c) > 0f, $"sub-mesh {s} triangle {i / 3} faces inward");
                // Sorting the three indices makes the key independent of the starting vertex and
                // winding. The set is shared by the three sub-meshes, so a triangle repeated in
                // another sub-mesh is caught as well.
                var key = new[] { t[i], t[i + 1], t[i + 2] }.Order().ToArray();
                Assert.True(faces.Add((key[0], key[1], key[2])), "a triangle is there twice");
            }
        }
        Assert.Equal(2f, obj.GetComponent<Engine.Physics.SphereCollider>()!.Radius);
    }
}
