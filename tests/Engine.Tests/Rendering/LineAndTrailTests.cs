/*
 * Checks the strips built by LineRenderer, TrailRenderer and the packaged SmoothTrail. Each test
 * sets points or moves an object, runs frames, then reads the mesh of the recorded draw or the
 * points the component still holds. Trails sample the object's position during a frame, so a move
 * counts only once Frame() has run. The two trail types keep their points in opposite orders,
 * which matters when indexing them.
 */
using System.Numerics;
using Engine.Packages.Trails;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LineAndTrailTests : RenderingTestBase
{
    /// <summary>
    /// Gives a line with a transparent material but no points; each test sets its own positions
    /// before the frame.
    /// </summary>
    private LineRenderer Line(string name = "line")
    {
        var line = new SceneObject(name).AddComponent<LineRenderer>();
        line.SharedMaterial = NewMaterial(name, RenderQueue.Transparent);
        return line;
    }

    [Fact]
    public void A_line_draws_a_camera_facing_strip_in_world_space_as_wide_as_its_width_times_the_multiplier()
    {
        AddCamera();
        var line = Line();
        line.StartWidth = line.EndWidth = 0.5f;
        line.WidthMultiplier = 2f;
        line.SetPositions([new Vector3(-1, 0, 5), new Vector3(0, 0, 5), new Vector3(1, 0, 5)]);
        Frame();

        var draw = Assert.Single(Device.LastFrame.Draws());
        Assert.Same(line, draw.Renderer);
        // World-space points go into the vertices as they are, so the object's matrix must not
        // move them a second time.
        Assert.Equal(Matrix4x4.Identity, draw.ObjectToWorld);
        Assert.Equal(ShadowCastingMode.Off, line.ShadowCastingMode);
        var v = draw.Mesh.VertexSpan;
        // Two vertices a point, one unit apart across the line (width 0.5 × 2), facing the camera on -Z.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1f, Vector3.Distance(v[i * 2], v[i * 2 + 1]), 4);
            Assert.Equal(5f, v[i * 2].Z, 4);
            // Each point owns the vertex pair 2i and 2i + 1 on either side of it, so their
            // midpoint gives the point back: for i = 0, x is -1.
            Assert.Equal(i - 1f, (v[i * 2].X + v[i * 2 + 1].X) / 2f, 4);
        }
        // Vertices 0, 2 and 4 are the first of each pair, so U runs from 0 at the start through
        // 0.5 at the middle point to 1 at the end.
        Assert.Equal([0f, 0.5f, 1f], new[] { draw.Mesh.UvSpan[0].X, draw.Mesh.UvSpan[2].X, draw.Mesh.UvSpan[4].X });
    }

    [Fact]
    public void Setting_the_same_number_of_positions_every_frame_reuses_the_mesh_and_its_buffers()
    {
        AddCamera();
        var line = Line();
        var points = new Vector3[5];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(i, 0, 6);
        line.SetPositions(points);
        Frame();
        var first = Device.LastFrame.Draws()[0].Mesh;
        for (var f = 0; f < 20; f++)
        {
            points[2].Y = f * 0.1f;
            line.SetPositions(points);
            Frame();
        }
        var last = Device.LastFrame.Draws()[0].Mesh;
        // The same Mesh object must come back after 20 updates; a new one per change would mean a
        // new device upload and garbage in each frame.
        Assert.Same(first, last);
        // Vertices 4 and 5 belong to point 2. The last pass has f = 19, so its height is 19 × 0.1
        // = 1.9, which proves that the reused mesh holds the new data.
        Assert.Equal(1.9f, (last.VertexSpan[4].Y + last.VertexSpan[5].Y) / 2f, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_line_of_fewer_than_two_points_draws_nothing(int count)
    {
        AddCamera();
        var line = Line();
        // Setting the count alone makes the points exist without giving them positions; one point
        // has no direction to span a strip along.
        line.PositionCount = count;
        Frame();
        Assert.Empty(Device.LastFrame.Draws());
        line.SetPosition(5, Vector3.One); // outside: logged, ignored
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("outside its"));
    }

    [Fact]
    public void Local_positions_follow_the_object()
    {
        AddCamera();
        var line = Line();
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 0, 10);
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        Frame();
        // Two points give four vertices. Their local z of 0 comes out as 10 in the mesh itself, so
        // the object's position is already applied to the vertices.
        Assert.All(Device.LastFrame.Draws()[0].Mesh.VertexSpan[..4].ToArray(), p => Assert.Equal(10f, p.Z, 4));
    }

    [Fact]
    public void The_instance_material_carries_the_texture_scale_and_offset_into_the_draw()
    {
        AddCamera();
        var line = Line();
        line.SetPositions([new Vector3(0, 0, 5), new Vector3(1, 0, 5)]);
        // Reading Material gives the line its own copy, so the scale and offset set here do not
        // reach the shared material, and the draw must use this copy.
        var own = line.Material!;
        own.SetTextureScale("_MainTex", new Vector2(0.5f, 0.125f));
        own.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        Frame();
        var draw = Device.LastFrame.Draws()[0];
        Assert.Same(own, draw.Material);
        // Scale and offset travel as one vector: scale in x and y, offset in z and w.
        Assert.Equal(new Vector4(0.5f, 0.125f, 0.5f, 0.25f), draw.Material.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void A_trail_keeps_points_as_its_object_moves_ages_them_out_and_clears()
    {
        AddCamera();
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.SharedMaterial = NewMaterial("trail", RenderQueue.Transparent);
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        trail.Transform.Position = new Vector3(0, 0, 5);
        Frame();
        // One frame without movement already gives two points, so the trail does not wait for the
        // object to cover MinVertexDistance.
        Assert.Equal(2, trail.PositionCount);
        for (var i = 1; i <= 10; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.2f, 0, 5);
            Frame(0.05);
        }
        // Ten steps of 0.05 s add up to the trail's 0.5 s, and each 0.2 move exceeds the minimum
        // distance of 0.1. The range leaves room for points that are just at the age limit.
        Assert.InRange(trail.PositionCount, 9, 12);
        // The newest end is where the object is; the oldest points are behind it.
        Assert.Equal(trail.Transform.Position, trail.GetPosition(trail.PositionCount - 1));
        Assert.True(trail.GetPosition(0).X < 1f);
        Assert.Single(Device.LastFrame.Draws());

        // Standing still for longer than the trail's time: only the head is left.
        Frames(12, 0.05);
        // Twelve frames of 0.05 s make 0.6 s, longer than the 0.5 s a point lives.
        Assert.True(trail.PositionCount <= 2, $"{trail.PositionCount} points after standing still");

        trail.Transform.Position = new Vector3(5, 0, 5);
        // The object has moved but no frame has run since, so the trail has not sampled the jump.
        // Clearing now empties it at once, and the next frame starts from x = 5.
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        Frame();
        // It starts again where the object is: no streak from where it was.
        Assert.All(Enumerable.Range(0, trail.PositionCount).Select(trail.GetPosition), p => Assert.Equal(new Vector3(5, 0, 5), p));
    }

    [Fact]
    public void The_package_trail_draws_a_smooth_curve_on_its_line_and_clears()
    {
        AddCamera();
        var obj = new SceneObject("sword");
        var trail = obj.AddComponent<SmoothTrail>();
        trail.Material = NewMaterial("trail", RenderQueue.Transparent);
        trail.Lifetime = 1f;
        trail.MinDistance = 0.1f;
        trail.Subdivisions = 4;
        for (var i = 0; i < 5; i++)
        {
            obj.Transform.Position = new Vector3(i * 0.5f, 0, 5);
            Frame();
        }
        var line = trail.Line!;
        // Each step of 0.5 is longer than MinDistance, so all five positions are kept, and none
        // has outlived the one-second lifetime yet.
        Assert.Equal(5, trail.PointCount);
        // Four points between two kept ones, and the end.
        Assert.Equal(4 * 4 + 1, line.PositionCount);
        // The newest point comes first on this line, while TrailRenderer above keeps its newest
        // point last.
        Assert.Equal(obj.Transform.Position, line.GetPosition(0));
        Assert.Same(line, Device.LastFrame.Draws()[0].Renderer);

        trail.Clear();
        // Both counts are read without a frame in between, so Clear must empty the kept points and
        // the line they are drawn on immediately.
        Assert.Equal(0, trail.PointCount);
        Assert.Equal(0, line.PositionCount);
    }
}
