/*
 * Shows one of two faces on a shared set of controls: Question for the states that ask something,
 * Progress for those that are working. ShowRepair opens the screen, picks the face and installs
 * the two callbacks, which receive the state number when a button is clicked. While work runs,
 * ShowRepairCheckProgress and ShowRepairProgress update the bar and texts. The callbacks are also
 * kept in fields so that they can be released when replaced or when the screen is destroyed.
 */
using System.Globalization;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The launcher's repair screen: a question face and a progress face, in six fixed states (ask to check, checking,
/// damaged, intact, repairing, restart). The scripts decide what each state's answer means.
/// </summary>
[ScriptBound]
public class UIHotfixRepair : UIHotfixBaseUi
{
    /// <summary>Remaining time shown when nothing moves: one hour.</summary>
    public const int StalledSeconds = 3600;

    public ExButton? m_RepairComfirmBtn;
    public ExButton? m_RepairCancelBtn;
    public ExText? m_RepairShowText;
    public ExText? m_RepairConfirmText;
    public ExText? m_RepairCancelText;
    public SceneObject? m_RepairConfirmGo;
    public SceneObject? m_RepairProgressGo;
    public ExText? m_RepairProgerssText;
    public ExText? m_RepairProgressTitleText;
    public ExText? m_RepairProgressTimeText;
    public ExImage? m_RepairProgressBar;

    /// <summary>
    /// Kept for releasing only; the click handlers use the callbacks they captured in ShowRepair.
    /// </summary>
    private Delegate? m_Confirm, m_Cancel;

    public void ShowRepair(int repairState, Action<int>? confirmCallback, Action<int>? cancelCallback)
    {
        Open();
        switch (repairState)
        {
            case 1:
                Question(true, "修复前需要检测资源文件完整性\n是否开始检测？", "检测");
                // The cancel caption is set just for states 1 and 2, the ones that show the cancel
                // button.
                Set(m_RepairCancelText, "返回");
                break;
            case 2:
                Progress(true, "正在进行资源检测");
                Set(m_RepairProgerssText, "检测:0%");
                Set(m_RepairCancelText, "中止");
                break;
            case 3:
                Question(false, "资源存在异常，点击'修复'重新下载异常资源", "修复");
                break;
            case 4:
                Question(false, "文件完整，无需修复", "确定");
                break;
            case 5:
                Progress(false, "正在进行资源修复");
                break;
            case 6:
                Question(false, "请重新启动游戏", "重启");
                break;
            // An unknown state logs an error and leaves the face as it was, but the screen is open
            // and the callbacks below are still installed.
            default:
                Engine.Log.Error("修复界面类型错误：" + repairState.ToString(CultureInfo.InvariantCulture));
                break;
        }
        // The scripts may pass the same callback for the next state; releasing it then would leave
        // the buttons with a dead function. The comparison has to come before the fields are
        // overwritten.
        if (!ReferenceEquals(m_Confirm, confirmCallback)) ScriptFunction.Release(m_Confirm);
        if (!ReferenceEquals(m_Cancel, cancelCallback)) ScriptFunction.Release(m_Cancel);
        m_Confirm = confirmCallback;
        m_Cancel = cancelCallback;
        // Each handler captures the state of this call, so confirming in state 3 calls
        // confirmCallback(3).
        m_RepairComfirmBtn?.AddClickEvent(_ => confirmCallback?.Invoke(repairState));
        m_RepairCancelBtn?.AddClickEvent(_ => cancelCallback?.Invoke(repairState));
    }

    private void Question(bool cancel, string text, string confirm)
    {
        m_RepairConfirmGo?.SetActive(true);
        // Progress hides the confirm button separately from its face, so it has to be switched on
        // again here.
        m_RepairComfirmBtn?.SceneObject.SetActive(true);
        m_RepairProgressGo?.SetActive(false);
        m_RepairCancelBtn?.SceneObject.SetActive(cancel);
        Set(m_RepairShowText, text);
        Set(m_RepairConfirmText, confirm);
    }

    /// <summary>
    /// The cancel button is handled apart from both faces, which lets a check be aborted while a
    /// repair cannot be. The bar restarts at 0.
    /// </summary>
    private void Progress(bool cancel, string title)
    {
        m_RepairProgressGo?.SetActive(true);
        m_RepairConfirmGo?.SetActive(false);
        m_RepairComfirmBtn?.SceneObject.SetActive(false);
        m_RepairCancelBtn?.SceneObject.SetActive(cancel);
        Set(m_RepairProgressTitleText, title);
        SetBar(0);
    }

    /// <summary>
    /// Takes a percentage and not a share: 45 shows 45% and fills the bar to 0.45.
    /// </summary>
    public void ShowRepairCheckProgress(float progress)
    {
        Set(m_RepairProgerssText, "检测:" + progress.ToString(CultureInfo.InvariantCulture) + "%");
        SetBar(progress / 100f);
    }

    public void ShowRepairProgress(int progressType, float curSize, float maxSize, float speed)
    {
        // A maximum of 0 or less counts as 0 here, whereas UIHotfixProgress.Ratio can report full
        // in that case.
        var ratio = maxSize > 0 ? curSize / maxSize : 0f;
        // Type 2 counts copied files and has no remaining time, so the time text is emptied; every
        // other type is treated as a download measured in sizes.
        if (progressType == 2)
        {
            SetBar(ratio);
            Set(m_RepairProgerssText, string.Format(CultureInfo.InvariantCulture, "拷贝:[{0}/{1}]", UIHotfixProgress.Number(curSize), UIHotfixProgress.Number(maxSize)));
            Set(m_RepairProgressTimeText, string.Empty);
        }
        else
        {
            // With 200 of 1000 done at a speed of 100 this gives 8 seconds. A speed of 0 must not
            // reach the division.
            var seconds = speed == 0 ? StalledSeconds : (int)((maxSize - curSize) / speed);
            SetBar(ratio);
            Set(m_RepairProgressTimeText, string.Format(CultureInfo.InvariantCulture, "剩余时间:{0}({1}/S)",
                LuaCallUtils.TimeFormat(seconds), LuaCallUtils.SizeFormat(speed)));
            // Rounds half up, unlike the progress screen, which rounds down: a ratio of 0.125
            // shows 13% here.
            Set(m_RepairProgerssText, string.Format(CultureInfo.InvariantCulture, "修复:{0}%({1}/{2})",
                (int)Math.Round(ratio * 100, MidpointRounding.AwayFromZero), LuaCallUtils.SizeFormat(curSize), LuaCallUtils.SizeFormat(maxSize)));
        }
        // Progress can arrive without a ShowRepair call before it, so the screen is opened on
        // demand, after its texts are filled.
        if (!m_IsOpen) Open();
    }

    public override void OnDestroy()
    {
        ScriptFunction.Release(m_Confirm);
        ScriptFunction.Release(m_Cancel);
        m_Confirm = m_Cancel = null;
    }

    private void SetBar(float value)
    {
        // Math.Clamp lets NaN through, so it is tested first.
        if (m_RepairProgressBar is not null) m_RepairProgressBar.FillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    private static void Set(ExText? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
