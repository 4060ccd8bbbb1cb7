using System.Numerics;
using Engine;
using Engine.Scripting;

namespace DaruDaduzorevIdovazi;

/// <summary>Follow and lock targets, the scripts' queries and the authoring tool's records.</summary>
public sealed partial class CombatCameraManager
{
    /// <summary>Follows an entity's shape root; an id not yet registered waits and is tried again every late tick.</summary>
    public void EngineSetFollowEntityId(int entityId)
    {
        m_FollowEntityId = entityId;
        if (entityId <= 0)
        {
            m_FollowTrans = null;
            GetCurCamera()?.SetFollowTrans(null);
            m_IsWaitFollowEntity = false;
            return;
        }
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(entityId) : null;
        var root = entity?.GetShapeTransform();
        if (entity is null || root is null || EngineObject.IsNull(root))
        {
            m_IsWaitFollowEntity = true;
            return;
        }
        m_FollowTrans = root;
        m_FollowTransEntityId = entityId;
        GetCurCamera()?.SetFollowTrans(root);
        m_ExtentionMgr?.WallCollideExtention?.SetFollowEntity(entity);
        m_TmpFollow?.SetPositionAndRotation(root.Position, root.Rotation);
        m_IsWaitFollowEntity = false;
    }

    /// <summary>Locks on an entity's shape root; while the authoring tool's lock transform is set, the id is only stored.</summary>
    public void EngineSetLockEntityId(int entityId)
    {
        m_LockEntityId = entityId;
        if (m_EditorLockTrans is not null) return;
        if (entityId <= 0)
        {
            SetLockTrans(null);
            m_IsWaitLockEntity = false;
            return;
        }
        var root = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(entityId)?.GetShapeTransform() : null;
        if (root is null || EngineObject.IsNull(root))
        {
            m_IsWaitLockEntity = true;
            return;
        }
        SetLockTrans(root);
        m_LockTransEntityId = entityId;
        m_IsWaitLockEntity = false;
    }

    [ScriptHidden]
    public void SetLockTrans(Transform? lockTrans)
    {
        m_LockTrans = lockTrans;
        m_LockTransEntityId = 0;
        GetCurCamera()?.SetLockTrans(lockTrans);
    }

    // A removed entity's shape root goes back to the pool and may serve another entity: such a node is never read
    // again, and the id waits for its entity to come back.
    private void CheckTargets()
    {
        if (m_FollowTrans is not null && !IsEntityRoot(m_FollowTransEntityId, m_FollowTrans))
        {
            m_FollowTrans = null;
            GetCurCamera()?.SetFollowTrans(null);
            if (m_FollowTransEntityId == m_FollowEntityId && m_FollowEntityId > 0) m_IsWaitFollowEntity = true;
            m_FollowTransEntityId = 0;
        }
        if (m_LockTrans is not null && m_LockTransEntityId != 0 && !IsEntityRoot(m_LockTransEntityId, m_LockTrans))
        {
            var waitAgain = m_LockTransEntityId == m_LockEntityId && m_EditorLockTrans is null;
            SetLockTrans(null);
            if (waitAgain) m_IsWaitLockEntity = true;
        }
    }

    private static bool IsEntityRoot(int entityId, Transform node)
        => !EngineObject.IsNull(node) && EntityManager.HasInstance() && EntityManager.Instance.GetEntity(entityId)?.GetShapeTransform() == node;

    /// <summary>True when the camera stands behind the follow target on the line towards the look-at point and no blend runs.</summary>
    public bool IsTurnPointEnd()
    {
        var point = m_LookAt?.TryGetLookAtPoint();
        if (point is null || m_FollowTrans is null || m_CamRoot is null) return false;
        var root = m_CamRoot.Position;
        var follow = m_FollowTrans.Position;
        var look = point.Position;
        var a = CameraMath.Flat(root - follow);
        var b = CameraMath.Flat(follow - look);
        var c = CameraMath.Flat(root - look);
        return MathEx.Angle(c, b) <= 1f && MathEx.Angle(a, b) <= 1f && m_BlendObj is { m_IsBlend: false }
               && Vector3.DistanceSquared(root, look) > Vector3.DistanceSquared(follow, look);
    }

    /// <summary>Whether the scene-story rig is current and its story's cameras have finished.</summary>
    public bool IsSceneStoryAndNoActive() => GetCurCamera() is SceneStoryCamera story && story.IsSceneStoryEnd();

    /// <summary>The world position of the current rig's root.</summary>
    public bool GetVirtualCameraPos(out float x, out float y, out float z)
    {
        x = y = z = 0f;
        var root = GetCurCamera()?.m_RootTrans;
        if (root is null || EngineObject.IsNull(root)) return false;
        var p = root.Position;
        (x, y, z) = (p.X, p.Y, p.Z);
        return true;
    }

    // ---------- the authoring tool ----------

    public void SetFightEditorData(CacheDataManager.FightCameraData? camData, Transform? trans)
    {
        m_EditorArtData = null;
        m_EditorLockTrans = trans;
        m_EditorFightData = camData;
        if (trans is not null) SetLockTrans(trans);
        UpdateEditorData(GetCurCamera(), trans is not null);
    }

    public void SetArtEditorData(CacheDataManager.ArtCameraData? camData)
    {
        m_EditorFightData = null;
        m_EditorLockTrans = null;
        m_EditorArtData = camData;
        UpdateEditorData(GetCurCamera(), false);
    }

    /// <summary>Forgets the tool's records; the lock transform it set stays until the next lock change.</summary>
    public void RemoveEditorData()
    {
        m_EditorFightData = null;
        m_EditorArtData = null;
        m_EditorLockTrans = null;
    }

    [ScriptHidden]
    public bool UpdateEditorData(BaseCustomCamera? rig, bool isLock)
    {
        if (rig is null) return false;
        if (m_EditorArtData is not null) rig.SetArtDataFromEditor(m_EditorArtData);
        if (m_EditorFightData is not null) rig.SetFightDataFromEditor(m_EditorFightData, isLock, m_EditorLockTrans);
        return false;
    }
}
