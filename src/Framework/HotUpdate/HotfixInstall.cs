using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;

namespace GameFramework;

/// <summary>
/// Installs verified downloads into the persistent folder so that an interruption at any moment leaves the old
/// version or the new one, never a mix. A commit record (protected form, written whole) names the version, the
/// version it replaces and the files; each replaced file is kept aside until the new scripts have started. At
/// host start, before resources and scripts load, a record left by an interrupted install is carried to its
/// end. A start of the new scripts that fails rolls the files and the version back.
/// </summary>
public static class HotfixInstall
{
    public const string COMMIT_FILE = "hotfix_commit";
    public const string VERSION_FILE = "hotfix_version";
    public const string BACKUP_DIR = "hotfix_backup";
    private const string PhaseMoving = "moving";
    private const string PhaseInstalled = "installed";

    /// <summary>Test seam: called at each step of a commit with the step's name (a throw stands for a hard stop).</summary>
    internal static Action<string>? s_Step;

    private static string CachePath(string persistent, string name) => Path.Combine(persistent, HotfixMgr.CACHE_DIR, name);

    /// <summary>The installed resource version recorded by the last commit; null when none was ever installed.</summary>
    public static string? ReadInstalledVersion(string persistent)
    {
        var path = CachePath(persistent, VERSION_FILE);
        if (!File.Exists(path)) return null;
        var text = FileEncrypt.Instance.ReadEncrypt(path, out var tamper);
        if (tamper == 1) Log.Error("HotfixInstall: the installed version record is damaged: " + path);
        return string.IsNullOrWhiteSpace(text) ? null : text.Trim();
    }

    /// <summary>True while a commit waits for the new scripts to start (or for an interrupted install to end).</summary>
    public static bool HasPendingCommit(string persistent) => File.Exists(CachePath(persistent, COMMIT_FILE));

    /// <summary>
    /// Installs the files of <paramref name="paths"/> from <paramref name="tempDir"/> (already verified) as
    /// <paramref name="version"/>. On a failure the files already moved are put back before the exception leaves.
    /// </summary>
    public static void Commit(string persistent, string tempDir, IReadOnlyList<string> paths, string version, string? previousVersion)
    {
        Step("before-record");
        var record = new JsonObject
        {
            ["version"] = version,
            ["previous"] = previousVersion ?? string.Empty,
            ["phase"] = PhaseMoving,
            ["temp"] = Path.GetRelativePath(persistent, tempDir).Replace('\\', '/'),
            ["files"] = Array(paths),
            // Files new in this version: a roll-back deletes them.
            ["absent"] = Array([.. paths.Where(p => HotfixPaths.Join(persistent, p, "HotfixInstall") is { } target && !File.Exists(target))]),
        };
        // A backup folder left by an older, finished commit must not be mistaken for this one's.
        DeleteFolder(Path.Combine(persistent, BACKUP_DIR));
        WriteRecord(persistent, record);
        Step("after-record");
        try
        {
            CarryForward(persistent, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotfixInstall: the install of " + version + " failed, putting the replaced files back: " + e.Message);
            try { RollBack(persistent, record); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The record stays: the next start carries the install to its end.
                Log.Error("HotfixInstall: putting the files back failed too; the next start ends the install: " + again.Message);
            }
            throw;
        }
    }

    /// <summary>
    /// Host start: a record of an install cut off in its moves is carried to its end. A record of a finished install
    /// stays until the scripts have started (<see cref="ConfirmStarted"/>) or failed (<see cref="RollBackFailedStart"/>).
    /// </summary>
    public static void RecoverAtStart(string persistent)
    {
        if (string.IsNullOrEmpty(persistent)) return;
        var record = ReadRecord(persistent);
        if (record is null) return;
        if ((string?)record["phase"] == PhaseInstalled) return;
        Log.Info("HotfixInstall: ending the install of " + (string?)record["version"] + " cut off last time");
        try
        {
            CarryForward(persistent, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotfixInstall: the interrupted install could not be ended: " + e.Message);
        }
    }

    /// <summary>The scripts started: the replaced files and the record go.</summary>
    public static void ConfirmStarted(string persistent)
    {
        if (string.IsNullOrEmpty(persistent) || !HasPendingCommit(persistent)) return;
        var record = ReadRecord(persistent);
        if (record is not null && (string?)record["phase"] != PhaseInstalled) return;
        Step("before-removal");
        DeleteFolder(Path.Combine(persistent, BACKUP_DIR));
        PathUtil.DeleteFile(CachePath(persistent, COMMIT_FILE));
        if (record is not null) Log.Info("HotfixInstall: version " + (string?)record["version"] + " started");
    }

    /// <summary>
    /// The scripts failed to start: when a commit waits, its files and version are put back (logged) and true
    /// is returned, so the host can start the old scripts again.
    /// </summary>
    public static bool RollBackFailedStart(string persistent)
    {
        if (string.IsNullOrEmpty(persistent)) return false;
        var record = ReadRecord(persistent);
        if (record is null || (string?)record["phase"] != PhaseInstalled) return false;
        try
        {
            RollBack(persistent, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotfixInstall: the roll-back failed: " + e.Message);
            return false;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "热更新版本 {0} 的脚本启动失败，已回滚到版本 {1}",
            (string?)record["version"], (string?)record["previous"]));
        return true;
    }

    // Each file: the one it replaces goes aside (once), then the new one is renamed over the target. Every step
    // can run again after a stop: a file already moved has no temporary file left.
    private static void CarryForward(string persistent, JsonObject record)
    {
        var temp = Path.Combine(persistent, (string?)record["temp"] ?? string.Empty);
        var backup = Path.Combine(persistent, BACKUP_DIR);
        var files = Files(record);
        for (var i = 0; i < files.Count; i++)
        {
            var path = files[i];
            var source = HotfixPaths.Join(temp, path, "HotfixInstall");
            var target = HotfixPaths.Join(persistent, path, "HotfixInstall");
            var aside = HotfixPaths.Join(backup, path, "HotfixInstall");
            if (source is null || target is null || aside is null || !File.Exists(source)) continue;
            // Downloads were flushed as they finished, installed files long before: plain renames.
            if (File.Exists(target) && !File.Exists(aside)) AtomicFile.Move(target, aside, flush: false);
            AtomicFile.Move(source, target, flush: false);
            if (i == files.Count / 2) Step("mid-moves");
        }
        FileEncrypt.Instance.WriteEncrypt(CachePath(persistent, VERSION_FILE), (string?)record["version"]);
        record["phase"] = PhaseInstalled;
        WriteRecord(persistent, record);
        Step("installed");
    }

    // Puts back what a commit replaced: its own files go, the kept ones return, the version is the previous one.
    private static void RollBack(string persistent, JsonObject record)
    {
        var backup = Path.Combine(persistent, BACKUP_DIR);
        var absent = new HashSet<string>(Files(record, "absent"), StringComparer.Ordinal);
        foreach (var path in Files(record))
        {
            var target = HotfixPaths.Join(persistent, path, "HotfixInstall");
            var aside = HotfixPaths.Join(backup, path, "HotfixInstall");
            if (target is null || aside is null) continue;
            if (absent.Contains(path)) PathUtil.DeleteFile(target);
            else if (File.Exists(aside)) AtomicFile.Move(aside, target, flush: false);
        }
        var previous = (string?)record["previous"];
        var versionFile = CachePath(persistent, VERSION_FILE);
        if (string.IsNullOrEmpty(previous)) PathUtil.DeleteFile(versionFile);
        else FileEncrypt.Instance.WriteEncrypt(versionFile, previous);
        DeleteFolder(backup);
        PathUtil.DeleteFile(CachePath(persistent, COMMIT_FILE));
    }

    private static JsonArray Array(IEnumerable<string> paths) => new([.. paths.Select(p => (JsonNode)JsonValue.Create(p)!)]);

    private static List<string> Files(JsonObject record, string name = "files")
    {
        var list = new List<string>();
        if (record[name] is JsonArray files)
            foreach (var node in files)
                if (node is JsonValue value && value.TryGetValue<string>(out var path)) list.Add(path);
        return list;
    }

    private static void WriteRecord(string persistent, JsonObject record)
    {
        if (!FileEncrypt.Instance.WriteEncrypt(CachePath(persistent, COMMIT_FILE), record.ToJsonString()))
            throw new IOException("the commit record could not be written");
    }

    private static JsonObject? ReadRecord(string persistent)
    {
        var path = CachePath(persistent, COMMIT_FILE);
        if (!File.Exists(path)) return null;
        var text = FileEncrypt.Instance.ReadEncrypt(path, out var tamper);
        try
        {
            if (tamper == 0 && !string.IsNullOrEmpty(text) && JsonNode.Parse(text) is JsonObject record) return record;
        }
        catch (JsonException) { }
        Log.Error("HotfixInstall: the commit record is damaged and is ignored: " + path);
        return null;
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotfixInstall: could not delete " + folder + ": " + e.Message);
        }
    }

    private static void Step(string name) => s_Step?.Invoke(name);
}
