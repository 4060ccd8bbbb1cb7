using System.Globalization;
using System.Text;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The writer and reader of the tool record files the scripts produce while they test lockstep combat and log
/// resource loads and overdraw. The scripts decide what a line holds; this class decides where each kind of file
/// lives, opens, appends, reads and closes it, and keeps each folder from growing without bound by deleting the
/// oldest files whenever a new file begins. Each kind has one slot (a stream with a writer or a reader over it).
/// Names and indices from the scripts are plain file names whose path stays inside the kind's folder; anything
/// else is refused with a log line and 0 or null. A file begun with overwriting is written to a temporary file
/// and replaces the old one when the write ends, so a crash leaves the old file whole. Lines still buffered when
/// the host ends are written out then (<see cref="CloseAll"/>). Main thread only. The slots are in
/// <c>DataRecorderManager.Slots.cs</c>, the pruning in <c>DataRecorderManager.Prune.cs</c>.
/// </summary>
[ScriptBound]
public partial class DataRecorderManager : Singleton<DataRecorderManager>
{
    public const int DefaultBakCmdCount = 20;
    public const int DefaultBakResultCount = 500;
    public const int DefaultBakFilterCmpCount = 20;

    /// <summary>The largest file <see cref="ReadAllText"/> and <see cref="ReadAllLines"/> read at once.</summary>
    public const long MaxWholeFileBytes = 64L << 20;

    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly RecordSlot[] m_Slots = [new(), new(), new(), new(), new()];

    /// <summary>Files kept in the "Lockstep" folder (command files and replay inputs), the new one included.</summary>
    public int BakCmdCount { get; set; } = DefaultBakCmdCount;

    /// <summary>Result files kept in a combat's result folder, the new one included.</summary>
    public int BakResultCount { get; set; } = DefaultBakResultCount;

    /// <summary>Reports kept in a combat's "CompareResult" folder, the new one included.</summary>
    public int BakFilterCmpCount { get; set; } = DefaultBakFilterCmpCount;

    // ---------- type-level operations (the scripts') ----------

    /// <summary>Opens the kind's file for writing: overwriting (create or replace) or appending (created when missing). 1 or 0.</summary>
    public int BeginWrite(DataRecordType dataRecordType, int idx, string? name, bool isOverride)
    {
        var slot = Slot(dataRecordType);
        if (slot is null || ResolveLayout(dataRecordType, idx, name, nameof(BeginWrite)) is not { } layout) return 0;
        return BeginWrite(slot, layout, isOverride);
    }

    /// <summary>Appends one line (the text and a line feed). 0 when nothing is open for writing.</summary>
    public int WriteLine(DataRecordType dataRecordType, string? contentLine)
    {
        var slot = Slot(dataRecordType);
        return slot is null ? 0 : WriteLine(slot, contentLine);
    }

    /// <summary>Flushes and closes the kind's file. 1 or 0.</summary>
    public int EndWrite(DataRecordType dataRecordType)
    {
        var slot = Slot(dataRecordType);
        return slot is null ? 0 : EndWrite(slot);
    }

    /// <summary>Opens the kind's file for line reading (a write of the kind in progress is ended first). 1 or 0.</summary>
    public int BeginRead(DataRecordType dataRecordType, int idx, string? name)
    {
        var slot = Slot(dataRecordType);
        if (slot is null || ResolveLayout(dataRecordType, idx, name, nameof(BeginRead)) is not { } layout) return 0;
        return BeginRead(slot, layout.FilePath);
    }

    /// <summary>The next line, or null at the end, when nothing is open, or after a read failure (logged).</summary>
    public string? ReadLine(DataRecordType dataRecordType)
    {
        var slot = Slot(dataRecordType);
        return slot is null ? null : ReadLine(slot);
    }

    public int EndRead(DataRecordType dataRecordType)
    {
        var slot = Slot(dataRecordType);
        return slot is null ? 0 : EndRead(slot);
    }

    /// <summary>The whole file of a lockstep kind (command, result, report); null for the others, a missing file or a failure.</summary>
    public string? ReadAllText(DataRecordType dataRecordType, int idx, string? name)
        => ReadWhole(dataRecordType, idx, name, static path => File.ReadAllText(path, Encoding.UTF8));

    /// <summary>The lines of a whole file, as <see cref="ReadAllText"/>.</summary>
    public string[]? ReadAllLines(DataRecordType dataRecordType, int idx, string? name)
        => ReadWhole(dataRecordType, idx, name, static path => File.ReadAllLines(path, Encoding.UTF8));

    private T? ReadWhole<T>(DataRecordType dataRecordType, int idx, string? name, Func<string, T> read) where T : class
    {
        var path = GetFilePath(dataRecordType, idx, name);
        if (path is null || !CheckWholeFile(path)) return null;
        try { return read(path); }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Deletes every file directly in the result folder of a combat; its sub-folders stay.</summary>
    public void DeleteResultDirFiles(int idx) => Prune(PathUtil.GetLockstepResultPath(idx), 0, false);

    /// <summary>Deletes every file directly in the "CompareResult" folder of a combat.</summary>
    public void DeleteFilterCmpDirFiles(int idx) => Prune(PathUtil.GetLockstepFilterCmpPath(idx), 0, false);

    /// <summary>Ends every write and read still open (lines still buffered reach their files); the host calls it when it ends.</summary>
    [ScriptHidden]
    public void CloseAll()
    {
        foreach (var slot in m_Slots)
        {
            if (slot.Writer is not null) EndWrite(slot);
            if (slot.Reader is not null) EndRead(slot);
        }
    }

    // ---------- paths ----------

    /// <summary>Where one kind's file lives, the folder pruned before a new file and how pruning goes.</summary>
    internal readonly record struct RecordLayout(string FilePath, string Folder, int KeepCount, bool DeleteSameNameDir);

    /// <summary>The file of a lockstep kind (null for the others, or for a refused name).</summary>
    internal string? GetFilePath(DataRecordType dataRecordType, int idx, string? name)
        => dataRecordType is DataRecordType.LockStepCommand or DataRecordType.LockStepResult or DataRecordType.LockStepFilterCmp
            ? ResolveLayout(dataRecordType, idx, name, nameof(GetFilePath))?.FilePath
            : null;

    internal RecordLayout? ResolveLayout(DataRecordType type, int idx, string? name, string operation)
    {
        RecordLayout layout;
        string root;
        switch (type)
        {
            case DataRecordType.LockStepCommand:
                layout = new(PathUtil.GetLockstepCmdFilePathWithIdx(idx), PathUtil.GetLockstepCommandPath(), BakCmdCount - 1, true);
                root = PathUtil.GetLockstepCommandPath();
                break;
            case DataRecordType.LockStepResult:
                if (!IsPlainOrEmpty(name, operation)) return null;
                layout = new(PathUtil.GetLockstepResultFilePath(idx, name), PathUtil.GetLockstepResultPath(idx), BakResultCount - 1, false);
                root = PathUtil.GetLockstepCommandPath();
                break;
            case DataRecordType.LockStepFilterCmp:
                if (!IsPlainOrEmpty(name, operation)) return null;
                layout = new(PathUtil.GetLockstepFilterCmpFilePath(idx, name), PathUtil.GetLockstepFilterCmpPath(idx), BakFilterCmpCount - 1, false);
                root = PathUtil.GetLockstepCommandPath();
                break;
            case DataRecordType.ResLoadRecord:
                if (!IsPlainName((name ?? string.Empty) + ".txt", operation)) return null;
                layout = new(PathUtil.GetResLoadRecorderPath(name ?? string.Empty), PathUtil.GetResLoadRecorderPath(), BakCmdCount, true);
                root = layout.Folder;
                break;
            case DataRecordType.OverDrawRecord:
                if (!IsPlainName((name ?? string.Empty) + ".txt", operation)) return null;
                layout = new(PathUtil.GetOverDrawRecorderPath(name ?? string.Empty), PathUtil.GetOverDrawRecorderPath(), BakCmdCount, true);
                root = layout.Folder;
                break;
            default:
                return null;
        }
        // Links along the way are followed: the file must still be inside its record folder ("Lockstep" for the
        // combat kinds, whose result folders lie below it).
        var full = ScriptPaths.InsideFolder(layout.FilePath, root, "DataRecorderManager." + operation);
        return full is null ? null : layout with { FilePath = full };
    }

    private static bool IsPlainOrEmpty(string? name, string operation) => string.IsNullOrEmpty(name) || IsPlainName(name, operation);

    /// <summary>
    /// A plain file name: not empty, no separator, no "..", no drive or root, no control character; else false and
    /// an error line naming the operation.
    /// </summary>
    internal static bool IsPlainName(string? name, string operation)
    {
        var plain = !string.IsNullOrEmpty(name) && name != "." && !name.Contains("..", StringComparison.Ordinal)
            && name.IndexOfAny(['/', '\\', ':']) < 0 && !Path.IsPathRooted(name) && !name.Any(char.IsControl);
        if (!plain) LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "DataRecorderManager.{0}: '{1}' is not a plain file name", operation, Printable(name)));
        return plain;
    }

    private static string Printable(string? name)
        => name is null ? "null" : new string([.. name.Select(c => char.IsControl(c) ? '?' : c)]);

    private RecordSlot? Slot(DataRecordType type) => (int)type >= 0 && (int)type < m_Slots.Length ? m_Slots[(int)type] : null;

    internal RecordSlot SlotOf(DataRecordType type) => m_Slots[(int)type];

    private static bool CheckWholeFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            if (info.Length <= MaxWholeFileBytes) return true;
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "{0}: {1} bytes, more than the {2} read at once", path, info.Length, MaxWholeFileBytes));
            return false;
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogError(e.Message);
            return false;
        }
    }

    internal static bool IsFileError(Exception e)
        => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
