/*
 * Rebuilds the list's live items around a chosen index, reports them again in place, and runs the
 * frame-by-frame scroll to an item. Child i of the content shows item itemTypeStart + i, and
 * itemTypeEnd is one past the last; the refresh, the listing and the scroll depend on that
 * pairing. A refill empties the content, sets both indices to one point and grows a line at a time
 * from there. A scroll begins in StartScroll, which ends any earlier one, and ScrollRoutine then
 * shifts the content through Move, which also adds and removes lines, until the target is aligned
 * or the list's edge is reached.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameFramework;

// Filling the list from an index, refreshing what it shows, and the animated scroll to an item.
public partial class PooledScrollList
{
    /// <summary>
    /// Held from StartScroll until the scroll ends; the path that ends it, StopScroll or
    /// ScrollRoutine, also releases it.
    /// </summary>
    private Action? _scrollComplete;

    /// <summary>
    /// Taking child 0 repeatedly terminates because ReturnObject moves the item under the pool's
    /// node. The item indices are left alone, so callers must set them to match an empty content.
    /// </summary>
    private void ReturnAll()
    {
        if (Content is not { } content) return;
        while (content.ChildCount > 0) objectSource.ReturnObject(content.GetChild(0));
    }

    private float ViewLength => ViewRect is { } v ? (IsVerticalList ? v.Rect.Size.Y : v.Rect.Size.X) : 0f;

    private void SetAxisPosition(float value)
    {
        if (Content is not { } content) return;
        var p = content.AnchoredPosition;
        content.AnchoredPosition = IsVerticalList ? p with { Y = value } : p with { X = value };
    }

    /// <summary>Shows the list from item <paramref name="offset"/> at the view's start.</summary>
    public void RefillCells(int offset = 0)
    {
        if (!Application.IsPlaying || Content is not { } content) return;
        StopMovement();
        // Both indices start equal, meaning no live items. With 100 items and offset 10 a normal
        // list grows upward from 10, while a reversed one starts at 90 and grows downward.
        itemTypeStart = itemTypeEnd = reverseDirection ? totalCount - offset : offset;
        // Grid lines start at multiples of the per-line count: with 3 per line, a start of 4
        // leaves remainder 1 and warns, but the fill still goes ahead.
        if (totalCount >= 0 && itemTypeStart % contentConstraintCount != 0)
            LogUtil.LogWarning("Grid will become strange since we can't fill items in the first line");
        ReturnAll();
        var toFill = ViewLength;
        var filled = 0f;
        while (toFill > filled)
        {
            var size = reverseDirection ? NewItemAtStart() : NewItemAtEnd();
            // A size of 0 means no line could be added, as at the end of a short list; without
            // this exit the loop would never finish.
            if (size <= 0f) break;
            filled += size;
        }
        SetAxisPosition(0f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        MarkReported();
    }

    /// <summary>Shows the list's end (less <paramref name="offset"/> items) at the view's end.</summary>
    public void RefillCellsFromEnd(int offset = 0)
    {
        if (!Application.IsPlaying || Content is not { } content) return;
        StopMovement();
        itemTypeStart = itemTypeEnd = reverseDirection ? offset : totalCount - offset;
        if (totalCount >= 0 && itemTypeStart % contentConstraintCount != 0)
            LogUtil.LogWarning("Grid will become strange since we can't fill items in the last line");
        ReturnAll();
        var toFill = ViewLength;
        var filled = 0f;
        while (toFill > filled)
        {
            var size = reverseDirection ? NewItemAtEnd() : NewItemAtStart();
            if (size <= 0f) break;
            filled += size;
        }
        // The overshoot of the last line is what must be hidden before the view's start. A view of
        // 500 with lines of 120 fills to 600, so a vertical list sits at 100 and a horizontal one
        // at -100; reversing flips the sign. A list too short to fill the view gives 0.
        var d = MathF.Max(0f, filled - toFill);
        if (reverseDirection) d = -d;
        // Adding lines here also shifts the content, so the position is set outright only after
        // the fill.
        SetAxisPosition(IsVerticalList ? d : -d);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        MarkReported();
    }

    /// <summary>Tells the scripts again what each live item shows; items past a shrunk count go back to the pool.</summary>
    public void RefreshCells()
    {
        if (!Application.IsPlaying || !IsActiveAndEnabled || Content is not { } content) return;
        // The end index is recounted from the start. With start 10, eight children and a count cut
        // to 15, items 10 to 14 are reported, the last three children go back and the end becomes
        // 15.
        itemTypeEnd = itemTypeStart;
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (totalCount < 0 || itemTypeEnd < totalCount)
            {
                ReportItem(content.GetChild(i).SceneObject, itemTypeEnd);
                itemTypeEnd++;
                continue;
            }
            objectSource.ReturnObject(content.GetChild(i));
            // The returned child has left the content and the next one has taken its slot, so the
            // same slot is visited again.
            i--;
        }
    }

    public void ClearCells()
    {
        if (!Application.IsPlaying) return;
        // Zeroing the count as well keeps the next fill from adding lines to the emptied list.
        itemTypeStart = itemTypeEnd = totalCount = 0;
        ReturnAll();
    }

    /// <summary>The live item objects that show valid items, in order.</summary>
    public List<SceneObject> GetShowItemList()
    {
        var list = new List<SceneObject>();
        if (!Application.IsPlaying || !IsActiveAndEnabled || Content is not { } content) return list;
        for (var i = 0; i < content.ChildCount && (totalCount < 0 || itemTypeStart + i < totalCount); i++)
            list.Add(content.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>Scrolls until the item's leading edge meets the view's start, at <paramref name="speed"/> units per second.</summary>
    public void SrollToCell(int index, float speed, Action? onComplete = null) => StartScroll(index, speed, onComplete, false);

    /// <summary>Scrolls until the item's centre meets the view's centre.</summary>
    public void ScrollCellToCenter(int index, float speed, Action? onComplete = null) => StartScroll(index, speed, onComplete, true);

    /// <summary>Whether an animated scroll is running.</summary>
    public bool IsScrollingToCell => _scrollRoutine is not null;

    private void StartScroll(int index, float speed, Action? onComplete, bool centre)
    {
        if (totalCount >= 0 && (index < 0 || index >= totalCount))
        {
            LogUtil.LogWarningFormat("invalid index {0}", index);
            Engine.Scripting.ScriptFunction.Release(onComplete);
            return;
        }
        // The negated comparison also refuses NaN, which a plain "speed <= 0" test would let
        // through.
        if (!(speed > 0f))
        {
            LogUtil.LogWarningFormat("invalid speed {0}", speed);
            Engine.Scripting.ScriptFunction.Release(onComplete);
            return;
        }
        // Must come before the new callback is stored, since StopScroll releases whatever the
        // field holds.
        StopScroll();
        _scrollComplete = onComplete;
        // An inactive object runs no scroll; this second stop releases the callback just stored
        // without calling it.
        if (!SceneObject.ActiveInHierarchy) { StopScroll(); return; }
        _scrollRoutine = StartRoutine(ScrollRoutine(index, speed, centre));
    }

    /// <summary>
    /// A scroll stopped here drops its completion uncalled; with nothing running, this does no
    /// harm.
    /// </summary>
    private void StopScroll()
    {
        if (_scrollRoutine is not null) StopRoutine(_scrollRoutine);
        _scrollRoutine = null;
        Engine.Scripting.ScriptFunction.Release(_scrollComplete);
        _scrollComplete = null;
    }

    protected override void OnDisabled()
    {
        StopScroll();
        base.OnDisabled();
    }

    private IEnumerator ScrollRoutine(int index, float speed, bool centre)
    {
        while (true)
        {
            yield return null;
            // A drag pauses the scroll rather than ending it; the scroll resumes once the drag is
            // over.
            if (IsDragging || Content is not { } content || ViewRect is not { } view) continue;
            var step = speed * Time.DeltaTime;
            // A target outside the live range has no object to measure, so the list moves a full
            // step toward it and Move brings in new lines.
            if (index < itemTypeStart) { Move(-step); continue; }
            if (index >= itemTypeEnd) { Move(step); continue; }
            UpdateBounds();
            var item = GetBounds(view, (RectTransform)content.GetChild(index - itemTypeStart));
            var offset = centre ? CentreOffset(item) : EdgeOffset(item);
            // At an end of a finite list the view cannot go further than the end's edge.
            if (offset > 0f && AtEnd(view, content)) break;
            if (offset < 0f && AtStart(view, content)) break;
            // The last step is cut to the exact distance. At speed 1000 and 0.02 s a step is 20:
            // an offset of 50 moves 20, an offset of 12 moves 12 and finishes.
            if (MathF.Abs(offset) < step)
            {
                Move(offset);
                break;
            }
            Move(MathF.Sign(offset) * step);
        }
        StopMovement();
        MarkReported();
        // The fields are cleared before the callback runs, so a scroll started inside it keeps its
        // own state and this callback is not released twice.
        var done = _scrollComplete;
        _scrollComplete = null;
        _scrollRoutine = null;
        if (done is null) yield break;
        try { done(); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
        finally { Engine.Scripting.ScriptFunction.Release(done); }
    }

    /// <summary>
    /// Positive means the list must move toward its end, matching Move. With a vertical view's top
    /// at 0 and the item's top at -240, the offset is 240.
    /// </summary>
    private float EdgeOffset(Bounds2 item)
    {
        if (IsVerticalList) return reverseDirection ? ViewBounds.Min.Y - item.Min.Y : ViewBounds.Max.Y - item.Max.Y;
        return reverseDirection ? item.Max.X - ViewBounds.Max.X : item.Min.X - ViewBounds.Min.X;
    }

    private float CentreOffset(Bounds2 item)
        => IsVerticalList ? ViewBounds.Center.Y - item.Center.Y : item.Center.X - ViewBounds.Center.X;

    /// <summary>
    /// The last item must be live and the content's end edge inside the view, with 0.01 of slack
    /// for rounding. A negative count means an endless list, which has no end.
    /// </summary>
    private bool AtEnd(RectTransform view, RectTransform content)
    {
        if (totalCount < 0 || itemTypeEnd < totalCount) return false;
        var c = GetBounds(view, content);
        return IsVerticalList ? c.Min.Y >= ViewBounds.Min.Y - 0.01f : c.Max.X <= ViewBounds.Max.X + 0.01f;
    }

    private bool AtStart(RectTransform view, RectTransform content)
    {
        if (totalCount < 0 || itemTypeStart > 0) return false;
        var c = GetBounds(view, content);
        return IsVerticalList ? c.Max.Y <= ViewBounds.Max.Y + 0.01f : c.Min.X >= ViewBounds.Min.X - 0.01f;
    }
}
