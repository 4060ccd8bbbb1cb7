/*
 * Turns a content folder into an install folder. ContentBuild.Run compares a fingerprint of the
 * inputs with the stamp in the output, and when they differ lets a Pipeline write a new install
 * into a temporary folder, which then replaces the old one. The Pipeline reads the tables, indexes
 * the source files, settles which bundle each file belongs to, and then converts the files and
 * writes the results. Problems in the content mostly go into the shared BuildReport instead of
 * stopping at the first one, and Build checks the report between phases. The phases depend on the
 * dictionaries that earlier ones filled, so their order matters.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using StbImageSharp;

namespace ContentBuilder;

public sealed record BuildOptions
{
    /// <summary>The content folder (with res/, tables/, 0aul/, SystemBaseInfo.json).</summary>
    public required string ContentPath { get; init; }
    /// <summary>The install folder to produce.</summary>
    public required string OutputPath { get; init; }
    /// <summary>
    /// Goes into the fingerprint, so changing it causes a rebuild. It applies to the content
    /// bundles and the manifest bundle.
    /// </summary>
    public BundleCompression Compression { get; init; } = BundleCompression.Deflate;
    /// <summary>Build even when the inputs have not changed since the last build.</summary>
    public bool Force { get; init; }
}

/// <summary>
/// Hash and Bytes describe the stored form as it lies on disk, not the data before packing.
/// StoredPath is relative to the install folder and uses "/". Dependencies holds the direct ones,
/// in ordinal order.
/// </summary>
public sealed record BuiltBundle(string Name, string StoredPath, string Hash, int AssetCount, long Bytes, IReadOnlyList<string> Dependencies);

/// <summary>
/// Collects the outcome of one run. The build steps share one instance and add to it, so an error
/// from any of them decides the result for all.
/// </summary>
public sealed class BuildReport
{
    /// <summary>
    /// Computed from Errors, so no step has to set a failure flag. Warnings do not count, and a run
    /// that found nothing to do is a success too.
    /// </summary>
    public bool Success => Errors.Count == 0;
    public bool UpToDate { get; internal set; }
    public List<string> Errors { get; } = [];
    public List<string> Warnings { get; } = [];
    public List<BuiltBundle> Bundles { get; } = [];
    public int ResourceRows { get; internal set; }
    public int LuaFiles { get; internal set; }

    /// <summary>
    /// Lists warnings and errors first, then one of three endings. UpToDate is tested before
    /// Success because an up-to-date run is also successful, but has no bundles to list.
    /// </summary>
    public string Summary()
    {
        var sb = new StringBuilder();
        foreach (var w in Warnings) sb.Append("warning: ").AppendLine(w);
        foreach (var e in Errors) sb.Append("error: ").AppendLine(e);
        if (UpToDate) sb.AppendLine("content is up to date");
        else if (Success)
        {
            foreach (var b in Bundles)
                sb.AppendLine(CultureInfo.InvariantCulture, $"  {b.StoredPath}  {b.Name}  ({b.AssetCount} assets, {b.Bytes} bytes{(b.Dependencies.Count > 0 ? ", needs " + string.Join(' ', b.Dependencies) : "")})");
            sb.AppendLine(CultureInfo.InvariantCulture, $"built {Bundles.Count} bundles, {ResourceRows} resource rows, {LuaFiles} script files");
        }
        else sb.AppendLine(CultureInfo.InvariantCulture, $"build failed with {Errors.Count} error(s)");
        return sb.ToString();
    }
}

/// <summary>
/// Builds the install folder from content/: bundles in "1ser" (stored form, MD5-hex names of the bundle names),
/// the name-mapping archive, the manifest bundle, the script folder "0aul" with the generated resource tables,
/// "SystemBaseInfo.json" and the base resource list. The same content gives the same bytes. The output is
/// assembled in a temporary folder and swapped in only when the build succeeded, so a failed build leaves the
/// previous install intact.
/// </summary>
public static class ContentBuild
{
    public const string BundleFolder = "1ser";
    public const string LuaFolder = "0aul";
    public const string ManifestBundleName = "res";
    /// <summary>
    /// Name of the archive in the bundle folder that WriteBundles fills with a single entry, one
    /// text line per content bundle.
    /// </summary>
    public const string MappingFileName = "0d006000882db12ea84e37f20117cc6d";
    public const string MappingEntryName = "映射表.txt";
    public const string StampFileName = ".content-stamp";
    public const string TablesLuaFolder = "ALLSETTING";
    /// <summary>
    /// Part of the fingerprint: a new value makes every existing install count as out of date.
    /// </summary>
    private const string BuilderVersion = "1";

    /// <summary>
    /// The manifest gets its file name the way the other bundles do, as the MD5 hex of its bundle
    /// name, so it can be found without the mapping archive.
    /// </summary>
    public static string ManifestFileName => ContentPaths.Md5Hex(ManifestBundleName);

    /// <summary>
    /// Returns a report in place of throwing for a missing content folder, content errors and file
    /// system failures. The output is touched only after the pipeline has finished without errors.
    /// </summary>
    public static BuildReport Run(BuildOptions options)
    {
        var report = new BuildReport();
        var content = Path.GetFullPath(options.ContentPath);
        var output = Path.GetFullPath(options.OutputPath);
        if (!Directory.Exists(content))
        {
            report.Errors.Add($"content folder {content} does not exist");
            return report;
        }
        // Taken before the build reads anything. If a source file is changed while the build runs,
        // the stamp stored with the result no longer matches, and the next run builds again.
        var stamp = Fingerprint(content, options);
        var stampPath = Path.Combine(output, StampFileName);
        if (!options.Force && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp)
        {
            report.UpToDate = true;
            return report;
        }
        // Without the trim, "out/" would give "out/.building" inside the output, which is deleted
        // before the move. With it the folder is "out.building" beside the output, so the move can
        // be a plain rename.
        var temp = output.TrimEnd(Path.DirectorySeparatorChar) + ".building";
        try
        {
            // A run that ended with an exception can leave this folder behind. It has to start
            // empty, or old files would end up in the new install.
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
            Directory.CreateDirectory(temp);
            new Pipeline(content, temp, options, report).Build();
            if (!report.Success)
            {
                Directory.Delete(temp, true);
                return report;
            }
            // Written inside the temporary folder, so the stamp arrives together with the content
            // it describes and no failed build gets one.
            File.WriteAllText(Path.Combine(temp, StampFileName), stamp);
            // Directory.Move needs a target that does not exist. The whole old folder goes,
            // including files the builder did not put there.
            if (Directory.Exists(output)) Directory.Delete(output, true);
            Directory.Move(temp, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Errors is no longer empty after this, so the caller sees a failed build although the
            // exception ends here.
            report.Errors.Add($"cannot write the install folder {output}: {e.Message}");
        }
        return report;
    }

    /// <summary>
    /// Hashes the builder's identity, the compression and one line per content file with its path,
    /// length and last write time, such as "res/ui/a.png|1200|" followed by the ticks. File
    /// contents are not read, which keeps the check quick; touching a file is enough to cause a
    /// rebuild.
    /// </summary>
    private static string Fingerprint(string content, BuildOptions options)
    {
        var sb = new StringBuilder();
        sb.Append(BuilderVersion).Append('|').Append(options.Compression).Append('|');
        // The module id differs between differing compilations of the builder, so a change to its
        // code rebuilds the content even when BuilderVersion stays the same.
        sb.Append(typeof(ContentBuild).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        // Enumeration order is up to the file system. Without the sort, the same content could
        // give different fingerprints.
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            sb.Append(Path.GetRelativePath(content, file).Replace('\\', '/')).Append('|').Append(info.Length).Append('|')
              .Append(info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}

/// <summary>One build run.</summary>
internal sealed class Pipeline(string content, string output, BuildOptions options, BuildReport report)
{
    private sealed class SourceFile
    {
        public required string Path { get; init; }      // relative to res/, "/" separated
        public required string FullPath { get; init; }
        public required string AssetName { get; init; }
        public required string Kind { get; init; }      // main stored type name
        /// <summary>
        /// Set from the naming rules by ScanResources and possibly replaced by AssignOwnedBundles.
        /// It must not change once AddAssets has begun, because by then it is being written into
        /// references and dependencies.
        /// </summary>
        public string Bundle { get; set; } = string.Empty;
    }

    /// <summary>
    /// A checked row of Res_Cfg.json. A row for an atlas folder has an empty Asset and Extension,
    /// and a BelongResId of 0 means the row has no owner.
    /// </summary>
    private sealed record ResRow(int Id, string Asset, string LocalPath, string Extension, int BelongResId, int ResVersion, bool InApk);

    /// <summary>
    /// Source files by their path below res/, with "/" separators. The comparison is ordinal, so
    /// tables and references must match the case of the file name on disk.
    /// </summary>
    private readonly Dictionary<string, SourceFile> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Writers by bundle name, created by Add when the first asset of a bundle arrives. A bundle
    /// that receives no asset is therefore not written.
    /// </summary>
    private readonly Dictionary<string, BundleWriter> _bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// For each bundle, the other bundles its assets refer to directly. Dependencies of
    /// dependencies are not followed here.
    /// </summary>
    private readonly Dictionary<string, SortedSet<string>> _dependencies = new(StringComparer.Ordinal);
    /// <summary>
    /// The bundle rules. ReadBuildTable fills them, ScanResources applies them, and WriteScripts
    /// exports them as a Lua table.
    /// </summary>
    private readonly BundleNaming _naming = new();
    private readonly List<ResRow> _rows = [];
    /// <summary>
    /// Clip names by model path, recorded after a model has been imported. A model whose import
    /// failed has no entry.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _modelClips = new(StringComparer.Ordinal);
    /// <summary>
    /// Clips that timelines ask for. They are kept until all files are processed, because a
    /// timeline may come before its model in path order.
    /// </summary>
    private readonly List<(string Owner, string Model, string Clip)> _clipReferences = [];
    private JsonObject _buildTable = new();

    private string ResRoot => System.IO.Path.Combine(content, "res");

    /// <summary>
    /// Runs the phases in the order their data requires. A check of Success closes each group, so
    /// one run reports as many problems as it can without working on from broken input.
    /// </summary>
    public void Build()
    {
        // The naming rules must be there before the scan asks them for bundle names, and the
        // resource table is checked against the files the scan found.
        ReadBuildTable();
        ScanResources();
        ReadResourceTable();
        if (!report.Success) return;
        // Ownership has to be settled before any asset is added, since references store the bundle
        // name of their target.
        AssignOwnedBundles();
        if (!report.Success) return;
        // The order in which assets enter a bundle affects its bytes, so it follows the path and
        // not the dictionary.
        foreach (var file in _files.Values.OrderBy(f => f.Path, StringComparer.Ordinal)) AddAssets(file);
        CheckClipReferences();
        if (!report.Success) return;
        // From here on the steps write into the temporary folder. An error in one does not stop
        // the following ones; Run sees it in the report and throws the folder away.
        WriteBundles();
        WriteScripts();
        WritePages();
        WriteVideos();
        WriteSystemInfo();
        AudioBanks.Write(content, output, report);
        SkillExport.Run(content, output, report);
        WriteBaseList();
    }

    // --- tables ---

    private void ReadBuildTable()
    {
        // The table is optional. Without it _naming stays empty, and bundle names come from its
        // defaults.
        var path = System.IO.Path.Combine(content, "tables", "Res_Build_Bundle_Cfg.json");
        if (!File.Exists(path))
        {
            report.Warnings.Add("tables/Res_Build_Bundle_Cfg.json is missing; every file goes into its folder's bundle");
            _buildTable = new JsonObject { ["ExtensionData"] = new JsonObject(), ["PathData"] = new JsonObject() };
            return;
        }
        var root = ParseJson(path) as JsonObject;
        if (root is null) return;
        _buildTable = root;
        if (root["ExtensionData"] is JsonObject extensions)
        {
            foreach (var (key, value) in extensions)
            {
                // ScanResources looks at extensions in lower case, so the rules are stored that
                // way. ".PNG" and ".png" thus count as the same rule listed twice.
                var ext = key.ToLowerInvariant();
                if (!ext.StartsWith('.')) { report.Errors.Add($"Res_Build_Bundle_Cfg ExtensionData key '{key}' must start with a dot"); continue; }
                if (_naming.Extensions.ContainsKey(ext)) { report.Errors.Add($"Res_Build_Bundle_Cfg: extension {key} is listed twice"); continue; }
                // A missing number is reported by IntOf and stored as 0, so the remaining rows are
                // still checked; Build stops after the tables.
                _naming.Extensions[ext] = (IntOf(value, "BuildLevel", path), IntOf(value, "BuildType", path));
            }
        }
        if (root["PathData"] is JsonObject folders)
        {
            foreach (var (key, value) in folders)
            {
                // Brings folder names to the form used for file paths: "ui\icons\" becomes
                // "ui/icons".
                var folder = key.Replace('\\', '/').TrimEnd('/');
                if (!_naming.Folders.TryAdd(folder, IntOf(value, "BuildType", path)))
                    report.Errors.Add($"Res_Build_Bundle_Cfg: path {key} is listed twice");
            }
        }
    }

    /// <summary>
    /// Accepts rows that name either a scanned file or a folder below res/. A bad row is reported
    /// and the loop goes on, so all bad rows show up in one run.
    /// </summary>
    private void ReadResourceTable()
    {
        var path = System.IO.Path.Combine(content, "tables", "Res_Cfg.json");
        if (!File.Exists(path))
        {
            report.Warnings.Add("tables/Res_Cfg.json is missing; no resource can be loaded by id");
            return;
        }
        if (ParseJson(path) is not JsonObject root) return;
        if (root["TabData"] is not JsonArray rows)
        {
            report.Errors.Add("Res_Cfg.json needs a \"TabData\" array of rows");
            return;
        }
        // Holds ids seen so far, including those of rows rejected further down, so a later row
        // with the same id is still reported as a duplicate.
        var ids = new HashSet<int>();
        foreach (var node in rows)
        {
            if (node is not JsonObject row || row["Id"] is not JsonValue idValue || !idValue.TryGetValue<int>(out var id))
            {
                report.Errors.Add($"Res_Cfg.json: a row without an integer Id: {node?.ToJsonString()}");
                continue;
            }
            var local = (row["LocalPath"]?.GetValue<string>() ?? string.Empty).Replace('\\', '/').Trim('/');
            if (!ids.Add(id)) { report.Errors.Add($"Res_Cfg.json: id {id} is listed twice"); continue; }
            if (!ContentPaths.IsSafeRelativePath(local)) { report.Errors.Add($"Res_Cfg.json: id {id} has a bad LocalPath '{local}'"); continue; }
            // These three fields are optional. A missing value, or one of another type, gives 0
            // for the owner, 0 for the version and true for InApk.
            var belong = row["BelongResId"] is JsonValue b && b.TryGetValue<int>(out var owner) ? owner : 0;
            var version = row["ResVersion"] is JsonValue v && v.TryGetValue<int>(out var rv) ? rv : 0;
            var inApk = row["InApk"] is JsonValue a && a.TryGetValue<bool>(out var ia) ? ia : true;
            if (_files.TryGetValue(local, out var file))
            {
                // Not empty for a file row, because Kinds has no entry for a file without an
                // extension. AssignOwnedBundles relies on this to tell files from folders.
                var ext = System.IO.Path.GetExtension(local);
                // Asset may be left out. When it is given, it must equal the file name without its
                // extension, since that is the name used in the bundle.
                var asset = row["Asset"]?.GetValue<string>() ?? file.AssetName;
                if (asset != file.AssetName) report.Errors.Add($"Res_Cfg.json: id {id} names asset '{asset}' but {local} holds '{file.AssetName}'");
                _rows.Add(new ResRow(id, asset, local, ext, belong, version, inApk));
            }
            else if (Directory.Exists(System.IO.Path.Combine(ResRoot, local)))
            {
                // an atlas folder: the whole folder is one bundle
                var bundle = BundleNaming.GetBundleNameByFolder(local);
                // A folder row stands for a single bundle, so a file of the folder that a naming
                // rule sent elsewhere is an error. The check sees the bundles given by the rules,
                // before ownership moves any file.
                foreach (var f in _files.Values.Where(f => BundleNaming.Folder(f.Path) == local && f.Bundle != bundle))
                    report.Errors.Add($"Res_Cfg.json: id {id} is the atlas folder {local}, but {f.Path} goes into bundle '{f.Bundle}'; add a PathData rule for the folder");
                // The owner is stored as 0, so a folder can own files but cannot itself be owned.
                _rows.Add(new ResRow(id, string.Empty, local, string.Empty, 0, version, inApk));
            }
            else report.Errors.Add($"Res_Cfg.json: id {id} names {local}, which is not in content/res");
        }
        report.ResourceRows = _rows.Count;
    }

    /// <summary>
    /// Moves each owned file into the bundle at the end of its owner chain. If 30 belongs to 20 and
    /// 20 belongs to 10, both files go into the bundle of 10. Going to the end of the chain, and
    /// not just to the next owner, means 30 does not depend on whether 20 has been moved already.
    /// </summary>
    private void AssignOwnedBundles()
    {
        // ToDictionary throws on a repeated key, which cannot happen here: ReadResourceTable
        // rejects the second row of an id.
        var byId = _rows.ToDictionary(r => r.Id);
        foreach (var row in _rows.Where(r => r.BelongResId > 0))
        {
            // Starts with the row's own id, so a row that belongs to itself is caught in the first
            // step: for id 5 with owner 5, adding 5 again fails and the loop is reported.
            var seen = new HashSet<int> { row.Id };
            var current = row;
            while (current.BelongResId > 0)
            {
                if (!byId.TryGetValue(current.BelongResId, out var owner))
                {
                    report.Errors.Add($"Res_Cfg.json: id {current.Id} belongs to missing id {current.BelongResId}");
                    break;
                }
                if (!seen.Add(owner.Id))
                {
                    report.Errors.Add($"Res_Cfg.json: owner chain of id {row.Id} loops back to id {owner.Id}");
                    break;
                }
                current = owner;
            }
            // After an error the walk may have stopped in the middle of a chain, so no bundle is
            // assigned. The loop still goes on to check the other chains.
            if (!report.Success) continue;
            // An empty Extension marks a folder row, which has no entry in _files; its bundle name
            // comes from the folder path.
            var ownerBundle = current.Extension.Length == 0 ? BundleNaming.GetBundleNameByFolder(current.LocalPath) : _files[current.LocalPath].Bundle;
            // The lookup cannot miss: a row with an owner is a file row, because folder rows are
            // stored with owner 0.
            _files[row.LocalPath].Bundle = ownerBundle;
        }
    }

    // --- sources ---

    private static readonly Dictionary<string, string> Kinds = new(StringComparer.Ordinal)
    {
        [".prefab"] = AssetTypeNames.Prefab,
        [".mat"] = AssetTypeNames.Material,
        [".gltf"] = AssetTypeNames.Model,
        [".glb"] = AssetTypeNames.Model,
        [".navmesh"] = NavMeshBake.TypeName,
        [".grass"] = GrassBake.TypeName,
        [".volume"] = GameFramework.PostAssetFormats.VolumeProfileTypeName,
        [".fog"] = GameFramework.PostAssetFormats.HeightFogTypeName,
        [".renderer"] = Engine.Rendering.RendererAsset.AssetTypeName,
        [".skel"] = Engine.Packages.Skeleton2D.SkeletonData.AssetTypeName,
        [".noise"] = Engine.Packages.CameraRig.NoiseProfile.AssetTypeName,
        [".clip"] = Engine.Animation.ClipFile.AssetTypeName,
        [".timeline"] = Engine.Timeline.TimelineAsset.AssetTypeName,
        [".video"] = Engine.Packages.Video.VideoClip.AssetTypeName,
        [".png"] = AssetTypeNames.Texture,
        [".jpg"] = AssetTypeNames.Texture,
        [".jpeg"] = AssetTypeNames.Texture,
        [".shader"] = AssetTypeNames.Shader,
        [".hlsl"] = AssetTypeNames.Shader,
        [".shadervariants"] = AssetTypeNames.ShaderVariants,
        [".txt"] = AssetTypeNames.Text,
        [".json"] = AssetTypeNames.Text,
        [".bytes"] = AssetTypeNames.Text,
        [".xml"] = AssetTypeNames.Text,
        [".csv"] = AssetTypeNames.Text,
        [".ttf"] = AssetTypeNames.Font,
        [".otf"] = AssetTypeNames.Font,
        [".ttc"] = AssetTypeNames.Font,
        [".font"] = FontFiles.FaceKind,
    };

    /// <summary>
    /// Files with these extensions are passed over without a message, while other extensions
    /// missing from Kinds are errors.
    /// </summary>
    private static readonly HashSet<string> Ignored = new(StringComparer.Ordinal) { ".md", ".bin" };

    /// <summary>
    /// Builds the index of source files with their kind and first bundle. No file content is read
    /// yet, so tables and references can be checked against the full set of files.
    /// </summary>
    private void ScanResources()
    {
        if (!Directory.Exists(ResRoot))
        {
            report.Warnings.Add("content/res is missing; no bundles are built");
            return;
        }
        foreach (var full in Directory.EnumerateFiles(ResRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = System.IO.Path.GetRelativePath(ResRoot, full).Replace('\\', '/');
            var fileName = System.IO.Path.GetFileName(rel);
            var ext = System.IO.Path.GetExtension(rel).ToLowerInvariant();
            // Skips hidden files, the ignored types and a license file, which has no extension and
            // would otherwise be reported as unsupported.
            if (fileName.StartsWith('.') || Ignored.Contains(ext) || fileName.Equals("LICENSE", StringComparison.OrdinalIgnoreCase)) continue;
            if (!Kinds.TryGetValue(ext, out var kind))
            {
                report.Errors.Add($"{rel}: unsupported file type '{ext}'");
                continue;
            }
            string? warning = null;
            // Shader variant files go into the shader bundle whatever the build table says; other
            // files follow the naming rules, which may return a warning.
            var bundle = ext == ".shadervariants" ? BundleNaming.ShaderBundleName : _naming.GetBundleName(rel, out warning);
            if (warning is not null) report.Warnings.Add(warning);
            // The asset name drops folder and extension, so "ui/a.png" and "fx/a.png" are both
            // "a". That is allowed until two assets of one type meet in the same bundle, which Add
            // reports.
            _files[rel] = new SourceFile { Path = rel, FullPath = full, AssetName = System.IO.Path.GetFileNameWithoutExtension(rel), Kind = kind, Bundle = bundle };
        }
    }

    /// <summary>
    /// Converts one source file into its stored payloads. The expected exceptions of the parsers
    /// become an error with the file's path, so the loop in Build goes on and one run names all
    /// broken files.
    /// </summary>
    private void AddAssets(SourceFile file)
    {
        try
        {
            switch (file.Kind)
            {
                case AssetTypeNames.Prefab: Add(file, AssetTypeNames.Prefab, RewritePrefab(file)); break;
                case Engine.Timeline.TimelineAsset.AssetTypeName: Add(file, file.Kind, RewriteTimeline(file)); break;
                case Engine.Packages.Video.VideoClip.AssetTypeName:
                {
                    var bytes = File.ReadAllBytes(file.FullPath);
                    // The result is dropped: parsing is done for its exceptions, and the file's
                    // own bytes are stored.
                    Engine.Packages.Video.VideoClip.Parse(file.AssetName, bytes);
                    Add(file, file.Kind, bytes);
                    break;
                }
                case AssetTypeNames.Material: Add(file, AssetTypeNames.Material, RewriteMaterial(file)); break;
                case Engine.Rendering.RendererAsset.AssetTypeName: Add(file, file.Kind, RewriteRenderer(file)); break;
                case Engine.Packages.Skeleton2D.SkeletonData.AssetTypeName: Add(file, file.Kind, RewriteSkeleton(file)); break;
                case AssetTypeNames.Model: AddModel(file); break;
                case NavMeshBake.TypeName: Add(file, NavMeshBake.TypeName, NavMeshBake.Bake(file.FullPath)); break;
                case GrassBake.TypeName: Add(file, GrassBake.TypeName, GrassBake.Bake(file.FullPath)); break;
                case AssetTypeNames.Font: Add(file, AssetTypeNames.Font, FontFiles.Pack(file.FullPath, 0)); break;
                // Stored under the ordinary font type, so FaceKind exists as a kind of source file
                // but not as a type in a bundle.
                case FontFiles.FaceKind: Add(file, AssetTypeNames.Font, FontFiles.PackFace(file.FullPath, content)); break;
                case GameFramework.PostAssetFormats.VolumeProfileTypeName or GameFramework.PostAssetFormats.HeightFogTypeName:
                {
                    // Read as the game will, so a broken profile or fog setting stops the build with its reason.
                    var bytes = File.ReadAllBytes(file.FullPath);
                    if (file.Kind == GameFramework.PostAssetFormats.VolumeProfileTypeName) GameFramework.PostAssetFormats.ParseProfile(file.AssetName, bytes);
                    else GameFramework.PostAssetFormats.ParseFog(file.AssetName, bytes);
                    Add(file, file.Kind, bytes);
                    break;
                }
                case AssetTypeNames.Texture:
                {
                    var bytes = File.ReadAllBytes(file.FullPath);
                    // Asks for four channels whatever the file holds, so the payload has one
                    // layout for both PNG and JPEG.
                    var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                    Add(file, AssetTypeNames.Texture, new ImageData(image.Width, image.Height, image.Data).ToPayload());
                    // Every image file also gives a sprite of the same name that covers all of it.
                    // A 64x32 image gets the rect [0, 0, 64, 32] with its pivot in the centre. The
                    // two can share a name because they differ in type.
                    var sprite = new JsonObject
                    {
                        ["texture"] = file.AssetName,
                        ["rect"] = new JsonArray(0, 0, image.Width, image.Height),
                        ["pivot"] = new JsonArray(0.5, 0.5),
                        ["pixelsPerUnit"] = 100,
                    };
                    Add(file, AssetTypeNames.Sprite, Encoding.UTF8.GetBytes(sprite.ToJsonString()));
                    break;
                }
                case Engine.Animation.ClipFile.AssetTypeName:
                {
                    // Read as the game will, so a clip with bad keys fails the build with its reason.
                    var bytes = File.ReadAllBytes(file.FullPath);
                    Engine.Animation.ClipFile.Parse(file.AssetName, bytes);
                    Add(file, file.Kind, bytes);
                    break;
                }
                case Engine.Packages.CameraRig.NoiseProfile.AssetTypeName:
                {
                    // Checked here, so a broken profile fails the build instead of a shake in the game.
                    var bytes = File.ReadAllBytes(file.FullPath);
                    Engine.Packages.CameraRig.NoiseProfile.Parse(file.AssetName, bytes);
                    Add(file, file.Kind, bytes);
                    break;
                }
                case AssetTypeNames.ShaderVariants:
                {
                    var bytes = File.ReadAllBytes(file.FullPath);
                    // Parsed as a check; the bytes go into the bundle as they are.
                    ShaderVariantCollection.Parse(file.AssetName, bytes);
                    Add(file, file.Kind, bytes);
                    break;
                }
                // The remaining kinds, such as shaders, text and baked settings without a case
                // above, are stored byte for byte without a check.
                default: Add(file, file.Kind, File.ReadAllBytes(file.FullPath)); break;
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or AssetFormatException or JsonException or NotSupportedException
                                   or SharpGLTF.Validation.SchemaException or SharpGLTF.Validation.LinkException or SharpGLTF.Validation.DataException or InvalidDataException)
        {
            // Assets the file added before it failed stay in their writers. That does no harm,
            // because Build returns on the error before WriteBundles.
            report.Errors.Add($"{file.Path}: {e.Message}");
        }
    }

    /// <summary>
    /// Puts one payload into the bundle of its source file. A model passes assetName for its
    /// textures and materials, which are named by the import and not by the file.
    /// </summary>
    private void Add(SourceFile file, string typeName, byte[] payload, string? assetName = null)
    {
        assetName ??= file.AssetName;
        if (!_bundles.TryGetValue(file.Bundle, out var writer)) _bundles[file.Bundle] = writer = new BundleWriter(file.Bundle);
        // The writer's ArgumentException is taken to mean a second asset of the same type and
        // name. The error names the later file in path order, as the first one is already in the
        // bundle.
        try { writer.Add(assetName, typeName, payload); }
        catch (ArgumentException)
        {
            report.Errors.Add($"{file.Path}: bundle '{file.Bundle}' already holds a {typeName} named '{assetName}'");
        }
    }

    // A model brings its own materials and textures into its bundle, next to it.
    private void AddModel(SourceFile file)
    {
        var import = GltfImporter.Import(file.FullPath, content);
        foreach (var warning in import.Warnings) report.Warnings.Add($"{file.Path}: {warning}");
        foreach (var (name, image) in import.Textures) Add(file, AssetTypeNames.Texture, image.ToPayload(), name);
        foreach (var (name, json) in import.Materials)
        {
            // Parsed as a check, so a material the game could not read fails the build here,
            // before it is added.
            MaterialData.Parse(json);
            Add(file, AssetTypeNames.Material, json, name);
        }
        Add(file, AssetTypeNames.Model, import.Model.ToPayload());
        // Recorded last: an import that throws leaves no entry, and CheckClipReferences then does
        // not complain about its clips as well.
        _modelClips[file.Path] = [.. import.Model.Clips.Select(c => c.Name)];
    }

    /// <summary>
    /// Checks a prefab, fills its screen bindings and links its references, then stores the changed
    /// JSON. Comments and extra spacing in the source are lost on the way.
    /// </summary>
    private byte[] RewritePrefab(SourceFile file)
    {
        if (ParseJson(file.FullPath) is not JsonObject root) throw new InvalidDataException("a prefab is a JSON object");
        var count = 0;
        // The checks come before the rewrite. CheckNode limits the tree before the other steps
        // recurse into it, and CheckModels looks up source paths, which RewriteReferences replaces
        // with asset names.
        CheckNode(root, file, ref count, 0);
        CheckModels(root);
        ScreenBindings.Fill(root, file.Path, report.Warnings);
        RewriteReferences(root, file, null);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// The count is passed by ref, so it covers the whole tree and not one branch. A "components"
    /// or "children" value of JSON null counts as absent.
    /// </summary>
    private static void CheckNode(JsonObject node, SourceFile file, ref int count, int depth)
    {
        // A tree of exactly MaxNodes nodes still passes.
        if (++count > Prefab.MaxNodes) throw new InvalidDataException($"more than {Prefab.MaxNodes} nodes");
        // The root has depth 0, so a chain of 101 nodes is accepted and the next level is refused.
        if (depth > 100) throw new InvalidDataException("nodes nested too deeply");
        if (node["components"] is JsonNode components)
        {
            if (components is not JsonArray list) throw new InvalidDataException("\"components\" must be an array");
            foreach (var c in list)
                if (c is not JsonObject o || o["type"] is not JsonValue t || t.GetValueKind() != JsonValueKind.String)
                    throw new InvalidDataException("every component needs a \"type\" name");
        }
        if (node["children"] is JsonNode children)
        {
            if (children is not JsonArray list) throw new InvalidDataException("\"children\" must be an array");
            foreach (var child in list)
            {
                if (child is not JsonObject o) throw new InvalidDataException("every child must be a node object");
                CheckNode(o, file, ref count, depth + 1);
            }
        }
    }

    // A node's "model" names a model file; its materials and controller are ordinary references.
    private void CheckModels(JsonObject node)
    {
        if (node["model"] is JsonNode model)
        {
            if (model is not JsonObject o || o["asset"] is not JsonValue a || a.GetValueKind() != JsonValueKind.String)
                throw new InvalidDataException("\"model\" must be an object with an \"asset\" path");
            var target = a.GetValue<string>().Replace('\\', '/');
            // A path that is not in _files passes here, because RewriteReferences reports it
            // afterwards.
            if (_files.TryGetValue(target, out var file) && file.Kind != AssetTypeNames.Model)
                throw new InvalidDataException($"\"model\" names {target}, which is not a model");
            if (o["meshes"] is JsonNode meshes && meshes is not JsonArray) throw new InvalidDataException("\"meshes\" of a model must be an array of names");
            if (o["materials"] is JsonNode materials && materials is not (JsonArray or JsonObject))
                throw new InvalidDataException("\"materials\" of a model must be an array, or an object of mesh and material names");
        }
        if (node["children"] is JsonArray children)
            foreach (var child in children)
                if (child is JsonObject c) CheckModels(c);
    }

    // Read as the game will (feature types and settings), so a broken renderer stops the build with its reason.
    private byte[] RewriteRenderer(SourceFile file)
    {
        // For invalid JSON, ParseJson has already reported the position. The exception ends the
        // work on this file and adds a second message with its path.
        if (ParseJson(file.FullPath) is not JsonObject root) throw new InvalidDataException("a renderer asset is a JSON object");
        RewriteReferences(root, file, null);
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        // The feature types must be known before Parse meets their names in the file.
        GameFramework.RenderFeatures.Register();
        Engine.Rendering.RendererAsset.Parse(file.AssetName, bytes);
        return bytes;
    }

    // A timeline: its references become {"asset", "type", "bundle"} (a missing one fails the build), then the whole file
    // is checked as the game reads it: unknown track or marker kinds, members and bad values fail the build too.
    private byte[] RewriteTimeline(SourceFile file)
    {
        // Makes the game's own track types known before the check; otherwise their names would
        // count as unknown kinds.
        Engine.Timeline.TimelineTypes.RegisterAssembly(typeof(GameFramework.BaseCustomTrack).Assembly);
        if (ParseJson(file.FullPath) is not JsonObject root) throw new InvalidDataException("a timeline is a JSON object");
        // Must run before RewriteReferences, which replaces the model's path with its asset name,
        // while the clip check looks models up by path.
        FindClipReferences(root, file);
        RewriteReferences(root, file, null);
        var text = root.ToJsonString();
        // Problems are collected and not thrown, so a timeline reports all of them at once. The
        // bytes are still returned, but the errors keep them from being written.
        foreach (var problem in Engine.Timeline.TimelineJson.Check(text)) report.Errors.Add($"{file.Path}: {problem}");
        return Encoding.UTF8.GetBytes(text);
    }

    // {"asset": "model.glb", "clip": "attack"}: the model must have that clip (checked once every model is imported).
    private void FindClipReferences(JsonNode node, SourceFile owner)
    {
        switch (node)
        {
            case JsonObject obj:
                // Both values must be strings for the pair to count as a clip reference. The
                // children are searched either way, so nested clips are found too.
                if (obj["asset"] is JsonValue a && a.GetValueKind() == JsonValueKind.String && obj["clip"] is JsonValue c && c.GetValueKind() == JsonValueKind.String)
                    _clipReferences.Add((owner.Path, a.GetValue<string>().Replace('\\', '/'), c.GetValue<string>()));
                foreach (var (_, child) in obj)
                    if (child is not null) FindClipReferences(child, owner);
                break;
            case JsonArray array:
                foreach (var child in array)
                    if (child is not null) FindClipReferences(child, owner);
                break;
        }
    }

    /// <summary>
    /// Compares the collected clip references with the clips of the imported models, so it has to
    /// run after AddAssets has seen every file. If a model has no entry in _modelClips, its import
    /// failed and was reported there.
    /// </summary>
    private void CheckClipReferences()
    {
        foreach (var (owner, model, clip) in _clipReferences)
        {
            if (!_files.TryGetValue(model, out var file)) continue; // reported with the reference itself
            if (file.Kind != AssetTypeNames.Model) report.Errors.Add($"{owner}: the clip '{clip}' is taken from {model}, which is not a model");
            else if (_modelClips.TryGetValue(model, out var clips) && !clips.Contains(clip)) report.Errors.Add($"{owner}: {model} has no clip '{clip}'");
        }
    }

    private byte[] RewriteMaterial(SourceFile file)
    {
        if (ParseJson(file.FullPath) is not JsonObject root) throw new InvalidDataException("a material is a JSON object");
        // References are resolved in "textures" alone. The texture type is the default because an
        // entry there may be a bare name, which has no file kind to take the type from.
        if (root["textures"] is JsonObject textures) RewriteReferences(textures, file, AssetTypeNames.Texture);
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        MaterialData.Parse(bytes);
        return bytes;
    }

    // A 2D skeleton: its atlas texture becomes a bundle reference; the rest is read as the game reads it.
    private byte[] RewriteSkeleton(SourceFile file)
    {
        if (ParseJson(file.FullPath) is not JsonObject root) throw new InvalidDataException("a skeleton is a JSON object");
        // Handles the atlas entry before the parse, so the skeleton is checked in the form that is
        // stored.
        if (root["atlas"] is JsonNode atlas) RewriteReferences(atlas, file, AssetTypeNames.Texture);
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        Engine.Packages.Skeleton2D.SkeletonData.Parse(file.AssetName, bytes);
        return bytes;
    }

    /// <summary>Turns {"asset": "path/of/file.ext"} into {"asset", "type", "bundle"} and records bundle dependencies.</summary>
    private void RewriteReferences(JsonNode node, SourceFile owner, string? defaultType)
    {
        switch (node)
        {
            // This case must stand before the plain object case, which would otherwise match
            // references as well.
            case JsonObject obj when obj["asset"] is JsonValue value && value.GetValueKind() == JsonValueKind.String:
            {
                var target = value.GetValue<string>().Replace('\\', '/');
                var type = obj["type"]?.GetValue<string>();
                // A full path is looked up first. For a material "fx/glow.mat", {"asset":
                // "fx/glow.mat"} becomes asset "glow", the material type and the bundle of that
                // file.
                if (_files.TryGetValue(target, out var file))
                {
                    obj["asset"] = file.AssetName;
                    // A type written in the source wins, for example to ask for the sprite of an
                    // image; then comes the caller's default, then the kind of the file.
                    obj["type"] = type ?? defaultType ?? file.Kind;
                    obj["bundle"] = file.Bundle;
                    // A reference inside one bundle is no dependency, so a bundle does not list
                    // itself.
                    if (file.Bundle != owner.Bundle) Dependency(owner.Bundle, file.Bundle);
                }
                else if (!target.Contains('/') && !target.Contains('.'))
                {
                    // a bare name: an asset of the same bundle
                    obj["type"] = type ?? defaultType ?? string.Empty;
                    // A bare name such as "glow" has neither slash nor dot and gets no "bundle"
                    // entry. It is compared with the names of source files, so a texture or
                    // material that a model brings along does not satisfy it.
                    if (!_files.Values.Any(f => f.Bundle == owner.Bundle && f.AssetName == target))
                        report.Errors.Add($"{owner.Path}: reference to '{target}', which is not in bundle '{owner.Bundle}'");
                }
                else report.Errors.Add($"{owner.Path}: reference to {target}, which is not in content/res");
                // A model reference carries further references (its materials and controller).
                foreach (var (key, child) in obj.ToList())
                    if (child is not null && key is not ("asset" or "type" or "bundle")) RewriteReferences(child, owner, defaultType);
                break;
            }
            // An object without an "asset" string is no reference itself, but its values may hold
            // some.
            case JsonObject obj:
                foreach (var (_, child) in obj.ToList())
                    if (child is not null) RewriteReferences(child, owner, defaultType);
                break;
            case JsonArray array:
                foreach (var child in array)
                    if (child is not null) RewriteReferences(child, owner, defaultType);
                break;
        }
    }

    /// <summary>
    /// The sorted set drops repeats and keeps an ordinal order, so the manifest does not depend on
    /// the order in which references were found.
    /// </summary>
    private void Dependency(string from, string to)
    {
        if (!_dependencies.TryGetValue(from, out var set)) _dependencies[from] = set = new SortedSet<string>(StringComparer.Ordinal);
        set.Add(to);
    }

    // --- outputs ---

    private void WriteBundles()
    {
        // Writes the content bundles, then the manifest bundle and the mapping archive, which are
        // both built from what the loop gathers.
        var folder = System.IO.Path.Combine(output, ContentBuild.BundleFolder);
        Directory.CreateDirectory(folder);
        var manifest = new BundleManifest();
        var lines = new StringBuilder();
        // Sorted so that the manifest and the mapping come out the same for the same content.
        foreach (var name in _bundles.Keys.Order(StringComparer.Ordinal))
        {
            var stored = BundleFormat.ToStoredForm(_bundles[name].ToArray(options.Compression));
            // The file name depends on the bundle name alone. It stays the same when the content
            // changes, while the hash below changes.
            var fileName = ContentPaths.Md5Hex(name);
            File.WriteAllBytes(System.IO.Path.Combine(folder, fileName), stored);
            // Taken over the stored form, so it can be compared with the file on disk as it is.
            var hash = ContentPaths.Md5Hex(stored);
            var deps = _dependencies.TryGetValue(name, out var d) ? d.ToList() : [];
            manifest.Add(name, hash, deps);
            var storedPath = ContentBuild.BundleFolder + "/" + fileName;
            lines.Append(hash).Append(',').Append(storedPath).Append(',').Append(name).Append('\n');
            report.Bundles.Add(new BuiltBundle(name, storedPath, hash, _bundles[name].Count, stored.Length, deps));
        }
        // The manifest skips ToStoredForm, unlike the content bundles, and appears neither in the
        // mapping nor in the report. A reader must treat it differently.
        var manifestBundle = new BundleWriter(ContentBuild.ManifestBundleName).Add(BundleManifest.AssetName, AssetTypeNames.Manifest, manifest.ToPayload());
        File.WriteAllBytes(System.IO.Path.Combine(folder, ContentBuild.ManifestFileName), manifestBundle.ToArray(options.Compression));
        // Each line reads "hash,stored path,bundle name" and ends in a plain line feed on every
        // platform.
        var mapping = ZipArchives.Create([(ContentBuild.MappingEntryName, Encoding.UTF8.GetBytes(lines.ToString()))]);
        File.WriteAllBytes(System.IO.Path.Combine(folder, ContentBuild.MappingFileName), mapping);
    }

    // The packaged web pages, as they are (the in-game web view reads them from the install folder).
    private void WritePages() => CopyFolder(Engine.Packages.WebView.WebView.PackagedFolder, "a packaged page");

    // The videos, as they are: players open "PV/<name>.mp4" from the install folder (or a downloaded copy).
    private void WriteVideos() => CopyFolder(VideoFolder, "a video");

    /// <summary>
    /// Names both the source folder below content/ and the target folder in the install.
    /// </summary>
    public const string VideoFolder = "PV";

    /// <summary>
    /// Copies a folder tree below content/ to the same place in the install. The folder is
    /// optional, and "what" is the noun used in the error message.
    /// </summary>
    private void CopyFolder(string folder, string what)
    {
        var source = System.IO.Path.Combine(content, folder);
        if (!Directory.Exists(source)) return;
        var target = System.IO.Path.Combine(output, folder);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // A link is reported as an error and not copied; the other files are still gone
            // through, so all links are named in one run.
            if (new FileInfo(file).LinkTarget is not null)
            {
                report.Errors.Add($"{System.IO.Path.GetRelativePath(content, file)}: {what} may not be a link");
                continue;
            }
            var to = System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(source, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    /// <summary>
    /// Copies the scripts and then adds two Lua tables generated from the checked rows and naming
    /// rules, so scripts see the same data the bundles were built from.
    /// </summary>
    private void WriteScripts()
    {
        var lua = System.IO.Path.Combine(output, ContentBuild.LuaFolder);
        var source = System.IO.Path.Combine(content, ContentBuild.LuaFolder);
        // Created even when content/ has no scripts, since the generated tables go below it.
        Directory.CreateDirectory(lua);
        if (Directory.Exists(source))
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var rel = System.IO.Path.GetRelativePath(source, file);
                var target = System.IO.Path.Combine(lua, rel);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
                // Counts copied files of any type; the two generated tables are not included.
                report.LuaFiles++;
            }
        }
        var tables = System.IO.Path.Combine(lua, ContentBuild.TablesLuaFolder);
        Directory.CreateDirectory(tables);
        var resPath = System.IO.Path.Combine(tables, "Res_Cfg.lua");
        var buildPath = System.IO.Path.Combine(tables, "Res_Build_Bundle_Cfg.lua");
        // The output started empty, so a file found here was just copied from content/. It is
        // reported, because the generated table would overwrite it.
        if (File.Exists(resPath) || File.Exists(buildPath))
        {
            report.Errors.Add($"content/0aul/{ContentBuild.TablesLuaFolder} must not hold Res_Cfg.lua or Res_Build_Bundle_Cfg.lua: the builder generates them");
            return;
        }
        var tabData = new List<KeyValuePair<object, object?>>();
        // Sorted by id, so moving rows around in the JSON does not change the generated file.
        foreach (var row in _rows.OrderBy(r => r.Id))
        {
            var fields = new List<KeyValuePair<object, object?>>
            {
                new("Id", row.Id), new("Asset", row.Asset), new("LocalPath", row.LocalPath), new("Extension", row.Extension),
                new("ResVersion", row.ResVersion), new("InApk", row.InApk),
            };
            // Left out for rows without an owner, so a script sees nil there and not 0.
            if (row.BelongResId > 0) fields.Add(new("BelongResId", row.BelongResId));
            tabData.Add(new(row.Id, fields));
        }
        File.WriteAllText(resPath, LuaTableWriter.Chunk(new List<KeyValuePair<object, object?>> { new("TabData", tabData) }));
        // A dictionary promises no order, so both rule sets are sorted by key to keep the
        // generated text stable.
        var extensionData = _naming.Extensions.OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => new KeyValuePair<object, object?>(e.Key, new List<KeyValuePair<object, object?>> { new("BuildLevel", e.Value.BuildLevel), new("BuildType", e.Value.BuildType) }))
            .ToList();
        var pathData = _naming.Folders.OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => new KeyValuePair<object, object?>(e.Key, new List<KeyValuePair<object, object?>> { new("BuildType", e.Value) }))
            .ToList();
        File.WriteAllText(buildPath, LuaTableWriter.Chunk(new List<KeyValuePair<object, object?>> { new("ExtensionData", extensionData), new("PathData", pathData) }));
    }

    /// <summary>
    /// The keys accepted without a warning. WriteSystemInfo repeats them when it fills in defaults,
    /// so a new key belongs in both places, and "fristVer" must keep its spelling to match.
    /// </summary>
    private static readonly string[] InfoKeys = ["envUrl", "fristVer", "bundleCode", "engVer", "resVer", "buildVer", "isDebug", "isPerfBuild"];

    private void WriteSystemInfo()
    {
        var path = System.IO.Path.Combine(content, "SystemBaseInfo.json");
        // The file is optional. Invalid JSON is reported by ParseJson, and the defaults written
        // after that are thrown away with the failed build.
        var info = File.Exists(path) ? ParseJson(path) as JsonObject : null;
        info ??= new JsonObject();
        // An unknown key causes a warning but is still written to the install.
        foreach (var key in info.Select(p => p.Key).ToList())
            if (Array.IndexOf(InfoKeys, key) < 0) report.Warnings.Add($"SystemBaseInfo.json: unknown key '{key}'");
        // TryAdd leaves present values alone: {"resVer": 7} keeps its 7 and receives the other
        // keys with their defaults.
        info.TryAdd("envUrl", "");
        foreach (var key in new[] { "fristVer", "bundleCode", "engVer", "resVer", "buildVer" }) info.TryAdd(key, 0);
        info.TryAdd("isDebug", false);
        info.TryAdd("isPerfBuild", false);
        File.WriteAllText(System.IO.Path.Combine(output, "SystemBaseInfo.json"), info.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    // The base resource list names files the game needs that the install folder leaves out. This install carries
    // every file, so the list is empty: in its protected form an empty file, which needs no key.
    private void WriteBaseList() => File.WriteAllBytes(System.IO.Path.Combine(output, PublishedFiles.BaseListName), []);

    // --- helpers ---

    private JsonNode? ParseJson(string path)
    {
        // Reads JSON written by hand, with comments and trailing commas allowed. A syntax error is
        // reported and gives null, as does a file holding the literal null, so callers must test
        // the result.
        try
        {
            return JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            report.Errors.Add($"{System.IO.Path.GetRelativePath(content, path)}: invalid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads a whole number from a table row. A missing key, a string such as "3" or a fraction is
    /// reported and gives 0, so the caller can go on and find further errors.
    /// </summary>
    private int IntOf(JsonNode? row, string key, string path)
    {
        if (row is JsonObject o && o[key] is JsonValue v && v.TryGetValue<int>(out var i)) return i;
        report.Errors.Add($"{System.IO.Path.GetFileName(path)}: row {row?.ToJsonString()} needs an integer {key}");
        return 0;
    }
}
