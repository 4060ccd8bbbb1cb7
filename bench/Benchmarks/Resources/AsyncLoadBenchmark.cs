/*
 * Writes a complete install of small text bundles to a temporary folder, starts the bundle manager
 * on it, and times rounds of loading and releasing all resources. Step is the only thing that
 * moves time: it advances the clock, steps the loop and then runs the manager's late update. Round
 * requests everything, steps until the shared counter reaches Loads, and returns the keys, so each
 * round leaves the manager ready for the next.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using GameFramework;

namespace Benchmarks.Resources;

/// <summary>
/// 1,000 asynchronous asset loads through the bundle loaders (at most six at once), stepped frame by frame
/// until every request has its asset, then every key handed back and the bundles unloaded in the late tick.
/// The frames one round takes are printed once in the setup.
/// </summary>
[MemoryDiagnoser]
public class AsyncLoadBenchmark
{
    public const int Loads = 1000;

    /// <summary>Bundles the resources are spread over: one resource each, or ten.</summary>
    [Params(1000, 100)]
    public int Bundles;

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private AssetBundleManager _manager = null!;
    private string _root = null!;
    private readonly int[] _keys = new int[Loads];
    private int _done;
    private Action<object?, string?> _onDone = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "bench-async-load", Guid.NewGuid().ToString("N"));
        var install = Path.Combine(_root, "install");
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { InstallDataPath = install, PersistentDataPath = Path.Combine(_root, "persistent") });
        AsyncLoads.LatencyFrames = 1;
        WriteInstall(install);
        PathUtil.InitStaticPath();
        AssetBundleManager.DestroyInstance();
        _manager = AssetBundleManager.Instance;
        ResCheckBuildBundle.ResetMaps(false);
        ResCheckBuildBundle.AddRules([(".txt", 1, 1)], []);
        // Ids are i + 1, from 1 to 1000, and Round asks for the same numbers.
        ResBundleInfo.InitByRows(Enumerable.Range(0, Loads).Select(i =>
            new ResBundleInfo.Row(i + 1, "r" + i.ToString(CultureInfo.InvariantCulture), ResourcePath(i), ".txt", 0, false, 0)));
        var started = false;
        _manager.Start(false, () => started = true);
        // Sleeping between steps gives work outside the loop real time to finish; the step limit
        // turns a start that never completes into an exception.
        for (var i = 0; i < 10_000 && !started; i++)
        {
            Step();
            if (!started) Thread.Sleep(1);
        }
        if (!started) throw new InvalidOperationException("the bundle manager did not start");
        // One delegate is shared by all requests, so the memory figures hold no delegate per load.
        // It ignores its arguments, so a failed load counts as done too. The plain increment
        // relies on callbacks arriving on the stepping thread.
        _onDone = (_, _) => _done++;
        Console.WriteLine($"// {Loads} loads over {Bundles} bundles: {Round()} frames per round");
    }

    /// <summary>
    /// The remainder must match the one WriteInstall uses to pick a writer. With 100 bundles,
    /// resource 257 has the path B57/r257.txt and is stored as r257 in bundle b57#txt.
    /// </summary>
    private string ResourcePath(int resource) => string.Format(CultureInfo.InvariantCulture, "B{0}/r{1}.txt", resource % Bundles, resource);

    private void WriteInstall(string install)
    {
        var folder = System.IO.Path.Combine(install, "1ser");
        Directory.CreateDirectory(folder);
        var writers = new BundleWriter[Bundles];
        for (var b = 0; b < Bundles; b++) writers[b] = new BundleWriter(string.Format(CultureInfo.InvariantCulture, "b{0}#txt", b));
        for (var i = 0; i < Loads; i++)
            writers[i % Bundles].Add("r" + i.ToString(CultureInfo.InvariantCulture), AssetTypeNames.Text, Encoding.UTF8.GetBytes("resource " + i.ToString(CultureInfo.InvariantCulture)));
        var lines = new StringBuilder();
        var manifest = new BundleManifest();
        foreach (var writer in writers)
        {
            // The map line's hash is taken over the stored form, the very bytes written to disk,
            // while the file name is the hash of the bundle name.
            var stored = BundleFormat.ToStoredForm(writer.ToArray(BundleCompression.None));
            var file = ContentPaths.Md5Hex(writer.BundleName);
            File.WriteAllBytes(System.IO.Path.Combine(folder, file), stored);
            lines.Append(ContentPaths.Md5Hex(stored)).Append(",1ser/").Append(file).Append(',').Append(writer.BundleName).Append('\n');
            manifest.Add(writer.BundleName, string.Empty, []);
        }
        File.WriteAllBytes(System.IO.Path.Combine(folder, AssetBundleManager.EncryptMappingFileName), ZipArchives.Create([("map.txt", Encoding.UTF8.GetBytes(lines.ToString()))]));
        var manifestBundle = new BundleWriter("res").Add(BundleManifest.AssetName, AssetTypeNames.Manifest, manifest.ToPayload());
        File.WriteAllBytes(System.IO.Path.Combine(folder, AssetBundleManager.ManifestFileName), manifestBundle.ToArray());
    }

    private void Step()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
        _manager.LateUpdate();
    }

    /// <summary>One round; returns the frames it took until every request completed.</summary>
    private int Round()
    {
        // Reset before the requests, so that a callback arriving during LoadResAsync is still
        // counted.
        _done = 0;
        for (var i = 0; i < Loads; i++) _manager.LoadResAsync(out _keys[i], i + 1, typeof(TextAsset), _onDone);
        var frames = 0;
        while (_done < Loads)
        {
            Step();
            frames++;
            // Ends a stuck round with an error instead of looping forever.
            if (frames > 100_000) throw new InvalidOperationException("loads did not complete");
        }
        // Keys go back only after all loads are done. The extra step runs the late update that
        // unloads the bundles, so the next round loads them again; it is part of the measured time
        // but not of the returned frame count.
        foreach (var key in _keys) _manager.UnLoadBundleByLoadKey(key);
        Step();
        return frames;
    }

    [Benchmark]
    public int LoadThousandAssets() => Round();

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundleManager.DestroyInstance();
        ResBundleInfo.InitByRows([]);
        _loop.Dispose();
        // The folder goes last, once the manager and loop are gone. A failed delete is ignored,
        // since it leaves only temporary files and each setup uses a new folder name.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
