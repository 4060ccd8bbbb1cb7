using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Net;
using Engine.UI;
using GameFramework;

namespace GameApp;

// The operators' notices (Insert) from the content server the developer settings name: the board with its titles
// and the first notice's paragraphs, a tap on the second title and on the link in its text (the browser seam
// records the address instead of opening a browser), then (Insert) the banner strip with its pictures and dots, a
// tap on the right arrow that moves the strip one banner on, and (Insert) both away. Logged as
// "drive: notice STEP | …" and "drive: banner STEP | POSITION".
internal sealed partial class SceneDriver
{
    private const string NoticePath = LauncherPath + "/Notice";
    private const string HotPath = LauncherPath + "/Hot";

    private IEnumerator NoticeSteps()
    {
        if (string.IsNullOrEmpty(DevSettings.Current.UpdateServer))
        {
            Log.Info("drive: notice skipped, no update server");
            yield break;
        }
        var browser = new RecordingBrowserLauncher();
        SystemBrowser.Launcher = browser;
        Press(KeyCode.Insert);
        var deadline = Time.RealtimeSinceStartup + 20f;
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || Notice() is { IsOpen: true, m_NotieItemList.Count: > 0 });
        yield return Hold(3);
        LogNotice("board");
        foreach (var path in new[] { "Notice/Frame/Title", "Notice/Frame/Paragraphs", "Notice/Frame/Titles" }) LogLauncherRect("notice-board", path);
        yield return Shot("notice-board");

        StartDriveInput();
        // The second title shows its notice, whose second paragraph carries a link.
        if (TitleCell(1) is { } cell) yield return Tap(ScreenCentre(cell));
        yield return Hold(3);
        LogNotice("second");
        if (LinkPoint() is { } link) yield return Tap(link);
        yield return Hold(2);
        Log.Info("drive: notice link | " + string.Join(" ", browser.Opened));
        yield return Shot("notice-link");

        Press(KeyCode.Insert);
        deadline = Time.RealtimeSinceStartup + 20f;
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline
            || (Hot() is { IsOpen: true, m_HotItemDict: { Count: > 0 } items } && items.Values.All(i => i.m_Img?.Sprite is not null)));
        yield return Hold(3);
        LogHot("first");
        foreach (var path in new[] { "Hot/Node/View", "Hot/Node/Dots" }) LogLauncherRect("banner-first", path);
        yield return Shot("banner-first");
        var before = Hot()?.m_CurSelectIdx ?? 0;
        if (Hot()?.m_RightBtn is { } right && right.Transform is RectTransform arrow) yield return Tap(ScreenCentre(arrow));
        deadline = Time.RealtimeSinceStartup + 5f;
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || (Hot()?.m_CurSelectIdx ?? before) != before);
        yield return new WaitRealSeconds(0.6f);
        LogHot("moved");
        yield return Shot("banner-moved");
        yield return StopDriveInput();

        Press(KeyCode.Insert);
        yield return Hold(2);
        Log.Info("drive: notice " + (SceneObject.Find(LauncherPath) is null ? "closed" : "still open"));
    }

    private static UIHotfixNotice? Notice() => SceneObject.Find(LauncherPath)?.GetComponent<UIHotfix>()?.m_UIHotfixNotice;

    private static UIHotfixHot? Hot() => SceneObject.Find(LauncherPath)?.GetComponent<UIHotfix>()?.m_UIHotfixHot;

    private static RectTransform? TitleCell(int index)
    {
        if (Notice()?.m_ToggleItemDict is not { } cells) return null;
        foreach (var (go, item) in cells)
            if (item.GetNoticeData() == Notice()?.m_NoticeDataList?.ElementAtOrDefault(index) && go.Transform is RectTransform rt) return rt;
        return null;
    }

    private static Vector2 ScreenCentre(RectTransform node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return RectTransformUtility.WorldToScreenPoint(CameraOf(node), centre);
    }

    // The middle of the first link's first box in the paragraphs shown, on the screen.
    private static Vector2? LinkPoint()
    {
        foreach (var go in Notice()?.m_NotieItemList ?? [])
        {
            if (go.GetComponent<ExRichText>() is not { HrefInfos.Count: > 0 } text || text.HrefInfos[0].boxes.Count == 0) continue;
            var box = text.HrefInfos[0].boxes[0];
            var local = new Vector3(box.X + box.Width / 2f, box.Y + box.Height / 2f, 0f);
            return RectTransformUtility.WorldToScreenPoint(CameraOf(text.RectTransform!), text.Transform.TransformPoint(local));
        }
        Log.Warning("drive: notice without a link");
        return null;
    }

    private static void LogNotice(string step)
    {
        var notice = Notice();
        var paragraphs = notice?.m_NotieItemList?.Select(go => go.GetComponent<ExRichText>()?.OutputText ?? string.Empty) ?? [];
        var titles = notice?.m_NoticeDataList?.Select(n => n.m_Title) ?? [];
        Log.Info($"drive: notice {step} | {notice?.m_TitleTxt?.text} | {notice?.m_NotieItemList?.Count ?? 0} | {string.Join(" / ", paragraphs)} | {string.Join(" / ", titles)}");
    }

    private static void LogHot(string step)
    {
        var hot = Hot();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: banner {step} | {hot?.m_CurSelectIdx ?? 0} | {hot?.m_HotItemDict?.Count ?? 0} | {hot?.m_ExToggleList?.FindIndex(t => t.IsOn) ?? -1}"));
    }
}
