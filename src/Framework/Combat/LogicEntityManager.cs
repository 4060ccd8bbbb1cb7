using System.Globalization;
using Engine.Navigation;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The logic-side twin of an entity id: where it stands for the rules the scripts run, whether its moves and
/// placements are bound to the navigation mesh, and how it collides with other logic entities (tag, masks, handle
/// type, radius and height). It shares only the id with the view entity, which reads its radius and height for its
/// wall-contact cylinder.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed partial class LogicEntity : IDataPool, Engine.Scripting.IScriptSlot
{
    public float m_PositionY;
    public int m_CollisionTag;
    public int m_CollisionMask;
    public int m_CollisionIgnoreMask;
    public int m_CollisionHandleType;
    public float m_CollisionHeight;
    public bool m_IsNavObj;
    // The triangle the last placement found: the next one, a step away, usually lies on it too.
    private NavMeshSampleHint m_SampleHint;
    // Where the scripts' environment keeps this entity, so the lookups by id hand it back without a search.
    private int m_ScriptSlot;

    int Engine.Scripting.IScriptSlot.ScriptSlot { get => m_ScriptSlot; set => m_ScriptSlot = value; }

    public void OnCreate(int entityId, bool isNavObj)
    {
        m_EntityId = entityId;
        m_IsNavObj = isNavObj;
    }

    /// <summary>Back to the state of a new record (also the pool's reset); it leaves the collision manager first.</summary>
    public void OnDestroy()
    {
        RemoveCollision();
        m_IsNavObj = false;
        m_EntityId = 0;
        m_PositionX = m_PositionY = m_PositionZ = 0f;
        m_CollisionTag = 0;
        m_CollisionMask = 0;
        m_CollisionIgnoreMask = 0;
        m_CollisionHandleType = 0;
        m_CollisionRadius = 0f;
        m_CollisionHeight = 0f;
    }

    public int GetEntityId() => m_EntityId;
    public float GetPositionX() => m_PositionX;
    public float GetPositionY() => m_PositionY;
    public float GetPositionZ() => m_PositionZ;
    public float GetRadius() => m_CollisionRadius;
    public float GetHeight() => m_CollisionHeight;
    public int GetCollisionTag() => m_CollisionTag;
    public int GetCollisionMask() => m_CollisionMask;
    public int GetCollisionHandleType() => m_CollisionHandleType;
    public void SetCollisionIgnoreMask(int mask) => m_CollisionIgnoreMask = mask;
    public int GetCollisionIgnoreMask() => m_CollisionIgnoreMask;
    public void SetCollisionRadius(float radius) => m_CollisionRadius = radius;
    public void SetCollisionHeight(float height) => m_CollisionHeight = height;
    public void OpenNavMesh() => m_IsNavObj = true;
    public void CloseNavMesh() => m_IsNavObj = false;

    /// <summary>Joins the collision tests of the other entities' moves (and its own moves are tested).</summary>
    public void AddCollision()
    {
        if (m_IsCollideObj) return;
        m_IsCollideObj = true;
        CollisionManager.Instance.AddCollisionEntity(m_EntityId);
    }

    public void RemoveCollision()
    {
        if (!m_IsCollideObj) return;
        m_IsCollideObj = false;
        if (CollisionManager.HasInstance()) CollisionManager.Instance.RemoveCollisionEntity(m_EntityId);
    }

    public void SetCollisionRule(int ruleId) => ApplyRule(ruleId, keepTag: true);

    /// <summary>The rule's mask still applies to this entity's moves, but nobody collides with it.</summary>
    public void SetRenderCollisionRule(int ruleId) => ApplyRule(ruleId, keepTag: false);

    private void ApplyRule(int ruleId, bool keepTag)
    {
        if (!CacheDataManager.Instance.GetCollisionRuleData(ruleId, out var rule) || rule is null)
        {
            LogUtil.LogError("加载碰撞规则数据失败 ruleId = " + ruleId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_CollisionTag = keepTag ? rule.m_CollisionFlag : 0;
        m_CollisionMask = rule.m_CollisionMask;
        m_CollisionHandleType = rule.m_DefaultDealType;
    }

    /// <summary>Sets the position without any check (a position that is not a finite number is refused).</summary>
    public void SetOriginalPos(float x, float y, float z)
    {
        if (!Finite(x, y, z))
        {
            LogUtil.LogError("SetOriginalPos : 坐标不是有效数字 entityId = " + m_EntityId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_PositionX = x;
        m_PositionY = y;
        m_PositionZ = z;
    }

    /// <summary>Places the entity; a navigation-bound one goes to the nearest mesh point within 5, or stays put when there is none.</summary>
    public bool SetPosition(float x, float y, float z, out float dstX, out float dstY, out float dstZ)
    {
        var ok = true;
        if (!Finite(x, y, z)) ok = false;
        else if (!m_IsNavObj) SetOriginalPos(x, y, z);
        else if (NavMeshHelper.GetSamplePosition(x, y, z, out var sx, out var sy, out var sz, 5f, ref m_SampleHint)) SetOriginalPos(sx, sy, sz);
        else
        {
            LogUtil.LogWarning("SetPosition : 将navObj放在网格外面！");
            ok = false;
        }
        dstX = m_PositionX;
        dstY = m_PositionY;
        dstZ = m_PositionZ;
        return ok;
    }

    private static bool Finite(float x, float y, float z) => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);
}

/// <summary>The logic entities by id, opened and closed by the scripts themselves.</summary>
[Engine.Scripting.ScriptBound]
public sealed class LogicEntityManager : Singleton<LogicEntityManager>
{
    private Dictionary<int, LogicEntity>? m_EntityDict;
    private List<LogicEntity>? m_EntityList;

    [Engine.Scripting.ScriptHidden]
    public bool IsOpen => m_EntityDict is not null;

    public void OnCreate()
    {
        m_EntityDict ??= DictionaryPool<int, LogicEntity>.Get();
        m_EntityList ??= ListPool<LogicEntity>.Get();
    }

    public void OnDestroy()
    {
        if (m_EntityList is not null)
            for (var i = m_EntityList.Count - 1; i >= 0; i--)
                if (i < m_EntityList.Count) RemoveEntity(m_EntityList[i].m_EntityId);
        DictionaryPool<int, LogicEntity>.Release(ref m_EntityDict);
        ListPool<LogicEntity>.Release(ref m_EntityList);
    }

    public LogicEntity? AddEntity(int entityId, bool isNavObj)
    {
        if (m_EntityDict is null || m_EntityList is null)
        {
            LogUtil.LogError("LogicEntityManager.AddEntity 未开启 entityId:" + entityId.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        if (m_EntityDict.TryGetValue(entityId, out var existing))
        {
            LogUtil.Log("AddEntity  已存在EntityId :" + entityId.ToString(CultureInfo.InvariantCulture));
            return existing;
        }
        var entity = DataPool<LogicEntity>.Get();
        entity.OnCreate(entityId, isNavObj);
        m_EntityDict.Add(entityId, entity);
        m_EntityList.Add(entity);
        return entity;
    }

    public void RemoveEntity(int entityId)
    {
        if (m_EntityDict is null || m_EntityList is null || !m_EntityDict.TryGetValue(entityId, out var entity)) return;
        entity.OnDestroy();
        m_EntityList.Remove(entity);
        m_EntityDict.Remove(entityId);
        DataPool<LogicEntity>.Release(entity);
    }

    public LogicEntity? GetEntity(int entityId)
        => m_EntityDict is not null && m_EntityDict.TryGetValue(entityId, out var entity) ? entity : null;
}
