using Engine.Scripting;
using Engine.Storage;

namespace GameFramework;

/// <summary>Keeping a record folder to a count of files: the newest by creation time stay.</summary>
public partial class DataRecorderManager
{
    /// <summary>
    /// Keeps the <paramref name="bakCount"/> newest files directly in a record folder (under "Lockstep", "ResLoad" or
    /// "OverDraw") and deletes the others; with <paramref name="isDelSameNameDir"/> also the folder named like each
    /// deleted file, and then the folders that no file of their name belongs to. Other folders are refused.
    /// </summary>
    public void BakAndDel(string? dirPath, int bakCount, bool isDelSameNameDir)
    {
        var full = RecordFolder(dirPath, nameof(BakAndDel));
        if (full is not null) Prune(full, bakCount, isDelSameNameDir);
    }

    private static string? RecordFolder(string? dirPath, string operation)
    {
        foreach (var root in new[] { PathUtil.GetLockstepPath(), PathUtil.GetResLoadRecorderPath(), PathUtil.GetOverDrawRecorderPath() })
            if (ScriptPaths.ResolveInside(dirPath, root) is { } resolved) return resolved;
        LogUtil.LogError("DataRecorderManager." + operation + ": '" + dirPath + "' is not a record folder");
        return null;
    }

    /// <summary>The pruning itself, on a folder already known to be a record folder.</summary>
    internal static void Prune(string dirPath, int bakCount, bool isDelSameNameDir)
    {
        if (!Directory.Exists(dirPath)) return;
        string[] files;
        try
        {
            // In name order, so that among equal times the choice is the same on every system; writes in progress
            // (temporary files) are not records.
            files = [.. Directory.GetFiles(dirPath).Where(f => !AtomicFile.IsTempFile(f)).Order(StringComparer.Ordinal)];
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogWarning(e.Message);
            return;
        }
        if (files.Length < bakCount) return;

        var keep = new bool[files.Length];
        var kept = 0;
        if (bakCount > 0)
        {
            var times = files.Select(CreationTime).ToArray();
            // The newest first; a stable order keeps the first listed among equal times.
            var order = Enumerable.Range(0, files.Length).OrderByDescending(i => times[i]).ToArray();
            for (var k = 0; k < bakCount && k < order.Length; k++)
            {
                keep[order[k]] = true;
                kept++;
            }
        }
        for (var i = 0; i < files.Length; i++)
        {
            if (keep[i]) continue;
            PathUtil.DeleteFile(files[i]);
            if (!isDelSameNameDir) continue;
            var sameName = Path.Combine(Path.GetDirectoryName(files[i])!, Path.GetFileNameWithoutExtension(files[i]));
            if (Directory.Exists(sameName)) DeleteFolder(sameName);
        }
        if (!isDelSameNameDir || kept == 0) return;

        // The sweep: folders that no file of their name belongs to any more (their command file went earlier),
        // whatever the file's extension, so the result folders of ".log" replay inputs stay.
        string[] folders;
        try { folders = Directory.GetDirectories(dirPath); }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogWarning(e.Message);
            return;
        }
        if (folders.Length == 0 || folders.Length == files.Length) return;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(dirPath))
            if (!AtomicFile.IsTempFile(file)) names.Add(Path.GetFileNameWithoutExtension(file));
        foreach (var folder in folders)
            if (!names.Contains(Path.GetFileName(folder))) DeleteFolder(folder);
    }

    private static DateTime CreationTime(string path)
    {
        try { return FileTimes.GetCreationTimeUtc(path); }
        catch (Exception e) when (IsFileError(e)) { return DateTime.MinValue; }
    }

    private static void DeleteFolder(string path)
    {
        try { PathUtil.DeleteDir(path); }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogWarning(e.Message);
        }
    }
}
