using Engine;
using Engine.Animation;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Carries the combat camera's chain ("Cam_Root", "Cam_Child") from its pose at a rig change to the new rig's pose
/// over a blend time, along one of seven curves and in one of four ways. A blend shows the end pose on the frame its
/// time runs out and reports no blend from the frame after.
/// </summary>
public sealed class BlendObj
{
    public const string UnknownTypeWarning = "请程序检查，融合类型没有对应的，变成默认类型。";
    public const string UnknownCurveWarning = "请程序检查，融合曲线类型没有对应的，变成默认类型。";

    public bool m_IsBlend;
    public float m_BlendTime;
    public readonly Dictionary<int, AnimationCurve> m_CurveDict = [];
    public readonly Dictionary<int, BlendTypeInterface> m_BlendTypeDict = [];
    public int m_CurCurveType = -1;
    public int m_CurBlendType = -1;
    public float m_CurBlendTime;
    public float m_CurCurveValue;
    public bool m_IsNotBreak;

    public BlendObj()
    {
        m_CurveDict[0] = AnimationCurve.Constant(0f, 1f, 1f);
        m_CurveDict[1] = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        for (var key = 2; key <= 6; key++) m_CurveDict[key] = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        m_BlendTypeDict[0] = new LerpBlendType();
        m_BlendTypeDict[1] = new CircleBlendType();
        m_BlendTypeDict[2] = new BrainBlendType(this);
        m_BlendTypeDict[3] = new CutXBlendType();
    }

    /// <summary>Starts a blend from the present pose of <paramref name="root"/> and <paramref name="child"/>.</summary>
    public void SetBlendData(int blendType, int blendCurveType, float blendTime, Transform? follow, Transform? root, Transform? child, bool isNotBreak)
    {
        if (!m_IsBlend) m_IsNotBreak = false;
        else if (m_IsNotBreak && m_CurBlendType >= 0) blendType = m_CurBlendType;
        var keepNotBreak = m_IsNotBreak;
        CancelBlend();
        m_IsBlend = true;
        if (m_BlendTypeDict.ContainsKey(blendType)) m_CurBlendType = blendType;
        else
        {
            Log.Warning(UnknownTypeWarning + blendType.ToString(System.Globalization.CultureInfo.InvariantCulture));
            m_CurBlendType = 0;
        }
        if (m_CurveDict.ContainsKey(blendCurveType))
        {
            m_CurCurveType = blendCurveType;
            m_BlendTime = blendCurveType == 0 ? 0f : blendTime;
        }
        else
        {
            Log.Warning(UnknownCurveWarning + blendCurveType.ToString(System.Globalization.CultureInfo.InvariantCulture));
            m_CurCurveType = 0;
            m_BlendTime = 0f;
        }
        m_BlendTypeDict[m_CurBlendType].SetBlendData(follow, root, child);
        m_CurBlendTime = 0f;
        m_CurCurveValue = 0f;
        m_IsNotBreak = keepNotBreak || isNotBreak;
    }

    /// <summary>Advances the blend and poses the final nodes.</summary>
    public void UpdateBlendTrans(float deltaTime, Transform? follow, Transform? endRoot, Transform? endChild, Transform? finalRoot, Transform? finalChild)
    {
        UpdateBlendTime(deltaTime);
        if (endRoot is null || endChild is null || finalRoot is null || finalChild is null) return;
        if (m_CurCurveValue == 1f)
        {
            finalRoot.SetPositionAndRotation(endRoot.Position, endRoot.Rotation);
            finalChild.SetPositionAndRotation(endChild.Position, endChild.Rotation);
            return;
        }
        if (m_BlendTypeDict.TryGetValue(m_CurBlendType, out var type)) type.SetBlendTrans(m_CurCurveValue, follow, endRoot, endChild, finalRoot, finalChild);
    }

    /// <summary>Advances the blend value only.</summary>
    public void UpdateBlendTime(float deltaTime)
    {
        if (!m_IsBlend) return;
        if (m_CurCurveValue == 1f)
        {
            m_IsBlend = false;
            return;
        }
        m_CurBlendTime += deltaTime;
        m_CurCurveValue = m_CurBlendTime < m_BlendTime && m_CurveDict.TryGetValue(m_CurCurveType, out var curve)
            ? curve.Evaluate(Math.Clamp(m_CurBlendTime / m_BlendTime, 0f, 1f))
            : 1f;
    }

    public void CancelBlend()
    {
        m_IsBlend = false;
        m_CurCurveValue = 1f;
        if (m_BlendTypeDict.TryGetValue(m_CurBlendType, out var type)) type.ClearBendData();
        m_CurBlendType = -1;
        m_CurCurveType = -1;
    }

    public bool IsBlend() => m_IsBlend;

    public float GetBlendTime() => m_BlendTime;

    public float GetBlendValue() => m_CurCurveValue;

    public int GetBlendType() => m_CurBlendType;

    public int GetCurveType() => m_CurCurveType;

    /// <summary>The curve of the current key; the cut for none or an unlisted key.</summary>
    public AnimationCurve GetBlendCurve() => m_CurveDict.TryGetValue(m_CurCurveType, out var curve) ? curve : m_CurveDict[0];

    public void OnDestroy()
    {
        CancelBlend();
        foreach (var type in m_BlendTypeDict.Values) type.OnDestroy();
        m_BlendTypeDict.Clear();
        m_CurveDict.Clear();
    }
}
