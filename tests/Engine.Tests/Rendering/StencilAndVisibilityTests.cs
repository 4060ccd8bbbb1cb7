/*
 * Covers two separate features: the stencil state a draw takes from its material or shader file,
 * and the groups that report spheres entering or leaving a camera's view. Stencil tests compare
 * the render state of recorded draws, or the state worked out for a material, with an expected
 * StencilState. Visibility tests keep an array of bounding spheres, run Frame, and check which
 * changes the callback received. A change is reported only when a sphere's state differs from the
 * one before, so the tests clear their list between steps.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class StencilAndVisibilityTests : RenderingTestBase
{
    /// <summary>
    /// The default of 8 for _StencilComp stands for Always, so an untouched material ends up with
    /// no stencil. Read mask and operation are not declared, yet a material can still set them by
    /// name.
    /// </summary>
    private static Shader StencilShader() => Shader.Register(new ShaderDescriptor("Test/Stencil")
    {
        RenderQueue = RenderQueue.Transparent,
        Properties =
        [
            new ShaderPropertyDescriptor("_Stencil", ShaderPropertyType.Float),
            new ShaderPropertyDescriptor("_StencilComp", ShaderPropertyType.Float) { DefaultValue = new Vector4(8, 0, 0, 0) },
        ],
        Passes = [new ShaderPassDescriptor("Forward") { Program = "//", State = RenderStateBinding.Default.WithStencilProperties() }],
    });

    [Fact]
    public void The_stencil_of_a_draw_comes_from_the_material_as_blend_and_depth_do()
    {
        AddCamera();
        var m = new Material(StencilShader());
        var r = AddRenderer("masked", new Vector3(0, 0, 5), m);
        Frame();
        // Always and keep changes nothing: no stencil at all.
        Assert.False(Device.LastFrame.Draws()[0].State.Stencil.Enabled);
        Assert.Equal(default, Device.LastFrame.Draws()[0].State.Stencil);

        m.SetFloat("_Stencil", 1);
        m.SetFloat("_StencilComp", (int)CompareFunction.Equal);
        m.SetFloat("_StencilReadMask", 1);
        m.SetFloat("_StencilOp", 300); // out of range: clamped
        Frame();
        var s = Device.LastFrame.Draws()[0].State.Stencil;
        Assert.True(s.Enabled);
        // 300 is clamped to the last operation, DecrementWrap. The write mask was never set and
        // falls back to 255.
        Assert.Equal(new StencilState(1, CompareFunction.Equal, StencilOp.DecrementWrap, 1, 255), s);
        Assert.Same(r, Device.LastFrame.Draws()[0].Renderer);
    }

    [Fact]
    public void Shader_files_bind_the_stencil_by_property_or_number()
    {
        // A string may name a property, as "_Ref" does with its default of 3, or an enum value, as
        // "Equal" does; plain numbers are taken as they are. The last argument supplies the
        // program text, so no p.glsl needs to exist.
        var d = ShaderLibrary.Parse("""
            { "name": "Test/StencilFile", "properties": { "_Ref": { "type": "float", "default": 3 } },
              "passes": [ { "name": "Forward", "program": "p.glsl",
                "state": { "stencil": "_Ref", "stencilComp": "Equal", "stencilOp": "Replace", "stencilReadMask": 7, "stencilWriteMask": 15 } } ] }
            """, "t.shader.json", _ => "//")!;
        var shader = Shader.Register(d);
        var state = new Material(shader).GetRenderState(shader.Passes[0]);
        Assert.Equal(new StencilState(3, CompareFunction.Equal, StencilOp.Replace, 7, 15), state.Stencil);
    }

    [Theory]
    [InlineData(24, true)]
    [InlineData(32, true)]
    [InlineData(16, false)]
    [InlineData(0, false)]
    public void Targets_with_a_deep_enough_depth_carry_a_stencil_that_clears_with_the_depth(int depthBits, bool stencil)
    {
        var target = new RenderTexture(64, 64, depthBits);
        // Depths of 24 and 32 bits bring 8 stencil bits, 16 and 0 bring none, and the clear must
        // ask for a stencil only where there is one.
        Assert.Equal(stencil ? 8 : 0, target.StencilBits);
        AddCamera(target: target);
        Frame();
        var clear = Device.LastFrame.Commands.First(c => c.Kind == RecordedKind.Clear && c.Target == target);
        Assert.Equal(stencil, clear.ClearStencil);
    }

    [Fact]
    public void A_visibility_group_reports_spheres_entering_and_leaving_the_view_and_follows_moved_spheres()
    {
        var camera = AddCamera();
        // The camera looks along +Z, so the sphere at 10 is in view and the one at -10 is behind
        // it. The group goes on reading this array, which is why later writes to its entries move
        // the spheres.
        var spheres = new[] { new BoundingSphere(new Vector3(0, 0, 10), 1f), new BoundingSphere(new Vector3(0, 0, -10), 1f) };
        var changes = new List<VisibilityChange>();
        using var group = new VisibilityGroup { TargetCamera = camera, StateChanged = changes.Add };
        group.SetBoundingSpheres(spheres);
        Assert.False(group.IsVisible(0)); // spheres start invisible
        Frame();
        // The arguments are index, visible now and visible before. Sphere 1 started invisible and
        // stayed so, hence no entry for it.
        Assert.Equal([new VisibilityChange(0, true, false)], changes);
        Assert.True(group.IsVisible(0));
        Assert.False(group.IsVisible(1));

        // Moving is writing the entry: the sphere behind comes round, the one in front leaves.
        changes.Clear();
        spheres[0].Position = new Vector3(0, 0, -20);
        spheres[1].Position = new Vector3(0.5f, 0, 20);
        Frame();
        Assert.Equal([new VisibilityChange(0, false, true), new VisibilityChange(1, true, false)], changes);
        Assert.True(changes[0].HasBecomeInvisible && changes[1].HasBecomeVisible);

        // A sphere that only touches the edge of the view counts as seen.
        spheres[0].Position = new Vector3(0, 0, -0.5f);
        Frame();
        Assert.True(group.IsVisible(0));

        // Disabled: nothing is tested; disposed: never again.
        changes.Clear();
        group.Enabled = false;
        spheres[1].Position = new Vector3(0, 0, -30);
        Frame();
        Assert.Empty(changes);
        group.Enabled = true;
        // Sphere 1 went behind the camera while the group was disabled. Cutting the count to 1
        // drops it from testing, so its leaving is never reported, and sphere 0 has not changed.
        group.SetBoundingSphereCount(1);
        Frame();
        Assert.Empty(changes);
        // The using declaration disposes the group once more at the end of the test, so a second
        // Dispose must do no harm.
        group.Dispose();
        spheres[0].Position = new Vector3(0, 0, -30);
        Frame();
        Assert.Empty(changes);
        Assert.True(group.IsDisposed);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_spheres_are_still_told()
    {
        var camera = AddCamera();
        var seen = new List<int>();
        using var group = new VisibilityGroup { TargetCamera = camera };
        group.StateChanged = c =>
        {
            // The index is noted before the throw, so the list shows that sphere 0 was told and
            // that sphere 1 was still told after the exception.
            seen.Add(c.Index);
            if (c.Index == 0) throw new InvalidOperationException("boom");
        };
        group.SetBoundingSpheres([new BoundingSphere(new Vector3(0, 0, 5), 1), new BoundingSphere(new Vector3(1, 0, 5), 1)]);
        Frame();
        Assert.Equal([0, 1], seen);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("boom"));
    }
}
