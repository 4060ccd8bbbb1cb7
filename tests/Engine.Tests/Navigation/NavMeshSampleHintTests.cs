using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Sampling with the last triangle kept gives what sampling without it gives, and skips the search when it can.</summary>
public class NavMeshSampleHintTests : EngineTestBase
{
    [Theory]
    [InlineData(2.3f, 0f, 3.6f)]    // on the mesh, inside a triangle
    [InlineData(2.3f, 0.4f, 3.6f)]  // above it
    [InlineData(3f, 0f, 3f)]        // on a corner shared by several triangles
    [InlineData(2.5f, 0f, 3f)]      // on an edge
    [InlineData(12f, 0f, 5f)]       // off the mesh, within reach
    [InlineData(30f, 0f, 5f)]       // out of reach
    [InlineData(6.2f, 0f, 1.1f)]    // far from the hinted triangle
    public void A_hinted_sample_finds_what_a_plain_one_finds(float x, float y, float z)
    {
        NavMesh.AddNavMeshData(Meshes.Ground());
        var hint = NavMeshSampleHint.None;
        // The hint comes from an earlier query a little way off.
        Assert.True(NavMesh.SamplePosition(new Vector3(2.2f, 0f, 3.55f), out _, 5f, NavMesh.AllAreas, ref hint));
        var p = new Vector3(x, y, z);
        var plain = NavMesh.SamplePosition(p, out var expected, 5f, NavMesh.AllAreas);
        var hinted = NavMesh.SamplePosition(p, out var hit, 5f, NavMesh.AllAreas, ref hint);
        Assert.Equal(plain, hinted);
        Assert.Equal(expected, hit);
        Assert.Equal(plain ? hit.TriangleIndex : -1, hint.Triangle);
    }

    [Fact]
    public void A_hint_of_another_mesh_or_a_stale_one_is_checked_not_trusted()
    {
        NavMesh.AddNavMeshData(Meshes.Ground());
        var p = new Vector3(4.3f, 0f, 7.6f);
        var kept = NavMeshSampleHint.None;
        Assert.True(NavMesh.SamplePosition(p, out var expected, 5f, NavMesh.AllAreas, ref kept));
        Assert.Equal(expected.TriangleIndex, kept.Triangle);

        var foreign = new NavMeshSampleHint(Meshes.Ground(), expected.TriangleIndex);
        Assert.True(NavMesh.SamplePosition(p, out var hit, 5f, NavMesh.AllAreas, ref foreign));
        Assert.Equal(expected, hit);
        Assert.Same(kept.Data, foreign.Data);

        var stale = kept with { Triangle = expected.TriangleIndex + 3 };
        Assert.True(NavMesh.SamplePosition(p, out hit, 5f, NavMesh.AllAreas, ref stale));
        Assert.Equal(expected, hit);
        Assert.Equal(expected.TriangleIndex, stale.Triangle);
    }

    [Theory]
    [InlineData(2.3f, 0f, 3.6f, 6.1f, 7.4f)]    // from inside a triangle across several
    [InlineData(2.3f, 0f, 3.6f, 2.31f, 3.62f)]  // a short step within the triangle
    [InlineData(3f, 0f, 3f, 5f, 1f)]            // from a corner
    [InlineData(2.5f, 0f, 3f, 2.5f, 8f)]        // from an edge, along it
    [InlineData(5f, 0f, 5f, 3.8f, 6.2f)]        // round the hole's edge
    [InlineData(2.3f, 0.4f, 3.6f, 9f, 3.6f)]    // from above the mesh
    [InlineData(12f, 0f, 5f, 2f, 5f)]           // from off the mesh
    public void A_hinted_walk_ends_where_a_plain_one_ends(float x, float y, float z, float tx, float tz)
    {
        var mesh = Meshes.Cut(10f, (4.5f, 6.5f, 1.2f, 1.2f, 20f));
        NavMesh.AddNavMeshData(mesh);
        var source = new Vector3(x, y, z);
        var target = new Vector3(tx, 0f, tz);
        var plainStopped = NavMesh.Raycast(source, target, out var expected, NavMesh.AllAreas);
        var plainPath = Path(source, target);
        // Hints from a search at the source itself, from one a little way off, from a wrong triangle and from another mesh.
        var atSource = NavMeshSampleHint.None;
        NavMesh.SamplePosition(source, out _, 5f, NavMesh.AllAreas, ref atSource);
        var nearby = NavMeshSampleHint.None;
        NavMesh.SamplePosition(new Vector3(2.2f, 0f, 3.55f), out _, 5f, NavMesh.AllAreas, ref nearby);
        NavMeshSampleHint[] hints = [atSource, nearby, new(mesh, mesh.TriangleCount - 1), new(Meshes.Ground(), atSource.Triangle), NavMeshSampleHint.None];
        foreach (var hint in hints)
        {
            // Other walks in between, so that the walk places its start itself rather than from the last few placements.
            for (var k = 0; k < 4; k++) NavMesh.Raycast(new Vector3(0.5f, 0f, 0.5f + k * 0.01f), new Vector3(1f, 0f, 1f), out _, NavMesh.AllAreas);
            var stopped = NavMesh.Raycast(source, target, out var hit, NavMesh.AllAreas, in hint);
            Assert.Equal(plainStopped, stopped);
            Assert.Equal(expected, hit);
            // The start the hinted walk placed is the start a path then takes.
            Assert.Equal(plainPath, Path(source, target));
        }
    }

    private static string Path(Vector3 source, Vector3 target)
    {
        var corners = new Vector3[64];
        var status = NavMesh.CalculatePath(source, target, NavMesh.AllAreas, corners, out var count);
        return status + ": " + string.Join(" ", corners.Take(count).Select(c => $"{BitConverter.SingleToInt32Bits(c.X)},{BitConverter.SingleToInt32Bits(c.Y)},{BitConverter.SingleToInt32Bits(c.Z)}"));
    }
}
