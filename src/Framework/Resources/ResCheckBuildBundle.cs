/*
 * Turns a resource path into a bundle name by rules kept in static maps, which
 * ResBundleInfo.GetBundleName consults for its records. InitByCfg empties the maps, copies the
 * script rows into lists and hands them to AddRules; GetBundleName then picks a build type and
 * GetFinalBundleName spells the name. ResBundleInfo caches the name it gets, so rules have to be
 * loaded before a record is first asked; a later reload does not change names already cached
 * there.
 */
using System.Globalization;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Bundle names from resource paths, by the rules of <c>ALLSETTING.Res_Build_Bundle_Cfg</c> (the rules the
/// bundles were built with). Build type 0 is one bundle per file, any other one bundle per folder.
/// </summary>
[ScriptBound]
public static class ResCheckBuildBundle
{
    public const string TablePath = "ALLSETTING.Res_Build_Bundle_Cfg";

    /// <summary>
    /// Used when no rule matches a path; 1 gives one bundle per folder.
    /// </summary>
    public static int m_DefaultBuildType = 1;
    /// <summary>
    /// Entries need the dot and lower case, because they are compared ordinally with the result of
    /// Extension.
    /// </summary>
    public static readonly HashSet<string> s_ShaderExtensionHashSet = new(StringComparer.Ordinal) { ".shader", ".shadergraph", ".hlsl" };
    public static string s_ShaderBundleName = "all_shader";
    public static string s_PathSeparatorReplaceStr = "@";
    public static string s_DotReplaceStr = "#";
    public static bool s_IsSingleBuild;

    /// <summary>
    /// All three maps stay null until ResetMaps runs; lookups treat null as having no rule.
    /// </summary>
    private static Dictionary<string, int>? s_FileTypeForceBuildDict;
    private static Dictionary<string, int>? s_FileTypeDefaultBuildDict;
    private static Dictionary<string, int>? s_FolderBuildDict;

    /// <summary>Reloads the rules from the script table; the first argument is not consulted.</summary>
    public static void InitByCfg(bool isBuildBundle, bool isSingleBuild)
    {
        // Runs before the table is read, so a failed read leaves no rules and paths fall through
        // to the defaults.
        ResetMaps(isSingleBuild);
        using var table = ConfigTables.Read("ResCheckBuildBundle.InitByCfg", TablePath);
        if (table is null) return;
        // Rows are copied into plain tuples so that the script references can be released before
        // the rules are applied.
        var extensions = new List<(string Key, int BuildLevel, int BuildType)>();
        var folders = new List<(string Key, int BuildType)>();
        using (var data = table.GetTable("ExtensionData"))
        {
            if (data is not null)
                foreach (var (key, value) in data.Pairs())
                {
                    // Each row is disposed once copied; a value of another kind is skipped, but
                    // still released if it holds a script reference.
                    if (value is ScriptTable row)
                        using (row) extensions.Add((KeyText(key), row.Get("BuildLevel", 0), row.Get("BuildType", 0)));
                    else (value as ScriptReference)?.Dispose();
                }
        }
        using (var data = table.GetTable("PathData"))
        {
            if (data is not null)
                foreach (var (key, value) in data.Pairs())
                {
                    if (value is ScriptTable row)
                        using (row) folders.Add((KeyText(key), row.Get("BuildType", 0)));
                    else (value as ScriptReference)?.Dispose();
                }
        }
        AddRules(extensions, folders);
    }

    /// <summary>Empties the rules (creating the maps on first use) and sets the single-build switch.</summary>
    internal static void ResetMaps(bool isSingleBuild)
    {
        (s_FileTypeForceBuildDict ??= new(StringComparer.Ordinal)).Clear();
        (s_FileTypeDefaultBuildDict ??= new(StringComparer.Ordinal)).Clear();
        (s_FolderBuildDict ??= new(StringComparer.Ordinal)).Clear();
        s_IsSingleBuild = isSingleBuild;
    }

    /// <summary>Adds rule rows as the table gives them; a repeated key is logged and the first row kept.</summary>
    internal static void AddRules(IEnumerable<(string Key, int BuildLevel, int BuildType)> extensions, IEnumerable<(string Key, int BuildType)> folders)
    {
        // ResetMaps creates the three maps together, so testing one is enough; the current switch
        // is passed back to keep it unchanged.
        if (s_FileTypeForceBuildDict is null) ResetMaps(s_IsSingleBuild);
        foreach (var (key, level, type) in extensions)
        {
            // An extension may stand in only one of the two maps, whatever its level.
            if (s_FileTypeForceBuildDict!.ContainsKey(key) || s_FileTypeDefaultBuildDict!.ContainsKey(key))
            {
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "res_build_bundle_cfg表格，后缀名数据重复 后缀名:{0}", key));
                continue;
            }
            // Level 0 outranks folder rules in GetBundleName; any other level applies only when
            // the folder has no rule.
            if (level == 0) s_FileTypeForceBuildDict[key] = type;
            else s_FileTypeDefaultBuildDict![key] = type;
        }
        foreach (var (key, type) in folders)
        {
            if (!s_FolderBuildDict!.TryAdd(key, type))
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "res_build_bundle_cfg表格，路径数据重复 path:{0}", key));
        }
    }

    /// <summary>The bundle a file goes into.</summary>
    public static string GetBundleName(string filePath)
    {
        filePath ??= string.Empty;
        // Single build bypasses the rules: "UI/Icon.png" becomes "ui@icon#png".
        if (s_IsSingleBuild)
            return filePath.ToLowerInvariant().Replace("/", s_PathSeparatorReplaceStr, StringComparison.Ordinal).Replace(".", s_DotReplaceStr, StringComparison.Ordinal);
        var ext = Extension(filePath);
        var dir = Folder(filePath);
        if (s_FileTypeForceBuildDict is not null && s_FileTypeForceBuildDict.TryGetValue(ext, out var forced))
        {
            CheckShader(ext, filePath);
            return GetFinalBundleName(filePath, dir, forced, ext);
        }
        // The folder must match exactly, including case; a rule for "UI" does not cover
        // "UI/Icons". The null extension keeps all files of the folder in one bundle.
        if (s_FolderBuildDict is not null && s_FolderBuildDict.TryGetValue(dir, out var folderType))
            return GetFinalBundleName(filePath, dir, folderType, null);
        if (s_FileTypeDefaultBuildDict is not null && s_FileTypeDefaultBuildDict.TryGetValue(ext, out var byDefault))
        {
            CheckShader(ext, filePath);
            return GetFinalBundleName(filePath, dir, byDefault, ext);
        }
        // Reached only by shaders without a rule of their own; they share one bundle whatever
        // their folder.
        if (s_ShaderExtensionHashSet.Contains(ext)) return s_ShaderBundleName;
        // An unmatched extension is logged, except for scripts, and still gets a name from the
        // default type.
        if (ext != ".cs") LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "获取bundleName有问题 filePath:{0}", filePath));
        return GetFinalBundleName(filePath, dir, m_DefaultBuildType, null);
    }

    /// <summary>The bundle of a folder packed as one bundle (an atlas folder).</summary>
    public static string GetBundleNameByFolder(string fileDirPath) => GetFinalBundleName(null, fileDirPath, 1, null);

    /// <summary>
    /// For "UI/Icon.png", type 0 gives "ui@icon#png"; type 1 gives "ui#png" with extension ".png",
    /// splitting the folder by file type, and "ui" without one.
    /// </summary>
    public static string GetFinalBundleName(string? filePath, string? fileDirPath, int buildType, string? extension)
    {
        string name;
        if (buildType == 0)
        {
            name = (filePath ?? string.Empty).ToLowerInvariant().Replace("/", s_PathSeparatorReplaceStr, StringComparison.Ordinal);
        }
        else
        {
            name = (fileDirPath ?? string.Empty).ToLowerInvariant().Replace("/", s_PathSeparatorReplaceStr, StringComparison.Ordinal);
            if (!string.IsNullOrEmpty(extension)) name += extension;
        }
        // Dots are replaced last so that the appended extension is covered too.
        return name.Replace(".", s_DotReplaceStr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only logs; the caller still returns the name by the matched rule.
    /// </summary>
    private static void CheckShader(string ext, string filePath)
    {
        if (s_ShaderExtensionHashSet.Contains(ext))
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "{0}类型的文件不能跑这个逻辑  PATH: {1}", ext, filePath));
    }

    /// <summary>The extension with its dot, lower case; empty when the file name has none.</summary>
    internal static string Extension(string filePath)
    {
        // A dot counts only after the last separator: "a.b/file" has its dot at 1 and slash at 3,
        // so the result is empty.
        var slash = Math.Max(filePath.LastIndexOf('/'), filePath.LastIndexOf('\\'));
        var dot = filePath.LastIndexOf('.');
        return dot > slash ? filePath[dot..].ToLowerInvariant() : string.Empty;
    }

    /// <summary>The folder part of a path, "/"-separated, without a trailing separator.</summary>
    internal static string Folder(string filePath)
    {
        var path = filePath.Replace('\\', '/');
        var slash = path.LastIndexOf('/');
        // A bare file name gives an empty folder.
        return slash < 0 ? string.Empty : path[..slash];
    }

    /// <summary>
    /// Script keys may be numbers; invariant formatting keeps their text independent of the
    /// machine's culture.
    /// </summary>
    private static string KeyText(object key) => key switch
    {
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? string.Empty,
    };
}
