/*
 * Tests the dialog plot view by opening it through the fixture and driving its time by hand. Each
 * test calls Open, sends frame times or presses the view's buttons, then reads the director's
 * time, the background's alpha, the canvas order or the callback counts. A test that needs another
 * timeline length sets it before Open. Callbacks are Lua functions that raise named counters,
 * which Calls reads back. Several tests end by destroying Root, because teardown itself can report
 * the finish and also restores the shared tween default.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Timeline;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.Story;

/// <summary>The dialog plot view's fixed-step loop, skip confirmation, finish and skip callbacks and teardown.</summary>
public class DialogPlotViewTests : DialogPlotFixture
{
    /// <summary>
    /// A length of 100 s is far beyond what a test plays, so the end is not reached by accident;
    /// the finish test shortens it before opening the plot.
    /// </summary>
    public DialogPlotViewTests()
    {
        Timeline.DurationMode = TimelineDurationMode.FixedLength;
        Timeline.FixedDuration = 100;
    }

    /// <summary>
    /// Time is cut into steps of 0.03 s until the counter stands at ten. At rate 10 a 0.05 s frame
    /// is worth 0.5 s: ten steps use 0.3 and 0.2 is left. With seven steps already counted, 0.2 s
    /// gives three more, which use 0.09 and leave 0.11.
    /// </summary>
    [Theory]
    // rate, steps before (from earlier frames), frame time, steps in this frame, time carried over
    [InlineData(1f, 0, 0.1f, 3, 0.01f)]
    [InlineData(10f, 0, 0.05f, 10, 0.2f)]
    [InlineData(1f, 7, 0.2f, 3, 0.11f)]
    public void A_frame_steps_until_the_counter_reaches_ten_and_carries_the_rest(float rate, int before, float frame, int steps, float left)
    {
        Open();
        // The extra 0.001 s keeps float rounding from losing the last step. It stays behind in
        // TotalTime, so the carried time is read before the frame under test.
        if (before > 0) Step(before * 0.03f + 0.001f);
        Assert.Equal(before, View.CurEvaluateCnt);
        var carried = View.TotalTime;
        var time = PlotDirector.Time;
        View.SetTimelineRate(rate);
        Step(frame);
        Assert.Equal(steps * 0.03, PlotDirector.Time - time, 4);
        Assert.Equal(left + carried, View.TotalTime, 3);
        // The rest is stepped later, never dropped.
        View.SetTimelineRate(1f);
        // A frame of no length can only use carried time. From 0.2 s it takes six steps and leaves
        // 0.02, which also needs the counter to have started over after ten.
        Step(0f);
        Assert.True(View.TotalTime <= 0.03f + 1e-4f);
    }

    [Fact]
    public void The_confirmation_freezes_timeline_and_tweens_and_the_frozen_time_is_not_made_up()
    {
        Open();
        Env.DoString("view:SetConfirmViewCb(function(open) calls.confirm = (calls.confirm or 0) + 1; calls.open = open end)");
        View.PlotBgActive(false, true, 1f);
        Steps(10);
        var alpha = View.m_PlotBg!.Color.A;
        var time = PlotDirector.Time;
        View.m_SkipBtn!.OnClick.Invoke();
        Assert.True(View.m_SkipConfirm!.ActiveSelf);
        Assert.Equal(140, View.m_Canvas_4!.SortingOrder);
        Assert.Equal(121, View.m_Canvas_3_1!.SortingOrder);
        Assert.True(Env.Global.Get<bool>("calls.open"));
        // Without the freeze these 5.2 s would move both the background's fade and the director.
        Step(0.2f);
        Step(5f);
        Assert.Equal(alpha, View.m_PlotBg.Color.A);
        Assert.Equal(time, PlotDirector.Time);
        View.m_Cancel!.OnClick.Invoke();
        Assert.False(Env.Global.Get<bool>("calls.open"));
        // One call came from opening the confirmation and one from cancelling it.
        Assert.Equal(2, Calls("confirm"));
        Assert.Equal(40, View.m_Canvas_4.SortingOrder);
        // Time for one step, with a little over for rounding, moves the director by 0.03 s. Had
        // the frozen 5.2 s been stored, this frame would run several steps at once.
        Step(0.0301f);
        Assert.Equal(time + 0.03, PlotDirector.Time, 4);
    }

    [Fact]
    public void The_finish_callback_fires_once_at_the_end_and_never_after_a_skip()
    {
        // Ten steps of 0.03 s fill this length, so the twelve below go past the end.
        Timeline.FixedDuration = 0.3;
        Open();
        Env.DoString("view:SetPlotFinishCb(count('finish')) view:SetPlotSkipCb(count('skip'))");
        Steps(12);
        Assert.Equal(1, Calls("finish"));
        // Teardown reports the finish of a plot that has not ended, so a plot that has ended must
        // not be reported a second time here.
        EngineObject.DestroyImmediate(Root);
        Assert.Equal(1, Calls("finish"));
        Assert.Equal(0, Calls("skip"));
    }

    [Fact]
    public void A_confirmed_skip_fires_the_skip_callback_once_and_the_later_stop_calls_nothing()
    {
        Open();
        Env.DoString("view:SetPlotFinishCb(count('finish')) view:SetPlotSkipCb(count('skip'))");
        View.OpenConfirmUI();
        View.m_ConfirmSkipBtn!.OnClick.Invoke();
        Assert.Equal(1, Calls("skip"));
        Assert.True(View.IsPlay);
        // The raised confirmation canvas stays raised after a skip.
        Assert.Equal(140, View.m_Canvas_4!.SortingOrder);
        // Stopping the director and destroying the view could each still report a finish; after a
        // skip neither may call back.
        PlotDirector.Stop();
        EngineObject.DestroyImmediate(Root);
        Assert.Equal(0, Calls("finish"));
        Assert.Equal(1, Calls("skip"));
    }

    [Fact]
    public void Destroying_an_unfinished_plot_fires_finish_once_and_releases_every_callback()
    {
        Open();
        Env.DoString("view:SetPlotFinishCb(count('finish')) view:SetPlayDialogTextCb(count('a'))");
        // The handle is read from its private field before another function replaces it, since
        // afterwards the view no longer holds it and its release could not be checked.
        var first = ((Engine.Scripting.ScriptFunction?)typeof(DialogPlotUI).GetField("m_PlayDialogTextCb", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(View))!;
        Env.DoString("view:SetPlayDialogTextCb(count('b')) view:SetConfirmViewCb(count('c')) view:SetClickEmptyAreaCb(count('d'))");
        Assert.False(first.IsValid);
        // The 100 s timeline has not ended, so this finish comes from teardown. The managed view
        // object can still be read afterwards, which lets the loop check that its callback fields
        // were cleared.
        EngineObject.DestroyImmediate(Root);
        Assert.Equal(1, Calls("finish"));
        foreach (var name in new[] { "m_PlotFinishCb", "m_PlayDialogTextCb", "m_ConfirmViewCb", "m_ClickEmptyAreaCb" })
            Assert.Null(typeof(DialogPlotUI).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(View));
    }

    [Fact]
    public void The_plot_sets_the_default_tween_type_to_manual_while_it_lives_and_its_own_tweens_are_manual()
    {
        Open();
        Assert.Equal(UpdateType.Manual, Tweens.DefaultUpdateType);
        View.PlotBgActive(true, true, 0.3f);
        // Another view resetting the default (a reader, another plot) does not let the plot's tweens run per frame.
        Tweens.DefaultUpdateType = UpdateType.Normal;
        // The open confirmation stops the view from stepping its own tweens. The 0.5 s frame is
        // longer than the 0.3 s fade, so any alpha above zero would mean that the fade ran per
        // frame.
        View.OpenConfirmUI();
        Frame(0.5);
        Assert.Equal(0f, View.m_PlotBg!.Color.A);
        // Set to manual again so that the Normal read after teardown can only come from the view
        // restoring it.
        Tweens.DefaultUpdateType = UpdateType.Manual;
        EngineObject.DestroyImmediate(Root);
        Assert.Equal(UpdateType.Normal, Tweens.DefaultUpdateType);
        var img = Part<Image>("free", Canvas);
        // A tween made after teardown takes the restored default, so plain engine frames, 0.5 s in
        // all, carry it to its end.
        img.FadeTo(0f, 0.1f);
        for (var i = 0; i < 10; i++) Frame(0.05);
        Assert.Equal(0f, img.Color.A);
    }

    [Fact]
    public void Auto_toggles_its_state_images_and_show_click_area_shows_the_skip_node()
    {
        Open();
        Assert.True(View.m_ManualStateImg!.SceneObject.ActiveSelf);
        Assert.False(View.m_AutoStateImg!.SceneObject.ActiveSelf);
        View.m_AutoBtn!.OnClick.Invoke();
        Assert.True(View.IsAutoPlay);
        Assert.False(View.m_ManualStateImg.SceneObject.ActiveSelf);
        Assert.True(View.m_AutoStateImg.SceneObject.ActiveSelf);
        Env.DoString("view:ShowClickArea(false)");
        Assert.False(View.m_SkipNode!.ActiveSelf);
    }
}
