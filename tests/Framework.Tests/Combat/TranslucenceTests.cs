/*
 * Tests when objects in the camera's line of sight turn see-through and when they get their opaque
 * look back. A role is registered by id and a tagged prop at the end of a scene change; a combat
 * update then tests those that are due and advances their fades. The first class runs on the
 * default constants, where a fade finishes within one update and the tests come every 0.1 or 0.5
 * s. The other two cover fades that take time and a missing constants table. As the cadence counts
 * update time, the dt values passed in decide whether a move is noticed.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Combat;

/// <summary>
/// The camera looks from (0, 1, −10) at the followed role at the origin; an occluder stands on the line between.
/// </summary>
public class TranslucenceTests : TranslucenceTestBase
{
    /// <summary>
    /// At z = −5 the line of sight is at y = 0.5, inside the box of a role at Between; at x = 6 the
    /// box starts 5.5 away from it.
    /// </summary>
    private static readonly Vector3 Between = new(0f, 0f, -5f), Aside = new(6f, 0f, -5f);

    public TranslucenceTests()
    {
        Role(1, Vector3.Zero);
        Follow(1);
    }

    /// <summary>
    /// The role loads synchronously, so its model exists when it is registered. The high flag
    /// chooses between the 0.1 s and the 0.5 s cadence.
    /// </summary>
    private static SceneObject Occluder(int id = 2, Vector3? at = null, bool high = true)
    {
        Role(id, at ?? Between);
        Mgr.OnAddRole(id, high, (int)TranslucenceEffectType.Character);
        return Model(id);
    }

    [Fact]
    public void With_the_default_fades_an_occluder_turns_at_once_in_the_testing_update_and_back_when_the_view_clears()
    {
        var occluder = Occluder();
        Update(0.02f);
        Assert.Equal(TranslucenceState.Maintain, State(occluder));
        Assert.Equal(0.9f, Rate(occluder));
        Assert.True(SeeThrough(occluder));
        Assert.True(Drawn(occluder).IsKeywordEnabled(ShaderMgr.CAMERACOVER_ON));

        Move(2, Aside);
        Update(0.02f); // the next high-frequency test is not due yet
        Assert.Equal(TranslucenceState.Maintain, State(occluder));
        // The total is now 0.14, past the test due at 0.1; after the update before it was 0.04.
        Update(0.1f);
        Assert.Equal(TranslucenceState.None, State(occluder));
        Assert.False(SeeThrough(occluder));
        Assert.False(Drawn(occluder).IsKeywordEnabled(ShaderMgr.CAMERACOVER_ON));
    }

    [Fact]
    public void The_role_followed_and_one_beyond_it_stay_opaque_while_a_tagged_object_beyond_it_turns()
    {
        // The ray from (0, 1, -10) towards the origin goes on down: at z = 3 it is at y = -0.3, at z = 6 at y = -0.6.
        var beyond = Occluder(2, new Vector3(0f, -1f, 3f));
        // Its unit box spans y = −1.1 to −0.1 and the role's box −1 to 1, so the ray crosses both,
        // and what separates them is being a role or a tagged object.
        var prop = Prop(new Vector3(0f, -0.6f, 6f));
        // Props are registered by this call, so it has to come after they are created.
        Mgr.OnChangeSceneEnd();
        Update(0.5f);
        Assert.Equal(TranslucenceState.None, State(beyond));
        Assert.Equal(TranslucenceState.Maintain, State(prop));
        Assert.True(SeeThrough(prop));
    }

    [Fact]
    public void A_camera_inside_an_occluder_keeps_it_see_through_without_a_ray_hit()
    {
        var prop = Prop(new Vector3(3f, 1f, -10f));
        // The box now spans x −1 to 7, y −0.5 to 2.5 and z −11.5 to −8.5, with the camera at (0,
        // 1, −10) inside it.
        prop.Transform.LocalScale = new Vector3(8f, 3f, 3f);
        Mgr.OnChangeSceneEnd();
        Update(0.5f);
        Assert.Equal(TranslucenceState.Maintain, State(prop));
    }

    [Fact]
    public void Once_the_followed_role_is_behind_the_camera_every_active_item_fades_out()
    {
        var occluder = Occluder();
        Update(0.05f);
        Assert.Equal(TranslucenceState.Maintain, State(occluder));
        // The occluder hasn't moved; the camera has turned its back on both it and the followed
        // role.
        CameraAt(new Vector3(0f, 1f, -10f), new Vector3(0f, 1f, -20f));
        Update(0.1f);
        Assert.Equal(TranslucenceState.None, State(occluder));
        Assert.False(SeeThrough(occluder));
    }

    [Fact]
    public void A_role_added_twice_keeps_one_item_and_one_added_while_loading_is_added_when_its_model_arrives()
    {
        Occluder();
        // Differs from the first call in frequency and effect type, and still must not make a
        // second item.
        Mgr.OnAddRole(2, false, (int)TranslucenceEffectType.Normal);
        Assert.Equal(1, Mgr.ItemCount);

        // LateRes has a bundle of its own, which the earlier roles haven't loaded, so the model is
        // really pending when the role is added.
        var loading = Role(3, Between + new Vector3(0f, 0f, 1f), LateRes, sync: false);
        Mgr.OnAddRole(3, true, (int)TranslucenceEffectType.Character);
        Assert.Equal(1, Mgr.ItemCount);
        StepUntil(() => loading.GetBaseShape()!.m_LoadResState == LoadResState.LoadDone);
        Assert.Equal(2, Mgr.ItemCount);
        Assert.Equal(TranslucenceEffectType.Character, Item(3)!.GetEffectType());
        Update(0.05f);
        // Role 2 stands nearer to the camera on the same line, so a hit behind another hit counts
        // too.
        Assert.Equal(TranslucenceState.Maintain, State(Model(3)));
    }

    [Fact]
    public void High_frequency_items_are_tested_every_tenth_of_a_second_and_low_ones_every_half()
    {
        var high = Occluder(2, Aside, high: true);
        var low = Occluder(3, Aside + Vector3.UnitX, high: false);
        // 0.0625 is 1/16, exact in binary, so the sums are exact: the high item is tested at
        // 0.0625, 0.125 and 0.25, where it passes its due times 0, 0.1 and 0.2, but not at 0.1875.
        Update(0.0625f); // both tested, being new: the next tests are due in 0.1 and 0.5 s from their last due time
        Move(2, Between);
        Move(3, Between + new Vector3(0f, 0f, 1f));
        Update(0.0625f);
        Assert.Equal(TranslucenceState.Maintain, State(high));
        Move(2, Aside);
        Update(0.0625f);
        Assert.Equal(TranslucenceState.Maintain, State(high));
        Update(0.0625f);
        Assert.Equal(TranslucenceState.None, State(high));
        for (var i = 5; i < 8; i++)
        {
            Update(0.0625f);
            Assert.Equal(TranslucenceState.None, State(low));
        }
        // The eighth update brings the total to exactly 0.5, so a test is due when its time is
        // reached, not just when it is passed.
        Update(0.0625f);
        Assert.Equal(TranslucenceState.Maintain, State(low));
    }

    [Fact]
    public void A_fade_of_no_length_completes_on_a_frame_of_no_time()
    {
        var occluder = Occluder();
        // Neither the frame nor the fade has any length, so the fade has to complete without
        // waiting for time to pass.
        Update(0f);
        Assert.Equal(TranslucenceState.Maintain, State(occluder));
        Assert.Equal(0.9f, Rate(occluder));
    }

    [Fact]
    public void A_scene_change_drops_the_tagged_objects_and_ends_every_fade_and_its_end_registers_the_new_ones()
    {
        var occluder = Occluder();
        var prop = Prop(new Vector3(0f, 1f, -7f));
        CombatManager.Instance.OnSceneChangedEnd();
        Update(0.5f);
        Assert.Equal(TranslucenceState.Maintain, State(prop));
        Assert.Equal(TranslucenceState.Maintain, State(occluder));

        CombatManager.Instance.OnSceneChangedBegin();
        // The prop's item goes altogether, while the role keeps its item and loses just the fade,
        // as the count of 2 below shows.
        Assert.Null(Mgr.GetItem(prop.InstanceId));
        Assert.False(SeeThrough(prop));
        Assert.Equal(TranslucenceState.None, State(occluder));
        Assert.False(SeeThrough(occluder));

        // Neither of these may be registered: the first has the tag but no collider, the second a
        // collider but another tag.
        Prop(new Vector3(0f, 1f, -8f), collider: false);
        Prop(new Vector3(0f, 1f, -8f), tag: "Other");
        CombatManager.Instance.OnSceneChangedEnd();
        Assert.Equal(2, Mgr.ItemCount); // the role and the tagged prop with a collider
        Assert.NotNull(Mgr.GetItem(prop.InstanceId));
    }

    [Fact]
    public void Switching_off_closes_every_fade_at_once_and_switching_on_tests_at_the_next_update()
    {
        var occluder = Occluder();
        Update(0.05f);
        Mgr.SetActive(false, true);
        Assert.Equal(TranslucenceState.None, State(occluder));
        // Long enough for both cadences, so it is the switch that keeps the occluder opaque.
        Update(0.5f);
        Assert.Equal(TranslucenceState.None, State(occluder));
        Mgr.SetActive(true, false);
        Update(0.01f);
        Assert.Equal(TranslucenceState.Maintain, State(occluder));
    }

    [Fact]
    public void A_removed_role_gives_its_materials_back_at_once()
    {
        var occluder = Occluder();
        Update(0.05f);
        Assert.True(SeeThrough(occluder));
        Mgr.OnRemoveRole(2);
        Assert.Equal(0, Mgr.ItemCount);
        // No update runs after the removal, so the material must have been given back by
        // OnRemoveRole itself.
        Assert.False(SeeThrough(occluder));
    }

    [Fact]
    public void A_role_that_goes_without_being_removed_leaves_its_pooled_model_opaque_and_free_for_the_next_one()
    {
        var occluder = Occluder();
        Update(0.05f);
        Assert.True(SeeThrough(occluder));
        // The translucence manager isn't told, so the next update has to notice that the role is
        // gone.
        EntityManager.Instance.RemoveEntity(2);
        Update(0.01f);
        Assert.Equal(0, Mgr.ItemCount);
        Assert.False(SeeThrough(occluder)); // idle in the pool, as it came

        // The pooled model comes back under another id, which registers it again and fades it.
        var again = Occluder(4);
        // The same object means the same instance id, so a stale item under that id would get in
        // the way of registering role 4.
        Assert.Same(occluder, again);
        Update(0.1f);
        Assert.Equal(TranslucenceState.Maintain, State(again));
    }

    [Fact]
    public void A_role_without_a_collider_is_an_authoring_error_told_once_and_an_unknown_kind_a_warning()
    {
        Role(2, Between, BareRes);
        Mgr.OnAddRole(2, true, 1);
        Mgr.OnAddRole(2, true, 1);
        Assert.Equal(1, LogCount(TranslucenceManager.NoColliderMessage + "0"));
        Role(3, Between);
        // This role has a collider, so it gets as far as the check of the effect type.
        Mgr.OnAddRole(3, true, 7);
        Assert.True(HasLog(LogLevel.Warning, TranslucenceManager.UnknownEffectMessage + "7"));
        Assert.Equal(0, Mgr.ItemCount);
    }

    [Fact]
    public void The_world_opens_and_closes_the_fades_the_play_rate_and_the_motorbike_road_with_itself()
    {
        Assert.True(Mgr.IsOpen);
        Assert.True(MotorShowMgr.Instance.IsOpen);
        ScenePlayRateMgr.Instance.SetPlayRate(0.5f);
        var occluder = Occluder();
        Update(0.05f);
        // The other managers are closed through the combat manager, while the fade is active and
        // the rate still 0.5.
        CombatManager.Instance.OnDestroy();
        Assert.False(Mgr.IsOpen);
        Assert.False(MotorShowMgr.Instance.IsOpen);
        Assert.Equal(1f, ScenePlayRateMgr.Instance.m_Rate);
        Assert.False(occluder.IsAlive); // the closing world's pool clear took the idle model
        CombatManager.Instance.OnCreate();
        Assert.True(Mgr.IsOpen);
    }

    [Fact]
    public void The_scripts_add_remove_and_switch_through_the_binding()
    {
        Role(2, Between);
        Env.DoString("""
            local t = CS.DaruDaduzorevIdovazi.TranslucenceManager.Instance
            t:OnAddRole(2, true, 1)
            t:SetActive(false, true)
            t:SetActive(true, false)
            """);
        Update(0.05f);
        Assert.Equal(TranslucenceState.Maintain, State(Model(2)));
        Prop(new Vector3(0f, 1f, -7f));
        Env.DoString("""
            local t = CS.DaruDaduzorevIdovazi.TranslucenceManager.Instance
            t:OnRemoveRole(2)
            t:InitSceneObj()
            t:OnChangeSceneBegin()
            t:OnChangeSceneEnd()
            """);
        // The role is removed and the prop is registered, dropped and registered again, which
        // leaves the prop's item alone.
        Assert.Equal(1, Mgr.ItemCount);
        var constants = Env.DoString("return CS.DaruDaduzorevIdovazi.CacheDataManager.Instance:GetTranslucenceConstData().m_SceneObjTranslucenceTag")[0];
        Assert.Equal(Tag, constants);
    }
}

/// <summary>Half-second fades: the amount moves by 2 a second, so it takes 0.45 s each way to 0.9 and back.</summary>
public class TranslucenceFadeTests() : TranslucenceTestBase("{ FADE_IN_TIME = 0.5, FADE_OUT_TIME = 0.5, OPACITY = 0.9 }")
{
    [Fact]
    public void The_amount_rises_to_the_opacity_in_0_45_s_and_falls_back_in_as_long()
    {
        Role(1, Vector3.Zero);
        Follow(1);
        Role(2, new Vector3(0f, 0f, -5f));
        Mgr.OnAddRole(2, true, 1);
        var occluder = Model(2);
        // The update that finds the occluder also takes the first step: 0.15 × 2 = 0.3.
        Update(0.15f);
        Assert.Equal("0.300", F(Rate(occluder)));
        Update(0.15f);
        Assert.Equal(TranslucenceState.FadeIn, State(occluder));
        Assert.Equal("0.600", F(Rate(occluder)));
        Update(0.15f);
        Assert.Equal(TranslucenceState.Maintain, State(occluder));
        Assert.Equal(0.9f, Rate(occluder));
        Update(0.15f);
        // The amount has stopped at the opacity; another step would have taken it to 1.2.
        Assert.Equal(0.9f, Rate(occluder));

        Move(2, new Vector3(6f, 0f, -5f));
        Update(0.15f);
        // The test and the first step back again share an update: 0.9 − 0.3 = 0.6, and two more
        // steps reach 0.
        Assert.Equal(TranslucenceState.FadeOut, State(occluder));
        Assert.Equal("0.600", F(Rate(occluder)));
        Update(0.15f);
        Update(0.15f);
        Assert.Equal(TranslucenceState.None, State(occluder));
        Assert.False(SeeThrough(occluder));
    }
}

/// <summary>Without the constants table both cadences are 0: every update tests both lists.</summary>
public class TranslucenceWithoutConstantsTests() : TranslucenceTestBase(constants: null)
{
    [Fact]
    public void Every_update_tests_both_lists()
    {
        Role(1, Vector3.Zero);
        Follow(1);
        Role(2, new Vector3(6f, 0f, -5f));
        Role(3, new Vector3(7f, 0f, -5f));
        Mgr.OnAddRole(2, true, 1);
        Mgr.OnAddRole(3, false, 1);
        // Tests both roles while they stand aside, so the next update can't find them just for
        // being new.
        Update(0.01f);
        Move(2, new Vector3(0f, 0f, -5f));
        Move(3, new Vector3(0f, 0f, -4f));
        // With cadences of 0.1 and 0.5 s, a test 0.01 s after the last would not be due for either
        // role.
        Update(0.01f);
        Assert.Equal(TranslucenceState.Maintain, State(Model(2)));
        Assert.Equal(TranslucenceState.Maintain, State(Model(3)));
        Move(2, new Vector3(6f, 0f, -5f));
        Update(0.01f);
        // The fade also ends within a single 0.01 s update, so it takes no time without the table.
        Assert.Equal(TranslucenceState.None, State(Model(2)));
    }
}
