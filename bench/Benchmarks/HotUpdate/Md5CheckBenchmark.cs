using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using GameFramework;

namespace Benchmarks.HotUpdate;

/// <summary>
/// The digest check of the hot update (<see cref="HotfixMgr.IsMd5Equal"/>) over a fixture tree shaped like an
/// install: many small scripts and a few large bundles, all warm in the page cache. The baseline is the system's
/// md5sum over the same files in the same run (one process for all of them, its start included). The check
/// should reach at least 90 % of md5sum's speed, that is a ratio of at most 1.11.
/// </summary>
public class Md5CheckBenchmark
{
    public const int Scripts = 2000;
    public const int Bundles = 4;
    public const int BundleBytes = 16 << 20;

    private string _root = null!;
    private (string Path, string Md5, long Size)[] _files = [];
    private HotfixMgr _mgr = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "bench-md5-check", Guid.NewGuid().ToString("N"));
        // The checks read inside the application's folders: the fixture is the persistent folder.
        PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = _root, InstallDataPath = Path.Combine(_root, "install") });
        var random = new Random(39);
        var files = new List<(string, string, long)>();
        for (var i = 0; i < Scripts + Bundles; i++)
        {
            var bundle = i >= Scripts;
            var path = bundle
                ? Path.Combine(_root, "1ser", "bundle" + i.ToString(CultureInfo.InvariantCulture))
                : Path.Combine(_root, "0aul", (i % 40).ToString(CultureInfo.InvariantCulture), "s" + i.ToString(CultureInfo.InvariantCulture) + ".lua");
            var bytes = new byte[bundle ? BundleBytes : random.Next(512, 8192)];
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            files.Add((path, ContentPaths.Md5Hex(bytes), bytes.LongLength));
        }
        _files = [.. files];
        _mgr = HotfixMgr.Instance;
        // Warm: every file once through the page cache.
        foreach (var (path, _, _) in _files) File.ReadAllBytes(path);
        if (!CheckAll()) throw new InvalidOperationException("a fixture file did not check");
    }

    [Benchmark]
    public bool IsMd5Equal() => CheckAll();

    [Benchmark(Baseline = true)]
    public int Md5sum()
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var (path, _, _) in _files) start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("md5sum failed");
        return output.Length;
    }

    private bool CheckAll()
    {
        var ok = true;
        foreach (var (path, md5, size) in _files) ok &= _mgr.IsMd5Equal(path, md5, size, false);
        return ok;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
