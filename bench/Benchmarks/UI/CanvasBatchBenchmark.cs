using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks.UI;

/// <summary>
/// A screen of 500 images on one canvas: batching a still screen (the baseline), and rebuilding every graphic's
/// vertex list then batching, as when the whole screen animates. With <see cref="FlatPercent"/> at 50, half the
/// images are scaled flat, as the combat interface hides the bars of far characters.
/// </summary>
[MemoryDiagnoser]
public class CanvasBatchBenchmark
{
    private PlayerLoop _loop = null!;
    private Canvas _canvas = null!;
    private readonly List<Image> _images = [];
    private int _frame;

    [Params(500)]
    public int GraphicCount;

    [Params(0, 50)]
    public int FlatPercent;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var root = SceneObject.Create<RectTransform>("Canvas");
        _canvas = root.AddComponent<Canvas>();
        for (var i = 0; i < GraphicCount; i++)
        {
            var obj = SceneObject.Create<RectTransform>($"g{i}", root.Transform);
            var rt = (RectTransform)obj.Transform;
            rt.SizeDelta = new Vector2(40, 20);
            rt.AnchoredPosition = new Vector2(i % 25 * 45 - 560, i / 25 * 25 - 250);
            var image = obj.AddComponent<Image>();
            image.Color = new Color(i % 7 / 7f, 0.5f, 0.5f, 1f);
            if (i % 100 < FlatPercent) rt.LocalScale = new Vector3(0f, 0f, 1f);
            _images.Add(image);
        }
        CanvasUpdate.Prepare();
    }

    [Benchmark(Baseline = true)]
    public int BatchStill()
    {
        CanvasUpdate.Prepare();
        return _canvas.Batch.SegmentCount;
    }

    [Benchmark]
    public int RebuildAndBatch()
    {
        _frame++;
        var alpha = (_frame & 1) == 0 ? 1f : 0.9f;
        foreach (var image in _images) image.Color = image.Color.WithAlpha(alpha);
        CanvasUpdate.Prepare();
        return _canvas.Batch.SegmentCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
