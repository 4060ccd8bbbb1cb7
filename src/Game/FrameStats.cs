using System.Globalization;
using Engine;

namespace GameApp;

/// <summary>
/// The --frame-stats figures: each warm frame's CPU time and managed allocation on the loop's thread, reported at
/// the end with the cost per entity (so runs with different crowds compare), and the allocation of the quiet
/// frames apart: those that wrote no log line and added or removed no entity (a line that is written, and a new
/// entity, are allowed their garbage; a steady frame is not), with their longest run in a row without allocation,
/// and apart again the quiet frames in which combat hits landed.
/// Where the system tells it, the loop thread's CPU time and the whole process's (work on the job workers included).
/// </summary>
internal sealed class FrameStats(int capacity, string label) : IDisposable
{
    /// <summary>Frames after the scene has loaded (and any characters have arrived) before measuring starts.</summary>
    public const int WarmFrames = 120;

    private readonly List<double> _ms = new(capacity);
    private readonly List<long> _bytes = new(capacity);
    private readonly List<double> _threadMs = new(capacity);
    private readonly List<double> _processMs = new(capacity);
    private int _entities = -1;
    private int _lines;
    private int _linesSeen;
    private int _quiet;
    private long _quietBytes;
    // Quiet frames in a row that allocated nothing (the frames between that logged or added an entity passed over).
    private int _quietRun;
    private int _longestQuietRun;
    // Quiet frames in which a combat hit landed (a number shown, or a hit on the health bar): how many, how many of
    // them allocated and how much, and the most of them (and of the bar's) in one run of quiet frames at 0 bytes.
    private long _shownSeen = -1;
    private long _barSeen = -1;
    private int _quietHits;
    private int _quietBarHits;
    private int _quietHitsAllocating;
    private long _quietHitBytes;
    private int _quietRunHits;
    private int _mostQuietRunHits;
    private int _quietRunBarHits;
    private int _mostQuietRunBarHits;
    private bool _listening;
    // Each marker's time summed over the measured frames (the loop's phases, culling, the script update…).
    private long[] _markerNs = new long[64];

    /// <summary>Called as a measured frame starts: from here on, log lines are counted.</summary>
    public void Begin()
    {
        if (_listening) return;
        _listening = true;
        Log.AddListener(CountLine);
    }

    /// <summary>
    /// A measured frame: its elapsed time, its managed allocation and, when known (0 or more), the loop thread's CPU
    /// time and the whole process's (every thread's: the loop's, the job workers', the runtime's) over the frame.
    /// </summary>
    public void Add(double ms, long bytes, double threadMs = -1, double processMs = -1)
    {
        if (threadMs >= 0) _threadMs.Add(threadMs);
        if (processMs >= 0) _processMs.Add(processMs);
        _ms.Add(ms);
        _bytes.Add(bytes);
        var markers = ProfilerMarkers.Count;
        if (markers > _markerNs.Length) Array.Resize(ref _markerNs, markers * 2);
        for (var i = 0; i < markers; i++) _markerNs[i] += ProfilerMarkers.Get(i).LastFrameNanoseconds;
        var entities = DaruDaduzorevIdovazi.EntityManager.HasInstance() ? DaruDaduzorevIdovazi.EntityManager.Instance.GetEntities()?.Count ?? 0 : 0;
        var lines = Volatile.Read(ref _lines);
        var shown = DaruDaduzorevIdovazi.FloatTextManager.HasInstance() ? DaruDaduzorevIdovazi.FloatTextManager.Instance.ShownCount : 0;
        var bar = DaruDaduzorevIdovazi.CombatMonsterHPAction.PlayedCount;
        var barHit = _barSeen >= 0 && bar != _barSeen;
        var hit = barHit || (_shownSeen >= 0 && shown != _shownSeen);
        _shownSeen = shown;
        _barSeen = bar;
        if (lines == _linesSeen && entities == _entities)
        {
            _quiet++;
            _quietBytes += bytes;
            _quietRun = bytes == 0 ? _quietRun + 1 : 0;
            if (hit)
            {
                _quietHits++;
                if (barHit) _quietBarHits++;
                if (bytes > 0) _quietHitsAllocating++;
                _quietHitBytes += bytes;
            }
            _quietRunHits = bytes > 0 ? 0 : hit ? _quietRunHits + 1 : _quietRunHits;
            _mostQuietRunHits = Math.Max(_mostQuietRunHits, _quietRunHits);
            _quietRunBarHits = bytes > 0 ? 0 : barHit ? _quietRunBarHits + 1 : _quietRunBarHits;
            _mostQuietRunBarHits = Math.Max(_mostQuietRunBarHits, _quietRunBarHits);
            _longestQuietRun = Math.Max(_longestQuietRun, _quietRun);
        }
        _linesSeen = lines;
        _entities = entities;
    }

    private void CountLine(LogLevel level, string text) => Interlocked.Increment(ref _lines);

    public void Dispose()
    {
        if (_listening) Log.RemoveListener(CountLine);
        _listening = false;
    }

    /// <summary>True once the start scene is away, the asked-for characters were spawned and every entity has loaded.</summary>
    public static bool SceneReady(GameOptions options)
    {
        if (SampleScene.Loading is { Showing: true }) return false;
        if (options.Spawn is > 0 && !Spawner.Done) return false;
        var list = DaruDaduzorevIdovazi.EntityManager.HasInstance() ? DaruDaduzorevIdovazi.EntityManager.Instance.GetEntities() : null;
        if (list is null || list.Count == 0) return false;
        foreach (var e in list) if (!e.IsAllLoadEnd()) return false;
        return true;
    }

    public void Report(AllocationSampler? sampler)
    {
        if (_ms.Count == 0)
        {
            Log.Warning("frame stats: no frame was measured (the scene was not ready, or too few frames)");
            return;
        }
        var sorted = _ms.Order().ToArray();
        var allocating = _bytes.Count(b => b > 0);
        int longest = 0, run = 0;
        foreach (var b in _bytes)
        {
            run = b == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        var entities = Math.Max(0, _entities);
        var mean = _ms.Average();
        var perEntity = entities > 0 ? mean * 1000.0 / entities : 0.0;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"frame stats: {_ms.Count} warm frames, {entities} entities; {label} mean {mean:0.000} ms, median {sorted[sorted.Length / 2]:0.000} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:0.000} ms, {perEntity:0.00} µs per entity; allocated {_bytes.Sum()} bytes in {allocating} frames (mean {_bytes.Average():0.0} bytes a frame, most {_bytes.Max()}), longest run without allocation {longest} frames; {_quiet} quiet frames (no log line, no entity added or removed) allocated {_quietBytes} bytes"));
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"frame stats: longest run of quiet frames without allocation {_longestQuietRun} frames (frames that logged or added or removed an entity passed over), the last {_quietRun}"));
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"frame stats: {_quietHits} quiet frames showed a combat hit ({_quietBarHits} on the health bar), {_quietHitsAllocating} of them allocated ({_quietHitBytes} bytes); the most of them in one run of quiet frames without allocation {_mostQuietRunHits} ({_mostQuietRunBarHits} on the health bar)"));
        if (_threadMs.Count > 0)
        {
            var threadSorted = _threadMs.Order().ToArray();
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"frame stats: the loop thread's own CPU time (without waits for a core) mean {_threadMs.Average():0.000} ms, median {threadSorted[threadSorted.Length / 2]:0.000} ms, {(entities > 0 ? _threadMs.Average() * 1000.0 / entities : 0.0):0.00} µs per entity"));
        }
        if (_processMs.Count > 0)
        {
            var processSorted = _processMs.Order().ToArray();
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"frame stats: the process's CPU time over all its threads mean {_processMs.Average():0.000} ms, median {processSorted[processSorted.Length / 2]:0.000} ms, {(entities > 0 ? _processMs.Average() * 1000.0 / entities : 0.0):0.00} µs per entity"));
        }
        var phases = new System.Text.StringBuilder();
        for (var i = 0; i < Math.Min(ProfilerMarkers.Count, _markerNs.Length); i++)
        {
            var markerMs = _markerNs[i] / 1e6 / _ms.Count;
            if (markerMs < 0.005) continue;
            phases.Append(phases.Length == 0 ? "" : ", ").Append(ProfilerMarkers.Get(i).Name).Append(' ').Append(markerMs.ToString("0.00", CultureInfo.InvariantCulture));
        }
        if (phases.Length > 0) Log.Info("frame stats: marked parts, mean ms a frame (nested parts are inside their callers): " + phases);
        if (sampler is not null) Log.Info("frame stats: allocation samples (about one per 100 KB): " + sampler.Summary());
    }
}
