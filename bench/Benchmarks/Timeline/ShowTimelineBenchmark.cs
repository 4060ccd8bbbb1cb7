using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Timeline;
using GameFramework;

namespace Benchmarks.Timeline;

/// <summary>
/// One frame of the player loop with 200 interface animations playing (each component moving its director's time)
/// and 10 art shows looping their tails from a reset marker: what the components add per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class ShowTimelineFrameBenchmark
{
    public const int Animations = 200;
    public const int Shows = 10;

    private readonly ManualClock _clock = new();
    private PlayerLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "show-bench");
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = root, InstallDataPath = root });
        // Long enough that the animations play through the whole measurement.
        var banner = new TimelineAsset("banner") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 100000 };
        banner.AddTrack(new ActivationTrack { Name = "OnOff" }).AddClip(0, 100000, new ActivationPlayableAsset());
        for (var i = 0; i < Animations; i++)
        {
            var owner = new SceneObject("banner " + i);
            var d = owner.AddComponent<Director>();
            d.PlayOnAwake = false;
            d.Asset = banner;
            d.SetBindingByName("OnOff", new SceneObject("slide", new Transform(), owner.Transform));
            UiPlayTimeline.Play(owner, null, null);
            if (owner.GetComponent<UiPlayTimeline>() is not { IsPlaying: true }) throw new InvalidOperationException("an animation did not start");
        }
        var show = new TimelineAsset("show") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 3 };
        show.MarkerTrack.AddMarker(new ResetSignal { Time = 2 });
        show.AddTrack(new ActivationTrack { Name = "OnOff" }).AddClip(0, 3, new ActivationPlayableAsset());
        show.AddTrack(new AudioEventTrack { Name = "Sound" }).AddClip(0.1, 0.2, new AudioEventClip { audioId = 0 });
        for (var i = 0; i < Shows; i++)
        {
            var owner = new SceneObject("show " + i);
            var d = owner.AddComponent<Director>();
            d.PlayOnAwake = false;
            d.Asset = show;
            d.SetBindingByName("OnOff", new SceneObject("stage", new Transform(), owner.Transform));
            owner.AddComponent<ArtPassShowTimeComp>();
            d.Play();
        }
        // Warm: the shows through several loops.
        for (var f = 0; f < 600; f++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}

/// <summary>20 names looked up among 5,000 active objects that all carry the binding tag (a story's outputs bound by name).</summary>
[MemoryDiagnoser]
public class TaggedLookupBenchmark
{
    public const int Objects = 5000;
    public const int Lookups = 20;

    private PlayerLoop _loop = null!;
    private readonly string[] _names = new string[Lookups];

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "tag-bench");
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = root, InstallDataPath = root });
        var parents = new SceneObject[50];
        for (var i = 0; i < parents.Length; i++) parents[i] = new SceneObject("group " + i);
        for (var i = 0; i < Objects; i++)
            _ = new SceneObject("prop " + i, new Transform(), parents[i % parents.Length].Transform) { Tag = BindingResumer.SCENE_OBJ_NAME };
        for (var i = 0; i < Lookups; i++) _names[i] = "prop " + (i * 249 + 7);
        if (Find() != Lookups) throw new InvalidOperationException("a name was not found");
    }

    /// <summary>All 20 lookups (the figure is for the 20 together).</summary>
    [Benchmark]
    public int Find()
    {
        var found = 0;
        foreach (var name in _names)
            if (SceneObject.FindWithTag(BindingResumer.SCENE_OBJ_NAME, name) is not null) found++;
        return found;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
