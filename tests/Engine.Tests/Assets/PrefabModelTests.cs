/*
 * Builds prefabs whose JSON names a model and checks the node tree, renderers, bones, materials
 * and animator that come out. Model supplies one small hand-made skeleton, Resolver stands in for
 * asset loading with a dictionary, and Parse joins the two. The model may reach the prefab as a
 * finished ModelAsset or as plain ModelData, and the second case decides who owns the meshes. A
 * bad model reference costs a warning, not the prefab.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Prefab nodes that take their meshes, skin and skeleton from a model asset.</summary>
public class PrefabModelTests : RenderingTestBase
{
    // hero → Bip001 → Spine, a skinned quad "body" on both bones, a plain "prop" quad on the spine, one clip.
    private static ModelData Model()
    {
        // Nodes refer to their parent by index in the order added: hero 0, Bip001 1, Spine 2, Body
        // 3, Prop 4. The last two numbers are the mesh and skin indices, with -1 for none.
        var data = new ModelData();
        data.Nodes.Add(new ModelNode("hero", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1));
        data.Nodes.Add(new ModelNode("Bip001", 0, new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, -1, -1));
        data.Nodes.Add(new ModelNode("Spine", 1, new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, -1, -1));
        data.Nodes.Add(new ModelNode("Body", 0, Vector3.Zero, Quaternion.Identity, Vector3.One, 0, 0));
        data.Nodes.Add(new ModelNode("Prop", 2, new Vector3(0, 0.5f, 0), Quaternion.Identity, Vector3.One, 1, -1));
        // Joints holds four entries per vertex and the weights use only the first. The lower two
        // corners follow joint 0 and the upper two joint 1. Two submeshes give the body two
        // material slots.
        data.Meshes.Add(new MeshData
        {
            Name = "body",
            Positions = [new(0, 1, 0), new(1, 1, 0), new(1, 2, 0), new(0, 2, 0)],
            Joints = [0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0],
            Weights = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)],
            SubMeshes = [new SubMesh([0, 1, 2]), new SubMesh([0, 2, 3])],
        });
        data.Meshes.Add(new MeshData { Name = "prop", Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], SubMeshes = [new SubMesh([0, 1, 2])] });
        // Joints 0 and 1 are nodes 1 and 2, Bip001 and Spine. They rest at heights 1 and 1 + 1 =
        // 2, which the bind matrices take off again.
        data.Skins.Add(new SkinData("skin", [1, 2], [Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -2, 0)], 1));
        // The channel drives node 2, the Spine, and lifts its local height from 1 to 2 over one
        // second.
        data.Clips.Add(new AnimationClipData("run", 1f, [new ClipChannel(2, ClipPath.Translation, ClipInterpolation.Linear, [0f, 1f], [0, 1, 0, 0, 2, 0])]));
        return data;
    }

    /// <summary>
    /// Looks only at the asset name; a name not in the dictionary gives null, which is how a test
    /// plays a missing asset.
    /// </summary>
    private static Func<AssetReference, object?> Resolver(Dictionary<string, object> assets)
        => r => assets.TryGetValue(r.Asset, out var a) ? a : null;

    private static Prefab Parse(string json, Dictionary<string, object> assets)
        => Prefab.Parse("entity", Encoding.UTF8.GetBytes(json), Resolver(assets));

    [Fact]
    public void Model_nodes_hang_under_the_node_with_renderers_bound_to_the_copied_bones()
    {
        var model = new ModelAsset("hero", Model());
        var skin = NewMaterial("skin");
        var other = NewMaterial("other");
        // Materials are handed out by submesh position. The body takes both, while the prop with
        // its single submesh takes only the first.
        var prefab = Parse("""
            { "name": "entity", "layer": 8,
              "model": { "asset": "hero", "type": "Model", "materials": [ { "asset": "skin" }, { "asset": "other" } ] },
              "children": [ { "name": "Socket", "position": [0, 2, 0] } ] }
            """, new() { ["hero"] = model, ["skin"] = skin, ["other"] = other });

        // The model's nodes come right after the owner, before its own children.
        Assert.Equal(["entity", "hero", "Bip001", "Spine", "Body", "Prop", "Socket"], prefab.Nodes.Select(n => n.Name));
        var root = prefab.Instantiate()!;
        var body = root.Transform.Find("hero/Body")!.SceneObject;
        var r = body.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(model.Meshes[0], r.SharedMesh);
        // The bones must be transforms of this instance, in the order of the skin's joints, since
        // vertices refer to them by position.
        Assert.Equal([root.Transform.Find("hero/Bip001"), root.Transform.Find("hero/Bip001/Spine")], r.Bones);
        Assert.Same(root.Transform.Find("hero/Bip001"), r.RootBone);
        Assert.Equal([skin, other], r.SharedMaterials);
        // The layer is set on the owner only, and the nodes from the model take it over.
        Assert.Equal(8, body.Layer);

        var prop = root.Transform.Find("hero/Bip001/Spine/Prop")!.SceneObject;
        Assert.Same(model.Meshes[1], prop.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal([skin], prop.GetComponent<MeshRenderer>()!.SharedMaterials);
        // The heights along the chain add up: 1 for Bip001, 1 for Spine and 0.5 for Prop make 2.5.
        Assert.Equal(new Vector3(0, 2.5f, 0), prop.Transform.Position);

        // A second instance has its own bones.
        var copy = prefab.Instantiate()!;
        Assert.Same(copy.Transform.Find("hero/Bip001"), copy.Transform.Find("hero/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.RootBone);
    }

    [Fact]
    public void Meshes_limit_what_draws_and_a_controller_animates_the_model_with_its_clips()
    {
        var model = new ModelAsset("hero", Model());
        var controller = new TextAsset(Encoding.UTF8.GetBytes("""
            { "name": "c", "layers": [ { "name": "Base", "defaultState": "run", "states": [ { "name": "run", "clip": "run", "loop": true } ] } ] }
            """));
        // Only "body" is listed, so the prop keeps its node but gets no renderer. Dropping the
        // node itself could break the hierarchy that other nodes and bones hang on.
        var prefab = Parse("""{ "name": "entity", "model": { "asset": "hero", "meshes": ["body"], "controller": { "asset": "ctl" } } }""",
            new() { ["hero"] = model, ["ctl"] = controller });
        var root = prefab.Instantiate()!;
        Assert.NotNull(root.Transform.Find("hero/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>());
        var prop = root.Transform.Find("hero/Bip001/Spine/Prop")!.SceneObject;
        Assert.Null(prop.GetComponent<MeshRenderer>());

        var animator = root.GetComponent<Animator>()!;
        Assert.True(animator.HasController);
        // The controller text knows the clip only by name, so finding the model's own instance
        // proves that the name was looked up in the model.
        Assert.Same(model.GetClip("run"), animator.Controller!.AnimationClips.Single());
    }

    [Fact]
    public void A_model_decoded_as_data_is_built_and_owned_by_the_prefab()
    {
        // The resolver returns raw ModelData here, so the prefab has to build the meshes itself.
        // Nobody else holds them, and they are destroyed with the prefab even though an instance
        // still refers to them.
        var prefab = Parse("""{ "name": "entity", "model": { "asset": "hero" } }""", new() { ["hero"] = ModelData.Read(Model().ToPayload()) });
        var root = prefab.Instantiate()!;
        var mesh = root.Transform.Find("hero/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
        Assert.Equal(2, mesh.BindPoses.Length);
        EngineObject.DestroyImmediate(prefab);
        Assert.False(mesh.IsAlive);
    }

    /// <summary>
    /// The three cases are an asset that is not found, an asset of the wrong type, and a model
    /// entry that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "entity", "model": { "asset": "nothing" } }""", "the model 'nothing' of 'entity' was not found")]
    [InlineData("""{ "name": "entity", "model": { "asset": "tex" } }""", "'tex' of 'entity' is a TextAsset, not a model")]
    [InlineData("""{ "name": "entity", "model": 5 }""", "the model of 'entity' needs an \"asset\"")]
    public void A_bad_model_reference_is_logged_and_the_node_kept(string json, string message)
    {
        var prefab = Parse(json, new() { ["tex"] = new TextAsset([1]) });
        // Only the model is given up: the owner node remains and the prefab can still be
        // instantiated.
        Assert.Single(prefab.Nodes);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains(message));
        Assert.NotNull(prefab.Instantiate());
    }
}
