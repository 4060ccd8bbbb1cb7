/*
 * Checks the boxes NavMeshHelper places as obstacles on navigation surfaces: their size, keys and
 * lifetime, and their effect on paths. AddObstacle makes one box per surface object and stores it
 * under uid × 1000 plus the surface's index. A box leaves paths unchanged until RefreshNavMesh
 * rebuilds the mesh, and Clear restores it. Surfaces and the ground come from the base class.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Framework.Tests.Combat;

public class NavMeshObstacleTests : CollisionTestBase
{
    /// <summary>
    /// Looks up a box by its full key, not by its uid; the obstacle must exist.
    /// </summary>
    private static SceneObject Box(int key) => NavMeshHelper.GetObstacle(key)!.m_Obj!;

    /// <summary>
    /// There is ground but no surface to parent a box to, so the call returns false and stores
    /// nothing.
    /// </summary>
    [Fact]
    public void WithoutASurfaceThereAreNoObstacles()
    {
        Ground();
        Assert.False(NavMeshHelper.AddObstacle(1, 0, 0, 0, 0, 1, 1, 1));
        Assert.Empty(NavMeshHelper.ObstacleKeys);
    }

    [Theory]
    [InlineData(0f, 1000f)]    // on flat mesh: 1000 high, centred 500 above
    [InlineData(0.6f, 1000f)]  // within 1 above it
    [InlineData(-7.5f, 7f)]    // 7.5 below a level: the whole units up to it
    [InlineData(-1.5f, 1000f)] // 1.5 below: too close for a box of its own height
    public void AnObstaclesHeightComesFromTheMesh(float y, float height)
    {
        var surface = Surface();
        // The height of 99 passed in must not show up in the scale, which comes from the mesh. A
        // box stands on y, so its centre is half its height above: for y = −7.5 the gap is cut to
        // 7 whole units and the centre is at −4.
        Assert.True(NavMeshHelper.AddObstacle(3, 1f, y, 2f, 30f, 2f, 99f, 0.5f));
        var box = Box(3000);
        Assert.Equal(new Vector3(1f, y + height / 2f, 2f), box.Transform.Position);
        Assert.Equal(new Vector3(2f, height, 0.5f), box.Transform.LossyScale);
        Assert.Equal(30f, box.Transform.EulerAngles.Y, 3);
        Assert.Same(surface.Transform, box.Transform.Parent);
        Assert.Equal(Layers.NameToLayer("NavMesh"), box.Layer);
        Assert.False(box.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(box.GetComponent<NavMeshBuildModifier>());
    }

    [Fact]
    public void KeysAreOnePerSurfaceObjectAndARepeatedUidKeepsTheFirstBoxes()
    {
        // Two surfaces on object A count once, so A has index 0 and B index 1, giving keys 7000
        // and 7001.
        var first = Surface("A");
        first.SceneObject.AddComponent<NavMeshSurface>(); // a second surface on the same object
        Surface("B", x: 30f);
        Assert.True(NavMeshHelper.AddObstacle(7, 1, 0, 1, 0, 1, 1, 1));
        Assert.Equal([7000, 7001], NavMeshHelper.ObstacleKeys);
        Assert.Equal("B", Box(7001).Transform.Parent!.SceneObject.Name);
        // Adding the uid again still returns true, but logs one warning per key and leaves the
        // boxes where they were, at x = 1 and not 5.
        Assert.True(NavMeshHelper.AddObstacle(7, 5, 0, 5, 0, 1, 1, 1));
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("已存在空气墙：700", StringComparison.Ordinal)));
        Assert.Equal(1f, Box(7000).Transform.Position.X);

        var removed = Box(7000);
        // Removal takes the uid and drops its box on each surface, destroying the scene objects
        // too.
        NavMeshHelper.RemoveObstacle(7);
        Assert.Empty(NavMeshHelper.ObstacleKeys);
        Assert.False(removed.IsAlive);
    }

    /// <summary>
    /// 2147483 × 1000 = 2147483000 still fits in an int, whose maximum is 2147483647; 2147484000
    /// does not, and neither does −2147484000 on the negative side. A refused uid adds nothing and
    /// logs an error.
    /// </summary>
    [Theory]
    [InlineData(2147483, true)]
    [InlineData(2147484, false)]
    [InlineData(-2147484, false)]
    public void UidsWhoseKeysWouldNotFitAreRefused(int uid, bool accepted)
    {
        Surface();
        Assert.Equal(accepted, NavMeshHelper.AddObstacle(uid, 0, 0, 0, 0, 1, 1, 1));
        Assert.Equal(accepted ? 1 : 0, NavMeshHelper.ObstacleKeys.Count);
        Assert.Equal(!accepted, Logged.Any(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void ASurfaceGoneSinceTheListWasMadeIsSkippedWithALogLine()
    {
        Surface("A");
        var b = Surface("B", x: 30f);
        // This first call makes the list of surfaces, which later calls reuse. B is destroyed
        // after that, so its slot is still visited for uid 2: key 2001 is skipped, the box on A is
        // made, and the call succeeds.
        NavMeshHelper.AddObstacle(1, 0, 0, 0, 0, 1, 1, 1);
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.True(NavMeshHelper.AddObstacle(2, 3, 0, 3, 0, 1, 1, 1));
        // Key 1001 is still listed although its surface, the box's parent, has been destroyed.
        Assert.Equal([1000, 1001, 2000], NavMeshHelper.ObstacleKeys);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("2001 skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void ARebuildCutsTheObstaclesOutAndClearingPutsTheMeshBack()
    {
        Surface();
        // The box is 2 wide and 6 deep around the origin, so it covers x from −1 to 1 and z from
        // −3 to 3, right across the line from x = −4 to x = 4.
        NavMeshHelper.AddObstacle(1, 0f, 0f, 0f, 0f, 2f, 1f, 6f);
        // Nothing changes until the scripts rebuild.
        Assert.True(NavMeshHelper.IsConnectedPath(-4, 0, 0, 4, 0, 0, out _, out _, out _));
        Assert.True(NavMeshHelper.GetPointsByCalculatePath(-4, 0, 0, 4, 0, 0, out var straight));
        // Three numbers are one point, the end: the path is straight and the start is not listed.
        Assert.Equal(3, straight!.Length);

        NavMeshHelper.RefreshNavMesh();
        // Rays stop at the cut; paths go round it, past its ends at z = ±3.
        Assert.True(NavMeshHelper.GetPointByOffsetMove(-4, 0, 0, 4, 0, 0, out var x, out _, out var z, 0f));
        Assert.Equal((-1f, 0f), (x, z));
        Assert.True(NavMeshHelper.GetPointsByCalculatePath(-4, 0, 0, 4, 0, 0, out var around));
        // Nine numbers are three points, two corners of the cut and then the end. Going round
        // either side is equally long, so the first corner's z is compared without its sign.
        Assert.Equal(9, around!.Length);
        Assert.Equal(3f, MathF.Abs(around[2]), 3);
        Assert.True(NavMeshHelper.IsConnectedPath(-4, 0, 0, 4, 0, 0, out _, out _, out _));
        // The middle of the cut is out of reach.
        Assert.False(NavMeshHelper.IsConnectedPath(-4, 0, 0, 0, 0, 0, out _, out _, out _));

        NavMeshHelper.RemoveAllObstacle();
        Assert.Empty(NavMeshHelper.ObstacleKeys);
        // An obstacle is put back before Clear, so that Clear has a box to remove as well as a cut
        // mesh to restore. The straight one-point path afterwards comes without a call to
        // RefreshNavMesh.
        NavMeshHelper.AddObstacle(1, 0f, 0f, 0f, 0f, 2f, 1f, 6f);
        NavMeshHelper.Clear();
        Assert.Null(NavMeshHelper.SurfaceParents);
        Assert.Empty(NavMeshHelper.ObstacleKeys);
        Assert.True(NavMeshHelper.GetPointsByCalculatePath(-4, 0, 0, 4, 0, 0, out var again));
        Assert.Equal(3, again!.Length);
    }
}
