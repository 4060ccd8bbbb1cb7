using System.Globalization;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// One row of the resource table <c>ALLSETTING.Res_Cfg.TabData</c>: asset name, path, extension and owning
/// resource; it answers which bundle holds the resource. The records of all rows are kept by id and by path.
/// </summary>
[ScriptBound]
public class ResBundleInfo
{
    public const string TablePath = "ALLSETTING.Res_Cfg.TabData";

    /// <summary>The extension of scene resources, whose load gives the bundle itself.</summary>
    public const string SceneExtension = ".scene";

    private static readonly Dictionary<int, ResBundleInfo> s_ResBundleInfoDict = [];
    private static readonly Dictionary<string, ResBundleInfo> s_ResBundleInfoWithPathDict = new(StringComparer.Ordinal);

    public int m_Id;
    public string m_FileName = string.Empty;
    public string m_FilePath = string.Empty;
    public string m_Extension = string.Empty;
    public int m_ResVersion;
    public bool m_InApk;
    public bool m_IsAtlasFolder;
    public int m_BelongId;
    private string? m_BundleName;

    /// <summary>One row as the table holds it.</summary>
    internal readonly record struct Row(int Id, string? Asset, string? LocalPath, string? Extension, int ResVersion, bool InApk, int BelongResId);

    public static int Count => s_ResBundleInfoDict.Count;

    /// <summary>Rebuilds both maps from the script table; the arguments are not consulted.</summary>
    public static void InitByCfg(bool isBuildBundle, int customResVer)
    {
        s_ResBundleInfoDict.Clear();
        s_ResBundleInfoWithPathDict.Clear();
        using var data = ConfigTables.Read("ResBundleInfo.InitByCfg", TablePath);
        if (data is null) return;
        foreach (var (key, value) in data.Pairs())
        {
            try
            {
                if (value is not ScriptTable row) throw new InvalidDataException("the row is not a table");
                Add(new Row(
                    row.Get("Id", 0),
                    row.Get<string>("Asset"),
                    row.Get<string>("LocalPath"),
                    row.Get<string>("Extension"),
                    row.Get("ResVersion", 0),
                    row.Get("InApk", false),
                    row.Get("BelongResId", 0)));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "ResBundleInfo.InitByCfg Error: id={0} msg={1}", key, e.Message));
            }
            finally
            {
                (value as ScriptReference)?.Dispose();
            }
        }
    }

    /// <summary>Rebuilds both maps from rows given directly (tools and measurements without a script table).</summary>
    internal static void InitByRows(IEnumerable<Row> rows)
    {
        s_ResBundleInfoDict.Clear();
        s_ResBundleInfoWithPathDict.Clear();
        foreach (var row in rows) Add(row);
    }

    private static void Add(Row row)
    {
        var info = new ResBundleInfo
        {
            m_Id = row.Id,
            m_Extension = row.Extension ?? string.Empty,
            m_ResVersion = row.ResVersion,
            m_InApk = row.InApk,
            m_FilePath = (row.LocalPath ?? string.Empty).Replace('\\', '/'),
        };
        if (info.m_Extension.Length == 0)
        {
            info.m_IsAtlasFolder = true;
        }
        else
        {
            info.m_FileName = row.Asset ?? string.Empty;
            info.m_BelongId = row.BelongResId > 0 ? row.BelongResId : 0;
            if (!s_ResBundleInfoWithPathDict.TryAdd(info.m_FilePath, info))
                LogUtil.LogWarning(string.Format(CultureInfo.InvariantCulture, "ResBundleInfo 初始化出错 filePath已经存在 filePath:{0}", info.m_FilePath));
        }
        if (!s_ResBundleInfoDict.TryAdd(info.m_Id, info))
            LogUtil.LogWarning(string.Format(CultureInfo.InvariantCulture, "ResBundleInfo 初始化出错 id已经存在 id:{0}", info.m_Id));
    }

    /// <summary>The record of a resource id; an unknown id is logged (once per text) and gives null.</summary>
    public static ResBundleInfo? GetResBundleInfo(int key)
    {
        if (s_ResBundleInfoDict.TryGetValue(key, out var info)) return info;
        LogUtil.LogErrorEx("资源配置表里面找不到id对应的数据  id：" + key.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>The record of a path, or null, silently.</summary>
    public static ResBundleInfo? GetResBundleInfoByFilePath(string filePath)
        => filePath is not null && s_ResBundleInfoWithPathDict.TryGetValue(filePath, out var info) ? info : null;

    /// <summary>The bundle holding the resource: its folder's for an atlas folder, its owner's when it has one.</summary>
    public string GetBundleName()
    {
        if (m_BundleName is not null) return m_BundleName;
        HashSet<int>? chain = null;
        return GetBundleName(ref chain);
    }

    private string GetBundleName(ref HashSet<int>? chain)
    {
        if (m_BundleName is not null) return m_BundleName;
        string name;
        if (m_IsAtlasFolder)
        {
            name = ResCheckBuildBundle.GetBundleNameByFolder(m_FilePath);
        }
        else if (m_BelongId <= 0)
        {
            name = ResCheckBuildBundle.GetBundleName(m_FilePath);
        }
        else
        {
            chain ??= [];
            chain.Add(m_Id);
            var owner = GetResBundleInfo(m_BelongId);
            if (owner is null)
            {
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "读取资源表格，归属资源Id对应的数据不存在 id:{0} 归属id:{1}", m_Id, m_BelongId));
                name = ResCheckBuildBundle.GetBundleName(m_FilePath);
            }
            else if (chain.Contains(owner.m_Id) && owner.m_BundleName is null)
            {
                // An owner chain that comes back to itself has no owner at its end: the resource keeps its own bundle.
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "读取资源表格，归属资源Id形成循环 id:{0} 归属id:{1}", m_Id, m_BelongId));
                name = ResCheckBuildBundle.GetBundleName(m_FilePath);
            }
            else
            {
                name = owner.GetBundleName(ref chain);
            }
        }
        m_BundleName = name;
        return name;
    }

    /// <summary>True for a scene resource (its load gives the bundle itself).</summary>
    public bool IsScene() => string.Equals(m_Extension, SceneExtension, StringComparison.OrdinalIgnoreCase);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ResBundleInfo {0} {1}", m_Id, m_FilePath);
}
