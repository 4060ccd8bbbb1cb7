using System.Buffers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages.Automation;
using Engine.Rendering;
using Engine.UI;
using MyProfiler;

namespace Benchmarks.DevTools;

/// <summary>
/// The on-screen profiler's frame on the recording device: a stepped frame of an empty scene with the profiler on
/// its "Profiler" page (23 rows read, the overlay window drawn through the immediate-mode GUI, its texts rebuilt
/// once a second; goal under 5 µs over the frame without it, 0 B), and the same frame without a profiler.
/// </summary>
[MemoryDiagnoser]
public class ProfilerFrameBenchmark
{
    [Params(false, true)]
    public bool Profiler { get; set; }

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions());
        Graphics.Install(_loop, new RecordingDevice());
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        if (!Profiler)
        {
            for (var i = 0; i < 200; i++) Step();
            return;
        }
        var profiler = new SceneObject("profiler").AddComponent<CustomProfiler>();
        Step();
        profiler.toolbarInt = 0;
        for (var i = 0; i < 200; i++) Step();
        if (!profiler.m_ProfilerEnable || profiler.m_statsLabel4.Length == 0) throw new InvalidOperationException("the profiler page is not shown");
    }

    private void Step()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    [Benchmark(Description = "stepped frame")]
    public void Frame() => Step();

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}

/// <summary>
/// A named marker's begin and end (the pair the loop's phases and the pipeline's parts wrap themselves in), and the
/// automation dump of an interface hierarchy of the sample's kind (a canvas of 50 panels of 20 widgets each, 1,051
/// nodes, written as JSON into a kept buffer; goal under 10 ms).
/// </summary>
[MemoryDiagnoser]
public class ProfilerMarkerAndDumpBenchmark
{
    private const int Panels = 50, WidgetsPerPanel = 20;

    private PlayerLoop _loop = null!;
    private readonly ProfilerMarker _marker = ProfilerMarkers.Register("Bench.Marker");
    private readonly ArrayBufferWriter<byte> _json = new(1 << 20);
    private Utf8JsonWriter _writer = null!;
    private readonly HierarchyDump _dump = new(true);

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions());
        BuildInterface();
        _writer = new Utf8JsonWriter(_json);
        if (Dump() < 50_000) throw new InvalidOperationException("the dump is too small for the interface built");
    }

    private static void BuildInterface()
    {
        var canvas = SceneObject.Create<RectTransform>("UICanvas");
        canvas.AddComponent<Canvas>();
        for (var p = 0; p < Panels; p++)
        {
            var panel = SceneObject.Create<RectTransform>($"Panel{p}", canvas.Transform);
            panel.AddComponent<Image>();
            for (var w = 0; w < WidgetsPerPanel; w++)
            {
                var widget = SceneObject.Create<RectTransform>($"Item{w}", panel.Transform);
                if (w % 2 == 0) widget.AddComponent<Text>().text = $"label {p}.{w}";
                else widget.AddComponent<Image>();
            }
        }
    }

    [Benchmark(Description = "marker begin + end")]
    public void Marker()
    {
        _marker.Begin();
        _marker.End();
    }

    [Benchmark(Description = "automation dump, 1,051 interface nodes")]
    public int Dump()
    {
        _json.Clear();
        _writer.Reset(_json);
        _dump.WriteTo(_writer);
        _writer.Flush();
        return _json.WrittenCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer.Dispose();
        _loop.Dispose();
    }
}
