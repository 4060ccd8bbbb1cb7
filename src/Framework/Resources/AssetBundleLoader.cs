using System.Globalization;

namespace GameFramework;

/// <summary>One request queued on a bundle loader. Pooled; the preload flag is carried and changes nothing.</summary>
public sealed class LoadCallbackInfo
{
    private static readonly Stack<LoadCallbackInfo> s_pool = new();

    public int LoadKey { get; set; }
    public int ResId { get; set; }
    public string? AssetName { get; set; }
    /// <summary>None means the bundle itself.</summary>
    public Type? AssetType { get; set; }
    public Action<float>? ProcessCallback { get; set; }
    public Action<object?, string?>? CompleteCallback { get; set; }
    public bool IsCreateAsyncMask { get; set; }
    public bool IsPreLoad { get; set; }

    internal static LoadCallbackInfo Get() => s_pool.Count > 0 ? s_pool.Pop() : new LoadCallbackInfo();

    internal static void Recycle(LoadCallbackInfo info)
    {
        info.AssetName = null;
        info.AssetType = null;
        info.ProcessCallback = null;
        info.CompleteCallback = null;
        info.LoadKey = 0;
        info.ResId = 0;
        info.IsCreateAsyncMask = false;
        info.IsPreLoad = false;
        s_pool.Push(info);
    }
}

/// <summary>
/// The asynchronous load of one bundle and the requests waiting for it. Pooled; a loader goes from the pool to
/// waiting (registered, queued for a slot), to running, to completed (back in the pool). Every use gets a new
/// serial number, so work started for an earlier use recognises that the loader has moved on.
/// </summary>
public sealed class AssetBundleLoader
{
    private static readonly Queue<AssetBundleLoader> s_pool = new();
    private static int s_NextSerial;

    private string m_BundleName = string.Empty;
    private int m_RetainCount;
    private int m_LoadedCount;
    private bool m_IsLoading;
    private bool m_InPool;
    private readonly List<LoadCallbackInfo> m_LoadCallbackInfoList = [];

    internal int m_Serial;
    internal bool m_IsWaiting;

    public string BundleName => m_BundleName;

    public bool IsLoading
    {
        get => m_IsLoading;
        set => m_IsLoading = value;
    }

    public static AssetBundleLoader Pop()
    {
        if (s_pool.Count == 0) return new AssetBundleLoader();
        var loader = s_pool.Dequeue();
        loader.m_InPool = false;
        return loader;
    }

    public static void Push(AssetBundleLoader loader)
    {
        if (loader.m_InPool) return;
        loader.m_InPool = true;
        s_pool.Enqueue(loader);
    }

    public void Init(string bundleName)
    {
        m_BundleName = bundleName;
        m_Serial = ++s_NextSerial;
    }

    /// <summary>Back to the empty state, and into the pool.</summary>
    public void Clear()
    {
        m_BundleName = string.Empty;
        m_RetainCount = 0;
        m_LoadedCount = 0;
        m_IsLoading = false;
        m_IsWaiting = false;
        m_Serial = ++s_NextSerial;
        foreach (var info in m_LoadCallbackInfoList) LoadCallbackInfo.Recycle(info);
        m_LoadCallbackInfoList.Clear();
        Push(this);
    }

    public void Retain() => m_RetainCount++;

    public void Release()
    {
        m_RetainCount--;
        if (m_RetainCount < 0)
            LogUtil.LogError("Loader逻辑错误  bundleName=" + m_BundleName + " retainCount=" + m_RetainCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Requests ever queued on this loader: the references it takes when it starts or has taken since.</summary>
    public int GetRetainCount() => m_RetainCount;

    public void AddLoadCount() => m_LoadedCount++;

    public void DelLoadCount() => m_LoadedCount--;

    /// <summary>Requests still live (queued and not cancelled).</summary>
    public int GetLoadedCount() => m_LoadedCount;

    public bool IsValid() => m_LoadedCount > 0;

    public void PushLoadCallbackInfo(int loadKey, int resId, string? assetName, Type? assetType, Action<float>? processCallback,
        Action<object?, string?>? completeCallback, bool isCreateAsyncMask, bool isPreLoad)
    {
        var info = LoadCallbackInfo.Get();
        info.LoadKey = loadKey;
        info.ResId = resId;
        info.AssetName = assetName;
        info.AssetType = assetType;
        info.ProcessCallback = processCallback;
        info.CompleteCallback = completeCallback;
        info.IsCreateAsyncMask = isCreateAsyncMask;
        info.IsPreLoad = isPreLoad;
        m_LoadCallbackInfoList.Add(info);
    }

    /// <summary>Takes the key's queued request off the list; none when the key has no request here.</summary>
    public LoadCallbackInfo? DelLoadCallbackInfo(int loadKey)
    {
        for (var i = 0; i < m_LoadCallbackInfoList.Count; i++)
        {
            var info = m_LoadCallbackInfoList[i];
            if (info.LoadKey != loadKey) continue;
            m_LoadCallbackInfoList.RemoveAt(i);
            return info;
        }
        return null;
    }

    /// <summary>Gives the key's queued request each callback that is not none.</summary>
    public void ChangeLoadCallbackInfo(int loadKey, Action<object?, string?>? completeCallBack, Action<float>? processCallback)
    {
        foreach (var info in m_LoadCallbackInfoList)
        {
            if (info.LoadKey != loadKey) continue;
            if (completeCallBack is not null) info.CompleteCallback = completeCallBack;
            if (processCallback is not null) info.ProcessCallback = processCallback;
            return;
        }
    }

    public List<LoadCallbackInfo> GetLoadCallbackInfo() => m_LoadCallbackInfoList;

    internal bool HasLoadCallbackInfo(int loadKey)
    {
        foreach (var info in m_LoadCallbackInfoList)
            if (info.LoadKey == loadKey) return true;
        return false;
    }
}
