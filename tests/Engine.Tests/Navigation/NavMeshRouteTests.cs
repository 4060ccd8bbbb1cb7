using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Small meshes made here: open ground, ground with a hole cut out, two islands, a long wall.</summary>
internal static class Meshes
{
    /// <summary>Flat ground from (0, 0) to (size, size) in cells of one unit.</summary>
    public static NavMeshData Ground(float size = 10f, float y = 0f, byte area = 0) => NavMeshBuilder.FlatGround(Vector2.Zero, new Vector2(size, size), y, 1f, area)!;

    /// <summary>Ground with upright boxes cut out: each (centre x, centre z, size x, size z, yaw).</summary>
    public static NavMeshData Cut(float size, params (float X, float Z, float SizeX, float SizeZ, float Yaw)[] boxes)
    {
        var builder = GroundBuilder(size);
        foreach (var b in boxes) builder.AddCutBox(new NavMeshCutBox(new Vector3(b.X, 0f, b.Z), new Vector3(b.SizeX, 4f, b.SizeZ), b.Yaw));
        return builder.Build()!;
    }

    /// <summary>10 × 10 with a wall from x = 0 to x = 8 at z = 5 (0.4 thick): the way round is past x = 8.</summary>
    public static NavMeshData LongWall() => Cut(10f, (3.9f, 5f, 8.2f, 0.4f, 0f));

    /// <summary>Two 4 × 4 squares with a gap of 2 between them along x.</summary>
    public static NavMeshData TwoIslands()
    {
        var builder = new NavMeshBuilder();
        AddSquare(builder, 0f, 4f);
        AddSquare(builder, 6f, 10f);
        return builder.Build()!;
    }

    public static NavMeshBuilder GroundBuilder(float size, float y = 0f, byte area = 0)
    {
        var builder = new NavMeshBuilder();
        var n = (int)size;
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (var r = 0; r <= n; r++)
            for (var c = 0; c <= n; c++) vertices[r * (n + 1) + c] = new Vector3(c * size / n, y, r * size / n);
        var indices = new List<int>();
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
            {
                var i = r * (n + 1) + c;
                indices.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        builder.AddMesh(vertices, [.. indices], area);
        return builder;
    }

    private static void AddSquare(NavMeshBuilder builder, float x0, float x1)
    {
        Vector3[] v = [new(x0, 0, 0), new(x1, 0, 0), new(x1, 0, 4), new(x0, 0, 4), new((x0 + x1) / 2, 0, 2)];
        builder.AddMesh(v, [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0]);
    }

    public static float Area(NavMeshData mesh)
    {
        var sum = 0f;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.GetTriangle(t);
            sum += MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X)) * 0.5f;
        }
        return sum;
    }

    public static bool InsideBox(Vector3 p, float x, float z, float sizeX, float sizeZ, float margin = 1e-3f)
        => MathF.Abs(p.X - x) < sizeX / 2 - margin && MathF.Abs(p.Z - z) < sizeZ / 2 - margin;
}

public class NavMeshLinkTests : EngineTestBase
{
    [Fact]
    public void GroundVerticesAreWeldedAndEveryInnerEdgeIsLinkedBothWays()
    {
        var mesh = Meshes.Ground(4f);
        Assert.Equal(25, mesh.Vertices.Length);
        Assert.Equal(1, mesh.IslandCount);
        var links = mesh.Neighbours;
        var boundary = 0;
        for (var slot = 0; slot < links.Length; slot++)
        {
            if (links[slot] < 0)
            {
                boundary++;
                continue;
            }
            var back = links.Slice(links[slot] * 3, 3).ToArray();
            Assert.Contains(slot / 3, back);
        }
        Assert.Equal(16, boundary); // four sides of four cells
    }

    [Fact]
    public void SeparateSquaresAreTwoIslands()
    {
        var mesh = Meshes.TwoIslands();
        Assert.Equal(2, mesh.IslandCount);
        Assert.NotEqual(mesh.Islands[0], mesh.Islands[mesh.TriangleCount - 1]);
    }

    [Fact]
    public void AFileOfTheFirstFormWithUnweldedVerticesStillLoadsLinked()
    {
        // Two triangles of a square, each with its own three vertices, written in the first stored form.
        Vector3[] v = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)];
        int[] indices = [0, 1, 2, 3, 4, 5];
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0x4D56414Eu);
            w.Write(1);
            w.Write(v.Length);
            w.Write(2);
            foreach (var p in v) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
            foreach (var i in indices) w.Write(i);
            w.Write((byte)0);
            w.Write((byte)3);
        }
        var mesh = NavMeshData.FromBytes(stream.ToArray())!;
        Assert.Equal(4, mesh.Vertices.Length);
        Assert.Equal(1, mesh.IslandCount);
        Assert.Equal(new byte[] { 0, 3 }, mesh.Areas.ToArray());
        Assert.Equal(2, mesh.Neighbours.ToArray().Count(n => n >= 0));
        // Written again, it is the current form, which reads back the same.
        var again = NavMeshData.FromBytes(mesh.ToBytes())!;
        Assert.Equal(mesh.Neighbours.ToArray(), again.Neighbours.ToArray());
    }

    [Fact]
    public void AStoredLinkThatIsNotReturnedIsRefused()
    {
        var bytes = Meshes.Ground(2f).ToBytes();
        // The last link of the file: point it at triangle 0, which does not link back over that edge.
        BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 4), 0);
        Assert.Null(NavMeshData.FromBytes(bytes));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("link", StringComparison.Ordinal));
    }
}

public class NavMeshRaycastTests : EngineTestBase
{
    [Theory]
    // reaches the end: not stopped, the end at the mesh's height
    [InlineData(1f, 1f, 8f, 7f, false, 8f, 7f)]
    // leaves the mesh at x = 10
    [InlineData(5f, 5f, 15f, 5f, true, 10f, 5f)]
    // ends exactly on the boundary: not stopped
    [InlineData(5f, 5f, 10f, 5f, false, 10f, 5f)]
    // the end is the start
    [InlineData(3f, 3f, 3f, 3f, false, 3f, 3f)]
    public void OnOpenGround(float sx, float sz, float ex, float ez, bool stopped, float hx, float hz)
    {
        NavMesh.AddNavMeshData(Meshes.Ground(y: 2f));
        Assert.Equal(stopped, NavMesh.Raycast(new Vector3(sx, 2.3f, sz), new Vector3(ex, 0f, ez), out var hit, NavMesh.AllAreas));
        Assert.Equal(hx, hit.Position.X, 4);
        Assert.Equal(2f, hit.Position.Y, 4);
        Assert.Equal(hz, hit.Position.Z, 4);
        if (stopped) Assert.Equal(Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void AHoleStopsTheWalkAtItsEdgeOnTheWay()
    {
        NavMesh.AddNavMeshData(Meshes.Cut(10f, (5f, 5f, 2f, 2f, 0f)));
        Assert.True(NavMesh.Raycast(new Vector3(1f, 0f, 5f), new Vector3(9f, 0f, 5f), out var hit, NavMesh.AllAreas));
        Assert.Equal(new Vector3(4f, 0f, 5f), hit.Position);
        Assert.Equal(3f, hit.Distance, 4);
        // Beside the hole the way is clear.
        Assert.False(NavMesh.Raycast(new Vector3(1f, 0f, 2f), new Vector3(9f, 0f, 2f), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void AnAreaOutsideTheMaskStopsTheWalkAndAStartOffTheMeshStopsAtOnce()
    {
        // Ground of area 0 joined at x = 10 to a strip of area 4.
        var ground = NavMeshBuilder.FlatGround(Vector2.Zero, new Vector2(10, 10))!;
        var builder = new NavMeshBuilder();
        builder.AddMesh(ground.Vertices, ground.Indices, 0);
        var strip = NavMeshBuilder.FlatGround(new Vector2(10, 0), new Vector2(14, 10))!;
        builder.AddMesh(strip.Vertices, strip.Indices, 4);
        var joined = builder.Build()!;
        Assert.Equal(1, joined.IslandCount);
        Assert.True(joined.Raycast(new Vector3(5, 0, 5), new Vector3(12, 0, 5), out var hit, 1 << 0));
        Assert.Equal(10f, hit.Position.X, 4);
        Assert.False(joined.Raycast(new Vector3(5, 0, 5), new Vector3(12, 0, 5), out _, NavMesh.AllAreas));

        Assert.True(joined.Raycast(new Vector3(30, 0, 5), new Vector3(5, 0, 5), out var off));
        Assert.Equal(new Vector3(30, 0, 5), off.Position);
        Assert.Equal(-1, off.TriangleIndex);
    }
}

public class NavMeshPathTests : EngineTestBase
{
    private readonly NavMeshPath _path = new();

    private Vector3[] Path(NavMeshData mesh, Vector3 from, Vector3 to, out NavMeshPathStatus status)
    {
        NavMesh.AddNavMeshData(mesh);
        Assert.Equal(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, _path), _path.Status != NavMeshPathStatus.Invalid);
        status = _path.Status;
        return _path.Corners.ToArray();
    }

    [Fact]
    public void OpenGroundGivesTheStraightLineWithCornerZeroAtTheStart()
    {
        var corners = Path(Meshes.Ground(), new Vector3(1, 0.4f, 1), new Vector3(9, 0, 8), out var status);
        Assert.Equal(NavMeshPathStatus.Complete, status);
        Assert.Equal([new Vector3(1, 0, 1), new Vector3(9, 0, 8)], corners);
    }

    [Fact]
    public void ThePathGoesRoundTheEndOfALongWall()
    {
        var corners = Path(Meshes.LongWall(), new Vector3(2, 0, 2), new Vector3(2, 0, 8), out var status);
        Assert.Equal(NavMeshPathStatus.Complete, status);
        Assert.Equal(4, corners.Length);
        // Round the wall's free end (x = 8), at its two corners, never through it.
        Assert.Equal(new Vector3(8f, 0f, 4.8f), corners[1], new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(8f, 0f, 5.2f), corners[2], new Vec3Comparer(1e-3f));
        for (var i = 1; i < corners.Length; i++) Assert.False(CrossesWall(corners[i - 1], corners[i]));
    }

    [Fact]
    public void PathsGoAroundACutHoleNeverThroughIt()
    {
        var corners = Path(Meshes.Cut(10f, (5f, 5f, 2f, 2f, 0f)), new Vector3(1, 0, 5.5f), new Vector3(9, 0, 5.5f), out var status);
        Assert.Equal(NavMeshPathStatus.Complete, status);
        Assert.Equal(new Vector3(9, 0, 5.5f), corners[^1]);
        var length = 0f;
        for (var i = 1; i < corners.Length; i++)
        {
            length += Vector3.Distance(corners[i - 1], corners[i]);
            for (var k = 1; k < 20; k++) Assert.False(Meshes.InsideBox(Vector3.Lerp(corners[i - 1], corners[i], k / 20f), 5f, 5f, 2f, 2f));
        }
        // Over the hole's near corners (4, 6) and (6, 6) the way is 8.08; the triangles' corridor may be a little longer.
        Assert.InRange(length, 8.08f, 8.08f * 1.03f);
    }

    [Theory]
    // the end lies on the other island: partial, to the nearest point of the start's island
    [InlineData(9f, 2f, 4f, 2f)]
    // the end is off the mesh altogether
    [InlineData(2f, 30f, 2f, 4f)]
    public void AnUnreachableEndGivesAPartialPathToTheNearestReachablePoint(float ex, float ez, float px, float pz)
    {
        var corners = Path(Meshes.TwoIslands(), new Vector3(1, 0, 2), new Vector3(ex, 0, ez), out var status);
        Assert.Equal(NavMeshPathStatus.Partial, status);
        Assert.Equal(new Vector3(px, 0, pz), corners[^1], new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void AnEndInACutHoleGivesAPartialPathToItsNearestEdge()
    {
        // The hole runs from 4 to 8: 6.5 is nearest its far side, which the path reaches round the hole.
        var corners = Path(Meshes.Cut(12f, (6f, 6f, 4f, 4f, 0f)), new Vector3(1, 0, 6), new Vector3(6.5f, 0, 6), out var status);
        Assert.Equal(NavMeshPathStatus.Partial, status);
        Assert.Equal([new Vector3(1, 0, 6), new Vector3(4, 0, 4), new Vector3(8, 0, 4), new Vector3(8, 0, 6)], corners, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void OneCornerWhenTheEndIsTheStartAndNoneOffTheMesh()
    {
        Assert.Single(Path(Meshes.Ground(), new Vector3(3, 0, 3), new Vector3(3, 0, 3), out var status));
        Assert.Equal(NavMeshPathStatus.Complete, status);
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 0, 3), new Vector3(3, 0, 3), NavMesh.AllAreas, _path));
        Assert.Equal(NavMeshPathStatus.Invalid, _path.Status);
        Assert.Equal(0, _path.CornerCount);
    }

    [Theory]
    [InlineData(8f, NavMeshPathStatus.Complete)] // a strip of area 3 across the middle, open past x = 8
    [InlineData(11f, NavMeshPathStatus.Partial)] // the strip right across: the path ends on the near side
    public void AreasOutsideTheMaskAreWalkedAround(float stripEnd, NavMeshPathStatus expected)
    {
        var builder = new NavMeshBuilder();
        var ground = Meshes.Ground();
        for (var t = 0; t < ground.TriangleCount; t++)
        {
            var (a, b, c) = ground.GetTriangle(t);
            var centre = (a + b + c) / 3f;
            builder.AddMesh([a, b, c], [0, 1, 2], centre.Z is > 5f and < 6f && centre.X < stripEnd ? (byte)3 : (byte)0);
        }
        var corners = Path(builder.Build()!, new Vector3(2, 0, 2), new Vector3(2, 0, 8), out _);
        NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(2, 0, 8), 1 << 0, _path);
        Assert.Equal(expected, _path.Status);
        if (expected == NavMeshPathStatus.Complete) Assert.Contains(_path.Corners.ToArray(), c => c.X >= 8f - 1e-3f);
        else Assert.True(_path.Corners[^1].Z <= 5f + 1e-3f);
        // With every area the way is straight.
        Assert.Equal(2, corners.Length);
    }

    [Fact]
    public void CornersFillTheCallersBufferAsFarAsItGoes()
    {
        NavMesh.AddNavMeshData(Meshes.LongWall());
        Span<Vector3> two = stackalloc Vector3[2];
        Assert.Equal(NavMeshPathStatus.Complete, NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(2, 0, 8), NavMesh.AllAreas, two, out var count));
        Assert.Equal(2, count);
        Assert.Equal(new Vector3(2, 0, 2), two[0]);
    }

    private static bool CrossesWall(Vector3 a, Vector3 b)
    {
        if ((a.Z - 5f) * (b.Z - 5f) >= 0f) return false;
        var x = a.X + (b.X - a.X) * (5f - a.Z) / (b.Z - a.Z);
        return x < 8f - 1e-3f;
    }
}

internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
