using System.Collections;
using System.Globalization;
using Engine;
using Engine.Assets;

namespace GameFramework;

public partial class AssetBundleManager
{
    public const string EditorModelName = "EditorModel";

    // ---------- keyed loads ----------

    /// <summary>
    /// Loads a resource now: the callback runs before the call returns. The key is issued first, also for an
    /// unknown resource or a failed bundle, and must be handed back once with <see cref="UnLoadBundleByLoadKey"/>.
    /// </summary>
    public void LoadResSync(out int loadKey, int resId, Type? assetType, Action<object?, string?>? completeCallback,
        Action<float>? processCallback = null, bool preLoad = false)
    {
        loadKey = GetLoadKey(resId);
        NoteCaller(loadKey, completeCallback);
        if (!BeginLoad(loadKey, resId, ref assetType, completeCallback, processCallback, out var bundleName, out var assetName, out var info)) return;
        if (info.IsLoadDone()) AssetBundleInfoRetain(bundleName, 1);
        else LoadBundleSync(bundleName, processCallback);
        processCallback?.Invoke(1f);
        info.LoadAsset(loadKey, resId, assetName, assetType, completeCallback, preLoad);
    }

    /// <summary>
    /// Loads a resource through a bundle loader (at most <see cref="LoadMaxCount"/> run at once). The callback
    /// runs before the call returns when the bundle is loaded and the asset cached, otherwise in a later frame.
    /// With <paramref name="isCreateAsyncMask"/> the request sends "AsyncLoadStart" now and "AsyncLoadDone" once when it ends.
    /// </summary>
    public void LoadResAsync(out int loadKey, int resId, Type? assetType, Action<object?, string?>? completeCallback,
        Action<float>? processCallback = null, bool isCreateAsyncMask = false, bool preLoad = false)
    {
        loadKey = GetLoadKey(resId);
        NoteCaller(loadKey, completeCallback);
        if (!BeginLoad(loadKey, resId, ref assetType, completeCallback, processCallback, out var bundleName, out var assetName, out var info)) return;
        if (isCreateAsyncMask) EventManager.Instance.DispatchEvent(EventName.AsyncLoadStart, loadKey);
        if (info.IsLoadDone())
        {
            AssetBundleInfoRetain(bundleName, 1);
            processCallback?.Invoke(1f);
            info.LoadAssetAsync(loadKey, resId, assetName, assetType, completeCallback, processCallback, isCreateAsyncMask, preLoad);
            return;
        }
        if (m_AssetBundleLoaderDict.TryGetValue(bundleName, out var loader))
        {
            if (loader.IsLoading) AssetBundleInfoRetain(bundleName, 1);
            loader.Retain();
            loader.AddLoadCount();
            loader.PushLoadCallbackInfo(loadKey, resId, assetName, assetType, processCallback, completeCallback, isCreateAsyncMask, preLoad);
            return;
        }
        loader = AssetBundleLoader.Pop();
        loader.Init(bundleName);
        loader.Retain();
        loader.AddLoadCount();
        loader.PushLoadCallbackInfo(loadKey, resId, assetName, assetType, processCallback, completeCallback, isCreateAsyncMask, preLoad);
        m_AssetBundleLoaderDict[bundleName] = loader;
        loader.m_IsWaiting = true;
        m_WaitLoaderBundleNameList.Enqueue((loader, loader.m_Serial));
        CheckStartAssetBundleLoader();
    }

    public void LoadObjectSync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool preLoad = false)
        => LoadResSync(out loadKey, resId, typeof(EngineObject), completeCallback, processCallback, preLoad);

    public void LoadObjectAsync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool isCreateAsyncMask = false, bool preLoad = false)
        => LoadResAsync(out loadKey, resId, typeof(EngineObject), completeCallback, processCallback, isCreateAsyncMask, preLoad);

    public void LoadSpriteSync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool preLoad = false)
        => LoadResSync(out loadKey, resId, typeof(SpriteData), completeCallback, processCallback, preLoad);

    public void LoadSpriteAsync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool isCreateAsyncMask = false, bool preLoad = false)
        => LoadResAsync(out loadKey, resId, typeof(SpriteData), completeCallback, processCallback, isCreateAsyncMask, preLoad);

    public void LoadTextureSync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool preLoad = false)
        => LoadResSync(out loadKey, resId, typeof(ImageData), completeCallback, processCallback, preLoad);

    public void LoadTextureAsync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool isCreateAsyncMask = false, bool preLoad = false)
        => LoadResAsync(out loadKey, resId, typeof(ImageData), completeCallback, processCallback, isCreateAsyncMask, preLoad);

    /// <summary>A keyed load of an animation controller; anything else the resource names completes with none.</summary>
    public void LoadRuntimeAnimatorControllerSync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool preLoad = false)
        => LoadResSync(out loadKey, resId, typeof(Engine.Animation.AnimatorController), completeCallback, processCallback, preLoad);

    /// <summary>A keyed asynchronous load of a camera-noise profile; anything else the resource names completes with none.</summary>
    public void LoadNoiseSettingsAsync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool isCreateAsyncMask = false, bool preLoad = false)
        => LoadResAsync(out loadKey, resId, typeof(Engine.Packages.CameraRig.NoiseProfile), completeCallback, processCallback, isCreateAsyncMask, preLoad);

    /// <summary>A keyed load of the bundle itself (the result is the bundle).</summary>
    public void LoadBundleSync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool preLoad = false)
        => LoadResSync(out loadKey, resId, null, completeCallback, processCallback, preLoad);

    public void LoadBundleAsync(out int loadKey, int resId, Action<object?, string?>? completeCallback, Action<float>? processCallback = null, bool isCreateAsyncMask = false, bool preLoad = false)
        => LoadResAsync(out loadKey, resId, null, completeCallback, processCallback, isCreateAsyncMask, preLoad);

    /// <summary>
    /// The start every keyed load shares, after its key: false when the request has already completed (unknown
    /// resource, no bundles, failed bundle); otherwise the bundle, the asset and the bundle's record.
    /// </summary>
    private bool BeginLoad(int loadKey, int resId, ref Type? assetType, Action<object?, string?>? completeCallback, Action<float>? processCallback,
        out string bundleName, out string assetName, out AssetBundleInfo info)
    {
        bundleName = string.Empty;
        assetName = string.Empty;
        info = null!;
        var res = ResBundleInfo.GetResBundleInfo(resId);
        if (res is null)
        {
            processCallback?.Invoke(1f);
            completeCallback?.Invoke(null, null);
            return false;
        }
        if (LoadModel == ResourceModel.Editor)
        {
            processCallback?.Invoke(1f);
            completeCallback?.Invoke(string.IsNullOrEmpty(res.m_FileName) ? GetEditorPlaceholder() : null, null);
            return false;
        }
        bundleName = res.GetBundleName();
        assetName = res.m_FileName;
        if (res.IsScene()) assetType = null;
        info = GetAssetBundleInfo(bundleName, true)!;
        BindLoadKey(loadKey, bundleName, assetName);
        if (info.IsError())
        {
            AssetBundleInfoRetain(bundleName, 1);
            processCallback?.Invoke(1f);
            completeCallback?.Invoke(null, null);
            return false;
        }
        return true;
    }

    // ---------- bundles ----------

    /// <summary>Loads a bundle and its dependencies now, taking one reference on each (without a key).</summary>
    public void LoadBundleSync(string bundleName, Action<float>? processCallback)
    {
        var deps = GetDependencies(bundleName);
        var all = (float)(deps.Length + 1);
        var cur = 0;
        for (var i = 0; i <= deps.Length; i++)
        {
            var info = GetAssetBundleInfo(i < deps.Length ? deps[i] : bundleName, true)!;
            info.Retain(1);
            if (!info.IsLoadDone()) info.LoadBundleSync();
            cur++;
            processCallback?.Invoke(cur / all);
        }
        if (m_AssetBundleLoaderDict.ContainsKey(bundleName)) CheckAssetBundleLoaderByLoadDone(bundleName);
    }

    public AssetBundleLoader? GetAssetBundleLoader(string bundleName) => m_AssetBundleLoaderDict.GetValueOrDefault(bundleName);

    /// <summary>Starts waiting loaders, first come first started, while fewer than the most allowed run.</summary>
    public void CheckStartAssetBundleLoader()
    {
        var free = m_LoadMaxCount - m_LoadCount;
        for (var i = 0; i < free; i++)
        {
            AssetBundleLoader? loader = null;
            while (m_WaitLoaderBundleNameList.Count > 0)
            {
                var (candidate, serial) = m_WaitLoaderBundleNameList.Dequeue();
                if (candidate.m_Serial == serial && candidate.m_IsWaiting)
                {
                    loader = candidate;
                    break;
                }
            }
            if (loader is null) return;
            loader.m_IsWaiting = false;
            m_LoadCount++;
            loader.IsLoading = true;
            ResourceTasks.Run(LoadBundleAsync(loader.BundleName, loader));
        }
    }

    /// <summary>The loader task: references for its requests, then each dependency and the bundle, then the requests served.</summary>
    public IEnumerator LoadBundleAsync(string bundleName, AssetBundleLoader loader)
    {
        var generation = m_Generation;
        var serial = loader.m_Serial;
        var cur = 0;
        var all = 1;
        void Report(float value)
        {
            // A loader completed early (by a synchronous load) may already serve another bundle.
            if (loader.m_Serial != serial) return;
            var progress = (float)cur / all + value / all;
            foreach (var request in loader.GetLoadCallbackInfo()) request.ProcessCallback?.Invoke(progress);
        }
        Action<float> reporter = Report;

        AssetBundleInfoRetain(bundleName, loader.GetRetainCount());
        var deps = GetDependencies(bundleName);
        all += deps.Length;
        for (var i = 0; i <= deps.Length; i++)
        {
            var info = GetAssetBundleInfo(i < deps.Length ? deps[i] : bundleName, true)!;
            if (!info.IsLoadDone()) yield return info.LoadBundleAsync(reporter);
            if (generation != m_Generation) yield break;
            cur++;
            reporter(0f);
        }
        m_LoadCount--;
        if (m_AssetBundleLoaderDict.TryGetValue(bundleName, out var current) && current == loader && loader.m_Serial == serial)
            CheckAssetBundleLoaderByLoadDone(bundleName);
        else
            CheckStartAssetBundleLoader();
    }

    /// <summary>
    /// Completes the bundle's loader: the references of cancelled requests are released, the loader goes back to
    /// the pool, and each live request gets its asset task; then waiting loaders may start.
    /// </summary>
    public void CheckAssetBundleLoaderByLoadDone(string bundleName)
    {
        if (m_AssetBundleLoaderDict.TryGetValue(bundleName, out var loader))
        {
            if (!loader.IsLoading) AssetBundleInfoRetain(bundleName, loader.GetRetainCount());
            var info = GetAssetBundleInfo(bundleName, false);
            var retain = loader.GetRetainCount();
            var live = loader.GetLoadedCount();
            List<LoadCallbackInfo>? serve = null;
            int amount;
            if (live < 1)
            {
                amount = retain;
            }
            else
            {
                amount = retain - live;
                serve = ListPool<LoadCallbackInfo>.Get();
                serve.AddRange(loader.GetLoadCallbackInfo());
                loader.GetLoadCallbackInfo().Clear();
            }
            AssetBundleInfoRelease(bundleName, amount);
            RemoveAssetBundleLoader(bundleName);
            if (serve is not null)
            {
                foreach (var request in serve)
                {
                    try
                    {
                        if (info is not null)
                            info.LoadAssetAsync(request.LoadKey, request.ResId, request.AssetName, request.AssetType, request.CompleteCallback,
                                request.ProcessCallback, request.IsCreateAsyncMask, request.IsPreLoad);
                        else
                            request.CompleteCallback?.Invoke(null, null);
                    }
                    catch (Exception e)
                    {
                        // One requester's failing callback must not keep the others waiting.
                        Log.Exception(e);
                    }
                    finally
                    {
                        LoadCallbackInfo.Recycle(request);
                    }
                }
                ListPool<LoadCallbackInfo>.Release(serve);
            }
        }
        CheckStartAssetBundleLoader();
    }

    /// <summary>Takes the bundle's loader off the registry and the waiting list and returns it to the pool.</summary>
    public void RemoveAssetBundleLoader(string bundleName)
    {
        if (!m_AssetBundleLoaderDict.Remove(bundleName, out var loader)) return;
        loader.Clear();
    }

    // ---------- recycling a load in flight ----------

    /// <summary>Gives a load still in flight new callbacks (the scene-object pool takes over its requests this way).</summary>
    public void Recycle(int loadKey, Action<object?, string?>? completeCallBack, Action<float>? processCallback)
    {
        if (loadKey >= 0)
        {
            LogUtil.LogError("对象池回收的loadId不合法,loadKey应该都 <0  loadKey=" + loadKey.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (!m_LoadKeyDic.TryGetValue(loadKey, out var record))
        {
            LogUtil.LogError("找不到对应的LoadKey   loadKey=" + loadKey.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (LoadModel == ResourceModel.Editor || record.BundleName is null) return;
        if (m_AssetBundleLoaderDict.TryGetValue(record.BundleName, out var loader) && loader.HasLoadCallbackInfo(loadKey))
        {
            loader.ChangeLoadCallbackInfo(loadKey, completeCallBack, processCallback);
            return;
        }
        var info = GetAssetBundleInfo(record.BundleName, false);
        if (info is not null && info.HasLoadCallBack(loadKey)) info.ChangeLoadCallBack(loadKey, completeCallBack);
    }

    // ---------- unkeyed asset loads ----------

    /// <summary>An asset from a bundle that is already loaded: no key, no reference, no cache.</summary>
    public object? LoadAsset(int resId, string? assetName, Type? assetType)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            LogUtil.LogErrorEx(string.Format(CultureInfo.InvariantCulture, "Error LoadAsset {0} resId, assetName is null 请策划检查资源表", resId));
            return null;
        }
        var res = ResBundleInfo.GetResBundleInfo(resId);
        if (res is null || LoadModel == ResourceModel.Editor) return null;
        var bundleName = res.GetBundleName();
        var info = GetAssetBundleInfo(bundleName, false);
        if (info is not null) return info.LoadAsset(assetName, assetType);
        LogUtil.LogError("资源bundle没加载  bundleName=" + bundleName);
        return null;
    }

    public object? LoadObjectAsset(int resId) => LoadAsset(resId, ResBundleInfo.GetResBundleInfo(resId)?.m_FileName, typeof(EngineObject));

    public SpriteData? LoadSpriteAsset(int resId, string? assetName) => LoadAsset(resId, assetName, typeof(SpriteData)) as SpriteData;

    /// <summary>The placeholder of loads without bundles; none in bundle mode.</summary>
    public SceneObject? GetEditorGO() => LoadModel == ResourceModel.Editor ? GetEditorPlaceholder() : null;

    private SceneObject GetEditorPlaceholder()
    {
        if (EngineObject.IsNull(m_GameObject))
        {
            m_GameObject = new SceneObject(EditorModelName);
            SceneObject.KeepAcrossLoads(m_GameObject);
        }
        return m_GameObject!;
    }
}
