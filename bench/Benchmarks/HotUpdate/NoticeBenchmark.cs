/*
 * Measures two jobs of the notice board: turning a server reply into a sorted list, and filling
 * the panel with one notice. Setup builds a small canvas with the panel and an inactive paragraph
 * template, then prepares one reply text and one notice that all calls reuse. ParseOnly and
 * ReadReply work on the same text, so their difference is the cost of checking, converting and
 * sorting; ShowNotice uses its own notice and does not depend on the reply.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using GameFramework;

namespace Benchmarks.HotUpdate;

/// <summary>
/// The launcher's notice board: reading a reply of 30 notices (refusal checks, sort keys, the stable sort) against
/// a bare parse of the same text (the baseline), and showing a notice of six rich-text paragraphs with a link
/// (copies of the paragraph template, the markup unescaped, text and links laid out).
/// </summary>
[MemoryDiagnoser]
public class NoticeBenchmark
{
    public const int Notices = 30;
    public const int Paragraphs = 6;

    private PlayerLoop _loop = null!;
    private string _reply = null!;
    private UIHotfixNotice _notice = null!;
    private NoticeData _shown = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var root = SceneObject.Create<RectTransform>("Canvas");
        root.AddComponent<Canvas>();
        var font = Font.CreateFixedAdvance("fixed");
        var panel = SceneObject.Create<RectTransform>("Notice", root.Transform);
        _notice = panel.AddComponent<UIHotfixNotice>();
        var content = SceneObject.Create<RectTransform>("Paragraphs", panel.Transform);
        ((RectTransform)content.Transform).SizeDelta = new Vector2(600, 400);
        var group = content.AddComponent<VerticalLayoutGroup>();
        // Paragraphs keep their own heights instead of being stretched to share the 400 units of
        // the content node.
        group.ChildForceExpandHeight = false;
        _notice.m_NoticeContent = content.Transform;
        var template = SceneObject.Create<RectTransform>("Paragraph", panel.Transform);
        ((RectTransform)template.Transform).SizeDelta = new Vector2(600, 40);
        var text = template.AddComponent<ExRichText>();
        text.Font = font;
        text.FontSize = 22;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        template.SetActive(false);
        _notice.m_NoticeItem = template;
        _notice.m_TitleTxt = SceneObject.Create<RectTransform>("Title", panel.Transform).AddComponent<ExText>();

        var b = new StringBuilder("{\"code\":1,\"data\":{\"list\":[");
        for (var i = 0; i < Notices; i++)
        {
            if (i > 0) b.Append(',');
            // Every third sort value is written as a quoted string and the others as numbers, so
            // both forms are read: notice 9 gives "2" in quotes, notice 8 a plain 1. The remainder
            // by 7 repeats values, for instance for notices 1 and 8, so the sort has ties whose
            // order it must keep.
            b.Append("{\"title\":\"公告标题").Append(i).Append("\",\"sort\":").Append(i % 3 == 0 ? "\"" + (i % 7) + "\"" : (i % 7).ToString())
                .Append(",\"content\":[{\"content\":\"").Append(string.Concat(Enumerable.Repeat("版本更新说明，新版本已经上线。", 8))).Append("\"}]}");
        }
        _reply = b.Append("]}}").ToString();
        _shown = new NoticeData { m_Title = "活动预告" };
        // The third paragraph is the link, with its angle brackets escaped so that they must be
        // unescaped first. The others repeat a sentence 4 to 9 times, which gives texts of
        // different lengths to wrap.
        _shown.AddContent([.. Enumerable.Range(0, Paragraphs).Select(i => i == 2
            ? "详情请看&lt;ahref=0|https://notice.example/events&gt;活动页面&lt;/a&gt;。"
            : string.Concat(Enumerable.Repeat("限时活动即将开启，敬请期待。", 4 + i)))]);
        // A refused reply stops the run here; otherwise the benchmark would time only the early
        // exit.
        if (!ReadReply()) throw new InvalidOperationException("the reply was refused");
    }

    [Benchmark(Baseline = true)]
    public int ParseOnly() => JsonNode.Parse(_reply) is JsonObject o && o["data"]?["list"] is JsonArray a ? a.Count : 0;

    /// <summary>
    /// Comparing the count also catches a reply that is accepted but loses some of its notices.
    /// </summary>
    [Benchmark]
    public bool ReadReply() => _notice.PostRequestSucc(_reply) && _notice.m_NoticeDataList!.Count == Notices;

    [Benchmark]
    public int ShowNotice()
    {
        _notice.CreateNoticeItem(_shown);
        var links = 0;
        foreach (var go in _notice.m_NotieItemList!)
        {
            var text = go.GetComponent<ExRichText>()!;
            // The rebuild is forced here so that the links are laid out before they are counted
            // and the text work falls inside the measured time.
            text.Rebuild();
            links += text.HrefInfos.Count;
        }
        CanvasUpdate.UpdateLayout();
        return links;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
