using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// The stock value control: a value between a minimum and a maximum (optionally whole numbers), shown by a fill
/// rectangle and a handle placed by anchors along one direction. A press on the track jumps the value to the
/// pointer; a press on the handle keeps the pointer's offset from its centre while dragging.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Vector2 _offset;

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }

    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public UIEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathEx.Approximately(_minValue, _maxValue) ? 0f : MathEx.InverseLerp(_minValue, _maxValue, Value);
        set => Value = MathEx.Lerp(_minValue, _maxValue, value);
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Set(_value, false);
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool notify)
    {
        // A template sets its members in any order: the range applies once the slider is created.
        if (!Created) { _value = input; return; }
        var v = Clamp(input);
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    protected void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is { IsAlive: true } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1f - n);
            else Set(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (_handleRect is { IsAlive: true } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private RectTransform? Container => (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.Button != PointerButton.Left) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        if (_handleRect is { IsAlive: true } handle
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local)
            && RectTransformUtility.Contains(handle.Rect, local))
        {
            // Grabbed by the handle: keep where on it the pointer is.
            _offset = local - handle.Rect.Center;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.Button != PointerButton.Left) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        if (Container is not { } container) return;
        var size = axisSize(container.Rect);
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var p = local - container.Rect.Position - _offset;
        var n = MathEx.Clamp01((Axis == 0 ? p.X : p.Y) / size);
        NormalizedValue = Reversed ? 1f - n : n;

        float axisSize(Rect r) => Axis == 0 ? r.Width : r.Height;
    }
}
