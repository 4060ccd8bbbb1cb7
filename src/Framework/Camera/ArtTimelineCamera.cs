using System.Numerics;
using Engine;
using Engine.Packages.CameraRig;
using Engine.Timeline;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// An authored shot played by a shot object: a pooled instance holding a director that plays on its own and the
/// virtual camera its timeline animates. Each tick the rig copies that virtual camera's world pose and field of view;
/// the shot object may stand on a character (its root or a socket), where the character stood when the shot began
/// or wherever it goes. The rig neither starts nor stops the director; with the file's <c>m_IsActSpeed</c> the
/// timeline runs at the rig's speed rate.
/// </summary>
public sealed class ArtTimelineCamera : BaseCustomCamera
{
    public CacheDataManager.ArtCameraData? m_Data;
    public int m_EntityId;
    public string m_SocketName = string.Empty;
    public Vector3 m_BoneStartPos;
    public Quaternion m_BoneStartRot = Quaternion.Identity;
    public int m_LoadKey;
    public int m_LoadRes;
    public SceneObject? m_TimelineObj;
    public Director? m_Director;
    public VirtualCamera? m_VCamera;
    public Transform? m_BoneTrans;

    private Action<SceneObject?>? _onLoaded;

    public override void SetCamFilePath(string? filePath, bool isLock)
    {
        base.SetCamFilePath(filePath, isLock);
        m_Data = CacheDataManager.Instance.GetArtCameraData(filePath);
    }

    public override void SetArtCamEntityId(int entityId, string? socketName)
    {
        m_EntityId = entityId;
        m_SocketName = socketName ?? string.Empty;
    }

    /// <summary>The authoring tool's record (not the virtual slot), then a reset.</summary>
    public void SetDataFromEditor(CacheDataManager.ArtCameraData? data)
    {
        m_Data = data;
        OnReset();
    }

    public override void SetSpeedRate(float speedRate)
    {
        base.SetSpeedRate(speedRate);
        ApplySpeedRate();
    }

    public override void OnReset()
    {
        RecycleRes();
        LoadRes();
        // The field of view comes from the virtual camera every tick.
        ResetArtExtentions(m_Data, withFov: false);
    }

    public void LoadRes()
    {
        if (m_Data is not { m_ResId: > 0 } data) return;
        m_LoadRes = data.m_ResId;
        _onLoaded ??= OnLoaded;
        GameObjectPool.Instance.CreateObj(out m_LoadKey, data.m_ResId, _onLoaded, true, true);
    }

    private void OnLoaded(SceneObject? obj)
    {
        if (obj is null || EngineObject.IsNull(obj)) return;
        m_TimelineObj = obj;
        m_Director = obj.GetComponentInChildren<Director>(true);
        m_VCamera = obj.GetComponentInChildren<VirtualCamera>(true);
        if (m_VCamera is not null) m_VCamera.Enabled = false;
        obj.SetParent(EntityManager.Instance.GetParentNode(CombatCameraManager.CamNodeName), true);
        ApplySpeedRate();
    }

    /// <summary>Gives the shot object back to the pool with its virtual camera enabled again; a key without an instance is released.</summary>
    public void RecycleRes()
    {
        var obj = m_TimelineObj;
        if (m_LoadKey != 0)
        {
            if (obj is not null && !EngineObject.IsNull(obj)) GameObjectPool.Instance.Recycle(m_LoadKey, m_LoadRes, obj, false, null, null);
            // A failed load, or an instance destroyed meanwhile: nothing will bring the key back.
            else GameObjectPool.Instance.Discard(m_LoadKey);
        }
        if (m_VCamera is not null && !EngineObject.IsNull(m_VCamera)) m_VCamera.Enabled = true;
        m_LoadKey = 0;
        m_LoadRes = 0;
        m_TimelineObj = null;
        m_Director = null;
        m_VCamera = null;
        m_BoneTrans = null;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_Data is null || m_VCamera is null || EngineObject.IsNull(m_VCamera)) return;
        // The director builds its graph when its object wakes: a rate set before that applies once it exists.
        ApplySpeedRate();
        if (TryGetTargetPosAndRot(out var pos, out var rot)) m_RootTrans!.SetPositionAndRotation(pos, rot);
    }

    public override void OnExit()
    {
        RecycleRes();
        m_EntityId = 0;
        m_Data = null;
        m_SocketName = string.Empty;
        base.OnExit();
    }

    public bool TryGetTargetPosAndRot(out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        var vcam = m_VCamera!;
        CombatCameraManager.Instance.GetExtentionMgr()?.FOVExtention?.SetTargetFov(vcam.Lens.FieldOfView);
        if (m_EntityId != 0 && m_Data!.m_IsBindRoleRoot)
        {
            var bone = m_BoneTrans;
            if (!CameraMath.Alive(bone))
            {
                bone = m_BoneTrans = FindArtBinding(ref m_EntityId, ref m_SocketName);
                if (bone is null) return false;
                m_BoneStartPos = bone.Position;
                m_BoneStartRot = bone.Rotation;
            }
            if (m_TimelineObj is not null && !EngineObject.IsNull(m_TimelineObj))
            {
                if (m_Data.m_IsAlwaysBindRoleRoot) m_TimelineObj.Transform.SetPositionAndRotation(bone!.Position, bone.Rotation);
                else m_TimelineObj.Transform.SetPositionAndRotation(m_BoneStartPos, m_BoneStartRot);
            }
        }
        var t = vcam.Transform;
        pos = t.Position;
        rot = t.Rotation;
        return true;
    }

    private void ApplySpeedRate()
    {
        if (m_Data is not { m_IsActSpeed: true } || m_Director is null || EngineObject.IsNull(m_Director) || !m_Director.HasGraph) return;
        var root = m_Director.Graph!.GetRootPlayable(0);
        if (root.Speed != m_SpeedRate) root.Speed = m_SpeedRate;
    }
}
