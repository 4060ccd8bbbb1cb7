using BenchmarkDotNet.Attributes;
using CartoonBook;
using Engine;
using Engine.Packages.Tween;
using Engine.Timeline;
using Engine.UI;
using GameFramework;

namespace Benchmarks.Story;

/// <summary>
/// A comic page read before, shown again: the reader opens on a 30 s page of 20 panels (each with its tween clip)
/// and fast-forwards it to its tail in 0.03 s steps (1,000 evaluations) within the call, the panels' clips reaching
/// the reader as they pass. The graph is built and the reader made and destroyed each time; panels have no
/// templates here, so what is measured is the stepping and the clips' work on the reader.
/// </summary>
[MemoryDiagnoser]
public class ComicPageFastForwardBenchmark
{
    private PlayerLoop _loop = null!;
    private TimelineAsset _timeline = null!;
    private readonly Dictionary<int, BlockCfgData> _cfg = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        LogUtil.m_ShowLog = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        _timeline = new TimelineAsset("book") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 40 };
        var track = _timeline.CreateTrack<CartoonBookTrack>("Book");
        track.AddClip(0.1, 0.05, new PageFlagAsset { m_PageId = 0, m_FlagType = PageFlagType.Head });
        for (var i = 0; i < 20; i++)
        {
            var start = 0.2 + i * 1.45;
            track.AddClip(start, 1.2, new AddBlockAsset { m_Page = 0, m_BlockId = i + 1 });
            track.AddClip(start + 0.02, 0.05, new TweenBlockAsset { m_BlockId = i + 1, m_SetPos = true, m_PosDuration = 0.5f, m_SetFade = true, m_FadeTo = 1f, m_FadeDuration = 0.5f });
            _cfg[i + 1] = new BlockCfgData(i + 1, 0, BlockType.Normal);
        }
        track.AddClip(30.1, 0.05, new PageFlagAsset { m_PageId = 0, m_FlagType = PageFlagType.Tail });
        track.AddClip(30.3, 0.05, new PageFlagAsset { m_PageId = 1, m_FlagType = PageFlagType.Head });
        track.AddClip(30.4, 1, new AddBlockAsset { m_Page = 1, m_BlockId = 99 });
        track.AddClip(31.5, 0.05, new PageFlagAsset { m_PageId = 1, m_FlagType = PageFlagType.Tail });
    }

    [Benchmark]
    public double OpenReadPage()
    {
        var root = SceneObject.Create<RectTransform>("CartoonBookView");
        root.SetActive(false);
        var director = root.AddComponent<Director>();
        var view = root.AddComponent<CartoonBookView>();
        view.m_PageNodes = (RectTransform)SceneObject.Create<RectTransform>("Pages", root.Transform).Transform;
        var clone = SceneObject.Create<RectTransform>("PageClone", root.Transform);
        clone.SetActive(false);
        view.m_PageClone = clone;
        root.SetActive(true);
        view.SetBlockData(_cfg);
        director.Asset = _timeline;
        director.Evaluate();
        // Page 0 is before the saved page 1: it is replayed to its tail at once.
        view.OnCreate(20, true, 0, 1, -1, null, null, null, null, null);
        var time = director.Time;
        EngineObject.DestroyImmediate(root);
        return time;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.KillAll();
        _loop.Dispose();
    }
}
