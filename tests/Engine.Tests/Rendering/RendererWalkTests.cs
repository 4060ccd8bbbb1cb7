using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// The walks over every renderer (the camera's culling, a pass's own culling and collection) load renderers ahead
/// of the one they work on; what they keep and the order they draw in must not depend on where a renderer sits in
/// the walk, its neighbours or how long the walk is.
/// </summary>
public class RendererWalkTests : RenderingTestBase
{
    // A row of renderers at scattered depths; every kind of renderer the walk skips sits among those it keeps.
    // Gives the names the camera keeps: opaque ones nearest first, then glass ones farthest first.
    private (List<string> Opaque, List<string> Glass) BuildRow(int count)
    {
        var opaque = NewMaterial("opaque");
        var glass = NewMaterial("glass", RenderQueue.Transparent);
        var keptOpaque = new List<(float Z, string Name)>();
        var keptGlass = new List<(float Z, string Name)>();
        for (var i = 0; i < count; i++)
        {
            var name = "r" + i;
            var z = 3f + i * 7 % count + i * 0.001f;
            var isGlass = i % 9 == 8;
            var r = AddRenderer(name, new Vector3(0, 0, z), isGlass ? glass : opaque, layer: i % 5 == 4 ? 8 : Layers.Default);
            if (i % 6 == 1) r.Enabled = false;
            else if (i % 6 == 3) r.SharedMaterials = [];
            else if (i % 10 == 5) r.SceneObject.SetActive(false);
            else if (i % 11 == 7) r.Transform.Position = new Vector3(0, 0, -z);
            else (isGlass ? keptGlass : keptOpaque).Add((z, name));
        }
        return (keptOpaque.OrderBy(k => k.Z).Select(k => k.Name).ToList(), keptGlass.OrderByDescending(k => k.Z).Select(k => k.Name).ToList());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(61)]
    public void The_camera_keeps_and_orders_the_same_renderers_whatever_the_length_of_the_walk(int count)
    {
        AddCamera();
        var (opaque, glass) = BuildRow(count);
        Frame();
        Assert.Equal([.. opaque, .. glass], DrawnNames());
        // Again with nothing changed (the bounds kept from the frame before).
        Frame();
        Assert.Equal([.. opaque, .. glass], DrawnNames());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pass_drawing_one_layer_in_one_order_draws_every_queue_of_it_in_that_order(bool backToFront)
    {
        AddCamera();
        var opaque = NewMaterial("opaque");
        var glass = NewMaterial("glass", RenderQueue.Transparent);
        var mask = NewMaterial("mask");
        AddRenderer("a", new Vector3(0, 0, 5), opaque, layer: 8);
        AddRenderer("skipped", new Vector3(0, 0, 4), opaque);
        AddRenderer("b", new Vector3(0, 0, 9), glass, layer: 8);
        AddRenderer("c", new Vector3(0, 0, 3), opaque, layer: 8);
        AddRenderer("d", new Vector3(0, 0, 7), glass, layer: 8).SortingOrder = -1;
        AddRenderer("e", new Vector3(0, 0, 6), opaque, layer: 8).SharedMaterials = [];
        AddRenderer("f", new Vector3(0, 0, 8), opaque, layer: 8);
        Graphics.Pipeline.AddPass(RenderPass.Create("mask", RenderPassEvent.AfterTransparent,
            ctx => ctx.DrawRenderers(new DrawFilter { LayerMask = 1 << 8, OverrideMaterial = mask, BackToFront = backToFront })));
        Frame();
        var drawn = Device.LastFrame.Draws().Where(d => d.Material == mask).Select(d => d.Renderer!.SceneObject.Name);
        // Front to back sorts by queue, then nearest first; back to front by queue, sorting order, then farthest first.
        Assert.Equal(backToFront ? ["f", "a", "c", "d", "b"] : ["c", "a", "f", "d", "b"], drawn);
    }

    [Fact]
    public void A_pass_culling_on_its_own_keeps_the_renderers_the_camera_sees_in_walk_order()
    {
        AddCamera();
        var (opaque, glass) = BuildRow(23);
        var culled = new List<string>();
        Graphics.Pipeline.AddPass(RenderPass.Create("own", RenderPassEvent.AfterOpaque, ctx =>
        {
            culled.Clear();
            if (ctx.TryGetCullingParameters(out var p)) culled.AddRange(ctx.Cull(p).Renderers.Select(r => r.SceneObject.Name));
        }));
        Frame();
        // The renderers without materials are kept too (they draw nothing), so the names are those drawn and those.
        var withoutMaterials = Enumerable.Range(0, 23).Where(i => i % 6 == 3).Select(i => "r" + i);
        var expected = opaque.Concat(glass).Concat(withoutMaterials).OrderBy(n => int.Parse(n[1..]));
        Assert.Equal(expected, culled);
    }
}
