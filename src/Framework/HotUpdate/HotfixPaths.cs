using Engine;
using Engine.Assets;

namespace GameFramework;

/// <summary>
/// Paths of the resource list come from the server and are joined to the persistent and temporary folders to
/// write, move and delete files. Only plain relative paths pass: no root, drive, scheme, "..", "\", NUL or other
/// control character, and the joined full path must stay inside its folder.
/// </summary>
internal static class HotfixPaths
{
    public static bool IsSafe(string? path) => ContentPaths.IsSafeRelativePath(path) && !path!.Contains('\\');

    /// <summary>The full path of <paramref name="relativePath"/> inside <paramref name="root"/>; null and an error line when refused.</summary>
    public static string? Join(string? root, string? relativePath, string operation)
    {
        if (IsSafe(relativePath) && !string.IsNullOrEmpty(root) && ContentPaths.TryResolveInside(root, relativePath, out var full))
            return full;
        Log.Error($"{operation}: refused path '{Printable(relativePath)}' under '{root}'");
        return null;
    }

    /// <summary>The text with control characters shown as '?', for log lines about paths from outside.</summary>
    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
