using System.Globalization;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// One road segment: its model, the sockets found on it so far, and the segment whose socket it hangs on. Every
/// late tick a following segment takes that socket's world position and rotation.
/// </summary>
[ScriptBound]
public class MotorRoadObj
{
    public BaseShape? m_Shape;
    public int m_EntityId;
    public int m_ResId;
    public string? m_SocketFileName;
    public Dictionary<string, Transform>? m_BoneNodeDict;
    private bool m_IsLoadFinish;
    private int followRoadEntityId;
    private string? followRoadSocketName;
    private Action<float>? m_LateUpdate;

    [ScriptHidden]
    public bool IsLoadFinish => m_IsLoadFinish;

    [ScriptHidden]
    public int FollowRoadEntityId => followRoadEntityId;

    public void OnCreate(int entityId, int resId, string socketFileName)
    {
        m_EntityId = entityId;
        m_ResId = resId;
        m_SocketFileName = socketFileName;
        m_BoneNodeDict = new Dictionary<string, Transform>(StringComparer.Ordinal);
        m_IsLoadFinish = false;
        followRoadEntityId = 0;
        followRoadSocketName = null;
        m_Shape = new BaseShape();
        m_Shape.OnCreate(0, resId, 0, 0, 0, false);
        // Without a socket file no segment can hang on this one, so it never counts as loaded.
        if (socketFileName is not null) m_Shape.AddFinishLoadCallback(() => m_IsLoadFinish = true);
        m_Shape.SetParentToSceneObjNode();
        m_LateUpdate ??= OnLateUpdate;
        CombatMonoLifeManager.Instance.AddLateUpdateCallBack(m_LateUpdate);
    }

    public void OnDestroy()
    {
        if (m_LateUpdate is not null) CombatMonoLifeManager.Instance.RemoveLateUpdateCallBack(m_LateUpdate);
        m_IsLoadFinish = false;
        m_EntityId = 0;
        m_ResId = 0;
        m_SocketFileName = null;
        m_BoneNodeDict?.Clear();
        m_BoneNodeDict = null;
        followRoadEntityId = 0;
        followRoadSocketName = null;
        m_Shape?.OnDestroy();
        m_Shape = null;
    }

    [ScriptHidden]
    public void OnLateUpdate(float deltaTime)
    {
        if (followRoadEntityId <= 0 || string.IsNullOrEmpty(followRoadSocketName) || !MotorShowMgr.HasInstance()) return;
        var road = MotorShowMgr.Instance.GetMotorRoadObj(followRoadEntityId);
        var socket = road?.TryGetBoneNode(followRoadSocketName);
        if (socket is null || m_Shape is null) return;
        var p = socket.Position;
        m_Shape.SetPosition(p.X, p.Y, p.Z);
        if (m_Shape.m_Transform is { } root) root.Rotation = socket.Rotation;
    }

    /// <summary>A socket of the loaded model by name, found once and kept; null before the load or when missing.</summary>
    public Transform? TryGetBoneNode(string boneName)
    {
        if (!m_IsLoadFinish || string.IsNullOrEmpty(m_SocketFileName) || string.IsNullOrEmpty(boneName) || m_Shape is null || m_BoneNodeDict is null) return null;
        if (m_BoneNodeDict.TryGetValue(boneName, out var cached) && cached.IsAlive) return cached;
        var node = m_Shape.GetBoneNode(m_SocketFileName, boneName, out _);
        if (node is null || !node.IsAlive) return null;
        m_BoneNodeDict[boneName] = node;
        return node;
    }

    public void SetPosition(float x, float y, float z) => m_Shape?.SetPosition(x, y, z);

    public void SetPositionXZ(float x, float z)
    {
        if (m_Shape?.m_Transform is { } root) m_Shape.SetPosition(x, root.Position.Y, z);
    }

    public void SetEulerAngles(float x, float y, float z)
    {
        if (m_Shape?.m_Transform is { } root) root.EulerAngles = new System.Numerics.Vector3(x, y, z);
    }

    public void SetEulerAnglesY(float y)
    {
        if (m_Shape?.m_Transform is not { } root) return;
        var e = root.EulerAngles;
        root.EulerAngles = new System.Numerics.Vector3(e.X, y, e.Z);
    }

    /// <summary>
    /// Hangs this segment on a socket of another one (an id of 0 or less stops). Following itself or closing a
    /// ring of followers would move the ring a little every late tick, so either is refused.
    /// </summary>
    public void FollowObjMove(int followRoadObjId, string tailBoneNodeName)
    {
        if (followRoadObjId > 0 && FollowsBack(followRoadObjId))
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture,
                "MotorRoadObj.FollowObjMove 路段不能跟随自己或形成环 entityId:{0} followRoadObjId:{1}", m_EntityId, followRoadObjId));
            return;
        }
        followRoadEntityId = followRoadObjId;
        followRoadSocketName = tailBoneNodeName;
    }

    public Transform? GetRootNode() => m_Shape?.m_Transform;

    // Whether following that segment leads back here along the chain of followers.
    private bool FollowsBack(int followRoadObjId)
    {
        if (followRoadObjId == m_EntityId) return true;
        if (!MotorShowMgr.HasInstance()) return false;
        var mgr = MotorShowMgr.Instance;
        var steps = mgr.Roads?.Count ?? 0;
        for (var id = followRoadObjId; id > 0 && steps-- >= 0;)
        {
            var road = mgr.GetMotorRoadObj(id);
            if (road is null) return false;
            if (ReferenceEquals(road, this)) return true;
            id = road.followRoadEntityId;
        }
        return false;
    }
}
