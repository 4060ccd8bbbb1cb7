/*
 * Checks how script functions are hooked to the start, complete and rewind events of tween
 * animations that sit together on one object. Hooks are given by id, or without one go to the
 * animation that ends last. Listeners added as persistent stand for those of the template, which
 * must outlive a change of the script function. Frames are stepped by hand to bring the tweens to
 * their end, and errors are counted in the log.
 */
using Engine;
using Engine.Packages.Tween;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class TweenAnimationTests : FrameworkTestBase
{
    private readonly SceneObject _obj;

    public TweenAnimationTests() => _obj = SceneObject.Create<RectTransform>("Panel");

    /// <summary>
    /// Auto play is off, so nothing moves until a test starts it. Passing false for the events
    /// leaves them as the component made them, which is how a test gets an event that is not
    /// switched on.
    /// </summary>
    private TweenAnimation Anim(string id, float delay, float duration, bool events = true)
    {
        var a = _obj.AddComponent<TweenAnimation>();
        a.id = id;
        a.delay = delay;
        a.duration = duration;
        a.kind = TweenKind.Scale;
        a.endValueV3 = new System.Numerics.Vector3(2f);
        a.autoPlay = false;
        if (events)
        {
            a.onStart = new UIEvent();
            a.onComplete = new UIEvent();
            a.onRewind = new UIEvent();
        }
        return a;
    }

    [Fact]
    public void Hooking_an_event_by_id_again_replaces_the_script_function_and_keeps_the_templates()
    {
        var a = Anim("show", 0f, 0.2f);
        var calls = new List<string>();
        a.onStart!.AddPersistentListener(() => calls.Add("template"));
        a.OnStart("show", () => calls.Add("first"));
        a.OnStart("show", () => calls.Add("second"));
        a.Play();
        Frames(3, 0.05);
        Assert.Equal(["template", "second"], calls);
        // Only the script function counts as a runtime listener; the template's persistent one is
        // not included, although it was called.
        Assert.Equal(1, a.onStart.RuntimeListenerCount);
    }

    [Fact]
    public void Without_an_id_the_complete_hook_goes_to_the_longest_enabled_animation()
    {
        // Length is delay plus duration: 0.5 here against 0.4 for the next, which would win by
        // duration alone. The third is far longer but disabled, and so is passed over.
        var longest = Anim("a", 0.2f, 0.3f);
        var shorter = Anim("b", 0f, 0.4f);
        var disabled = Anim("c", 0f, 5f);
        disabled.Enabled = false;
        var done = new List<string>();
        // Called on the shorter animation, yet the hook lands on the longest one of the object.
        shorter.OnComplete(() => done.Add("longest"));
        Assert.Equal(1, longest.onComplete!.RuntimeListenerCount);
        Assert.Equal(0, shorter.onComplete!.RuntimeListenerCount);
        longest.PlayAll();
        // Twelve steps of 0.05 make 0.6 seconds, past the end of the longest animation at 0.5.
        Frames(12, 0.05);
        Assert.Equal(["longest"], done);

        longest.OnRewindMaxTween(() => done.Add("rewound"));
        longest.RewindById("a");
        Assert.Equal(["longest", "rewound"], done);
    }

    [Fact]
    public void An_unknown_id_or_an_event_not_switched_on_writes_one_error_and_hooks_nothing()
    {
        var a = Anim("known", 0f, 0.2f, events: false);
        a.OnComplete("missing", () => { });
        Assert.Single(Lines(LogLevel.Error), l => l.Contains("missing", StringComparison.Ordinal));
        a.OnComplete("known", () => { });
        Assert.Equal(2, Lines(LogLevel.Error).Count);
        Assert.Contains("known", Lines(LogLevel.Error)[1], StringComparison.Ordinal);
        Assert.Null(a.GetTweenAnimationById("nope"));

        // No enabled animation with any length: the rewind hook says so; the complete hook stays silent.
        var empty = SceneObject.Create<RectTransform>("Empty").AddComponent<TweenAnimation>();
        empty.duration = 0f;
        empty.OnComplete(() => { });
        // Two calls lie between the count of two and this one, the lookup of an unknown id and the
        // complete hook; as the hook is silent, the third error belongs to the lookup.
        Assert.Equal(3, Lines(LogLevel.Error).Count);
        empty.OnRewindMaxTween(() => { });
        Assert.Equal(4, Lines(LogLevel.Error).Count);
    }

    [Fact]
    public void Clearing_kills_the_tween_raises_each_switched_on_event_once_for_the_template_and_drops_them()
    {
        var a = Anim("x", 0f, 1f);
        var order = new List<string>();
        a.onRewind!.AddPersistentListener(() => order.Add("rewind"));
        a.onStart!.AddPersistentListener(() => order.Add("start"));
        a.onComplete!.AddPersistentListener(() => order.Add("complete"));
        a.OnComplete("x", () => order.Add("script"));
        a.Play();
        Frame();
        // Drops what was recorded while playing, so that only the calls made by the clearing are
        // compared.
        order.Clear();
        // Kept in a local because clearing sets the field to null, and the tween itself must still
        // be asked whether it was killed.
        var tween = a.tween!;
        Assert.True(a.GetNeedToClear());
        a.Clear();
        Assert.False(tween.IsActive);
        Assert.Null(a.tween);
        // Each event is raised once, rewind first, and reaches the template listeners only: the
        // script function hooked above is missing from the list.
        Assert.Equal(["rewind", "start", "complete"], order);
        Assert.Null(a.onStart);
        Assert.Null(a.onComplete);
    }
}
