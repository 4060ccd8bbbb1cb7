using System.Collections;
using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Packages.Video;
using Engine.UI;
using GameFramework;

namespace GameApp;

// The launcher's intro video (Delete): decoded frames on its screen, pictured twice a stretch of playing apart,
// the skip button there once its second has passed; a tap on it brings the progress screen back with its looping
// background video, and Delete takes the screen away. Logged as "drive: video STEP | TIME | SIZE | SKIP | ERROR".
internal sealed partial class SceneDriver
{
    private const string IntroPanel = "VideoPanel";

    private IEnumerator VideoSteps()
    {
        // The intro's screen asks the content server for its banners: like the launcher's other steps, not without one.
        if (string.IsNullOrEmpty(DevSettings.Current.UpdateServer))
        {
            Log.Info("drive: video skipped, no update server");
            yield break;
        }
        StartDriveInput();
        Press(KeyCode.Delete);
        var deadline = Time.RealtimeSinceStartup + 60f;
        // The skip wait runs on the game's clock from the opening, the video's clock from its first frame.
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || IntroScreen() is { IsOpen: true });
        LogIntro("opened");
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || IntroPlayer() is { IsPlaying: true, CurrentTime: > 0.3 });
        LogIntro("first");
        LogLauncherRect("video-a", IntroPanel + "/RT");
        LogLauncherRect("video-a", IntroPanel + "/Skip");
        yield return Shot("video-a");
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || SkipShown() && IntroPlayer() is { IsPlaying: true, CurrentTime: > 1.3 });
        LogIntro("second");
        LogLauncherRect("video-b", IntroPanel + "/RT");
        LogLauncherRect("video-b", IntroPanel + "/Skip");
        yield return Shot("video-b");
        if (SceneObject.Find(LauncherPath)?.Transform.Find(IntroPanel + "/Skip") is RectTransform skip) yield return Tap(Centre(skip));
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || IntroScreen() is { IsOpen: false });
        Log.Info("drive: video skipped " + (IntroScreen() is { IsOpen: false } ? "yes" : "no"));
        Press(KeyCode.Delete);
        yield return null;
        yield return null;
        yield return StopDriveInput();
        Log.Info("drive: video " + (SceneObject.Find(LauncherPath) is null ? "closed" : "still open"));
    }

    private static UIHotfixVideo? IntroScreen() => SceneObject.Find(LauncherPath)?.GetComponent<UIHotfix>()?.m_UIHotfixVideo;

    private static VideoPlayer? IntroPlayer() => IntroScreen()?.m_MediaPlayer;

    private static bool SkipShown() => IntroScreen()?.m_SkipBtn?.SceneObject.ActiveInHierarchy == true;

    private static void LogIntro(string step)
    {
        var player = IntroPlayer();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: video {step} | {player?.CurrentTime:0.00} | {player?.Width}x{player?.Height} | skip {(SkipShown() ? "shown" : "hidden")} | {player?.LastError}"));
    }
}
