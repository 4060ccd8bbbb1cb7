/*
 * Covers the two post-process singletons, one for the scene and one for the interface. Active
 * registers an object that carries a Volume; for the scene manager it also prepares child nodes
 * with volumes of higher priority and the target of the trigger fade. Effects are then looked up,
 * added or removed by number, and OnUpdate moves the fade weights. Inactive drops the manager's
 * references but leaves the child nodes in place, so registering the same object again picks them
 * up.
 */
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>The post-process manager: registration, the dynamic nodes, effects by layer and type, and the cross-fade weights.</summary>
public class PostProcessManagerTests : FrameworkTestBase
{
    /// <summary>
    /// Fetched on each use and not stored, because Dispose destroys the instance after each test.
    /// </summary>
    private static PostProcessEffectManager Manager => PostProcessEffectManager.Instance;

    public override void Dispose()
    {
        // Both singletons outlive a test unless destroyed, and would carry their registered
        // volumes into the next one.
        PostProcessEffectManager.DestroyInstance();
        PostUIManager.DestroyInstance();
        base.Dispose();
    }

    /// <summary>
    /// The Volume is what Active looks for, so it is always added; the fog component is optional
    /// and only some tests need it.
    /// </summary>
    private static SceneObject PostObject(string name = "post", bool fog = false)
    {
        var go = new SceneObject(name);
        go.AddComponent<Volume>();
        if (fog) go.AddComponent<HeightFogVolume>();
        return go;
    }

    [Fact]
    public void Registering_makes_three_nodes_of_priority_1_2_3_and_registering_again_reuses_them()
    {
        var go = PostObject(fog: true);
        Manager.Active(go);
        Assert.Same(go.GetComponent<Volume>(), Manager.m_SceneVolume);
        Assert.Equal(0f, Manager.m_SceneVolume!.Priority);
        Assert.Equal(1f, Manager.m_SceneVolume.Weight);
        Assert.NotNull(Manager.m_HeightFogVolume);
        var names = new[] { "DynamicTriggerPostProcessNode", "DynamicSkillPostProcessNode", "DynamicHighestPostProcessNode" };
        for (var i = 0; i < names.Length; i++)
        {
            var node = go.Transform.Find(names[i])!;
            // The scene's own volume has priority 0, so the nodes at 1, 2 and 3 rank above it in
            // the order trigger, skill, highest.
            Assert.Equal(i + 1f, node.SceneObject.GetComponent<Volume>()!.Priority);
        }
        Assert.Equal(0f, Manager.m_TriggerPostProcessProxy.m_TargetVolume!.Weight);
        var skill = Manager.m_SkillVolume;
        // Registering again without leaving first must find the nodes by what is already there and
        // make no second set.
        Manager.Active(go);
        Assert.Same(skill, Manager.m_SkillVolume);
        Manager.Inactive(go);
        Assert.Null(Manager.m_SceneVolume);
        Assert.Null(Manager.m_SkillVolume);
        Assert.Null(Manager.m_HeightFogVolume);
        // Inactive cleared the references, yet the same skill volume returns, which shows that the
        // node survived on the object.
        Manager.Active(go);
        Assert.Same(skill, Manager.m_SkillVolume);
        Assert.Equal(4, go.Transform.ChildCount); // three nodes and the proxy's target, made once
    }

    [Fact]
    public void An_object_without_a_volume_registers_nothing_and_another_object_does_not_unregister_the_scene()
    {
        Manager.Active(new SceneObject("bare"));
        Assert.Null(Manager.m_SceneVolume);
        var go = PostObject(fog: true);
        Manager.Active(go);
        // The other object has a Volume as well, so it is ignored because it is not the registered
        // one, not because it lacks a component.
        Manager.Inactive(PostObject("other"));
        Assert.Same(go.GetComponent<Volume>(), Manager.m_SceneVolume);
        Assert.NotNull(Manager.m_SkillVolume);
        Assert.NotNull(Manager.m_TriggerPostProcessProxy.m_LoadKeyList);
    }

    /// <summary>
    /// Each row is a layer, an effect number and the expected type. Numbers 3, 13 and -1 stand for
    /// no effect and give null. Layers 7 and -1 have no node of their own and fall back to the
    /// scene's volume.
    /// </summary>
    public static TheoryData<int, int, Type?> LayersAndTypes => new()
    {
        { 0, 0, typeof(RadialBlur) }, { 1, 1, typeof(RGBSplit) }, { 2, 2, typeof(PointDepthScan) }, { 0, 3, null },
        { 3, 4, typeof(ColorAdjustments) }, { 2, 5, typeof(BloodOnScreen) }, { 0, 6, typeof(BlinkEye) }, { 7, 7, typeof(CircleBlur) },
        { 0, 8, typeof(FxFullScreen) }, { -1, 9, typeof(Vignette) }, { 0, 10, typeof(DepthScan) }, { 0, 11, typeof(EdgeDetectionSobel) },
        { 0, 12, typeof(GlitchRgbSplit) }, { 0, 13, null }, { 0, -1, null },
    };

    [Theory]
    [MemberData(nameof(LayersAndTypes))]
    public void Effects_are_found_by_layer_and_type_and_added_switched_on_with_overrides_off(int layer, int type, Type? expected)
    {
        var go = PostObject();
        Manager.Active(go);
        var c = Manager.GetVolumeComponentByType(layer, type);
        if (expected is null)
        {
            Assert.Null(c);
            return;
        }
        Assert.IsType(expected, c);
        Assert.True(c!.Active);
        // A component added by the lookup is active but changes nothing yet, because its overrides
        // are all off until a value is written.
        Assert.All(c.Parameters, p => Assert.False(p.OverrideState));
        var volume = Manager.GetVolumeByLater(layer)!;
        // Layers 1, 2 and 3 are compared with the children at those same zero-based indices, so
        // this check depends on the order in which Active creates the child nodes.
        Assert.Same(layer is 1 or 2 or 3 ? go.Transform.GetChild(layer).SceneObject.GetComponent<Volume>() : go.GetComponent<Volume>(), volume);
        // Switched off so that the second lookup can be told apart from a fresh add, which would
        // come back active.
        c.Active = false;
        Assert.Same(c, Manager.GetVolumeComponentByType(layer, type));
        Assert.False(c.Active); // found again as it is
    }

    [Fact]
    public void Adding_and_removing_by_type_works_on_the_scene_volume()
    {
        // Nothing is registered yet, so there is no volume to add to and the call reports false.
        Assert.False(Manager.AddVolumeComponentByType(7));
        var go = PostObject();
        Manager.Active(go);
        Assert.True(Manager.AddVolumeComponentByType(7));
        Assert.True(go.GetComponent<Volume>()!.Profile!.Has<CircleBlur>());
        Assert.False(Manager.m_SkillVolume!.Profile!.Has<CircleBlur>());
        Assert.False(Manager.AddVolumeComponentByType(3));
        // Removing a number without an effect must pass quietly and leave the CircleBlur for the
        // last call to take away.
        Manager.RemoveVolumeComponentByType(3);
        Manager.RemoveVolumeComponentByType(13);
        Manager.RemoveVolumeComponentByType(7);
        Assert.False(go.GetComponent<Volume>()!.Profile!.Has<CircleBlur>());
    }

    [Fact]
    public void Switching_post_effects_off_includes_the_fade_target()
    {
        var go = PostObject();
        Manager.Active(go);
        Manager.SetPostEffectEnable(false);
        Assert.False(Manager.m_SceneVolume!.Enabled);
        Assert.False(Manager.m_SkillVolume!.Enabled);
        Assert.False(Manager.m_TriggerPostProcessProxy.m_TargetVolume!.Enabled);
        Manager.SetPostEffectEnable(true);
        Assert.True(Manager.m_HighestVolume!.Enabled);
    }

    [Fact]
    public void A_fade_moves_the_weights_in_steps_and_ends_on_the_target_profile()
    {
        var go = PostObject();
        Manager.Active(go);
        var proxy = Manager.m_TriggerPostProcessProxy;
        // Kept from before the fade, because finishing it replaces the scene volume's profile and
        // the reset has to bring this one back.
        var initial = go.GetComponent<Volume>()!.Profile;
        proxy.ChangeTriggerVolume(0, 2f); // no profile: the fade goes to an empty one
        // Each step of 0.5 s in a fade of 2 s moves 0.5 / 2 = 0.25 of the weight from the scene to
        // the target, so the two add up to 1 throughout.
        float[] target = [0.25f, 0.5f, 0.75f];
        for (var i = 0; i < 3; i++)
        {
            Manager.OnUpdate(0.5f);
            Assert.Equal(target[i], proxy.m_TargetVolume!.Weight, 4);
            Assert.Equal(1f - target[i], Manager.m_SceneVolume!.Weight, 4);
        }
        // The fourth step ends the fade: the scene volume takes over the target's profile at full
        // weight and the target lets go of it. The profile is empty because id 0 loads none.
        Manager.OnUpdate(0.5f);
        Assert.Equal(1f, Manager.m_SceneVolume!.Weight);
        Assert.Empty(Manager.m_SceneVolume.Profile!.Components);
        Assert.NotSame(initial, Manager.m_SceneVolume.Profile);
        Assert.Null(proxy.m_TargetVolume!.Profile);
        Manager.ResetTriggerVolume();
        Assert.Same(initial, Manager.m_SceneVolume.Profile);
        Assert.Equal(0f, proxy.m_TargetVolume.Weight);
    }

    [Fact]
    public void The_interface_volume_knows_only_the_radial_blur()
    {
        var ui = PostUIManager.Instance;
        // Before an object is registered there is no volume to search, so the lookup gives null
        // instead of throwing.
        Assert.Null(ui.GetVolumeComponentByType(0));
        var go = PostObject("ui");
        ui.Active(go);
        Assert.IsType<RadialBlurV2>(ui.GetVolumeComponentByType(0));
        Assert.Null(ui.GetVolumeComponentByType(1));
        // The blur is already present from the lookup above, and the call still reports true.
        Assert.True(ui.AddVolumeComponentByType(0));
        ui.SetUIPostEffectEnable(false);
        Assert.False(go.GetComponent<Volume>()!.Enabled);
        ui.RemoveVolumeComponentByType(0);
        Assert.False(go.GetComponent<Volume>()!.Profile!.Has<RadialBlurV2>());
        ui.Inactive(go);
        Assert.Null(ui.m_Volume);
    }
}
