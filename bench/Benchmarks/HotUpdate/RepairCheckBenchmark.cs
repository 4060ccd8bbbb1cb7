using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.Assets;
using GameFramework;

namespace Benchmarks.HotUpdate;

/// <summary>
/// The repair check's full pass (<see cref="HotfixCheckRes.StartAllCheck"/>: scripts and bundles on their pool
/// threads, the frame polling for the completion) over the sample's installed files: the install built from the
/// repository's content, laid into the persistent folder, every script and bundle listed as newer than the
/// install so every one is checked. The baseline is the same digests checked one by one on one thread
/// (<see cref="HotfixMgr.IsMd5Equal"/>), all files warm in the page cache.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class RepairCheckBenchmark
{
    private const string Key = "bench-listkey";
    private string _root = null!;
    private string _persistent = null!;
    private SceneObject _host = null!;
    private (string Path, string Md5, long Size)[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "bench-repair-check", Guid.NewGuid().ToString("N"));
        _persistent = Path.Combine(_root, "persistent");
        var install = Path.Combine(_root, "install");
        var content = Path.Combine(Benchmarks.Entity.BenchCombatWorld.RepoRoot(), "content");
        var report = ContentBuild.Run(new BuildOptions { ContentPath = content, OutputPath = install, Force = true });
        if (!report.Success) throw new InvalidOperationException(report.Summary());
        PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = _persistent, InstallDataPath = install });

        var lines = new List<string>();
        var files = new List<(string, string, long)>();
        foreach (var folder in new[] { "0aul", "1ser" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(install, folder), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(install, file).Replace('\\', '/');
                var target = Path.Combine(_persistent, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
                var bytes = File.ReadAllBytes(target);
                var md5 = ContentPaths.Md5Hex(bytes);
                lines.Add($"{md5},{bytes.Length},{relative},1_0_1,,,");
                files.Add((target, md5, bytes.LongLength));
            }
        _files = [.. files];
        FileEncrypt.Instance.SetSecretKey(Key);
        var mgr = HotfixMgr.Instance;
        mgr.OnCreate();
        Directory.CreateDirectory(Path.Combine(_persistent, HotfixMgr.CACHE_DIR));
        FileEncrypt.Instance.WriteEncrypt(mgr.GetMd5FilePath(), string.Join("\n", lines));
        FileEncrypt.Instance.WriteEncrypt(mgr.GetBaseResListFilePath(), string.Empty);
        mgr.SetBaseResVersion("1.0.0");
        _host = new SceneObject(GameManager.HostObjectName);
        if (!CheckAll() || Check() != 0) throw new InvalidOperationException("a fixture file did not check");
    }

    /// <summary>One full check with a new component, as the scripts run it; returns the files found wrong.</summary>
    [Benchmark]
    public int Check()
    {
        var check = _host.AddComponent<HotfixCheckRes>();
        check.StartAllCheck(null, null, null);
        while (check.m_CheckLuaMd5State != CheckResState.Finish || check.m_CheckBundleMd5State != CheckResState.Finish)
        {
            PlayerLoop.Current.Step();
            Thread.Yield();
        }
        EngineObject.DestroyImmediate(check);
        lock (HotfixCheckRes.m_LockErrorObj)
        {
            var found = HotfixCheckRes.m_ErrorList.Count;
            HotfixCheckRes.m_ErrorList.Clear();
            return found;
        }
    }

    [Benchmark(Baseline = true)]
    public bool OneByOne() => CheckAll();

    private bool CheckAll()
    {
        var ok = true;
        foreach (var (path, md5, size) in _files) ok &= HotfixMgr.Instance.IsMd5Equal(path, md5, size, false);
        return ok;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.DestroyImmediate(_host);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
