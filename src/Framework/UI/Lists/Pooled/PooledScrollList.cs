using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// A scroll view for long lists that keeps only the lines near the viewport alive: a line scrolling into view takes
/// its items from the pool and tells the scripts which item index each now shows; a line scrolling out (past a
/// margin of one and a half line sizes) goes back. The normalised position covers the whole virtual list. It stops
/// sooner than the stock scroll view, can fade its bars at rest and scrolls to an item by itself. The direction
/// variants say which axis the list runs along.
/// </summary>
[ScriptBound]
public partial class PooledScrollList : ExScrollRect, IClear
{
#pragma warning disable IDE1006 // the stored and script-facing names
    public PooledScrollListPool objectSource = new();
    public int totalCount;
    public float threshold;
    public bool reverseDirection;
    public float rubberScale = 1f;
    public int itemTypeStart;
    public int itemTypeEnd;
    public int directionSign = -1;
    public bool m_SetToCenter;
    public float m_MaxStopSpeed = 10f;
    public Action<float>? onUpdateScrollValue;
    public Action<SceneObject, int>? onUpdateItem;
#pragma warning restore IDE1006

    private float m_ContentSpacing = -1f;
    private GridLayoutGroup? m_GridLayout;
    private int m_ContentConstraintCount;
    private Routine? _scrollRoutine;

    public PooledScrollList()
    {
        Inertia = false;
        m_AutoHideScrollBar = false;
    }

    public bool m_AutoHideScrollbar { get => m_AutoHideScrollBar; set => m_AutoHideScrollBar = value; }
    public float m_AutoHideBarTime { get => m_AutoHideTime; set => m_AutoHideTime = value; }

    protected bool IsVerticalList => directionSign != 1;
    private int AxisIndex => IsVerticalList ? 1 : 0;

    protected int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0) return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            if (Content?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
            {
                m_GridLayout = grid;
                if (grid.Constraint == GridConstraint.Flexible) LogUtil.LogWarning("PooledScrollList: flexible grids are not supported");
                m_ContentConstraintCount = Math.Max(1, grid.ConstraintCount);
            }
            return m_ContentConstraintCount;
        }
    }

    protected float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0f) return m_ContentSpacing;
            m_ContentSpacing = 0f;
            if (Content?.SceneObject is not { } content) return 0f;
            if (content.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } line) m_ContentSpacing = line.Spacing;
            else if ((m_GridLayout ??= content.GetComponent<GridLayoutGroup>()) is { } grid)
                m_ContentSpacing = MathF.Abs(IsVerticalList ? grid.Spacing.Y : grid.Spacing.X);
            return m_ContentSpacing;
        }
    }

    private int StartLine => (int)MathF.Ceiling((float)itemTypeStart / contentConstraintCount);
    private int CurrentLines => (int)MathF.Ceiling((float)(itemTypeEnd - itemTypeStart) / contentConstraintCount);
    private int TotalLines => (int)MathF.Ceiling((float)totalCount / contentConstraintCount);

    public int GetTotalLines() => TotalLines;

    /// <summary>Items shown now (live item objects under the content).</summary>
    public int LiveCount => Content?.ChildCount ?? 0;

    public PooledScrollListPool Pool => objectSource;

    protected override void OnCreated()
    {
        base.OnCreated();
        objectSource.Init(Transform);
        objectSource.InitPool();
        var mask = SceneObject.GetComponent<ParticleRectMask>() ?? SceneObject.AddComponent<ParticleRectMask>();
        mask.m_RectTransform = ViewRect;
        StopSpeed = m_MaxStopSpeed;
    }

    protected override void OnDestroyed()
    {
        Clear();
        objectSource.Destroy();
        base.OnDestroyed();
    }

    /// <summary>Drops the scripts' callbacks; the pool stays for as long as the list, so a cached screen can still scroll.</summary>
    public new void Clear()
    {
        ScriptFunction.Release(onUpdateItem);
        ScriptFunction.Release(onUpdateScrollValue);
        onUpdateItem = null;
        onUpdateScrollValue = null;
        base.Clear();
    }

    public new bool GetNeedToClear() => true;

    // ---------- lines ----------

    private float LineSize(RectTransform item)
    {
        if (m_GridLayout is not null) return contentSpacing + (IsVerticalList ? m_GridLayout.CellSize.Y : m_GridLayout.CellSize.X);
        var preferred = IsVerticalList ? LayoutUtility.GetPreferredHeight(item) : LayoutUtility.GetPreferredWidth(item);
        if (preferred <= 0f) preferred = IsVerticalList ? item.Size.Y : item.Size.X;
        return contentSpacing + preferred;
    }

    private Vector2 AlongAxis(float size) => IsVerticalList ? new Vector2(0f, size) : new Vector2(-size, 0f);

    private RectTransform? InstantiateNextItem(int itemIdx)
    {
        if (Content is not { } content || objectSource.GetObject() is not RectTransform item) return null;
        item.SetParent(content, false);
        item.SceneObject.SetActive(true);
        ReportItem(item.SceneObject, itemIdx);
        return item;
    }

    private void ReportItem(SceneObject item, int index)
    {
        if (onUpdateItem is null) return;
        try { onUpdateItem(item, index); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    protected float NewItemAtEnd()
    {
        if (Content is not { } content || (totalCount >= 0 && itemTypeEnd >= totalCount)) return 0f;
        var per = contentConstraintCount;
        var count = per - content.ChildCount % per;
        var size = 0f;
        for (var i = 0; i < count; i++)
        {
            if (InstantiateNextItem(itemTypeEnd) is not { } item) break;
            size = MathF.Max(LineSize(item), size);
            itemTypeEnd++;
            if (totalCount >= 0 && itemTypeEnd >= totalCount) break;
        }
        threshold = MathF.Max(threshold, size * 1.5f);
        if (reverseDirection && size > 0f) ShiftContent(-AlongAxis(size));
        return size;
    }

    protected float NewItemAtStart()
    {
        var per = contentConstraintCount;
        if (Content is null || (totalCount >= 0 && itemTypeStart - per < 0)) return 0f;
        var size = 0f;
        for (var i = 0; i < per; i++)
        {
            itemTypeStart--;
            if (InstantiateNextItem(itemTypeStart) is not { } item) { itemTypeStart++; break; }
            item.SetAsFirstSibling();
            size = MathF.Max(LineSize(item), size);
        }
        threshold = MathF.Max(threshold, size * 1.5f);
        if (!reverseDirection && size > 0f) ShiftContent(AlongAxis(size));
        return size;
    }

    private bool Moving => IsDragging || Velocity != Vector2.Zero;

    protected float DeleteItemAtEnd()
    {
        var per = contentConstraintCount;
        if (Content is not { } content || content.ChildCount == 0) return 0f;
        if (Moving && totalCount >= 0 && itemTypeStart < per) return 0f;
        var size = 0f;
        for (var i = 0; i < per && content.ChildCount > 0; i++)
        {
            var item = (RectTransform)content.GetChild(content.ChildCount - 1);
            size = MathF.Max(LineSize(item), size);
            objectSource.ReturnObject(item);
            itemTypeEnd--;
            if (itemTypeEnd % per == 0) break;
        }
        if (reverseDirection && size > 0f) ShiftContent(AlongAxis(size));
        return size;
    }

    protected float DeleteItemAtStart()
    {
        var per = contentConstraintCount;
        if (Content is not { } content || content.ChildCount == 0) return 0f;
        if (Moving && totalCount >= 0 && itemTypeEnd >= totalCount - 1) return 0f;
        var size = 0f;
        for (var i = 0; i < per && content.ChildCount > 0; i++)
        {
            var item = (RectTransform)content.GetChild(0);
            size = MathF.Max(LineSize(item), size);
            objectSource.ReturnObject(item);
            itemTypeStart++;
        }
        if (!reverseDirection && size > 0f) ShiftContent(-AlongAxis(size));
        return size;
    }

    /// <summary>Adds and removes lines at both ends so the content covers the view plus the margin.</summary>
    protected bool UpdateItems(Bounds2 view, Bounds2 content)
    {
        // Distances past the content's end and start edges, positive where the view reaches beyond them: the end
        // is at the bottom (min y) of a vertical list and at the right (max x) of a horizontal one.
        float endGap, startGap;
        if (IsVerticalList)
        {
            endGap = content.Min.Y - view.Min.Y;
            startGap = view.Max.Y - content.Max.Y;
        }
        else
        {
            endGap = view.Max.X - content.Max.X;
            startGap = content.Min.X - view.Min.X;
        }
        var changed = false;
        if (endGap > 0f) changed |= Add(true, endGap);
        else if (-endGap > threshold) changed |= Remove(true, -endGap - threshold);
        if (startGap > 0f) changed |= Add(false, startGap);
        else if (-startGap > threshold) changed |= Remove(false, -startGap - threshold);
        return changed;
    }

    // One line, then more while the view still reaches past the lines added so far.
    private bool Add(bool atEnd, float gap)
    {
        var size = atEnd ? NewItemAtEnd() : NewItemAtStart();
        var total = size;
        while (size > 0f && gap > total)
        {
            size = atEnd ? NewItemAtEnd() : NewItemAtStart();
            total += size;
        }
        return total > 0f;
    }

    // One line, then more while the content still lies past the margin by more than the lines removed.
    private bool Remove(bool atEnd, float excess)
    {
        var size = atEnd ? DeleteItemAtEnd() : DeleteItemAtStart();
        var total = size;
        while (size > 0f && excess > total)
        {
            size = atEnd ? DeleteItemAtEnd() : DeleteItemAtStart();
            total += size;
        }
        return total > 0f;
    }

    /// <summary>Measures, fills the view with lines when needed, and measures again.</summary>
    protected void FillBounds()
    {
        if (Content is not { } content || ViewRect is not { } view) return;
        UpdateBounds();
        if (!Application.IsPlaying) return;
        if (!UpdateItems(ViewBounds, GetBounds(view, content))) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        UpdateBounds();
    }

    protected override void LateStep()
    {
        StopSpeed = m_MaxStopSpeed;
        FillBounds();
        base.LateStep();
    }

    protected override void OnPositionReported()
    {
        if (onUpdateScrollValue is null) return;
        try { onUpdateScrollValue(GetScrollValue()); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    // ---------- the virtual position ----------

    /// <summary>Where the view is along the whole virtual list: 0 at its start, 1 at its end; 0.5 with no items.</summary>
    protected float VirtualPosition()
    {
        if (Content is not { } content || ViewRect is not { } viewRect) return 0f;
        if (totalCount <= 0 || itemTypeEnd <= itemTypeStart) return 0.5f;
        UpdateBounds();
        var raw = GetBounds(viewRect, content);
        var a = AxisIndex;
        var s = (a == 0 ? raw.Size.X : raw.Size.Y) / CurrentLines;
        var length = s * TotalLines;
        var view = a == 0 ? ViewBounds.Size.X : ViewBounds.Size.Y;
        // Distance of the view's leading edge from the virtual start.
        var along = a == 0
            ? ViewBounds.Min.X - (raw.Min.X - s * StartLine)
            : raw.Max.Y + s * StartLine - ViewBounds.Max.Y;
        if (length <= view) return along > 0f ? 1f : 0f;
        return along / (length - view);
    }

    protected override float GetNormalizedPosition(int axis)
    {
        if (axis != AxisIndex || directionSign == 0) return base.GetNormalizedPosition(axis);
        var p = VirtualPosition();
        // The stock convention for a vertical axis: 1 at the top.
        return axis == 1 ? 1f - p : p;
    }

    protected override void SetNormalizedPosition(float value, int axis)
    {
        if (axis != AxisIndex || Content is not { } content || ViewRect is not { } viewRect || totalCount <= 0 || itemTypeEnd <= itemTypeStart)
        {
            base.SetNormalizedPosition(value, axis);
            return;
        }
        var p = axis == 1 ? 1f - value : value;
        var raw = GetBounds(viewRect, content);
        var s = (axis == 0 ? raw.Size.X : raw.Size.Y) / CurrentLines;
        var view = axis == 0 ? viewRect.Rect.Size.X : viewRect.Rect.Size.Y;
        var distance = Math.Clamp(p, 0f, 1f) * MathF.Max(0f, s * TotalLines - view);
        var line = s > 0f ? (int)(distance / s) : 0;
        RefillCells(line * contentConstraintCount);
        Move(distance - line * s);
    }

    /// <summary>The normalised position along the list's axis, from its start (the base list answers 0).</summary>
    public virtual float GetScrollValue() => 0f;

    /// <summary>Scrolls the content toward the list's end by <paramref name="distance"/> (negative: toward its start).</summary>
    protected void Move(float distance)
    {
        if (Content is null || distance == 0f) return;
        ShiftContent(IsVerticalList ? new Vector2(0f, distance) : new Vector2(-distance, 0f));
        FillBounds();
    }

    public void ShowScrollBar() => ShowBars();

    public void HideScrollBar() => HideBars();
}
