using System.Globalization;
using System.Text.Json;

namespace GameFramework;

/// <summary>The build information record of "SystemBaseInfo.json"; field names are the file's keys.</summary>
public sealed class SystemBaseInfo
{
    public string? envUrl { get; set; }
    public int fristVer { get; set; }
    public int bundleCode { get; set; }
    public int engVer { get; set; }
    public int resVer { get; set; }
    public int buildVer { get; set; }
    public bool isDebug { get; set; }
    public bool isPerfBuild { get; set; }
}

/// <summary>
/// Build information, read once per run from "SystemBaseInfo.json" (the persistent copy first, then the
/// install copy), with fixed defaults when neither exists.
/// </summary>
public static class SystemBase
{
    public const string FileName = "SystemBaseInfo.json";

    private static SystemBaseInfo? _systemBaseInfo;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    public static string? EnvUrl => Info.envUrl;
    public static int FristVer => Info.fristVer;
    public static int EngVer => Info.engVer;
    public static int ResVer => Info.resVer;
    public static int BuildVer => Info.buildVer;
    public static int BundleCode => Info.bundleCode;
    public static bool IsDebug => Info.isDebug;
    public static bool IsPerfBuild => Info.isPerfBuild;

    private static SystemBaseInfo Info
    {
        get
        {
            UnSerialize();
            return _systemBaseInfo!;
        }
    }

    /// <summary>The persistent copy when it exists, else the install copy (whether or not it exists).</summary>
    public static string SerializePath()
    {
        var persistent = PersistentPath;
        return File.Exists(persistent) ? persistent : InstallPath;
    }

    /// <summary>Loads the record once. An unreadable file is logged and the next copy (then the defaults) is used.</summary>
    public static void UnSerialize()
    {
        if (_systemBaseInfo is not null) return;
        foreach (var path in new[] { PersistentPath, InstallPath })
        {
            if (!File.Exists(path)) continue;
            try
            {
                _systemBaseInfo = JsonSerializer.Deserialize<SystemBaseInfo>(File.ReadAllText(path), JsonOptions) ?? new SystemBaseInfo();
                return;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"{FileName} 解析失败: {path}: {e.Message}");
            }
        }
        _systemBaseInfo = Defaults();
    }

    /// <summary>"fristVer.bundleCode.resVer".</summary>
    public static string GetVersion()
    {
        var info = Info;
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", info.fristVer, info.bundleCode, info.resVer);
    }

    /// <summary>Forgets the cached record, so the next access reads the files again (a new run, or tests).</summary>
    internal static void Reset() => _systemBaseInfo = null;

    private static string PersistentPath => Engine.Application.PersistentDataPath + "/" + FileName;
    private static string InstallPath => Engine.Application.InstallDataPath + "/" + FileName;

    private static SystemBaseInfo Defaults() => new()
    {
        fristVer = 0,
        bundleCode = 1,
        engVer = 0,
        resVer = 0,
        buildVer = 1,
        isDebug = true,
        isPerfBuild = false,
        envUrl = string.Empty,
    };
}
