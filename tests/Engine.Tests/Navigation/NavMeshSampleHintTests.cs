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
}
