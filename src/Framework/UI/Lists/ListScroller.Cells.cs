/*
 * Lays the data items out along the scroll axis and keeps live cells just for the stretch around
 * the viewport. _Resize measures the cells and sums their ends; _ResetVisibleCellViews then
 * searches those ends for the live range, parks cells outside it and asks the data source for the
 * missing ones, which GetCellView can serve from the pool. Two padders stand in for the length of
 * the cells that are not live. Sizes, offsets, the live list and the pool are shared, so sizes
 * must be followed by offsets, and offsets by the range, before positions mean anything.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace GameFramework;

public partial class ListScroller
{
    /// <summary>
    /// Identifier of the first cell made from each template; the pool is searched by it.
    /// </summary>
    private readonly Dictionary<Prefab, string> _templateIds = [];

    // ---------- measuring ----------

    /// <summary>Measures every cell, lays out the endless copies, sets the content length and rebuilds the live cells.</summary>
    private void _Resize(bool keepPosition)
    {
        // Taken before the content length and the live cells change, so that keepPosition restores
        // the place held on entry.
        var position = _scrollPosition;
        _cellViewSizeArray.Clear();
        _singleLoopGroupSize = 0f;
        var n = NumberOfCells;
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            // A size includes the spacing in front of the cell, except for the first. Three cells
            // of 100 with spacing 10 are stored as 100, 110, 110 and end at 100, 210, 320.
            var size = (_delegate?.GetCellViewSize(this, i) ?? 0f) + (i > 0 ? LayoutSpacing : 0f);
            _cellViewSizeArray.Add(size);
            _singleLoopGroupSize += size;
            total += size;
        }
        if (loop && n > 0)
        {
            var view = ScrollRectSize;
            // Data shorter than the viewport is repeated until it fills it, by an even number of
            // copies so that one group sits in the middle. View 500 and total 200 give k = 3 and m
            // = 4; with the two copies added below there are seven groups, and the first index 3 *
            // n starts the fourth.
            if (total < view)
            {
                var k = (int)MathF.Ceiling(view / total);
                var m = 2 * (int)MathF.Ceiling(k * 0.5f);
                AddCopies(n, m);
                _loopFirstCellIndex = (m / 2 + 1) * n;
            }
            else _loopFirstCellIndex = n;
            _loopLastCellIndex = _loopFirstCellIndex + n - 1;
            // One more group for either side of the middle one; data that fills the viewport by
            // itself ends up with three groups.
            AddCopies(n, 2);
        }
        // Must come before the content length and the loop positions, which are read from the
        // offsets.
        CalculateCellViewOffsets();
        if (_container is not null)
        {
            var length = (_cellViewOffsetArray.Count > 0 ? _cellViewOffsetArray[^1] : 0f)
                + (IsVertical ? padding.Top + padding.Bottom : padding.Left + padding.Right);
            var d = _container.SizeDelta;
            _container.SizeDelta = IsVertical ? d with { Y = length } : d with { X = length };
        }
        if (loop && n > 0)
        {
            var view = ScrollRectSize;
            _loopFirstScrollPosition = GetScrollPositionForCellViewIndex(_loopFirstCellIndex, CellViewPositionEnum.Before) + spacing * 0.5f;
            _loopLastScrollPosition = GetScrollPositionForCellViewIndex(_loopLastCellIndex, CellViewPositionEnum.After) - view + spacing * 0.5f;
            // The triggers lie one viewport length outside the stretch between the first and last
            // loop positions.
            _loopFirstJumpTrigger = _loopFirstScrollPosition - view;
            _loopLastJumpTrigger = _loopLastScrollPosition + view;
        }
        _ResetVisibleCellViews();
        ScrollPosition = keepPosition ? position : loop ? _loopFirstScrollPosition : 0f;
    }

    /// <summary>
    /// The layout group's spacing wins over the field, so the measured offsets agree with what the
    /// group lays out.
    /// </summary>
    private float LayoutSpacing => _layoutGroup?.Spacing ?? spacing;

    /// <summary>
    /// Repeats the first n sizes. The first cell of a copy follows another cell, so it gets the
    /// spacing that cell 0 was stored without: 100, 110, 110 is repeated as 110, 110, 110.
    /// </summary>
    private void AddCopies(int n, int copies)
    {
        for (var c = 0; c < copies; c++)
            for (var i = 0; i < n; i++)
                _cellViewSizeArray.Add(_cellViewSizeArray[i] + (i == 0 ? LayoutSpacing : 0f));
    }

    /// <summary>
    /// Running sums of the sizes, giving each cell's end without the leading padding, which readers
    /// add themselves. The binary search needs them ascending, so sizes must not be negative.
    /// </summary>
    private void CalculateCellViewOffsets()
    {
        _cellViewOffsetArray.Clear();
        var offset = 0f;
        foreach (var size in _cellViewSizeArray)
        {
            offset += size;
            _cellViewOffsetArray.Add(offset);
        }
    }

    public int LoopFirstCellIndex => _loopFirstCellIndex;

    public int LoopLastCellIndex => _loopLastCellIndex;

    /// <summary>Cells in the layout now: the data count, times the copies in the endless mode.</summary>
    public int LayoutCellCount => _cellViewSizeArray.Count;

    // ---------- positions ----------

    public float GetScrollPositionForCellViewIndex(int cellViewIndex, CellViewPositionEnum insertPosition)
    {
        var count = _cellViewOffsetArray.Count;
        if (NumberOfCells == 0 || count == 0) return 0f;
        // The first cell's leading position is the very start of the content, in front of the
        // padding.
        if (cellViewIndex <= 0 && insertPosition == CellViewPositionEnum.Before) return 0f;
        var lead = IsVertical ? padding.Top : padding.Left;
        var i = Math.Max(cellViewIndex, 0);
        // Past the end: where the last cell is, never an index outside the layout.
        if (i >= count) i = count - 1;
        // With ends 100, 210, 320, spacing 10 and leading padding 5, Before of cell 1 is 100 + 10
        // + 5 = 115 and After is 210 + 5 = 215. Index 0 gets here when an index past the end is
        // pulled back to a single cell.
        if (insertPosition == CellViewPositionEnum.Before)
            return i == 0 ? 0f : _cellViewOffsetArray[i - 1] + spacing + lead;
        return _cellViewOffsetArray[i] + lead;
    }

    /// <summary>
    /// In the endless mode the item is looked up in the second group, so there are copies in front
    /// of it as well.
    /// </summary>
    public float GetScrollPositionForDataIndex(int dataIndex, CellViewPositionEnum insertPosition)
        => GetScrollPositionForCellViewIndex(loop ? NumberOfCells + dataIndex : dataIndex, insertPosition);

    /// <summary>The cell whose span holds a scroll position (binary search over the cell ends).</summary>
    public int GetCellViewIndexAtPosition(float position) => GetCellIndexAtPosition(position, 0, _cellViewOffsetArray.Count - 1);

    private int GetCellIndexAtPosition(float position, int lo, int hi)
    {
        var pad = IsVertical ? padding.Top : padding.Left;
        // With leading padding, a cell whose end is within about one unit past the position is
        // skipped for the next one.
        var slack = pad == 0 ? 0f : 1.00001f;
        // Finds the first cell whose end is at or past the position: with ends 100, 210, 320 and
        // no padding, 150 gives cell 1 and exactly 100 gives cell 0. A position past the last end
        // gives the last cell, and an empty layout gives 0.
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_cellViewOffsetArray[mid] + pad >= position + slack) hi = mid;
            else lo = mid + 1;
        }
        return Math.Max(lo, 0);
    }

    public ListScrollerCellView? GetCellViewAtDataIndex(int dataIndex)
    {
        // Several live copies can share a data index in the endless mode; the first in display
        // order is returned, and null when the item is not live.
        foreach (var cell in _activeCellViews)
            if (cell.dataIndex == dataIndex) return cell;
        return null;
    }

    // ---------- live range ----------

    private void CalculateCurrentActiveCellRange(out int start, out int end)
    {
        start = 0;
        end = 0;
        if (_cellViewOffsetArray.Count == 0) return;
        // Both ends are inclusive and widened by the look-ahead distances, so cells are ready
        // before they scroll into view.
        start = GetCellViewIndexAtPosition(_scrollPosition - _lookAheadBefore);
        end = GetCellViewIndexAtPosition(_scrollPosition + ScrollRectSize + _lookAheadAfter);
    }

    /// <summary>Parks the cells that left the range and adds the ones that entered it, keeping display order.</summary>
    private void _ResetVisibleCellViews()
    {
        CalculateCurrentActiveCellRange(out var start, out var end);
        // The range 0 to 0 also describes a layout whose cell 0 is live, so emptiness is tested on
        // the offsets.
        if (_cellViewOffsetArray.Count == 0)
        {
            while (_activeCellViews.Count > 0) _RecycleCell(_activeCellViews[0]);
            _activeCellViewsStartIndex = _activeCellViewsEndIndex = 0;
            SetPadders();
            return;
        }
        // Backwards, because recycling removes the cell from this list.
        for (var i = _activeCellViews.Count - 1; i >= 0; i--)
        {
            var c = _activeCellViews[i].cellIndex;
            if (c < start || c > end) _RecycleCell(_activeCellViews[i]);
        }
        if (_activeCellViews.Count == 0)
        {
            for (var i = start; i <= end; i++) _AddCellView(i, ListPositionEnum.Last);
        }
        else
        {
            var first = _activeCellViews[0].cellIndex;
            var last = _activeCellViews[^1].cellIndex;
            // Counts down, because each cell is put in front of the previous one. With cells 5 to
            // 9 live and a new range of 3 to 7, cells 9 and 8 are parked, then 4 and 3 are added
            // at the front. Cells between the first and last live ones are taken to be present.
            for (var i = Math.Min(end, first - 1); i >= start; i--) _AddCellView(i, ListPositionEnum.First);
            for (var i = Math.Max(start, last + 1); i <= end; i++) _AddCellView(i, ListPositionEnum.Last);
        }
        // SetPadders reads these two, so they are stored before it runs.
        _activeCellViewsStartIndex = start;
        _activeCellViewsEndIndex = end;
        ResetAnimationOnRebuild();
        SetPadders();
        // Lays the content out now, so that cell positions are valid as soon as this returns.
        if (_container is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(_container);
    }

    private void _AddCellView(int cellIndex, ListPositionEnum listPosition)
    {
        var n = NumberOfCells;
        if (n <= 0 || _delegate is null || _container is null) return;
        // Copies in the endless mode share the data: with 3 items, cell 7 shows item 1.
        var dataIndex = cellIndex % n;
        var cell = _delegate.GetCellView(this, dataIndex, cellIndex);
        if (cell is null) return;
        cell.cellIndex = cellIndex;
        cell.dataIndex = dataIndex;
        cell.active = true;
        cell.Transform.SetParent(_container, false);
        ResetAnimationOnReuse(cell);
        cell.Transform.LocalScale = Vector3.One;
        var element = cell.SceneObject.GetComponent<LayoutElement>() ?? cell.SceneObject.AddComponent<LayoutElement>();
        // The stored size includes the spacing in front, which the layout group adds itself, so it
        // is taken off again: 110 becomes 100.
        var size = _cellViewSizeArray[cellIndex] - (cellIndex > 0 ? LayoutSpacing : 0f);
        if (IsVertical) element.MinHeight = size;
        else element.MinWidth = size;
        if (listPosition == ListPositionEnum.First)
        {
            _activeCellViews.Insert(0, cell);
            // Child 0 is the leading padder, so 1 is the first place for a cell.
            cell.Transform.SetSiblingIndex(1);
        }
        else
        {
            _activeCellViews.Add(cell);
            // The cell has already joined the container, so it is counted: with two padders, three
            // cells and this one there are six children, and index 4 is just in front of the
            // trailing padder.
            cell.Transform.SetSiblingIndex(_container.ChildCount - 2);
        }
        cellViewVisibilityChanged?.Invoke(cell);
        onLineChanged.Invoke();
    }

    private void _RecycleCell(ListScrollerCellView cell)
    {
        // Raised while the cell still has its indices and its place in the live list; the
        // visibility callback below comes after both are gone and active is false.
        cellViewWillRecycle?.Invoke(cell);
        _activeCellViews.Remove(cell);
        _recycledCellViews.Add(cell);
        cell.Transform.SetParent(_recycledCellViewContainer, false);
        cell.cellIndex = 0;
        cell.dataIndex = 0;
        cell.active = false;
        cellViewVisibilityChanged?.Invoke(cell);
    }

    private void SetPadders()
    {
        if (_firstPadder is null || _lastPadder is null) return;
        if (_cellViewOffsetArray.Count == 0)
        {
            SetPadder(_firstPadder, 0f);
            SetPadder(_lastPadder, 0f);
            return;
        }
        var start = _activeCellViewsStartIndex;
        var end = _activeCellViewsEndIndex;
        // The end of the first live cell minus its size is where the cell before it ends: with
        // ends 100, 210, 320, 430 and cell 2 first, 320 - 110 = 210.
        SetPadder(_firstPadder, _cellViewOffsetArray[start] - _cellViewSizeArray[start]);
        SetPadder(_lastPadder, _cellViewOffsetArray[^1] - _cellViewOffsetArray[end]);
    }

    private void SetPadder(LayoutElement padder, float length)
    {
        if (IsVertical) padder.MinHeight = length;
        else padder.MinWidth = length;
        // A padder of no length is switched off, so the layout group does not put spacing beside
        // it.
        padder.SceneObject.SetActive(length > 0f);
    }

    // ---------- cell views ----------

    /// <summary>A cell for the template: the first parked one of the same identifier, or a new copy.</summary>
    public ListScrollerCellView? GetCellView(Prefab? cellPrefab)
    {
        if (cellPrefab is null || _container is null) return null;
        if (_templateIds.TryGetValue(cellPrefab, out var id))
            for (var i = 0; i < _recycledCellViews.Count; i++)
            {
                var parked = _recycledCellViews[i];
                if (parked.cellIdentifier != id) continue;
                // Taken out of the pool before it is handed over; a caller that does not show it
                // must give it back through Park.
                _recycledCellViews.RemoveAt(i);
                parked.Transform.LocalPosition = Vector3.Zero;
                cellViewReused?.Invoke(this, parked);
                return parked;
            }
        ListScrollerCellView? cell;
        if (!grid)
        {
            cell = NewCopy(cellPrefab, _container);
            if (cell is null) return null;
        }
        else
        {
            // In grid mode one cell is a whole row laid across the scroll direction, so a vertical
            // list gets horizontal rows.
            var row = SceneObject.Create<RectTransform>("CellViewLayout", _container);
            HorizontalOrVerticalLayoutGroup layout = IsVertical ? row.AddComponent<HorizontalLayoutGroup>() : row.AddComponent<VerticalLayoutGroup>();
            if (IsVertical) layout.ChildAlignment = directionReverse ? TextAnchor.UpperRight : cellLayoutCorner;
            layout.Spacing = _gridSpacing;
            // The items keep their own size; the row just places them.
            layout.ChildControlWidth = layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
            row.Transform.LocalPosition = Vector3.Zero;
            cell = row.AddComponent<ListScrollerCellView>();
            // An item that could not be created is left out, so a row can hold fewer than
            // _gridGroupNum.
            for (var i = 0; i < _gridGroupNum; i++)
                if (NewCopy(cellPrefab, row.Transform) is { } sub) cell.AddSubCell(sub);
        }
        _templateIds.TryAdd(cellPrefab, grid ? cell.cellIdentifier : cell.cellIdentifier);
        CreatedCellCount++;
        cellViewInstantiated?.Invoke(this, cell);
        return cell;
    }

    private static ListScrollerCellView? NewCopy(Prefab prefab, Transform parent)
    {
        var obj = prefab.Instantiate(parent);
        if (obj is null) return null;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        // A template without the view component gets one, so a plain prefab can serve as a cell.
        var view = obj.GetComponent<ListScrollerCellView>() ?? obj.AddComponent<ListScrollerCellView>();
        view.RefreshCellView();
        return view;
    }

    /// <summary>Puts a cell that was handed out but not shown back in the pool.</summary>
    internal void Park(ListScrollerCellView cell)
    {
        // A cell listed twice in the pool would be handed out twice, and a live one must leave
        // through _RecycleCell.
        if (_activeCellViews.Contains(cell) || _recycledCellViews.Contains(cell)) return;
        _recycledCellViews.Add(cell);
        cell.Transform.SetParent(_recycledCellViewContainer, false);
        cell.active = false;
    }

    // ---------- reloads ----------

    /// <summary>Rebuilds every cell and places the view at a fraction of the scroll length.</summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        _reloadData = false;
        while (_activeCellViews.Count > 0) _RecycleCell(_activeCellViews[0]);
        _activeCellViewsStartIndex = _activeCellViewsEndIndex = 0;
        if (_delegate is not null) _Resize(false);
        if (_scrollRect is null || ViewRect is null || _container is null)
        {
            _scrollPosition = 0f;
            return;
        }
        // Leading edge of the last cell, the furthest position a reload may ask for; it is 0 when
        // there are no cells.
        var last = MathF.Max(0f, GetScrollPositionForCellViewIndex(_cellViewSizeArray.Count - 1, CellViewPositionEnum.Before));
        _scrollPosition = Math.Clamp(scrollPositionFactor * ScrollSize, 0f, last);
        // The vertical normalised position runs from 1 at the top to 0 at the bottom, so a factor
        // of 0.25 becomes 0.75.
        if (IsVertical) _scrollRect.VerticalNormalizedPosition = 1f - scrollPositionFactor;
        else _scrollRect.HorizontalNormalizedPosition = scrollPositionFactor;
        RefreshActive();
    }

    /// <summary>Every live cell refreshes its view and is refilled for the item it shows.</summary>
    public void RefreshActiveCellViews()
    {
        for (var i = 0; i < _activeCellViews.Count; i++)
        {
            var cell = _activeCellViews[i];
            cell.RefreshCellView();
            _delegate?.RefreshCell(cell, cell.dataIndex);
        }
    }

    /// <summary>Re-measures keeping the position, optionally parking all live cells first so they are refilled.</summary>
    public void RefreshAndReloadActiveCellViews(bool recycleCells = false)
    {
        // Parked cells are requested from the data source again by _Resize; without this, live
        // cells still in range keep their objects and are refilled afterwards.
        if (recycleCells)
        {
            while (_activeCellViews.Count > 0) _RecycleCell(_activeCellViews[0]);
            _activeCellViewsStartIndex = _activeCellViewsEndIndex = -1;
        }
        _Resize(true);
        RefreshActiveCellViews();
    }

    /// <summary>Places the cell before <paramref name="dataIndex"/> at the leading edge.</summary>
    public void SetPosByDataIndex(int dataIndex)
    {
        // The arguments are turned round on purpose of the cap: the result is the smaller of the
        // scroll size and the target, so size 600 with target 215 gives 215, and with target 900
        // gives 600.
        var target = Math.Clamp(ScrollSize, 0f, GetScrollPositionForDataIndex(dataIndex - 1, CellViewPositionEnum.Before));
        _scrollPosition = target;
        MoveScrollRectTo(target);
        // The live range is rebuilt here from the new position, so the right cells exist when the
        // call returns.
        _ResetVisibleCellViews();
    }

    public void ClearAll()
    {
        ClearActive();
        ClearRecycled();
    }

    /// <summary>
    /// Destroys the cells without the recycle callbacks, and leaves the layout arrays as they were.
    /// </summary>
    public void ClearActive()
    {
        foreach (var cell in _activeCellViews) EngineObject.DestroyImmediate(cell.SceneObject);
        _activeCellViews.Clear();
    }

    public void ClearRecycled()
    {
        foreach (var cell in _recycledCellViews) EngineObject.DestroyImmediate(cell.SceneObject);
        _recycledCellViews.Clear();
    }

    // ---------- script queries ----------

    /// <summary>The parked cells' objects, in pool order.</summary>
    public List<SceneObject> GetRecycledGameObject()
    {
        var list = new List<SceneObject>(_recycledCellViews.Count);
        foreach (var cell in _recycledCellViews) list.Add(cell.SceneObject);
        return list;
    }

    /// <summary>The live item objects: the items of each live row in grid mode, else the live cells.</summary>
    public List<SceneObject> GetCurItemGoList()
    {
        // A new list per call: ResetAnimationOnRebuild compares the result with the one it kept,
        // which would match itself if the list were reused.
        var list = new List<SceneObject>();
        foreach (var cell in _activeCellViews)
        {
            if (!grid) { list.Add(cell.SceneObject); continue; }
            foreach (var sub in cell.subCellList) list.Add(sub.SceneObject);
        }
        return list;
    }

    /// <summary>The live items mapped to their animated part (the child "AmintorNode" when asked for).</summary>
    public List<SceneObject> GetCurItemAmintorNodeGoList()
    {
        // Items without an animated part are left out, so the result can be shorter than the item
        // list and places need not match.
        var list = new List<SceneObject>();
        foreach (var go in GetCurItemGoList())
            if (AnimatedPart(go.Transform) is { } part) list.Add(part.SceneObject);
        return list;
    }

    private Transform? AnimatedPart(Transform item)
    {
        if (!isDynEffectAdapt) return item;
        // Looks at direct children, and the first match wins.
        for (var i = 0; i < item.ChildCount; i++)
            if (item.GetChild(i).SceneObject.Name == "AmintorNode") return item.GetChild(i);
        LogUtil.LogError("没有挂载动效节点AmintorNode");
        return null;
    }

    /// <summary>Hands each live cell's place in the viewport (0 entering, 1 leaving) to the data source.</summary>
    public void CallActiveItemUpdatePos()
    {
        if (_activeCellViews.Count == 0 || _delegate is null || _container is null) return;
        if (grid) Log.Info("暂不支持格子型的Scroller进行刷新Item，将按照单排单列的形式刷新！");
        var view = ScrollRectSize;
        var c = _container.AnchoredPosition;
        for (var i = 0; i < _activeCellViews.Count; i++)
        {
            var cell = _activeCellViews[i];
            if (cell.Transform is not RectTransform rt) continue;
            var a = rt.AnchoredPosition;
            var p = rt.Pivot;
            var s = rt.Size;
            // The divisor is the cell's travel from touching one edge of the viewport to touching
            // the other. For top-anchored content, view 400 and a centred cell of 100 at -450, a
            // container at 0 gives |0 - 50 - 450| / 500 = 1, and a container at 500 gives 0.
            var ratio = IsVertical
                ? MathF.Abs(c.Y - s.Y * (1f - p.Y) - MathF.Abs(a.Y)) / (view + s.Y)
                : MathF.Abs(c.X - s.X * (1f - p.X) - MathF.Abs(a.X)) / (view + s.X);
            // In grid mode the object and index handed over are those of the row, not of its
            // items.
            _delegate.CallUpdateItem(cell.SceneObject, cell.dataIndex, ratio);
        }
    }
}
