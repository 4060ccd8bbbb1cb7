using System.Numerics;

namespace Engine.UI;

public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

/// <summary>
/// The stock scroll view: a content rectangle moved inside a clipping viewport by dragging and by the wheel, on
/// either axis. Past its bounds the content is free (unrestricted), pulled back by a spring (elastic) or stopped
/// (clamped); let go, it keeps its velocity and slows down by <see cref="DecelerationRate"/> per second. The
/// position is also a normalised pair (0 = left / bottom, 1 = right / top), reported by <see cref="OnValueChanged"/>
/// whenever it moves, and mirrored by optional scrollbars. Drag, scroll and the late step are overridable.
/// Bounds are in the viewport's local space; velocity is in units per second.
/// </summary>
public partial class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float Epsilon = 0.001f;

    private RectTransform? _content;
    private Vector2 _velocity;
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    private Bounds2 _prevContentBounds;
    private Bounds2 _prevViewBounds;
    private bool _hasPrev;
    private bool _dragging;
    private bool _scrolling;

    /// <summary>The viewport's rectangle and the content's, both in the viewport's local space (valid after <see cref="UpdateBounds"/>).</summary>
    protected Bounds2 ViewBounds;
    protected Bounds2 ContentBounds;

    /// <summary>Inertia below this speed (units per second) stops the content.</summary>
    protected float StopSpeed { get; set; } = 1f;

    /// <summary>Moves the content by <paramref name="delta"/> as if it had always been there: a drag and the measured velocity go on undisturbed.</summary>
    protected void ShiftContent(Vector2 delta)
    {
        if (_content is null || delta == Vector2.Zero) return;
        _content.AnchoredPosition += delta;
        _contentStartPosition += delta;
        _prevPosition += delta;
    }

    /// <summary>Takes the current state as the last one reported, so no value change is raised for it.</summary>
    protected void MarkReported() => UpdatePrevData();

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per unit of wheel.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>The clipping rectangle (the scroll view's own when none).</summary>
    public RectTransform? Viewport { get; set; }

    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    public RectTransform? RectTransform => Transform as RectTransform;

    protected RectTransform? ViewRect => Viewport ?? RectTransform;

    public bool IsDragging => _dragging;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Stops the content where it is (no inertia, no spring until the next step finds it out of bounds).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnEnabled()
    {
        HookScrollbars(true);
        _hasPrev = false;
    }

    protected override void OnDisabled()
    {
        HookScrollbars(false);
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    // ---------- pointer ----------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null || ViewRect is not { } view) return;
        UpdateBounds();
        // From where the press was: the content stays under the finger, the drag threshold included.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.PressPosition, eventData.PressEventCamera, out _pointerStartLocalCursor)) return;
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null || ViewRect is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        // Past the bounds the content follows the pointer ever less (elastic) or not at all (clamped).
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, ViewBounds.Size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, ViewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // The wheel moves the content down the list: up on the wheel shows what is above.
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (data.Dragging) _scrolling = true;
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---------- the late step ----------

    protected override void OnLateFrame() => LateStep();

    /// <summary>Spring, inertia, clamping, then scrollbars and the value event when anything moved.</summary>
    protected virtual void LateStep()
    {
        if (_content is null) return;
        if (UiState.PendingLayouts.Count > 0) LayoutRebuilder.RebuildPending();
        UpdateBounds();
        var deltaTime = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (deltaTime > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = _content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = Get(offset, axis);
                    if (MovementType == MovementType.Elastic && off != 0f)
                    {
                        var speed = Get(_velocity, axis);
                        var smooth = Elasticity;
                        if (_scrolling) smooth *= 3f;
                        var current = Get(_content.AnchoredPosition, axis);
                        var next = MathEx.SmoothDamp(current, current + off, ref speed, smooth, deltaTime);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                        Set(ref position, axis, next);
                        Set(ref _velocity, axis, speed);
                    }
                    else if (Inertia)
                    {
                        var v = Get(_velocity, axis) * MathF.Pow(DecelerationRate, deltaTime);
                        if (MathF.Abs(v) < StopSpeed) v = 0f;
                        Set(ref _velocity, axis, v);
                        Set(ref position, axis, Get(position, axis) + v * deltaTime);
                    }
                    else Set(ref _velocity, axis, 0f);
                }
                if (MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - _content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && Inertia)
            {
                var measured = (_content.AnchoredPosition - _prevPosition) / deltaTime;
                _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, deltaTime * 10f));
            }
        }
        if (!_hasPrev || ViewBounds != _prevViewBounds || ContentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            OnPositionReported();
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>After the value event of a late step in which the content or the bounds changed.</summary>
    protected virtual void OnPositionReported() { }

    private void UpdatePrevData()
    {
        _prevPosition = _content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = ViewBounds;
        _prevContentBounds = ContentBounds;
        _hasPrev = true;
    }

    /// <summary>Moves the content along the scrolling axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        var current = _content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---------- normalised position ----------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    protected virtual float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var content = Get(ContentBounds.Size, axis);
        var view = Get(ViewBounds.Size, axis);
        var viewMin = Get(ViewBounds.Min, axis);
        var contentMin = Get(ContentBounds.Min, axis);
        if (content <= view + Epsilon) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (content - view);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        EnsureLayout();
        UpdateBounds();
        var hidden = Get(ContentBounds.Size, axis) - Get(ViewBounds.Size, axis);
        var contentMin = Get(ViewBounds.Min, axis) - value * hidden;
        var local = _content.LocalPosition;
        var current = axis == 0 ? local.X : local.Y;
        var next = current + contentMin - Get(ContentBounds.Min, axis);
        if (MathF.Abs(current - next) > 0.01f)
        {
            _content.LocalPosition = axis == 0 ? local with { X = next } : local with { Y = next };
            Set(ref _velocity, axis, 0f);
            UpdateBounds();
        }
    }

    private static void EnsureLayout()
    {
        if (UiState.PendingLayouts.Count > 0) LayoutRebuilder.RebuildPending();
    }

    // ---------- bounds ----------

    /// <summary>Measures the viewport and the content (in the viewport's space); content smaller than the view grows around its pivot.</summary>
    protected void UpdateBounds()
    {
        if (ViewRect is not { } view) return;
        var r = view.Rect;
        ViewBounds = new Bounds2(r.Min, r.Max);
        if (_content is null) { ContentBounds = default; return; }
        ContentBounds = GetBounds(view, _content);
        var contentSize = ContentBounds.Size;
        var contentPos = ContentBounds.Center;
        var pivot = _content.Pivot;
        var excess = ViewBounds.Size - contentSize;
        if (excess.X > 0f)
        {
            contentPos.X -= excess.X * (pivot.X - 0.5f);
            contentSize.X = ViewBounds.Size.X;
        }
        if (excess.Y > 0f)
        {
            contentPos.Y -= excess.Y * (pivot.Y - 0.5f);
            contentSize.Y = ViewBounds.Size.Y;
        }
        ContentBounds = new Bounds2(contentPos - contentSize * 0.5f, contentPos + contentSize * 0.5f);
    }

    protected static Bounds2 GetBounds(RectTransform view, RectTransform content)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Bounds2(min, max);
    }

    /// <summary>How far the content must move to be back in bounds after moving by <paramref name="delta"/> (zero when unrestricted).</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = ContentBounds.Min;
        var max = ContentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = ViewBounds.Max.X - max.X;
            var minOffset = ViewBounds.Min.X - min.X;
            if (minOffset < -Epsilon) offset.X = minOffset;
            else if (maxOffset > Epsilon) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = ViewBounds.Max.Y - max.Y;
            var minOffset = ViewBounds.Min.Y - min.Y;
            if (maxOffset > Epsilon) offset.Y = maxOffset;
            else if (minOffset < -Epsilon) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>The part of an overstretch that shows: less and less the further it goes.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}

/// <summary>An axis-aligned rectangle by its corners.</summary>
public readonly record struct Bounds2(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) * 0.5f;
}
