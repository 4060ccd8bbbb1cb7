using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Resolves moves of logic entities against each other on the ground plane: every test sets all heights to 0 and
/// treats the entities as circles of their collision radii. <see cref="IsWalkable"/> tests the straight move of a
/// registered entity against every other registered entity whose rule applies and accepts the target, corrects it
/// (push out of the other entity or slide along it), shortens it, or refuses it. The scripts open and close it.
/// </summary>
[ScriptBound]
public sealed partial class CollisionManager : Singleton<CollisionManager>
{
    /// <summary>The gap added to the sum of the radii when a position is pushed out of another entity.</summary>
    public const float OFFSET_DIS = 0.1f;

    /// <summary>The number of shortened tries when a move hits several entities.</summary>
    public const int MULTI_DIS_INTERVAL = 5;

    private const int LoopCount = 5;

    public enum CollisionMode
    {
        /// <summary>Only the target point is tested.</summary>
        POINT = 1,
        /// <summary>The whole path is tested.</summary>
        LINE = 2,
    }

    /// <summary>One registered entity, and the closest point of the mover's path to it from the latest line test that hit it.</summary>
    public sealed class CollisionEntityData : IDataPool
    {
        public int m_EntityId;
        public Vector3 m_CollisionPos;
        // {x, y, z, radius}, refilled by each GetActiveCollideList.
        internal readonly float[] m_ActiveInfo = new float[4];
        // The logic entity found for the id last time, so a test need not look it up for every record.
        internal LogicEntity? m_Entity;
        // While the record stands in the grid: the manager, the grid's handle and the entity that tells it of moves.
        internal CollisionManager? m_Owner;
        internal int m_GridHandle = -1;
        internal LogicEntity? m_Bound;
        // The record's place in the list of records tested one by one (those not in the grid), or -1.
        internal int m_UnplacedIndex = -1;

        public void OnCreate(int entityId) => m_EntityId = entityId;

        public void OnDestroy()
        {
            m_EntityId = 0;
            m_CollisionPos = Vector3.Zero;
            m_Entity = null;
            m_Owner = null;
            m_GridHandle = -1;
            m_Bound = null;
            m_UnplacedIndex = -1;
        }

        internal void EntityMoved()
        {
            if (m_Owner is not null && m_Bound is not null) m_Owner.m_Grid!.Move(m_GridHandle, m_Bound.m_PositionX, m_Bound.m_PositionZ);
        }

        internal void EntityResized()
        {
            if (m_Owner is null || m_Bound is null) return;
            m_Owner.m_Grid!.SetExtent(m_GridHandle, m_Bound.m_CollisionRadius);
            m_Owner.Resized(m_Bound.m_CollisionRadius);
        }

        // The entity's id or collision flag changed: the record may now name another entity, so it leaves the grid.
        internal void EntityLeft() => m_Owner?.Unbind(this, keepTesting: true);
    }

    private List<CollisionEntityData>? m_CollisionEntityDatas;

    [ScriptHidden]
    public bool IsOpen => m_CollisionEntityDatas is not null;

    [ScriptHidden]
    public int Count => m_CollisionEntityDatas?.Count ?? 0;

    public void OnCreate()
    {
        if (m_CollisionEntityDatas is not null) return;
        m_CollisionEntityDatas = ListPool<CollisionEntityData>.Get();
        OpenBroadPhase();
    }

    public void OnDestroy()
    {
        if (m_CollisionEntityDatas is null) return;
        for (var i = m_CollisionEntityDatas.Count - 1; i >= 0; i--)
        {
            var data = m_CollisionEntityDatas[i];
            Unbind(data, keepTesting: false);
            DataPool<CollisionEntityData>.Release(data);
        }
        ListPool<CollisionEntityData>.Release(ref m_CollisionEntityDatas);
        CloseBroadPhase();
    }

    [ScriptHidden]
    public void AddCollisionEntity(int entityId)
    {
        if (m_CollisionEntityDatas is null)
        {
            LogUtil.LogError("CollisionManager.AddCollisionEntity 未开启 entityId = " + Text(entityId));
            return;
        }
        if (Find(entityId) is not null)
        {
            LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "CollisionManager.AddCollisionEntity 添加重复的实体数据  entityId = {0}", entityId));
            return;
        }
        var data = DataPool<CollisionEntityData>.Get();
        data.OnCreate(entityId);
        m_CollisionEntityDatas.Add(data);
        Placed(data);
    }

    /// <summary>Takes out the first record of the id; a closed manager ignores the call.</summary>
    [ScriptHidden]
    public void RemoveCollisionEntity(int entityId)
    {
        if (m_CollisionEntityDatas is null) return;
        for (var i = 0; i < m_CollisionEntityDatas.Count; i++)
        {
            var data = m_CollisionEntityDatas[i];
            if (data.m_EntityId != entityId) continue;
            m_CollisionEntityDatas.RemoveAt(i);
            Removed(data);
            DataPool<CollisionEntityData>.Release(data);
            return;
        }
        LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "重复删除实体数据  entityId = {0}", entityId));
    }

    [ScriptHidden]
    public bool HasCollisionEntity(int entityId) => Find(entityId) is not null;

    /// <summary>
    /// One-sided: false when the source's ignore mask is not 0 and equals the target's; otherwise whether the source's
    /// mask AND the target's tag, as a signed number, is above 0 (so an AND with bit 31 never collides).
    /// </summary>
    [ScriptHidden]
    public bool CheckNeedCollision(LogicEntity source, LogicEntity target)
    {
        if (source.m_CollisionIgnoreMask != 0 && source.m_CollisionIgnoreMask == target.m_CollisionIgnoreMask) return false;
        return (source.m_CollisionMask & target.m_CollisionTag) > 0;
    }

    public bool CheckNeedCollision(int sourceEntityId, int targetEntityId)
    {
        var logic = LogicEntityManager.HasInstance() ? LogicEntityManager.Instance : null;
        var source = logic?.GetEntity(sourceEntityId);
        var target = logic?.GetEntity(targetEntityId);
        return source is not null && target is not null && CheckNeedCollision(source, target);
    }

    /// <summary>
    /// Tests the move of a registered entity from where it stands to (toX, toZ). True with the accepted or corrected
    /// point (the height of the request passes through); false with the request when the move is refused.
    /// </summary>
    [ScriptHidden]
    public bool IsWalkable(int entityId, float toX, float toY, float toZ, out float finalX, out float finalY, out float finalZ)
    {
        finalX = toX;
        finalY = toY;
        finalZ = toZ;
        if (m_CollisionEntityDatas is null || !float.IsFinite(toX) || !float.IsFinite(toY) || !float.IsFinite(toZ)) return false;
        if (Find(entityId) is null)
        {
            LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "找不到实体碰撞数据  entityId = {0}", entityId));
            return false;
        }
        var entity = LogicEntityManager.HasInstance() ? LogicEntityManager.Instance.GetEntity(entityId) : null;
        if (entity is null)
        {
            LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "找不到实体逻辑数据  entityId = {0}", entityId));
            return false;
        }
        m_MoveSerial++;
        var s = new Vector3(entity.m_PositionX, 0f, entity.m_PositionZ);
        var t = new Vector3(toX, 0f, toZ);
        var mode = Vector3.Distance(s, t) > entity.m_CollisionRadius * 2f ? CollisionMode.LINE : CollisionMode.POINT;
        bool ok;
        Vector3 result;
        try
        {
            ok = CheckWalkablePos(mode, entity, s, t, out result, true, true, LoopCount);
        }
        catch (Exception e)
        {
            Log.Error((mode == CollisionMode.LINE ? "CollisionManager：IsWalkable 1111， " : "CollisionManager：IsWalkable 2222， ") + e.Message);
            return false;
        }
        if (!ok) return false;
        finalX = result.X;
        finalZ = result.Z;
        return true;
    }

    /// <summary>{x, y, z, radius} of every registered entity whose logic entity exists, in registration order, in a pooled list the caller releases. The arrays are reused by the next call.</summary>
    [ScriptHidden]
    public List<float[]> GetActiveCollideList()
    {
        var list = ListPool<float[]>.Get();
        if (m_CollisionEntityDatas is null || !LogicEntityManager.HasInstance()) return list;
        var logic = LogicEntityManager.Instance;
        foreach (var data in m_CollisionEntityDatas)
        {
            if (logic.GetEntity(data.m_EntityId) is not { } entity) continue;
            var info = data.m_ActiveInfo;
            info[0] = entity.m_PositionX;
            info[1] = entity.m_PositionY;
            info[2] = entity.m_PositionZ;
            info[3] = entity.m_CollisionRadius;
            list.Add(info);
        }
        return list;
    }

    private CollisionEntityData? Find(int entityId)
        => m_ById is not null && m_ById.TryGetValue(entityId, out var data) ? data : null;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
