using System.Globalization;
using Engine;
using Engine.Assets;

namespace GameFramework;

/// <summary>How resources are loaded: <see cref="Editor"/> without bundles, otherwise from bundles.</summary>
[Engine.Scripting.ScriptBound]
public enum ResourceModel
{
    Editor = 0,
    BuildRes = 1,
    ExtendRes = 2,
}

/// <summary>
/// The resource manager: turns a resource id into a loaded object through asset bundles. Every request gets a
/// load key (a negative number) that holds one reference on the resource's bundle and on each of its
/// dependencies until the owner hands it back; a bundle whose count returns to zero is unloaded in the late tick.
/// Main thread only. Work started before a <see cref="ClearData"/> belongs to an earlier generation: it
/// completes its requesters with none and touches no count of the records made since.
/// </summary>
[Engine.Scripting.ScriptBound]
public partial class AssetBundleManager : Singleton<AssetBundleManager>
{
    /// <summary>
    /// What a live key holds: its resource, who asked (the type whose code gave the completion callback) and, once
    /// its references are taken, the bundle and asset they are on.
    /// </summary>
    private struct LoadKeyRecord
    {
        public int ResId;
        public Type? Caller;
        public string? BundleName;
        public string? AssetName;
    }

    public ResourceModel LoadModel = ResourceModel.BuildRes;

    private readonly Dictionary<string, AssetBundleInfo> m_AssetBundleInfoDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleLoader> m_AssetBundleLoaderDict = new(StringComparer.Ordinal);
    private Dictionary<string, string[]> m_DepBundleNameDict = new(StringComparer.Ordinal);
    private readonly List<AssetBundleInfo> m_RemoveInfoBundleNameList = [];
    private readonly Queue<(AssetBundleLoader Loader, int Serial)> m_WaitLoaderBundleNameList = new();
    private readonly Dictionary<int, LoadKeyRecord> m_LoadKeyDic = [];
    // Keys issued before the last clear and not handed back yet, with what they were issued for.
    private readonly Dictionary<int, LoadKeyRecord> m_StaleLoadKeys = [];
    private readonly Queue<int> m_LoadKeyPool = new();
    private readonly HashSet<int> m_LoadKeyPoolSet = [];
    private int m_BaseLoadKey = -1;
    private int m_LoadMaxCount = 6;
    private int m_LoadCount;
    private Dictionary<string, string> m_EncryptPathMappingDic = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_BundleNameHashMappingDic = new(StringComparer.Ordinal);
    private BundleManifest? m_AssetBundleManifest;
    private SceneObject? m_GameObject;
    private int m_Generation;

    private static readonly string[] NoDependencies = [];
    private static readonly AssetBundleInfo[] NoDependencyInfos = [];

    // Advances whenever the dependency lists are replaced, so records resolve their dependencies again.
    private int m_DepVersion;

    /// <summary>Advances at every <see cref="ClearData"/>; work of an earlier generation completes with none.</summary>
    internal int Generation => m_Generation;

    public int LoadCount => m_LoadCount;
    public int LoadMaxCount => m_LoadMaxCount;
    public int LiveLoadKeyCount => m_LoadKeyDic.Count;
    public int WaitingLoaderCount
    {
        get
        {
            var n = 0;
            foreach (var (loader, serial) in m_WaitLoaderBundleNameList)
                if (loader.m_Serial == serial && loader.m_IsWaiting) n++;
            return n;
        }
    }

    // ---------- keys ----------

    /// <summary>Issues a key for a request: released keys first, oldest first, then fresh ones counting down from −1.</summary>
    public int GetLoadKey(int resId)
    {
        var key = Pop();
        while (m_LoadKeyDic.ContainsKey(key) || m_StaleLoadKeys.ContainsKey(key))
        {
            LogUtil.LogError("重复的加载ID,重新生成");
            key = Pop();
        }
        m_LoadKeyDic[key] = new LoadKeyRecord { ResId = resId };
        return key;
    }

    public int Pop()
    {
        if (m_LoadKeyPool.Count > 0)
        {
            var reused = m_LoadKeyPool.Dequeue();
            m_LoadKeyPoolSet.Remove(reused);
            return reused;
        }
        var key = m_BaseLoadKey;
        m_BaseLoadKey = checked(m_BaseLoadKey - 1);
        return key;
    }

    public void Push(int loadKey)
    {
        if (m_LoadKeyPoolSet.Add(loadKey)) m_LoadKeyPool.Enqueue(loadKey);
    }

    /// <summary>True while the key is issued and not handed back.</summary>
    public bool IsLoadKeyLive(int loadKey) => m_LoadKeyDic.ContainsKey(loadKey);

    /// <summary>The resource a live key was issued for; 0 when the key is not live.</summary>
    public int GetLoadKeyResId(int loadKey) => m_LoadKeyDic.TryGetValue(loadKey, out var r) ? r.ResId : 0;

    /// <summary>Notes the bundle and asset whose references a key holds (fixed when the request takes them).</summary>
    private void BindLoadKey(int loadKey, string bundleName, string assetName)
    {
        if (m_LoadKeyDic.TryGetValue(loadKey, out var record))
        {
            record.BundleName = bundleName;
            record.AssetName = assetName;
            m_LoadKeyDic[loadKey] = record;
        }
    }

    /// <summary>Hands a key back: its request is cancelled or its references released. Each key is handed back once.</summary>
    public void UnLoadBundleByLoadKey(int loadKey)
    {
        if (loadKey >= 0)
        {
            LogUtil.LogError("卸载的loadId不合法,loadKey应该都 <0  loadKey=" + Text(loadKey));
            return;
        }
        m_KeptLoadKeys.Remove(loadKey);
        if (m_StaleLoadKeys.Remove(loadKey))
        {
            // Issued before the last clear: its requester was answered then and nothing of it is counted now.
            Push(loadKey);
            return;
        }
        if (!m_LoadKeyDic.Remove(loadKey, out var record))
        {
            LogUtil.LogError("找不到对应的LoadKey   loadKey=" + Text(loadKey));
            return;
        }
        Push(loadKey);
        if (LoadModel == ResourceModel.Editor || record.BundleName is null) return;
        var bundleName = record.BundleName;

        if (m_AssetBundleLoaderDict.TryGetValue(bundleName, out var loader))
        {
            var queued = loader.DelLoadCallbackInfo(loadKey);
            if (queued is not null)
            {
                // Still waiting for its bundle: the loader settles the reference when it completes.
                loader.DelLoadCount();
                var mask = queued.IsCreateAsyncMask;
                LoadCallbackInfo.Recycle(queued);
                if (mask) DispatchAsyncLoadDone(loadKey);
                if (loader.GetLoadedCount() <= 0 && !loader.IsLoading) RemoveAssetBundleLoader(bundleName);
                return;
            }
        }
        var info = GetAssetBundleInfo(bundleName, false);
        if (info is null) return;
        info.DelLoadCallBack(loadKey);
        info.DelAssetWithLoadKey(record.AssetName, loadKey);
        AssetBundleInfoRelease(bundleName, 1);
    }

    // ---------- counts ----------

    /// <summary>One more reference on each dependency (manifest order) and then on the bundle.</summary>
    public void AssetBundleInfoRetain(string bundleName, int count)
    {
        var info = GetAssetBundleInfo(bundleName, true)!;
        foreach (var dep in GetDependencyInfos(info)) dep.Retain(count);
        info.Retain(count);
    }

    public void AssetBundleInfoRelease(string bundleName, int count)
    {
        var info = GetAssetBundleInfo(bundleName, true)!;
        foreach (var dep in GetDependencyInfos(info)) dep.Release(count);
        info.Release(count);
    }

    /// <summary>The dependency records of a bundle in manifest order (created when missing), kept on the record.</summary>
    private AssetBundleInfo[] GetDependencyInfos(AssetBundleInfo info)
    {
        if (info.m_DepInfos is not null && info.m_DepVersion == m_DepVersion) return info.m_DepInfos;
        var names = GetDependencies(info.m_BundleName);
        var infos = names.Length == 0 ? NoDependencyInfos : new AssetBundleInfo[names.Length];
        for (var i = 0; i < names.Length; i++) infos[i] = GetAssetBundleInfo(names[i], true)!;
        info.m_DepInfos = infos;
        info.m_DepVersion = m_DepVersion;
        return infos;
    }

    public void AddUnLoadBundleName(string bundleName)
    {
        var info = GetAssetBundleInfo(bundleName, false);
        if (info is not null) AddUnLoadBundleName(info);
    }

    public void DelUnLoadBundleName(string bundleName)
    {
        var info = GetAssetBundleInfo(bundleName, false);
        if (info is not null) DelUnLoadBundleName(info);
    }

    internal void AddUnLoadBundleName(AssetBundleInfo info)
    {
        info.m_InRemoveList = true;
        if (info.m_IsListed) return;
        info.m_IsListed = true;
        m_RemoveInfoBundleNameList.Add(info);
    }

    // Leaves its entry in the list (removing it would cost a search); the late tick skips records no longer marked.
    internal void DelUnLoadBundleName(AssetBundleInfo info) => info.m_InRemoveList = false;

    /// <summary>True when the bundle reached zero since the last late tick and was not retained again.</summary>
    public bool IsInUnLoadList(string bundleName) => GetAssetBundleInfo(bundleName, false)?.m_InRemoveList == true;

    // ---------- records and queries ----------

    public AssetBundleInfo? GetAssetBundleInfo(string bundleName, bool add)
    {
        if (m_AssetBundleInfoDict.TryGetValue(bundleName, out var info)) return info;
        if (!add) return null;
        info = new AssetBundleInfo(this, bundleName, GetEncryptPathName(bundleName));
        m_AssetBundleInfoDict[bundleName] = info;
        return info;
    }

    public string GetEncryptPathName(string bundleName) => m_EncryptPathMappingDic.GetValueOrDefault(bundleName, string.Empty);

    public string GetContentHash(string bundleName) => m_BundleNameHashMappingDic.GetValueOrDefault(bundleName, string.Empty);

    public string[]? GetBundleDependencies(string bundleName) => m_DepBundleNameDict.GetValueOrDefault(bundleName);

    private string[] GetDependencies(string bundleName) => m_DepBundleNameDict.GetValueOrDefault(bundleName) ?? NoDependencies;

    /// <summary>The number of bundles a load of the resource touches (1 without bundles, 0 for an unknown resource).</summary>
    public int GetResCount(int resId)
    {
        if (LoadModel == ResourceModel.Editor) return 1;
        var res = ResBundleInfo.GetResBundleInfo(resId);
        if (res is null) return 0;
        return GetDependencies(res.GetBundleName()).Length + 1;
    }

    public ResBundleInfo? GetResInfo(int resId) => ResBundleInfo.GetResBundleInfo(resId);

    public void SetLoadMaxCount(int count) => m_LoadMaxCount = count;

    /// <summary>How many records have their bundle loaded (what <see cref="GetAssetBundleCaheDic"/> would hold), without making the map.</summary>
    [Engine.Scripting.ScriptHidden]
    public int LoadedBundleCount
    {
        get
        {
            var n = 0;
            foreach (var info in m_AssetBundleInfoDict.Values)
                if (info.IsLoadDone()) n++;
            return n;
        }
    }

    /// <summary>A new map of the records whose bundle is loaded.</summary>
    public Dictionary<string, AssetBundleInfo> GetAssetBundleCaheDic()
    {
        var result = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        foreach (var (name, info) in m_AssetBundleInfoDict)
            if (info.IsLoadDone()) result[name] = info;
        return result;
    }

    /// <summary>The path without every "_" + its last "_"-piece; none for an empty path or one without "_".</summary>
    public string? SplitDependentPath(string? originPath)
    {
        if (string.IsNullOrEmpty(originPath)) return null;
        var pieces = originPath.Split('_');
        if (pieces.Length < 2) return null;
        return originPath.Replace("_" + pieces[^1], string.Empty, StringComparison.Ordinal);
    }

    // Hooks of the editor's tools; nothing to do at run time.
    public bool IsTestBundle(string bundleName) => false;
    public object? LoadAssetSimulate(int resId, Type? type) => null;
    public void WriteLog(string msg) { }
    public void BeginWrite() { }
    public void EndWrite() { }

    // ---------- engine-facing ----------

    /// <summary>The late tick: bundles whose count reached zero this frame (and stayed there) are unloaded.</summary>
    public void LateUpdate()
    {
        // Records added during the walk are visited too.
        for (var i = 0; i < m_RemoveInfoBundleNameList.Count; i++)
        {
            var info = m_RemoveInfoBundleNameList[i];
            info.m_IsListed = false;
            if (!info.m_InRemoveList) continue;
            info.m_InRemoveList = false;
            info.CheckUnLoad(false, true);
        }
        m_RemoveInfoBundleNameList.Clear();
    }

    /// <summary>
    /// Unloads every held bundle (the shader bundle too) and forgets all records, loaders, dependencies and the
    /// name mapping. Requests still waiting are answered with none (and "AsyncLoadDone" for masked ones) once
    /// the clear is done; keys issued before stay valid to hand back but take nothing off the new records.
    /// </summary>
    public void ClearData(bool unloadAllLoadedObjects)
    {
        if (LoadModel == ResourceModel.Editor) return;
        m_Generation++;
        var pending = new List<(int Key, AssetBundleInfo.PendingLoad Load)>();
        foreach (var loader in m_AssetBundleLoaderDict.Values)
        {
            foreach (var request in loader.GetLoadCallbackInfo())
                pending.Add((request.LoadKey, new AssetBundleInfo.PendingLoad(request.CompleteCallback, request.IsCreateAsyncMask)));
            loader.Clear();
        }
        foreach (var info in m_AssetBundleInfoDict.Values) info.Abandon(unloadAllLoadedObjects, pending);
        AbandonStart();
        if (m_AssetBundleManifest is not null) EngineObject.DestroyImmediate(m_AssetBundleManifest);
        UnloadUnusedAssets();

        m_AssetBundleInfoDict.Clear();
        m_AssetBundleLoaderDict.Clear();
        m_DepBundleNameDict = new Dictionary<string, string[]>(StringComparer.Ordinal);
        m_DepVersion++;
        m_RemoveInfoBundleNameList.Clear();
        m_WaitLoaderBundleNameList.Clear();
        m_EncryptPathMappingDic = new Dictionary<string, string>(StringComparer.Ordinal);
        m_BundleNameHashMappingDic = new Dictionary<string, string>(StringComparer.Ordinal);
        m_LoadKeyPool.Clear();
        m_LoadKeyPoolSet.Clear();
        foreach (var (key, record) in m_LoadKeyDic) m_StaleLoadKeys[key] = record;
        m_LoadKeyDic.Clear();
        m_AssetBundleManifest = null;
        m_GameObject = null;
        m_LoadCount = 0;

        foreach (var (key, load) in pending)
        {
            try
            {
                load.Callback?.Invoke(null, null);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                if (load.IsCreateAsyncMask) DispatchAsyncLoadDone(key);
            }
        }
    }

    public void OnDestroy() => ClearData(true);

    /// <summary>The engine frees objects nothing refers to through the runtime's collector; nothing to ask of it here.</summary>
    public void UnloadUnusedAssets() { }

    internal void DispatchAsyncLoadDone(int loadKey) => EventManager.Instance.DispatchEvent(EventName.AsyncLoadDone, loadKey);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Replaces the dependency lists (for measurements and tools that have no manifest file).</summary>
    internal void SetDependencies(Dictionary<string, string[]> dependencies)
    {
        m_DepBundleNameDict = new Dictionary<string, string[]>(dependencies, StringComparer.Ordinal);
        m_DepVersion++;
    }
}
