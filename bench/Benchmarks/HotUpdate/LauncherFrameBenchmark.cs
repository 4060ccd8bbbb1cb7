/*
 * Measures a steady launcher frame with a moving banner strip and an animated skeleton on screen.
 * Setup builds the interface tree by hand, links the host with its two screens, fills the picture
 * cache, feeds a banner reply straight to the strip and then runs ten simulated seconds of frames
 * to warm everything up. Frame is both that warm-up step and the benchmark, and it moves a manual
 * clock, so animation and page turns depend on the number of frames and not on real time. The
 * pictures must be in the cache before the strip opens.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages.Skeleton2D;
using Engine.UI;
using GameFramework;

namespace Benchmarks.HotUpdate;

/// <summary>
/// One launcher frame (the loop's step and the canvas's layout, rebuild and batch): the banner strip open with three
/// cached pictures, advancing by itself a page every second (its jumps, wrapping, page dots and page log line), and
/// a 2D skeleton on the progress screen looping an animation that turns an arm, so its mesh is rebuilt every frame.
/// Once warm, a frame makes no garbage.
/// </summary>
[MemoryDiagnoser]
public class LauncherFrameBenchmark
{
    public const int Banners = 3;

    /// <summary>
    /// The arm turns from 0 to 90 degrees and back within one second, about 3 degrees per frame at
    /// 60 frames a second. The first and last keys are equal, so the loop has no jump.
    /// </summary>
    private const string SkeletonJson = """
        {
          "regions": { "body": [0, 0, 20, 40], "arm": [20, 0, 10, 30] },
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 20 }, { "name": "arm", "parent": "body", "x": 10, "y": 10 } ],
          "slots": [ { "name": "body", "bone": "body", "attachment": "body" }, { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "skin": { "body": { "body": {} }, "arm": { "arm": { "x": 5, "width": 10, "height": 4 } } },
          "animations": { "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 }, { "time": 1, "angle": 0 } ] } } } }
        }
        """;

    private PlayerLoop _loop = null!;
    private ManualClock _clock = null!;
    private Canvas _canvas = null!;
    private UIHotfixHot _hot = null!;
    private string _persistent = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        // The process id keeps the folders of benchmark processes that run at the same time apart.
        _persistent = Path.Combine(Path.GetTempPath(), "bench-launcher-" + Environment.ProcessId);
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = _persistent });
        var canvasGo = SceneObject.Create<RectTransform>(UIHotfix.CanvasName);
        _canvas = canvasGo.AddComponent<Canvas>();
        var root = Node(UIHotfix.ObjectName, canvasGo);
        var progress = Node("Progress", root).AddComponent<UIHotfixProgress>();
        var effects = Node("Effects", progress.SceneObject);
        progress.m_EffectNode = effects.Transform;
        _hot = BuildHot(root);
        var host = root.AddComponent<UIHotfix>();
        host.m_UIHotfixProgress = progress;
        host.m_UIHotfixHot = _hot;
        // The host points to both screens and both point back to it; all these links are in place
        // before the first frame runs.
        progress.m_UIHotfix = _hot.m_UIHotfix = host;
        // Gives the new components one step before the skeleton is added and the screens are
        // opened. Frame reads _canvas and _hot, so both must be assigned by now.
        Frame();

        var skeleton = Node("skeleton1", effects).AddComponent<ExSkeletonGraphic>();
        skeleton.SkeletonDataAsset = SkeletonData.Parse("girl", Encoding.UTF8.GetBytes(SkeletonJson));
        skeleton.Initialize(false);
        skeleton.Play("idle", true);
        progress.Open();

        // The pictures are in the cache already, as after a silent fetch: nothing is downloaded.
        Directory.CreateDirectory(host.storePath);
        var reply = new StringBuilder("{\"code\":1,\"data\":{\"detail\":[");
        for (var i = 0; i < Banners; i++)
        {
            // Names under .invalid never resolve, so a picture missing from the cache could not be
            // fetched unnoticed. The file name comes from CachePath with the same url that goes
            // into the reply.
            var url = "http://banners.invalid/" + i + ".png";
            File.WriteAllBytes(UIHotfixHotItem.CachePath(host.storePath, url), Picture(64, 32));
            reply.Append(i > 0 ? "," : "").Append("{\"z_index\":").Append(i).Append(",\"url\":\"").Append(url).Append("\"}");
        }
        _hot.m_ServerUrl = "bench";
        // The reply is handed over as if a request had just succeeded, so no network is involved;
        // false means it was refused.
        if (!_hot.PostRequestSucc(reply.Append("]}}").ToString())) throw new InvalidOperationException("the banner reply was refused");
        _hot.m_WrapContent!.isAutoMove = true;
        _hot.m_WrapContent.autoMoveTime = 1f;
        _hot.Open();

        // Warm: ten seconds of frames, every banner centred and wrapped round more than once.
        var pages = new HashSet<int>();
        // 600 frames of 1/60 s make ten seconds. At one page a second that is about ten turns, or
        // roughly three rounds of the three banners.
        for (var i = 0; i < 600; i++)
        {
            Frame();
            pages.Add(_hot.m_CurSelectIdx);
        }
        // All three page indexes must have come up and each banner must have its sprite; otherwise
        // the benchmark would time a strip that stands still or is partly empty.
        if (pages.Count != Banners || _hot.m_HotItemDict!.Values.Any(b => b.m_Img!.Sprite is null))
            throw new InvalidOperationException("the strip did not show and turn every banner");
    }

    /// <summary>
    /// Without a size the node keeps the default one of its RectTransform.
    /// </summary>
    private static SceneObject Node(string name, SceneObject parent, Vector2? size = null)
    {
        var go = SceneObject.Create<RectTransform>(name, parent.Transform);
        if (size is { } s) ((RectTransform)go.Transform).SizeDelta = s;
        return go;
    }

    /// <summary>
    /// Builds the banner panel and fills the fields its component works with. The dot and banner
    /// patterns are inactive so that they do not show themselves, and the whole panel stays
    /// inactive until Setup opens it.
    /// </summary>
    private static UIHotfixHot BuildHot(SceneObject root)
    {
        var go = Node("Hot", root);
        var hot = go.AddComponent<UIHotfixHot>();
        hot.m_Node = Node("Node", go);
        hot.m_CloseBtn = Node("Close", go).AddComponent<ExButton>();
        hot.m_LeftBtn = Node("Left", go).AddComponent<ExButton>();
        hot.m_RightBtn = Node("Right", go).AddComponent<ExButton>();
        var dots = Node("Dots", go);
        dots.AddComponent<HorizontalLayoutGroup>();
        hot.m_ToggleParent = dots.Transform;
        hot.m_ToggleGroup = dots.AddComponent<ToggleGroup>();
        var dot = Node("Dot", go, new Vector2(12, 12));
        var toggle = dot.AddComponent<ExToggle>();
        toggle.Graphic = Node("Mark", dot, new Vector2(8, 8)).AddComponent<Image>();
        dot.SetActive(false);
        hot.m_ToggleItem = dot;
        var view = Node("View", go, new Vector2(640, 320));
        view.AddComponent<RectMask2D>();
        view.AddComponent<ScrollRect>();
        // View, strip, grid cell and banner share the size 640 by 320, so a centred banner exactly
        // fills the masked view and its neighbours show only while a page moves.
        var strip = Node("Strip", view, new Vector2(640, 320));
        strip.AddComponent<WrapGrid>().m_size = new Vector2(640, 320);
        hot.m_WrapContent = strip.AddComponent<WrapContent>();
        hot.m_BannerContent = strip;
        var banner = Node("Banner", go, new Vector2(640, 320));
        Node("ExImage", banner, new Vector2(640, 320)).AddComponent<ExImage>();
        banner.SetActive(false);
        hot.m_BannerItem = banner;
        go.SetActive(false);
        return hot;
    }

    /// <summary>
    /// Returns an encoded PNG, since the cache holds picture files and not raw pixels. Each pixel
    /// takes four bytes, so 64 by 32 needs 8192, all filled with one opaque colour.
    /// </summary>
    private static byte[] Picture(int width, int height)
    {
        using var stream = new MemoryStream();
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (200, 60, 40, 255);
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The order matters: the clock moves first so that the step sees 1/60 s of new time, and the
    /// canvas is prepared last so that it takes in what the step changed. The returned sum depends
    /// on the batch and the current page, which keeps the work from being optimised away.
    /// </summary>
    [Benchmark]
    public int Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
        CanvasUpdate.Prepare();
        return _canvas.Batch.SegmentCount + _hot.m_CurSelectIdx;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loop ends before the persistent folder it was started with is deleted.
        _loop.Dispose();
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }
}
