using System.Globalization;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Scripting;

namespace GameFramework;

/// <summary>An idle pooled instance with the key its asset was loaded under and where it was left.</summary>
[ScriptBound]
public sealed class GameObjectData : IDataPool
{
    public int m_LoadKey { get; private set; }
    public SceneObject? m_Go { get; private set; }
    public SceneObject? m_BindParentObj;
    public Transform? m_EmptyParentNode;

    public void OnCreate(int loadKey, SceneObject go)
    {
        m_LoadKey = loadKey;
        m_Go = go;
    }

    public void SetBindParentNode(SceneObject? parentNode) => m_BindParentObj = parentNode;

    public void SetEmptyParentNode(Transform? emptyParentNode) => m_EmptyParentNode = emptyParentNode;

    public void ResetParentNode(Transform parentNode)
    {
        m_BindParentObj = null;
        m_EmptyParentNode = null;
        if (!EngineObject.IsNull(m_Go)) m_Go!.Transform.SetParent(parentNode, true);
    }

    public void OnDestroy()
    {
        m_LoadKey = 0;
        m_Go = null;
        m_BindParentObj = null;
        m_EmptyParentNode = null;
    }
}

/// <summary>
/// Hands out instances of a resource's model by resource id and takes them back for reuse. Each instance keeps
/// the load key of its asset, so an idle instance holds its bundles until the pool is cleared.
/// </summary>
[ScriptBound]
public sealed class GameObjectPool : Singleton<GameObjectPool>
{
    public const string PoolRootName = "GameObjectPool";

    public Dictionary<int, Queue<GameObjectData>> m_ResObjPoolDic { get; } = [];
    public Dictionary<SceneObject, List<GameObjectData>> m_ObjChildDic { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<string, Queue<SceneObject>> m_ObjPoolDic { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, int> m_LoadKeyDic { get; } = [];

    // Instances delivered under a key and not given back. A clear leaves live ones to their holder (the
    // instance's later return hands its key back instead of pooling it) and hands back the keys of those that no
    // longer exist: a holder that destroys its model never gives it back.
    private readonly Dictionary<int, SceneObject> m_InUseKeys = [];
    private readonly Dictionary<int, SceneObject> m_OrphanKeys = [];
    private Transform? m_PoolRoot;

    public Transform m_PoolRootTrans
    {
        get
        {
            if (EngineObject.IsNull(m_PoolRoot))
            {
                var root = new SceneObject(PoolRootName);
                SceneObject.KeepAcrossLoads(root);
                m_PoolRoot = root.Transform;
            }
            return m_PoolRoot!;
        }
    }

    public override void Init() => _ = m_PoolRootTrans;

    /// <summary>Whether an instance delivered under this key is still out (not given back).</summary>
    public bool IsInUse(int loadKey) => m_InUseKeys.ContainsKey(loadKey);

    public int GetIdleCount(int resId) => m_ResObjPoolDic.TryGetValue(resId, out var q) ? q.Count : 0;

    /// <summary>Idle pooled models of every resource id.</summary>
    public int IdleCount
    {
        get
        {
            var count = 0;
            foreach (var queue in m_ResObjPoolDic.Values) count += queue.Count;
            return count;
        }
    }

    /// <summary>Models delivered under a key and not given back yet.</summary>
    public int InUseCount => m_InUseKeys.Count;

    // ---------- resource pool ----------

    public void CreateObj(out int loadKey, int resId, Action<SceneObject?> callback, bool active, bool isSync)
    {
        // The callback is called once; a script function behind it goes back to the scripts after that call.
        var deliver = callback;
        callback = obj =>
        {
            try { deliver(obj); }
            finally { Engine.Scripting.ScriptFunction.Release(deliver); }
        };
        if (m_ResObjPoolDic.TryGetValue(resId, out var queue) && queue.Count > 0)
        {
            var data = queue.Dequeue();
            var emptyParent = TryGetAndRemoveObjParentDic(data);
            var go = data.m_Go;
            loadKey = data.m_LoadKey;
            DataPool<GameObjectData>.Release(data);
            if (!EngineObject.IsNull(go))
            {
                go!.Transform.SetParent(null, true);
                go.SetActive(active);
            }
            // The kept empty root has no owner once its model leaves it.
            if (!EngineObject.IsNull(emptyParent)) EngineObject.DestroyImmediate(emptyParent!.SceneObject);
            if (EngineObject.IsNull(go))
            {
                // Destroyed while idle: nothing holds its key any more.
                HandBack(loadKey);
                callback(null);
                return;
            }
            m_InUseKeys[loadKey] = go!;
            callback(go);
            return;
        }

        void OnLoaded(int key, object? asset)
        {
            if (asset is null)
            {
                Error("资源加载失败 : {0}", resId);
                HandBack(key);
                callback(null);
                return;
            }
            var clone = Clone(asset);
            if (clone is null)
            {
                Error("并非模型资源resId : {0}", resId);
                HandBack(key);
                callback(null);
                return;
            }
            clone.SetActive(active);
            m_InUseKeys[key] = clone;
            callback(clone);
        }
        loadKey = Load(resId, OnLoaded, isSync);
    }

    public void PreCreateObj(int resId, bool isSync)
    {
        if (GetIdleCount(resId) > 0) return;
        void OnLoaded(int key, object? asset)
        {
            if (asset is null)
            {
                Error("资源加载失败 : {0}", resId);
                HandBack(key);
                return;
            }
            if (asset is not Prefab and not SceneObject)
            {
                HandBack(key);
                return;
            }
            var clone = Clone(asset);
            if (clone is null)
            {
                Error("并非模型资源resId : {0}", resId);
                HandBack(key);
                return;
            }
            RecycleObj(key, resId, clone, false, null, null);
        }
        Load(resId, OnLoaded, isSync);
    }

    public void TryGetObj(int resId, out SceneObject? go, out Transform? parent, out int loadKey)
    {
        go = null;
        parent = null;
        loadKey = 0;
        if (!m_ResObjPoolDic.TryGetValue(resId, out var queue) || queue.Count == 0) return;
        var data = queue.Dequeue();
        go = data.m_Go;
        loadKey = data.m_LoadKey;
        if (!EngineObject.IsNull(go))
        {
            parent = TryGetAndRemoveObjParentDic(data);
            m_InUseKeys[loadKey] = go!;
        }
        else
        {
            // Destroyed while idle: its key goes back, the taker gets none.
            TryGetAndRemoveObjParentDic(data);
            HandBack(loadKey);
            go = null;
            loadKey = 0;
        }
        DataPool<GameObjectData>.Release(data);
    }

    public bool Recycle(int loadKey, int resId, SceneObject? obj, bool keepParent, Transform? bindObjTra, Transform? emptyParent)
    {
        if (obj is not null) return RecycleObj(loadKey, resId, obj, keepParent, bindObjTra, emptyParent);
        if (!m_LoadKeyDic.ContainsKey(loadKey)) return false;
        var key = loadKey;
        void Fill(object? asset, string? _)
        {
            if (asset is null)
            {
                Error("资源加载失败 : {0}", resId);
                HandBack(key);
                return;
            }
            var clone = Clone(asset);
            if (clone is null)
            {
                Error("并非模型资源resId : {0}", resId);
                HandBack(key);
                return;
            }
            clone.SetActive(false);
            RecycleObj(key, resId, clone, false, null, null);
        }
        AssetBundleManager.Instance.Recycle(loadKey, Fill, null);
        return false;
    }

    public bool RecycleObj(int loadKey, int resId, SceneObject? obj, bool keepParent, Transform? bindObjTra, Transform? emptyParent)
    {
        if (EngineObject.IsNull(obj))
        {
            Error("res {0} that wanna recycle is null!", resId);
            return false;
        }
        if (loadKey >= 0)
        {
            Error("loadKey {0} that wanna recycle is error!", loadKey);
            return false;
        }
        m_InUseKeys.Remove(loadKey);
        if (m_OrphanKeys.Remove(loadKey))
        {
            // Out while the pool was cleared: the pool no longer keeps its resource, so the key goes back now.
            DestroyInstance(obj!);
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
            return false;
        }
        m_LoadKeyDic.TryAdd(loadKey, resId);
        if (!m_ResObjPoolDic.TryGetValue(resId, out var queue)) m_ResObjPoolDic[resId] = queue = new Queue<GameObjectData>();
        var data = DataPool<GameObjectData>.Get();
        data.OnCreate(loadKey, obj!);
        if (keepParent)
        {
            if (bindObjTra is not null && !EngineObject.IsNull(bindObjTra))
            {
                var parentObj = bindObjTra.SceneObject;
                data.SetBindParentNode(parentObj);
                if (!m_ObjChildDic.TryGetValue(parentObj, out var list)) m_ObjChildDic[parentObj] = list = ListPool<GameObjectData>.Get();
                list.Add(data);
            }
            data.SetEmptyParentNode(emptyParent);
        }
        else
        {
            data.ResetParentNode(m_PoolRootTrans);
            TryClearGameObjectData(data);
        }
        obj!.SetActive(false);
        queue.Enqueue(data);
        return true;
    }

    /// <summary>Takes a record off its bound parent's list; gives its empty root node.</summary>
    public Transform? TryGetAndRemoveObjParentDic(GameObjectData tempData)
    {
        var parent = tempData.m_BindParentObj;
        if (parent is not null && m_ObjChildDic.TryGetValue(parent, out var list))
        {
            list.Remove(tempData);
            if (list.Count == 0)
            {
                m_ObjChildDic.Remove(parent);
                ListPool<GameObjectData>.Release(list);
            }
        }
        return tempData.m_EmptyParentNode;
    }

    /// <summary>Moves the records bound under this record's object to the pool root; gives the record's own empty root.</summary>
    public Transform? TryClearGameObjectData(GameObjectData objData)
    {
        var go = objData.m_Go;
        if (go is not null && m_ObjChildDic.Remove(go, out var children))
        {
            foreach (var child in children)
            {
                var empty = child.m_EmptyParentNode;
                child.ResetParentNode(m_PoolRootTrans);
                if (!EngineObject.IsNull(empty)) EngineObject.DestroyImmediate(empty!.SceneObject);
            }
            ListPool<GameObjectData>.Release(children);
        }
        return TryGetAndRemoveObjParentDic(objData);
    }

    public void Clear(int resId)
    {
        if (!m_ResObjPoolDic.Remove(resId, out var queue)) return;
        while (queue.Count > 0)
        {
            var data = queue.Dequeue();
            var empty = TryClearGameObjectData(data);
            if (!EngineObject.IsNull(data.m_Go)) DestroyInstance(data.m_Go!);
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(data.m_LoadKey);
            m_LoadKeyDic.Remove(data.m_LoadKey);
            if (!EngineObject.IsNull(empty)) EngineObject.DestroyImmediate(empty!.SceneObject);
            DataPool<GameObjectData>.Release(data);
        }
    }

    public void Clear()
    {
        var destroyList = ListPool<SceneObject>.Get();
        foreach (var queue in m_ResObjPoolDic.Values)
        {
            foreach (var data in queue)
            {
                if (!EngineObject.IsNull(data.m_Go))
                {
                    TryDestroyCache(data.m_Go!);
                    destroyList.Add(data.m_Go!);
                }
                else
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "资源销毁 {0} 失败", data.m_LoadKey));
                }
                if (!EngineObject.IsNull(data.m_EmptyParentNode)) destroyList.Add(data.m_EmptyParentNode!.SceneObject);
                DataPool<GameObjectData>.Release(data);
            }
        }
        m_ResObjPoolDic.Clear();
        foreach (var queue in m_ObjPoolDic.Values)
        {
            foreach (var obj in queue)
            {
                if (EngineObject.IsNull(obj)) continue;
                TryDestroyCache(obj);
                destroyList.Add(obj);
            }
        }
        m_ObjPoolDic.Clear();
        foreach (var obj in destroyList)
            if (!EngineObject.IsNull(obj)) EngineObject.DestroyImmediate(obj);
        ListPool<SceneObject>.Release(destroyList);

        // Keys of instances still out stay with their holders; each goes back when its instance returns, or at a
        // later clear once the instance is gone. Keys of instances already gone go back now.
        var abm = AssetBundleManager.Instance;
        foreach (var key in m_LoadKeyDic.Keys)
        {
            if (m_InUseKeys.TryGetValue(key, out var instance) && !EngineObject.IsNull(instance)) m_OrphanKeys[key] = instance;
            else abm.UnLoadBundleByLoadKey(key);
        }
        m_LoadKeyDic.Clear();
        m_InUseKeys.Clear();
        HandBackLostOrphans();
        foreach (var list in m_ObjChildDic.Values) ListPool<GameObjectData>.Release(list);
        m_ObjChildDic.Clear();
    }

    /// <summary>
    /// Gives up a key whose instance will not come back (destroyed with what held it, or not wanted): the key is
    /// handed back now and forgotten. A load still in flight under it is cancelled.
    /// </summary>
    public void Discard(int loadKey)
    {
        if (loadKey >= 0) return;
        m_InUseKeys.Remove(loadKey);
        var known = m_LoadKeyDic.Remove(loadKey) | m_OrphanKeys.Remove(loadKey);
        if (known) AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
    }

    /// <summary>Hands back the keys of instances that were out and no longer exist; the number handed back.</summary>
    public int HandBackLostInstances()
    {
        var lost = ListPool<int>.Get();
        foreach (var (key, instance) in m_InUseKeys)
            if (EngineObject.IsNull(instance)) lost.Add(key);
        foreach (var key in lost) Discard(key);
        var count = lost.Count + HandBackLostOrphans();
        ListPool<int>.Release(lost);
        return count;
    }

    private int HandBackLostOrphans()
    {
        if (m_OrphanKeys.Count == 0) return 0;
        var lost = ListPool<int>.Get();
        foreach (var (key, instance) in m_OrphanKeys)
            if (EngineObject.IsNull(instance)) lost.Add(key);
        var abm = AssetBundleManager.Instance;
        foreach (var key in lost)
        {
            m_OrphanKeys.Remove(key);
            abm.UnLoadBundleByLoadKey(key);
        }
        var count = lost.Count;
        ListPool<int>.Release(lost);
        return count;
    }

    // A load that gave no model: nothing will ever hold its key, so it goes back at once.
    private void HandBack(int loadKey)
    {
        if (!m_LoadKeyDic.Remove(loadKey)) return;
        m_InUseKeys.Remove(loadKey);
        AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
    }

    // ---------- text-keyed pool ----------

    public SceneObject CreateObj(string key, bool active)
    {
        if (m_ObjPoolDic.TryGetValue(key, out var queue))
        {
            while (queue.Count > 0)
            {
                var obj = queue.Dequeue();
                if (EngineObject.IsNull(obj)) continue;
                obj.Transform.SetParent(null, true);
                obj.SetActive(active);
                return obj;
            }
        }
        var created = new SceneObject(key);
        created.SetActive(active);
        return created;
    }

    public void Recycle(string key, SceneObject? obj)
    {
        if (EngineObject.IsNull(obj))
        {
            Error("obj {0} that wanna recycle is null!", key);
            return;
        }
        obj!.Transform.SetParent(m_PoolRootTrans, true);
        obj.SetActive(false);
        if (!m_ObjPoolDic.TryGetValue(key, out var queue)) m_ObjPoolDic[key] = queue = new Queue<SceneObject>();
        queue.Enqueue(obj);
    }

    // ---------- helpers ----------

    // The manager issues the key before it can complete, so a synchronous completion already sees it (and
    // records it, so a callback that gives the instance straight back finds it in the map).
    private int Load(int resId, Action<int, object?> onLoaded, bool isSync)
    {
        var abm = AssetBundleManager.Instance;
        var issued = 0;
        var completed = false;
        void Complete(object? asset, string? _)
        {
            completed = true;
            m_LoadKeyDic.TryAdd(issued, resId);
            onLoaded(issued, asset);
        }
        if (isSync) abm.LoadResSync(out issued, resId, typeof(EngineObject), Complete);
        else abm.LoadResAsync(out issued, resId, typeof(EngineObject), Complete);
        // A completion inside the call has recorded the key already (and a failed one has handed it back).
        if (!completed) m_LoadKeyDic.TryAdd(issued, resId);
        return issued;
    }

    private static void Error(string format, int value) => LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, format, value));

    private static void Error(string format, string value) => LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, format, value));

    private static SceneObject? Clone(object asset) => asset switch
    {
        Prefab prefab => prefab.Instantiate(active: false),
        _ => null,
    };

    private static void TryDestroyCache(SceneObject obj) => obj.GetComponent<CacheGameObject>()?.TryDestroy();

    private static void DestroyInstance(SceneObject obj)
    {
        TryDestroyCache(obj);
        EngineObject.DestroyImmediate(obj);
    }
}
