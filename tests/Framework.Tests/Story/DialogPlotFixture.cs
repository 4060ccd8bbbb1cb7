/*
 * Builds a complete dialog plot screen in code, so that tests need no prefab. The constructor
 * prepares the timeline, the canvas and the Lua tables; a test then adds its clips, calls Open,
 * and moves time by hand with Step or Steps. Open creates the objects inactive, links them to the
 * view's fields and activates the root last. Root, View, Text, Narration, PlotDirector and Slots
 * are filled by Open and must not be used before it. Dispose resets the tween state, which is
 * static and would otherwise leak into the next test.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.Timeline;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Story;

/// <summary>
/// A dialog plot screen built in code: three slots with portrait and emotion templates, backgrounds, three pattern
/// layers, the gradient, motion and black-mask layers, the dialogue box and the narration panel, the skip parts and
/// a timeline of dialog plot clips. Lines and narration pages come from ALLSETTING.DialogContent_Cfg in Lua.
/// </summary>
public abstract class DialogPlotFixture : HostTestBase
{
    /// <summary>
    /// The timeline and its track exist from construction, so clips can be added before the screen
    /// is built.
    /// </summary>
    protected readonly TimelineAsset Timeline = new("plot");
    protected readonly DialogPlotTrack Track;
    protected SceneObject Root = null!;
    protected DialogPlotUI View = null!;
    protected Director PlotDirector = null!;
    protected readonly Transform Canvas;

    protected DialogPlotFixture()
    {
        Track = Timeline.CreateTrack<DialogPlotTrack>("plot");
        // A fixed length of 100 s keeps the timeline running after its last clip, and also when it
        // has no clip at all. Tests can then tell a pause from the end of playback.
        Timeline.DurationMode = TimelineDurationMode.FixedLength;
        Timeline.FixedDuration = 100;
        var c = SceneObject.Create<RectTransform>("Canvas");
        c.AddComponent<Canvas>();
        Canvas = c.Transform;
        Env.DoString("""
            ALLSETTING = { DialogContent_Cfg = {
              TabData = {
                [1] = { Dialogue = '一二三四五六七八九十一二三四五六七八九十', Name = '阿青', NameSide = 1 },
                [2] = { Dialogue = '<color=#ff0000>红</color>色', Name = '', NameSide = 0 },
                [3] = { Dialogue = '右边', Name = '老周', NameSide = 2 },
                [4] = { Dialogue = '左右', Name = '小林', NameSide = 0 },
              },
              PlotDesData = { [11] = { Content = '第一页' }, [12] = { Content = '第二页' } } } }
            calls = {}
            function count(name) return function(...) calls[name] = (calls[name] or 0) + 1; calls[name .. '_arg'] = select(1, ...) end end
            """);
    }

    /// <summary>
    /// The active state is set before the component is added, so a part created with false does not
    /// wake. It also stays hidden when the root is activated, which the templates and layers need.
    /// </summary>
    protected static T Part<T>(string name, Transform parent, bool active = true) where T : Component, new()
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        obj.SetActive(active);
        return obj.AddComponent<T>();
    }

    protected DialogPlotTextComp Text = null!;
    protected DialogPlotDesContentComp Narration = null!;
    /// <summary>
    /// Gives tests the slot parts by position; a further Open replaces the entries.
    /// </summary>
    protected readonly Dictionary<ActorPosition, DialogPlotActorComp> Slots = [];

    /// <summary>Builds the screen with its timeline and activates it (the director starts playing).</summary>
    protected void Open()
    {
        Root = SceneObject.Create<RectTransform>("DialogPlotView", Canvas);
        // Kept inactive while the parts are made, so no component wakes with its fields still
        // unset.
        Root.SetActive(false);
        PlotDirector = Root.AddComponent<Director>();
        // Waking the director must not start playback by itself.
        PlotDirector.PlayOnAwake = false;
        PlotDirector.Asset = Timeline;
        View = Root.AddComponent<DialogPlotUI>();
        var t = Root.Transform;
        View.m_SkipBtn = Part<Button>("Skip", t);
        View.m_SkipConfirm = SceneObject.Create<RectTransform>("Confirm", t);
        View.m_SkipConfirm.SetActive(false);
        View.m_Cancel = Part<Button>("Cancel", View.m_SkipConfirm.Transform);
        View.m_BgBtn = Part<Button>("ConfirmBg", View.m_SkipConfirm.Transform);
        View.m_ConfirmSkipBtn = Part<Button>("ConfirmSkip", View.m_SkipConfirm.Transform);
        View.m_ClickArea = Part<Button>("ClickArea", t);
        View.m_AutoBtn = Part<Button>("Auto", t);
        View.m_AutoStateImg = Part<Image>("AutoOn", t);
        View.m_ManualStateImg = Part<Image>("AutoOff", t);
        View.m_SkipNode = SceneObject.Create<RectTransform>("SkipNode", t);
        View.m_PlotBg = Part<ExImage>("Bg", t);
        // The list order is the pattern index that clips and view calls use, so valid indices are
        // 0 to 2.
        for (var i = 0; i < 3; i++) View.m_bgPatternImgList.Add(Part<ExImage>("Pattern" + i, t, false));
        View.m_bgGradient = Part<ExImage>("Gradient", t, false);
        View.m_PlotMotionTex = Part<ExImage>("Motion", t, false);
        View.m_BlackMask = Part<ExImage>("BlackMask", t, false);
        View.m_EffectNode = (RectTransform)SceneObject.Create<RectTransform>("Effects", t).Transform;
        // The three slots are built alike. Actors are parented under m_ActorList, while the two
        // inactive templates sit directly under the slot and stay out of the sibling order of the
        // actors.
        foreach (var pos in new[] { ActorPosition.Left, ActorPosition.Mid, ActorPosition.Right })
        {
            var slot = Part<DialogPlotActorComp>("Slot" + pos, t);
            var st = slot.SceneObject.Transform;
            slot.m_Node = (RectTransform)st;
            slot.m_ActorNode = (RectTransform)SceneObject.Create<RectTransform>("ActorNode", st).Transform;
            slot.m_ActorList = (RectTransform)SceneObject.Create<RectTransform>("Actors", slot.m_ActorNode).Transform;
            slot.m_Mask = (RectTransform)SceneObject.Create<RectTransform>("Mask", st).Transform;
            slot.m_ActorBg = Part<ExImage>("SlotBg", st, false);
            slot.m_Actor = Part<ExImage>("ActorTemplate", st, false);
            // No field holds this image: it belongs to the actor template as a child, and an actor
            // made from the template has it as its face.
            Part<ExImage>("Face", slot.m_Actor.Transform);
            slot.m_Emotion = Part<Image>("EmotionTemplate", st, false);
            Slots[pos] = slot;
        }
        View.m_DialogPlotActorCompLeft = Slots[ActorPosition.Left];
        View.m_DialogPlotActorCompMid = Slots[ActorPosition.Mid];
        View.m_DialogPlotActorCompRight = Slots[ActorPosition.Right];

        Text = Part<DialogPlotTextComp>("TextBox", t);
        Text.m_DialogContent = Part<Text>("Content", Text.SceneObject.Transform);
        Text.m_ActorName = Part<Text>("Name", Text.SceneObject.Transform);
        // The plate is the name text's own transform. Showing a name on a side means moving it
        // under NameLeft or NameRight, which is why tests read the name of its parent.
        Text.m_NameBg = (RectTransform)Text.m_ActorName.Transform;
        Text.m_NameLeftPos = SceneObject.Create<RectTransform>("NameLeft", Text.SceneObject.Transform);
        Text.m_NameRightPos = SceneObject.Create<RectTransform>("NameRight", Text.SceneObject.Transform);
        Text.m_Tip = Part<Image>("Tip", Text.SceneObject.Transform);
        View.m_DialogPlotTextComp = Text;

        Narration = Part<DialogPlotDesContentComp>("Narration", t);
        Narration.m_ContentText = Part<Text>("Page", Narration.SceneObject.Transform);
        Narration.m_TipIcon = Part<Image>("Tip", Narration.SceneObject.Transform);
        Narration.m_ClickArea = Part<Button>("Click", Narration.SceneObject.Transform);
        View.m_DialogPlotDesContent = Narration;

        View.m_Canvas_4 = Part<Canvas>("Canvas4", t);
        View.m_Canvas_4.SortingOrder = 40;
        View.m_Canvas_3_1 = Part<Canvas>("Canvas31", t);
        View.m_Canvas_3_1.SortingOrder = 31;
        // Tests call the view from Lua under this name, for example to register callbacks.
        Env.Global.Set("view", View);
        // Comes last: activation wakes the view and its parts and builds the graph from the clips
        // added so far.
        Root.SetActive(true);
    }

    /// <summary>
    /// Call this before Open, so that the clip is on the track when the graph is built. The asset
    /// is returned for tests that want to keep it.
    /// </summary>
    protected T Clip<T>(double start, double duration, T asset) where T : PlayableAsset
    {
        Track.AddClip(start, duration, asset);
        return asset;
    }

    /// <summary>One frame of the view's loop (no other frame work runs).</summary>
    protected void Step(float seconds) => View.Step(seconds, seconds);

    /// <summary>Frames of 0.03 s of the view's loop: exactly one step each.</summary>
    protected void Steps(int count)
    {
        // Slightly more than 0.03 s, so float rounding cannot leave a call short of a step. Twelve
        // steps make about 0.36 s, enough to finish the 0.3 s tweens used in the tests.
        for (var i = 0; i < count; i++) Step(0.0301f);
    }

    /// <summary>
    /// Reads the counter that a Lua callback made with count(name) has raised.
    /// </summary>
    protected long Calls(string name) => Env.Global.Get<long>("calls." + name);

    public override void Dispose()
    {
        // Tweens are stopped before the base class takes down the host, so none is left holding an
        // object of this test. The default update type is put back too, since it is static like
        // the tweens.
        Tweens.KillAll();
        Tweens.DefaultUpdateType = UpdateType.Normal;
        base.Dispose();
    }
}
