/*
 * Measures and places user-interface rectangles in rows, columns and grids, and can size a
 * rectangle to its content. A change marks the outermost enclosing layout root in the pending
 * collection, and RebuildPending later drains it root by root. Each root is first measured from
 * the leaves up, where groups store sizes that their parents read through LayoutUtility, and then
 * placed from the top down, where a fitter sets its own size before the group arranges its
 * children. Placement in rows and columns relies on the totals stored by the measuring pass. The
 * static lists and the rebuilding flag are shared without locks, so all of this has to run on one
 * thread.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes a layout asks of an element; negative flexible values mean "not flexible".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    /// <summary>
    /// A weight rather than a length: a surplus of 100 units shared by weights 1 and 3 gives 25 and
    /// 75.
    /// </summary>
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Padding of a layout group, in whole units.</summary>
public sealed class RectOffset
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Authored sizes that override what the element's graphics report.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Takes effect only while this component is active and enabled; the parent group then neither
    /// measures nor places the object.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// A negative value counts as unset and leaves the choice to the other layout elements on the
    /// object, while 0 is a real value that overrides them. The setters only store, so a change
    /// shows at the next rebuild; LayoutRebuilder.MarkLayoutForRebuild requests one.
    /// </summary>
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Size queries over all layout elements on an object (the largest authored value wins).</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Reused to avoid an allocation per query. The read callbacks must not query sizes through
    /// this class, because a nested call would clear the list during the enumeration.
    /// </summary>
    private static readonly List<ILayoutElement> Scratch = new(4);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0f);
    /// <summary>
    /// The minimum is a floor for the preferred size: minimum 50 and preferred 30 give 50.
    /// Placement relies on this when it interpolates between the two.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0f);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// Takes the largest value among enabled elements, unless a LayoutElement supplies one. With
    /// graphics reporting 80 and 120 and a LayoutElement saying 60, the result is 60 in whatever
    /// order the components come.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        Scratch.Clear();
        rect.SceneObject.GetComponents(Scratch);
        var value = fallback;
        var authored = false;
        foreach (var e in Scratch)
        {
            // Elements that are not Behaviours have no enabled state and are let through.
            if (e is Behaviour { IsActiveAndEnabled: false }) continue;
            var v = read(e);
            if (v < 0f) continue;
            // An authored layout element takes precedence over what graphics report.
            if (e is LayoutElement)
            {
                // The first authored value replaces what was gathered so far, even if smaller;
                // only further authored values compete by size.
                if (!authored) value = v;
                else value = MathF.Max(value, v);
                authored = true;
            }
            else if (!authored) value = MathF.Max(value, v);
        }
        Scratch.Clear();
        return value;
    }

    internal static bool Ignored(RectTransform rect)
        => rect.SceneObject.GetComponent<LayoutElement>() is { IgnoreLayout: true, IsActiveAndEnabled: true };
}

/// <summary>Base of the groups that place their children: padding, alignment and the children that take part.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, IRectChangedListener
{
    /// <summary>
    /// Refilled by CollectChildren in both passes and kept in sibling order, which is also the
    /// order of placement.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new(8);
    /// <summary>
    /// Results of the last measuring pass, read by the parent group and by this group's own
    /// placement. The flexible sizes start at -1, so an unmeasured group does not count as
    /// flexible.
    /// </summary>
    private float _minW, _prefW, _flexW = -1f, _minH, _prefH, _flexH = -1f;

    /// <summary>
    /// Changing padding or alignment does not request a layout by itself; call SetDirty afterwards.
    /// </summary>
    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform? RectTransform => Transform as RectTransform;

    public float MinWidth => _minW;
    public float PreferredWidth => _prefW;
    public float FlexibleWidth => _flexW;
    public float MinHeight => _minH;
    public float PreferredHeight => _prefH;
    public float FlexibleHeight => _flexH;

    protected override void OnEnabled() => SetDirty();

    /// <summary>
    /// LayoutUtility skips a disabled group, so the groups above have to be laid out again without
    /// its sizes.
    /// </summary>
    protected override void OnDisabled() => SetDirty();

    void IRectChangedListener.OnRectChanged()
    {
        // Placing children changes their rectangles and calls back here on nested groups. Those
        // changes are the layout's own output and must not request another pass.
        if (!LayoutRebuilder.IsRebuilding) SetDirty();
    }

    public void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected void CollectChildren()
    {
        RectChildren.Clear();
        // Indexed: the children list's enumerator is boxed behind its read-only view.
        var node = Transform;
        for (var i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i) is RectTransform r && r.SceneObject.ActiveInHierarchy && !LayoutUtility.Ignored(r)) RectChildren.Add(r);
    }

    /// <summary>Measures the group (children first have been measured).</summary>
    public abstract void CalculateLayoutInputs();

    /// <summary>Places the children in the group's current rectangle.</summary>
    public abstract void SetLayout();

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0) { _minW = min; _prefW = preferred; _flexW = flexible; }
        else { _minH = min; _prefH = preferred; _flexH = flexible; }
    }

    /// <summary>
    /// Reads the anchor as a cell number in a grid of three columns, counted row by row. Value 5
    /// gives (5 % 3) * 0.5 = 1 across, the right edge, and (5 / 3) * 0.5 = 0.5 down, the middle.
    /// </summary>
    protected float AlignmentOnAxis(int axis)
    {
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child along an axis: position from the top-left of the group, size along the axis.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Anchor the child at the top-left corner and place its pivot accordingly.
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        // Only the anchors of the given axis move, so the two axes can be placed independently. Y
        // grows upwards, which makes 1 the top edge.
        if (axis == 0) { anchorMin.X = 0f; anchorMax.X = 0f; }
        else { anchorMin.Y = 1f; anchorMax.Y = 1f; }
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        // With both anchors at one point the anchor span is zero, so the size delta is the full
        // size.
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        // Position 10, size 40 and pivot 0.5 put the pivot at 30 across; down the group it becomes
        // -30, because positions count downwards while Y grows upwards.
        if (axis == 0) ap.X = pos + size * child.Pivot.X;
        else ap.Y = -pos - size * (1f - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }
}

/// <summary>Children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>
    /// When off, the child's current size serves as both its minimum and its preferred size, and
    /// its layout elements are not consulted for this axis.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputs()
    {
        // Both axes work on this list, and the children's own groups must already be measured, as
        // Calc reads their stored sizes.
        CollectChildren();
        Calc(0);
        Calc(1);
    }

    private void Calc(int axis)
    {
        // True on the axis in which children follow one another, where sizes add up; on the other
        // axis the largest child decides.
        var along = (axis == 1) == IsVertical;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // Starting from the padding makes an empty group measure exactly its padding.
        float min = padding, pref = padding, flex = 0f;
        var first = true;
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var cMin, out var cPref, out var cFlex);
            if (along)
            {
                // Spacing goes between children only. Padding 10, spacing 5 and preferred sizes 30
                // and 40 give 10 + 30 + 5 + 40 = 85.
                var spacing = first ? 0f : Spacing;
                min += cMin + spacing;
                pref += cPref + spacing;
                flex += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin + padding);
                pref = MathF.Max(pref, cPref + padding);
                flex = MathF.Max(flex, cFlex);
            }
            first = false;
        }
        // The flexible total passes upwards too: a group with a force-expanded child reports at
        // least 1 and so asks its own parent for a share of the surplus.
        SetLayoutInput(axis, min, MathF.Max(min, pref), flex);
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = axis == 0 ? child.Size.X : child.Size.Y;
            pref = min;
            flex = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Force expand is a lower bound on the weight: 0 becomes 1, while an authored 3 stays 3.
        if (expand) flex = MathF.Max(flex, 1f);
    }

    public override void SetLayout()
    {
        if (RectTransform is not { } rt) return;
        CollectChildren();
        // Read only now because a fitter on this object or the parent group may have just resized
        // the rectangle.
        var size = rt.Rect.Size;
        Place(0, size.X);
        Place(1, size.Y);
    }

    private void Place(int axis, float size)
    {
        var along = (axis == 1) == IsVertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float start = axis == 0 ? Padding.Left : Padding.Top;
        var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var alignment = AlignmentOnAxis(axis);
        if (!along)
        {
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                float childSize;
                // A flexible child fills the inner space; any other gets its preferred size, cut
                // to the inner space. Neither drops below its minimum: with inner 200, minimum 20
                // and preferred 80 the child gets 200 or 80.
                if (!control) childSize = axis == 0 ? child.Size.X : child.Size.Y;
                else if (flex > 0) childSize = MathF.Max(inner, min);
                else childSize = MathF.Max(min, MathF.Min(pref, inner));
                // A child larger than the inner space makes the difference negative and overflows
                // according to the alignment: inner 100, child 140 and centred shifts it by -20,
                // so 20 stick out on each side.
                var pos = start + (inner - childSize) * alignment;
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            return;
        }
        // These totals include padding and spacing, so they are compared with the full size and
        // not with the inner one.
        var totalMin = axis == 0 ? MinWidth : MinHeight;
        var totalPref = axis == 0 ? PreferredWidth : PreferredHeight;
        var totalFlex = axis == 0 ? FlexibleWidth : FlexibleHeight;
        float minToPref = 0f;
        // Fraction of the way from minimum to preferred: totals 100 and 200 in a size of 150 give
        // 0.5. Equal totals would divide by zero, and then each child's two sizes are equal
        // anyway, so 0 serves.
        if (totalPref != totalMin) minToPref = Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f);
        // Surplus per unit of weight: size 300, preferred 200 and total weight 4 give 25, so a
        // child of weight 3 grows by 75.
        var extra = size > totalPref && totalFlex > 0 ? (size - totalPref) / totalFlex : 0f;
        float pos0 = start;
        // Flexible children absorb the surplus, which leaves nothing to align. Without them the
        // block shifts as a whole: size 300, preferred 200 and padding 20 give inner 280 and used
        // 180, so centring moves it by 50.
        if (totalFlex <= 0 || RectChildren.Count == 0)
        {
            var used = totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            pos0 = start + (inner - used) * alignment;
        }
        var p = pos0;
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            // The surplus share is nonzero only once the preferred total is exceeded, so a child
            // is either between its minimum and preferred size or at preferred plus its share.
            // Below the minimum total, children stay at their minimum and overflow.
            var childSize = min + (pref - min) * minToPref + extra * flex;
            SetChildAlongAxis(child, axis, p, childSize);
            p += childSize + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>Children in a grid of equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Values below 1 are treated as 1, which also keeps the divisions valid.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputs()
    {
        CollectChildren();
        var n = RectChildren.Count;
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Division rounded up, so a partly filled row counts: 7 children in 3 columns give
                // 9 / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                // No width is known while measuring, so a nearly square grid is assumed: 7
                // children give 3 columns and 3 rows. SetLayout chooses the columns again from the
                // actual width.
                cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
                rows = (n + cols - 1) / Math.Max(1, cols);
                break;
        }
        // A fixed row count with no children yields 0 columns; the Max then prevents a negative
        // gap count.
        var w = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        var h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        // Minimum equals preferred because cells have a fixed size and do not shrink.
        SetLayoutInput(0, w, w, -1f);
        SetLayoutInput(1, h, h, -1f);
    }

    public override void SetLayout()
    {
        if (RectTransform is not { } rt) return;
        CollectChildren();
        var width = rt.Rect.Width;
        int cols;
        // In the flexible case, n columns need n cells and n - 1 gaps, hence the extra spacing in
        // the dividend. Inner width 320, cell 100 and spacing 10 give 330 / 110 = 3; the 0.001
        // keeps rounding error from turning such an exact fit into 2. At least one column remains
        // however narrow the group is.
        if (Constraint == GridConstraint.FixedColumnCount) cols = Math.Max(1, ConstraintCount);
        else if (Constraint == GridConstraint.FixedRowCount) cols = Math.Max(1, (RectChildren.Count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
        else cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        var rows = (RectChildren.Count + cols - 1) / cols;
        var usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var usedH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        // The grid is aligned as one block, so a partly filled last row still starts at the first
        // column.
        var startX = Padding.Left + (width - Padding.Horizontal - usedW) * AlignmentOnAxis(0);
        var startY = Padding.Top + (rt.Rect.Height - Padding.Vertical - usedH) * AlignmentOnAxis(1);
        for (var i = 0; i < RectChildren.Count; i++)
        {
            // Fills row by row: with 3 columns, child 7 lands in column 1 of row 2, both counted
            // from 0.
            var c = i % cols;
            var r = i / cols;
            SetChildAlongAxis(RectChildren[i], 0, startX + c * (CellSize.X + Spacing.X), CellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, startY + r * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

/// <summary>Sizes its own rectangle to what its layout elements ask.</summary>
public sealed class ContentSizeFitter : Behaviour, IRectChangedListener
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected override void OnEnabled() => LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);

    void IRectChangedListener.OnRectChanged()
    {
        if (!LayoutRebuilder.IsRebuilding) LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);
    }

    /// <summary>
    /// Called at the start of placing, when the subtree is already measured, so a group on the same
    /// object supplies the size of its content. If no layout element reports a size, a constrained
    /// axis shrinks to 0.
    /// </summary>
    internal void Fit()
    {
        if (Transform is not RectTransform rt) return;
        if (HorizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinWidth(rt) : LayoutUtility.GetPreferredWidth(rt));
        if (VerticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinHeight(rt) : LayoutUtility.GetPreferredHeight(rt));
    }
}

/// <summary>Runs layout: pending roots once per frame, or a subtree at once on request.</summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Batch = [];
    /// <summary>
    /// Shared by every level of the recursion in Measure, so it may be filled only after the
    /// children are done.
    /// </summary>
    private static readonly List<LayoutGroup> Groups = new(8);

    /// <summary>
    /// While true, MarkLayoutForRebuild drops requests instead of queuing them.
    /// </summary>
    public static bool IsRebuilding { get; private set; }

    /// <summary>Marks the outermost layout root above <paramref name="rect"/> for the next rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || !rect.IsAlive || IsRebuilding) return;
        var root = rect;
        // Climbs while each parent has an active group, since a child's size can change all of
        // them. The first parent without one ends the climb, even if there are groups further up;
        // with no group directly above, the node is its own root.
        for (var t = rect.Parent as RectTransform; t is not null; t = t.Parent as RectTransform)
        {
            if (t.SceneObject.GetComponent<LayoutGroup>() is not { IsActiveAndEnabled: true }) break;
            root = t;
        }
        UiState.PendingLayouts.Add(root);
    }

    /// <summary>Lays out the subtree of <paramref name="rect"/> now: measure bottom-up, then place top-down.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect)
    {
        if (rect is null || !rect.IsAlive) return;
        // Restoring the earlier value lets a nested call end without clearing the outer call's
        // flag. The finally block matters because a flag left set would make later marks be
        // ignored.
        var was = IsRebuilding;
        IsRebuilding = true;
        try
        {
            Measure(rect);
            Place(rect);
        }
        finally { IsRebuilding = was; }
    }

    internal static void RebuildPending()
    {
        var pending = UiState.PendingLayouts;
        if (pending.Count == 0) return;
        Batch.Clear();
        // The loop runs over a copy, so additions to the pending collection cannot disturb the
        // enumeration and wait for the next call.
        Batch.AddRange(pending);
        pending.Clear();
        // A root may have been destroyed or deactivated since it was marked; it is then dropped
        // from this batch.
        foreach (var r in Batch)
            if (r.IsAlive && r.SceneObject.ActiveInHierarchy) ForceRebuildLayoutImmediate(r);
        Batch.Clear();
    }

    private static void Measure(RectTransform rect)
    {
        // Children come first because a group's measurement reads the sizes their groups store.
        for (var i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform r && r.SceneObject.ActiveInHierarchy) Measure(r);
        Groups.Clear();
        rect.SceneObject.GetComponents(Groups);
        foreach (var g in Groups)
            if (g.IsActiveAndEnabled) g.CalculateLayoutInputs();
        Groups.Clear();
    }

    private static void Place(RectTransform rect)
    {
        // The fitter has to run before the group, which arranges its children inside the rectangle
        // the fitter sets.
        if (rect.SceneObject.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter) fitter.Fit();
        var group = rect.SceneObject.GetComponent<LayoutGroup>();
        if (group is not null && group.IsActiveAndEnabled) group.SetLayout();
        // Descends last, once this node's group has given the children the rectangles in which
        // they arrange their own.
        for (var i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform r && r.SceneObject.ActiveInHierarchy) Place(r);
    }
}
