/*
 * Checks how blend shapes are stored on a mesh, mixed by weight and carried through a model's
 * payload. Quad builds the mesh that the first tests share, and each test adds its own shapes to a
 * fresh one. The renderer tests set weights and then read the result through BakeMesh or DrawMesh,
 * so they cover the mixing and the order of shapes before bones. The last test goes the long way:
 * model data to payload, back to data, to an asset, to scene objects, and then a clip that drives
 * the weights.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Skinning;

/// <summary>Blend shapes mixed on the CPU by weight, before the bones; from a model's morph targets and their clips.</summary>
public class BlendShapeTests : RenderingTestBase
{
    private static Mesh Quad()
    {
        // Corner 2 at (1, 1, 0) is the vertex that the expected positions below are worked out
        // from.
        var mesh = new Mesh("quad") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], Normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 4)] };
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        return mesh;
    }

    [Fact]
    public void A_shape_of_the_wrong_length_or_a_taken_name_is_refused()
    {
        var mesh = Quad();
        Assert.True(mesh.AddBlendShape("up", [.. Enumerable.Repeat(Vector3.UnitY, 4)]));
        // This delta array has the right length, so only the taken name can be the cause of the
        // refusal.
        Assert.False(mesh.AddBlendShape("up", [.. Enumerable.Repeat(Vector3.UnitX, 4)]));
        // One delta for four vertices: a shape needs exactly one per vertex.
        Assert.False(mesh.AddBlendShape("short", [Vector3.UnitX]));
        // Neither refused call may leave anything behind, so the count stays at 1 and "up" keeps
        // index 0.
        Assert.Equal(1, mesh.BlendShapeCount);
        Assert.Equal(0, mesh.GetBlendShapeIndex("up"));
        Assert.Equal(1, mesh.Clone().BlendShapeCount);
    }

    [Fact]
    public void Weighted_shapes_add_up_and_then_the_bones_move_the_result()
    {
        var mesh = Quad();
        mesh.AddBlendShape("up", [.. Enumerable.Repeat(Vector3.UnitY, 4)]);
        // This shape also brings normal deltas, while "up" has none and so leaves the normals
        // alone.
        mesh.AddBlendShape("right", [.. Enumerable.Repeat(Vector3.UnitX, 4)], [.. Enumerable.Repeat(new Vector3(0, 0, 2), 4)]);
        mesh.BoneWeights = [.. Enumerable.Repeat(new BoneWeight(0, 1f), 4)];
        mesh.BindPoses = [Matrix4x4.Identity];
        var bone = new SceneObject("bone");
        var obj = new SceneObject("body");
        var renderer = obj.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [bone.Transform];
        renderer.SetBlendShapeWeight(0, 0.5f);
        renderer.SetBlendShapeWeight(1, 1f);
        // The mesh has only shapes 0 and 1. An index out of range must log a warning and leave the
        // blend as it was, which the exact position below also proves.
        renderer.SetBlendShapeWeight(5, 1f);
        bone.Transform.LocalPosition = new Vector3(0, 0, 10);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        // Vertex 2 starts at (1, 1, 0). Half of "up" makes it (1, 1.5, 0), all of "right" makes it
        // (2, 1.5, 0), and the bone then adds 10 in z.
        Assert.Equal(new Vector3(2, 1.5f, 10), baked.VertexSpan[2]);
        // The second shape turns the normal from -Z towards +Z, renormalised.
        Assert.Equal(Vector3.UnitZ, baked.NormalSpan[0]);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("no blend shape 5"));
    }

    [Fact]
    public void A_mesh_with_shapes_and_no_bones_draws_its_blend_only_while_weighted()
    {
        var mesh = Quad();
        mesh.AddBlendShape("up", [.. Enumerable.Repeat(Vector3.UnitY, 4)]);
        var renderer = new SceneObject("face").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        // With every weight at zero there is nothing to mix, so the shared mesh itself is drawn
        // and no posed copy is needed.
        Assert.Same(mesh, renderer.DrawMesh);
        ((Engine.Animation.IAnimatedProperties)renderer).SetAnimatedFloat("blendShape.up", 2f);
        Assert.Equal(2f, renderer.BlendShapeWeights[0]);
        Assert.NotSame(mesh, renderer.DrawMesh);
        // The weight is not clamped to 1: y goes from 1 to 1 + 2 · 1 = 3.
        Assert.Equal(new Vector3(1, 3, 0), renderer.DrawMesh!.VertexSpan[2]);
    }

    [Fact]
    public void The_stored_model_keeps_shapes_materials_and_cubic_weight_keys_and_refuses_a_short_channel()
    {
        var data = new ModelData();
        // The node has mesh 0 and no skin (-1). The shapes alone must be enough for Instantiate to
        // give it a skinned renderer.
        data.Nodes.Add(new ModelNode("face", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, 0, -1));
        data.Meshes.Add(new MeshData
        {
            Name = "face",
            Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Uv1 = [new(0, 0), new(1, 0), new(0, 1)],
            SubMeshes = [new SubMesh([0, 2, 1], 0)],
            BlendShapes = [new BlendShapeData("a", [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], []), new BlendShapeData("b", [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX], [])],
            BlendWeights = [0f, 0.5f],
        });
        data.Materials.Add(new ModelMaterial("Skin", "face/Skin"));
        // Two keys of two shapes, cubic: in-tangents, values, out-tangents per key.
        data.Clips.Add(new AnimationClipData("blink", 1f, [new ClipChannel(0, ClipPath.Weights, ClipInterpolation.CubicSpline, [0f, 1f],
            [0, 0, 0, 0, 2, 0, /* key 1 */ 0, 0, 1, 1, 0, 0])]));
        var read = ModelData.Read(data.ToPayload());
        Assert.Equal(["a", "b"], read.Meshes[0].BlendShapes.Select(b => b.Name));
        Assert.Equal([0f, 0.5f], read.Meshes[0].BlendWeights);
        Assert.Equal(new ModelMaterial("Skin", "face/Skin"), Assert.Single(read.Materials));
        Assert.Equal(0, read.Meshes[0].SubMeshes[0].Material);
        Assert.Equal(new Vector2(1, 0), read.Meshes[0].Uv1[1]);

        var asset = new ModelAsset("face", read);
        var root = asset.Instantiate();
        var renderer = root.Transform.Find("face")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The starting weight comes from BlendWeights, before any clip has been sampled.
        Assert.Equal(0.5f, renderer.GetBlendShapeWeight(1));
        asset.Clips[0].SampleInto(root.Transform, 0.5f);
        // Hermite at s = 0.5 from 0 (out-tangent 2) to 1 (in-tangent 0): 0.125·2 + 0.5 = 0.75.
        Assert.Equal(0.75f, renderer.GetBlendShapeWeight(0), 4);

        // Two linear keys of two shapes need four values and this channel has three, so the trip
        // through the payload must throw.
        data.Clips[0] = new AnimationClipData("blink", 1f, [new ClipChannel(0, ClipPath.Weights, ClipInterpolation.Linear, [0f, 1f], [0, 1, 0])]);
        Assert.Throws<AssetFormatException>(() => ModelData.Read(data.ToPayload()));
    }
}
