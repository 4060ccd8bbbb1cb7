using BenchmarkDotNet.Attributes;
using Engine;
using GameFramework;

namespace Benchmarks.Resources;

/// <summary>
/// 100,000 retain/release pairs over a dependency graph of 1,000 bundles (each pair walks the bundle's full
/// dependency list twice), with the late tick that follows; against plain counters in a dictionary.
/// </summary>
[MemoryDiagnoser]
public class BundleCountBenchmark
{
    public const int Bundles = 1000;
    public const int Pairs = 100_000;

    private PlayerLoop _loop = null!;
    private AssetBundleManager _manager = null!;
    private string[] _names = null!;
    private Dictionary<string, string[]> _deps = null!;
    private int[] _order = null!;
    private readonly Dictionary<string, int> _plain = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        AssetBundleManager.DestroyInstance();
        _manager = AssetBundleManager.Instance;
        _names = Enumerable.Range(0, Bundles).Select(i => $"art@b{i}#prefab").ToArray();
        // Each bundle depends on up to three earlier ones; the lists are transitive, as the manifest gives them.
        var random = new Random(7);
        var direct = new List<int>[Bundles];
        _deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var i = 0; i < Bundles; i++)
        {
            direct[i] = [];
            for (var k = 0; k < 3 && i > 0; k++) direct[i].Add(random.Next(0, i));
            var all = new SortedSet<int>();
            var stack = new Stack<int>(direct[i]);
            while (stack.Count > 0)
            {
                var d = stack.Pop();
                if (all.Add(d)) foreach (var dd in direct[d]) stack.Push(dd);
                if (all.Count >= 12) break; // keep lists the size of real character bundles
            }
            if (all.Count > 0) _deps[_names[i]] = all.Select(d => _names[d]).ToArray();
        }
        _manager.SetDependencies(_deps);
        _order = Enumerable.Range(0, Pairs).Select(_ => random.Next(Bundles)).ToArray();
        foreach (var name in _names) _manager.GetAssetBundleInfo(name, true);
    }

    /// <summary>The same walks over plain integer counters: the cost of the records, the release list and the checks.</summary>
    [Benchmark(Baseline = true)]
    public int PlainCounters()
    {
        foreach (var index in _order)
        {
            var name = _names[index];
            var deps = _deps.GetValueOrDefault(name) ?? [];
            foreach (var d in deps) Counter(d)++;
            Counter(name)++;
            foreach (var d in deps) Counter(d)--;
            Counter(name)--;
        }
        return _order.Length;
    }

    private ref int Counter(string key)
        => ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_plain, key, out _);

    [Benchmark]
    public int RetainReleasePairs()
    {
        foreach (var index in _order)
        {
            var name = _names[index];
            _manager.AssetBundleInfoRetain(name, 1);
            _manager.AssetBundleInfoRelease(name, 1);
        }
        _manager.LateUpdate();
        return _order.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundleManager.DestroyInstance();
        _loop.Dispose();
    }
}
