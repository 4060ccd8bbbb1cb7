/*
 * Times a whole hot update download against a plain HTTP copy of the same files, and separately
 * the cost of one manager tick with its transfer slots taken. The first class publishes random
 * files and an encoded list, serves them from a local content server and loads the same list into
 * the managers; before each iteration it empties the target folders and refills the queue. Both
 * classes drive shared singletons, so their setup order matters: the player loop with its folders
 * first, then the key and OnCreate, then the list, and the download last.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using ContentServer;
using Engine;
using Engine.Assets;
using GameFramework;

namespace Benchmarks.HotUpdate;

/// <summary>
/// The hot update's download of a fixture tree (many small scripts, a few bundles) from the development server
/// on a loopback port: the download manager ticked at 60 Hz with five transfers, its digest check and install
/// included, against a plain one-by-one stream copy of the same files to disk in the same run (the baseline).
/// The manager should reach at least 80 % of the copy's speed, a ratio of at most 1.25.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBenchmark
{
    public const int Scripts = 300;
    public const int Bundles = 4;
    public const int BundleBytes = 4 << 20;
    private const string Key = "bench-listkey";

    private string _root = null!;
    private string _persistent = null!;
    private ContentServerHost _server = null!;
    private readonly List<(string Path, long Size)> _files = [];
    private readonly HttpClient _client = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "bench-download", Guid.NewGuid().ToString("N"));
        _persistent = Path.Combine(_root, "persistent");
        var published = Path.Combine(_root, "published", "1.0.6");
        PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = _persistent, InstallDataPath = Path.Combine(_root, "install") });
        // The fixed seed gives the same sizes and bytes in every process, so results of separate
        // runs can be compared.
        var random = new Random(40);
        var lines = new List<string>();
        for (var i = 0; i < Scripts + Bundles; i++)
        {
            // Indexes 0 to 299 become scripts of 512 to 8191 bytes and 300 to 303 become bundles
            // of 4 MiB, so the last entry of _files is a bundle.
            var bundle = i >= Scripts;
            var path = bundle ? "1ser/bundle" + i.ToString(CultureInfo.InvariantCulture) : "0aul/s" + i.ToString(CultureInfo.InvariantCulture) + ".lua";
            var bytes = new byte[bundle ? BundleBytes : random.Next(512, 8192)];
            random.NextBytes(bytes);
            var full = Path.Combine(published, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            _files.Add((path, bytes.LongLength));
            // The path here is the same relative one used for the published file and for the
            // download queue; a difference between them would leave a queued file without its list
            // entry.
            lines.Add($"{ContentPaths.Md5Hex(bytes)},{bytes.Length},{path},1_0_6,x,,");
        }
        File.WriteAllBytes(Path.Combine(published, HotfixMgr.MD5_FILE), ProtectedForm.Encode(string.Join("\n", lines), Key));
        _server = ContentServerHost.Start(new ContentServerOptions { Root = Path.Combine(_root, "published") });
        HotfixDownloadMgr.AllowLoopbackHttp = true;
        // This must be the key the list was encoded with above, and it is set before
        // UpdateResItemData loads that list.
        FileEncrypt.Instance.SetSecretKey(Key);
        HotfixMgr.Instance.OnCreate();
        HotfixDownloadMgr.Instance.OnCreate();
        HotfixDownloadMgr.Instance.SetCdnUrl([_server.Template("a")]);
        var listDir = Path.Combine(_persistent, HotfixMgr.CACHE_DIR);
        Directory.CreateDirectory(listDir);
        // The list is put into the cache folder by hand, so fetching it is not part of the
        // measured download.
        File.Copy(Path.Combine(published, HotfixMgr.MD5_FILE), Path.Combine(listDir, HotfixMgr.MD5_FILE), true);
        HotfixMgr.Instance.UpdateResItemData();
    }

    /// <summary>
    /// BenchmarkDotNet makes one call per iteration when an iteration setup exists, so each
    /// measured call starts from empty folders and a full queue. Without the deletion, files left
    /// by an earlier call would also satisfy the existence check at the end of Manager.
    /// </summary>
    [IterationSetup]
    public void Clean()
    {
        foreach (var dir in new[] { "0aul", "1ser", "temp", "copy", HotfixInstall.BACKUP_DIR })
        {
            var full = Path.Combine(_persistent, dir);
            if (Directory.Exists(full)) Directory.Delete(full, true);
        }
        var mgr = HotfixMgr.Instance;
        mgr.m_DownloadResList.Clear();
        foreach (var (path, _) in _files) mgr.m_DownloadResList.Add(path);
        HotfixInstall.ConfirmStarted(_persistent);
    }

    [Benchmark]
    public int Manager()
    {
        var downloads = HotfixDownloadMgr.Instance;
        downloads.StartDownload(0, "1.0.6", 5);
        var ticks = 0;
        while (true)
        {
            downloads.OnUpdate();
            HotfixMgr.Instance.OnUpdate();
            ticks++;
            // The tick that ends the install ends the measurement: the rest of its frame is not the manager's time.
            if (downloads.m_StateType == DownloadStateType.None) break;
            // The integer division gives 16 ms, so a tick comes at most about 62 times a second,
            // and less often where the system timer is coarse.
            Thread.Sleep(1000 / 60);
        }
        // The None state shows that the manager has stopped, not that it succeeded, so the last
        // listed file, a bundle, must be in its installed place.
        if (!File.Exists(Path.Combine(_persistent, _files[^1].Path))) throw new InvalidOperationException("the download failed");
        return ticks;
    }

    /// <summary>
    /// GetStreamAsync returns once the headers are read, so the body goes to disk as it arrives
    /// instead of being held in memory first. Waiting for each file in turn keeps it to one
    /// transfer at a time.
    /// </summary>
    [Benchmark(Baseline = true)]
    public long StreamCopy()
    {
        long total = 0;
        foreach (var (path, _) in _files)
        {
            var target = Path.Combine(_persistent, "copy", path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var body = _client.GetStreamAsync(_server.BaseUrl + "/a/1.0.6/" + path).GetAwaiter().GetResult();
            using var file = File.Create(target);
            body.CopyTo(file);
            total += file.Length;
        }
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server is stopped before the folder it serves from is deleted. A folder that is
        // still in use stays behind and does not fail the run.
        _server.Dispose();
        _client.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>A tick of the download manager while every transfer slot is busy: it allocates nothing.</summary>
[MemoryDiagnoser]
public class DownloadTickBenchmark
{
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "bench-download-tick", Guid.NewGuid().ToString("N"));
        PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = _root, InstallDataPath = Path.Combine(_root, "install") });
        // Queued work is dropped, so no transfer runs or finishes and the slots stay occupied for
        // the whole measurement. It has to be replaced before StartDownload and the first tick.
        HotfixDownloadMgr.s_QueueWork = static _ => { };
        var list = new List<string>();
        // Twenty files against five slots leave fifteen waiting, so the measured tick sees a queue
        // that is not empty.
        for (var i = 0; i < 20; i++) list.Add("1ser/f" + i.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(_root, HotfixMgr.CACHE_DIR));
        FileEncrypt.Instance.SetSecretKey("bench-listkey");
        HotfixMgr.Instance.OnCreate();
        // The digests are taken from the path text, not from file contents; that is enough here
        // because no file is ever fetched or checked against them.
        FileEncrypt.Instance.WriteEncrypt(HotfixMgr.Instance.GetMd5FilePath(),
            string.Join("\n", list.Select(p => $"{ContentPaths.Md5Hex(p)},100,{p},1_0_6,x,,")));
        HotfixMgr.Instance.UpdateResItemData();
        HotfixMgr.Instance.m_DownloadResList.AddRange(list);
        HotfixDownloadMgr.Instance.OnCreate();
        HotfixDownloadMgr.Instance.StartDownload(0, "1.0.6", 5);
        HotfixDownloadMgr.Instance.SetCheckDownloadInterval(1e9f);
        HotfixDownloadMgr.Instance.OnUpdate(); // the five slots are taken
    }

    [Benchmark]
    public DownloadStateType DownloadingTick()
    {
        HotfixDownloadMgr.Instance.OnUpdate();
        return HotfixDownloadMgr.Instance.m_StateType;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
