/*
 * Builds a model's cache records from a per-type list and hands them to the systems that animate,
 * shade or shake the model. InitData asks CacheDataManager for the component numbers of the
 * model's type, and Build takes a record from its DataPool for each; getters with isCreate can add
 * a missing record later. Frame updates go on to the shake and map interaction records, while
 * OnLateUpdate is a plain public method that has to be called from outside. OnDestroy hands back
 * the records except the volume cache and clears m_IsInit, so the next InitData builds again.
 */
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Scripting;
using Engine.Timeline;
using GameFramework;
using IKJob;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The number is the key for CacheDataManager.GetCacheGoInitCompDict, and callers may pass it as a
/// plain int, so renumbering a value selects another component list.
/// </summary>
public enum CacheGoType
{
    NONE = 0,
    MODEL = 1,
    EFFECT = 2,
    SCENE_OBJ = 3,
    BULLET = 4,
    PIECE = 5,
    TRANSLUCENCE = 6,
    SHADOW_CIRCLE = 7,
    MATERIAL_EFFECT = 8,
}

/// <summary>
/// Build casts the numbers in a type's component list to this enum, so the values have to agree
/// with those lists. A number without a case in Build, such as Ghost (8), creates no record and
/// raises no error.
/// </summary>
public enum CacheGoCompType
{
    Material = 1,
    PlayAnim = 2,
    PieceMoce = 3,
    Lod = 4,
    Collider = 5,
    ModelShake = 6,
    SkinBone = 7,
    Ghost = 8,
    BoneShake = 9,
}

/// <summary>
/// Looks up once what the system needs of a loaded model and keeps each part in a pooled cache record.
/// The component stays with its scene object across pooling, so a reused model is not searched again.
/// </summary>
[ScriptBound]
public sealed class CacheGameObject : Behaviour
{
    /// <summary>
    /// True from the first InitData until OnDestroy, also when the type turned out to have no
    /// component list.
    /// </summary>
    public bool m_IsInit;
    /// <summary>
    /// Set in OnCreated and not cleared by OnDestroy, so a pooled component that has been awake
    /// once stays marked as awake.
    /// </summary>
    public bool m_IsAwake;
    public CacheMaterialMgrInfo? m_MaterialMgrInfo;
    public CachePlayAnimInfo? m_PlayAnimInfo;
    public CachePieceMoveInfo? m_PieceMoveInfo;
    public CacheLodInfo? m_LodInfo;
    public CacheSkinBoneInfo? m_SkinBoneInfo;
    public CacheColliderInfo? m_ColliderInfo;
    public CacheVolumeInfo? m_VolumeInfo;
    public CacheBoneShakeInfo? m_BoneShakeInfo;
    public CacheDynamicBoneInfo? m_DynamicBoneInfo;
    public CacheModelShake? m_ModelShakeInfo;
    public CacheMapInteractionInfo? m_MapInteractionInfo;
    public AimIK? m_AimIKInfo;
    public CacheGoType m_CacheGoType;
    public Action? m_OnEnbaleCallback;
    /// <summary>
    /// Read only at the moment Build makes the material record; changing it later has no effect on
    /// a record that already exists.
    /// </summary>
    public bool m_IsCacheParticleSystemRenderer;

    /// <summary>
    /// The flag is stored before the call because InitData may build the material record at once.
    /// On a component already initialised the flag still changes, but nothing is rebuilt.
    /// </summary>
    public void InitData(int cacheGoType, bool isCacheParticleSystemRenderer)
    {
        m_IsCacheParticleSystemRenderer = isCacheParticleSystemRenderer;
        InitData(cacheGoType);
    }

    /// <summary>
    /// Builds the records for the type once. A second call returns at the guard, even with another
    /// type, until OnDestroy clears m_IsInit; for example InitData(1) followed by InitData(2) keeps
    /// type MODEL and its records.
    /// </summary>
    public void InitData(int cacheGoType)
    {
        if (m_IsInit) return;
        m_CacheGoType = (CacheGoType)cacheGoType;
        m_IsInit = true;
        var list = CacheDataManager.Instance.GetCacheGoInitCompDict(cacheGoType);
        // A type without a list is still initialised; its records can only come from the getters
        // that create on request.
        if (list is null) return;
        foreach (var comp in list) Build((CacheGoCompType)comp);
    }

    public void InitData(CacheGoType cacheGoType) => InitData((int)cacheGoType);

    /// <summary>
    /// Fills the slot for one component number, replacing whatever record was there. Both InitData
    /// and the creating getters come through here, so a getter works without InitData having run.
    /// </summary>
    private void Build(CacheGoCompType type)
    {
        var node = Transform;
        switch (type)
        {
            case CacheGoCompType.Material:
                Replace(ref m_MaterialMgrInfo, DataPool<CacheMaterialMgrInfo>.Get());
                m_MaterialMgrInfo!.OnCreate(node);
                m_MaterialMgrInfo.InitData(m_IsCacheParticleSystemRenderer);
                break;
            case CacheGoCompType.PlayAnim:
                var director = SceneObject.GetComponent<Director>();
                Animator? animator = null;
                ParticleSystem? particle = null;
                // One player is chosen, in the order director, animator, particle system. A
                // director without an asset or an animator without a controller counts as absent:
                // an object with an empty director and a working animator ends up with the
                // animator only.
                if (director?.Asset is null)
                {
                    director = null;
                    animator = SceneObject.GetComponent<Animator>();
                    if (animator is not { HasController: true })
                    {
                        animator = null;
                        particle = SceneObject.GetComponent<ParticleSystem>();
                    }
                }
                // Nothing on the object can play, so no record is taken from the pool and
                // GetPlayAnimInfo keeps answering what it had, null on a first build.
                if (director is null && animator is null && particle is null) return;
                Replace(ref m_PlayAnimInfo, DataPool<CachePlayAnimInfo>.Get());
                m_PlayAnimInfo!.OnCreate(director, animator, particle);
                break;
            // The piece and lod records are only taken from the pool here; unlike the others they
            // get no OnCreate with the model's node.
            case CacheGoCompType.PieceMoce:
                Replace(ref m_PieceMoveInfo, DataPool<CachePieceMoveInfo>.Get());
                break;
            case CacheGoCompType.Lod:
                Replace(ref m_LodInfo, DataPool<CacheLodInfo>.Get());
                break;
            case CacheGoCompType.Collider:
                Replace(ref m_ColliderInfo, DataPool<CacheColliderInfo>.Get());
                m_ColliderInfo!.OnCreate(node);
                break;
            case CacheGoCompType.SkinBone:
                Replace(ref m_SkinBoneInfo, DataPool<CacheSkinBoneInfo>.Get());
                m_SkinBoneInfo!.OnCreate(node);
                break;
            case CacheGoCompType.BoneShake:
                Replace(ref m_BoneShakeInfo, DataPool<CacheBoneShakeInfo>.Get());
                m_BoneShakeInfo!.OnCreate(node);
                break;
            case CacheGoCompType.ModelShake:
                Replace(ref m_ModelShakeInfo, DataPool<CacheModelShake>.Get());
                m_ModelShakeInfo!.OnCreate(node);
                break;
        }
    }

    // A record already there goes back to its pool rather than being dropped.
    private static void Replace<T>(ref T? slot, T record) where T : class, IDataPool, new()
    {
        // On a first build the slot is still null and that null is passed to the pool. The release
        // comes before the assignment, as afterwards the old record could no longer be reached.
        DataPool<T>.Release(slot);
        slot = record;
    }

    /// <summary>
    /// Has no create option: null unless the type's list contained Material.
    /// </summary>
    public CacheMaterialMgrInfo? GetMaterialMgrInfo() => m_MaterialMgrInfo;

    public CachePlayAnimInfo? GetPlayAnimInfo() => m_PlayAnimInfo;

    /// <summary>
    /// With isCreate false this only looks, so a caller that merely wants to stop or query
    /// something does not create a record. The other getters with this parameter follow the same
    /// rule.
    /// </summary>
    public CachePieceMoveInfo? GetPieceMoveInfo(bool isCreate)
    {
        if (m_PieceMoveInfo is null && isCreate) Build(CacheGoCompType.PieceMoce);
        return m_PieceMoveInfo;
    }

    public CacheLodInfo? GetLodInfo(bool isCreate)
    {
        if (m_LodInfo is null && isCreate) Build(CacheGoCompType.Lod);
        return m_LodInfo;
    }

    public CacheSkinBoneInfo? GetCacheSkinBoneInfo(bool isCreate)
    {
        if (m_SkinBoneInfo is null && isCreate) Build(CacheGoCompType.SkinBone);
        return m_SkinBoneInfo;
    }

    public CacheColliderInfo? GetCacheColliderInfo(bool isCreate)
    {
        if (m_ColliderInfo is null && isCreate) Build(CacheGoCompType.Collider);
        return m_ColliderInfo;
    }

    public CacheBoneShakeInfo? GetCacheBoneShakeInfo(bool isCreate)
    {
        if (m_BoneShakeInfo is null && isCreate) Build(CacheGoCompType.BoneShake);
        return m_BoneShakeInfo;
    }

    public CacheModelShake? GetModelShakeInfo(bool isCreate)
    {
        if (m_ModelShakeInfo is null && isCreate) Build(CacheGoCompType.ModelShake);
        return m_ModelShakeInfo;
    }

    /// <summary>The volume cache, built on the first call; it stays with the component across <see cref="OnDestroy"/>.</summary>
    public CacheVolumeInfo GetCacheVolumeInfo()
    {
        if (m_VolumeInfo is null)
        {
            m_VolumeInfo = DataPool<CacheVolumeInfo>.Get();
            m_VolumeInfo.OnCreate(Transform);
        }
        return m_VolumeInfo;
    }

    /// <summary>
    /// Dynamic bones have no number in CacheGoCompType, so the record cannot come from a type's
    /// list and is made here on request. The chains are searched once, at creation; chains added to
    /// the model afterwards are not in the record.
    /// </summary>
    public CacheDynamicBoneInfo? GetCacheDynamicBone(bool isCreate)
    {
        if (m_DynamicBoneInfo is null && isCreate)
        {
            m_DynamicBoneInfo = DataPool<CacheDynamicBoneInfo>.Get();
            m_DynamicBoneInfo.OnCreate(Transform);
        }
        return m_DynamicBoneInfo;
    }

    public CacheMapInteractionInfo? GetMapInteractionInfo(bool isCreate)
    {
        if (m_MapInteractionInfo is null && isCreate)
        {
            m_MapInteractionInfo = DataPool<CacheMapInteractionInfo>.Get();
            m_MapInteractionInfo.OnCreate(Transform);
        }
        return m_MapInteractionInfo;
    }

    /// <summary>The aim IK component of the object itself (never of its children), looked for on request.</summary>
    public AimIK? GetAimIKInfo(bool isCreate)
    {
        // A destroyed engine object can still be a non-null reference, so it is dropped first;
        // otherwise the next line would not search for a replacement.
        if (m_AimIKInfo is not null && EngineObject.IsNull(m_AimIKInfo)) m_AimIKInfo = null;
        if (m_AimIKInfo is null && isCreate) m_AimIKInfo = SceneObject.GetComponent<AimIK>();
        return m_AimIKInfo;
    }

    /// <summary>
    /// Keeps a single callback: a new one replaces the old, and null removes it. It runs at the
    /// next OnEnabled, not at once if the object is already enabled.
    /// </summary>
    public void SetOnEnbaleCallback(Action? action) => m_OnEnbaleCallback = action;

    public bool IsAwake() => m_IsAwake;

    /// <summary>
    /// Cleans up a component that OnCreated never reached. One that has been awake is left alone
    /// and gets its cleanup from OnDestroyed or from a direct OnDestroy call.
    /// </summary>
    public void TryDestroy()
    {
        if (!m_IsAwake) OnDestroy();
    }

    /// <summary>
    /// Lets go only of what belongs to the current shape's user, the enable callback and the foot
    /// contact; the other records stay for the next use, and m_IsInit stays set.
    /// </summary>
    public void OnBaseShapeDestroy()
    {
        m_OnEnbaleCallback = null;
        Release(ref m_MapInteractionInfo);
    }

    /// <summary>
    /// May be called by hand as well as from OnDestroyed, and more than once, since each slot is
    /// null after its release.
    /// </summary>
    public void OnDestroy()
    {
        m_AimIKInfo = null;
        m_OnEnbaleCallback = null;
        Release(ref m_MaterialMgrInfo);
        Release(ref m_PlayAnimInfo);
        Release(ref m_PieceMoveInfo);
        Release(ref m_LodInfo);
        Release(ref m_SkinBoneInfo);
        Release(ref m_ColliderInfo);
        Release(ref m_ModelShakeInfo);
        Release(ref m_MapInteractionInfo);
        Release(ref m_BoneShakeInfo);
        Release(ref m_DynamicBoneInfo);
        // Without this the next InitData would return at its guard and leave the slots empty.
        m_IsInit = false;
    }

    /// <summary>
    /// Nulling the slot keeps this component from using or releasing a record that the pool may
    /// already have given to another model.
    /// </summary>
    private static void Release<T>(ref T? slot) where T : class, IDataPool, new()
    {
        DataPool<T>.Release(slot);
        slot = null;
    }

    /// <summary>
    /// The aim IK runs before the skin bone record. Only an AimIK that GetAimIKInfo has already
    /// found is updated; this method does not search for one.
    /// </summary>
    public void OnLateUpdate(float deltaTime)
    {
        if (m_AimIKInfo is not null && !EngineObject.IsNull(m_AimIKInfo)) m_AimIKInfo.OnLateUpdate();
        m_SkinBoneInfo?.OnLateUpdate();
    }

    /// <summary>Through the current material group; the part names may come from a script as a sequence of texts.</summary>
    public void SetFloat(int propertyId, float value, List<string>? matFxPart) => m_MaterialMgrInfo?.GetCurMatInfo()?.SetFloat(propertyId, value, matFxPart);

    /// <summary>
    /// Does nothing when there is no material record or no current group, as do the other material
    /// shortcuts here.
    /// </summary>
    public void SetMaskMapOffset(float z) => m_MaterialMgrInfo?.GetCurMatInfo()?.SetMaskMapOffset(z);

    public void SetBaseAlpha(float alpha) => m_MaterialMgrInfo?.GetCurMatInfo()?.SetBaseAlpha(alpha);

    protected override void OnCreated() => m_IsAwake = true;

    protected override void OnEnabled() => m_OnEnbaleCallback?.Invoke();

    protected override void OnFrame()
    {
        m_ModelShakeInfo?.OnUpdate();
        m_MapInteractionInfo?.OnUpdate();
    }

    protected override void OnDisabled() => m_ModelShakeInfo?.EndModelShake();

    // The component itself goes: the volume cache, kept across OnDestroy, goes back to its pool too.
    protected override void OnDestroyed()
    {
        OnDestroy();
        Release(ref m_VolumeInfo);
    }
}
