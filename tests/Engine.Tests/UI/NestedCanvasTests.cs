/*
 * Builds small canvas trees with the base class's helpers, runs frames, and reads the outcome from
 * CanvasUpdate, the canvas batches, the font atlas or the rects themselves. The tests cover
 * resizing, sorting, skipped widgets, glyph uploads and seeded shakes. Frame has to run between a
 * change and a check on batches, atlas or tweens; the resize test needs no frame.
 */
using System.Numerics;
using Engine.Packages.Tween;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Nested rects and canvases as the combat interface stacks them, flat-scaled widgets, and the anchored shake.</summary>
public class NestedCanvasTests : UiTestBase
{
    [Fact]
    public void Resizing_a_root_keeps_the_anchored_places_of_rects_inside_a_stretched_child()
    {
        var canvas = OverlayCanvas();
        var root = (RectTransform)canvas.Transform;
        var screen = Node("screen", root, Vector2.Zero);
        var stretched = (RectTransform)screen.Transform;
        // Anchors from zero to one with a zero size make this rect as large as the root, so a root
        // resize has to pass through it to reach the panel.
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        var panel = (RectTransform)Node("panel", stretched, new Vector2(100, 20)).Transform;
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.One;
        panel.AnchoredPosition = new Vector2(-20, -90);
        root.SizeDelta = new Vector2(1000, 600);
        Assert.Equal(new Vector2(-20, -90), panel.AnchoredPosition);
        // The top right corner of a 1000 by 600 root lies at (500, 300) from its centre; adding
        // (-20, -90) gives (480, 210).
        Assert.Equal(new Vector3(480, 210, 0), panel.LocalPosition);
        root.SizeDelta = new Vector2(400, 300);
        // Now the corner is at (200, 150), which gives (180, 60) with the anchored position
        // untouched.
        Assert.Equal(new Vector3(180, 60, 0), panel.LocalPosition);
    }

    [Fact]
    public void Nested_canvases_that_override_sorting_draw_in_their_order_and_flat_scaled_widgets_draw_nothing()
    {
        var canvas = OverlayCanvas();
        var high = Node("high", canvas.Transform, new Vector2(50, 50)).AddComponent<Canvas>();
        high.OverrideSorting = true;
        high.SortingOrder = 1002;
        // Made after "high" but sorted below it, so the expected order cannot come from the order
        // of creation.
        var low = Node("low", canvas.Transform, new Vector2(50, 50)).AddComponent<Canvas>();
        low.OverrideSorting = true;
        low.SortingOrder = 1001;
        var text = Graphic<Text>("n", high.Transform, new Vector2(100, 40));
        text.Font = TestFont;
        text.text = "123";
        Graphic<Image>("i", low.Transform, new Vector2(10, 10));
        Frame();
        Assert.Equal(["Canvas", "low", "high"], CanvasUpdate.LastDrawOrder.Select(c => c.SceneObject.Name));
        Assert.True(high.Batch.SegmentCount > 0);
        text.Transform.LocalScale = Vector3.Zero;
        Frame();
        Assert.Equal(0, high.Batch.SegmentCount);
        high.Transform.LocalScale = Vector3.One;
        text.Transform.LocalScale = Vector3.One;
        // A zero on the X axis alone is enough to empty the batch, here set on the canvas's own
        // object.
        canvas.Transform.Find("low")!.LocalScale = new Vector3(0, 1, 1);
        Frame();
        Assert.Equal(0, low.Batch.SegmentCount);
        Assert.True(high.Batch.SegmentCount > 0);
    }

    [Fact]
    public void A_long_row_of_bars_batches_in_tree_order_skipping_hidden_and_flat_ones()
    {
        // more siblings than a walk looks ahead, each a bar of two images; some hidden, some scaled flat
        var canvas = OverlayCanvas();
        var expected = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            var bar = Node("bar" + i, canvas.Transform, new Vector2(40, 8), new Vector2(0, i * 10));
            Graphic<Image>("back" + i, bar.Transform, new Vector2(40, 8));
            Graphic<Image>("fill" + i, bar.Transform, new Vector2(30 - i, 6)).Color = new Color(1f, i / 20f, 0f, 1f);
            // Bars 2, 7, 12 and 17 are hidden, 3 and 10 are flat; 17 would match both tests but is
            // caught by the first. That leaves 14 bars, or 28 images.
            if (i % 5 == 2) bar.SetActive(false);
            else if (i % 7 == 3) bar.Transform.LocalScale = new Vector3(0f, 1f, 1f);
            else expected.AddRange(["back" + i, "fill" + i]);
        }
        Frame();
        Assert.Equal(expected, canvas.Batch.GraphicsInOrder.Select(g => g.SceneObject.Name));
        // Each plain image is one quad of four vertices, so 28 images give 112.
        Assert.Equal(expected.Count * 4, canvas.Batch.Segments.Sum(s => s.VertexCount));
    }

    [Fact]
    public void Glyphs_made_for_a_frame_reach_the_atlas_texture_before_it_draws()
    {
        var canvas = OverlayCanvas();
        var text = Graphic<Text>("n", canvas.Transform, new Vector2(100, 40));
        text.Font = TestFont;
        text.FontSize = 23;
        text.text = "连击 4";
        Frame();
        var atlas = TestFont.Texture;
        var sent = atlas.Version;
        // Nothing changed since the last frame, so the atlas must not get a new version.
        Frame();
        Assert.Equal(sent, atlas.Version);
        // The added 5 is a glyph the earlier text did not use, so the atlas has to be updated in
        // the same frame.
        text.text = "连击 45";
        Frame();
        Assert.True(atlas.Version > sent);
    }

    [Fact]
    public void An_anchored_shake_repeats_from_its_seed_stays_within_its_strength_fades_and_ends_at_rest()
    {
        var rect = (RectTransform)Node("panel", OverlayCanvas().Transform, new Vector2(10, 10), new Vector2(5, 5)).Transform;
        // Seeds the generator again, starts a shake and samples 12 frames of 0.05 s. That is 0.6 s
        // against a tween of 0.5 s, so the last sample is at rest and a second run starts from the
        // same place.
        List<Vector2> Path()
        {
            Tweens.SetRandomSeed(11);
            rect.ShakeAnchorPos(0.5f, new Vector2(13, 7), 20, 90, false, true);
            var points = new List<Vector2>();
            for (var i = 0; i < 12; i++)
            {
                Frame(0.05);
                points.Add(rect.AnchoredPosition);
            }
            return points;
        }
        var first = Path();
        Assert.Equal(first, Path());
        // The extra 0.01 over the strength leaves room for float rounding.
        Assert.All(first, p => Assert.InRange(System.Math.Abs(p.X - 5), 0f, 13.01f));
        Assert.All(first, p => Assert.InRange(System.Math.Abs(p.Y - 5), 0f, 7.01f));
        Assert.Contains(first, p => Vector2.Distance(p, new Vector2(5, 5)) > 3);
        Assert.Equal(new Vector2(5, 5), first[^1]);
        // Compares the samples at 0.1 s and 0.45 s. Single samples swing, so the fade is only
        // asked for within a slack of 0.5.
        Assert.True(Vector2.Distance(first[1], new Vector2(5, 5)) + 0.5f > Vector2.Distance(first[8], new Vector2(5, 5)));
        Tweens.SetRandomSeed(11);
        rect.ShakeAnchorPos(0.5f, new Vector2(13, 7), 20, 90, true, false);
        Frame(0.05);
        // This shake was started with snapping on, so its position has to be a whole number.
        Assert.Equal(MathF.Round(rect.AnchoredPosition.X), rect.AnchoredPosition.X);
        // Both earlier shakes have run out, so only the one just started is left to be killed.
        Assert.Equal(1, Tweens.Kill(rect));
    }
}
