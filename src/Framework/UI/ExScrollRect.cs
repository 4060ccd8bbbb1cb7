using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scripting;
using Engine.UI;
using InputState = Engine.Input.Input;

namespace GameFramework;

/// <summary>Plays an entrance animation over a scroll view's items (a scroller animation controller on the same object).</summary>
public interface IScrollItemsAnimation
{
    bool IsCanPlay();

    void TryPlayAnimation(List<Transform> items, Action<Transform, int>? itemCallback, int groupNum, Action? onComplete);
}

/// <summary>
/// The scroll view of every screen: the stock scroll view with scrollbars that stay hidden until the user drags and
/// fade out once the content is at rest, two-finger pinch scaling of the content, a lean mode in which vertical
/// scrolling also shifts the content sideways along a slanted axis, and drag callbacks for the scripts. A drag that
/// begins with more than one finger down is not a scroll.
/// </summary>
[ScriptBound]
public partial class ExScrollRect : ScrollRect, IClear
{
    private const float RestSpeed = 0.01f;

#pragma warning disable IDE1006 // the stored and script-facing names of the component
    public float horizontalBarStartAlpha;
    public float horizontalBgStartAlpha;
    public float verticalBarStartAlpha;
    public float verticalBgStartAlpha;
    public Image? m_HorizontalScrollbarBgImg;
    public Image? m_VerticalScrollbarBgImg;
    public Touch oldTouch1;
    public Touch oldTouch2;
    public bool m_IsDragging;
    public bool isCanLean;
    public float leanAngle;
    public float leanFactor = 1f;
    public bool m_IsMultiTouch;
    public float m_ScaleFactor = 1000f;
    public float m_MinScale = 0.5f;
    public float m_MaxScale = 1f;
    public bool m_AutoHideScrollBar = true;
    public float m_AutoHideTime = 0.5f;
    public bool m_ForceSlider;
    public bool m_ScrollBarFading;
    public bool m_ScrollBarFadeComplete;
    public bool DragEndDirty;
    public Vector2 m_PreFrameContentPos;
    public Vector2 m_CurFrameContentPos;
    public TweenAnimation? m_FadeInTweener;
    public TweenAnimation? m_FadeOutTweener;

    private Action? _beginDragCallBack;
    private Action? _endDragCallBack;

    public Action? BeginDragCallBack { get => _beginDragCallBack; set => WidgetListeners.Replace(ref _beginDragCallBack, value); }
    public Action? EndDragCallBack { get => _endDragCallBack; set => WidgetListeners.Replace(ref _endDragCallBack, value); }
    public bool isMultiTouch { get => m_IsMultiTouch; set => m_IsMultiTouch = value; }
    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = value; }
    public float minScale { get => m_MinScale; set => m_MinScale = value; }
    public float macScale { get => m_MaxScale; set => m_MaxScale = value; }
    public bool autoHideScrollBar { get => m_AutoHideScrollBar; set => m_AutoHideScrollBar = value; }
    public float autoHideTime { get => m_AutoHideTime; set => m_AutoHideTime = value; }
    public bool ForceSlider { get => m_ForceSlider; set => m_ForceSlider = value; }
#pragma warning restore IDE1006

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Application.IsPlaying && m_AutoHideScrollBar) HideBarsAtWake();
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // A gesture of two fingers or more is not a scroll.
        if (InputState.TouchCount > 1) return;
        base.OnBeginDrag(eventData);
        WidgetListeners.Call(_beginDragCallBack);
        m_IsDragging = true;
        m_PreFrameContentPos = Content?.AnchoredPosition ?? Vector2.Zero;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        // The end of a drag that began is never lost, however many fingers are down by then.
        if (!m_IsDragging) return;
        base.OnEndDrag(eventData);
        WidgetListeners.Call(_endDragCallBack);
        m_IsDragging = false;
        DragEndDirty = true;
    }

    protected override void LateStep()
    {
        base.LateStep();
        if (m_AutoHideScrollBar && Application.IsPlaying) ScrollbarStep();
        LeanStep();
    }

    protected override void OnFrame() => PinchStep();

    private void LeanStep()
    {
        if (!isCanLean || leanAngle == 0f || MathF.Abs(Velocity.Y) <= RestSpeed || Content is not { } content) return;
        var p = content.AnchoredPosition;
        var x = p.X + (p.Y - m_PreFrameContentPos.Y) / MathF.Tan(leanAngle * 0.017453292f) * leanFactor;
        var moved = new Vector2(x, p.Y);
        content.AnchoredPosition = moved;
        m_CurFrameContentPos = moved;
        m_PreFrameContentPos = moved;
    }

    private void PinchStep()
    {
        if (Content is not { } content || !m_IsMultiTouch || InputState.TouchCount != 2) return;
        var t1 = InputState.GetTouch(0);
        var t2 = InputState.GetTouch(1);
        if (t2.Phase == TouchPhase.Began)
        {
            oldTouch1 = t1;
            oldTouch2 = t2;
            return;
        }
        var change = Vector2.Distance(t1.Position, t2.Position) - Vector2.Distance(oldTouch1.Position, oldTouch2.Position);
        var step = change / m_ScaleFactor;
        var scale = content.LocalScale + new Vector3(step);
        if (InRange(scale.X) && InRange(scale.Y) && InRange(scale.Z)) content.LocalScale = scale;
        oldTouch1 = t1;
        oldTouch2 = t2;

        bool InRange(float v) => v >= m_MinScale && v <= m_MaxScale;
    }

    public void SetHorizontalBarAlphta(float bgAlpha, float barAlpha)
    {
        horizontalBgStartAlpha = bgAlpha;
        horizontalBarStartAlpha = barAlpha;
    }

    public void SetVerticalBarAlphta(float bgAlpha, float barAlpha)
    {
        verticalBgStartAlpha = bgAlpha;
        verticalBarStartAlpha = barAlpha;
    }

    public void SetHorizontal(bool state) => Horizontal = state;

    public void SetVertical(bool state) => Vertical = state;

    /// <summary>Hands the content's active children to the entrance animation on this object, when it can play now.</summary>
    public void TryToPlayAnimation()
    {
        if (!SceneObject.ActiveInHierarchy || Content is not { } content || content.Children.Count == 0) return;
        var animation = SceneObject.GetComponent<IScrollItemsAnimation>();
        if (animation is null || !animation.IsCanPlay()) return;
        var items = new List<Transform>(content.Children.Count);
        foreach (var child in content.Children)
            if (child.SceneObject.ActiveSelf) items.Add(child);
        animation.TryPlayAnimation(items, null, 0, null);
    }

    public bool GetNeedToClear() => true;

    /// <summary>Drops both drag callbacks and the run-time value listeners, then tells the authored ones the position once.</summary>
    public void Clear()
    {
        WidgetListeners.Replace(ref _beginDragCallBack, null);
        WidgetListeners.Replace(ref _endDragCallBack, null);
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected override void OnDestroyed()
    {
        Clear();
        KillFades();
        base.OnDestroyed();
    }
}

/// <summary>The scroll view helpers the scripts call as its methods.</summary>
[ScriptBound]
public static class ExScrollRectExtendMethod
{
    public static void SetContentPosition(this ScrollRect? scrollRect, float x, float y, float z)
    {
        if (scrollRect?.Content is { } content) content.LocalPosition = new Vector3(x, y, z);
    }
}
