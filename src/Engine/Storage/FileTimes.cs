using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>Where the times of a file come from; tests put their own in <see cref="FileTimes.Source"/>.</summary>
public interface IFileTimeSource
{
    /// <summary>When the file was made (UTC).</summary>
    DateTime GetCreationTimeUtc(string path);
}

/// <summary>
/// A file's creation time, as the folders that keep "the newest N files" need it. The runtime's own creation time
/// is not that on Linux: there it reports the last status change, so a file that was just appended to reads as
/// the newest. Here the birth time is read where the system keeps one (statx on Linux, the runtime's value on
/// Windows and macOS, which is the birth time there); where it keeps none, the last write time stands in.
/// </summary>
public static class FileTimes
{
    /// <summary>The source every caller reads through; <see cref="SystemFileTimes.Instance"/> unless a test set another.</summary>
    public static IFileTimeSource Source { get; set; } = SystemFileTimes.Instance;

    public static DateTime GetCreationTimeUtc(string path) => Source.GetCreationTimeUtc(path);
}

/// <summary>The system's times (see <see cref="FileTimes"/>).</summary>
public sealed partial class SystemFileTimes : IFileTimeSource
{
    public static readonly SystemFileTimes Instance = new();

    // Linux statx: the mask bit of the birth time, "the current folder" as the base of a relative path, and the
    // offset of the birth time in the 256-byte record (seconds as int64, then nanoseconds as uint32).
    private const uint StatxBirthTime = 0x800;
    private const int AtCurrentFolder = -100;
    private const int StatxSize = 256;
    private const int BirthTimeOffset = 80;

    private static bool s_statxMissing;

    private SystemFileTimes() { }

    public DateTime GetCreationTimeUtc(string path)
    {
        if (OperatingSystem.IsLinux() && TryBirthTime(path, out var birth)) return birth;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return File.GetCreationTimeUtc(path);
        return File.GetLastWriteTimeUtc(path);
    }

    private static unsafe bool TryBirthTime(string path, out DateTime birth)
    {
        birth = default;
        if (s_statxMissing) return false;
        var buffer = stackalloc byte[StatxSize];
        int result;
        try { result = Statx(AtCurrentFolder, path, 0, StatxBirthTime, buffer); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_statxMissing = true;
            return false;
        }
        if (result != 0) return false;
        var mask = *(uint*)buffer;
        if ((mask & StatxBirthTime) == 0) return false;
        var seconds = *(long*)(buffer + BirthTimeOffset);
        var nanoseconds = *(uint*)(buffer + BirthTimeOffset + 8);
        birth = DateTime.UnixEpoch.AddTicks(seconds * TimeSpan.TicksPerSecond + nanoseconds / 100);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);
}
