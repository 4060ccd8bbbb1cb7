using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// An authored shot at a world pose the scripts give. When its file asks, it turns (never moves) to keep the
/// followed character inside a yaw window, pitching by the file's rule and more steeply when the character is near.
/// </summary>
public sealed class ArtWorldCamera : BaseCustomCamera
{
    public CacheDataManager.ArtCameraData? m_Data;
    /// <summary>The pitch of the pose the scripts gave, degrees.</summary>
    public float m_StartPitch;

    public override void SetCamFilePath(string? filePath, bool isLock)
    {
        base.SetCamFilePath(filePath, isLock);
        m_Data = CacheDataManager.Instance.GetArtCameraData(filePath);
    }

    /// <summary>The pose comes from <see cref="SetArtWorldTrans"/>, not from the rig before.</summary>
    public override void SetStartTrans(Transform? root, Transform? child, CamStartTransType startTransType) { }

    public override void SetArtWorldTrans(Vector3 pos, Quaternion rot)
    {
        if (m_RootTrans is null || m_ChildTrans is null) return;
        m_RootTrans.SetPositionAndRotation(pos, rot);
        m_ChildTrans.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        m_StartPitch = MathEx.ToEuler(rot).X;
    }

    public override void SetArtDataFromEditor(CacheDataManager.ArtCameraData? data)
    {
        m_Data = data;
        OnReset();
    }

    public override void OnReset() => ResetArtExtentions(m_Data, withFov: true);

    public override void OnUpdate(float deltaTime)
    {
        if (m_Data is null || !CameraMath.Alive(m_FollowTrans)) return;
        UpdateLook(m_Data);
    }

    public override void OnExit()
    {
        m_StartPitch = 0f;
        m_Data = null;
        base.OnExit();
    }

    /// <summary>The look update: pitch by the file's rule and the near rule, then the yaw window round the character.</summary>
    public void UpdateLook(CacheDataManager.ArtCameraData data)
    {
        if (!data.m_IsLookAt) return;
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(CombatCameraManager.Instance.GetFollowEntityId()) : null;
        var shape = entity?.GetShapeTransform();
        if (entity is null || !CameraMath.Alive(shape)) return;
        var root = m_RootTrans!;
        var r = root.Position;
        var q = root.Rotation;
        var e = MathEx.ToEuler(q);
        var s = shape!.Position;
        Quaternion rotation;
        switch (data.m_LookPitchType)
        {
            case 1:
                var land = entity.GetBaseShape()?.GetLandObj();
                var ground = CameraMath.Alive(land) ? land!.Position : s;
                rotation = MathEx.Euler(MathEx.ToEuler(MathEx.LookRotation(ground - r)).X, e.Y, e.Z);
                break;
            case 2:
                rotation = MathEx.LookRotation(s - r);
                break;
            default:
                rotation = MathEx.Euler(m_StartPitch, e.Y, e.Z);
                break;
        }

        var h = Vessik_Math.XZMagnitude(r, s);
        if (data.m_LookMinDist > 0f && data.m_LookMinDistPitch > 0f && h < data.m_LookMinDist)
        {
            // Pitches compare signed (a pose looking up reads as 350 and more).
            var le = MathEx.ToEuler(rotation);
            var pitch = MathF.Max(data.m_LookMinDistPitch * (data.m_LookMinDist - h) / data.m_LookMinDist + MathEx.DeltaAngle(0f, m_StartPitch),
                MathEx.DeltaAngle(0f, le.X));
            rotation = MathEx.Euler(pitch, le.Y, le.Z);
        }

        var forward = CameraMath.Flat(MathEx.Rotate(rotation, Vector3.UnitZ));
        if (!MathEx.Approximately(forward.LengthSquared(), 0f))
        {
            var toShape = CameraMath.Flat(s - r);
            var w = MathEx.SignedAngle(toShape, forward, Vector3.UnitY);
            if (MathF.Abs(w) > data.m_LookMaxYaw / 2f)
            {
                var edge = MathEx.Rotate(MathEx.Euler(0f, MathF.Sign(w) * data.m_LookMaxYaw / 2f, 0f), toShape);
                var le = MathEx.ToEuler(rotation);
                rotation = MathEx.Euler(le.X, CameraMath.LookYaw(edge), le.Z);
            }
        }
        root.Rotation = rotation;
    }
}
