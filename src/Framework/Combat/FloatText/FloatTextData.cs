namespace DaruDaduzorevIdovazi;

/// <summary>One row of the floating-text configuration: a font type with its font, key file, layer, sign and follow flag.</summary>
public class FloatTextData : GameFramework.IDataPool
{
    public int m_FontResId;
    public int m_AnimResId;
    public int m_FontType;
    public int m_FontLayer;
    public int m_SymbolType;
    public bool m_IsFollowTarget;

    public void OnCreate(int fontResId, int animResId, int fontType, int fontLayer, int symbolType, bool isFollowTarget)
    {
        m_FontResId = fontResId;
        m_AnimResId = animResId;
        m_FontType = fontType;
        m_FontLayer = fontLayer;
        m_SymbolType = symbolType;
        m_IsFollowTarget = isFollowTarget;
    }

    public virtual void OnDestroy()
    {
        m_FontResId = m_AnimResId = m_FontType = m_FontLayer = m_SymbolType = 0;
        m_IsFollowTarget = false;
    }
}
