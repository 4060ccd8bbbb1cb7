using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace GameFramework;

// The size and digest checks of downloaded and installed files. They run on pool threads (the on-disk check,
// transfers, the repair check): a file that vanishes or cannot be read is a mismatch, never an exception. The
// scripts call them too, so a path outside the application's folders is refused (an error line, false).
public partial class HotfixMgr
{
    private const int DigestBufferSize = 1 << 20;

    [ThreadStatic] private static byte[]? t_DigestBuffer;

    /// <summary>Test seam: runs with the path after the file is opened and before it is hashed.</summary>
    internal static Action<string>? s_BeforeDigest;

    /// <summary>
    /// The file exists, its length (as a signed 32-bit value) is <paramref name="size"/> and its MD5, as lower-case
    /// hexadecimal, equals <paramref name="md5"/> exactly (an upper-case digest never matches).
    /// </summary>
    public bool IsMd5Equal(string filePath, string md5, long size, bool showError = true)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        var full = Engine.Scripting.ScriptPaths.ForRead(filePath, nameof(IsMd5Equal));
        if (full is null) return false;
        try
        {
            using var handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            var length = RandomAccess.GetLength(handle);
            if (!SizeMatches(filePath, length, size, showError)) return false;
            s_BeforeDigest?.Invoke(filePath);
            return IsDigestEqual(filePath, length, Md5Hex(handle, length), md5, size, showError);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report(showError, string.Format(CultureInfo.InvariantCulture, "文件读取失败，按MD5不符处理 文件路径为{0} 说明:{1}", filePath, e.Message));
            return false;
        }
    }

    /// <summary>
    /// The same verdict as <see cref="IsMd5Equal"/> for a file whose length and digest are already known (taken
    /// while it was written), with the same lines.
    /// </summary>
    internal bool IsDigestEqual(string filePath, long length, string actual, string md5, long size, bool showError)
    {
        if (!SizeMatches(filePath, length, size, showError)) return false;
        if (string.Equals(actual, md5, StringComparison.Ordinal)) return true;
        Report(showError, string.Format(CultureInfo.InvariantCulture, "文件MD5值验证失败 文件路径为{0} md5应该为{1} md5实际为{2}", filePath, md5, actual));
        return false;
    }

    /// <summary>The file exists and its length (as a signed 32-bit value) is <paramref name="size"/>.</summary>
    public bool IsLengthEqual(string filePath, long size, bool showError)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        var full = Engine.Scripting.ScriptPaths.ForRead(filePath, nameof(IsLengthEqual));
        if (full is null) return false;
        try
        {
            var info = new FileInfo(full);
            return info.Exists && SizeMatches(filePath, info.Length, size, showError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report(showError, string.Format(CultureInfo.InvariantCulture, "文件读取失败 文件路径为{0} 说明:{1}", filePath, e.Message));
            return false;
        }
    }

    private static bool SizeMatches(string filePath, long length, long size, bool showError)
    {
        var actual = unchecked((int)length);
        if (actual == size) return true;
        Report(showError, string.Format(CultureInfo.InvariantCulture, "文件大小验证失败，文件路径为{0}，大小应该为{1}，实际大小为{2}", filePath, size, actual));
        return false;
    }

    private static void Report(bool asError, string text)
    {
        if (asError) Log.Error(text);
        else Log.Info(text);
    }

    // One read for a file that fits the buffer, chunks through an incremental digest otherwise; the buffer is
    // per thread, so a check allocates only the digest text.
    private static string Md5Hex(SafeFileHandle handle, long length)
    {
        var buffer = t_DigestBuffer ??= new byte[DigestBufferSize];
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        if (length <= buffer.Length)
        {
            var read = ReadFully(handle, buffer.AsSpan(0, (int)length));
            MD5.HashData(buffer.AsSpan(0, read), hash);
            return Convert.ToHexStringLower(hash);
        }
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long offset = 0;
        while (true)
        {
            var read = RandomAccess.Read(handle, buffer, offset);
            if (read == 0) break;
            md5.AppendData(buffer, 0, read);
            offset += read;
        }
        md5.GetHashAndReset(hash);
        return Convert.ToHexStringLower(hash);
    }

    private static int ReadFully(SafeFileHandle handle, Span<byte> buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var read = RandomAccess.Read(handle, buffer[total..], total);
            if (read == 0) break;
            total += read;
        }
        return total;
    }
}
