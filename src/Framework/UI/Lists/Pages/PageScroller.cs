/*
 * Scrolls a row or column of pooled cells and brings it to rest on one of them. OnCreated builds
 * the container and fixes the pitch, so it has to run before SetItemCount can place cells. A
 * reload adjusts the number of cells, forces a layout so that their positions can be read, and
 * selects a cell if none is current. While the scroll view moves, OnValueChanged turns its
 * normalized position into m_ScrollPosition, from which the cells' weights are worked out. Ended
 * drags and JumpToIndex go through ChangeToCell, which moves the container and reports a change of
 * cell.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// A paged strip of equal cells on a scroll view that always comes to rest with one cell centred. Cells are pooled
/// (parked, never destroyed), weighted by their distance from the centre so they can grow or fade as they near it,
/// and a swipe past <see cref="dragOffset"/> turns one page.
/// </summary>
[ScriptBound]
public class PageScroller : Behaviour, IEndDragHandler, IBeginDragHandler
{
#pragma warning disable IDE1006 // the stored and script-facing names
    public Action<PageScrollerCellView, int>? itemUpdateDel;
    public Action<PageScrollerCellView>? itemSelectDel;
    public Prefab? cellPrefab;
    /// <summary>
    /// OnCreated picks the layout group and anchors by it and later calculations read it again, so
    /// it must be set before creation and then left alone.
    /// </summary>
    public ScrollDirectionEnum scrollDirection = ScrollDirectionEnum.Vertical;
    /// <summary>
    /// Distance between neighbouring cell centres, copied to m_CellSize once in OnCreated.
    /// </summary>
    public float itemInterval;
    /// <summary>
    /// At 0 or less, the container is placed at once without a tween.
    /// </summary>
    public float tweenTime = 0.1f;
    public float dragOffset = 30f;
#pragma warning restore IDE1006

    private ScrollRect? m_ScrollRect;
    private RectTransform? m_ScrollRectTransform;
    private RectTransform? m_ContainerRectTransform;
    private HorizontalOrVerticalLayoutGroup? m_LayoutGroup;
    private int m_CellNum;
    private float m_CellSize;
    private PageScrollerCellView? m_CurCenterItem;
    private RectTransform? m_RecycledCellViewContainer;
    private readonly List<PageScrollerCellView> m_ActiveCells = [];
    private readonly List<PageScrollerCellView> m_RecycledCells = [];
    private float m_ScrollPosition;
    private readonly Action<Vector2> _onValueChanged;

    /// <summary>
    /// One stored delegate, so that RemoveListener in OnDisabled is given the same instance that
    /// OnEnabled added.
    /// </summary>
    public PageScroller() => _onValueChanged = OnValueChanged;

    private bool Horizontal => scrollDirection == ScrollDirectionEnum.Horizontal;

    public float ScrollSize
    {
        get
        {
            if (m_ContainerRectTransform is null || m_ScrollRectTransform is null) return 0f;
            var c = m_ContainerRectTransform.Size;
            var v = m_ScrollRectTransform.Size;
            return MathF.Max(0f, Horizontal ? c.X - v.X : c.Y - v.Y);
        }
    }

    /// <summary>
    /// The middle of the view, measured along the container from its start. With a view of 500
    /// scrolled by 200 it is 450.
    /// </summary>
    private float ContainerCenterPos
    {
        get
        {
            var size = m_ScrollRectTransform?.SizeDelta ?? Vector2.Zero;
            return (Horizontal ? size.X : size.Y) * 0.5f + m_ScrollPosition;
        }
    }

    /// <summary>The centred cell, or null before the first reload.</summary>
    public PageScrollerCellView? CurrentCell => m_CurCenterItem;

    public int ActiveCellCount => m_ActiveCells.Count;

    public int RecycledCellCount => m_RecycledCells.Count;

    public PageScrollerCellView? GetCell(int index) => index >= 0 && index < m_ActiveCells.Count ? m_ActiveCells[index] : null;

    public RectTransform? Container => m_ContainerRectTransform;

    protected override void OnCreated()
    {
        m_ScrollRect = SceneObject.GetComponent<ScrollRect>() ?? SceneObject.AddComponent<ExScrollRect>();
        m_ScrollRectTransform = Transform as RectTransform;
        var obj = SceneObject.Create<RectTransform>("Container", Transform);
        var c = (RectTransform)obj.Transform;
        m_ContainerRectTransform = c;
        if (Horizontal)
        {
            m_LayoutGroup = obj.AddComponent<HorizontalLayoutGroup>();
            c.AnchorMin = Vector2.Zero;
            c.AnchorMax = new Vector2(0f, 1f);
            // The pivot sits on the starting edge, so cell positions count from there: rightwards
            // as positive X here, downwards as negative Y in the vertical case.
            c.Pivot = new Vector2(0f, 0.5f);
        }
        else
        {
            m_LayoutGroup = obj.AddComponent<VerticalLayoutGroup>();
            c.AnchorMin = new Vector2(0f, 1f);
            c.AnchorMax = Vector2.One;
            c.Pivot = new Vector2(0.5f, 1f);
        }
        c.OffsetMin = Vector2.Zero;
        c.OffsetMax = Vector2.Zero;
        c.LocalPosition = Vector3.Zero;
        c.LocalRotation = Quaternion.Identity;
        c.LocalScale = Vector3.One;
        m_ScrollRect.Content = c;
        m_LayoutGroup.Padding = new RectOffset();
        m_LayoutGroup.ChildAlignment = Horizontal ? TextAnchor.LowerCenter : TextAnchor.UpperCenter;
        m_LayoutGroup.ChildControlWidth = false;
        m_LayoutGroup.ChildControlHeight = false;
        // Forced expansion spreads the cells evenly over the inner length, which RebuildCells sets
        // to one m_CellSize per cell.
        m_LayoutGroup.ChildForceExpandWidth = true;
        m_LayoutGroup.ChildForceExpandHeight = true;
        m_ScrollRect.Horizontal = Horizontal;
        m_ScrollRect.Vertical = !Horizontal;
        var recycled = SceneObject.Create<RectTransform>("RecycledCells", Transform);
        m_RecycledCellViewContainer = (RectTransform)recycled.Transform;
        recycled.SetActive(false);
        m_CellSize = itemInterval;
    }

    protected override void OnEnabled() => m_ScrollRect?.OnValueChanged.AddListener(_onValueChanged);

    protected override void OnDisabled() => m_ScrollRect?.OnValueChanged.RemoveListener(_onValueChanged);

    protected override void OnDestroyed()
    {
        if (m_ContainerRectTransform is not null) Tweens.Kill(m_ContainerRectTransform);
        ScriptFunction.Release(itemUpdateDel);
        ScriptFunction.Release(itemSelectDel);
        itemUpdateDel = null;
        itemSelectDel = null;
    }

    public void SetItemCount(int count)
    {
        m_CellNum = Math.Max(0, count);
        Reload();
    }

    private void Reload()
    {
        RebuildCells();
        // NearestCell and UpdateWeights read cell positions below; without this they would still
        // see those of the old layout.
        if (m_ContainerRectTransform is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_ContainerRectTransform);
        if (itemUpdateDel is not null)
        {
            // The second bound covers a call before OnCreated, when RebuildCells returns without
            // making cells.
            for (var i = 0; i < m_CellNum && i < m_ActiveCells.Count; i++)
            {
                try { itemUpdateDel(m_ActiveCells[i], i); }
                catch (Exception e) { LogUtil.LogError(e.ToString()); }
            }
        }
        // A current cell that survives is kept and not reported again. After a shrink has recycled
        // it, the cell nearest the middle takes over; with no cells at all, ChangeToCell ignores
        // the null.
        if (m_CurCenterItem is null) ChangeToCell(NearestCell(), false);
        UpdateWeights();
    }

    private void RebuildCells()
    {
        if (m_ContainerRectTransform is null || m_RecycledCellViewContainer is null || m_ScrollRectTransform is null) return;
        // Cells leave and join at the end, so each remaining cellIndex still equals its place in
        // m_ActiveCells; OnEndDrag relies on that.
        while (m_ActiveCells.Count > m_CellNum)
        {
            var cell = m_ActiveCells[^1];
            m_ActiveCells.RemoveAt(m_ActiveCells.Count - 1);
            m_RecycledCells.Add(cell);
            cell.Transform.SetParent(m_RecycledCellViewContainer, false);
            if (cell == m_CurCenterItem) m_CurCenterItem = null;
        }
        while (m_ActiveCells.Count < m_CellNum)
        {
            PageScrollerCellView? cell;
            if (m_RecycledCells.Count > 0)
            {
                cell = m_RecycledCells[^1];
                m_RecycledCells.RemoveAt(m_RecycledCells.Count - 1);
            }
            else if ((cell = NewCell()) is null)
            {
                // With no template the count falls back to the cells that exist, which also keeps
                // the container length in step with them.
                m_CellNum = m_ActiveCells.Count;
                break;
            }
            cell.cellIndex = m_ActiveCells.Count;
            m_ActiveCells.Add(cell);
            cell.Transform.SetParent(m_ContainerRectTransform, false);
        }
        var view = m_ScrollRectTransform.Size;
        var size = m_ContainerRectTransform.SizeDelta;
        if (Horizontal)
        {
            // Half the space left beside one centred cell, so that the first and last can reach
            // the middle. A view of 500 and a pitch of 200 give 150; three cells then need 600 +
            // 300 = 900, and the first centre lies at 250.
            var pad = (int)MathF.Ceiling((view.X - m_CellSize) * 0.5f);
            m_LayoutGroup!.Padding = new RectOffset(pad, pad, 0, 0);
            m_ContainerRectTransform.SizeDelta = new Vector2(m_CellSize * m_CellNum + pad * 2, size.Y);
        }
        else
        {
            var pad = (int)MathF.Ceiling((view.Y - m_CellSize) * 0.5f);
            m_LayoutGroup!.Padding = new RectOffset(0, 0, pad, pad);
            m_ContainerRectTransform.SizeDelta = new Vector2(size.X, m_CellSize * m_CellNum + pad * 2);
        }
    }

    private PageScrollerCellView? NewCell()
    {
        if (cellPrefab?.Instantiate(m_ContainerRectTransform) is not { } obj)
        {
            LogUtil.LogError("PageScroller: no cell template");
            return null;
        }
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        return obj.GetComponent<PageScrollerCellView>() ?? obj.AddComponent<PageScrollerCellView>();
    }

    private void OnValueChanged(Vector2 p)
    {
        // A vertical normalized position is 1 at the top, hence the flip. With a ScrollSize of
        // 400, a horizontal 0.5 gives 200.
        m_ScrollPosition = (Horizontal ? p.X : 1f - p.Y) * ScrollSize;
        UpdateWeights();
    }

    private float Distance(PageScrollerCellView cell)
    {
        var local = cell.Transform.LocalPosition;
        // Vertical positions are negative below the top pivot, so the centre is negated to match.
        return Horizontal ? MathF.Abs(ContainerCenterPos - local.X) : MathF.Abs(-ContainerCenterPos - local.Y);
    }

    private void UpdateWeights()
    {
        foreach (var cell in m_ActiveCells)
        {
            var d = Distance(cell);
            // At a pitch of 200, a cell 50 off the middle gets 1 - 50 / 200 = 0.75. The test for a
            // positive pitch avoids a division by zero.
            cell.Weight = m_CellSize > 0f && d < m_CellSize ? 1f - d / m_CellSize : 0f;
        }
    }

    private PageScrollerCellView? NearestCell()
    {
        PageScrollerCellView? best = null;
        var bound = 999999f;
        foreach (var cell in m_ActiveCells)
        {
            var d = Distance(cell);
            // On a tie the lower index wins, as the comparison is strict.
            if (d < bound) { bound = d; best = cell; }
        }
        return best;
    }

    private void ChangeToCell(PageScrollerCellView? cell, bool tween)
    {
        if (cell is null || m_ContainerRectTransform is null || m_ScrollRectTransform is null) return;
        var local = cell.Transform.LocalPosition;
        var view = m_ScrollRectTransform.SizeDelta;
        // The container offset that brings the cell to the middle of the view: a cell at X 450 in
        // a view of 500 gives 250 - 450 = -200.
        var target = Horizontal ? new Vector2(view.X * 0.5f - local.X, 0f) : new Vector2(0f, -view.Y * 0.5f - local.Y);
        Tweens.Kill(m_ContainerRectTransform);
        if (tween && tweenTime > 0f) m_ContainerRectTransform.AnchorPosTo(target, tweenTime);
        else m_ContainerRectTransform.AnchoredPosition = target;
        // The move comes first, so a call for the current cell recentres it without running
        // itemSelectDel.
        if (cell == m_CurCenterItem) return;
        m_CurCenterItem = cell;
        if (itemSelectDel is null) return;
        try { itemSelectDel(cell); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    public void JumpToIndex(int index, bool isHaveTween)
    {
        if (index < 0 || index >= m_ActiveCells.Count)
        {
            LogUtil.LogError("跳转失败，越界！ index:" + index);
            return;
        }
        ChangeToCell(m_ActiveCells[index], isHaveTween);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (m_ContainerRectTransform is not null) Tweens.Kill(m_ContainerRectTransform);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Leftover scroll speed would work against the snap tween.
        m_ScrollRect?.StopMovement();
        var nearest = NearestCell();
        if (nearest is null) return;
        // The drag went far enough to change the nearest cell: that cell is taken and the swipe
        // test is skipped.
        if (nearest != m_CurCenterItem)
        {
            ChangeToCell(nearest, true);
            return;
        }
        var d = eventData.PressPosition - eventData.Position;
        var along = Horizontal ? d.X : d.Y;
        var target = nearest;
        if (MathF.Abs(along) > dragOffset)
        {
            // Horizontal: a swipe to the left goes on to the next cell; vertical: a release above the press does.
            var next = Horizontal ? along > 0f : along < 0f;
            var i = nearest.cellIndex + (next ? 1 : -1);
            // Past either end the target stays the nearest cell, so the strip returns to it.
            if (i >= 0 && i < m_ActiveCells.Count) target = m_ActiveCells[i];
        }
        ChangeToCell(target, true);
    }
}
