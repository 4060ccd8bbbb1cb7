/*
 * OnCreate must run first: it records the start point and direction that OnUpdate steps along and
 * DoMove rewinds to. ComboRgbEffect drives all three.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace DaruDaduzorevIdovazi;

/// <summary>One copy of the combo number: a text that slides from where it was placed to its target at a speed.</summary>
[Serializable]
public class RgbMoveObj
{
    public Vector3 m_TargetPos;
    /// <summary>
    /// Local units per second, since OnUpdate multiplies it by the frame's delta time.
    /// </summary>
    public float m_Speed;
    public Text? m_Text;
    public float m_Duration;

    [Engine.Assets.NotStored] public Vector3 m_OriPos;
    [Engine.Assets.NotStored] public Transform? m_Transform;
    [Engine.Assets.NotStored] public bool m_IsMoveOver;
    [Engine.Assets.NotStored] public Vector3 m_Dir;

    public bool HasText => m_Text is not null && m_Text.IsAlive;

    public void OnCreate()
    {
        if (!HasText) return;
        m_Transform = m_Text!.Transform;
        m_OriPos = m_Transform.LocalPosition;
        // Computed once, so changing m_TargetPos later leaves the slide on the old heading.
        m_Dir = Engine.MathEx.SafeNormalize(m_TargetPos - m_OriPos);
        m_IsMoveOver = false;
    }

    public void OnUpdate(float deltaTime)
    {
        if (m_IsMoveOver || m_Transform is null || !m_Transform.IsAlive) return;
        var next = m_Transform.LocalPosition + m_Dir * (deltaTime * m_Speed);
        // The dot turns zero or negative once the step reaches or passes the target, so a long
        // frame cannot overshoot. From 0 to 10 in steps of 6: at 6 it is 4, at 12 it is -2, which
        // snaps to 10. A zero direction also ends here.
        if (Vector3.Dot(m_TargetPos - next, m_Dir) <= 0f)
        {
            m_Transform.LocalPosition = m_TargetPos;
            m_IsMoveOver = true;
            return;
        }
        m_Transform.LocalPosition = next;
    }

    public void DoMove(string numStr)
    {
        if (!HasText || m_Transform is null) return;
        m_Text!.text = numStr;
        m_IsMoveOver = false;
        m_Transform.LocalPosition = m_OriPos;
    }

    public void SetFont(Font? font)
    {
        if (HasText) m_Text!.Font = font;
    }
}
