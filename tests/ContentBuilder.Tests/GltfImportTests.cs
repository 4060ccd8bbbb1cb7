/*
 * Checks what the glTF importer makes of models written by GltfFixture. Each test composes a small
 * file, and Import writes it into the content folder and runs GltfImporter on it directly, without
 * a bundle build. The tests then look at the resulting model data and warnings, and some go on to
 * instantiate the model, sample a clip or bake a mesh to see the effect at run time. Imported
 * positions have x mirrored against the file, which the expected values take into account.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace ContentBuilder.Tests;

/// <summary>What artists' files hold, imported: every interpolation and primitive kind, mixed streams, scenes, influences, morph targets.</summary>
public class GltfImportTests : BuilderTestBase
{
    /// <summary>
    /// Corners in an order that suits a strip: 0, 1, 2 and 2, 1, 3 are the two triangles.
    /// </summary>
    private static readonly Vector3[] Quad = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];

    /// <summary>
    /// The name decides the file, so a test that imports twice can keep the two models apart.
    /// </summary>
    private ModelImport Import(GltfFixture fixture, string name = "model")
    {
        Write($"res/Models/{name}.gltf", fixture.ToJson());
        return GltfImporter.Import(Path.Combine(ContentPath, "res", "Models", name + ".gltf"), ContentPath);
    }

    /// <summary>
    /// One node "a" moved by one channel with keys at 0 and 1 second. The number of values must fit
    /// the interpolation: one element per key, or three per key for a cubic spline.
    /// </summary>
    internal static GltfFixture Animated(string interpolation, string path, string type, params float[] values)
    {
        var f = new GltfFixture();
        f.Node(new JsonObject { ["name"] = "a" });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0) });
        var input = f.Times(0f, 1f);
        var output = f.Values(type, values);
        f.Animations.Add(new JsonObject
        {
            ["name"] = "move",
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = interpolation }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = path } }),
        });
        return f;
    }

    /// <summary>
    /// Builds a fresh scene tree on each call. The tests sample it with a clip taken from a second
    /// ModelAsset over the same data.
    /// </summary>
    private SceneObject Instance(ModelData data) => new ModelAsset("model", data).Instantiate();

    [Fact]
    public void A_cubic_spline_keeps_its_tangents()
    {
        // Per key: in-tangent, value, out-tangent. Key 0: value 0, out (4, 0, 0); key 1: value (2, 1, 0), in (0, -2, 0).
        var import = Import(Animated("CUBICSPLINE", "translation", "VEC3", 0, 0, 0, 0, 0, 0, 4, 0, 0, 0, -2, 0, 2, 1, 0, 0, 0, 0));
        var channel = Assert.Single(Assert.Single(import.Model.Clips).Channels);
        Assert.Equal(ClipInterpolation.CubicSpline, channel.Interpolation);
        var root = Instance(import.Model);
        var asset = new ModelAsset("model", import.Model);
        asset.Clips[0].SampleInto(root.Transform, 0.5f);
        // Hermite at s = 0.5: 0.5 v0 + 0.125 out0 + 0.5 v1 - 0.125 in1, then x mirrored.
        var at = root.Transform.Find("a")!.LocalPosition;
        // X is 0.125 * 4 + 0.5 * 2 = 1.5, negated by the mirroring. Y on the next line is 0.5 * 1
        // - 0.125 * -2 = 0.75. Ignoring the tangents would give -1 and 0.5 instead.
        Assert.Equal(-1.5f, at.X, 4);
        Assert.Equal(0.75f, at.Y, 4);
        Assert.Empty(import.Warnings);
    }

    [Fact]
    public void A_step_sampler_holds_each_key()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var import = Import(Animated("STEP", "rotation", "VEC4", 0, 0, 0, 1, quarter.X, quarter.Y, quarter.Z, quarter.W));
        Assert.Equal(ClipInterpolation.Step, import.Model.Clips[0].Channels[0].Interpolation);
        var root = Instance(import.Model);
        var clip = new ModelAsset("model", import.Model).Clips[0];
        var node = root.Transform.Find("a")!;
        // Just short of the second key the first one must still hold; a linear blend would already
        // have turned the node by 81 degrees.
        clip.SampleInto(root.Transform, 0.9f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, node.LocalRotation) > 0.9999f);
        // Exactly on the second key its value takes over. The comparison below uses the absolute
        // dot product because q and -q are the same rotation.
        clip.SampleInto(root.Transform, 1f);
        // glTF's +90° about Y is -90° in the mirrored world.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), node.LocalRotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(5, 2)] // strip of four vertices: two triangles
    [InlineData(6, 2)] // fan of four vertices: two triangles
    [InlineData(4, 1)] // plain triangles: the first three indices of the list make one
    public void Strips_and_fans_become_triangles(int mode, int triangles)
    {
        var f = new GltfFixture();
        // A triangle list needs its index count to be a multiple of three, so mode 4 gets three
        // indices where the strip and the fan get four.
        var indices = mode == 4 ? f.Indices(0, 1, 2) : f.Indices(0, 1, 2, 3);
        // Normals are supplied because a primitive without them is reported, and this test expects
        // no warnings.
        f.Mesh("shape", GltfFixture.Primitive(f.Positions(Quad), indices, mode, null, ("NORMAL", f.Vec3([.. Quad.Select(_ => Vector3.UnitZ)]))));
        f.Node(new JsonObject { ["name"] = "n", ["mesh"] = 0 });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0) });
        var import = Import(f);
        var mesh = Assert.Single(import.Model.Meshes);
        // The vertices are taken over unchanged, so in mode 4 the corner that no triangle uses is
        // still there.
        Assert.Equal(4, mesh.Positions.Length);
        // Whatever the source mode, the result is a plain triangle list with three indices per
        // triangle: 6 for the strip and the fan, 3 for the list.
        Assert.Equal(triangles * 3, mesh.SubMeshes[0].Indices.Length);
        Assert.Empty(import.Warnings);
    }

    [Theory]
    [InlineData(0, "POINTS")]
    [InlineData(1, "LINES")]
    [InlineData(3, "LINE_STRIP")]
    public void Points_and_lines_are_skipped_with_a_warning_naming_mesh_and_primitive(int mode, string kind)
    {
        var f = new GltfFixture();
        var positions = f.Positions(Quad);
        // Both primitives share one position accessor. The first is drawable, so the mesh survives
        // and the one to be skipped has index 1, which the warning must name.
        f.Mesh("marks", GltfFixture.Primitive(positions, f.Indices(0, 1, 2), 4), GltfFixture.Primitive(positions, null, mode));
        f.Node(new JsonObject { ["name"] = "n", ["mesh"] = 0 });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0) });
        var import = Import(f);
        Assert.Single(import.Model.Meshes[0].SubMeshes);
        Assert.Contains(import.Warnings, w => w.Contains("mesh 'marks' primitive 1") && w.Contains(kind) && w.Contains("left out"));
    }

    /// <summary>
    /// Joins a complete primitive with one that has only positions, and checks that every vertex
    /// stream still covers the whole mesh and that the added vertices follow the mesh's node, not
    /// the bone.
    /// </summary>
    [Fact]
    public void A_primitive_missing_streams_gets_them_filled_and_its_skinned_mesh_stays_skinned()
    {
        var f = new GltfFixture();
        var n = Quad.Length;
        var full = GltfFixture.Primitive(f.Positions(Quad), f.Indices(0, 1, 2, 2, 1, 3), null, null,
            ("NORMAL", f.Vec3([.. Quad.Select(_ => Vector3.UnitZ)])), ("TEXCOORD_0", f.Vec2([.. Quad.Select(p => new Vector2(p.X, p.Y))])),
            ("JOINTS_0", f.Joints([.. Enumerable.Repeat((ushort)0, n * 4)])), ("WEIGHTS_0", f.Vec4([.. Enumerable.Repeat(new Vector4(1, 0, 0, 0), n)])));
        var bare = GltfFixture.Primitive(f.Positions([new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)]), f.Indices(0, 1, 2));
        f.Mesh("body", full, bare);
        f.Node(new JsonObject { ["name"] = "root", ["children"] = new JsonArray(1) });
        f.Node(new JsonObject { ["name"] = "bone" });
        f.Node(new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 });
        // The skin lists only the bone, so the entry for the mesh's own node checked below can
        // only come from the importer.
        f.Skins.Add(new JsonObject { ["joints"] = new JsonArray(1) });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0, 2) });
        var import = Import(f);

        var mesh = import.Model.Meshes[0];
        // Four vertices of the full primitive come first, then three of the bare one, so the
        // filled values start at index n.
        Assert.Equal(n + 3, mesh.Positions.Length);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Positions.Length, mesh.Uv0.Length);
        Assert.Equal(mesh.Positions.Length, mesh.Weights.Length);
        Assert.All(mesh.Uv0[n..], uv => Assert.Equal(Vector2.Zero, uv));
        Assert.Contains(import.Warnings, w => w.Contains("mesh 'body' primitive 1") && w.Contains("TEXCOORD_0"));
        Assert.Contains(import.Warnings, w => w.Contains("mesh 'body' primitive 1") && w.Contains("no normals"));
        Assert.Contains(import.Warnings, w => w.Contains("mesh 'body' primitive 1") && w.Contains("no skin weights"));
        // The bare primitive follows the mesh's own node, which joined the skin with no bind offset.
        var skin = import.Model.Skins[0];
        var bodyNode = import.Model.Nodes.FindIndex(x => x.Name == "Body");
        Assert.Equal(bodyNode, skin.Joints[^1]);
        // Joints holds four entries per vertex, hence v * 4. The first entry of each added vertex
        // has to select the last joint of the skin, which is the Body node.
        Assert.All(Enumerable.Range(n, 3), v => Assert.Equal((ushort)(skin.Joints.Length - 1), mesh.Joints[v * 4]));

        var root = Instance(import.Model);
        var renderer = root.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(renderer.IsSkinned);
        // Lifting the bone by 5 separates the two groups: vertex 0 is bound to the bone and ends
        // at Y 5, while vertex n follows Body and stays at 0.
        root.Transform.Find("root/bone")!.LocalPosition = new Vector3(0, 5, 0);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        Assert.Equal(5f, baked.VertexSpan[0].Y, 4);
        Assert.Equal(0f, baked.VertexSpan[n].Y, 4);
    }

    [Fact]
    public void Only_the_default_scene_is_imported_and_the_others_are_named_in_a_warning()
    {
        // The second scene is the default, which rules out an importer that simply takes the
        // first.
        var f = new GltfFixture { Scene = 1 };
        f.Node(new JsonObject { ["name"] = "elsewhere" });
        f.Node(new JsonObject { ["name"] = "here", ["children"] = new JsonArray(2) });
        f.Node(new JsonObject { ["name"] = "child" });
        f.Scenes.Add(new JsonObject { ["name"] = "Draft", ["nodes"] = new JsonArray(0) });
        f.Scenes.Add(new JsonObject { ["name"] = "Final", ["nodes"] = new JsonArray(1) });
        var import = Import(f);
        // The child is not listed in the scene itself; it is reached through its parent.
        Assert.Equal(["here", "child"], import.Model.Nodes.Select(x => x.Name));
        Assert.Contains(import.Warnings, w => w.Contains("scene 'Draft'") && w.Contains("'elsewhere'"));

        // Without a default scene the first one is imported. The same fixture is written again
        // here, under another file name.
        f.Scene = null;
        Assert.Equal(["elsewhere"], Import(f, "first").Model.Nodes.Select(x => x.Name));
    }

    [Fact]
    public void A_second_uv_set_is_kept()
    {
        var f = new GltfFixture();
        f.Mesh("two", GltfFixture.Primitive(f.Positions(Quad), f.Indices(0, 1, 2), null, null,
            ("NORMAL", f.Vec3([.. Quad.Select(_ => Vector3.UnitZ)])),
            ("TEXCOORD_0", f.Vec2([.. Quad.Select(p => new Vector2(p.X, p.Y))])), ("TEXCOORD_1", f.Vec2([.. Quad.Select(p => new Vector2(p.Y, 0.5f))]))));
        f.Node(new JsonObject { ["name"] = "n", ["mesh"] = 0 });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0) });
        var import = Import(f);
        // Corner 2 is (0, 1, 0), so its second set holds (Y, 0.5) = (1, 0.5). The value 0.5 stays
        // the same when v is flipped, so this check does not depend on the direction of v.
        Assert.Equal(new Vector2(1, 0.5f), import.Model.Meshes[0].Uv1[2]);
        // The second set is called Uv1 in the model data and Uv2 on the engine's mesh.
        Assert.Equal(new Vector2(1, 0.5f), new ModelAsset("m", import.Model).Meshes[0].Uv2[2]);
        Assert.Empty(import.Warnings);
    }

    /// <summary>
    /// Vertex 0 spreads its weight over eight joints in two attribute sets; the other two vertices
    /// have four or fewer and must come through unchanged.
    /// </summary>
    [Fact]
    public void Eight_influences_keep_the_four_strongest_renormalised_with_a_warning()
    {
        var f = new GltfFixture();
        var tri = Quad[..3];
        f.Mesh("skin", GltfFixture.Primitive(f.Positions(tri), null, null, null,
            ("NORMAL", f.Vec3([.. tri.Select(_ => Vector3.UnitZ)])),
            ("JOINTS_0", f.Joints(0, 1, 2, 3, 0, 1, 0, 0, 0, 0, 0, 0)), ("WEIGHTS_0", f.Vec4(new(0.05f, 0.3f, 0.05f, 0.1f), new(0.5f, 0.5f, 0, 0), new(1, 0, 0, 0))),
            ("JOINTS_1", f.Joints(4, 5, 6, 7, 0, 0, 0, 0, 0, 0, 0, 0)), ("WEIGHTS_1", f.Vec4(new(0.2f, 0.05f, 0.2f, 0.05f), Vector4.Zero, Vector4.Zero))));
        // Nodes 0 to 7 are the joints in order, so joint numbers and node numbers agree, and Body
        // becomes node 8.
        f.Node(new JsonObject { ["name"] = "j0", ["children"] = new JsonArray([.. Enumerable.Range(1, 7).Select(i => (JsonNode)i)]) });
        for (var j = 1; j < 8; j++) f.Node(new JsonObject { ["name"] = $"j{j}" });
        f.Node(new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 });
        f.Skins.Add(new JsonObject { ["joints"] = new JsonArray([.. Enumerable.Range(0, 8).Select(i => (JsonNode)i)]) });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0, 8) });
        var import = Import(f);
        var mesh = import.Model.Meshes[0];
        // The weights of joints 0 to 7 are 0.05, 0.3, 0.05, 0.1, 0.2, 0.05, 0.2 and 0.05. The
        // strongest are joints 1, 4, 6 and 3, sorted by falling weight, with the tie between 4 and
        // 6 in joint order.
        Assert.Equal(new ushort[] { 1, 4, 6, 3 }, mesh.Joints[..4]);
        var w = mesh.Weights[0];
        // The four kept weights add up to 0.8 and are divided by it to sum to 1 again: 0.375,
        // 0.25, 0.25 and 0.125.
        Assert.Equal(0.3f / 0.8f, w.X, 5);
        Assert.Equal(0.2f / 0.8f, w.Y, 5);
        Assert.Equal(0.1f / 0.8f, w.W, 5);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), mesh.Weights[1]);
        Assert.Contains(import.Warnings, x => x.Contains("mesh 'skin' primitive 0") && x.Contains("1 vertices have more than 4"));
    }

    [Fact]
    public void A_morph_target_imports_with_its_weights_and_its_clip()
    {
        var f = new GltfFixture();
        var tri = Quad[..3];
        var primitive = GltfFixture.Primitive(f.Positions(tri), null, null, null, ("NORMAL", f.Vec3([.. tri.Select(_ => Vector3.UnitZ)])));
        // Targets hold offsets from the base positions, so at full weight only vertex 1 moves, by
        // 2 along Y.
        primitive["targets"] = new JsonArray(new JsonObject { ["POSITION"] = f.Positions(new Vector3(0, 0, 0), new Vector3(0, 2, 0), Vector3.Zero) });
        // Added to Meshes directly because the Mesh helper has no place for default weights and
        // target names.
        f.Meshes.Add(new JsonObject { ["name"] = "face", ["primitives"] = new JsonArray(primitive), ["weights"] = new JsonArray(0.25),
            ["extras"] = new JsonObject { ["targetNames"] = new JsonArray("smile") } });
        f.Node(new JsonObject { ["name"] = "Face", ["mesh"] = 0 });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0) });
        var input = f.Times(0f, 1f);
        // Weight channels need one value per key and target: two keys and one target make two
        // scalars. The sampler names no interpolation, which in glTF means linear.
        var output = f.Values("SCALAR", 0f, 1f);
        f.Animations.Add(new JsonObject
        {
            ["name"] = "grin",
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "weights" } }),
        });
        var import = Import(f);
        var mesh = import.Model.Meshes[0];
        Assert.Equal("smile", Assert.Single(mesh.BlendShapes).Name);
        Assert.Equal([0.25f], mesh.BlendWeights);
        Assert.Empty(import.Warnings);

        // Through the stored form and back, as the game reads it.
        var data = ModelData.Read(import.Model.ToPayload());
        var asset = new ModelAsset("m", data);
        var root = asset.Instantiate();
        var renderer = root.Transform.Find("Face")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(0.25f, renderer.GetBlendShapeWeight(0));
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        // Vertex 1 starts at Y 0 and the default weight is 0.25, so the offset of 2 lifts it to
        // 0.5.
        Assert.Equal(0.5f, baked.VertexSpan[1].Y, 4);
        asset.Clips[0].SampleInto(root.Transform, 0.5f);
        Assert.Equal(0.5f, renderer.GetBlendShapeWeight(0), 4);
        // The baked mesh is a snapshot, so it has to be baked again after the clip changed the
        // weight to 0.5; vertex 1 then stands at Y 1.
        renderer.BakeMesh(baked);
        Assert.Equal(1f, baked.VertexSpan[1].Y, 4);
    }
}
