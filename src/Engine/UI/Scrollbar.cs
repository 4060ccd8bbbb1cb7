/*
 * Turns a stored value and handle size into anchors on the handle, and pointer input back into a
 * value. Pointer handlers assign Value, which goes through Set to clamp, redraw and notify, while
 * SetValueWithoutNotify takes the same path silently. A left press off the handle pages the value;
 * a drag first records where the handle was grabbed in OnBeginDrag, then OnDrag maps the pointer
 * onto the free part of the track. Direction is reduced to an axis and a reversed flag, which
 * drawing and input share so that they agree.
 */
using System.Numerics;

namespace Engine.UI;

public enum ScrollbarDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// The stock scrollbar: a handle of <see cref="Size"/> (a fraction of the track) at <see cref="Value"/> (0..1),
/// placed by anchors. Dragging the handle moves it; a press on the track moves the value one handle size toward
/// the pointer. Images of the track (on the scrollbar's own object) and the handle are what a scroll view fades.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? _handleRect;
    private ScrollbarDirection _direction;
    /// <summary>
    /// Clamped to 0..1 but not snapped; snapping happens when Value is read.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    /// <summary>
    /// Where the drag grabbed the handle, measured from the handle's centre.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Whole steps the value snaps to (0 or 1: none).</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = value; Set(_value, true); } }

    public float Size
    {
        get => _size;
        set
        {
            // Clamping comes before the comparison, so an out-of-range size that clamps to the
            // current one causes no redraw. A size change raises no value event.
            var v = MathEx.Clamp01(value);
            if (v == _size) return;
            _size = v;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            var v = _value;
            // With 5 steps, 0.6 becomes round(2.4) / 4 = 0.5. Needing more than one step also
            // keeps the divisor above zero.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public UIEvent<float> OnValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The handle's image (what a scroll view fades with the track).</summary>
    public Image? HandleImage => _handleRect?.SceneObject.GetComponent<Image>();

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    /// <summary>
    /// True when value 0 sits at the right or top end of the track.
    /// </summary>
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        // Compares snapped values, so movement within one step stays silent: with 5 steps, going
        // from 0.5 to 0.6 reads 0.5 both times. The handle is redrawn before listeners run.
        var before = Value;
        _value = MathEx.Clamp01(input);
        var after = Value;
        UpdateVisuals();
        if (notify && before != after) OnValueChanged.Invoke(after);
    }

    protected void UpdateVisuals()
    {
        if (_handleRect is not { IsAlive: true } handle) return;
        // The handle travels only the track it does not cover. Size 0.2 and value 0.25 give a
        // movement of 0.2, so anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        var movement = Value * (1f - _size);
        float lo, hi;
        if (Reversed) { lo = 1f - movement - _size; hi = 1f - movement; }
        else { lo = movement; hi = movement + _size; }
        // The axis across the track keeps anchors 0 to 1.
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0) { min.X = lo; max.X = hi; }
        else { min.Y = lo; max.Y = hi; }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private RectTransform? Container => _handleRect?.Parent as RectTransform;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.Button != PointerButton.Left || _handleRect is null) return;
        // Cleared first so a press outside the handle does not reuse the last drag's grip; the
        // handle then centres on the pointer.
        _offset = Vector2.Zero;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.PressPosition, eventData.PressEventCamera, out var local)
            && RectTransformUtility.Contains(_handleRect.Rect, local))
            _offset = local - _handleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.Button != PointerButton.Left || Container is not { } container) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = container.Rect;
        var handleSize = Axis == 0 ? r.Width * _size : r.Height * _size;
        var free = (Axis == 0 ? r.Width : r.Height) - handleSize;
        // A handle that fills the track has nowhere to go, and the division below needs a positive
        // range.
        if (free <= 0f) return;
        var p = local - _offset - r.Position;
        // Finds the handle's near edge from the pointer. On a track 200 wide with size 0.2 the
        // handle is 40 and the free range 160; a pointer at 100 with no grip offset gives 80 / 160
        // = 0.5.
        var corner = (Axis == 0 ? p.X : p.Y) - handleSize * 0.5f;
        var n = MathEx.Clamp01(corner / free);
        Value = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.Button != PointerButton.Left) return;
        base.OnPointerDown(eventData);
        if (_handleRect is not { IsAlive: true } handle) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // A press on the handle leaves the value alone, ready for a drag.
        if (RectTransformUtility.Contains(handle.Rect, local)) return;
        // A press on the track: one page toward the pointer.
        var toward = Axis == 0 ? local.X : local.Y;
        // The comparison with zero is evaluated before the equality. On a right-to-left bar, a
        // press left of the handle gives false == false, so the value rises by one size; the
        // setter clamps the result.
        var step = toward > 0 == !Reversed ? _size : -_size;
        Value += step;
    }
}
