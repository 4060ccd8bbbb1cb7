using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// A rectangle of a debug panel drawn with the immediate-mode GUI, turned about its corner, that may take the
/// pointer: a press inside holds it (begin), drags report their offset and step (delta), the release lets go (end).
/// </summary>
public class RectDrawerBase
{
    public string m_Name;
    public Color m_Color;
    public Rect m_Rect;
    public float m_Angle;
    public Vector2 m_BeginTouch;
    public bool m_IsTouchTarget;
    public bool m_EnableTouch;
    public Action<RectDrawerBase, Vector2>? m_CallbackBegin;
    public Action<RectDrawerBase, Vector2, Vector2>? m_CallbackDelta;
    public Action<RectDrawerBase, Vector2>? m_CallbackEnd;
    public Func<Rect>? m_RefreshRectCallback;
    public Func<float>? m_RefreshAngleCallback;

    public RectDrawerBase(string name, Color color, bool enableTouch, Func<Rect>? refreshRect, Func<float>? refreshAngle = null,
        Action<RectDrawerBase, Vector2>? begin = null, Action<RectDrawerBase, Vector2, Vector2>? delta = null, Action<RectDrawerBase, Vector2>? end = null)
    {
        m_Name = name;
        m_Color = color;
        m_EnableTouch = enableTouch;
        m_RefreshRectCallback = refreshRect;
        m_RefreshAngleCallback = refreshAngle;
        m_CallbackBegin = begin;
        m_CallbackDelta = delta;
        m_CallbackEnd = end;
        RefreshRectAngle();
    }

    public string Name => m_Name;
    public float Angle => m_Angle;

    /// <summary>Acts on the GUI pass's pointer event; true while this rectangle holds the pointer.</summary>
    public virtual bool HandleEvent(GuiEvent e)
    {
        if (!m_EnableTouch) return false;
        switch (e.Type)
        {
            case GuiEventType.PointerUp when m_IsTouchTarget:
                m_IsTouchTarget = false;
                m_CallbackEnd?.Invoke(this, e.Position);
                e.Use();
                break;
            case GuiEventType.PointerDown when m_Rect.Contains(e.Position):
                m_IsTouchTarget = true;
                m_BeginTouch = e.Position;
                m_CallbackBegin?.Invoke(this, e.Position);
                e.Use();
                break;
            case GuiEventType.Drag when m_IsTouchTarget:
                m_CallbackDelta?.Invoke(this, e.Position - m_BeginTouch, e.Delta);
                e.Use();
                break;
        }
        return m_IsTouchTarget;
    }

    public virtual void Render()
    {
        RefreshRectAngle();
        if (m_Angle != 0f) Gui.RotateAroundPivot(m_Angle, m_Rect.Position);
        Gui.DrawRect(m_Rect, m_Color);
        if (m_Angle != 0f) Gui.ResetRotation();
    }

    public virtual void RefreshRectAngle()
    {
        m_Rect = m_RefreshRectCallback?.Invoke() ?? default;
        m_Angle = m_RefreshAngleCallback?.Invoke() ?? 0f;
    }
}
