using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.UI;
using GameFramework;

namespace Benchmarks.UI;

/// <summary>
/// A recycling list of 10,000 rows of three heights in a 720-unit viewport: setting the count (every row measured),
/// a steady flick frame (a few rows entering and leaving, against a still frame as the baseline), a full player
/// loop frame of the flick (layout and canvas batch included) and a jump to row 9,000. Rows made and live are
/// reported by <see cref="Live"/>.
/// </summary>
[MemoryDiagnoser]
public class ListScrollerBenchmark
{
    private PlayerLoop _loop = null!;
    private ManualClock _clock = null!;
    private ListScroller _scroller = null!;
    private ScriptListController _controller = null!;
    private float _position;
    private float _step = 40f;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var root = SceneObject.Create<RectTransform>("Canvas");
        root.AddComponent<Canvas>();
        var obj = SceneObject.Create<RectTransform>("List", root.Transform);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(400, 720);
        obj.SetActive(false);
        obj.AddComponent<Image>();
        obj.AddComponent<ScrollRect>();
        _scroller = obj.AddComponent<ListScroller>();
        _scroller.spacing = 4f;
        _controller = obj.AddComponent<ScriptListController>();
        _controller.differentCellSize = true;
        _controller.cellViewPrefab = Prefab.Parse("row", Encoding.UTF8.GetBytes(
            "{\"name\": \"Row\", \"rect\": {\"SizeDelta\": [400, 60]}, \"components\": [{\"type\": \"Engine.UI.Image\"}, {\"type\": \"GameFramework.ListScrollerCellView\"}],"
            + " \"children\": [{\"name\": \"Icon\", \"rect\": {\"SizeDelta\": [40, 40]}, \"components\": [{\"type\": \"Engine.UI.Image\"}]}]}"));
        obj.SetActive(true);
        _controller.SetCellFun((i, _, _) => 60 + i % 3 * 20);
        _controller.SetItemUpdate((go, i) => { });
        _controller.SetItemCount(10000, 1);
        // Warm: the pool holds every row a flick can need.
        for (var i = 0; i < 200; i++) Flick();
    }

    /// <summary>Live rows, rows ever made and rows parked, after the set-up's warm flick.</summary>
    public string Live => $"{_scroller.ActiveCellCount} live, {_scroller.CreatedCellCount} made, {_scroller.RecycledCellCount} parked";

    [Benchmark(Baseline = true)]
    public int StillFrame()
    {
        _scroller.ScrollPosition = _position;
        _scroller.RefreshActive();
        return _scroller.ActiveCellCount;
    }

    [Benchmark]
    public int Flick()
    {
        _position += _step;
        if (_position > 400000f || _position < 0f) _step = -_step;
        _scroller.ScrollPosition = _position;
        _scroller.RefreshActive();
        return _scroller.ActiveCellCount;
    }

    [Benchmark]
    public int FlickFrame()
    {
        _position += _step;
        if (_position > 400000f || _position < 0f) _step = -_step;
        _scroller.ScrollPosition = _position;
        _clock.Advance(1.0 / 60);
        _loop.Step();
        CanvasUpdate.Prepare();
        return _scroller.ActiveCellCount;
    }

    [Benchmark]
    public int JumpTo9000()
    {
        _scroller.JumpToDataIndex((_position += 1f) % 2 < 1 ? 9000 : 100, 0, 0, false, TweenType.immediate, 0f);
        return _scroller.ActiveCellCount;
    }

    [Benchmark]
    public int SetItemCount()
    {
        _controller.SetItemCount(10000, 0);
        return _scroller.ActiveCellCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("list scroller: " + Live);
        _loop.Dispose();
    }
}
