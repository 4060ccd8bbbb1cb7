/*
 * Checks that stored model data becomes working scene objects, and that bundle entries are decoded
 * into engine types. Model describes a small skinned character as nodes, mesh, skin and clip, all
 * linked by index. The first test sends it through a payload, instantiates it and samples its clip
 * to see the mesh follow the bones. The second packs a model, texture, material and navigation
 * mesh into one bundle in memory and loads them back through the registered decoders.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Skinning;

public class ModelAssetTests : RenderingTestBase
{
    // hero → Bip001 → Spine, a skinned quad on both bones, one clip turning the spine.
    private static ModelData Model()
    {
        var data = new ModelData();
        // Nodes refer to their parent by its index in this list, with -1 for none, so the order of
        // these calls matters to the skin and clip below.
        data.Nodes.Add(new ModelNode("hero", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1));
        data.Nodes.Add(new ModelNode("Bip001", 0, new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, -1, -1));
        data.Nodes.Add(new ModelNode("Spine", 1, new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, -1, -1));
        data.Nodes.Add(new ModelNode("Body", 0, Vector3.Zero, Quaternion.Identity, Vector3.One, 0, 0));
        // Joints holds four entries per vertex and these index the skin's joint list, not the
        // nodes. Vertices 0 and 1 use entry 0, and vertices 2 and 3 use entry 1.
        data.Meshes.Add(new MeshData
        {
            Name = "body",
            Positions = [new(0, 1, 0), new(1, 1, 0), new(1, 2, 0), new(0, 2, 0)],
            Joints = [0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0],
            Weights = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)],
            SubMeshes = [new SubMesh([0, 1, 2, 0, 2, 3])],
        });
        // The joints are nodes 1 and 2. They stand at heights 1 and 2 in the bind pose, so their
        // inverse bind matrices move down by 1 and 2.
        data.Skins.Add(new SkinData("skin", [1, 2], [Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -2, 0)], 1));
        data.Clips.Add(new AnimationClipData("run", 1f, [new ClipChannel(2, ClipPath.Translation, ClipInterpolation.Linear, [0f, 1f], [0, 1, 0, 0, 2, 0])]));
        return data;
    }

    [Fact]
    public void InstantiatesSkinnedRenderersBoundToTheirBones()
    {
        var material = NewMaterial();
        var asset = new ModelAsset("hero", ModelData.Read(Model().ToPayload()));
        var root = asset.Instantiate(fallback: material);

        // Instantiate puts its own root above the model's nodes, so paths start with "hero", and
        // the clip's track path does too.
        var r = root.Transform.Find("hero/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(["Bip001", "Spine"], r.Bones.Select(b => b!.SceneObject.Name));
        Assert.Same(root.Transform.Find("hero/Bip001"), r.RootBone);
        // The model lists no materials, so the renderer gets the fallback.
        Assert.Same(material, r.SharedMaterial);
        Assert.Equal(2, r.SharedMesh!.BindPoses.Length);

        // Sampling the clip moves the spine by path; the baked vertex on it follows.
        var clip = asset.GetClip("run")!;
        Assert.Equal("hero/Bip001/Spine", Assert.Single(clip.Tracks).Path);
        clip.SampleInto(root.Transform, 1f);
        var baked = new Mesh("baked");
        r.BakeMesh(baked);
        // At one second the spine is 2 above Bip001, at height 3. Vertex 2 at (1, 2, 0) sits at
        // the spine's origin height, so it rises to (1, 3, 0), while vertex 1 on Bip001 stays.
        Assert.Equal(new Vector3(1, 3, 0), baked.Vertices[2]);
        Assert.Equal(new Vector3(1, 1, 0), baked.Vertices[1]);
    }

    [Fact]
    public void DecodersMakeRealObjects()
    {
        try
        {
            // The decoders must be registered before the bundle's assets are loaded.
            RenderingDecoders.Register();
            NavigationDecoders.Register();
            var nav = Engine.Navigation.NavMeshBuilder.FlatGround(new Vector2(-1, -1), new Vector2(1, 1))!;
            var bundle = AssetBundle.LoadFromMemory(new BundleWriter("b")
                .Add("hero", AssetTypeNames.Model, Model().ToPayload())
                .Add("dot", AssetTypeNames.Texture, new ImageData(1, 1, [9, 8, 7, 255]).ToPayload())
                .Add("mat", AssetTypeNames.Material, """{ "shader": "Test/Basic", "renderQueue": 3000, "colors": { "_BaseColor": [1, 0, 0, 0.5] }, "textures": { "_MainTex": { "asset": "dot", "type": "Texture2D" } } }"""u8.ToArray())
                .Add("ground", NavigationDecoders.NavMeshTypeName, nav.ToBytes())
                .ToArray())!;
            Assert.Single(bundle.LoadAsset<ModelAsset>("hero")!.Meshes);
            var material = bundle.LoadAsset<Material>("mat")!;
            // The material names its shader and texture as text: the shader must resolve to the
            // registered test shader, and the texture to the "dot" entry of the same bundle.
            Assert.Same(TestShader, material.Shader);
            Assert.Equal(3000, material.RenderQueue);
            Assert.Equal(0.5f, material.Color.A);
            var texture = Assert.IsType<Texture2D>(material.MainTexture);
            Assert.Equal(1, texture.Width);
            Assert.True(bundle.LoadAssetByTypeName("ground", NavigationDecoders.NavMeshTypeName) is Engine.Navigation.NavMeshData { TriangleCount: > 0 });
            bundle.Unload(true);
        }
        finally
        {
            // Decoder registration is shared by the whole process, so the defaults are put back
            // even when an assertion fails.
            AssetDecoders.RegisterDefaults();
        }
    }
}
