/*
 * Plays one number on a text widget. OnCreate binds the widget and its font data, SetFloatText
 * starts a run, OnUpdate advances the clock and applies a key when a new one is reached, and
 * OnDestroy gives up the widget and clears the state. The key positions are offsets from
 * m_OriginPos, which starts as the widget's own local position and is overwritten while an entity
 * is followed. The followed point is projected again only when a key is applied, so between keys
 * the number stays where it is on the interface.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// One floating number: a pooled wrapper of a text widget that steps through its font type's keys (no
/// interpolation between them) and, when it follows an entity, keeps to the hit point as the entity moves on the
/// ground. The update that reaches the last key ends it: the last key only marks the end time.
/// </summary>
public class FloatTextObj : IDataPool
{
    public int m_FontType;
    public Text? m_Text;
    public List<FloatTextAnimData>? m_AnimList;
    public FloatTextData? m_Data;
    /// <summary>
    /// Index of the key applied last; -1 until the first update reaches one.
    /// </summary>
    public int m_CurIndex = -1;
    public float m_SpeedRate = 1f;
    public float m_CurTime;
    public Vector3 m_OriginPos;
    public int m_FollowEnityId;
    /// <summary>
    /// True once m_FollowDis has been measured; from then on the hit point can be rebuilt from the
    /// entity's root.
    /// </summary>
    public bool m_IsStartFollow;
    public Vector3 m_FollowEnityPos;
    public Vector3 m_FollowDis;
    /// <summary>
    /// Added to the screen point, not to the world position, and written only for runs that follow
    /// an entity.
    /// </summary>
    public Vector3 m_RandomOffset;

    public void OnCreate(int fontType, Transform node, Font? font, FloatTextData data)
    {
        m_IsStartFollow = false;
        m_FollowEnityId = 0;
        m_FontType = fontType;
        m_Text = node.SceneObject.GetComponent<Text>();
        if (m_Text is not null)
        {
            m_Text.Font = font;
            if (font is not null && !font.Dynamic) m_Text.FontStyle = FontStyle.Normal;
        }
        m_Data = data;
    }

    public void SetFloatText(Vector2 startPos, int num, List<FloatTextAnimData> animList, Vector2 randomOffset, int followEnityId,
        float hitInfoPosX, float hitInfoPosY, float hitInfoPosZ)
    {
        m_FollowEnityId = followEnityId;
        m_IsStartFollow = false;
        if (followEnityId > 0)
        {
            m_RandomOffset = new Vector3(randomOffset.X, randomOffset.Y, 0f);
            m_FollowEnityPos = new Vector3(hitInfoPosX, hitInfoPosY, hitInfoPosZ);
            // If the entity can't be found yet, the flag stays false and HandelFollowEnityPos
            // measures the distance at a later key.
            if (GetFollowEnityRootWordPoint(out var root))
            {
                m_IsStartFollow = true;
                m_FollowDis = m_FollowEnityPos - root;
            }
        }
        m_AnimList = animList;
        m_CurIndex = -1;
        m_SpeedRate = 1f;
        m_CurTime = 0f;
        if (m_Text is null || !m_Text.IsAlive) return;
        // Must precede the read of LocalPosition below, which takes this placement as the origin
        // for the keys.
        if (m_Text.RectTransform is { } rect) rect.AnchoredPosition = startPos;
        m_Text.text = NumberTexts.Get(num, m_Data?.m_SymbolType ?? 0);
        // The list needs at least one key. Its scale and colour show at once, but its position is
        // added only when OnUpdate reaches it.
        var first = animList[0];
        m_Text.Transform.LocalScale = first.m_Scale * FloatTextManager.Instance.m_DefautScale;
        m_Text.Color = first.m_Color;
        m_OriginPos = m_Text.Transform.LocalPosition;
    }

    public void OnUpdate(float deltaTime)
    {
        if (m_AnimList is null) return;
        m_CurTime += m_SpeedRate * deltaTime;
        // Keys must be in ascending time, as the search stops at the first one not yet due. A long
        // frame skips keys: with times 0, 0.1 and 0.3, a clock going from 0.05 to 0.35 applies
        // only the third.
        var index = m_CurIndex;
        while (index + 1 < m_AnimList.Count && m_CurTime >= m_AnimList[index + 1].m_CurTime) index++;
        if (index == m_CurIndex) return;
        m_CurIndex = index;
        UpdateFloatText();
    }

    private void UpdateFloatText()
    {
        if (m_Text is null || !m_Text.IsAlive || m_AnimList is null) return;
        var key = m_AnimList[m_CurIndex];
        var t = m_Text.Transform;
        if (m_FollowEnityId > 0 && !HandelFollowEnityPos(ref m_OriginPos))
        {
            // Hidden for this key only; the next key with the point in view writes the scale
            // again.
            t.LocalScale = Vector3.Zero;
            return;
        }
        t.LocalPosition = key.m_Position + m_OriginPos;
        m_Text.Color = key.m_Color;
        t.LocalScale = key.m_Scale * FloatTextManager.Instance.m_DefautScale;
    }

    /// <summary>
    /// An empty list is done from the start, since -1 &gt;= -1; three keys are done at index 2.
    /// </summary>
    public bool IsDone() => m_AnimList is null || m_CurIndex >= m_AnimList.Count - 1;

    /// <summary>Moves the origin to the followed point's place on the interface; false while that point is out of view.</summary>
    public bool HandelFollowEnityPos(ref Vector3 origin)
    {
        if (GetFollowEnityRootWordPoint(out var root))
        {
            if (m_IsStartFollow)
            {
                // Only x and z follow the root; y stays at the height of the hit. Once the root is
                // gone, the last point is kept and still projected.
                m_FollowEnityPos.X = root.X + m_FollowDis.X;
                m_FollowEnityPos.Z = root.Z + m_FollowDis.Z;
            }
            else
            {
                m_IsStartFollow = true;
                m_FollowDis = m_FollowEnityPos - root;
            }
        }
        // No root was ever found, so the number plays at its start position.
        if (!m_IsStartFollow) return true;
        CameraManager.Instance.WorldToScreenPointAdvance(m_FollowEnityPos.X, m_FollowEnityPos.Y, m_FollowEnityPos.Z, out var inCamera, out var sx, out var sy);
        if (!inCamera) return false;
        // If the conversion fails, the previous origin stays and the number is still shown.
        if (FloatTextManager.Instance.ScreenPointToLocalPointInRectangle(new Vector2(sx + m_RandomOffset.X, sy + m_RandomOffset.Y), out var local))
        {
            origin.X = local.X;
            origin.Y = local.Y;
        }
        return true;
    }

    public bool GetFollowEnityRootWordPoint(out Vector3 position)
    {
        position = Vector3.Zero;
        if (m_FollowEnityId <= 0 || !EntityManager.HasInstance()) return false;
        var root = EntityManager.Instance.GetEntity(m_FollowEnityId)?.GetBaseShape()?.m_Transform;
        if (root is null || EngineObject.IsNull(root)) return false;
        position = root.Position;
        return true;
    }

    /// <summary>Hides the number (scale zero); showing waits for the next start or key.</summary>
    public void SetActive(bool isActive)
    {
        if (!isActive && m_Text is not null && m_Text.IsAlive) m_Text.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// Call it after SetFloatText, which resets the rate to 1. At rate 2, a 0.1 s frame advances
    /// the clock by 0.2.
    /// </summary>
    public void SetSpeedRate(float rate) => m_SpeedRate = rate;

    public int GetFontType() => m_FontType;

    public void OnDestroy()
    {
        if (m_Text is not null && m_Text.IsAlive) EngineObject.Destroy(m_Text.SceneObject);
        m_FontType = 0;
        m_IsStartFollow = false;
        m_FollowEnityId = 0;
        m_Text = null;
        m_AnimList = null;
        m_Data = null;
        m_CurIndex = -1;
        m_SpeedRate = 1f;
        m_CurTime = 0f;
        m_OriginPos = m_FollowEnityPos = m_FollowDis = m_RandomOffset = Vector3.Zero;
    }
}
