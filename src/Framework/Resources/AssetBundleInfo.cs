using System.Collections;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The record of one bundle: the loaded bundle, its reference count, and the assets loaded from it with the
/// load keys that hold each of them. Created on first touch, kept until the manager's records are cleared.
/// </summary>
[ScriptBound]
public class AssetBundleInfo
{
    /// <summary>The assets of one name: the objects loaded under it (one per requested type) and the keys that hold them.</summary>
    internal sealed class CachedAsset
    {
        public readonly List<KeyValuePair<Type, object>> Objects = new(1);
        public readonly List<int> Keys = new(2);

        public object? Find(Type type)
        {
            foreach (var (t, obj) in Objects)
                if (t == type || type.IsInstanceOfType(obj)) return obj;
            return null;
        }
    }

    /// <summary>
    /// An asynchronous asset load in flight, by key. A key handed back while its load runs may be issued again to
    /// a new request: the serial tells the two loads apart, so each task completes only its own entry.
    /// </summary>
    internal readonly record struct PendingLoad(Action<object?, string?>? Callback, bool IsCreateAsyncMask, int Serial = 0);

    private static int s_NextLoadSerial;

    private readonly AssetBundleManager m_Manager;
    private readonly int m_Generation;

    public readonly string m_BundleName;
    public readonly string m_EncryptBundleName;
    private AssetBundle? m_Bundle;
    private AssetBundleCreateRequest? m_Req;
    private readonly Dictionary<string, CachedAsset> m_AssetDic = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PendingLoad> m_CallBackDic = [];
    private int m_RetainCount;
    private bool m_IsAlwayExist;
    private bool m_IsError;
    private readonly bool m_IsShader;

    /// <summary>Reached zero since the last late tick and not retained again: the late tick unloads it.</summary>
    internal bool m_InRemoveList;

    /// <summary>Has an entry in the manager's release list (at most one, whatever the count does in a frame).</summary>
    internal bool m_IsListed;

    /// <summary>The records of this bundle's dependencies, resolved once per version of the dependency lists.</summary>
    internal AssetBundleInfo[]? m_DepInfos;
    internal int m_DepVersion;

    internal AssetBundleInfo(AssetBundleManager manager, string bundleName, string encryptBundleName)
    {
        m_Manager = manager;
        m_Generation = manager.Generation;
        m_BundleName = bundleName;
        m_EncryptBundleName = encryptBundleName ?? string.Empty;
        m_IsShader = bundleName == ResCheckBuildBundle.s_ShaderBundleName;
    }

    public int RetainCount
    {
        get => m_RetainCount;
        set => m_RetainCount = value;
    }

    public bool IsShader => m_IsShader;

    /// <summary>Objects of this name in the cache (for diagnostics).</summary>
    public bool IsAssetCached(string assetName) => m_AssetDic.ContainsKey(assetName);

    /// <summary>The keys holding a cached asset, in the order they were recorded.</summary>
    public int[] GetAssetLoadKeys(string assetName) => m_AssetDic.TryGetValue(assetName, out var c) ? [.. c.Keys] : [];

    private bool IsStale => m_Generation != m_Manager.Generation;

    // ---------- counts ----------

    public void Retain(int count)
    {
        if (m_IsAlwayExist || m_IsError) return;
        if (m_RetainCount == 0) m_Manager.DelUnLoadBundleName(this);
        m_RetainCount += count;
    }

    public void Release(int count)
    {
        if (m_IsAlwayExist || m_IsError) return;
        m_RetainCount -= count;
        if (m_RetainCount < 0)
        {
            // A count below zero would keep the bundle loaded for good; report it and settle at zero.
            LogUtil.LogError("资源引用计数错误！ bundleName=" + m_BundleName + " retainCount=" + m_RetainCount.ToString(CultureInfo.InvariantCulture));
            m_RetainCount = 0;
        }
        if (m_RetainCount == 0) m_Manager.AddUnLoadBundleName(this);
    }

    /// <summary>Pins the bundle with a count of 1 on the first call; the argument is not consulted and later calls change nothing.</summary>
    public void SetAlwayExist(bool value)
    {
        if (m_IsAlwayExist) return;
        m_IsAlwayExist = true;
        m_RetainCount = 1;
    }

    public bool IsAwalyExist() => m_IsAlwayExist;

    // ---------- state ----------

    public AssetBundle? GetBundle() => m_Bundle;

    public bool IsLoadDone() => m_Bundle is not null;

    public bool IsError() => m_IsError;

    public void LoadDone(AssetBundle? bundle)
    {
        if (m_Bundle is not null) return;
        if (bundle is null)
        {
            m_IsError = true;
            LogUtil.LogError("AssetBundle加载失败 bundleName=" + m_BundleName);
            return;
        }
        m_Bundle = bundle;
    }

    /// <summary>Unloads the bundle at count zero (or when forced); the shader bundle only when forced.</summary>
    public void CheckUnLoad(bool force, bool unloadAllLoadedObjects)
    {
        if (m_Bundle is null) return;
        if (m_IsShader && !force) return;
        if (m_RetainCount == 0 || force)
        {
            m_Bundle.Unload(unloadAllLoadedObjects);
            m_Bundle = null;
            m_Req = null;
            m_AssetDic.Clear();
            m_CallBackDic.Clear();
            return;
        }
        if (m_RetainCount < 0)
            LogUtil.LogError("CheckUnLoad  资源引用计数错误！bundleName=" + m_BundleName + "  retainCount=" + m_RetainCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// For the manager's clear: finishes an engine load still in flight and unloads its result, so no bundle is
    /// left registered without a record; hands out the asynchronous asset loads that will not complete.
    /// </summary>
    internal void Abandon(bool unloadAllLoadedObjects, List<(int Key, PendingLoad Load)> pending)
    {
        foreach (var (key, load) in m_CallBackDic) pending.Add((key, load));
        m_CallBackDic.Clear();
        if (m_Bundle is null && m_Req is not null)
        {
            m_Req.Bundle?.Unload(true);
            m_Req = null;
        }
        CheckUnLoad(true, unloadAllLoadedObjects);
    }

    // ---------- bundle loading ----------

    /// <summary>The file to read: the stored path from the name mapping, else the bundle name, through the overlay.</summary>
    private string? GetLoadPath()
    {
        var relative = m_EncryptBundleName.Length > 0 ? m_EncryptBundleName : m_BundleName;
        if (!ContentPaths.IsSafeRelativePath(relative))
        {
            LogUtil.LogError("AssetBundle路径不合法 bundleName=" + m_BundleName + " path=" + relative);
            return null;
        }
        return PathUtil.TryPersistentOrStreamingPath(relative);
    }

    public void LoadBundleSync()
    {
        if (m_IsError || m_Bundle is not null) return;
        var path = GetLoadPath();
        if (path is null)
        {
            LoadDone(null);
            return;
        }
        if (m_Req is not null)
        {
            var bundle = m_Req.Bundle;
            LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "执行同步接口时异步已经加载完成 path:{0}  bundleName={1}", path, m_BundleName));
            LoadDone(bundle);
            return;
        }
        LoadDone(AssetBundle.LoadFromFile(path, 0, BundleFormat.StoredFormOffset));
    }

    /// <summary>The frame-stepped bundle load; a request already in flight is followed, not repeated.</summary>
    public IEnumerator LoadBundleAsync(Action<float>? processCallback)
    {
        if (m_IsError || m_Bundle is not null) yield break;
        if (m_Req is null)
        {
            var path = GetLoadPath();
            if (path is null)
            {
                LoadDone(null);
                yield break;
            }
            m_Req = AssetBundle.LoadFromFileAsync(path, 0, BundleFormat.StoredFormOffset);
        }
        var req = m_Req;
        while (!req.IsDone)
        {
            processCallback?.Invoke(req.Progress);
            yield return null;
            if (IsStale) yield break;
        }
        processCallback?.Invoke(1f);
        if (m_Bundle is null && ReferenceEquals(m_Req, req)) LoadDone(req.Bundle);
    }

    // ---------- asset loading ----------

    /// <summary>A keyed synchronous asset load; the callback runs before the call returns.</summary>
    public void LoadAsset(int loadKey, int resId, string? assetName, Type? assetType, Action<object?, string?>? completeCallback, bool isPreLoad)
    {
        if (m_Bundle is null)
        {
            completeCallback?.Invoke(null, null);
            return;
        }
        if (string.IsNullOrEmpty(assetName) || assetType is null)
        {
            completeCallback?.Invoke(m_Bundle, null);
            return;
        }
        var asset = FindCached(assetName, assetType);
        if (asset is null)
        {
            asset = m_Bundle.LoadAsset(assetName, assetType);
            if (asset is null) LogUtil.LogError("资源同步加载失败 bundleName=" + m_BundleName + " assetName=" + assetName);
        }
        if (asset is not null) Record(assetName, assetType, asset, loadKey);
        completeCallback?.Invoke(asset, null);
    }

    /// <summary>
    /// The keyed asynchronous asset load: completes at once for a cached asset, else in a later frame. A key
    /// handed back meanwhile is not called. With the mask flag, "AsyncLoadDone" is sent however it ends.
    /// </summary>
    public void LoadAssetAsync(int loadKey, int resId, string? assetName, Type? assetType, Action<object?, string?>? completeCallback,
        Action<float>? processCallback, bool isCreateAsyncMask, bool isPreLoad)
    {
        if (m_Bundle is null)
        {
            Finish(completeCallback, null, loadKey, isCreateAsyncMask);
            return;
        }
        if (string.IsNullOrEmpty(assetName) || assetType is null)
        {
            Finish(completeCallback, m_Bundle, loadKey, isCreateAsyncMask);
            return;
        }
        var cached = FindCached(assetName, assetType);
        if (cached is not null)
        {
            Record(assetName, assetType, cached, loadKey);
            Finish(completeCallback, cached, loadKey, isCreateAsyncMask);
            return;
        }
        var serial = ++s_NextLoadSerial;
        if (!m_CallBackDic.TryAdd(loadKey, new PendingLoad(completeCallback, isCreateAsyncMask, serial))) serial = m_CallBackDic[loadKey].Serial;
        m_Manager.AssetBundleInfoRetain(m_BundleName, 1);
        var request = m_Bundle.LoadAssetAsync(assetName, assetType);
        ResourceTasks.Run(AssetTask(request, loadKey, serial, assetName, assetType, isCreateAsyncMask));
    }

    private IEnumerator AssetTask(AssetBundleRequest request, int loadKey, int serial, string assetName, Type assetType, bool isCreateAsyncMask)
    {
        while (!request.IsDone)
        {
            yield return null;
            // After a clear the requester has been answered and nothing of this load is counted any more.
            if (IsStale) yield break;
        }
        m_Manager.AssetBundleInfoRelease(m_BundleName, 1);
        var asset = request.Asset;
        if (asset is null) LogUtil.LogError("资源异步加载失败 bundleName=" + m_BundleName + " assetName=" + assetName);
        if (!m_CallBackDic.TryGetValue(loadKey, out var pending) || pending.Serial != serial)
        {
            // The key was handed back while loading (and maybe issued again to another request, whose entry this
            // is not): nobody waits for this load, and nothing records the asset for it.
            if (isCreateAsyncMask) m_Manager.DispatchAsyncLoadDone(loadKey);
            yield break;
        }
        m_CallBackDic.Remove(loadKey);
        if (asset is not null) Record(assetName, assetType, asset, loadKey);
        Finish(pending.Callback, asset, loadKey, isCreateAsyncMask);
    }

    private void Finish(Action<object?, string?>? callback, object? asset, int loadKey, bool isCreateAsyncMask)
    {
        try
        {
            callback?.Invoke(asset, null);
        }
        finally
        {
            if (isCreateAsyncMask) m_Manager.DispatchAsyncLoadDone(loadKey);
        }
    }

    /// <summary>An unkeyed synchronous load from the held bundle; nothing is cached or counted.</summary>
    public object? LoadAsset(string assetName, Type? type)
    {
        if (m_Bundle is null)
        {
            LogUtil.LogError("AssetBundle没有加载， bundleName=" + m_BundleName);
            return null;
        }
        var asset = m_Bundle.LoadAsset(assetName, type);
        if (asset is null) LogUtil.LogError("资源同步加载失败 bundleName=" + m_BundleName + " assetName=" + assetName);
        return asset;
    }

    private object? FindCached(string assetName, Type type)
        => m_AssetDic.TryGetValue(assetName, out var cached) ? cached.Find(type) : null;

    private void Record(string assetName, Type type, object asset, int loadKey)
    {
        if (!m_AssetDic.TryGetValue(assetName, out var cached)) m_AssetDic[assetName] = cached = new CachedAsset();
        if (cached.Find(type) is null) cached.Objects.Add(new KeyValuePair<Type, object>(type, asset));
        AddAssetWithLoadKey(assetName, loadKey);
    }

    // ---------- keys on assets and pending callbacks ----------

    public void AddAssetWithLoadKey(string? assetName, int loadKey)
    {
        if (string.IsNullOrEmpty(assetName)) return;
        if (loadKey >= 0)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "loadKey is error  assetName:{0}  loadKey:{1}", assetName, loadKey));
            return;
        }
        if (!m_AssetDic.TryGetValue(assetName, out var cached)) m_AssetDic[assetName] = cached = new CachedAsset();
        cached.Keys.Add(loadKey);
    }

    /// <summary>Removes one occurrence of the key; the asset leaves the cache with its last key.</summary>
    public void DelAssetWithLoadKey(string? assetName, int loadKey)
    {
        if (string.IsNullOrEmpty(assetName)) return;
        if (loadKey >= 0)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "loadKey is error  assetName:{0}  loadKey:{1}", assetName, loadKey));
            return;
        }
        if (!m_AssetDic.TryGetValue(assetName, out var cached) || !cached.Keys.Remove(loadKey)) return;
        if (cached.Keys.Count > 0) return;
        m_AssetDic.Remove(assetName);
        // Keys recorded on a name whose object never reached the cache point at a fault in the caller's logic.
        if (cached.Objects.Count == 0)
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "AssetBundleInfo.DelAssetWithLoadKey   找不到缓存的assetName={0}，请检查代码逻辑", assetName));
    }

    /// <summary>Drops the pending asynchronous callback of the key, if any: its load completes without calling anyone.</summary>
    public void DelLoadCallBack(int loadKey) => m_CallBackDic.Remove(loadKey);

    /// <summary>Replaces the pending callback of the key (a null one included) when there is one.</summary>
    public void ChangeLoadCallBack(int loadKey, Action<object?, string?>? callback)
    {
        if (m_CallBackDic.TryGetValue(loadKey, out var pending)) m_CallBackDic[loadKey] = pending with { Callback = callback };
    }

    internal bool HasLoadCallBack(int loadKey) => m_CallBackDic.ContainsKey(loadKey);

    /// <summary>Nothing to do: shaders are warmed through the manager's variant collections.</summary>
    public void WarmUpShader() { }

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "AssetBundleInfo {0} count={1} loaded={2}", m_BundleName, m_RetainCount, m_Bundle is not null);
}
