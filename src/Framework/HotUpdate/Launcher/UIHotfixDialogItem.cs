/*
 * Builds one row of the download dialog from a copy of a template object and reports the row's
 * ResType when the player turns it on. The constructor finds the widgets by path, SetData then
 * gives the row its type, texts and starting state, and OnDestroy removes the copy. m_PreSelect
 * mirrors the last accepted toggle state, which lets OnValueChanged undo a click on the row
 * already chosen. Rows do not know of each other: the receiver of the callback switches the others
 * off through SetIsOnWithoutNotify.
 */
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>How much content the player chooses to download.</summary>
[ScriptBound]
public enum SelectType { None = 0, Base = 1, Important = 2, All = 3 }

/// <summary>One choice row of the download dialog: a toggle, its title with the size, a description, the marker of the previous choice.</summary>
[ScriptBound]
public class UIHotfixDialogItem
{
    public ExToggle? m_Toggle;
    public SceneObject? m_ItemGo;
    public ExText? m_TitleText;
    public ExText? m_DescText;
    public SceneObject? m_Choice;
    public bool m_PreSelect;
    private readonly Action<SelectType>? m_ValueChangedAction;

    public SelectType ResType { get; private set; }

    public UIHotfixDialogItem(SceneObject? template, Transform? parent, Action<SelectType>? valueChangedAction)
    {
        m_ValueChangedAction = valueChangedAction;
        // Without a template or a copy the row keeps null widgets; SetData and OnDestroy still
        // run, and their null checks skip the missing parts.
        if (template is null) return;
        m_ItemGo = Engine.Assets.ObjectCopier.Copy(template, parent);
        if (m_ItemGo is null) return;
        m_ItemGo.SetActive(true);
        m_ItemGo.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        m_ItemGo.Transform.LocalScale = System.Numerics.Vector3.One;
        m_Toggle = m_ItemGo.Transform.Find("ItemTitle/ExToggle")?.SceneObject.GetComponent<ExToggle>();
        m_TitleText = m_ItemGo.Transform.Find("ItemTitle/ExText")?.SceneObject.GetComponent<ExText>();
        m_DescText = m_ItemGo.Transform.Find("ItemContent/ExText")?.SceneObject.GetComponent<ExText>();
        m_Choice = m_ItemGo.Transform.Find("ItemTitle/Choice")?.SceneObject;
        m_Toggle?.AddListener(OnValueChanged);
    }

    public void SetData(SelectType resType, float size, float curSize, int selectType, int preSelectType)
    {
        ResType = resType;
        // With curSize above zero the title shows both figures, current first and full size
        // second; at zero it shows the full size alone.
        var sizeText = curSize > 0 ? LuaCallUtils.SizeFormat(curSize) + "/" + LuaCallUtils.SizeFormat(size) : LuaCallUtils.SizeFormat(size);
        switch (resType)
        {
            case SelectType.Base:
                SetTexts("基础资源 (" + sizeText + ")", "【注意】下载基本游戏资源，下载后可正常体验游戏内容。\n【注意】部分音频、章节资源需要另行下载。");
                break;
            case SelectType.Important:
                SetTexts("重要资源 (" + sizeText + ")", "【注意】下载所有章节需要使用的资源，下载后可完整流畅体验游戏。\n【注意】部分音频资源需要另行下载。");
                break;
            case SelectType.All:
                SetTexts("全部资源 (" + sizeText + ")", "【注意】下载所有需要使用的资源，包括所有音频、章节等所有资源，下载后可完整流畅体验游戏。");
                break;
        }
        m_Choice?.SetActive((int)resType == preSelectType);
        // Only the matching row is touched, and silently, so filling the dialog does not count as
        // a choice.
        if ((int)resType == selectType) SetIsOnWithoutNotify(true);
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        if (m_Toggle is null) return;
        m_Toggle.SetIsOnWithoutNotify(value);
        m_PreSelect = value;
    }

    // A choice cannot be cleared, only replaced by another row.
    private void OnValueChanged(bool isOn)
    {
        // Clicking the chosen row arrives as isOn false while m_PreSelect is true: the toggle goes
        // back on, no callback runs and m_PreSelect stays true.
        if (m_PreSelect && !isOn)
        {
            m_Toggle?.SetIsOnWithoutNotify(true);
            return;
        }
        if (isOn) m_ValueChangedAction?.Invoke(ResType);
        m_PreSelect = isOn;
    }

    public void OnDestroy()
    {
        if (m_ItemGo is not null && !EngineObject.IsNull(m_ItemGo)) EngineObject.Destroy(m_ItemGo);
        m_ItemGo = null;
    }

    private void SetTexts(string title, string description)
    {
        if (m_TitleText is not null) m_TitleText.text = title;
        if (m_DescText is not null) m_DescText.text = description;
    }
}
