/*
 * Pointer events drive a press state: OnPointerDown starts it, OnFrame repeats the long press
 * while the pointer stays on the button, and OnPointerUp or EndPress finishes it through
 * ReleaseSteps. EndPress covers the ways a press stops without a pointer release: disabling, lost
 * focus, Clear and ForcePointerUp. Listeners are swapped through WidgetListeners.Replace and run
 * through Call, which hands them Owner. A click is handled apart from the press state and has its
 * own cooldown.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The button of every screen: single listeners for click, press, release and long press (each receives the
/// button's object), a click cooldown, long-press repeats that speed up, a press scale tween and a press sound.
/// </summary>
[Engine.Scripting.ScriptBound]
public class ExButton : Button, IClear
{
    public const float EFFECT_DURATION = 0.2f;
    /// <summary>
    /// Slack for time comparisons, so a frame that lands a rounding error short of the due time
    /// still counts.
    /// </summary>
    private const float TimeEpsilon = 1e-4f;

    public bool m_IsUseSound;
    public string m_SoundName = string.Empty;
    public bool m_IsUseScale = true;
    /// <summary>
    /// Authored as a factor; OnCreated multiplies it by the object's own scale, so from then on it
    /// is an absolute local scale.
    /// </summary>
    public Vector3 m_Scale = new(0.94f, 0.94f, 1f);
    public Vector3 m_InitScale = Vector3.One;
    public float m_LongPressInterval = 0.25f;
    public float m_FastScrollInterval = 0.1f;
    public bool m_FastScroll;
    /// <summary>
    /// Counts slow repeats only: neither the call made on press nor the fast repeats add to it.
    /// </summary>
    public int m_LongPressTimes;
    public float m_NextLongPressTriggerTime;
    public bool m_IsLimitClickTime = true;
    public float m_LimitClickCd = 0.5f;
    public float m_NextValidClickTime;
    public bool m_IsPointerDown;
    public bool m_IsPointerDownOnRange;
    public ExText? m_Text;

    private Action<SceneObject>? m_ClickEvent;
    private Action<SceneObject>? m_DownEvent;
    private Action<SceneObject>? m_UpEvent;
    private Action<SceneObject>? m_LongPressEvent;
    private Action? m_ClickAction;
    private SceneObject? m_GameObject;
    private Transform? m_Transform;
    private Tween? _scaleTween;

    /// <summary>
    /// Falls back to SceneObject before OnStart and after Clear, when the cached object is null.
    /// </summary>
    private SceneObject Owner => m_GameObject ?? SceneObject;

    private static float Now => Time.GameTime;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_InitScale = Transform.LocalScale;
        // Per axis: an object scaled to 2 shrinks to 1.88 when pressed, not to 0.94.
        m_Scale *= m_InitScale;
    }

    protected override void OnStart()
    {
        m_GameObject = SceneObject;
        m_Transform = Transform;
    }

    public void AddClickEvent(Action<SceneObject>? clickEvent)
    {
        if (clickEvent is null) { LogUtil.Log("ExButton.AddClickEvent clickEvent为空"); return; }
        DropClickAction();
        WidgetListeners.Replace(ref m_ClickEvent, clickEvent);
    }

    /// <summary>
    /// Unlike the other setters this accepts null, which leaves a click listener that does nothing.
    /// The wrapper hides the action from WidgetListeners.Replace, so m_ClickAction keeps it for
    /// release: a different action releases the old one, the same one again is released once and
    /// kept.
    /// </summary>
    public void AddClickEvent(Action? action)
    {
        WidgetListeners.Replace(ref m_ClickEvent, null);
        if (!ReferenceEquals(action, m_ClickAction)) DropClickAction();
        else Engine.Scripting.ScriptFunction.Release(action);
        m_ClickAction = action;
        m_ClickEvent = _ => action?.Invoke();
    }

    public void AddDownEvent(Action<SceneObject>? downEvent)
    {
        if (downEvent is null) { LogUtil.Log("ExButton.AddDownEvent downEvent为空"); return; }
        WidgetListeners.Replace(ref m_DownEvent, downEvent);
    }

    public void AddUpEvent(Action<SceneObject>? upEvent)
    {
        if (upEvent is null) { LogUtil.Log("ExButton.AddUpEvent upEvent为空"); return; }
        WidgetListeners.Replace(ref m_UpEvent, upEvent);
    }

    public void AddLongPressEvent(Action<SceneObject>? longPressEvent)
    {
        if (longPressEvent is null) { LogUtil.Log("ExButton.AddLongPressEvent longPressEvent为空"); return; }
        WidgetListeners.Replace(ref m_LongPressEvent, longPressEvent);
    }

    public void RemoveAllEvent()
    {
        DropClickAction();
        WidgetListeners.Replace(ref m_ClickEvent, null);
        WidgetListeners.Replace(ref m_DownEvent, null);
        WidgetListeners.Replace(ref m_UpEvent, null);
        WidgetListeners.Replace(ref m_LongPressEvent, null);
        OnClick.RemoveAllListeners();
    }

    // The action a click listener wraps (the form without the object) goes back with it.
    private void DropClickAction()
    {
        if (m_ClickAction is null) return;
        Engine.Scripting.ScriptFunction.Release(m_ClickAction);
        // Cleared so that a second call cannot release the same action twice.
        m_ClickAction = null;
    }

    /// <summary>
    /// Switches hit testing on the image and leaves Interactable alone; without an image it does
    /// nothing.
    /// </summary>
    public void SetCanClick(bool canClick)
    {
        if (Image is { } image) image.RaycastTarget = canClick;
    }

    public bool GetCanClick() => Image is { } image && image.RaycastTarget;

    public void ForcePointerUp() => EndPress();

    public bool GetNeedToClear() => true;

    public void Clear()
    {
        // Must precede RemoveAllEvent, so that a press still held reaches its release listener.
        EndPress();
        RemoveAllEvent();
        if (Image is not null) TargetGraphic = null;
        m_GameObject = null;
        m_Transform = null;
        m_Text = null;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable) return;
        base.OnPointerDown(eventData);
        m_IsPointerDown = true;
        m_IsPointerDownOnRange = true;
        if (m_IsUseScale) ScaleTo(m_Scale);
        if (m_IsUseSound && !string.IsNullOrEmpty(m_SoundName)) AudioManager.Instance.PostEvent(m_SoundName);
        if (m_LongPressEvent is not null)
        {
            m_NextLongPressTriggerTime = Now + m_LongPressInterval;
            // The long-press listener runs at once on press, before the press listener; OnFrame
            // makes the later calls.
            Call(m_LongPressEvent);
        }
        Call(m_DownEvent);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (!Interactable) return;
        base.OnPointerExit(eventData);
        // Stops the repeats but leaves m_IsPointerDown set, so the release steps still run when
        // the pointer goes up elsewhere.
        m_IsPointerDownOnRange = false;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!Interactable) return;
        base.OnPointerUp(eventData);
        m_IsPointerDown = false;
        m_IsPointerDownOnRange = false;
        ReleaseSteps();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (m_ClickEvent is null) return;
        if (m_IsLimitClickTime)
        {
            var now = Now;
            // With a 0.5 cooldown, a click at 10.0 blocks one at 10.3, and the blocked click does
            // not extend the wait. Only m_ClickEvent is limited, as the base handler has already
            // run.
            if (now + TimeEpsilon < m_NextValidClickTime) return;
            m_NextValidClickTime = now + m_LimitClickCd;
        }
        Call(m_ClickEvent);
    }

    protected override void OnFrame()
    {
        if (m_LongPressEvent is null || !m_IsPointerDownOnRange) return;
        var now = Now;
        // With the default intervals and a press at 0, slow repeats come at about 0.25, 0.5, 0.75,
        // 1.0 and 1.25, bringing the count to 5. The next is due at 1.5, and from there they come
        // every 0.1.
        if (m_FastScroll && m_LongPressTimes > 4)
        {
            if (now + TimeEpsilon < m_NextLongPressTriggerTime) return;
            m_NextLongPressTriggerTime = now + m_FastScrollInterval;
            Call(m_LongPressEvent);
            return;
        }
        if (now + TimeEpsilon < m_NextLongPressTriggerTime) return;
        m_NextLongPressTriggerTime = now + m_LongPressInterval;
        Call(m_LongPressEvent);
        m_LongPressTimes++;
    }

    protected override void OnDisabled()
    {
        EndPress();
        base.OnDisabled();
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) EndPress();
    }

    protected override void OnDestroyed()
    {
        Clear();
        // After Clear, because ending a held press there can start a new scale tween.
        _scaleTween?.Kill();
        base.OnDestroyed();
    }

    private void EndPress()
    {
        // Lets the release steps run once per press; the flags drop before the listener is called,
        // so a listener that calls ForcePointerUp returns here.
        if (!m_IsPointerDown) return;
        m_IsPointerDown = false;
        m_IsPointerDownOnRange = false;
        ReleaseSteps();
    }

    private void ReleaseSteps()
    {
        if (!Interactable) return;
        if (m_IsUseScale) ScaleTo(m_InitScale);
        // The next press starts again at the slow interval.
        if (m_FastScroll) m_LongPressTimes = 0;
        Call(m_UpEvent);
    }

    private void ScaleTo(Vector3 scale)
    {
        // Two live tweens would both write the scale when a release follows a press within the
        // effect's duration.
        _scaleTween?.Kill();
        _scaleTween = Transform.ScaleTo(scale, EFFECT_DURATION).SetUnscaledTime().SetEase(Ease.OutQuad);
    }

    private void Call(Action<SceneObject>? listener)
    {
        if (listener is null) return;
        // A listener that throws is logged, so the caller's remaining steps, such as the repeat
        // count, still run.
        try { listener(Owner); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }
}
