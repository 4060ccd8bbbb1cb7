/*
 * Works out folder and file paths as strings and does the file work that goes with them: copying,
 * deleting, measuring and walking folders. Seven root strings are filled together by
 * InitStaticPath, which the root getters reach through Lazy on first use. The overlay methods
 * probe the persistent root with File.Exists; their Try variants keep the answer in two
 * dictionaries, so CleanPath has to run after files there come or go. Copies run from CopyRootDir
 * through CopyRootRelativeDir and CopyDir down to CopyFile, which does the writing. LoaderHelper
 * builds its file addresses with CombinePath, so a change to the join rules reaches the file reads
 * too.
 */
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Where every file of the game lives: the install folder, the persistent folder the hot update writes to, the
/// folder names inside both, the tools' output folders and the stored form of bundle files. A relative path
/// resolves to the persistent copy when that file exists, else to the install copy.
/// </summary>
[ScriptBound]
public static class PathUtil
{
    /// <summary>
    /// The folder names below are part of the layout on disk. Changing one moves the paths built
    /// from it, while files already written stay under the old name.
    /// </summary>
    public const string AbRootFolderName = "1ser";
    public const string RecAbRootFolderName = "rec";
    public const string LzmaAbRootFolderName = "lzma";
    public const string Lz4AbRootFolderName = "lz4";
    public const string LuaRootFolderName = "0aul";
    public const string ManifestName = "res";
    public const string SubPackFolderName = "sub";
    public const string DataCacheFolderName = "Cache";
    /// <summary>
    /// The audio getters append this name whatever platform is running; it is not tied to
    /// GetRuntimePlatformName.
    /// </summary>
    public const string AudioPlatform = "Android";
    public const string AudioBankFolder = "Audio/GeneratedSoundBanks";
    public const string EditorAudioBankFolder = "Art/Audio/GeneratedSoundBanks";
    public const string PvFolderName = "PV";
    public const string EditorPvFolderName = "Art/PV";
    public const string AutoFightTestOutputFolder = "AutoFightTestOutput";
    public const string ProgramRunTimeFolder = "ProgramRunTime";
    public const string LockstepFolder = "Lockstep";
    public const string ResLoadRecorderFolder = "ResLoad";
    public const string OverDrawRecorderFolder = "OverDraw";

    /// <summary>
    /// Used twice: as the last segment of the install root in the editor, and as the fallback
    /// answer of GetRuntimePlatformName.
    /// </summary>
    public static readonly string s_BuildTargetPlatformFolder = "windows";

    /// <summary>
    /// Snapshots of the roots, null until InitStaticPath runs. They do not follow later changes of
    /// the engine's folders or of the load model unless InitStaticPath is called again.
    /// </summary>
    private static string? s_InstallRootPath;
    private static string? s_InstallAssetBundlePath;
    private static string? s_PersistentPath;
    private static string? s_PersistentAssetBundlePath;
    private static string? s_PersistentRecompressAssetBundlePath;
    private static string? s_PersistentDecodeLzmaAssetBundlePath;
    private static string? s_PersistentLz4AssetBundlePath;

    /// <summary>
    /// Keyed by the relative path exactly as the caller wrote it, so two spellings of one file get
    /// separate entries. There is no lock around the look-up and the store, so callers must not
    /// overlap on different threads.
    /// </summary>
    private static readonly Dictionary<string, string> s_PersistentOrStreamingPathDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_BundlePersistentOrStreamingPathDic = new(StringComparer.Ordinal);

    // The engine's folders are read when asked: they are fixed when the player loop starts, which may be after
    // this type is first touched.
    private static string s_DataPath => Application.DataPath;
    private static string s_streamingAssetsPath => Application.InstallDataPath;
    private static string s_persistentDataPath => Application.PersistentDataPath;

    // ---------- roots ----------

    /// <summary>Fixes the roots from the engine's folders (the getters do this on first use).</summary>
    public static void InitStaticPath()
    {
        if (IsWindowsEditorOrOSXEditorPlatform())
        {
            // The load model is read only when the manager already exists, so asking for a path
            // does not depend on it. Without a manager, or with BuildRes, a data path of
            // "/proj/Assets" gives "/proj/Assets/../buildres/windows"; any other model gives
            // "/proj/Assets/../extendres/windows". The choice then stays in the snapshot, so the
            // model should be set before the first root getter runs.
            var fragment = AssetBundleManager.HasInstance() && AssetBundleManager.Instance.LoadModel != ResourceModel.BuildRes
                ? "/../extendres/" : "/../buildres/";
            s_InstallRootPath = s_DataPath + fragment + s_BuildTargetPlatformFolder;
        }
        else
        {
            // Outside the editor the streaming folder is the root itself, with no platform segment
            // added.
            s_InstallRootPath = s_streamingAssetsPath;
        }
        // Must follow the choice of install root above, as the bundle root is derived from it; the
        // persistent roots below depend on s_PersistentPath in the same way.
        s_InstallAssetBundlePath = CombinePath(s_InstallRootPath, AbRootFolderName);
        s_PersistentPath = s_persistentDataPath;
        s_PersistentAssetBundlePath = CombinePath(s_PersistentPath, AbRootFolderName);
        s_PersistentRecompressAssetBundlePath = CombinePath(s_PersistentPath, RecAbRootFolderName);
        s_PersistentDecodeLzmaAssetBundlePath = CombinePath(s_PersistentPath, LzmaAbRootFolderName);
        s_PersistentLz4AssetBundlePath = CombinePath(s_PersistentPath, Lz4AbRootFolderName);
    }

    public static string GetInstallRootPath() => Lazy(ref s_InstallRootPath);
    public static string GetPersistentPath() => Lazy(ref s_PersistentPath);
    public static string GetPersistentBundlePath() => Lazy(ref s_PersistentAssetBundlePath);
    public static string GetInstallAssetBundlePath() => Lazy(ref s_InstallAssetBundlePath);
    public static string GetPesistentRecompressBundlePath() => Lazy(ref s_PersistentRecompressAssetBundlePath);
    public static string GetPersistentLzmaBundlePath() => Lazy(ref s_PersistentDecodeLzmaAssetBundlePath);
    public static string GetPersistentLz4BundlePath() => Lazy(ref s_PersistentLz4AssetBundlePath);

    /// <summary>
    /// Takes the field by reference so that the value InitStaticPath has just stored is seen on
    /// return. One empty field causes all the roots to be computed again, not just the one asked
    /// for.
    /// </summary>
    private static string Lazy(ref string? field)
    {
        if (string.IsNullOrEmpty(field)) InitStaticPath();
        return field ?? string.Empty;
    }

    public static string GetInstallRootPath(string relativePath) => CombinePath(GetInstallRootPath(), relativePath);
    public static string GetPersistentDataPath(string path) => CombinePath(GetPersistentPath(), path);
    /// <summary>
    /// Reads the engine's folder at each call, whereas GetPersistentPath returns the snapshot taken
    /// by InitStaticPath.
    /// </summary>
    public static string GetPersistentDataPath() => s_persistentDataPath;
    public static string GetPersistentRecompressBundlePath(string relativePath) => CombinePath(GetPesistentRecompressBundlePath(), relativePath);
    public static string GetPersistentLzmaBundlePath(string relativePath) => CombinePath(GetPersistentLzmaBundlePath(), relativePath);
    /// <summary>
    /// Joined strictly: a leading "/" in the argument is logged as an error, though the joined path
    /// still comes back.
    /// </summary>
    public static string GetInstallAssetBundlePath(string relativeBundleRootPath) => StrictCombinePath(GetInstallAssetBundlePath(), relativeBundleRootPath);

    // ---------- overlay ----------

    /// <summary>The persistent copy when that file exists, else the install copy (which is not tested: on devices it lies in the package).</summary>
    public static string GetPersistentOrStreamingPath(string relativeFilePath)
    {
        // The relative path should not begin with "/". The strict join logs it, and logs it a
        // second time when the file is missing and the install path is built as well.
        var persistent = StrictCombinePath(GetPersistentPath(), relativeFilePath);
        return File.Exists(persistent) ? persistent : StrictCombinePath(GetInstallRootPath(), relativeFilePath);
    }

    /// <summary>
    /// Makes the same choice below the two bundle roots. Both already end in AbRootFolderName, so
    /// "a/b" is looked for at "1ser/a/b" and the caller must leave that folder name out.
    /// </summary>
    public static string GetPersistentOrStreamingAssetBundlePath(string relativeBundleRootPath)
    {
        var persistent = StrictCombinePath(GetPersistentBundlePath(), relativeBundleRootPath);
        return File.Exists(persistent) ? persistent : StrictCombinePath(GetInstallAssetBundlePath(), relativeBundleRootPath);
    }

    /// <summary><see cref="GetPersistentOrStreamingPath"/> through a cache kept until <see cref="CleanPath"/>.</summary>
    public static string TryPersistentOrStreamingPath(string relativeFilePath)
    {
        if (s_PersistentOrStreamingPathDic.TryGetValue(relativeFilePath, out var path)) return path;
        path = GetPersistentOrStreamingPath(relativeFilePath);
        // The install answer is kept as well as the persistent one. A file that arrives in the
        // persistent folder later stays unseen here, and one deleted from it is still returned,
        // until CleanPath.
        s_PersistentOrStreamingPathDic[relativeFilePath] = path;
        return path;
    }

    public static string TryPersistentOrStreamingAssetBundlePath(string relativeBundleRootPath)
    {
        if (s_BundlePersistentOrStreamingPathDic.TryGetValue(relativeBundleRootPath, out var path)) return path;
        path = GetPersistentOrStreamingAssetBundlePath(relativeBundleRootPath);
        s_BundlePersistentOrStreamingPathDic[relativeBundleRootPath] = path;
        return path;
    }

    /// <summary>Forgets the overlay answers, so files a hot update placed since are found.</summary>
    public static void CleanPath()
    {
        // Only the per-file answers go; the root snapshots stay. Both dictionaries are cleared
        // together because an update can place bundles and loose files alike.
        s_PersistentOrStreamingPathDic.Clear();
        s_BundlePersistentOrStreamingPathDic.Clear();
    }

    public static bool IsExitFileInPersistentPath(string relativeFilePath) => File.Exists(GetPersistentDataPath(relativeFilePath));

    /// <summary>
    /// Tests by reading the whole file through LoaderHelper, so the cost grows with its size and a
    /// failed read is logged. An empty file counts as present, since its read gives an empty array
    /// and not null.
    /// </summary>
    public static bool IsExitFileInStreamingAssetsPath(string relativeFilePath)
        => LoaderHelper.SyncLoadFileCombineUrl(CombinePath(s_streamingAssetsPath, relativeFilePath)) is not null;

    public static string GetStreamingAssetsPath(string path) => CombinePath(s_streamingAssetsPath, path);
    public static string GetDataPath(string path) => CombinePath(s_DataPath, path);
    public static string GetResPath(string path) => CombinePath(GetInstallRootPath(), path);
    public static string GetEditorResPath(string path) => CombinePath(s_DataPath, path);

    public static bool IsWindowsEditorOrOSXEditorPlatform()
        => Application.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    // ---------- joins ----------

    /// <summary>Both with "/" separators, exactly one "/" between them.</summary>
    public static string CombinePath(string? path1, string? path2)
    {
        // Null counts as empty. An empty first part still gets its slash, so "" and "x" give "/x";
        // an empty second part leaves a trailing slash, so "a" and "" give "a/".
        var a = ToForwardSlash(path1);
        var b = ToForwardSlash(path2);
        if (!a.EndsWith('/')) a += "/";
        if (b.StartsWith('/')) b = b[1..];
        return a + b;
    }

    /// <summary>"{0}/{1}" when neither side brings a slash; otherwise logs and falls back to <see cref="CombinePath"/>.</summary>
    public static string StrictCombinePath(string? path1, string? path2)
    {
        path1 ??= string.Empty;
        path2 ??= string.Empty;
        // Backslashes are neither looked for nor converted on this path; they become "/" only in
        // the CombinePath fallback.
        if (!path1.EndsWith('/') && !path2.StartsWith('/')) return path1 + "/" + path2;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "StrictCombinePath error: {0}, {1}", path1, path2));
        return CombinePath(path1, path2);
    }

    public static string ToForwardSlash(string? path) => (path ?? string.Empty).Replace('\\', '/');

    /// <summary>
    /// Gives backslashes on every platform; it does not ask which separator the system uses.
    /// </summary>
    public static string FormatToSysFilePath(string? path) => (path ?? string.Empty).Replace('/', '\\');

    // ---------- names ----------

    public static string GetAbRootFloderName() => AbRootFolderName;
    public static string GetRecAbRootFloderName() => RecAbRootFolderName;
    public static string GetLzmaAbRootFloderName() => LzmaAbRootFolderName;
    public static string GetLz4AbRootFloderName() => Lz4AbRootFolderName;
    public static string GetLuaRootFloderName() => LuaRootFolderName;
    public static string GetManifestName() => ManifestName;
    public static string GetSubPackFloderName() => SubPackFolderName;
    public static string GetPvFloderName() => PvFolderName;
    public static string GetPvPath() => s_DataPath + "/" + EditorPvFolderName;

    public static string GetPersistentDataCachePath(string path) => CombinePath(GetPersistentPath() + "/" + DataCacheFolderName, path);

    public static string GetAudioStreamingPath() => s_streamingAssetsPath + "/" + AudioBankFolder + "/" + AudioPlatform;
    public static string GetAudioPersistentPath() => s_persistentDataPath + "/" + AudioBankFolder + "/" + AudioPlatform;
    public static string GetAudioResModelPath() => CombinePath(GetInstallRootPath(), AudioBankFolder);
    public static string GetAudioResModelPathWithPlatform() => GetAudioResModelPath() + "/" + AudioPlatform;
    public static string GetAudioPath() => s_DataPath + "/" + EditorAudioBankFolder + "/" + AudioPlatform;
    /// <summary>
    /// Stops at the bank folder with a trailing "/" and no platform name, unlike GetAudioPath.
    /// </summary>
    public static string GetAudioPathByBuildTarget() => s_DataPath + "/" + EditorAudioBankFolder + "/";
    public static string GetAudioPlatform() => AudioPlatform;
    public static string GetAutoFightPlatform() => AudioPlatform;
    public static string GetAudioPlatformByBuildTarget() => string.Empty;

    /// <summary>
    /// The platforms named here ignore defaultTarget. The rest, Windows and the editors among them,
    /// take defaultTarget when it is given, else "windows".
    /// </summary>
    public static string GetRuntimePlatformName(string? defaultTarget) => Application.Platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.OSXPlayer => "osx",
        _ => string.IsNullOrEmpty(defaultTarget) ? s_BuildTargetPlatformFolder : defaultTarget,
    };

    public static string GetAutoFightTestOutputPath() => CombinePath(s_persistentDataPath, AutoFightTestOutputFolder);
    public static string GetProgramRunTimePath() => CombinePath(s_persistentDataPath, ProgramRunTimeFolder);

    public static string GetLockstepPath() => CombinePath(s_persistentDataPath, LockstepFolder);

    /// <summary>The persistent "Lockstep" folder: command files, replay inputs and one result folder per combat.</summary>
    public static string GetLockstepCommandPath() => GetLockstepPath();

    /// <summary>
    /// For index 7 the command file is "Lockstep/7.txt", beside the result folder "Lockstep/7". The
    /// invariant culture keeps the name the same whatever the system's language.
    /// </summary>
    public static string GetLockstepCmdFilePathWithIdx(int idx)
        => CombinePath(GetLockstepPath(), idx.ToString(CultureInfo.InvariantCulture) + ".txt");

    public static string GetLockstepResultPath(int idx) => CombinePath(GetLockstepPath(), idx.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Without a file name the index serves as the name, with no extension: index 7 gives
    /// "Lockstep/7/7".
    /// </summary>
    public static string GetLockstepResultFilePath(int idx, string? fileName)
        => CombinePath(GetLockstepResultPath(idx), string.IsNullOrEmpty(fileName) ? idx.ToString(CultureInfo.InvariantCulture) : fileName);

    /// <summary>
    /// Lies inside the result folder of the same index, so deleting that folder removes the
    /// comparison as well.
    /// </summary>
    public static string GetLockstepFilterCmpPath(int idx)
        => CombinePath(GetLockstepPath(), idx.ToString(CultureInfo.InvariantCulture) + "/CompareResult");

    public static string GetLockstepFilterCmpFilePath(int idx, string? fileName)
        => CombinePath(GetLockstepFilterCmpPath(idx), string.IsNullOrEmpty(fileName) ? idx.ToString(CultureInfo.InvariantCulture) : fileName);

    public static string GetResLoadRecorderPath() => CombinePath(s_persistentDataPath, ResLoadRecorderFolder);
    /// <summary>
    /// Adds ".txt" itself, so the name is passed without an extension.
    /// </summary>
    public static string GetResLoadRecorderPath(string fileName) => CombinePath(GetResLoadRecorderPath(), fileName + ".txt");
    public static string GetOverDrawRecorderPath() => CombinePath(s_persistentDataPath, OverDrawRecorderFolder);
    public static string GetOverDrawRecorderPath(string fileName) => CombinePath(GetOverDrawRecorderPath(), fileName + ".txt");

    // ---------- stored bundle form ----------

    /// <summary>The stored form: the first two bytes copied in front. Null gives null; two bytes or fewer come back as they are.</summary>
    public static byte[]? ContentEncrypt(byte[]? srcBytes)
    {
        // ContentDecode has the same length test, so input too short to be changed here is also
        // left alone on the way back. In that case the caller receives the same array, not a copy.
        if (srcBytes is null || srcBytes.Length <= 2) return srcBytes;
        return BundleFormat.ToStoredForm(srcBytes);
    }

    /// <summary>The bytes after the first two. Null gives null; two bytes or fewer come back as they are.</summary>
    public static byte[]? ContentDecode(byte[]? srcBytes)
    {
        if (srcBytes is null || srcBytes.Length <= 2) return srcBytes;
        return BundleFormat.FromStoredForm(srcBytes);
    }

    // ---------- file helpers ----------

    public static void CopyDir(string srcDir, string dstDir, string? exceptDir, string? exceptFileExt, string? ext, bool isEncrypt, Func<byte[], byte[]?>? encryptFunc)
        => CopyDir(srcDir, dstDir, false, exceptDir, exceptFileExt, ext, isEncrypt, encryptFunc);

    /// <summary>
    /// Copies a folder tree. exceptDir and exceptFileExt are ";" lists matched at each depth:
    /// folders by bare name, files by extension with its dot, as in ".meta;.tmp". Both matches are
    /// case-sensitive.
    /// </summary>
    public static void CopyDir(string srcDir, string dstDir, bool cleanDir, string? exceptDir, string? exceptFileExt, string? ext, bool isEncrypt, Func<byte[], byte[]?>? encryptFunc)
    {
        // Comes before the clean-up, so a missing source leaves an existing target untouched.
        if (string.IsNullOrEmpty(srcDir) || string.IsNullOrEmpty(dstDir) || !Directory.Exists(srcDir)) return;
        if (cleanDir && Directory.Exists(dstDir)) Directory.Delete(dstDir, true);
        // The target is made before the source's subfolders are listed, so it must lie outside
        // srcDir; otherwise it would be met as a source itself.
        Directory.CreateDirectory(dstDir);
        var exceptExts = SplitList(exceptFileExt, ';');
        foreach (var file in Directory.GetFiles(srcDir))
        {
            if (exceptExts.Contains(Path.GetExtension(file))) continue;
            // ext replaces the last extension only and needs its own dot: "a.tar.gz" with ".ab"
            // becomes "a.tar.ab". Files that differ only in that last extension, such as "a.png"
            // and "a.txt", map to one target name.
            var name = string.IsNullOrEmpty(ext) ? Path.GetFileName(file) : Path.GetFileNameWithoutExtension(file) + ext;
            CopyFile(file, Path.Combine(dstDir, name), isEncrypt, encryptFunc);
        }
        var exceptDirs = SplitList(exceptDir, ';');
        foreach (var dir in Directory.GetDirectories(srcDir))
        {
            var name = Path.GetFileName(dir);
            if (exceptDirs.Contains(name)) continue;
            // The filters and the encoding settings go down unchanged, so they hold for the whole
            // tree.
            CopyDir(dir, Path.Combine(dstDir, name), cleanDir, exceptDir, exceptFileExt, ext, isEncrypt, encryptFunc);
        }
    }

    public static void CopyFile(string srcPath, string dstPath, bool isEncrypt, Func<byte[], byte[]?>? encryptFunc)
    {
        if (string.IsNullOrEmpty(srcPath) || string.IsNullOrEmpty(dstPath) || !File.Exists(srcPath)) return;
        // A bare file name has an empty folder part, which CreateDir ignores, so the file then
        // goes to the current directory.
        CreateDir(GetDir(dstPath));
        if (!isEncrypt)
        {
            Engine.Storage.AtomicFile.Copy(srcPath, dstPath);
            return;
        }
        var bytes = File.ReadAllBytes(srcPath);
        // With isEncrypt set but no function, the bytes are written as read. A null result from
        // the function is written as an empty file.
        if (encryptFunc is not null) bytes = encryptFunc(bytes) ?? [];
        Engine.Storage.AtomicFile.WriteAllBytes(dstPath, bytes);
    }

    /// <summary>
    /// Copies srcDir to the same relative place below dstDir. srcDir must start with rootDir,
    /// letter case included, or nothing happens; when the two are equal the relative part is empty
    /// and CopyRootRelativeDir returns without copying.
    /// </summary>
    public static void CopyRootDir(string rootDir, string srcDir, string dstDir, bool isDeleteDst)
    {
        if (string.IsNullOrEmpty(rootDir) || string.IsNullOrEmpty(srcDir) || string.IsNullOrEmpty(dstDir)) return;
        if (!srcDir.StartsWith(rootDir, StringComparison.Ordinal)) return;
        var relative = srcDir[rootDir.Length..];
        if (relative.StartsWith('/') || relative.StartsWith('\\')) relative = relative[1..];
        CopyRootRelativeDir(rootDir, relative, dstDir, isDeleteDst);
    }

    public static void CopyRootRelativeDir(string rootDir, string relativeDir, string dstDir, bool isDeleteDst)
    {
        if (string.IsNullOrEmpty(rootDir) || string.IsNullOrEmpty(relativeDir) || string.IsNullOrEmpty(dstDir)) return;
        // Plain concatenation, so the separator must already be in one of the two parts: "/a/" and
        // "b/c" give "/a/b/c".
        var src = rootDir + relativeDir;
        if (!Directory.Exists(src)) return;
        // Removes all of dstDir, not just the relative folder about to be filled, so results of
        // earlier copies into the same dstDir go too. The source was checked first, so a missing
        // one deletes nothing.
        if (isDeleteDst && Directory.Exists(dstDir)) Directory.Delete(dstDir, true);
        Directory.CreateDirectory(dstDir);
        var target = dstDir;
        // Rebuilds the relative path under the target one folder at a time: "b/c" under "/out"
        // ends at "/out/b/c", which then receives the files.
        foreach (var part in relativeDir.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            target = Path.Combine(target, part);
            Directory.CreateDirectory(target);
        }
        CopyDir(src, target, null, null, null, false, null);
    }

    public static void DeleteFileInDir(string dstDir, string fileExt)
    {
        if (string.IsNullOrEmpty(fileExt) || !Directory.Exists(dstDir)) return;
        // Extensions are separated by white space here, as in ".log .tmp", not by ";" as in the
        // copy and traverse methods.
        var exts = new HashSet<string>(fileExt.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        // GetFiles returns a finished array, so deleting during the loop does not disturb the
        // listing. DeleteFile logs the usual file errors instead of throwing them, so one locked
        // file does not stop the rest.
        foreach (var file in Directory.GetFiles(dstDir, "*", SearchOption.AllDirectories))
            if (exts.Contains(Path.GetExtension(file))) DeleteFile(file);
    }

    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogUtil.LogWarning(e.Message);
        }
    }

    /// <summary>
    /// Deletes the whole tree and, unlike DeleteFile, lets exceptions reach the caller.
    /// </summary>
    public static void DeleteDir(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    public static void CreateDir(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Returns 0 for a missing file as well as for an empty one, so the result cannot tell the two
    /// apart.
    /// </summary>
    public static long GetFileSize(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    public static string GetDir(string filePath) => Path.GetDirectoryName(filePath) ?? string.Empty;

    /// <summary>The MD5 digest as 32 lower-case hexadecimal digits; null for no or empty input.</summary>
    public static string? GetContentMd5(byte[]? buffer)
        => buffer is null || buffer.Length == 0 ? null : ContentPaths.Md5Hex(buffer);

    /// <summary>
    /// Calls func for the files of a folder before going into its subfolders. exceptExt does double
    /// duty: with ".svn;.meta", subfolders named ".svn" are skipped along with files of either
    /// extension. The starting folder's own name is not tested. rootPath and dstPath are only
    /// handed through to func.
    /// </summary>
    public static void TraverseDir(string rootPath, string dstPath, string? exceptExt, string? dir, Action<string, string, string> func)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        TraverseFile(rootPath, dstPath, exceptExt, dir, func);
        var except = SplitList(exceptExt, ';');
        foreach (var sub in Directory.GetDirectories(dir))
            if (!except.Contains(Path.GetFileName(sub))) TraverseDir(rootPath, dstPath, exceptExt, sub, func);
    }

    public static void TraverseFile(string rootPath, string dstPath, string? exceptExt, string dir, Action<string, string, string> func)
    {
        if (!Directory.Exists(dir)) return;
        var except = SplitList(exceptExt, ';');
        // The listing is complete before the first call, so files that func adds to this folder
        // are not visited.
        foreach (var file in Directory.GetFiles(dir))
            if (except.Count == 0 || !except.Contains(Path.GetExtension(file))) func(rootPath, dstPath, file);
    }

    /// <summary>Appends the full path of every file below the folder: entries in listing order, each folder recursed into where it is met.</summary>
    public static void GetAllFilePaths(string dirPath, List<string> list)
    {
        if (!Directory.Exists(dirPath)) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(dirPath))
        {
            if (Directory.Exists(entry)) GetAllFilePaths(entry, list);
            else list.Add(Path.GetFullPath(entry));
        }
    }

    /// <summary>
    /// Entries are compared exactly: case counts and spaces are not trimmed, so ".a; .b" holds "
    /// .b" with its space. Empty entries are dropped, so files without an extension can never be
    /// excluded. No list gives an empty set, which excludes nothing.
    /// </summary>
    private static HashSet<string> SplitList(string? list, char separator)
        => string.IsNullOrEmpty(list) ? [] : new HashSet<string>(list.Split(separator, StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
}
