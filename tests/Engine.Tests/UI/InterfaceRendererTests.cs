/*
 * Checks that particle effects placed under a canvas draw in the interface's sorting order, and go
 * back to the scene's draws once they are unparented. Effect builds a renderer with a single live
 * particle; the test mixes such effects with a root and a nested canvas, runs frames, and compares
 * the device's recorded draws with the order CanvasUpdate reports.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class InterfaceRendererTests : UiTestBase
{
    private ParticleSystemRenderer Effect(string name, Transform parent, int order)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        var r = obj.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = NewMaterial(name, RenderQueue.Transparent);
        r.SortingOrder = order;
        // PlayOnAwake is off, so this hand-made particle is what gives the renderer something to
        // draw.
        ps.Emit(1);
        return r;
    }

    [Fact]
    public void Effects_below_a_canvas_draw_with_the_interface_in_sorting_order_not_with_the_scene()
    {
        var canvas = OverlayCanvas();
        Graphic<Image>("panel", canvas.Transform, new Vector2(200, 200));
        var effect = Effect("sparks", canvas.Transform, 2);
        var child = SceneObject.Create<RectTransform>("mask", canvas.Transform);
        var nested = child.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 1;
        Graphic<Image>("maskImage", child.Transform, new Vector2(100, 100));
        // Created last yet given order 0, so following creation order instead of SortingOrder
        // would misplace it.
        var below = Effect("below", canvas.Transform, 0);
        Frame();
        Frame();

        // Canvas draws carry no renderer, so they show up as "canvas" among the effects' object
        // names.
        var order = Device.LastFrame.Draws().Select(d => d.Renderer?.SceneObject.Name ?? "canvas").ToList();
        // The root canvas (order 0), the effect of order 0 after it, the nested canvas (1), then the effect of order 2.
        Assert.Equal(["canvas", "below", "canvas", "sparks"], order);
        Assert.True(effect.DrawsWithInterface);
        Assert.Equal([below, effect], CanvasUpdate.InterfaceRenderersInOrder);

        // Taken out of the interface, it draws with the scene again.
        effect.Transform.SetParent(null, true);
        effect.Transform.Position = new Vector3(0, 0, 5);
        Frame();
        Frame();
        Assert.False(effect.DrawsWithInterface);
        Assert.Contains(Device.LastFrame.Draws(), d => d.Renderer == effect);
    }
}
