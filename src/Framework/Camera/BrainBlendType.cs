using Engine;
using Engine.Packages.CameraRig;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Hands a blend to the rig brain: a held virtual camera "SceneStoryVCam" keeps the camera's pose at the change; when
/// it is let go the brain blends from it to whatever virtual camera is live (a story's), by the blend object's curve
/// and time. With the cut curve the camera jumps at once to the best live virtual camera of the story.
/// </summary>
public sealed class BrainBlendType(BlendObj owner) : BlendTypeInterface
{
    public const string VirtualCameraName = "SceneStoryVCam";
    public const int HeldPriority = 99999;

    public CustomBlendList? m_Setting;
    public VirtualCamera? m_StartVCamera;
    private readonly List<VirtualCamera> _found = [];

    public void SetBlendData(Transform? follow, Transform? startRoot, Transform? startChild)
    {
        var manager = CombatCameraManager.Instance;
        var camera = manager.GetCamera();
        if (camera is null || EngineObject.IsNull(camera)) return;
        if (m_StartVCamera is null || EngineObject.IsNull(m_StartVCamera))
        {
            var node = manager.CreateCamChildNode(VirtualCameraName);
            if (node is null) return;
            // Made while its object is inactive, so it never counts as live with a stale pose.
            node.SceneObject.SetActive(false);
            m_StartVCamera = node.SceneObject.AddComponent<VirtualCamera>();
            m_StartVCamera.Enabled = false;
            node.SceneObject.SetActive(true);
        }
        var vcam = m_StartVCamera;
        var camTrans = camera.Transform;
        vcam.Transform.SetPositionAndRotation(camTrans.Position, camTrans.Rotation);
        vcam.Lens.FieldOfView = camera.FieldOfView;
        vcam.Lens.FarClipPlane = camera.FarClipPlane;
        vcam.Priority = HeldPriority;
        if (m_Setting is null)
        {
            m_Setting = new CustomBlendList();
            m_Setting.Add(vcam.Name, CustomBlendList.AnyCamera, BlendDefinition.Cut);
            m_Setting.Add(CustomBlendList.AnyCamera, vcam.Name, BlendDefinition.Cut);
        }
        if (owner.GetCurveType() != 0)
        {
            m_Setting.Blends[0].Blend = new BlendDefinition(BlendStyle.Custom, owner.GetBlendTime(), owner.GetBlendCurve());
            vcam.Enabled = true;
        }
        else
        {
            vcam.Enabled = false;
            if (BestStoryCamera() is { } best) camTrans.SetPositionAndRotation(best.Transform.Position, best.Transform.Rotation);
        }
        if (manager.GetBrain() is { } brain && !EngineObject.IsNull(brain)) brain.CustomBlends = m_Setting;
    }

    // The enabled virtual camera of highest priority under the story's object (the first found among equals).
    private VirtualCamera? BestStoryCamera()
    {
        var story = PlayStoryMgr.HasInstance() ? PlayStoryMgr.Instance.GetPlayerObj() : null;
        if (story is null || EngineObject.IsNull(story)) return null;
        _found.Clear();
        story.GetComponentsInChildren(false, _found);
        VirtualCamera? best = null;
        foreach (var c in _found)
            if (c.Enabled && (best is null || c.Priority > best.Priority)) best = c;
        _found.Clear();
        return best;
    }

    public void SetBlendTrans(float blendValue, Transform? follow, Transform endRoot, Transform endChild, Transform root, Transform child)
    {
        root.SetPositionAndRotation(endRoot.Position, endRoot.Rotation);
        child.SetPositionAndRotation(endChild.Position, endChild.Rotation);
        if (m_StartVCamera is { Enabled: true } vcam && !EngineObject.IsNull(vcam)) vcam.Enabled = false;
    }

    public void ClearBendData()
    {
        if (m_StartVCamera is not null && !EngineObject.IsNull(m_StartVCamera)) m_StartVCamera.Enabled = false;
    }

    public void OnDestroy()
    {
        if (m_StartVCamera is not null && !EngineObject.IsNull(m_StartVCamera)) EngineObject.DestroyImmediate(m_StartVCamera.SceneObject);
        m_StartVCamera = null;
        m_Setting = null;
    }
}
