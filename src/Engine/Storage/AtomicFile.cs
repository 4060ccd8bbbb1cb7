using System.Text;

namespace Engine.Storage;

/// <summary>
/// Writes a file through a temporary sibling in the same folder, flushed to the disk and then renamed over the
/// target, so a crash or a kill at any moment leaves the old file or the new one whole, never a part of either.
/// Each write has a temporary name of its own, so two writers of one file do not mix their bytes.
/// </summary>
public static class AtomicFile
{
    /// <summary>How the temporary files of this class end (a leftover one is the trace of a write cut off).</summary>
    public const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text, bool createFolder = true)
        => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), createFolder);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool createFolder = true)
    {
        var full = Path.GetFullPath(path);
        var temp = BeginTemp(full, createFolder);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Writes what <paramref name="write"/> puts into the stream; the file appears (or is replaced) only once the
    /// callback has returned and the bytes are on the disk. With <paramref name="overwrite"/> false an existing
    /// file is left alone and the write fails with an <see cref="IOException"/>.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool overwrite = true, bool createFolder = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var temp = BeginTemp(full, createFolder);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            {
                write(stream);
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// A stream for writing a file over time (a record written line by line): the bytes go to a temporary sibling,
    /// which replaces the target when the stream is disposed; <see cref="ReplacingStream.Abandon"/> drops it instead.
    /// Until then the old file stays as it was, and a kill leaves it whole.
    /// </summary>
    public static ReplacingStream OpenReplace(string path, bool createFolder = true)
    {
        var full = Path.GetFullPath(path);
        var temp = BeginTemp(full, createFolder);
        return new ReplacingStream(new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read), temp, full);
    }

    /// <summary>Whether a file name is one of this class's temporary files (a write in progress or cut off).</summary>
    public static bool IsTempFile(string path)
    {
        var name = Path.GetFileName(path);
        return name.StartsWith('.') && name.EndsWith(TempSuffix, StringComparison.Ordinal);
    }

    /// <summary>Copies a file the same way (the target is whole or untouched).</summary>
    public static void Copy(string source, string target, bool createFolder = true)
        => Write(target, output =>
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
            input.CopyTo(output);
        }, overwrite: true, createFolder);

    /// <summary>
    /// Moves a whole file over the target: its bytes are flushed to the disk first, then it is renamed over the
    /// target in one step (same volume), so the target is the old file or the new one, never a part. A caller
    /// whose source was already flushed when it was written passes <paramref name="flush"/> false.
    /// </summary>
    public static void Move(string source, string target, bool createFolder = true, bool flush = true)
    {
        var full = Path.GetFullPath(target);
        var folder = Path.GetDirectoryName(full)!;
        if (createFolder) Directory.CreateDirectory(folder);
        if (flush)
            using (var stream = new FileStream(source, FileMode.Open, FileAccess.ReadWrite, FileShare.Read)) stream.Flush(true);
        File.Move(source, full, overwrite: true);
    }

    private static string BeginTemp(string full, bool createFolder)
    {
        var folder = Path.GetDirectoryName(full)!;
        if (createFolder) Directory.CreateDirectory(folder);
        else if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Could not find a part of the path '{full}'.");
        return Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + TempSuffix);
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The stream of <see cref="AtomicFile.OpenReplace"/>.</summary>
public sealed class ReplacingStream : Stream
{
    private readonly FileStream _inner;
    private readonly string _temp;
    private bool _abandoned;
    private bool _done;

    internal ReplacingStream(FileStream inner, string temp, string target)
    {
        _inner = inner;
        _temp = temp;
        Target = target;
    }

    /// <summary>The file this stream replaces.</summary>
    public string Target { get; }

    /// <summary>Leaves the target as it is: the temporary file is deleted when the stream is disposed.</summary>
    public void Abandon() => _abandoned = true;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => !_done;
    public override long Length => _inner.Length;
    public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => _inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => _inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => _inner.Write(buffer);

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_done)
        {
            _done = true;
            if (_abandoned)
            {
                _inner.Dispose();
                AtomicFile.TryDelete(_temp);
            }
            else
            {
                try
                {
                    _inner.Flush(true);
                    _inner.Dispose();
                    File.Move(_temp, Target, overwrite: true);
                }
                catch
                {
                    _inner.Dispose();
                    AtomicFile.TryDelete(_temp);
                    throw;
                }
            }
        }
        base.Dispose(disposing);
    }
}
