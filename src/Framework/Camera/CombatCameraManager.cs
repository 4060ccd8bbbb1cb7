using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Packages.CameraRig;
using Engine.Rendering;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The one owner of the game camera in a combat or exploration scene. It keeps one rig per
/// <see cref="CustomCameraType"/>, made on first use; each late tick the current rig poses its own nodes, the blend
/// carries the chain "Cam_Root" → "Cam_Child" from the previous rig's pose, the extensions (shakes, roll, field of
/// view, wall collision) make "Cam_Final", and the real camera copies "Cam_Final" unless the rig brain is enabled.
/// The combat world opens and closes it; the scripts drive it through the operations whose names start with Engine.
/// </summary>
[ScriptBound]
public sealed partial class CombatCameraManager : Singleton<CombatCameraManager>
{
    public const string CamNodeName = "CamNode";
    public const string RootName = "Cam_Root";
    public const string ChildName = "Cam_Child";
    public const string FinalName = "Cam_Final";
    public const string FollowPointName = "FollowPoint";
    public const string RigNamePrefix = "Camera_";
    public const string NotImplementedError = "请程序检查，镜头类型没有实现：";

    /// <summary>Read by the adjust-angle rig (how it applies its damped pose); the framework never changes it.</summary>
    public static bool m_IsNewCode = true;

    private Camera? m_Camera;
    private Transform? m_CameraTrans;
    private CameraBrain? m_Brain;
    private Dictionary<int, BaseCustomCamera>? m_CameraDict;
    private ExtentionMgr? m_ExtentionMgr;
    private BlendObj? m_BlendObj;
    private LookAtObj? m_LookAt;
    private Transform? m_FollowTrans;
    private Transform? m_LockTrans;
    private int m_CurCamType = -1;
    private bool m_IsUpdate = true;
    private int m_FollowEntityId;
    private int m_LockEntityId;
    private bool m_IsWaitFollowEntity;
    private bool m_IsWaitLockEntity;
    private Transform? m_CamRoot;
    private Transform? m_CamChild;
    private Transform? m_CamFinal;
    private Transform? m_TmpFollow;
    private CacheDataManager.FightCameraData? m_EditorFightData;
    private CacheDataManager.ArtCameraData? m_EditorArtData;
    private Transform? m_EditorLockTrans;
    // The entities the follow and lock transforms belong to (0: the lock transform came from elsewhere).
    private int m_FollowTransEntityId;
    private int m_LockTransEntityId;

    // ---------- lifecycle ----------

    [ScriptHidden]
    public void OnCreate()
    {
        m_CameraDict = [];
        m_BlendObj = new BlendObj();
        m_ExtentionMgr = new ExtentionMgr();
        m_ExtentionMgr.OnCreate();
        m_LookAt = new LookAtObj();
        m_LookAt.OnCreate();
        m_CamRoot = CreateCamChildNode(RootName);
        m_CamChild = ChildNode(m_CamRoot, ChildName);
        m_CamFinal = ChildNode(m_CamChild, FinalName);
        m_TmpFollow = CreateCamChildNode(FollowPointName);
    }

    private static Transform ChildNode(Transform? parent, string name)
    {
        var node = new SceneObject(name).Transform;
        node.SetParent(parent, false);
        node.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return node;
    }

    [ScriptHidden]
    public void OnDestroy()
    {
        m_CurCamType = -1;
        m_IsWaitFollowEntity = false;
        m_IsWaitLockEntity = false;
        m_FollowEntityId = 0;
        m_LockEntityId = 0;
        m_IsUpdate = true;
        if (m_CameraDict is not null)
        {
            foreach (var rig in m_CameraDict.Values)
                if (!EngineObject.IsNull(rig)) EngineObject.DestroyImmediate(rig.SceneObject);
            m_CameraDict.Clear();
        }
        m_ExtentionMgr?.OnDestroy();
        m_LookAt?.OnDestroy();
        // "FollowPoint" stays under "CamNode", which goes with the entity registry's grouping nodes.
        m_TmpFollow = null;
        if (m_CamRoot is not null && !EngineObject.IsNull(m_CamRoot)) EngineObject.DestroyImmediate(m_CamRoot.SceneObject);
        m_Camera = null;
        m_CameraDict = null;
        m_ExtentionMgr = null;
        m_BlendObj = null;
        m_LookAt = null;
        m_FollowTrans = null;
        m_LockTrans = null;
        m_FollowTransEntityId = 0;
        m_LockTransEntityId = 0;
        DisableBrain();
        m_CameraTrans = null;
        m_CamRoot = null;
        m_CamChild = null;
        m_CamFinal = null;
    }

    /// <summary>Binds the real camera; a camera without a rig brain gets one, set to cut and disabled.</summary>
    public void CameraInit(Camera? camera)
    {
        if (camera is null || EngineObject.IsNull(camera))
        {
            LogUtil.LogError("CombatCameraManager.CameraInit: no camera");
            CameraUnInit();
            return;
        }
        m_Camera = camera;
        m_CameraTrans = camera.Transform;
        m_Brain = camera.GetComponent<CameraBrain>();
        if (m_Brain is not null) return;
        m_Brain = camera.SceneObject.AddComponent<CameraBrain>();
        m_Brain.DefaultBlend = BlendDefinition.Cut;
        m_Brain.Enabled = false;
    }

    public void CameraUnInit()
    {
        m_Camera = null;
        DisableBrain();
        m_CameraTrans = null;
    }

    [ScriptHidden]
    public void DisableBrain()
    {
        if (m_CameraTrans is not null && !EngineObject.IsNull(m_CameraTrans) && m_CameraTrans.SceneObject.GetComponent<CameraBrain>() is { } brain)
            brain.Enabled = false;
        m_Brain = null;
    }

    /// <summary>Whether the late tick runs the rig; the follow point is kept in place either way.</summary>
    public void OnUpdateActive(bool isUpdate) => m_IsUpdate = isUpdate;

    // ---------- the late tick ----------

    [ScriptHidden]
    public void LateUpdate(float deltaTime)
    {
        CheckTargets();
        if (m_FollowTrans is not null && m_TmpFollow is not null) m_TmpFollow.SetPositionAndRotation(m_FollowTrans.Position, m_FollowTrans.Rotation);
        if (!m_IsUpdate || m_Camera is null || EngineObject.IsNull(m_Camera)) return;
        if (m_IsWaitFollowEntity) EngineSetFollowEntityId(m_FollowEntityId);
        if (m_IsWaitLockEntity) EngineSetLockEntityId(m_LockEntityId);
        var rig = GetCurCamera();
        if (rig is null || m_BlendObj is null || m_ExtentionMgr is null || m_CamRoot is null || m_CamChild is null || m_CamFinal is null) return;
        var rigDelta = rig.GetFinalDeltaTime(deltaTime);
        rig.OnUpdate(rigDelta);
        m_BlendObj.UpdateBlendTrans(rigDelta, m_FollowTrans, rig.m_RootTrans, rig.m_ChildTrans, m_CamRoot, m_CamChild);
        m_ExtentionMgr.UpdateExtentionTrans(deltaTime, rigDelta, m_FollowTrans, m_CamChild, m_CamFinal);
        if (m_Brain is null || EngineObject.IsNull(m_Brain) || !m_Brain.Enabled)
            m_CameraTrans!.SetPositionAndRotation(m_CamFinal.Position, m_CamFinal.Rotation);
    }

    /// <summary>Switches rig, blending from the pose the chain shows now; the first rig of a scene cuts and starts behind the target.</summary>
    public void ChangeCamera(int camType, int blendType, int blendCurveType, float blendTime, int startTransType)
    {
        if (m_CameraDict is null || m_BlendObj is null) return;
        var old = GetCurCamera();
        var rig = GetCamerByType(camType);
        if (rig is null) return;
        var follow = m_FollowTrans is not null ? m_TmpFollow : null;
        var isNotBreak = m_CurCamType is (int)CustomCameraType.ArtTimeline or (int)CustomCameraType.ArtBone or (int)CustomCameraType.ArtWorld or (int)CustomCameraType.SceneStory;
        m_BlendObj.SetBlendData(blendType, old is null ? 0 : blendCurveType, blendTime, follow, m_CamRoot, m_CamChild, isNotBreak);
        m_CurCamType = camType;
        if (old is null)
        {
            rig.OnEnter(m_FollowTrans, m_LockTrans, rig.m_RootTrans, rig.m_ChildTrans, CamStartTransType.FromBack);
            return;
        }
        if (old == rig)
        {
            rig.OnReset();
            return;
        }
        m_ExtentionMgr?.OnCameraExit();
        old.OnExit();
        rig.OnEnter(m_FollowTrans, m_LockTrans, old.m_RootTrans, old.m_ChildTrans, (CamStartTransType)startTransType);
    }

    // ---------- rigs ----------

    [ScriptHidden]
    public BaseCustomCamera? GetCurCamera()
        => m_CameraDict is not null && m_CameraDict.TryGetValue(m_CurCamType, out var rig) ? rig : null;

    [ScriptHidden]
    public BaseCustomCamera? GetCamerByType(int camType)
    {
        if (m_CameraDict is null) return null;
        return m_CameraDict.TryGetValue(camType, out var rig) ? rig : CreateCameraByType(camType);
    }

    /// <summary>Makes the rig of a type on its own node "Camera_" + the type's name; an unknown type logs once and gives null.</summary>
    [ScriptHidden]
    public BaseCustomCamera? CreateCameraByType(int camType)
    {
        if (m_CameraDict is null) return null;
        var type = (CustomCameraType)camType;
        var name = Enum.IsDefined(type) ? type.ToString() : camType.ToString(CultureInfo.InvariantCulture);
        var node = CreateCamChildNode(RigNamePrefix + name);
        if (node is null) return null;
        BaseCustomCamera? rig = type switch
        {
            CustomCameraType.FightFollow => node.SceneObject.AddComponent<FightFollowCamera>(),
            CustomCameraType.FightLockAxis => node.SceneObject.AddComponent<FightLockAxisCamera>(),
            CustomCameraType.FightLookAt => node.SceneObject.AddComponent<FightLookAtCamera>(),
            CustomCameraType.FightAdjustAngle => node.SceneObject.AddComponent<FightAdjustAngleCamera>(),
            CustomCameraType.FightKeepAngle => node.SceneObject.AddComponent<FightKeepAngleCamera>(),
            CustomCameraType.ArtTimeline => node.SceneObject.AddComponent<ArtTimelineCamera>(),
            CustomCameraType.ArtBone => node.SceneObject.AddComponent<ArtBoneCamera>(),
            CustomCameraType.ArtWorld => node.SceneObject.AddComponent<ArtWorldCamera>(),
            CustomCameraType.SceneStory => node.SceneObject.AddComponent<SceneStoryCamera>(),
            CustomCameraType.Guide => node.SceneObject.AddComponent<GuideCamera>(),
            _ => null,
        };
        if (rig is null)
        {
            EngineObject.DestroyImmediate(node.SceneObject);
            LogUtil.LogErrorEx(NotImplementedError + camType.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        rig.Init();
        m_CameraDict[camType] = rig;
        return rig;
    }

    /// <summary>A new node of that name under "CamNode", its local pose reset.</summary>
    [ScriptHidden]
    public Transform CreateCamChildNode(string name)
    {
        var node = new SceneObject(name).Transform;
        node.SetParent(EntityManager.Instance.GetParentNode(CamNodeName), false);
        node.LocalPosition = Vector3.Zero;
        node.LocalEulerAngles = Vector3.Zero;
        return node;
    }

    [ScriptHidden]
    public BlendObj? GetBlendObj() => m_BlendObj;

    [ScriptHidden]
    public ExtentionMgr? GetExtentionMgr() => m_ExtentionMgr;

    [ScriptHidden]
    public LookAtObj? GetLookAtObj() => m_LookAt;

    [ScriptHidden]
    public Camera? GetCamera() => m_Camera;

    [ScriptHidden]
    public CameraBrain? GetBrain() => m_Brain;

    [ScriptHidden]
    public int GetFollowEntityId() => m_FollowEntityId;

    /// <summary>The current rig type; -1 without one.</summary>
    [ScriptHidden]
    public int CurCamType => m_CurCamType;

    /// <summary>The chain's final node (what the camera copies); null outside a combat world.</summary>
    [ScriptHidden]
    public Transform? CamFinal => m_CamFinal;

    [ScriptHidden]
    public Transform? FollowTrans => m_FollowTrans;
}
