/*
 * Times two ways of running one skill timeline: stepping a director over it frame by frame, and
 * exporting the asset without that director. Setup loads the asset from the repository's content
 * folder, sets process-wide preview switches and builds the model that carries the director. Both
 * benchmarks share the loaded asset, but only the frame one moves the playback time, which carries
 * on from call to call. Cleanup puts back the authoring, asset-loading and library settings before
 * disposing the loop.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Timeline;
using GameFramework;

namespace Benchmarks.Timeline;

/// <summary>
/// The sample skill (content/EditorTool/Skill/1112/hero_slash: movement, speed, effect, sector, cube, two warnings,
/// an afterimage and a move event) on a stand-in model with every preview on: one evaluated preview frame (no
/// drawing, no effect models), and its whole headless export (records and 33 ms socket samples).
/// </summary>
[MemoryDiagnoser]
public class SkillPreviewBenchmark
{
    private readonly ManualClock _clock = new();
    private PlayerLoop _loop = null!;
    private Director _director = null!;
    private TimelineAsset _asset = null!;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "skill-bench");
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = root, InstallDataPath = root });
        var content = Path.Combine(RepoRoot(), "content");
        HelperFuncLibrary.DataFolder = () => content;
        var file = Path.Combine(content, "EditorTool", "Skill", "1112", "hero_slash.timeline");
        _asset = TimelineJson.Read("hero_slash", File.ReadAllText(file)) ?? throw new InvalidOperationException("no sample skill");
        BaseCustomBehavior.IsAuthoringPreview = true;
        Gizmos.Enabled = false;
        SkillPreviewAssets.Loads = false;
        var model = new SceneObject("PreviewModel");
        new SceneObject(ActionEditorShape.SkeletonRootName).Transform.SetParent(model.Transform, false);
        model.AddComponent<ActionEditorShape>().InitSocketData(1112, ModelType.Shape);
        _director = model.AddComponent<Director>();
        // With no play on awake and manual updates, time moves only when PreviewFrame sets it and
        // calls Evaluate.
        _director.PlayOnAwake = false;
        _director.TimeUpdateMode = DirectorUpdateMode.Manual;
        _director.Asset = _asset;
        _director.Play();
        // 300 steps of 1/30 s cover ten seconds of playback before anything is measured.
        for (var i = 0; i < 300; i++) PreviewFrame();
    }

    [Benchmark]
    public void PreviewFrame()
    {
        _time += 1.0 / 30;
        // Wrapping drops the overshoot, so each pass restarts at exactly 0 and samples the same
        // times.
        if (_time > _asset.Duration) _time = 0;
        _director.Time = _time;
        _director.Evaluate();
    }

    [Benchmark]
    public int Export() => SkillTimelineExporter.Export(_asset, 1112, ModelType.Shape).Sockets.Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        BaseCustomBehavior.IsAuthoringPreview = false;
        SkillPreviewAssets.Loads = true;
        HelperFuncLibrary.Reset();
        _loop.Dispose();
    }

    private static string RepoRoot()
    {
        // Climbs from the binary's folder, not the working directory; Parent is null at the drive
        // root, which ends the search and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
