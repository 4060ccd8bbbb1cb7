using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshTests : EngineTestBase
{
    private static NavMeshData Ground(byte area = 0, float y = 0f) => NavMeshBuilder.FlatGround(new Vector2(0, 0), new Vector2(10, 10), y, 1f, area)!;

    [Theory]
    [InlineData(2.5f, 0.3f, 3.7f, 5f, true, 2.5f, 0f, 3.7f, 0.3f)]    // above the mesh
    [InlineData(12f, 0f, 5f, 5f, true, 10f, 0f, 5f, 2f)]               // off it, within the distance
    [InlineData(15f, 0f, 5f, 5f, true, 10f, 0f, 5f, 5f)]               // exactly at the distance
    [InlineData(20f, 0f, 5f, 5f, false, 20f, 0f, 5f, float.PositiveInfinity)] // beyond it
    [InlineData(5f, 3f, 5f, 0.1f, false, 5f, 3f, 5f, float.PositiveInfinity)] // above, but too high for the radius
    public void SamplesTheNearestPointWithinTheDistance(float x, float y, float z, float maxDistance, bool found, float hx, float hy, float hz, float distance)
    {
        NavMesh.AddNavMeshData(Ground());
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, NavMesh.AllAreas));
        Assert.Equal(found, hit.Hit);
        Assert.Equal(new Vector3(hx, hy, hz), hit.Position);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(found ? 1 : 0, hit.Mask);
        if (found) Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void AreaMaskChoosesTrianglesAndTheHitNamesItsArea()
    {
        NavMesh.AddNavMeshData(Ground(0, 0f));
        NavMesh.AddNavMeshData(Ground(3, 1f));
        var p = new Vector3(5, 0.2f, 5);
        Assert.True(NavMesh.SamplePosition(p, out var near, 5, NavMesh.AllAreas));
        Assert.Equal(1, near.Mask);
        Assert.True(NavMesh.SamplePosition(p, out var upper, 5, 1 << 3));
        Assert.Equal(1f, upper.Position.Y);
        Assert.Equal(8, upper.Mask);
        Assert.False(NavMesh.SamplePosition(p, out _, 5, 1 << 5));
        Assert.False(NavMesh.SamplePosition(p, out _, 5, 0));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BadDistancesFindNothing(float maxDistance)
    {
        NavMesh.AddNavMeshData(Ground());
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, maxDistance, NavMesh.AllAreas));
    }

    [Fact]
    public void PlacedMeshesFollowTheirPoseAndCanBeRemoved()
    {
        var instance = NavMesh.AddNavMeshData(Ground(), new Vector3(100, 2, 0), MathEx.Euler(0, 90, 0));
        Assert.True(instance.Valid);
        // Turned 90 degrees about Y: local (x, z) lands at world (100 + z, -x).
        Assert.True(NavMesh.SamplePosition(new Vector3(105, 3, -5), out var hit, 2, NavMesh.AllAreas));
        Assert.Equal(2f, hit.Position.Y, 4);
        Assert.Equal(1f, hit.Distance, 4);
        NavMesh.RemoveNavMeshData(instance);
        Assert.False(instance.Valid);
        Assert.False(NavMesh.SamplePosition(new Vector3(105, 3, -5), out _, 2, NavMesh.AllAreas));
    }

    [Fact]
    public void GridQueriesAgreeWithAFullSearch()
    {
        var mesh = NavMeshBuilder.FlatGround(new Vector2(-20, -20), new Vector2(20, 20), 0f, 0.5f)!;
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var p = new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 4 - 2, random.NextSingle() * 60 - 30);
            var near = mesh.SamplePosition(p, out var a, 3f);
            var all = mesh.SamplePosition(p, out var b, float.PositiveInfinity);
            Assert.True(all);
            Assert.Equal(b.Distance <= 3f, near);
            if (near) Assert.Equal(b.Distance, a.Distance, 4);
        }
    }

    [Fact]
    public void BuilderKeepsWalkableTrianglesFacingUp()
    {
        var builder = new NavMeshBuilder { MaxSlope = 30f };
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 1, 0), new(1, 1, 0), new(0, 0.2f, 1)];
        // Floor wound downwards, a wall, a 11-degree ramp.
        Assert.Equal(2, builder.AddMesh(v, [0, 1, 2, 0, 3, 1, 0, 1, 5], Matrix4x4.CreateTranslation(0, 5, 0), 2));
        var mesh = builder.Build()!;
        Assert.Equal(2, mesh.TriangleCount);
        Assert.True(mesh.SamplePosition(new Vector3(0.2f, 4, 0.2f), out var hit, 2f)); // from below: the floor, not the ramp above it
        Assert.Equal(5f, hit.Position.Y, 4);
        Assert.Equal(1 << 2, hit.Mask);
        Assert.True(hit.Normal.Y > 0);
        Assert.Null(new NavMeshBuilder().Build());
    }

    [Fact]
    public void StoredFormRoundTripsAndRejectsDamage()
    {
        var mesh = Ground(4);
        var bytes = mesh.ToBytes();
        var back = NavMeshData.FromBytes(bytes)!;
        Assert.Equal(mesh.TriangleCount, back.TriangleCount);
        Assert.Equal(mesh.Vertices.ToArray(), back.Vertices.ToArray());
        Assert.Equal(mesh.Areas.ToArray(), back.Areas.ToArray());

        Assert.Null(NavMeshData.FromBytes(bytes.AsSpan(0, bytes.Length - 1)));
        var badIndex = (byte[])bytes.Clone();
        BitConverter.TryWriteBytes(badIndex.AsSpan(16 + mesh.Vertices.Length * 12), 9999);
        Assert.Null(NavMeshData.FromBytes(badIndex));
        Assert.Null(NavMeshData.FromBytes([1, 2, 3]));
        Assert.Equal(3, Logged.Count(l => l.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, 0)]
    [InlineData(new[] { 0, 1, 7 }, 0)]
    [InlineData(new[] { 0, 1, 2 }, 2)]
    public void CreateRefusesInconsistentInput(int[] indices, int areaCount)
    {
        Assert.Null(NavMeshData.Create([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], indices, new byte[areaCount]));
        Assert.Single(Logged, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void QueriesAskedAgainAnswerAsOnAFreshMesh()
    {
        // One mesh asked in turn, points repeated among others (both zeros, off the mesh, not a number, other masks),
        // against a mesh made for each query.
        var mesh = Ground();
        var points = new[]
        {
            new Vector3(2, 0, 2), new Vector3(8, 0, 3), new Vector3(2, 0, 2), new Vector3(-0f, 0, 5), new Vector3(0f, 0, 5),
            new Vector3(14, 0, 5), new Vector3(float.NaN, 0, 1), new Vector3(8, 0, 3), new Vector3(2, 0, 2), new Vector3(5, 4, 5),
            new Vector3(3, 0, 9), new Vector3(14, 0, 5), new Vector3(-0f, 0, 5),
        };
        var corners = new Vector3[16];
        var expected = new Vector3[16];
        for (var i = 0; i < points.Length; i++)
        {
            var from = points[i];
            var to = points[(i + 5) % points.Length];
            var mask = i % 4 == 3 ? 1 << 2 : NavMesh.AllAreas;
            var fresh = Ground();
            Assert.Equal(fresh.Raycast(from, to, out var freshHit, mask), mesh.Raycast(from, to, out var hit, mask));
            Assert.Equal(freshHit, hit);
            Assert.Equal(fresh.CalculatePath(from, to, mask, expected, out var freshCount), mesh.CalculatePath(from, to, mask, corners, out var count));
            Assert.Equal(expected.AsSpan(0, freshCount).ToArray(), corners.AsSpan(0, count).ToArray());
        }
    }

    // A bumpy 8 × 8 ground, so that a point is rarely its own nearest mesh point.
    private static NavMeshData Bumps()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (var j = 0; j <= 8; j++)
            for (var i = 0; i <= 8; i++) vertices.Add(new Vector3(i, MathF.Sin(i * 1.3f) * MathF.Cos(j * 0.7f) * 0.8f, j));
        for (var j = 0; j < 8; j++)
            for (var i = 0; i < 8; i++)
            {
                var a = j * 9 + i;
                indices.AddRange([a, a + 9, a + 1, a + 1, a + 9, a + 10]);
            }
        return NavMeshData.Create(vertices.ToArray(), indices.ToArray())!;
    }

    [Fact]
    public void ACrowdsSearchesAskedAgainAnswerAsOnAFreshMesh()
    {
        // Far more points than the answers kept at first, each asked several times with several radii and masks, among
        // walks and paths that place them again: every answer is the one a mesh that never answered before gives.
        var mesh = Bumps();
        var random = new Random(5);
        var points = new Vector3[300];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector3((float)random.NextDouble() * 10f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 10f - 1f);
        float[] radii = [0f, 0.3f, 1f, 2.0616f, 5f, float.PositiveInfinity];
        var corners = new Vector3[32];
        var expected = new Vector3[32];
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < points.Length; i++)
            {
                var p = points[i];
                var radius = radii[(i + round) % radii.Length];
                var mask = (i + round) % 7 == 0 ? 1 << 3 : NavMesh.AllAreas;
                var fresh = Bumps();
                Assert.Equal(fresh.SamplePosition(p, out var freshHit, radius, mask), mesh.SamplePosition(p, out var hit, radius, mask));
                Assert.Equal(freshHit, hit);
                var to = points[(i * 7 + round) % points.Length];
                Assert.Equal(fresh.Raycast(p, to, out freshHit, mask), mesh.Raycast(p, to, out hit, mask));
                Assert.Equal(freshHit, hit);
                // A sampled point asked again, as the next move's start.
                Assert.Equal(fresh.Raycast(freshHit.Position, p, out freshHit, mask), mesh.Raycast(hit.Position, p, out hit, mask));
                Assert.Equal(freshHit, hit);
                if (i % 5 != 0) continue;
                Assert.Equal(fresh.CalculatePath(p, to, mask, expected, out var freshCount), mesh.CalculatePath(p, to, mask, corners, out var count));
                Assert.Equal(expected.AsSpan(0, freshCount).ToArray(), corners.AsSpan(0, count).ToArray());
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASearchThatStopsAtAPointOnTheMeshAnswersAsOneThatVisitsEveryTriangle(bool bumpy)
    {
        // Points on the mesh (inside triangles, on shared edges and corners, where several triangles hold them) and
        // off it: the search that stops at the first triangle holding the point gives the same answer, bit for bit.
        var stopping = bumpy ? Bumps() : Ground();
        var visiting = bumpy ? Bumps() : Ground();
        visiting.StopAtExactHit = false;
        var random = new Random(3);
        for (var i = 0; i < 600; i++)
        {
            var x = i % 3 == 0 ? random.Next(0, 9) : (float)random.NextDouble() * 9f;
            var z = i % 4 == 0 ? random.Next(0, 9) : (float)random.NextDouble() * 9f;
            if (i % 5 == 0) z = x;
            var p = new Vector3(x, 0f, z);
            // On the surface itself: where the mesh's own answer for the point lies.
            if (i % 2 == 0 && visiting.SamplePosition(p, out var on, 5f)) p = on.Position;
            foreach (var radius in new[] { 0.5f, 5f })
            {
                Assert.Equal(visiting.SamplePosition(p, out var expected, radius), stopping.SamplePosition(p, out var hit, radius));
                Assert.Equal(expected, hit);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QueriesThatTakeAHintAnswerAsSearchesDo(bool bumpy)
    {
        // A walker's steps: short ones, onto shared edges and corners, along the diagonal, on the surface and above it.
        // Each sample hands on its triangle, and each path from the last point ends near its start.
        var hinted = bumpy ? Bumps() : Ground();
        var searching = bumpy ? Bumps() : Ground();
        searching.UseHints = false;
        var random = new Random(11);
        int hintA = -1, hintB = -1;
        var from = new Vector3(4.5f, 0f, 4.5f);
        var a = new Vector3[32];
        var b = new Vector3[32];
        for (var i = 0; i < 600; i++)
        {
            var x = System.Math.Clamp(from.X + (float)random.NextDouble() * 0.6f - 0.3f, 0f, 9f);
            var z = System.Math.Clamp(from.Z + (float)random.NextDouble() * 0.6f - 0.3f, 0f, 9f);
            if (i % 3 == 0) x = MathF.Round(x);
            if (i % 4 == 0) z = MathF.Round(z);
            if (i % 5 == 0) z = x;
            var p = new Vector3(x, i % 7 == 0 ? 0.3f : 0f, z);
            if (i % 2 == 0 && searching.SamplePosition(p, out var on, 5f)) p = on.Position;
            Assert.Equal(searching.SamplePosition(p, out var expected, 5f, NavMesh.AllAreas, ref hintB), hinted.SamplePosition(p, out var hit, 5f, NavMesh.AllAreas, ref hintA));
            Assert.Equal(expected, hit);
            Assert.Equal(searching.CalculatePath(from, p, NavMesh.AllAreas, b, out var nb), hinted.CalculatePath(from, p, NavMesh.AllAreas, a, out var na));
            Assert.Equal(b.AsSpan(0, nb).ToArray(), a.AsSpan(0, na).ToArray());
            from = hit.Position;
        }
    }

    [Fact]
    public void ATriangleWhoseDistanceIsNotANumberIsNoAnswer()
    {
        // Coordinates near the float range: the arithmetic of the nearest point overflows, and a distance that is not
        // a number must not become the answer (it would put a not-a-number point on the mesh).
        const float far = 3e19f;
        var mesh = NavMeshData.Create([new(far, 0f, far), new(far, 0f, 2f * far), new(2f * far, 0f, far)], [0, 1, 2])!;
        var found = mesh.SamplePosition(new Vector3(1.2f * far, 0f, 1.2f * far), out var hit, float.PositiveInfinity);
        Assert.True(!found || float.IsFinite(hit.Position.X) && float.IsFinite(hit.Distance), $"{found} {hit.Position} {hit.Distance}");
    }

    [Fact]
    public void AreaNamesAndANewLoopStartsWithoutMeshes()
    {
        Assert.Equal(0, NavMesh.GetAreaFromName("Walkable"));
        Assert.Equal(2, NavMesh.GetAreaFromName("Jump"));
        NavMesh.SetAreaName(5, "Water");
        Assert.Equal(5, NavMesh.GetAreaFromName("Water"));
        NavMesh.AddNavMeshData(Ground());
        PlayerLoop.Start(new ManualClock());
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1, NavMesh.AllAreas));
        Assert.Equal(-1, NavMesh.GetAreaFromName("Water"));
    }
}
