/*
 * Picks the item under a watch point in the view and moves the strip until that item is centred.
 * CenterItem turns the index from GetCenterIndex into currItem, and AutoCenter needs that item to
 * compute target, speed and timer before it raises canMove. While canMove is set, OnFrame runs
 * SettleStep, which ends by recycling items through WrapHandler.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Corner = GameFramework.WrapGrid.Corner;

namespace GameFramework;

// Finding the centred item and settling the strip onto it.
public partial class WrapContent
{
    /// <summary>
    /// Counts cells back from the end of the strip to the watch point. With UpperLeft on axis 0,
    /// five cells of 100, k 0, P.X -120 and watch.X -51, offset is 3.29, which rounds up to 4 and
    /// gives index 1.
    /// </summary>
    private int GetCenterIndex()
    {
        if (View is not { } view || m_rectTransform is null) return 0;
        var n = childList.Count;
        var cell = Cell;
        var s = view.Size;
        var m = new Vector2(cell.X * n, cell.Y * n);
        // The sign of moveDir picks the side of the view to sample: with 0.33, an anchor of 0.5
        // and a width of 300, watch.X is 51 when it is positive and -51 otherwise.
        var f = moveDir > 0 ? snapWatchOffset : 1f - snapWatchOffset;
        var anchorMax = m_rectTransform.AnchorMax;
        var watch = new Vector2((anchorMax.X - f) * s.X, (anchorMax.Y - f) * s.Y);
        var v = Velocity;
        var c = new Vector2(Lead(v.X, oldDelta.X) * cell.X / 2f, Lead(v.Y, oldDelta.Y) * cell.Y / 2f);
        var k = elasticity && elasticityType == ElasticityType.OneWayElasticity ? 0f : 1f;
        var p = P;
        var pv = m_rectTransform.Pivot;
        var corner = StartCorner;
        float offset;
        if (Axis == 1)
        {
            offset = corner switch
            {
                Corner.MiddleCenter => ((m.Y - 4f * k * c.Y) * pv.Y - p.Y - watch.Y) / cell.Y,
                Corner.UpperLeft or Corner.UpperCenter or Corner.UpperRight => ((m.Y - 2f * k * c.Y) * pv.Y - p.Y - watch.Y) / cell.Y,
                _ => (m.Y + 2f * k * c.Y + p.Y + watch.Y) / cell.Y,
            };
        }
        else if (corner == Corner.MiddleCenter) offset = ((m.X + 4f * k * c.X) * pv.X + p.X + watch.X) / cell.X;
        else if (GroupA) offset = (m.X + 2f * k * c.X + p.X + watch.X) / cell.X;
        else offset = (m.X + 2f * k * c.X + p.X - cell.X + watch.X) / cell.X;
        var index = n - (int)MathF.Ceiling(offset);
        // Moves index 0 to the middle of the strip: with n 5, index 2 becomes -0.5 and rounds up
        // to 0.
        if (corner == Corner.MiddleCenter) index = (int)MathF.Ceiling(index - n / 2f);
        return index;
    }

    private static float Lead(float velocity, float delta) => velocity != 0f ? MathF.Sign(velocity) : delta < 0f ? -1f : 1f;

    /// <summary>
    /// Without a match, currItem and timer stay as they were. A new item restarts timer, so the
    /// wait that OnScrollValueChanged compares with stopTime counts per item.
    /// </summary>
    private void CenterItem()
    {
        var index = GetCenterIndex();
        foreach (var entry in childList)
        {
            if (entry.realIndex != index) continue;
            currItem = entry;
            if (!ReferenceEquals(entry, oldItem))
            {
                timer = 0f;
                oldItem = entry;
            }
            return;
        }
    }

    /// <summary>
    /// Overwrites timer, until now the waiting time, with the smoothing time for SettleStep: going
    /// from -210 to a goal of -250 at speed 400 gives 0.1 seconds.
    /// </summary>
    private void AutoCenter(Vector2 velocity)
    {
        if (currItem is null || View is not { } view || m_rectTransform is null) return;
        dis = Axis;
        var cell = Cell;
        var gap = m_grid?.interval ?? Vector2.Zero;
        var centre = currItem.item.AnchoredPosition;
        var corner = StartCorner;
        if (corner != Corner.MiddleCenter)
        {
            if (dis == 0) centre.X += GroupA ? (cell.X - gap.X) / 2f : -(cell.X - gap.X) / 2f;
            else centre.Y += TopSide ? -(cell.Y - gap.Y) / 2f : (cell.Y - gap.Y) / 2f;
        }
        var s = view.Size;
        var anchorMax = m_rectTransform.AnchorMax;
        var o = new Vector2((anchorMax.X - 0.5f) * s.X, (anchorMax.Y - 0.5f) * s.Y);
        var p = P;
        var goal = -(Get(centre, dis) + Get(o, dis));
        target = dis == 0 ? p with { X = goal } : p with { Y = goal };
        myVelocity = velocity;
        m_scrollRect?.StopMovement();
        speed = Get(velocity, dis);
        // A zero speed would make the settle time infinite (and the positions NaN): settle at once instead.
        timer = speed == 0f ? 0f : MathF.Abs(MathF.Abs(MathF.Abs(goal) - MathF.Abs(Get(p, dis))) / speed);
        canMove = true;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    protected override void OnFrame()
    {
        if (canMove) SettleStep(Time.UnscaledDeltaTime);
        // The cast drops the fraction, so an autoMoveTime of 2.5 fires at 3 seconds. A refused
        // jump leaves lastMoveTime alone, so the advance is tried again on the next frame.
        if (isAutoMove && !isDraging && (int)(Now - lastMoveTime).TotalSeconds >= autoMoveTime)
        {
            if (autoMoveType == AutoMoveType.Right) MoveXToNext(autoMoveSpeed);
            else if (autoMoveType == AutoMoveType.Left) MoveXToLast(autoMoveSpeed);
        }
    }

    private void SettleStep(float t)
    {
        var p = P;
        var a = dis;
        if (elasticity && elasticityType == ElasticityType.TwoWayElasticity)
        {
            var mv = Get(myVelocity, a) * MathF.Pow(0.135f, t);
            if (MathF.Abs(mv) < 1f) mv = 0f;
            myVelocity = With(myVelocity, a, mv);
            p = With(p, a, Get(p, a) + t * mv);
            // Bends the decayed velocity towards the one that would arrive within this frame; at t
            // 0.02 the weight is 0.2. The guard avoids dividing by zero.
            if (t > 0f) myVelocity = Vector2.Lerp(myVelocity, (target - p) / t, MathF.Min(1f, 10f * t));
        }
        else if (timer <= 0f || t <= 0f) p = With(p, a, Get(target, a));
        else p = With(p, a, MathEx.SmoothDamp(Get(p, a), Get(target, a), ref speed, timer, t));
        P = p;
        if (Vector2.Distance(P, target) < 0.1f)
        {
            // Cleared before the callbacks run, because MoveXToIndex refuses to start while
            // canMove is set.
            canMove = false;
            WidgetListeners.Call(m_AutoCenterCallBack);
            WidgetListeners.Call(m_MoveFinishCallBack);
        }
        WrapHandler();
    }
}
