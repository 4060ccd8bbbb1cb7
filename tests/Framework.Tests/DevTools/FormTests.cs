/*
 * Loads the replay and automatic-fight form templates, works their controls and checks which
 * script functions they call with which arguments. The constructor installs a fixture module in
 * place of the real utility module: the listed functions are recorded and read back through Calls,
 * while two Lua globals decide the login and running answers. Form builds a template and runs a
 * frame before returning its component. A test then sets controls, presses start and compares
 * whole call lines, so argument order is checked too.
 */
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The replay and automatic-fight forms of the content's templates, against a fixture utility module.</summary>
public sealed class FormTests : RecordTestBase
{
    // LOGIN and RUNNING answer IsLogin and IsAutoFightTestStart.
    public FormTests() => FakeUtilityModule(
        ["EnterReplayScene", "EnterReplaySceneFromServer", "EnterReplayDataScene", "EnterReplayDataSceneFromServer", "StartAutoFightTest", "CloseAutoFightTest"],
        """
        LOGIN, RUNNING = true, false
        function M.IsLogin() return LOGIN end
        function M.IsAutoFightTestStart() return RUNNING end
        """);

    /// <summary>
    /// The frame after Instantiate lets the component start, which fills in the defaults and
    /// dropdown options the tests read. T must sit on the template's root object.
    /// </summary>
    private T Form<T>(string template) where T : Behaviour
    {
        var prefab = Engine.Assets.Prefab.Parse(template, File.ReadAllBytes(RepoFiles.Content("res", "Art", "UI", "DevTools", template + ".prefab")));
        var root = prefab.Instantiate()!;
        Frame();
        return root.GetComponent<T>()!;
    }

    /// <summary>
    /// Sets the text directly instead of simulating key presses.
    /// </summary>
    private static void Type(InputField? field, string text) => field!.Text = text;

    [Fact]
    public void The_replay_form_starts_with_its_defaults()
    {
        var form = Form<ReplayCombat>("replay_combat");
        // The expected texts follow the order of the array below: player index, count, skip frame,
        // interval, end frame, then the two rates.
        Assert.Equal(["1", "1", "0", "0", "0", "1", "10"],
            new[] { form.m_PlayerIndex, form.m_ReplayCnt, form.m_SkipFrame, form.m_Interval, form.m_EndFrame, form.m_MinRate, form.m_MaxRate }.Select(f => f!.Text));
        Assert.Equal([false, false, true, false, true, false],
            new[] { form.m_IsServerData, form.m_IsOnlyData, form.m_IsByteFile, form.m_IsPlayerIndexInc, form.m_IsDelPreData, form.m_IsCompareResult }.Select(t => t!.IsOn));
        Assert.Equal(["不追帧", "随机追帧", "固定追帧"], form.m_SkipFrameType!.Options.Select(o => o.Text));
        Assert.Equal(["不保存", "保存过程跟结果", "仅保存结果"], form.m_SaveType!.Options.Select(o => o.Text));
        Assert.Equal(["不随机", "随机"], form.m_RandomRate!.Options.Select(o => o.Text));
        Assert.Equal(0, form.m_SaveType.Value);
    }

    [Fact]
    public void Start_hands_the_combat_and_every_control_to_the_replay_or_with_only_data_to_the_data_replay()
    {
        var form = Form<ReplayCombat>("replay_combat");
        Type(form.m_ReplayFileName, "7");
        Type(form.m_ReplayCnt, "5");
        form.m_SaveType!.Value = 1;
        form.m_RandomRate!.Value = 1;
        form.m_IsCompareResult!.IsOn = true;
        // The first start goes through the button and the second calls the handler directly, so
        // the button's wiring is checked as well.
        form.m_Start!.OnClick.Invoke();
        form.m_IsOnlyData!.IsOn = true;
        form.OnStartBtn();
        // The typed 7 comes first. The count of 5, the save type of 1 and the comparison flag show
        // up in both lines, at other positions; the random switch and the rates 1.0 and 10.0 go
        // only to the full replay.
        Assert.Equal(["EnterReplayScene|7|1|0|1|0|0|5|true|true|0|1|1.0f|10.0f|false", "EnterReplayDataScene|7|1|5|1|0|0|true|true|false"], Calls());
        // Starting a replay leaves this form open, unlike the automatic-fight view, which closes.
        Assert.True(form.SceneObject.ActiveSelf);
    }

    [Fact]
    public void From_a_replay_file_the_path_goes_to_the_server_forms()
    {
        var form = Form<ReplayCombat>("replay_combat");
        Type(form.m_ReplayFileName, "battle");
        // With server data on, the name is a file name and need not be a number, so "battle" is
        // accepted here.
        form.m_IsServerData!.IsOn = true;
        form.OnStartBtn();
        form.m_IsOnlyData!.IsOn = true;
        form.OnStartBtn();
        // The form adds the .log ending and the lockstep command folder itself; the user types
        // only the bare name.
        var path = PathUtil.CombinePath(PathUtil.GetLockstepCommandPath(), "battle.log");
        Assert.Equal([$"EnterReplaySceneFromServer|{path}|true|1|0|0|0|0|1|true|false|0|0|1.0f|10.0f|false",
            $"EnterReplayDataSceneFromServer|{path}|true|1|1|0|0|0|true|false|false"], Calls());
    }

    [Fact]
    public void An_empty_number_starts_nothing_silently_and_a_name_that_is_no_combat_id_is_logged()
    {
        var form = Form<ReplayCombat>("replay_combat");
        Type(form.m_ReplayFileName, "7");
        // An empty number field stops the start without any message, even though the combat id is
        // valid.
        Type(form.m_Interval, "");
        form.OnStartBtn();
        Assert.Empty(Calls());
        Assert.Empty(Errors());
        Type(form.m_Interval, "0");
        // The interval is valid again, so only the name can stop the start, and this time an error
        // is logged.
        Type(form.m_ReplayFileName, "seven");
        form.OnStartBtn();
        Assert.Empty(Calls());
        Assert.Equal([ReplayCombat.NotACombatId], Errors());
        form.m_Close!.OnClick.Invoke();
        Assert.False(form.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_automatic_fight_form_starts_with_its_defaults_and_shows_the_rows_of_a_captain()
    {
        var view = Form<AutoFightTestView>("auto_fight_test");
        Assert.Equal([true, true, true, true, true, true, false, true, true, true],
            new[] { view.m_IsOpenLog, view.m_IsCaptain, view.m_IsRandomSetting, view.m_IsRandomPetSkill, view.m_IsRandomWeapon, view.m_IsRandomSoulGirl,
                view.m_IsAllowRobot, view.m_IsOpenStack, view.m_IsPause, view.m_IsRandomHero }.Select(t => t!.IsOn));
        // The captain switch is on by default, so the member count and layer rows show and the
        // captain uid row is hidden; switching it off swaps them.
        Assert.Equal("-1", view.m_CaptainUid!.Text);
        Assert.Equal("35", view.m_Layer!.Text);
        Assert.Equal(["2", "3"], view.m_MemberCnt!.Options.Select(o => o.Text));
        Assert.Equal(AutoFightTestView.StartCaption, view.m_StartText!.text);
        Assert.False(view.m_Tips!.ActiveSelf);
        Assert.Equal((true, true, false), (view.m_MemberCntNode!.ActiveSelf, view.m_LayerNode!.ActiveSelf, view.m_CaptainUidNode!.ActiveSelf));
        view.m_IsCaptain!.IsOn = false;
        Assert.Equal((false, false, true), (view.m_MemberCntNode.ActiveSelf, view.m_LayerNode.ActiveSelf, view.m_CaptainUidNode.ActiveSelf));
    }

    [Fact]
    public void Logged_out_the_tip_shows_for_a_second_and_nothing_starts()
    {
        // Set before the form is built, so the view never sees a logged-in state.
        Env.DoString("LOGIN = false");
        var view = Form<AutoFightTestView>("auto_fight_test");
        view.m_Start!.OnClick.Invoke();
        Assert.True(view.m_Tips!.ActiveSelf);
        // The two frame counts bracket the hiding of the tip: still shown after 55 frames, gone by
        // 65.
        Frames(55);
        Assert.True(view.m_Tips.ActiveSelf);
        Frames(10);
        Assert.False(view.m_Tips.ActiveSelf);
        Assert.Empty(Calls());
        // The view stays open after a refused start, so the user can log in and try again.
        Assert.True(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Start_begins_the_test_with_the_form_settings_closes_the_view_and_a_running_test_is_closed_instead()
    {
        var view = Form<AutoFightTestView>("auto_fight_test");
        var closed = 0;
        view.SetCloseCb(() => closed++);
        // Value is the option's index, so 1 picks the second entry, "3", which is the first
        // argument of the recorded call.
        view.m_MemberCnt!.Value = 1;
        view.m_IsAllowRobot!.IsOn = true;
        view.OnStartBtn();
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(1, closed);

        Env.DoString("RUNNING = true");
        // Showing the view again is enough to read the running state: the caption changes without
        // a frame in between.
        view.SceneObject.SetActive(true);
        Assert.Equal(AutoFightTestView.CloseCaption, view.m_StartText!.text);
        view.OnStartBtn();
        // The second start sends only CloseAutoFightTest. The first carries the default uid -1 and
        // layer 35, and the robot flag is true because the test switched it on.
        Assert.Equal(["StartAutoFightTest|3|true|true|-1|35|true|true|true|true|true|true|true|true", "CloseAutoFightTest"], Calls());
    }

    /// <summary>
    /// Only one field is bad per case, so the single error can be matched to it. A layer of 3.5
    /// fails because a whole number is required.
    /// </summary>
    [Theory]
    [InlineData("x", "35", AutoFightTestView.BadCaptainUid)]
    [InlineData("-1", "3.5", AutoFightTestView.BadLayer)]
    public void A_bad_captain_uid_or_layer_is_logged_and_starts_nothing(string uid, string layer, string error)
    {
        var view = Form<AutoFightTestView>("auto_fight_test");
        Type(view.m_CaptainUid, uid);
        Type(view.m_Layer, layer);
        view.OnStartBtn();
        Assert.Empty(Calls());
        Assert.Equal([error], Errors());
        // A bad entry still closes the view, in contrast to the logged-out case, where it stays
        // open.
        Assert.False(view.SceneObject.ActiveSelf);
    }
}
