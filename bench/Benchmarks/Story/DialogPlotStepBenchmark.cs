/*
 * Times a single step of a dialog view whose timeline and tweens are long enough to stay in play.
 * Setup builds the timeline, wires the view's images and actor slots under an inactive root,
 * activates it, then adds actors and starts their tweens. Step serves both as the warm-up and as
 * the measured call, so each call carries on from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages.Tween;
using Engine.Timeline;
using Engine.UI;
using GameFramework;

namespace Benchmarks.Story;

/// <summary>
/// One fixed step of a dialog plot: the director's evaluation of a plot track (a clip in play and others ahead) and
/// the manual tweens, with three actors on stage, six layers and ten tweens running; no garbage once warm.
/// </summary>
[MemoryDiagnoser]
public class DialogPlotStepBenchmark
{
    private PlayerLoop _loop = null!;
    private DialogPlotUI _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var timeline = new TimelineAsset("plot") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 1e6 };
        var track = timeline.CreateTrack<DialogPlotTrack>("plot");
        // This clip spans the whole timeline and so is the one in play. The 19 clips added next
        // start at 100,001 s and later, over three million steps of 0.0301 s away.
        track.AddClip(0, 1e6, new DialogPlotBgSaturationAsset { m_Saturation = 0.5f });
        for (var i = 1; i < 20; i++) track.AddClip(1e5 + i, 1, new DialogPlotActorDarkAsset { m_ActorId = i });

        var root = SceneObject.Create<RectTransform>("DialogPlotView");
        // The root stays inactive until the view's fields are set, so activation comes only after
        // the wiring is complete.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var director = root.AddComponent<Director>();
        director.Asset = timeline;
        var view = root.AddComponent<DialogPlotUI>();
        var t = root.Transform;
        view.m_PlotBg = Part<ExImage>("Bg", t);
        for (var i = 0; i < 3; i++) view.m_bgPatternImgList.Add(Part<ExImage>("Pattern" + i, t));
        view.m_bgGradient = Part<ExImage>("Gradient", t);
        view.m_PlotMotionTex = Part<ExImage>("Motion", t);
        var slots = new DialogPlotActorComp[3];
        for (var i = 0; i < 3; i++)
        {
            var slot = Part<DialogPlotActorComp>("Slot" + i, t);
            slot.m_ActorList = (RectTransform)SceneObject.Create<RectTransform>("Actors", slot.Transform).Transform;
            slot.m_Actor = Part<ExImage>("Actor", slot.Transform);
            Part<ExImage>("Face", slot.m_Actor.Transform);
            slots[i] = slot;
        }
        view.m_DialogPlotActorCompLeft = slots[0];
        view.m_DialogPlotActorCompMid = slots[1];
        view.m_DialogPlotActorCompRight = slots[2];
        root.SetActive(true);
        _view = view;
        view.AddActor(1, ActorPosition.Left, ActorType.Player);
        view.AddActor(2, ActorPosition.Mid, ActorType.Player);
        view.AddActor(3, ActorPosition.Right, ActorType.Player);
        // Three calls for each of three actors plus the background colour give the ten tweens.
        // Their 1e6 s durations keep them from finishing and dropping out of the measured work.
        for (var id = 1; id <= 3; id++)
        {
            view.ActiveActor(id, true, true, 1e6f);
            view.TweenActorPos(id, Vector3.Zero, new Vector3(100f, 0f, 0f), 1e6f, false);
            view.TweenActorScale(id, Vector3.One, new Vector3(2f, 2f, 1f), 1e6f, false);
        }
        view.SetPlotBgColor(Color.Black, 1e6f);
        // A hundred steps, about 3 s of plot time, get first-use work done before measuring.
        for (var i = 0; i < 100; i++) Step();
    }

    private static T Part<T>(string name, Transform parent) where T : Component, new()
        => SceneObject.Create<RectTransform>(name, parent).AddComponent<T>();

    [Benchmark]
    public void Step() => _view.Step(0.0301f, 0.0301f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Tween state is static and would outlast this view, so it is cleared before the loop is
        // disposed.
        Tweens.KillAll();
        Tweens.DefaultUpdateType = UpdateType.Normal;
        _loop.Dispose();
    }
}
