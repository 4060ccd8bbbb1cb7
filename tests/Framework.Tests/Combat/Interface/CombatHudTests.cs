/*
 * Drives the monster health bar and the combo counter of the CombatHud node, stepping time by hand
 * with Frame and reading fills, positions and texts in between. Screen finds and activates that
 * node, and Bar and Combo look their component up through it on each read, so a test keeps the
 * result in a local. The bar tests cover the fill, its trail, the hit mark and the shake; the
 * combo tests cover the sliding text copies and their fonts. EnableCounter, attached to the mark,
 * makes its restarts countable.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Packages.Tween;
using Engine.UI;

namespace Framework.Tests.Combat.Interface;

/// <summary>The monster bar and the combo counter of the start scene's combat screen.</summary>
public class CombatHudTests : CombatUiTestBase
{
    /// <summary>
    /// Activates the node as a side effect, so reading Bar or Combo is enough to bring the hud up.
    /// </summary>
    private static Transform Screen()
    {
        var hud = UiCanvas.Find("CombatHud")!;
        hud.SceneObject.SetActive(true);
        return hud;
    }

    private static CombatMonsterHPAction Bar => Screen().Find("MonsterHp")!.SceneObject.GetComponent<CombatMonsterHPAction>()!;

    private static ComboRgbEffect Combo => Screen().Find("Combo")!.SceneObject.GetComponent<ComboRgbEffect>()!;

    [Fact]
    public void A_hit_drops_the_fill_at_once_the_trail_follows_and_the_mark_restarts_where_it_is_put()
    {
        var bar = Bar;
        var mark = bar.dropBlood!;
        var restarts = 0;
        mark.SceneObject.AddComponent<EnableCounter>().Enabled += () => restarts++;
        // Counting starts here, so an activation from the setup is left out.
        restarts = 0;
        bar.PlayAction(0.4f, false, 140, 0);
        Assert.Equal(0.4f, bar.hp!.FillAmount);
        Assert.Equal(1f, bar.hpAction!.FillAmount);
        Assert.Equal(new Vector2(140, 0), mark.AnchoredPosition);
        // A restart is seen as one more OnEnabled, so the mark has to be switched off and on again
        // even if it was already active.
        Assert.Equal(1, restarts);
        // Six frames of 0.05 make 0.3 s, with the trail on its way from 1 to 0.4. The eight after
        // it bring the total to 0.7 s, past the 0.6 s fall time a new component starts with.
        for (var i = 0; i < 6; i++) Frame(0.05);
        Assert.InRange(bar.hpAction.FillAmount, 0.41f, 0.99f);
        for (var i = 0; i < 8; i++) Frame(0.05);
        Assert.Equal(0.4f, bar.hpAction.FillAmount, 0.001f);
        // The same percent again still restarts the trail and the mark.
        bar.hpAction.FillAmount = 0.9f;
        // The trail was pushed up to 0.9 by hand while the percent stays 0.4; skipping an
        // unchanged percent would leave it there.
        bar.PlayAction(0.4f, false, 140, 0);
        Assert.Equal(2, restarts);
        Frame(0.1);
        Assert.True(bar.hpAction.FillAmount < 0.9f);
    }

    [Fact]
    public void A_critical_hit_shakes_the_panel_from_rest_and_a_second_one_starts_again_from_rest()
    {
        var bar = Bar;
        var panel = bar.shakeNode!;
        var rest = panel.AnchoredPosition;
        bar.PlayAction(0.5f, true, 0, 0);
        Frame(0.05);
        Assert.NotEqual(rest, panel.AnchoredPosition);
        // A new component has a shake strength of (13, 7), whose length is the root of 218, about
        // 14.8, so 15 bounds the distance from rest.
        Assert.InRange(Vector2.Distance(rest, panel.AnchoredPosition), 0.01f, 15f);
        Tweens.SetRandomSeed(7);
        bar.PlayAction(0.4f, true, 0, 0);
        // Checked before a frame passes: PlayAction itself puts the panel back at rest before the
        // new shake starts. Otherwise the offset of the broken-off shake would become the new rest
        // position, and the panel would drift with each critical hit.
        Assert.Equal(rest, panel.AnchoredPosition);
        Frame(0.05);
        var first = panel.AnchoredPosition;
        // From rest with the same random numbers, the same path: the earlier shake left nothing behind.
        Tweens.SetRandomSeed(7);
        bar.PlayAction(0.4f, true, 0, 0);
        Frame(0.05);
        Assert.Equal(first, panel.AnchoredPosition);
        // Together with the frame above this is 0.75 s, by which time the shake has ended.
        for (var i = 0; i < 14; i++) Frame(0.05);
        Assert.Equal(rest, panel.AnchoredPosition);
    }

    [Fact]
    public void Hiding_the_bar_stops_its_shake_at_rest()
    {
        var bar = Bar;
        var panel = bar.shakeNode!;
        var rest = panel.AnchoredPosition;
        bar.PlayAction(0.5f, true, 0, 0);
        Frame(0.05);
        // Deactivating the object has to stop the shake and restore the position at once; the
        // later frame shows that no tween still moves the hidden panel.
        bar.SceneObject.SetActive(false);
        Assert.Equal(rest, panel.AnchoredPosition);
        Frame(0.1);
        Assert.Equal(rest, panel.AnchoredPosition);
        // Nothing is asserted after this call: it only has to get through on a hidden bar without
        // throwing.
        bar.PlayLayerActionp(3, 0.5f);
    }

    [Fact]
    public void Missing_references_skip_their_steps()
    {
        var obj = new SceneObject("bare", new RectTransform(), UiCanvas);
        var bar = obj.AddComponent<CombatMonsterHPAction>();
        // A critical hit takes the most steps, and none of the references they use is set; the
        // call and the frame after it must not throw. The values below are the component's
        // defaults.
        bar.PlayAction(0.3f, true, 1, 2);
        Frame(0.1);
        Assert.Equal(0.6f, bar.hpFallTime);
        Assert.Equal(new Vector2(13, 7), bar.shakeStrength);
        Assert.Equal(90, bar.shakeVibrato);
    }

    [Fact]
    public void Hits_and_combo_numbers_seen_before_allocate_nothing()
    {
        var bar = Bar;
        var combo = Combo;
        void Hits(int count)
        {
            for (var i = 0; i < count; i++)
            {
                bar.PlayAction(i % 10 / 10f, i % 3 == 0, 100 - i % 10, 0);
                combo.PlayAnimation(1 + i % 12);
                for (var f = 0; f < 4; f++) Frame(0.05);
            }
        }
        // The warm-up shows each number from 1 to 12 twice and each percent from 0 to 0.9, so
        // caches and pools are filled before measuring. The 30 frames after it let running tweens
        // end.
        Hits(24);
        Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Hits(36);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last round has i = 35, and 1 + 35 % 12 = 12.
        Assert.All(combo.m_MoveObjs, c => Assert.Equal("12", c.m_Text!.text));
    }

    [Fact]
    public void The_combo_copies_slide_to_their_targets_and_start_again_on_the_next_number()
    {
        var combo = Combo;
        Frame();
        combo.PlayAnimation(12);
        var copies = combo.m_MoveObjs;
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.Equal("12", c.m_Text!.text));
        // PlayAnimation moves the copies to their start at once, without waiting for an update.
        Assert.All(copies, c => Assert.Equal(c.m_OriPos, c.m_Text!.Transform.LocalPosition));
        Frame(0.1);
        Assert.All(copies, c => Assert.False(c.m_IsMoveOver));
        for (var i = 0; i < 30; i++) Frame(0.05);
        Assert.All(copies, c => Assert.True(c.m_IsMoveOver));
        Assert.All(copies, c => Assert.Equal(c.m_TargetPos, c.m_Text!.Transform.LocalPosition));
        combo.PlayAnimation(13);
        Assert.All(copies, c => Assert.Equal(c.m_OriPos, c.m_Text!.Transform.LocalPosition));
    }

    [Fact]
    public void A_copy_whose_target_is_its_start_ends_at_its_first_update_and_a_copy_without_text_is_left_out()
    {
        var obj = new SceneObject("combo", new RectTransform(), UiCanvas);
        // The object stays inactive until its list is set, because activation is when the
        // component goes through the copies and drops the one without text.
        obj.SetActive(false);
        var text = new SceneObject("t", new RectTransform(), obj.Transform).AddComponent<Text>();
        text.Transform.LocalPosition = new Vector3(4, 5, 0);
        var combo = obj.AddComponent<ComboRgbEffect>();
        combo.m_MoveObjs = [new RgbMoveObj { m_Text = text, m_TargetPos = new Vector3(4, 5, 0), m_Speed = 10 }, new RgbMoveObj { m_Speed = 3 }];
        obj.SetActive(true);
        Assert.Single(combo.m_MoveObjs);
        Assert.True(HasLog(LogLevel.Error, "连招组件：第2个数字没有文本"));
        var copy = combo.m_MoveObjs[0];
        // Target and start coincide, so there is no direction to normalise; it has to be zero
        // rather than NaN, or the text position would be spoiled by the first update.
        Assert.Equal(Vector3.Zero, copy.m_Dir);
        copy.OnUpdate(0.016f);
        Assert.True(copy.m_IsMoveOver);
        Assert.Equal(new Vector3(4, 5, 0), text.Transform.LocalPosition);
    }

    [Fact]
    public void Fonts_load_once_ids_queued_later_never_load_and_only_a_loaded_font_is_set()
    {
        var combo = Combo;
        combo.AddFontResId(FontRes);
        combo.AddFontResId(BadFontRes);
        combo.LoadFontRes();
        // Queued after the load, so this id is not requested: the second LoadFontRes only logs its
        // message.
        combo.AddFontResId(MissingRes);
        combo.LoadFontRes();
        Assert.True(HasLog(LogLevel.Error, ComboRgbEffect.RepeatLoadMessage));
        // Loading is asynchronous; the fonts can be set only after the loaders have drained.
        StepUntil(() => Abm.LoadCount == 0 && Abm.WaitingLoaderCount == 0);
        Frames(3);
        // One id loaded something that is not a font and the other was not loaded; both calls
        // leave the texts as they are.
        combo.SetFontResId(BadFontRes);
        combo.SetFontResId(MissingRes);
        Assert.All(combo.m_MoveObjs, c => Assert.Null(c.m_Text!.Font));
        combo.SetFontResId(FontRes);
        Assert.All(combo.m_MoveObjs, c => Assert.Equal("DejaVuSans-Bold", c.m_Text!.Font!.Name));
        var keys = Abm.LiveLoadKeyCount;
        EngineObject.DestroyImmediate(combo.SceneObject);
        // Two keys come back, one for each id queued before the load.
        Assert.Equal(keys - 2, Abm.LiveLoadKeyCount);
        // The component is destroyed by now; these late calls only have to pass without throwing.
        combo.AddFontResId(FontRes);
        combo.LoadFontRes();
    }
}

/// <summary>Counts how often its object becomes active.</summary>
public sealed class EnableCounter : Behaviour
{
    /// <summary>
    /// Raised on each activation, which lets a test count how often an effect was switched off and
    /// on.
    /// </summary>
    public new event Action? Enabled;

    protected override void OnEnabled() => Enabled?.Invoke();
}
