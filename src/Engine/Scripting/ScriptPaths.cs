namespace Engine.Scripting;

/// <summary>
/// The one confinement of file paths that scripts give, for the sandbox's file functions and the framework's
/// file utilities alike: reads stay inside the application's folders (install, persistent, data), writes inside
/// the persistent folder. Paths are made absolute and every symbolic link along them is followed before the
/// check, so neither "..", an absolute path nor a link placed in an allowed folder leads out of it.
/// A refusal is logged as an error with the operation's name and gives null.
/// </summary>
public static class ScriptPaths
{
    public const string ReadRefusal = "reads stay inside the application's folders";
    public const string WriteRefusal = "writes stay inside the persistent folder";
    public const string PersistentRefusal = "it leaves the persistent folder";

    // Links followed along one path before it is refused as a loop.
    private const int MaxLinks = 32;

    /// <summary>A path to read from: its resolved full form inside an application folder, else null (logged).</summary>
    public static string? ForRead(string? path, string operation)
        => Check(path, write: false, null, operation, out var full, out _) ? full : null;

    /// <summary>A path to write to: its resolved full form inside the persistent folder, else null (logged).</summary>
    public static string? ForWrite(string? path, string operation)
        => Check(path, write: true, null, operation, out var full, out _) ? full : null;

    /// <summary>
    /// A script-given name relative to the persistent folder: the resolved full path inside it, else null (logged).
    /// An empty name is refused too.
    /// </summary>
    public static string? InPersistent(string? relativePath, string operation)
    {
        if (string.IsNullOrEmpty(relativePath))
        {
            Log.Error(operation + ": empty file name");
            return null;
        }
        var root = Application.PersistentDataPath;
        var full = Resolve(root + "/" + relativePath.Replace('\\', '/'));
        if (full is not null && IsInside(full, root)) return full;
        Log.Error($"{operation}: refused '{relativePath}', {PersistentRefusal}");
        return null;
    }

    /// <summary>
    /// A path to write to that must stay inside <paramref name="folder"/> (itself inside the persistent folder), links
    /// followed on both: the resolved full path, else null (logged with the operation's name).
    /// </summary>
    public static string? InsideFolder(string? path, string folder, string operation)
    {
        var resolved = ResolveInside(path, folder);
        if (resolved is null) Log.Error($"{operation}: refused '{path}', it leaves the folder {folder}");
        return resolved;
    }

    /// <summary>The check of <see cref="InsideFolder"/> without a log line: the resolved path, or null.</summary>
    public static string? ResolveInside(string? path, string folder)
    {
        var resolved = Resolve(path);
        var root = Resolve(folder);
        return resolved is not null && root is not null && IsInside(root, Application.PersistentDataPath) && IsInside(resolved, root)
            ? resolved : null;
    }

    /// <summary>
    /// The check behind the others. <paramref name="extraReadRoots"/> are further folders readable by this caller
    /// (a state's script roots). On refusal <paramref name="reason"/> is the message, already logged.
    /// </summary>
    internal static bool Check(string? path, bool write, IReadOnlyList<string>? extraReadRoots, string operation,
        out string full, out string reason)
    {
        full = string.Empty;
        reason = string.Empty;
        var resolved = Resolve(path);
        if (resolved is not null)
        {
            if (IsInside(resolved, Application.PersistentDataPath)
                || !write && (IsInside(resolved, Application.InstallDataPath) || IsInside(resolved, Application.DataPath) || InAny(resolved, extraReadRoots)))
            {
                full = resolved;
                return true;
            }
        }
        reason = $"refused '{path}', {(write ? WriteRefusal : ReadRefusal)}";
        Log.Error(operation + ": " + reason);
        return false;
    }

    private static bool InAny(string path, IReadOnlyList<string>? roots)
    {
        if (roots is null) return false;
        foreach (var r in roots)
            if (IsInside(path, r)) return true;
        return false;
    }

    /// <summary>The absolute form of <paramref name="path"/> with every link along it followed; null when unusable.</summary>
    internal static string? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        try
        {
            var links = 0;
            return Follow(Path.GetFullPath(path), ref links);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? Follow(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var current = root;
        var parts = full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = Path.Combine(current, part);
            // A dangling link counts too: writing through it would create its target.
            var target = new FileInfo(next).LinkTarget;
            if (target is not null)
            {
                if (++links > MaxLinks) return null;
                next = Follow(Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target)), ref links);
                if (next is null) return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Whether the resolved <paramref name="fullPath"/> is <paramref name="root"/> or lies below it (the root's links followed too).</summary>
    internal static bool IsInside(string fullPath, string? root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        var r = Resolve(root);
        if (r is null) return false;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        r = Path.TrimEndingDirectorySeparator(r);
        var p = Path.TrimEndingDirectorySeparator(fullPath);
        if (string.Equals(p, r, comparison)) return true;
        return p.Length > r.Length && p.StartsWith(r, comparison) && (p[r.Length] == Path.DirectorySeparatorChar || p[r.Length] == Path.AltDirectorySeparatorChar);
    }
}
