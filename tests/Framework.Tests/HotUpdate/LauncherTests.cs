/*
 * Drives the launcher's screen host and progress screen from Lua and checks what they leave behind
 * in texts, active flags, recorded sounds and log lines. The constructor installs a fake script
 * module and a small settings table, builds the scene tree by hand, runs one frame and stores the
 * host in the Lua global ui. Each test then sends chunks through Run, mostly calls on ui, and
 * reads the results from the C# components or back through Eval. Screen state carries over between
 * chunks of one test, so the order of calls inside a test matters.
 */
using Engine;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// The launcher's screen host and progress screen, built the way the template builds them and driven from Lua
/// through <c>GetUIHotfix</c>, as the hot-update scripts drive them.
/// </summary>
public sealed class LauncherTests : HostTestBase
{
    private readonly SceneObject _canvas;
    private readonly UIHotfix _host;
    private readonly UIHotfixProgress _progress;
    private readonly SceneObject _mask;

    public LauncherTests()
    {
        // Stands in for the sound functions of the scripts: each call adds one entry, verb and id,
        // to a list in call order, so a test can check both which sounds were asked for and in
        // what sequence.
        Write(InstallLua, "hotfix/hotfixMgr", """
            local M = { sounds = {} }
            function M.PlaySound(id) M.sounds[#M.sounds + 1] = "play " .. id end
            function M.StopSound(id) M.sounds[#M.sounds + 1] = "stop " .. id end
            function M.PauseSound(id) M.sounds[#M.sounds + 1] = "pause " .. id end
            function M.ResumeSound(id) M.sounds[#M.sounds + 1] = "resume " .. id end
            return M
            """);
        // Rows 101 and 102 share music 7 and row 103 differs, which separates keeping music from
        // changing it. The second position of row 102 has only two numbers on purpose, and only
        // row 104 names a skeleton. The function sounds() empties the list as it returns it, so
        // each call reports just what happened since the last one.
        Env.DoString("""
            hotfix = require "hotfix/hotfixMgr"
            ALLSETTING = { HotfixRes_Cfg = { TabData = {
              [100] = { },
              [101] = { Bgm = 7 },
              [102] = { Bgm = 7, SkeletonPos = { { 1, 2, 3 }, { 4, 5 }, { 6, 7, 8 } } },
              [103] = { Bgm = 9 },
              [104] = { Skeleton = { 5 }, SkeletonPos = { { 1, 2, 3 } } },
            } } }
            function sounds() local s = table.concat(hotfix.sounds, ",") hotfix.sounds = {} return s end
            """);
        _canvas = new SceneObject(UIHotfix.CanvasName, new RectTransform());
        var root = Node(UIHotfix.ObjectName, _canvas);
        var panel = Node("Progress", root);
        _progress = panel.AddComponent<UIHotfixProgress>();
        _progress.m_InfoGo = Node("Info", panel);
        _progress.m_ProgressTxt = Node("ProgressTxt", _progress.m_InfoGo).AddComponent<ExText>();
        _progress.m_ProgressTimeText = Node("TimeTxt", _progress.m_InfoGo).AddComponent<ExText>();
        _progress.m_ProgressImg = Node("Bar", panel).AddComponent<ExImage>();
        _progress.m_VersionTxt = Node("Version", panel).AddComponent<ExText>();
        _progress.m_Node = Node("Node", panel);
        // Starts hidden, so a test that later finds it active knows that opening the screen did
        // it.
        _progress.m_Node.SetActive(false);
        _progress.m_Image = Node("Image", _progress.m_Node).AddComponent<ExImage>();
        _progress.m_EffectNode = Node("Effects", _progress.m_Node).Transform;
        _progress.m_FunBtnsGo = Node("Buttons", panel);
        _progress.m_VideoBtn = Node("Video", _progress.m_FunBtnsGo).AddComponent<ExButton>();
        _progress.m_NoticeBtn = Node("Notice", _progress.m_FunBtnsGo).AddComponent<ExButton>();
        _progress.m_HotBtn = Node("Hot", _progress.m_FunBtnsGo).AddComponent<ExButton>();
        _mask = Node("Mask", root);
        panel.SetActive(false);
        _host = root.AddComponent<UIHotfix>();
        // The links between host and screens run both ways and are set before the first frame, so
        // frame work already finds them.
        _host.m_UIHotfixProgress = _progress;
        _host.m_Mask = _mask;
        _progress.m_UIHotfix = _host;
        // This counts as the host's first frame; the layout test relies on exactly one having
        // passed here.
        Frame();
        Env.DoString("ui = CS.GameFramework.LuaCallUtils.GetUIHotfix()");
    }

    public override void Dispose()
    {
        // The manager is a shared instance, and a test here sets a flag on it; dropping it keeps
        // that state from reaching the next test.
        HotfixMgr.DestroyInstance();
        base.Dispose();
    }

    private static SceneObject Node(string name, SceneObject parent)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private void Run(string chunk) => Env.DoString(chunk);

    private string Text => _progress.m_ProgressTxt!.text;

    private string Time => _progress.m_ProgressTimeText!.text;

    /// <summary>
    /// Opens the screen and then sets the stage word, which the progress calls use as the start of
    /// their text. The word is pasted into a single-quoted Lua string, so it must hold no quote or
    /// backslash.
    /// </summary>
    private void OpenWithStage(string stage)
    {
        Run("ui:ShowNewBg(false)");
        Run($"ui:ShowProgressStr('{stage}')");
    }

    [Fact]
    public void The_scripts_find_the_host_under_the_canvas_and_nothing_without_it()
    {
        Assert.Equal(true, Eval("return ui ~= nil and ui.m_UIHotfixProgress ~= nil"));
        Assert.Equal(Application.PersistentDataPath + "/NoticeImage/", _host.storePath);
        Assert.False(_progress.m_FunBtnsGo!.ActiveSelf);
        // Only the name changes while the object stays under the canvas, so the nil result shows
        // that the lookup goes by name.
        _host.SceneObject.Name = "Other";
        Assert.Equal(true, Eval("return CS.GameFramework.LuaCallUtils.GetUIHotfix() == nil"));
    }

    /// <summary>
    /// Columns are type, current, maximum, speed, current part, total parts, then the expected
    /// text, time line and bar. In the first row 1048576 / 4194304 gives 25%, and the 3145728 left
    /// at 1048576 a second takes 3 seconds, hence 00:00:03. A speed of 0 has no remaining time and
    /// shows dashes, and the part counter appears only in the row with part numbers.
    /// </summary>
    public static TheoryData<int, float, float, float, int, int, string, string, float> ProgressRows() => new()
    {
        // type 1: sizes, percent, remaining time at the speed
        { 1, 1048576, 4194304, 1048576, 0, 0, "下载 25% ({0}/{1})", "剩余时间:00:00:03({2}/S)", 0.25f },
        { 1, 1048576, 4194304, 1048576, 2, 5, "下载[2/5] 25% ({0}/{1})", "剩余时间:00:00:03({2}/S)", 0.25f },
        { 1, 1048576, 4194304, 0, 0, 0, "下载 25% ({0}/{1})", "剩余时间:--:--:--({2}/S)", 0.25f },
        // a maximum of 0: nothing to do shows 0 %, anything arrived shows full
        { 1, 0, 0, 0, 0, 0, "下载 0% ({0}/{1})", "剩余时间:--:--:--({2}/S)", 0f },
        { 3, 5, 0, 0, 0, 0, "下载(100%)", "", 1f },
        // type 3: percent only; more than the maximum stays at 100
        { 3, 333, 1000, 0, 0, 0, "下载(33%)", "", 0.333f },
        { 3, 1500, 1000, 0, 0, 0, "下载(100%)", "", 1f },
        // type 2: raw counts, the bar full
        { 2, 3, 12, 0, 0, 0, "下载[3/12]", "", 1f },
        { 2, 2.5f, 12, 0, 0, 0, "下载[2.5/12]", "", 1f },
    };

    [Theory]
    [MemberData(nameof(ProgressRows))]
    public void Progress_texts_by_type(int type, float cur, float max, float speed, int curSub, int totalSub, string text, string time, float bar)
    {
        OpenWithStage("下载");
        Run($"ui:ShowProgress({type}, {cur}, {max}, {speed}, {curSub}, {totalSub})");
        // The sizes go through the same formatter as the screen, so the rows test the layout of
        // the text and not the size format. Expected texts without placeholders simply ignore
        // these arguments.
        var sizes = new object[] { LuaCallUtils.SizeFormat(cur), LuaCallUtils.SizeFormat(max), LuaCallUtils.SizeFormat(speed) };
        Assert.Equal(string.Format(text, sizes), Text);
        Assert.Equal(string.Format(time, sizes), Time);
        Assert.Equal(bar, _progress.m_ProgressImg!.FillAmount, 3);
        Assert.True(_progress.m_InfoGo!.ActiveSelf);
    }

    [Fact]
    public void Another_type_changes_no_text_and_a_closed_or_background_screen_changes_nothing()
    {
        OpenWithStage("检查");
        Run("ui:ShowProgress(9, 1, 2, 0, 0, 0)");
        Assert.Equal("检查", Text);

        // Three different calls run under the flag, and neither the progress text nor the version
        // text may move. The flag is cleared again below so that the last check depends on the
        // closed screen alone.
        HotfixMgr.Instance.m_RunInBackground = true;
        Run("ui:ShowProgress(3, 1, 2, 0, 0, 0) ui:ShowFinalProgress(0.5) ui:ShowVersion('9.9.9')");
        Assert.Equal("检查", Text);
        Assert.Equal(string.Empty, _progress.m_VersionTxt!.text);
        HotfixMgr.Instance.m_RunInBackground = false;

        Run("ui:CloseProgress(false) ui:ShowProgress(3, 1, 2, 0, 0, 0)");
        Assert.Equal("检查", Text);
    }

    [Fact]
    public void Final_progress_version_and_hiding_the_texts()
    {
        OpenWithStage("解压");
        Run("ui:ShowFinalProgress(0.567)");
        // The percentage is cut, not rounded: 0.567 shows 56, where rounding would give 57. The
        // bar keeps the exact fraction, and a value above 1, such as the 3 below, stops at 100%.
        Assert.Equal("解压(56%)", Text);
        Assert.Equal(0.567f, _progress.m_ProgressImg!.FillAmount, 3);
        Run("ui:ShowFinalProgress(3)");
        Assert.Equal("解压(100%)", Text);
        Run("ui:ShowVersion('1.0.1')");
        Assert.Equal("资源版本:1.0.1", _progress.m_VersionTxt!.text);

        Run("ui:CloseAllUIByStartHotFix()");
        Assert.False(_progress.m_InfoGo!.ActiveSelf);
        Assert.Equal(string.Empty, Text);
        Assert.Equal(string.Empty, Time);
    }

    [Fact]
    public void A_row_without_entries_is_ready_at_once_and_the_first_screen_calls_back_and_drops_the_mask()
    {
        // Row 0 is not in the settings table, so there is nothing to wait for: the callback has
        // run once by the time the chunk returns, without a frame in between.
        Run("called = 0 ui:SetNewBgData(0, true, function() called = called + 1 end) ui:ShowNewBg(true)");
        Assert.True(_progress.IsOpen);
        Assert.True(_progress.m_Node!.ActiveSelf);
        Assert.False(_progress.m_Image!.SceneObject.ActiveSelf);
        Assert.False(_mask.ActiveSelf);
        Assert.Equal(1L, Eval("return called"));
        Assert.Contains("UIHotfixProgress.Open()", Lines(LogLevel.Info));

        // The row already shown: the callback at once, the refresh only resumes.
        Run("ui:SetNewBgData(100, false, function() called = called + 1 end)");
        // No ShowNewBg follows this time, so the step from 1 to 2 comes from SetNewBgData itself.
        Assert.Equal(2L, Eval("return called"));
        Assert.False(_progress.m_UpdateVerRes);
    }

    [Fact]
    public void A_first_screen_stays_silent_until_play_and_music_rules_hold()
    {
        // With true in both calls the music of row 101 is held back; PlayEffect is what releases
        // it.
        Run("ui:SetNewBgData(101, true, nil) ui:ShowNewBg(true)");
        Assert.Equal("", Eval("return sounds()"));
        Run("ui:PlayEffect()");
        Assert.Equal("play 7", Eval("return sounds()"));
        Run("ui:PlayEffect()");
        Assert.Equal("", Eval("return sounds()"));   // the same music is not started twice

        // A row with the same music: let go with the old row and started again, so it carries on.
        Run("ui:SetNewBgData(102, false, nil) ui:ShowNewBg(false)");
        Assert.Equal("stop 7,play 7", Eval("return sounds()"));
        // Going from music 7 to 9 also stops the old before it plays the new.
        Run("ui:SetNewBgData(103, false, nil) ui:ShowNewBg(false)");
        Assert.Equal("stop 7,play 9", Eval("return sounds()"));

        // StopEffect pauses instead of stopping, and showing the screen again without new row data
        // resumes that music rather than starting it afresh.
        Run("ui:StopEffect()");
        Assert.Equal("pause 9", Eval("return sounds()"));
        Run("ui:ShowNewBg(false)");
        Assert.Equal("resume 9", Eval("return sounds()"));
    }

    [Fact]
    public void The_rows_skeletons_go_when_the_screen_is_torn_down_not_only_at_the_next_row()
    {
        Run("ui:SetNewBgData(104, false, nil) ui:ShowNewBg(false)");
        Frame();
        Assert.Equal(1, _progress.m_EffectNode!.ChildCount);
        // The same row is opened a second time; the count must stay at 1, since skeletons left
        // over from the first opening would make it 2.
        Run("ui:SetNewBgData(104, false, nil) ui:ShowNewBg(false)");
        Frame();
        Assert.Equal(1, _progress.m_EffectNode.ChildCount);
        // The scripts tear the screen down before its template goes back to the pool.
        Run("ui.m_UIHotfixProgress:OnDestroy()");
        Frame();
        Assert.Equal(0, _progress.m_EffectNode.ChildCount);
    }

    [Fact]
    public void Positions_without_three_numbers_are_skipped()
    {
        // The short middle entry is dropped rather than padded, so the third position moves up to
        // index 1. A key missing from the row, here the image list, gives null and not an empty
        // list.
        _progress.LoadLuaConfig(102);
        Assert.Equal([new(1, 2, 3), new(6, 7, 8)], _progress.m_SkeletonPosList!);
        Assert.Equal(7, _progress.m_SoundId);
        Assert.Null(_progress.m_BgIdList);
        // Row 555 does not exist. Loading it must clear the music and positions left by row 102,
        // or the old row's values would leak into the new one.
        _progress.LoadLuaConfig(555);
        Assert.Equal(0, _progress.m_SoundId);
        Assert.Null(_progress.m_SkeletonPosList);
    }

    [Fact]
    public void A_fault_inside_an_operation_is_logged_under_its_name_and_the_call_returns()
    {
        // A table whose rows cannot be read: the refresh fails inside the guarded operation.
        Run("ALLSETTING.HotfixRes_Cfg.TabData = setmetatable({}, { __index = function() error('broken rows') end })");
        // The flag is set last in the same chunk, so it becomes true only if neither call raised a
        // Lua error. The log line must carry both the operation's name and the script's own
        // message.
        Run("ui:SetNewBgData(104, false, nil) ui:ShowNewBg(false) after = true");
        Assert.Equal(true, Eval("return after"));
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("UIHotfix.OpenProgress:", StringComparison.Ordinal) && l.Contains("broken rows"));
    }

    [Fact]
    public void The_video_is_kept_once_and_buttons_follow_the_scripts()
    {
        Run("ui:OpenVideo('intro', 'http://a', false, false) ui:OpenVideo('second', 'http://b', true, true)");
        // The name follows the latest call, yet the automatic flag is still false although the
        // second call passes true as its third argument.
        Assert.Equal("second", _host.m_VideoName);
        Assert.False(_host.AutoOpenVideo);

        Run("ui:SetFunBtnsGoActive(true) ui:SetBtnCanClick(false)");
        Assert.True(_progress.m_FunBtnsGo!.ActiveSelf);
        Assert.False(_progress.m_HotBtn!.Interactable);
        Assert.Contains("SetBtnCanClick:False", Lines(LogLevel.Info));
        // Finishing the update hides the video button but leaves the progress screen open, unlike
        // entering the login, which closes it.
        Run("ui:CloseAllUIByFinishHotfix()");
        Assert.False(_progress.m_VideoBtn!.SceneObject.ActiveSelf);
        Assert.True(_progress.IsOpen);
    }

    [Fact]
    public void Entering_the_login_closes_everything_and_destroying_twice_is_harmless()
    {
        // The constructor gives the host no background object, so this test adds one to see it
        // switched off.
        var bg = Node("BG", _host.SceneObject);
        _host.m_BG = bg;
        Run("ui:ShowNewBg(false) ui:CloseAllUIByEnterLogin()");
        Assert.False(_progress.IsOpen);
        Assert.False(bg.ActiveSelf);
        Assert.False(_mask.ActiveSelf);

        // The second call meets links the first has already cut in both directions, and must get
        // through without an error.
        Run("ui:OnDestroy() ui:OnDestroy()");
        Assert.Null(_host.m_UIHotfixProgress);
        Assert.Null(_progress.m_UIHotfix);
        Frame();
        // The C# reference itself is still set after the object is destroyed, so the engine's own
        // check is needed here instead of a null assertion.
        Assert.True(EngineObject.IsNull(_host));
    }

    [Fact]
    public void The_layout_is_fitted_once_on_the_second_frame()
    {
        // Together with the frame in the constructor this is the second one, when the fit takes
        // place.
        Frame();
        Assert.Equal(2, _host.m_UpdateFitCount);
        var rt = (RectTransform)_progress.m_Node!.Transform;
        var fitted = rt.SizeDelta;
        // An arbitrary size serves as a marker: another fit on the next frame would overwrite it.
        rt.SizeDelta = new System.Numerics.Vector2(5, 5);
        Frame();
        Assert.Equal(new System.Numerics.Vector2(5, 5), rt.SizeDelta);
        Assert.Equal(ViewUtils.SCREEN_FITVAL + ViewUtils.ScreenFitAddFunc(), fitted.X);
    }
}
