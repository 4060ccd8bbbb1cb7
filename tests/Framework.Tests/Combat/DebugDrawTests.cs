/*
 * Checks the debug drawing that the combat world puts on the host object, from its creation with
 * the world to the draws it sends out. The base classes open the world first; the constructor then
 * installs a recording device, adds a camera and the host object, and reopens the world. The tests
 * set up state, call Frame() and read what the device recorded in LastFrame. The overlay lines
 * follow the static switch ShowOverlay, while the solid shapes follow SetDrawType and BeginDraw.
 */
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Combat;

public class DebugDrawTests : CollisionTestBase
{
    private readonly RecordingDevice _device = new();

    public DebugDrawTests()
    {
        Graphics.Install(Loop, _device);
        new SceneObject("Main Camera").AddComponent<Camera>();
        new SceneObject(GameManager.HostObjectName);
        // Open the world again, now that the host object exists.
        CombatManager.Instance.OnDestroy();
        CombatManager.Instance.OnCreate();
    }

    [Fact]
    public void TheWorldPutsItsDebugDrawingOnTheHostObjectAndTakesItAwayWhenItCloses()
    {
        var draw = CombatManager.Instance.GetDebugDrawMgr()!;
        Assert.Same(SceneObject.Find(GameManager.HostObjectName), draw.SceneObject);
        Frame();
        Assert.Equal(3, draw.DrawerCount);
        // Kept from before the closing, because the manager answers null afterwards and the two
        // objects could no longer be reached through it.
        var root = draw.DrawRoot!;
        Assert.Same(draw.Transform, root.Transform.Parent);
        CombatManager.Instance.OnDestroy();
        Assert.Null(CombatManager.Instance.GetDebugDrawMgr());
        Assert.False(draw.IsAlive);
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void BehindItsSwitchItDrawsTheCollisionCirclesTheMeshEdgesAndTheLatestPaths()
    {
        Surface(size: 4f);
        At(1, 1f, 1f, radius: 0.5f);
        At(2, -2f, 1f, radius: 0.3f);
        Frame();
        Assert.Empty(_device.LastFrame.Lines);
        try
        {
            // Flipped from Lua, so the scripts' access to the static switch is tested too.
            Env.DoString("CS.GameFramework.DebugDrawMgr.ShowOverlay = not CS.GameFramework.DebugDrawMgr.ShowOverlay");
            Assert.True(DebugDrawMgr.ShowOverlay);
            Assert.True(NavMeshHelper.GetPointsByCalculatePath(-3, 0, -3, 3, 0, 3, out _));
            Frame();
            var lines = _device.LastFrame.Lines;
            Assert.Equal(48, lines.Count(l => l.Color == CollisionCircleDrawer.CircleColor));
            // The 8 × 8 ground's rim is 32 boundary edges.
            Assert.Equal(32, lines.Count(l => l.Color == NavMeshEdgeDrawer.BoundaryColor));
            Assert.Contains(lines, l => l.Color == NavMeshEdgeDrawer.InnerColor);
            // Nothing cuts the flat ground between (-3, -3) and (3, 3), so the path is a single
            // straight line.
            Assert.Single(lines, l => l.Color == NavPathDrawer.PathColor);
        }
        finally
        {
            // The switch is static: left on by a failed assertion, it would reach the tests that
            // run later.
            DebugDrawMgr.ShowOverlay = false;
        }
        // Read before the next frame, so turning the switch off is itself what empties the log.
        Assert.Equal(0, NavMeshPathLog.Count);
        Frame();
        Assert.Empty(_device.LastFrame.Lines);
    }

    [Fact]
    public void TheCollisionDrawerShowsTheRegisteredEntitiesAsFlatCylindersInTheColliderColour()
    {
        Shader.Register(new ShaderDescriptor(DebugShapes.ShaderName)
        {
            Properties = [new ShaderPropertyDescriptor("_BaseColor", ShaderPropertyType.Color) { DefaultValue = System.Numerics.Vector4.One }],
            Passes = [new ShaderPassDescriptor("Forward") { Program = "// debug shapes" }],
        });
        At(1, 0f, 5f, radius: 0.5f);
        var draw = CombatManager.Instance.GetDebugDrawMgr()!;
        Frame();
        // ShowOverlay is not touched here; the shapes arrive as mesh draws, not as lines.
        draw.SetDrawType(DrawType.OnlyCollision);
        draw.BeginDraw();
        Frame();
        Frame();
        var shapes = _device.LastFrame.Commands.Where(c => c.Kind == RecordedKind.Draw).Select(c => c.Draw).ToList();
        var cylinder = Assert.Single(shapes);
        Assert.Equal(Color.Yellow, (Color)cylinder.Material.GetVector("_BaseColor"));
        Assert.Equal(0.05f, cylinder.ObjectToWorld.M22, 5);
        // Twice the radius of 0.5, so the scale across is a diameter.
        Assert.Equal(1f, cylinder.ObjectToWorld.M11, 5);
        draw.SetDrawType(DrawType.None);
        draw.BeginDraw();
        Frame();
        Frame();
        Assert.DoesNotContain(_device.LastFrame.Commands, c => c.Kind == RecordedKind.Draw);
    }
}
