/*
 * Links up to two scrollbars to the scroll view in both directions. A bar's value event runs
 * through a per-axis listener into SetNormalizedPosition, while the late step pushes size and
 * value back through UpdateScrollbars without raising that event. Listeners are attached only
 * between OnEnabled and OnDisabled, tracked by one flag that the property setters also consult.
 * UpdateScrollbarVisibility runs at the end of each late step that has content, and relies on the
 * bounds UpdateBounds has measured.
 */
using System.Numerics;

namespace Engine.UI;

// The scroll view's scrollbars: their handle size and value follow the content, dragging them moves it; they
// show always, only while the content is larger than the view, or also give their room back to the viewport.
public partial class ScrollRect
{
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    /// <summary>
    /// Kept in fields so that adding and removing pass the same delegate for an axis.
    /// </summary>
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;
    private bool _barsHooked;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => SetBar(ref _horizontalScrollbar, value, _onHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => SetBar(ref _verticalScrollbar, value, _onVerticalBar);
    }

    /// <summary>
    /// While hooked, the listener moves from the old bar to the new one; otherwise the bar is only
    /// stored and HookScrollbars attaches it on enable.
    /// </summary>
    private void SetBar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (_barsHooked && field is not null) field.OnValueChanged.RemoveListener(listener);
        field = value;
        if (_barsHooked && value is not null) value.OnValueChanged.AddListener(listener);
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; }

    /// <summary>Room kept between a bar and the viewport when the bar gives its room back.</summary>
    public float HorizontalScrollbarSpacing { get; set; }
    public float VerticalScrollbarSpacing { get; set; }

    /// <summary>
    /// UpdateBounds grows small content to the view's size, so content of 200 in a view of 300
    /// compares as 300 &gt; 300.01 and needs no bar.
    /// </summary>
    private bool HorizontalNeeded => ContentBounds.Size.X > ViewBounds.Size.X + 0.01f;
    private bool VerticalNeeded => ContentBounds.Size.Y > ViewBounds.Size.Y + 0.01f;

    private void HookScrollbars(bool on)
    {
        // A repeated call must not add the listeners a second time.
        if (on == _barsHooked) return;
        _barsHooked = on;
        if (on)
        {
            _horizontalScrollbar?.OnValueChanged.AddListener(_onHorizontalBar);
            _verticalScrollbar?.OnValueChanged.AddListener(_onVerticalBar);
        }
        else
        {
            _horizontalScrollbar?.OnValueChanged.RemoveListener(_onHorizontalBar);
            _verticalScrollbar?.OnValueChanged.RemoveListener(_onVerticalBar);
        }
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is { IsAlive: true } h)
        {
            // Overstretch shortens the handle: a view of 200, content of 800 and an offset of 40
            // give 160 / 800 = 0.2 instead of 0.25. Empty content gives a full handle and avoids
            // dividing by zero.
            h.Size = ContentBounds.Size.X > 0f ? MathEx.Clamp01((ViewBounds.Size.X - MathF.Abs(offset.X)) / ContentBounds.Size.X) : 1f;
            // A notifying write would come back through SetNormalizedPosition, which can zero the
            // velocity and so cut inertia or the spring short.
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar is { IsAlive: true } v)
        {
            v.Size = ContentBounds.Size.Y > 0f ? MathEx.Clamp01((ViewBounds.Size.Y - MathF.Abs(offset.Y)) / ContentBounds.Size.Y) : 1f;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Show(_horizontalScrollbar, HorizontalScrollbarVisibility, HorizontalNeeded, Horizontal);
        Show(_verticalScrollbar, VerticalScrollbarVisibility, VerticalNeeded, Vertical);
        // Must follow both Show calls, because it reads which bars are active.
        ExpandViewport();
    }

    private static void Show(Scrollbar? bar, ScrollbarVisibility visibility, bool needed, bool axis)
    {
        if (bar is not { IsAlive: true }) return;
        // A permanent bar still hides when its axis does not scroll.
        var shown = visibility == ScrollbarVisibility.Permanent ? axis : axis && needed;
        if (bar.SceneObject.ActiveSelf != shown) bar.SceneObject.SetActive(shown);
    }

    // With a bar that gives its room back, the viewport fills the scroll view less the room of the bars shown.
    private void ExpandViewport()
    {
        // The anchors set below are relative to the parent, so the sums hold only for a direct
        // child of the scroll view.
        if (Viewport is not { IsAlive: true } viewport || viewport.Parent != Transform) return;
        var h = HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && _horizontalScrollbar is { IsAlive: true };
        var v = VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && _verticalScrollbar is { IsAlive: true };
        if (!h && !v) return;
        var size = viewport.SizeDelta;
        var position = viewport.AnchoredPosition;
        if (v)
        {
            // A hidden bar takes no room. With a bar 20 wide, spacing 4 and pivot 0.5, the size
            // delta is -24 and the position -12: the left edge stays and the room opens on the
            // right.
            var width = _verticalScrollbar!.SceneObject.ActiveSelf ? ((RectTransform)_verticalScrollbar.Transform).Size.X + VerticalScrollbarSpacing : 0f;
            size.X = -width;
            position.X = -width * viewport.Pivot.X;
        }
        if (h)
        {
            var height = _horizontalScrollbar!.SceneObject.ActiveSelf ? ((RectTransform)_horizontalScrollbar.Transform).Size.Y + HorizontalScrollbarSpacing : 0f;
            size.Y = -height;
            // The opposite sign to X keeps the top edge in place and opens the room at the bottom.
            position.Y = height * (1f - viewport.Pivot.Y);
        }
        // Both axes are stretched even if one bar alone gives its room back; the other axis keeps
        // its size delta and position. Values are written only when they differ.
        if (viewport.AnchorMin != Vector2.Zero) viewport.AnchorMin = Vector2.Zero;
        if (viewport.AnchorMax != Vector2.One) viewport.AnchorMax = Vector2.One;
        if (viewport.SizeDelta != size) viewport.SizeDelta = size;
        if (viewport.AnchoredPosition != position) viewport.AnchoredPosition = position;
    }
}
