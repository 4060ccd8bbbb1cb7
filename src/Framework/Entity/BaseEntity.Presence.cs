using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scripting;
using GameFramework;
using IKJob;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// What ties the entity to things around it: the collider that blocks the camera's view, model and bone shakes,
/// bone chains, an aim IK target, foot contact with the ground, a particle following another entity's bone and
/// line effects between two entities. Most need the main model and wait for it when it is still on its way.
/// </summary>
public partial class BaseEntity
{
    private Action? m_CameraObstructCallback;
    private Action? m_AimIKCallback;
    private Action? m_LineEffectCallback;

    // ---------- camera-obstruction collider ----------

    public void AddCameraObstruct()
    {
        if (m_Shape is null) return;
        if (IsMainModelAttached)
        {
            TryAddCameraObsturctCollider(m_Shape.m_ModelTransform);
            return;
        }
        m_CameraObstructCallback ??= OnShapeLoadFinishHandleCameraObstruct;
        m_Shape.AddFinishLoadCallback(m_CameraObstructCallback);
    }

    [ScriptHidden]
    public void OnShapeLoadFinishHandleCameraObstruct()
    {
        if (IsMainModelAttached) TryAddCameraObsturctCollider(m_Shape!.m_ModelTransform);
    }

    /// <summary>A capsule ("SphereTrack") or a box from the scripts' collider data; a radius of 0 or less adds none.</summary>
    public void TryAddCameraObsturctCollider(Transform? model)
    {
        if (model is null || EngineObject.IsNull(model)) return;
        ScriptTable? table;
        try
        {
            table = LuaManager.HasInstance() ? LuaUtils.GetCapsuleColliderData(m_EntityId) : null;
        }
        catch (ScriptException e)
        {
            Log.Error("BaseEntity.TryAddCameraObsturctCollider: " + e.Message);
            return;
        }
        if (table is null) return;
        using (table)
        {
            var trackType = table.Get<string>("TrackType");
            var center = ReadVector(table, "Position");
            if (trackType == "SphereTrack")
            {
                var radius = (float)table.Get<double>("Radius");
                if (radius <= 0f) return;
                var capsule = AddCollider<CapsuleCollider>(model.SceneObject);
                var rot = ReadVector(table, "Rotation");
                capsule.Radius = radius;
                capsule.Height = (float)table.Get<double>("Height");
                capsule.Direction = CapsuleAxis(rot);
                capsule.Center = center;
                return;
            }
            var box = AddCollider<BoxCollider>(model.SceneObject);
            box.Size = ReadVector(table, "Scale");
            box.Center = center;
        }
    }

    private int CapsuleAxis(Vector3 rot)
    {
        if (rot == new Vector3(0, 0, 90)) return 0;
        if (rot == Vector3.Zero) return 1;
        if (rot == new Vector3(90, 0, 0)) return 2;
        LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "视线遮挡的胶囊体方向设置错误，请策划检查：{0}，X {1}，Y {2}，Z {3}", m_EntityId, rot.X, rot.Y, rot.Z));
        return 0;
    }

    private static Vector3 ReadVector(ScriptTable table, string key)
    {
        using var v = table.GetTable(key);
        return v is null ? Vector3.Zero : new Vector3((float)v.Get<double>(1), (float)v.Get<double>(2), (float)v.Get<double>(3));
    }

    /// <summary>The collider of kind T on the object: an existing one of that kind, else a new one replacing any other kind.</summary>
    public static T AddCollider<T>(SceneObject obj) where T : Collider, new()
    {
        var existing = obj.GetComponent<Collider>();
        if (existing is T same) return same;
        if (existing is not null) EngineObject.DestroyImmediate(existing);
        return obj.AddComponent<T>();
    }

    // ---------- shakes and bone chains ----------

    public void StartModelShake(float x, float z, float fadeInTime, float duration, float fadeOutTime, int frequency)
        => m_Shape?.GetModelShakeInfo(true)?.StartModelShake(x, z, fadeInTime, duration, fadeOutTime, frequency);

    public bool HasShakeBone() => IsMainModelAttached && m_Shape!.GetCacheBoneShakeInfo(true)?.GetBoneShakeAction() is { } a && !EngineObject.IsNull(a);

    public void ShakeAtPoint(float x, float y, float z)
    {
        if (m_Shape?.GetCacheBoneShakeInfo(true)?.GetBoneShakeAction() is { } action && !EngineObject.IsNull(action)) action.ShakeAtPoint(x, y, z);
    }

    /// <summary>Switches the model's bone chains on or off (off: their bones go back to rest); nothing without any.</summary>
    public void EnableDynamicBone(bool enable) => m_Shape?.GetCacheDynamicBone(true)?.SetEnabled(enable);

    // ---------- aim IK ----------

    public void SetAimIKData(float x, float y, float z)
    {
        m_IKPinPosition = new Vector3(x, y, z);
        if (m_Shape is null) return;
        if (m_Shape.m_LoadResState == LoadResState.LoadDone)
        {
            HandleAimIKData();
            return;
        }
        m_AimIKCallback ??= HandleAimIKData;
        // One wait applies the pin stored when the model arrives.
        m_Shape.RemoveFinishLoadCallback(m_AimIKCallback);
        m_Shape.AddFinishLoadCallback(m_AimIKCallback);
    }

    [ScriptHidden]
    public void HandleAimIKData() => GetAimIKComp()?.SetIKPinPosition(m_IKPinPosition);

    public AimIK? GetAimIKComp()
    {
        if (!IsMainModelAttached)
        {
            LogUtil.LogErrorEx("设置IKTarget失败，m_Shape.m_ModelTransform == null！");
            return null;
        }
        var ik = m_Shape!.GetAimIKInfo(true);
        if (ik is null || EngineObject.IsNull(ik))
        {
            LogUtil.LogErrorEx("设置IKTarget失败，未挂载AimIK脚本！");
            return null;
        }
        return ik;
    }

    public void SetAimIKTargetPosition(float x, float y, float z) => GetAimIKComp()?.SetIKTargetPosition(new Vector3(x, y, z));

    // ---------- foot interaction ----------

    /// <summary>Feet on the model's interaction cache; kept, and applied again whenever a shape of the entity loads.</summary>
    public void SetInteractionData(int mask, string leftFootBoneName, string rightFootBoneName, float effectiveLiftHeight,
        float triggerDownHeight, Action<int, float, float, float>? callBack)
    {
        // The entity holds one use of the scripts' callback: the one it held before is given back (the same
        // function passed again counted a use of its own).
        ScriptFunction.Release(m_MapInteractionData.callBack);
        m_MapInteractionData = new MapInteractionData
        {
            mask = mask,
            leftFootBoneName = leftFootBoneName,
            rightFootBoneName = rightFootBoneName,
            effectiveLiftHeight = effectiveLiftHeight,
            triggerDownHeight = triggerDownHeight,
            callBack = callBack,
        };
        ApplyInteraction();
    }

    private void ApplyInteraction()
    {
        var info = m_Shape?.GetMapInteractionInfo(true);
        if (info is null) return;
        var d = m_MapInteractionData;
        var left = FootNode(d.leftFootBoneName, "初始化脚底交互失败，找不到左脚挂点 SocketFileName:{0} FootBoneName:{1}");
        var right = FootNode(d.rightFootBoneName, "初始化脚底交互失败，找不到右脚挂点 SocketFileName:{0} FootBoneName:{1}");
        info.SetInteractionData(d.mask, left, right, d.effectiveLiftHeight, d.triggerDownHeight, d.callBack);
    }

    private Transform? FootNode(string? bone, string error)
    {
        var node = m_Shape?.GetBoneNode(m_SocketFileName, bone, out _);
        if (node is not null && !EngineObject.IsNull(node)) return node;
        Log.Error(string.Format(CultureInfo.InvariantCulture, error, m_SocketFileName, bone));
        return null;
    }

    public void SetInteractionActive(bool isActive) => m_Shape?.GetMapInteractionInfo(true)?.SetInteractionActive(isActive);

    [ScriptHidden]
    public void HandleMapInteraction()
    {
        if (m_MapInteractionData.mask > 0) ApplyInteraction();
    }

    // ---------- particle following a bone ----------

    public void SetParticleFollowTarget(int parentEntityId, string boneName)
    {
        if (!IsMainModelAttached || !EntityManager.HasInstance()) return;
        var parent = EntityManager.Instance.GetEntity(parentEntityId);
        var parentShape = parent?.GetBaseShape();
        if (parent is null || parentShape is null) return;
        var bone = parentShape.GetBoneNode(parent.m_SocketFileName, boneName, out _);
        if (bone is null || EngineObject.IsNull(bone))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "添加特效跟随目标组件失败，找不到挂点！ bone:{0}", boneName));
            return;
        }
        var model = m_Shape!.m_ModelTransform!.SceneObject;
        var follow = model.GetComponent<ParticleFollowTarget>() ?? model.AddComponent<ParticleFollowTarget>();
        follow.target = bone;
    }

    // ---------- line effects between two entities ----------

    private static BaseEntity? Registered(int entityId) => EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(entityId) : null;

    /// <summary>Binds the model's line components from a bone of one entity to a bone of another, once all three models are there.</summary>
    public void AddLineEffect(int startEntityId, string startEntityBoneName, int endEntityId, string endEntityBoneName)
    {
        if (m_Shape is null || m_Shape.m_LoadResState is LoadResState.LoadFail or LoadResState.NoNeedLoad) return;
        DropLineEffectWaits();
        m_LineEffectData = new LineEffectData
        {
            startEntityId = startEntityId,
            startEntityBoneName = startEntityBoneName,
            endEntityId = endEntityId,
            endEntityBoneName = endEntityBoneName,
        };
        m_IsLineEffectLoadDone = m_IsLineEffectStartEntityLoadDone = m_IsLineEffectEndEntityLoadDone = false;
        m_LineEffectCallback ??= HandleLineEffect;
        m_IsLineEffectLoadDone = WaitLoaded(m_Shape);
        if (Registered(startEntityId)?.GetBaseShape() is { } start) m_IsLineEffectStartEntityLoadDone = WaitLoaded(start);
        if (Registered(endEntityId)?.GetBaseShape() is { } end) m_IsLineEffectEndEntityLoadDone = WaitLoaded(end);
        HandleLineEffect();
    }

    private bool WaitLoaded(BaseShape shape)
    {
        if (shape.m_LoadResState == LoadResState.LoadDone) return true;
        shape.AddFinishLoadCallback(m_LineEffectCallback);
        return false;
    }

    // A release or a new line takes its waits back from the other entities' models, so they cannot reach
    // whoever takes this pooled entity next.
    private void DropLineEffectWaits()
    {
        if (m_LineEffectCallback is null) return;
        m_Shape?.RemoveFinishLoadCallback(m_LineEffectCallback);
        Registered(m_LineEffectData.startEntityId)?.GetBaseShape()?.RemoveFinishLoadCallback(m_LineEffectCallback);
        Registered(m_LineEffectData.endEntityId)?.GetBaseShape()?.RemoveFinishLoadCallback(m_LineEffectCallback);
    }

    [ScriptHidden]
    public void HandleLineEffect()
    {
        if (!IsMainModelAttached) return;
        var d = m_LineEffectData;
        if (Registered(d.startEntityId)?.GetBaseShape() is { } start) m_IsLineEffectStartEntityLoadDone = start.m_LoadResState == LoadResState.LoadDone;
        if (Registered(d.endEntityId)?.GetBaseShape() is { } end) m_IsLineEffectEndEntityLoadDone = end.m_LoadResState == LoadResState.LoadDone;
        if (!m_IsLineEffectStartEntityLoadDone || !m_IsLineEffectEndEntityLoadDone) return;
        var lines = ListPool<LighteningBase>.Get();
        m_Shape!.m_ModelTransform!.SceneObject.GetComponentsInChildren(false, lines);
        if (lines.Count == 0) Log.Error("添加连线特效失败 找不到LightningChain脚本 1");
        else SetLineEffect(d.startEntityId, d.startEntityBoneName, d.endEntityId, d.endEntityBoneName, lines);
        ListPool<LighteningBase>.Release(lines);
    }

    [ScriptHidden]
    public void SetLineEffect(int startEntityId, string startEntityBoneName, int endEntityId, string endEntityBoneName, List<LighteningBase>? lines)
    {
        if (lines is null)
        {
            Log.Error("添加连线特效失败 找不到LightningChain脚本");
            return;
        }
        var startEntity = Registered(startEntityId);
        var endEntity = Registered(endEntityId);
        var startNode = startEntity?.GetBaseShape()?.GetBoneNode(startEntity.m_SocketFileName, startEntityBoneName, out _);
        var endNode = endEntity?.GetBaseShape()?.GetBoneNode(endEntity.m_SocketFileName, endEntityBoneName, out _);
        string? error = null;
        if (startEntity is null) error = string.Format(CultureInfo.InvariantCulture, "添加连线特效失败 找不到连线起点目标 entityId:{0}", startEntityId);
        else if (startNode is null || EngineObject.IsNull(startNode))
            error = string.Format(CultureInfo.InvariantCulture, "添加连线特效失败 找不到连线起点目标挂点 SocketFileName:{0} BoneName:{1}", startEntity.m_SocketFileName, startEntityBoneName);
        else if (endEntity is null) error = string.Format(CultureInfo.InvariantCulture, "添加连线特效失败 找不到连线结束目标 entityId:{0}", endEntityId);
        else if (endNode is null || EngineObject.IsNull(endNode))
            error = string.Format(CultureInfo.InvariantCulture, "添加连线特效失败 找不到连线结束目标挂点 SocketFileName:{0} BoneName:{1}", endEntity.m_SocketFileName, endEntityBoneName);
        if (error is not null)
        {
            Log.Error(error);
            return;
        }
        for (var i = 0; i < lines.Count; i++)
        {
            lines[i].startPoint = startNode!.SceneObject;
            lines[i].endPoint = endNode!.SceneObject;
        }
    }

    /// <summary>Clears the start point of the line components on the model's active nodes; the end point stays.</summary>
    public void RemoveLineEffect()
    {
        if (!IsMainModelAttached) return;
        var lines = ListPool<LighteningBase>.Get();
        m_Shape!.m_ModelTransform!.SceneObject.GetComponentsInChildren(false, lines);
        for (var i = 0; i < lines.Count; i++) lines[i].startPoint = null;
        ListPool<LighteningBase>.Release(lines);
    }

    // Run by the release: waits on other models go, and the foot callback of the scripts is given back.
    private void ReleasePresence()
    {
        DropLineEffectWaits();
        ScriptFunction.Release(m_MapInteractionData.callBack);
    }
}
