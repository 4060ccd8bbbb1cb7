using System.Globalization;
using System.Text;
using Engine.Assets;

namespace ContentBuilder;

public sealed record PublishOptions
{
    /// <summary>The content folder the install is built from.</summary>
    public required string ContentPath { get; init; }

    /// <summary>The published tree: one folder per version.</summary>
    public required string RootPath { get; init; }

    /// <summary>The version to publish, "a.b.c".</summary>
    public required string Version { get; init; }

    /// <summary>Files laid over the content (same layout as content/) for this version.</summary>
    public string? OverlayPath { get; init; }

    /// <summary>The version the install build carries; the first publication compares with it.</summary>
    public string InstallVersion { get; init; } = "1.0.0";

    /// <summary>The list key; null takes the setting <see cref="ProtectedForm.KeySettingName"/>.</summary>
    public string? Key { get; init; }

    public BundleCompression Compression { get; init; } = BundleCompression.Deflate;

    /// <summary>The content packs of this version; files outside them are the base download.</summary>
    public IReadOnlyList<ContentPack> Packs { get; init; } = [];
}

public sealed class PublishReport
{
    public bool Success => Errors.Count == 0;
    public List<string> Errors { get; } = [];
    public List<string> Warnings { get; } = [];

    /// <summary>The version this one was compared with ("install" for the install build).</summary>
    public string Previous { get; internal set; } = string.Empty;

    /// <summary>The hot-updatable files that changed or are new, copied into the version's folder.</summary>
    public List<string> Changed { get; } = [];

    public int Listed { get; internal set; }

    /// <summary>The listed files of content packs, with their pack id.</summary>
    public SortedDictionary<string, int> Packed { get; } = new(StringComparer.Ordinal);

    /// <summary>The version was already published with the same content: nothing was written.</summary>
    public bool AlreadyPublished { get; internal set; }

    public string Summary()
    {
        var sb = new StringBuilder();
        foreach (var w in Warnings) sb.Append("warning: ").AppendLine(w);
        foreach (var e in Errors) sb.Append("error: ").AppendLine(e);
        if (!Success) return sb.AppendLine(CultureInfo.InvariantCulture, $"publish failed with {Errors.Count} error(s)").ToString();
        if (AlreadyPublished) return sb.AppendLine("already published with the same content; nothing written").ToString();
        foreach (var path in Changed) sb.Append("  ").AppendLine(path);
        foreach (var pack in Packed.GroupBy(p => p.Value).OrderBy(g => g.Key))
            sb.AppendLine(CultureInfo.InvariantCulture, $"pack {pack.Key}: {pack.Count()} file(s)");
        return sb.AppendLine(CultureInfo.InvariantCulture, $"published {Changed.Count} changed file(s) of {Listed}, compared with {Previous}").ToString();
    }
}

/// <summary>
/// Publishes a hot-update version: builds the content with the overlay laid over it, compares each
/// hot-updatable file with the previous version (the first time: with the install build), copies only changed
/// or new files into "ROOT/V/", and writes the version's resource list and revision file there in their
/// protected form. The list names every file with the version it last changed in, so a client several versions
/// behind finds each change in the folder of the version that made it. The version folder appears whole or not
/// at all; a version that exists already is left alone (the same content is nothing to do, other content an
/// error), and a version older than the newest is refused. Builds are reproducible, so unchanged content
/// publishes no file. Files of a content pack carry its id and the pack's newest version in their list line; the
/// install is taken to ship without the packs, so a pack file is published at least once, whatever the install holds.
/// </summary>
public static class ContentPublish
{
    private sealed record Entry(string Md5, long Size, string Version);

    public static PublishReport Run(PublishOptions options)
    {
        var report = new PublishReport();
        var key = options.Key ?? ProtectedForm.KeyFromSetting();
        if (!PublishedFiles.TryParseVersion(options.Version, out var version))
            report.Errors.Add($"--version must be three numbers joined by dots, not '{options.Version}'");
        if (!PublishedFiles.TryParseVersion(options.InstallVersion, out _))
            report.Errors.Add($"the install version must be three numbers joined by dots, not '{options.InstallVersion}'");
        if (key is null || !ProtectedForm.IsValidKey(key))
            report.Errors.Add($"the list key is missing: set {ProtectedForm.KeySettingName} to {ProtectedForm.KeyLength} printable ASCII characters");
        if (options.OverlayPath is not null && !Directory.Exists(options.OverlayPath))
            report.Errors.Add($"overlay folder {options.OverlayPath} does not exist");
        if (!report.Success) return report;

        var root = Path.GetFullPath(options.RootPath);
        var published = PublishedFiles.PublishedVersions(root);
        var newest = published.Count > 0 ? published[^1] : null;
        if (newest is not null && PublishedFiles.TryParseVersion(newest, out var newestVersion) && newestVersion.CompareTo(version) > 0)
        {
            report.Errors.Add($"{options.Version} is older than the newest published version {newest}");
            return report;
        }
        var previous = published.LastOrDefault(v => PublishedFiles.TryParseVersion(v, out var p) && p.CompareTo(version) < 0);

        Directory.CreateDirectory(root);
        var work = Path.Combine(root, ".publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var build = Path.Combine(work, "build");
            var built = Build(MergedContent(options, work), build, options.Compression, report);
            if (built is null) return report;
            var packs = PackRules.Create(options.Packs, built.Bundles, report);
            if (packs is null) return report;
            IDictionary<string, Entry> baseline;
            if (previous is null)
            {
                report.Previous = "install " + options.InstallVersion;
                var install = Path.Combine(work, "install");
                if (Build(Path.GetFullPath(options.ContentPath), install, options.Compression, report) is null) return report;
                baseline = Scan(install, Underscored(options.InstallVersion));
            }
            else
            {
                report.Previous = previous;
                baseline = ReadList(Path.Combine(root, previous, PublishedFiles.ResourceListName), key!, report);
                if (!report.Success) return report;
            }

            var current = Scan(build, Underscored(options.Version));
            var installVersion = Underscored(options.InstallVersion);
            var rows = new List<(string Path, Entry Entry, int Pack)>(current.Count);
            var packVersions = new Dictionary<int, string>();
            foreach (var (path, entry) in current)
            {
                var pack = packs.PackOf(path);
                var unchanged = baseline.TryGetValue(path, out var before) && before.Md5 == entry.Md5 && before.Size == entry.Size
                    && !(pack != 0 && before.Version == installVersion);
                var listed = unchanged ? before! : entry;
                if (!unchanged) report.Changed.Add(path);
                rows.Add((path, listed, pack));
                if (pack != 0 && (!packVersions.TryGetValue(pack, out var packNewest) || VersionOf(listed.Version).CompareTo(VersionOf(packNewest)) > 0))
                    packVersions[pack] = listed.Version;
            }
            report.Warnings.AddRange(packs.Unmatched());
            var lines = new StringBuilder();
            foreach (var (path, listed, pack) in rows)
            {
                var packFields = pack == 0 ? "," : pack.ToString(CultureInfo.InvariantCulture) + "," + packVersions[pack];
                lines.Append(CultureInfo.InvariantCulture, $"{listed.Md5},{listed.Size},{path},{listed.Version},,{packFields}").Append('\n');
                if (pack != 0) report.Packed[path] = pack;
            }
            report.Listed = current.Count;
            var list = lines.ToString();

            var target = Path.Combine(root, options.Version);
            if (published.Contains(options.Version))
            {
                var existing = ReadText(Path.Combine(target, PublishedFiles.ResourceListName), key!, report);
                if (existing == list) report.AlreadyPublished = true;
                else if (report.Success) report.Errors.Add($"version {options.Version} is already published with other content; publish a new version");
                report.Changed.Clear();
                return report;
            }
            if (Directory.Exists(target))
            {
                report.Errors.Add($"{target} exists but holds no resource list; remove it or choose another version");
                return report;
            }

            var stage = Path.Combine(work, "version");
            foreach (var path in report.Changed)
            {
                var to = Path.Combine(stage, path);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(build, path), to);
            }
            Directory.CreateDirectory(stage);
            File.WriteAllBytes(Path.Combine(stage, PublishedFiles.ResourceListName), ProtectedForm.Encode(list, key!));
            var revision = string.Create(CultureInfo.InvariantCulture,
                $"res_ver={options.Version}\nprevious={report.Previous}\nfiles={report.Listed}\nchanged={report.Changed.Count}\n");
            File.WriteAllBytes(Path.Combine(stage, PublishedFiles.RevisionName), ProtectedForm.Encode(revision, key!));
            Directory.Move(stage, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Errors.Add($"cannot publish into {root}: {e.Message}");
        }
        finally
        {
            try { if (Directory.Exists(work)) Directory.Delete(work, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { report.Warnings.Add($"could not remove {work}: {e.Message}"); }
        }
        return report;
    }

    // The content with the overlay's files laid over it, in a folder of its own; without an overlay the content itself.
    private static string MergedContent(PublishOptions options, string work)
    {
        var content = Path.GetFullPath(options.ContentPath);
        if (options.OverlayPath is null) return content;
        var merged = Path.Combine(work, "content");
        CopyTree(content, merged);
        CopyTree(Path.GetFullPath(options.OverlayPath), merged);
        return merged;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static BuildReport? Build(string content, string output, BundleCompression compression, PublishReport report)
    {
        var build = ContentBuild.Run(new BuildOptions { ContentPath = content, OutputPath = output, Force = true, Compression = compression });
        report.Warnings.AddRange(build.Warnings);
        report.Errors.AddRange(build.Errors);
        return build.Success ? build : null;
    }

    // An "a_b_c" version of a list line; the ones this tool writes always parse.
    private static (int, int, int) VersionOf(string underscored)
        => PublishedFiles.TryParseVersion(underscored.Replace('_', '.'), out var v) ? v : (0, 0, 0);

    // The hot-updatable files of a build, by "/"-separated path in ordinal order, each at the given version.
    private static SortedDictionary<string, Entry> Scan(string build, string version)
    {
        var files = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var folder in PublishedFiles.HotUpdateFolders)
        {
            var dir = Path.Combine(build, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(file);
                files[Path.GetRelativePath(build, file).Replace('\\', '/')] = new Entry(ContentPaths.Md5Hex(bytes), bytes.LongLength, version);
            }
        }
        return files;
    }

    private static Dictionary<string, Entry> ReadList(string path, string key, PublishReport report)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var text = ReadText(path, key, report);
        if (text is null) return entries;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var fields = line.Split(',');
            if (fields.Length < 4 || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                report.Errors.Add($"{path}: a malformed line '{line}'");
                continue;
            }
            entries[fields[2]] = new Entry(fields[0], size, fields[3]);
        }
        return entries;
    }

    private static string? ReadText(string path, string key, PublishReport report)
    {
        if (ProtectedForm.TryDecode(File.ReadAllBytes(path), key, out var text)) return text ?? string.Empty;
        report.Errors.Add($"{path} does not match its checksum: damaged, or written with another key");
        return null;
    }

    private static string Underscored(string dotted) => dotted.Replace('.', '_');
}
