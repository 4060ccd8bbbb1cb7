/*
 * Tests how a surface component turns the meshes on and below its object into navigation data, and
 * how its enabled state drives the static NavMesh registry. The tests lay out planes with Ground,
 * add a surface, and read results back through NavMesh queries, the data's area or the list of
 * active surfaces. Adding the component lists it at once, but its data stays null until
 * BuildNavMesh runs.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;

namespace Engine.Tests.Navigation;

public class NavMeshSurfaceTests : EngineTestBase
{
    private static SceneObject Ground(string name, Vector3 position, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        // Set after parenting, so the position is relative to the parent when there is one.
        obj.Transform.LocalPosition = position;
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(10f, 10);
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    [Fact]
    public void ABuildCollectsTheMeshesBelowAndPlacesTheDataWhileEnabled()
    {
        var root = Ground("Ground", Vector3.Zero);
        // Twenty units away and two up, the terrace cannot join the 10-unit ground, hence two
        // islands in one mesh.
        Ground("Terrace", new Vector3(20f, 2f, 0f), root.Transform);
        var surface = root.AddComponent<NavMeshSurface>();
        Assert.Same(surface, Assert.Single(NavMesh.ActiveSurfaces));
        Assert.Null(surface.NavMeshData);
        Assert.True(surface.BuildNavMesh());
        Assert.True(surface.Instance.Valid);
        Assert.True(NavMesh.SamplePosition(new Vector3(20f, 2.5f, 3f), out var hit, 1f, NavMesh.AllAreas));
        Assert.Equal(2f, hit.Position.Y, 4);
        Assert.Equal(2, surface.NavMeshData!.IslandCount);

        surface.Enabled = false;
        Assert.Empty(NavMesh.ActiveSurfaces);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SurfaceEverRegistered);
        // No second build: enabling places the data already built.
        surface.Enabled = true;
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void AModifierBelowCutsItsTurnedBoxAndIsNoSourceItself()
    {
        var root = Ground("Ground", Vector3.Zero);
        var surface = root.AddComponent<NavMeshSurface>();
        var box = new SceneObject("Box");
        box.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCube();
        box.AddComponent<MeshRenderer>();
        box.AddComponent<NavMeshBuildModifier>();
        box.Transform.SetParent(root.Transform, false);
        box.Transform.LocalPosition = new Vector3(1f, 0.5f, 1f);
        box.Transform.LocalRotation = MathEx.Euler(0f, 45f, 0f);
        box.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        surface.BuildNavMesh();
        var mesh = surface.NavMeshData!;
        // The turned 2 by 1 footprint leaves 100 - 2 = 98. Cutting its axis-aligned bounds, about
        // 2.12 a side, would leave 95.5.
        Assert.Equal(98f, Meshes.Area(mesh), 3);
        // The cube's top is flat, but it is the cut, not ground.
        Assert.False(NavMesh.SamplePosition(new Vector3(1f, 2f, 1f), out _, 0.5f, NavMesh.AllAreas));
        // The walk runs through the box's centre at x = 1 and meets its turned side about 0.71
        // earlier, near x = 0.29.
        Assert.True(NavMesh.Raycast(new Vector3(-3f, 0f, 1f), new Vector3(4f, 0f, 1f), out var hit, NavMesh.AllAreas));
        Assert.True(hit.Position.X < 1f);

        box.SetActive(false);
        surface.BuildNavMesh();
        Assert.Equal(100f, Meshes.Area(surface.NavMeshData!), 3);
    }

    [Fact]
    public void SurfacesAreListedInTheOrderTheyWereEnabledAndANewLoopForgetsThem()
    {
        var a = Ground("A", Vector3.Zero).AddComponent<NavMeshSurface>();
        var b = Ground("B", new Vector3(30f, 0f, 0f)).AddComponent<NavMeshSurface>();
        Assert.Equal([a, b], NavMesh.ActiveSurfaces);
        // Disabling drops the surface from the list and enabling appends it, so a moves behind b.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal([b, a], NavMesh.ActiveSurfaces);
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Equal([a], NavMesh.ActiveSurfaces);
        PlayerLoop.Start(new ManualClock());
        Assert.Empty(NavMesh.ActiveSurfaces);
        Assert.False(NavMesh.SurfaceEverRegistered);
    }
}
