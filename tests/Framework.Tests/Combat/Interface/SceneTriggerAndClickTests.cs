/*
 * Checks two separate things: finding scene objects by tag and name through a TriggerControlObj,
 * and the effect shown where the player clicks or taps. The effect tests set up the
 * ClickScreenFxManager singleton with OnCreate, feed mouse or touch input through InputFeed, ask
 * for a show, and read the outcome from Fx.State. Input has to be fed before the show call, which
 * takes its position from it.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Input;
using GameFramework;

namespace Framework.Tests.Combat.Interface;

/// <summary>The level's tag map and the click effect.</summary>
public class SceneTriggerAndClickTests : CombatUiTestBase
{
    private static ClickScreenFxManager Fx => ClickScreenFxManager.Instance;

    [Fact]
    public void A_tag_map_stored_in_a_scene_gives_the_first_object_of_a_name_and_null_for_an_unknown_tag()
    {
        // The tag "Prop" refers to its objects by node name. The second tag is itself called
        // "node", like the key inside a reference, and must still be read as a tag, here with an
        // empty list.
        var prefab = Prefab.Parse("level", """
            { "name": "level", "components": [ { "type": "TriggerControlObj", "fields": { "m_TagToGameObjectList": {
                "Prop": { "gameObjects": [ { "node": "a" }, { "node": "b" }, { "node": "c" } ] }, "node": { "gameObjects": [] } } } } ],
              "children": [ { "name": "a" }, { "name": "Lamp", "children": [] }, { "name": "b" }, { "name": "c" } ] }
            """u8.ToArray());
        var level = prefab.Instantiate()!;
        var map = level.GetComponent<TriggerControlObj>()!;
        Assert.Equal(["Prop", "node"], map.m_TagToGameObjectList.Keys.Order());
        var a = level.Transform.Find("a")!.SceneObject;
        var b = level.Transform.Find("b")!.SceneObject;
        // Renamed after loading, so "Prop" now holds two objects called "a" and the lookup has to
        // choose the one listed first.
        level.Transform.Find("c")!.SceneObject.Name = "a";
        Assert.Same(a, map.GetGameObject("Prop", "a"));
        Assert.Same(b, map.GetGameObject("Prop", "b"));
        // Names match by case, and an unknown tag, an empty tag or a null tag gives null instead
        // of throwing.
        Assert.Null(map.GetGameObject("Prop", "A"));
        Assert.Null(map.GetGameObject("Nope", "a"));
        Assert.Null(map.GetGameObject("node", "a"));
        Assert.Null(map.GetGameObject(null, "a"));
    }

    [Fact]
    public void The_start_scene_lists_its_lantern_for_the_scripts()
    {
        var map = SceneObject.Find("SceneTriggers")!.GetComponent<TriggerControlObj>()!;
        Assert.Equal("Lantern", map.GetGameObject("Prop", "Lantern")!.Name);
        // The script turns the found object into a plain string, so the test compares text; index
        // 0 is the script's first return value.
        Assert.Equal("Prop", Env.DoString("""
            local map = CS.Engine.SceneObject.Find("SceneTriggers"):GetComponent(CS.DaruDaduzorevIdovazi.TriggerControlObj)
            return map:GetGameObject("Prop", "Banner") and "Prop" or "none"
            """)[0]);
    }

    /// <summary>
    /// Looked up anew on each read, so it belongs to the effect held at that moment, also after a
    /// second OnCreate.
    /// </summary>
    private static Animator Animator => Fx.State.Effect!.GetComponentInChildren<Animator>(true)!;

    [Fact]
    public void A_click_moves_the_effect_to_the_pointer_and_restarts_its_animation_also_after_a_hide()
    {
        Fx.OnCreate(ClickRes, "click");
        var (shown, _, effect) = Fx.State;
        Assert.True(shown);
        var node = SceneObject.Find(ClickScreenFxManager.NodeName)!.Transform;
        Assert.Same(node, effect!.Transform.Parent);
        // The node's local zero is the screen point (640, 360), so a pointer 128 to the right and
        // 72 below it gives (128, -72).
        InputFeed.SetMouse(new Vector2(640 + 128, 360 - 72));
        Fx.SetClickScreenFxActive();
        // Lets the animation run past 0.1 of its length, so that a later reading of 0 proves a
        // restart.
        Frame(0.2);
        Assert.Equal(new Vector3(128, -72, 0), node.LocalPosition, new Vector3Comparer(0.01f));
        Assert.Equal("click", Animator.GetCurrentStateInfo(0).Name);
        Assert.True(Animator.GetCurrentStateInfo(0).NormalizedTime > 0.1f);
        Fx.TempHideFx();
        Assert.False(effect.ActiveSelf);
        Assert.False(Fx.State.Shown);
        Fx.SetClickScreenFxActive();
        Assert.True(effect.ActiveSelf);
        // A zero step evaluates the animator without moving time on, so the state read next is the
        // restart itself.
        Animator.Update(0f);
        Assert.Equal(0f, Animator.GetCurrentStateInfo(0).NormalizedTime, 0.001f);
    }

    [Fact]
    public void A_tap_goes_to_the_touch_that_changed_last_and_without_a_touch_to_the_last_point()
    {
        Fx.OnCreate(ClickRes, "click");
        // Multi-touch is a global input setting, so its value is kept here and put back below.
        var multi = Input.MultiTouchEnabled;
        Input.MultiTouchEnabled = true;
        InputFeed.BeginFrame(1.0);
        InputFeed.SetTouch(1, new Vector2(100, 100));
        InputFeed.EndFrame();
        InputFeed.BeginFrame(1.5);
        // Touch 1 is fed again at the same place while touch 2 is new in this frame, which makes
        // touch 2 the one that changed last.
        InputFeed.SetTouch(1, new Vector2(100, 100));
        InputFeed.SetTouch(2, new Vector2(900, 500));
        InputFeed.EndFrame();
        Assert.Equal(2, Input.TouchCount);
        Fx.SetClickScreenFxActiveTouch();
        Assert.Equal(new Vector3(900, 500, 0), Fx.State.Point);
        InputFeed.Reset();
        InputFeed.BeginFrame(2.0);
        InputFeed.EndFrame();
        Input.MultiTouchEnabled = multi;
        // With no touch left the earlier point (900, 500) is kept and not cleared to zero.
        Fx.SetClickScreenFxActiveTouch();
        Assert.Equal(new Vector3(900, 500, 0), Fx.State.Point);
    }

    [Fact]
    public void Before_the_template_loads_and_after_a_failed_load_a_show_does_nothing()
    {
        Fx.SetClickScreenFxActive();
        Assert.False(Fx.State.Shown);
        // The failed load is reported as an error and does not throw, and both show calls and
        // OnDestroy must still be callable after it.
        Fx.OnCreate(MissingRes, "click");
        Assert.True(HasLog(LogLevel.Error, ClickScreenFxManager.LoadFailedMessage));
        Fx.SetClickScreenFxActive();
        Fx.SetClickScreenFxActiveTouch();
        Assert.False(Fx.State.Shown);
        Fx.OnDestroy();
    }

    [Fact]
    public void A_second_set_up_replaces_the_first_effect_and_hands_its_key_back()
    {
        // Taken as a baseline, because other loads may already hold keys. Two set-ups then add one
        // key and not two.
        var keys = Abm.LiveLoadKeyCount;
        Fx.OnCreate(ClickRes, "click");
        var first = Fx.State.Effect!;
        Fx.OnCreate(ClickRes, "click");
        Assert.False(first.IsAlive);
        Assert.Single(SceneObject.Find(ClickScreenFxManager.NodeName)!.Transform.Children);
        Assert.Equal(keys + 1, Abm.LiveLoadKeyCount);
        Fx.OnDestroy();
        Assert.Equal(keys, Abm.LiveLoadKeyCount);
        // OnDestroy hands back the load key but leaves the effect object itself alive.
        Assert.True(Fx.State.Effect!.IsAlive);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and must share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
