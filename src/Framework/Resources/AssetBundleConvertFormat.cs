using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Recompresses the installed bundles on the device: each is read, its two leading bytes dropped into the
/// persistent "lzma" folder, recompressed by the engine into "rec", and the whole "rec" folder is finally
/// copied into "lz4" in stored form. One run at a time; a call while a run is going joins it.
/// </summary>
[ScriptBound]
public static class AssetBundleConvertFormat
{
    public static int s_CorotineCount = 10;

    private static readonly Queue<string> s_RecompressBundleNameQueue = new();
    private static readonly Queue<string> s_CopyecodeBundleNameQueue = new();
    private static readonly List<Action> s_Callback = [];
    private static Stopwatch? s_Stopwatch;
    private static bool s_IsRunning;
    private static PlayerLoop? s_RunLoop;

    /// <summary>Bundles of the last run that could not be read, written or recompressed.</summary>
    public static int FailedCount { get; private set; }

    /// <summary>Bundles of the last run recompressed and copied.</summary>
    public static int SucceededCount { get; private set; }

    public static bool IsRunning => s_IsRunning;

    public static void RecompressAssetBundle(Dictionary<string, string>? encryptPathMappingDic, Action? callback)
    {
        if (encryptPathMappingDic is null)
        {
            callback?.Invoke();
            return;
        }
        // A run whose player loop has ended will not finish; it is forgotten with its callbacks.
        if (s_IsRunning && s_RunLoop != PlayerLoop.Current)
        {
            s_IsRunning = false;
            s_Callback.Clear();
        }
        if (s_IsRunning)
        {
            // A second run would empty the queues of the running one; it waits for that run instead.
            LogUtil.Log("AssetBundleConvertFormat: a run is in progress; the call waits for it");
            if (callback is not null) s_Callback.Add(callback);
            return;
        }
        s_IsRunning = true;
        s_RunLoop = PlayerLoop.Current;
        s_Stopwatch = Stopwatch.StartNew();
        if (callback is not null) s_Callback.Add(callback);
        s_RecompressBundleNameQueue.Clear();
        s_CopyecodeBundleNameQueue.Clear();
        FailedCount = 0;
        SucceededCount = 0;

        var rec = PathUtil.GetPesistentRecompressBundlePath();
        var lzma = PathUtil.GetPersistentLzmaBundlePath();
        var install = PathUtil.GetInstallRootPath();
        PathUtil.CreateDir(PathUtil.CombinePath(rec, PathUtil.AbRootFolderName));
        PathUtil.CreateDir(PathUtil.CombinePath(lzma, PathUtil.AbRootFolderName));
        foreach (var (bundleName, storedPath) in encryptPathMappingDic)
        {
            // The stored paths come from the name mapping, which a hot update replaces: they must stay inside the roots.
            if (!ContentPaths.TryResolveInside(install, storedPath, out var source)
                || !ContentPaths.TryResolveInside(lzma, storedPath, out var decoded)
                || !ContentPaths.TryResolveInside(rec, storedPath, out var output))
            {
                LogUtil.LogError("AssetBundleConvertFormat: stored path refused for " + bundleName + ": " + storedPath);
                FailedCount++;
                continue;
            }
            var bytes = LoaderHelper.SyncLoadFileCombineUrl(source);
            if (bytes is null)
            {
                FailedCount++;
                continue;
            }
            try
            {
                PathUtil.DeleteFile(decoded);
                PathUtil.CreateDir(Path.GetDirectoryName(decoded));
                Engine.Storage.AtomicFile.WriteAllBytes(decoded, PathUtil.ContentDecode(bytes)!);
                PathUtil.DeleteFile(output);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                LogUtil.LogError("AssetBundleConvertFormat: cannot write " + decoded + ": " + e.Message);
                FailedCount++;
                continue;
            }
            s_RecompressBundleNameQueue.Enqueue(output);
            s_CopyecodeBundleNameQueue.Enqueue(decoded);
        }
        ResourceTasks.Run(LoopRecompress());
    }

    /// <summary>Starts at most one recompression per frame, with at most <see cref="s_CorotineCount"/> running.</summary>
    public static IEnumerator LoopRecompress()
    {
        var target = s_CopyecodeBundleNameQueue.Count;
        if (target == 0)
        {
            RecompressComplete();
            yield break;
        }
        var completed = 0;
        var running = 0;
        while (s_CopyecodeBundleNameQueue.Count > 0 || running > 0)
        {
            if (s_CopyecodeBundleNameQueue.Count > 0 && running < s_CorotineCount)
            {
                var output = s_RecompressBundleNameQueue.Dequeue();
                var input = s_CopyecodeBundleNameQueue.Dequeue();
                running++;
                var op = AssetBundle.RecompressAsync(input, output, BundleCompression.Fast);
                op.Completed += _ =>
                {
                    running--;
                    completed++;
                    if (op.Success) SucceededCount++;
                    else
                    {
                        FailedCount++;
                        LogUtil.LogError("AssetBundleConvertFormat: recompression failed for " + input + ": " + op.HumanReadableResult);
                    }
                };
            }
            yield return null;
        }
        if (completed == target) RecompressComplete();
    }

    public static void RecompressComplete()
    {
        PathUtil.CopyDir(PathUtil.GetPesistentRecompressBundlePath(), PathUtil.GetPersistentLz4BundlePath(), true, null, null, null, true, b => PathUtil.ContentEncrypt(b));
        s_Stopwatch?.Stop();
        Log.Info("##### AssetBundleConvertFormat complete " + (s_Stopwatch?.ElapsedMilliseconds ?? 0).ToString(CultureInfo.InvariantCulture)
            + (FailedCount > 0 ? " failed=" + FailedCount.ToString(CultureInfo.InvariantCulture) : string.Empty));
        s_IsRunning = false;
        var callbacks = s_Callback.ToArray();
        s_Callback.Clear();
        foreach (var cb in callbacks) cb();
    }
}
