namespace ContentBuilder;

/// <summary>
/// A content pack of a published version: files the client fetches after the base download, on the player's
/// choice (an important pack, the rest) or ahead of time (one pre-download pack, id from <see cref="MinPreDownloadId"/>).
/// A folder is either a resource folder of content/res ("Art/Story": the bundles built from it) or a top folder
/// of the install ("Audio", "PV": every file under it).
/// </summary>
public sealed record ContentPack(int Id, IReadOnlyList<string> Folders)
{
    /// <summary>Ids from this value on are pre-download packs; a list holds at most one.</summary>
    public const int MinPreDownloadId = 1000000;

    public bool IsPreDownload => Id >= MinPreDownloadId;

    /// <summary>One pack from "ID=FOLDER[,FOLDER...]"; null when the text is not of that form.</summary>
    public static ContentPack? Parse(string text)
    {
        var eq = text.IndexOf('=');
        if (eq <= 0 || !int.TryParse(text.AsSpan(0, eq).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            return null;
        var folders = text[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return folders.Length == 0 ? null : new ContentPack(id, folders);
    }

    /// <summary>The packs of a file with one "ID=FOLDER[,FOLDER...]" a line ("#" starts a comment); errors name the line.</summary>
    public static List<ContentPack> ReadFile(string path, List<string> errors)
    {
        var packs = new List<ContentPack>();
        var number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            number++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            if (Parse(line) is { } pack) packs.Add(pack);
            else errors.Add($"{path}:{number}: a pack is ID=FOLDER[,FOLDER...], not '{line}'");
        }
        return packs;
    }
}

/// <summary>Which pack each built file belongs to, checked once per publication.</summary>
internal sealed class PackRules
{
    private readonly List<(int Id, string Folder, string BundlePrefix)> _rules = [];
    private readonly Dictionary<string, string> _bundleNames;
    private readonly HashSet<string> _matched = new(StringComparer.Ordinal);

    private PackRules(Dictionary<string, string> bundleNames) => _bundleNames = bundleNames;

    /// <summary>The rules, or null with the reasons in <paramref name="report"/>.</summary>
    public static PackRules? Create(IReadOnlyList<ContentPack> packs, IEnumerable<BuiltBundle> bundles, PublishReport report)
    {
        var rules = new PackRules(bundles.ToDictionary(b => b.StoredPath, b => b.Name, StringComparer.Ordinal));
        var ids = new HashSet<int>();
        var preDownload = 0;
        foreach (var pack in packs)
        {
            if (pack.Id <= 0) report.Errors.Add($"pack id {pack.Id}: ids start at 1 (0 marks files every client has)");
            else if (!ids.Add(pack.Id)) report.Errors.Add($"pack id {pack.Id} is given twice");
            if (pack.IsPreDownload && preDownload++ == 1) report.Errors.Add("a version carries at most one pre-download pack");
            if (pack.Folders.Count == 0) report.Errors.Add($"pack {pack.Id} names no folder");
            foreach (var raw in pack.Folders)
            {
                var folder = raw.Replace('\\', '/').Trim('/');
                if (folder.Length == 0 || Path.IsPathRooted(raw) || folder.Split('/').Any(s => s is "" or "." or ".."))
                {
                    report.Errors.Add($"pack {pack.Id}: '{raw}' is not a folder inside the content");
                    continue;
                }
                if (folder.Equals("0aul", StringComparison.OrdinalIgnoreCase) || folder.StartsWith("0aul/", StringComparison.OrdinalIgnoreCase))
                {
                    report.Errors.Add($"pack {pack.Id}: scripts are part of every download, not of a pack ({raw})");
                    continue;
                }
                rules._rules.Add((pack.Id, folder, folder.ToLowerInvariant().Replace('/', '@').Replace('.', '#')));
            }
        }
        return report.Success ? rules : null;
    }

    /// <summary>The pack of a built file ("/"-separated, relative to the build), 0 for none.</summary>
    public int PackOf(string path)
    {
        // The manifest and the name mapping describe every bundle: every client needs them.
        if (path == "1ser/" + ContentBuild.ManifestFileName || path == "1ser/" + ContentBuild.MappingFileName) return 0;
        _bundleNames.TryGetValue(path, out var bundle);
        foreach (var (id, folder, prefix) in _rules)
        {
            var hit = path.StartsWith(folder + "/", StringComparison.Ordinal)
                || (bundle is not null && (bundle == prefix || bundle.StartsWith(prefix + "@", StringComparison.Ordinal)
                    || bundle.StartsWith(prefix + "#", StringComparison.Ordinal)));
            if (!hit) continue;
            _matched.Add(folder);
            return id;
        }
        return 0;
    }

    /// <summary>Warnings for folders no file matched (a typing error, or content that moved).</summary>
    public IEnumerable<string> Unmatched()
        => _rules.Where(r => !_matched.Contains(r.Folder)).Select(r => $"pack {r.Id}: no file comes from '{r.Folder}'");
}
