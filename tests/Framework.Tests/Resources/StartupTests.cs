/*
 * Exercises the asset bundle manager's life cycle: start, clear, restart, hot update, reading the
 * name mapping, and shader warm-up. Tests that need special files write or damage them before
 * StartManager, because the mapping is read during the start. Start and asynchronous loads
 * progress only as frames run, so tests step frames and then look at callbacks, reference counts
 * and log lines. Load keys are handed back through UnLoadBundleByLoadKey, and keys issued before a
 * clear must be accepted without disturbing newer records.
 */
using System.Text;
using Engine;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>Start-up, restart after a clear, the persistent overlay, damaged files and the name-mapping file.</summary>
public class StartupTests : ResourceTestBase
{
    private string PersistentBundleFolder => Path.Combine(PersistentPath, "1ser");

    /// <summary>
    /// The callback runs before LoadResSync returns, so the local is already set. A failed load
    /// gives null but still issues a key, which the caller must hand back.
    /// </summary>
    private static TextAsset? LoadText(int resId, out int key)
    {
        TextAsset? text = null;
        Abm.LoadResSync(out key, resId, typeof(TextAsset), (a, _) => text = a as TextAsset);
        return text;
    }

    /// <summary>
    /// Packs the text as the single entry of an archive, the form the manager unpacks. A line reads
    /// hash, stored path, bundle name. It must be called before StartManager.
    /// </summary>
    private void WriteMapping(string folder, string text)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, AssetBundleManager.EncryptMappingFileName), ZipArchives.Create([("映射表.txt", Encoding.UTF8.GetBytes(text))]));
    }

    [Fact]
    public void Requests_in_flight_at_a_clear_complete_with_none_and_stale_keys_take_nothing_off_the_new_records()
    {
        StartManager();
        // With one load slot, the three requests can be held at different stages: one past its
        // bundle load, one loading and one queued.
        Abm.SetLoadMaxCount(1);
        var results = new List<(string Request, object? Asset)>();
        Abm.LoadResAsync(out var loadingAsset, Texts[3], typeof(TextAsset), (a, _) => results.Add(("asset task", a)), null, isCreateAsyncMask: true);
        // Once the loader is gone the bundle is in memory but the asset callback has not run. This
        // frees the slot for the next request while the first is still unfinished.
        StepUntil(() => Abm.GetAssetBundleLoader("text@t4#txt") is null);
        Abm.LoadResAsync(out var running, Texts[0], typeof(TextAsset), (a, _) => results.Add(("running", a)), null, isCreateAsyncMask: true);
        Abm.LoadResAsync(out var queued, Texts[1], typeof(TextAsset), (a, _) => results.Add(("queued", a)), null, isCreateAsyncMask: true);
        // The synchronous load completes although the only slot is taken, and its key stays held
        // across the clear.
        Abm.LoadResSync(out var held, Texts[2], typeof(TextAsset), null);
        Assert.Equal(1, Abm.LoadCount);
        Assert.Empty(results);

        Abm.ClearData(true);
        // The names are sorted, so the test does not depend on the order in which the clear
        // completes the requests.
        Assert.Equal(["asset task", "queued", "running"], results.Select(r => r.Request).Order());
        Assert.All(results, r => Assert.Null(r.Asset));
        foreach (var key in new[] { loadingAsset, running, queued }) Assert.Equal(1, EventCount(EventName.AsyncLoadDone, key));
        Assert.Equal(0, Abm.LoadCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // the restart: one frame later the manager starts again
        Frame();
        StartManager();
        Frames(5);
        Assert.Equal(3, results.Count); // the old tasks called nobody again
        foreach (var key in new[] { loadingAsset, running, queued }) Assert.Equal(1, EventCount(EventName.AsyncLoadDone, key));
        Assert.Equal(0, Abm.LoadCount);

        var fresh = LoadText(Texts[2], out var freshKey);
        Assert.Equal("text 3", fresh!.Text);
        // The count of 1 belongs to the fresh load alone. If the old key were matched by bundle
        // name rather than by its own record, handing it back would drop this to 0 and unload a
        // bundle in use.
        Assert.Equal(1, Count("text@t3#txt"));
        Abm.UnLoadBundleByLoadKey(held); // issued before the clear: quietly taken back
        Assert.Equal(1, Count("text@t3#txt"));
        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Error);

        // Leaves the limit of one and proves that an asynchronous load still works after the
        // restart.
        Abm.SetLoadMaxCount(6);
        var again = new List<object?>();
        Abm.LoadResAsync(out var againKey, Texts[0], typeof(TextAsset), (a, _) => again.Add(a));
        StepUntil(() => again.Count > 0);
        Assert.Equal("text 1", Assert.IsType<TextAsset>(again[0]).Text);
        foreach (var key in new[] { loadingAsset, running, queued, freshKey, againKey }) Abm.UnLoadBundleByLoadKey(key);
        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_host_restart_clears_then_starts_again_one_frame_later()
    {
        StartManager();
        var text = LoadText(Texts[0], out var key);
        Abm.ClearData(true);
        Assert.False(text!.IsAlive); // objects loaded from the bundles went with them
        Frame();
        Abm.Start(false, null);
        StepUntil(() => !Abm.IsStarting);
        // The path comes from the mapping read again after the clear: the stored name is the MD5
        // of the bundle name under 1ser.
        Assert.Equal("1ser/" + ContentPaths.Md5Hex("text@t1#txt"), Abm.GetEncryptPathName("text@t1#txt"));
        Assert.Equal("text 1", LoadText(Texts[0], out var key2)!.Text);
        // This key was issued before the clear, so it must not release the reference that key2
        // holds on the same bundle.
        Abm.UnLoadBundleByLoadKey(key);
        Abm.UnLoadBundleByLoadKey(key2);
    }

    [Fact]
    public void A_start_asked_for_while_one_runs_waits_for_it_and_each_callback_runs_once()
    {
        var calls = new List<string>();
        Abm.Start(false, () => calls.Add("first"));
        Abm.Start(false, () => calls.Add("second"));
        Assert.True(Abm.IsStarting);
        StepUntil(() => calls.Count == 2);
        Assert.Equal(["first", "second"], calls);
        // Extra frames would expose a callback that ran a second time.
        Frames(5);
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// The cases are isUpdate, mappingChanged and reloads. A plain start reloads regardless; a
    /// start after an update reloads only if the mapping was among the updated files.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_start_after_a_hot_update_reloads_bundle_data_only_when_the_manifest_or_mapping_changed(bool isUpdate, bool mappingChanged, bool reloads)
    {
        StartManager();
        LoadText(Texts[0], out var key);
        // Set beforehand so that the test can see the start clear it.
        HotfixDownloadMgr.Instance.IsResourceCfgUpdate = true;
        if (mappingChanged) HotfixDownloadMgr.Instance.CheckUpdateFile("temp/1ser/0d006000882db12ea84e37f20117cc6d");
        var called = 0;
        Abm.Start(isUpdate, () => called++);
        Assert.Equal(reloads, Abm.IsStarting);
        // A reload drops the loaded bundles as soon as Start is called; otherwise the bundle
        // loaded above stays usable.
        Assert.Equal(!reloads, IsLoaded("text@t1#txt"));
        if (!reloads) Assert.False(HotfixMgr.Instance.IsResourceCfgUpdate()); // flags cleared at once
        // The callback is put off to a later frame even when there is nothing to reload, so
        // callers can rely on Start returning first.
        Assert.Equal(0, called);
        StepUntil(() => called == 1);
        Assert.False(HotfixMgr.Instance.IsEncrptMappingUpdate());
        // The key is stale in the reloading cases and live in the other one; handing it back must
        // work in both.
        Abm.UnLoadBundleByLoadKey(key);
    }

    [Fact]
    public void The_resource_tables_reload_unless_the_hot_update_left_them_unchanged()
    {
        StartManager();
        // Emptying the table makes a reload visible: the count stays 0 when LoadResCfg skips the
        // work and becomes 14 when it reads the rows.
        ResBundleInfo.InitByRows([]);
        Abm.LoadResCfg(true);
        Assert.Equal(0, ResBundleInfo.Count);
        // Reporting this file as updated is what makes the next LoadResCfg(true) read the tables.
        HotfixDownloadMgr.Instance.CheckUpdateFile("0aul/04768c7c548cd8a99fe961cca64b8f58");
        Abm.LoadResCfg(true);
        Assert.Equal(14, ResBundleInfo.Count);
    }

    [Fact]
    public void A_persistent_copy_of_a_bundle_is_preferred_over_the_installed_one()
    {
        // the hot update placed a newer bundle and mapping line in the persistent folder
        var writer = new BundleWriter("text@t1#txt").Add("a", AssetTypeNames.Text, Encoding.UTF8.GetBytes("patched"));
        Directory.CreateDirectory(PersistentBundleFolder);
        File.WriteAllBytes(Path.Combine(PersistentBundleFolder, "patched-t1"), BundleFormat.ToStoredForm(writer.ToArray()));
        var installed = Encoding.UTF8.GetString(ZipArchives.UnpackToStream(File.ReadAllBytes(Path.Combine(InstallPath, "1ser", AssetBundleManager.EncryptMappingFileName)))!.ToArray());
        // The persistent mapping is used in place of the installed one, so it must carry the
        // installed lines too. The new line goes first because the first line for a bundle wins.
        WriteMapping(PersistentBundleFolder, "0000,1ser/patched-t1,text@t1#txt\n" + installed);
        StartManager();
        Assert.Equal("patched", LoadText(Texts[0], out var key)!.Text);
        // This bundle has no persistent copy, so its load falls back to the installed folder.
        Assert.Equal("text 2", LoadText(Texts[1], out var key2)!.Text);
        Assert.Equal("0000", Abm.GetContentHash("text@t1#txt"));
        Abm.UnLoadBundleByLoadKey(key);
        Abm.UnLoadBundleByLoadKey(key2);
    }

    public enum Damage { Truncated, Garbage, Empty, Missing }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Missing)]
    public void A_damaged_bundle_file_fails_its_loads_with_none_and_a_log_line(Damage damage)
    {
        var file = StoredFile("text@t1#txt");
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.Truncated: File.WriteAllBytes(file, bytes[..(bytes.Length - 7)]); break;
            // Keeps the first two bytes and follows them with 64 filler bytes, so the file starts
            // as before but its body is unreadable.
            case Damage.Garbage: File.WriteAllBytes(file, [.. bytes[..2], .. Enumerable.Repeat((byte)0x5A, 64)]); break;
            case Damage.Empty: File.WriteAllBytes(file, []); break;
            case Damage.Missing: File.Delete(file); break;
        }
        StartManager();
        var calls = 0;
        // Starts as a non-null marker, so a callback that delivered null can be told from one that
        // never came.
        object? result = "unset";
        Abm.LoadResAsync(out var asyncKey, Texts[0], typeof(TextAsset), (a, _) => { result = a; calls++; });
        StepUntil(() => calls > 0);
        Assert.Null(result);
        Assert.True(HasLog(LogLevel.Error, "AssetBundle加载失败 bundleName=text@t1#txt"));
        var info = Abm.GetAssetBundleInfo("text@t1#txt", false)!;
        Assert.True(info.IsError());
        // failed: later requests complete at once, synchronous ones too
        Assert.Null(LoadText(TextB, out var syncKey));
        // Failed loads issue keys as well, and these are handed back like the others.
        Abm.UnLoadBundleByLoadKey(asyncKey);
        Abm.UnLoadBundleByLoadKey(syncKey);
        // The failure stays with the damaged bundle; a different one still loads.
        Assert.Equal("text 2", LoadText(Texts[1], out var other)!.Text);
        Abm.UnLoadBundleByLoadKey(other);
    }

    [Fact]
    public void A_missing_mapping_and_manifest_still_finish_the_start()
    {
        // Both files must go before the start. The start then still finishes, but lookups find
        // nothing: an empty path and null dependencies.
        File.Delete(Path.Combine(InstallPath, "1ser", AssetBundleManager.EncryptMappingFileName));
        File.Delete(Path.Combine(InstallPath, "1ser", AssetBundleManager.ManifestFileName));
        StartManager();
        Assert.True(HasLog(LogLevel.Error, "error: 加载映射文件出错:"));
        Assert.Equal(string.Empty, Abm.GetEncryptPathName(HeroBundle));
        Assert.Null(Abm.GetBundleDependencies(HeroBundle));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("1ser/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("1ser\\..\\..\\outside")]
    [InlineData("")]
    public void Stored_paths_that_leave_the_roots_are_refused(string storedPath)
    {
        var tables = new AssetBundleManager.MappingTables();
        // The name evil appears twice. Its first line is refused for its path, so the second one
        // supplies 1ser/ok; a refused line does not count as the first line of a bundle.
        var text = $"h1,{storedPath},evil\nh2,1ser/ok,evil\nh3,1ser/good,good\n";
        AssetBundleManager.ParseMappingData(new MemoryStream(Encoding.UTF8.GetBytes(text)), tables, [InstallPath, PersistentPath]);
        Assert.Equal("1ser/ok", tables.Paths["evil"]); // the refused line is as if absent
        Assert.Equal("1ser/good", tables.Paths["good"]);
        Assert.Single(tables.Errors);
        Assert.Contains("evil", tables.Errors[0]);
    }

    [Fact]
    public void Mapping_lines_keep_the_first_line_of_a_bundle_and_need_exactly_three_fields()
    {
        var tables = new AssetBundleManager.MappingTables();
        // Traced: h1 is kept despite the byte order mark and h2 repeats the name one. h3 has two
        // fields, the blank line has none, and the trailing comma gives h4 four. h5 is kept, so
        // Lines ends at 2.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("h1,1ser/a,one\r\nh2,1ser/b,one\rh3,1ser/c\n\nh4,1ser/d,four,\nh5,1ser/e,five")).ToArray();
        var stream = new MemoryStream();
        // Writing leaves the position at the end, so the parser has to rewind before it reads.
        stream.Write(bytes); // handed over positioned at its end
        AssetBundleManager.ParseMappingData(stream, tables, [InstallPath]);
        Assert.Equal(new Dictionary<string, string> { ["one"] = "1ser/a", ["five"] = "1ser/e" }, tables.Paths);
        Assert.Equal("h1", tables.Hashes["one"]);
        Assert.Equal(2, tables.Lines);
    }

    [Fact]
    public void A_mapping_file_with_a_refused_line_still_starts_and_an_empty_one_is_reported()
    {
        // The only line is refused, which leaves no usable data. Both errors are therefore logged,
        // and the installed mapping does not fill the gap.
        WriteMapping(PersistentBundleFolder, "h,../../etc/passwd,text@t1#txt\n");
        StartManager();
        Assert.True(HasLog(LogLevel.Error, "映射文件路径不合法"));
        Assert.True(HasLog(LogLevel.Error, "error 映射文件没有读到任何数据"));
        Assert.Equal(string.Empty, Abm.GetEncryptPathName("text@t1#txt"));
    }

    [Fact]
    public void A_mapping_file_that_is_not_an_archive_is_logged_and_the_start_finishes()
    {
        Directory.CreateDirectory(PersistentBundleFolder);
        // Four bytes that cannot be unpacked. The error is logged and StartManager still returns.
        File.WriteAllBytes(Path.Combine(PersistentBundleFolder, AssetBundleManager.EncryptMappingFileName), [1, 2, 3, 4]);
        StartManager();
        Assert.True(HasLog(LogLevel.Error, "error 映射字节流数据解压传参为空:"));
    }

    [Fact]
    public void Warm_up_without_a_shader_bundle_reports_one_at_once()
    {
        StartManager();
        var reports = new List<float>();
        // No shader bundle is loaded, so the callback gets 1 within the call itself, without a
        // frame.
        Abm.WarmUpShader(reports.Add);
        Assert.Equal([1f], reports);
    }

    [Fact]
    public void Warm_up_spends_a_budget_per_frame_and_reports_each_collection()
    {
        StartManager();
        Abm.LoadBundleSync("all_shader", null);
        var perVariant = 0.15;
        // Compiling a variant moves the test clock on by 0.15, so the frame budget is spent by a
        // known amount instead of by real time.
        ShaderVariantCollection.Compiler = _ => Clock.Advance(perVariant);
        var reports = new List<float>();
        Abm.WarmUpShader(reports.Add);
        Assert.Empty(reports);
        Frame();
        // Progress is the number of finished collections out of three. The first frame's budget
        // covers two, and the third waits for the next frame.
        Assert.Equal([1f / 3, 2f / 3], reports);
        Frame();
        Assert.Equal([1f / 3, 2f / 3, 1f], reports);
        // The "is" pattern takes in all three names before && applies, so this counts warmed
        // collections named a, b or c.
        Assert.Equal(3, AssetBundleManager.WarmedShaderVariants.Count(kv => kv.Value.IsWarmedUp && kv.Key is "a" or "b" or "c"));
        Frame();
        Assert.Equal(3, reports.Count);
    }

    // A script layer restart disposes the old Lua state; a function the manager still held would block it.
    [Fact]
    public void Script_functions_given_to_start_and_to_a_warm_up_without_shaders_are_given_back_once_called()
    {
        StartManager();
        Env.Global.Set("abm", Abm);
        Env.DoString("""
            started, warmed = 0, 0
            abm:Start(false, function() started = started + 1 end)
            """);
        // The start callback comes on a later frame, so the frames must run before Lua can see its
        // counter change.
        StepUntil(() => Env.Get<long>("started") == 1);
        Env.DoString("abm:WarmUpShader(function(p) warmed = p end)");
        Frame();
        Assert.Equal(1.0, Env.Get<double>("warmed"));
        // Zero means that both functions, the one given to Start and the one given to
        // WarmUpShader, were let go after their calls.
        Assert.Equal(0, Env.HeldFunctionCount);
    }
}
