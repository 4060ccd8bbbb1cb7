using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using GameFramework;

namespace Benchmarks.UI;

/// <summary>
/// One frame of a scroll view of 200 images dragged by a finger: the pointer's move through the event system (its
/// raycast and the drag), the frame with the view's late step, and the canvas's batch. The baseline is the same frame
/// with the finger still. Once warm, a dragged frame makes no garbage.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewBenchmark
{
    private PlayerLoop _loop = null!;
    private ManualClock _clock = null!;
    private EventSystem _events = null!;
    private Canvas _canvas = null!;
    private int _frame;
    private Vector2 _pointer;

    [Params(200)]
    public int GraphicCount;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _events.ProcessInput = false;
        var root = SceneObject.Create<RectTransform>("Canvas");
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        CanvasUpdate.UpdateLayout();
        var view = SceneObject.Create<RectTransform>("View", root.Transform);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(600, 500);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ExScrollRect>();
        scroll.Horizontal = false;
        var content = SceneObject.Create<RectTransform>("Content", view.Transform);
        var rt = (RectTransform)content.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, GraphicCount * 30);
        rt.AnchoredPosition = new Vector2(0, GraphicCount * 7.5f);
        scroll.Content = rt;
        for (var i = 0; i < GraphicCount; i++)
        {
            var item = SceneObject.Create<RectTransform>($"Item{i}", content.Transform);
            var ir = (RectTransform)item.Transform;
            ir.AnchorMin = ir.AnchorMax = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(560, 26);
            ir.AnchoredPosition = new Vector2(0, -15 - i * 30);
            item.AddComponent<Image>().Color = new Color(i % 5 / 5f, 0.6f, 0.8f, 1f);
        }
        _pointer = new Vector2(640, 360);
        _events.ProcessPointer(0, _pointer, true, false, Vector2.Zero);
        for (var i = 0; i < 60; i++) Dragged();
    }

    // A finger going up and down over 40 units, one step a frame.
    private void Step(bool moving)
    {
        if (moving)
        {
            _frame++;
            _pointer.Y = 360 + (_frame % 20 < 10 ? _frame % 10 : 10 - _frame % 10) * 4f;
        }
        _events.ProcessPointer(0, _pointer, false, false, Vector2.Zero);
        _clock.Advance(1.0 / 60);
        _loop.Step();
        CanvasUpdate.Prepare();
    }

    [Benchmark(Baseline = true)]
    public int Still()
    {
        Step(false);
        return _canvas.Batch.SegmentCount;
    }

    [Benchmark]
    public int Dragged()
    {
        Step(true);
        return _canvas.Batch.SegmentCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
