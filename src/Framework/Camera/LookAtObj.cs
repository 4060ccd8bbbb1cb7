using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The combat camera's look-at target: a node "LookAtPoint" that follows an entity (or one of its sockets) or stays
/// at a fixed point, with a turn speed that accelerates and brakes so that a rig turning towards it stops on it.
/// </summary>
public sealed class LookAtObj
{
    public const string NodeName = "LookAtPoint";

    public bool m_IsEnable;
    public Transform? m_LookAtPoint;
    public float m_TargetRotateSpeed;
    public int m_EntityId;
    public string m_SocketName = string.Empty;
    public float m_VelocityAcc;
    public float m_VelocityDec;
    public float m_CurRotVelocity;

    public void OnCreate()
    {
        m_LookAtPoint = CombatCameraManager.Instance.CreateCamChildNode(NodeName);
        var data = CacheDataManager.Instance.GetCameraConstData();
        m_VelocityAcc = data.m_TurnVelocityAcc;
        m_VelocityDec = data.m_TurnVelocityDec;
        OnDisable();
    }

    public void OnDisable()
    {
        m_IsEnable = false;
        m_EntityId = 0;
        m_SocketName = string.Empty;
        ShowNode(false);
        m_CurRotVelocity = 0f;
        m_TargetRotateSpeed = 0f;
    }

    public void OnEnable()
    {
        m_IsEnable = true;
        ShowNode(true);
    }

    public void SetEnable(bool isEnable)
    {
        if (m_IsEnable == isEnable) return;
        if (isEnable) OnEnable();
        else OnDisable();
    }

    public bool IsEnable() => m_IsEnable;

    public void SetLookAtEntity(int entityId, string? socketName, float rotSpeed)
    {
        m_EntityId = entityId;
        m_SocketName = socketName ?? string.Empty;
        m_TargetRotateSpeed = float.IsFinite(rotSpeed) ? rotSpeed : 0f;
        if (!m_IsEnable) OnEnable();
    }

    public void SetLookAtPoint(Vector3 pos, float rotSpeed)
    {
        if (!CameraMath.IsFinite(pos)) return;
        m_EntityId = 0;
        m_SocketName = string.Empty;
        m_TargetRotateSpeed = float.IsFinite(rotSpeed) ? rotSpeed : 0f;
        if (m_LookAtPoint is not null && !EngineObject.IsNull(m_LookAtPoint)) m_LookAtPoint.Position = pos;
        if (!m_IsEnable) OnEnable();
    }

    public Transform? TryGetLookAtPoint() => m_IsEnable && m_LookAtPoint is not null && !EngineObject.IsNull(m_LookAtPoint) ? m_LookAtPoint : null;

    /// <summary>Places the node on its entity's target; true when it holds a valid target this tick.</summary>
    public bool UpdatePointPos()
    {
        if (!m_IsEnable) return false;
        if (m_EntityId == 0) return true;
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(m_EntityId) : null;
        if (entity is null) return false;
        var target = entity.GetShapeTransform();
        if (m_SocketName.Length > 0)
        {
            target = entity.GetBoneNode(entity.m_SocketFileName, m_SocketName, out var noModel);
            if (noModel)
            {
                OnDisable();
                return false;
            }
        }
        if (target is null || EngineObject.IsNull(target) || m_LookAtPoint is null || EngineObject.IsNull(m_LookAtPoint)) return false;
        m_LookAtPoint.Position = target.Position;
        return true;
    }

    /// <summary>The turn speed for this tick: it brakes in time to stop on the point, else accelerates to the asked speed.</summary>
    public float UpdateRotateSpeed(Vector3 rootPos, Vector3 followPos, float deltaTime)
    {
        if (!m_IsEnable) return 0f;
        var point = m_LookAtPoint is not null && !EngineObject.IsNull(m_LookAtPoint) ? m_LookAtPoint.Position : followPos;
        var a = rootPos - followPos;
        var b = followPos - point;
        var angle = MathEx.Angle(new Vector3(a.X, 0f, a.Z), new Vector3(b.X, 0f, b.Z));
        var v = m_CurRotVelocity;
        if (m_TargetRotateSpeed <= 0f) v = 0f;
        else
        {
            var d = m_VelocityDec;
            // Without a deceleration the turn cannot brake: it keeps to the asked speed.
            var stopping = d > 0f ? v * (v / d) - 0.5f * d * (v / d) * (v / d) : 0f;
            v = angle < stopping ? MathF.Max(v - d * deltaTime, 0f) : MathF.Min(v + m_VelocityAcc * deltaTime, m_TargetRotateSpeed);
        }
        if (!float.IsFinite(v)) v = 0f;
        m_CurRotVelocity = v;
        return v;
    }

    public void OnDestroy()
    {
        if (m_LookAtPoint is not null && !EngineObject.IsNull(m_LookAtPoint)) EngineObject.DestroyImmediate(m_LookAtPoint.SceneObject);
        m_LookAtPoint = null;
    }

    private void ShowNode(bool show)
    {
        if (m_LookAtPoint is not null && !EngineObject.IsNull(m_LookAtPoint)) m_LookAtPoint.SceneObject.SetActive(show);
    }
}
