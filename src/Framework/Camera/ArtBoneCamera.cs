using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>An authored shot that rides a character: each tick the root takes the world pose of its shape root or socket.</summary>
public sealed class ArtBoneCamera : BaseCustomCamera
{
    public CacheDataManager.ArtCameraData? m_Data;
    public int m_EntityId;
    public string m_SocketName = string.Empty;
    public Transform? m_BoneTrans;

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

    public override void SetArtDataFromEditor(CacheDataManager.ArtCameraData? data)
    {
        m_Data = data;
        OnReset();
    }

    public override void OnReset()
    {
        m_BoneTrans = null;
        ResetArtExtentions(m_Data, withFov: true);
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_Data is null || !TryGetTargetPosAndRot(out var bone)) return;
        m_RootTrans!.SetPositionAndRotation(bone.Position, bone.Rotation);
    }

    public override void OnExit()
    {
        m_EntityId = 0;
        m_Data = null;
        m_SocketName = string.Empty;
        m_BoneTrans = null;
        base.OnExit();
    }

    /// <summary>The bound node, looked up once per reset; false while there is none.</summary>
    public bool TryGetTargetPosAndRot(out Transform bone)
    {
        if (!CameraMath.Alive(m_BoneTrans)) m_BoneTrans = FindArtBinding(ref m_EntityId, ref m_SocketName);
        bone = m_BoneTrans!;
        return m_BoneTrans is not null;
    }
}
