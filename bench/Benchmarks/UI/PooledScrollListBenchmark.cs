using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.UI;
using GameFramework;

namespace Benchmarks.UI;

/// <summary>
/// A pooled list of 10,000 rows of three heights in a 720-unit viewport: setting the count (the view filled from
/// the start), a steady flick frame (a few rows taken from and given back to the pool; a still frame is the
/// baseline; layout and canvas batch included) and a jump to row 9,000. Rows made and live are reported by <see cref="Live"/>.
/// </summary>
[MemoryDiagnoser]
public class PooledScrollListBenchmark
{
    private PlayerLoop _loop = null!;
    private ManualClock _clock = null!;
    private PooledVerticalScrollList _list = null!;
    private RectTransform _content = null!;
    private int _count = 10000;
    private float _step = 40f;
    private float _travel;
    private int _jump;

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
        var content = SceneObject.Create<RectTransform>("Content", obj.Transform);
        _content = (RectTransform)content.Transform;
        _content.AnchorMin = new Vector2(0f, 1f);
        _content.AnchorMax = Vector2.One;
        _content.Pivot = new Vector2(0.5f, 1f);
        _content.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _list = obj.AddComponent<PooledVerticalScrollList>();
        _list.Content = _content;
        _list.MovementType = MovementType.Unrestricted;
        _list.objectSource.prefab = Prefab.Parse("row", Encoding.UTF8.GetBytes(
            "{\"name\": \"Row\", \"rect\": {\"SizeDelta\": [400, 60]}, \"components\": [{\"type\": \"Engine.UI.Image\"}],"
            + " \"children\": [{\"name\": \"Icon\", \"rect\": {\"SizeDelta\": [40, 40]}, \"components\": [{\"type\": \"Engine.UI.Image\"}]}]}"));
        obj.SetActive(true);
        _list.SetUpdateItemCallback((go, i) =>
        {
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, 60 + i % 3 * 20);
        });
        _loop.Step();
        _list.SetItemCount(_count);
        // Warm: the pool holds every row a flick can need.
        for (var i = 0; i < 200; i++) FlickFrame();
    }

    /// <summary>Live rows, rows ever made and rows parked, after the set-up's warm flick.</summary>
    public string Live => $"{_list.LiveCount} live, {_list.Pool.CreatedCount} made, {_list.Pool.ParkedCount} parked";

    [Benchmark(Baseline = true)]
    public int StillFrame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
        CanvasUpdate.Prepare();
        return _list.LiveCount;
    }

    [Benchmark]
    public int FlickFrame()
    {
        _travel += _step;
        if (_travel > 300000f || _travel < 0f) _step = -_step;
        _content.AnchoredPosition += new Vector2(0f, _step);
        _clock.Advance(1.0 / 60);
        _loop.Step();
        CanvasUpdate.Prepare();
        return _list.LiveCount;
    }

    [Benchmark]
    public int JumpTo9000()
    {
        _list.RefillCells(_jump++ % 2 == 0 ? 9000 : 100);
        return _list.LiveCount;
    }

    [Benchmark]
    public int SetItemCount()
    {
        // A fresh count from the start: the view refilled from row 0.
        _list.SetItemCount(0);
        _list.SetItemCount(_count);
        return _list.LiveCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("pooled list: " + Live);
        _loop.Dispose();
    }
}
