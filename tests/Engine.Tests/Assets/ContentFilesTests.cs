/*
 * Covers the helpers that turn outside names into files: the relative path check, the MD5 text,
 * and zip archives written, unpacked to a folder or joined in memory. The folder tests work below
 * PersistentPath from the test base. Refusals come back as false or null, not as exceptions, and
 * the test of escaping names also expects a log line.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

public class ContentFilesTests : EngineTestBase
{
    /// <summary>
    /// A backslash counts as a separator just like a slash. Parent steps, a lone dot, empty
    /// segments, rooted paths, drive prefixes, a NUL character and the empty string are refused.
    /// </summary>
    [Theory]
    [InlineData("1ser/abc", true)]
    [InlineData("1ser/sub/abc", true)]
    [InlineData("1ser\\abc", true)]
    [InlineData("../abc", false)]
    [InlineData("1ser/../../abc", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\abc", false)]
    [InlineData("C:/abc", false)]
    [InlineData("c:abc", false)]
    [InlineData("1ser//abc", false)]
    [InlineData("./abc", false)]
    [InlineData("", false)]
    [InlineData("a\u0000b", false)]
    public void Relative_paths_from_content_are_checked(string path, bool safe)
    {
        Assert.Equal(safe, ContentPaths.IsSafeRelativePath(path));
        Assert.Equal(safe, ContentPaths.TryResolveInside(PersistentPath, path, out var full));
        // The separator at the end of the prefix matters: without it a sibling folder whose name
        // merely begins with the root's name would pass.
        if (safe) Assert.StartsWith(Path.GetFullPath(PersistentPath) + Path.DirectorySeparatorChar, full);
    }

    [Fact]
    public void Md5_is_lower_case_hex()
    {
        Assert.Equal("9b207167e5381c47682c6b4f58a623fb", ContentPaths.Md5Hex("res"));
    }

    [Fact]
    public void Zip_round_trip_keeps_gbk_names_and_entry_order()
    {
        var source = Path.Combine(PersistentPath, "src");
        Directory.CreateDirectory(Path.Combine(source, "子目录"));
        File.WriteAllText(Path.Combine(source, "映射表.txt"), "a,b,c\n");
        File.WriteAllText(Path.Combine(source, "子目录", "角色.txt"), "d,e,f\n");
        var zip = Path.Combine(PersistentPath, "out.zip");
        Assert.True(ZipArchives.CreateFromPath(source, zip));

        var names = ZipArchives.EntryNames(File.ReadAllBytes(zip));
        Assert.Contains("子目录/角色.txt", names);
        Assert.DoesNotContain(names, n => n.Contains('\\'));
        // names are stored in GBK, not UTF-8
        var raw = File.ReadAllBytes(zip);
        // Searches the raw archive bytes, because names read back through the API would look right
        // in either encoding.
        Assert.True(IndexOf(raw, ZipArchives.Gbk.GetBytes("映射表.txt")) >= 0);

        var target = Path.Combine(PersistentPath, "dst");
        using (var stream = File.OpenRead(zip)) Assert.True(ZipArchives.ExtractToFolder(stream, target));
        Assert.Equal("d,e,f\n", File.ReadAllText(Path.Combine(target, "子目录", "角色.txt")));

        var joined = ZipArchives.UnpackToStream(ZipArchives.Create([("A", "first "u8.ToArray()), ("B", "second"u8.ToArray())]))!;
        // The stream must be rewound for the caller. ToArray ignores the position, so the next
        // check alone would not notice a stream left at its end.
        Assert.Equal(0, joined.Position);
        Assert.Equal("first second", Encoding.UTF8.GetString(joined.ToArray()));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/abs.txt")]
    [InlineData("a/../../escape.txt")]
    public void Unzipping_refuses_names_that_leave_the_target(string name)
    {
        var stream = new MemoryStream();
        // The last argument leaves the memory stream open. Disposing the archive is what writes
        // its directory, so the stream can be read only after this block.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, true))
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write("x"u8);
        }
        stream.Position = 0;
        // The target sits one level down, so both names with parent steps would land at
        // t/escape.txt, the place checked below.
        var target = Path.Combine(PersistentPath, "t", "inner");
        Assert.False(ZipArchives.ExtractToFolder(stream, target));
        Assert.False(File.Exists(Path.Combine(PersistentPath, "t", "escape.txt")));
        Assert.Contains(Logged, l => l.Text.Contains("leaves the target folder"));
    }

    [Fact]
    public void Unpacking_in_memory_stops_at_the_caps()
    {
        var big = ZipArchives.Create([("big", new byte[4096])]);
        Assert.Null(ZipArchives.UnpackToStream(big, new ZipLimits(MaxTotalBytes: 1000)));
        // Twenty entries of one byte stay far below any size cap of note, so only the entry count
        // can refuse them. The final check unpacks the same archive under the default limits.
        var many = ZipArchives.Create(Enumerable.Range(0, 20).Select(i => ($"f{i}", new byte[1])));
        Assert.Null(ZipArchives.UnpackToStream(many, new ZipLimits(MaxEntries: 10)));
        Assert.Null(ZipArchives.UnpackToStream([1, 2, 3, 4]));
        Assert.Null(ZipArchives.UnpackToStream([]));
        Assert.NotNull(ZipArchives.UnpackToStream(many));
    }

    /// <summary>
    /// Returns the offset of the first match or -1. The loop bound keeps the slice inside the
    /// array, and a needle longer than the haystack never enters the loop.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}
