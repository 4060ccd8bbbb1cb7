using System.Collections;
using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// A scripted run of the sample scene (switch --drive DIR): once loading is done it holds the camera still and
/// presses the scene's keys through the scripts' own control path (spawn, hit flash, dissolve, freeze, dash, restart), saving
/// a screenshot before and after each step into the folder, then quits. Each saved picture is logged as
/// "drive: NAME", so a test can pair the pictures with the steps.
/// </summary>
internal sealed class SceneDriver : Behaviour
{
    public string Folder { get; set; } = "drive";
    public LoadingScreen? Loading { get; set; }
    public OrbitCamera? Orbit { get; set; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        Directory.CreateDirectory(Folder);
        if (Orbit is not null) Orbit.DegreesPerSecond = 0f;
        yield return WaitLoaded();
        yield return new WaitRealSeconds(0.5f);
        yield return Shot("start");

        Press(KeyCode.N);
        yield return null;
        Press(KeyCode.N);
        yield return new WaitRealSeconds(1f);
        yield return Shot("spawn");

        // The characters hold still for the effects, so that what changes between two pictures is the effect.
        Press(KeyCode.P);
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("before-flash");
        Press(KeyCode.Alpha1);
        yield return new WaitRealSeconds(0.08f);
        yield return Shot("flash");

        yield return new WaitRealSeconds(0.6f);
        yield return Shot("before-dissolve");
        Press(KeyCode.Alpha2);
        // Half way: the bodies are cut through, with the glowing edge along the cut.
        yield return new WaitRealSeconds(0.45f);
        yield return Shot("dissolve");

        yield return new WaitRealSeconds(1.6f);
        yield return Shot("before-freeze");
        Press(KeyCode.Alpha3);
        yield return new WaitRealSeconds(0.5f);
        yield return Shot("freeze");

        yield return new WaitRealSeconds(2.2f);
        Press(KeyCode.P);
        yield return null;
        yield return Shot("before-dash");
        Press(KeyCode.Space);
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("dash");

        Press(KeyCode.F9);
        // The loading screen comes back with the new script layer and goes once its scene has loaded again.
        yield return new WaitUntil(() => Loading is null || Loading.Showing);
        yield return WaitLoaded();
        yield return new WaitRealSeconds(0.5f);
        yield return Shot("restart");
        Log.Info("drive: done");
        Application.Quit();
    }

    private IEnumerator WaitLoaded()
    {
        var deadline = Time.RealtimeSinceStartup + 60f;
        yield return new WaitUntil(() => Loading is null || !Loading.Showing || Time.RealtimeSinceStartup > deadline);
    }

    private IEnumerator Shot(string name)
    {
        if (Graphics.Device is RecordingDevice)
        {
            // Without a window the steps run all the same; there is nothing to take a picture of.
            Log.Info($"drive: {name} (no picture without a window)");
            yield break;
        }
        var path = Path.Combine(Folder, name + ".png");
        var saved = false;
        void OnWritten(string p, bool ok) { if (p == path) saved = true; }
        ScreenCapture.ScreenshotWritten += OnWritten;
        ScreenCapture.CaptureScreenshot(path);
        var deadline = Time.RealtimeSinceStartup + 5f;
        yield return new WaitUntil(() => saved || Time.RealtimeSinceStartup > deadline);
        ScreenCapture.ScreenshotWritten -= OnWritten;
        Log.Info(saved ? $"drive: {name}" : $"drive: {name} not saved");
    }

    // Through game.Press, so the key takes the same road in the scripts as a real press.
    private static void Press(KeyCode key)
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed)
        {
            Log.Warning($"drive: no script layer to press {key} in");
            return;
        }
        env.DoString(string.Create(CultureInfo.InvariantCulture, $"game.Press({(int)key})"), "drive");
    }
}
