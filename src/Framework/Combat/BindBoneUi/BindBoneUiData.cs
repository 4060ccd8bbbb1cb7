using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>A declared kind of bone-bound piece: its bone, offset on the canvas, distance rule and visible distance (-1: any).</summary>
public struct BindBoneUiData
{
    public int m_UiType;
    public int m_Layer;
    public int m_SortRule;
    public float m_VisibleDistance;
    public string m_BoneNodeName;
    public Vector2 m_PosOffset;
}

/// <summary>One bound piece: the interface object, its entity and what was last written to the object.</summary>
public class BindBoneObjData : GameFramework.IDataPool
{
    public int m_EntityId;
    public float m_Dis;
    public bool m_IsShow;
    public Vector3 m_Pos;
    public Vector3 m_Scale;
    public SceneObject? m_Obj;
    public int m_SiblingIndex;

    /// <summary>The local position; written to the object only when it changes.</summary>
    public Vector3 Pos
    {
        get => m_Pos;
        set
        {
            if (value == m_Pos) return;
            m_Pos = value;
            if (m_Obj is not null && !EngineObject.IsNull(m_Obj)) m_Obj.Transform.LocalPosition = value;
        }
    }

    /// <summary>The local scale (zero hides the piece); written only when it changes.</summary>
    public Vector3 Scale
    {
        get => m_Scale;
        set
        {
            if (value == m_Scale) return;
            m_Scale = value;
            if (m_Obj is not null && !EngineObject.IsNull(m_Obj)) m_Obj.Transform.LocalScale = value;
        }
    }

    /// <summary>The object's place among its siblings; set only when it changes.</summary>
    public int SiblingIndex
    {
        get => m_SiblingIndex;
        set
        {
            if (value == m_SiblingIndex) return;
            m_SiblingIndex = value;
            if (m_Obj is not null && !EngineObject.IsNull(m_Obj)) m_Obj.Transform.SetSiblingIndex(value);
        }
    }

    public void OnCreate(int entityId, SceneObject? go)
    {
        m_EntityId = entityId;
        m_IsShow = true;
        m_Obj = go;
        m_Scale = Vector3.One;
        if (go is not null && !EngineObject.IsNull(go)) go.Transform.LocalScale = Vector3.One;
    }

    public void OnDestroy()
    {
        m_IsShow = false;
        m_EntityId = 0;
        m_Dis = 0f;
        m_Pos = Vector3.Zero;
        m_Scale = Vector3.Zero;
        m_SiblingIndex = 0;
        m_Obj = null;
    }
}
