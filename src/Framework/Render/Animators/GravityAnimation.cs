using System.Numerics;
using Engine;
using Engine.Input;

namespace GameFramework;

/// <summary>
/// Moves its object a little with the device's tilt (parallax), within local limits; after a still period it goes
/// back home. A device without a motion sensor leaves it where it is.
/// </summary>
public sealed class GravityAnimation : Behaviour
{
    public bool m_IsReverseX, m_IsReverseY;
    public float m_MaxX, m_MinX, m_MaxY, m_MinY;
    /// <summary>The tilt change that counts as movement.</summary>
    public float m_Range = 0.01f;
    /// <summary>The tilt span mapped onto the position span.</summary>
    public float m_Section = 0.3f;
    public float m_StayTime = 10f;

    private float m_CurStayTime;
    private Vector3 m_LastAttitude;
    private float m_MeanX, m_MeanY;
    private Vector3 m_StartPos;

    public Vector3 StartPosition => m_StartPos;

    public static float Tool(float origin, float max, float min) => origin > max ? max : origin < min ? min : origin;

    protected override void OnStart()
    {
        Input.Gyro.Enabled = true;
        m_StartPos = Transform.LocalPosition;
    }

    protected override void OnFrame() => Step(Time.DeltaTime);

    public void Step(float deltaTime)
    {
        if (!Input.Gyro.IsAvailable) return;
        var q = Input.Gyro.Attitude;
        var a = new Vector3(Tool(q.X, 0.5f, -0.5f), Tool(q.Y, 0.5f, -0.5f), 0f);
        var dx = MathF.Abs(m_LastAttitude.X - a.X);
        var dy = MathF.Abs(m_LastAttitude.Y - a.Y);
        if (dx < m_Range && dy < m_Range)
        {
            m_CurStayTime += deltaTime;
            if (m_CurStayTime >= m_StayTime)
            {
                m_CurStayTime = 0f;
                Transform.LocalPosition = m_StartPos;
            }
            return;
        }
        m_CurStayTime = 0f;
        var p = Transform.LocalPosition;
        // A zero section would map any tilt onto an endless span: such a component stays put.
        var x = p.X;
        var y = p.Y;
        if (m_Section > 0f)
        {
            if (dx >= m_Range)
            {
                m_MeanX = (m_MaxX - m_MinX) / m_Section;
                var step = (a.X - m_LastAttitude.X) * m_MeanX;
                x = Tool(m_IsReverseX ? x + step : x - step, m_MaxX, m_MinX);
            }
            if (dy >= m_Range)
            {
                m_MeanY = (m_MaxY - m_MinY) / m_Section;
                var step = (a.Y - m_LastAttitude.Y) * m_MeanY;
                y = Tool(m_IsReverseY ? y + step : y - step, m_MaxY, m_MinY);
            }
        }
        Transform.LocalPosition = new Vector3(x, y, p.Z);
        m_LastAttitude = a;
    }
}
