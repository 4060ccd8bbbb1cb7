/*
 * Shows a strip of item cells whose widths depend on how far each stands from the current page
 * position. OnCreated builds the container and the placeholders and SetItemCount then fills the
 * strip from a pool, so creation has to come first. Drags, snap tweens, jumps and SetPos write
 * m_CurPos and raise m_IsNeedUpdate; OnFrame answers with a single UpdateWidths pass, which
 * resizes the cells and hands each visible one its Weight. Snaps and jumps go through
 * ChangeToCell, which moves the position, records the current cell and calls itemSelectDel.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// A horizontal page strip without a scroll view: a fractional page position, a width per visible slot taken from
/// the slot weights (a wide centre between narrow neighbours), interpolated while the position moves, and a snap to
/// a page when a drag ends. Placeholder cells at the head let the current page stand in a slot other than the first.
/// </summary>
[ScriptBound]
public class PageDisplay : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
#pragma warning disable IDE1006 // the stored and script-facing names
    public Action<PageDisplayCellView, int>? itemUpdateDel;
    public Action<PageDisplayCellView>? itemSelectDel;
    public Action<bool>? scrollStatusDel;
    /// <summary>
    /// Pages moved per 100 units of pointer travel; at 1, dragging 50 units to the left adds half a
    /// page.
    /// </summary>
    public float dragFactor = 1f;
    public int offsetValue = 30;
    public Prefab? cellPrefab;
    /// <summary>
    /// One relative width per visible slot. With {1, 3, 1} in a container 500 wide, the slots at
    /// rest are 100, 300 and 100.
    /// </summary>
    public List<float> itemWeightList = [];
    /// <summary>
    /// Must lie from 0 to itemWeightList.Count - 1, or Init refuses it. With the weights {1, 3, 1},
    /// a 1 here puts item 0 in the wide middle slot.
    /// </summary>
    public int headEmptyNum;
#pragma warning restore IDE1006

    private const float SnapTime = 0.1f;
    private RectTransform? m_ContainerRectTransform;
    private HorizontalLayoutGroup? m_LayoutGroup;
    private int m_CellNum;
    /// <summary>
    /// Stays 0 when Init rejects the settings; Heads and UpdateWidths test it for that.
    /// </summary>
    private float m_TotalWeight;
    private float m_CurPos;
    private bool m_IsNeedUpdate;
    private Tween? m_Tweener;
    private PageDisplayCellView? m_CurCenterItem;
    /// <summary>
    /// True from the first drag event that moves the position until the drag ends, so
    /// scrollStatusDel hears one true and one false for such a drag.
    /// </summary>
    private bool m_ScrollStatus;
    private RectTransform? m_RrecycledCellViewContainer;
    private readonly List<PageDisplayCellView> m_ActiveCells = [];
    private readonly List<PageDisplayCellView> m_RecycledCells = [];
    private readonly Action<float> _onTweenStep;
    private readonly Action _onTweenDone;

    public PageDisplay()
    {
        _onTweenStep = v => { m_CurPos = v; m_IsNeedUpdate = true; };
        _onTweenDone = () => m_Tweener = null;
    }

    /// <summary>The page position, in pages (0 = the first item current).</summary>
    public float CurPos => m_CurPos;

    public PageDisplayCellView? CurrentCell => m_CurCenterItem;

    /// <summary>The cell showing an item, or null.</summary>
    public PageDisplayCellView? GetCell(int index)
    {
        var i = index + headEmptyNum;
        return index >= 0 && index < m_CellNum && i < m_ActiveCells.Count ? m_ActiveCells[i] : null;
    }

    /// <summary>Placeholders first, then one cell per item.</summary>
    public IReadOnlyList<PageDisplayCellView> ActiveCells => m_ActiveCells;

    public RectTransform? Container => m_ContainerRectTransform;

    protected override void OnCreated()
    {
        var obj = SceneObject.Create<RectTransform>("Container", Transform);
        obj.AddComponent<Image>();
        obj.AddComponent<Mask>().ShowMaskGraphic = false;
        m_LayoutGroup = obj.AddComponent<HorizontalLayoutGroup>();
        var c = (RectTransform)obj.Transform;
        m_ContainerRectTransform = c;
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.OffsetMin = Vector2.Zero;
        c.OffsetMax = Vector2.Zero;
        c.LocalPosition = Vector3.Zero;
        c.LocalRotation = Quaternion.Identity;
        c.LocalScale = Vector3.One;
        m_LayoutGroup.Padding = new RectOffset();
        m_LayoutGroup.ChildAlignment = TextAnchor.MiddleLeft;
        // Child control and forced expansion stay off, so the group keeps the widths that
        // UpdateWidths writes to SizeDelta.
        m_LayoutGroup.ChildControlWidth = false;
        m_LayoutGroup.ChildControlHeight = false;
        m_LayoutGroup.ChildForceExpandWidth = false;
        m_LayoutGroup.ChildForceExpandHeight = false;
        var recycled = SceneObject.Create<RectTransform>("RecycledCells", Transform);
        m_RrecycledCellViewContainer = (RectTransform)recycled.Transform;
        recycled.SetActive(false);
        // Comes last because the placeholders are parented to the container.
        Init();
    }

    private void Init()
    {
        var w = itemWeightList.Count;
        // An empty weight list fails here too, since 0 >= 0.
        if (headEmptyNum < 0 || headEmptyNum >= w)
        {
            Log.Error("初始化firstItemIndex位置在itemWeightList找不到！");
            return;
        }
        var total = 0f;
        foreach (var weight in itemWeightList) total += weight;
        if (w == 0 || !(total > 0f))
        {
            Log.Error("初始化失败，总权重不大于0！");
            return;
        }
        m_TotalWeight = total;
        for (var i = 0; i < headEmptyNum; i++)
        {
            var empty = SceneObject.Create<RectTransform>("Empty" + i, m_ContainerRectTransform);
            m_ActiveCells.Add(empty.AddComponent<PageDisplayCellView>());
        }
    }

    protected override void OnDestroyed()
    {
        m_Tweener?.Kill();
        m_Tweener = null;
        ScriptFunction.Release(itemUpdateDel);
        ScriptFunction.Release(itemSelectDel);
        ScriptFunction.Release(scrollStatusDel);
        itemUpdateDel = null;
        itemSelectDel = null;
        scrollStatusDel = null;
    }

    /// <summary>
    /// The number of placeholders really in m_ActiveCells: none are made if Init fails. Item n sits
    /// at m_ActiveCells[n + Heads].
    /// </summary>
    private int Heads => m_TotalWeight > 0f ? headEmptyNum : 0;

    public void SetItemCount(int count)
    {
        // A negative count is taken as 0. RebuildCells may lower m_CellNum when no cell can be
        // made, so the code below uses the field and not the argument.
        m_CellNum = Math.Max(0, count);
        RebuildCells();
        UpdateWidths();
        if (itemUpdateDel is not null)
        {
            for (var i = 0; i < m_CellNum; i++)
            {
                try { itemUpdateDel(m_ActiveCells[i + Heads], i); }
                catch (Exception e) { LogUtil.LogError(e.ToString()); }
            }
        }
        // There is no current cell on the first fill or after a shrink has recycled it; item 0 is
        // then selected and the position goes to 0.
        if (m_CurCenterItem is null && m_CellNum > 0) ChangeToCell(m_ActiveCells[Heads], false, false);
        m_IsNeedUpdate = true;
    }

    private void RebuildCells()
    {
        // With 1 placeholder, 3 item cells and a new count of 5, this is 4 - 1 - 5 = -2, so two
        // cells are added. Both loops work at the tail, which keeps the placeholders in front and
        // the remaining cells' indices valid.
        var surplus = m_ActiveCells.Count - Heads - m_CellNum;
        for (; surplus > 0; surplus--)
        {
            var cell = m_ActiveCells[^1];
            m_ActiveCells.RemoveAt(m_ActiveCells.Count - 1);
            m_RecycledCells.Add(cell);
            cell.Transform.SetParent(m_RrecycledCellViewContainer, false);
            if (cell == m_CurCenterItem) m_CurCenterItem = null;
        }
        for (; surplus < 0; surplus++)
        {
            PageDisplayCellView? cell;
            if (m_RecycledCells.Count > 0)
            {
                cell = m_RecycledCells[^1];
                m_RecycledCells.RemoveAt(m_RecycledCells.Count - 1);
            }
            else if ((cell = NewCell()) is null)
            {
                m_CellNum = m_ActiveCells.Count - Heads;
                break;
            }
            cell.cellIndex = m_ActiveCells.Count - Heads;
            m_ActiveCells.Add(cell);
            cell.Transform.SetParent(m_ContainerRectTransform, false);
        }
        // A shrink below the current page moves the position back within the items.
        if (m_CellNum > 0 && m_CurPos > m_CellNum - 1) m_CurPos = m_CellNum - 1;
    }

    private PageDisplayCellView? NewCell()
    {
        if (cellPrefab?.Instantiate(m_ContainerRectTransform) is not { } obj)
        {
            LogUtil.LogError("PageDisplay: no cell template");
            return null;
        }
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        return obj.GetComponent<PageDisplayCellView>() ?? obj.AddComponent<PageDisplayCellView>();
    }

    protected override void OnFrame()
    {
        // The flag merges several moves within a frame into one layout pass.
        if (!m_IsNeedUpdate) return;
        m_IsNeedUpdate = false;
        UpdateWidths();
    }

    /// <summary>
    /// Slots outside the list count as width 0, so cells grow from nothing at one edge and shrink
    /// to nothing at the other.
    /// </summary>
    private float WeightAt(int n) => n >= 0 && n < itemWeightList.Count ? itemWeightList[n] : 0f;

    private void UpdateWidths()
    {
        if (m_ContainerRectTransform is null || !(m_TotalWeight > 0f)) return;
        var e = headEmptyNum;
        var slots = itemWeightList.Count;
        // The position equals c - f. At 0.25, c is 1 and f is 0.75: cell i lies between slots i -
        // c and i - c + 1, f of the way to the second.
        var c = (int)MathF.Ceiling(m_CurPos);
        var f = m_CurPos - MathF.Floor(m_CurPos);
        if (f > 0f) f = 1f - f;
        var width = m_ContainerRectTransform.Size.X;
        for (var i = 0; i < m_ActiveCells.Count; i++)
        {
            var cell = m_ActiveCells[i];
            var relative = i - m_CurPos - e;
            // Hides cells with i <= m_CurPos - 1 or i >= m_CurPos + slots, where the width would
            // be 0.
            if (relative <= -(e + 1) || relative >= slots - e)
            {
                if (cell.SceneObject.ActiveSelf) cell.SceneObject.SetActive(false);
                continue;
            }
            if (!cell.SceneObject.ActiveSelf) cell.SceneObject.SetActive(true);
            cell.Weight = f + (i - c) + 1;
            // With weights {1, 3, 1}, one placeholder, width 500 and position 0.25, cells 0 to 3
            // get 75, 250, 150 and 25, together the full width.
            var w = (WeightAt(i - c) + (WeightAt(i - c + 1) - WeightAt(i - c)) * f) / m_TotalWeight * width;
            var rt = (RectTransform)cell.Transform;
            rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
        }
        m_LayoutGroup?.SetDirty();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Otherwise the snap would go on writing m_CurPos against the drag.
        m_Tweener?.Kill();
        m_Tweener = null;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_CellNum <= 0) return;
        // Dragging left has a negative Delta.X and so raises the position; the clamp stops the
        // strip at the first and last item.
        var pos = Math.Clamp(m_CurPos + eventData.Delta.X * dragFactor / -100f, 0f, m_CellNum - 1);
        if (pos == m_CurPos) return;
        m_CurPos = pos;
        m_IsNeedUpdate = true;
        if (m_ScrollStatus) return;
        m_ScrollStatus = true;
        ReportStatus(true);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (m_CellNum <= 0) return;
        // Halves go to the even page, as the rounding of the page position always has.
        var page = Math.Clamp((int)MathF.Round(m_CurPos, MidpointRounding.ToEven), 0, m_CellNum - 1);
        var cell = m_ActiveCells[page + Heads];
        // If the nearest page is already current, a swipe longer than offsetValue still turns one
        // page. With dragFactor 1, a drag of 40 units to the left from page 0 gives position 0.4,
        // which rounds to 0, and the swipe then leads to page 1.
        if (cell == m_CurCenterItem)
        {
            var d = eventData.PressPosition.X - eventData.Position.X;
            if (MathF.Abs(d) > offsetValue)
            {
                if (d > 0f && page + 1 < m_CellNum) cell = m_ActiveCells[page + 1 + Heads];
                else if (d <= 0f && page > 0) cell = m_ActiveCells[page - 1 + Heads];
            }
        }
        ChangeToCell(cell, true, false);
        if (!m_ScrollStatus) return;
        m_ScrollStatus = false;
        ReportStatus(false);
    }

    private void ReportStatus(bool dragging)
    {
        if (scrollStatusDel is null) return;
        try { scrollStatusDel(dragging); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    /// <summary>
    /// Setting isChange makes itemSelectDel run even for the cell that is already current;
    /// JumpToIndex does so, a snap does not.
    /// </summary>
    private void ChangeToCell(PageDisplayCellView cell, bool isHaveTween, bool isChange)
    {
        MoveToPos(cell.cellIndex, isHaveTween);
        if (cell == m_CurCenterItem && !isChange) return;
        m_CurCenterItem = cell;
        if (itemSelectDel is null) return;
        try { itemSelectDel(cell); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    private void MoveToPos(float target, bool isHaveTween)
    {
        m_Tweener?.Kill();
        m_Tweener = null;
        if (isHaveTween)
        {
            m_Tweener = Tweens.Value(m_CurPos, target, SnapTime, _onTweenStep, this).OnComplete(_onTweenDone);
            return;
        }
        m_CurPos = target;
        m_IsNeedUpdate = true;
    }

    public void JumpToIndex(int index, bool isHaveTween)
    {
        if (index < 0 || index >= m_CellNum)
        {
            LogUtil.LogError("跳转失败，越界！ index:" + index);
            return;
        }
        ChangeToCell(m_ActiveCells[index + Heads], isHaveTween, true);
    }

    /// <summary>
    /// Stores the position as given; the current cell stays as it is and itemSelectDel is not
    /// called.
    /// </summary>
    public void SetPos(float pos)
    {
        m_CurPos = pos;
        m_IsNeedUpdate = true;
    }
}
