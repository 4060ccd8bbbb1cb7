/*
 * Measures how long clearing a screen full of widgets takes when their listeners are attached.
 * Setup builds the screen once and keeps each widget's component in a list; Listen walks that list
 * before an iteration to attach empty callbacks, and ClearScreen then clears the whole screen
 * object. The same widgets are reused throughout, so the measurement depends on Listen running
 * before each clear.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using GameFramework;

namespace Benchmarks.UI;

/// <summary>
/// The teardown of a closing screen (<see cref="LuaCallUtils.ClearGameObject"/>) over 300 widgets (buttons, toggles,
/// sliders, input fields, scroll views and authored tweens, a fifth of them on inactive nodes), each with listeners
/// to drop. Every iteration gives the widgets their listeners back first, outside the measured part.
/// </summary>
[MemoryDiagnoser]
public class ScreenTeardownBenchmark
{
    private PlayerLoop _loop = null!;
    private SceneObject _screen = null!;
    private readonly List<Component> _widgets = [];

    [Params(300)]
    public int WidgetCount;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        _screen = SceneObject.Create<RectTransform>("Screen");
        _screen.AddComponent<Canvas>();
        _screen.AddComponent<GraphicRaycaster>();
        _screen.AddComponent<UIConfig>().SetNeedToClear(false);
        for (var i = 0; i < WidgetCount; i++)
        {
            var node = SceneObject.Create<RectTransform>($"W{i}", _screen.Transform);
            ((RectTransform)node.Transform).SizeDelta = new Vector2(40, 20);
            node.AddComponent<Image>();
            // The remainder picks the kind, so 300 widgets give 50 of each of the six.
            Component widget = (i % 6) switch
            {
                0 => node.AddComponent<ExButton>(),
                1 => node.AddComponent<ExToggle>(),
                2 => node.AddComponent<ExSlider>(),
                3 => node.AddComponent<ExInputField>(),
                4 => node.AddComponent<ExScrollRect>(),
                _ => node.AddComponent<TweenAnimation>(),
            };
            if (widget is TweenAnimation t) t.autoPlay = false;
            _widgets.Add(widget);
            // Every fifth node is inactive, 60 of 300. As 5 and 6 share no factor, the inactive
            // ones spread evenly: ten of each kind.
            if (i % 5 == 0) node.SetActive(false);
        }
    }

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default invokes the benchmark once per
    /// iteration, so a measured clear doesn't follow another that already emptied the widgets.
    /// </summary>
    [IterationSetup]
    public void Listen()
    {
        foreach (var w in _widgets)
        {
            switch (w)
            {
                case ExButton b: b.AddClickEvent(static _ => { }); break;
                case ExToggle t: t.AddListener(static _ => { }); break;
                case ExSlider s: s.OnValueChanged.AddListener(static _ => { }); break;
                case ExInputField f: f.OnValueChanged.AddListener(static _ => { }); break;
                case ExScrollRect r: r.BeginDragCallBack = static () => { }; break;
                // A new event replaces the old one, so the tween has exactly one listener whatever
                // the last clear left.
                case TweenAnimation a: a.onComplete = new UIEvent(); a.onComplete.AddListener(static () => { }); break;
            }
        }
    }

    [Benchmark]
    public void ClearScreen() => LuaCallUtils.ClearGameObject(_screen);

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
