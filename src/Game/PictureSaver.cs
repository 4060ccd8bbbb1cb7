using System.Collections;
using Engine;
using Engine.Rendering;

namespace GameApp;

/// <summary>Saving the window's picture from a routine: asked now, written once the frame is drawn.</summary>
internal static class PictureSaver
{
    private const float WaitSeconds = 5f;

    /// <summary>Saves this frame's picture as PNG and waits until it is written (at most a few seconds); <paramref name="done"/> hears whether it was.</summary>
    public static IEnumerator Save(string path, Action<bool> done)
    {
        var saved = false;
        void OnWritten(string p, bool ok) { if (p == path) saved = ok; }
        ScreenCapture.ScreenshotWritten += OnWritten;
        ScreenCapture.CaptureScreenshot(path);
        var deadline = Time.RealtimeSinceStartup + WaitSeconds;
        yield return new WaitUntil(() => saved || Time.RealtimeSinceStartup > deadline);
        ScreenCapture.ScreenshotWritten -= OnWritten;
        done(saved);
    }
}
