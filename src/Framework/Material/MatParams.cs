using Engine;

namespace GameFramework;

/// <summary>
/// A timed fade of one material value over an afterimage's life (quartic ease in and out). The clock stops at the
/// duration, so a long last frame lands exactly on the end value; a fade of no duration shows its end value.
/// </summary>
public abstract class BaseMatParam : IDataPool
{
    public string m_Name = string.Empty;
    public float m_Duration;
    public float m_TotalTime;
    // Whether the value was computed since creation or the last reset (a zero-length fade computes once).
    protected bool m_HasValue;

    public virtual void OnDestroy()
    {
        m_Name = string.Empty;
        m_Duration = 0f;
        m_TotalTime = 0f;
        m_HasValue = false;
    }

    public virtual void OnFade() { }

    protected void OnCreate(string name, float duration)
    {
        m_Name = name ?? string.Empty;
        m_Duration = duration;
        m_TotalTime = 0f;
        m_HasValue = false;
    }

    public void OnUpdate(float deltaTime)
    {
        if (m_Duration <= m_TotalTime && m_HasValue) return;
        m_TotalTime = m_Duration > 0f ? MathF.Min(m_TotalTime + deltaTime, m_Duration) : 0f;
        m_HasValue = true;
        OnFade();
    }

    public void ResetData()
    {
        m_TotalTime = 0f;
        m_HasValue = false;
    }

    public string GetName() => m_Name;

    /// <summary>The eased value at the clock; the end value when the fade has no length.</summary>
    protected float Ease(float start, float change)
        => m_Duration > 0f ? EaseFun.Quart.EaseInOut(m_TotalTime, start, change, m_Duration) : start + change;
}

public sealed class FloatMatParam : BaseMatParam
{
    public float m_StartVal;
    public float m_OverVal;
    public float m_CurVal;
    public float m_ChangeVal;

    public void OnCreate(float startVal, float overVal, string name, float duration)
    {
        OnCreate(name, duration);
        m_StartVal = startVal;
        m_OverVal = overVal;
        m_ChangeVal = overVal - startVal;
        m_CurVal = 0f;
    }

    public override void OnFade() => m_CurVal = Ease(m_StartVal, m_ChangeVal);

    public float GetVal() => m_CurVal;

    public override void OnDestroy()
    {
        base.OnDestroy();
        m_StartVal = m_OverVal = m_CurVal = m_ChangeVal = 0f;
    }
}

public sealed class ColorMatParam : BaseMatParam
{
    public Color m_StartVal = Color.White;
    public Color m_OverVal = Color.White;
    public Color m_CurVal = Color.White;
    public float m_ChangeR;
    public float m_ChangeG;
    public float m_ChangeB;
    public float m_ChangeA;

    public void OnCreate(Color startVal, Color overVal, string name, float duration)
    {
        OnCreate(name, duration);
        m_StartVal = startVal;
        m_OverVal = overVal;
        m_ChangeR = overVal.R - startVal.R;
        m_ChangeG = overVal.G - startVal.G;
        m_ChangeB = overVal.B - startVal.B;
        m_ChangeA = overVal.A - startVal.A;
        m_CurVal = Color.White;
    }

    public override void OnFade()
        => m_CurVal = new Color(Ease(m_StartVal.R, m_ChangeR), Ease(m_StartVal.G, m_ChangeG), Ease(m_StartVal.B, m_ChangeB), Ease(m_StartVal.A, m_ChangeA));

    public Color GetVal() => m_CurVal;

    public override void OnDestroy()
    {
        base.OnDestroy();
        m_StartVal = m_OverVal = m_CurVal = Color.White;
        m_ChangeR = m_ChangeG = m_ChangeB = m_ChangeA = 0f;
    }
}
