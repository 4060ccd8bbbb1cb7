using Engine;
using Engine.Assets;

namespace GameFramework;

// The four list files, all in "<persistent>/Cache" and all in the protected form, and the protected-file
// operations the scripts call. Script-given paths stay inside the persistent folder (reads from the install
// area inside the install folder); a refused path is an error line and a neutral result.
public partial class HotfixMgr
{
    public const string CACHE_DIR = "Cache";

    /// <summary>The resource list of a version (downloaded).</summary>
    public const string MD5_FILE = PublishedFiles.ResourceListName;

    /// <summary>The revision file of a version (downloaded; its text is for the scripts).</summary>
    public const string SVN_FILE = PublishedFiles.RevisionName;

    /// <summary>The base resource list: files the game needs that the install folder does not carry.</summary>
    public const string BASE_RES_LIST_FILE = PublishedFiles.BaseListName;

    /// <summary>The install record (the scripts write it; the framework tests whether it exists).</summary>
    public const string INSTALL_FILE = "63a4ea2852ed1f07614c806a11c6334d";

    public string GetMd5FilePath()
    {
        var path = CachePath(MD5_FILE);
        Log.Info("GetMd5FilePath" + path);
        return path;
    }

    public string GetSvnFilePath()
    {
        var path = CachePath(SVN_FILE);
        Log.Info("GetSvnFilePath" + path);
        return path;
    }

    public string GetInstallFilePath() => CachePath(INSTALL_FILE);

    public string GetBaseResListFilePath() => CachePath(BASE_RES_LIST_FILE);

    private static string CachePath(string name) => PathUtil.CombinePath(m_PersistentDataPath + "/" + CACHE_DIR, name);

    // ---------- protected files ----------

    /// <summary>The text of a protected persistent file; a tampered file is deleted (error line) and reads as null.</summary>
    public string? ReadEncrypt(string sourcePath, out int isTamper)
    {
        isTamper = 0;
        var path = Engine.Scripting.ScriptPaths.ForWrite(sourcePath, nameof(ReadEncrypt));
        if (path is null) return null;
        var text = FileEncrypt.Instance.ReadEncrypt(path, out isTamper);
        if (isTamper == 1)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "文件被纂改 file:{0}", sourcePath));
            PathUtil.DeleteFile(path);
        }
        return text;
    }

    /// <summary>The text of a protected file of the install folder; a tampered one reads as null and stays.</summary>
    public string? ReadStreamingAssetsEncrypt(string sourcePath, out int isTamper)
    {
        isTamper = 0;
        var path = InstallPath(sourcePath, nameof(ReadStreamingAssetsEncrypt));
        if (path is null) return null;
        var text = FileEncrypt.Instance.ReadStreamingAssetsEncrypt(path, out isTamper);
        if (isTamper == 1) Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "文件被纂改 file:{0}", sourcePath));
        return text;
    }

    /// <summary>Replaces a persistent file with the protected form of the text.</summary>
    public bool WriteEncrypt(string sourcePath, string? content)
    {
        var path = Engine.Scripting.ScriptPaths.ForWrite(sourcePath, nameof(WriteEncrypt));
        return path is not null && FileEncrypt.Instance.WriteEncrypt(path, content);
    }

    /// <summary>Appends to a protected persistent file; a tampered one is deleted and written anew with the appended text alone.</summary>
    public bool WriteEncryptAppend(string sourcePath, string? appendContent, out int isTamper)
    {
        isTamper = 0;
        var path = Engine.Scripting.ScriptPaths.ForWrite(sourcePath, nameof(WriteEncryptAppend));
        if (path is null) return false;
        if (FileEncrypt.Instance.WriteEncryptAppend(path, appendContent, out isTamper)) return true;
        if (isTamper != 1) return false;
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "文件被纂改 file:{0}", sourcePath));
        PathUtil.DeleteFile(path);
        return FileEncrypt.Instance.WriteEncrypt(path, appendContent);
    }

    /// <summary>Copies a file of the install area to a persistent path; with isCreateNull a missing source gives an empty target.</summary>
    public bool CopyFile(string sourcePath, string targetPath, bool isCreateNull)
    {
        try
        {
            return LuaCallUtils.StreamingPathFileCopy(sourcePath, targetPath, isCreateNull);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"HotfixMgr.CopyFile {sourcePath} -> {targetPath}: {e.Message}");
            return false;
        }
    }

    // A path of the install folder (absolute inside it, or relative to it); packed "jar:" addresses pass as they are.
    private static string? InstallPath(string? sourcePath, string operation)
    {
        if (string.IsNullOrEmpty(sourcePath)) return null;
        if (sourcePath.StartsWith(LoaderHelper.JarScheme, StringComparison.Ordinal)) return sourcePath;
        var candidate = Path.IsPathRooted(sourcePath) ? sourcePath : Path.Combine(Application.InstallDataPath, sourcePath);
        var full = Engine.Scripting.ScriptPaths.ForRead(candidate, operation);
        return full;
    }
}
