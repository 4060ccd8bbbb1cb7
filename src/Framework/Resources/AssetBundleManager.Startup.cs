using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scripting;

namespace GameFramework;

public partial class AssetBundleManager
{
    /// <summary>The name-mapping file in "1ser": a zip archive of "hash,storedPath,bundleName" lines.</summary>
    public const string EncryptMappingFileName = "0d006000882db12ea84e37f20117cc6d";

    /// <summary>The manifest bundle in "1ser" (md5 of the manifest name "res"), stored without the two leading bytes.</summary>
    public const string ManifestFileName = "9b207167e5381c47682c6b4f58a623fb";

    /// <summary>The parsed name mapping: bundle name → stored path and content hash.</summary>
    internal sealed class MappingTables
    {
        public readonly Dictionary<string, string> Paths = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Hashes = new(StringComparer.Ordinal);
        public readonly List<string> Errors = [];
        public int Lines;
    }

    private readonly List<Action> m_StartWaiters = [];
    private bool m_StartInProgress;
    private int m_StartInitRecordFlag;
    private AssetBundleCreateRequest? m_ManifestRequest;

    private float m_WarmUpTime = 0.2f;
    private List<ShaderVariantCollection>? m_ShaderVariantCollectionList;
    private Action<float>? m_WarmUpProgressLuaFunc;
    private float m_TotalWarmUpCount;
    private int m_CurWarmUpCount;

    private static readonly Dictionary<string, ShaderVariantCollection> m_ShaderVariantDict = new(StringComparer.Ordinal);
    private static readonly List<ShaderData> m_shaders = [];

    /// <summary>True from a start that reads the bundle files until both reads have completed.</summary>
    public bool IsStarting => m_StartInProgress;

    /// <summary>The shader-variant collections warmed so far, by name (kept for the process).</summary>
    public static IReadOnlyDictionary<string, ShaderVariantCollection> WarmedShaderVariants => m_ShaderVariantDict;

    public float WarmUpTime
    {
        get => m_WarmUpTime;
        set => m_WarmUpTime = value;
    }

    /// <summary>
    /// (Re)initialises the bundle data: the name mapping and the manifest are read again unless this is a start
    /// after a hot update that replaced neither. <paramref name="callback"/> is called once, on the main-thread
    /// queue, when the start has completed; a start asked for while one is running waits for that one.
    /// </summary>
    public void Start(bool isUpdate, Action? callback)
    {
        if (m_StartInProgress)
        {
            if (callback is not null) m_StartWaiters.Add(callback);
            return;
        }
        if (callback is not null) m_StartWaiters.Add(callback);
        PathUtil.CleanPath();
        var hotfix = HotfixMgr.Instance;
        if (!isUpdate || hotfix.IsEncrptManifestUpdate() || hotfix.IsEncrptMappingUpdate())
        {
            ClearData(false);
            m_StartInProgress = true;
            m_StartInitRecordFlag = 0;
            var generation = m_Generation;
            if (LoadModel == ResourceModel.Editor)
            {
                StartInitCallback(generation);
                StartInitCallback(generation);
                return;
            }
            LoadEncryptMapping(generation);
            LoadManifest(generation);
            return;
        }
        hotfix.ResetUpdateFile();
        QueueStartCallbacks();
    }

    /// <summary>Reloads the resource tables unless the hot update left them unchanged.</summary>
    public void LoadResCfg(bool isUpdate)
    {
        var hotfix = HotfixMgr.Instance;
        if (isUpdate && !hotfix.IsResourceCfgUpdate() && !hotfix.IsResourceBuildCfgUpdate()) return;
        ResCheckBuildBundle.InitByCfg(false, false);
        ResBundleInfo.InitByCfg(false, -1);
    }

    /// <summary>Counts one of the start's two completions; the second queues the waiting callbacks.</summary>
    private void StartInitCallback(int generation)
    {
        if (generation != m_Generation || !m_StartInProgress) return;
        if (Interlocked.Increment(ref m_StartInitRecordFlag) < 2) return;
        m_StartInitRecordFlag = 0;
        m_StartInProgress = false;
        HotfixMgr.Instance.ResetUpdateFile();
        QueueStartCallbacks();
    }

    private void QueueStartCallbacks()
    {
        if (m_StartWaiters.Count == 0) return;
        var callbacks = m_StartWaiters.ToArray();
        m_StartWaiters.Clear();
        ResourceTasks.MainThreadPoster()(() =>
        {
            foreach (var callback in callbacks)
            {
                // Called once: a script function behind it is given back, or it would block disposing its state.
                try { callback(); }
                finally { ScriptFunction.Release(callback); }
            }
        });
    }

    /// <summary>A clear during a start: its reads no longer count; its waiters wait for the next start.</summary>
    private void AbandonStart()
    {
        m_StartInProgress = false;
        m_StartInitRecordFlag = 0;
        var manifest = m_ManifestRequest;
        m_ManifestRequest = null;
        // Finished now, so its bundle is unloaded at once instead of lingering under the manifest's name.
        if (manifest is not null && !manifest.IsDone) manifest.Bundle?.Unload(true);
    }

    // ---------- name mapping ----------

    private void LoadEncryptMapping(int generation)
    {
        var path = PathUtil.TryPersistentOrStreamingAssetBundlePath(EncryptMappingFileName);
        LogUtil.Log("mncrptMappingPath :" + path);
        var roots = new[] { PathUtil.GetInstallRootPath(), PathUtil.GetPersistentPath() };
        var post = ResourceTasks.MainThreadPoster();
        LoaderHelper.AsyncLoadFileCombineUrl(path, (request, error) =>
        {
            if (generation != m_Generation) return;
            if (error is not null)
            {
                if (error.Length > 0) LogUtil.LogError("error: " + error);
                LogUtil.LogError("error: 加载映射文件出错:" + path);
                StartInitCallback(generation);
                return;
            }
            var bytes = request?.data;
            if (bytes is null || bytes.Length == 0)
            {
                LogUtil.LogError("error 映射文件数据字节流为null:" + path);
                StartInitCallback(generation);
                return;
            }
            var stream = ZipUtil.UnZipStream(bytes, null);
            ThreadPool.QueueUserWorkItem(_ =>
            {
                var tables = ParseStream(stream, path, roots);
                post(() => ApplyMapping(generation, tables));
            });
        });
    }

    /// <summary>Pool thread: the mapping lines into new tables (nothing shared is touched here).</summary>
    internal static MappingTables ParseStream(MemoryStream? stream, string path, string[] roots)
    {
        var tables = new MappingTables();
        if (stream is null)
        {
            tables.Errors.Add("error 映射字节流数据解压传参为空:" + path);
            return tables;
        }
        try
        {
            ParseMappingData(stream, tables, roots);
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException or ArgumentException)
        {
            tables.Errors.Add("error 映射文件解析出错:" + path + " " + e.Message);
        }
        if (tables.Lines == 0) tables.Errors.Add("error 映射文件没有读到任何数据:" + path);
        return tables;
    }

    /// <summary>
    /// Lines "hash,storedPath,bundleName"; the first line of a bundle wins, lines of another field count are
    /// skipped. A stored path that is not a plain relative path inside the roots is refused with a log line.
    /// </summary>
    internal static void ParseMappingData(Stream unzipStream, MappingTables tables, string[] roots)
    {
        unzipStream.Position = 0;
        using var reader = new StreamReader(unzipStream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, leaveOpen: true);
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            if (line.Length == 0) continue;
            var fields = line.Split(',');
            if (fields.Length != 3) continue;
            var (hash, storedPath, bundleName) = (fields[0], fields[1], fields[2]);
            if (tables.Paths.ContainsKey(bundleName)) continue;
            if (!IsSafeStoredPath(storedPath, roots))
            {
                tables.Errors.Add("映射文件路径不合法，已忽略 bundleName=" + bundleName + " path=" + storedPath);
                continue;
            }
            tables.Paths[bundleName] = storedPath;
            tables.Hashes[bundleName] = hash;
            tables.Lines++;
        }
    }

    private static bool IsSafeStoredPath(string storedPath, string[] roots)
    {
        if (!ContentPaths.IsSafeRelativePath(storedPath)) return false;
        foreach (var root in roots)
            if (!string.IsNullOrEmpty(root) && !ContentPaths.TryResolveInside(root, storedPath, out _)) return false;
        return true;
    }

    /// <summary>Main thread: the parsed mapping replaces the current one, then the completion counts.</summary>
    private void ApplyMapping(int generation, MappingTables tables)
    {
        if (generation != m_Generation) return;
        foreach (var error in tables.Errors) LogUtil.LogError(error);
        m_EncryptPathMappingDic = tables.Paths;
        m_BundleNameHashMappingDic = tables.Hashes;
        StartInitCallback(generation);
    }

    /// <summary>Bundle name → stored path, as read from the name mapping (a copy).</summary>
    public Dictionary<string, string> GetEncryptPathMappingDic() => new(m_EncryptPathMappingDic, StringComparer.Ordinal);

    // ---------- manifest ----------

    private void LoadManifest(int generation)
    {
        var path = PathUtil.TryPersistentOrStreamingAssetBundlePath(ManifestFileName);
        LogUtil.Log("manifestPath :" + path);
        var request = AssetBundle.LoadFromFileAsync(path);
        m_ManifestRequest = request;
        request.Completed += _ => OnManifestLoaded(generation, request);
    }

    private void OnManifestLoaded(int generation, AssetBundleCreateRequest request)
    {
        var bundle = request.Bundle;
        if (generation != m_Generation)
        {
            bundle?.Unload(true);
            return;
        }
        m_ManifestRequest = null;
        if (bundle is not null)
        {
            var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
            bundle.Unload(false);
            if (manifest is not null)
            {
                m_AssetBundleManifest = manifest;
                var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
                foreach (var name in manifest.GetAllAssetBundles())
                {
                    var all = manifest.GetAllDependencies(name);
                    if (all.Length > 0) deps[name] = all;
                }
                m_DepBundleNameDict = deps;
                m_DepVersion++;
                LogUtil.Log("AssetBundleManifest 加载完成");
            }
            else
            {
                LogUtil.LogError("AssetBundleManifest 不在清单文件里:" + request.Path);
            }
        }
        StartInitCallback(generation);
    }

    public BundleManifest? GetManifest() => m_AssetBundleManifest;

    // ---------- shader warm-up ----------

    /// <summary>
    /// Starts warming the shader-variant collections of the shader bundle, reporting the finished fraction to
    /// <paramref name="progessFun"/>; without a shader bundle it reports 1 at once.
    /// </summary>
    public void WarmUpShader(Action<float>? progessFun)
    {
        var info = GetAssetBundleInfo(ResCheckBuildBundle.s_ShaderBundleName, false);
        var bundle = info?.GetBundle();
        if (bundle is null)
        {
            // Reported at once and never again: a script function behind it is given back.
            try { progessFun?.Invoke(1f); }
            finally { if (!ReferenceEquals(m_WarmUpProgressLuaFunc, progessFun)) ScriptFunction.Release(progessFun); }
            return;
        }
        var collections = bundle.LoadAllAssets<ShaderVariantCollection>();
        m_shaders.AddRange(bundle.LoadAllAssets<ShaderData>());
        if (!ReferenceEquals(m_WarmUpProgressLuaFunc, progessFun)) ScriptFunction.Release(m_WarmUpProgressLuaFunc);
        m_ShaderVariantCollectionList = [.. collections];
        m_CurWarmUpCount = 0;
        m_TotalWarmUpCount = collections.Length;
        m_WarmUpProgressLuaFunc = progessFun;
        if (collections.Length == 0) progessFun?.Invoke(1f);
    }

    /// <summary>The frame tick: one warm-up step.</summary>
    public void Update() => WarmUp();

    private void WarmUp()
    {
        var list = m_ShaderVariantCollectionList;
        if (list is null || list.Count == 0)
        {
            m_ShaderVariantCollectionList = null;
            if (m_WarmUpProgressLuaFunc is not null)
            {
                ScriptFunction.Release(m_WarmUpProgressLuaFunc);
                m_WarmUpProgressLuaFunc = null;
            }
            return;
        }
        var clock = PlayerLoop.Current.Clock;
        var start = clock.Now;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (clock.Now - start >= m_WarmUpTime) break;
            var collection = list[i];
            collection.WarmUp();
            m_ShaderVariantDict[collection.Name] = collection;
            list.RemoveAt(i);
            m_CurWarmUpCount++;
            m_WarmUpProgressLuaFunc?.Invoke(m_CurWarmUpCount / m_TotalWarmUpCount);
        }
        if (list.Count == 0 && ReferenceEquals(m_ShaderVariantCollectionList, list)) m_ShaderVariantCollectionList = null;
    }
}
