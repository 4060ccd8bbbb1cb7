using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// One cell of a list scroller: a row of the list (or, in grid mode, a row object holding several item cells).
/// Cells are reused only for a template of the same <see cref="cellIdentifier"/>.
/// </summary>
[ScriptBound]
public class ListScrollerCellView : Behaviour
{
#pragma warning disable IDE1006 // the stored and script-facing names
    public string cellIdentifier = "NormalCell";
    public int cellIndex;
    public int dataIndex;
    public bool active;
    /// <summary>The size along the list when every cell is alike.</summary>
    public float cellSize;
    public RectTransform? cellRectTrans;
    public List<ListScrollerCellView> subCellList = [];
#pragma warning restore IDE1006

    /// <summary>Caches the rectangle transform; cells with more to refresh override it.</summary>
    public virtual void RefreshCellView() => cellRectTrans = Transform as RectTransform;

    public void AddSubCell(ListScrollerCellView subCell) => subCellList.Add(subCell);

    public RectTransform? GetRectTransform() => cellRectTrans ??= Transform as RectTransform;

    public int GetSubCellListCount() => subCellList.Count;

    public ListScrollerCellView? GetSubCellByIndex(int index) => index >= 0 && index < subCellList.Count ? subCellList[index] : null;
}

/// <summary>What a list scroller asks of its data source (the script list controller).</summary>
public interface IListScrollerDelegate
{
    int GetNumberOfCells(ListScroller scroller);

    float GetCellViewSize(ListScroller scroller, int dataIndex);

    ListScrollerCellView? GetCellView(ListScroller scroller, int dataIndex, int cellIndex);

    void RefreshCell(ListScrollerCellView cellView, int dataIndex);

    bool NeedToUpdateItemWhenScroll { get; }

    void CallUpdateItem(SceneObject cellViewGo, int dataIndex, float itemPosRatio);
}
