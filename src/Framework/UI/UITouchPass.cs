using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using InputState = Engine.Input.Input;

namespace GameFramework;

/// <summary>
/// Tap beside a panel to close it: while passing is on, a press that lands outside <see cref="m_MaskRectTransform"/>
/// (seen through the interface camera) calls the click callback, unless the tutorial forces the player's hand.
/// </summary>
[ScriptBound]
public class UITouchPass : Behaviour, IClear
{
    public bool m_IsPassEvent;
    public RectTransform? m_MaskRectTransform;
    public Camera? m_UiCamera;
    private Action? m_ClickEvent;

    /// <summary>Sets the callback and the camera the rectangle is seen through.</summary>
    public void AddClickEvent(Action? clickEvent, Camera? uiCamera)
    {
        WidgetListeners.Replace(ref m_ClickEvent, clickEvent);
        m_UiCamera = uiCamera;
    }

    /// <summary>Fires the callback when passing is on (for authored event bindings).</summary>
    public void OnTouchPassEvent()
    {
        if (m_IsPassEvent) Fire();
    }

    protected override void OnFrame()
    {
        if (!m_IsPassEvent || !PressedThisFrame(out var position)) return;
        if (LuaUtils.IsForceGuide()) return;
        if (m_MaskRectTransform is { IsAlive: true } mask && m_UiCamera is { IsAlive: true } camera
            && RectTransformUtility.RectangleContainsScreenPoint(mask, position, camera)) return;
        LogUtil.Log("点击不在区域内，触发点击事件");
        Fire();
    }

    private static bool PressedThisFrame(out System.Numerics.Vector2 position)
    {
        for (var i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            position = t.Position;
            return true;
        }
        position = InputState.MousePosition;
        return InputState.GetMouseButtonDown(0);
    }

    private void Fire() => WidgetListeners.Call(m_ClickEvent);

    public bool GetNeedToClear() => true;

    public void Clear()
    {
        m_MaskRectTransform = null;
        m_UiCamera = null;
        WidgetListeners.Replace(ref m_ClickEvent, null);
    }

    protected override void OnDestroyed() => Clear();
}
