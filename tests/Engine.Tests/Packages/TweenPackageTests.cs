/*
 * Covers the tween package from the bare curves up to the authored component. The first tests
 * evaluate eases directly; the next drives one code-made tween through delay, pause, completion,
 * rewind and restart while a list records its callbacks; the last uses AuthoredTween components
 * that are started by id. Linear easing is set wherever positions are checked, so an expected
 * value is simply elapsed time over duration. Time passes only through the frames a test asks for.
 */
using System.Numerics;
using Engine.Packages.Tween;
using Engine.UI;

namespace Engine.Tests.Packages;

public class TweenPackageTests : EngineTestBase
{
    /// <summary>
    /// Expected values are written as the curve's formula at that point, so they can be checked by
    /// hand. OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75; InOutQuint at 0.25 is 16 * 0.25^5 = 16/1024.
    /// InBack gives about -0.088, below the start, as that curve should.
    /// </summary>
    public static TheoryData<Ease, float, float> Samples => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuint, 0.5f, 1f - 1f / 32f },
        { Ease.InOutQuint, 0.25f, 16f / 1024f },
        { Ease.InExpo, 0.5f, 1f / 32f },
        { Ease.OutCirc, 0.5f, MathF.Sqrt(0.75f) },
        { Ease.InBack, 0.5f, 2.70158f * 0.125f - 1.70158f * 0.25f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InOutBounce, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Eases_follow_their_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Eases.Evaluate(ease, t), 4);

    /// <summary>
    /// Runs over the enum's values, so a newly added ease is checked without touching this test.
    /// </summary>
    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_only_back_and_elastic_leave_the_range()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Eases.Evaluate(ease, 1f), 4);
            // Samples the inside of the curve at 0.01 to 0.99. The tolerance of 1e-4 keeps
            // rounding near 0 and 1 from counting as overshoot.
            var outside = Enumerable.Range(1, 99).Select(i => Eases.Evaluate(ease, i / 100f)).Any(v => v < -1e-4f || v > 1f + 1e-4f);
            // Compares both ways: a curve that overshoots must have Back or Elastic in its name,
            // and one with such a name must overshoot.
            Assert.Equal(ease.ToString().Contains("Back", StringComparison.Ordinal) || ease.ToString().Contains("Elastic", StringComparison.Ordinal), outside);
        }
        // Stored numbers of the first shapes stay as they were.
        Assert.Equal(10, (int)Ease.OutBack);
        // The numbers are pinned because values stored as integers would change meaning if a
        // member were inserted before these.
        Assert.Equal(7, (int)TweenKind.Fade);
    }

    [Fact]
    public void A_tween_pauses_plays_on_restarts_and_rewinds_with_its_events()
    {
        var node = new SceneObject("N").Transform;
        var events = new List<string>();
        // Without SetKeepAfterComplete the tween could not be expected to remain active after its
        // end, which the later Rewind and Restart rely on.
        var tween = node.MoveLocalX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.2f).SetKeepAfterComplete()
            .OnStart(() => events.Add("start")).OnPlay(() => events.Add("play")).OnStepComplete(() => events.Add("step"))
            .OnComplete(() => events.Add("complete")).OnRewind(() => events.Add("rewind"));
        Frames(12, 0.05); // 0.2 s delay, then 0.4 s
        // 12 frames of 0.05 s are 0.6 s. Less the 0.2 s delay, 0.4 of the 1 s run is done, so x is
        // 4 of 10.
        Assert.Equal(4f, node.LocalPosition.X, 3);
        tween.Pause();
        Frames(10, 0.05);
        Assert.Equal(4f, node.LocalPosition.X, 3);
        tween.Play();
        // 20 frames are 1 s, more than the 0.6 s left, so the tween ends and x stops at 10 without
        // running past it.
        Frames(20, 0.05);
        Assert.Equal(10f, node.LocalPosition.X, 3);
        Assert.True(tween.IsActive && tween.IsComplete && !tween.IsPlaying);
        // "play" appears twice, once when the tween first ran and once for Play after the pause,
        // while "start" comes only the first time.
        Assert.Equal(["start", "play", "play", "step", "complete"], events);

        tween.Rewind();
        Assert.Equal(0f, node.LocalPosition.X, 3);
        Assert.True(tween.IsPaused);
        Assert.Equal("rewind", events[^1]);
        events.Clear();
        // Skipping the delay makes 10 frames of 0.05 s count in full, so x is 5. The restart
        // raises "play" but neither "start" nor "rewind".
        tween.Restart(includeDelay: false);
        Frames(10, 0.05);
        Assert.Equal(5f, node.LocalPosition.X, 3);
        Assert.Equal(["play"], events);
    }

    /// <summary>
    /// Adds a tween with autoplay off, so that nothing moves until a test plays it by id. The end
    /// value is left to the caller, because which field counts depends on the kind.
    /// </summary>
    private static AuthoredTween Authored(SceneObject obj, TweenKind kind, string id, float delay = 0f, float duration = 1f)
    {
        var t = obj.AddComponent<AuthoredTween>();
        t.kind = kind;
        t.id = id;
        t.delay = delay;
        t.duration = duration;
        t.ease = Ease.Linear;
        t.autoPlay = false;
        return t;
    }

    [Fact]
    public void Authored_tweens_animate_their_kind_fire_only_the_events_switched_on_and_play_by_id()
    {
        var obj = SceneObject.Create<RectTransform>("Panel");
        var image = obj.AddComponent<Image>();
        var fade = Authored(obj, TweenKind.Fade, "fade");
        fade.endValueFloat = 0.2f;
        fade.onComplete = new UIEvent();
        var completes = 0;
        fade.onComplete.AddPersistentListener(() => completes++);
        // Two tweens share the id "move" on one object, so one call has to start both.
        var move = Authored(obj, TweenKind.AnchorPos, "move");
        move.endValueV3 = new Vector3(100, 50, 0);
        var scale = Authored(obj, TweenKind.Scale, "move");
        scale.endValueV3 = new Vector3(2, 2, 2);
        Frame();

        Assert.Equal(1, fade.PlayById("fade"));
        Frames(30, 1.0 / 60);
        // Alpha starts at 1 and heads for 0.2. After 30 of 60 frames it is halfway, 0.6.
        Assert.Equal(0.6f, image.Color.A, 2);
        Frames(40, 1.0 / 60);
        Assert.Equal(0.2f, image.Color.A, 3);
        Assert.Equal(1, completes);
        Assert.Null(fade.onStart); // not switched on: nothing to raise

        // The call goes through the fade component yet plays the others: the id picks the tweens,
        // not the component it is called on. The result is the number found, 2 here and 0 for an
        // unknown id.
        Assert.Equal(2, fade.PlayById("move"));
        Frames(62, 1.0 / 60);
        Assert.Equal(new Vector2(100, 50), ((RectTransform)obj.Transform).AnchoredPosition);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        // Rewinding puts back the values from before the play, not only the time: position zero
        // and scale 1.
        fade.RewindById("move");
        Assert.Equal(Vector2.Zero, ((RectTransform)obj.Transform).AnchoredPosition);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(0, fade.PlayById("none"));

        // Autoplay starts on the first frame; a kill forgets the tween.
        var auto = Authored(obj, TweenKind.LocalRotate, "spin");
        auto.endValueV3 = new Vector3(0, 0, 90);
        auto.autoPlay = true;
        // 31 frames are just over half of the 1 s duration, so the tween is under way but not
        // finished when it is checked.
        Frames(31, 1.0 / 60);
        Assert.True(auto.IsPlaying);
        auto.Kill();
        Assert.Null(auto.tween);
    }
}
