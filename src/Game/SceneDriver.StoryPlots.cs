using System.Collections;
using System.Globalization;
using Engine;
using Engine.Input;
using Engine.UI;
using GameFramework;

namespace GameApp;

// The story presentation (PageUp, Home), worked with real pointer input: the dialog plot typing its first line and
// then standing still while it waits for a click; the second line sped up by a click; the skip confirmation opened
// (the scene frozen under it) and cancelled; the grey right slot with the shake, flash and effect; the narration
// pages; auto play to the end, where the plot closes itself. Then the scene story in the combat world: its wide shot,
// the cuts between its two characters and the camera back on the hero. Places are logged as
// "drive: ui SHOT PATH X0 Y0 X1 Y1".
internal sealed partial class SceneDriver
{
    private const string PlotPath = "UICanvas/DialogPlotView";

    private static readonly string[] PlotMarks =
    [
        "TextBox", "TextBox/Content", "TextBox/NameLeft/NamePlate", "TextBox/NameRight/NamePlate", "Stage/SlotLeft", "Stage/SlotRight", "Narration/Page", "Canvas4/Confirm/Box",
    ];

    private static DialogPlotUI? PlotView => SceneObject.Find(PlotPath)?.GetComponent<DialogPlotUI>();

    private IEnumerator PlotShot(string name)
    {
        foreach (var path in PlotMarks) LogUi(name, path, StoryNode(PlotPath, path));
        yield return Shot(name);
    }

    private IEnumerator PlotTap(string path) => Tap(StoryCentre(PlotPath, path));

    private static void LogPlot(string what)
    {
        if (PlotView is not { } view) return;
        var text = StoryNode(PlotPath, "TextBox/Content")?.SceneObject.GetComponent<Text>()?.text ?? string.Empty;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: plot {what} playing {view.IsTimelinePlaying()} rate {view.Rate:0} chars {text.Length} time {view.Director?.Time:0.00}"));
    }

    private static void LogStoryCamera(string shot)
    {
        if (Engine.Rendering.Camera.Main is not { } camera) return;
        var p = camera.Transform.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: story camera {shot} {p.X:0.00} {p.Y:0.00} {p.Z:0.00}"));
    }

    private IEnumerator StoryShot(string name)
    {
        LogStoryCamera(name);
        yield return Shot(name);
    }

    private IEnumerator StoryPlotSteps()
    {
        StartDriveInput();
        Press(KeyCode.PageUp);
        yield return WaitFor(() => PlotView is not null, 3f);
        yield return new WaitRealSeconds(1.1f);
        LogPlot("typing");
        yield return PlotShot("plot-typing");
        yield return new WaitRealSeconds(0.4f);
        LogPlot("typing-later");
        yield return PlotShot("plot-typing-later");

        // The first line has ended: the timeline waits for a click while the picture stands still.
        yield return WaitFor(() => PlotView is { } v && !v.IsTimelinePlaying(), 5f);
        yield return new WaitRealSeconds(0.4f);
        LogPlot("paused");
        yield return PlotShot("plot-paused");
        yield return new WaitRealSeconds(0.5f);
        LogPlot("paused-later");
        yield return PlotShot("plot-paused-later");
        yield return PlotTap("ClickArea");
        yield return new WaitRealSeconds(0.3f);
        // A click during the second line speeds the scene up tenfold.
        yield return PlotTap("ClickArea");
        LogPlot("fast");
        yield return new WaitRealSeconds(0.1f);

        // The confirmation freezes everything under it; cancelling carries on from there.
        yield return WaitFor(() => PlotView is { } v && !v.IsTimelinePlaying(), 5f);
        yield return PlotTap("Canvas31/SkipNode/Skip");
        yield return new WaitRealSeconds(0.3f);
        LogPlot("confirm");
        yield return PlotShot("plot-confirm");
        yield return new WaitRealSeconds(0.5f);
        LogPlot("confirm-later");
        yield return PlotShot("plot-confirm-later");
        yield return PlotTap("Canvas4/Confirm/Box/Cancel");
        yield return new WaitRealSeconds(0.2f);

        // The right slot turns grey, the left actor shakes, the background flashes and the effect turns.
        yield return PlotTap("ClickArea");
        yield return new WaitRealSeconds(0.35f);
        LogPlot("grey");
        yield return PlotShot("plot-grey");

        // The third line may not be sped up; then the narration covers the stage.
        yield return WaitFor(() => PlotView is { } v && !v.IsTimelinePlaying(), 5f);
        yield return PlotTap("ClickArea");
        yield return WaitFor(() => StoryNode(PlotPath, "Narration") is { } n && n.SceneObject.ActiveSelf, 5f);
        yield return new WaitRealSeconds(1.3f);
        yield return PlotShot("plot-narration");
        yield return PlotTap("Narration/Click");
        yield return new WaitRealSeconds(1.3f);
        yield return PlotShot("plot-narration-2");
        yield return PlotTap("Narration/Click");
        yield return new WaitRealSeconds(1.4f);

        // Auto play: the last line runs on without a click, the black mask falls and the plot closes itself.
        yield return PlotTap("Canvas31/SkipNode/Auto");
        yield return new WaitRealSeconds(0.6f);
        LogPlot("auto");
        yield return PlotShot("plot-auto");
        yield return WaitFor(() => PlotView is null, 8f);
        Log.Info(PlotView is null ? "drive: plot gone" : "drive: plot still there");
        yield return StopDriveInput();

        // The scene story beside the hero: the wide shot, a cut to each character, then the camera back.
        yield return new WaitRealSeconds(0.3f);
        yield return StoryShot("scene-story-before");
        Press(KeyCode.Home);
        yield return new WaitRealSeconds(0.7f);
        yield return StoryShot("scene-story-wide");
        yield return new WaitRealSeconds(1.3f);
        yield return StoryShot("scene-story-red");
        yield return new WaitRealSeconds(1.3f);
        yield return StoryShot("scene-story-blue");
        yield return new WaitRealSeconds(2.6f);
        yield return StoryShot("scene-story-back");
        Log.Info("drive: story plot steps done");
    }
}
