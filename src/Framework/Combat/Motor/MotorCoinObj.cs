/*
 * Wraps one BaseShape as a coin: OnCreate builds it, the setters forward to it or write to its
 * root transform, and OnDestroy drops it, so calls outside that span do nothing.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;

namespace DaruDaduzorevIdovazi;

/// <summary>One coin of the motorbike run: a model that loads once the scripts give it a parent.</summary>
[ScriptBound]
public class MotorCoinObj
{
    public BaseShape? m_Shape;
    public int m_EntityId;
    public int m_ResId;

    public void OnCreate(int entityId, int resId)
    {
        m_EntityId = entityId;
        m_ResId = resId;
        m_Shape = new BaseShape();
        // The shape gets 0 as its first argument, not entityId; the coin's id stays in m_EntityId.
        m_Shape.OnCreate(0, resId, 0, 0, 0, false);
    }

    public void OnDestroy()
    {
        m_EntityId = 0;
        m_ResId = 0;
        m_Shape?.OnDestroy();
        // With the shape null, a second OnDestroy is harmless and GetRootNode returns null.
        m_Shape = null;
    }

    public void SetParentToTrans(Transform trans) => m_Shape?.SetParentToTrans(trans);

    public void SetParentToItemNode() => m_Shape?.SetParentToItemNode();

    public void SetLocalPosition(float x, float y, float z) => m_Shape?.SetLocalPosition(x, y, z);

    public void SetLocalEulerAngles(float x, float y, float z)
    {
        // Without a root transform the angles are dropped, not kept for later.
        if (m_Shape?.m_Transform is { } root) root.LocalEulerAngles = new Vector3(x, y, z);
    }

    public void SetLocalScale(float x, float y, float z)
    {
        if (m_Shape?.m_Transform is { } root) root.LocalScale = new Vector3(x, y, z);
    }

    public Transform? GetRootNode() => m_Shape?.m_Transform;
}
