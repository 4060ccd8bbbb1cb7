using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.UI;
using Corner = GameFramework.WrapGrid.Corner;

namespace GameFramework;

/// <summary>
/// An endless strip in an unrestricted scroll view: a few children laid out by the <see cref="WrapGrid"/> on the
/// same object stand in for an unbounded virtual list. An item that leaves the view on the trailing side moves to
/// the far end, takes the virtual index of its new place and is reported to the scripts, which fill it. The strip
/// snaps one item to the centre, can advance by itself every few seconds and jumps by whole cells with a tween.
/// </summary>
[ScriptBound]
public class WrapContent : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IClear
{
    [ScriptBound]
    public enum ElasticityType { OneWayElasticity = 0, TwoWayElasticity = 1 }

    [ScriptBound]
    public enum AutoMoveType { Right = 0, Left = 1, BottomUnSupportNow = 2, UpUnSupportNow = 3 }

    /// <summary>One item of the strip: its transform, its child index (fixed) and the virtual index of its place.</summary>
    [ScriptBound]
    public sealed class childConfig(RectTransform item, int index, int realIndex)
    {
#pragma warning disable IDE1006
        public RectTransform item = item;
        public int index = index;
        public int realIndex = realIndex;
#pragma warning restore IDE1006
    }

    private const float FastRelease = 2500f;

#pragma warning disable IDE1006 // the stored and script-facing names
    public ScrollRect? m_scrollRect;
    public RectTransform? m_rectTransform;
    public WrapGrid? m_grid;
    public Canvas? m_canvas;
    public bool isWrap = true;
    public bool isCenter = true;
    public float stopTime = 0.2f;
    public bool isAutoMove;
    public AutoMoveType autoMoveType = AutoMoveType.Right;
    public float autoMoveTime = 2f;
    public int autoMoveSpeed = 5000;
    public bool elasticity = true;
    public ElasticityType elasticityType = ElasticityType.OneWayElasticity;
    public float snapWatchOffset = 0.33f;
    public float moveDir;
    public Action<RectTransform, int, int>? OnValueChange;
    public bool isDraging;
    public Vector2 oldDelta;
    public childConfig? oldItem;
    public childConfig? currItem;
    public Vector2 target;
    public Vector2 myVelocity;
    public float timer;
    public bool canMove;
    public bool inJump;
    public float speed;
    public int dis;
    public DateTime lastMoveTime;
    public List<childConfig> childList = [];
#pragma warning restore IDE1006

    private Action? m_AutoCenterCallBack;
    private Action? m_MoveFinishCallBack;
    private readonly Action<Vector2> _onScroll;

    public WrapContent() => _onScroll = OnScrollValueChanged;

    // Local time read from the player loop's clock, so a paused or driven loop pauses the automatic advance too.
    private static readonly DateTime LoopEpoch = DateTime.Now;
    private static DateTime Now => LoopEpoch.AddSeconds(Time.RealtimeAsDouble);

    private int Axis => m_grid is null ? 0 : (int)m_grid.startAxis;
    private Vector2 Cell => m_grid?.size ?? new Vector2(100f, 100f);
    private Corner StartCorner => m_grid?.startCorner ?? Corner.UpperLeft;
    private bool TopSide => StartCorner is Corner.UpperLeft or Corner.UpperCenter or Corner.UpperRight or Corner.MiddleCenter;
    private bool GroupA => StartCorner is Corner.UpperLeft or Corner.LowerLeft or Corner.LowerCenter;
    private float H => StartCorner is Corner.UpperCenter or Corner.UpperRight or Corner.LowerRight ? -1f : 1f;
    private RectTransform? View => m_scrollRect?.Viewport ?? m_scrollRect?.RectTransform;
    private Vector2 Velocity => m_scrollRect?.Velocity ?? Vector2.Zero;
    private Vector2 P
    {
        get => m_rectTransform?.AnchoredPosition ?? Vector2.Zero;
        set { if (m_rectTransform is not null) m_rectTransform.AnchoredPosition = value; }
    }

    protected override void OnCreated()
    {
        m_scrollRect = SceneObject.GetComponentInParent<ScrollRect>(true);
        m_scrollRect?.OnValueChanged.AddListener(_onScroll);
        m_rectTransform = Transform as RectTransform;
        m_grid = SceneObject.GetComponent<WrapGrid>();
        m_canvas = SceneObject.GetComponentInParent<Canvas>(true);
    }

    protected override void OnStart()
    {
        if (m_scrollRect is not null) m_scrollRect.MovementType = MovementType.Unrestricted;
        SetDirty();
        CenterItem();
        lastMoveTime = Now;
    }

    protected override void OnDestroyed()
    {
        m_scrollRect?.OnValueChanged.RemoveListener(_onScroll);
        Clear();
        ScriptFunction.Release(OnValueChange);
        OnValueChange = null;
    }

    // ---------- list ----------

    public void SetDirty()
    {
        childList.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            var entry = new childConfig(child, i, i);
            childList.Add(entry);
            UpdateItem(entry);
        }
        if (m_scrollRect is not null) m_scrollRect.Enabled = childList.Count > 1;
        childList.Reverse();
    }

    public void ResetContent()
    {
        if (m_scrollRect is not null) m_scrollRect.MovementType = MovementType.Unrestricted;
        SetDirty();
        CenterItem();
        lastMoveTime = Now;
    }

    private void UpdateItem(childConfig entry)
    {
        var a = Axis;
        var along = a == 0 ? entry.item.AnchoredPosition.X : entry.item.AnchoredPosition.Y;
        var cell = a == 0 ? Cell.X : Cell.Y;
        var real = cell == 0f ? 0 : (int)MathF.Ceiling(along / cell);
        if (a == 1 && TopSide) real = -real;
        entry.realIndex = real;
        if (OnValueChange is null) return;
        try { OnValueChange(entry.item, entry.index, entry.realIndex); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    // ---------- recycling ----------

    private void WrapHandler()
    {
        if (!isWrap || View is not { } view) return;
        var v = Velocity;
        var cell = Cell;
        for (var pass = 0; pass < childList.Count; pass++)
        {
            if (childList.Count < 2) return;
            var front = childList[0];
            var back = childList[^1];
            if (FrontDue(v) && FrontSpot(view, front, back, cell) is { } f)
            {
                front.item.AnchoredPosition = f;
                UpdateItem(front);
                childList.RemoveAt(0);
                childList.Add(front);
            }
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

    private bool FrontDue(Vector2 v) => Axis == 0
        ? (H > 0 && v.X < 0) || (H < 0 && v.X >= 0)
        : (TopSide && v.Y > 0) || (!TopSide && v.Y <= 0);

    private bool BackDue(Vector2 v) => Axis == 0
        ? (H > 0 && v.X > 0) || (H < 0 && v.X <= 0)
        : (TopSide && v.Y < 0) || (!TopSide && v.Y >= 0);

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
            x = GroupA ? w.X - s.X * (1f - q.X) + cell.X : w.X + s.X * q.X - cell.X;
        }
        return new Vector2(x, y);
    }

    // ---------- centring ----------

    private int GetCenterIndex()
    {
        if (View is not { } view || m_rectTransform is null) return 0;
        var n = childList.Count;
        var cell = Cell;
        var s = view.Size;
        var m = new Vector2(cell.X * n, cell.Y * n);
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
        if (corner == Corner.MiddleCenter) index = (int)MathF.Ceiling(index - n / 2f);
        return index;
    }

    private static float Lead(float velocity, float delta) => velocity != 0f ? MathF.Sign(velocity) : delta < 0f ? -1f : 1f;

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
            if (t > 0f) myVelocity = Vector2.Lerp(myVelocity, (target - p) / t, MathF.Min(1f, 10f * t));
        }
        else if (timer <= 0f || t <= 0f) p = With(p, a, Get(target, a));
        else p = With(p, a, MathEx.SmoothDamp(Get(p, a), Get(target, a), ref speed, timer, t));
        P = p;
        if (Vector2.Distance(P, target) < 0.1f)
        {
            canMove = false;
            WidgetListeners.Call(m_AutoCenterCallBack);
            WidgetListeners.Call(m_MoveFinishCallBack);
        }
        WrapHandler();
    }

    // ---------- jumps ----------

    public void MoveXToIndex(int toIndex, int moveSpeed)
    {
        if (inJump || canMove || isDraging)
        {
            Log.Info($"inJump:{inJump}  canMove:{canMove} isDraging:{isDraging}");
            return;
        }
        // Without a current item there is nothing to count cells from.
        if (currItem is null || m_rectTransform is null || toIndex == currItem.index) return;
        inJump = true;
        var delta = currItem.index - toIndex;
        var x = m_rectTransform.AnchoredPosition.X;
        var end = delta <= 0 ? x - Cell.X * Math.Abs(delta) : x + Cell.X * Math.Abs(delta);
        var local = m_rectTransform.LocalPosition.X + (end - x);
        Transform.MoveLocalX(local, MathF.Max(1f, moveSpeed)).SetSpeedBased().SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                CenterItem();
                AutoCenter(Velocity);
                WrapHandler();
                canMove = false;
            })
            .OnComplete(() =>
            {
                WidgetListeners.Call(m_MoveFinishCallBack);
                inJump = false;
            });
        lastMoveTime = Now;
    }

    public void MoveXToNext(int moveSpeed)
    {
        if (childList.Count > 1 && currItem is not null) MoveXToIndex(currItem.index + 1, moveSpeed);
    }

    public void MoveXToLast(int moveSpeed)
    {
        if (childList.Count > 1 && currItem is not null) MoveXToIndex(currItem.index - 1, moveSpeed);
    }

    public int GetCurIndex() => currItem?.index ?? 0;

    public int GetCurRealIndex() => currItem?.realIndex ?? 0;

    public void SetCenterStopCB(Action? callBack)
    {
        if (callBack is null)
        {
            LogUtil.Log("WrapContent.SetCenterStopCB callBack为空");
            return;
        }
        WidgetListeners.Replace(ref m_AutoCenterCallBack, callBack);
    }

    public void SetMoveFinishCB(Action? callBack) => WidgetListeners.Replace(ref m_MoveFinishCallBack, callBack);

    public void Clear()
    {
        WidgetListeners.Replace(ref m_AutoCenterCallBack, null);
        WidgetListeners.Replace(ref m_MoveFinishCallBack, null);
    }

    public bool GetNeedToClear() => true;

    // ---------- pointer and scrolling ----------

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_scrollRect?.OnInitializePotentialDrag(eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_scrollRect?.OnBeginDrag(eventData);
        isDraging = true;
        canMove = false;
        oldDelta = eventData.Delta;
    }

    public void OnDrag(PointerEventData eventData)
    {
        m_scrollRect?.OnDrag(eventData);
        oldDelta = eventData.Delta;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_scrollRect?.OnEndDrag(eventData);
        isDraging = false;
        if (isCenter)
        {
            var a = Axis;
            moveDir = Get(oldDelta - eventData.Delta, a);
            var v = Get(Velocity, a);
            if (MathF.Abs(v) <= FastRelease)
            {
                CenterItem();
                var sign = v < 0f ? -1f : 1f;
                AutoCenter(sign * Cell * 4f);
            }
        }
        lastMoveTime = Now;
    }

    private void OnScrollValueChanged(Vector2 _)
    {
        var v = Velocity;
        if (MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) <= 0f) return;
        if (isCenter)
        {
            timer += Time.SmoothDeltaTime;
            CenterItem();
            if (!isDraging && timer >= stopTime) AutoCenter(v);
        }
        WrapHandler();
    }
}
