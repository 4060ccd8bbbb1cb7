using System.IO.Compression;
using Engine.Assets;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Packs and unpacks zip archives: compression level 6, entry names in the GBK code page (936) with "/"
/// separators. Unpacking refuses entries whose names leave the target folder and stops at
/// <see cref="MemoryLimits"/>; every file written is whole or not there. Password-protected archives are not supported: asking for one fails with a log line.
/// </summary>
[ScriptBound]
public static class ZipUtil
{
    public const int BUFFER_SIZE = 2 * 1024 * 1024;

    /// <summary>Limits for unpacking, into memory or to disk (an archive from outside must not exhaust either).</summary>
    public static ZipLimits MemoryLimits { get; set; } = ZipLimits.Default;

    /// <summary>Packs a file, or a folder's files and subfolders, into a new archive that replaces the output whole.</summary>
    public static bool Zip(string strFile, string _outputPathName, string? _password)
    {
        if (!CheckNoPassword(_password, "Zip")) return false;
        try
        {
            Engine.Storage.AtomicFile.Write(_outputPathName, output =>
            {
                using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, ZipArchives.Gbk);
                if (File.Exists(strFile))
                {
                    ZipFile(strFile, string.Empty, zip);
                    return;
                }
                foreach (var dir in Directory.GetDirectories(strFile)) ZipDirectory(dir, string.Empty, zip);
                foreach (var file in Directory.GetFiles(strFile)) ZipFile(file, string.Empty, zip);
            });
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

    /// <summary>
    /// Unpacks every entry below the output folder, each file whole or not at all. An entry whose name leaves the
    /// folder, or an archive over <see cref="MemoryLimits"/> (entries, unpacked bytes), stops the unpacking with false.
    /// </summary>
    public static bool UnzipFile(Stream? _inputStream, string _outputPath, string? _password)
    {
        if (_inputStream is null || string.IsNullOrEmpty(_outputPath)) return false;
        if (!CheckNoPassword(_password, "UnzipFile")) return false;
        return ZipArchives.ExtractToFolder(_inputStream, _outputPath, MemoryLimits, Report);
    }

    /// <summary>
    /// Every file entry's bytes in archive order, joined into one stream positioned at its start; none for no
    /// bytes, an unreadable archive or one over <see cref="MemoryLimits"/>.
    /// </summary>
    public static MemoryStream? UnZipStream(byte[]? srcBytes, string? _password)
    {
        if (srcBytes is null || srcBytes.Length == 0) return null;
        if (!CheckNoPassword(_password, "UnZipStream")) return null;
        return ZipArchives.UnpackToStream(srcBytes, MemoryLimits, Report);
    }

    private static void Report(string message) => LogUtil.LogError("[UnzipFile]: " + message);

    public static byte[]? UnZipBytes(byte[]? srcBytes, string? _password) => UnZipStream(srcBytes, _password)?.ToArray();

    private static string Join(string parent, string name) => parent.Replace('\\', '/').TrimEnd('/') + "/" + name;

    private static bool CheckNoPassword(string? password, string operation)
    {
        if (string.IsNullOrEmpty(password)) return true;
        LogUtil.LogError("[" + operation + "]: password-protected archives are not supported");
        return false;
    }
}
