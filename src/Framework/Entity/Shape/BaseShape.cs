/*
 * Carries one model of an entity from creation to release. OnCreate makes or reuses a root and
 * parks it under the temp node; the first placement call then starts the load, and
 * GenerateModelCallBack attaches the model and tells waiting children and the entity. A shape
 * placed on a parent that is still loading registers SetParentAction on that parent's load event
 * and resolves its node when the event fires. The model is shown when it is asked for and both its
 * entity and its parent entity have finished loading. OnDestroy returns the model to the pool and
 * resets the object for another OnCreate.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The order matters: IsParentLoadFinish takes every value above Loading as finished, and OnDestroy
/// hands back a model for values up to LoadDone.
/// </summary>
public enum LoadResState
{
    NoStartLoad = 0,
    Loading = 1,
    LoadDone = 2,
    LoadFail = 3,
    /// <summary>
    /// Set when the resource id is zero or less: no model will come, and the shape is just a root.
    /// </summary>
    NoNeedLoad = 4,
}

/// <summary>
/// One visual model of an entity: a root node carrying the pose, the pooled model under it, its load state,
/// where the root hangs, and the model's visibility together with its entity.
/// </summary>
[Engine.Scripting.ScriptBound]
public partial class BaseShape
{
    public const string LandNodeName = "land";
    public const string ModelChildNodeName = "modelChildNode";
    public const string AudioPlayerName = "AudioPlayer";

    public int m_EntityId { get; private set; }
    public int m_ShapeId { get; private set; }
    public int m_ResId { get; private set; }
    public LoadResState m_LoadResState { get; private set; } = LoadResState.NoStartLoad;
    public Transform? m_Transform { get; private set; }
    public Transform? m_ModelTransform { get; private set; }
    /// <summary>
    /// A node between the model root and its former children, used by shapes with ghosts.
    /// Visibility is switched here, so the model root stays active.
    /// </summary>
    public Transform? m_ModelTransformChildNode { get; private set; }
    /// <summary>
    /// The ground node, made by GetLandObj on first request; null until then.
    /// </summary>
    public Transform? m_LandTrans { get; private set; }

    private CacheGoType m_CacheGoType = CacheGoType.NONE;
    /// <summary>
    /// The pool's key for this model. OnDestroy hands a model back only when the key is negative.
    /// </summary>
    private int m_ResLoadKey;
    /// <summary>
    /// Makes StartLoad work once per life, however often the shape is placed again.
    /// </summary>
    private bool m_IsStartLoad;
    private bool m_IsSync;
    private int m_ParentEntityId;
    /// <summary>
    /// The shape id of the parent's piece that owns the bone, or 0 when the parent's base shape is
    /// meant.
    /// </summary>
    private int m_ParentPieceId;
    private string m_ParentBoneNodeName = string.Empty;
    private bool m_IsActive = true;
    private CacheGameObject? m_CacheGameObject;
    private AnimPlay? m_AnimPlay;
    private CacheMaterialMgrInfo? m_CacheMaterialMgr;
    /// <summary>
    /// Run once the model is attached. Child shapes waiting for this one are registered here too.
    /// </summary>
    private Action? m_FinishLoadCallback;
    private Action? m_ParentFinishLoadCallback;
    // The shape whose event holds this shape's parent wait, so a re-parent can take it back.
    private BaseShape? m_ParentWaitShape;
    /// <summary>
    /// Tells the pool at release whether the root may stay with the model. True under the manager's
    /// own nodes and on bones, false under foreign transforms and on a parent's root or ground
    /// node.
    /// </summary>
    private bool m_IsKeepParent;
    private BaseShape? m_BindParentShape;
    private bool m_IsHadGhost;
    private bool m_IsLoadEndReported;
    private Action<SceneObject?>? m_ModelCallback;
    /// <summary>
    /// Kept in a field so that the delegate added in OnCreate is the one OnDestroy removes.
    /// </summary>
    private Action<float>? m_LateUpdateCallback;

    public bool IsStartLoad => m_IsStartLoad;
    public int ParentEntityId => m_ParentEntityId;
    public string ParentBoneNodeName => m_ParentBoneNodeName;
    [Engine.Scripting.ScriptHidden]
    public bool IsKeepParent => m_IsKeepParent;
    [Engine.Scripting.ScriptHidden]
    public int ResLoadKey => m_ResLoadKey;
    /// <summary>Whether the entity was already told that this shape's load ended (or that it never will load).</summary>
    [Engine.Scripting.ScriptHidden]
    public bool IsLoadEndReported => m_IsLoadEndReported;
    public CacheGameObject? GetCacheGameObject() => m_CacheGameObject;
    public CacheMaterialMgrInfo? GetCacheMaterialMgr() => m_CacheMaterialMgr;
    public AnimPlay? GetAnimPlay() => m_AnimPlay;

    // ---------- life ----------

    public void OnCreate(int entityId, int resId, int shapeId, int cacheGoType, int isSync, bool isHadGhost)
    {
        m_BindParentShape = null;
        m_EntityId = entityId;
        m_ShapeId = shapeId;
        m_IsHadGhost = isHadGhost;
        m_ResId = resId;
        m_CacheGoType = (CacheGoType)cacheGoType;
        m_IsKeepParent = true;
        m_LoadResState = resId > 0 ? LoadResState.NoStartLoad : LoadResState.NoNeedLoad;
        m_IsSync = isSync != 0;
        m_IsLoadEndReported = false;

        Transform? keptRoot = null;
        if (resId > 0)
        {
            // The pool may give a model at once, perhaps with the root it was kept under. The
            // state still stays NoStartLoad: StartLoad later runs the arrival on this model
            // instead of requesting one.
            GameObjectPool.Instance.TryGetObj(resId, out var model, out keptRoot, out m_ResLoadKey);
            if (!EngineObject.IsNull(model))
            {
                m_ModelTransform = model!.Transform;
                m_ModelTransform.LocalPosition = Vector3.Zero;
                ApplyModelHeight();
                EntityManager.Instance.AddGameObjEntityIdMap(model, entityId);
                // A reused model may still have the extra node from its last use; finding it here
                // prevents a second one from being nested inside.
                if (isHadGhost) m_ModelTransformChildNode = FindDirectChild(m_ModelTransform, ModelChildNodeName);
            }
        }
        m_Transform = !EngineObject.IsNull(keptRoot) ? keptRoot : new SceneObject(resId.ToString(CultureInfo.InvariantCulture)).Transform;
        // Needs the root from the line above. This parks the shape without starting a load, which
        // is left to the first placement.
        SetParentToTempNode();
        m_AnimPlay = DataPool<AnimPlay>.Get();
        m_AnimPlay.OnCreate();
        // The entity hears of the shape only now, when its root and AnimPlay exist.
        GetEntity()?.OnShapeCreate(this);
        m_LateUpdateCallback ??= OnLateUpdate;
        CombatMonoLifeManager.Instance.AddLateUpdateCallBack(m_LateUpdateCallback);
    }

    public void OnUpdate(float deltaTime)
    {
        m_AnimPlay?.OnUpdate(deltaTime);
        UpdateModelEffects(deltaTime);
    }

    public void OnLateUpdate(float deltaTime)
    {
        if (m_CacheGameObject is not null && !EngineObject.IsNull(m_CacheGameObject)) m_CacheGameObject.OnLateUpdate(deltaTime);
    }

    /// <summary>
    /// Starts fetching what the late update will read, one level deeper each step: the model cache, its bone
    /// cache, then its sockets. Each step reads only what the step before fetched.
    /// </summary>
    internal void HintLateUpdate(int step)
    {
        var model = m_CacheGameObject;
        if (model is null) return;
        // Step 0 fetches the model cache itself; step 1 becomes step 0 of the bone cache, step 2
        // its step 1, and so on.
        if (step == 0) MemoryHint.Prefetch(model, 3);
        else model.m_SkinBoneInfo?.HintLateUpdate(step - 1);
    }

    /// <summary>
    /// Null when the manager or the entity is gone, which can happen during teardown, so callers
    /// use the result conditionally.
    /// </summary>
    private BaseEntity? GetEntity() => EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(m_EntityId) : null;

    // ---------- placement ----------

    public void SetParentToRoleNode() => ParentToNodeAndLoad("RoleNode");
    public void SetParentToBulletNode() => ParentToNodeAndLoad("ButtleNode");
    public void SetParentToEffectNode() => ParentToNodeAndLoad("EffectNode");
    public void SetParentToSceneObjNode() => ParentToNodeAndLoad("SceneObjNode");
    public void SetParentToItemNode() => ParentToNodeAndLoad("ItemNode");
    public void SetParentToTriggerShapeNode() => ParentToNodeAndLoad("TriggerShapeNode");

    public void SetParentToTempNode() => ParentToNode("TempNode");

    /// <summary>
    /// Hangs the root on a transform from outside. A null or destroyed node leaves the root where
    /// it is, but the load starts all the same.
    /// </summary>
    public void SetParentToTrans(Transform? node)
    {
        DropParentWait();
        if (m_Transform is not null && node is not null && !EngineObject.IsNull(node)) SetRootParent(node);
        m_BindParentShape = null;
        m_IsKeepParent = false;
        StartLoad();
    }

    /// <summary>
    /// The parent wait is dropped first; otherwise the parent's arrival would pull the shape away
    /// from the node chosen here.
    /// </summary>
    private void ParentToNodeAndLoad(string name)
    {
        DropParentWait();
        ParentToNode(name);
        StartLoad();
    }

    private void ParentToNode(string name)
    {
        if (m_Transform is null) return;
        SetRootParent(EntityManager.Instance.GetParentNode(name));
        m_BindParentShape = null;
        m_IsKeepParent = true;
    }

    /// <summary>
    /// Moves root and ground node together so that they stay siblings. Both keep their world pose.
    /// </summary>
    private void SetRootParent(Transform node)
    {
        m_Transform!.SetParent(node, true);
        if (m_LandTrans is not null && !EngineObject.IsNull(m_LandTrans)) m_LandTrans.SetParent(node, true);
    }

    public void SetParent(int parentEntityId, string? boneNodeName)
    {
        // An id of zero or less is ignored and does not detach the shape.
        if (parentEntityId <= 0) return;
        // A wait on a former parent must not fire into the new placement.
        DropParentWait();
        // The target is stored in fields because SetParentAction takes no arguments and may run
        // again later, from the parent's load event.
        m_ParentEntityId = parentEntityId;
        m_ParentBoneNodeName = boneNodeName ?? string.Empty;
        m_ParentPieceId = 0;
        SetParentAction();
        StartLoad();
    }

    /// <summary>
    /// Finds the node to hang on and attaches the root, or waits. SetParent calls it directly, and
    /// the parent's load event calls it again, so each run resolves the parent from the stored ids
    /// afresh.
    /// </summary>
    private void SetParentAction()
    {
        var parentEntity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(m_ParentEntityId) : null;
        if (parentEntity is null)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "BaseEntity.SetParent 父物体不存在 entityId:{0} parentEntityId:{1} boneNodeName:{2} resId:{3},",
                m_EntityId, m_ParentEntityId, m_ParentBoneNodeName, m_ResId));
            SetParentToTempNode();
            return;
        }
        var parentShape = parentEntity.GetBaseShape();
        var bone = m_ParentBoneNodeName;
        // A socket with a piece id above 0 belongs to another shape of the parent entity than the
        // base one. That shape becomes the parent, and its id is stored so that GetParentShape
        // finds the same one later.
        if (!string.IsNullOrEmpty(bone) && bone != LandNodeName
            && CacheDataManager.Instance.GetSocketData(parentEntity.m_SocketFileName, bone, out var socket) && socket is { m_PieceId: > 0 })
        {
            parentShape = parentEntity.GetShapeBySocketPieceId(socket.m_PieceId);
            if (parentShape is null)
            {
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "BaseEntity.SetParentAction entityId:{0}  生成造型{1}, 资源{2}, 找不到需要的挂点{3} 依赖的挂件{4} ",
                    m_EntityId, m_ShapeId, m_ResId, bone, m_ParentPieceId));
                SetParentToTempNode();
                return;
            }
            m_ParentPieceId = parentShape.m_ShapeId;
        }
        // The parent entity has no base shape, so the root stays where it is.
        if (parentShape is null) return;
        // Such a parent will not get bones, so the shape hangs on the parent's bare root instead
        // of waiting.
        if (parentShape.m_LoadResState is LoadResState.LoadFail or LoadResState.NoNeedLoad)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "BaseEntity.SetParent 父物体资源加载失败获取不需要加载资源 entityId:{0} parentEntityId:{1} 挂件id:{2} boneNodeName:{3}",
                m_EntityId, m_ParentEntityId, m_ParentPieceId, bone));
            SetMyTransformParent(parentShape.m_Transform, parentShape, true);
            return;
        }
        // The parent has yet to load. It sets LoadDone before it fires its event, so the second
        // run gets past this check.
        if (parentShape.m_LoadResState != LoadResState.LoadDone)
        {
            SetParentFinishLoadCallback(parentShape, SetParentAction);
            return;
        }
        // An empty name means the model's socket root, the land name means the parent's ground
        // node, and any other name is looked up as a bone. The first two count as root kinds,
        // which makes SetMyTransformParent clear m_IsKeepParent.
        Transform? node;
        bool isRootKind;
        if (string.IsNullOrEmpty(bone))
        {
            node = parentShape.GetRootNode(out _);
            isRootKind = true;
        }
        else if (bone == LandNodeName)
        {
            node = parentShape.GetLandObj();
            isRootKind = true;
        }
        else
        {
            node = parentShape.GetBoneNode(parentEntity.m_SocketFileName, bone, out _);
            isRootKind = false;
        }
        if (node is null || EngineObject.IsNull(node))
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "请策划检查:BaseEntity.SetParent 找不到挂点： entityId:{0} parentEntityId:{1} 挂件id:{2} boneNodeName:{3}",
                m_EntityId, m_ParentEntityId, m_ParentPieceId, bone));
            SetParentToTempNode();
            return;
        }
        SetMyTransformParent(node, parentShape, isRootKind);
        // Pending local values are applied after attaching, because attaching keeps the world pose
        // and would recompute a local pose set earlier.
        if (m_IsCacheLocalPos)
        {
            m_IsCacheLocalPos = false;
            UpdateLocalPosition(m_LocalPosition.X, m_LocalPosition.Y, m_LocalPosition.Z);
        }
        if (m_IsCacheLocalRotate)
        {
            m_IsCacheLocalRotate = false;
            UpdateLocalRotation(m_LocalRotate);
        }
        if (m_IsCacheLocalScale)
        {
            m_IsCacheLocalScale = false;
            UpdateLocalScale(m_LocalScale.X, m_LocalScale.Y, m_LocalScale.Z);
        }
        // Passes the stored wish again, so visibility is judged anew under this parent.
        SetActive(m_IsActive);
    }

    /// <summary>
    /// Attaches the root and records the parent shape for release. A missing root or node changes
    /// nothing, not even the recorded parent.
    /// </summary>
    public void SetMyTransformParent(Transform? node, BaseShape? parentShape, bool isParentRootNode)
    {
        if (m_Transform is null || node is null || EngineObject.IsNull(node)) return;
        SetRootParent(node);
        m_BindParentShape = parentShape;
        m_IsKeepParent = !isParentRootNode;
    }

    /// <summary>Waits once on that parent shape's model; a second wait on the same shape is refused.</summary>
    public void SetParentFinishLoadCallback(BaseShape parentShape, Action cb)
    {
        if (m_ParentFinishLoadCallback is not null)
        {
            // A wait on the same shape would fire twice, so it is refused. A wait on another shape
            // is taken back first.
            if (ReferenceEquals(m_ParentWaitShape, parentShape))
            {
                LogUtil.Log("BaseShape.SetParentFinishLoadCallback 已经设置");
                return;
            }
            DropParentWait();
        }
        m_ParentFinishLoadCallback = cb;
        m_ParentWaitShape = parentShape;
        parentShape.AddFinishLoadCallback(cb);
    }

    public void RemoveParentFinishLoadCallback() => DropParentWait();

    /// <summary>
    /// Takes the callback off the shape it was registered on, so that shape must be stored together
    /// with it. Does nothing when no wait is recorded.
    /// </summary>
    private void DropParentWait()
    {
        if (m_ParentFinishLoadCallback is null) return;
        m_ParentWaitShape?.RemoveFinishLoadCallback(m_ParentFinishLoadCallback);
        m_ParentFinishLoadCallback = null;
        m_ParentWaitShape = null;
    }

    /// <summary>
    /// Looks the parent up by id each time, so a parent that has since gone gives null and not a
    /// stale shape.
    /// </summary>
    public BaseShape? GetParentShape()
    {
        if (m_ParentEntityId == 0 || !EntityManager.HasInstance()) return null;
        var entity = EntityManager.Instance.GetEntity(m_ParentEntityId);
        if (entity is null) return null;
        return m_ParentPieceId <= 0 ? entity.GetBaseShape() : entity.GetPieceShapeById(m_ParentPieceId);
    }

    /// <summary>
    /// True without a parent; a failed load or one that is not needed also counts as finished.
    /// </summary>
    public bool IsParentLoadFinish()
    {
        var parent = GetParentShape();
        return parent is null || parent.m_LoadResState > LoadResState.Loading;
    }

    // ---------- loading ----------

    public void SetSyncLoad(bool isSync)
    {
        // Too late once the load has started, because the mode is handed over with the request.
        if (!m_IsStartLoad) m_IsSync = isSync;
    }

    public void StartLoad()
    {
        if (m_IsStartLoad) return;
        m_IsStartLoad = true;
        if (m_ResId <= 0)
        {
            // Nothing will ever arrive: report the end of the load now, so the entity does not wait forever.
            m_IsLoadEndReported = true;
            GetEntity()?.OnShapeLoadFinish(this);
            return;
        }
        // Set before either path below, so the arrival can replace it with LoadDone or LoadFail.
        m_LoadResState = LoadResState.Loading;
        // The pool already supplied the model in OnCreate, so the whole arrival runs inside this
        // call.
        if (m_ModelTransform is not null && !EngineObject.IsNull(m_ModelTransform))
        {
            GenerateModelCallBack(m_ModelTransform.SceneObject);
            return;
        }
        m_ModelCallback ??= GenerateModelCallBack;
        // The key is kept so that OnDestroy can hand back the request even when no model has
        // arrived by then.
        GameObjectPool.Instance.CreateObj(out m_ResLoadKey, m_ResId, m_ModelCallback, false, m_IsSync);
    }

    /// <summary>
    /// Handles the end of a load, with null for a failed one. The entity is told first, because
    /// IsCanActive below asks it whether all loads have ended.
    /// </summary>
    public void GenerateModelCallBack(SceneObject? model)
    {
        // Once per life: a shape already counted off at its removal must not be counted off again.
        if (!m_IsLoadEndReported)
        {
            m_IsLoadEndReported = true;
            GetEntity()?.OnShapeLoadFinish(this);
        }
        // The shape was destroyed while the load ran, so the model has no root to go to and is
        // destroyed.
        if (m_Transform is null || EngineObject.IsNull(m_Transform))
        {
            if (!EngineObject.IsNull(model)) EngineObject.DestroyImmediate(model!);
            return;
        }
        if (EngineObject.IsNull(model))
        {
            m_LoadResState = LoadResState.LoadFail;
            LogUtil.LogErrorEx(string.Format(CultureInfo.InvariantCulture, "BaseShape.GenerateModelCallBack资源加载失败 resId:{0}", m_ResId));
            SetParentToTempNode();
            return;
        }
        // Must come before the load event is fired, since waiting children check for this state.
        m_LoadResState = LoadResState.LoadDone;
        var modelTrans = model!.Transform;
        m_ModelTransform = modelTrans;
        modelTrans.SetParent(m_Transform, false);
        modelTrans.LocalPosition = Vector3.Zero;
        // The model keeps its prefab's own root scale (a model authored at another size stays at it); a pooled
        // model comes back with the same, since only the shape's root is scaled at run time.
        modelTrans.LocalRotation = Quaternion.Identity;
        // Follows the reset of the local position, which would otherwise wipe out the height.
        ApplyModelHeight();
        if (m_LayerDirty)
        {
            UpdateLayer();
            m_LayerDirty = false;
        }
        ApplyTempQuality();
        var cache = model.GetComponent<CacheGameObject>();
        // A pooled model still carries its cache component, so InitData runs only for a newly
        // added one.
        if (cache is null)
        {
            cache = model.AddComponent<CacheGameObject>();
            cache.InitData(m_CacheGoType);
        }
        m_CacheGameObject = cache;
        m_CacheMaterialMgr = cache.GetMaterialMgrInfo();
        EntityManager.Instance.AddGameObjEntityIdMap(model, m_EntityId);
        // An inactive model leaves its animation set-up to the callback that the cache runs when
        // it is enabled.
        if (model.ActiveSelf) TryInitCachePlayAnimInfo();
        else cache.SetOnEnbaleCallback(TryInitCachePlayAnimInfo);
        // Needs the cache for the animator test, and comes before the activation below, which
        // depends on whether the node exists.
        if (m_IsHadGhost && m_ModelTransformChildNode is null && cache.GetPlayAnimInfo()?.m_Animator is not null) CreateModelChildNode(modelTrans);
        var canActive = IsCanActive();
        // With the extra node, the model root stays active and just the part below is hidden. The
        // ghost component sits on the model root and clears its ghosts when disabled, so hiding
        // the root would end them.
        if (m_ModelTransformChildNode is not null)
        {
            model.SetActiveX(true);
            m_ModelTransformChildNode.SceneObject.SetActiveX(canActive);
        }
        else
        {
            model.SetActiveX(canActive);
        }
        // Nodes and caches are ready by now, so children can find their bones. They are attached
        // before the entity hears that this shape is complete.
        m_FinishLoadCallback?.Invoke();
        GetEntity()?.OnShapeLoadComplete(this);
    }

    /// <summary>
    /// Slips a neutral node between the model root and its children, which keep their world pose.
    /// </summary>
    private void CreateModelChildNode(Transform model)
    {
        var count = model.ChildCount;
        var node = new SceneObject(ModelChildNodeName).Transform;
        node.SetParent(model, false);
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = Vector3.One;
        node.LocalRotation = Quaternion.Identity;
        // Takes index 0 each time because a moved child leaves the list. The count was read before
        // the node was added: with children A and B the list is A, B, node; two moves empty it
        // down to the node, which must not be moved into itself.
        for (var i = 0; i < count; i++) model.GetChild(0).SetParent(node, true);
        m_ModelTransformChildNode = node;
    }

    /// <summary>
    /// Connects AnimPlay to what the model can play, in the order timeline, animator, particle. The
    /// enable callback is cleared so that it runs once, and a play mode already chosen is left
    /// alone.
    /// </summary>
    private void TryInitCachePlayAnimInfo()
    {
        var cache = m_CacheGameObject;
        if (cache is null || m_AnimPlay is null) return;
        cache.SetOnEnbaleCallback(null);
        var info = cache.GetPlayAnimInfo();
        if (info is null || m_AnimPlay.GetPlayMode() is not null) return;
        if (info.m_Director is not null) m_AnimPlay.SetTimeLinePlayMode(info.m_Director);
        else if (info.m_Animator is not null) m_AnimPlay.SetAnimatorPlayMode(info.m_Animator);
        else if (info.m_Particle is not null) m_AnimPlay.SetParticlePlayMode(info.m_Particle);
    }

    private static Transform? FindDirectChild(Transform node, string name)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }

    // ---------- events ----------

    public void AddFinishLoadCallback(Action? cb)
    {
        if (cb is not null) m_FinishLoadCallback += cb;
    }

    public void RemoveFinishLoadCallback(Action? cb)
    {
        if (cb is null) return;
        // The event holds a use of its own, which is released just when the callback is really
        // registered. The use that came with this call is released either way.
        if (m_FinishLoadCallback?.GetInvocationList().Contains(cb) == true)
        {
            m_FinishLoadCallback -= cb;
            Engine.Scripting.ScriptFunction.Release(cb);
        }
        // a script function passed in counts one use of its own
        Engine.Scripting.ScriptFunction.Release(cb);
    }

    // Script functions held by the model-loaded event would keep the script state from closing.
    private void ReleaseFinishLoadCallbacks()
    {
        if (m_FinishLoadCallback is null) return;
        foreach (var cb in m_FinishLoadCallback.GetInvocationList()) Engine.Scripting.ScriptFunction.Release(cb);
        m_FinishLoadCallback = null;
    }

    // ---------- visibility ----------

    public Transform? GetShapeTransform() => m_ModelTransformChildNode ?? m_ModelTransform;

    /// <summary>
    /// True when the shape is wanted and neither its own entity nor its parent entity is still
    /// loading. An entity that cannot be found does not hold it back.
    /// </summary>
    public bool IsCanActive()
    {
        if (GetEntity() is { } entity && !entity.IsAllLoadEnd()) return false;
        if (m_ParentEntityId != 0 && EntityManager.HasInstance() && EntityManager.Instance.GetEntity(m_ParentEntityId) is { } parent && !parent.IsAllLoadEnd()) return false;
        return m_IsActive;
    }

    public void SetActive(bool isActive)
    {
        // The wish is stored even when the model is missing or must stay hidden; arrival and load
        // end read it later.
        m_IsActive = isActive;
        var node = GetShapeTransform();
        if (node is not null && !EngineObject.IsNull(node)) node.SceneObject.SetActiveX(IsCanActive());
    }

    [Engine.Scripting.ScriptHidden]
    public bool IsActiveRequested => m_IsActive;

    public void TryActiveWhenEntityLoadEnd()
    {
        var node = GetShapeTransform();
        // Applies the stored wish directly, without the loading checks that SetActive makes
        // through IsCanActive.
        if (node is not null && !EngineObject.IsNull(node)) node.SceneObject.SetActiveX(m_IsActive);
        m_AnimPlay?.TryPlayCommon();
    }

    // ---------- bones ----------

    private bool IsNoModel => m_LoadResState is LoadResState.LoadFail or LoadResState.NoNeedLoad;

    public CacheSkinBoneInfo? GetCacheSkinBoneInfo(bool isCreate)
    {
        if (m_CacheGameObject is null) return null;
        var had = m_CacheGameObject.m_SkinBoneInfo is not null;
        var info = m_CacheGameObject.GetCacheSkinBoneInfo(isCreate);
        // A newly made bone cache does not know the root's scale yet. Later changes reach it
        // through UpdateLocalScale.
        if (!had && info is not null && m_Transform is not null) info.UpdateScale(m_Transform.LossyScale.X);
        return info;
    }

    /// <summary>
    /// A null result has two meanings: with isNoExist true the node will not come, while false
    /// without a model cache means it is not there yet. GetCenterWorldPos relies on the difference.
    /// </summary>
    public Transform? GetBoneNode(string? socketFileName, string? name, out bool isNoExist)
    {
        if (IsNoModel)
        {
            isNoExist = true;
            return null;
        }
        var info = GetCacheSkinBoneInfo(true);
        if (info is null)
        {
            isNoExist = false;
            return null;
        }
        return info.TryGetBoneNode(socketFileName, name, out isNoExist);
    }

    public Transform? GetBipNode(out bool isNoExist)
    {
        isNoExist = IsNoModel;
        return isNoExist ? null : GetCacheSkinBoneInfo(true)?.GetBipBone();
    }

    public Transform? GetRootNode(out bool isNoExist)
    {
        isNoExist = IsNoModel;
        return isNoExist ? null : GetCacheSkinBoneInfo(true)?.GetSocketRoot();
    }

    // ---------- release ----------

    public void OnDestroy()
    {
        if (m_LateUpdateCallback is not null) CombatMonoLifeManager.Instance.RemoveLateUpdateCallBack(m_LateUpdateCallback);
        // Runs while the ids and the load state are still set, so the entity can tell which shape
        // is leaving.
        GetEntity()?.OnShapeRemove(this);
        // Set after the entity has dealt with the removal, so that a model arriving late is not
        // reported a second time.
        m_IsLoadEndReported = true;
        DropParentWait();
        ReleaseFinishLoadCallbacks();
        m_CacheMaterialMgr = null;
        ReleaseMaterialState();
        // The component sits on the model, so it has to go before the pool takes the model back.
        TryRemoveGhostTrialComp();
        m_CacheGameObject?.OnBaseShapeDestroy();
        DataPool<AnimPlay>.Release(m_AnimPlay);
        m_AnimPlay = null;

        var taken = false;
        // Covers loads not yet finished as well: the model is then null, and the key alone is
        // handed back.
        if (m_LoadResState <= LoadResState.LoadDone && m_ResLoadKey < 0)
        {
            Transform? bindModel = null;
            if (m_BindParentShape is not null)
            {
                // A loaded parent's model is passed to the pool as the one this shape was bound
                // to. If the parent is not loaded, the root may not be kept under it.
                if (m_BindParentShape.m_LoadResState == LoadResState.LoadDone) bindModel = m_BindParentShape.m_ModelTransform;
                else m_IsKeepParent = false;
            }
            var model = m_ModelTransform is not null && !EngineObject.IsNull(m_ModelTransform) ? m_ModelTransform.SceneObject : null;
            EntityManager.Instance.RemoveGameObjMap(model);
            // A model that arrived and was destroyed since will not come back: its key goes back now.
            if (model is null && m_LoadResState == LoadResState.LoadDone) GameObjectPool.Instance.Discard(m_ResLoadKey);
            else taken = GameObjectPool.Instance.Recycle(m_ResLoadKey, m_ResId, model, m_IsKeepParent, bindModel, m_Transform);
            m_ModelTransform = null;
            m_ResLoadKey = 0;
        }
        // Returned before the root is dealt with, because the player is a child of the root and
        // would be destroyed with it.
        if (m_AudioPlayer is not null)
        {
            GameObjectPool.Instance.Recycle(AudioPlayerName, m_AudioPlayer);
            m_AudioPlayer = null;
        }
        if (m_Transform is not null && !EngineObject.IsNull(m_Transform))
        {
            // If the pool took nothing, the root goes with all that hangs on it. If it took the
            // model and keeps the root, the root is left alone. Otherwise the root is destroyed
            // when empty, and children still on it are logged and left in place.
            if (!taken) EngineObject.DestroyImmediate(m_Transform.SceneObject);
            else if (!m_IsKeepParent)
            {
                if (m_Transform.ChildCount == 0) EngineObject.DestroyImmediate(m_Transform.SceneObject);
                else Log.Error("刪除根节点的时候还有子物体没有移出去!" + m_Transform.GetChild(0).SceneObject.Name);
            }
        }
        m_Transform = null;
        if (m_LandTrans is not null && !EngineObject.IsNull(m_LandTrans))
        {
            // Other shapes may hang on the ground node, so it is destroyed only when empty.
            if (m_LandTrans.ChildCount == 0) EngineObject.DestroyImmediate(m_LandTrans.SceneObject);
            else Log.Error("刪除 m_LandTrans 的时候还有子物体没有移出去！  " + m_LandTrans.GetChild(0).SceneObject.Name);
        }
        // Comes last because the steps above still read the state, keys and nodes.
        ResetFields();
    }

    private void ResetFields()
    {
        m_LandTrans = null;
        m_ModelTransform = null;
        m_ModelTransformChildNode = null;
        m_ShapeId = 0;
        m_CacheGoType = CacheGoType.NONE;
        m_ResId = 0;
        m_LoadResState = LoadResState.NoStartLoad;
        // Must be cleared for reuse: OnCreate does not touch it, and StartLoad would return at
        // once if it were still set.
        m_IsStartLoad = false;
        m_IsSync = false;
        m_ParentEntityId = 0;
        m_ParentPieceId = 0;
        m_ParentBoneNodeName = string.Empty;
        m_IsActive = true;
        m_LocalPosition = Vector3.Zero;
        m_LocalRotate = Quaternion.Identity;
        m_LocalScale = Vector3.One;
        // A value left pending would otherwise be applied to the next life's root at its first
        // parent.
        m_IsCacheLocalPos = m_IsCacheLocalRotate = m_IsCacheLocalScale = false;
        m_CacheGameObject = null;
        m_IsKeepParent = false;
        m_BindParentShape = null;
        m_IsHadGhost = false;
        m_TempQuality = -1;
    }
}
