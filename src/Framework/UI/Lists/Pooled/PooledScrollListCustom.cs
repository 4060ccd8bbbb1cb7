using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The pooled list as the scripts use it: item counts that keep the position where they can, the two callbacks, and
/// page-by-page snapping after a drag (a quick flick of 10 units, or a slow drag of half a line, turns a page).
/// </summary>
[ScriptBound]
public class PooledScrollListCustom : PooledScrollList
{
    private const float PageSpeed = 8000f;
    private const double QuickDrag = 0.15;

#pragma warning disable IDE1006 // the stored and script-facing names
    public float m_BeginDragPosX;
    public float m_EndDragPosX;
    public DateTime m_BeginDragTime;
    public DateTime m_EndDragTime;
    public int m_ItemIndex;
#pragma warning restore IDE1006

    private static readonly DateTime LoopEpoch = DateTime.Now;
    private static DateTime Now => LoopEpoch.AddSeconds(Time.RealtimeAsDouble);

    public void SetItemCount(int count)
    {
        var n = Math.Max(0, count);
        if (n == totalCount) return;
        var old = totalCount;
        totalCount = n;
        var v = GetScrollValue();
        if (n > old)
        {
            if (old >= 1 && MathF.Abs(v) >= 0.00001f) RebuildAndRefresh();
            else RefillCells(0);
            return;
        }
        if (v > 1.00001f) RefillCellsFromEnd(0);
        else RebuildAndRefresh();
    }

    private void RebuildAndRefresh()
    {
        if (Content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        RefreshCells();
        // A refresh that gave items back can leave the view short: fill it now rather than a frame late.
        FillBounds();
    }

    public void AddItemCount(int count) => SetItemCount(totalCount + count);

    public void RemoveItemCount(int count) => SetItemCount(totalCount - count);

    public void SetUpdateScrollValueCallback(Action<float>? action)
    {
        if (!ReferenceEquals(onUpdateScrollValue, action)) ScriptFunction.Release(onUpdateScrollValue);
        onUpdateScrollValue = action;
    }

    public void SetUpdateItemCallback(Action<SceneObject, int>? action)
    {
        if (!ReferenceEquals(onUpdateItem, action)) ScriptFunction.Release(onUpdateItem);
        onUpdateItem = action;
    }

    // The pointer's coordinate along the list: a drag toward the list's start is positive.
    private float Along(PointerEventData e) => IsVerticalList ? -e.Position.Y : e.Position.X;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (!m_SetToCenter) return;
        m_BeginDragTime = Now;
        m_BeginDragPosX = Along(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (!m_SetToCenter) return;
        m_EndDragTime = Now;
        m_EndDragPosX = Along(eventData);
        var d = GetScrollMoveX();
        var t = GetDragTime();
        var turn = t > QuickDrag ? MathF.Abs(d) >= PageLength() / 2f : MathF.Abs(d) >= 10f;
        if (turn && d > 0f) MoveNextItem();
        else if (turn && d < 0f) MoveLastItem();
        else MoveToItemCenter();
    }

    // One page is one line of the list.
    private float PageLength()
    {
        if (Content is not { ChildCount: > 0 } content) return 0f;
        var item = (RectTransform)content.GetChild(0);
        return IsVerticalList ? item.Size.Y : item.Size.X;
    }

    // A page index counts lines; the scroll wants the first item of that line.
    private void ScrollToPage() => SrollToCell(Math.Min(m_ItemIndex * contentConstraintCount, Math.Max(0, totalCount - 1)), PageSpeed);

    public void MoveNextItem()
    {
        if (m_ItemIndex >= GetTotalLines() - 1) return;
        m_ItemIndex++;
        ScrollToPage();
    }

    public void MoveLastItem()
    {
        if (m_ItemIndex < 1) return;
        m_ItemIndex--;
        ScrollToPage();
    }

    public void MoveToItemCenter() => ScrollToPage();

    public int GetItemIndexNow() => m_ItemIndex;

    public List<SceneObject> GetShowCurrentItemList() => GetShowItemList();

    public float GetScrollMoveX() => m_BeginDragPosX - m_EndDragPosX;

    public float GetDragTime() => (float)(m_EndDragTime - m_BeginDragTime).TotalSeconds;
}

/// <summary>A pooled list running left to right.</summary>
[ScriptBound]
public class PooledHorizontalScrollList : PooledScrollListCustom
{
    protected override void OnCreated()
    {
        directionSign = 1;
        Horizontal = true;
        Vertical = false;
        base.OnCreated();
        if (Content?.SceneObject.GetComponent<GridLayoutGroup>() is { Constraint: not GridConstraint.FixedRowCount })
            LogUtil.Log("PooledScrollList: this grid constraint is not supported");
    }

    public override float GetScrollValue() => VirtualPosition();
}

/// <summary>A pooled list running top to bottom.</summary>
[ScriptBound]
public class PooledVerticalScrollList : PooledScrollListCustom
{
    protected override void OnCreated()
    {
        directionSign = -1;
        Horizontal = false;
        Vertical = true;
        base.OnCreated();
        if (Content?.SceneObject.GetComponent<GridLayoutGroup>() is { Constraint: not GridConstraint.FixedColumnCount })
            LogUtil.Log("PooledScrollList: this grid constraint is not supported");
    }

    public override float GetScrollValue() => VirtualPosition();
}
