/*
 * Passes message-panel and repair-screen calls on to two panels held in public fields; while a
 * field is null its calls do nothing. Each forwarding method except ClosePop catches what the
 * panel throws and hands it to Fault, which logs it, so a caller gets no sign of the failure.
 * Showing the repair screen also clears the progress texts and the message panel, and closing the
 * download dialog brings the progress texts back.
 */
using Engine;

namespace GameFramework;

/// <summary>The host's operations of the message panel and the repair screen.</summary>
public partial class UIHotfix
{
    public UIHotfixPop? m_UIHotfixPop;
    public UIHotfixRepair? m_UIHotfixRepair;

    public void ShowDownLoadDialog(Action<int>? confirmCallback, float baseSize, float importantSize, float allSize, float curSize,
        int selectType, int preSelectType)
    {
        try { m_UIHotfixPop?.ShowDownLoadDialog(confirmCallback, baseSize, importantSize, allSize, curSize, selectType, preSelectType); }
        catch (Exception e) { Fault(nameof(ShowDownLoadDialog), e); }
    }

    public void ShowSingleAlert(Action<SceneObject>? confirmCallback, string? contentText, string? titleStr, string? confirmStr)
    {
        try { m_UIHotfixPop?.ShowSingleAlert(confirmCallback, contentText, titleStr, confirmStr); }
        catch (Exception e) { Fault(nameof(ShowSingleAlert), e); }
    }

    public void ShowMultipleAlert(Action<SceneObject>? confirmCallback, Action<SceneObject>? cancelCallback, string? contentText,
        string? titleStr, string? confirmStr, string? cancelStr)
    {
        try { m_UIHotfixPop?.ShowMultipleAlert(confirmCallback, cancelCallback, contentText, titleStr, confirmStr, cancelStr); }
        catch (Exception e) { Fault(nameof(ShowMultipleAlert), e); }
    }

    /// <summary>The repair screen in the given state; the progress texts and the message panel go.</summary>
    public void ShowRepair(int repairState, Action<int>? confirmCallback, Action<int>? cancelCallback)
    {
        try
        {
            // The repair screen comes first: if it throws, the two closing steps are skipped and
            // the progress texts and message panel stay as they were.
            m_UIHotfixRepair?.ShowRepair(repairState, confirmCallback, cancelCallback);
            CloseProgressInfo();
            ClosePop();
        }
        catch (Exception e) { Fault(nameof(ShowRepair), e); }
    }

    public void ShowRepairCheckProgress(float progress)
    {
        try { m_UIHotfixRepair?.ShowRepairCheckProgress(progress); }
        catch (Exception e) { Fault(nameof(ShowRepairCheckProgress), e); }
    }

    public void ShowRepairProgress(int progressType, float curSize, float maxSize, float speed)
    {
        try
        {
            // A report that arrives in the background is dropped, not queued; the next one after
            // the return is shown.
            if (InBackground) return;
            m_UIHotfixRepair?.ShowRepairProgress(progressType, curSize, maxSize, speed);
        }
        catch (Exception e) { Fault(nameof(ShowRepairProgress), e); }
    }

    public void CloseAlert()
    {
        try { m_UIHotfixPop?.CloseAlert(); }
        catch (Exception e) { Fault(nameof(CloseAlert), e); }
    }

    public void CloseDownLoadDialog()
    {
        try
        {
            // Undoes CloseProgressInfo once the dialog is closed; CloseAlert leaves the progress
            // texts alone.
            m_UIHotfixPop?.CloseDownLoadDialog();
            m_UIHotfixProgress?.SetProgressInfoActive(true);
        }
        catch (Exception e) { Fault(nameof(CloseDownLoadDialog), e); }
    }

    public void CloseRepair()
    {
        try { m_UIHotfixRepair?.Close(); }
        catch (Exception e) { Fault(nameof(CloseRepair), e); }
    }

    /// <summary>
    /// Has no catch of its own, so a fault reaches the caller; ShowRepair and the CloseAllUI
    /// methods call it inside theirs.
    /// </summary>
    public void ClosePop() => m_UIHotfixPop?.Close();
}
