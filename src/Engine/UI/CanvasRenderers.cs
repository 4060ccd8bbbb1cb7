using Engine.Rendering;

namespace Engine.UI;

// Renderers below a canvas (particle effects and models shown in the interface) draw with the interface, not with
// the scene: each build collects those of its canvas's own nodes, and the interface pass draws them among the
// canvases by sorting order, a renderer after every canvas whose order is not above its own. So a mask graphic that
// writes the stencil draws before the effects that test it.
public sealed partial class CanvasBatch
{
    private readonly List<Renderer> _renderers = new(8);
    private static readonly List<Renderer> Found = new(8);

    /// <summary>The renderers below the canvas (not below a nested canvas) found by the last build.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    private void CollectRenderers(SceneObject obj)
    {
        Found.Clear();
        obj.GetComponents(Found);
        if (Found.Count == 0) return;
        var frame = Time.FrameCount;
        foreach (var r in Found)
        {
            r.InterfaceFrame = frame;
            _renderers.Add(r);
        }
        Found.Clear();
    }
}

public static partial class CanvasUpdate
{
    private static readonly List<InterfaceRenderer> Renderers = new(16);
    private static readonly Comparison<InterfaceRenderer> ByRendererOrder = CompareRenderers;

    private readonly record struct InterfaceRenderer(Renderer Renderer, Canvas Canvas, bool Overlay, int Order, int Sequence);

    /// <summary>Renderers that draw with the interface this frame, in draw order (for tests and debug views).</summary>
    public static IEnumerable<Renderer> InterfaceRenderersInOrder => Renderers.Select(r => r.Renderer);

    private static void GatherRenderers()
    {
        Renderers.Clear();
        foreach (var canvas in Sorted)
        {
            var overlay = canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
            var list = canvas.Batch.Renderers;
            for (var i = 0; i < list.Count; i++)
                Renderers.Add(new InterfaceRenderer(list[i], canvas, overlay, list[i].SortingOrder, Renderers.Count));
        }
        Renderers.Sort(ByRendererOrder);
    }

    private static int CompareRenderers(InterfaceRenderer a, InterfaceRenderer b)
    {
        if (a.Overlay != b.Overlay) return a.Overlay ? 1 : -1;
        var order = a.Order.CompareTo(b.Order);
        return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
    }

    // Draws the renderers that come before the canvas (all that are left for null); returns the next one to draw.
    private static int DrawRenderersBefore(Canvas? canvas, int next, RenderContext context)
    {
        var overlay = canvas is not null && canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        var order = canvas?.EffectiveSortingOrder ?? 0;
        for (; next < Renderers.Count; next++)
        {
            var item = Renderers[next];
            if (canvas is not null && !(item.Overlay != overlay ? !item.Overlay : item.Order < order)) break;
            var r = item.Renderer;
            if (!r.IsAlive || !item.Canvas.IsAlive || !item.Canvas.IsActiveAndEnabled || !DrawsFor(item.Canvas, context.Camera)) continue;
            context.DrawRenderer(r);
        }
        return next;
    }
}
