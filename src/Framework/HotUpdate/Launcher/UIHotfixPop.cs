/*
 * Shows either the download-choice dialog or a message box on one shared panel. Each show method
 * opens the panel, switches one face on and the other off, sets the texts, hands the callbacks to
 * SetCallbacks and then attaches the clicks. In the dialog, rows report to OnItemSelected, which
 * keeps m_SelectType current and the other rows off. Message box buttons go through Answer, which
 * closes the panel before calling back. Closing destroys the rows but keeps the callbacks, which
 * are released by a later show or by OnDestroy.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The launcher's message panel: the download-choice dialog (base, important or all content, with sizes) and
/// message boxes with one or two buttons. One face shows at a time; every answer goes to the scripts' callback.
/// </summary>
[ScriptBound]
public class UIHotfixPop : UIHotfixBaseUi
{
    public static readonly Vector3 SingleConfirmPosition = new(0, -100, 0);
    public static readonly Vector3 MultipleConfirmPosition = new(130, -100, 0);
    public static readonly Vector3 MultipleCancelPosition = new(-130, -100, 0);

    public SceneObject? m_DialogGo;
    public SceneObject? m_AlertGo;
    public ExButton? m_DialogBtn;
    public ExButton? m_CancelBtn;
    public ExButton? m_ComfirmBtn;
    public ExText? m_CancelTxt;
    public ExText? m_ComfirmTxt;
    public ExText? m_AlertTitleTxt;
    public ExText? m_AlertContentTxt;
    public Transform? m_DialogContentTF;
    public SceneObject? m_DialogItem;
    public List<UIHotfixDialogItem>? m_Items;
    /// <summary>
    /// The chosen SelectType as a number, starting with the caller's selectType and changed by each
    /// pick.
    /// </summary>
    public int m_SelectType;

    // The scripts' functions behind the buttons now; each show gives the previous ones back.
    private Delegate? m_Confirm, m_Cancel;

    public void ShowDownLoadDialog(Action<int>? confirmCallback, float baseSize, float importantSize, float allSize, float curSize,
        int selectType, int preSelectType)
    {
        Open();
        m_DialogGo?.SetActive(true);
        m_AlertGo?.SetActive(false);
        m_ComfirmBtn?.SceneObject.SetActive(true);
        m_CancelBtn?.SceneObject.SetActive(false);
        if (m_ComfirmTxt is not null) m_ComfirmTxt.text = "下 载";
        m_SelectType = selectType;
        // Open does nothing when the panel is already open, so rows of an earlier show can still
        // exist and are removed before new ones are built.
        DestroyItems();
        m_Items = [];
        AddItem(SelectType.Base, baseSize, curSize, selectType, preSelectType);
        AddItem(SelectType.Important, importantSize, curSize, selectType, preSelectType);
        AddItem(SelectType.All, allSize, curSize, selectType, preSelectType);
        SetCallbacks(confirmCallback, null);
        // m_SelectType is read at the click, not at the show: opened with 1 and switched to All,
        // the callback receives 3. The dialog stays open until CloseDownLoadDialog or Close is
        // called.
        m_DialogBtn?.AddClickEvent(_ => confirmCallback?.Invoke(m_SelectType));
    }

    private void AddItem(SelectType type, float size, float curSize, int selectType, int preSelectType)
    {
        // A size of zero or less means no row for this choice. The negated form also rejects NaN,
        // which a test for size <= 0 would let through.
        if (!(size > 0)) return;
        Engine.Log.Info("size:" + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var item = new UIHotfixDialogItem(m_DialogItem, m_DialogContentTF, OnItemSelected);
        item.SetData(type, size, curSize, selectType, preSelectType);
        m_Items!.Add(item);
    }

    private void OnItemSelected(SelectType type)
    {
        m_SelectType = (int)type;
        if (m_Items is null) return;
        // The other rows are switched off without notification, so this method is not entered
        // again. Their m_PreSelect becomes false too, otherwise they would refuse to be turned
        // off.
        foreach (var item in m_Items)
            if (item.ResType != type) item.SetIsOnWithoutNotify(false);
    }

    public void ShowSingleAlert(Action<SceneObject>? confirmCallback, string? contentText, string? titleStr, string? confirmStr)
    {
        ShowAlert(contentText, titleStr, confirmStr);
        // A lone confirm button is centred at x 0; with two buttons they sit at 130 and -130. Both
        // kinds of box set the position, since they share the button.
        if (m_ComfirmBtn is not null) m_ComfirmBtn.Transform.LocalPosition = SingleConfirmPosition;
        m_CancelBtn?.SceneObject.SetActive(false);
        SetCallbacks(confirmCallback, null);
        m_ComfirmBtn?.AddClickEvent(go => Answer(confirmCallback, go));
    }

    public void ShowMultipleAlert(Action<SceneObject>? confirmCallback, Action<SceneObject>? cancelCallback, string? contentText,
        string? titleStr, string? confirmStr, string? cancelStr)
    {
        ShowAlert(contentText, titleStr, confirmStr);
        if (m_ComfirmBtn is not null) m_ComfirmBtn.Transform.LocalPosition = MultipleConfirmPosition;
        if (m_CancelBtn is not null)
        {
            m_CancelBtn.Transform.LocalPosition = MultipleCancelPosition;
            m_CancelBtn.SceneObject.SetActive(true);
        }
        if (m_CancelTxt is not null) m_CancelTxt.text = cancelStr ?? string.Empty;
        SetCallbacks(confirmCallback, cancelCallback);
        m_ComfirmBtn?.AddClickEvent(go => Answer(confirmCallback, go));
        m_CancelBtn?.AddClickEvent(go => Answer(cancelCallback, go));
    }

    private void ShowAlert(string? contentText, string? titleStr, string? confirmStr)
    {
        Open();
        m_AlertGo?.SetActive(true);
        m_DialogGo?.SetActive(false);
        m_ComfirmBtn?.SceneObject.SetActive(true);
        if (m_ComfirmTxt is not null) m_ComfirmTxt.text = confirmStr ?? string.Empty;
        if (m_AlertTitleTxt is not null) m_AlertTitleTxt.text = titleStr ?? string.Empty;
        if (m_AlertContentTxt is not null) m_AlertContentTxt.text = contentText ?? string.Empty;
    }

    // The box goes first: the scripts may show the next one from the callback.
    private void Answer(Action<SceneObject>? callback, SceneObject button)
    {
        m_AlertGo?.SetActive(false);
        Close();
        // The callback is still held at this point, because Close does not release it; a box shown
        // from inside it opens the panel afresh.
        callback?.Invoke(button);
    }

    private void SetCallbacks(Delegate? confirm, Delegate? cancel)
    {
        // A function passed again in the same role must not be released, as it is about to be
        // used. Showing with confirm A and then A keeps it; A and then B releases A.
        if (!ReferenceEquals(m_Confirm, confirm)) ScriptFunction.Release(m_Confirm);
        if (!ReferenceEquals(m_Cancel, cancel)) ScriptFunction.Release(m_Cancel);
        m_Confirm = confirm;
        m_Cancel = cancel;
    }

    public void CloseAlert()
    {
        m_AlertGo?.SetActive(false);
        Close();
    }

    public void CloseDownLoadDialog()
    {
        m_DialogGo?.SetActive(false);
        Close();
    }

    /// <summary>
    /// Rows are destroyed even when the panel is not open, because this happens before the base
    /// method checks m_IsOpen.
    /// </summary>
    public override void Close()
    {
        DestroyItems();
        base.Close();
    }

    public override void OnDestroy()
    {
        Close();
        // Passing null for both gives back the functions that closing alone leaves held.
        SetCallbacks(null, null);
        m_UIHotfix = null;
        m_IsOpen = false;
    }

    private void DestroyItems()
    {
        if (m_Items is null) return;
        foreach (var item in m_Items) item.OnDestroy();
        // Clearing the list makes a repeated call harmless and tells OnItemSelected that there are
        // no rows to update.
        m_Items = null;
    }
}
