/*
 * Drives the interface effect components through the engine loop, then reads back the floats,
 * vectors, keywords and textures they left on materials. A test builds its scene objects, sets a
 * component's public fields and runs a frame before it asserts, since the values are written
 * during the frame. Clip and wave bands are compared with anchor positions that a camera has
 * turned into screen coordinates. The stencil and wave tests also reach their components from Lua,
 * looked up by component name.
 */
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.MaterialFx;

public class UiEffectMaterialTests : EffectTestBase
{
    /// <summary>
    /// The default name matters: UICamera and BlurCamera are the names under which the tests expect
    /// a component to find its camera.
    /// </summary>
    private static Camera UiCamera(string name = "UICamera", float depth = 0f)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 5f;
        c.Depth = depth;
        return c;
    }

    private static Transform Anchor(string name, float x, float y = 0f)
    {
        var t = new SceneObject(name).Transform;
        t.Position = new Vector3(x, y, 10f);
        return t;
    }

    [Fact]
    public void A_clip_band_with_one_anchor_leaves_the_other_side_open()
    {
        var cam = UiCamera();
        var m = Plain();
        var clip = new SceneObject("band").AddComponent<SetClipRect>();
        clip.XAxisMax = Anchor("right", 1f);
        clip.mats = [m, null];
        Frame();
        var x = cam.WorldToScreenPoint(clip.XAxisMax.Position).X;
        // The vector holds x min, x max, y min and y max. A side without an anchor keeps its limit
        // of -5000 or 5000, so here the second component alone carries a screen position. The null
        // entry in mats has to be passed over on the way.
        Assert.Equal(new Vector4(-5000, x, -5000, x), m.GetVector("_MyClipRect"));
        Assert.True(m.IsKeywordEnabled(SetClipRect.Keyword));
        Assert.Contains(Lines(LogLevel.Error), l => l == UiClipCamera.MissingAnchorMessage);
    }

    [Fact]
    public void Without_an_interface_camera_an_anchored_band_stays_open_instead_of_failing()
    {
        var m = Plain();
        var clip = new SceneObject("band").AddComponent<SetClipRect>();
        clip.XAxisMin = Anchor("left", -1f);
        clip.XAxisMax = Anchor("right", 1f);
        clip.mats = [m];
        Frame();
        Assert.Null(clip.uiCamera);
        // Without a camera no anchor can be turned into a screen position, so both x sides keep
        // their open limits although both anchors are set.
        Assert.Equal(new Vector4(-5000, 5000, -5000, 5000), m.GetVector("_MyClipRect"));
        Assert.Empty(Lines(LogLevel.Exception));
    }

    [Fact]
    public void The_later_of_two_interface_cameras_is_the_one_measured_with()
    {
        UiCamera("UICamera");
        var blur = UiCamera("BlurCamera", 3f);
        var off = UiCamera("UICamera");
        off.Enabled = false;
        var clip = new SceneObject("band").AddComponent<SetClipRect>();
        Frame();
        // The pattern reads as "name is UICamera or BlurCamera", and the enabled check covers both
        // names. That rules out the disabled UICamera made last and leaves BlurCamera, which comes
        // after the first camera both in creation and in depth.
        Assert.Same(Camera.AllCameras.Last(c => c.IsActiveAndEnabled && c.Name is "UICamera" or "BlurCamera"), clip.uiCamera);
        Assert.Same(blur, clip.uiCamera);
    }

    private static ParticleSystemRenderer Particles(string name, Transform parent)
    {
        var obj = new SceneObject(name, new Transform(), parent);
        obj.AddComponent<ParticleSystem>().Main.PlayOnAwake = false;
        var r = obj.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = Plain(name);
        return r;
    }

    /// <summary>
    /// Tuple order is reference, comparison, operation, read mask. A plain material that no mask
    /// has touched reads 0, 0, 0, 0, while a reset one reads 0, 8, 0, 255, so the tests can tell
    /// "left alone" from "put back".
    /// </summary>
    private static (float Ref, float Comp, float Op, float Read) StencilOf(Material m)
        => (m.GetFloat("_Stencil"), m.GetFloat("_StencilComp"), m.GetFloat("_StencilOp"), m.GetFloat("_StencilReadMask"));

    [Fact]
    public void A_stencil_mask_makes_its_graphic_write_and_the_effects_below_test_the_stencil()
    {
        var panel = SceneObject.Create<RectTransform>("panel");
        var image = panel.AddComponent<Image>();
        var inside = Particles("inside", panel.Transform);
        var off = Particles("off", panel.Transform);
        off.Enabled = false;
        var mask = panel.AddComponent<StencilMask>();
        Frame();
        Assert.Equal((1f, 8f, 2f, 255f), StencilOf(image.CustomMaterial!));
        // The graphic needs a material apart from the default one: stencil values written to the
        // default would reach other graphics drawn with it.
        Assert.NotSame(UIMaterials.Default, image.CustomMaterial);
        Assert.Equal((1f, 3f, 0f, 1f), StencilOf(inside.Material!));
        Assert.Equal([inside], mask.m_PSRenderers);

        // A disabled renderer is listed without its material changing; once enabled, taking it out resets it.
        Lua.Global.Set("panel", panel);
        Lua.Global.Set("offSystem", off.SceneObject.GetComponent<ParticleSystem>());
        Lua.DoString("panel:GetComponent('StencilMask'):AddParticle(offSystem)");
        Assert.Contains(off, mask.m_PSRenderers!);
        Assert.Equal((0f, 0f, 0f, 0f), StencilOf(off.Material!));
        off.Enabled = true;
        Lua.DoString("panel:GetComponent('StencilMask'):RemoveParticle(offSystem)");
        Assert.DoesNotContain(off, mask.m_PSRenderers!);
        Assert.Equal((0f, 8f, 0f, 255f), StencilOf(off.Material!));
        // No assertion follows, because a nil particle system just has to pass through without an
        // error.
        Lua.DoString("panel:GetComponent('StencilMask'):AddParticle(nil)");

        // DestroyImmediate cleans up at once, so the graphic and the listed renderer already read
        // their reset values without another frame.
        EngineObject.DestroyImmediate(mask);
        Assert.Equal((0f, 8f, 0f, 255f), StencilOf(image.CustomMaterial!));
        Assert.Equal((0f, 8f, 0f, 255f), StencilOf(inside.Material!));
    }

    [Fact]
    public void Skinned_models_below_are_added_without_clearing_the_list()
    {
        var panel = SceneObject.Create<RectTransform>("panel");
        var inside = Particles("inside", panel.Transform);
        var model = new SceneObject("model", new Transform(), panel.Transform).AddComponent<SkinnedMeshRenderer>();
        model.SharedMaterial = Plain("model");
        var mask = panel.AddComponent<StencilMask>();
        Frame();
        // The frame has already listed the particle renderer. This call appends the model behind
        // it, which fixes the order expected below: particles first, then the model.
        mask.RefreshSkinnedMesh();
        Assert.Equal(new Renderer[] { inside, model }, mask.m_PSRenderers);
        Assert.Equal((1f, 3f, 0f, 1f), StencilOf(model.Material!));
    }

    /// <summary>
    /// Returns a wave clip along y, with anchors at -1 and 2, before a frame has run, so a test can
    /// still change its fields. Passing false for camera leaves the clip nothing to measure with.
    /// </summary>
    private UIWaveClipScreenSpace Wave(bool isClip, out Material m, bool camera = true)
    {
        if (camera) UiCamera();
        m = Plain();
        var wave = new SceneObject("wave").AddComponent<UIWaveClipScreenSpace>();
        wave.isClip = isClip;
        wave.axis = UIWaveClipScreenSpace.Axis.y;
        wave.AxisMin = Anchor("low", 0f, -1f);
        wave.AxisMax = Anchor("high", 0f, 2f);
        wave.mats = [m];
        return wave;
    }

    [Fact]
    public void The_wave_clip_writes_its_values_and_the_threshold_set_reaches_the_next_frame()
    {
        var wave = Wave(true, out var m);
        wave._Amplitude = 0.1f;
        Frame();
        Assert.True(m.IsKeywordEnabled(UIWaveClipScreenSpace.Keyword));
        // Axis y arrives as 1. The test sets neither frequency nor tiling, so the 1 and the (1, 1,
        // 0, 0) below are the component's own defaults.
        Assert.Equal(1f, m.GetFloat("_ClipWaveAxis"));
        Assert.Equal(0.1f, m.GetFloat("_ClipWaveAmplitude"));
        Assert.Equal(1f, m.GetFloat("_ClipWaveFrequency"));
        Assert.Equal(new Vector4(1, 1, 0, 0), m.GetVector("_ClipWaveNoiseTilling"));
        var rect = m.GetVector("_ClipWaveRect");
        // X and Y of the rect hold the screen y of the low and the high anchor. Comparing to three
        // decimals absorbs rounding.
        Assert.Equal(wave.uiCamera!.WorldToScreenPoint(wave.AxisMin!.Position).Y, rect.X, 3);
        Assert.Equal(wave.uiCamera.WorldToScreenPoint(wave.AxisMax!.Position).Y, rect.Y, 3);

        Lua.Global.Set("wave", wave.SceneObject);
        Lua.DoString("wave:GetComponent('UIWaveClipScreenSpace'):SetClipThreshold(0.3)");
        // SetClipThreshold stores the value without touching the material, which still reads 0
        // until the next frame copies it over.
        Assert.Equal(0f, m.GetFloat("_ClipWaveThreshold"));
        Frame();
        Assert.Equal(0.3f, m.GetFloat("_ClipWaveThreshold"));
        wave.Enabled = false;
        // Disabling clears the keyword at once; no frame runs in between.
        Assert.False(m.IsKeywordEnabled(UIWaveClipScreenSpace.Keyword));
    }

    [Fact]
    public void With_the_clip_off_the_keyword_goes_off_every_frame_and_nothing_else_is_written()
    {
        Wave(false, out var m);
        Frame();
        // Setting the keyword by hand after a first frame shows that the component clears it on
        // later frames too, not just when it starts.
        m.EnableKeyword(UIWaveClipScreenSpace.Keyword);
        Frame();
        Assert.False(m.IsKeywordEnabled(UIWaveClipScreenSpace.Keyword));
        // A running clip writes a frequency of 1, so 0 shows that the values were skipped.
        Assert.Equal(0f, m.GetFloat("_ClipWaveFrequency"));
        Assert.Equal(Vector4.Zero, m.GetVector("_ClipWaveRect"));
    }

    [Fact]
    public void Without_a_camera_the_wave_clip_says_so_once()
    {
        Wave(true, out var m, camera: false);
        // Four frames meet the same missing camera, so a message logged per frame would show up
        // four times instead of once.
        Frames(4);
        Assert.Single(Lines(LogLevel.Error), l => l == UIWaveClipScreenSpace.NoCameraMessage);
        Assert.Equal(Vector4.Zero, m.GetVector("_ClipWaveRect"));
    }

    [Fact]
    public void A_scene_view_image_hands_its_texture_to_its_own_material()
    {
        var obj = SceneObject.Create<RectTransform>("view");
        var raw = obj.AddComponent<RawImage>();
        var own = Plain("view");
        raw.Material = own;
        var texture = new Texture2D(4, 4);
        raw.Texture = texture;
        obj.AddComponent<SceneViewImgMat>();
        Frame();
        Assert.Same(texture, own.GetTexture("_MainTex"));
        var other = new Texture2D(2, 2);
        // A texture swapped later must be picked up on the following frame, and the default
        // material has to stay without a texture because other images may draw with it.
        raw.Texture = other;
        Frame();
        Assert.Same(other, own.GetTexture("_MainTex"));
        Assert.Null(UIMaterials.Default.GetTexture("_MainTex"));
    }
}
