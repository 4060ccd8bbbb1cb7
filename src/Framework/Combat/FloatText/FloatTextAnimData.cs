using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>One key of a floating number: from its time on, an offset from the start point, a colour and a uniform scale.</summary>
public class FloatTextAnimData : GameFramework.IDataPool
{
    public float m_CurTime;
    public Vector3 m_Position;
    public Vector3 m_Scale = Vector3.One;
    public Color m_Color = Color.White;

    public void OnCreate(float time, float posX, float posY, float colorR, float colorG, float colorB, float colorA, float scale)
    {
        m_CurTime = time;
        m_Position = new Vector3(posX, posY, 0f);
        m_Color = new Color(colorR, colorG, colorB, colorA);
        m_Scale = new Vector3(scale, scale, scale);
    }

    public virtual void OnDestroy()
    {
        m_CurTime = 0f;
        m_Position = Vector3.Zero;
        m_Scale = Vector3.One;
        m_Color = Color.White;
    }
}
