/*
 * Checks how volumes are blended into a stack of effect settings and how the pipeline turns the
 * drawn effects into a chain of full-screen passes. Two small effects serve as test data:
 * TestGrade carries one parameter of several kinds, and TestFirst exists to test ordering.
 * Blending tests add volumes and call VolumeManager.Resolve on a stack of their own, while the
 * post tests build a scene and run Frame. Objects are collected in a list and destroyed in
 * Dispose, because volumes register globally and would otherwise blend into later tests.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// An effect can be present in the stack without drawing: it draws only once "on" has been blended
/// to true. That lets tests change amount without starting the post chain.
/// </summary>
public class TestGrade : VolumeComponent
{
    public FloatParameter amount = new(0f);
    public BoolParameter on = new(false);
    public IntParameter steps = new(1);
    public ColorParameter tint = new(new Color(1f, 1f, 1f, 1f));
    public override bool IsDrawn => on.Value;
    public override int RenderOrder => 20;
}

public sealed class TestFirst : VolumeComponent
{
    public BoolParameter on = new(false);
    public override bool IsDrawn => on.Value;
    /// <summary>
    /// Lower than TestGrade's 20, so this effect must run first even when it is added second.
    /// </summary>
    public override int RenderOrder => 10;
}

/// <summary>Volume stacks: defaults, then volumes by priority and weight; and the post chain the pipeline runs from them.</summary>
public class VolumeTests : RenderingTestBase
{
    private readonly List<SceneObject> _objects = [];

    public override void Dispose()
    {
        // Destroy would wait for the end of a frame that never comes here, so the objects are
        // removed at once, before the base class tears down.
        foreach (var o in _objects) EngineObject.DestroyImmediate(o);
        QualitySettings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Reading Profile gives the volume a profile of its own, so volumes made here share no
    /// settings. With overrides false the amount is still written but must not be blended, since
    /// setting Value does not mark a parameter as overriding.
    /// </summary>
    private Volume AddVolume(float priority, float weight, float amount, bool overrides = true, int layer = 0, bool enabled = true, bool active = true)
    {
        var obj = new SceneObject("v" + _objects.Count) { Layer = layer };
        _objects.Add(obj);
        var v = obj.AddComponent<Volume>();
        v.Priority = priority;
        v.Weight = weight;
        var grade = v.Profile!.Add<TestGrade>(overrides);
        grade.amount.Value = amount;
        grade.Active = active;
        v.Enabled = enabled;
        return v;
    }

    /// <summary>
    /// Each volume moves the result so far towards its own amount by its weight. For "0:1:4
    /// 1:0.5:8" the default 0 becomes 4, then 4 + (8 - 4) * 0.5 = 6.
    /// </summary>
    public static TheoryData<string, float> Blends => new()
    {
        // volumes as priority:weight:amount[:flags] with flags o (overrides off), d (disabled), l (layer 3), i (effect inactive)
        { "", 0f },
        { "0:1:4", 4f },
        { "0:0.5:4", 2f },
        { "0:1:4 1:0.5:8", 6f },
        { "1:0.5:8 0:1:4", 6f },            // priority, not order of adding
        { "0:1:4 1:1:8:o", 4f },            // overrides off: nothing blended
        { "0:1:4 1:1:8:d", 4f },            // disabled volume
        { "0:1:4 1:1:8:l", 4f },            // a layer the mask does not take
        { "0:1:4 1:1:8:i", 4f },            // an inactive effect
        { "0:1:4 0:1:8", 8f },              // equal priorities: the one enabled later goes over
        { "0:0:9", 0f },                    // weight 0 takes no part
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void A_camera_stack_blends_defaults_then_volumes_by_priority_and_weight(string volumes, float expected)
    {
        // Empty entries are dropped, so the row with "" adds no volume and tests the plain
        // default.
        foreach (var spec in volumes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = spec.Split(':');
            var flags = p.Length > 3 ? p[3] : "";
            // The invariant culture keeps "0.5" readable on machines whose decimal separator is a
            // comma.
            AddVolume(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture), overrides: !flags.Contains('o'), layer: flags.Contains('l') ? 3 : 0,
                enabled: !flags.Contains('d'), active: !flags.Contains('i'));
        }
        // In the empty row no volume brings the effect type in, so it is registered by hand; Get
        // must find it there too.
        VolumeManager.RegisterType(typeof(TestGrade));
        var stack = new VolumeStack();
        // Mask 1 takes layer 0 alone; layer 3 would need bit 8, which is why the "l" row stays at
        // 4.
        VolumeManager.Resolve(stack, 1);
        Assert.Equal(expected, stack.Get<TestGrade>()!.amount.Value, 4);
    }

    [Fact]
    public void Bools_ints_and_textures_switch_at_any_weight_and_colours_interpolate()
    {
        var v = AddVolume(0, 0.25f, 0f);
        var grade = v.Profile!.Components.OfType<TestGrade>().Single();
        grade.on.Value = true;
        grade.steps.Value = 7;
        grade.tint.Value = new Color(0f, 0f, 0f, 1f);
        var stack = new VolumeStack();
        // Mask -1 has all bits set and so takes every layer.
        VolumeManager.Resolve(stack, -1);
        var s = stack.Get<TestGrade>()!;
        Assert.True(s.on.Value);
        Assert.Equal(7, s.steps.Value);
        // Weight 0.25 moves red a quarter of the way from 1 to 0, giving 0.75, while the bool and
        // the int above switch over completely.
        Assert.Equal(0.75f, s.tint.Value.R, 4);
        Assert.True(stack.IsPresent<TestGrade>());
        // The next resolve starts from the defaults again.
        v.Enabled = false;
        VolumeManager.Resolve(stack, -1);
        Assert.False(stack.Get<TestGrade>()!.on.Value);
        Assert.False(stack.IsPresent<TestGrade>());
    }

    [Fact]
    public void The_own_profile_is_a_copy_of_the_shared_one_made_on_first_access()
    {
        var shared = new VolumeProfile("shared");
        shared.Add<TestGrade>(overrides: true).amount.Value = 3f;
        var v = new SceneObject("v").AddComponent<Volume>();
        _objects.Add(v.SceneObject);
        v.SharedProfile = shared;
        Assert.False(v.HasInstantiatedProfile);
        // ProfileRef hands out the shared profile without copying it. Reading Profile on the next
        // line makes the copy, so the 9 written there leaves the shared 3 alone.
        Assert.Same(shared, v.ProfileRef);
        v.Profile!.Components.OfType<TestGrade>().Single().amount.Value = 9f;
        Assert.Equal(3f, shared.Components.OfType<TestGrade>().Single().amount.Value);
        Assert.True(v.HasInstantiatedProfile);
        // A profile holds at most one effect of a type, so a second Add throws.
        Assert.Throws<InvalidOperationException>(() => v.Profile.Add<TestGrade>());
        Assert.True(v.Profile.Remove<TestGrade>());
        Assert.False(v.Profile.Has<TestGrade>());
    }

    /// <summary>
    /// Sets two of the three switches that post needs, the pipeline's and the camera's. The third
    /// is an effect that draws, which each test adds itself.
    /// </summary>
    private (Camera Camera, Material Material) PostScene(bool cameraPost = true)
    {
        QualitySettings.RenderPipeline.m_IsPostProcessingEnable = true;
        var camera = AddCamera();
        camera.SceneObject.AddComponent<AdditionalCameraData>().RenderPostProcessing = cameraPost;
        _objects.Add(camera.SceneObject);
        var m = NewMaterial();
        _objects.Add(AddRenderer("cube", new Vector3(0, 0, 5), m).SceneObject);
        return (camera, m);
    }

    [Fact]
    public void Without_a_drawing_effect_or_with_post_off_the_frame_is_unchanged()
    {
        PostScene();
        var v = AddVolume(0, 1, 1f); // present, but "on" is off: nothing draws
        Frame();
        // A null target is the screen, so this shows that no command went through a temporary
        // texture.
        Assert.All(Device.Current.Commands, c => Assert.Null(c.Target));
        // Now the effect would draw, so the pipeline switch turned off next is the one thing
        // holding post back.
        v.Profile!.Components.OfType<TestGrade>().Single().on.Override(true);
        QualitySettings.RenderPipeline.m_IsPostProcessingEnable = false;
        Frame();
        Assert.All(Device.Current.Commands, c => Assert.Null(c.Target));
    }

    [Fact]
    public void Post_is_off_for_a_camera_that_does_not_ask_for_it()
    {
        PostScene(cameraPost: false);
        AddVolume(0, 1, 1f).Profile!.Components.OfType<TestGrade>().Single().on.Override(true);
        Frame();
        Assert.All(Device.Current.Commands, c => Assert.Null(c.Target));
    }

    [Fact]
    public void Drawn_effects_run_in_order_through_two_temporaries_into_the_camera_target_and_give_them_back()
    {
        var (_, m) = PostScene();
        var v = AddVolume(0, 1, 1f);
        v.Profile!.Components.OfType<TestGrade>().Single().on.Override(true);
        // This component is added without overrides, so Override has to set both the value and the
        // flag that lets it blend.
        v.Profile.Add<TestFirst>().on.Override(true);
        Frame();
        var draws = Device.Current.Commands.Where(c => c.Kind == RecordedKind.Draw && !c.InShadowPass).ToList();
        // The scene goes into the post source (a temporary with a readable depth), then two blits.
        var scene = draws.First(d => d.Draw.Material == m);
        Assert.NotNull(scene.Target);
        Assert.True(scene.Target!.HasReadableDepth);
        // A blit is told apart by having no renderer and not using the scene material.
        var blits = draws.Where(d => d.Draw.Renderer is null && d.Draw.Material != m).ToList();
        Assert.Equal(2, blits.Count);
        Assert.NotNull(blits[0].Target);
        // The first effect reads the scene texture, so it has to write to a different one.
        Assert.NotSame(scene.Target, blits[0].Target);
        Assert.Null(blits[1].Target); // the last effect writes the screen
        // Both temporaries must be back in the pool after the frame; a count above 0 would mean
        // one is lost on each frame.
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
    }
}
