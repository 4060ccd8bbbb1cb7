/*
 * Keeps a short list of items covering the view by moving an end item that has gone far enough
 * outside it to the opposite end. WrapHandler asks FrontDue and BackDue whether the scroll
 * velocity allows a move, then FrontSpot and BackSpot for the new position, which they derive from
 * EdgeDistance. It relies on childList being ordered along the strip, so its first and last
 * entries are the two ends.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Corner = GameFramework.WrapGrid.Corner;

namespace GameFramework;

// Moving items that left the view to the far end of the strip.
public partial class WrapContent
{
    private void WrapHandler()
    {
        if (!isWrap || View is not { } view) return;
        var v = Velocity;
        var cell = Cell;
        // Each pass moves at most one item from each end, so repeating it lets the strip catch up
        // after a step of several cells.
        for (var pass = 0; pass < childList.Count; pass++)
        {
            // A lone item would be placed relative to itself. The count is read on each pass
            // because UpdateItem calls OnValueChange, whose handler can reach the public
            // childList.
            if (childList.Count < 2) return;
            var front = childList[0];
            var back = childList[^1];
            if (FrontDue(v) && FrontSpot(view, front, back, cell) is { } f)
            {
                // The position must be set before UpdateItem, which derives realIndex from it.
                front.item.AnchoredPosition = f;
                UpdateItem(front);
                childList.RemoveAt(0);
                childList.Add(front);
            }
            // Moving the front item changes both ends, so they are read again before the back is
            // tested.
            front = childList[0];
            back = childList[^1];
            if (BackDue(v) && BackSpot(view, front, back, cell) is { } b)
            {
                back.item.AnchoredPosition = b;
                UpdateItem(back);
                childList.RemoveAt(childList.Count - 1);
                childList.Insert(0, back);
            }
        }
    }

    /// <summary>
    /// H is 1 or -1. At zero velocity, H of -1 on axis 0 passes both this test and BackDue, while H
    /// of 1 passes neither.
    /// </summary>
    private bool FrontDue(Vector2 v) => Axis == 0
        ? (H > 0 && v.X < 0) || (H < 0 && v.X >= 0)
        : (TopSide && v.Y > 0) || (!TopSide && v.Y <= 0);

    private bool BackDue(Vector2 v) => Axis == 0
        ? (H > 0 && v.X > 0) || (H < 0 && v.X <= 0)
        : (TopSide && v.Y < 0) || (!TopSide && v.Y >= 0);

    /// <summary>
    /// Null means the item stays. With UpperLeft, axis 0, a 300-wide view with pivot 0.5 and cells
    /// of 100, a front at local x -260 gives d.X -110, so it lands one cell beyond the back. The
    /// vertical limit is two cells.
    /// </summary>
    private Vector2? FrontSpot(RectTransform view, childConfig front, childConfig back, Vector2 cell)
    {
        var d = EdgeDistance(view, front, true, cell);
        var pos = front.item.AnchoredPosition;
        if (Axis == 0)
        {
            if (H < 0 && d.X > cell.X) return pos with { X = back.item.AnchoredPosition.X - cell.X };
            if (H > 0 && d.X < -cell.X) return pos with { X = back.item.AnchoredPosition.X + cell.X };
            return null;
        }
        if (TopSide && d.Y > 2f * cell.Y) return pos with { Y = back.item.AnchoredPosition.Y - cell.Y };
        if (!TopSide && d.Y < -2f * cell.Y) return pos with { Y = back.item.AnchoredPosition.Y + cell.Y };
        return null;
    }

    private Vector2? BackSpot(RectTransform view, childConfig front, childConfig back, Vector2 cell)
    {
        var d = EdgeDistance(view, back, false, cell);
        var pos = back.item.AnchoredPosition;
        if (Axis == 0)
        {
            if (H > 0 && d.X > cell.X) return pos with { X = front.item.AnchoredPosition.X - cell.X };
            if (H < 0 && d.X < -cell.X) return pos with { X = front.item.AnchoredPosition.X + cell.X };
            return null;
        }
        if (TopSide && d.Y < -2f * cell.Y) return pos with { Y = front.item.AnchoredPosition.Y + cell.Y };
        if (!TopSide && d.Y > 2f * cell.Y) return pos with { Y = front.item.AnchoredPosition.Y - cell.Y };
        return null;
    }

    /// <summary>How far an entry stands past the view's edge on its side, in the view's space.</summary>
    private Vector2 EdgeDistance(RectTransform view, childConfig entry, bool front, Vector2 cell)
    {
        var w = Vector3.Transform(entry.item.Position, view.WorldToLocalMatrix);
        var s = view.Size;
        var q = view.Pivot;
        var pv = m_rectTransform?.Pivot ?? new Vector2(0.5f);
        var corner = StartCorner;
        float x, y;
        if (corner == Corner.MiddleCenter)
        {
            y = front ? w.Y - (s.Y * q.Y - cell.Y * pv.Y) : w.Y + s.Y * (1f - q.Y) - cell.Y * pv.Y;
            x = front ? w.X + s.X * q.X - cell.X * pv.X : w.X - (s.X * (1f - q.X) - cell.X * pv.X);
            return new Vector2(x, y);
        }
        var upper = corner is Corner.UpperLeft or Corner.UpperCenter or Corner.UpperRight;
        if (front)
        {
            y = upper ? w.Y - s.Y * (1f - q.Y) : w.Y + s.Y * q.Y;
            x = GroupA ? w.X + s.X * q.X : w.X - s.X * (1f - q.X);
        }
        else
        {
            y = upper ? w.Y + s.Y * q.Y - cell.Y : w.Y - s.Y * (1f - q.Y) + cell.Y;
            // The extra cell offsets the limit in BackSpot: in that same view, GroupA makes a back
            // item due once its local x exceeds 150, the right edge.
            x = GroupA ? w.X - s.X * (1f - q.X) + cell.X : w.X + s.X * q.X - cell.X;
        }
        return new Vector2(x, y);
    }
}
