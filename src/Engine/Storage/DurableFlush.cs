using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Puts the written bytes of many files on the disk at once, before they are renamed into place. One file
/// system flush costs about what one file's does, where a flush per file pays the journal's commit once per file.
/// Where the system has no such call (or it fails), each file is flushed in turn.
/// </summary>
public static partial class DurableFlush
{
    private static bool s_syncFsMissing;

    /// <summary>Test seam: counts the whole-volume flushes taken.</summary>
    internal static int s_VolumeFlushes;

    /// <summary>Flushes <paramref name="files"/> (all on one volume) to the disk; absent files are skipped.</summary>
    public static void Files(IReadOnlyList<string> files)
    {
        if (files.Count == 0) return;
        if (files.Count > 1 && FlushVolume(files)) return;
        foreach (var path in files)
        {
            if (!File.Exists(path)) continue;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            stream.Flush(true);
        }
    }

    /// <summary>
    /// Flushes the whole volume holding the file <paramref name="path"/> where the system can (Linux); false where it
    /// cannot or the call failed (nothing is flushed when the file is absent).
    /// </summary>
    public static bool Volume(string path) => FlushVolume([path]);

    /// <summary>Whether <see cref="Volume"/> can work here (it may still fail on a given volume).</summary>
    public static bool CanFlushVolume => OperatingSystem.IsLinux() && !s_syncFsMissing;

    // The volume of the first file that opens, flushed whole.
    private static bool FlushVolume(IReadOnlyList<string> files)
    {
        if (!OperatingSystem.IsLinux() || s_syncFsMissing) return false;
        foreach (var path in files)
        {
            if (!File.Exists(path)) continue;
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            int result;
            try { result = SyncFs((int)handle.DangerousGetHandle()); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                s_syncFsMissing = true;
                return false;
            }
            if (result != 0) return false;
            Interlocked.Increment(ref s_VolumeFlushes);
            return true;
        }
        return true;
    }

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(int fd);
}
