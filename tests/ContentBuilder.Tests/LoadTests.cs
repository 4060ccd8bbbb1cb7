/*
 * Loads bundles that the builder has just written and checks what comes out of them. xUnit creates
 * the class anew for each test, so each one starts from its own build and may damage files.
 * LoadStored opens a bundle by name, and the bundles an asset refers to are opened before it.
 * Asynchronous requests advance when Frame runs, or finish at once when their result is read or a
 * synchronous load wants the same file. Failures appear as null results and lines in Logged, not
 * as exceptions.
 */
using Engine;
using Engine.Assets;

namespace ContentBuilder.Tests;

/// <summary>Loading what the builder wrote: bundles, dependencies, prefabs, async timing, unloading, damage.</summary>
public class LoadTests : BuilderTestBase
{
    public LoadTests() => BuildOk();

    private Prefab LoadHero()
    {
        // dependencies first, in manifest order, as the bundle manager does
        foreach (var dep in LoadManifest().GetAllDependencies("art@hero@hero#prefab")) LoadStored(dep);
        return LoadStored("art@hero@hero#prefab").LoadAsset<Prefab>("hero")!;
    }

    [Fact]
    public void A_material_resolves_its_texture_from_a_dependency()
    {
        // The returned bundle is not needed here: being loaded is enough for the material below to
        // find its texture in it.
        LoadStored("art@hero#png");
        var material = LoadStored("art@hero#mat").LoadAsset<MaterialData>("hero")!;
        Assert.Equal("Game/Lit", material.Shader);
        Assert.Equal(["_FX_ON"], material.Keywords);
        Assert.Equal(0.5f, material.Floats["_Transparency"]);
        var texture = Assert.IsType<ImageData>(material.Textures["_BaseMap"]);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // The first four bytes are one pixel in red, green, blue and alpha order.
        Assert.Equal(new byte[] { 200, 60, 40, 255 }, texture.Pixels[..4]);
    }

    [Fact]
    public void A_texture_and_a_sprite_of_one_name_are_told_apart_by_type()
    {
        // One PNG yields two assets named hero_d, so the type argument decides which one a load
        // returns.
        var bundle = LoadStored("art@hero#png");
        var sprite = bundle.LoadAsset<SpriteData>("hero_d")!;
        var texture = bundle.LoadAsset<ImageData>("hero_d")!;
        // The sprite points at the very texture object that the bundle returns, not at a second
        // decoded copy.
        Assert.Same(texture, sprite.Texture);
        // The rectangle is x, y, width and height, here the whole 4 × 2 image.
        Assert.Equal(new System.Numerics.Vector4(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(2, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void Instantiate_builds_a_fresh_tree_with_members_set_before_callbacks_and_references_remapped()
    {
        var prefab = LoadHero();
        var parent = new SceneObject("parent");
        // Two instances of one prefab, one with a parent and one without, show below what is
        // shared and what is copied.
        var a = prefab.Instantiate(parent.Transform)!;
        var b = prefab.Instantiate()!;
        Assert.Equal("hero", a.Name);
        Assert.Equal(parent.Transform, a.Transform.Parent);
        Assert.Equal(3, a.Layer);
        var holder = a.GetComponent<Holder>()!;
        // Holder recorded this text during its creation callback, so default values in it would
        // mean that the fields were filled in too late.
        Assert.Equal("英雄:True:3", holder.seenAtCreate);
        Assert.Equal(MoveMode.Fast, holder.mode);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), holder.offset);
        Assert.Equal("hero", holder.material!.Name);
        // A reference to a node must lead into the same instance. The checks on b further down
        // show that the two trees do not point into each other.
        Assert.Same(a.Transform.Find("Bip001/Center"), holder.target);
        Assert.Same(a.Transform.Find("Body")!.SceneObject.GetComponent<Mover>(), holder.mover);
        Assert.Same(a.Transform.Find("Body")!.SceneObject, holder.nested!.where);
        Assert.Equal(7, holder.nested.count);
        Assert.False(holder.target!.SceneObject.ActiveSelf);
        Assert.False(holder.mover!.Enabled);
        Assert.Equal(2.5f, holder.mover.speed);

        var other = b.GetComponent<Holder>()!;
        // Lists and nested objects are separate per instance, so changing one does not alter the
        // other. Assets such as the material are shared.
        Assert.NotSame(holder.speeds, other.speeds);
        Assert.NotSame(holder.nested, other.nested);
        Assert.Same(holder.material, other.material);
        Assert.Same(b.Transform.Find("Bip001/Center"), other.target);
        // An unknown component type or field costs a warning; the rest of the instance is still
        // built, as the checks above have shown.
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("unknown component type 'NoSuchComponent'"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("no stored member 'unknownField'"));

        var inactive = prefab.Instantiate(active: false)!;
        // An inactive instance has its components, but the creation callback has not run, so
        // nothing was recorded.
        Assert.Null(inactive.GetComponent<Holder>()!.seenAtCreate);
    }

    [Fact]
    public void Component_types_resolve_only_among_component_classes()
    {
        // Type names come from content data, so Resolve answers null for a class that is not a
        // component. Transform is refused as well, by its short and by its full name.
        Assert.Null(ComponentTypes.Resolve("System.IO.File"));
        Assert.Null(ComponentTypes.Resolve("Transform"));
        Assert.Null(ComponentTypes.Resolve("Engine.Transform"));
        Assert.Equal(typeof(Holder), ComponentTypes.Resolve("Holder"));
        // Register rejects a type that is not a component with an exception, where Resolve merely
        // returns null.
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(string)));
    }

    [Fact]
    public void An_asynchronous_bundle_load_completes_in_a_later_frame_with_progress()
    {
        // With a latency of three frames the load should move on in frames 1 and 2 and finish in
        // frame 3.
        AsyncLoads.LatencyFrames = 3;
        var request = AssetBundle.LoadFromFileAsync(StoredFile("config#txt"), 0, 2);
        var progress = new List<float>();
        var done = false;
        request.Completed += _ => done = true;
        // The loop stops early once the load is done. Done after the loop rules out a late finish,
        // and three recorded values rule out an early one.
        for (var i = 0; i < 3 && !done; i++)
        {
            Frame();
            progress.Add(request.Progress);
        }
        Assert.True(done);
        Assert.Equal(3, progress.Count);
        Assert.True(progress[0] > 0f && progress[0] < progress[1] && progress[2] == 1f);
        Assert.NotNull(request.Bundle!.LoadAsset<TextAsset>("welcome"));
    }

    [Fact]
    public void A_synchronous_load_meets_the_asynchronous_one_in_flight()
    {
        var request = AssetBundle.LoadFromFileAsync(StoredFile("config#txt"), 0, 2);
        Assert.False(request.IsDone);
        // Loading the same file synchronously finishes the waiting request instead of opening the
        // file a second time. Both hand out the same bundle, and nothing stays pending.
        var bundle = AssetBundle.LoadFromFile(StoredFile("config#txt"), 0, 2);
        Assert.True(request.IsDone);
        Assert.Same(bundle, request.Bundle);
        Assert.Equal(0, AsyncLoads.PendingCount);

        var early = AssetBundle.LoadFromFileAsync(StoredFile("all_shader"), 0, 2);
        // Reading Bundle before a frame has passed forces the load to finish on the spot, which is
        // why IsDone is true afterwards.
        Assert.NotNull(early.Bundle);
        Assert.True(early.IsDone);
    }

    [Fact]
    public void Asset_requests_complete_later_or_at_once_when_read()
    {
        var bundle = LoadStored("config#txt");
        var request = bundle.LoadAssetAsync<TextAsset>("welcome");
        Assert.False(request.IsDone);
        Frame();
        Assert.True(request.IsDone);
        Assert.Equal("欢迎", ((TextAsset)request.Asset!).Text);

        var missing = bundle.LoadAssetAsync<TextAsset>("nothing");
        // Reading Asset completes the request without a frame; a name that the bundle lacks gives
        // null.
        Assert.Null(missing.Asset);
        // Requested while the bundle is loaded but not read until after the unload, so the request
        // has to notice that its bundle is gone.
        var afterUnload = bundle.LoadAssetAsync<TextAsset>("welcome");
        bundle.Unload(true);
        Frame();
        Assert.Null(afterUnload.Asset);
    }

    [Fact]
    public void Shader_variant_collections_warm_up_through_the_installed_compiler()
    {
        var bundle = LoadStored("all_shader");
        var collections = bundle.LoadAllAssets<ShaderVariantCollection>();
        var shaders = bundle.LoadAllAssets<ShaderData>();
        Assert.Single(collections);
        Assert.Equal("Lit", Assert.Single(shaders).Name);
        var compiled = new List<ShaderVariant>();
        // The compiler is a static hook that receives each variant. It is cleared in finally so
        // that later tests do not call into this list.
        ShaderVariantCollection.Compiler = compiled.Add;
        try { collections[0].WarmUp(); }
        finally { ShaderVariantCollection.Compiler = null; }
        Assert.True(collections[0].IsWarmedUp);
        // Two variants of one shader: the compiler runs per variant, while ShaderCount counts
        // distinct shaders.
        Assert.Equal(2, compiled.Count);
        Assert.Equal(1, collections[0].ShaderCount);
    }

    [Fact]
    public void Damaged_bundle_files_are_logged_failures()
    {
        var path = StoredFile("art@hero#mat");
        var bytes = File.ReadAllBytes(path);
        // Half a file cannot be read as a bundle. The synchronous and the asynchronous route must
        // both return null and log it, which makes the two error lines counted below.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 2));
        var request = AssetBundle.LoadFromFileAsync(path, 0, 2);
        Frame();
        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Cannot load bundle file")));

        // damage inside a payload: the bundle loads, the asset fails with a log line
        var payloadDamaged = (byte[])bytes.Clone();
        // Inverting one byte near the end leaves the front of the file readable, so the damage
        // shows when the asset is decoded and not when the bundle is opened.
        payloadDamaged[^3] ^= 0xFF;
        File.WriteAllBytes(path, payloadDamaged);
        var bundle = AssetBundle.LoadFromFile(path, 0, 2);
        Assert.NotNull(bundle);
        Assert.Null(bundle!.LoadAsset<MaterialData>("hero"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("Cannot load Material 'hero'"));
    }

    [Fact]
    public void Recompression_rewrites_a_bundle_that_still_loads_and_reports_bad_input()
    {
        var plain = Path.Combine(Root, "lzma", "1ser", "mat");
        Directory.CreateDirectory(Path.GetDirectoryName(plain)!);
        // Built bundles lie on disk in a stored form; this turns one back into a plain bundle, the
        // input that recompression takes. The result is later opened without the extra arguments
        // that stored files are given.
        File.WriteAllBytes(plain, BundleFormat.FromStoredForm(File.ReadAllBytes(StoredFile("art@hero#mat"))));
        // The output folder does not exist yet, so a successful run also shows that recompression
        // creates it.
        var output = Path.Combine(Root, "rec", "1ser", "sub", "mat");
        var op = AssetBundle.RecompressAsync(plain, output, BundleCompression.None);
        Frame();
        Assert.True(op.Success, op.HumanReadableResult);
        var bundle = AssetBundle.LoadFromFile(output)!;
        Assert.Equal(BundleCompression.None, bundle.Compression);
        Assert.Equal("art@hero#mat", bundle.Name);

        // Three bytes are no bundle. The run must report corrupt input and leave no output file
        // behind.
        File.WriteAllBytes(plain, [1, 2, 3]);
        var bad = AssetBundle.RecompressAsync(plain, output + "2");
        Frame();
        Assert.False(bad.Success);
        Assert.Equal(RecompressResult.CorruptInput, bad.Result);
        Assert.False(File.Exists(output + "2"));
        // A missing file has a result of its own, apart from corrupt input.
        var missing = AssetBundle.RecompressAsync(Path.Combine(Root, "none"), output + "3");
        Frame();
        Assert.Equal(RecompressResult.MissingInput, missing.Result);
    }

    [Fact]
    public void Unloading_with_objects_makes_instantiate_refuse_the_prefab()
    {
        var prefab = LoadHero();
        // Unload(true) also ends the assets that came from the bundle. The test still holds the
        // prefab, but it is no longer alive, so Instantiate returns null and logs why.
        AssetBundle.GetLoaded("art@hero@hero#prefab")!.Unload(true);
        Assert.False(prefab.IsAlive);
        Assert.Null(prefab.Instantiate());
        Assert.Contains(Logged, l => l.Text.Contains("was unloaded"));
    }

    [Fact]
    public void A_new_player_loop_starts_without_loaded_bundles()
    {
        LoadStored("config#txt");
        Assert.NotEmpty(AssetBundle.GetAllLoadedAssetBundles());
        // Loaded bundles are kept in static state, and starting a player loop has to empty it. The
        // load at the end shows that the same bundle can then be opened again.
        PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Root, "p2"), InstallDataPath = InstallPath });
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(LoadStored("config#txt"));
    }
}
