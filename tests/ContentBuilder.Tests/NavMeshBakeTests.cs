/*
 * Bakes the sample ground into a navigation mesh, then checks its size and the hole at the pond by
 * point sampling and a ray cast.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Navigation;

namespace ContentBuilder.Tests;

public class NavMeshBakeTests : BuilderTestBase
{
    private static string SampleGround()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "res", "Art", "Sample", "ground.navmesh");
            if (File.Exists(path)) return path;
        }
        throw new InvalidOperationException("the sample ground is not found");
    }

    [Fact]
    public void TheSampleGroundIsBakedInTheLinkedFormWithItsPondLeftOut()
    {
        var bytes = NavMeshBake.Bake(SampleGround());
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        var mesh = NavMeshData.FromBytes(bytes)!;
        Assert.Equal(13 * 13, mesh.Vertices.Length);
        // Twelve by twelve squares of two triangles make 288; the pond takes two squares, 4
        // triangles, which leaves 284. The vertex count stays at 169.
        Assert.Equal(12 * 12 * 2 - 4, mesh.TriangleCount);
        Assert.Equal(1, mesh.IslandCount);
        // The pond (x −8..−4, z 0..2 in the world; the model's x is mirrored on import) is a hole.
        Assert.False(mesh.SamplePosition(new Vector3(-6f, 0f, 1f), out _, 0.9f));
        Assert.True(mesh.SamplePosition(new Vector3(6f, 0f, 1f), out _, 0.1f));
        // True means that the ray was stopped: walking from z = -1 towards 3, it ends at the
        // pond's edge, z = 0.
        Assert.True(mesh.Raycast(new Vector3(-6f, 0f, -1f), new Vector3(-6f, 0f, 3f), out var hit));
        Assert.Equal(0f, hit.Position.Z, 4);
    }
}
