using System.Numerics;
using DaruDaduzorevIdovazi;

namespace Framework.Tests.Combat;

/// <summary>The helper's queries on two surfaces 4 apart (x −4..4 and 8..16, z −4..4), one with a long cut box in it.</summary>
public class NavMeshQueryTests : CollisionTestBase
{
    public NavMeshQueryTests()
    {
        Surface("Near", size: 4f);
        Surface("Far", size: 4f, x: 12f);
        // A wall from z = −4 to z = 2 at x = 0, 0.4 thick: the way round is past z = 2.
        NavMeshHelper.AddObstacle(1, 0f, 0f, -1f, 0f, 0.4f, 1f, 6f);
        NavMeshHelper.RefreshNavMesh();
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 2e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void APathIsConnectedWhenItEndsAtTheDestination()
    {
        Assert.True(NavMeshHelper.IsConnectedPath(-2, 0, -2, 2, 0.5f, -2, out var x, out var y, out var z));
        Assert.Equal(V(2, 0, -2), V(x, y, z));
        // The other surface, or a point off the mesh: the path is partial, final stays the destination.
        Assert.False(NavMeshHelper.IsConnectedPath(-2, 0, -2, 10, 0, 0, out x, out y, out z));
        Assert.Equal(V(10, 0, 0), V(x, y, z));
        Assert.False(NavMeshHelper.IsConnectedPath(-2, 0, -2, 0, 0, -1, out _, out _, out _));
    }

    [Theory]
    // a clear walk: the sampled destination
    [InlineData(-3f, -3f, -1f, 3f, true, -1f, 3f)]
    // the destination off the mesh within 5: sampled onto the rim
    [InlineData(-3f, -3f, -3f, 6f, true, -3f, 4f)]
    // beyond 5 of any mesh: refused with the destination
    [InlineData(-3f, -3f, -3f, 12f, false, -3f, 12f)]
    // the walk meets the wall on its way: it stops there
    [InlineData(-2f, -2f, 2f, -2f, true, -0.2f, -2f)]
    // blocked right at the start and the path's first corner is nearer than the destination: that corner
    [InlineData(-0.2f, -3f, 3f, 2.6f, true, -0.2f, 2f)]
    // blocked right at the start, but the first corner is farther than the destination: where the walk stopped
    [InlineData(-0.2f, -3f, 0.6f, -3f, true, -0.2f, -3f)]
    public void AClippedStraightMove(float sx, float sz, float dx, float dz, bool ok, float fx, float fz)
    {
        Assert.Equal(ok, NavMeshHelper.GetPointByOffsetMove(sx, 0, sz, dx, 0, dz, out var x, out var y, out var z, 0f));
        Near(V(fx, 0, fz), V(x, y, z));
    }

    [Fact]
    public void TheFirstCornerIsTheFirstOneAwayFromTheStart()
    {
        Assert.True(NavMeshHelper.GetFirstPointByCalculatePath(-2, 0, -2, 2, 0, -2, out var x, out var y, out var z));
        Near(V(-0.2f, 0, 2f), V(x, y, z));
        // A destination on the start: the only corner.
        Assert.True(NavMeshHelper.GetFirstPointByCalculatePath(-2, 0, -2, -2, 0, -2, out x, out y, out z));
        Assert.Equal(V(-2, 0, -2), V(x, y, z));
        Assert.False(NavMeshHelper.GetFirstPointByCalculatePath(-20, 0, 0, 2, 0, -2, out x, out y, out z));
        Assert.Equal(V(2, 0, -2), V(x, y, z));
    }

    [Fact]
    public void ThePointsOfAPathLeaveTheStartOutUnlessItIsTheOnlyCorner()
    {
        Assert.True(NavMeshHelper.GetPointsByCalculatePath(-2, 0, -2, 2, 0, -2, out var points));
        Assert.Equal(9, points!.Length);
        Near(V(-0.2f, 0, 2f), V(points[0], points[1], points[2]));
        Near(V(0.2f, 0, 2f), V(points[3], points[4], points[5]));
        Near(V(2, 0, -2), V(points[6], points[7], points[8]));
        Assert.True(NavMeshHelper.GetPointsByCalculatePath(1, 0, 1, 1, 0, 1, out var one));
        Assert.Equal([1f, 0f, 1f], one!);
        Assert.False(NavMeshHelper.GetPointsByCalculatePath(-20, 0, 0, 1, 0, 1, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Planning_again_a_path_of_the_same_length_makes_no_garbage()
    {
        Assert.True(NavMeshHelper.GetPointsByCalculatePath(-2, 0, -2, 2, 0, -2, out var first));
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(NavMeshHelper.GetPointsByCalculatePath(-2, 0, -2, 2, 0, -2, out var again));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
        Near(V(2, 0, -2), V(again![6], again[7], again[8]));
    }

    [Theory]
    // connected: the path's end
    [InlineData(3f, 3f, true, 3f, 3f)]
    // on the other surface: not connected, the walk towards it stops at the near surface's rim
    [InlineData(10f, 3f, true, 4f, 3f)]
    // farther than 10 from any mesh: false with (0, 0, 0)
    [InlineData(30f, 0f, false, 0f, 0f)]
    public void ConnectedOrWhereTheWalkStops(float dx, float dz, bool ok, float fx, float fz)
    {
        Assert.Equal(ok, NavMeshHelper.GetConnectedOrRayCastPoint(-2, 0, 3, dx, 0, dz, out var x, out _, out var z));
        Near(V(fx, 0, fz), V(x, 0, z));
    }

    [Theory]
    [InlineData(3f, 3f, 0f, true, 3f, 3f)]    // connected as it is
    [InlineData(3f, 6f, 0f, true, 3f, 4f)]    // its sample within 5 is connected
    [InlineData(7f, 3f, 0f, true, 4f, 3f)]    // the sample (on the far surface) is not: where the walk stops, which is connected
    [InlineData(3f, 12f, 5f, false, 3f, 12f)] // nothing within the distance
    public void AnAvailablePoint(float dx, float dz, float maxDist, bool ok, float fx, float fz)
    {
        Assert.Equal(ok, NavMeshHelper.GetAvailablePoint(-2, 0, 3, dx, 0, dz, out var x, out _, out var z, maxDist));
        Near(V(fx, 0, fz), V(x, 0, z));
    }

    [Fact]
    public void ScriptsGetThePathsPointsAsATable()
    {
        Env.DoString("""
            local nav = CS.DaruDaduzorevIdovazi.NavMeshHelper
            OK, POINTS = nav.GetPointsByCalculatePath(-2, 0, -2, 2, 0, -2)
            COUNT = #POINTS
            CONNECTED, X, Y, Z = nav.IsConnectedPath(-2, 0, -2, 2, 0, -2)
            ADDED = nav.AddObstacle(9, 2, 0, 2, 0, 1, 1, 1)
            nav.RemoveObstacle(9)
            """);
        Assert.True(Env.Get<bool>("OK"));
        Assert.Equal(9L, Env.Get<long>("COUNT"));
        Assert.True(Env.Get<bool>("CONNECTED"));
        Assert.Equal(2f, Env.Get<float>("X"));
        Assert.True(Env.Get<bool>("ADDED"));
        Assert.DoesNotContain(9000, NavMeshHelper.ObstacleKeys);
    }
}
