/*
 * Checks the run that rewrites installed bundles under the persistent folder's "lz4" directory,
 * from the call to the completion callback. The constructor starts the bundle manager, whose
 * name-to-path mapping supplies the input of most tests. A test passes a map of bundle names to
 * stored paths, then steps frames until the callback or the running flag shows the end. Results
 * are read from the static success and failure counts, the log and the files written.
 */
using Engine;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>Recompressing the installed bundles into the persistent "lz4" folder.</summary>
public class RecompressTests : ResourceTestBase
{
    public RecompressTests() => StartManager();

    /// <summary>
    /// Narrows the manager's full mapping to the named bundles. The manager must have been started,
    /// and a name absent from the mapping throws a KeyNotFoundException here, before any
    /// recompression begins.
    /// </summary>
    private Dictionary<string, string> Mapping(params string[] bundles)
    {
        var all = Abm.GetEncryptPathMappingDic();
        return bundles.ToDictionary(b => b, b => all[b]);
    }

    private string Lz4(string storedPath) => Path.Combine(PersistentPath, "lz4", storedPath);

    [Fact]
    public void Three_bundles_are_recompressed_into_stored_form_and_the_callback_runs_once_after_the_last()
    {
        // a stored path with a subfolder, too
        var sub = "1ser/sub/" + ContentPaths.Md5Hex("text@t3#txt");
        Directory.CreateDirectory(Path.Combine(InstallPath, "1ser", "sub"));
        // The copy holds the ordinary t3 bundle, so its name and asset stay the same and just the
        // stored path is one folder deeper.
        File.Copy(StoredFile("text@t3#txt"), Path.Combine(InstallPath, sub));
        var map = Mapping("text@t1#txt", "text@t2#txt");
        map["text@t3#txt"] = sub;

        var calls = 0;
        AssetBundleConvertFormat.RecompressAssetBundle(map, () => calls++);
        // With work to do, the call returns before the callback; stepping frames brings it.
        Assert.Equal(0, calls);
        StepUntil(() => calls > 0);
        // Extra frames after the first callback give a repeated one the chance to show up in the
        // count.
        Frames(3);
        Assert.Equal(1, calls);
        Assert.Equal((3, 0), (AssetBundleConvertFormat.SucceededCount, AssetBundleConvertFormat.FailedCount));
        Assert.True(HasLog(LogLevel.Info, "##### AssetBundleConvertFormat complete "));
        foreach (var (name, stored) in map)
        {
            // The output keeps the stored form, so it is opened with the same header offset as an
            // installed bundle.
            var bundle = AssetBundle.LoadFromFile(Lz4(stored), 0, BundleFormat.StoredFormOffset)!;
            Assert.Equal(name, bundle.Name);
            Assert.Equal(BundleCompression.Fast, bundle.Compression);
            Assert.NotNull(bundle.LoadAsset<TextAsset>("a"));
            bundle.Unload(true);
        }
    }

    [Fact]
    public void An_empty_map_copies_at_once_and_calls_back()
    {
        var calls = 0;
        AssetBundleConvertFormat.RecompressAssetBundle([], () => calls++);
        // With nothing to convert the callback has already run when the call returns, so no frame
        // is stepped; a null map behaves the same.
        Assert.Equal(1, calls);
        Assert.True(Directory.Exists(Path.Combine(PersistentPath, "lz4")));
        AssetBundleConvertFormat.RecompressAssetBundle(null, () => calls++);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_call_during_a_run_waits_for_it_and_callbacks_do_not_run_again_in_later_runs()
    {
        var calls = new List<string>();
        AssetBundleConvertFormat.RecompressAssetBundle(Mapping("text@t1#txt"), () => calls.Add("first"));
        // Issued while the first run is unfinished. It is neither dropped nor merged: both
        // callbacks arrive, in call order.
        AssetBundleConvertFormat.RecompressAssetBundle(Mapping("text@t2#txt"), () => calls.Add("second"));
        StepUntil(() => calls.Count == 2);
        Assert.Equal(["first", "second"], calls);
        AssetBundleConvertFormat.RecompressAssetBundle(Mapping("text@t2#txt"), () => calls.Add("third"));
        StepUntil(() => !AssetBundleConvertFormat.IsRunning);
        // Had an earlier callback stayed registered, the third run would have added "first" or
        // "second" again.
        Assert.Equal(["first", "second", "third"], calls);
    }

    [Fact]
    public void Failures_and_refused_paths_are_counted_and_reported_and_nothing_leaves_the_folders()
    {
        // Six arbitrary bytes replace the installed bundle, so its source exists but cannot be
        // read as a bundle.
        File.WriteAllBytes(StoredFile("text@t1#txt"), [1, 2, 3, 4, 5, 6]);
        var map = Mapping("text@t1#txt", "text@t2#txt");
        map["evil"] = "../../outside";
        map["missing"] = "1ser/none";
        var calls = 0;
        AssetBundleConvertFormat.RecompressAssetBundle(map, () => calls++);
        StepUntil(() => calls > 0);
        // Of four entries t2 succeeds; the damaged t1, the refused "evil" and the absent
        // "1ser/none" make three failures. The callback still runs, so one failure does not stop
        // the rest.
        Assert.Equal((1, 3), (AssetBundleConvertFormat.SucceededCount, AssetBundleConvertFormat.FailedCount));
        Assert.True(HasLog(LogLevel.Error, "stored path refused for evil"));
        // Joined to persistent/lz4, "../../outside" climbs two levels and would land directly in
        // Root, which is why that place is checked.
        Assert.False(File.Exists(Path.Combine(Root, "outside")));
        Assert.False(File.Exists(Lz4(map["text@t1#txt"])));
        Assert.True(File.Exists(Lz4(map["text@t2#txt"])));
    }
}
