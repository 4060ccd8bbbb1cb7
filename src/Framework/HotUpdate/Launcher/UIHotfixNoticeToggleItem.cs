/*
 * Wraps one title cell of the recycling list and shows whichever notice it currently stands for.
 * The constructor finds the widgets once; SetData may then be called again and again as the cell
 * is reused, so a click handler should ask GetNoticeData for the notice at the time of the click.
 * SetSelect switches the two marks and the title colour together.
 */
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>One title cell of the notice board: its button, its title text, the selected and unselected marks.</summary>
[ScriptBound]
public class UIHotfixNoticeToggleItem
{
    public const string SelectedColor = "65308F", UnselectedColor = "e6b5ff";

    public SceneObject? m_Obj;
    public ExButton? m_Button;
    public ExText? m_Text;
    public SceneObject? m_ImgSelect;
    public SceneObject? m_UnImgSelect;
    public NoticeData? m_NoticeData;

    public UIHotfixNoticeToggleItem(SceneObject cell)
    {
        m_Obj = cell;
        cell.SetActive(true);
        m_Button = cell.GetComponent<ExButton>();
        m_Text = cell.Transform.Find("ExText")?.SceneObject.GetComponent<ExText>();
        m_ImgSelect = cell.Transform.Find("ImgSelect")?.SceneObject;
        m_UnImgSelect = cell.Transform.Find("ImgUnSelect")?.SceneObject;
    }

    public void AddClickEvent(Action? action) => m_Button?.AddClickEvent(action);

    public void SetData(NoticeData? data)
    {
        m_NoticeData = data;
        // Null data or a null title clears the text, so a reused cell does not keep its former
        // title.
        if (m_Text is not null) m_Text.text = data?.m_Title ?? string.Empty;
    }

    public NoticeData? GetNoticeData() => m_NoticeData;

    public void SetSelect(bool selected)
    {
        m_ImgSelect?.SetActive(selected);
        m_UnImgSelect?.SetActive(!selected);
        if (m_Text is not null) m_Text.color = ColorUtil.HexToColor(selected ? SelectedColor : UnselectedColor);
    }

    /// <summary>
    /// Removes the click handler and drops the references; the cell object itself was passed in and
    /// is not destroyed here.
    /// </summary>
    public void OnDestroy()
    {
        m_Button?.RemoveAllEvent();
        m_Obj = null;
        m_Button = null;
        m_Text = null;
        m_ImgSelect = null;
        m_UnImgSelect = null;
        m_NoticeData = null;
    }
}
