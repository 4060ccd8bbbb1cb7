/*
 * Covers the file layer below the bundles: path building and the choice between installed and
 * persistent copies, local reads, zip archives and the flags raised by downloaded files. Most
 * tests write small files below the test's own folders, call one static helper and check the
 * result together with the logged line. Failures are expected as null or false plus a log entry,
 * not as exceptions. Some state outlives a single call, namely the cached path answers, the zip
 * limits and the update flags, so the tests that use it also reset it.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>Paths and the overlay, local file reads, zip archives and the hot-update flags.</summary>
public class LocalFileTests : ResourceTestBase
{
    /// <summary>
    /// No test here starts the bundle manager, so the base class is told to skip the build.
    /// </summary>
    public LocalFileTests() : base(build: false) { }

    /// <summary>
    /// Creates the missing folders, overwrites an existing file and returns the full path. The
    /// relative part must not begin with a slash, because Path.Combine would then drop the root.
    /// </summary>
    private string Touch(string root, string relative, string text = "x")
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    // ---------- paths ----------

    [Fact]
    public void Roots_are_the_engines_folders_with_the_bundle_and_recompression_folders_below()
    {
        Assert.Equal(InstallPath, PathUtil.GetInstallRootPath());
        Assert.Equal(PathUtil.CombinePath(InstallPath, "1ser"), PathUtil.GetInstallAssetBundlePath());
        Assert.Equal(PathUtil.CombinePath(PersistentPath, "1ser"), PathUtil.GetPersistentBundlePath());
        Assert.Equal(PathUtil.CombinePath(PersistentPath, "rec"), PathUtil.GetPesistentRecompressBundlePath());
        Assert.Equal(PathUtil.CombinePath(PersistentPath, "lz4"), PathUtil.GetPersistentLz4BundlePath());
        Assert.Equal(PathUtil.CombinePath(InstallPath, "a/b"), PathUtil.GetResPath("a/b"));
        Assert.Equal(PersistentPath + "/Cache/list.txt", PathUtil.GetPersistentDataCachePath("list.txt"));
        Assert.Equal("0aul", GameManager.LuaFolderName);
    }

    /// <summary>
    /// The first lookup stores its answer, so deleting the persistent file changes nothing until
    /// CleanPath() runs; only then does the lookup fall back to the installed copy. Code that adds
    /// or removes files in the persistent folder has to call CleanPath() for the change to be seen.
    /// </summary>
    [Fact]
    public void The_persistent_copy_wins_and_the_cached_answer_stays_until_CleanPath()
    {
        Touch(InstallPath, "1ser/b1");
        var persistent = Touch(PersistentPath, "1ser/b1");
        Assert.Equal(PathUtil.StrictCombinePath(PathUtil.GetPersistentBundlePath(), "b1"), PathUtil.TryPersistentOrStreamingAssetBundlePath("b1"));
        Assert.Equal(PathUtil.StrictCombinePath(PersistentPath, "1ser/b1"), PathUtil.TryPersistentOrStreamingPath("1ser/b1"));
        File.Delete(persistent);
        Assert.Equal(PathUtil.StrictCombinePath(PathUtil.GetPersistentBundlePath(), "b1"), PathUtil.TryPersistentOrStreamingAssetBundlePath("b1"));
        PathUtil.CleanPath();
        Assert.Equal(PathUtil.StrictCombinePath(PathUtil.GetInstallAssetBundlePath(), "b1"), PathUtil.TryPersistentOrStreamingAssetBundlePath("b1"));
        Assert.Equal(PathUtil.StrictCombinePath(InstallPath, "1ser/b1"), PathUtil.TryPersistentOrStreamingPath("1ser/b1"));
        Assert.True(PathUtil.IsExitFileInStreamingAssetsPath("1ser/b1"));
        Assert.False(PathUtil.IsExitFileInPersistentPath("1ser/b1"));
    }

    /// <summary>
    /// The rows put the extra slash on the right side, on the left side and on neither. Backslashes
    /// are turned round in both arguments.
    /// </summary>
    [Theory]
    [InlineData("a\\b", "/c", "a/b/c")]
    [InlineData("a/", "c", "a/c")]
    [InlineData("a", "c\\d", "a/c/d")]
    public void CombinePath_joins_with_one_forward_slash(string a, string b, string expected)
        => Assert.Equal(expected, PathUtil.CombinePath(a, b));

    [Fact]
    public void StrictCombinePath_logs_a_slash_on_either_side_and_still_joins_with_one()
    {
        Assert.Equal("a/b", PathUtil.StrictCombinePath("a", "b"));
        // Checked before the bad call below, since a line stays in the log for the rest of the
        // test once it is written.
        Assert.False(HasLog(LogLevel.Error, "StrictCombinePath error"));
        Assert.Equal("a/b", PathUtil.StrictCombinePath("a/", "b"));
        Assert.True(HasLog(LogLevel.Error, "StrictCombinePath error: a/, b"));
    }

    /// <summary>
    /// Encoding puts a copy of the first two bytes in front, so 1 2 3 becomes 1 2 1 2 3, and
    /// decoding drops two bytes again. An array of only two bytes passes through both ways as the
    /// same instance, so the caller must not assume it received a copy.
    /// </summary>
    [Fact]
    public void The_stored_form_copies_the_first_two_bytes_in_front()
    {
        Assert.Equal([1, 2, 1, 2, 3], PathUtil.ContentEncrypt([1, 2, 3]));
        Assert.Equal([1, 2, 3], PathUtil.ContentDecode([1, 2, 1, 2, 3]));
        byte[] two = [7, 8];
        Assert.Same(two, PathUtil.ContentEncrypt(two));
        Assert.Same(two, PathUtil.ContentDecode(two));
        Assert.Null(PathUtil.ContentEncrypt(null));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", PathUtil.GetContentMd5("abc"u8.ToArray()));
        // Empty content gives null and not the digest of zero bytes, so a comparison must allow
        // for a missing hash.
        Assert.Null(PathUtil.GetContentMd5([]));
    }

    [Fact]
    public void Tool_output_paths()
    {
        // Without a file name the index serves as both folder and file, giving 7/7.
        Assert.Equal(PersistentPath + "/Lockstep/7/7", PathUtil.GetLockstepResultFilePath(7, ""));
        Assert.Equal(PersistentPath + "/Lockstep/7.txt", PathUtil.GetLockstepCmdFilePathWithIdx(7));
        Assert.Equal(PersistentPath + "/Lockstep/7/CompareResult/r", PathUtil.GetLockstepFilterCmpFilePath(7, "r"));
        Assert.Equal(PersistentPath + "/ResLoad/run.txt", PathUtil.GetResLoadRecorderPath("run"));
        Assert.Equal("windows", PathUtil.GetRuntimePlatformName(""));
        Assert.Equal("res", PathUtil.GetManifestName());
    }

    /// <summary>
    /// Four effects in one run: files ending in .meta and the folder "ignored" are left out, the
    /// extension becomes .bytes, and the content passes through the transform, so "abc" is stored
    /// as "ababc". The file already in the target is gone afterwards, so nothing that should
    /// survive may be kept there.
    /// </summary>
    [Fact]
    public void CopyDir_filters_renames_and_transforms_files()
    {
        var src = Path.Combine(Root, "src");
        Touch(src, "a.txt", "abc");
        Touch(src, "skip.meta");
        Touch(src, "sub/b.txt", "xyz");
        Touch(src, "ignored/c.txt");
        var dst = Path.Combine(Root, "dst");
        Touch(dst, "stale.txt");
        PathUtil.CopyDir(src, dst, true, "ignored", ".meta", ".bytes", true, b => PathUtil.ContentEncrypt(b));
        var files = new List<string>();
        PathUtil.GetAllFilePaths(dst, files);
        // Sorted and with slashes unified, because neither the order of a folder listing nor its
        // separator is the same on each platform.
        Assert.Equal(["a.bytes", "sub/b.bytes"], files.Select(f => Path.GetRelativePath(dst, f).Replace('\\', '/')).Order());
        Assert.Equal("ababc", File.ReadAllText(Path.Combine(dst, "a.bytes")));
        Assert.Equal(0, PathUtil.GetFileSize(Path.Combine(dst, "none")));
    }

    // ---------- local reads ----------

    [Fact]
    public void A_rooted_path_becomes_a_file_address_with_three_slashes()
    {
        // A path starting with a slash brings the third slash itself, while a drive path needs it
        // added and its backslashes turned. Text that already has a scheme passes unchanged, or a
        // jar address would get a second prefix.
        Assert.Equal("file:///tmp/x", LoaderHelper.ToUrl("/tmp/x"));
        Assert.Equal("file:///C:/x", LoaderHelper.ToUrl("C:\\x"));
        Assert.Equal("jar:file:///a!/b", LoaderHelper.ToUrl("jar:file:///a!/b"));
    }

    [Fact]
    public void Sync_reads_give_bytes_or_none_with_one_line_naming_the_address()
    {
        // The failed read is looked for on an Info line, so log output is switched on before the
        // first read.
        LogUtil.m_ShowLog = true;
        var path = Touch(Root, "read/a.bin", "hello");
        Assert.Equal("hello"u8.ToArray(), LoaderHelper.SyncLoadFileCombineUrl(path));
        var missing = Path.Combine(Root, "read", "none.bin");
        Assert.Null(LoaderHelper.SyncLoadFileCombineUrl(missing));
        // Counted right after the missing file, before the other failing reads, so the 1 belongs
        // to that read alone.
        Assert.Equal(1, LogCount("  Error SyncLoadFile : "));
        Assert.True(HasLog(LogLevel.Info, LoaderHelper.ToUrl(missing)));
        Assert.Null(LoaderHelper.SyncLoadFileCombineUrl(""));
        Assert.Null(LoaderHelper.SyncLoadFile("http://example.invalid/x", 0));
    }

    /// <summary>
    /// The request lives only as long as its callback, so the data has to be taken out inside it,
    /// as the lambda does. The check right after the call shows that even a small file is not
    /// delivered before the method returns.
    /// </summary>
    [Fact]
    public void Async_reads_complete_in_a_later_frame_and_the_request_is_disposed_after_the_callback()
    {
        var path = Touch(Root, "read/b.bin", "later");
        LocalFileRequest? seen = null;
        byte[]? data = null;
        LoaderHelper.AsyncLoadFileCombineUrl(path, (r, e) => { seen = r; data = r?.data; Assert.Null(e); });
        Assert.Null(data);
        StepUntil(() => data is not null);
        Assert.Equal("later"u8.ToArray(), data);
        Assert.True(seen!.isDisposed);

        string? error = null;
        LoaderHelper.AsyncLoadFileCombineUrl(Path.Combine(Root, "read", "none"), (r, e) => error = e);
        StepUntil(() => error is not null);

        string? empty = null;
        // No frame is stepped here: an empty path is answered with its error inside the call, so a
        // caller must be ready for the callback to run before the method returns.
        LoaderHelper.AsyncLoadFileCombineUrl("", (r, e) => empty = e);
        Assert.Equal("error:url is null or empty", empty);
    }

    /// <summary>
    /// With count 2, positions 0 and 4 and then 1 and 3 change places, giving 5 4 3 2 1. Count 3
    /// would need six bytes for two separate ends, and with five the array is left as it was.
    /// </summary>
    [Theory]
    [InlineData(2, new byte[] { 5, 4, 3, 2, 1 })]
    [InlineData(3, new byte[] { 1, 2, 3, 4, 5 })]
    public void SwapHeadTailBytes_swaps_in_place(int count, byte[] expected)
    {
        byte[] bytes = [1, 2, 3, 4, 5];
        Assert.Same(bytes, LoaderHelper.SwapHeadTailBytes(bytes, count));
        Assert.Equal(expected, bytes);
    }

    // ---------- zip ----------

    [Fact]
    public void A_folder_with_chinese_names_survives_a_zip_round_trip_with_gbk_entry_names()
    {
        // Zip must store folders as entries ending in a slash, or the empty folder would be lost
        // on the way back. Ordinal order makes the expected list independent of the machine's
        // culture.
        var src = Path.Combine(Root, "pack");
        Touch(src, "映射表.txt", "一,二,三");
        Touch(src, "子目录/文件.bin", "数据");
        Directory.CreateDirectory(Path.Combine(src, "空"));
        var zip = Path.Combine(Root, "pack.zip");
        Assert.True(ZipUtil.Zip(src, zip, null));

        var names = ZipArchives.EntryNames(File.ReadAllBytes(zip));
        Assert.Equal(["子目录/", "子目录/文件.bin", "映射表.txt", "空/"], names.Order(StringComparer.Ordinal));
        // Latin-1 maps each byte to one character and back, which makes the stored name bytes
        // readable without decoding them. They must equal the GBK bytes; a name flagged as UTF-8
        // would be decoded as such by ZipArchive and would not match.
        using (var raw = new ZipArchive(File.OpenRead(zip), ZipArchiveMode.Read, false, Encoding.Latin1))
            Assert.Contains(raw.Entries, e => Encoding.Latin1.GetBytes(e.FullName).SequenceEqual(ZipArchives.Gbk.GetBytes("映射表.txt")));

        var output = Path.Combine(Root, "unpacked");
        Assert.True(ZipUtil.UnzipFile(zip, output, null));
        Assert.Equal("数据", File.ReadAllText(Path.Combine(output, "子目录", "文件.bin")));
        Assert.Equal("一,二,三", File.ReadAllText(Path.Combine(output, "映射表.txt")));
        Assert.True(Directory.Exists(Path.Combine(output, "空")));
        Assert.True(ZipUtil.UnzipFile(File.ReadAllBytes(zip), Path.Combine(Root, "unpacked2"), null));
    }

    /// <summary>
    /// The contents are joined without separators, so the caller has to know the lengths. The
    /// folder entry adds nothing, and the stream is rewound so that reading starts at the first
    /// byte. Empty or unreadable input gives null.
    /// </summary>
    [Fact]
    public void UnZipStream_joins_the_files_in_archive_order_from_the_start()
    {
        var bytes = ZipArchives.Create([("A", "first"u8.ToArray()), ("dir/", []), ("B", "second"u8.ToArray())]);
        var stream = ZipUtil.UnZipStream(bytes, null)!;
        Assert.Equal(0, stream.Position);
        Assert.Equal("firstsecond"u8.ToArray(), stream.ToArray());
        Assert.Equal("firstsecond"u8.ToArray(), ZipUtil.UnZipBytes(bytes, null));
        Assert.Null(ZipUtil.UnZipStream([], null));
        Assert.Null(ZipUtil.UnZipStream([1, 2, 3], null));
    }

    /// <summary>
    /// The same limits are run through both targets. Two entries break the limit of 1. With 5000
    /// bytes in total, A fits with 4096 but A and B together need 8192, so unpacking stops inside
    /// B.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unpacking_into_memory_or_to_disk_stops_at_the_limits(bool toDisk)
    {
        var bytes = ZipArchives.Create([("A", new byte[4096]), ("B", new byte[4096])]);
        var output = Path.Combine(Root, "capped");
        bool Unpack() => toDisk ? ZipUtil.UnzipFile(bytes, output, null) : ZipUtil.UnZipStream(bytes, null) is not null;
        // The limits are static and would affect later tests, so the finally block puts them back
        // even when an assertion fails.
        var saved = ZipUtil.MemoryLimits;
        try
        {
            ZipUtil.MemoryLimits = new ZipLimits(MaxEntries: 1);
            Assert.False(Unpack());
            Assert.True(HasLog(LogLevel.Error, "[UnzipFile]: Archive has 2 entries, more than the limit of 1"));
            ZipUtil.MemoryLimits = new ZipLimits(MaxTotalBytes: 5000);
            Assert.False(Unpack());
            Assert.True(HasLog(LogLevel.Error, "more than 5000 bytes"));
            // the entry cut off by the limit is not left half written
            if (toDisk) Assert.False(File.Exists(Path.Combine(output, "B")));
            if (toDisk) Assert.Empty(Directory.GetFiles(output, "*.tmp", SearchOption.AllDirectories));
            ZipUtil.MemoryLimits = saved;
            // The same archive passes under the normal limits, so the refusals above came from the
            // limits and not from the data.
            Assert.True(Unpack());
        }
        finally
        {
            ZipUtil.MemoryLimits = saved;
        }
    }

    /// <summary>
    /// The names cover climbing out directly, climbing out after entering a folder, a rooted path
    /// and a drive path. One such entry makes the whole call return false, although fine.txt in
    /// front of it is harmless.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("/abs/evil.txt")]
    [InlineData("C:/evil.txt")]
    public void Unzipping_refuses_entries_that_leave_the_output_folder(string entry)
    {
        // written directly: the archive helpers of the engine would normalise the name
        var stream = new MemoryStream();
        // ZipArchive writes its directory of entries when it is disposed, so the bytes may only be
        // taken after this block has ended.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, true, ZipArchives.Gbk))
        {
            using (var s = zip.CreateEntry("fine.txt").Open()) s.Write("ok"u8);
            using (var s = zip.CreateEntry(entry).Open()) s.Write("bad"u8);
        }
        var output = Path.Combine(Root, "out");
        Assert.False(ZipUtil.UnzipFile(stream.ToArray(), output, null));
        Assert.True(HasLog(LogLevel.Error, "[UnzipFile]: Archive entry '" + entry + "' leaves the target folder"));
        // Looks beside the output folder, where both climbing names would end up:
        // out/ok/../../evil.txt also resolves to the folder above out.
        Assert.False(File.Exists(Path.Combine(Root, "evil.txt")));
    }

    /// <summary>
    /// Passing a password makes both packing and unpacking fail with an error. Carrying on without
    /// it would leave the caller with an unprotected archive it believes to be protected.
    /// </summary>
    [Fact]
    public void A_password_is_refused_rather_than_ignored()
    {
        var src = Touch(Root, "p/a.txt");
        Assert.False(ZipUtil.Zip(src, Path.Combine(Root, "p.zip"), "secret"));
        Assert.Null(ZipUtil.UnZipStream(ZipArchives.Create([("A", [1])]), "secret"));
        Assert.True(HasLog(LogLevel.Error, "password-protected archives are not supported"));
    }

    // ---------- hot-update flags ----------

    [Theory]
    [InlineData("https://cdn/1/1ser/9b207167e5381c47682c6b4f58a623fb", true, false, false, false)]
    [InlineData("1ser/0d006000882db12ea84e37f20117cc6d", false, true, false, false)]
    [InlineData("0aul/84d8806110004aa9b96ad53e1fc3efb9", false, false, true, false)]
    [InlineData("x/0aul/04768c7c548cd8a99fe961cca64b8f58", false, false, false, true)]
    [InlineData("1ser/other", false, false, false, false)]
    public void Download_paths_raise_their_update_flag_until_reset(string path, bool manifest, bool mapping, bool table, bool build)
    {
        // One manager inspects the downloaded path while another holds the flags. The bundle or
        // script folder and the file name decide which flag is raised, and a prefix such as "x/"
        // may stand before them. Each row expects at most one flag, and an ordinary file in the
        // bundle folder raises none.
        var hotfix = HotfixMgr.Instance;
        HotfixDownloadMgr.Instance.CheckUpdateFile(path);
        Assert.Equal((manifest, mapping, table, build),
            (hotfix.IsEncrptManifestUpdate(), hotfix.IsEncrptMappingUpdate(), hotfix.IsResourceCfgUpdate(), hotfix.IsResourceBuildCfgUpdate()));
        // The flags sit on a singleton and stay up until this call; without it they would carry
        // over into the next row.
        hotfix.ResetUpdateFile();
        Assert.False(hotfix.IsEncrptManifestUpdate() || hotfix.IsEncrptMappingUpdate() || hotfix.IsResourceCfgUpdate() || hotfix.IsResourceBuildCfgUpdate());
    }
}
