using System.Collections;
using System.Globalization;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using GameFramework;
using MyProfiler;

namespace GameApp;

// The combat's debug drawing: Keypad0 steps through the draw types (all shapes, collision only, then to none).
// The on-screen profiler by real key and pointer input: placed recording into the drive's folder, a tap picks the
// "Profiler" page, five seconds pass, its key hides it and shows it again; then it goes and the debug lines come
// back. Logged as "drive: profile FILE" for the test that reads the record.
internal sealed partial class SceneDriver
{
    private IEnumerator DevToolSteps()
    {
        yield return DebugDrawSteps();
        yield return PanelSteps();
        yield return GraphSteps();
        yield return SceneMarkSteps();
        yield return ProfilerSteps();
        yield return DiagnosticsSteps();
    }

    private IEnumerator DebugDrawSteps()
    {
        // The roles are held while the shapes are pictured (after a moment for one of them to strike), so that what is new in the
        // pictures is the shapes, standing where the log says: "drive: shape SHOT red|blue X Y" (an attack box's or the
        // guide box's centre, as fractions from the picture's top left).
        for (var i = 0; i < 20 && !AnyRoleStrikes(); i++) yield return null;
        Lua("require('sample/entities').SetPaused(true)");
        yield return null;
        yield return Shot("debug-draw-before");
        Press(KeyCode.Keypad0);
        yield return new WaitRealSeconds(1.2f);
        LogShapes("debug-draw-all");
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
        Lua("require('sample/entities').SetPaused(false)");
        var current = LuaResults("return require('sample/debugdraw').Current()") is [string name, ..] ? name : "?";
        Log.Info("drive: debug draw ends at " + current);
    }

    private static double? Number(object? value) => value switch { double d => d, long l => l, _ => null };

    private static bool AnyRoleStrikes()
        => LuaResults("for _, b in ipairs(require('sample/entities').DebugBodies()) do if b.attacking then return true end end return false") is [true, ..];

    private static void LogShapes(string shot)
    {
        if (Engine.Rendering.Camera.Main is not { } camera) return;
        var values = LuaResults("""
            local out = {}
            for _, e in ipairs(require('sample/debugdraw').CollisionInfo()) do
              if e.BoxType == 1 or e.BoxType == 10 then
                out[#out + 1] = e.BoxType out[#out + 1] = e.Position[1] out[#out + 1] = e.Position[2] out[#out + 1] = e.Position[3]
              end
            end
            return table.unpack(out)
            """);
        for (var i = 0; i + 3 < values.Length; i += 4)
        {
            // Script numbers come back as integers or doubles.
            if (Number(values[i]) is not { } type || Number(values[i + 1]) is not { } x || Number(values[i + 2]) is not { } y || Number(values[i + 3]) is not { } z) continue;
            var screen = camera.WorldToScreenPoint(new System.Numerics.Vector3((float)x, (float)y, (float)z));
            if (screen.Z <= 0f) continue;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"drive: shape {shot} {(type == 1 ? "red" : "blue")} {screen.X / Screen.Width:0.0000} {1f - screen.Y / Screen.Height:0.0000}"));
        }
    }

    private static CameraTargetViewDrawer? PanelView()
        => CombatManager.HasInstance() ? CombatManager.Instance.GetDebugDrawMgr()?.GetCameraTargetDrawer()?.m_ViewDrawer : null;

    private static Rect? PanelRect(string name)
        => PanelView()?.m_RectDrawerList?.FirstOrDefault(d => d.Name == name)?.m_Rect;

    private static void LogPanel(string shot)
    {
        foreach (var name in new[] { "Panel", "Camera", "Distance" })
            if (PanelRect(name) is { } r)
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"drive: panel {shot} {name} {r.X / Screen.Width:F4} {r.Y / Screen.Height:F4} {r.XMax / Screen.Width:F4} {r.YMax / Screen.Height:F4}"));
    }

    private static float PanelHeight()
    {
        var rig = CombatCameraManager.HasInstance() ? CombatCameraManager.Instance.GetCurCamera() : null;
        if (rig is null) return float.NaN;
        rig.GetFightData(out _, out var item);
        return item?.m_Height ?? float.NaN;
    }

    // The camera target panel (Keypad1) over the current rig: its camera bar dragged up, the panel dragged aside,
    // closed and opened again where it was left.
    private IEnumerator PanelSteps()
    {
        StartDriveInput();
        Press(KeyCode.Keypad1);
        yield return new WaitRealSeconds(0.3f);
        LogPanel("camera-panel-open");
        yield return Shot("camera-panel-open");
        if (PanelRect("Camera") is { } bar)
        {
            var before = PanelHeight();
            var from = new System.Numerics.Vector2(bar.Center.X, Screen.Height - bar.Center.Y);
            yield return Drag(from, from + new System.Numerics.Vector2(0f, Screen.Height * 0.1f), 6);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: panel height {before:F2} -> {PanelHeight():F2}"));
        }
        else Log.Warning("drive: the panel has no camera bar");
        LogPanel("camera-panel-dragged");
        yield return Shot("camera-panel-dragged");
        if (PanelRect("Panel") is { } panel)
        {
            var from = new System.Numerics.Vector2(panel.X + panel.Width * 0.6f, Screen.Height - (panel.Y + 6f));
            yield return Drag(from, from + new System.Numerics.Vector2(-220f, -60f), 6);
        }
        Press(KeyCode.Keypad1);
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("camera-panel-closed");
        Press(KeyCode.Keypad1);
        yield return new WaitRealSeconds(0.3f);
        LogPanel("camera-panel-reopened");
        yield return Shot("camera-panel-reopened");
        Press(KeyCode.Keypad1);
        yield return new WaitRealSeconds(0.2f);
        yield return StopDriveInput();
    }

    // Keypad2: the sample AI tree laid out as a node graph and drawn over the scene, then taken away.
    private IEnumerator GraphSteps()
    {
        StartDriveInput();
        yield return Key(SampleGraphView.ToggleKey);
        yield return null;
        var view = SceneObject.FindFirst<SampleGraphView>();
        Log.Info(view is { Showing: true } ? $"drive: ai tree shown with {view.Graph!.Nodes.Count} nodes" : "drive: ai tree not shown");
        yield return Shot("ai-tree");
        yield return Key(SampleGraphView.ToggleKey);
        yield return null;
        yield return Shot("ai-tree-hidden");
        yield return StopDriveInput();
    }

    // The record file places the profiler at once (as --profile does), on its "Debug" page; a tap picks the
    // "Profiler" page. Its key is not pressed to place it: the profiler, already there, would read that release
    // and hide itself.
    private IEnumerator ProfilerSteps()
    {
        var record = Path.GetFullPath(Path.Combine(Folder, "profile.tsv"));
        if (File.Exists(record)) File.Delete(record);
        ProfilerLauncher.RecordPath = record;
        StartDriveInput();
        yield return null;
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
        yield return null;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: profiler after the tap: shown {profiler.m_EnableInfo}, toggle {profiler.toggleEnable}, page {profiler.toolbarInt}"));
        yield return new WaitRealSeconds(5f);
        Log.Info(profiler.m_ProfilerEnable ? "drive: profiler page shown" : "drive: profiler page not picked");
        var window = profiler.windowRect;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: profiler window {window.X / Screen.Width:F4} {window.Y / Screen.Height:F4} {window.XMax / Screen.Width:F4} {window.YMax / Screen.Height:F4}"));
        yield return Shot("profiler");
        yield return Key(CustomProfiler.ToggleKey);
        yield return null;
        yield return Shot("profiler-hidden");
        Log.Info(profiler.m_EnableInfo ? "drive: profiler still shown" : "drive: profiler hidden");
        yield return Key(CustomProfiler.ToggleKey);
        yield return null;
        Log.Info(profiler.m_EnableInfo ? "drive: profiler shown again" : "drive: profiler not shown again");
        yield return Shot("profiler-again");
        EngineObject.DestroyImmediate(profiler);
        if (SceneObject.FindFirst<DebugOverlay>() is { } lines) lines.WindowVisible = true;
        yield return StopDriveInput();
        Log.Info("drive: profile " + record);
    }
}
