namespace Engine.Storage;

/// <summary>Recognises the platform's "disk full" failure of a file write.</summary>
public static class DiskErrors
{
    // Windows reports ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL as HRESULTs; Unix runtimes put the errno
    // (ENOSPC, 28 on Linux and macOS) into the exception's HResult.
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int UnixNoSpace = 28;

    /// <summary>True when the failure (or one it wraps) is a full disk.</summary>
    public static bool IsDiskFull(Exception? e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is not IOException io) continue;
            if (io.HResult is WindowsDiskFull or WindowsHandleDiskFull) return true;
            if (!OperatingSystem.IsWindows() && io.HResult == UnixNoSpace) return true;
        }
        return false;
    }

    /// <summary>The failure a write on a full disk raises on this platform (for tests and stand-in streams).</summary>
    public static IOException DiskFull(string? path = null)
        => new($"No space left on device{(path is null ? "" : " : '" + path + "'")}",
            OperatingSystem.IsWindows() ? WindowsDiskFull : UnixNoSpace);
}
