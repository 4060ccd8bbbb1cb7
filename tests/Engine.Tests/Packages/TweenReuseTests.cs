/*
 * Compares two ways to run the same fill or shake: the shortcut (FillTo, ShakeAnchorPos) and its
 * Play counterpart that reuses tweens. Both get equal arguments, equal frame times and, for the
 * shake, an equal random seed, so results can be compared for exact equality without a tolerance.
 * The last test measures that the reusing way stops allocating after a warm-up.
 */
using System.Numerics;
using Engine.Packages.Tween;
using Engine.UI;

namespace Engine.Tests.Packages;

/// <summary>The fire-and-forget fill and shake: the same values as their shortcuts, frame by frame, on tweens that are reused.</summary>
public class TweenReuseTests : EngineTestBase
{
    private static Image NewImage(string name) => SceneObject.Create<RectTransform>(name).AddComponent<Image>();

    [Fact]
    public void Overlapping_kept_fills_give_the_shortcuts_values_every_frame()
    {
        var made = NewImage("Made");
        var kept = NewImage("Kept");
        // Hits every few frames start a fill before the last one ended; the newest one started wins each frame.
        float[] targets = [0.8f, 0.55f, 0.5f, 0.2f, 0.9f, 0.1f];
        // A new fill starts every 7 frames, about 0.13 s, while a fill lasts 0.3 s, so up to three
        // overlap. The last starts at frame 35, and the remaining frames are enough for it to end
        // at 0.1.
        for (var frame = 0; frame < 90; frame++)
        {
            if (frame % 7 == 0 && frame / 7 < targets.Length)
            {
                made.FillTo(targets[frame / 7], 0.3f);
                kept.PlayFillTo(targets[frame / 7], 0.3f);
            }
            // Mixed frame lengths keep the fills from ending neatly on a frame, so a difference in
            // how leftover time is handled would show.
            Frame(frame % 3 == 0 ? 0.021 : 1.0 / 60);
            Assert.Equal(made.FillAmount, kept.FillAmount);
        }
        Assert.Equal(0.1f, kept.FillAmount, 5);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_kept_shake_follows_the_shortcuts_path_is_killed_with_its_node_and_ends_at_rest()
    {
        var rect = (RectTransform)SceneObject.Create<RectTransform>("Panel").Transform;
        rect.AnchoredPosition = new Vector2(5, 5);
        // Runs a shake from the same start and returns the position after each frame. The kill,
        // the reset position and the seed are all needed: a leftover tween, another start or other
        // random numbers would make two paths differ for no real reason.
        List<Vector2> Path(bool keep, bool snapping, int frames)
        {
            Tweens.Kill(rect);
            rect.AnchoredPosition = new Vector2(5, 5);
            Tweens.SetRandomSeed(11);
            if (keep) rect.PlayShakeAnchorPos(0.5f, new Vector2(13, 7), 20, 90, snapping, true);
            else rect.ShakeAnchorPos(0.5f, new Vector2(13, 7), 20, 90, snapping, true);
            var points = new List<Vector2>();
            for (var i = 0; i < frames; i++)
            {
                Frame(0.05);
                points.Add(rect.AnchoredPosition);
            }
            return points;
        }
        Assert.Equal(Path(false, false, 12), Path(true, false, 12));
        // 12 frames of 0.05 s are 0.6 s, past the 0.5 s shake, so the node must be back at its
        // starting place.
        Assert.Equal(new Vector2(5, 5), rect.AnchoredPosition);
        // A second run reuses the first one's tween and points (a longer shake grows them).
        Tweens.SetRandomSeed(3);
        rect.ShakeAnchorPos(0.9f, new Vector2(4, 9), 40, 30, false, false);
        Frames(20, 0.05);
        var made = rect.AnchoredPosition;
        Tweens.SetRandomSeed(3);
        rect.PlayShakeAnchorPos(0.9f, new Vector2(4, 9), 40, 30, false, false);
        Frames(20, 0.05);
        Assert.Equal(made, rect.AnchoredPosition);
        // Only 3 frames, 0.15 of 0.5 s, so the last shake is still running. With snapping on, x
        // must be a whole number, and Kill must find exactly one tween on the node.
        Assert.Equal(Path(false, true, 3), Path(true, true, 3));
        Assert.Equal(MathF.Round(rect.AnchoredPosition.X), rect.AnchoredPosition.X);
        Assert.Equal(1, Tweens.Kill(rect));
        Frame();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Hits_on_a_bar_allocate_nothing_once_its_tweens_were_made()
    {
        var image = NewImage("Fill");
        var rect = (RectTransform)SceneObject.Create<RectTransform>("Shake").Transform;
        // The fill target cycles through 0 to 0.9: i = 13 gives 3 / 10 = 0.3. Every third hit also
        // replaces the running shake, killing the old one first so that shakes do not pile up.
        void Hit(int i)
        {
            image.PlayFillTo(i % 10 / 10f, 0.3f);
            if (i % 3 == 0)
            {
                Tweens.Kill(rect);
                rect.PlayShakeAnchorPos(0.6f, new Vector2(13, 7), 90, 90f, false, true);
            }
        }
        // Warm-up with the same rhythm as the measured loop, so that as many tweens and shake
        // points exist as overlapping hits need. The 60 frames after it let them finish and become
        // free for reuse.
        for (var i = 0; i < 12; i++)
        {
            Hit(i);
            Frames(5);
        }
        Frames(60);
        // The counter covers this thread only, and it covers the frames as well as the hits. An
        // allocation anywhere in the frame update would therefore fail this test too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            Hit(i);
            Frames(5);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
