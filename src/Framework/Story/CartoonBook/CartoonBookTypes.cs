using Engine.Scripting;

namespace CartoonBook;

/// <summary>How a panel of a comic book behaves: read only, waiting for the player's click, or clickable at will.</summary>
[ScriptBound]
public enum BlockType
{
    Normal = 0,
    Interaction = 1,
    ClickAble = 2,
}

/// <summary>Which flag of a page a page-flag clip sets.</summary>
[ScriptBound]
public enum PageFlagType
{
    Head = 0,
    Tail = 1,
}

/// <summary>Where a panel's root goes among its page's children.</summary>
[ScriptBound]
public enum BlockHierarchy
{
    Top = 0,
    Bottom = 1,
}

/// <summary>One row of the block configuration: the panel's template and its kind.</summary>
[ScriptBound]
public struct BlockCfgData
{
    public int m_Id;
    public int m_ResId;
    public BlockType m_BlockType;

    public BlockCfgData(int id, int resId, BlockType blockType)
    {
        m_Id = id;
        m_ResId = resId;
        m_BlockType = blockType;
    }
}

/// <summary>A panel's clip on the book's timeline, seconds.</summary>
[ScriptBound]
public struct BlockData
{
    public int m_Id;
    public double m_StartTime;
    public double m_EndTime;
    public int m_PageId;

    public BlockData(int id, double startTime, double endTime, int pageId)
    {
        m_Id = id;
        m_StartTime = startTime;
        m_EndTime = endTime;
        m_PageId = pageId;
    }
}

/// <summary>A valid page: its span on the timeline and its panels in start-time order.</summary>
[ScriptBound]
public struct PageData
{
    public double m_Start;
    public double m_End;
    public double m_Duration;
    public List<int> m_BlockIdList;

    public PageData(double start, double end, List<int> blockIdList)
    {
        m_Start = start;
        m_End = end;
        m_Duration = end - start;
        m_BlockIdList = blockIdList;
    }
}

/// <summary>Where the reader's authoring material lives; nothing reads these at run time.</summary>
public static class CartoonBookPath
{
    public const string CartoonBookView = "Art/CartoonBook/CartoonBookView.prefab";
    public const string CartoonBookTimelinePath = "Art/CartoonBook/Timeline/";
    public const string CartoonBookEditorScene = "Art/CartoonBook/CartoonBookEditor.scene";
}
