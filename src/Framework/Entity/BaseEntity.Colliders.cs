using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public partial class BaseEntity
{
    private Action? m_HandleColliderTypeCallback;
    private Action? m_ModifyColliderSizeCallback;
    private bool m_IsWaitColliderSize;

    private bool IsMainModelAttached => m_Shape is { m_LoadResState: LoadResState.LoadDone, m_ModelTransform: { } model } && !EngineObject.IsNull(model);

    /// <summary>
    /// Role: the entity's cylinder joins the wall checks once its model is there. Air wall: nothing yet; the wall
    /// is registered by <see cref="ModifyColliderSize"/>.
    /// </summary>
    public void SetEntityColliderType(int type)
    {
        var newType = (EntityColliderType)type;
        if (newType == m_EntityColliderType) return;
        var previous = m_EntityColliderType;
        // The old kind leaves the wall checks: a registration kept for it would outlive the entity.
        RemoveWallRegistration(previous);
        m_EntityColliderType = newType;
        m_HandleColliderTypeCallback ??= OnShapeLoadFinishHandleColliderType;
        if (newType == EntityColliderType.Role)
        {
            if (IsMainModelAttached) TryAddWallCollider(m_Shape!.m_ModelTransform);
            else m_Shape?.AddFinishLoadCallback(m_HandleColliderTypeCallback);
        }
        else if (previous == EntityColliderType.Role)
        {
            m_Shape?.RemoveFinishLoadCallback(m_HandleColliderTypeCallback);
        }
    }

    [Engine.Scripting.ScriptHidden]
    public void OnShapeLoadFinishHandleColliderType()
    {
        if (IsMainModelAttached) TryAddWallCollider(m_Shape!.m_ModelTransform);
    }

    public void TryAddRoleCollider(Transform? model) => TryAddWallCollider(model);

    /// <summary>The role cylinder: the model's world position, centre height 1, radius and height of the logic twin.</summary>
    public void TryAddWallCollider(Transform? model)
    {
        if (m_EntityColliderType != EntityColliderType.Role || model is null || EngineObject.IsNull(model)) return;
        var twin = LogicEntityManager.HasInstance() ? LogicEntityManager.Instance.GetEntity(m_EntityId) : null;
        if (twin is null)
        {
            // Without its logic twin the role has no size to test with.
            LogUtil.LogWarning("BaseEntity.TryAddWallCollider 找不到逻辑实体 entityId:" + m_EntityId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        WallCollisionManager.Instance.AddRoleCollider(model.SceneObject.ActiveInHierarchy, m_EntityId, model.Position, 1f,
            twin.m_CollisionHeight, twin.m_CollisionRadius);
    }

    /// <summary>Sizes the model's box collider and, for an air wall, registers it; before the model arrives, on arrival.</summary>
    public void ModifyColliderSize(float x, float y, float z)
    {
        if (m_Shape is null) return;
        m_Shape.m_CollideSize = new Vector3(x, y, z);
        var info = m_Shape.GetCacheColliderInfo(true);
        if (info is not null)
        {
            ApplyColliderSize(info);
            return;
        }
        // One wait is enough: it applies the size stored when the model arrives.
        if (m_IsWaitColliderSize) return;
        m_IsWaitColliderSize = true;
        m_ModifyColliderSizeCallback ??= OnShapeLoadFinishModifyColliderSize;
        m_Shape.AddFinishLoadCallback(m_ModifyColliderSizeCallback);
    }

    private void OnShapeLoadFinishModifyColliderSize()
    {
        if (!m_IsWaitColliderSize || m_Shape is null || !IsMainModelAttached) return;
        m_IsWaitColliderSize = false;
        if (m_Shape.GetCacheColliderInfo(true) is { } info) ApplyColliderSize(info);
    }

    private void ApplyColliderSize(CacheColliderInfo info)
    {
        info.ModifySize(m_Shape!.m_CollideSize);
        // A new size replaces the wall registered with the old one.
        if (m_EntityColliderType == EntityColliderType.AirWall) RemoveWallRegistration(EntityColliderType.AirWall);
        TryAddWallCollider(info);
    }

    private void RemoveWallRegistration(EntityColliderType type)
    {
        if (!WallCollisionManager.HasInstance()) return;
        if (type == EntityColliderType.Role && WallCollisionManager.Instance.HasRole(m_EntityId)) WallCollisionManager.Instance.RemoveRoleCollider(m_EntityId);
        else if (type == EntityColliderType.AirWall && WallCollisionManager.Instance.GetWallCollider(m_EntityId) is not null)
            WallCollisionManager.Instance.RemoveWallCollider(m_EntityId);
    }

    /// <summary>The air wall: the box node's world position and yaw, its centre height and its scaled size.</summary>
    public void TryAddWallCollider(CacheColliderInfo? info)
    {
        if (m_EntityColliderType != EntityColliderType.AirWall || info is null) return;
        var box = info.GetBoxCollider();
        if (box is null || EngineObject.IsNull(box))
        {
            LogUtil.LogError("请策划检查,阻挡墙没有添加碰撞组件。 资源id:" + (m_Shape?.m_ResId ?? 0).ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (!IsMainModelAttached) return;
        var node = box.Transform;
        var size = node.LocalScale * box.Size;
        WallCollisionManager.Instance.AddWallCollider(m_EntityId, node.Position, box.Center.Y, size, node.EulerAngles.Y);
    }

    public Collider? GetCollider() => m_Shape?.GetCacheColliderInfo(false)?.GetCollider();

    // Called from the release: the collider of the kind current at that time leaves the wall checks.
    private void RemoveWallColliders()
    {
        if (WallCollisionManager.HasInstance())
        {
            if (m_EntityColliderType == EntityColliderType.Role) WallCollisionManager.Instance.RemoveRoleCollider(m_EntityId);
            else if (m_EntityColliderType == EntityColliderType.AirWall) WallCollisionManager.Instance.RemoveWallCollider(m_EntityId);
        }
        m_EntityColliderType = EntityColliderType.None;
        m_IsWaitColliderSize = false;
    }
}
