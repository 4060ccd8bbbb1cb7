using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Hands the real camera to the rig brain while an in-scene story plays (the story's timeline drives the brain's
/// virtual cameras) and copies the brain's pose into its root each tick, so the blend to the next rig starts from
/// the story's last shot. The story has ended once the brain stops showing a virtual camera after having shown one.
/// </summary>
public sealed class SceneStoryCamera : BaseCustomCamera
{
    public const string NoBrainWarning = "SceneStoryCamera: no camera brain; the story's cameras cannot show and the story never ends";

    public bool m_IsActive;
    public bool m_HasInit;
    private bool _warnedNoBrain;

    public override void OnReset()
    {
        m_IsActive = true;
        m_HasInit = false;
        _warnedNoBrain = false;
        if (Brain() is { } brain) brain.Enabled = true;
    }

    /// <summary>After a cut the first pose is the real camera's; otherwise the base start pose.</summary>
    public override void SetStartTrans(Transform? root, Transform? child, CamStartTransType startTransType)
    {
        var manager = CombatCameraManager.Instance;
        var camera = manager.GetCamera();
        if (manager.GetBlendObj()?.GetCurveType() == 0 && camera is not null && !EngineObject.IsNull(camera) && m_RootTrans is not null && m_ChildTrans is not null)
        {
            var t = camera.Transform;
            m_RootTrans.SetPositionAndRotation(t.Position, t.Rotation);
            m_ChildTrans.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            return;
        }
        base.SetStartTrans(root, child, startTransType);
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!m_IsActive) return;
        var brain = Brain();
        var active = brain?.ActiveVirtualCamera;
        var live = active is not null && !EngineObject.IsNull(active);
        if (m_HasInit && !live)
        {
            m_IsActive = false;
            return;
        }
        if (brain is null && !_warnedNoBrain)
        {
            Log.Warning(NoBrainWarning);
            _warnedNoBrain = true;
        }
        if (!live) return;
        m_HasInit = true;
        var state = brain!.CurrentCameraState;
        m_RootTrans!.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
        m_ChildTrans!.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    public override void OnExit()
    {
        if (Brain() is { } brain) brain.Enabled = false;
        base.OnExit();
    }

    public bool IsSceneStoryEnd() => !m_IsActive;

    private static Engine.Packages.CameraRig.CameraBrain? Brain()
    {
        var brain = CombatCameraManager.Instance.GetBrain();
        return brain is not null && !EngineObject.IsNull(brain) ? brain : null;
    }
}
