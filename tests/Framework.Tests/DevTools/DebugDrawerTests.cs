/*
 * Gives DebugDrawMgr shape tables from a Lua module and checks the draw calls that a recording
 * device captures. The constructor installs graphics, shader, camera and host object. A test then
 * follows a fixed order: Tables before Manager, SetDrawType before BeginDraw, then frames, and
 * Draws last, because Draws sees only the latest frame. Shape tests compare matrices, colours and
 * mesh identity; others cover the drawers' on and off states and the lifetime of the template
 * objects.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The debug draw manager's draw types and its shape drawers, fed by script tables on a recording device.</summary>
public sealed class DebugDrawerTests : HostTestBase
{
    private readonly RecordingDevice _device = new();
    private readonly SceneObject _host;

    public DebugDrawerTests()
    {
        Graphics.Install(Loop, _device);
        // Registered under the name the debug shapes look up, with the properties the tests read
        // back. The program is only a comment, since draws are recorded and no pixels are checked.
        // The default opacity of 0.7 is asserted later.
        Shader.Register(new ShaderDescriptor(DebugShapes.ShaderName)
        {
            Properties =
            [
                new ShaderPropertyDescriptor("_BaseColor", ShaderPropertyType.Color) { DefaultValue = Vector4.One },
                new ShaderPropertyDescriptor("_Opacity", ShaderPropertyType.Range) { DefaultValue = new Vector4(0.7f, 0, 0, 0) },
            ],
            Passes = [new ShaderPassDescriptor("Forward") { Program = "// debug shapes" }],
        });
        new SceneObject("Main Camera").AddComponent<Camera>();
        _host = new SceneObject(GameManager.HostObjectName);
    }

    /// <summary>
    /// Both arguments are Lua source text. In the $$ string only double braces interpolate, so
    /// single braces stay Lua tables.
    /// </summary>
    private void Tables(string collision, string aoe = "{}")
    {
        Write(InstallLua, "utils/callLuaUtils", $$"""
            local M = {}
            function M.GetCollisionInfo() return {{collision}} end
            function M.GetAoeInfo() return {{aoe}} end
            return M
            """);
        // require returns the cached module once it is loaded, so the entry is cleared to make the
        // new tables take effect.
        Env.DoString("package.loaded['utils/callLuaUtils'] = nil require('utils/callLuaUtils')");
    }

    /// <summary>
    /// Steps one frame after adding the component, so its first-frame work is done before a test
    /// calls it.
    /// </summary>
    private DebugDrawMgr Manager()
    {
        var mgr = _host.AddComponent<DebugDrawMgr>();
        Frame();
        return mgr;
    }

    /// <summary>
    /// Keeps the order of recording, which the tests that index the list depend on.
    /// </summary>
    private List<DrawCall> Draws() => _device.LastFrame.Commands.Where(c => c.Kind == RecordedKind.Draw).Select(c => c.Draw).ToList();

    private static Color BaseColor(DrawCall d) => (Color)d.Material.GetVector("_BaseColor");

    [Theory]
    [InlineData(DrawType.DrawAll, true, true, true)]
    [InlineData(DrawType.OnlyCollision, true, false, true)]
    [InlineData(DrawType.OnlySceneMark, false, false, true)]
    [InlineData(DrawType.OnlyCameraTarget, false, false, true)]
    [InlineData(DrawType.None, false, false, false)]
    public void Draw_types_begin_and_end_the_drawers(DrawType type, bool collision, bool aoe, bool camera)
    {
        Tables("{}");
        var mgr = Manager();
        // Everything is switched on first, so each row also proves that BeginDraw ends the drawers
        // its type leaves out. The camera drawer stays on for all rows but None.
        mgr.SetDrawType(DrawType.DrawAll);
        mgr.BeginDraw();
        mgr.SetDrawType(type);
        mgr.BeginDraw();
        Assert.Equal(collision, mgr.CollisionShapes!.IsActive());
        Assert.Equal(aoe, mgr.AoeShapes!.IsActive());
        Assert.Equal(camera, mgr.GetCameraTargetDrawer()!.IsActive());
        // Values outside the table change nothing.
        mgr.SetDrawType(DrawType.Max);
        mgr.BeginDraw();
        Assert.Equal(collision, mgr.CollisionShapes.IsActive());
    }

    /// <summary>
    /// Six entries give three draws. The bare string is not a table, and it must not stop the
    /// entries around it from being drawn.
    /// </summary>
    [Fact]
    public void Box_types_choose_the_colour_and_types_not_drawn_are_skipped()
    {
        Tables("""
            {
              { Shape = 1, BoxType = 5, Position = { 1, 0, 10 }, Angle = 0, Size = { 1, 1, 1 } },
              { Shape = 1, BoxType = 10, Position = { 2, 0, 10 }, Angle = 0, Size = { 1, 1, 1 } },
              { Shape = 1, BoxType = 12, Position = { 3, 0, 10 }, Angle = 0, Size = { 1, 1, 1 } },
              { Shape = 1, BoxType = 6, Position = { 4, 0, 10 }, Angle = 0, Size = { 1, 1, 1 } },
              { Shape = 9, BoxType = 1, Position = { 5, 0, 10 } },
              "not a table",
            }
            """);
        var mgr = Manager();
        mgr.SetDrawType(DrawType.OnlyCollision);
        mgr.BeginDraw();
        Frame();
        Frame();
        var colours = Draws().Select(BaseColor).ToList();
        Assert.Equal(3, colours.Count);
        Assert.Contains(Color.Green, colours);
        Assert.Contains(Color.Blue, colours);
        Assert.Contains(Color.Red, colours);
        Assert.All(Draws(), d => Assert.Equal(0.7f, d.Material.GetFloat("_Opacity")));
    }

    /// <summary>
    /// Collision shapes are drawn before area shapes, so indexes 0 and 1 come from the first table
    /// and 2 and 3 from the second.
    /// </summary>
    [Fact]
    public void Shapes_are_placed_and_scaled_from_their_entries()
    {
        Tables(
            collision: """
            {
              { Shape = 2, BoxType = 5, Position = { 0, 1, 0 }, Size = { 0.5, 2 } },
              { Shape = 3, BoxType = 1, Position = { 0, 2, 0 }, Angle = 30, Size = { 3, 1, 90 }, SizeArgs = { 1 } },
            }
            """,
            aoe: """
            {
              { Shape = 1, Position = { 5, 0, 5 }, Angle = 90, Scale = { 2, 3, 4 } },
              { Shape = 2, Position = { -5, 0, 5 }, Radius = 1.5 },
            }
            """);
        var mgr = Manager();
        mgr.SetDrawType(DrawType.DrawAll);
        mgr.BeginDraw();
        Frame();
        Frame();
        var draws = Draws();
        Assert.Equal(4, draws.Count);
        var cylinder = draws[0].ObjectToWorld;
        // Size { 0.5, 2 } becomes a scale of 1 on each axis: the first value is doubled, as from
        // radius to diameter, and the second is halved.
        Assert.Equal(new Vector3(1f, 1f, 1f), new Vector3(cylinder.M11, cylinder.M22, cylinder.M33));
        var sector = draws[1];
        // The entry's height of 2 comes out as 1.5, lower by half of the second Size value, 1.
        Assert.Equal(new Vector3(0f, 1.5f, 0f), sector.ObjectToWorld.Translation);
        Assert.Equal(4 * 121, sector.Mesh.VertexCount);
        var box = draws[2].ObjectToWorld;
        // The box is turned by 90 degrees, which moves its X and Z scale off the matrix diagonal,
        // so the matrix is decomposed to get them back.
        Matrix4x4.Decompose(box, out var scale, out _, out var at);
        Assert.Equal(2f, scale.X, 4);
        Assert.Equal(3f, scale.Y, 4);
        Assert.Equal(4f, scale.Z, 4);
        Assert.Equal(new Vector3(5f, 0f, 5f), at);
        var disc = draws[3].ObjectToWorld;
        // Radius 1.5 gives a width of 3, and a Y scale of 0 makes the shape flat.
        Assert.Equal(3f, disc.M11, 4);
        Assert.Equal(0f, disc.M22);
    }

    /// <summary>
    /// Repeating BeginDraw, with or without EndDraw between, must not add children. Names are
    /// sorted so that creation order does not matter. Templates stay inactive and so are not drawn
    /// themselves, and destroying the manager destroys their root.
    /// </summary>
    [Fact]
    public void Begin_end_begin_leaves_one_set_of_templates_and_the_root_goes_with_the_manager()
    {
        Tables("{}");
        var mgr = Manager();
        mgr.SetDrawType(DrawType.DrawAll);
        mgr.BeginDraw();
        mgr.EndDraw();
        mgr.BeginDraw();
        mgr.BeginDraw();
        var root = mgr.DrawRoot!;
        var names = root.Transform.Children.Select(c => c.SceneObject.Name).OrderBy(n => n).ToList();
        // The scene marks' root is made once too (empty here: these scripts give no mark configuration).
        Assert.Equal(["DefaultCube", "DefaultCube", "DefaultCylinder", "DefaultCylinder", "DefaultSphere", "LockObj", SceneMarkDrawer.RootName], names);
        Assert.All(root.Transform.Children.Where(c => c.SceneObject.Name != SceneMarkDrawer.RootName), c => Assert.False(c.SceneObject.ActiveSelf));
        EngineObject.DestroyImmediate(mgr);
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void Six_hundred_frames_of_shapes_use_the_same_few_meshes()
    {
        Tables("""
            {
              { Shape = 1, BoxType = 1, Position = { 1, 0, 8 }, Angle = 0, Size = { 1, 2, 1 } },
              { Shape = 3, BoxType = 1, Position = { 0, 0, 6 }, Angle = 0, Size = { 3, 1, 90 }, SizeArgs = { 1 } },
              { Shape = 3, BoxType = 5, Position = { 0, 0, 4 }, Angle = 45, Size = { 2, 1, 60 }, SizeArgs = { 0.5 } },
            }
            """);
        var mgr = Manager();
        mgr.SetDrawType(DrawType.OnlyCollision);
        mgr.BeginDraw();
        // A set of mesh references shows reuse: a mesh rebuilt each frame would make it grow with
        // the frame count.
        var meshes = new HashSet<Mesh>();
        for (var i = 0; i < 600; i++)
        {
            Frame();
            foreach (var d in Draws()) meshes.Add(d.Mesh);
        }
        // One mesh serves the cube and two serve the sectors, whose sizes and angles differ. A
        // sector mesh is therefore kept for its dimensions, and placement alone needs no new one.
        Assert.Equal(3, meshes.Count);
        Assert.Equal(2, mgr.CollisionShapes!.Shapes.SectorMeshCount);
        Assert.All(meshes, m => Assert.True(m.IsAlive));
    }

    [Fact]
    public void Scripts_set_the_draw_type_and_begin_through_the_manager()
    {
        Tables("{ { Shape = 1, BoxType = 5, Position = { 0, 0, 5 }, Angle = 0, Size = { 1, 1, 1 } } }");
        var mgr = Manager();
        // The manager is handed over as a Lua global, and the colon calls pass it as the instance.
        // One cube entry must then give exactly one draw.
        Env.Global.Set("MGR", mgr);
        Env.DoString("MGR:SetDrawType(CS.GameFramework.DrawType.OnlyCollision) MGR:BeginDraw()");
        Frame();
        Frame();
        Assert.Single(Draws());
    }
}
