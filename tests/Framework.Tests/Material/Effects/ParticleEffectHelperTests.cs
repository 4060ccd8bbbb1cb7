/*
 * Exercises the helpers around particle systems: canvas alpha, custom data progress, scaling,
 * camera culling and clipping to a rectangle or stencil. The tests share one factory for systems
 * with a renderer and material, and read results from that renderer's own material or from the
 * system's modules. Alpha and culling react while frames pass, whereas scaling, setting the
 * progress and clipping act within the call or on activation. The culled count is static, so it is
 * compared with a value taken beforehand.
 */
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using GameFramework;
using ParticleProfile;

namespace Framework.Tests.MaterialFx;

public class ParticleEffectHelperTests : EffectTestBase
{
    /// <summary>
    /// Stays inactive until the renderer has its material, so that PlayOnAwake starts a complete
    /// system. Without a given material it makes one whose shader declares the clip and tint
    /// properties the mask and alpha tests read. The start size of 1 and radius of 0.5 are the base
    /// for the scaling numbers.
    /// </summary>
    private static ParticleSystem System(string name, Transform? parent = null, Material? material = null)
    {
        var obj = new SceneObject(name, new Transform(), parent);
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = true;
        ps.Main.StartSize = 1f;
        ps.Shape.Radius = 0.5f;
        var r = obj.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material ?? new Material(TestShader("Test/Particle", "_ClipOn _SoftRangeFrom _SoftRangeTo", "", "_ClipRect _TintColor"), name);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_canvas_groups_alpha_reaches_the_effect_colours_only_when_it_changes()
    {
        var obj = SceneObject.Create<RectTransform>("panel");
        var group = obj.AddComponent<CanvasGroup>();
        var ps = System("fx", obj.Transform);
        var own = ps.SceneObject.GetComponent<ParticleSystemRenderer>()!.Material!;
        // Set before the alpha component exists, so this is the colour it later multiplies: 0.8
        // times a group alpha of 0.5 gives the 0.4 checked below.
        own.SetColor("_TintColor", new Color(1f, 0.5f, 0f, 0.8f));
        var alpha = obj.AddComponent<ParticleForCanvasAlpha>();
        Frame();
        Assert.Empty(alpha.Renderers); // fully opaque: nothing collected, nothing written
        group.Alpha = 0.5f;
        Frame();
        Assert.Equal(0.4f, own.GetColor("_TintColor").A, 5);
        Assert.Equal(0.5f, alpha.PreAlpha);
        // Overwrites the result by hand, so that a write in a frame with unchanged alpha would be
        // seen.
        own.SetColor("_TintColor", new Color(0f, 0f, 1f, 0.1f));
        Frame(); // unchanged alpha: nothing written
        Assert.Equal(0.1f, own.GetColor("_TintColor").A, 5);
        // Back at full alpha, the colour collected earlier returns in place of the blue set by
        // hand: the component scales its stored colour, not the one now on the material.
        group.Alpha = 1f;
        Frame();
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.8f), own.GetColor("_TintColor"));
    }

    /// <summary>
    /// Builds a controller with one entry that can take the progress and four that cannot: a stream
    /// in colour mode, a vector stream with one component where index 1 is asked for, a null entry
    /// and an entry without a system. Setting the progress has to get past them all.
    /// </summary>
    private static ParticleCustomDataController Progress(out ParticleSystem vector, out ParticleSystem colour, out ParticleSystem narrow)
    {
        vector = System("vector");
        vector.CustomData.SetMode(ParticleCustomDataStream.Custom1, ParticleCustomDataMode.Vector);
        vector.CustomData.SetVectorComponentCount(ParticleCustomDataStream.Custom1, 2);
        colour = System("colour");
        colour.CustomData.SetMode(ParticleCustomDataStream.Custom1, ParticleCustomDataMode.Color);
        narrow = System("narrow");
        narrow.CustomData.SetMode(ParticleCustomDataStream.Custom1, ParticleCustomDataMode.Vector);
        narrow.CustomData.SetVectorComponentCount(ParticleCustomDataStream.Custom1, 1);
        var c = new SceneObject("controller").AddComponent<ParticleCustomDataController>();
        c.particleCustomDataArr =
        [
            new() { particle = vector, component = 1, startCurve = new MinMaxCurve(2f), endCurve = new MinMaxCurve(6f) },
            new() { particle = colour, component = 0, startCurve = new MinMaxCurve(2f), endCurve = new MinMaxCurve(6f) },
            new() { particle = narrow, component = 1, startCurve = new MinMaxCurve(2f), endCurve = new MinMaxCurve(6f) },
            null!,
            new() { particle = null, component = 0 },
        ];
        return c;
    }

    /// <summary>
    /// The value is mixed between the constants 2 and 6 after clamping to 0 and 1: 0.25 gives 2 + 4
    /// * 0.25 = 3, while 1.7 counts as 1 and gives 6. NaN passes through ordinary comparisons, so
    /// its row pins that it ends up as 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f, 6f)]
    [InlineData(-3f, 0f, 2f)]
    [InlineData(0.25f, 0.25f, 3f)]
    [InlineData(float.NaN, 0f, 2f)]
    public void The_progress_is_clamped_and_mixes_the_constants_into_systems_that_take_it(float set, float stored, float value)
    {
        var c = Progress(out var vector, out var colour, out var narrow);
        Frame();
        c.SetProgress(set);
        Assert.Equal(stored, c.progress);
        Assert.Equal(value, vector.CustomData.GetVector(ParticleCustomDataStream.Custom1, 1).Constant);
        // A colour stream, or one with too few components, is left alone.
        Assert.Equal(0f, colour.CustomData.GetVector(ParticleCustomDataStream.Custom1, 0).Constant);
        Assert.Equal(0f, narrow.CustomData.GetVector(ParticleCustomDataStream.Custom1, 1).Constant);
    }

    [Fact]
    public void The_progress_tweens_to_a_target_from_the_scripts_and_a_set_stops_the_tween()
    {
        var c = Progress(out var vector, out _, out _);
        Frame();
        Lua.Global.Set("obj", c.SceneObject);
        Lua.DoString("obj:GetComponent('ParticleCustomDataController'):DOTargetProgress(1, 0.5)");
        Frames(10);
        // Strictly between the ends, which shows a gradual move: a jump straight to the target
        // would already read 1.
        Assert.InRange(c.progress, 0.2f, 0.99f);
        Frames(30);
        Assert.Equal(1f, c.progress);
        Assert.Equal(6f, vector.CustomData.GetVector(ParticleCustomDataStream.Custom1, 1).Constant);
        c.DOTargetProgress(0f, 1f);
        Frames(5);
        c.SetProgress(0.5f);
        // More frames after the set, because a tween still running would pull the progress away
        // from 0.5 towards 0.
        Frames(10);
        Assert.Equal(0.5f, c.progress);
        Assert.Null(c.m_Tweener);
    }

    [Fact]
    public void Scaling_a_system_scales_its_values_and_only_childrens_positions()
    {
        var root = System("root");
        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        var child = System("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        root.Main.GravityModifier = 0.5f;
        // Scales the values of root and child, but of the positions only the child's: (0, 1, 0)
        // becomes (0, 2, 0), while the root stays where it was placed.
        root.Scale(2f, true);
        Assert.Equal(2f, root.Main.StartSizeMultiplier);
        Assert.Equal(1f, root.Shape.Radius);
        Assert.Equal(1f, root.Main.GravityModifierMultiplier);
        Assert.Equal(new Vector3(1, 0, 0), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Assert.Equal(2f, child.Main.StartSizeMultiplier);

        // The child was already doubled along with the root, so its size goes from 2 to 4. With
        // shape switched off in the options its radius stays at the 1 reached before.
        ParticleExtensions.ScaleSystem(child, 2f, false, new ParticleScalerOptions { shape = false });
        Assert.Equal(1f, child.Shape.Radius);
        Assert.Equal(4f, child.Main.StartSizeMultiplier);

        // Works through the transforms instead of the module values: both objects get a local
        // scale of 3, and the root's scaling mode becomes Local.
        root.ScaleByTransform(3f, true);
        Assert.Equal(ParticleScalingMode.Local, root.Main.ScalingMode);
        Assert.Equal(new Vector3(3f), root.Transform.LocalScale);
        Assert.Equal(new Vector3(3f), child.Transform.LocalScale);
        ((ParticleSystem?)null).Scale(2f, true); // nothing

        var curve = new MinMaxCurve(2f, Engine.Animation.AnimationCurve.Linear(0f, 1f, 1f, 3f));
        ParticleExtensions.ScaleMinMaxCurve(curve, 2f);
        Assert.Equal(4f, curve.CurveMultiplier);
        Assert.Equal(2f, curve.CurveMax!.Evaluate(0f));
        Assert.Equal(6f, curve.CurveMax.Evaluate(1f));
    }

    [Fact]
    public void A_culled_effect_pauses_off_screen_and_follows_its_moving_carrier()
    {
        // The culling component is given no camera; it finds this one through the main camera tag.
        // The camera stays at the origin, so the carrier is visible at z = 10 and behind it at z =
        // -10.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var carrier = new SceneObject("hero");
        carrier.Transform.Position = new Vector3(0, 0, 10);
        var ps = System("fx", carrier.Transform);
        var renderer = ps.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        // Taken before the component is added, so systems counted elsewhere do not disturb the
        // comparisons.
        var culled = ParticleCulling.CulledCount;
        var cull = ps.SceneObject.AddComponent<ParticleCulling>();
        Frame();
        Assert.True(ps.IsPlaying);
        Assert.True(renderer.Enabled);
        Assert.Same(camera, cull.m_CullingGroup!.TargetCamera);

        // The carrier walks behind the camera: the sphere goes with it.
        carrier.Transform.Position = new Vector3(0, 0, -10);
        Frames(2);
        Assert.True(ps.IsPaused);
        Assert.False(renderer.Enabled);
        Assert.Equal(culled + 1, ParticleCulling.CulledCount);

        carrier.Transform.Position = new Vector3(0, 0, 12);
        Frames(2);
        Assert.True(ps.IsPlaying);
        Assert.True(renderer.Enabled);
        Assert.Equal(culled, ParticleCulling.CulledCount);

        // Switched off: it plays with its renderers on, and the renderers are not listed twice when it comes back.
        carrier.Transform.Position = new Vector3(0, 0, -10);
        Frames(2);
        // Switched off while culled, the case in which the renderer would otherwise stay hidden
        // with nothing left to turn it on again.
        cull.Enabled = false;
        Assert.True(renderer.Enabled);
        cull.Enabled = true;
        Assert.Single(cull.m_ParticleRenderers);
        // Destroyed while the carrier is still behind the camera, so the count must return to its
        // base through the clean-up. The managed object can still be read afterwards, which lets
        // the test see that the group was released.
        EngineObject.DestroyImmediate(cull);
        Assert.True(cull.m_CullingGroup is null);
        Assert.Equal(culled, ParticleCulling.CulledCount);
    }

    /// <summary>
    /// With the pivot at the lower left corner, position (-3, 1) and size 8 by 3, the world corners
    /// span x from -3 to 5 and y from 1 to 4. The stencil choice is made before activation, because
    /// the mask clips as soon as it is enabled.
    /// </summary>
    private static ParticleRectMask RectMask(bool stencil, out ParticleSystem ps)
    {
        var obj = SceneObject.Create<RectTransform>("view");
        obj.SetActive(false);
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(8, 3);
        rect.Pivot = Vector2.Zero;
        rect.Position = new Vector3(-3, 1, 0);
        obj.AddComponent<RectMask2D>();
        ps = System("fx", obj.Transform);
        var mask = obj.AddComponent<ParticleRectMask>();
        mask.m_enableStencilClip = stencil;
        obj.SetActive(true);
        return mask;
    }

    [Fact]
    public void The_rectangle_clip_takes_the_world_corners_of_the_mask()
    {
        var mask = RectMask(false, out var ps);
        var m = ps.SceneObject.GetComponent<ParticleSystemRenderer>()!.Material!;
        // The order is minimum x, maximum x, minimum y, maximum y, not two corner points. No frame
        // has run: activation alone wrote it.
        Assert.Equal(new Vector4(-3, 5, 1, 4), m.GetVector("_ClipRect"));
        Assert.Equal(new Vector4(-3, 5, 1, 4), mask.ClipRect);
        Assert.Equal(1f, m.GetFloat("_ClipOn"));
        Assert.True(m.IsKeywordEnabled(ParticleRectMask.ClipKeyword));
        Assert.Equal(0f, m.GetFloat("_SoftRangeFrom"));

        mask.IsSoftClip = true;
        // With automatic filling on, the next clip would replace the rectangle set by hand with
        // the world corners again.
        mask.IsAutoFillClipRect = false;
        mask.ClipRect = new Vector4(0, 1, 0, 1);
        Lua.Global.Set("view", mask.SceneObject);
        Lua.DoString("view:GetComponent('ParticleRectMask'):OnRectClip()");
        Assert.Equal(new Vector4(0, 1, 0, 1), m.GetVector("_ClipRect"));
        Assert.Equal(-0.3f, m.GetFloat("_SoftRangeFrom"));
        Assert.Equal(0.1f, m.GetFloat("_SoftRangeTo"));
        mask.Revert();
        Assert.Equal(0f, m.GetFloat("_ClipOn"));
        Assert.False(m.IsKeywordEnabled(ParticleRectMask.ClipKeyword));
    }

    [Fact]
    public void The_stencil_clip_adds_a_hidden_mask_child_and_leaves_the_rectangle_keyword_off()
    {
        var mask = RectMask(true, out var ps);
        // The mask child comes first although the particle system was parented earlier, so code
        // that looks up children by index must expect the shift.
        var child = mask.Transform.Children[0].SceneObject;
        Assert.Equal(ParticleRectMask.StencilChildName, child.Name);
        Assert.Equal(Layers.NameToLayer("UI"), child.Layer);
        var canvas = child.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(1, canvas.SortingOrder);
        var image = child.GetComponent<ExImage>()!;
        // The image is invisible through its alpha alone; it still has to be drawn, since its
        // material is what marks the stencil.
        Assert.Equal(0f, image.Color.A);
        // Anchors from zero to one stretch the child over the whole view, so the stencil area
        // follows the view's size.
        Assert.Equal((Vector2.Zero, Vector2.One), (((RectTransform)child.Transform).AnchorMin, ((RectTransform)child.Transform).AnchorMax));
        var write = image.Material;
        Assert.Equal((8f, 1f, 2f), (write.GetFloat("_StencilComp"), write.GetFloat("_Stencil"), write.GetFloat("_StencilOp")));

        var m = ps.SceneObject.GetComponent<ParticleSystemRenderer>()!.Material!;
        Assert.Equal(1f, m.GetFloat("_ClipOn"));
        Assert.False(m.IsKeywordEnabled(ParticleRectMask.ClipKeyword));
        // Mask image and particles share the _Stencil value 1 and differ in comparison and
        // operation; changing the value on one side alone would break the match. _ClipOn is 1 here
        // as well, so only the keyword tells the two modes apart.
        Assert.Equal((3f, 1f, 0f), (m.GetFloat("_StencilComp"), m.GetFloat("_Stencil"), m.GetFloat("_StencilOp")));
    }
}
