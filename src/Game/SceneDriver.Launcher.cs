using System.Collections;
using Engine;
using Engine.Input;
using GameFramework;

namespace GameApp;

// The launcher (U) against the content server the developer settings name: the download dialog with its three
// rows and sizes (all is chosen, by taps), the progress screen part-filled while a file trickles in, the message
// box of a failed pack and its retry; then, once the new version is installed, the script layer restarts on it and
// the scene shows the updated crates and sign; a second press fetches nothing and a third takes the screen away.
// The screen's texts are logged as "drive: launcher STEP | PROGRESS | TIME | VERSION".
internal sealed partial class SceneDriver
{
    private const string LauncherPath = "UICanvas/UIHotFix";

    private IEnumerator LauncherSteps()
    {
        if (string.IsNullOrEmpty(DevSettings.Current.UpdateServer))
        {
            Log.Info("drive: launcher skipped, no update server");
            yield break;
        }
        Press(KeyCode.U);
        var deadline = Time.RealtimeSinceStartup + 60f;
        StartDriveInput();
        _uiRoot = LauncherPath;
        yield return DialogSteps(deadline);
        // Part of the bytes in: the bar moves and the time left is known.
        // The speed is measured over a second of ticks, so the bar may be part-filled before the time left is known.
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || (LauncherPart() is > 0.05f and < 0.9f && TimeLeftKnown()) || RoadEnded());
        LogLauncher("progress");
        LogLauncherRect("launcher-progress", "Progress/ProgressBg");
        LogLauncherRect("launcher-progress", "Progress");
        yield return Shot("launcher-progress");
        yield return AlertSteps(deadline);
        yield return StopDriveInput();

        // The install restarts the script layer: the loading screen comes back and goes with the new scene.
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || Loading is null || Loading.Showing);
        yield return WaitLoaded();
        HoldFades();
        if (Still is not null) Still.Hold = true;
        yield return new WaitRealSeconds(0.5f);
        Log.Info("drive: launcher installed " + InstalledVersion());
        yield return Shot("launcher-after");

        Press(KeyCode.U);
        deadline = Time.RealtimeSinceStartup + 20f;
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || RoadEnded());
        yield return null;
        LogLauncher("again");
        yield return Shot("launcher-again");
        Press(KeyCode.U);
        yield return null;
        yield return null;
        Log.Info("drive: launcher " + (SceneObject.Find(LauncherPath) is null ? "closed" : "still open"));
    }

    private static bool RoadEnded() => LuaText("return require('sample/launcher').State()") is var s
        && (s.StartsWith("done", StringComparison.Ordinal) || s.StartsWith("failed", StringComparison.Ordinal));

    private static float LauncherPart()
        => SceneObject.Find(LauncherPath)?.GetComponent<UIHotfix>()?.m_UIHotfixProgress?.m_ProgressImg?.FillAmount ?? 0f;

    private static bool TimeLeftKnown()
        => SceneObject.Find(LauncherPath)?.GetComponent<UIHotfix>()?.m_UIHotfixProgress?.m_ProgressTimeText?.text is { } t
            && t.Length > 0 && !t.Contains("--:--", StringComparison.Ordinal);

    private static string InstalledVersion() => HotfixMgr.HasInstance() ? HotfixMgr.Instance.GetInstalledResVersion() : string.Empty;

    private static void LogLauncherRect(string shot, string path)
    {
        if (SceneObject.Find(LauncherPath)?.Transform.Find(path) is Engine.UI.RectTransform rect) LogRect(shot, path, rect);
    }

    private static void LogLauncher(string step)
    {
        var progress = SceneObject.Find(LauncherPath)?.GetComponent<UIHotfix>()?.m_UIHotfixProgress;
        Log.Info($"drive: launcher {step} | {progress?.m_ProgressTxt?.text} | {progress?.m_ProgressTimeText?.text} | {progress?.m_VersionTxt?.text} | {progress?.m_ProgressImg?.FillAmount:0.00}");
    }
}
