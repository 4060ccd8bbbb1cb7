using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Timeline;
using GameFramework;

namespace Benchmarks.Timeline;

/// <summary>
/// One frame of 100 directors, each playing a timeline of six tracks (on/off, speed, group, post-process, prefab and
/// signal tracks) whose five clips are all active, with a signal a second on a looping ten-second timeline: the
/// runtime's own cost per active clip (its moments, weights, local times and mixers), without pose sampling or drawing.
/// </summary>
[MemoryDiagnoser]
public class TimelineFrameBenchmark
{
    public const int Directors = 100;
    public const int ActiveClips = Directors * 5;

    private PlayerLoop _loop = null!;
    private readonly List<Director> _directors = [];

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "timeline-bench");
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = root, InstallDataPath = root });
        var asset = new TimelineAsset("bench") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 10 };
        asset.AddTrack(new ActivationTrack { Name = "OnOff" }).AddClip(0, 10, new ActivationPlayableAsset());
        asset.AddTrack(new TimeLineSpeedTrack { Name = "Speed" }).AddClip(0, 10, new TimeLineSpeedClip { speed = 1f });
        asset.AddTrack(new TimelineGroupTrack { Name = "Groups" }).AddClip(0, 10, new TimelineGroupAsset { GroupName = "all" });
        asset.AddTrack(new TimelinePostProcessTrack { Name = "Fade" }).AddClip(0, 10, new TimelinePostProcessAsset { bindVolume = new ExposedReference<Volume>("Fade") }).EaseInDuration = 5;
        asset.AddTrack(new PrefabTrack { Name = "Fx" }).AddClip(0, 10, new PrefabPlayableAsset());
        var signals = asset.AddTrack(new SignalTrack { Name = "Cues" });
        for (var t = 0; t < 10; t++) signals.AddMarker(new SignalEmitter { Time = t + 0.5, Signal = "cue" });
        for (var i = 0; i < Directors; i++)
        {
            var owner = new SceneObject("cut " + i);
            var d = owner.AddComponent<Director>();
            d.PlayOnAwake = false;
            d.TimeUpdateMode = DirectorUpdateMode.Manual;
            d.ExtrapolationMode = DirectorWrapMode.Loop;
            d.Asset = asset;
            var target = new SceneObject("target", new Transform(), owner.Transform);
            target.AddComponent<SignalReceiver>().AddReaction("cue", static () => { });
            d.SetBindingByName("OnOff", target);
            d.SetBindingByName("Cues", target);
            d.SetReferenceValue("Fade", new SceneObject("fade", new Transform(), owner.Transform).AddComponent<Volume>());
            d.Time = i * 0.1;
            d.Play();
            _directors.Add(d);
        }
        // Warm: every director through a whole loop and more.
        for (var f = 0; f < 700; f++) Frame();
    }

    [Benchmark(OperationsPerInvoke = ActiveClips)]
    public void Frame()
    {
        for (var i = 0; i < _directors.Count; i++) _directors[i].Graph!.Evaluate(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}

/// <summary>A named table of the authoring library read while the game runs (every previewed track does it each frame).</summary>
[MemoryDiagnoser]
public class AuthoringTableReadBenchmark
{
    private PlayerLoop _loop = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "authoring-bench", Guid.NewGuid().ToString("N"));
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = _data, InstallDataPath = _data });
        var tab = _data + HelperFuncLibrary.lua_data_path;
        Directory.CreateDirectory(tab);
        File.WriteAllText(tab + "effect_cfg.lua", "return { EffectData = { [1] = { EffectResId = 7 } } }");
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => _data;
        if (GetEffectConfig() is null) throw new InvalidOperationException("the effect table did not load");
    }

    [Benchmark]
    public ScriptTable? GetEffectConfig() => HelperFuncLibrary.GetEffectConfig();

    [GlobalCleanup]
    public void Cleanup()
    {
        HelperFuncLibrary.Reset();
        _loop.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
