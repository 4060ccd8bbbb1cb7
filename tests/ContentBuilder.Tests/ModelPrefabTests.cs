/*
 * Checks prefabs that show a glTF model: the build must record the bundles they need, and
 * instances must carry the model's nodes, skinned mesh and clips. The constructor writes the
 * sample hero, a controller and a prefab; tests that want another prefab overwrite that file
 * before they build. Loading needs the rendering decoders, which replace shared registrations, so
 * the loading tests put the defaults back in a finally block.
 */
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;

namespace ContentBuilder.Tests;

/// <summary>A prefab that shows the sample hero model: its bundle needs the model's, and instances draw the skinned body.</summary>
public class ModelPrefabTests : BuilderTestBase
{
    /// <summary>
    /// The name follows from the asset path: Art/Role/hero_role.prefab in lower case, with @ for
    /// each slash and # before the extension.
    /// </summary>
    private const string PrefabBundle = "art@role@hero_role#prefab";

    public ModelPrefabTests()
    {
        WriteSampleHero();
        // The state refers to its clip by name; "idle" is one of the clips in the hero model.
        Write("res/Art/Model/hero_controller.txt", """
            { "name": "hero", "layers": [ { "name": "Base", "defaultState": "idle", "states": [ { "name": "idle", "clip": "idle", "loop": true } ] } ] }
            """);
        Write("res/Art/Role/hero_role.prefab", """
            { "name": "hero_role",
              "model": { "asset": "Art/Model/hero.glb", "materials": [ { "asset": "Art/Hero/hero.mat" } ], "controller": { "asset": "Art/Model/hero_controller.txt" } } }
            """);
    }

    [Fact]
    public void The_prefab_depends_on_the_model_and_its_instances_draw_the_skinned_body_with_the_model_clips()
    {
        BuildOk();
        var deps = LoadManifest().GetAllDependencies(PrefabBundle);
        // The model has a bundle of its own, while the material and the controller sit in bundles
        // named after their folder and extension.
        Assert.Contains("art@model@hero#glb", deps);
        Assert.Contains("art@hero#mat", deps);
        Assert.Contains("art@model#txt", deps);
        try
        {
            // Must come before the loads below, since assets are decoded by whichever decoders are
            // registered at that time.
            RenderingDecoders.Register();
            foreach (var dep in deps) LoadStored(dep);
            var prefab = LoadStored(PrefabBundle).LoadAsset<Prefab>("hero_role")!;
            var hero = prefab.Instantiate()!;
            var body = hero.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Equal("hero_body", body.SharedMesh!.Name);
            // The root bone is a node of this instance, found by path below the prefab's root;
            // "hero" is the model's own top node there.
            Assert.Same(hero.Transform.Find("hero/Bip001"), body.RootBone);
            // Each bone must belong to this instance; bones shared with another would make the two
            // bodies move together.
            Assert.All(body.Bones, b => Assert.True(b!.IsChildOf(hero.Transform)));
            Assert.Equal("hero", Assert.Single(body.SharedMaterials)!.Name);
            var animator = hero.GetComponent<Animator>()!;
            Assert.Equal("idle", Assert.Single(animator.Controller!.AnimationClips).Name);
        }
        finally
        {
            // Runs even when a check fails, so that other tests do not inherit the rendering
            // decoders.
            AssetDecoders.RegisterDefaults();
        }
    }

    [Fact]
    public void Components_and_children_go_onto_the_models_own_nodes_by_path()
    {
        // Overwrites the constructor's prefab. Holder refers to a Mover and a Collider that the
        // same prefab adds to the model's Spine node, so its references can resolve only once
        // those additions exist. The last path names a bone that the model does not have.
        Write("res/Art/Role/hero_role.prefab", """
            { "name": "hero_role",
              "components": [ { "type": "Holder", "fields": { "target": { "node": "hero/Bip001/Spine/Collider" }, "mover": { "node": "hero/Bip001/Spine" } } } ],
              "model": { "asset": "Art/Model/hero.glb", "materials": [ { "asset": "Art/Hero/hero.mat" } ],
                         "nodes": { "hero/Bip001/Spine": { "components": [ { "type": "Mover", "fields": { "speed": 3 } } ],
                                                           "children": [ { "name": "Collider", "position": [0, 0.1, 0] } ] },
                                    "hero/Bip001/NoSuchBone": { "components": [ { "type": "Mover" } ] } } } }
            """);
        BuildOk();
        try
        {
            RenderingDecoders.Register();
            foreach (var dep in LoadManifest().GetAllDependencies(PrefabBundle)) LoadStored(dep);
            var hero = LoadStored(PrefabBundle).LoadAsset<Prefab>("hero_role")!.Instantiate()!;
            var spine = hero.Transform.Find("hero/Bip001/Spine")!;
            var mover = spine.SceneObject.GetComponent<Mover>()!;
            Assert.Equal(3f, mover.speed);
            var collider = spine.Find("Collider")!;
            Assert.Equal(new System.Numerics.Vector3(0, 0.1f, 0), collider.LocalPosition);
            var holder = hero.GetComponent<Holder>()!;
            // Both references lead to the objects added under Spine, which shows that paths from
            // the prefab's root reach through the model's nodes.
            Assert.Same(collider, holder.target);
            Assert.Same(mover, holder.mover);
            // An unknown node path costs its additions and a warning, not the whole prefab.
            Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("has no node 'hero/Bip001/NoSuchBone'"));
        }
        finally
        {
            AssetDecoders.RegisterDefaults();
        }
    }

    /// <summary>
    /// The rows cover an asset of the wrong kind, a model given as plain text on a child, and a
    /// file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "model": { "asset": "Art/Hero/hero.mat" } }""", "is not a model")]
    [InlineData("""{ "name": "x", "children": [ { "name": "y", "model": "Art/Model/hero.glb" } ] }""", "must be an object with an \"asset\"")]
    [InlineData("""{ "name": "x", "model": { "asset": "Art/Model/none.glb" } }""", "not in content/res")]
    public void A_bad_model_reference_fails_the_build(string prefab, string error)
    {
        Write("res/Art/Role/hero_role.prefab", prefab);
        var report = Build(force: true);
        Assert.False(report.Success);
        // The message must name the prefab that holds the reference, since that is the file to
        // correct.
        Assert.Contains(report.Errors, e => e.Contains("hero_role.prefab") && e.Contains(error));
    }
}
