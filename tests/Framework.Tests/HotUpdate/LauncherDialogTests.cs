/*
 * Checks the launcher's message panel and repair screen by calling them from Lua and reading back
 * what they show. The constructor builds the scene tree by hand, wires each panel's fields and
 * links both panels with the UIHotfix host, then creates two Lua globals: ui, the host, and
 * answers, a table that the callbacks append to. A test shows a panel with Run, presses buttons
 * with Click, and compares the texts, active flags and the joined answers. Callbacks run inside
 * the click, so answers can be read straight after it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The launcher's message panel and repair screen, driven from Lua through the host as the scripts drive them.</summary>
public sealed class LauncherDialogTests : HostTestBase
{
    private readonly UIHotfix _host;
    private readonly UIHotfixPop _pop;
    private readonly UIHotfixRepair _repair;
    private readonly PointerEventData _pointer = new(null);

    /// <summary>
    /// Builds the panels first and the host last, then runs a frame before Lua asks for the host.
    /// Both panels are switched off while being built, so a test that finds one open knows its own
    /// call opened it.
    /// </summary>
    public LauncherDialogTests()
    {
        var canvas = new SceneObject(UIHotfix.CanvasName, new RectTransform());
        var root = Node(UIHotfix.ObjectName, canvas);
        var pop = Node("Pop", root);
        _pop = pop.AddComponent<UIHotfixPop>();
        _pop.m_DialogGo = Node("Dialog", pop);
        _pop.m_AlertGo = Node("Alert", pop);
        _pop.m_DialogBtn = Node("Download", _pop.m_DialogGo).AddComponent<ExButton>();
        _pop.m_DialogContentTF = Node("Rows", _pop.m_DialogGo).Transform;
        // The template for a dialog row. The panel is given just its root in m_DialogItem, so the
        // names and nesting of the children have to stay as they are.
        var row = Node("Row", pop);
        var title = Node("ItemTitle", row);
        Node("ExToggle", title).AddComponent<ExToggle>();
        Node("ExText", title).AddComponent<ExText>();
        Node("Choice", title);
        Node("ExText", Node("ItemContent", row)).AddComponent<ExText>();
        row.SetActive(false);
        _pop.m_DialogItem = row;
        // The name matters: the alert callback receives the clicked object, and a test expects
        // "Confirm" from its Name. Both buttons hang under the panel itself, beside the dialog and
        // the alert.
        _pop.m_ComfirmBtn = Node("Confirm", pop).AddComponent<ExButton>();
        _pop.m_CancelBtn = Node("Cancel", pop).AddComponent<ExButton>();
        _pop.m_ComfirmTxt = Node("Text", _pop.m_ComfirmBtn.SceneObject).AddComponent<ExText>();
        _pop.m_CancelTxt = Node("Text", _pop.m_CancelBtn.SceneObject).AddComponent<ExText>();
        _pop.m_AlertTitleTxt = Node("Title", _pop.m_AlertGo).AddComponent<ExText>();
        _pop.m_AlertContentTxt = Node("Content", _pop.m_AlertGo).AddComponent<ExText>();
        pop.SetActive(false);

        var repair = Node("Repair", root);
        _repair = repair.AddComponent<UIHotfixRepair>();
        _repair.m_RepairConfirmGo = Node("Question", repair);
        _repair.m_RepairProgressGo = Node("Progress", repair);
        _repair.m_RepairComfirmBtn = Node("Confirm", repair).AddComponent<ExButton>();
        _repair.m_RepairCancelBtn = Node("Cancel", repair).AddComponent<ExButton>();
        _repair.m_RepairShowText = Node("Show", _repair.m_RepairConfirmGo).AddComponent<ExText>();
        _repair.m_RepairConfirmText = Node("Text", _repair.m_RepairComfirmBtn.SceneObject).AddComponent<ExText>();
        _repair.m_RepairCancelText = Node("Text", _repair.m_RepairCancelBtn.SceneObject).AddComponent<ExText>();
        _repair.m_RepairProgerssText = Node("Percent", _repair.m_RepairProgressGo).AddComponent<ExText>();
        _repair.m_RepairProgressTitleText = Node("Title", _repair.m_RepairProgressGo).AddComponent<ExText>();
        _repair.m_RepairProgressTimeText = Node("Time", _repair.m_RepairProgressGo).AddComponent<ExText>();
        _repair.m_RepairProgressBar = Node("Bar", _repair.m_RepairProgressGo).AddComponent<ExImage>();
        repair.SetActive(false);

        _host = root.AddComponent<UIHotfix>();
        _host.m_UIHotfixPop = _pop;
        _host.m_UIHotfixRepair = _repair;
        // The links run both ways: the host holds each panel, and each panel holds the host.
        _pop.m_UIHotfix = _repair.m_UIHotfix = _host;
        Frame();
        // Both are Lua globals, not locals, so that later chunks run in the same environment can
        // see them.
        Env.DoString("ui = CS.GameFramework.LuaCallUtils.GetUIHotfix() answers = {}");
    }

    private static SceneObject Node(string name, SceneObject parent)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private void Run(string chunk) => Env.DoString(chunk);

    /// <summary>
    /// Joins the answers in the order the callbacks ran, for example {1, 3} to "1,3"; with no
    /// callback run it gives an empty string.
    /// </summary>
    private string Answers() => (string)Eval("return table.concat(answers, ',')")!;

    private void Click(ExButton button)
    {
        // Lifts the button's wait between clicks, so two presses in the same frame both count.
        button.m_NextValidClickTime = 0;
        // Calls the handler directly, so a button that is hidden on screen can still be pressed
        // here.
        button.OnPointerClick(_pointer);
    }

    [Fact]
    public void A_dialog_with_only_all_shows_one_row_and_reports_the_given_type_then_the_row_switched_on()
    {
        // After the callback come the base, important and full sizes, the base amount already
        // present, the type selected at first and the type marked as the current choice. Two sizes
        // are 0, so their rows are left out and the full one remains.
        Run("ui:ShowDownLoadDialog(function(t) answers[#answers + 1] = t end, 0, 0, 2097152, 0, 1, 3)");
        Assert.True(_pop.IsOpen);
        Assert.Equal("下 载", _pop.m_ComfirmTxt!.text);
        var item = Assert.Single(_pop.m_Items!);
        Assert.Equal(SelectType.All, item.ResType);
        Assert.Equal("全部资源 (" + LuaCallUtils.SizeFormat(2097152) + ")", item.m_TitleText!.text);
        Assert.True(item.m_Choice!.ActiveSelf);
        // The selected type is 1, which has no row here, so no toggle is on and the click reports
        // the 1 it was given. Once the single row is switched on, the next click reports that
        // row's type, 3.
        Click(_pop.m_DialogBtn!);
        item.m_Toggle!.IsOn = true;
        Click(_pop.m_DialogBtn!);
        Assert.Equal("1,3", Answers());
    }

    [Fact]
    public void Three_rows_with_their_sizes_one_choice_at_a_time_and_a_choice_cannot_be_cleared()
    {
        // All three sizes are above zero, so there are three rows. The 524288 shows as the first
        // part of the base row's "512K of 1M" style size pair, the 2 switches on the second row
        // and the final 1 marks the first.
        Run("ui:ShowDownLoadDialog(function(t) answers[#answers + 1] = t end, 1048576, 4194304, 8388608, 524288, 2, 1)");
        var items = _pop.m_Items!;
        Assert.Equal([SelectType.Base, SelectType.Important, SelectType.All], items.Select(i => i.ResType));
        Assert.StartsWith("基础资源 (" + LuaCallUtils.SizeFormat(524288) + "/" + LuaCallUtils.SizeFormat(1048576) + ")", items[0].m_TitleText!.text);
        Assert.StartsWith("【注意】下载所有章节需要使用的资源", items[1].m_DescText!.text);
        // Choice mark and toggle are separate states: the mark follows the last argument, the
        // toggle the one before it.
        Assert.Equal([true, false, false], items.Select(i => i.m_Choice!.ActiveSelf));
        Assert.Equal([false, true, false], items.Select(i => i.m_Toggle!.IsOn));

        items[1].m_Toggle!.IsOn = false;      // the row on stays on
        Assert.True(items[1].m_Toggle!.IsOn);
        items[2].m_Toggle!.IsOn = true;       // another row replaces it
        Assert.Equal([false, false, true], items.Select(i => i.m_Toggle!.IsOn));
        Click(_pop.m_DialogBtn!);
        Assert.Equal("3", Answers());

        Run("ui:CloseDownLoadDialog()");
        Assert.False(_pop.IsOpen);
        Assert.Null(_pop.m_Items);
        // The row list is dropped at once, but the row objects are counted only after a frame has
        // passed.
        Frame();
        Assert.Equal(0, _pop.m_DialogContentTF!.ChildCount);
    }

    [Fact]
    public void Message_boxes_place_their_buttons_and_answer_after_closing()
    {
        // The callback records the clicked object's name and whether the panel is still open.
        // "Confirmfalse" therefore shows that the panel closed before the callback ran, which lets
        // a callback open another box without having it closed again.
        Run("ui:ShowSingleAlert(function(go) answers[#answers + 1] = go.Name .. tostring(ui.m_UIHotfixPop.IsOpen) end, '网络异常', '提示', '重试')");
        Assert.Equal(UIHotfixPop.SingleConfirmPosition, _pop.m_ComfirmBtn!.Transform.LocalPosition);
        Assert.False(_pop.m_CancelBtn!.SceneObject.ActiveSelf);
        Assert.Equal(["网络异常", "提示", "重试"], new[] { _pop.m_AlertContentTxt!.text, _pop.m_AlertTitleTxt!.text, _pop.m_ComfirmTxt!.text });
        Click(_pop.m_ComfirmBtn);
        Assert.Equal("Confirmfalse", Answers());
        Assert.False(_pop.m_AlertGo!.ActiveSelf);

        // The table is emptied first; otherwise the first box's answer would still stand before
        // "no".
        Run("""
            answers = {}
            ui:ShowMultipleAlert(function(go) answers[#answers + 1] = 'yes' end, function(go) answers[#answers + 1] = 'no' end,
              '确定退出？', '提示', '确定', '取消')
            """);
        Assert.Equal(UIHotfixPop.MultipleConfirmPosition, _pop.m_ComfirmBtn.Transform.LocalPosition);
        Assert.Equal(UIHotfixPop.MultipleCancelPosition, _pop.m_CancelBtn.Transform.LocalPosition);
        Assert.Equal("取消", _pop.m_CancelTxt!.text);
        Click(_pop.m_CancelBtn);
        Assert.Equal("no", Answers());
        Assert.False(_pop.IsOpen);
    }

    /// <summary>
    /// Each row holds the state, whether the question face shows (the progress face otherwise),
    /// whether the cancel button shows, the main text, and the captions joined with a bar. State 5
    /// has neither a caption nor a cancel button to compare, so its last column is empty.
    /// </summary>
    public static TheoryData<int, bool, bool, string, string> RepairStates() => new()
    {
        { 1, true, true, "修复前需要检测资源文件完整性\n是否开始检测？", "检测|返回" },
        { 2, false, true, "正在进行资源检测", "检测:0%|中止" },
        { 3, true, false, "资源存在异常，点击'修复'重新下载异常资源", "修复" },
        { 4, true, false, "文件完整，无需修复", "确定" },
        { 5, false, false, "正在进行资源修复", "" },
        { 6, true, false, "请重新启动游戏", "重启" },
    };

    [Theory]
    [MemberData(nameof(RepairStates))]
    public void Repair_states_show_their_face_and_texts_and_the_buttons_report_the_state(int state, bool question, bool cancel, string text, string captions)
    {
        Run($"ui:ShowRepair({state}, function(s) answers[#answers + 1] = 'ok' .. s end, function(s) answers[#answers + 1] = 'back' .. s end)");
        Assert.True(_repair.IsOpen);
        Assert.Equal(question, _repair.m_RepairConfirmGo!.ActiveSelf);
        // Exactly one of the two faces is active in any state.
        Assert.Equal(!question, _repair.m_RepairProgressGo!.ActiveSelf);
        Assert.Equal(cancel, _repair.m_RepairCancelBtn!.SceneObject.ActiveSelf);
        Assert.Equal(text, question ? _repair.m_RepairShowText!.text : _repair.m_RepairProgressTitleText!.text);
        // Reads the captions from the face in use. State 1 gives confirm and cancel, state 4
        // confirm alone, and state 2 the starting percentage with the cancel caption.
        var shown = question
            ? _repair.m_RepairConfirmText!.text + (cancel ? "|" + _repair.m_RepairCancelText!.text : "")
            : (state == 2 ? _repair.m_RepairProgerssText!.text + "|" + _repair.m_RepairCancelText!.text : "");
        Assert.Equal(captions, shown);
        // Both buttons are pressed in every state, even where one is hidden, to show that each
        // handler passes on the current state: state 3 gives "ok3,back3".
        Click(_repair.m_RepairComfirmBtn!);
        Click(_repair.m_RepairCancelBtn);
        Assert.Equal($"ok{state},back{state}", Answers());
    }

    [Fact]
    public void An_unknown_repair_state_only_logs_and_the_buttons_still_report_it()
    {
        // State 4 is shown first to leave a known text behind. The unknown 7 must keep that text,
        // yet its callbacks replace the earlier ones; the minus sign tells the second button's
        // answer from the first's.
        Run("ui:ShowRepair(4, nil, nil) ui:ShowRepair(7, function(s) answers[#answers + 1] = s end, function(s) answers[#answers + 1] = -s end)");
        Assert.Contains("修复界面类型错误：7", Lines(LogLevel.Error));
        Assert.Equal("文件完整，无需修复", _repair.m_RepairShowText!.text);
        Click(_repair.m_RepairComfirmBtn!);
        Click(_repair.m_RepairCancelBtn!);
        Assert.Equal("7,-7", Answers());
    }

    [Fact]
    public void Repair_progress_texts_an_hour_when_nothing_moves_and_an_empty_bar_without_a_maximum()
    {
        // The value is a percentage from 0 to 100, while the bar fills from 0 to 1: 12.5 becomes
        // 0.125, compared to three decimals.
        Run("ui:ShowRepair(2, nil, nil) ui:ShowRepairCheckProgress(12.5)");
        Assert.Equal("检测:12.5%", _repair.m_RepairProgerssText!.text);
        Assert.Equal(0.125f, _repair.m_RepairProgressBar!.FillAmount, 3);

        // Mode 1 takes the amount done, the total and the speed. 1048576 of 4194304 is 25%, and a
        // speed of 0 gives a fixed hour where dividing the rest by the speed would have no result.
        Run("ui:ShowRepair(5, nil, nil) ui:ShowRepairProgress(1, 1048576, 4194304, 0)");
        Assert.Equal("剩余时间:01:00:00(" + LuaCallUtils.SizeFormat(0) + "/S)", _repair.m_RepairProgressTimeText!.text);
        Assert.Equal("修复:25%(" + LuaCallUtils.SizeFormat(1048576) + "/" + LuaCallUtils.SizeFormat(4194304) + ")", _repair.m_RepairProgerssText.text);
        // With a total of 0 there is no ratio to work out, so bar and percentage both stay at 0.
        Run("ui:ShowRepairProgress(1, 0, 0, 10)");
        Assert.Equal(0f, _repair.m_RepairProgressBar.FillAmount);
        Assert.StartsWith("修复:0%", _repair.m_RepairProgerssText.text);
        // Mode 2 counts items instead of bytes, shown as [3/8], and clears the remaining time left
        // by mode 1.
        Run("ui:ShowRepairProgress(2, 3, 8, 0)");
        Assert.Equal("拷贝:[3/8]", _repair.m_RepairProgerssText.text);
        Assert.Equal(string.Empty, _repair.m_RepairProgressTimeText.text);
    }

    [Fact]
    public void Showing_the_repair_closes_the_message_panel_and_tear_down_reaches_both()
    {
        // Nil callbacks are accepted here, since no button is pressed afterwards.
        Run("ui:ShowSingleAlert(nil, 'x', 'y', 'z') ui:ShowRepair(1, nil, nil)");
        Assert.False(_pop.IsOpen);
        Run("ui:CloseRepair()");
        Assert.False(_repair.IsOpen);
        // Tear-down is called straight from Lua, so the host object is still there to be asked
        // whether it let go of both panels.
        Run("ui:OnDestroy()");
        Assert.Null(_host.m_UIHotfixPop);
        Assert.Null(_host.m_UIHotfixRepair);
    }
}
