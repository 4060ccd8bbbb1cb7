using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using InputState = Engine.Input.Input;

namespace GameFramework;

public enum JoystickMode { Fixed = 0, Dynamic = 1 }

/// <summary>
/// An on-screen stick: it tracks one pointer and moves its thumb inside a circle of <see cref="radius"/> canvas units,
/// reporting the offset and the angle (degrees clockwise from up) when a drag begins, every
/// <see cref="eventInterval"/> while it lasts, and when it ends. There is no dead zone. In dynamic mode the stick
/// jumps to where the finger lands and the drag starts with the first movement.
/// </summary>
[ScriptBound]
public class UIJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int NoPointer = -999;

#pragma warning disable IDE1006 // the stored and script-facing names of the component
    public JoystickMode Mode = JoystickMode.Fixed;
    public float radius = 80f;
    public SceneObject? visibleRoot;
    public RectTransform? thumb;
    public bool isThumbRotate;
    public RectTransform? dir;
    public RectTransform? rot;
    public float eventInterval;
#pragma warning restore IDE1006
    public Canvas? m_Canvas;
    public RectTransform? m_ThrumParent;
    public Vector3 m_InitPosition;
    public bool m_IsTouched;
    public bool m_IsDrag;
    public float m_LastEventTime;
    public Vector2 m_Offset;
    public float m_Angle;
    public int m_CurPointerId = NoPointer;
    public bool m_IsJoyStickTouchShow;
    public bool m_IsOutScreen;

    private readonly List<Action<float, float, float>> _onDragBegin = [];
    private readonly List<Action<float, float, float>> _onDragUpdate = [];
    private readonly List<Action<float, float, float>> _onDragEnd = [];
    private Scene? _scene;

    public void AddDragBeginListener(Action<float, float, float>? listener) { if (listener is not null) _onDragBegin.Add(listener); }
    public void AddDragUpdateListener(Action<float, float, float>? listener) { if (listener is not null) _onDragUpdate.Add(listener); }
    public void AddDragEndListener(Action<float, float, float>? listener) { if (listener is not null) _onDragEnd.Add(listener); }

    public float GetRadius() => radius;

    protected override void OnCreated()
    {
        m_Canvas = SceneObject.GetComponentInParent<Canvas>(true);
        m_ThrumParent = thumb?.Parent as RectTransform;
        if (visibleRoot is not null) m_InitPosition = visibleRoot.Transform.LocalPosition;
        _scene = SceneManager.ActiveScene;
    }

    protected override void OnFrame()
    {
        var active = SceneManager.ActiveScene;
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            if (m_IsTouched) Clear();
        }
        if (!m_IsDrag) return;
        var now = Time.UnscaledTime;
        if (now - m_LastEventTime < eventInterval) return;
        m_LastEventTime = now;
        Report(_onDragUpdate);
    }

    protected override void OnDisabled() => Clear();

    protected override void OnDestroyed()
    {
        ReleaseAll(_onDragBegin);
        ReleaseAll(_onDragUpdate);
        ReleaseAll(_onDragEnd);
    }

    // The canvas found at wake, or found again when the stick has moved under another one since (a screen
    // instantiated first and placed under the interface root afterwards).
    private Camera? EventCamera
    {
        get
        {
            if (m_Canvas is null || !m_Canvas.IsAlive || !Transform.IsChildOf(m_Canvas.Transform))
                m_Canvas = SceneObject.GetComponentInParent<Canvas>(true);
            return m_Canvas?.EventCamera;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_CurPointerId >= -10) return;
        m_CurPointerId = eventData.PointerId;
        if (thumb is null) return;
        if (m_IsTouched)
        {
            // A touch that was never cleared: end it first.
            if (m_IsDrag) Report(_onDragEnd);
            m_Offset = Vector2.Zero;
            m_Angle = 0f;
            m_IsTouched = false;
            m_IsDrag = false;
            thumb.LocalPosition = Vector3.Zero;
        }
        var rootParent = visibleRoot?.Transform.Parent as RectTransform;
        if (rootParent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rootParent, eventData.Position, EventCamera, out var local)) return;
        m_IsTouched = true;
        if (Mode == JoystickMode.Dynamic && visibleRoot is not null)
            visibleRoot.Transform.LocalPosition = new Vector3(local, visibleRoot.Transform.LocalPosition.Z);
        dir?.SceneObject.SetActive(true);
        m_LastEventTime = Time.UnscaledTime;
        TryShowJoyStick(true);
        if (Mode == JoystickMode.Fixed)
        {
            BeginDrag(eventData.Position);
            Follow(eventData.Position);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != m_CurPointerId || m_IsDrag || !m_IsTouched) return;
        BeginDrag(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != m_CurPointerId || !m_IsDrag) return;
        Follow(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != m_CurPointerId || !m_IsDrag) return;
        m_IsDrag = false;
        if (thumb is not null) thumb.LocalPosition = Vector3.Zero;
        Report(_onDragEnd);
        TryShowJoyStick(false);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != m_CurPointerId) return;
        m_CurPointerId = NoPointer;
        TryShowJoyStick(false);
        Clear();
    }

    /// <summary>Ends a touch in progress: the stick goes back, a drag reports its end, the offset and angle are zero.</summary>
    public void Clear()
    {
        if (!m_IsTouched) return;
        m_CurPointerId = NoPointer;
        if (visibleRoot is not null) visibleRoot.Transform.LocalPosition = m_InitPosition;
        if (thumb is not null)
        {
            thumb.LocalRotation = Quaternion.Identity;
            thumb.LocalPosition = Vector3.Zero;
        }
        if (m_IsDrag) Report(_onDragEnd);
        m_IsTouched = false;
        m_IsDrag = false;
        m_Offset = Vector2.Zero;
        m_Angle = 0f;
        dir?.SceneObject.SetActive(false);
        rot?.SceneObject.SetActive(false);
    }

    public void SetJoyStickShowState(bool isShow)
    {
        m_IsJoyStickTouchShow = isShow;
        RefreshShown();
    }

    public void OnOutScreen(bool isOut)
    {
        m_IsOutScreen = isOut;
        RefreshShown();
    }

    /// <summary>Shows or hides the stick only when it shows just while touched.</summary>
    public void TryShowJoyStick(bool isShow)
    {
        if (m_IsJoyStickTouchShow) ShowJoyStick(isShow);
    }

    public void ShowJoyStick(bool isShow) => visibleRoot?.SetActive(isShow);

    /// <summary>Follows the current mouse position.</summary>
    public void UpdateMousePosition() => Follow(InputState.MousePosition);

    private void RefreshShown()
    {
        if (!m_IsOutScreen) ShowJoyStick(true);
        else if (m_IsTouched) ShowJoyStick(m_IsJoyStickTouchShow);
        else ShowJoyStick(false);
    }

    private void BeginDrag(Vector2 position)
    {
        m_IsDrag = true;
        rot?.SceneObject.SetActive(true);
        Follow(position);
        Report(_onDragBegin);
    }

    /// <summary>Puts the thumb under a screen point, no further than the radius, and works out the angle.</summary>
    private void Follow(Vector2 screenPoint)
    {
        if (thumb is null || m_ThrumParent is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_ThrumParent, screenPoint, EventCamera, out var local)) return;
        thumb.LocalPosition = new Vector3(local, 0f);
        m_Offset = local;
        var m = local.Length();
        if (m > radius && m > 0f)
        {
            m_Offset = local / m * radius;
            thumb.LocalPosition = new Vector3(m_Offset, 0f);
        }
        m_Angle = AngleOf(m_Offset);
        var turn = MathEx.Euler(0f, 0f, -m_Angle);
        if (isThumbRotate) thumb.LocalRotation = turn;
        if (dir is not null)
        {
            dir.LocalRotation = turn;
            dir.LocalScale = new Vector3(0.54f, Math.Clamp(radius > 0f ? m / radius * 0.93f : 0f, 0f, 1f), 1f);
        }
        if (rot is not null) rot.LocalRotation = turn;
    }

    /// <summary>Degrees clockwise from up, 0 .. 360 (0 for no offset).</summary>
    public static float AngleOf(Vector2 offset)
    {
        if (offset == Vector2.Zero) return 0f;
        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(offset), Vector2.UnitY), -1f, 1f);
        var angle = MathF.Acos(cos) * 180f / MathF.PI;
        return offset.X < 0f ? 360f - angle : angle;
    }

    private void Report(List<Action<float, float, float>> listeners)
    {
        if (listeners.Count == 0) return;
        var x = m_Offset.X;
        var y = m_Offset.Y;
        var angle = m_Angle;
        for (var i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](x, y, angle); }
            catch (Exception e) { LogUtil.LogError(e.ToString()); }
        }
    }

    private static void ReleaseAll(List<Action<float, float, float>> list)
    {
        foreach (var cb in list) ScriptFunction.Release(cb);
        list.Clear();
    }
}
