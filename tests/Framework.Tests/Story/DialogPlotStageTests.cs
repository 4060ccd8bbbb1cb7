/*
 * Calls the view's stage operations directly, on a screen whose timeline has no clips, and checks
 * the resulting objects, colours and material values. The constructor opens the screen, so each
 * test starts with empty slots. Actors are added to a slot under an id, and later calls find them
 * by that id alone; layers are reached by index and effects by their own id. Tweens advance with
 * Steps, whereas destroyed objects need a full host Frame.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.Story;

/// <summary>Actors and slot parts, the layers' fade rule, patterns, the black mask and effects.</summary>
public class DialogPlotStageTests : DialogPlotFixture
{
    /// <summary>
    /// The fixture's constructor runs first, so the timeline and Lua tables are ready. A test that
    /// needed clips could not use this class as it stands, because the graph is built here.
    /// </summary>
    public DialogPlotStageTests() => Open();

    /// <summary>
    /// For actors with a body and face; emotion actors are cast to their own type where needed. An
    /// id not on stage gives null, which passes the cast and fails at its first use.
    /// </summary>
    private DialogPlotActor Actor(int id) => (DialogPlotActor)View.GetActor(id)!;

    [Fact]
    public void An_id_on_stage_is_added_once_even_with_another_slot_or_kind()
    {
        View.AddActor(1, ActorPosition.Left, ActorType.Player);
        var first = View.GetActor(1);
        // Slot and kind both differ from the first call, yet the id decides: the first actor stays
        // where it is, and the right slot stays empty.
        View.AddActor(1, ActorPosition.Right, ActorType.Emotion);
        Assert.Same(first, View.GetActor(1));
        Assert.Equal([1], View.GetSlotActors(ActorPosition.Left));
        Assert.Empty(View.GetSlotActors(ActorPosition.Right));
        // A new actor is hidden until ActiveActor shows it.
        Assert.False(first!.m_GObj!.ActiveSelf);
        Assert.Same(Slots[ActorPosition.Left].m_ActorList, first.m_GObj.Transform.Parent);
        // The face starts hidden and shares the body's own material copy.
        var actor = Actor(1);
        Assert.False(actor.m_FaceImg!.SceneObject.ActiveSelf);
        Assert.Same(actor.m_ActorImg!.Material, actor.m_FaceImg.Material);
        // Each actor works on a copy of the template's material, so blur, flash or saturation on
        // one does not reach the template.
        Assert.NotSame(Slots[ActorPosition.Left].m_Actor!.Material, actor.Material);
    }

    [Fact]
    public void Slot_saturation_needs_a_background_and_actors_and_carries_over_to_later_actors()
    {
        LogUtil.m_ShowLog = true;
        // The slot has neither a shown background nor an actor yet, so the call logs and does
        // nothing. The message gives the position as a number, 0 for Mid.
        View.SetActorNodeSaturation(ActorPosition.Mid, 0.2f);
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("无法设置褪色, 没有背景或演员 请文案检查位置：0", StringComparison.Ordinal));
        View.AddActor(1, ActorPosition.Mid, ActorType.Player);
        View.ActiveActorBg(ActorPosition.Mid, false, 0f);
        View.SetActorNodeSaturation(ActorPosition.Mid, 0.2f);
        Assert.True(Actor(1).Material!.IsKeywordEnabled(DialogPlotUI.SaturationKeyWord));
        // Added after the saturation was set: the slot remembers 0.2 and passes it to the
        // newcomer.
        View.AddActor(2, ActorPosition.Mid, ActorType.Emotion);
        var emotion = (DialogPlotEmotionActor)View.GetActor(2)!;
        Assert.Equal(0.2f, emotion.Material!.GetFloat(DialogPlotUI.Saturation));
        Assert.True(emotion.Material.IsKeywordEnabled(DialogPlotUI.SaturationKeyWord));
        // 1 is full colour, so the shader keyword is switched off again on the actors as well as
        // on the background.
        View.SetActorNodeSaturation(ActorPosition.Mid, 1f);
        Assert.False(emotion.Material.IsKeywordEnabled(DialogPlotUI.SaturationKeyWord));
        Assert.False(View.GetActorBg(ActorPosition.Mid)!.Material.IsKeywordEnabled(DialogPlotUI.SaturationKeyWord));
    }

    [Fact]
    public void Hiding_with_a_fade_keeps_the_actor_until_the_body_has_faded_and_the_confirmation_freezes_it()
    {
        View.AddActor(1, ActorPosition.Left, ActorType.Player);
        View.ActiveActor(1, true, false, 0f);
        Assert.True(Actor(1).m_GObj!.ActiveSelf);
        View.ActiveActor(1, false, true, 0.3f);
        // About 0.15 s, half of the 0.3 s fade.
        Steps(5);
        View.OpenConfirmUI();
        // A whole second would end the fade if it were running; with the confirmation open the
        // actor must still be there.
        Step(1f);
        Assert.True(Actor(1).m_GObj!.ActiveSelf);
        View.OnSkipCancel();
        // Six more steps bring the fade to about 0.33 s, counting the time before the confirmation
        // but not the second spent in it.
        Steps(6);
        Assert.False(Actor(1).m_GObj!.ActiveSelf);
    }

    [Fact]
    public void Dark_blur_flash_and_ids_not_on_stage()
    {
        LogUtil.m_ShowLog = true;
        View.AddActor(1, ActorPosition.Right, ActorType.Player);
        View.DarkActor(1, true);
        // Darkening halves the colour but keeps alpha at 1, and covers body and face alike so that
        // they do not drift apart.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Actor(1).m_ActorImg!.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Actor(1).m_FaceImg!.Color);
        View.ActorBlur(1, 3f);
        View.ActorFlashWhite(1, 40f, true);
        Assert.Equal(3f, Actor(1).Material!.GetFloat(DialogPlotUI.Strength));
        Assert.Equal(1f, Actor(1).Material!.GetFloat(DialogPlotUI.IsFlash));
        Assert.Equal(40f, Actor(1).Material!.GetFloat(DialogPlotUI.Frequency));
        // Actor 7 was not added. Each of the three calls must log its own message and return
        // without throwing.
        View.ChangeFace(7, "smile");
        View.SetActorTexture(7, 5, "smile");
        View.SetActorEmotion(7, "anger");
        var info = Lines(LogLevel.Info);
        Assert.Contains("无法换表情，找不到演员：7", info);
        Assert.Contains("演员：7，不在场景中，无法设置贴图", info);
        Assert.Contains("演员：7，不在场景中，无法设置Emotion", info);
        // A face change before any body texture does nothing.
        View.ChangeFace(1, "smile");
        Assert.False(Actor(1).m_FaceImg!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hierarchy_moves_an_actor_among_its_siblings_and_offsets_stop_at_the_first_place()
    {
        // All three go into the same slot, so they are siblings and their order of adding gives
        // indices 0, 1 and 2.
        for (var id = 1; id <= 3; id++) View.AddActor(id, ActorPosition.Mid, ActorType.Emotion);
        var third = View.GetActor(3)!.m_GObj!.Transform;
        Assert.Equal(2, third.GetSiblingIndex());
        // 2 - 5 would be -3; the result is held at 0.
        View.SetActorHierarchyOffset(3, -5);
        Assert.Equal(0, third.GetSiblingIndex());
        // Top is the last sibling, which the UI draws over the others; Bottom is the first.
        View.SetActorHierarchy(3, ActorHierarchy.Top);
        Assert.Equal(2, third.GetSiblingIndex());
        View.SetActorHierarchy(3, ActorHierarchy.Bottom);
        Assert.Equal(0, third.GetSiblingIndex());
    }

    [Fact]
    public void Scale_tweens_end_with_a_third_component_of_one_and_use_their_start_value_when_asked()
    {
        View.AddActor(1, ActorPosition.Left, ActorType.Player);
        // The last argument asks for the start value, which must be in place at once, before any
        // step runs.
        View.TweenActorScale(1, new Vector3(2f, 2f, 2f), new Vector3(1.5f, 0.5f, 9f), 0.3f, true);
        Assert.Equal(new Vector3(2f, 2f, 2f), Actor(1).m_GObj!.Transform.LocalScale);
        View.TweenActorBgSize(ActorPosition.Left, new Vector2(10f, 20f), new Vector2(100f, 50f), 0.3f, true);
        Assert.Equal(new Vector2(10f, 20f), ((RectTransform)Slots[ActorPosition.Left].m_ActorBg!.Transform).SizeDelta);
        View.TweenNodePos(ActorPosition.Right, new Vector3(1f, 2f, 3f), new Vector3(30f, 40f, 50f), 0.3f, true);
        Steps(12);
        // The target's third component was 9, but the scale ends at 1 there. The node position is
        // read as an anchored position, which has just two components.
        Assert.Equal(new Vector3(1.5f, 0.5f, 1f), Actor(1).m_GObj!.Transform.LocalScale);
        Assert.Equal(new Vector2(100f, 50f), ((RectTransform)Slots[ActorPosition.Left].m_ActorBg!.Transform).SizeDelta);
        Assert.Equal(new Vector2(30f, 40f), Slots[ActorPosition.Right].m_Node!.AnchoredPosition);
    }

    [Fact]
    public void The_fade_rule_of_layers()
    {
        var pattern = View.m_bgPatternImgList[1];
        // A red tint makes the change to white visible.
        pattern.Color = new Color(1f, 0f, 0f, 1f);
        pattern.SceneObject.SetActive(true);
        View.PlotBgPatternActive(false, true, 0.3f, 1);
        // A tinted layer hidden with a fade turns white first, then clears and hides, white again.
        Assert.Equal(Color.White, pattern.Color);
        Steps(12);
        Assert.False(pattern.SceneObject.ActiveSelf);
        Assert.Equal(Color.White, pattern.Color);
        View.PlotBgPatternActive(true, false, 0f, 1);
        Assert.True(pattern.SceneObject.ActiveSelf);
        Assert.Equal(Color.White, pattern.Color);
        View.PlotBgGradientActive(true, true, 0.3f);
        // Fading in starts from full transparency and ends at opaque white, so the colour is
        // checked both before and after the steps.
        Assert.Equal(0f, View.m_bgGradient!.Color.A);
        Steps(12);
        Assert.Equal(Color.White, View.m_bgGradient.Color);
        // Hiding a layer that is already hidden must be harmless.
        View.SetPlotMotionActive(false, false, 0f);
        Assert.False(View.m_PlotMotionTex!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pattern_three_of_three_logs_and_changes_nothing_and_two_is_the_third_layer()
    {
        LogUtil.m_ShowLog = true;
        // With three layers the index 3 is one past the end. The odd spelling in the expected
        // message is that of the logged text and has to match it.
        View.SetPlotBgPatternFlash(10f, true, DialogPlotFlashMode.Black, 3);
        Assert.Contains("parrernIndex的值已超过pattern列表的范围, parrernIndex:3", Lines(LogLevel.Info));
        View.SetPlotBgPatternFlash(10f, true, DialogPlotFlashMode.Black, 2);
        var third = View.m_bgPatternImgList[2].Material;
        Assert.Equal(1f, third.GetFloat(DialogPlotUI.IsFlash));
        Assert.Equal(0f, third.GetFloat(DialogPlotUI.IsWhite));
        // The first layer is untouched, which shows that the layers do not share one material.
        Assert.Equal(0f, View.m_bgPatternImgList[0].Material.GetFloat(DialogPlotUI.IsFlash));
    }

    [Fact]
    public void The_black_mask_fades_in_to_opaque_black_and_out_to_hidden()
    {
        View.ActiveBlackMask(true, true, 0.3f);
        Assert.True(View.m_BlackMask!.SceneObject.ActiveSelf);
        Steps(12);
        Assert.Equal(Color.Black, View.m_BlackMask.Color);
        View.ActiveBlackMask(false, true, 0.3f);
        Steps(12);
        Assert.False(View.m_BlackMask.SceneObject.ActiveSelf);
        // Once hidden the mask goes back to opaque black, where the other layers go back to white.
        Assert.Equal(Color.Black, View.m_BlackMask.Color);
    }

    [Fact]
    public void Effects_are_held_by_id_once_and_removed_with_their_holder()
    {
        View.AddEffect(5, 999);
        var holder = View.GetEffect(5)!.m_GObj!;
        Assert.Equal("effect_5", holder.Name);
        Assert.Same(View.m_EffectNode, holder.Transform.Parent);
        // Same id with another resource: the holder already there is kept.
        View.AddEffect(5, 998);
        Assert.Same(holder, View.GetEffect(5)!.m_GObj);
        View.TweenEffectPos(5, Vector3.Zero, new Vector3(10f, 0f, 0f), 0.3f, false);
        // No effect has id 6, so this call must pass without an exception.
        View.TweenEffectPos(6, Vector3.Zero, new Vector3(10f, 0f, 0f), 0.3f, false);
        // The tween on effect 5 is still running here. The id is free at once, but the object
        // itself goes when the host finishes a frame, hence the Frame call before the last check.
        View.DelEffect(5);
        Assert.Null(View.GetEffect(5));
        Frame();
        Assert.False(holder.IsAlive);
    }
}
