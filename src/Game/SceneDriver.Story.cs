using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Packages.WebView;
using Engine.UI;
using GameFramework;

namespace GameApp;

// The story screens' widgets (F10, F11), worked with real pointer input: the text page with its wrapped paragraph
// (its line starts are logged as "drive: story line N C"), a tap on each link, the language switched to English and
// back; then the motion page: the skeleton idling, waving and done, the fade half way and done, and the web overlay on
// the packaged notice, its gift link and its close button. Places are logged as "drive: ui SHOT PATH X0 Y0 X1 Y1".
internal sealed partial class SceneDriver
{
    private const string StoryTextPath = "UICanvas/StoryText";
    private const string StoryMotionPath = "UICanvas/StoryMotion";

    private static readonly string[] StoryTextMarks =
    [
        "Panel", "Panel/Title", "Panel/Article", "Panel/Links", "Panel/Details", "Panel/Score", "Panel/Vertical", "Panel/Flag",
        "Panel/Picture", "Panel/Wing", "Panel/Shimmer", "Panel/LangButton",
    ];

    private static readonly string[] StoryMotionMarks = ["Panel", "Panel/Girl", "Panel/Radar", "Panel/FadeButton", "Panel/WebButton"];

    private IEnumerator StorySteps()
    {
        StartDriveInput();
        Press(KeyCode.F10);
        yield return WaitFor(() => StoryNode(StoryTextPath, "Panel") is not null, 3f);
        // The pictures load, the wrap passes settle, the score rolls on.
        yield return new WaitRealSeconds(1.2f);
        LogArticleLines();
        foreach (var path in StoryTextMarks) LogUi("story-text", path, StoryNode(StoryTextPath, path));
        yield return Shot("story-text");
        yield return new WaitRealSeconds(0.7f);
        yield return Shot("story-text-later");

        foreach (var link in new[] { 0, 1 })
            if (LinkPoint(link) is { } at) yield return Tap(at);
        yield return new WaitRealSeconds(0.2f);

        yield return Tap(StoryCentre(StoryTextPath, "Panel/LangButton"));
        yield return new WaitRealSeconds(0.6f);
        foreach (var path in StoryTextMarks) LogUi("story-english", path, StoryNode(StoryTextPath, path));
        yield return Shot("story-english");
        yield return Tap(StoryCentre(StoryTextPath, "Panel/LangButton"));
        yield return new WaitRealSeconds(0.3f);
        Press(KeyCode.F10);
        yield return new WaitRealSeconds(0.3f);
        Log.Info(SceneObject.Find(StoryTextPath) is null ? "drive: story text gone" : "drive: story text still there");

        Press(KeyCode.F11);
        yield return WaitFor(() => StoryNode(StoryMotionPath, "Panel") is not null, 3f);
        yield return new WaitRealSeconds(0.5f);
        foreach (var path in StoryMotionMarks) LogUi("story-motion", path, StoryNode(StoryMotionPath, path));
        yield return Shot("story-motion");
        // The wave starts a second after the skeleton is ready; its arm is up a little later.
        yield return new WaitRealSeconds(0.9f);
        yield return Shot("story-wave");
        yield return new WaitRealSeconds(2.2f);
        yield return Shot("story-waved");

        yield return Tap(StoryCentre(StoryMotionPath, "Panel/FadeButton"));
        yield return new WaitRealSeconds(0.3f);
        yield return Shot("story-fade");
        yield return new WaitRealSeconds(2.2f);
        yield return Shot("story-fade-done");

        yield return Tap(StoryCentre(StoryMotionPath, "Panel/WebButton"));
        yield return WaitFor(() => ShownWebView() is not null, 5f);
        yield return new WaitRealSeconds(0.3f);
        if (ShownWebView() is { } view)
        {
            LogUi("story-web", "Sheet", view.Sheet);
            yield return Shot("story-web");
            if (SheetPart(view, "Link") is { } gift) yield return Tap(Centre(gift));
            yield return new WaitRealSeconds(0.2f);
            if (SheetPart(view, "Close") is { } close) yield return Tap(Centre(close));
        }
        else
        {
            Log.Warning("drive: the web overlay did not show");
        }
        yield return new WaitRealSeconds(0.4f);
        yield return Shot("story-web-closed");
        Press(KeyCode.F11);
        yield return new WaitRealSeconds(0.3f);
        Log.Info(SceneObject.Find(StoryMotionPath) is null ? "drive: story motion gone" : "drive: story motion still there");
        yield return StopDriveInput();
        Log.Info("drive: story steps done");
    }

    private static IEnumerator WaitFor(Func<bool> condition, float seconds)
    {
        var deadline = Time.RealtimeSinceStartup + seconds;
        yield return new WaitUntil(() => condition() || Time.RealtimeSinceStartup > deadline);
    }

    private static RectTransform? StoryNode(string root, string path) => SceneObject.Find(root)?.Transform.Find(path) as RectTransform;

    private static Vector2 StoryCentre(string root, string path) => StoryNode(root, path) is { } node ? Centre(node) : Pixel(0.5f, 0.5f);

    // Where a link of the links text is on the screen: the middle of its first box.
    private static Vector2? LinkPoint(int index)
    {
        if (StoryNode(StoryTextPath, "Panel/Links")?.SceneObject.GetComponent<ExRichText>() is not { } links) return null;
        if (index >= links.HrefInfos.Count || links.HrefInfos[index].boxes.Count == 0) return null;
        var local = links.HrefInfos[index].boxes[0].Center;
        return RectTransformUtility.WorldToScreenPoint(UiCamera, links.Transform.TransformPoint(new Vector3(local, 0f)));
    }

    // The first character of each laid-out line of the paragraph (after the wrap passes).
    private static void LogArticleLines()
    {
        if (StoryNode(StoryTextPath, "Panel/Article")?.SceneObject.GetComponent<ExText>() is not { } article) return;
        var text = article.text;
        var lines = article.CachedTextGenerator.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var start = lines[i].StartCharIdx;
            var c = start < text.Length ? text[start] : ' ';
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: story line {i} {(c == '\n' ? "LF" : c.ToString())}"));
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: story article {lines.Count} lines"));
    }

    private static WebView? ShownWebView()
    {
        foreach (var view in SceneObject.FindAll<WebView>())
            if (view.IsShowing && view.Page is not null) return view;
        return null;
    }

    private static RectTransform? SheetPart(WebView view, string name)
    {
        if (view.Sheet is not { } sheet) return null;
        for (var i = 0; i < sheet.ChildCount; i++)
            if (sheet.GetChild(i) is RectTransform child && child.SceneObject.Name == name) return child;
        return null;
    }
}
