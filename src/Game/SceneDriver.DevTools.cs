using System.Collections;
using Engine;
using Engine.Input;
using MyProfiler;

namespace GameApp;

// The combat's debug drawing: Keypad0 steps through the draw types (all shapes, collision only, then to none).
// The on-screen profiler by real key and pointer input: its key places and shows it recording into the drive's
// folder, a tap picks the "Profiler" page, five seconds pass, the key hides it again; then it goes and the debug
// lines come back. Logged as "drive: profile FILE" for the test that reads the record.
internal sealed partial class SceneDriver
{
    private IEnumerator DevToolSteps()
    {
        yield return DebugDrawSteps();
        yield return ProfilerSteps();
    }

    private IEnumerator DebugDrawSteps()
    {
        yield return Shot("debug-draw-before");
        Press(KeyCode.Keypad0);
        yield return new WaitRealSeconds(1.2f);
        yield return Shot("debug-draw-all");
        Press(KeyCode.Keypad0);
        yield return new WaitRealSeconds(0.6f);
        yield return Shot("debug-draw-collision");
        for (var i = 0; i < 3; i++)
        {
            Press(KeyCode.Keypad0);
            yield return null;
            yield return null;
        }
        yield return new WaitRealSeconds(0.3f);
        yield return Shot("debug-draw-none");
        var current = LuaResults("return require('sample/debugdraw').Current()") is [string name, ..] ? name : "?";
        Log.Info("drive: debug draw ends at " + current);
    }

    private IEnumerator ProfilerSteps()
    {
        var record = Path.GetFullPath(Path.Combine(Folder, "profile.tsv"));
        if (File.Exists(record)) File.Delete(record);
        ProfilerLauncher.RecordPath = record;
        StartDriveInput();
        yield return Key(CustomProfiler.ToggleKey);
        yield return null;
        var profiler = SceneObject.FindFirst<CustomProfiler>();
        if (profiler is null)
        {
            Log.Warning("drive: the profiler was not placed");
            yield return StopDriveInput();
            yield break;
        }
        yield return Shot("profiler-debug-page");
        // The toolbar's first cell, "Profiler": (half the width, 5) and 250 × 40 from the top-left, in two cells.
        yield return Tap(new System.Numerics.Vector2(Screen.Width / 2f + 60f, Screen.Height - 25f));
        yield return new WaitRealSeconds(5f);
        Log.Info(profiler.m_ProfilerEnable ? "drive: profiler page shown" : "drive: profiler page not picked");
        yield return Shot("profiler");
        yield return Key(CustomProfiler.ToggleKey);
        yield return null;
        yield return Shot("profiler-hidden");
        Log.Info(profiler.m_EnableInfo ? "drive: profiler still shown" : "drive: profiler hidden");
        EngineObject.DestroyImmediate(profiler);
        if (SceneObject.FindFirst<DebugOverlay>() is { } lines) lines.WindowVisible = true;
        yield return StopDriveInput();
        Log.Info("drive: profile " + record);
    }
}
