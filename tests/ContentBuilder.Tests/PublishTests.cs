/*
 * Publishes content as numbered versions and checks what lands on disk. A version's folder holds
 * the files that changed since the previous version, or since the install for the first, plus a
 * protected resource list and a revision file. Tests write changes into an overlay, call
 * ContentPublish through a helper, then decode the list with the same key and compare it with the
 * files. A list line names the version whose folder holds the file, so later versions refer back
 * instead of copying. What was published before decides the next result, so the order of the calls
 * matters.
 */
using Engine.Assets;

namespace ContentBuilder.Tests;

public sealed class PublishTests : BuilderTestBase
{
    /// <summary>
    /// Used both for publishing and for decoding the list afterwards; with different keys the
    /// decoding would fail.
    /// </summary>
    private const string Key = "publish-tests";
    private readonly string _published;
    private readonly string _overlay;

    public PublishTests()
    {
        _published = Path.Combine(Root, "published");
        _overlay = Path.Combine(Root, "overlay");
    }

    /// <summary>
    /// The path is relative to the content root. Writing the same path again replaces the earlier
    /// text, which is how tests make a later change.
    /// </summary>
    private void Overlay(string relative, string text)
    {
        var path = Path.Combine(_overlay, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Without the overlay the base content is published alone. A refusal comes back in the report,
    /// so tests of bad input call this method and not PublishOk.
    /// </summary>
    private PublishReport Publish(string version, bool overlay = true, string? key = Key)
        => ContentPublish.Run(new PublishOptions
        {
            ContentPath = ContentPath, RootPath = _published, Version = version, OverlayPath = overlay ? _overlay : null, Key = key,
        });

    private PublishReport PublishOk(string version, bool overlay = true)
    {
        var report = Publish(version, overlay);
        Assert.True(report.Success, report.Summary());
        return report;
    }

    /// <summary>
    /// Slashes are unified and the order is ordinal, so the names can be compared with list paths
    /// on each platform.
    /// </summary>
    private string[] FilesOf(string version)
    {
        var dir = Path.Combine(_published, version);
        return [.. Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
    }

    // path → (md5, size, version) of a published version's list.
    private Dictionary<string, (string Md5, long Size, string Version)> ListOf(string version)
    {
        // A decoded line starts with md5, size, path and version, separated by commas.
        // ToDictionary throws on a path listed twice, so reading the list also checks that paths
        // are unique.
        Assert.True(ProtectedForm.TryDecode(File.ReadAllBytes(Path.Combine(_published, version, PublishedFiles.ResourceListName)), Key, out var text));
        return text!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(','))
            .ToDictionary(f => f[2], f => (f[0], long.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), f[3]));
    }

    /// <summary>
    /// Bundles are published under the MD5 of their name, so tests have to compute the path to find
    /// one.
    /// </summary>
    private static string Bundle(string name) => "1ser/" + ContentPaths.Md5Hex(name);

    [Fact]
    public void An_overlay_publishes_only_the_changed_files_with_the_manifest_and_the_mapping()
    {
        Overlay("0aul/main.lua", "-- entry, version 1.0.1\n");
        Overlay("res/Art/Hero/hero.mat", """
            { "shader": "Game/Lit", "keywords": ["_FX_ON"], "floats": { "_Transparency": 0.5 }, "colors": { "_BaseColor": [0, 0.6, 1, 1] },
              "textures": { "_BaseMap": { "asset": "Art/Hero/hero_d.png" } } }
            """);
        var report = PublishOk("1.0.1");
        // Nothing is published yet, so the comparison is made with the install.
        Assert.Equal("install 1.0.0", report.Previous);
        // The material's bundle is found by elimination: it is the one changed bundle file that is
        // neither the manifest nor the name mapping. Single fails if the overlay touched another
        // bundle as well.
        var materialBundle = report.Changed.Single(p => p.StartsWith("1ser/", StringComparison.Ordinal)
            && p != Bundle(ContentBuild.ManifestBundleName) && p != "1ser/" + ContentBuild.MappingFileName);
        Assert.Equal(new[] { "0aul/main.lua", "1ser/" + ContentBuild.MappingFileName, materialBundle, Bundle(ContentBuild.ManifestBundleName) }
            .Order(StringComparer.Ordinal), report.Changed.Order(StringComparer.Ordinal));
        // The expected names are not sorted here, so this also requires Changed to be in ordinal
        // order. The list and the revision file are in the folder but are not reported as changes.
        Assert.Equal([.. report.Changed, PublishedFiles.ResourceListName, PublishedFiles.RevisionName], FilesOf("1.0.1").Order(StringComparer.Ordinal));

        // The list names every hot-updatable file: changed ones at 1.0.1, the rest at the install's version.
        var list = ListOf("1.0.1");
        Assert.Equal(report.Listed, list.Count);
        Assert.Contains("0aul/ALLSETTING/Res_Cfg.lua", list.Keys);
        // These two files belong to the install and are not offered for hot update, so the list
        // must leave them out.
        Assert.DoesNotContain("SystemBaseInfo.json", list.Keys);
        Assert.DoesNotContain(PublishedFiles.BaseListName, list.Keys);
        // Inside the list a version is written with underscores: 1.0.1 becomes 1_0_1.
        Assert.All(list, e => Assert.Equal(report.Changed.Contains(e.Key) ? "1_0_1" : "1_0_0", e.Value.Version));
        var script = File.ReadAllBytes(Path.Combine(_published, "1.0.1", "0aul", "main.lua"));
        // Hash and size describe the bytes as they lie in the version's folder.
        Assert.Equal((ContentPaths.Md5Hex(script), (long)script.Length), (list["0aul/main.lua"].Md5, list["0aul/main.lua"].Size));
        Assert.True(ProtectedForm.TryDecode(File.ReadAllBytes(Path.Combine(_published, "1.0.1", PublishedFiles.RevisionName)), Key, out var revision));
        Assert.StartsWith("res_ver=1.0.1\n", revision);
    }

    [Fact]
    public void Republishing_unchanged_content_adds_nothing()
    {
        Overlay("0aul/main.lua", "-- entry, version 1.0.1\n");
        PublishOk("1.0.1");
        var before = FilesOf("1.0.1").ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_published, "1.0.1", f)));

        var again = PublishOk("1.0.1");
        // The same number with the same content is accepted as already done, and the files stay
        // byte for byte as they were.
        Assert.True(again.AlreadyPublished);
        Assert.Equal(before.Keys, FilesOf("1.0.1"));
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(_published, "1.0.1", f.Key))));

        // A new number without changes still gets its own list and revision file. The script's
        // line goes on pointing to 1_0_1, where its bytes are.
        var next = PublishOk("1.0.2");
        Assert.Empty(next.Changed);
        Assert.Equal([PublishedFiles.ResourceListName, PublishedFiles.RevisionName], FilesOf("1.0.2").Order(StringComparer.Ordinal));
        Assert.Equal("1_0_1", ListOf("1.0.2")["0aul/main.lua"].Version);
        // Beside the versions, no folder with a leading dot may remain once publishing has ended.
        Assert.DoesNotContain(Directory.EnumerateDirectories(_published), d => Path.GetFileName(d).StartsWith('.'));
    }

    [Fact]
    public void A_client_several_versions_behind_finds_each_change_where_it_was_made()
    {
        Overlay("0aul/main.lua", "-- entry, version 1.0.1\n");
        PublishOk("1.0.1");
        Overlay("0aul/extra.lua", "-- new in 1.0.3\n");
        // Skipping 1.0.2 is allowed: a version needs to be newer than the last, not its direct
        // successor.
        PublishOk("1.0.3");
        var list = ListOf("1.0.3");
        Assert.Equal("1_0_1", list["0aul/main.lua"].Version);
        Assert.Equal("1_0_3", list["0aul/extra.lua"].Version);
        // Lines at 1_0_0 are passed over because those files come with the install and have no
        // published folder.
        foreach (var (path, entry) in list.Where(e => e.Value.Version != "1_0_0"))
        {
            // Turns the list's form back into the folder name, 1_0_3 into 1.0.3, the way a client
            // finds the file.
            var folder = entry.Version.Replace('_', '.');
            var bytes = File.ReadAllBytes(Path.Combine(_published, folder, path));
            Assert.Equal(entry.Md5, ContentPaths.Md5Hex(bytes));
        }
    }

    [Fact]
    public void Publishing_without_changes_against_the_install_publishes_only_the_lists()
    {
        var report = PublishOk("1.0.1", overlay: false);
        Assert.Empty(report.Changed);
        // With nothing changed, each line still points to the install's version.
        Assert.All(ListOf("1.0.1"), e => Assert.Equal("1_0_0", e.Value.Version));
    }

    /// <summary>
    /// The rows give a version with two numbers instead of three, no key, and a key that is too
    /// short. The key errors must name the setting to fill in.
    /// </summary>
    [Theory]
    [InlineData("1.0", Key, "three numbers")]
    [InlineData("1.0.1", null, ProtectedForm.KeySettingName)]
    [InlineData("1.0.1", "short", ProtectedForm.KeySettingName)]
    public void Bad_versions_and_missing_keys_are_refused(string version, string? key, string message)
    {
        var report = Publish(version, overlay: false, key: key ?? "");
        Assert.False(report.Success);
        Assert.Contains(report.Errors, e => e.Contains(message, StringComparison.Ordinal));
        // A refused publish must not leave a folder behind, since later runs would take it for a
        // published version.
        Assert.False(Directory.Exists(Path.Combine(_published, version)));
    }

    [Fact]
    public void Older_versions_and_other_content_under_a_published_version_are_refused()
    {
        Overlay("0aul/main.lua", "-- entry, version 1.0.2\n");
        PublishOk("1.0.2");
        // Once 1.0.2 exists, 1.0.1 can no longer be added, even though that number was never used.
        var older = Publish("1.0.1");
        Assert.Contains(older.Errors, e => e.Contains("older than the newest", StringComparison.Ordinal));
        Overlay("0aul/main.lua", "-- entry, changed again\n");
        // A published number is bound to its content. The check below shows that the refused
        // attempt left the first script in place.
        var changed = Publish("1.0.2");
        Assert.Contains(changed.Errors, e => e.Contains("already published with other content", StringComparison.Ordinal));
        Assert.Equal("-- entry, version 1.0.2\n", File.ReadAllText(Path.Combine(_published, "1.0.2", "0aul", "main.lua")));
    }

    /// <summary>
    /// The third id lies in the pre-download range, which begins at MinPreDownloadId; in the list
    /// it appears as 1000001.
    /// </summary>
    private static readonly ContentPack[] SamplePacks =
        [new(1, ["Art/Hero"]), new(2, ["Config"]), new(ContentPack.MinPreDownloadId + 1, ["Art/Atlas"])];

    private PublishReport PublishPacks(string version, bool overlay, params ContentPack[] packs)
        => ContentPublish.Run(new PublishOptions
        {
            ContentPath = ContentPath, RootPath = _published, Version = version, OverlayPath = overlay ? _overlay : null, Key = Key, Packs = packs,
        });

    // path → the seven fields of its list line.
    private Dictionary<string, string[]> LinesOf(string version)
    {
        // Unlike ListOf, this keeps whole lines: index 3 is the file's version, 5 its pack id and
        // 6 that pack's newest version.
        Assert.True(ProtectedForm.TryDecode(File.ReadAllBytes(Path.Combine(_published, version, PublishedFiles.ResourceListName)), Key, out var text));
        return text!.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToDictionary(f => f[2]);
    }

    [Fact]
    public void Packs_mark_their_files_with_the_id_and_the_newest_version_and_publish_them_once()
    {
        var report = PublishPacks("1.0.1", false, SamplePacks);
        Assert.True(report.Success, report.Summary());
        var lines = LinesOf("1.0.1");
        Assert.All(lines.Values, f => Assert.Equal(7, f.Length));
        // Collects the paths that carry one pack id, sorted so that they compare with the expected
        // bundles.
        string[] PackOf(string id) => [.. lines.Where(l => l.Value[5] == id).Select(l => l.Key).Order(StringComparer.Ordinal)];
        // The folder Art/Hero becomes three bundles, for materials, images and the prefab, and all
        // three carry the id 1.
        Assert.Equal(new[] { Bundle("art@hero#mat"), Bundle("art@hero#png"), Bundle("art@hero@hero#prefab") }.Order(StringComparer.Ordinal), PackOf("1"));
        Assert.Equal([Bundle("config#txt")], PackOf("2"));
        Assert.Equal([Bundle("art@atlas@common")], PackOf("1000001"));
        // Scripts, the manifest and the name mapping belong to every download.
        Assert.All(lines.Where(l => l.Key.StartsWith("0aul/", StringComparison.Ordinal)), l => Assert.Equal(("", ""), (l.Value[5], l.Value[6])));
        // An empty pack id marks a file that is downloaded whichever packs a player has.
        Assert.Equal("", lines[Bundle(ContentBuild.ManifestBundleName)][5]);
        Assert.Equal("", lines["1ser/" + ContentBuild.MappingFileName][5]);
        // The install counts as shipping without the packs: their files are published, nothing else changed.
        Assert.Equal(lines.Where(l => l.Value[5] != "").Select(l => l.Key).Order(StringComparer.Ordinal), report.Changed.Order(StringComparer.Ordinal));
        Assert.All(lines.Values.Where(f => f[5] != ""), f => Assert.Equal(("1_0_1", "1_0_1"), (f[3], f[6])));
        Assert.All(report.Changed, p => Assert.True(File.Exists(Path.Combine(_published, "1.0.1", p)), p));
        // The report's own map from path to pack id must agree with the published list.
        Assert.Equal(lines.Where(l => l.Value[5] != "").ToDictionary(l => l.Key, l => int.Parse(l.Value[5], System.Globalization.CultureInfo.InvariantCulture)),
            report.Packed);

        // A later change in one pack moves that pack's version on every line; its other files stay where they were.
        Overlay("res/Art/Hero/hero.mat", """
            { "shader": "Game/Lit", "keywords": [], "floats": { "_Transparency": 0.25 }, "colors": { "_BaseColor": [1, 0, 0, 1] },
              "textures": { "_BaseMap": { "asset": "Art/Hero/hero_d.png" } } }
            """);
        var next = PublishPacks("1.0.2", true, SamplePacks);
        Assert.True(next.Success, next.Summary());
        var later = LinesOf("1.0.2");
        // The changed material is at 1.0.2 in its file version and in its pack version.
        Assert.Equal(("1_0_2", "1", "1_0_2"), (later[Bundle("art@hero#mat")][3], later[Bundle("art@hero#mat")][5], later[Bundle("art@hero#mat")][6]));
        // The image belongs to the same pack but did not change: its file stays at 1_0_1 while its
        // pack version moves to 1_0_2. Pack 2, on the next line, keeps 1_0_1 in both.
        Assert.Equal(("1_0_1", "1_0_2"), (later[Bundle("art@hero#png")][3], later[Bundle("art@hero#png")][6]));
        Assert.Equal(("1_0_1", "1_0_1"), (later[Bundle("config#txt")][3], later[Bundle("config#txt")][6]));
        Assert.DoesNotContain(Bundle("config#txt"), next.Changed);
    }

    /// <summary>
    /// The rows cover an id below 1, a repeated id, two ids in the pre-download range, a folder
    /// that leaves the content, and a script folder. An empty second folder means that a single
    /// pack is passed.
    /// </summary>
    [Theory]
    [InlineData(0, "Art/Hero", 0, "", "ids start at 1")]
    [InlineData(1, "Art/Hero", 1, "Config", "given twice")]
    [InlineData(1000001, "Art/Hero", 1000002, "Config", "at most one pre-download pack")]
    [InlineData(1, "../Art", 0, "", "not a folder inside the content")]
    [InlineData(1, "0aul/config", 0, "", "scripts are part of every download")]
    public void Bad_packs_are_refused(int id, string folder, int otherId, string otherFolder, string message)
    {
        ContentPack[] packs = otherFolder.Length == 0 ? [new(id, [folder])] : [new(id, [folder]), new(otherId, [otherFolder])];
        var report = PublishPacks("1.0.1", false, packs);
        Assert.False(report.Success);
        Assert.Contains(report.Errors, e => e.Contains(message, StringComparison.Ordinal));
        // The packs are checked before anything is written, so no version folder appears.
        Assert.False(Directory.Exists(Path.Combine(_published, "1.0.1")));
    }

    [Fact]
    public void A_pack_folder_without_files_is_a_warning()
    {
        // Nothing matches this folder. The publish goes on and the warning names the folder, so a
        // misspelled one can be noticed.
        var report = PublishPacks("1.0.1", false, new ContentPack(1, ["Art/Nothing"]));
        Assert.True(report.Success, report.Summary());
        Assert.Contains(report.Warnings, w => w.Contains("Art/Nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void The_install_build_is_reproducible_and_carries_an_empty_base_list()
    {
        BuildOk();
        var first = Snapshot(InstallPath);
        // The base list is present in the install but has no content.
        Assert.Equal(0, new FileInfo(Path.Combine(InstallPath, PublishedFiles.BaseListName)).Length);
        // Forced, so that the files are really written again although nothing changed. Equal
        // hashes then mean that no time or random value gets into the output.
        Build(force: true);
        Assert.Equal(first, Snapshot(InstallPath));
    }

    /// <summary>
    /// Maps relative paths to content hashes. Files whose names start with a dot are left out, so
    /// they do not affect the comparison.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string dir)
        => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => ContentPaths.Md5Hex(File.ReadAllBytes(f)));
}
