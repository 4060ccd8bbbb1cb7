using System.IO.Compression;
using Engine.Assets;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Packs and unpacks zip archives: compression level 6, entry names in the GBK code page (936) with "/"
/// separators. Unpacking refuses entries whose names leave the target folder; unpacking into memory stops at
/// <see cref="ZipLimits.Default"/>. Password-protected archives are not supported: asking for one fails with a log line.
/// </summary>
[ScriptBound]
public static class ZipUtil
{
    public const int BUFFER_SIZE = 2 * 1024 * 1024;

    /// <summary>Limits for unpacking into memory (an archive from outside must not exhaust memory).</summary>
    public static ZipLimits MemoryLimits { get; set; } = ZipLimits.Default;

    public static bool Zip(string strFile, string _outputPathName, string? _password)
    {
        if (!CheckNoPassword(_password, "Zip")) return false;
        try
        {
            using var output = new FileStream(_outputPathName, FileMode.Create, FileAccess.Write);
            using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: false, ZipArchives.Gbk);
            if (File.Exists(strFile))
            {
                ZipFile(strFile, string.Empty, zip);
                return true;
            }
            foreach (var dir in Directory.GetDirectories(strFile)) ZipDirectory(dir, string.Empty, zip);
            foreach (var file in Directory.GetFiles(strFile)) ZipFile(file, string.Empty, zip);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogUtil.Log("[Zip]: " + e);
            return false;
        }
    }

    /// <summary>Adds one file as an entry named by the file name under the parent path ("/"-joined).</summary>
    public static bool ZipFile(string _filePathName, string? _parentRelPath, ZipArchive _zipOutputStream)
    {
        try
        {
            var name = Path.GetFileName(_filePathName);
            if (!string.IsNullOrEmpty(_parentRelPath)) name = Join(_parentRelPath, name);
            var entry = _zipOutputStream.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = DateTimeOffset.Now;
            var bytes = File.ReadAllBytes(_filePathName);
            using var stream = entry.Open();
            stream.Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            LogUtil.Log("ZipFile]: " + e);
            return false;
        }
    }

    /// <summary>Adds a folder entry "parent/name/", its files and, recursively, its subfolders.</summary>
    public static bool ZipDirectory(string _path, string? _parentRelPath, ZipArchive _zipOutputStream)
    {
        var relative = string.IsNullOrEmpty(_parentRelPath) ? Path.GetFileName(_path) : Join(_parentRelPath, Path.GetFileName(_path));
        try
        {
            var entry = _zipOutputStream.CreateEntry(relative + "/");
            entry.LastWriteTime = DateTimeOffset.Now;
            foreach (var file in Directory.GetFiles(_path)) ZipFile(file, relative, _zipOutputStream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            LogUtil.Log("[ZipDirectory]: " + e);
            return false;
        }
        foreach (var dir in Directory.GetDirectories(_path))
            if (!ZipDirectory(dir, relative, _zipOutputStream)) return false;
        return true;
    }

    public static bool UnzipFile(string _filePathName, string _outputPath, string? _password)
    {
        if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath)) return false;
        try
        {
            using var input = File.OpenRead(_filePathName);
            return UnzipFile(input, _outputPath, _password);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogUtil.LogError("[ZipUtility.UnzipFile]: " + e);
            return false;
        }
    }

    public static bool UnzipFile(byte[]? _fileBytes, string _outputPath, string? _password)
    {
        if (_fileBytes is null || _fileBytes.Length == 0 || string.IsNullOrEmpty(_outputPath)) return false;
        try
        {
            using var input = new MemoryStream(_fileBytes, false);
            return UnzipFile(input, _outputPath, _password);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            LogUtil.LogError("[ZipUtility.UnzipFile]: " + e);
            return false;
        }
    }

    /// <summary>Unpacks every entry below the output folder; an entry whose name leaves it stops the unpacking with false.</summary>
    public static bool UnzipFile(Stream? _inputStream, string _outputPath, string? _password)
    {
        if (_inputStream is null || string.IsNullOrEmpty(_outputPath)) return false;
        if (!CheckNoPassword(_password, "UnzipFile")) return false;
        try
        {
            Directory.CreateDirectory(_outputPath);
            using var zip = new ZipArchive(_inputStream, ZipArchiveMode.Read, leaveOpen: true, ZipArchives.Gbk);
            var buffer = new byte[Math.Min(BUFFER_SIZE, 1 << 16)];
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.Length == 0) continue;
                var isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
                var relative = entry.FullName.Replace('\\', '/').TrimEnd('/');
                if (!ContentPaths.TryResolveInside(_outputPath, relative, out var target))
                {
                    LogUtil.LogError("[UnzipFile]: entry '" + entry.FullName + "' leaves the output folder " + _outputPath);
                    return false;
                }
                if (isFolder)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    using var input = entry.Open();
                    using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
                {
                    LogUtil.LogError("[UnzipFile]: " + e);
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogUtil.LogError("[ZipUtility.UnzipFile]: " + e);
            return false;
        }
    }

    /// <summary>
    /// Every file entry's bytes in archive order, joined into one stream positioned at its start; none for no
    /// bytes, an unreadable archive or one over <see cref="MemoryLimits"/>.
    /// </summary>
    public static MemoryStream? UnZipStream(byte[]? srcBytes, string? _password)
    {
        if (srcBytes is null || srcBytes.Length == 0) return null;
        if (!CheckNoPassword(_password, "UnZipStream")) return null;
        var limits = MemoryLimits;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(srcBytes, false), ZipArchiveMode.Read, leaveOpen: false, ZipArchives.Gbk);
            if (zip.Entries.Count > limits.MaxEntries)
            {
                LogUtil.LogError("[UnzipFile]: the archive has " + zip.Entries.Count + " entries, more than " + limits.MaxEntries);
                return null;
            }
            var result = new MemoryStream();
            var buffer = new byte[Math.Min(BUFFER_SIZE, 1 << 16)];
            foreach (var entry in zip.Entries)
            {
                if (entry.Name.Length == 0) continue;
                using var input = entry.Open();
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (result.Length + n > limits.MaxTotalBytes)
                    {
                        LogUtil.LogError("[UnzipFile]: the archive unpacks to more than " + limits.MaxTotalBytes + " bytes");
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
            LogUtil.LogError("[UnzipFile]: " + e);
            return null;
        }
    }

    public static byte[]? UnZipBytes(byte[]? srcBytes, string? _password) => UnZipStream(srcBytes, _password)?.ToArray();

    private static string Join(string parent, string name) => parent.Replace('\\', '/').TrimEnd('/') + "/" + name;

    private static bool CheckNoPassword(string? password, string operation)
    {
        if (string.IsNullOrEmpty(password)) return true;
        LogUtil.LogError("[" + operation + "]: password-protected archives are not supported");
        return false;
    }
}
