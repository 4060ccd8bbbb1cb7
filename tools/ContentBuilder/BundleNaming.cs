namespace ContentBuilder;

/// <summary>
/// Bundle names from resource paths, by the rules of the bundle-build table: a per-file name is the lower-cased
/// path with "/" as "@" and "." as "#"; a per-folder name is the lower-cased folder path (plus the extension when
/// an extension rule chose it); shaders without a rule go to "all_shader".
/// </summary>
internal sealed class BundleNaming
{
    public const string ShaderBundleName = "all_shader";
    public static readonly HashSet<string> ShaderExtensions = new(StringComparer.Ordinal) { ".shader", ".shadergraph", ".hlsl" };

    public Dictionary<string, (int BuildLevel, int BuildType)> Extensions { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Folders { get; } = new(StringComparer.Ordinal);
    public bool SingleBuild { get; init; }

    /// <summary>The bundle of a file path; <paramref name="warning"/> is set for a file no rule covers.</summary>
    public string GetBundleName(string filePath, out string? warning)
    {
        warning = null;
        if (SingleBuild) return filePath.ToLowerInvariant().Replace('/', '@').Replace('.', '#');
        var ext = Path.GetExtension(filePath).ToLowerInvariant();
        var dir = Folder(filePath);
        if (Extensions.TryGetValue(ext, out var rule) && rule.BuildLevel == 0) return Final(filePath, dir, rule.BuildType, ext);
        if (Folders.TryGetValue(dir, out var folderType)) return Final(filePath, dir, folderType, null);
        if (Extensions.TryGetValue(ext, out rule)) return Final(filePath, dir, rule.BuildType, ext);
        if (ShaderExtensions.Contains(ext)) return ShaderBundleName;
        if (ext != ".cs") warning = $"no bundle rule covers {filePath}; it goes into its folder's bundle";
        return Final(filePath, dir, 1, null);
    }

    public static string GetBundleNameByFolder(string folder) => Final(null, folder, 1, null);

    public static string Folder(string filePath)
    {
        var slash = filePath.Replace('\\', '/').LastIndexOf('/');
        return slash < 0 ? string.Empty : filePath[..slash].Replace('\\', '/');
    }

    private static string Final(string? filePath, string dir, int buildType, string? extension)
    {
        var name = buildType == 0
            ? (filePath ?? string.Empty).ToLowerInvariant().Replace('/', '@')
            : dir.ToLowerInvariant().Replace('/', '@') + (extension ?? string.Empty);
        return name.Replace('.', '#');
    }
}
