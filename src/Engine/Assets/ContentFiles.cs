using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Assets;

/// <summary>Checks on relative paths that come from content (mapping files, archives), and content hashes.</summary>
public static class ContentPaths
{
    /// <summary>
    /// True for a relative "/"- or "\"-separated path without "..", "." segments, drive, leading separator,
    /// empty segments or control characters.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024) return false;
        if (path[0] is '/' or '\\' || path.Contains(':') || Path.IsPathRooted(path)) return false;
        foreach (var ch in path)
            if (char.IsControl(ch)) return false;
        foreach (var segment in path.Split('/', '\\'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>Resolves a relative path inside <paramref name="root"/>; false (no path) when it is unsafe or leaves the root.</summary>
    public static bool TryResolveInside(string root, string? relativePath, out string fullPath)
    {
        fullPath = string.Empty;
        if (!IsSafeRelativePath(relativePath) || string.IsNullOrEmpty(root)) return false;
        try
        {
            var fullRoot = Path.GetFullPath(root);
            var rootWithSeparator = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
            var candidate = Path.GetFullPath(Path.Combine(fullRoot, relativePath!.Replace('\\', '/')));
            if (!candidate.StartsWith(rootWithSeparator, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) return false;
            fullPath = candidate;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>MD5 as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string Md5Hex(string text) => Md5Hex(Encoding.UTF8.GetBytes(text));
}

/// <summary>Limits for unpacking an archive that came from outside.</summary>
public sealed record ZipLimits(int MaxEntries = 10_000, long MaxTotalBytes = 256L << 20)
{
    public static readonly ZipLimits Default = new();
}

/// <summary>
/// Zip archives with entry names in the GBK code page (936), "/" separators and compression level 6 (optimal).
/// Unpacking refuses entries whose names leave the target folder and stops at the size and entry-count limits.
/// </summary>
public static class ZipArchives
{
    public const int BufferSize = 2 * 1024 * 1024;

    private static readonly Lazy<Encoding> GbkEncoding = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    });

    /// <summary>The GBK encoding of entry names.</summary>
    public static Encoding Gbk => GbkEncoding.Value;

    // Entries made from bytes carry a fixed time, so the same entries give the same archive bytes (builds are reproducible).
    private static readonly DateTimeOffset FixedEntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>An archive of the given entries, in order, each with the same fixed time.</summary>
    public static byte[] Create(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true, Gbk))
        {
            foreach (var (name, bytes) in entries)
            {
                var entry = zip.CreateEntry(name.Replace('\\', '/'), CompressionLevel.Optimal);
                entry.LastWriteTime = FixedEntryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return stream.ToArray();
    }

    /// <summary>Packs a file, or a folder's files and subfolders (relative names, "/" separated).</summary>
    public static bool CreateFromPath(string source, string outputPath)
    {
        try
        {
            // The archive replaces the output only once it is whole.
            Storage.AtomicFile.Write(outputPath, output =>
            {
                using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Gbk);
                if (File.Exists(source))
                {
                    zip.CreateEntryFromFile(source, Path.GetFileName(source), CompressionLevel.Optimal);
                    return;
                }
                var root = Path.GetFullPath(source);
                foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
                    zip.CreateEntry(Path.GetRelativePath(root, dir).Replace('\\', '/') + "/");
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                    zip.CreateEntryFromFile(file, Path.GetRelativePath(root, file).Replace('\\', '/'), CompressionLevel.Optimal);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot pack {source} into {outputPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Unpacks an archive into a folder, each file whole or not at all; false (with a line to
    /// <paramref name="report"/>, the error log when none) at the first refused or failed entry, or when the
    /// archive is over the limits.
    /// </summary>
    public static bool ExtractToFolder(Stream archive, string targetFolder, ZipLimits? limits = null, Action<string>? report = null)
    {
        limits ??= ZipLimits.Default;
        report ??= Log.Error;
        try
        {
            Directory.CreateDirectory(targetFolder);
            using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true, Gbk);
            if (zip.Entries.Count > limits.MaxEntries)
            {
                report($"Archive has {zip.Entries.Count} entries, more than the limit of {limits.MaxEntries}");
                return false;
            }
            long total = 0;
            var buffer = new byte[Math.Min(BufferSize, 81920)];
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.Length == 0) continue;
                var isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
                var relative = entry.FullName.Replace('\\', '/').TrimEnd('/');
                if (!ContentPaths.TryResolveInside(targetFolder, relative, out var target))
                {
                    report($"Archive entry '{entry.FullName}' leaves the target folder {targetFolder}; unpacking stopped");
                    return false;
                }
                if (isFolder)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                Storage.AtomicFile.Write(target, output =>
                {
                    using var input = entry.Open();
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        total += n;
                        if (total > limits.MaxTotalBytes) throw new InvalidDataException($"Archive unpacks to more than {limits.MaxTotalBytes} bytes; unpacking stopped");
                        output.Write(buffer, 0, n);
                    }
                });
            }
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            report($"Cannot unpack archive into {targetFolder}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Every file entry's bytes, in archive order, joined into one stream positioned at its start; null (with a
    /// line to <paramref name="report"/>, the error log when none) for an unreadable archive or one over the limits.
    /// </summary>
    public static MemoryStream? UnpackToStream(byte[]? bytes, ZipLimits? limits = null, Action<string>? report = null)
    {
        if (bytes is null || bytes.Length == 0) return null;
        limits ??= ZipLimits.Default;
        report ??= Log.Error;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read, leaveOpen: false, Gbk);
            if (zip.Entries.Count > limits.MaxEntries)
            {
                report($"Archive has {zip.Entries.Count} entries, more than the limit of {limits.MaxEntries}");
                return null;
            }
            var result = new MemoryStream();
            var buffer = new byte[81920];
            foreach (var entry in zip.Entries)
            {
                if (entry.Name.Length == 0) continue;
                using var input = entry.Open();
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (result.Length + n > limits.MaxTotalBytes)
                    {
                        report($"Archive unpacks to more than {limits.MaxTotalBytes} bytes");
                        return null;
                    }
                    result.Write(buffer, 0, n);
                }
            }
            result.Position = 0;
            return result;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            report($"Cannot unpack archive: {e.Message}");
            return null;
        }
    }

    /// <summary>The names of the entries, in archive order (GBK decoded).</summary>
    public static List<string> EntryNames(byte[] bytes)
    {
        using var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read, false, Gbk);
        return [.. zip.Entries.Select(e => e.FullName)];
    }
}
