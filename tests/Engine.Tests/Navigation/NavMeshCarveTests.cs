/*
 * Cuts boxes out of flat ground with NavMeshBuilder and checks the mesh that is left. Area shows
 * that just the box is gone, the island count shows that the rest hangs together, and the length
 * of unlinked edges shows that no inner edge lost its neighbour. Meshes supplies the regular
 * grids, and CoarseGround a pair of large triangles.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshCarveTests : EngineTestBase
{
    [Theory]
    // on the grid's lines, off them, turned, and small enough to sit inside one triangle of a coarse ground
    [InlineData(10f, 5f, 5f, 2f, 2f, 0f)]
    [InlineData(10f, 5.3f, 4.7f, 2.2f, 1.6f, 0f)]
    [InlineData(10f, 4.1f, 6.2f, 3f, 0.5f, 30f)]
    [InlineData(2f, 0.5f, 1.4f, 0.3f, 0.2f, 10f)]
    public void ABoxIsCutOutAndTheRestStaysOneLinkedPiece(float size, float x, float z, float sx, float sz, float yaw)
    {
        var builder = Meshes.GroundBuilder(size);
        // Size 2 stands for the coarse ground, which is 4 by 2; hence the area of 8 and the rim of
        // 12 further down.
        if (size == 2f) builder = CoarseGround();
        builder.AddCutBox(new NavMeshCutBox(new Vector3(x, 1f, z), new Vector3(sx, 4f, sz), yaw));
        var mesh = builder.Build()!;
        var ground = size == 2f ? 8f : size * size;
        Assert.Equal(ground - sx * sz, Meshes.Area(mesh), 3);
        Assert.Equal(1, mesh.IslandCount);
        // Turning by -yaw undoes the box's turn, so each triangle's centre can be tested in the
        // box's own axes, with the box at the origin.
        var yawRotation = MathEx.Euler(0f, -yaw, 0f);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.GetTriangle(t);
            var local = MathEx.Rotate(yawRotation, (a + b + c) / 3f - new Vector3(x, 0f, z));
            Assert.False(Meshes.InsideBox(local, 0f, 0f, sx, sz), $"triangle {t} lies in the cut");
        }
        // Every edge inside is linked: the boundary is the ground's rim and the hole's rim only.
        Assert.Equal((size == 2f ? 12f : size * 4f) + 2f * (sx + sz), BoundaryLength(mesh), 3);
        // FromBytes gives null for data it refuses, such as links that are not returned, so this
        // also checks the cut mesh's links.
        Assert.NotNull(NavMeshData.FromBytes(mesh.ToBytes()));
    }

    [Fact]
    public void OnlyTheLevelsWithinTheBoxsHeightAreCut()
    {
        var builder = Meshes.GroundBuilder(10f);
        var upper = NavMeshBuilder.FlatGround(Vector2.Zero, new Vector2(10, 10), 5f)!;
        builder.AddMesh(upper.Vertices, upper.Indices, 1);
        builder.AddCutBox(new NavMeshCutBox(new Vector3(5f, 0f, 5f), new Vector3(2f, 2f, 2f), 0f));
        var mesh = builder.Build()!;
        // The lower level loses 2 * 2 and the upper one nothing: 96 + 100 = 196.
        Assert.Equal(196f, Meshes.Area(mesh), 3);
        // Either no hit, or a hit that is not on the lower level. The hole's edge is 1 away from
        // its centre, beyond the 0.5 searched.
        Assert.False(mesh.SamplePosition(new Vector3(5, 0.2f, 5), out var hit, 0.5f) && hit.Position.Y < 1f);
        Assert.True(mesh.SamplePosition(new Vector3(5, 5.2f, 5), out hit, 0.5f));
        Assert.Equal(1 << 1, hit.Mask);
    }

    [Fact]
    public void CuttingEverythingAwayBuildsNothing()
    {
        var builder = Meshes.GroundBuilder(4f);
        // Covers -0.5 to 4.5 on both axes, more than the whole 4 by 4 ground.
        builder.AddCutBox(new NavMeshCutBox(new Vector3(2f, 0f, 2f), new Vector3(5f, 1f, 5f), 0f));
        Assert.Null(builder.Build());
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning);
    }

    /// <summary>Two big triangles over 4 × 2.</summary>
    private static NavMeshBuilder CoarseGround()
    {
        var builder = new NavMeshBuilder();
        // The shared diagonal runs from (0, 0) to (4, 2), so the small box at (0.5, 1.4) lies
        // wholly inside the first triangle.
        builder.AddMesh([new(0, 0, 0), new(0, 0, 2), new(4, 0, 2), new(4, 0, 0)], [0, 1, 2, 0, 2, 3]);
        return builder;
    }

    /// <summary>
    /// Sums the edges that have no neighbour. Such an edge belongs to one triangle, so it is
    /// counted once.
    /// </summary>
    private static float BoundaryLength(NavMeshData mesh)
    {
        var sum = 0f;
        for (var slot = 0; slot < mesh.Neighbours.Length; slot++)
        {
            if (mesh.Neighbours[slot] >= 0) continue;
            var t = slot / 3;
            var a = mesh.Vertices[mesh.Indices[slot]];
            // A slot is triangle * 3 + edge, and the edge runs to the triangle's next corner. For
            // slot 5, t is 1 and (2 + 1) % 3 is 0, so it ends at index 3, back at the triangle's
            // first corner.
            var b = mesh.Vertices[mesh.Indices[t * 3 + (slot % 3 + 1) % 3]];
            sum += Vector3.Distance(a, b);
        }
        return sum;
    }
}
