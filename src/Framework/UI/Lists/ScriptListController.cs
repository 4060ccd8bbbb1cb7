/*
 * Supplies a list scroller with cell counts, sizes and filled cells, and passes the scripts'
 * requests on to it. On creation it becomes the scroller's Delegate and subscribes to its snap
 * event. SetItemCount stores itemCount before any reload, and both the number of rows and the
 * hidden slots of the last row are worked out from it. A cell's size comes from the template, from
 * the m_CellViewSize table that ResizeScroller fills, or from a direct call to the scripts' size
 * function. Errors thrown by the fill, size, snap and place callbacks are logged and go no
 * further.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The scripts' face of a list scroller on the same object, and its data source: the scripts give the item count,
/// where to start, and callbacks that fill an item for a data index, measure items of differing size, hear snaps
/// and follow each visible item's place while the list scrolls. In grid mode the scroller's cells are rows of
/// <c>gridGroupNum</c> items and this controller fills each row's items. Script indices are 0-based item indices,
/// except the start index of <see cref="SetItemCount"/> and the index of <see cref="SetPosByIndex"/> (1-based).
/// </summary>
[ScriptBound]
public class ScriptListController : Behaviour, IListScrollerDelegate, IClear
{
#pragma warning disable IDE1006 // the stored and script-facing names
    public ListScroller? scroller;
    public Prefab? cellViewPrefab;
    public List<float> m_CellViewSize = [];
    public bool differentCellSize;
    public bool needToResizeWhenCountChange;
    public int m_SnapCellIndex = -1;
    public int m_SnapDataIndex = -1;
    public bool needToUpdateItemWhenScroll;
    public int itemCount;
#pragma warning restore IDE1006

    /// <summary>
    /// True only while ResizeScroller measures; the size function receives it as its third
    /// argument.
    /// </summary>
    private bool _calculateLayout;
    private Func<int, SceneObject?, bool, float>? _getCellSize;
    private Action<int, int>? _scrollerSnappedCallback;
    private Action<SceneObject, int>? _onUpdateItem;
    private Action<SceneObject, int, float>? _onItemPosUpdate;
    /// <summary>
    /// Filled by the first successful read of the template and kept after that, even through Clear.
    /// A failed read is not stored, so it is tried again.
    /// </summary>
    private float? _templateCellSize;
    private readonly Action<ListScroller, int, int, ListScrollerCellView?> _snapped;

    public ScriptListController() => _snapped = ScrollerSnappedCallback;

    bool IListScrollerDelegate.NeedToUpdateItemWhenScroll => needToUpdateItemWhenScroll;

    protected override void OnCreated()
    {
        scroller ??= SceneObject.GetComponent<ListScroller>();
        // With no scroller the methods that need one do nothing or return defaults such as 0 and
        // empty lists.
        if (scroller is null)
        {
            LogUtil.LogError($"ScriptListController: no list scroller on '{SceneObject.Name}'");
            return;
        }
        scroller.Delegate = this;
        scroller.scrollerSnapped += _snapped;
    }

    protected override void OnDestroyed()
    {
        Clear();
        if (scroller is not null) scroller.scrollerSnapped -= _snapped;
    }

    // ---------- script callbacks ----------

    public void SetCellFun(Func<int, SceneObject?, bool, float>? newGetCellSizeAction) => WidgetListeners.Replace(ref _getCellSize, newGetCellSizeAction);

    public void SetScrollerSnappedCallback(Action<int, int>? callback)
    {
        // Null is ignored and leaves the present callback in place; Clear is what removes it.
        if (callback is null) return;
        WidgetListeners.Replace(ref _scrollerSnappedCallback, callback);
    }

    public void SetItemUpdate(Action<SceneObject, int>? newUpdateAction) => WidgetListeners.Replace(ref _onUpdateItem, newUpdateAction);

    public void SetItemPosUpdate(Action<SceneObject, int, float>? newUpdateAction)
    {
        WidgetListeners.Replace(ref _onItemPosUpdate, newUpdateAction);
        // Registering a callback also switches tracking on. StopItemPosUpdate switches it off
        // again but keeps the callback.
        needToUpdateItemWhenScroll = true;
    }

    public void StopItemPosUpdate() => needToUpdateItemWhenScroll = false;

    public void CallActiveItemUpdatePos() => scroller?.CallActiveItemUpdatePos();

    // ---------- count and position ----------

    /// <summary>Sets the item count; <paramref name="startIndex"/> 0 keeps the position, n ≥ 1 shows item n − 1 after the leading cell.</summary>
    public void SetItemCount(int counts, int startIndex = 0)
    {
        // Stored even when the object is inactive, although the scroller is not reloaded in that
        // case.
        itemCount = Math.Max(counts, 0);
        if (counts < 0) LogUtil.LogWarning($"ScriptListController.SetItemCount: count {counts} taken as 0");
        if (scroller is null || !SceneObject.ActiveInHierarchy) return;
        // The start index is 1-based: 5 becomes item 4, which is row 1 in a grid of 3 per row. The
        // default 0 becomes -1 and takes the branches that don't reposition.
        var s = startIndex - 1;
        var measure = differentCellSize && needToResizeWhenCountChange;
        if (s >= 0)
        {
            if (measure) ResizeScroller();
            else scroller.ReloadData(0f);
            // Positioning follows the reload so that it works on the new count and sizes.
            scroller.SetPosByDataIndex(ChangeGridIndex(s));
            RefreshActiveCell();
        }
        else if (measure) ResizeScroller();
        else scroller.RefreshAndReloadActiveCellViews(true);
    }

    /// <summary>Measures every item through the size function (no item is built for it), then reloads.</summary>
    public void ResizeScroller()
    {
        if (scroller is null) return;
        _calculateLayout = true;
        // In grid mode this is the number of rows, so each table entry, and the index given to the
        // size function, stands for a row.
        var n = GetNumberOfCells(scroller);
        m_CellViewSize.Clear();
        for (var i = 0; i < n; i++) m_CellViewSize.Add(Measure(i, _calculateLayout));
        _calculateLayout = false;
        // The reload waits until the table is complete, because GetCellViewSize may read from it
        // and answers 0 for an index it lacks.
        scroller.ReloadData(0f);
    }

    /// <summary>
    /// Takes a 1-based index: 7 means item 6, which is row 2 with 3 items per row.
    /// </summary>
    public void SetPosByIndex(int dataIndex) => scroller?.SetPosByDataIndex(ChangeGridIndex(dataIndex - 1));

    public void RefreshActiveCell()
    {
        if (itemCount >= 1) scroller?.RefreshActiveCellViews();
    }

    public List<SceneObject> GetAllCurShowingGo() => scroller?.GetCurItemGoList() ?? [];

    public List<SceneObject> GetCurItemAmintorNodeGoList() => scroller?.GetCurItemAmintorNodeGoList() ?? [];

    public int GetFirstActiveItem() => scroller?.StartDataIndex ?? 0;

    public int GetLastActiveItem() => scroller?.EndDataIndex ?? 0;

    /// <summary>Live and parked cells now, and cells made since the list was set up.</summary>
    public int GetActiveCellCount() => scroller?.ActiveCellCount ?? 0;

    public int GetRecycledCellCount() => scroller?.RecycledCellCount ?? 0;

    public int GetCreatedCellCount() => scroller?.CreatedCellCount ?? 0;

    /// <summary>Jumps to an item; on content shorter than the viewport nothing moves and the completion runs at once.</summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true,
        TweenType tweenType = TweenType.immediate, float tweenTime = 0f, Action? jumpComplete = null)
    {
        if (scroller is null) return;
        var vertical = scroller.scrollDirection == ScrollDirectionEnum.Vertical;
        var view = scroller.GetScrollRectTrans()?.Size ?? Vector2.Zero;
        var content = scroller.Container?.Size ?? Vector2.Zero;
        // Compares sizes along the scroll direction only. Equal sizes still go on to the jump, and
        // a missing rectangle counts as zero.
        if ((vertical ? view.Y : view.X) > (vertical ? content.Y : content.X))
        {
            ListScroller.Complete(jumpComplete);
            return;
        }
        // The index here is 0-based, unlike that of SetPosByIndex, so only the grid conversion is
        // applied.
        scroller.JumpToDataIndex(ChangeGridIndex(dataIndex), scrollerOffset, cellOffset, useSpacing, tweenType, tweenTime, jumpComplete, LoopJumpDirectionEnum.Closest);
    }

    public void TweenPosition(float startPos, float endPos, Action? jumpComplete = null, TweenType tweenType = TweenType.immediate, float tweenTime = 0f)
        => scroller?.TweenPosition(startPos, endPos, jumpComplete, tweenType, tweenTime);

    /// <summary>The row of an item in grid mode, else the item itself.</summary>
    public int ChangeGridIndex(int dataIndex)
        => scroller is { grid: true, gridGroupNum: > 0 } s ? (int)MathF.Floor(dataIndex / (float)s.gridGroupNum) : dataIndex;

    public void SetHorizontal(bool status)
    {
        if (scroller?.ScrollRect is { } rect) rect.Horizontal = status;
    }

    public void SetVertical(bool status)
    {
        if (scroller?.ScrollRect is { } rect) rect.Vertical = status;
    }

    /// <summary>
    /// Positive when the content is taller than this object: 900 against 600 gives 300. A missing
    /// rectangle counts as 0, and only the height is looked at.
    /// </summary>
    public float GetContainDistance()
        => (scroller?.Container?.Size.Y ?? 0f) - ((Transform as RectTransform)?.Size.Y ?? 0f);

    public void SetContainAnchoredPosition(float x, float y, float offsetX, float offsetY)
    {
        if (scroller?.Container is { } c) c.AnchoredPosition = new Vector2(x + offsetX, y + offsetY);
    }

    /// <summary>Sets the transparency of every parked item (of its "AmintorNode" child when asked).</summary>
    public void ResetRecycledItemGanvasGroud(float goAlpha, bool isAmintorNode)
    {
        if (scroller is null) return;
        foreach (var go in scroller.GetRecycledGameObject())
        {
            var target = go.Transform;
            if (isAmintorNode)
            {
                // Only direct children are searched, and if several share the name the last one is
                // used.
                Transform? found = null;
                for (var i = 0; i < target.ChildCount; i++)
                    if (target.GetChild(i).SceneObject.Name == "AmintorNode") found = target.GetChild(i);
                if (found is null)
                {
                    LogUtil.LogRed(go.Name + "没有找到滚动预制体下AmintorNode节点");
                    // Skips this item only; the remaining parked items are still set.
                    continue;
                }
                target = found;
            }
            if (target.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = goAlpha;
        }
    }

    // ---------- data source ----------

    public int GetNumberOfCells(ListScroller scroller)
    {
        if (!scroller.grid) return itemCount;
        // At least 1, which keeps the division below from failing on a group size of 0.
        var g = Math.Max(scroller.gridGroupNum, 1);
        // Rounds up so a partly filled row still gets a cell: 10 items at 4 per row give 13 / 4 =
        // 3, and 0 items give 0.
        return (itemCount + g - 1) / g;
    }

    public float GetCellViewSize(ListScroller scroller, int dataIndex)
    {
        if (!differentCellSize) return GetCellViewSizeNormal();
        // The table is trusted only in this mode, where count changes go through ResizeScroller.
        // An index outside it measures 0.
        if (needToResizeWhenCountChange) return dataIndex >= 0 && dataIndex < m_CellViewSize.Count ? m_CellViewSize[dataIndex] : 0f;
        return Measure(dataIndex, false);
    }

    /// <summary>The template's size along the list (read from one copy, which then waits in the pool).</summary>
    public float GetCellViewSizeNormal()
    {
        if (_templateCellSize is { } known) return known;
        if (scroller?.GetCellView(cellViewPrefab) is not { } cell) return 0f;
        // For a row cell the size is read from its first sub-cell rather than from the row itself.
        var size = cell.subCellList.Count > 0 ? cell.subCellList[0].cellSize : cell.cellSize;
        // Hands back the copy borrowed for measuring, so it can serve as an ordinary cell later.
        scroller.Park(cell);
        _templateCellSize = size;
        return size;
    }

    public ListScrollerCellView? GetCellView(ListScroller scroller, int dataIndex, int cellIndex)
    {
        var cell = scroller.GetCellView(cellViewPrefab);
        if (cell is null) return null;
        // The indices are set before the fill, so the cell already knows its place when the script
        // callback and RefreshCellView run.
        cell.cellIndex = cellIndex;
        cell.dataIndex = dataIndex;
        RefreshCell(cell, dataIndex);
        cell.RefreshCellView();
        return cell;
    }

    public void RefreshCell(ListScrollerCellView cellView, int dataIndex)
    {
        // Outside grid mode the data index is the item index; in the code below it is a row index.
        if (scroller is not { grid: true } s)
        {
            Fill(cellView.SceneObject, dataIndex);
            return;
        }
        var g = s.gridGroupNum;
        var k = cellView.GetSubCellListCount();
        for (var step = 0; step < k; step++)
        {
            // A reversed row is walked from its last slot to its first, so the scripts are still
            // called in rising item order.
            var i = s.directionReverse ? k - 1 - step : step;
            var item = cellView.subCellList[i].SceneObject;
            // With 4 per row, slot 1 of row 2 shows item 4 * 2 + 1 = 9; reversed, it shows 4 * 3 -
            // 1 - 1 = 10.
            var index = s.directionReverse ? g * (dataIndex + 1) - 1 - i : g * dataIndex + i;
            // Spare slots of the last row are hidden: with 10 items at 4 per row, row 2 would
            // reach 10 and 11, which don't exist.
            if (index >= itemCount)
            {
                item.SetActiveX(false);
                continue;
            }
            // A reused row may have had this slot hidden, so it has to be shown again before it is
            // filled.
            item.SetActiveX(true);
            Fill(item, index);
        }
    }

    public void ScrollerSnappedCallback(ListScroller scroller, int cellIndex, int dataIndex, ListScrollerCellView? cellView)
    {
        // A repeated snap to the same cell and item is not reported twice. The pair is recorded
        // even with no callback set, and Clear resets it so the next snap counts as new.
        if (cellIndex == m_SnapCellIndex && dataIndex == m_SnapDataIndex) return;
        m_SnapCellIndex = cellIndex;
        m_SnapDataIndex = dataIndex;
        if (_scrollerSnappedCallback is null) return;
        try { _scrollerSnappedCallback(cellIndex, dataIndex); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    public void CallUpdateItem(SceneObject cellViewGo, int dataIndex, float itemPosRatio)
    {
        if (_onItemPosUpdate is null) return;
        try { _onItemPosUpdate(cellViewGo, dataIndex, itemPosRatio); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    // A script error in a fill or a size function is logged; the list goes on with what it has.
    private void Fill(SceneObject item, int dataIndex)
    {
        if (_onUpdateItem is null) return;
        try { _onUpdateItem(item, dataIndex); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    private float Measure(int dataIndex, bool calculateLayout)
    {
        // Without a size function, the template's size stands in for every index.
        if (_getCellSize is null) return GetCellViewSizeNormal();
        try
        {
            // No item object is passed, so the function has to work out the size from the index
            // alone.
            var size = _getCellSize(dataIndex, null, calculateLayout);
            // NaN, infinite and negative answers become 0, as does a call that throws, so a bad
            // size never enters the layout.
            return float.IsFinite(size) && size >= 0f ? size : 0f;
        }
        catch (Exception e)
        {
            LogUtil.LogError(e.ToString());
            return 0f;
        }
    }

    // ---------- teardown ----------

    public void Clear()
    {
        // Forgets the snap state, the callbacks and the measured sizes, but keeps itemCount and
        // the link to the scroller. Sizes served from the table read as 0 until ResizeScroller
        // fills it again.
        m_SnapCellIndex = -1;
        m_SnapDataIndex = -1;
        WidgetListeners.Replace(ref _onUpdateItem, null);
        WidgetListeners.Replace(ref _getCellSize, null);
        WidgetListeners.Replace(ref _onItemPosUpdate, null);
        WidgetListeners.Replace(ref _scrollerSnappedCallback, null);
        m_CellViewSize.Clear();
    }

    public bool GetNeedToClear() => true;
}
