/*
 * Builds the sample hero's bundle from the repository's content, loads it back as a stored bundle
 * and places it, then checks its wiring and its motion. The constructor loads the shader, copies
 * the source files and config tables into the test's project, and only then runs the build.
 * Instantiate opens the manifest, loads the dependencies it lists and then the prefab's own
 * bundle. The tests find nodes by path, so renaming a bone or node in the model breaks them.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Framework.Tests.Resources;
using GameFramework;
using IKJob;

namespace Framework.Tests.Render;

/// <summary>
/// The sample hero's object template as the content builder stores it: its chains, colliders and solvers are all
/// known components with known members, bound to the right nodes of the model, and they work once it is placed.
/// </summary>
public class SampleHeroPrefabTests : ResourceTestBase
{
    /// <summary>
    /// Follows from the asset's path: Art/Sample/role_sand.prefab in lower case, with @ for the
    /// slashes and # for the dot.
    /// </summary>
    private const string Bundle = "art@sample@role_sand#prefab";

    /// <summary>
    /// The base must not build on its own, because the inputs are written below and BuildOk needs
    /// them in place.
    /// </summary>
    public SampleHeroPrefabTests() : base(build: false)
    {
        ShaderLibrary.LoadFile(Path.Combine(RepoRoot(), "content", "shaders", "character.shader.json"));
        var sample = Path.Combine(RepoRoot(), "content", "res", "Art", "Sample");
        foreach (var file in new[] { "role_sand.prefab", "hero.glb", "orb.glb", "role_sand.mat", "sword.mat", "hero_controller.txt" })
            WriteBytes("res/Art/Sample/" + file, File.ReadAllBytes(Path.Combine(sample, file)));
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".glb": { "BuildLevel": 1, "BuildType": 0 },
                                 ".mat": { "BuildLevel": 1, "BuildType": 1 }, ".txt": { "BuildLevel": 1, "BuildType": 1 } }, "PathData": {} }
            """);
        Write("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1120, "LocalPath": "Art/Sample/role_sand.prefab" } ] }""");
        BuildOk();
    }

    private SceneObject Instantiate()
    {
        // Decoders are registered process-wide, so the finally block puts the defaults back even
        // if loading fails; other tests would otherwise inherit these.
        RenderingDecoders.Register();
        try
        {
            var manifest = AssetBundle.LoadFromFile(Path.Combine(InstallPath, "1ser", "9b207167e5381c47682c6b4f58a623fb"))!;
            var deps = manifest.LoadAsset<BundleManifest>(BundleManifest.AssetName)!.GetAllDependencies(Bundle);
            // Unload(false) closes the manifest's bundle but keeps objects already loaded from it;
            // the list of dependencies has been read by then.
            manifest.Unload(false);
            // Dependencies go first, so that the prefab's references to its model and materials
            // can be resolved when it loads.
            foreach (var dep in deps) AssetBundle.LoadFromFile(StoredFile(dep), 0, BundleFormat.StoredFormOffset);
            var prefab = AssetBundle.LoadFromFile(StoredFile(Bundle), 0, BundleFormat.StoredFormOffset)!.LoadAsset<Prefab>("role_sand")!;
            return prefab.Instantiate()!;
        }
        finally
        {
            AssetDecoders.RegisterDefaults();
        }
    }

    [Fact]
    public void The_template_wires_the_chains_colliders_and_solvers_to_the_hero_model()
    {
        var hero = Instantiate();
        // Checked before the wiring, so a load that merely logged a problem fails here with the
        // log text.
        Assert.Empty(Logged.Where(l => l.Level is LogLevel.Warning or LogLevel.Error).Select(l => l.Text));
        var t = hero.Transform;
        var spine = t.Find("hero/Bip001/Spine")!;
        var head = spine.Find("Head")!;
        var chains = hero.GetComponents<BoneChain>();
        // Chains come back in component order, hair first and cape second; the indexed checks
        // below rely on it.
        Assert.Equal([head.Find("Hair1"), spine.Find("Cape")], chains.Select(c => c.m_Root));
        Assert.Equal(5, chains[0].m_ParticleCount);
        Assert.Equal(7, chains[1].m_ParticleCount);
        Assert.Equal([head.GetComponent<BoneCollider>(), spine.GetComponent<BoneCollider>()], chains[0].m_Colliders!);
        Assert.True(chains.All(c => c.IsOnJobs));

        var orb = t.Find("Orb")!;
        // The two solvers hold the orb differently, one as a scene object and the other as a
        // transform, but both must point at the placed instance.
        Assert.Same(orb.SceneObject, hero.GetComponent<TwoBoneIK>()!.target);
        Assert.Same(orb, hero.GetComponent<CCDIK>()!.target);
        Assert.Equal(4, hero.GetComponent<CCDIK>()!.bones.Length);
        Assert.Equal(3, head.GetComponent<DampingIK>()!.joints.Length);
        Assert.Same(spine.Find("R_Arm/R_Hand"), hero.GetComponent<AimIK>()!.aimTransform);
        Assert.NotNull(t.Find("hero/Bip001/Tail1")!.GetComponent<IKJBoneParams>());
        var animator = hero.GetComponent<Animator>()!;
        Assert.Equal(3, animator.PostEvaluationCount);
    }

    [Fact]
    public void Placed_and_played_the_hand_holds_the_orb_and_the_ponytail_trails_a_move()
    {
        var hero = Instantiate();
        var t = hero.Transform;
        var hand = t.Find("hero/Bip001/Spine/L_Arm/L_Forearm/L_Hand")!;
        var orb = t.Find("Orb")!;
        var tip = t.Find("hero/Bip001/Spine/Head/Hair1/Hair2/Hair3/Hair4")!;
        var animator = hero.GetComponent<Animator>()!;
        animator.Play("run");
        // Gives the running animation and the solvers ten frames before the hand is measured
        // against the orb.
        Frames(10);
        Assert.True(Vector3.Distance(hand.Position, orb.Position) < 1e-3f, $"hand {Vector3.Distance(hand.Position, orb.Position)} from the orb");
        // Measured from the hero's root, so the move itself cancels out: a tip that followed
        // rigidly would give the same offset before and after.
        var before = tip.Position - t.Position;
        t.Position += new Vector3(1.5f, 0, 0);
        // One frame only, while the chain still lags. After a move of 1.5 along X, a trailing tip
        // has a smaller X offset, here by more than 0.05.
        Frame();
        var after = tip.Position - t.Position;
        Assert.True(after.X < before.X - 0.05f, $"the ponytail's tip {before} -> {after}");
    }
}
