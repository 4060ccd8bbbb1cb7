/*
 * Passes script calls on to the rig of a given type, the look-at object, the extensions or the
 * bound camera. Rig calls go through GetCamerByType, which makes a missing rig, so a rig can be
 * set up before ChangeCamera makes it current. The look-at and extension objects exist only
 * between OnCreate and OnDestroy; outside that span the calls do nothing.
 */
using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>The scripts' operations on rigs by type, on the look-at target and on the extensions.</summary>
public sealed partial class CombatCameraManager
{
    public void EngineSetSpeedRate(int camType, float speedRate)
    {
        // Checked before the lookup, so a NaN or infinite rate neither reaches a rig nor creates
        // one.
        if (!float.IsFinite(speedRate)) return;
        GetCamerByType(camType)?.SetSpeedRate(speedRate);
    }

    public void EngineSetCamFilePath(int camType, string? filePath, bool isLock) => GetCamerByType(camType)?.SetCamFilePath(filePath, isLock);

    public void EngineSetArtCamEntityId(int camType, int entityId, string? socketName) => GetCamerByType(camType)?.SetArtCamEntityId(entityId, socketName);

    public void EngineSetArtWorldTrans(int camType, float posX, float posY, float posZ, float rotX, float rotY, float rotZ)
    {
        var pos = new Vector3(posX, posY, posZ);
        var euler = new Vector3(rotX, rotY, rotZ);
        // One non-finite component rejects the whole pose, and the rig keeps the one it had.
        if (!CameraMath.IsFinite(pos) || !CameraMath.IsFinite(euler)) return;
        GetCamerByType(camType)?.SetArtWorldTrans(pos, MathEx.Euler(euler));
    }

    /// <summary>Puts the rig behind its target at once; when it can, the running blend is dropped.</summary>
    public void EngineSetBackViewImmediately(int camType)
    {
        // The call yields null when there is no rig, so only an explicit true cancels the blend,
        // which would otherwise go on carrying the chain from the old pose.
        if (GetCamerByType(camType)?.TrySetBackViewImmediately() == true) m_BlendObj?.CancelBlend();
    }

    public void EngineSetPlayerInput(int camType, float x, float y) => GetCamerByType(camType)?.SetPlayerInput(x, y);

    public void EnginePlayerInputEnd(int camType) => GetCamerByType(camType)?.PlayerInputEnd();

    public void EngineSetLockAutoFix(int camType, bool isLockAutoFix) => GetCamerByType(camType)?.SetLockAutoFix(isLockAutoFix);

    /// <summary>
    /// The two angles become one Euler vector with zero roll, and the focus height moves ahead of
    /// it in the rig's argument order. The rig also receives the chain's root and child, which hold
    /// the pose shown now rather than the rig's own.
    /// </summary>
    public void EngineSetGuideArgs(int camType, float dist, float rotX, float rotY, float focusHeight, float duration)
        => GetCamerByType(camType)?.SetGuideArgs(dist, focusHeight, new Vector3(rotX, rotY, 0f), duration, m_FollowTrans, m_CamRoot, m_CamChild);

    public void EngineSetGuideRevert(int camType, float duration) => GetCamerByType(camType)?.SetGuideRevert(duration, m_FollowTrans, m_CamRoot, m_CamChild);

    public void EngineLookAtEntity(int entityId, string? socketName, float rotSpeed) => m_LookAt?.SetLookAtEntity(entityId, socketName, rotSpeed);

    public void EngineLookAtPoint(float posX, float posY, float posZ, float rotSpeed) => m_LookAt?.SetLookAtPoint(new Vector3(posX, posY, posZ), rotSpeed);

    /// <summary>
    /// Only switches the look-at off; the rigs and any running blend are not touched here.
    /// </summary>
    public void EngineCancelLookAt() => m_LookAt?.SetEnable(false);

    public void EngineSetCustomShake(float amplitudeX, float amplitudeY, float amplitudeZ, float frequencyX, float frequencyY, float frequencyZ)
        => m_ExtentionMgr?.CustomShakeExtention?.SetShakeData(new Vector3(amplitudeX, amplitudeY, amplitudeZ), new Vector3(frequencyX, frequencyY, frequencyZ));

    public void EngineStopCustomShake() => m_ExtentionMgr?.CustomShakeExtention?.ResetData();

    public void EngineSetSwayEffect(float amplitudeX, float amplitudeY, float amplitudeZ, float frequencyX, float frequencyY, float frequencyZ)
        => m_ExtentionMgr?.SwayEffectExtention?.SetShakeData(new Vector3(amplitudeX, amplitudeY, amplitudeZ), new Vector3(frequencyX, frequencyY, frequencyZ));

    public void EngineStopSwayEffect() => m_ExtentionMgr?.SwayEffectExtention?.ResetData();

    public void EngineStartNoiseShake(int resId, float duration) => m_ExtentionMgr?.NoiseShakeExtention?.StartNoiseShake(resId, duration);

    public void EngineStartRotateScreen(float amplitude, float frequency) => m_ExtentionMgr?.RotateScreenExtention?.SetShakeData(amplitude, frequency);

    public void EngineStopRotateScreen() => m_ExtentionMgr?.RotateScreenExtention?.StopShake();

    public void EngineFrameEventSetOpenShake(bool isOpen) => m_ExtentionMgr?.SetShakeFromFrameEvent(isOpen);

    public void EngineEditorSetOpenShake() => m_ExtentionMgr?.SetShakeFromEditor();

    public void EngineSetFovFromFrameEvent(float fov) => m_ExtentionMgr?.FOVExtention?.SetFovFromFrameEvent(fov);

    public void EngineEndFovFromFrameEvent() => m_ExtentionMgr?.FOVExtention?.EndFovFromFrameEvent();

    /// <summary>
    /// Gives 0 when there is no field-of-view extension, so a caller has to tell that apart from a
    /// real angle.
    /// </summary>
    public float EngineGetTargetFov() => m_ExtentionMgr?.FOVExtention?.GetTargetFov() ?? 0f;

    public void EngineFrameEventSetClipPlane(float near, float far)
    {
        // Both planes are checked before either is written, so a bad value cannot leave one
        // changed and the other not. A destroyed camera is skipped like a missing one.
        if (m_Camera is null || EngineObject.IsNull(m_Camera) || !float.IsFinite(near) || !float.IsFinite(far)) return;
        m_Camera.NearClipPlane = near;
        m_Camera.FarClipPlane = far;
    }

    /// <summary>Puts "FollowPoint" on the follow target now.</summary>
    public void EngineCombatSetPos()
    {
        // The late tick makes the same copy. Calling this earlier matters when the target has just
        // moved and ChangeCamera follows in the same frame, since the blend is given "FollowPoint"
        // as its target. Without a follow target the point keeps its last pose.
        if (m_FollowTrans is null || m_TmpFollow is null) return;
        m_TmpFollow.SetPositionAndRotation(m_FollowTrans.Position, m_FollowTrans.Rotation);
    }
}
