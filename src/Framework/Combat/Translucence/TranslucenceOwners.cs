using System.Numerics;
using Engine;
using Engine.Physics;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public enum TranslucenceOwnerType
{
    Entity = 1,
    SceneGO = 2,
}

/// <summary>What fades: the candidate's scene object (its instance id is the key), its materials and its collider.</summary>
public class BaseTranslucenceOwner : IDataPool
{
    public int m_InstanceId;
    public TranslucenceOwnerType m_OwnerType;

    public virtual void OnDestroy() => m_InstanceId = 0;

    public virtual void OnCreate(int instanceId, TranslucenceOwnerType ownerType)
    {
        m_InstanceId = instanceId;
        m_OwnerType = ownerType;
    }

    public virtual List<CacheMaterialMgrInfo?>? GetMatMgrList() => null;

    public virtual bool IsChanged() => false;

    public virtual Collider? GetCollider() => null;

    public virtual bool CheckTranslucence(Vector3 cameraPos, Vector3 followPos) => true;

    /// <summary>Whether the candidate still stands as it was registered (its object alive, its entity not removed).</summary>
    public virtual bool IsValid() => true;

    /// <summary>
    /// Drops the material caches that no longer belong to the model they were taken from (pooled records handed to
    /// another model), so closing a candidate that went away writes only into its own materials.
    /// </summary>
    public virtual void DropForeignMaterials() { }

    public int GetInstanceId() => m_InstanceId;

    public TranslucenceOwnerType GetOwnerType() => m_OwnerType;

    // Each cache is kept with the node it describes; a cache whose node changed was released and reused.
    protected static void KeepOwn(List<CacheMaterialMgrInfo?> caches, List<Transform?> roots)
    {
        for (var i = caches.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (caches[i] is { } cache && root is not null && root.IsAlive && ReferenceEquals(cache.m_Root, root)) continue;
            caches.RemoveAt(i);
            roots.RemoveAt(i);
        }
    }
}

/// <summary>A character added by the scripts: the material caches of all its shapes, the collider of its main shape.</summary>
public sealed class EntityTranslucenceOwner : BaseTranslucenceOwner
{
    public int m_EntityId;
    public List<CacheMaterialMgrInfo?>? m_MatMgrList;
    public CacheColliderInfo? m_ColliderInfo;
    public bool m_IsChanged;
    private List<Transform?>? m_MatRootList;
    private Action? m_ShapeChanged;

    public void OnCreate(int instanceId, int entityId)
    {
        OnCreate(instanceId, TranslucenceOwnerType.Entity);
        m_EntityId = entityId;
        m_MatMgrList = ListPool<CacheMaterialMgrInfo?>.Get();
        m_MatRootList = ListPool<Transform?>.Get();
        m_IsChanged = true;
        m_ShapeChanged ??= EntityShapeChange;
        GetEntity()?.AddShapeChangedCb(m_ShapeChanged);
    }

    public override void OnDestroy()
    {
        if (m_ShapeChanged is not null) GetEntity()?.RemoveShapeChangedCb(m_ShapeChanged);
        ListPool<CacheMaterialMgrInfo?>.Release(ref m_MatMgrList);
        ListPool<Transform?>.Release(ref m_MatRootList);
        m_ColliderInfo = null;
        m_EntityId = 0;
        m_IsChanged = false;
        base.OnDestroy();
    }

    public void EntityShapeChange() => m_IsChanged = true;

    public override List<CacheMaterialMgrInfo?>? GetMatMgrList()
    {
        if (m_IsChanged)
        {
            m_IsChanged = false;
            UpdateMatMgrList();
        }
        return m_MatMgrList;
    }

    public void UpdateMatMgrList()
    {
        if (m_MatMgrList is null || m_MatRootList is null) return;
        m_MatMgrList.Clear();
        m_MatRootList.Clear();
        var shapes = GetEntity()?.GetAllShape();
        if (shapes is null) return;
        foreach (var shape in shapes)
        {
            if (shape.GetCacheMaterialMgr() is not { } mgr) continue;
            m_MatMgrList.Add(mgr);
            m_MatRootList.Add(mgr.m_Root);
        }
    }

    public override Collider? GetCollider()
    {
        if (m_ColliderInfo is null && GetEntity()?.GetBaseShape()?.GetCacheGameObject() is { } cache && !EngineObject.IsNull(cache))
            m_ColliderInfo = cache.GetCacheColliderInfo(true);
        return m_ColliderInfo?.GetCollider();
    }

    /// <summary>Only a character not farther than the followed entity along the level view direction stands in the way.</summary>
    public override bool CheckTranslucence(Vector3 cameraPos, Vector3 followPos)
    {
        var model = GetModel();
        if (model is null) return false;
        var p = model.Position;
        var v = new Vector3(followPos.X - cameraPos.X, 0f, followPos.Z - cameraPos.Z);
        var w = new Vector3(p.X - cameraPos.X, 0f, p.Z - cameraPos.Z);
        var length = v.Length();
        return length > 0f && Vector3.Dot(w, v / length) <= length;
    }

    public override bool IsValid() => GetModel() is { } model && model.SceneObject.InstanceId == m_InstanceId;

    public override void DropForeignMaterials()
    {
        if (m_MatMgrList is not null && m_MatRootList is not null) KeepOwn(m_MatMgrList, m_MatRootList);
        // The list must not be rebuilt from whatever shapes the id has now.
        m_IsChanged = false;
    }

    private BaseEntity? GetEntity() => EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(m_EntityId) : null;

    private Transform? GetModel()
    {
        var model = GetEntity()?.GetModelTransform(out _);
        return model is not null && model.IsAlive ? model : null;
    }
}

/// <summary>A tagged level object: the material cache of its own per-object cache and its own collider.</summary>
public sealed class SceneGOTranslucenceOwner : BaseTranslucenceOwner
{
    public List<CacheMaterialMgrInfo?>? m_MatMgrList;
    public Collider? m_Collider;
    public SceneObject? m_Obj;
    public bool m_IsCacheMat;
    public bool m_IsCacheCollider;
    private List<Transform?>? m_MatRootList;

    public void OnCreate(int instanceId, SceneObject obj, bool isCacheNow)
    {
        OnCreate(instanceId, TranslucenceOwnerType.SceneGO);
        m_Obj = obj;
        m_MatMgrList = ListPool<CacheMaterialMgrInfo?>.Get();
        m_MatRootList = ListPool<Transform?>.Get();
        m_IsCacheMat = false;
        m_IsCacheCollider = false;
        if (!isCacheNow) return;
        CacheMat();
        CacheCollider();
    }

    public override void OnDestroy()
    {
        ListPool<CacheMaterialMgrInfo?>.Release(ref m_MatMgrList);
        ListPool<Transform?>.Release(ref m_MatRootList);
        m_Collider = null;
        m_Obj = null;
        m_IsCacheMat = false;
        m_IsCacheCollider = false;
        base.OnDestroy();
    }

    public void CacheMat()
    {
        m_IsCacheMat = true;
        if (m_MatMgrList is null || m_MatRootList is null || m_Obj is null || !m_Obj.IsAlive) return;
        var cache = m_Obj.GetComponent<CacheGameObject>();
        if (cache is null)
        {
            cache = m_Obj.AddComponent<CacheGameObject>();
            cache.InitData(CacheGoType.TRANSLUCENCE);
        }
        var mgr = cache.GetMaterialMgrInfo();
        m_MatMgrList.Add(mgr);
        m_MatRootList.Add(mgr?.m_Root);
    }

    public void CacheCollider()
    {
        m_IsCacheCollider = true;
        m_Collider = m_Obj is not null && m_Obj.IsAlive ? m_Obj.GetComponent<Collider>() : null;
    }

    public override List<CacheMaterialMgrInfo?>? GetMatMgrList()
    {
        if (!m_IsCacheMat) CacheMat();
        return m_MatMgrList;
    }

    public override Collider? GetCollider()
    {
        if (!m_IsCacheCollider) CacheCollider();
        return m_Collider is not null && m_Collider.IsAlive ? m_Collider : null;
    }

    public override bool IsValid() => m_Obj is not null && m_Obj.IsAlive;

    public override void DropForeignMaterials()
    {
        m_IsCacheMat = true;
        if (m_MatMgrList is not null && m_MatRootList is not null) KeepOwn(m_MatMgrList, m_MatRootList);
    }
}
