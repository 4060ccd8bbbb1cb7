using Engine;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The component kinds a screen's binding table can hold, one bit each. The names are those of the binding table
/// (<see cref="UIConfig.ComponentTypeStr"/>); the table's order is not the bit order, and bits 1, 2, 11, 16 and 20
/// are free.
/// </summary>
[Engine.Scripting.ScriptBound]
public enum EComponentType
{
    None = 0,
    TweenAnimation = 1 << 0,
    ExOutline = 1 << 3,
    RectTransform = 1 << 4,
    ExShadow = 1 << 5,
    Canvas = 1 << 6,
    ToggleGroup = 1 << 7,
    ContentSizeFitter = 1 << 8,
    ExButton = 1 << 9,
    PooledScrollList = 1 << 10,
    CanvasGroup = 1 << 12,
    RawImage = 1 << 13,
    ExImage = 1 << 14,
    ExDropdown = 1 << 15,
    ExToggle = 1 << 17,
    PageScroller = 1 << 18,
    ExText = 1 << 19,
    ExRichText = 1 << 21,
    ScriptListController = 1 << 22,
    ExSkeletonGraphic = 1 << 23,
    UITouchPass = 1 << 24,
    PageDisplay = 1 << 25,
    ExInputField = 1 << 26,
    ExSlider = 1 << 27,
    ExScrollRect = 1 << 28,
    Outline = 1 << 29,
    TextGradientColor = 1 << 30,
    DragMoveScrollView = int.MinValue,
}

/// <summary>One bound component of a node: its table name, that name's bit, and the component found under it.</summary>
[Engine.Scripting.ScriptBound]
public sealed class UIComponent
{
#pragma warning disable IDE1006 // the stored names of the record
    public string m_Name = string.Empty;
    public EComponentType m_Type;
    public Component? m_Component;
#pragma warning restore IDE1006

    public string GetCompName() => m_Name;

    public EComponentType GetCompType() => m_Type;

    public Component? GetComponent() => m_Component;

    public void OnDestroy()
    {
        m_Component = null;
        m_Name = string.Empty;
    }
}

/// <summary>One bound node of a screen: the name the scripts know it by, its kinds and its components.</summary>
[Engine.Scripting.ScriptBound]
public sealed class UIData
{
#pragma warning disable IDE1006 // the stored names of the record
    public SceneObject? go;
    public string name = string.Empty;
    public EComponentType type { get; set; }
    public List<UIComponent>? compList;
    public Component?[]? comp;
#pragma warning restore IDE1006

    public List<UIComponent>? GetCompList() => compList;

    public Component?[]? GetComp() => comp;

    /// <summary>
    /// Binds table entry <paramref name="idx"/> (−1: "None") of this node: its name, its bit, and the node's component
    /// of that type (none when it has none). For authoring; nothing at run time calls it.
    /// </summary>
    public void AddComp(int idx)
    {
        compList ??= [];
        var name = idx == -1 ? nameof(EComponentType.None) : UIConfig.ComponentTypeStr[idx];
        compList.Add(new UIComponent
        {
            m_Name = name,
            m_Type = Enum.Parse<EComponentType>(name),
            m_Component = UIConfig.FindComponent(go, name),
        });
    }

    public void DelComp(int idx) => compList?.RemoveAt(idx);

    public void OnDestroy()
    {
        if (compList is not null)
        {
            foreach (var c in compList) c.OnDestroy();
            compList.Clear();
        }
        compList = null;
        go = null;
        comp = null;
    }
}

/// <summary>
/// The binding table of a screen template: on its root, one record per bound node, authored with the template. The
/// screen's script reads it (<see cref="GetData"/>) instead of searching the hierarchy; closing the screen clears it
/// (unless the scripts keep it with <see cref="SetNeedToClear"/>).
/// </summary>
[Engine.Scripting.ScriptBound]
public class UIConfig : Behaviour, IClear
{
    /// <summary>The bindable component kinds by table index; each name is a registered component type name and an <see cref="EComponentType"/> member.</summary>
    public static readonly string[] ComponentTypeStr =
    [
        "TweenAnimation", "ExOutline", "RectTransform", "Canvas", "ToggleGroup", "ContentSizeFitter", "ExButton",
        "PooledScrollList", "CanvasGroup", "RawImage", "ExImage", "ExDropdown", "ExToggle", "PageScroller", "ExText",
        "ExRichText", "ScriptListController", "ExSkeletonGraphic", "UITouchPass", "PageDisplay", "ExInputField",
        "ExSlider", "ExScrollRect", "Outline", "TextGradientColor", "DragMoveScrollView", "ExShadow",
    ];

#pragma warning disable IDE1006 // the stored names of the component
    public bool isNew;
    public List<UIData>? list;
    public bool notNeedToBeClear = true;
#pragma warning restore IDE1006

    public List<UIData> GetList() => list ??= [];

    /// <summary>The records as a new array, in list order.</summary>
    public UIData[] GetData() => list is null ? [] : [.. list];

    public void SetNeedToClear(bool status) => notNeedToBeClear = status;

    public bool GetNeedToClear() => notNeedToBeClear;

    public void Clear()
    {
        if (list is not null)
        {
            foreach (var d in list) d.OnDestroy();
            list.Clear();
        }
        list = null;
    }

    /// <summary>The component a node carries under a table name (its rect node for "RectTransform"); none when it has none.</summary>
    public static Component? FindComponent(SceneObject? node, string typeName)
    {
        if (node is null || !node.IsAlive || typeName.Length == 0 || typeName == nameof(EComponentType.None)) return null;
        if (typeName == nameof(EComponentType.RectTransform)) return node.Transform as RectTransform;
        var type = Engine.Assets.ComponentTypes.Resolve(typeName);
        return type is null ? null : node.GetComponent(type);
    }
}
