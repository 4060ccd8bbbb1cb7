using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;
using Corner = GameFramework.WrapGrid.Corner;

namespace GameFramework;

/// <summary>
/// An endless strip in an unrestricted scroll view: a few children laid out by the <see cref="WrapGrid"/> on the
/// same object stand in for an unbounded virtual list. An item that leaves the view on the trailing side moves to
/// the far end, takes the virtual index of its new place and is reported to the scripts, which fill it. The strip
/// snaps one item to the centre, can advance by itself every few seconds and jumps by whole cells at a given speed.
/// </summary>
[ScriptBound]
public partial class WrapContent : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IClear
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
        _jumpTo = m_rectTransform.LocalPosition.X + (end - x);
        _jumpSpeed = MathF.Max(1f, moveSpeed);
        _jumpElapsed = 0f;
        _jumpStarted = false;
        lastMoveTime = Now;
    }

    // A jump moves the local x linearly at its speed on scaled time, after the frame callbacks; it is the strip's
    // own motion rather than a tween so that a page turn of a self-advancing strip makes no garbage.
    private float _jumpFrom, _jumpTo, _jumpSpeed, _jumpDuration, _jumpElapsed;
    private bool _jumpStarted;

    protected override void OnLateFrame()
    {
        if (inJump) JumpStep(Time.DeltaTime);
    }

    // A strip hidden in the middle of a jump lands at once, as if the jump had run on; one going away just stops.
    protected override void OnDisabled()
    {
        if (!inJump) return;
        if (IsDestroyRequested || SceneObject.IsDestroyRequested) inJump = false;
        else JumpStep(float.PositiveInfinity);
    }

    private void JumpStep(float dt)
    {
        if (!_jumpStarted)
        {
            // The distance is measured when the jump first runs, which fixes its duration.
            _jumpStarted = true;
            _jumpFrom = Transform.LocalPosition.X;
            _jumpDuration = MathF.Abs(_jumpTo - _jumpFrom) / _jumpSpeed;
        }
        _jumpElapsed += dt;
        var t = _jumpDuration <= 0f ? 1f : MathF.Min(1f, _jumpElapsed / _jumpDuration);
        if (Transform.IsAlive) Transform.LocalPosition = Transform.LocalPosition with { X = _jumpFrom + (_jumpTo - _jumpFrom) * t };
        CenterItem();
        AutoCenter(Velocity);
        WrapHandler();
        canMove = false;
        if (t < 1f) return;
        WidgetListeners.Call(m_MoveFinishCallBack);
        inJump = false;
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
