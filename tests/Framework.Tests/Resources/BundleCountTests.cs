/*
 * Checks that the bundle manager keeps a bundle loaded exactly as long as something counts on it.
 * A load issues a negative key and raises the count of the resource's bundle and of its
 * dependencies; UnLoadBundleByLoadKey lowers them again, and a bundle left at zero is unloaded
 * only when Frame() runs the late tick. The tests therefore load, hand back, step a frame and then
 * look at counts, caches and logs. The second class drives the same manager from Lua through Env,
 * and also covers the leak report on keys that were never handed back. Both classes start the
 * manager in their constructor, which xUnit runs anew for each test, so key numbering begins at -1
 * every time.
 */
using Engine;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>Load keys, reference counts over the dependency graph, and unloading in the late tick.</summary>
public class BundleCountTests : ResourceTestBase
{
    public BundleCountTests() => StartManager();

    /// <summary>
    /// Loads through the callback form and returns the key, with the asset in an out parameter. The
    /// lambda can't write to an out parameter, so it fills a local that is copied afterwards. That
    /// copy is valid only because a synchronous load calls back before LoadResSync returns, which
    /// the call count of exactly 1 proves. The caller owns the key and has to hand it back.
    /// </summary>
    private int LoadSync(int resId, Type? type, out object? asset)
    {
        object? result = null;
        var calls = 0;
        Abm.LoadResSync(out var key, resId, type, (a, e) => { result = a; calls++; Assert.Null(e); });
        Assert.Equal(1, calls);
        asset = result;
        return key;
    }

    [Fact]
    public void Start_reads_the_generated_tables_the_mapping_and_the_manifest()
    {
        Assert.True(ResBundleInfo.Count >= 14);
        Assert.Equal(HeroBundle, ResBundleInfo.GetResBundleInfo(Hero)!.GetBundleName());
        Assert.Equal("1ser/" + ContentPaths.Md5Hex(HeroBundle), Abm.GetEncryptPathName(HeroBundle));
        Assert.Equal(32, Abm.GetContentHash(HeroBundle).Length);
        // The list covers the whole chain below the hero bundle, and GetResCount adds the bundle
        // itself: two dependencies plus one give the 3 below. A bundle with no dependencies
        // answers null, not an empty list, so callers must check for it.
        Assert.Equal([MatBundle, PngBundle], Abm.GetBundleDependencies(HeroBundle)!);
        Assert.Null(Abm.GetBundleDependencies(PngBundle));
        Assert.Equal(3, Abm.GetResCount(Hero));
        Assert.Equal(1, Abm.GetResCount(Texts[0]));
        Assert.Equal(0, Abm.GetResCount(Unknown));
    }

    /// <summary>
    /// Unknown has no bundle, so the test exercises key numbering alone. Keys -1 and -3 are handed
    /// back in that order and queue up for reuse. Pushing -1 a second time must not queue it twice,
    /// or two loads would share one key. The next three loads therefore get -1, -3 and then the
    /// fresh -4, while -2 is still live.
    /// </summary>
    [Fact]
    public void Keys_count_down_and_released_keys_come_back_first_in_first_out()
    {
        var keys = new int[3];
        for (var i = 0; i < 3; i++) Abm.LoadResSync(out keys[i], Unknown, typeof(TextAsset), null);
        Assert.Equal([-1, -2, -3], keys);
        Abm.UnLoadBundleByLoadKey(-1);
        Abm.UnLoadBundleByLoadKey(-3);
        Abm.Push(-1);
        for (var i = 0; i < 3; i++) Abm.LoadResSync(out keys[i], Unknown, typeof(TextAsset), null);
        Assert.Equal([-1, -3, -4], keys);
    }

    /// <summary>
    /// Two separate checks stand behind the messages: 0 and 5 fail because a key must be negative,
    /// while -77 has a valid sign but was never issued.
    /// </summary>
    [Theory]
    [InlineData(0, "卸载的loadId不合法,loadKey应该都 <0  loadKey=0")]
    [InlineData(5, "卸载的loadId不合法,loadKey应该都 <0  loadKey=5")]
    [InlineData(-77, "找不到对应的LoadKey   loadKey=-77")]
    public void Handing_back_a_bad_key_is_logged_and_changes_nothing(int key, string message)
    {
        Abm.UnLoadBundleByLoadKey(key);
        Assert.True(HasLog(LogLevel.Error, message));
    }

    /// <summary>
    /// Even the asynchronous form completes inside the call when the id has no table row: one
    /// callback with a null asset, one progress report of 1, and no event although a mask was
    /// requested. The key is real all the same, so the caller must hand it back as after any other
    /// load.
    /// </summary>
    [Fact]
    public void An_unknown_resource_still_gets_a_key_and_completes_with_none_before_returning()
    {
        var progress = new List<float>();
        var done = 0;
        Abm.LoadResAsync(out var key, Unknown, typeof(TextAsset), (a, e) => { Assert.Null(a); done++; }, progress.Add, isCreateAsyncMask: true);
        Assert.Equal(-1, key);
        Assert.Equal(1, done);
        Assert.Equal([1f], progress);
        Assert.True(HasLog(LogLevel.Error, "资源配置表里面找不到id对应的数据  id：999"));
        Assert.Empty(Events);
        Abm.UnLoadBundleByLoadKey(key);
        Assert.False(Abm.IsLoadKeyLive(key));
    }

    /// <summary>
    /// Traces the counts of hero, material and texture bundle. The hero key makes them 1, 1, 1. The
    /// material key leaves the hero bundle alone and raises its own bundle and the texture bundle
    /// below it, giving 1, 2, 2. Handing back the hero key takes one off each, so only the hero
    /// bundle reaches zero and goes.
    /// </summary>
    [Fact]
    public void A_key_holds_one_reference_on_its_bundle_and_each_dependency_until_handed_back()
    {
        var heroKey = LoadSync(Hero, typeof(Prefab), out var hero);
        var prefab = Assert.IsType<Prefab>(hero);
        // the material resolved through the dependency loaded first
        var instance = prefab.Instantiate()!;
        Assert.Equal("hero", instance.GetComponent<MaterialHolder>()!.material!.Name);
        Assert.Equal((1, 1, 1), (Count(HeroBundle), Count(MatBundle), Count(PngBundle)));

        var matKey = LoadSync(HeroMat, typeof(MaterialData), out _);
        Assert.Equal((1, 2, 2), (Count(HeroBundle), Count(MatBundle), Count(PngBundle)));

        Abm.UnLoadBundleByLoadKey(heroKey);
        Assert.True(IsLoaded(HeroBundle)); // not before the late tick
        Frame();
        Assert.False(IsLoaded(HeroBundle));
        Assert.True(IsLoaded(MatBundle) && IsLoaded(PngBundle));
        Assert.Null(AssetBundle.GetLoaded(HeroBundle));

        Abm.UnLoadBundleByLoadKey(matKey);
        Frame();
        Assert.False(IsLoaded(MatBundle) || IsLoaded(PngBundle));
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }

    /// <summary>
    /// The owned resource has no bundle of its own: its key counts on the hero bundle, and the
    /// dependencies of that bundle are counted with it.
    /// </summary>
    [Fact]
    public void An_owned_resource_loads_from_its_owners_bundle()
    {
        var key = LoadSync(Owned, typeof(TextAsset), out var text);
        Assert.Equal("extra", Assert.IsType<TextAsset>(text).Text);
        Assert.Equal(1, Count(HeroBundle));
        Assert.Equal(1, Count(PngBundle));
        Abm.UnLoadBundleByLoadKey(key);
    }

    /// <summary>
    /// A count of zero only puts the bundle on the unload list; a new load before the late tick
    /// takes it off again. The second load asks for another resource of the same bundle, so it is
    /// the bundle's count, not the first asset's key, that keeps it alive.
    /// </summary>
    [Fact]
    public void Released_and_retained_in_one_frame_the_bundle_is_neither_unloaded_nor_reloaded()
    {
        var key = LoadSync(Texts[0], typeof(TextAsset), out var first);
        Abm.UnLoadBundleByLoadKey(key);
        Assert.True(Abm.IsInUnLoadList("text@t1#txt"));
        var again = LoadSync(TextB, typeof(TextAsset), out _);
        Assert.False(Abm.IsInUnLoadList("text@t1#txt"));
        Frame();
        Assert.True(IsLoaded("text@t1#txt"));
        var third = LoadSync(Texts[0], typeof(TextAsset), out var reloaded);
        Assert.Same(first, reloaded); // the bundle was not reloaded, so the object is the same
        Abm.UnLoadBundleByLoadKey(again);
        Abm.UnLoadBundleByLoadKey(third);
    }

    [Fact]
    public void Two_keys_on_one_asset_keep_it_cached_until_both_are_handed_back()
    {
        var a = LoadSync(Texts[1], typeof(TextAsset), out var first);
        var b = LoadSync(Texts[1], typeof(TextAsset), out var second);
        Assert.Same(first, second);
        var info = Abm.GetAssetBundleInfo("text@t2#txt", false)!;
        // The bundle records which keys hold each asset, in the order they were issued. The cached
        // asset is dropped when this list runs empty, without waiting for the late tick.
        Assert.Equal([a, b], info.GetAssetLoadKeys("a"));
        Abm.UnLoadBundleByLoadKey(a);
        Assert.True(info.IsAssetCached("a"));
        Abm.UnLoadBundleByLoadKey(b);
        Assert.False(info.IsAssetCached("a"));
    }

    /// <summary>
    /// Both loads use the same resource id, so the requested type must take part in finding the
    /// asset. If the name alone decided, the second load would return the cached sprite and the
    /// cast to ImageData would give null.
    /// </summary>
    [Fact]
    public void A_texture_after_a_sprite_of_the_same_name_is_the_texture()
    {
        SpriteData? sprite = null;
        ImageData? texture = null;
        Abm.LoadSpriteSync(out var k1, HeroTex, (a, _) => sprite = a as SpriteData);
        Abm.LoadTextureSync(out var k2, HeroTex, (a, _) => texture = a as ImageData);
        Assert.NotNull(sprite);
        Assert.NotNull(texture);
        Assert.Same(texture, sprite!.Texture);
        Abm.UnLoadBundleByLoadKey(k1);
        Abm.UnLoadBundleByLoadKey(k2);
    }

    /// <summary>
    /// For an atlas folder the callback receives the AssetBundle itself, although SpriteData was
    /// requested. Single sprites are then taken out by name with LoadSpriteAsset, which issues no
    /// key and relies on the atlas key still being held.
    /// </summary>
    [Fact]
    public void An_atlas_folder_loads_as_its_bundle()
    {
        var key = LoadSync(Atlas, typeof(SpriteData), out var result);
        var bundle = Assert.IsType<AssetBundle>(result);
        Assert.Equal("art@atlas@common", bundle.Name);
        Assert.NotNull(Abm.LoadSpriteAsset(AtlasIcon, "icon_a"));
        Abm.UnLoadBundleByLoadKey(key);
    }

    /// <summary>
    /// The key's own release brings the count to 0 and the extra one to -1, which is logged and set
    /// back to 0. If it stayed negative, the bundle would miss the zero that unloading waits for,
    /// and a later load would only bring it up to 0.
    /// </summary>
    [Fact]
    public void Releasing_below_zero_is_logged_and_settles_at_zero_so_the_bundle_still_unloads()
    {
        var key = LoadSync(Texts[2], typeof(TextAsset), out _);
        Abm.UnLoadBundleByLoadKey(key);
        Abm.AssetBundleInfoRelease("text@t3#txt", 1);
        Assert.True(HasLog(LogLevel.Error, "资源引用计数错误！ bundleName=text@t3#txt retainCount=-1"));
        Assert.Equal(0, Count("text@t3#txt"));
        Frame();
        Assert.False(IsLoaded("text@t3#txt"));
    }

    [Fact]
    public void A_pinned_bundle_ignores_releases_and_the_shader_bundle_stays_until_the_clear()
    {
        var key = LoadSync(Texts[3], typeof(TextAsset), out _);
        var info = Abm.GetAssetBundleInfo("text@t4#txt", false)!;
        // The argument does not switch the pin off: after SetAlwayExist(false) the bundle still
        // reports itself as pinned. From then on a release leaves the count untouched, which is
        // why it reads 1 after the only key has gone back.
        info.SetAlwayExist(false);
        Assert.True(info.IsAwalyExist());
        Abm.UnLoadBundleByLoadKey(key);
        Frame();
        Assert.True(info.IsLoadDone());
        Assert.Equal(1, info.RetainCount);

        // Loaded by bundle name, so no key is involved and the count is lowered by hand. Reaching
        // zero is not enough to unload the shader bundle; ClearData(true) removes it, and the
        // pinned bundle with it.
        Abm.LoadBundleSync("all_shader", null);
        Abm.AssetBundleInfoRelease("all_shader", 1);
        Frame();
        Assert.True(IsLoaded("all_shader"));
        Abm.ClearData(true);
        Assert.Null(AssetBundle.GetLoaded("all_shader"));
        Assert.Null(AssetBundle.GetLoaded("text@t4#txt"));
    }

    /// <summary>
    /// LoadObjectAsset never loads a bundle itself. It answers null with an error until some key
    /// has brought the bundle in, and the object it returns is covered by that key alone. An empty
    /// asset name is refused even when the bundle is loaded.
    /// </summary>
    [Fact]
    public void Unkeyed_asset_loads_need_a_loaded_bundle()
    {
        Assert.Null(Abm.LoadObjectAsset(Texts[4]));
        Assert.True(HasLog(LogLevel.Error, "资源bundle没加载  bundleName=text@t5#txt"));
        var key = LoadSync(Texts[4], typeof(TextAsset), out _);
        Assert.IsType<TextAsset>(Abm.LoadObjectAsset(Texts[4]));
        Assert.Null(Abm.LoadAsset(Texts[4], "", typeof(TextAsset)));
        Assert.True(HasLog(LogLevel.Error, "Error LoadAsset 3005 resId, assetName is null 请策划检查资源表"));
        Abm.UnLoadBundleByLoadKey(key);
    }

    /// <summary>
    /// Records two made-up keys directly on the bundle's info, under a name no load has cached.
    /// Removing the first is silent because -91 still holds the name; the missing cache entry shows
    /// only when the last key goes and the asset should be dropped.
    /// </summary>
    [Fact]
    public void Keys_recorded_on_a_name_that_was_never_cached_are_reported_when_the_last_one_goes()
    {
        var key = LoadSync(Texts[3], typeof(TextAsset), out _);
        var info = Abm.GetAssetBundleInfo("text@t4#txt", false)!;
        info.AddAssetWithLoadKey("ghost", -90);
        info.AddAssetWithLoadKey("ghost", -91);
        info.DelAssetWithLoadKey("ghost", -90);
        Assert.False(HasLog(LogLevel.Error, "找不到缓存的assetName=ghost"));
        info.DelAssetWithLoadKey("ghost", -91);
        Assert.True(HasLog(LogLevel.Error, "AssetBundleInfo.DelAssetWithLoadKey   找不到缓存的assetName=ghost，"));
        // a cached asset leaving with its last key is no fault
        Abm.UnLoadBundleByLoadKey(key);
        Assert.False(HasLog(LogLevel.Error, "找不到缓存的assetName=a"));
    }

    [Fact]
    public void Helpers_answer_as_documented()
    {
        // The path is cut at its last underscore, so "a_b_c" gives "a_b". When the part before
        // repeats the one cut off, it goes too: "x_y_y" gives "x". Without an underscore the
        // answer is null.
        Assert.Equal("a_b", Abm.SplitDependentPath("a_b_c"));
        Assert.Equal("x", Abm.SplitDependentPath("x_y_y"));
        Assert.Null(Abm.SplitDependentPath("plain"));
        Assert.Null(Abm.SplitDependentPath(""));
        var key = LoadSync(Texts[5], typeof(TextAsset), out _);
        Assert.Equal(["text@t6#txt"], Abm.GetAssetBundleCaheDic().Keys);
        Abm.UnLoadBundleByLoadKey(key);
    }
}

/// <summary>The scripts' view of the manager through the binding.</summary>
public class BundleScriptTests : ResourceTestBase
{
    public BundleScriptTests() => StartManager();

    /// <summary>
    /// The out parameter of the C# method becomes a return value in Lua, so the script receives the
    /// key directly. Lua integers come back as long, hence -1L and 3L. The raw string passes "a\\b"
    /// on unchanged and Lua reads it as a single backslash, which CombinePath turns into a slash.
    /// </summary>
    [Fact]
    public void Scripts_load_by_resource_id_and_get_the_key_as_an_extra_result()
    {
        Env.Global.Set("mgr", Abm);
        var result = Env.DoString("""
            local key = mgr:LoadObjectSync(1001, nil, nil, false)
            local count = mgr:GetResCount(1001)
            mgr:UnLoadBundleByLoadKey(key)
            return key, count, CS.GameFramework.PathUtil.CombinePath("a\\b", "/c")
            """);
        Assert.Equal(-1L, result[0]);
        Assert.Equal(3L, result[1]);
        Assert.Equal("a/b/c", result[2]);
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }

    /// <summary>
    /// Leaves two keys open on purpose: one from a script on a text bundle and one from the pool on
    /// the hero model. That makes 2 keys but 4 bundles, since the hero key also counts on the
    /// material and texture bundles. Each key carries its caller, so the report can tell a script's
    /// leak from the pool's.
    /// </summary>
    [Fact]
    public void The_leak_report_names_each_issued_key_with_its_resource_and_caller_and_each_counted_bundle()
    {
        Env.Global.Set("mgr", Abm);
        Env.DoString("forgotten = mgr:LoadObjectSync(3002, function(asset, err) end, nil, false)");
        GameObjectPool.DestroyInstance();
        SceneObject? model = null;
        GameObjectPool.Instance.CreateObj(out var modelKey, Hero, m => model = m, true, true);
        Assert.False(Abm.IsEverythingReleased());

        var keys = Abm.GetIssuedLoadKeys();
        Assert.Contains(keys, k => k.ResId == 3002 && k.Caller == AssetBundleManager.ScriptCaller && k.BundleName == "text@t2#txt");
        Assert.Contains(keys, k => k.Key == modelKey && k.ResId == Hero && k.Caller == nameof(GameObjectPool));
        Assert.Contains(Abm.GetCountedBundles(), b => b.BundleName == HeroBundle && b.RetainCount == 1 && b.HoldingKeys == 1);
        Assert.True(Abm.LogLeakReport("the test"));
        Assert.True(HasLog(LogLevel.Warning, "Still loaded after the test: 2 load key(s) issued, 4 bundle(s) counted"));
        Assert.True(HasLog(LogLevel.Warning, $"key {modelKey} resId {Hero} by GameObjectPool bundle {HeroBundle}"));

        // keys issued before a clear are still reported until handed back
        Abm.ClearData(true);
        Assert.All(Abm.GetIssuedLoadKeys(), k => Assert.True(k.BeforeLastClear));
        Env.DoString("mgr:UnLoadBundleByLoadKey(forgotten)");
        // The order matters: the pool hands back the key of a model in use only when Clear() finds
        // that model destroyed. Clearing first would leave the key issued and the report would not
        // come out empty.
        EngineObject.DestroyImmediate(model);
        GameObjectPool.Instance.Clear();
        Assert.True(Abm.IsEverythingReleased());
        Assert.False(Abm.LogLeakReport("the clear"));
        GameObjectPool.DestroyInstance();
    }

    /// <summary>
    /// Resource 1003 exists but is no animation controller, so the callback gets nil while the key
    /// is issued as usual. Starting got at 'none' separates "called with nil" from "not called at
    /// all".
    /// </summary>
    [Fact]
    public void The_controller_load_takes_only_an_animation_controller()
    {
        Env.Global.Set("mgr", Abm);
        var result = Env.DoString("""
            local got = 'none'
            local key = mgr:LoadRuntimeAnimatorControllerSync(1003, function(asset, err) got = asset end)
            mgr:UnLoadBundleByLoadKey(key)
            return key, got
            """);
        Assert.Equal([-1L, null], result);
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }

    [Fact]
    public void The_noise_load_takes_only_a_camera_noise_profile()
    {
        Env.Global.Set("mgr", Abm);
        // A nil result looks the same as a callback that hasn't run, so a separate done flag tells
        // StepUntil when to stop. The key is stored as a global because a later DoString call
        // hands it back.
        Env.DoString("done = false key = mgr:LoadNoiseSettingsAsync(1003, function(asset, err) got = asset done = true end)");
        StepUntil(() => Env.Get<bool>("done"));
        Assert.Equal([-1L, null], Env.DoString("mgr:UnLoadBundleByLoadKey(key) return key, got"));
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }
}
