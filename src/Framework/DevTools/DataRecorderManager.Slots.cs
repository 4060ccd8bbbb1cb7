using Engine.Storage;

namespace GameFramework;

/// <summary>The slot-level operations: one kind's stream with its writer or its reader.</summary>
public partial class DataRecorderManager
{
    private const int WriterBuffer = 64 * 1024;

    /// <summary>One kind's open file: the stream and the writer or the reader over it.</summary>
    internal sealed class RecordSlot
    {
        public Stream? Stream;
        public StreamWriter? Writer;
        public RecordLineReader? Reader;

        /// <summary>The file the reader reads (for messages).</summary>
        public string? ReadPath;
    }

    internal int BeginWrite(RecordSlot slot, RecordLayout layout, bool isOverride)
    {
        var path = layout.FilePath;
        // Only a new file makes room for itself; the count leaves room for it.
        if (!File.Exists(path)) Prune(layout.Folder, layout.KeepCount, layout.DeleteSameNameDir);
        try
        {
            // A write still open goes to its file first; a read of the kind ends (they share the stream).
            if (slot.Writer is not null) CloseWriter(slot, commit: true);
            if (slot.Reader is not null) EndRead(slot);
            PathUtil.CreateDir(PathUtil.GetDir(path));
            Stream stream = isOverride
                ? AtomicFile.OpenReplace(path)
                : new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            slot.Stream = stream;
            slot.Writer = new StreamWriter(stream, Utf8NoBom, WriterBuffer) { NewLine = "\n", AutoFlush = false };
            return 1;
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogError(e.Message);
            CloseWriter(slot, commit: false);
            return 0;
        }
    }

    internal static int WriteLine(RecordSlot slot, string? line)
    {
        var writer = slot.Writer;
        if (writer is null) return 0;
        try
        {
            writer.Write(line);
            writer.Write('\n');
            return 1;
        }
        catch (Exception e) when (IsFileError(e) || e is ObjectDisposedException)
        {
            LogUtil.LogError(e.Message);
            EndWrite(slot);
            return 0;
        }
    }

    internal static int EndWrite(RecordSlot slot)
    {
        // The stream belongs to a read when no writer is open.
        if (slot.Writer is null) return 1;
        try
        {
            slot.Writer?.Dispose();
            slot.Stream?.Dispose();
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogError(e.Message);
            return 0;
        }
        slot.Writer = null;
        slot.Stream = null;
        return 1;
    }

    // Closes a writer; without commit an overwriting write leaves the old file as it was.
    private static void CloseWriter(RecordSlot slot, bool commit)
    {
        if (slot.Writer is null && slot.Reader is not null) return;
        if (!commit && slot.Stream is ReplacingStream replacing) replacing.Abandon();
        try
        {
            slot.Writer?.Dispose();
            slot.Stream?.Dispose();
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogError(e.Message);
        }
        slot.Writer = null;
        slot.Stream = null;
    }

    internal static int BeginRead(RecordSlot slot, string path)
    {
        // A write of the kind ends first: its lines reach the file (an overwrite only then replaces it).
        if (slot.Writer is not null) EndWrite(slot);
        if (!File.Exists(path))
        {
            // No reader goes on serving a file that was not asked for.
            if (slot.Reader is not null) EndRead(slot);
            return 0;
        }
        try
        {
            if (slot.Reader is not null) EndRead(slot);
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            slot.Stream = stream;
            slot.Reader = new RecordLineReader(stream);
            slot.ReadPath = path;
            return 1;
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogError(e.Message);
            slot.Stream?.Dispose();
            slot.Stream = null;
            slot.Reader = null;
            slot.ReadPath = null;
            return 0;
        }
    }

    internal static string? ReadLine(RecordSlot slot) => TryReadLine(slot, out var line, out _) ? line : null;

    /// <summary>The next line (null at the end); false after a failure, whose reason names the line (logged unless the caller reports it).</summary>
    internal static bool TryReadLine(RecordSlot slot, out string? line, out string? error, bool log = true)
    {
        line = null;
        error = null;
        if (slot.Reader is null) return true;
        try
        {
            line = slot.Reader.ReadLine();
            return true;
        }
        catch (Exception e) when (IsFileError(e) || e is InvalidDataException)
        {
            error = e.Message;
            if (log) LogUtil.LogError((slot.ReadPath ?? string.Empty) + ": " + e.Message);
            EndRead(slot);
            return false;
        }
    }

    internal static int EndRead(RecordSlot slot)
    {
        if (slot.Reader is null) return 1;
        try
        {
            slot.Reader?.Dispose();
            slot.Stream?.Dispose();
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogError(e.Message);
            return 0;
        }
        slot.Reader = null;
        slot.Stream = null;
        slot.ReadPath = null;
        return 1;
    }
}
