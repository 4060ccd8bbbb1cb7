/*
 * Checks how materials and images in a glTF model become assets in a built bundle. Shape gives a
 * one-mesh model with a triangle per material, the tests add materials, textures and images to it,
 * write it below res/Models and run a whole build. They then load the stored bundles and compare
 * shader, colours, render state and pixels, or look for the expected error. The prefab test also
 * instantiates the result to see which materials the renderer ends up with.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace ContentBuilder.Tests;

/// <summary>A model's own materials and images: external and embedded, JPEG and PNG, three materials on one mesh, prefab overrides.</summary>
public class GltfMaterialTests : BuilderTestBase
{
    private static readonly Vector3[] Tri = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

    /// <summary>
    /// Encodes an 8 by 8 image of one colour, hence 64 pixels. JPEG is lossy, so tests compare the
    /// decoded colours by range and not exactly.
    /// </summary>
    private static byte[] Jpeg(byte r, byte g, byte b)
    {
        var texture = new Texture2D(8, 8, TextureFormat.RGB24);
        var pixels = new Color32[64];
        Array.Fill(pixels, new Color32(r, g, b, 255));
        texture.SetPixels32(pixels);
        return ImageConversion.EncodeToJpg(texture, 95);
    }

    /// <summary>One triangle per material, all in mesh "shape" on node "shape".</summary>
    private static GltfFixture Shape(int materials)
    {
        // All primitives share the same three accessors and differ only in their material index, 0
        // to materials - 1. The caller must add that many materials in the same order.
        var f = new GltfFixture();
        var position = f.Positions(Tri);
        var normal = f.Vec3([.. Tri.Select(_ => Vector3.UnitZ)]);
        var uv = f.Vec2([.. Tri.Select(p => new Vector2(p.X, p.Y))]);
        f.Mesh("shape", [.. Enumerable.Range(0, materials).Select(m => GltfFixture.Primitive(position, null, null, m, ("NORMAL", normal), ("TEXCOORD_0", uv)))]);
        f.Node(new JsonObject { ["name"] = "shape", ["mesh"] = 0 });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0) });
        return f;
    }

    /// <summary>
    /// The numbers are indices into Textures, each of which in turn names its image by "source".
    /// </summary>
    private static JsonObject Textured(string name, int baseTexture, int? emissive = null)
    {
        var m = new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = baseTexture } } };
        if (emissive is { } e)
        {
            m["emissiveTexture"] = new JsonObject { ["index"] = e };
            // In glTF the emissive factor defaults to zero and multiplies the texture, so without
            // this line the texture would give no light.
            m["emissiveFactor"] = new JsonArray(1, 1, 1);
        }
        return m;
    }

    /// <summary>
    /// Holds the models and their materials and images; it can be read only after a build has
    /// succeeded.
    /// </summary>
    private AssetBundle Models() => LoadStored("models");

    [Fact]
    public void External_jpeg_and_png_images_beside_the_file_become_textures_of_the_bundle()
    {
        WriteBytes("res/Models/tex/base.jpg", Jpeg(220, 30, 30));
        WriteBytes("res/Models/tex/glow.png", Png.Solid(4, 4, 20, 240, 20));
        var f = Shape(1);
        f.Images.Add(new JsonObject { ["uri"] = "tex/base.jpg" });
        f.Images.Add(new JsonObject { ["uri"] = "tex/glow.png" });
        // Just the first texture refers to this sampler. Its settings must arrive on the base
        // image as clamped wrapping and point filtering.
        f.Samplers.Add(new JsonObject { ["wrapS"] = 33071, ["wrapT"] = 33071, ["magFilter"] = 9728 });
        f.Textures.Add(new JsonObject { ["source"] = 0, ["sampler"] = 0 });
        f.Textures.Add(new JsonObject { ["source"] = 1 });
        f.Materials.Add(Textured("Painted", 0, 1));
        // The JSON only names shape.bin, so the buffer has to be written beside the model under
        // that same name before the build.
        Write("res/Models/shape.gltf", f.ToJson("shape.bin"));
        WriteBytes("res/Models/shape.bin", f.Buffer);
        var report = BuildOk();
        Assert.DoesNotContain(report.Warnings, w => w.StartsWith("Models/shape.gltf:", StringComparison.Ordinal));

        var bundle = Models();
        var model = bundle.LoadAsset<ModelData>("shape")!;
        // A material is stored under the model's name and its own, "shape/Painted", while the
        // model keeps a list that submeshes index into.
        Assert.Equal(new ModelMaterial("Painted", "shape/Painted"), Assert.Single(model.Materials));
        Assert.Equal(0, model.Meshes[0].SubMeshes[0].Material);
        var material = bundle.LoadAsset<MaterialData>("shape/Painted")!;
        Assert.Equal(GltfMaterials.LitShader, material.Shader);
        Assert.Contains("_EMISSION", material.Keywords);
        var baseImage = Assert.IsType<ImageData>(material.Textures["_MainTex"]);
        Assert.Equal((8, 8), (baseImage.Width, baseImage.Height));
        // Red was 220 and green 30 before encoding, and the ranges allow about 20 either way for
        // JPEG loss.
        Assert.InRange(baseImage.Pixels[0], 200, 240);
        Assert.InRange(baseImage.Pixels[1], 10, 50);
        Assert.Equal((TextureWrap.Clamp, TextureFilter.Point), (baseImage.Wrap, baseImage.Filter));
        var glow = Assert.IsType<ImageData>(material.Textures["_EmissionMap"]);
        // PNG is lossless, so the pixels must match exactly, with an alpha of 255 filled in.
        Assert.Equal(new byte[] { 20, 240, 20, 255 }, glow.Pixels[..4]);
    }

    /// <summary>
    /// The model lies in res/Models, so three steps up leave the content folder. Each case must
    /// fail with an error that starts with the model's path.
    /// </summary>
    [Theory]
    [InlineData("../../../outside.png", "is outside the content folder")]
    [InlineData("tex/none.png", "is missing")]
    [InlineData("file:///etc/passwd", "not a path relative to the model")]
    public void An_image_outside_the_content_folder_or_missing_fails_that_model(string uri, string error)
    {
        // The image really exists outside the content folder, so the first case is refused for
        // where it lies and not for being missing.
        File.WriteAllBytes(Path.Combine(Root, "outside.png"), Png.Solid(2, 2, 1, 2, 3));
        var f = Shape(1);
        f.Images.Add(new JsonObject { ["uri"] = uri });
        f.Textures.Add(new JsonObject { ["source"] = 0 });
        f.Materials.Add(Textured("Painted", 0));
        Write("res/Models/shape.gltf", f.ToJson());
        var report = Build();
        Assert.False(report.Success);
        Assert.Contains(report.Errors, e => e.StartsWith("Models/shape.gltf:", StringComparison.Ordinal) && e.Contains(error));
    }

    [Fact]
    public void Images_embedded_in_the_buffer_or_as_data_become_textures()
    {
        var f = Shape(2);
        // The first image sits in the glTF buffer and is found by its view index. The second is a
        // data URI with a name, and the last assertion loads it by that name as "shape/blue".
        f.Images.Add(new JsonObject { ["bufferView"] = f.ImageView(Png.Solid(2, 2, 10, 20, 30)), ["mimeType"] = "image/png" });
        f.Images.Add(new JsonObject { ["uri"] = "data:image/jpeg;base64," + Convert.ToBase64String(Jpeg(30, 30, 220)), ["name"] = "blue" });
        f.Textures.Add(new JsonObject { ["source"] = 0 });
        f.Textures.Add(new JsonObject { ["source"] = 1 });
        f.Materials.Add(Textured("A", 0));
        f.Materials.Add(Textured("B", 1));
        Write("res/Models/shape.gltf", f.ToJson());
        BuildOk();
        var bundle = Models();
        var a = Assert.IsType<ImageData>(bundle.LoadAsset<MaterialData>("shape/A")!.Textures["_MainTex"]);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, a.Pixels[..4]);
        var b = Assert.IsType<ImageData>(bundle.LoadAsset<MaterialData>("shape/B")!.Textures["_MainTex"]);
        Assert.InRange(b.Pixels[2], 200, 240);
        Assert.NotNull(bundle.LoadAsset<ImageData>("shape/blue"));
    }

    /// <summary>
    /// An opaque, a cut-out and a blended material, in the order of the three primitives of Shape,
    /// so submesh 0 is Paint, 1 is Leaves and 2 is Glass.
    /// </summary>
    private GltfFixture ThreeMaterials()
    {
        var f = Shape(3);
        f.Materials.Add(new JsonObject { ["name"] = "Paint", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(1, 0, 0, 1), ["metallicFactor"] = 0 } });
        f.Materials.Add(new JsonObject { ["name"] = "Leaves", ["alphaMode"] = "MASK", ["alphaCutoff"] = 0.3, ["doubleSided"] = true });
        f.Materials.Add(new JsonObject { ["name"] = "Glass", ["alphaMode"] = "BLEND", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.2, 0.2, 1, 0.5) } });
        return f;
    }

    [Fact]
    public void Three_materials_on_one_mesh_keep_their_alpha_modes_and_sides()
    {
        Write("res/Models/shape.gltf", ThreeMaterials().ToJson());
        BuildOk();
        var bundle = Models();
        var model = bundle.LoadAsset<ModelData>("shape")!;
        Assert.Equal([0, 1, 2], model.Meshes[0].SubMeshes.Select(s => s.Material));
        var paint = bundle.LoadAsset<MaterialData>("shape/Paint")!;
        var leaves = bundle.LoadAsset<MaterialData>("shape/Leaves")!;
        var glass = bundle.LoadAsset<MaterialData>("shape/Glass")!;
        Assert.Equal(new Vector4(1, 0, 0, 1), paint.Colors["_BaseColor"]);
        // Paint sets neither alpha mode nor sides and so shows the default state: queue -1 and
        // _Cull 2. The double-sided Leaves below gets _Cull 0.
        Assert.Equal((-1, 2), (paint.RenderQueue, paint.Ints["_Cull"]));
        Assert.Equal(["_ALPHATEST_ON"], leaves.Keywords);
        // The cutoff of 0.3 comes from the file and differs from glTF's default of 0.5, which
        // shows that it is really read.
        Assert.Equal((2450, 0.3f, 0), (leaves.RenderQueue, leaves.Floats["_Cutoff"], leaves.Ints["_Cull"]));
        Assert.Equal("TransparentCutout", leaves.Tags["RenderType"]);
        Assert.Equal((3000, 0, 5, 10), (glass.RenderQueue, glass.Ints["_ZWrite"], glass.Ints["_SrcBlend"], glass.Ints["_DstBlend"]));
        // The alpha of the base colour factor must survive as the fourth component.
        Assert.Equal(0.5f, glass.Colors["_BaseColor"].W);
        Assert.Equal("Transparent", glass.Tags["RenderType"]);
    }

    /// <summary>
    /// A key may be mesh and submesh index ("shape/1"), mesh and material name ("shape/Glass"), a
    /// material name ("Paint") or a whole mesh ("shape"). A list with a single entry covers all
    /// three submeshes. Submeshes that no key matches keep the model's own material.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "shape/Paint", "shape/Leaves", "shape/Glass" })]
    [InlineData("""{ "shape/1": { "asset": "Models/green.mat" } }""", new[] { "shape/Paint", "green", "shape/Glass" })]
    [InlineData("""{ "shape/Glass": { "asset": "Models/green.mat" } }""", new[] { "shape/Paint", "shape/Leaves", "green" })]
    [InlineData("""{ "Paint": { "asset": "Models/green.mat" } }""", new[] { "green", "shape/Leaves", "shape/Glass" })]
    [InlineData("""{ "shape": { "asset": "Models/green.mat" } }""", new[] { "green", "green", "green" })]
    [InlineData("""[ { "asset": "Models/green.mat" } ]""", new[] { "green", "green", "green" })]
    public void A_prefab_draws_the_model_materials_unless_it_overrides_them_by_mesh_submesh_or_name(string? materials, string[] expected)
    {
        Write("res/Models/shape.gltf", ThreeMaterials().ToJson());
        Write("res/Models/green.mat", """{ "shader": "Engine/Lit", "colors": { "_BaseColor": [0, 1, 0, 1] } }""");
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        // A null case writes no "materials" property at all.
        Write("res/Models/shape.prefab", $$"""
            { "name": "thing", "model": { "asset": "Models/shape.gltf"{{(materials is null ? "" : ", \"materials\": " + materials)}} } }
            """);
        BuildOk();
        try
        {
            // Switches the decoders so that bundles give renderable objects such as Prefab; the
            // registration would outlast this test, which is why the finally block puts the
            // defaults back.
            RenderingDecoders.Register();
            // Bundles the prefab depends on are loaded before it, so that its model and materials
            // can be found when it is instantiated.
            foreach (var dep in LoadManifest().GetAllDependencies("models@shape#prefab")) LoadStored(dep);
            var thing = LoadStored("models@shape#prefab").LoadAsset<Prefab>("shape")!.Instantiate()!;
            var renderer = thing.Transform.Find("shape")!.SceneObject.GetComponent<MeshRenderer>()!;
            // The renderer's materials stand in submesh order, so position 1 in the expected list
            // belongs to Leaves.
            Assert.Equal(expected, renderer.SharedMaterials.Select(m => m!.Name));
        }
        finally
        {
            // Runs even when an assertion fails, since other tests load plain data such as
            // MaterialData through the default decoders.
            AssetDecoders.RegisterDefaults();
        }
    }

    /// <summary>
    /// The same kind of material gets a different shader when its mesh is skinned, and an emissive
    /// factor that this shader cannot show is reported as a warning.
    /// </summary>
    [Fact]
    public void A_material_on_a_skinned_mesh_uses_the_character_shader()
    {
        var f = new GltfFixture();
        // Every vertex is bound fully to joint 0, which the skin below maps to node 0, the bone.
        // Body is node 1.
        var mesh = f.Mesh("body", GltfFixture.Primitive(f.Positions(Tri), null, null, 0, ("NORMAL", f.Vec3([.. Tri.Select(_ => Vector3.UnitZ)])),
            ("JOINTS_0", f.Joints(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)), ("WEIGHTS_0", f.Vec4(new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)))));
        f.Node(new JsonObject { ["name"] = "bone" });
        f.Node(new JsonObject { ["name"] = "Body", ["mesh"] = mesh, ["skin"] = 0 });
        f.Skins.Add(new JsonObject { ["joints"] = new JsonArray(0) });
        f.Scenes.Add(new JsonObject { ["nodes"] = new JsonArray(0, 1) });
        f.Materials.Add(new JsonObject { ["name"] = "Skin", ["emissiveFactor"] = new JsonArray(1, 0, 0) });
        Write("res/Models/body.gltf", f.ToJson());
        var report = BuildOk();
        Assert.Equal(GltfMaterials.CharacterShader, Models().LoadAsset<MaterialData>("body/Skin")!.Shader);
        Assert.Contains(report.Warnings, w => w.Contains("Models/body.gltf") && w.Contains("material 'Skin'") && w.Contains("no emission"));
    }
}
