/*
 * Drives a scrolling list that keeps cells only around the viewport, with _scrollPosition as the
 * value both directions of control share. When the scroll view moves, ScrollRectValueChanged turns
 * its normalised value into a position, may start a snap, and calls RefreshActive, which wraps an
 * endless list and rebuilds the live cells if their range changed. Writes to ScrollPosition go the
 * other way, through MoveScrollRectTo to the scroll view, and jumps and tweens use that path.
 * OnCreated must have built the container before OnFrame does anything; OnFrame then carries out
 * pending reloads and resizes.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

[ScriptBound]
public enum ScrollDirectionEnum { Vertical, Horizontal }

[ScriptBound]
public enum CellViewPositionEnum { Before, After }

/// <summary>
/// Picks which copy of a cell an endless jump goes to. Closest takes the copy at the smallest
/// distance, Down the next one after the current cell and Up the one before it. With 10 cells, the
/// current view index 12 and the middle copy starting at index 10, data index 5 means view index 15
/// for Down and 5 for Up.
/// </summary>
[ScriptBound]
public enum LoopJumpDirectionEnum { Closest, Up, Down }

[ScriptBound]
public enum ListPositionEnum { First, Last }

/// <summary>
/// A recycling list on a scroll view: only the cells whose span meets the viewport (widened by the look-ahead
/// margins) exist under the content node; a cell leaving that range is parked and handed out again for the next
/// one entering. Two spacers before and after the live cells stand in for the rest, so the scroll view sees the
/// full length. Cells may differ in size; a scroll position is the distance of the viewport's leading edge from
/// the content start. Also: an endless mode (the data laid out three or more times, the position moved back to
/// the middle copy), grid rows, a speed cap, snapping and animated jumps. Its data source is the script list
/// controller on the same object.
/// </summary>
[ScriptBound]
public partial class ListScroller : Behaviour, IBeginDragHandler, IEndDragHandler
{
#pragma warning disable IDE1006 // the stored and script-facing names
    /// <summary>
    /// OnCreated picks the layout group, anchors and pivot from this once, while IsVertical reads
    /// it on each use, so it has to be set before creation.
    /// </summary>
    public ScrollDirectionEnum scrollDirection;
    public float spacing;
    public RectOffset padding = new();
    /// <summary>
    /// Writing this field directly leaves the scroll position as it is; OnFrame notices the
    /// difference from _lastLoop and resizes. The Loop property also shifts the position to match.
    /// </summary>
    public bool loop;
    public bool loopWhileDragging = true;
    public bool directionReverse;
    public TextAnchor cellLayoutCorner = TextAnchor.UpperLeft;
    public bool isDynEffectAdapt;
    public List<ListScrollerCellView> tagTimelineCellList = [];
    public bool grid;
    private int _gridGroupNum = 1;
    private float _gridSpacing;
    public float maxVelocity;
    public bool snapping;
    /// <summary>
    /// Highest speed at which a moving list starts to snap. At 0 scrolling alone starts no snap,
    /// because ScrollRectValueChanged also requires a speed other than zero.
    /// </summary>
    public float snapVelocityThreshold;
    /// <summary>
    /// Fraction of the viewport where Snap looks for its cell, mirrored by drag direction. In a 600
    /// long viewport, 0.33 watches 198 when endValue exceeds beganValue and 402 otherwise.
    /// </summary>
    public float snapWatchOffset = 0.33f;
    public float snapJumpToOffset;
    /// <summary>
    /// Multiplied by the cell's size to find the point of the cell that is lined up: 0.5 on a cell
    /// of 100 gives 50.
    /// </summary>
    public float snapCellCenterOffset;
    public bool snapUseCellSpacing;
    public TweenType snapTweenType = TweenType.immediate;
    /// <summary>
    /// Zero or less makes the snap land at once, whatever snapTweenType says.
    /// </summary>
    public float snapTweenTime;
    public bool snapWhileDragging;
    private float _lookAheadBefore;
    private float _lookAheadAfter;

    public Action<ListScrollerCellView>? cellViewVisibilityChanged;
    public Action<ListScrollerCellView>? cellViewWillRecycle;
    public Action<ListScroller, Vector2, float>? scrollerScrolled;
    /// <summary>
    /// Arguments are the cell view index, the data index and the cell view; raised once the snap
    /// has ended and the inertia setting is back.
    /// </summary>
    public Action<ListScroller, int, int, ListScrollerCellView?>? scrollerSnapped;
    public Action<ListScroller, bool>? scrollerScrollingChanged;
    /// <summary>
    /// An eased move raises true at its start and false after its completion has run; a move
    /// without easing raises only false.
    /// </summary>
    public Action<ListScroller, bool>? scrollerTweeningChanged;
    public Action<ListScroller, ListScrollerCellView>? cellViewInstantiated;
    public Action<ListScroller, ListScrollerCellView>? cellViewReused;
    /// <summary>Raised whenever a cell joins the live set.</summary>
    public UIEvent onLineChanged = new();

    public float beganValue;
    public float endValue;
    public bool isStart;
#pragma warning restore IDE1006

    private ScrollRect? _scrollRect;
    private RectTransform? _scrollRectTransform;
    private RectTransform? _container;
    private HorizontalOrVerticalLayoutGroup? _layoutGroup;
    private IListScrollerDelegate? _delegate;
    private bool _reloadData;
    private bool _updateSpacing;
    private bool _initialized;
    private readonly List<ListScrollerCellView> _recycledCellViews = [];
    private LayoutElement? _firstPadder;
    private LayoutElement? _lastPadder;
    private RectTransform? _recycledCellViewContainer;
    private readonly List<float> _cellViewSizeArray = [];
    private readonly List<float> _cellViewOffsetArray = [];
    private float _scrollPosition;
    private readonly List<ListScrollerCellView> _activeCellViews = [];
    /// <summary>
    /// View indices count through the copies of an endless list, so they can exceed the number of
    /// cells; Modulo turns them into data indices.
    /// </summary>
    private int _activeCellViewsStartIndex;
    private int _activeCellViewsEndIndex;
    private int _loopFirstCellIndex;
    private int _loopLastCellIndex;
    private float _loopFirstScrollPosition;
    private float _loopLastScrollPosition;
    /// <summary>
    /// Crossing either trigger makes RefreshActive move the position by a whole stretch of copies;
    /// the two scroll positions above are the landing points.
    /// </summary>
    private float _loopFirstJumpTrigger;
    private float _loopLastJumpTrigger;
    private float _singleLoopGroupSize;
    private float _lastScrollRectSize;
    private bool _lastLoop;
    private bool _isScrolling;
    private readonly Action<Vector2> _onValueChanged;

    /// <summary>
    /// Kept as one delegate instance so that OnDisabled removes exactly what OnEnabled added.
    /// </summary>
    public ListScroller() => _onValueChanged = ScrollRectValueChanged;

    /// <summary>Cell objects made since the list was set up (they are parked, not destroyed, when they leave).</summary>
    public int CreatedCellCount { get; private set; }

    /// <summary>
    /// The sign is dropped, so -3 is stored as 3; zero stays zero.
    /// </summary>
    public int ScrollGridGroupNum { get => _gridGroupNum; set => _gridGroupNum = Math.Abs(value); }
#pragma warning disable IDE1006
    public int gridGroupNum { get => _gridGroupNum; set => _gridGroupNum = Math.Abs(value); }
    public float gridSpacing { get => _gridSpacing; set => _gridSpacing = MathF.Abs(value); }
    public float lookAheadBefore { get => _lookAheadBefore; set => _lookAheadBefore = MathF.Abs(value); }
    public float lookAheadAfter { get => _lookAheadAfter; set => _lookAheadAfter = MathF.Abs(value); }
#pragma warning restore IDE1006
    public float ScrollGridSpacing { get => _gridSpacing; set => _gridSpacing = MathF.Abs(value); }

    /// <summary>
    /// Assigning, even the same source again, only marks a reload that OnFrame performs. Until then
    /// NumberOfCells already asks the new source while the live cells still come from the earlier
    /// load.
    /// </summary>
    [ScriptHidden]
    public IListScrollerDelegate? Delegate
    {
        get => _delegate;
        set
        {
            _delegate = value;
            _reloadData = true;
        }
    }

    public bool IsScrolling => _isScrolling;

    public ScrollRect? ScrollRect => _scrollRect;

    public RectTransform? Container => _container;

    public LayoutElement? FirstPadder => _firstPadder;

    public LayoutElement? LastPadder => _lastPadder;

    /// <summary>
    /// Asks the source on each read and gives 0 without one, so take a local copy where a
    /// calculation needs one steady count.
    /// </summary>
    public int NumberOfCells => _delegate?.GetNumberOfCells(this) ?? 0;

    private bool IsVertical => scrollDirection == ScrollDirectionEnum.Vertical;

    /// <summary>The viewport's length along the list.</summary>
    public float ScrollRectSize
    {
        get
        {
            if (ViewRect is not { } view) return 0f;
            var size = view.Size;
            return IsVertical ? size.Y : size.X;
        }
    }

    private RectTransform? ViewRect => _scrollRect?.Viewport ?? _scrollRectTransform;

    /// <summary>How far the content can move: its length beyond the viewport's.</summary>
    public float ScrollSize
    {
        get
        {
            if (_container is null) return 0f;
            var size = _container.Size;
            // Content shorter than the viewport gives 0 rather than a negative length: 1000 in a
            // viewport of 600 gives 400, 400 gives 0.
            return MathF.Max((IsVertical ? size.Y : size.X) - ScrollRectSize, 0f);
        }
    }

    public float NormalizedScrollPosition
    {
        get
        {
            var size = ScrollSize;
            // The size test avoids dividing by zero when everything fits.
            return _scrollPosition > 0f && size > 0f ? _scrollPosition / size : 0f;
        }
    }

    public float ScrollPosition
    {
        get => _scrollPosition;
        set
        {
            // The upper bound is the last cell's own position, not ScrollSize. It is held at 0 or
            // above because Math.Clamp throws when the maximum is below the minimum. An endless
            // list is not clamped here, since RefreshActive wraps it.
            if (!loop) value = Math.Clamp(value, 0f, MathF.Max(0f, GetScrollPositionForCellViewIndex(_cellViewSizeArray.Count - 1, CellViewPositionEnum.Before)));
            if (_scrollPosition == value) return;
            _scrollPosition = value;
            MoveScrollRectTo(value);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            // Read before _Resize, so the shift below starts from the position the user was
            // looking at.
            var position = _scrollPosition;
            loop = value;
            _Resize(false);
            // With _loopFirstScrollPosition at 1000, turning the loop on takes position 120 to
            // 1120, and turning it off takes 1120 back to 120, so the same cell stays in view.
            ScrollPosition = loop ? position + _loopFirstScrollPosition : position - _loopFirstScrollPosition;
        }
    }

    public void ToggleLoop() => Loop = !loop;

    public Vector2 Velocity
    {
        get => _scrollRect?.Velocity ?? Vector2.Zero;
        set { if (_scrollRect is not null) _scrollRect.Velocity = value; }
    }

    /// <summary>The velocity along the list; writing it zeroes the other component.</summary>
    public float LinearVelocity
    {
        get => IsVertical ? Velocity.Y : Velocity.X;
        set => Velocity = IsVertical ? new Vector2(0f, value) : new Vector2(value, 0f);
    }

    public int StartCellViewIndex => _activeCellViewsStartIndex;

    public int EndCellViewIndex => _activeCellViewsEndIndex;

    public int StartDataIndex => Modulo(_activeCellViewsStartIndex);

    public int EndDataIndex => Modulo(_activeCellViewsEndIndex);

    /// <summary>Live cells now.</summary>
    public int ActiveCellCount => _activeCellViews.Count;

    /// <summary>Parked cells now.</summary>
    public int RecycledCellCount => _recycledCellViews.Count;

    private int Modulo(int cellIndex)
    {
        var n = NumberOfCells;
        // The second addition and remainder handle negative indices, as C# keeps the sign of the
        // left operand: with 5 cells, -1 gives 4 and 7 gives 2. No cells gives 0, which avoids a
        // division by zero.
        return n <= 0 ? 0 : ((cellIndex % n) + n) % n;
    }

    // ---------- set-up ----------

    protected override void OnCreated()
    {
        _scrollRect = SceneObject.GetComponent<ScrollRect>() ?? SceneObject.AddComponent<ExScrollRect>();
        _scrollRectTransform = Transform as RectTransform;
        if (_scrollRect.Content is { } old)
        {
            // Detached first so that the scroll view does not hold a destroyed object.
            _scrollRect.Content = null;
            EngineObject.DestroyImmediate(old.SceneObject);
        }
        var parent = ViewRect ?? (RectTransform)Transform;
        var containerObj = SceneObject.Create<RectTransform>("Container", parent);
        _container = (RectTransform)containerObj.Transform;
        if (IsVertical)
        {
            _layoutGroup = containerObj.AddComponent<VerticalLayoutGroup>();
            _container.AnchorMin = new Vector2(0f, 1f);
            _container.AnchorMax = new Vector2(1f, 1f);
            // Anchored and pivoted at the top edge, the content grows downwards and spans the
            // viewport's width; the horizontal case does the same from the left edge.
            _container.Pivot = new Vector2(0.5f, 1f);
        }
        else
        {
            _layoutGroup = containerObj.AddComponent<HorizontalLayoutGroup>();
            _container.AnchorMin = new Vector2(0f, 0f);
            _container.AnchorMax = new Vector2(0f, 1f);
            _container.Pivot = new Vector2(0f, 0.5f);
        }
        _container.SizeDelta = Vector2.Zero;
        _container.LocalPosition = Vector3.Zero;
        _container.AnchoredPosition = new Vector2(0f, _container.AnchoredPosition.Y);
        _scrollRect.Content = _container;
        _scrollRect.Horizontal = !IsVertical;
        _scrollRect.Vertical = IsVertical;
        _layoutGroup.Spacing = spacing;
        _layoutGroup.Padding = padding;
        _layoutGroup.ChildAlignment = directionReverse ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        _layoutGroup.ChildForceExpandWidth = true;
        _layoutGroup.ChildForceExpandHeight = true;

        _firstPadder = MakePadder("First Padder");
        _lastPadder = MakePadder("Last Padder");
        // Parented to the list rather than the container, so the layout group does not count
        // parked cells, and made inactive so they are not drawn.
        var recycled = SceneObject.Create<RectTransform>("Recycled Cells", Transform);
        _recycledCellViewContainer = (RectTransform)recycled.Transform;
        recycled.SetActive(false);

        // Recorded now so that the first OnFrame does not mistake the starting size for a change.
        _lastScrollRectSize = ScrollRectSize;
        _lastLoop = loop;
        _initialized = true;

        // Clip the cells (and any particles in them) to the list's rectangle.
        var mask = SceneObject.GetComponent<Mask>() ?? SceneObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        // The mask takes its shape from a graphic on the same object, so one is added if there is
        // none.
        if (SceneObject.GetComponent<Graphic>() is null) SceneObject.AddComponent<ExImage>();
        var particleMask = SceneObject.GetComponent<ParticleRectMask>() ?? SceneObject.AddComponent<ParticleRectMask>();
        particleMask.m_Mask = mask;
    }

    private LayoutElement MakePadder(string name)
    {
        var obj = SceneObject.Create<RectTransform>(name, _container);
        return obj.AddComponent<LayoutElement>();
    }

    protected override void OnStart()
    {
        AutoPlayAnimation();
        isStart = true;
    }

    protected override void OnEnabled()
    {
        _scrollRect?.OnValueChanged.AddListener(_onValueChanged);
        // The first enabling comes before OnStart, which plays the animation itself; the flag
        // keeps it from playing twice.
        if (isStart) AutoPlayAnimation();
    }

    protected override void OnDisabled()
    {
        _scrollRect?.OnValueChanged.RemoveListener(_onValueChanged);
        // Routines end with the object: a jump cut short gives its completion back.
        if (_tween is null) return;
        _tween = null;
        ScriptFunction.Release(_tweenComplete);
        _tweenComplete = null;
        IsTweening = false;
    }

    // ---------- frame work ----------

    protected override void OnFrame()
    {
        if (!_initialized) return;
        if (_layoutGroup is not null && _layoutGroup.Spacing != spacing) _updateSpacing = true;
        if (_updateSpacing)
        {
            _updateSpacing = false;
            if (_layoutGroup is not null) _layoutGroup.Spacing = spacing;
            // A spacing change reloads at the same relative place, whereas a new data source
            // starts from the beginning.
            ReloadData(NormalizedScrollPosition);
        }
        else if (_reloadData)
        {
            ReloadData(0f);
        }
        var size = ScrollRectSize;
        // A changed viewport length matters here only in endless mode; a changed loop field always
        // leads to a resize.
        if ((loop && _lastScrollRectSize != size) || loop != _lastLoop)
        {
            _Resize(true);
            _lastScrollRectSize = size;
            _lastLoop = loop;
        }
        var scrolling = LinearVelocity != 0f;
        // Compared with the last known state so that listeners hear only of starts and stops, not
        // of each frame.
        if (scrolling != _isScrolling)
        {
            _isScrolling = scrolling;
            scrollerScrollingChanged?.Invoke(this, scrolling);
        }
    }

    protected override void OnLateFrame()
    {
        if (maxVelocity > 0f)
        {
            var v = LinearVelocity;
            if (MathF.Abs(v) > maxVelocity)
            {
                var capped = MathF.Sign(v) * maxVelocity;
                var all = Velocity;
                // Keeps the sign and the cross component, which LinearVelocity would zero: with a
                // limit of 2000, -3000 becomes -2000.
                Velocity = IsVertical ? all with { Y = capped } : all with { X = capped };
            }
        }
        if ((_isScrolling || _snapJumping) && _delegate is { NeedToUpdateItemWhenScroll: true }) CallActiveItemUpdatePos();
    }

    private void ScrollRectValueChanged(Vector2 value)
    {
        var size = ScrollSize;
        // The vertical normalised value is 1 at the top, so it is flipped: 0.75 over a ScrollSize
        // of 800 is position 200.
        var position = (IsVertical ? 1f - value.Y : value.X) * size;
        // Writes the field, not the property, which would push the value straight back to the
        // scroll view.
        _scrollPosition = Math.Clamp(position, 0f, MathF.Max(0f, GetScrollPositionForCellViewIndex(_cellViewSizeArray.Count - 1, CellViewPositionEnum.Before)));
        scrollerScrolled?.Invoke(this, value, _scrollPosition);
        if (snapping && !_snapJumping)
        {
            var speed = MathF.Abs(LinearVelocity);
            if (speed <= snapVelocityThreshold && speed != 0f) Snap();
        }
        // Runs after the scrolled event and any snap, so listeners of that event still see the
        // previous live cells.
        RefreshActive();
    }

    /// <summary>Moves the endless list back into its middle copy when it strays, then rebuilds the live cells if the range changed.</summary>
    internal void RefreshActive()
    {
        if (loop)
        {
            float? moved = null;
            // Keeps the distance past the trigger so the jump does not show. With the first
            // trigger at 100, the last position at 500 and spacing 5, position 90 becomes 500 - 10
            // + 5 = 495.
            if (_scrollPosition < _loopFirstJumpTrigger) moved = _loopLastScrollPosition - (_loopFirstJumpTrigger - _scrollPosition) + spacing;
            else if (_scrollPosition > _loopLastJumpTrigger) moved = _scrollPosition - _loopLastJumpTrigger + _loopFirstScrollPosition - spacing;
            if (moved is { } p)
            {
                // Saved and written back so that a fling carries on across the wrap.
                var velocity = Velocity;
                ScrollPosition = p;
                Velocity = velocity;
            }
        }
        // Must follow the wrap, as the range is worked out from the final position.
        CalculateCurrentActiveCellRange(out var start, out var end);
        if (start == _activeCellViewsStartIndex && end == _activeCellViewsEndIndex) return;
        _ResetVisibleCellViews();
    }

    private void MoveScrollRectTo(float value)
    {
        if (_scrollRect is null) return;
        var size = ScrollSize;
        // The reverse of the conversion in ScrollRectValueChanged; content that fits maps to 0,
        // the start.
        var normalised = size > 0f ? value / size : 0f;
        if (IsVertical) _scrollRect.VerticalNormalizedPosition = 1f - normalised;
        else _scrollRect.HorizontalNormalizedPosition = normalised;
    }

    // ---------- drag ----------

    private bool _snapBeforeDrag;
    private bool _loopBeforeDrag;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Both settings are remembered even if the drag leaves them alone, so OnEndDrag can
        // restore them without a check. Changes made to them during the drag are overwritten.
        _snapBeforeDrag = snapping;
        _loopBeforeDrag = loop;
        beganValue = eventData.Position.X;
        if (!snapWhileDragging) snapping = false;
        if (!loopWhileDragging) loop = false;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Restored before the test below, and endValue is stored before Snap, which compares it
        // with beganValue to choose the side to watch.
        snapping = _snapBeforeDrag;
        loop = _loopBeforeDrag;
        endValue = eventData.Position.X;
        if (snapping) Snap();
    }

    /// <summary>Allows or forbids scrolling along the list's direction.</summary>
    public void SetScrollDirectionState(bool state)
    {
        if (_scrollRect is null) return;
        if (IsVertical) _scrollRect.Vertical = state;
        else _scrollRect.Horizontal = state;
    }

    public RectTransform? GetScrollRectTrans() => ViewRect;

    public RectTransform? GetContainer() => _container;
}
